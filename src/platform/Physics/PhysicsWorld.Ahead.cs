using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;

namespace Mina.Platform.Physics;

// Making the simulation: on the spot, or ahead on a worker before there is a world to ask for it.
public sealed partial class PhysicsWorld
{
    /// <summary>What a new simulation is made with: a simulation made with other settings is not taken over.</summary>
    internal readonly record struct Setup(Vector3 Gravity, int ContactRoom, int Contacts, int Nodes)
    {
        // The simulation keeps its contacts in a table split in shards and a pool of contact objects,
        // both made on demand: the first contacts of play (each shard's first, and every new
        // most-at-once) would allocate. ContactRoom are made and dropped once, at creation.
        public static Setup Standard => new(new Vector3(0f, -9.81f, 0f), ContactRoom: 512, Contacts: 64, Nodes: 256);
    }

    /// <summary>A simulation being made ahead, and the settings it is made with.</summary>
    private sealed class Ahead
    {
        public required Setup Setup;
        public required Task<Made> Made;
    }

    /// <summary>A simulation made ahead, with the two shapes its collision solver was warmed with:
    /// the thread taking it over warms its own solver with them rather than with shapes of its own
    /// (each new shape would take a number).</summary>
    private sealed class Made(Jitter2.World simulation, Probe probe)
    {
        public readonly Jitter2.World Simulation = simulation;
        public readonly Probe Probe = probe;
    }

    private sealed class Probe
    {
        public readonly SphereShape Sphere = new(0.5f);
        public readonly BoxShape Box = new(1f);
    }

    private static readonly object AheadLock = new();
    private static Ahead? _ahead;

    /// <summary>Starts making a physics simulation on a worker now, before any world asks for one
    /// (while the window opens, say): the next <see cref="PhysicsWorld"/> made takes it over, waiting
    /// for it if it is not done yet. It is the simulation that world would have made itself, step for
    /// step: nothing in it depends on the thread that made it. A second call before it is taken does nothing.</summary>
    /// <remarks>The simulation library numbers bodies and shapes from one counter for the whole
    /// process, and orders contacts by those numbers. A simulation made ahead takes its few numbers
    /// before any shape of a scene exists (a world's first collider waits for it), the same numbers
    /// it takes when made in the constructor.</remarks>
    public static void MakeAhead() => MakeAhead(Setup.Standard);

    internal static void MakeAhead(Setup setup)
    {
        lock (AheadLock)
        {
            if (_ahead != null) return;
            _ahead = new Ahead
            {
                Setup = setup,
                Made = Task.Run(() =>
                {
                    var made = new Made(NewSimulation(setup, out var probe), probe);
                    // The world's own query tree is sized in its constructor, on the build's critical
                    // path: the code doing it is compiled here first, on a throwaway tree.
                    new QueryTree().Reserve(MoverRoom);
                    return made;
                }),
            };
        }
    }

    /// <summary>Whether a simulation made ahead waits to be taken over.</summary>
    internal static bool IsAheadWaiting { get { lock (AheadLock) return _ahead != null; } }

    /// <summary>Whether this world took over a simulation made ahead.</summary>
    internal bool TookAhead { get; private set; }

    private Jitter2.World? TakeAhead(Setup setup, out Probe probe)
    {
        probe = null!;
        Ahead? ahead;
        lock (AheadLock) { ahead = _ahead; _ahead = null; }
        if (ahead == null) return null;
        Made made;
        // One that failed is made again here, where a failure is the world's to report.
        try { made = ahead.Made.GetAwaiter().GetResult(); }
        catch (Exception) { return null; }
        if (ahead.Setup != setup) { made.Simulation.Dispose(); return null; }
        // What the simulation keeps per thread is made for this one too (the thread that steps it
        // when the world is built where it runs), as for a simulation made here.
        WarmNarrowPhase(made.Probe.Sphere, made.Probe.Box);
        SimulationRoom.Reserve(made.Simulation, setup.Contacts, setup.Nodes);
        TookAhead = true;
        probe = made.Probe;
        return made.Simulation;
    }

    /// <summary>A new simulation, warmed and with room made, as the world will use it. Touches nothing
    /// of any world: it may run on any thread.</summary>
    private static Jitter2.World NewSimulation(Setup setup, out Probe probe)
    {
        var jw = new Jitter2.World();
        jw.Gravity = PhysicsMath.J(setup.Gravity);
        jw.BroadPhaseFilter = new TriggerFilter();
        // Contacts are solved in the order of their bodies' keys, not in the order the broad phase's
        // table yields them, which follows its size and the process's random hashing seed: one input
        // played in two processes parted by a few frames now and then.
        jw.SolveMode = Jitter2.SolveMode.Deterministic;
        // Two static shapes never make a contact, yet the broad phase would keep a pair for every
        // overlap of a mine's rock with its props: its table grows at load and shrinks, reallocating,
        // a few seconds into play, when those pairs are dropped.
        jw.DynamicTree.Filter = static (a, b) => Jitter2.World.DefaultDynamicTreeFilter(a, b) && !BothStatic(a, b);
        probe = new Probe();
        WarmNarrowPhase(probe.Sphere, probe.Box);
        WarmContacts(jw, setup.ContactRoom);
        WarmComparers();
        SimulationRoom.Reserve(jw, setup.Contacts, setup.Nodes);
        SimulationRoom.ReserveSolveOrder(jw, setup.ContactRoom, setup.Nodes);
        return jw;
    }

    // The simulation finds bodies and shapes in its lists with the default comparers, each made on
    // its first use (a shape taken off, a body leaving its island): make them ahead.
    private static void WarmComparers()
    {
        GC.KeepAlive(EqualityComparer<Jitter2.Dynamics.RigidBody>.Default);
        GC.KeepAlive(EqualityComparer<Jitter2.Collision.Shapes.RigidBodyShape>.Default);
        GC.KeepAlive(EqualityComparer<Jitter2.Collision.Island>.Default);
        GC.KeepAlive(EqualityComparer<Arbiter>.Default);
        // And the platform's own table of touching pairs, by key.
        GC.KeepAlive(EqualityComparer<long>.Default);
    }

    private static void WarmContacts(Jitter2.World jw, int room)
    {
        var a = jw.CreateRigidBody();
        var b = jw.CreateRigidBody();
        var made = new Arbiter[room];
        // Keys of their own, far above any shape's: they are gone again before a step sees them.
        for (int i = 0; i < made.Length; i++)
            jw.GetOrCreateArbiter(ulong.MaxValue - (ulong)(2 * i), ulong.MaxValue - (ulong)(2 * i + 1), a, b, out made[i]);
        foreach (var arbiter in made) jw.Remove(arbiter);
        jw.Remove(a);
        jw.Remove(b);
    }
}
