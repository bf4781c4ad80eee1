/*
 * Drives two water behaviours in headless worlds at fixed 1/60 s frames and checks what a player
 * would see. The rising-water tests place a surface near a player's head, step until it drowns
 * them, then follow the sequence: fade out, move to the checkpoint, puzzle reset, fade in, surface
 * back to its first height. A chamber with a motionless player covers thresholds and timing, and
 * one test uses the real walking player to check speed and control. The underwater tests move a
 * surface past a viewer's eye and read the overlay's alpha. Expected times come from frame counts,
 * so a changed step length or fade time moves the numbers.
 */
using Mina.Scenes;
using Mina.Tests.Player;

namespace Mina.Tests.Threats;

public class RisingWaterTests
{
    private const float Frame = 1f / 60f;

    /// <summary>A surface rising under a player who stands still (no physics), with the chamber's puzzle pieces.</summary>
    private sealed class Chamber : IDisposable
    {
        /// <summary>
        /// Built once by Build and owned by the test, which disposes the chamber and with it the
        /// host. The other members are handles into that host's world, so they are of use just
        /// while it lives.
        /// </summary>
        public required HeadlessHost Host;
        public required RisingWater Water;
        public required SceneObject Player, Key, Ladder, HandLadder, Door, TableKey;
        public required Image Fade;
        public required AudioSource Death;
        public required HeardSounds Heard;
        public float SurfaceY => Water.Node.Position.Y;
        /// <summary>
        /// A drowning is counted by the death sound it starts. This holds because the chamber has
        /// one audio source and that source does not play on creation.
        /// </summary>
        public int Drownings => Heard.Started.Count;
        public void Step(int n = 1) => Host.Step(n, Frame);
        public void Dispose() => Host.Dispose();
    }

    private static readonly AudioClip Gasp = Synth.Clip("gasp", Synth.Tone(Waveform.Sine, 200, 0.5f));

    /// <summary>
    /// Puts the player at the origin, so with the head 1.5 up the water drowns them once surfaceY
    /// reaches 1.5. A speed of 0 freezes the surface at the given height, and fade: false leaves
    /// the water without an image to fade.
    /// </summary>
    private static Chamber Build(float surfaceY, float speed, float checkpointY = 3f, bool fade = true)
    {
        // The scene callback fills these in while HeadlessHost.Build runs, so they are set by the
        // time the chamber is put together.
        RisingWater water = null!;
        SceneObject player = null!, key = null!, ladder = null!, hand = null!, door = null!, tableKey = null!;
        Image fadeImage = null!;
        AudioSource death = null!;
        var host = HeadlessHost.Build(w =>
        {
            player = w.Object("Player", Vector3.Zero).Tagged("Player");
            var checkpoint = w.Object("Checkpoint", new Vector3(0, checkpointY, -6));
            key = w.Object("Key");
            // The ladder and the table key start hidden while the door, the hand ladder and the
            // key start shown. The reset flips them, so a test can tell it happened from the
            // active flags alone.
            ladder = w.Object("Ladder").Inactive();
            hand = w.Object("Ladder in hand");
            door = w.Object("Door interaction");
            tableKey = w.Object("Key on the table").Inactive();
            fadeImage = new Image { Color = new Vector4(0, 0, 0, 0) };
            w.Canvas("Fade").UiFill("Black").AddComponent(fadeImage);
            death = w.Object("Death sound").AddComponent(new AudioSource { PlayOnCreated = false, Clip = Gasp });
            water = new RisingWater
            {
                key = key, ledder = ladder, handledder = hand, interactdoor = door, tablekey = tableKey,
                speed = speed, player = player.Node, checkpoint = checkpoint.Node,
                fadeImage = fade ? fadeImage : null, deathSound = death,
            };
            w.Object("Water", new Vector3(0, surfaceY, 0)).AddComponent(water);
        });
        // The recording backend goes in after the world is built and before the first step, so a
        // drowning in the very first frame is still heard.
        var heard = new HeardSounds(host.World);
        host.World.Audio.SetBackend(heard);
        return new Chamber { Host = host, Water = water, Player = player, Key = key, Ladder = ladder, HandLadder = hand, Door = door, TableKey = tableKey, Fade = fadeImage, Death = death, Heard = heard };
    }

    [Theory]
    [InlineData(1.5f, true)]     // exactly head height above the player's position
    [InlineData(1.499f, false)]
    public void TheWaterDrownsThePlayerFromExactlyHeadHeight(float surfaceY, bool drowns)
    {
        // With no speed the surface stays at the row's height, so the comparison is made at
        // precisely that number: 1.5 against a head at 0 + 1.5 drowns, 1.499 does not.
        using var c = Build(surfaceY, speed: 0f);
        c.Step();
        Assert.Equal(drowns ? 1 : 0, c.Drownings);
        // The three flags must all have flipped for the right side to be true. In the dry row the
        // door is still active, which makes it false and equal to drowns.
        Assert.Equal(drowns, !c.Door.ActiveSelf && c.Ladder.ActiveSelf && !c.HandLadder.ActiveSelf);
    }

    [Fact]
    public void TheSequenceFadesOutAtOnceMovesThePlayerResetsThePuzzleFadesInAndTheSurfaceJumpsBackToWhereItFirstWas()
    {
        using var c = Build(surfaceY: -1f, speed: 1f);
        // 2.5 s of rising to reach the head (0 + 1.5).
        c.Host.StepUntil(() => c.Drownings > 0, 400);
        // The first frame of the fade already shows one frame of it.
        Assert.Equal(Frame / 1.5f, c.Fade.Color.W, 5);
        float atStart = c.SurfaceY;

        var ys = new List<float>();
        var alphas = new List<float>();
        // 240 frames are 4 s, enough for the sequence of about 3.2 s and some rising after it.
        // Height and alpha are recorded per frame so the moment of the jump can be found
        // afterwards.
        for (int i = 0; i < 240; i++) { c.Step(); ys.Add(c.SurfaceY); alphas.Add(c.Fade.Color.W); }

        Assert.Equal(new Vector3(0, 3, -6), c.Player.Node.Position);
        Assert.False(c.Key.ActiveSelf);
        Assert.True(c.TableKey.ActiveSelf);
        Assert.Equal(1f, alphas.Max());
        Assert.Equal(0f, alphas[^1]);

        // It rose on through the sequence, then came back to its first height, not to where the drowning began.
        int reset = ys.IndexOf(-1f);
        // The surface is above 1.5 when recording starts and climbs from there, so an exact −1 in
        // the list can come from the jump back and not from rising past it.
        Assert.True(reset > 0, "the surface never came back to its first height");
        Assert.True(ys[reset - 1] > atStart + 3f, $"rose on to {ys[reset - 1]} while the player drowned");
        // 1.5 + 0.2 + 1.5, give or take the frames a routine takes to see another end.
        Assert.InRange((reset + 1) * Frame, 3.2f, 3.3f);
        Assert.True(ys[^1] > -1f, "and rises again");
        // Just before the jump the surface is above 4.5, the head height at the checkpoint (3 +
        // 1.5). One drowning therefore also shows that a running sequence does not start a second
        // one.
        Assert.Equal(1, c.Drownings);
    }

    [Fact]
    public void WithoutAFadeImageTheSequenceIsOverInAFewTenthsOfASecond()
    {
        using var c = Build(surfaceY: 1.5f, speed: 0f, checkpointY: 5f, fade: false);
        c.Step();
        Assert.Equal(1, c.Drownings);
        // About 21 frames. With the image the two fades alone would take 3 s, so the player
        // standing at the checkpoint this early shows that they were skipped.
        c.Step((int)(0.35f / Frame));
        Assert.Equal(new Vector3(0, 5, -6), c.Player.Node.Position);
        // The image is still in the scene but was not given to the water, so its alpha stays at
        // the 0 it was made with.
        Assert.Equal(0f, c.Fade.Color.W);
    }

    [Fact]
    public void ACheckpointTooLowDrownsThePlayerAgainRightAfterTheSequenceAndSaysSo()
    {
        // The checkpoint puts the head at −1.5, below the water's first height of −1.
        using var c = Build(surfaceY: -1f, speed: 0.5f, checkpointY: -3f);
        // Puts the head at −1.1, already under the surface at −1, so the first drowning needs no
        // rising.
        c.Player.Node.Position = new Vector3(0, -2.6f, 0);
        c.Host.StepUntil(() => c.Drownings > 0, 60);
        long first = c.Heard.Started[0].frame;
        c.Host.StepUntil(() => c.Drownings > 1, 400);
        long second = c.Heard.Started[1].frame;
        // The gap is the whole sequence plus a few frames, 198 to 207 frames in all. A shorter one
        // would mean that the second drowning cut into the first.
        Assert.InRange((second - first) * Frame, 3.3f, 3.45f);
        Assert.Contains(c.Host.Log.Entries, e => e.Level == LogLevel.Warning && e.Text.Contains("drown again at once"));
    }

    [Fact]
    public void APlayerPutBackAtTheCheckpointKeepsNoSpeedFromDrowningAndDoesNotDrownAgain()
    {
        // The real player walks across a flooding floor; the checkpoint is on a ledge 3 m up.
        SceneObject door = null!;
        RisingWater water = null!;
        using var f = PlayerFixture.OnFloor(scenery: w =>
        {
            // Centred at 1.5 and 3 high, the ledge has its top at y = 3 and spans z from −15 to
            // −9. The checkpoint at y = 4 lies over its middle.
            w.Object("Ledge", new Vector3(0, 1.5f, -12)).With<BoxCollider>(c => c.Size = new Vector3(6, 3, 6));
            var checkpoint = w.Object("Checkpoint", new Vector3(0, 4f, -12));
            door = w.Object("Door interaction");
            water = new RisingWater
            {
                key = w.Object("Key"), ledder = w.Object("Ladder").Inactive(), handledder = w.Object("Ladder in hand"),
                interactdoor = door, tablekey = w.Object("Key on the table").Inactive(), speed = 1.2f,
                checkpoint = checkpoint.Node, headHeight = PlayerRig.EyeOffset,
                fadeImage = w.Canvas("Fade").UiFill("Black").AddComponent(new Image { Color = new Vector4(0, 0, 0, 0) }),
            };
            w.Object("Water", new Vector3(0, -0.5f, 8)).AddComponent(water);
        });
        // The player's rig exists once the fixture is built, later than the scenery callback, so
        // these two links are made here before any input is given.
        water.player = f.Rig.Player.Node;
        water.fpsController = f.Controller;

        f.Move(0, 1);
        Assert.True(f.Host.StepUntil(() => !door.ActiveSelf, 300), "the water never reached the head");
        Assert.True(f.GroundSpeed > 3f, $"walking when it drowned ({f.GroundSpeed})");
        Assert.False(f.Controller.Enabled);
        // Letting go of the stick means that any speed found after the sequence was carried over
        // from before the drowning, not made by fresh input.
        f.Move(0, 0);

        // Through the black-out and back.
        f.Host.StepUntil(() => f.Controller.Enabled, 300);
        Assert.True(f.Velocity.Length() < 0.2f, $"came back moving at {f.Velocity}");
        var back = f.Rig.Player.Node.Position;
        Assert.Equal(-12f, back.Z, 1);
        f.Seconds(0.5f);
        Assert.True(Vector3.Distance(back, f.Rig.Player.Node.Position) < 0.3f, "stands where it was put");

        // A drowning switches the door off. Switching it on again arms it as a detector for a
        // second one in the next 2.5 s.
        door.SetActive(true);
        f.Seconds(2.5f);
        Assert.True(door.ActiveSelf, "drowned again after being put back");
        Assert.True(water.Node.Position.Y < f.Rig.Player.Node.Position.Y, "the water is back down in the pit");
    }
}

public class UnderwaterEffectTests
{
    private const float Frame = 1f / 60f;

    /// <summary>
    /// The viewer stays at the origin with its eye 1.4 up, and tests move the water past it. The
    /// overlay starts with a tint and zero alpha, so alpha alone tells how far the fade has come.
    /// </summary>
    private static (HeadlessHost host, SceneObject water, Image overlay) Build(float waterY)
    {
        SceneObject water = null!;
        Image overlay = null!;
        var host = HeadlessHost.Build(w =>
        {
            water = w.Object("Water", new Vector3(0, waterY, 0));
            overlay = new Image { Color = new Vector4(0.05f, 0.2f, 0.12f, 0f) };
            w.Canvas("View").UiFill("Underwater").AddComponent(overlay);
            w.Object("Viewer", Vector3.Zero).AddComponent(new UnderwaterEffect { water = water.Node, underwaterOverlay = overlay });
        });
        return (host, water, overlay);
    }

    [Theory]
    [InlineData(1.4f, true)]    // the eye exactly at the surface is under water
    [InlineData(1.399f, false)]
    public void AnEyeAtTheSurfaceCountsAsUnderWater(float waterY, bool under)
    {
        var (host, _, overlay) = Build(waterY);
        using var _h = host;
        host.Step(1, Frame);
        // The fade's first step runs in the frame that noticed.
        Assert.Equal(under ? 2f * Frame : 0f, overlay.Color.W, 5);
        // Alpha changes by 2 per second, so a full fade takes 30 frames. After 41 it must have
        // stopped at exactly 1 and not run past it.
        host.Step(40, Frame);
        Assert.Equal(under ? 1f : 0f, overlay.Color.W);
        Assert.Equal(new Vector3(0.05f, 0.2f, 0.12f), new Vector3(overlay.Color.X, overlay.Color.Y, overlay.Color.Z));
    }

    [Fact]
    public void ComingUpInTheMiddleOfAFadeTurnsItBackFromWhereItStands()
    {
        var (host, water, overlay) = Build(5f);
        using var _h = host;
        host.Step(10, Frame);
        float partial = overlay.Color.W;
        Assert.Equal(10 * 2f * Frame, partial, 4);
        // Ten frames have brought alpha to 10 × 2/60 = 0.333. Dropping the water takes one step
        // off that, to 0.3, where a restarted fade would jump to an end first. Nine more steps
        // reach 0 and the tenth must hold there.
        water.Node.Position = new Vector3(0, -5, 0);
        host.Step(1, Frame);
        Assert.Equal(partial - 2f * Frame, overlay.Color.W, 4);
        host.Step(10, Frame);
        Assert.Equal(0f, overlay.Color.W);
    }
}
