/*
 * Checks the sound generators, filters and effects of Synth by measuring the float buffers they
 * return, and checks how AudioClip cleans raw samples. Expectations are properties such as length,
 * peak, loudness in a window or count of zero crossings, with tolerances, rather than stored
 * waveforms. Noise is made from fixed seeds, so each run measures the same samples.
 */
namespace Mina.Tests.Audio;

public class SynthTests
{
    /// <summary>
    /// Each generator is wrapped in a Func, so the buffer is made inside the test and a failure
    /// there counts against that one case.
    /// </summary>
    public static TheoryData<string, Func<float[]>, float> Generators => new()
    {
        { "silence", () => Synth.Silence(0.25f), 0.25f },
        { "sine", () => Synth.Tone(Waveform.Sine, 440, 1.5f), 1.5f },
        { "square", () => Synth.Tone(Waveform.Square, 90, 0.1f), 0.1f },
        { "sweep", () => Synth.Sweep(Waveform.Saw, 800, 200, 0.3f), 0.3f },
        { "pink", () => Synth.Noise(NoiseColor.Pink, 0.7f, 1), 0.7f },
        { "burst", () => Synth.Burst(NoiseColor.Brown, 0.4f, 0.1f, 2), 0.4f },
    };

    [Theory]
    [MemberData(nameof(Generators))]
    public void GeneratorsMakeTheLengthAskedFor(string what, Func<float[]> make, float seconds)
    {
        var clip = new AudioClip(what, make());
        Assert.Equal(seconds, clip.Length, 4);
        Assert.Equal(Synth.Count(seconds), clip.SampleCount);
    }

    [Theory]
    [InlineData(Waveform.Sine, 440f)]
    [InlineData(Waveform.Square, 110f)]
    [InlineData(Waveform.Triangle, 1000f)]
    [InlineData(Waveform.Saw, 55f)]
    public void ATonePlaysItsPitch(Waveform shape, float hz)
    {
        var buf = Synth.Tone(shape, hz, 1f);
        // Each cycle crosses upward through zero once.
        int ups = 0;
        // A step counts only from below zero to zero or above, so a start at zero adds nothing.
        // That and a cycle cut off at the end are why the range allows two either way.
        for (int i = 1; i < buf.Length; i++) if (buf[i - 1] < 0 && buf[i] >= 0) ups++;
        Assert.InRange(ups, hz - 2, hz + 2);
    }

    [Theory]
    [InlineData(0.9f)]
    [InlineData(0.25f)]
    public void NormaliseSetsThePeak(float peak)
    {
        // Scaled down to a hundredth first, so that Normalize has to raise the level to reach
        // either peak.
        var buf = Synth.Gain(Synth.Noise(NoiseColor.White, 0.2f, 5), 0.01f);
        // The result is dropped because Normalize changes the buffer it is given.
        Synth.Normalize(buf, peak);
        Assert.Equal(peak, Synth.Peak(buf), 4);
    }

    [Fact]
    public void NormalisingSilenceLeavesSilence()
    {
        // Silence has a peak of 0, and scaling by peak / 0 would fill the buffer with NaN, which
        // fails the comparison with 0.
        var buf = Synth.Normalize(Synth.Silence(0.1f));
        Assert.All(buf, s => Assert.Equal(0f, s));
    }

    [Fact]
    public void TheSameSeedMakesTheSameSoundAndAnotherSeedAnother()
    {
        var a = Synth.Noise(NoiseColor.Pink, 0.3f, seed: 42);
        var b = Synth.Noise(NoiseColor.Pink, 0.3f, seed: 42);
        var c = Synth.Noise(NoiseColor.Pink, 0.3f, seed: 43);
        Assert.Equal(a, b);
        Assert.NotEqual(a, c);
    }

    [Theory]
    // filter, cutoff/centre, a frequency it lets through, one it holds back
    [InlineData("low", 500f, 100f, 6000f)]
    [InlineData("high", 2000f, 8000f, 150f)]
    [InlineData("band", 1000f, 1000f, 8000f)]
    [InlineData("low1", 300f, 60f, 5000f)]
    [InlineData("high1", 3000f, 10000f, 100f)]
    public void FiltersPassTheirBandAndHoldBackTheRest(string filter, float corner, float passHz, float stopHz)
    {
        float[] Run(float hz)
        {
            var buf = Synth.Tone(Waveform.Sine, hz, 0.5f);
            // The last arm serves "high1", but a misspelt filter name would land there too.
            return filter switch
            {
                "low" => Synth.LowPass(buf, corner),
                "high" => Synth.HighPass(buf, corner),
                "band" => Synth.BandPass(buf, corner, 2f),
                "low1" => Synth.LowPass1(buf, corner),
                _ => Synth.HighPass1(buf, corner),
            };
        }
        // The first 4000 samples are skipped so that the filter's settling does not count. A
        // full-scale sine has an RMS of about 0.707, so the 0.6 below allows a loss of some 15
        // percent in the pass band.
        float pass = Synth.Rms(Run(passHz).AsSpan(4000)), stop = Synth.Rms(Run(stopHz).AsSpan(4000));
        Assert.True(pass > 0.6f, $"passed {pass}");
        Assert.True(stop < pass * 0.25f, $"held back only to {stop} against {pass}");
    }

    [Fact]
    public void ALoopedBufferHasNoJumpAtTheSeam()
    {
        // Low-passed noise moves little from sample to sample, so a bad seam stands out. The last
        // assertion also needs the two raw ends to lie far apart, which depends on this seed;
        // check it again if the seed, length or cutoff changes.
        var raw = Synth.LowPass(Synth.Noise(NoiseColor.Brown, 2f, 9), 400f);
        Synth.Normalize(raw);
        var loop = Synth.MakeLoop(raw, 0.2f);
        // The crossfade uses up 0.2 s of the input, so 2 s of noise gives a loop of 1.8 s.
        Assert.Equal(raw.Length - Synth.Count(0.2f), loop.Length);
        float typicalStep = 0;
        for (int i = 1; i < loop.Length; i++) typicalStep = MathF.Max(typicalStep, MathF.Abs(loop[i] - loop[i - 1]));
        // On repeat the last sample is followed by the first, so this is the step heard at the
        // seam.
        float seam = MathF.Abs(loop[0] - loop[^1]);
        Assert.True(seam <= typicalStep, $"seam jump {seam} against the largest step inside {typicalStep}");
        // Without the crossfade the same cut clicks.
        Assert.True(MathF.Abs(raw[0] - raw[loop.Length - 1]) > typicalStep * 2);
    }

    [Fact]
    public void EchoAndReverbAddATailAndStayFinite()
    {
        // The click ends at 0.05 s, before the echo's 0.1 s delay and the reverb window at 0.3 s,
        // so sound found there comes from the effect.
        var click = Synth.Burst(NoiseColor.White, 0.05f, 0.01f, 3);
        var echo = Synth.Echo(click, 0.1f, 0.5f, 0.6f, tailSeconds: 0.5f);
        var room = Synth.Reverb(click, 0.8f, 0.3f, 0.5f, tailSeconds: 1f);
        Assert.Equal(click.Length + Synth.Count(0.5f), echo.Length);
        Assert.Equal(click.Length + Synth.Count(1f), room.Length);
        Assert.True(Synth.Rms(echo.AsSpan(Synth.Count(0.1f), 2000)) > 0.01f, "no echo after the delay");
        Assert.True(Synth.Rms(room.AsSpan(Synth.Count(0.3f), 4000)) > 0.001f, "no reverb tail");
        Assert.All(room, s => Assert.True(float.IsFinite(s)));
    }

    [Fact]
    public void AClipCleansWhatAGeneratorGotWrong()
    {
        // Finite samples are clamped to -1..1, while NaN and infinity become 0: negative infinity
        // does not turn into -1.
        var clip = new AudioClip("bad", new[] { 0.5f, float.NaN, 3f, -9f, float.NegativeInfinity });
        Assert.Equal(new[] { 0.5f, 0f, 1f, -1f, 0f }, clip.Samples.ToArray());
    }

    [Fact]
    public void AdsrShapesTheLoudness()
    {
        // A full-scale square makes the peak of a window equal the envelope. Attack ends at 0.1 s,
        // decay at 0.2 s, and release runs from 0.8 s to 1 s. At 0.98 s the level is 0.5 × 0.02 /
        // 0.2 = 0.05, just under the limit of 0.06.
        var buf = Synth.Adsr(Synth.Tone(Waveform.Square, 200, 1f, 1f), attack: 0.1f, decay: 0.1f, sustain: 0.5f, release: 0.2f);
        float Level(float from, float to) => Synth.Peak(buf.AsSpan(Synth.Count(from), Synth.Count(to - from)));
        Assert.True(Level(0f, 0.02f) < 0.25f);
        Assert.InRange(Level(0.09f, 0.11f), 0.9f, 1.05f);
        Assert.InRange(Level(0.3f, 0.7f), 0.48f, 0.52f);
        Assert.True(Level(0.98f, 1f) < 0.06f);
    }
}
