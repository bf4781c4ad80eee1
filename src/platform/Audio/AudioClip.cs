namespace Mina.Platform.Audio;

/// <summary>A mono sound as float samples in [-1, 1]. Clips are immutable once made, so one
/// clip can be shared by every source and every world.</summary>
/// <remarks>A clip can be made from a generator: its samples are then worked out on a worker
/// thread from the moment the clip exists, while its length, rate and channels are known at once,
/// so everything the game decides from a clip (when it ends, where a loop turns) is the same
/// whenever the samples arrive. Reading <see cref="Samples"/> waits for them (working them out
/// there and then if no worker has started). A generator that fails, or makes another length than
/// it promised, leaves a silent clip of that length and its <see cref="Failure"/>.</remarks>
public sealed class AudioClip
{
    public const int DefaultSampleRate = 44100;
    private static int _nextId;
    private volatile float[]? _samples;
    private Func<float[]>? _make;
    private int _claimed;
    private readonly ManualResetEventSlim? _done;

    /// <summary>Takes ownership of <paramref name="samples"/>; do not write to the array afterwards.
    /// NaN or infinite samples become 0 and values are clamped to [-1, 1], so a bad generator
    /// can never blow up a speaker.</summary>
    public AudioClip(string name, float[] samples, int sampleRate = DefaultSampleRate)
    {
        ArgumentNullException.ThrowIfNull(samples);
        CheckRate(sampleRate);
        Name = string.IsNullOrEmpty(name) ? "(unnamed clip)" : name;
        SampleRate = sampleRate;
        SampleCount = samples.Length;
        _samples = Clean(samples);
        Id = Interlocked.Increment(ref _nextId);
    }

    /// <summary>A clip of <paramref name="sampleCount"/> samples that <paramref name="make"/> works
    /// out on a worker thread, starting now. The generator must be pure: it may read nothing that
    /// changes and touch no world, since it runs on whichever thread gets to it first.</summary>
    public AudioClip(string name, int sampleCount, Func<float[]> make, int sampleRate = DefaultSampleRate)
    {
        ArgumentNullException.ThrowIfNull(make);
        ArgumentOutOfRangeException.ThrowIfNegative(sampleCount);
        CheckRate(sampleRate);
        Name = string.IsNullOrEmpty(name) ? "(unnamed clip)" : name;
        SampleRate = sampleRate;
        SampleCount = sampleCount;
        Id = Interlocked.Increment(ref _nextId);
        _make = make;
        _done = new ManualResetEventSlim(false);
        Makers.Queue(this);
    }

    /// <summary>A few threads of their own make the clips, oldest first: a scene asks for dozens at
    /// once, and on the shared pool they would hold up the pictures the first frame waits for. They
    /// are background threads, so one still working never keeps the game from closing.</summary>
    private static class Makers
    {
        private static readonly System.Collections.Concurrent.BlockingCollection<AudioClip> Waiting = new();
        private static int _started;

        public static void Queue(AudioClip clip)
        {
            Waiting.Add(clip);
            if (Interlocked.Exchange(ref _started, 1) == 0)
            {
                int n = Math.Clamp(Environment.ProcessorCount / 4, 1, 4);
                for (int i = 0; i < n; i++)
                    new Thread(Run) { IsBackground = true, Name = $"Clip maker {i + 1}" }.Start();
            }
        }

        private static void Run()
        {
            foreach (var clip in Waiting.GetConsumingEnumerable()) clip.Make();
        }
    }

    private static void CheckRate(int sampleRate)
    {
        if (sampleRate < 1000 || sampleRate > 192000)
            throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, "sample rate must be 1000 to 192000 Hz");
    }

    /// <summary>Unique per clip; backends key their uploaded copies by it.</summary>
    public int Id { get; }
    public string Name { get; }
    public int SampleRate { get; }
    public int Channels => 1;
    public int SampleCount { get; }
    /// <summary>Seconds.</summary>
    public float Length => SampleCount / (float)SampleRate;

    /// <summary>True once the samples are there (made, or silent after a failure).</summary>
    public bool IsReady => _samples != null;

    /// <summary>Why a generated clip is silent; null while it is being made and when all went well.</summary>
    public Exception? Failure { get; private set; }

    /// <summary>The samples; waits for them if they are still being made.</summary>
    public ReadOnlySpan<float> Samples => _samples ?? WaitForSamples();

    /// <summary>Blocks until the samples are there.</summary>
    public void WaitUntilReady() { if (_samples == null) WaitForSamples(); }

    private float[] WaitForSamples()
    {
        // Nobody has started on it yet: this thread does the work rather than wait for one that will.
        Make();
        _done!.Wait();
        return _samples!;
    }

    private void Make()
    {
        if (Interlocked.Exchange(ref _claimed, 1) != 0) return;
        var make = _make!;
        _make = null;
        float[] made;
        try
        {
            made = make();
            if (made == null) throw new InvalidOperationException("the generator gave no samples");
            if (made.Length != SampleCount)
                throw new InvalidOperationException($"the generator made {made.Length} samples where the clip has {SampleCount}");
            Clean(made);
        }
        catch (Exception e)
        {
            Failure = e;
            made = new float[SampleCount];
        }
        _samples = made;
        _done!.Set();
    }

    private static float[] Clean(float[] samples)
    {
        for (int i = 0; i < samples.Length; i++)
        {
            float s = samples[i];
            if (!float.IsFinite(s)) samples[i] = 0f;
            else if (s > 1f) samples[i] = 1f;
            else if (s < -1f) samples[i] = -1f;
        }
        return samples;
    }

    public float Peak
    {
        get
        {
            float p = 0f;
            foreach (var s in Samples) p = MathF.Max(p, MathF.Abs(s));
            return p;
        }
    }

    public override string ToString() => $"{Name} ({Length:0.###} s)";
}
