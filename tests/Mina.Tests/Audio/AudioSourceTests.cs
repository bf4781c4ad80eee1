/*
 * Tests how audio sources, their voices and the output device behave together, without real sound
 * hardware. Most tests build a one-speaker scene through Room, step it at 60 frames a second and
 * compare playback time, voice counts and gains with values worked out from clip length and pitch.
 * Where the device matters, a RecordingBackend is installed after the build and its log of calls
 * is checked. Playback time is kept by the model and not by the device, so tests that install no
 * backend still see clips advance and end.
 */
namespace Mina.Tests.Audio;

/// <summary>Remembers what the model asked of the device, and can be told to break.</summary>
internal sealed class RecordingBackend : IAudioBackend
{
    public readonly List<string> Calls = new();
    /// <summary>
    /// Keyed by voice id and not by clip name, so two overlapping blips count as two.
    /// </summary>
    public readonly HashSet<long> Sounding = new();
    public bool FailOnStart;
    public bool Disposed;
    public bool IsAudible => true;

    public void Start(AudioVoice v)
    {
        // Throws before anything is noted, so a failed start leaves Calls and Sounding as they
        // were.
        if (FailOnStart) throw new InvalidOperationException("device unplugged");
        Calls.Add($"start {v.Clip.Name}");
        Sounding.Add(v.Id);
    }

    public void Stop(AudioVoice v) { Calls.Add($"stop {v.Clip.Name}"); Sounding.Remove(v.Id); }
    public void SetPaused(AudioVoice v, bool paused) => Calls.Add($"{(paused ? "pause" : "resume")} {v.Clip.Name}");
    public void Seek(AudioVoice v) => Calls.Add($"seek {v.Clip.Name} {v.Time:0.00}");
    public void Update(AudioVoice v) { }
    public void Dispose() => Disposed = true;
}

public class AudioSourceTests
{
    private static AudioClip Clip(string name, float seconds) => new(name, Synth.Tone(Waveform.Sine, 220, seconds, 0.5f));

    /// <summary>
    /// Runs set after the clip is assigned, so a test can override settings before the source
    /// starts playing. The local s is needed because a lambda cannot capture an out parameter.
    /// </summary>
    private static HeadlessHost Room(out AudioSource source, AudioClip clip, Action<AudioSource>? set = null)
    {
        AudioSource s = null!;
        var host = HeadlessHost.Build(w => w.Object("Speaker").With(out s, a => { a.Clip = clip; set?.Invoke(a); }));
        source = s;
        return host;
    }

    [Theory]
    [InlineData(0.5f, 1f)]
    [InlineData(0.5f, 2f)]
    [InlineData(1f, 0.5f)]
    public void IsPlayingEndsWhenTheClipRunsOut(float seconds, float pitch)
    {
        using var host = Room(out var s, Clip("tone", seconds), a => a.Pitch = pitch);
        // Half a second at pitch 2 lasts 15 frames: after 14 the playhead is at 14 / 60 * 2 =
        // 0.467 and still running. The two further steps go one frame past the end, which leaves
        // room for rounding.
        int frames = (int)MathF.Round(seconds / pitch * 60f);
        Assert.True(s.IsPlaying);
        host.Step(frames - 1);
        Assert.True(s.IsPlaying);
        Assert.Equal((frames - 1) / 60f * pitch, s.PlaybackTime, 3);
        host.Step(2);
        Assert.False(s.IsPlaying);
        Assert.Empty(host.World.Audio.Voices);
    }

    [Fact]
    public void ALoopingClipWrapsAndKeepsPlaying()
    {
        using var host = Room(out var s, Clip("drone", 0.2f), a => a.Loop = true);
        host.Step(100);
        Assert.True(s.IsPlaying);
        // 100 frames are 1.667 seconds, eight full passes and 0.067 into the ninth. The remaining
        // 0.133 seconds take 8 frames, so the 13 below are enough to finish.
        Assert.Equal((100 / 60f) % 0.2f, s.PlaybackTime, 3);
        // Turning looping off lets it finish the pass it is in.
        s.Loop = false;
        host.Step(13);
        Assert.False(s.IsPlaying);
    }

    [Fact]
    public void OneShotsLayerOverTheMainClipAndEndOnTheirOwn()
    {
        var music = Clip("music", 2f);
        var blip = Clip("blip", 0.1f);
        using var host = Room(out var s, music);
        var rec = new RecordingBackend();
        host.World.Audio.SetBackend(rec);
        s.PlayOneShot(blip);
        s.PlayOneShot(blip, 0.5f);
        // The music was already playing when the backend was installed, so three sounding voices
        // show that SetBackend also starts running voices on the new device. The main voice comes
        // first in the list.
        var voices = host.World.Audio.VoicesOf(s);
        Assert.Equal(3, voices.Count);
        Assert.Equal(new[] { 1f, 1f, 0.5f }, voices.Select(v => v.Gain));
        Assert.Equal(3, rec.Sounding.Count);

        host.Step(8); // past the blips, not the music
        Assert.Single(host.World.Audio.VoicesOf(s));
        Assert.Same(music, s.MainVoice!.Clip);
        Assert.True(s.IsPlaying);
        // Drops back to one only if the model calls Stop for voices that ran out by themselves.
        Assert.Single(rec.Sounding);
    }

    [Fact]
    public void More_sounds_at_once_than_ever_before_allocate_nothing()
    {
        // Each round layers more one-shots at once than any round before it, spread over eight
        // speakers; what each round heard is checked after the measuring (assertions allocate).
        var blip = Clip("blip", 0.1f);
        var speakers = new List<AudioSource>();
        using var host = HeadlessHost.Build(w =>
        {
            for (int i = 0; i < 8; i++) w.Object("Speaker " + i).With<AudioSource>(a => { a.PlayOnCreated = false; speakers.Add(a); });
        });
        var audio = host.World.Audio;
        int overlap = 2, rounds = 0;
        var heard = new int[8];
        var left = new int[8];
        void Round()
        {
            // Gives 3, 5, 9, 17, 33 from the starting 2. Ten steps outlast the 6-frame blip, so
            // each round begins with no voices left over.
            overlap = overlap * 2 - 1;
            for (int k = 0; k < overlap; k++) speakers[k % speakers.Count].PlayOneShot(blip);
            heard[rounds] = audio.Voices.Count;
            host.Step(10);
            left[rounds++] = audio.Voices.Count;
        }
        // This first round runs unmeasured, so one-time setup is not counted. The helper decides
        // how often Round runs after it, hence the Take(rounds) below.
        Round();
        long bytes = SteadyAllocation.Bytes(Round);
        Assert.Equal(0, bytes);
        Assert.Equal(new[] { 3, 5, 9, 17, 33 }.Take(rounds), heard.Take(rounds));
        Assert.All(left.Take(rounds), n => Assert.Equal(0, n));
    }

    [Fact]
    public void PlayRestartsTheMainClipButLeavesOneShotsAlone()
    {
        using var host = Room(out var s, Clip("music", 2f));
        host.Step(30);
        s.PlayOneShot(Clip("blip", 1f));
        s.Play();
        Assert.Equal(0f, s.PlaybackTime);
        Assert.Equal(2, host.World.Audio.VoicesOf(s).Count);
    }

    [Fact]
    public void StopSilencesEverythingOnTheSource()
    {
        using var host = Room(out var s, Clip("music", 2f));
        var rec = new RecordingBackend();
        host.World.Audio.SetBackend(rec);
        s.PlayOneShot(Clip("blip", 1f));
        s.Stop();
        Assert.False(s.IsPlaying);
        Assert.Empty(host.World.Audio.Voices);
        Assert.Empty(rec.Sounding);
        host.Step(5);
        Assert.False(s.IsPlaying);
    }

    public enum Silencer { SwitchOff, DeactivateObject, DeactivateParent, DestroyObject }

    [Theory]
    [InlineData(Silencer.SwitchOff)]
    [InlineData(Silencer.DeactivateObject)]
    [InlineData(Silencer.DeactivateParent)]
    [InlineData(Silencer.DestroyObject)]
    public void ASourceThatGoesAwayFallsSilent(Silencer how)
    {
        AudioSource s = null!;
        SceneObject parent = null!;
        using var host = HeadlessHost.Build(w =>
        {
            parent = w.Object("Mine");
            // A looping drip does not end by itself and the splash lasts 120 frames, so silence
            // after these few steps can only come from the chosen silencer.
            parent.Child("Drip").With(out s, a => { a.Clip = Clip("drip", 3f); a.Loop = true; });
        });
        host.Step(3);
        s.PlayOneShot(Clip("splash", 2f));
        Assert.True(s.IsPlaying);
        switch (how)
        {
            case Silencer.SwitchOff: s.Enabled = false; break;
            case Silencer.DeactivateObject: s.Object.SetActive(false); break;
            case Silencer.DeactivateParent: parent.SetActive(false); break;
            case Silencer.DestroyObject: host.World.Destroy(s.Object); break;
        }
        host.Step(1);
        Assert.False(s.IsPlaying);
        Assert.Empty(host.World.Audio.Voices);
    }

    [Fact]
    public void PlayOnCreatedStartsAgainEachTimeTheSourceComesBack()
    {
        using var host = Room(out var s, Clip("drone", 5f), a => a.Loop = true);
        host.Step(30);
        s.Object.SetActive(false);
        host.Step(5);
        s.Object.SetActive(true);
        // Checked without a step in between: reactivation starts the clip at once, and from 0
        // rather than from the 0.5 seconds reached before.
        Assert.True(s.IsPlaying);
        Assert.Equal(0f, s.PlaybackTime);
    }

    [Fact]
    public void WithoutPlayOnCreatedNothingStartsByItself()
    {
        using var host = Room(out var s, Clip("door", 1f), a => a.PlayOnCreated = false);
        host.Step(5);
        Assert.False(s.IsPlaying);
        s.Play();
        Assert.True(s.IsPlaying);
    }

    [Fact]
    public void WithoutADeviceTheModelStillAdvancesAndNothingComplains()
    {
        using var host = Room(out var s, Clip("tone", 1f));
        Assert.IsType<SilentAudioBackend>(host.World.Audio.Backend);
        Assert.False(host.World.Audio.Backend.IsAudible);
        host.Step(30);
        Assert.Equal(0.5f, s.PlaybackTime, 3);
        Assert.DoesNotContain(host.Log.Entries, e => e.Level != LogLevel.Information);
    }

    [Fact]
    public void SoundFollowsRealTimeWhileTheGameIsPaused()
    {
        using var host = Room(out var s, Clip("tone", 1f));
        host.World.Time.TimeScale = 0f; // a note is open
        host.Step(30);
        Assert.Equal(0.5f, s.PlaybackTime, 3);
    }

    [Fact]
    public void PauseHoldsThePlayheadAndUnpauseGoesOn()
    {
        using var host = Room(out var s, Clip("tone", 1f));
        host.Step(12);
        s.Pause();
        Assert.False(s.IsPlaying);
        host.Step(30);
        // The first 12 frames gave 0.2 seconds; the 30 paused ones add nothing, and the 6 after
        // UnPause bring it to 0.3.
        Assert.Equal(0.2f, s.PlaybackTime, 3);
        s.UnPause();
        Assert.True(s.IsPlaying);
        host.Step(6);
        Assert.Equal(0.3f, s.PlaybackTime, 3);
    }

    [Fact]
    public void ABrokenDeviceIsReportedOnceAndTheGameCarriesOnSilently()
    {
        // PlayOnCreated is off so that no voice exists when the failing device is installed, and
        // the call to Play is the first to reach Start.
        using var host = Room(out var s, Clip("tone", 1f), a => a.PlayOnCreated = false);
        var rec = new RecordingBackend { FailOnStart = true };
        host.World.Audio.SetBackend(rec);
        s.Play();
        s.PlayOneShot(Clip("blip", 0.5f));
        host.Step(6);
        // Two sounds were requested but just one error is allowed: after the failure the model has
        // swapped in the silent backend and disposed the broken one. Playback time still runs, 6
        // frames giving 0.1.
        Assert.Single(host.Log.Entries, e => e.Level == LogLevel.Error && e.Text.Contains("playing silently"));
        Assert.IsType<SilentAudioBackend>(host.World.Audio.Backend);
        Assert.True(rec.Disposed);
        Assert.True(s.IsPlaying);
        Assert.Equal(0.1f, s.PlaybackTime, 3);
    }

    [Fact]
    public void SettingTheTimeSeeksAndTellsTheDevice()
    {
        using var host = Room(out var s, Clip("tone", 2f));
        var rec = new RecordingBackend();
        host.World.Audio.SetBackend(rec);
        s.PlaybackTime = 1.5f;
        Assert.Equal(1.5f, s.PlaybackTime);
        Assert.Contains("seek tone 1.50", rec.Calls);
        // Half a second remains after the seek, which is 30 frames, plus one for rounding.
        host.Step(31);
        Assert.False(s.IsPlaying);
    }

    [Fact]
    public void ANewClipEndsTheOldOne()
    {
        using var host = Room(out var s, Clip("intro", 5f));
        s.Clip = Clip("loop", 1f);
        // Assigning Clip ends the main voice but does not start the new clip; that takes a call to
        // Play.
        Assert.False(s.IsPlaying);
        s.Play();
        Assert.Equal("loop", s.MainVoice!.Clip.Name);
    }

    [Fact]
    public void BadValuesAreReportedAndDoNotPlayHavoc()
    {
        using var host = Room(out var s, Clip("tone", 1f));
        s.Volume = float.NaN;
        s.Volume = 3f;
        s.Pitch = -1f;
        s.PlayOneShot(null);
        s.PlayOneShot(Clip("blip", 0.1f), float.PositiveInfinity);
        host.World.Audio.MasterVolume = 7f;
        Assert.Equal(1f, s.Volume);
        Assert.Equal(0.05f, s.Pitch);
        Assert.Equal(1f, host.World.Audio.MasterVolume);
        // One warning for each of the six bad inputs. Volume 3 is clamped to 1, Pitch -1 is raised
        // to 0.05, and the null clip is reported instead of throwing.
        Assert.Equal(6, host.Log.Entries.Count(e => e.Level == LogLevel.Warning));
        Assert.All(host.World.Audio.Voices, v => Assert.InRange(v.Gain, 0f, 1f));
    }

    [Fact]
    public void ValuesSetWhileBuildingTheSceneAreReportedWithTheObjectName()
    {
        using var host = HeadlessHost.Build(w => w.Object("Radio").With<AudioSource>(a => a.Volume = -2f));
        Assert.Contains(host.Log.Entries, e => e.Level == LogLevel.Warning && e.Text.StartsWith("AudioSource on 'Radio': Volume -2"));
    }

    [Fact]
    public void PlayingASwitchedOffSourceIsRefusedWithAWarning()
    {
        using var host = Room(out var s, Clip("tone", 1f), a => a.PlayOnCreated = false);
        s.Enabled = false;
        s.Play();
        s.PlayOneShot(Clip("blip", 0.1f));
        Assert.Empty(host.World.Audio.Voices);
        Assert.Equal(2, host.Log.Entries.Count(e => e.Level == LogLevel.Warning && e.Text.Contains("switched off")));
    }

    [Fact]
    public void TooManyOneShotsPushOutTheOldestButNeverTheMusic()
    {
        using var host = Room(out var s, Clip("music", 10f));
        var blip = Clip("blip", 1f);
        // Together with the music this asks for MaxVoices + 11 voices, so 11 have to give way. The
        // music is the oldest of all, so simply dropping the oldest voice would remove it first.
        for (int i = 0; i < AudioSystem.MaxVoices + 10; i++) s.PlayOneShot(blip);
        Assert.Equal(AudioSystem.MaxVoices, host.World.Audio.Voices.Count);
        Assert.NotNull(s.MainVoice);
        Assert.Contains(s.MainVoice, host.World.Audio.Voices);
    }

    [Fact]
    public void MasterVolumeAndMuteFoldIntoEveryVoice()
    {
        using var host = Room(out var s, Clip("tone", 5f), a => a.Volume = 0.8f);
        host.World.Audio.MasterVolume = 0.5f;
        // Gain is read after a step, which brings the new volumes into the voice: 0.8 * 0.5 = 0.4.
        host.Step(1);
        Assert.Equal(0.4f, s.MainVoice!.Gain, 4);
        s.Mute = true;
        host.Step(1);
        Assert.Equal(0f, s.MainVoice!.Gain);
        Assert.True(s.IsPlaying); // muted sound still runs on
    }

    /// <summary>The intro-then-loop pattern the levels use: poll is-playing each frame.</summary>
    private sealed class IntroThenLoop : Component
    {
        public AudioSource Source = null!;
        public AudioClip Intro = null!, LoopClip = null!;
        /// <summary>
        /// Holds -1 until the switch; a value from 0 up stops OnFrame from switching again.
        /// </summary>
        public long SwitchedAtFrame = -1;
        protected override void OnFirstFrame() { Source.Clip = Intro; Source.Loop = false; Source.Play(); }
        protected override void OnFrame()
        {
            // A paused source also reports that it is not playing, so pausing the intro would
            // trigger the switch too.
            if (Source.IsPlaying || SwitchedAtFrame >= 0) return;
            SwitchedAtFrame = Time.FrameCount;
            Source.Clip = LoopClip; Source.Loop = true; Source.Play();
        }
    }

    [Fact]
    public void MusicSwitchesFromIntroToLoopOnceTheIntroEnds()
    {
        IntroThenLoop seq = null!;
        using var host = HeadlessHost.Build(w =>
        {
            var o = w.Object("Music");
            o.With<AudioSource>(out var src, a => a.PlayOnCreated = false);
            o.With(out seq, c => { c.Source = src; c.Intro = Clip("intro", 0.5f); c.LoopClip = Clip("loop", 0.25f); });
        });
        host.Step(120);
        // The intro lasts 30 frames; the rest is its start in OnFirstFrame and the poll that sees
        // the end in a later OnFrame.
        Assert.InRange(seq.SwitchedAtFrame, 32, 33);
        Assert.Equal("loop", seq.Source.MainVoice!.Clip.Name);
        // The loop clip lasts 15 frames, so still playing after 120 shows that Loop took effect.
        Assert.True(seq.Source.IsPlaying);
    }
}
