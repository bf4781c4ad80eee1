using System.Numerics;

namespace Mina.Platform.Audio;

public static class PointSoundExtensions
{
    extension(World w)
    {
        /// <summary>Plays <paramref name="clip"/> once, heard from <paramref name="position"/>: a new
        /// object "One shot audio" carries a 3D source there and removes itself when the clip has
        /// played. It belongs to the active scene, so loading another scene cuts it off.</summary>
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
            var o = w.CreateObject("One shot audio");
            o.Node.Position = position;
            var source = new AudioSource { Clip = clip, SpatialBlend = 1f, Volume = Math.Clamp(volume, 0f, 1f), PlayOnCreated = true };
            o.AddComponent(source);
            o.AddComponent(new RemoveWhenSilent());
            return source;
        }
    }
}

/// <summary>Destroys its object once the object's sound has finished (a paused one is kept).</summary>
internal sealed class RemoveWhenSilent : Component
{
    private AudioSource? _source;

    protected override void OnCreated() => _source = GetComponent<AudioSource>();

    protected override void OnFrame()
    {
        if (_source == null || _source.Voices.Count == 0) World.Destroy(Object);
    }
}
