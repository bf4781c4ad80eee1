/*
 * Checks the effects that sit on top of the player's view and hearing: the static picture, its
 * hiss, the underwater murk and the chase heartbeat. The first three tests build a bare world with
 * just the image and the components under test, while the heartbeat test needs a hunting enemy and
 * so uses EnemyStage. Time moves only when a test steps the host, so volumes and alphas can be
 * compared with worked values.
 */
namespace Mina.Tests.Threats;

public class OverlayTests
{
    private const float Frame = 1f / 60f;

    [Fact]
    public void TheStaticIsANewPictureEveryFrameAndLeavesItsColourToTheEnemy()
    {
        Image image = null!;
        using var host = HeadlessHost.Build(w =>
        {
            image = new Image { Color = new Vector4(0.6f, 0.6f, 0.6f, 0.3f) };
            var o = w.Canvas("HUD").UiFill("Static", -24f);
            o.AddComponent(image);
            o.AddComponent(new StaticNoise { image = image, jitter = 24f });
        });
        var seen = new List<(Texture? t, Vector2 at)>();
        // The picture and its position are recorded after each step, giving 40 samples that the
        // checks below compare.
        for (int i = 0; i < 40; i++) { host.Step(1, Frame); seen.Add((image.Texture, image.Rect.AnchoredPosition)); }

        // Pairing the list with itself shifted by one compares each frame with the next, by
        // reference.
        Assert.All(seen.Zip(seen.Skip(1)), p => Assert.NotSame(p.First.t, p.Second.t));
        // More than two different pictures rules out a simple swap between a pair of textures.
        Assert.True(seen.Select(s => s.t).Distinct().Count() > 2);
        Assert.All(seen, s => { Assert.InRange(s.at.X, -24f, 24f); Assert.InRange(s.at.Y, -24f, 24f); });
        Assert.True(seen.Select(s => s.at).Distinct().Count() > 30, "the picture should crawl, not sit");
        Assert.Equal(new Vector4(0.6f, 0.6f, 0.6f, 0.3f), image.Color);
        var t = seen[0].t!;
        // Four bytes are stored for each pixel.
        Assert.Equal(t.Width * t.Height * 4, t.Pixels!.Length);
    }

    [Fact]
    public void TheHissFollowsHowMuchStaticShows()
    {
        Image image = null!;
        AudioSource hiss = null!;
        using var host = HeadlessHost.Build(w =>
        {
            image = new Image { Color = new Vector4(0.6f, 0.6f, 0.6f, 0f) };
            var o = w.Canvas("HUD").UiFill("Static");
            o.AddComponent(image);
            // The source starts silent and stopped, so if it plays later, StaticNoise started it.
            hiss = o.AddComponent(new AudioSource { Clip = Synth.Clip("hiss", Synth.Noise(NoiseColor.White, 0.3f, 1)), Loop = true, Volume = 0f, PlayOnCreated = false });
            o.AddComponent(new StaticNoise { image = image, hiss = hiss, hissPerAlpha = 0.7f });
        });
        host.Step(3, Frame);
        Assert.False(hiss.IsPlaying);
        image.Alpha = 0.5f;
        host.Step(1, Frame);
        Assert.True(hiss.IsPlaying);
        // Alpha 0.5 times hissPerAlpha 0.7 gives 0.35.
        Assert.Equal(0.35f, hiss.Volume, 4);
        image.Alpha = 0f;
        host.Step(1, Frame);
        Assert.False(hiss.IsPlaying);
    }

    [Fact]
    public void TheMurkDriftsWhileTheUnderwaterFadeAloneMovesItsAlpha()
    {
        Image overlay = null!;
        using var host = HeadlessHost.Build(w =>
        {
            // The surface is at y = 5 and the eye stays below it, so the overlay fades in from the
            // start.
            var water = w.Object("Water", new Vector3(0, 5, 0));
            overlay = new Image { Color = new Vector4(0.05f, 0.2f, 0.13f, 0f) };
            var o = w.Canvas("View").UiFill("Underwater", -40f);
            o.AddComponent(overlay);
            o.AddComponent(new UnderwaterMurk { image = overlay, drift = 40f });
            w.Object("Eye").AddComponent(new UnderwaterEffect { water = water.Node, underwaterOverlay = overlay });
        });
        var start = overlay.Rect.AnchoredPosition;
        host.Step(60, Frame);
        // Exactly 1 after one second: the murk on the same image has not disturbed the alpha that
        // the underwater effect set.
        Assert.Equal(1f, overlay.Color.W);
        Assert.NotNull(overlay.Texture);
        var moved = overlay.Rect.AnchoredPosition;
        Assert.True(Vector2.Distance(start, moved) > 5f, $"drifted only to {moved}");
        // The limit is 48 units, the drift of 40 with a fifth to spare.
        Assert.InRange(moved.Length(), 0f, 40f * 1.2f);
        // Some of the view always shows through.
        var px = overlay.Texture!.Pixels!;
        // The fourth byte of each pixel is its alpha, and none may be fully opaque.
        Assert.True(Enumerable.Range(0, px.Length / 4).All(i => px[i * 4 + 3] < 255));
    }

    [Fact]
    public void TheHeartbeatSwellsInWhileTheEnemyHuntsAndDiesAwayAfter()
    {
        AudioSource beat = null!;
        // The player starts 30 units away, too far to be hunted. It is kinematic, so it stays put
        // even beyond the floor's edge at 20.
        using var s = EnemyStage.Build(Vector3.Zero, 0f, new Vector3(0, 0, -30),
            decorate: e =>
            {
                beat = e.World.Object("Ears").AddComponent(new AudioSource { Clip = Synth.Clip("beat", Synth.Tone(Waveform.Sine, 60, 0.8f)), Loop = true, Volume = 0f, PlayOnCreated = false });
                e.AddComponent(new ChaseHeartbeat { enemy = e.GetComponent<EnemyAI>(), heartbeat = beat, fullVolume = 0.9f, fadeSpeed = 1.5f });
            });
        s.Step(10);
        Assert.False(beat.IsPlaying);
        s.Player.Node.Position = new Vector3(0, 0, -2);
        s.Step(15);
        Assert.True(s.Ai.IsChasing);
        Assert.True(beat.IsPlaying);
        Assert.InRange(beat.Volume, 0.3f, 0.5f); // a quarter second at 1.5 a second
        s.Player.Node.Position = new Vector3(0, 0, -30);
        // One second has to cover both the end of the chase and the fade back to silence.
        s.Seconds(1f);
        Assert.False(s.Ai.IsChasing);
        Assert.False(beat.IsPlaying);
        Assert.Equal(0f, beat.Volume);
    }
}
