/*
 * Checks sounds played once at a point in the world through PlayClipAtPoint: how they are heard,
 * when they end and what becomes of the object that carried them. The tests share one setup, a
 * headless host with a listener at the origin. Each then asks for a sound, steps the host and
 * reads the voices, so what is checked is the state after a frame has run.
 */
namespace Mina.Tests.Kit;

public class PointSoundTests
{
    /// <summary>
    /// Half a second long, so the 0.6 s wait in the first test outlasts it.
    /// </summary>
    private static readonly AudioClip Knock = new("knock", Synth.Tone(Waveform.Sine, 200, 0.5f, 0.5f));

    private static HeadlessHost Listening()
    {
        var host = HeadlessHost.Build(w => w.Object("Camera", Vector3.Zero).With<AudioListener>());
        host.Step(1);
        return host;
    }

    [Fact]
    public void PlaysOnceFromThePlaceAndCleansUp()
    {
        using var host = Listening();
        var w = host.World;
        var source = w.PlayClipAtPoint(Knock, new Vector3(8, 0, 0), 0.8f)!;
        host.Step(1);
        var voice = Assert.Single(w.Audio.Voices);
        Assert.Same(Knock, voice.Clip);
        Assert.Equal(new Vector3(8, 0, 0), source.Node.Position);
        // Heard from the right, and quieter for the distance.
        Assert.True(voice.Pan > 0.9f, $"pan {voice.Pan}");
        // The clip was asked for at 0.8, so a gain of 0.2 or less shows that the 8 m were counted.
        Assert.InRange(voice.Gain, 0.05f, 0.2f);
        Assert.False(voice.Loop);

        host.Seconds(0.6f);
        host.Step(2);
        Assert.Empty(w.Audio.Voices);
        Assert.False(source.IsPlaying);

        // The next point sound takes the spent object instead of making one.
        var again = w.PlayClipAtPoint(Knock, new Vector3(-5, 0, 0))!;
        host.Step(1);
        Assert.Same(source, again);
        Assert.Equal(new Vector3(-5, 0, 0), again.Node.Position);
        Assert.True(Assert.Single(w.Audio.Voices).Pan < -0.9f);
    }

    [Fact]
    public void SeveralAtOnceAreSeparateSounds()
    {
        using var host = Listening();
        var w = host.World;
        w.PlayClipAtPoint(Knock, new Vector3(-3, 0, 0));
        w.PlayClipAtPoint(Knock, new Vector3(3, 0, 0));
        host.Step(1);
        Assert.Equal(2, w.Audio.Voices.Count);
        Assert.Contains(w.Audio.Voices, v => v.Pan < 0);
        Assert.Contains(w.Audio.Voices, v => v.Pan > 0);
    }

    /// <summary>
    /// The first row has a place but no clip, the second a clip but an x that is not a number.
    /// </summary>
    [Theory]
    [InlineData(false, 0f)]
    [InlineData(true, float.NaN)]
    public void NothingToPlayOrNowhereToPlayItIsReported(bool withClip, float x)
    {
        using var host = Listening();
        var w = host.World;
        var s = w.PlayClipAtPoint(withClip ? Knock : null, new Vector3(x, 0, 0));
        host.Step(1);
        Assert.Null(s);
        Assert.Empty(w.Audio.Voices);
        Assert.Contains(w.Log.Entries, e => e.Level == LogLevel.Warning && e.Text.Contains("PlayClipAtPoint"));
    }

    [Fact]
    public void ASceneLoadCutsItOff()
    {
        using var host = Listening();
        var w = host.World;
        // The clip lasts 5 s, far longer than the two frames stepped here, so it cannot have ended
        // by itself before the last check.
        w.PlayClipAtPoint(new AudioClip("long", Synth.Tone(Waveform.Sine, 100, 5f, 0.5f)), Vector3.One);
        host.Step(1);
        Assert.Single(w.Audio.Voices);
        w.BuildScene("Other", _ => { });
        host.Step(1);
        Assert.Empty(w.Audio.Voices);
    }
}
