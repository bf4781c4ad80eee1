namespace Mina.Platform.Core;

/// <summary>The world's one random source. Everything that draws a chance during play (ad delays,
/// footstep and one-shot variants, camera shakes) draws it here, so a run with the same seed and the
/// same input is the same run, frame by frame. Small and allocation-free.</summary>
public sealed class RandomSource
{
    private ulong _state;

    public RandomSource(int seed) => Reseed(seed);

    /// <summary>The seed the sequence started from (the last <see cref="Reseed"/>).</summary>
    public int Seed { get; private set; }

    /// <summary>Starts the sequence again from <paramref name="seed"/>.</summary>
    public void Reseed(int seed)
    {
        Seed = seed;
        _state = StartState(seed);
    }

    internal static ulong StartState(int seed)
    {
        ulong s = 0x9E3779B97F4A7C15UL ^ (ulong)(uint)seed * 0xBF58476D1CE4E5B9UL;
        return s == 0 ? 1 : s;
    }

    // splitmix64: fast, well mixed, and the same on every machine forever.
    internal static ulong Step(ref ulong state)
    {
        ulong z = state += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    public ulong NextBits() => Step(ref _state);

    /// <summary>[0, 1).</summary>
    public float NextFloat() => (Step(ref _state) >> 40) * (1f / (1 << 24));

    /// <summary>[0, 1).</summary>
    public double NextDouble() => (Step(ref _state) >> 11) * (1.0 / (1UL << 53));

    /// <summary>[-1, 1).</summary>
    public float NextSigned() => NextFloat() * 2f - 1f;

    /// <summary>[min, max); min when the range is empty or reversed.</summary>
    public float Range(float min, float max) => max <= min ? min : min + (max - min) * NextFloat();

    /// <summary>[0, max); 0 when max is 0 or less.</summary>
    public int Next(int max) => max <= 0 ? 0 : (int)((Step(ref _state) >> 33) % (ulong)max);

    /// <summary>[min, max); min when the range is empty.</summary>
    public int Next(int min, int max) => max <= min ? min : min + (int)(Step(ref _state) % (ulong)((long)max - min));

    /// <summary>[min, max); min when the range is empty.</summary>
    public long Next(long min, long max) => max <= min ? min : min + (long)(Step(ref _state) % (ulong)(max - min));

    /// <summary>A non-negative integer, for seeding a generated picture or sound.</summary>
    public int NextSeed() => (int)(Step(ref _state) >> 33);
}
