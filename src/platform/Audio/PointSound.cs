using System.Numerics;

namespace Mina.Platform.Audio;

public static class PointSoundExtensions
{
    extension(World w)
    {
        /// <summary>Plays <paramref name="clip"/> once, heard from <paramref name="position"/>: an object
        /// "One shot audio" carries a 3D source there and switches itself off when the clip has
        /// played, to be used again by a later call (so steady play allocates nothing). It belongs to
        /// the active scene, so loading another scene cuts it off.</summary>
        /// <returns>The source, to tweak its distances; null when there was nothing to play.</returns>
        public AudioSource? PlayClipAtPoint(AudioClip? clip, Vector3 position, float volume = 1f)
        {
            if (clip == null) { w.Log.Warning("Audio: PlayClipAtPoint was given no clip; nothing played"); return null; }
            if (!float.IsFinite(position.X) || !float.IsFinite(position.Y) || !float.IsFinite(position.Z))
            {
                w.Log.Warning($"Audio: PlayClipAtPoint at {position} is not a place; '{clip.Name}' not played");
                return null;
            }
            if (!float.IsFinite(volume)) { w.Log.Warning($"Audio: PlayClipAtPoint volume {volume} is not a number; played at 1"); volume = 1f; }
            var pool = w.GetSystem<PointSoundPool>();
            if (pool.TryTake(out var reused))
            {
                // Settings a caller changed last time go back to those of a fresh one-shot.
                reused.Node.Position = position;
                reused.Clip = clip;
                reused.Volume = Math.Clamp(volume, 0f, 1f);
                reused.SpatialBlend = 1f; reused.MinDistance = 1f; reused.MaxDistance = 500f; reused.Pitch = 1f;
                reused.Rolloff = AudioRolloff.Logarithmic; reused.Mute = false; reused.Loop = false;
                reused.Play();
                reused.GetComponent<RemoveWhenSilent>()?.Wake();
                return reused;
            }
            var o = w.CreateObject("One shot audio");
            o.Node.Position = position;
            var source = new AudioSource { Clip = clip, SpatialBlend = 1f, Volume = Math.Clamp(volume, 0f, 1f), PlayOnCreated = true };
            o.AddComponent(source);
            o.AddComponent(new RemoveWhenSilent());
            return source;
        }
    }
}

/// <summary>Hands its one-shot object back for the next point sound once its sound has finished
/// (a paused one is kept). The object stays as it is, silent: switching it off and on would cost
/// more than leaving it.</summary>
internal sealed class RemoveWhenSilent : Component
{
    private AudioSource? _source;
    private bool _idle;

    protected override void OnCreated() => _source = GetComponent<AudioSource>();

    public void Wake() => _idle = false;

    protected override void OnFrame()
    {
        if (_idle) return;
        if (_source == null) { World.Destroy(Object); return; }
        if (_source.Voices.Count > 0) return;
        _idle = true;
        World.GetSystem<PointSoundPool>().Give(_source);
    }
}

/// <summary>The switched-off one-shot objects of the scene, ready to play again.</summary>
internal sealed class PointSoundPool : WorldSystem
{
    private readonly Stack<AudioSource> _idle = new(8);

    public void Give(AudioSource s) => _idle.Push(s);

    /// <summary>Makes <paramref name="count"/> more one-shot objects now, at load, for sounds the scene
    /// will play at points (a splash): each hands itself to the pool on its first frame.</summary>
    public void Reserve(int count)
    {
        _idle.EnsureCapacity(_idle.Count + count + 8);
        for (int i = 0; i < count; i++)
        {
            var o = World.CreateObject("One shot audio");
            o.AddComponent(new AudioSource { SpatialBlend = 1f, PlayOnCreated = false });
            o.AddComponent(new RemoveWhenSilent());
        }
    }

    public bool TryTake(out AudioSource source)
    {
        while (_idle.Count > 0)
        {
            source = _idle.Pop();
            // Gone with its scene, or destroyed by a script: not ours to use.
            if (!source.IsDestroyed && !source.Object.IsDestroyed && source.Object.Scene == World.ActiveScene && source.IsActiveAndEnabled) return true;
        }
        source = null!;
        return false;
    }

    public override void SceneUnloaded() => _idle.Clear();
}
