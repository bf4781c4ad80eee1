/*
 * Pins down the behaviour of the scare components: the jumpscare that shakes the camera and
 * changes scene, the monster that strikes when looked at, the manager that switches lamps by
 * distance, and the trigger volumes that fire when the player walks in. Each test builds a small
 * headless world in code, steps it by hand, and checks the visible result, such as active flags,
 * colours, lamp states or log messages. Objects are created inside the build callback and captured
 * in locals, so they can be used only after the host has been built.
 */
namespace Mina.Tests.Threats;

public class JumpscareTests
{
    private const float Frame = 1f / 60f;

    /// <summary>
    /// The scare object starts inactive, and activating it starts the clock. The loop then records
    /// the camera's offset from its rest position after each frame until the active scene changes,
    /// and the timing and shape of the shake are read from that list.
    /// </summary>
    [Fact]
    public void TheCameraShakesForHalfASecondRestsAndTheForestLoadsFourAndAHalfSecondsAfterTheScareShows()
    {
        SceneObject scare = null!;
        Camera cam = null!;
        // The scene has to be registered under this exact name, because the test ends with it
        // being the active one.
        var forest = new SceneDefinition("vegetacion", w => w.Object("Forest floor"));
        var test = new SceneDefinition("Test", w =>
        {
            var head = w.Object("Head", new Vector3(0, 1.6f, 0));
            // The resting position is deliberately not zero, so the test can tell a return to the
            // camera's own place from a reset to the origin.
            cam = head.Child("Eye", new Vector3(0.1f, 0.2f, 0.3f)).Tagged(Camera.MainCameraTag).With<Camera>().GetComponent<Camera>()!;
            scare = w.Object("Scare").With<Jumpscare>().Inactive();
        });
        using var host = HeadlessHost.Start([test, forest], "Test");
        var rest = new Vector3(0.1f, 0.2f, 0.3f);
        host.Step(10, Frame);

        scare.SetActive(true);
        var offsets = new List<Vector3>();
        int frames = 0;
        // The limit of 600 frames, or 10 seconds, keeps the loop from running forever if the scene
        // never changes. The name check after the loop then fails.
        while (host.World.ActiveScene!.Name == "Test" && frames < 600)
        {
            host.Step(1, Frame);
            frames++;
            // The frame that switches scenes is counted but not sampled, since the camera belongs
            // to the scene just left.
            if (host.World.ActiveScene.Name == "Test") offsets.Add(cam.Node.LocalPosition - rest);
        }

        Assert.Equal("vegetacion", host.World.ActiveScene!.Name);
        // 4.5 seconds is 270 frames, and one more is allowed, so 270 or 271 passes. The thousandth
        // on each side absorbs float error.
        Assert.InRange(frames * Frame, 4.5f - 1e-3f, 4.5f + Frame + 1e-3f);
        Assert.True(host.Log.Contains("¡Jumpscare activado!", LogLevel.Information));

        // Shaking: a fresh offset every frame within the magnitude, in the camera's x-y plane only.
        int shaking = offsets.FindIndex(o => o == Vector3.Zero);
        Assert.InRange(shaking * Frame, 0.5f - Frame - 1e-3f, 0.5f + Frame + 1e-3f);
        var shake = offsets.Take(shaking).ToList();
        Assert.All(shake, o => { Assert.Equal(0f, o.Z); Assert.InRange(MathF.Abs(o.X), 0f, 0.3f + 1e-5f); Assert.InRange(MathF.Abs(o.Y), 0f, 0.3f + 1e-5f); });
        Assert.True(shake.Zip(shake.Skip(1)).All(p => p.First != p.Second), "no two frames alike");
        // Once at rest the camera has to stay exactly there until the scene changes, with no drift
        // left over from the shake.
        Assert.All(offsets.Skip(shaking), o => Assert.Equal(Vector3.Zero, o));
    }
}

public class JumpscareWithoutACameraTests
{
    /// <summary>
    /// The world holds no camera at all, so there is nothing to shake. The scene change must still
    /// come, and no error may be logged on the way.
    /// </summary>
    [Fact]
    public void WithNoCameraAnywhereTheScareStillMovesOn()
    {
        SceneObject scare = null!;
        var forest = new SceneDefinition("vegetacion", w => w.Object("Forest floor"));
        var test = new SceneDefinition("Test", w => scare = w.Object("Scare").With<Jumpscare>().Inactive());
        using var host = HeadlessHost.Start([test, forest], "Test");
        scare.SetActive(true);
        // A little longer than the 4.5 seconds after which the scene changes.
        host.Seconds(4.6f);
        Assert.Equal("vegetacion", host.World.ActiveScene!.Name);
        Assert.DoesNotContain(host.Log.Entries, e => e.Level == LogLevel.Error);
    }
}

/// <summary>
/// Covers MonsterScript: how far and how wide a look counts, that walls do not block it, what
/// happens when a reference is missing, and how the red colour spreads over a figure made of parts.
/// </summary>
public class MonsterScriptTests
{
    private sealed class Stage : IDisposable
    {
        public required HeadlessHost Host;
        public required SceneObject Player, Screamer, Monster;
        public required MeshRenderer Body;
        /// <summary>
        /// A strike is three effects together: the player switched off, the screamer switched on
        /// and the body turned pure red. One of them alone does not count.
        /// </summary>
        public bool Struck => !Player.ActiveSelf && Screamer.ActiveSelf && Body.Material!.Color == new Vector4(1, 0, 0, 1);
        public void Dispose() => Host.Dispose();
    }

    // The camera at the origin looks along +z; the monster stands at (x, 0, z).
    private static Stage Build(float x, float z, Action<MonsterScript>? configure = null, bool wall = false)
    {
        SceneObject player = null!, screamer = null!, monster = null!;
        MeshRenderer body = null!;
        var host = HeadlessHost.Build(w =>
        {
            player = w.Object("Player").Tagged("Player");
            var cam = player.Child("Camera");
            screamer = w.Object("Screamer").Inactive();
            monster = w.Object("Watcher", new Vector3(x, 0, z));
            body = monster.AddComponent(new MeshRenderer { Mesh = Mesh.Cube, Material = new Material { Color = new Vector4(0.2f, 0.2f, 0.2f, 1) } });
            // The wall stands halfway to the monster. With z = 8 it is centred on z = 4 and is 10
            // units wide and high, so it fully covers the line of sight.
            if (wall) w.Object("Wall", new Vector3(0, 0, z * 0.5f)).With<BoxCollider>(c => c.Size = new Vector3(10, 10, 0.5f));
            var m = new MonsterScript { Player = player, NewSceneScreamer = screamer, playerCamera = cam.Node, objectToAffect = monster };
            // This runs after the references are filled in and before the component joins the
            // world, so a test can change the field of view or take a reference away again.
            configure?.Invoke(m);
            w.Object("Watcher logic").AddComponent(m);
        });
        return new Stage { Host = host, Player = player, Screamer = screamer, Monster = monster, Body = body };
    }

    /// <summary>
    /// The field is compared with the whole angle off the forward axis, not with half of it: a
    /// monster at (5, 0) is 90° off and still counts with a field of 90. At (5, -0.05) it is about
    /// 90.6° off and does not. The near case, (1, 4), is about 14° off and 4.1 units away, well
    /// inside both limits.
    /// </summary>
    [Theory]
    [InlineData("at exactly its range, dead ahead", 0f, 10f, 30f, true)]
    [InlineData("just beyond its range", 0f, 10.01f, 30f, false)]
    [InlineData("at exactly the angle (a right angle with a 90° field)", 5f, 0f, 90f, true)]
    [InlineData("just outside the angle", 5f, -0.05f, 90f, false)]
    [InlineData("looked at from near by", 1f, 4f, 30f, true)]
    public void LookingCountsUpToAndIncludingItsRangeAndAngle(string why, float x, float z, float field, bool strikes)
    {
        using var s = Build(x, z, m => m.fieldOfViewAngle = field);
        s.Host.Step();
        Assert.True(strikes == s.Struck, why);
        // The log message must agree with the strike, so a miss may not report that the object was
        // looked at.
        Assert.Equal(strikes, s.Host.Log.Contains("¡Estás mirando el objeto!", LogLevel.Information));
    }

    [Fact]
    public void AWallBetweenDoesNotSaveThePlayer()
    {
        using var s = Build(0f, 8f, wall: true);
        s.Host.Step();
        Assert.True(s.Struck);
    }

    /// <summary>
    /// Three steps give three messages, one for each frame, and the player stays active because the
    /// strike is not carried out.
    /// </summary>
    [Fact]
    public void AMissingReferenceIsReportedEveryFrameAndNothingHappens()
    {
        using var s = Build(0f, 5f, m => m.NewSceneScreamer = null);
        s.Host.Step(3);
        Assert.True(s.Player.ActiveSelf);
        Assert.Equal(3, s.Host.Log.Count("Faltan asignaciones en el Inspector."));
    }

    /// <summary>
    /// The renderers sit on the child objects and the Watcher itself has none, so the colour has to
    /// reach down the hierarchy. Each part has its own material, which is why both are checked.
    /// </summary>
    [Fact]
    public void AFigureBuiltOfPartsTurnsRedAllOver()
    {
        using var s = Build(0f, 5f);
        s.Host.Dispose();
        MeshRenderer head = null!, torso = null!;
        SceneObject player = null!;
        using var host = HeadlessHost.Build(w =>
        {
            player = w.Object("Player");
            var cam = player.Child("Camera");
            var figure = w.Object("Watcher", new Vector3(0, 0, 5));
            head = figure.Child("Head").AddComponent(new MeshRenderer { Mesh = Mesh.Cube, Material = new Material() });
            torso = figure.Child("Torso").AddComponent(new MeshRenderer { Mesh = Mesh.Cube, Material = new Material() });
            w.Object("Logic").AddComponent(new MonsterScript { Player = player, NewSceneScreamer = w.Object("Scream").Inactive(), playerCamera = cam.Node, objectToAffect = figure });
        });
        host.Step();
        Assert.Equal(new Vector4(1, 0, 0, 1), head.Material!.Color);
        Assert.Equal(new Vector4(1, 0, 0, 1), torso.Material!.Color);
    }
}

public class LightManagerProTests
{
    /// <summary>
    /// The limit itself is outside: at exactly 15 units the lamp is off, and at 14.99 it is on.
    /// </summary>
    [Theory]
    [InlineData(15f, false)]     // exactly at the activation distance: off
    [InlineData(14.99f, true)]
    [InlineData(40f, false)]
    public void ALampBurnsOnlyStrictlyWithinTheActivationDistance(float distance, bool burns)
    {
        Light lamp = null!;
        using var host = HeadlessHost.Build(w =>
        {
            w.Object("Player", Vector3.Zero).Tagged("Player");
            lamp = w.Object("Lamp", new Vector3(0, 0, distance)).Tagged("LuzTunel").With<Light>().GetComponent<Light>()!;
            // The lamp starts in the opposite state, so the test passes only if the manager really
            // switches it.
            lamp.Enabled = !burns;
            w.Object("Lamps").With<LightManagerPro>();
        });
        host.Step();
        Assert.Equal(burns, lamp.Enabled);
    }

    [Fact]
    public void OnlyTaggedPointLightsPresentAtTheStartAreManaged()
    {
        Light spot = null!, untagged = null!, late = null!;
        var lamps = new List<Light>();
        SceneObject player = null!;
        using var host = HeadlessHost.Build(w =>
        {
            player = w.Object("Player", Vector3.Zero).Tagged("Player");
            // The lamps hang at height 2 and at z = 0, 10, 20 and 30. From the player at the
            // origin the first three are 2, 10.2 and 20.1 units away, so only the first two are
            // within 15.
            for (int i = 0; i < 4; i++)
                lamps.Add(w.Object($"Lamp {i}", new Vector3(0, 2, i * 10)).Tagged("LuzTunel").With<Light>().GetComponent<Light>()!);
            // The spot lamp has the right tag but the wrong type, and the work lamp has the right
            // type but no tag. Both stand about 100 units off, where a managed lamp would be
            // switched off.
            spot = w.Object("Spot", new Vector3(0, 2, 100)).Tagged("LuzTunel").With<Light>(l => l.Type = LightType.Spot).GetComponent<Light>()!;
            untagged = w.Object("Work lamp", new Vector3(0, 2, 100)).With<Light>().GetComponent<Light>()!;
            w.Object("Lamps").With<LightManagerPro>();
        });
        // The count is already logged when the build returns, before any step, and it leaves out
        // the spot lamp and the untagged one.
        Assert.True(host.Log.Contains("Sistema de optimización: Se encontraron 4 luces.", LogLevel.Information));
        // This lamp matches in tag and type but arrives after the count, so the manager does not
        // know it.
        late = host.World.Object("Late lamp", new Vector3(0, 2, 100)).Tagged("LuzTunel").With<Light>().GetComponent<Light>()!;
        // One managed lamp is destroyed before the first step, and the manager must still handle
        // the remaining three.
        host.World.Destroy(lamps[3].Object);
        host.Step();

        Assert.Equal([true, true, false], lamps.Take(3).Select(l => l.Enabled));
        Assert.True(spot.Enabled && untagged.Enabled && late.Enabled, "far away, but not the manager's");

        // From z = 24 the distances become 24.1, 14.1 and 4.5, so the first lamp goes out and the
        // third comes on.
        player.Node.Position = new Vector3(0, 0, 24);
        host.Step();
        Assert.Equal([false, true, true], lamps.Take(3).Select(l => l.Enabled));
    }

    /// <summary>
    /// No object carries the player tag, so there is no distance to measure. The lamp is 100 units
    /// from the origin and stays lit.
    /// </summary>
    [Fact]
    public void WithNoPlayerTheLampsAreLeftAsTheyAre()
    {
        Light lamp = null!;
        using var host = HeadlessHost.Build(w =>
        {
            lamp = w.Object("Lamp", new Vector3(0, 0, 100)).Tagged("LuzTunel").With<Light>().GetComponent<Light>()!;
            w.Object("Lamps").With<LightManagerPro>();
        });
        host.Step(3);
        Assert.True(lamp.Enabled);
    }
}

public class ScareTriggerTests
{
    private const float Step = 0.02f;

    /// <summary>A trigger volume at z = 5 and a walker that crosses it on its own kinematic body.</summary>
    private sealed class Corridor : IDisposable
    {
        public required HeadlessHost Host;
        public required SceneObject Trigger, Walker, Old, New, Shadow, Voices;
        public required AudioSource Sound;
        public int Plays => Sound.IsPlaying ? 1 : 0;
        public void Dispose() => Host.Dispose();

        /// <summary>
        /// The walker is first put 5 units away from the trigger and stepped there, then placed at
        /// its centre. Starting outside makes a second call count as a new entry. Afterwards the
        /// walker is still standing inside the volume.
        /// </summary>
        public void Cross()
        {
            Walker.Node.Position = new Vector3(0, 1, 0);
            Host.Step(3, Step);
            Walker.Node.Position = new Vector3(0, 1, 5);
            Host.Step(3, Step);
        }
    }

    /// <summary>
    /// The kind is the type name of the trigger component to attach. The world is the same for all
    /// of them: the old mine and the shadow present, the new mine and the voices off, and the sound
    /// stopped.
    /// </summary>
    private static Corridor Build(string kind, string walkerTag)
    {
        SceneObject trigger = null!, walker = null!, oldMine = null!, newMine = null!, shadow = null!, voices = null!;
        AudioSource sound = null!;
        var host = HeadlessHost.Build(w =>
        {
            oldMine = w.Object("Old mine");
            newMine = w.Object("New mine").Inactive();
            shadow = w.Object("Shadow");
            voices = w.Object("Voices").Inactive();
            // The tone lasts 5 seconds while a crossing takes 0.12, so a sound that has been
            // started is still playing when it is checked.
            sound = w.Object("Sound").AddComponent(new AudioSource { PlayOnCreated = false, Clip = Synth.Clip("beep", Synth.Tone(Waveform.Sine, 440, 5f)) });
            trigger = w.Object("Trigger", new Vector3(0, 1, 5)).With<BoxCollider>(c => { c.Size = new Vector3(3, 2, 1); c.IsTrigger = true; });
            // A name that matches none of the listed ones falls through to triggerpasos.
            Component c = kind switch
            {
                nameof(DestroyShadow) => new DestroyShadow { static1 = sound, shadow = shadow },
                nameof(newoldmine) => new newoldmine { oldmine = oldMine, newmine = newMine },
                nameof(screamtrigger) => new screamtrigger { pss = sound, oldmine = oldMine, newmine = newMine },
                nameof(scriptaudio) => new scriptaudio { audiovoces = voices },
                _ => new triggerpasos { pasos = sound },
            };
            trigger.AddComponent(c);
            walker = w.Object("Walker", new Vector3(0, 1, 0)).Tagged(walkerTag).With<Rigidbody>(b => b.IsKinematic = true)
                .With<CapsuleCollider>(c => { c.Radius = 0.3f; c.Height = 1.6f; });
        });
        return new Corridor { Host = host, Trigger = trigger, Walker = walker, Old = oldMine, New = newMine, Shadow = shadow, Voices = voices, Sound = sound };
    }

    /// <summary>What a trigger has done so far, in one line.</summary>
    private static string Done(Corridor c) =>
        $"trigger {(c.Trigger.IsDestroyed ? "gone" : "there")}, sound {(c.Sound.IsPlaying ? "playing" : "silent")}, " +
        $"old {(c.Old.ActiveSelf ? "on" : "off")}, new {(c.New.ActiveSelf ? "on" : "off")}, " +
        $"shadow {(c.Shadow.IsDestroyed ? "gone" : "there")}, voices {(c.Voices.ActiveSelf ? "on" : "off")}";

    [Theory]
    [InlineData(nameof(DestroyShadow), "trigger gone, sound playing, old on, new off, shadow gone, voices off")]
    [InlineData(nameof(newoldmine), "trigger gone, sound silent, old off, new on, shadow there, voices off")]
    [InlineData(nameof(screamtrigger), "trigger gone, sound playing, old off, new on, shadow there, voices off")]
    [InlineData(nameof(scriptaudio), "trigger there, sound silent, old on, new off, shadow there, voices on")]
    [InlineData(nameof(triggerpasos), "trigger gone, sound playing, old on, new off, shadow there, voices off")]
    public void EachScareDoesItsStepsWhenThePlayerWalksIn(string kind, string expected)
    {
        using var c = Build(kind, "Player");
        // Two steps with the walker outside show that nothing goes off by itself.
        c.Host.Step(2, Step);
        Assert.Equal("trigger there, sound silent, old on, new off, shadow there, voices off", Done(c));
        c.Cross();
        Assert.Equal(expected, Done(c));
    }

    /// <summary>
    /// The walker makes the same crossing without the player's tag, and the world must read exactly
    /// as it did at the start.
    /// </summary>
    [Theory]
    [InlineData(nameof(DestroyShadow))]
    [InlineData(nameof(screamtrigger))]
    [InlineData(nameof(scriptaudio))]
    [InlineData(nameof(triggerpasos))]
    public void AnythingButThePlayerIsIgnored(string kind)
    {
        using var c = Build(kind, "Untagged");
        c.Cross();
        Assert.Equal("trigger there, sound silent, old on, new off, shadow there, voices off", Done(c));
    }

    /// <summary>
    /// The first crossing fires the trigger. Its effects are then undone by hand, so a change seen
    /// after the second crossing can come only from a new firing. The triggers that destroyed
    /// themselves have nothing left to fire.
    /// </summary>
    [Theory]
    [InlineData(nameof(scriptaudio), true)]
    [InlineData(nameof(triggerpasos), false)]
    [InlineData(nameof(screamtrigger), false)]
    public void OnlyTheVoicesComeBackOnEveryEntry(string kind, bool again)
    {
        using var c = Build(kind, "Player");
        c.Cross();
        c.Sound.Stop();
        c.Voices.SetActive(false);
        c.Old.SetActive(true);
        c.New.SetActive(false);
        c.Cross();
        // One sign is enough: the sound playing, the voices on or the old mine switched off.
        bool firedAgain = c.Sound.IsPlaying || c.Voices.ActiveSelf || !c.Old.ActiveSelf;
        Assert.Equal(again, firedAgain);
    }
}
