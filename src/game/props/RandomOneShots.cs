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
