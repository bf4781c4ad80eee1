using System.Collections;
using System.Reflection;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Mina.Platform.Physics;

/// <summary>Room made ahead in the simulation library's own working lists, which it grows as
/// needed and offers no way to size: the contacts each step dispatches and drops, the tree's free
/// nodes, a body's set of contacts, the per-thread contact and constraint lists the first step makes,
/// and the lists the repeatable solve order sorts each step.
/// Only capacity changes, never an order, so the simulation runs exactly as it would have.
/// Reached through the library's fields by name; a version without one of them is left alone,
/// and that growth is paid in play.</summary>
internal static class SimulationRoom
{
    private const BindingFlags Field = BindingFlags.Instance | BindingFlags.NonPublic;
    private static readonly FieldInfo? Dispatched = typeof(Jitter2.World).GetField("dispatchArbiters", Field);
    private static readonly FieldInfo? Broken = typeof(Jitter2.World).GetField("brokenArbiters", Field);
    private static readonly FieldInfo?[] PerThread =
    [
        typeof(Jitter2.World).GetField("deferredContacts", Field),
        typeof(Jitter2.World).GetField("deferredConstraints", Field),
        typeof(Jitter2.World).GetField("deferredSmallConstraints", Field),
    ];
    private static readonly FieldInfo? FreeNodes = typeof(Jitter2.Collision.DynamicTree).GetField("freeNodes", Field);
    private static readonly FieldInfo? BodyContacts = typeof(JBody).GetField("InternalContacts", Field);
    // The repeatable solve order: every step lists the active contacts and constraints, sorts them by
    // island and key, and looks up each active body's island.
    private static readonly FieldInfo?[] SolveOrderLists =
    [
        typeof(Jitter2.World).GetField("sortedContacts", Field),
        typeof(Jitter2.World).GetField("sortedSmallConstraints", Field),
        typeof(Jitter2.World).GetField("sortedConstraints", Field),
        typeof(Jitter2.World).GetField("islandRanges", Field),
    ];
    private static readonly FieldInfo? HandleToIsland = typeof(Jitter2.World).GetField("handleToIsland", Field);
    private static readonly MethodInfo? PrepareSolveOrder = typeof(Jitter2.World).GetMethod("PrepareIslandSolveOrder", Field);

    /// <summary>When the world is made, on the thread that will step it.</summary>
    public static void Reserve(Jitter2.World jw, int contacts, int nodes)
    {
        try
        {
            if (Dispatched?.GetValue(jw) is List<Jitter2.Dynamics.Arbiter> dispatched) dispatched.EnsureCapacity(contacts);
            if (Broken?.GetValue(jw) is { } bag) GrowBag(bag, contacts);
            // The first read on a thread makes that thread's lists.
            foreach (var field in PerThread)
                if (field?.GetValue(jw) is { } local) local.GetType().GetProperty("Value")?.GetValue(local);
            if (FreeNodes?.GetValue(jw.DynamicTree) is Stack<int> free) free.EnsureCapacity(nodes);
        }
        catch (Exception e) when (e is TargetException or TargetInvocationException or InvalidCastException) { }
    }

    /// <summary>When the world is made: room in the lists of the repeatable solve order, and the
    /// comparisons its sorts use, made by ordering the still empty world once.</summary>
    public static void ReserveSolveOrder(Jitter2.World jw, int contacts, int bodies)
    {
        try
        {
            foreach (var field in SolveOrderLists)
                if (field?.GetValue(jw) is IList list && list.GetType().GetProperty("Capacity") is { } capacity && (int)capacity.GetValue(list)! < contacts)
                    capacity.SetValue(list, contacts);
            if (HandleToIsland?.GetValue(jw) is Dictionary<int, int> islands) islands.EnsureCapacity(bodies);
            PrepareSolveOrder?.Invoke(jw, null);
        }
        catch (Exception e) when (e is TargetException or TargetInvocationException or InvalidCastException or ArgumentException) { }
    }

    /// <summary>Every body, as it is made: room for as many contacts at once (none for a volume), and
    /// for it in the solve order's island lookup, where it is in its first step, active as every new body.</summary>
    public static void BodyMade(JBody body, int contacts)
    {
        if (contacts > 0 && BodyContacts?.GetValue(body) is HashSet<Jitter2.Dynamics.Arbiter> set) set.EnsureCapacity(contacts);
        if (HandleToIsland?.GetValue(body.World) is Dictionary<int, int> islands)
        {
            int room = islands.EnsureCapacity(0), count = body.World.RigidBodies.Count;
            if (room < count) islands.EnsureCapacity(Math.Max(count, 2 * room));
        }
    }

    // The library's bag keeps a plain array it replaces when full; an empty one takes a larger array.
    private static void GrowBag(object bag, int size)
    {
        var type = bag.GetType();
        var array = type.GetField("array", Field);
        var counter = type.GetField("counter", Field);
        if (array?.GetValue(bag) is not Array current || counter?.GetValue(bag) is not int count || count != 0 || current.Length >= size) return;
        array.SetValue(bag, Array.CreateInstance(current.GetType().GetElementType()!, size));
    }
}
