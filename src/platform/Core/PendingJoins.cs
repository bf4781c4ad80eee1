using System.Numerics;

namespace Mina.Platform.Core;

/// <summary>Something made off the main thread (a mine's rock) whose results are not yet part of
/// the world. It joins on the main thread, at a point the game chooses, never when a thread happens
/// to finish: so two runs with the same input stay the same run.</summary>
public interface IPendingJoin
{
    string Name { get; }
    /// <summary>Where the results will be, in world space: a query that reaches in joins them first.</summary>
    IReadOnlyList<Bounds> Region { get; }
    /// <summary>Join at the end of the scene's build (before the systems hear it loaded) rather than when asked.</summary>
    bool JoinWhenBuilt { get; }
    /// <summary>Static colliders the navigation surface stands on that are not in physics yet (it may
    /// wait for the work to have got that far). The navigation bake counts them.</summary>
    IReadOnlyList<Collider> NavigationColliders();
    /// <summary>Waits for the work if it is still running, then puts its results into the world.</summary>
    void Join();
}

/// <summary>The world's list of <see cref="IPendingJoin"/>s: joined all together when the game asks
/// (<see cref="JoinAll"/>), at the end of a build for those that want it, and one by one whenever
/// physics or navigation needs what they hold.</summary>
public sealed class PendingJoins
{
    private readonly World _world;
    private readonly List<IPendingJoin> _list = new();

    internal PendingJoins(World world) { _world = world; }

    public int Count => _list.Count;

    public void Add(IPendingJoin join)
    {
        ArgumentNullException.ThrowIfNull(join);
        if (!_list.Contains(join)) _list.Add(join);
    }

    /// <summary>Forgets a join that will never happen (its object was destroyed).</summary>
    public void Remove(IPendingJoin join) => _list.Remove(join);

    public bool Contains(IPendingJoin join) => _list.Contains(join);

    /// <summary>Joins <paramref name="join"/> now if it is still waiting.</summary>
    public void JoinNow(IPendingJoin join)
    {
        if (!_list.Remove(join)) return;
        Run(join);
        Joined();
    }

    /// <summary>Joins everything still waiting, in the order it was added.</summary>
    public void JoinAll()
    {
        if (_list.Count == 0) return;
        while (_list.Count > 0)
        {
            var j = _list[0];
            _list.RemoveAt(0);
            Run(j);
        }
        Joined();
    }

    internal void JoinDueAtBuild()
    {
        bool any = false;
        for (int i = 0; i < _list.Count; i++)
        {
            var j = _list[i];
            if (!j.JoinWhenBuilt) continue;
            _list.RemoveAt(i--);
            Run(j);
            any = true;
        }
        if (any) Joined();
    }

    /// <summary>Joins whatever waits inside the box.</summary>
    public void JoinTouching(Vector3 min, Vector3 max)
    {
        bool any = false;
        for (int i = 0; i < _list.Count; i++)
        {
            var j = _list[i];
            if (!Touches(j, min, max)) continue;
            _list.RemoveAt(i);
            Run(j);
            any = true;
            i = -1; // a join may have added or removed others
        }
        if (any) Joined();
    }

    /// <summary>Joins whatever waits along a ray (an infinite one included), or within
    /// <paramref name="grow"/> of it (a swept sphere or capsule).</summary>
    public void JoinAlongRay(Vector3 origin, Vector3 direction, float maxDistance, float grow = 0f)
    {
        var g = new Vector3(MathF.Max(grow, 0f));
        if (float.IsFinite(maxDistance))
        {
            var end = origin + direction * MathF.Max(maxDistance, 0f);
            // A box round the segment is exact enough: the region is boxes already.
            JoinTouching(Vector3.Min(origin, end) - g, Vector3.Max(origin, end) + g);
            return;
        }
        bool any = false;
        for (int i = 0; i < _list.Count; i++)
        {
            var j = _list[i];
            bool hit = false;
            foreach (var b in j.Region) if (RayMeets(new Bounds(b.Center, b.Extents + g), origin, direction)) { hit = true; break; }
            if (!hit) continue;
            _list.RemoveAt(i);
            Run(j);
            any = true;
            i = -1;
        }
        if (any) Joined();
    }

    private static bool Touches(IPendingJoin j, Vector3 min, Vector3 max)
    {
        foreach (var b in j.Region)
        {
            Vector3 bmin = b.Min, bmax = b.Max;
            if (min.X <= bmax.X && max.X >= bmin.X && min.Y <= bmax.Y && max.Y >= bmin.Y && min.Z <= bmax.Z && max.Z >= bmin.Z) return true;
        }
        return false;
    }

    private static bool RayMeets(Bounds b, Vector3 o, Vector3 d)
    {
        float enter = 0f, exit = float.PositiveInfinity;
        Vector3 min = b.Min, max = b.Max;
        for (int a = 0; a < 3; a++)
        {
            float oa = a == 0 ? o.X : a == 1 ? o.Y : o.Z;
            float da = a == 0 ? d.X : a == 1 ? d.Y : d.Z;
            float lo = a == 0 ? min.X : a == 1 ? min.Y : min.Z;
            float hi = a == 0 ? max.X : a == 1 ? max.Y : max.Z;
            if (MathF.Abs(da) < 1e-12f)
            {
                if (oa < lo || oa > hi) return false;
                continue;
            }
            float t0 = (lo - oa) / da, t1 = (hi - oa) / da;
            if (t0 > t1) (t0, t1) = (t1, t0);
            enter = MathF.Max(enter, t0);
            exit = MathF.Min(exit, t1);
            if (enter > exit) return false;
        }
        return true;
    }

    private void Run(IPendingJoin j)
    {
        // A join that fails costs what it would have added, not the game.
        try { j.Join(); }
        catch (Exception e) { _world.Log.Error($"'{j.Name}' could not join the world: {e.GetType().Name}: {e.Message}", e); }
    }

    // The query trees take in what joined now, once for all that joined together, as part of the
    // join rather than in the first query of play.
    private void Joined()
    {
        try { _world.FindSystem<Physics.PhysicsWorld>()?.PrepareQueries(); }
        catch (Exception e) { _world.Log.Error($"The query trees could not take in what joined: {e.GetType().Name}: {e.Message}", e); }
    }

    /// <summary>Every waiting join's <see cref="IPendingJoin.NavigationColliders"/>.</summary>
    public List<Collider> NavigationColliders()
    {
        var all = new List<Collider>();
        for (int i = 0; i < _list.Count; i++) all.AddRange(_list[i].NavigationColliders());
        return all;
    }

    internal void Clear() => _list.Clear();
}

/// <summary>Joins the world's waiting work once, <see cref="afterSeconds"/> of real time after its
/// first frame: put behind a screen that is still black, the join's pause is not seen, and nobody
/// waits for it at a click later.</summary>
public sealed class JoinPendingAfter : Component
{
    public float afterSeconds = 0.5f;
    private double _since = double.NaN;

    protected override void OnFrame()
    {
        // Real time: a paused clock (the offline notice, an ad) must not hold the join back.
        double now = Time.UnscaledTime;
        if (double.IsNaN(_since)) _since = now;
        if (now - _since < afterSeconds) return;
        World.Pending.JoinAll();
        Enabled = false;
    }
}
