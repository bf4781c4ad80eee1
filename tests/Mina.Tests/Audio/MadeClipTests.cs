namespace Mina.Tests.Audio;

/// <summary>Clips whose samples are worked out on the thread pool: what the game sees of them before
/// the samples are there, reading them early, generators that fail, and a world that closes meanwhile.</summary>
public class MadeClipTests
{
    private const int Count = 22050;

    private static float[] Tone() => Synth.Tone(Waveform.Sine, 220, Count / (float)Synth.Rate, 0.5f);

    /// <summary>A generator held until the test lets it go.</summary>
    private sealed class Held : IDisposable
    {
        private readonly ManualResetEventSlim _go = new(false);
        public volatile bool OnBackgroundThread;
        public Func<float[]> Make(Func<float[]> then) => () =>
        {
            OnBackgroundThread = Thread.CurrentThread.IsBackground;
            _go.Wait(TimeSpan.FromSeconds(20));
            return then();
        };
        public void Release() => _go.Set();
        public void Dispose() { _go.Set(); _go.Dispose(); }
    }

    private static HeadlessHost Speaker(AudioClip clip, out AudioSource source, out RecordingBackend rec)
    {
        AudioSource s = null!;
        var host = HeadlessHost.Build(w => w.Object("Speaker").With(out s, a => a.Clip = clip));
        rec = new RecordingBackend();
        host.World.Audio.SetBackend(rec);
        source = s;
        return host;
    }

    [Fact]
    public void A_clip_still_being_made_plays_for_its_length_and_reaches_the_device_once_made()
    {
        using var held = new Held();
        var clip = new AudioClip("held", Count, held.Make(Tone));
        Assert.False(clip.IsReady);
        Assert.Equal(0.5f, clip.Length, 5);

        using var host = Speaker(clip, out var s, out var rec);
        s.Play();
        host.Step(10);
        // The world plays it all the same; the device has heard nothing of it yet.
        Assert.True(s.IsPlaying);
        Assert.Equal(10 / 60f, s.PlaybackTime, 3);
        Assert.DoesNotContain("start held", rec.Calls);

        held.Release();
        clip.WaitUntilReady();
        host.Step();
        Assert.Contains("start held", rec.Calls);
        Assert.True(s.MainVoice!.Time > 0.1f, "the device should start where the playhead has got to");
        // It ends when a clip made at once would: the length was known from the start.
        host.Step(18);
        Assert.True(s.IsPlaying);
        host.Step(2);
        Assert.False(s.IsPlaying);
        Assert.Equal("stop held", rec.Calls[^1]);
    }

    [Fact]
    public async Task Reading_the_samples_early_waits_for_them()
    {
        using var held = new Held();
        var clip = new AudioClip("early", Count, held.Make(Tone));
        var reader = Task.Run(() => clip.Samples.ToArray());
        await Task.WhenAny(reader, Task.Delay(150));
        Assert.False(reader.IsCompleted, "the reader did not wait for the samples");
        held.Release();
        var samples = await reader.WaitAsync(TimeSpan.FromSeconds(20));
        Assert.Equal(Tone(), samples);
        Assert.Null(clip.Failure);
        Assert.True(held.OnBackgroundThread, "a generator must never keep the game from closing");
    }

    [Fact]
    public void Made_clips_equal_clips_made_at_once()
    {
        var made = new AudioClip("made", Count, () => Synth.Noise(NoiseColor.Pink, Count / (float)Synth.Rate, 7, 3f));
        var atOnce = new AudioClip("at once", Synth.Noise(NoiseColor.Pink, Count / (float)Synth.Rate, 7, 3f));
        // Cleaned the same way too: the loud noise is clamped into range.
        Assert.Equal(atOnce.Samples.ToArray(), made.Samples.ToArray());
        Assert.Equal(1f, made.Peak);
    }

    public static TheoryData<string> Failures => new() { "throws", "too short", "nothing" };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failing_generator_leaves_a_silent_clip_of_its_length_and_one_error(string how)
    {
        Func<float[]> make = how switch
        {
            "throws" => () => throw new InvalidOperationException("the oscillator broke"),
            "too short" => () => new float[Count - 1],
            _ => () => null!,
        };
        var clip = new AudioClip("broken", Count, make);
        using var host = Speaker(clip, out var s, out var rec);
        s.Play();
        clip.WaitUntilReady();
        host.Step(40);

        Assert.NotNull(clip.Failure);
        Assert.Equal(Count, clip.SampleCount);
        Assert.All(clip.Samples.ToArray(), x => Assert.Equal(0f, x));
        var errors = host.Log.Entries.Where(e => e.Level == LogLevel.Error).ToList();
        Assert.Single(errors);
        Assert.Contains("'broken'", errors[0].Text);
        Assert.Same(clip.Failure, errors[0].Detail);
        // The game goes on: the silent clip plays its length and ends.
        Assert.Contains("start broken", rec.Calls);
        Assert.False(s.IsPlaying);
        host.Step(5);
        Assert.Single(host.Log.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public async Task Closing_the_world_while_a_clip_is_made_neither_waits_nor_fails()
    {
        using var held = new Held();
        var clip = new AudioClip("closing", Count, held.Make(Tone));
        var host = Speaker(clip, out var s, out var rec);
        s.Play();
        host.Step(3);
        // The generator is still held: a close that waited for it would never return.
        var closing = Task.Run(host.Dispose);
        await Task.WhenAny(closing, Task.Delay(TimeSpan.FromSeconds(10)));
        Assert.True(closing.IsCompletedSuccessfully, "closing waited for a clip still being made");
        Assert.True(rec.Disposed);
        Assert.False(clip.IsReady);

        held.Release();
        clip.WaitUntilReady();
        Assert.Null(clip.Failure);
        Assert.DoesNotContain("start closing", rec.Calls);
    }
}
