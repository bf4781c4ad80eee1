namespace Mina.Platform.Animation;

/// <summary>Advances every switched-on animator once per frame, after the frame ticks and
/// routines and before the host draws. Animators are visited in the order they were switched on.</summary>
public sealed class AnimationSystem : WorldSystem
{
    private readonly List<Animator?> _live = new(32);
    private int _holes;

    public int Count => _live.Count - _holes;

    internal void Add(Animator a)
    {
        if (a.SystemSlot >= 0) return;
        a.SystemSlot = _live.Count;
        _live.Add(a);
    }

    internal void Remove(Animator a)
    {
        if (a.SystemSlot < 0) return;
        _live[a.SystemSlot] = null;
        a.SystemSlot = -1;
        _holes++;
    }

    public override void LateFrame()
    {
        var clock = World.Time;
        // Animators switched on by an event during this pass join it.
        for (int i = 0; i < _live.Count; i++)
        {
            var a = _live[i];
            if (a == null) continue;
            try { a.Advance(a.UnscaledTime ? clock.UnscaledDeltaTime : clock.FrameDeltaTime); }
            catch (Exception e) { World.ReportFailure(a, "animation", e); }
        }
        if (_holes > 0) Compact();
    }

    private void Compact()
    {
        int w = 0;
        for (int r = 0; r < _live.Count; r++)
        {
            var a = _live[r];
            if (a == null) continue;
            a.SystemSlot = w;
            _live[w++] = a;
        }
        _live.RemoveRange(w, _live.Count - w);
        _holes = 0;
    }
}

public static class AnimationWorldExtensions
{
    extension(World w)
    {
        public AnimationSystem Animation => w.GetSystem<AnimationSystem>();
    }
}
