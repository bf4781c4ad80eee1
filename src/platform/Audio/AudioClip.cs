namespace Mina.Platform.Audio;

/// <summary>A mono sound as float samples in [-1, 1]. Clips are immutable once made, so one
/// clip can be shared by every source and every world.</summary>
public sealed class AudioClip
{
    public const int DefaultSampleRate = 44100;
    private static int _nextId;
    private readonly float[] _samples;

    /// <summary>Takes ownership of <paramref name="samples"/>; do not write to the array afterwards.
    /// NaN or infinite samples become 0 and values are clamped to [-1, 1], so a bad generator
    /// can never blow up a speaker.</summary>
    public AudioClip(string name, float[] samples, int sampleRate = DefaultSampleRate)
    {
        ArgumentNullException.ThrowIfNull(samples);
        if (sampleRate < 1000 || sampleRate > 192000)
            throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, "sample rate must be 1000 to 192000 Hz");
        Name = string.IsNullOrEmpty(name) ? "(unnamed clip)" : name;
        SampleRate = sampleRate;
        for (int i = 0; i < samples.Length; i++)
        {
            float s = samples[i];
            if (!float.IsFinite(s)) samples[i] = 0f;
            else if (s > 1f) samples[i] = 1f;
            else if (s < -1f) samples[i] = -1f;
        }
        _samples = samples;
        Id = Interlocked.Increment(ref _nextId);
    }

    /// <summary>Unique per clip; backends key their uploaded copies by it.</summary>
    public int Id { get; }
    public string Name { get; }
    public int SampleRate { get; }
    public int Channels => 1;
    public int SampleCount => _samples.Length;
    /// <summary>Seconds.</summary>
    public float Length => _samples.Length / (float)SampleRate;
    public ReadOnlySpan<float> Samples => _samples;

    public float Peak
    {
        get
        {
            float p = 0f;
            foreach (var s in _samples) p = MathF.Max(p, MathF.Abs(s));
            return p;
        }
    }

    public override string ToString() => $"{Name} ({Length:0.###} s)";
}
