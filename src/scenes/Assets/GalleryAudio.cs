namespace Mina.Scenes.Assets;

/// <summary>Plays a random clip of a set once, over and over, at uneven intervals: drips, distant
/// creaks, pebbles falling. Needs an audio source on the same object.</summary>
public sealed class RandomOneShots : Component
{
    public IReadOnlyList<AudioClip> clips = Array.Empty<AudioClip>();
    public float minInterval = 1.5f;
    public float maxInterval = 4f;
    public float minVolume = 0.6f;
    public float maxVolume = 1f;

    private AudioSource? _source;
    private float _wait;

    protected override void OnCreated()
    {
        _source = GetComponent<AudioSource>();
        if (_source == null) Log.Warning($"RandomOneShots on '{Object.Name}' has no audio source to play on");
        _wait = Next(0f, minInterval);
    }

    protected override void OnFrame()
    {
        if (_source == null || clips.Count == 0) return;
        _wait -= Time.DeltaTime;
        if (_wait > 0f) return;
        _source.PlayOneShot(clips[World.Random.Next(clips.Count)], Next(minVolume, maxVolume));
        _wait = Next(minInterval, MathF.Max(minInterval, maxInterval));
    }

    private float Next(float a, float b) => World.Random.Range(a, b);
}

/// <summary>The cellar's sound: a low drone everywhere, water dripping into the puddle, and
/// the ears on the camera.</summary>
public static class GalleryAudio
{
    public static readonly Vector3 DripPoint = new(1.4f, 3.2f, 4.2f);

    public static void Add(World w, SceneObject room, string cameraName = "Main Camera")
    {
        var camera = w.Find(cameraName);
        if (camera == null) w.Log.Warning($"Gallery sound: no camera named '{cameraName}' to listen from");
        else if (camera.GetComponent<AudioListener>() == null) camera.AddComponent<AudioListener>();

        room.Child("Drone").With<AudioSource>(a =>
        {
            a.Clip = Sounds.Drone;
            a.Loop = true;
            a.Volume = 0.45f;
        });

        room.Child("Drips", DripPoint)
            .With<AudioSource>(a =>
            {
                a.PlayOnCreated = false;
                a.SpatialBlend = 1f;
                a.MinDistance = 1.5f;
                a.MaxDistance = 20f;
            })
            .With<RandomOneShots>(r =>
            {
                r.clips = Sounds.Drips;
                r.minInterval = 0.8f;
                r.maxInterval = 3.2f;
            });
    }
}
