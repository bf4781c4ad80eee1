namespace Mina.Platform.Core;

public enum WaitKind : byte { NextFrame, Seconds, RealSeconds, Routine }

/// <summary>What a routine step waits for before the next step. A struct, so yielding allocates nothing.</summary>
public readonly struct Wait
{
    public readonly WaitKind Kind;
    public readonly float Duration;
    public readonly Routine? Other;

    private Wait(WaitKind kind, float duration, Routine? other) { Kind = kind; Duration = duration; Other = other; }

    public static Wait NextFrame => default;
    /// <summary>Seconds of scaled game time: with time scale 0 it never ends.</summary>
    public static Wait Seconds(float seconds) => new(WaitKind.Seconds, seconds, null);
    /// <summary>Seconds of unscaled time.</summary>
    public static Wait RealSeconds(float seconds) => new(WaitKind.RealSeconds, seconds, null);
    /// <summary>Until another routine has finished.</summary>
    public static Wait For(Routine routine) => new(WaitKind.Routine, 0f, routine);
}

/// <summary>A timed routine started on a component: steps separated by waits.</summary>
public sealed class Routine
{
    internal IEnumerator<Wait>? Steps;
    internal Wait Current;
    internal long WaitFrame;
    internal double WaitUntil;
    // In the runner's live list (a finished routine stays there until the end of the routines' pass).
    internal bool Listed;

    internal Routine(Component owner, IEnumerator<Wait>? steps) { Owner = owner; Steps = steps; }

    public Component Owner { get; }
    public bool IsDone { get; internal set; }
    /// <summary>Started (a prepared routine is not until it is started).</summary>
    public bool IsStarted { get; internal set; }
}

/// <summary>Runs every live routine once per frame, after the frame ticks.</summary>
public sealed class RoutineRunner
{
    private readonly World _world;
    private readonly List<Routine> _live = new();
    private bool _dirty;
    private Routine? _running;
    // Routines prepared so far: the live list keeps room for all of them.
    private int _prepared;

    internal RoutineRunner(World world) { _world = world; }

    // Made with the runner, not on the first clear-out: a lambda's delegate is made on its first use,
    // which would be the first routine to finish in play.
    private readonly Predicate<Routine> _finished = static r => { if (!r.IsDone) return false; r.Listed = false; return true; };

    public int Count => _live.Count;

    public Routine Start(Component owner, IEnumerator<Wait> steps) => Start(new Routine(owner, steps));

    /// <summary>Makes a routine without starting it, with room kept for it in the lists it will join;
    /// without steps, it waits for <see cref="Start(Routine, IEnumerator{Wait})"/> to give it some.</summary>
    public Routine Prepare(Component owner, IEnumerator<Wait>? steps)
    {
        var r = new Routine(owner, steps);
        owner.Routines ??= new List<Routine>(4);
        _prepared++;
        _live.EnsureCapacity(_live.Count + _prepared);
        return r;
    }

    /// <summary>Runs <paramref name="steps"/> in <paramref name="r"/>, a routine of the same owner that
    /// has finished or never started, without making a new one. One still running (or just finished and
    /// not yet cleared out) is left alone, and a new routine runs the steps instead.</summary>
    public Routine Start(Routine r, IEnumerator<Wait> steps)
    {
        if (r.Listed || (r.IsStarted && !r.IsDone)) return Start(r.Owner, steps);
        r.Steps = steps;
        r.IsStarted = false;
        r.IsDone = false;
        r.Current = default;
        return Start(r);
    }

    public Routine Start(Routine r)
    {
        if (r.IsStarted)
        {
            _world.Log.Warning($"Routine on '{(r.Owner.IsAttached ? r.Owner.Object.Name : r.Owner.GetType().Name)}' was started already; a routine runs once");
            return r;
        }
        var owner = r.Owner;
        if (r.Steps == null)
        {
            _world.Log.Warning($"Routine on '{(owner.IsAttached ? owner.Object.Name : owner.GetType().Name)}' has no steps to run");
            return r;
        }
        r.IsStarted = true;
        if (!owner.IsAttached || !owner.Object.ActiveInHierarchy)
        {
            // Matches the rule that an inactive object runs no routines.
            _world.Log.Warning($"Routine not started: '{(owner.IsAttached ? owner.Object.Name : owner.GetType().Name)}' is inactive");
            r.IsDone = true;
            return r;
        }
        (owner.Routines ??= new List<Routine>()).Add(r);
        // The first step runs inside the start call.
        if (Advance(r)) { r.Listed = true; _live.Add(r); }
        return r;
    }

    public void Stop(Routine r)
    {
        if (r.IsDone) return;
        Finish(r);
    }

    public void StopAll(Component owner)
    {
        var list = owner.Routines;
        if (list == null) return;
        for (int i = list.Count - 1; i >= 0; i--) if (!list[i].IsDone) Finish(list[i]);
        list.Clear();
    }

    internal void ResumeAll()
    {
        var clock = _world.Time;
        int n = _live.Count;
        for (int i = 0; i < n; i++)
        {
            var r = _live[i];
            if (r.IsDone || r.WaitFrame >= clock.FrameCount) continue;
            bool ready = r.Current.Kind switch
            {
                WaitKind.NextFrame => true,
                WaitKind.Seconds => clock.Time >= r.WaitUntil,
                WaitKind.RealSeconds => clock.UnscaledTime >= r.WaitUntil,
                WaitKind.Routine => r.Current.Other == null || r.Current.Other.IsDone,
                _ => true,
            };
            if (ready) Advance(r);
        }
        if (_dirty)
        {
            _live.RemoveAll(_finished);
            _dirty = false;
        }
    }

    /// <summary>A new scene: what the old one prepared needs no room any more.</summary>
    internal void ForgetPrepared() => _prepared = 0;

    internal void Clear()
    {
        foreach (var r in _live) { r.IsDone = true; r.Listed = false; }
        _live.Clear();
    }

    /// <summary>Runs one step; false when the routine has ended.</summary>
    private bool Advance(Routine r)
    {
        bool more;
        var outer = _running;
        _running = r;
        long a = AllocationProbe.On ? AllocationProbe.Begin() : 0;
        try { more = r.Steps!.MoveNext(); }
        catch (Exception e)
        {
            _world.ReportFailure(r.Owner, "routine", e);
            more = false;
        }
        finally
        {
            _running = outer;
            if (AllocationProbe.On) AllocationProbe.End(a, "routine", r);
        }
        if (!more || r.IsDone)
        {
            if (!r.IsDone) Finish(r);
            else SafeDispose(r);
            return false;
        }
        r.Current = r.Steps!.Current;
        r.WaitFrame = _world.Time.FrameCount;
        r.WaitUntil = r.Current.Kind switch
        {
            WaitKind.Seconds => _world.Time.Time + r.Current.Duration,
            WaitKind.RealSeconds => _world.Time.UnscaledTime + r.Current.Duration,
            _ => 0,
        };
        return true;
    }

    private void Finish(Routine r)
    {
        r.IsDone = true;
        _dirty = true;
        // By reference: the list's own Remove makes the type's default comparer on its first use, in play.
        var list = r.Owner.Routines;
        if (list != null)
            for (int i = list.Count - 1; i >= 0; i--)
                if (ReferenceEquals(list[i], r)) { list.RemoveAt(i); break; }
        // A routine that stops itself is disposed once its step has returned.
        if (r != _running) SafeDispose(r);
    }

    private void SafeDispose(Routine r)
    {
        try { r.Steps?.Dispose(); } catch (Exception e) { _world.ReportFailure(r.Owner, "routine", e); }
    }
}
