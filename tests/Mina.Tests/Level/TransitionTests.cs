/*
 * Drives the scripts that move the player or change scene behind a black screen. With builds a
 * level holding one such script, wires its fields, lets the test override them and brings the
 * player within reach; PressAndWatch then presses the action button and samples the fade's alpha
 * frame by frame. The tests compare when the screen turns black, when the player moves and what is
 * logged in between. They also pin down where the scripts differ, such as the alpha on the press
 * frame, repeated presses and missing references.
 */
using Mina.Scenes;

namespace Mina.Tests.Level;

public class TransitionTests
{
    /// <summary>
    /// The player starts near x = 0, so the tests take an x above 9 as proof that the move has
    /// happened.
    /// </summary>
    private static readonly Vector3 Far = new(10, 1, 10);

    /// <summary>A level with one transition script in front of the player: trigger volumes 3 units
    /// ahead, the distance door 2 units ahead, the looked-at door right before the eyes. Each moves the
    /// player to <see cref="Far"/>, turned to face +x.</summary>
    private static LevelFixture With(string member, out Component script, Action<Component>? set = null, bool ads = false)
    {
        // An out parameter cannot be captured by a lambda, so the build callback fills this local
        // and it is copied to script afterwards.
        Component made = null!;
        var f = LevelFixture.Build(p =>
        {
            var w = p.World;
            var dest = w.Object("Destino", Far).Rotated(0, 90, 0);
            var prompt = LevelKit.Prompt(w, member);
            SceneObject Volume() => LevelKit.Volume(w, member, new Vector3(0, 1, 3), new Vector3(3, 3, 3));
            // The pattern "is var _" matches anything, so each conditional always yields the
            // component taken from the out variable. It only serves to turn a chained call that
            // returns something else into an expression of the component's type.
            made = member switch
            {
                nameof(gonextscene) => Volume().With<gonextscene>(out var g, c =>
                {
                    c.interactText = prompt.Object; c.fadeImage = p.Fade; c.firstpersoncontroller = p.Rig.Controller; c.teleportDestination = dest.Node;
                }) is var _ ? g : null!,
                nameof(escapar) => Volume().With<escapar>(out var e, c =>
                {
                    c.interactText = prompt; c.fadeImage = p.Fade; c.teleportDestination = dest.Node; c.player = p.Rig.Player.Node;
                }) is var _ ? e : null!,
                nameof(Exitnigaplace) => Volume().With<Exitnigaplace>(out var x, c =>
                {
                    c.interactText = prompt; c.fadeImage = p.Fade; c.destino = dest.Node;
                    c.oldtrigger = w.Object("Viejo"); c.newtrigger = w.Object("Nuevo").Inactive();
                    c.Crawlingsfx = w.Object("Gateo").With<AudioSource>(out var sfx, s => s.PlayOnCreated = false) is var _ ? sfx : null;
                }) is var _ ? x : null!,
                nameof(NextLevel) => Volume().With<NextLevel>(out var n, c =>
                {
                    c.interactText = prompt; c.fadeImage = p.Fade; c.destino = dest.Node;
                }) is var _ ? n : null!,
                nameof(triggeledder) => Volume().With<triggeledder>(out var t, c =>
                {
                    // No image of its own: it finds the shared one by name.
                    c.interactText = prompt; c.teleportDestination = dest.Node;
                }) is var _ ? t : null!,
                nameof(DoorTrigger) => Volume().With<DoorTrigger>(out var d, c =>
                {
                    // This script takes a bare position where the others take a node, so it has no
                    // facing to apply; a later test checks that the player's rotation stays as it
                    // was.
                    c.interactText = prompt; c.blackScreen = p.Fade; c.teleportPosition = Far; c.key = w.Object("Llave");
                }) is var _ ? d : null!,
                nameof(DoorInteraction11) => w.Object(member, new Vector3(0, 1, 2)).With<DoorInteraction11>(out var d11, c =>
                {
                    c.interactText = prompt; c.fadeImage = p.Fade; c.player = p.Rig.Player.Node; c.key = w.Object("Llave");
                    c.useTeleport = true; c.teleportDestination = dest.Node;
                }) is var _ ? d11 : null!,
                nameof(DoorInteraction) => w.Object(member, new Vector3(0, 1.65f, 1.5f)).With<BoxCollider>(b => b.Size = new Vector3(2, 1, 0.2f))
                    .With<DoorInteraction>(out var di, c =>
                    {
                        c.interactText = prompt; c.fadeImage = p.Fade; c.playerCamera = p.Rig.Camera; c.playerTransform = p.Rig.Player.Node;
                        c.teleportTarget = dest.Node; c.waterplane = w.Object("Agua").Inactive();
                    }) is var _ ? di : null!,
                nameof(TriggerSceneChange) => Volume().With<TriggerSceneChange>(out var s, c =>
                {
                    // This script shows its prompt by enabling the label, so the label's object
                    // must already be active. It also gets a black screen of its own, which is why
                    // its test passes that image to PressAndWatch.
                    prompt.Object.SetActive(true);
                    c.interactText = prompt; c.blackScreen = LevelKit.ExtraFadeImage(w, "Pantalla negra"); c.nextSceneName = "Test";
                }) is var _ ? s : null!,
                _ => throw new ArgumentException(member),
            };
            // Runs after the default wiring and still inside the build, so a test can replace or
            // clear a field before the level takes its first step.
            set?.Invoke(made);
        }, ads: ads);
        script = made;
        // Trigger volumes need the player to walk in. The two doors are already within reach from
        // the start, so a few frames are enough for them to notice the player.
        if (member is not (nameof(DoorInteraction) or nameof(DoorInteraction11))) f.WalkTo(3f);
        else f.Step(5);
        return f;
    }

    /// <summary>Presses and lets go, returning the fade image's alpha at the end of each frame from
    /// the press frame until <paramref name="frames"/> have passed.</summary>
    private static List<float> PressAndWatch(LevelFixture f, int frames, Image? image = null)
    {
        image ??= f.Fade;
        var alphas = new List<float>();
        // The button is down for exactly one frame, and index 0 of the result is that frame. Index
        // i is therefore i / 60 s after the press.
        f.Input.VirtualButton("Action", true);
        f.Step();
        alphas.Add(image.Color.W);
        f.Input.VirtualButton("Action", false);
        for (int i = 1; i < frames; i++) { f.Step(); alphas.Add(image.Color.W); }
        return alphas;
    }

    [Theory]
    // member, alpha on the press frame (advance-then-set shows a frame of progress), seconds to full black
    [InlineData(nameof(gonextscene), 1f / 60f, 1f)]
    [InlineData(nameof(escapar), 1f / 60f, 1f)]
    [InlineData(nameof(Exitnigaplace), 1f / 60f, 1f)]
    [InlineData(nameof(NextLevel), 1f / 60f, 1f)]
    [InlineData(nameof(DoorInteraction11), 1f / 60f, 1f)]
    [InlineData(nameof(triggeledder), 0f, 1.5f)]
    [InlineData(nameof(DoorTrigger), 0f, 1f)]
    [InlineData(nameof(DoorInteraction), 0f, 0.3f)]
    public void Each_fade_starts_by_its_step_order_reaches_black_in_its_time_and_clears(string member, float first, float toBlack)
    {
        using var f = With(member, out _);
        // A script that never armed would ignore the press and fail later with a misleading
        // message about the fade.
        Assert.True(f.ButtonShown, "the script did not arm");
        var alphas = PressAndWatch(f, 60 * 5);
        Assert.Equal(first, alphas[0], 5);
        int black = alphas.IndexOf(1f);
        Assert.True(black >= 0, "never reached full black");
        // Allows 2.5 frames early and 1.5 late. For a 1 s fade black must come at frame 58 to 61,
        // for the 0.3 s door at frame 16 to 19.
        Assert.InRange(black / 60f, toBlack - 2.5f / 60f, toBlack + 1.5f / 60f);
        for (int i = 1; i <= black; i++) Assert.True(alphas[i] >= alphas[i - 1], $"frame {i} went back");
        Assert.Equal(0f, alphas[^1]);
        Assert.False(f.ButtonShown);
    }

    [Theory]
    // fade image preset to 0.5 before the press, all durations 0: the end value at once, or nothing set
    [InlineData(nameof(gonextscene), 0f)]
    [InlineData(nameof(NextLevel), 0f)]
    [InlineData(nameof(Exitnigaplace), 0.5f)]
    [InlineData(nameof(DoorInteraction11), 0.5f)]
    public void A_fade_of_no_time_sets_its_end_at_once_except_where_nothing_follows_the_last_step(string member, float after)
    {
        using var f = With(member, out var script, c =>
        {
            switch (c)
            {
                case gonextscene g: g.fadeDuration = 0; break;
                case NextLevel n: n.fadeDuration = 0; break;
                case Exitnigaplace x: x.fadeDuration = 0; break;
                case DoorInteraction11 d: d.fadeDuration = 0; break;
            }
        });
        // A value that neither end of a fade would produce, so finding 0.5 afterwards means that
        // no fade step wrote to the image, while 0 means that the closing fade set its end value.
        f.Fade.Alpha = 0.5f;
        var alphas = PressAndWatch(f, 1);
        Assert.Equal(after, alphas[0]);
        // The move happened within the press frame too.
        Assert.Equal(Far.X, f.Player.Node.Position.X, 3);
    }

    [Fact]
    public void DoorTrigger_fades_from_where_the_screen_stands_and_says_so_last_after_three_seconds()
    {
        using var f = With(nameof(DoorTrigger), out var script);
        // Starting at 0.4 shows that the fade runs from the current alpha. The press frame must
        // still read 0.4, as this script shows no progress on it.
        f.Fade.Color = new Vector4(0, 0, 0, 0.4f);
        var rotation = f.Player.Node.Rotation;
        const string line = "¡Interacción completada y teletransportación!";
        bool movedBeforeLine = false;
        // Samples the state at the moment the line is written, because checking after the frame
        // could not tell whether the move and the closing fade came before the line or after it.
        f.Log.Written += e => { if (e.Text == line) movedBeforeLine = f.Player.Node.Position.X > 9f && f.Alpha == 0f; };
        var alphas = PressAndWatch(f, 1);
        Assert.Equal(0.4f, alphas[0]);
        double start = f.World.Time.Time;
        // The limit of 400 frames, about 6.7 s, makes a missing line fail the test instead of
        // hanging it.
        Assert.True(f.Host.StepUntil(() => f.Log.Contains(line), 400));
        Assert.InRange(f.World.Time.Time - start, 2.95, 3.1);
        Assert.True(movedBeforeLine);
        Assert.Equal(rotation, f.Player.Node.Rotation);
        // Passes when the key is inactive and also when it can no longer be found.
        Assert.False(f.World.Find("Llave")?.ActiveSelf ?? false);
        // It stays armed for another go.
        Assert.False(script.IsDestroyed);
    }

    [Fact]
    public void DoorInteraction_moves_at_full_black_on_a_kinematic_body_and_fades_back_a_frame_later()
    {
        using var f = With(nameof(DoorInteraction), out var script);
        var door = (DoorInteraction)script;
        Assert.True(door.IsLookingAtDoor);
        var alphas = new List<float>();
        var kinematic = new List<bool>();
        int movedAt = -1;
        f.Input.VirtualButton("Action", true);
        for (int i = 0; i < 60; i++)
        {
            // Alpha, body state and position are all sampled after the same step, so one index
            // means the same frame in both lists and in movedAt.
            f.Step();
            f.Input.VirtualButton("Action", false);
            alphas.Add(f.Alpha);
            kinematic.Add(f.Rig.Body.IsKinematic);
            if (movedAt < 0 && f.Player.Node.Position.X > 9f) movedAt = i;
        }
        Assert.True(movedAt > 0, "the player was not moved");
        // Frames 17 to 19, around the 18 frames that a 0.3 s fade takes.
        Assert.InRange(movedAt / 60f, 0.28f, 0.32f);
        Assert.Equal(1f, alphas[movedAt]);
        // Black holds on the move frame and the next one, and the screen starts to clear on the
        // one after that.
        Assert.Equal(1f, alphas[movedAt + 1]);
        Assert.True(alphas[movedAt + 2] < 1f);
        // The body is kinematic from the press frame and still so while the screen clears; it must
        // be released by the last sampled frame.
        Assert.True(kinematic[0] && kinematic[movedAt + 5]);
        Assert.False(kinematic[^1]);
        Assert.False(door.IsTransitioning);
        Assert.Equal(90f, f.Player.Node.EulerAngles.Y, 1);
        Assert.True(f.World.Find("Agua") != null);
    }

    [Fact]
    public void escapar_switched_on_while_the_player_stands_inside_shows_the_prompt_and_the_button()
    {
        // The script is disabled before the player walks in, yet PlayerInRange becomes true.
        // Entering is thus tracked while it is off, and enabling it has to catch up with the
        // prompt and button.
        using var f = With(nameof(escapar), out var script, c => c.Enabled = false);
        var e = (escapar)script;
        Assert.True(e.PlayerInRange);
        Assert.False(f.ButtonShown || e.interactText!.Object.ActiveSelf);
        e.Enabled = true;
        Assert.True(f.ButtonShown && e.interactText!.Object.ActiveSelf);

        // A second press while it runs is ignored; once done it can be used again.
        f.Press();
        Assert.True(e.IsTeleporting);
        // The first press is still running here. The checks after 3 s show that the move completed
        // and the script is ready for use again.
        f.Press();
        f.Seconds(3f);
        Assert.False(e.IsTeleporting);
        Assert.Equal(Far.X, f.Player.Node.Position.X, 2);
        Assert.False(e.IsDestroyed);
    }

    [Theory]
    [InlineData("Test", true)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void TriggerSceneChange_is_black_at_once_ignores_a_second_press_and_loads_five_seconds_on(string? scene, bool loads)
    {
        using var f = With(nameof(TriggerSceneChange), out var script, c => ((TriggerSceneChange)c).nextSceneName = scene);
        var t = (TriggerSceneChange)script;
        // Inactive until the press, so its alpha matters only once its object is switched on.
        var black = t.blackScreen!;
        Assert.False(black.Object.ActiveSelf);
        // Shown by switching the label on; its object stays on throughout.
        Assert.True(t.interactText!.Enabled && t.interactText.Object.ActiveSelf);
        int loadsBefore = f.World.Scenes.LoadCount;
        var alphas = PressAndWatch(f, 1, black);
        Assert.Equal(1f, alphas[0]);
        Assert.True(t.Interacted);
        Assert.False(t.interactText.Enabled);
        Assert.True(t.interactText.Object.ActiveSelf);
        f.Seconds(2f);
        // About 2 s into the wait. Had this press restarted the countdown, the load would come
        // near 7 s and miss the check just after 5 s.
        f.Press();
        f.Seconds(2.9f);
        Assert.Equal(loadsBefore, f.World.Scenes.LoadCount);
        f.Seconds(0.2f);
        Assert.Equal(loadsBefore + (loads ? 1 : 0), f.World.Scenes.LoadCount);
        if (!loads)
        {
            // Reaches well past the time at which a wait restarted by the second press would end,
            // so a late load would be caught too. Without a scene name the screen simply stays
            // black.
            f.Seconds(5f);
            Assert.Equal(loadsBefore, f.World.Scenes.LoadCount);
            Assert.True(black.Object.ActiveSelf && black.Color.W == 1f);
        }
    }

    [Theory]
    // member, whether the player has already moved when the ad is asked for
    [InlineData(nameof(gonextscene), false)]
    [InlineData(nameof(escapar), false)]
    [InlineData(nameof(triggeledder), true)]
    public void The_interstitial_is_asked_for_at_full_black(string member, bool movedFirst)
    {
        using var f = With(member, out _, ads: true);
        var seen = new List<(float alpha, bool moved)>();
        f.Log.Written += e =>
        {
            // Either ad line counts as the request. Alpha and position are read while the line is
            // being written, so they belong to that instant and not to the end of the frame.
            if (e.Text is "AD is not Ready" or "Interstitial Ad Showed!!") seen.Add((f.Alpha, f.Player.Node.Position.X > 9f));
        };
        PressAndWatch(f, 60 * 4);
        // Comparing the whole list also demands that the request is made exactly once.
        Assert.Equal(new[] { (1f, movedFirst) }, seen);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void gonextscene_freezes_the_player_until_the_move_and_never_leaves_it_frozen(bool destination)
    {
        using var f = With(nameof(gonextscene), out var script, c => { if (!destination) ((gonextscene)c).teleportDestination = null; });
        var fpc = f.Rig.Controller;
        var alphas = PressAndWatch(f, 30);
        // Half a second in, the screen is still darkening and the player must be able neither to
        // walk nor to jump.
        Assert.False(fpc.playerCanMove || fpc.enableJump);
        f.Seconds(2.5f);
        // Control comes back with or without a destination; a script that released the player only
        // after a successful move would fail the second case.
        Assert.True(fpc.playerCanMove && fpc.enableJump);
        Assert.Equal(destination, f.Player.Node.Position.X > 9f);
        Assert.Equal(!destination, f.Log.Contains("gonextscene on 'gonextscene': teleportDestination is not set; the player stays where it is", LogLevel.Warning));
        Assert.False(script.Object.ActiveSelf);
        Assert.Equal(0f, f.Alpha);
    }

    [Fact]
    public void triggeledder_without_a_destination_warns_and_still_fades_back_and_goes()
    {
        using var f = With(nameof(triggeledder), out var script, c => ((triggeledder)c).teleportDestination = null);
        PressAndWatch(f, 60 * 4);
        Assert.True(f.Log.Contains("No se asignó una posición de teletransporte.", LogLevel.Warning));
        // The script is gone after one use even when nobody was moved, unlike DoorTrigger and
        // escapar, which stay.
        Assert.True(script.IsDestroyed);
        Assert.Equal(0f, f.Alpha);
    }

    [Fact]
    public void DoorInteraction11_without_teleport_keeps_the_prompt_but_hides_the_button_until_the_player_comes_back()
    {
        using var f = With(nameof(DoorInteraction11), out var script, c => ((DoorInteraction11)c).useTeleport = false);
        var d = (DoorInteraction11)script;
        // At 150 frames, 2.5 s, the sequence has gone to black and cleared again. The key is used
        // up although no teleport takes place.
        var alphas = PressAndWatch(f, 150);
        Assert.Contains(1f, alphas);
        Assert.Equal(0f, alphas[^1]);
        Assert.False(f.World.Find("Llave")?.ActiveSelf ?? false);
        Assert.True(d.interactText!.Object.ActiveSelf);
        Assert.False(f.ButtonShown);
        Assert.True(f.Player.Node.Position.X < 1f);
        // Walking away and back is what arms the door again: leaving hides the prompt that stayed
        // up, and returning brings back the button.
        f.WalkTo(-2f);
        Assert.False(d.interactText.Object.ActiveSelf);
        f.WalkTo(0f);
        Assert.True(f.ButtonShown);
    }

    [Fact]
    public void An_unguarded_door_pressed_again_mid_transition_runs_it_twice()
    {
        using var f = With(nameof(DoorTrigger), out _);
        const string line = "¡Interacción completada y teletransportación!";
        f.Press();
        f.Seconds(0.5f);
        f.Press();
        // Each run ends about 3 s after its own press. The runs start half a second apart, so both
        // have finished by about 3.7 s and each has logged its line.
        f.Seconds(3.2f);
        Assert.Equal(2, f.Count(line));
        Assert.Equal(0f, f.Alpha);
    }

    [Theory]
    // member without its fade image, seconds until the player has moved, whether that is reported
    [InlineData(nameof(NextLevel), 0f, false)]
    [InlineData(nameof(gonextscene), 1f, false)]
    [InlineData(nameof(escapar), 1.5f, true)]
    [InlineData(nameof(Exitnigaplace), 1f, true)]
    public void Without_a_fade_image_each_still_moves_the_player_in_its_time(string member, float seconds, bool reported)
    {
        using var f = With(member, out var script, c =>
        {
            switch (c)
            {
                case NextLevel n: n.fadeImage = null; break;
                case gonextscene g: g.fadeImage = null; break;
                case escapar e: e.fadeImage = null; break;
                case Exitnigaplace x: x.fadeImage = null; break;
            }
        });
        f.Input.VirtualButton("Action", true);
        f.Step();
        f.Input.VirtualButton("Action", false);
        // Steps back by one frame so that the time is measured from the start of the press frame,
        // which matters for the script that moves at 0 s.
        double start = f.World.Time.Time - LevelFixture.Frame;
        Assert.True(f.Host.StepUntil(() => f.Player.Node.Position.X > 9f, 200));
        // The script must keep its usual timing without an image, with three frames of slack, and
        // not move the player early.
        Assert.InRange(f.World.Time.Time - start, seconds, seconds + 3f / 60f);
        Assert.Equal(reported, f.Log.Contains($"{member} on '{member}': fadeImage is not set", LogLevel.Error));
        // The shared image exists in the level but was not given to the script, so it must stay
        // clear.
        Assert.Equal(0f, f.Alpha);
    }
}
