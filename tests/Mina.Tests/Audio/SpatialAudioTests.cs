/*
 * Checks how a source's place relative to the listener becomes the gain and pan of its playing
 * voice. Each test calls Scene, which builds a headless world with a camera at the origin and one
 * looping source, then steps a frame so that MainVoice exists and has its gain and pan when the
 * test reads it. A later move of the source needs another step before it shows in the voice.
 */
namespace Mina.Tests.Audio;

public class SpatialAudioTests
{
    private static readonly AudioClip Hum = new("hum", Synth.Tone(Waveform.Sine, 110, 5f, 0.5f));

    private static HeadlessHost Scene(Vector3 sourceAt, Action<AudioSource> set, out AudioSource source, bool listener = true, float listenerYaw = 0f)
    {
        // A lambda cannot capture an out parameter, so the source lands in a local and is copied
        // out after Build has run the lambda.
        AudioSource s = null!;
        var host = HeadlessHost.Build(w =>
        {
            var cam = w.Object("Camera", Vector3.Zero).Rotated(0, listenerYaw, 0);
            if (listener) cam.With<AudioListener>();
            w.Object("Lamp", sourceAt).With(out s, a => { a.Clip = Hum; a.Loop = true; set(a); });
        });
        host.Step(1);
        source = s;
        return host;
    }

    /// <summary>
    /// Logarithmic gain is MinDistance over distance, 1 / 4 = 0.25, held at 1 inside MinDistance
    /// and cut to 0 past MaxDistance. Linear falls from 1 to 10, so 5.5 gives 4.5 / 9 = 0.5. Blend
    /// mixes with the unfaded 1: 0.5 × 1 + 0.5 × 0.25 = 0.625.
    /// </summary>
    [Theory]
    // distance, rolloff, blend, expected gain
    [InlineData(0.5f, AudioRolloff.Logarithmic, 1f, 1f)]
    [InlineData(4f, AudioRolloff.Logarithmic, 1f, 0.25f)]
    [InlineData(4f, AudioRolloff.Logarithmic, 0.5f, 0.625f)]
    [InlineData(4f, AudioRolloff.Logarithmic, 0f, 1f)]
    [InlineData(11f, AudioRolloff.Logarithmic, 1f, 0f)]
    [InlineData(5.5f, AudioRolloff.Linear, 1f, 0.5f)]
    [InlineData(10f, AudioRolloff.Linear, 1f, 0f)]
    public void DistanceFadesA3DSound(float distance, AudioRolloff rolloff, float blend, float expected)
    {
        using var host = Scene(new Vector3(0, 0, distance), a =>
        {
            a.SpatialBlend = blend; a.MinDistance = 1f; a.MaxDistance = 10f; a.Rolloff = rolloff;
        }, out var s);
        Assert.Equal(expected, s.MainVoice!.Gain, 3);
    }

    [Fact]
    public void GainFollowsTheSourceAsItMoves()
    {
        // Going from 2 to 8 is four times as far, so the gain drops from 0.5 to 0.125.
        using var host = Scene(new Vector3(0, 0, 2), a => { a.SpatialBlend = 1f; a.MinDistance = 1f; a.MaxDistance = 50f; }, out var s);
        float near = s.MainVoice!.Gain;
        s.Node.Position = new Vector3(0, 0, 8);
        host.Step(1);
        Assert.Equal(near / 4f, s.MainVoice!.Gain, 3);
    }

    [Theory]
    [InlineData(0f, 1f)]    // listener faces +z; +x is to its right
    [InlineData(180f, -1f)] // turned round, the same place is on the left
    [InlineData(90f, 0f)]   // facing the source
    public void PanFollowsWhereTheListenerFaces(float yaw, float expectedPan)
    {
        using var host = Scene(new Vector3(3, 0, 0), a => a.SpatialBlend = 1f, out var s, listenerYaw: yaw);
        Assert.Equal(expectedPan, s.MainVoice!.Pan, 3);
    }

    [Fact]
    public void A2DSoundIsNeitherPannedNorFaded()
    {
        using var host = Scene(new Vector3(40, 0, 0), a => a.SpatialBlend = 0f, out var s);
        Assert.Equal(1f, s.MainVoice!.Gain);
        Assert.Equal(0f, s.MainVoice!.Pan);
    }

    [Fact]
    public void WithoutAListenerA3DSoundPlaysFullAndTheSceneIsToldOnce()
    {
        using var host = Scene(new Vector3(0, 0, 30), a => a.SpatialBlend = 1f, out var s, listener: false);
        // With the step inside Scene this makes eleven frames, yet the log must hold the message
        // once.
        host.Step(10);
        Assert.Equal(1f, s.MainVoice!.Gain);
        Assert.Equal(1, host.Log.Count("Audio: no listener in the scene; 3D sounds play at full volume"));
    }
}
