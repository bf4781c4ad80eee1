/*
 * Drives the forest headless through ForestDriver and checks what the pause panel does to the
 * clock, the pointer, the player and the saved settings. Forest starts the scene on its waking
 * view, and Up goes on from there until the player stands, the state in which Escape pauses. Each
 * test owns the host it gets back and disposes it through a discarded using variable. The tests
 * read TimeScale and PointerLocked from the host's world, while keys, clicks and pointer moves go
 * in through the driver.
 */
using Mina.Scenes;

namespace Mina.Tests.Game;

/// <summary>Escape in a level: the game stops behind the panel and goes on as it was.</summary>
public class PausePanelTests
{
    /// <summary>The forest started on the path, up and walking, its pointer captured.</summary>
    private static (HeadlessHost host, ForestDriver play) Forest(string? prefs = null)
    {
        // The prefs path is handed on as given, so two hosts started with the same path share one
        // settings file.
        var host = HeadlessHost.Start(ForestPlaythroughTests.Scenes(), ForestScene.Name,
            new WorldOptions { Bindings = DefaultBindings.Create(), PrefsPath = prefs, Offline = false });
        var play = new ForestDriver(host);
        play.Step(2);
        return (host, play);
    }

    /// <summary>
    /// Past the waking view: waits 3.6 s, then clicks Levantarse. Tests that pause need this one,
    /// since Escape is ignored before the player is up.
    /// </summary>
    private static (HeadlessHost host, ForestDriver play) Up(string? prefs = null)
    {
        var (host, play) = Forest(prefs);
        play.Seconds(3.6f);
        play.Click("Levantarse");
        play.Step(2);
        return (host, play);
    }

    private static PausePanel Panel(HeadlessHost host) => host.World.FindComponent<PausePanel>()!;

    [Fact]
    public void Escape_stops_the_game_and_frees_the_pointer_and_continuar_goes_on_where_it_was()
    {
        var (host, play) = Up();
        using var _ = host;
        play.Input.Hold(Key.W);
        play.Seconds(1f);
        play.Tap(Key.Escape);
        var pause = Panel(host);
        Assert.True(pause.IsPaused);
        Assert.True(play.Find(LevelKit.PauseCanvasName)!.ActiveSelf);
        Assert.False(host.World.Input.PointerLocked);
        Assert.True(host.World.Input.PointerVisible);
        Assert.Equal(0f, host.World.Time.TimeScale);

        // W still held, the mouse moved and E pressed behind the panel: nothing moves, nothing acts.
        var at = play.Player.Node.Position;
        // Position and yaw are taken after the pause has begun, so the exact comparisons below
        // allow no drift at all while W is held and the mouse moves.
        float yaw = play.Player.Node.LocalEulerAngles.Y;
        play.Input.MovePointer(300, 0);
        play.Tap(Key.E);
        play.Seconds(1f);
        Assert.Equal(at, play.Player.Node.Position);
        Assert.Equal(yaw, play.Player.Node.LocalEulerAngles.Y);

        // W is let go before resuming and pressed afresh afterwards, so the walk measured at the
        // end comes from a new key press.
        play.Input.Release(Key.W);
        play.Click("Continuar");
        Assert.False(pause.IsPaused);
        Assert.False(play.Find(LevelKit.PauseCanvasName)!.ActiveSelf);
        Assert.True(host.World.Input.PointerLocked);
        Assert.Equal(1f, host.World.Time.TimeScale);
        play.Input.Hold(Key.W);
        play.Seconds(0.5f);
        Assert.True(Vector3.Distance(at, play.Player.Node.Position) > 0.5f, "the player did not walk on after the pause");
    }

    [Theory]
    [InlineData("click")]
    [InlineData("escape")]
    public void A_click_on_the_view_or_escape_again_resumes_and_the_next_escape_pauses_again(string how)
    {
        var (host, play) = Up();
        using var _ = host;
        // The second round shows that resuming leaves the panel ready: a state left over from the
        // first pause would make the next Escape fail.
        for (int round = 0; round < 2; round++)
        {
            play.Tap(Key.Escape);
            Assert.True(Panel(host).IsPaused, $"round {round}: not paused");
            Assert.False(host.World.Input.PointerLocked);
            if (how == "click")
            {
                // Well away from the panel, on the dimmed view.
                play.Input.PointerAt(60, 600).Hold(PointerButton.Left);
                // A step between press and release gives the game a frame in which the button is
                // down.
                play.Step();
                play.Input.Release(PointerButton.Left);
                play.Step();
            }
            else play.Tap(Key.Escape);
            Assert.False(Panel(host).IsPaused, $"round {round}: still paused");
            Assert.True(host.World.Input.PointerLocked, $"round {round}: the pointer was not captured again");
            // MouseLock keeps its own flag beside the input's PointerLocked, and the two must
            // agree after a resume.
            Assert.True(host.World.FindComponent<MouseLock>()!.isCursorLocked);
        }
    }

    [Fact]
    public void Escape_does_nothing_on_the_waking_view()
    {
        // Forest and not Up: the player has not clicked Levantarse yet.
        var (host, play) = Forest();
        using var _ = host;
        play.Tap(Key.Escape);
        Assert.False(Panel(host).IsPaused);
        Assert.Equal(1f, host.World.Time.TimeScale);
    }

    [Fact]
    public void A_note_closed_behind_the_panel_does_not_set_the_game_going_and_its_stop_comes_back_after()
    {
        var (host, play) = Up();
        using var _ = host;
        // A note stops the time; the player pauses over it.
        host.World.Time.TimeScale = 0f;
        // The clock already stands at 0 when the pause begins, so Continuar must give back that 0
        // and not a fixed 1.
        play.Tap(Key.Escape);
        play.Click("Continuar");
        Assert.Equal(0f, host.World.Time.TimeScale);

        // Paused with the game running; something sets the time going meanwhile (the network back).
        host.World.Time.TimeScale = 1f;
        play.Tap(Key.Escape);
        // Written behind the open panel, this 1 must be back at 0 after one step. The scale was
        // also 1 when the pause began, so Continuar has to end at 1.
        host.World.Time.TimeScale = 1f;
        play.Step();
        Assert.Equal(0f, host.World.Time.TimeScale);
        play.Click("Continuar");
        Assert.Equal(1f, host.World.Time.TimeScale);
    }

    [Fact]
    public void Volume_and_sensitivity_set_on_the_panel_are_there_after_a_restart()
    {
        string dir = Directory.CreateTempSubdirectory("mina-pause").FullName;
        string prefs = Path.Combine(dir, "prefs.json");
        try
        {
            {
                // The block ends this host's life before the next one starts, so the second run
                // can know the settings only from the prefs file.
                var (host, play) = Up(prefs);
                using var _ = host;
                play.Tap(Key.Escape);
                Drag(play, "Volume Slider", 0.25f);
                Drag(play, "Sensitivity Slider", 0.8f);
                Assert.Equal(0.25f, host.World.Audio.MasterVolume, 2);
                float sens = play.Controller.mouseSensitivity;
                // A share of 0.8 gives 0.2 + 0.8 × 5.8 = 4.84, compared to one decimal because the
                // drag lands on a pointer position and not on an exact value.
                Assert.Equal(0.2f + 0.8f * 5.8f, sens, 1);
                play.Click("Continuar");
            }
            {
                var (host, play) = Up(prefs);
                using var _ = host;
                Assert.Equal(0.25f, host.World.Audio.MasterVolume, 2);
                Assert.Equal(0.2f + 0.8f * 5.8f, play.Controller.mouseSensitivity, 1);
                play.Tap(Key.Escape);
                Assert.Equal(0.25f, play.Find("Volume Slider")!.GetComponent<Slider>()!.Value, 2);
                // The kept sensitivity turns the view that much more per pixel.
                play.Click("Continuar");
                float before = play.Player.Node.LocalEulerAngles.Y;
                play.Input.MovePointer(10, 0);
                play.Step();
                // The wrap keeps a turn across north small: from 355° to 5° the plain difference
                // is -350, the turn 10.
                float turned = MathUtil.WrapSigned(play.Player.Node.LocalEulerAngles.Y - before);
                Assert.Equal(10 * InputState.MouseAxisPerPixel * play.Controller.mouseSensitivity, turned, 1);
            }
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void Volver_al_titulo_goes_to_the_first_scene_running()
    {
        var (host, play) = Up();
        using var _ = host;
        play.Tap(Key.Escape);
        // Counted before the click, so that a rise proves a scene was loaded and not just that the
        // panel closed.
        int loads = host.World.Scenes.LoadCount;
        play.Click("Volver al título");
        play.Step();
        Assert.True(host.World.Scenes.LoadCount > loads);
        Assert.Equal(ForestPlaythroughTests.Scenes()[0].Name, host.World.ActiveScene!.Name);
        Assert.Equal(1f, host.World.Time.TimeScale);
        // Leaving by this button skips Continuar, so the clock and the key bindings must be
        // restored on this path as well.
        Assert.True(host.World.VirtualInput.DeviceBindings, "the keys stay cut off after leaving the pause");
    }

    /// <summary>Presses on a slider's track at a share of its width, as a player sets it.</summary>
    private static void Drag(ForestDriver play, string name, float share)
    {
        var r = RectTransform.Of(play.Find(name)!).GetScreenRect();
        // The handle's travel is the track less half its height at each end.
        float inset = r.Height * 0.25f;
        // On a track 200 wide and 20 high the inset is 5, so a share of 0.25 presses at X + 5 +
        // 190 × 0.25 = X + 52.5.
        float x = r.X + inset + (r.Width - 2 * inset) * share;
        play.Input.PointerAt(x, r.Center.Y).Hold(PointerButton.Left);
        play.Step();
        play.Input.Release(PointerButton.Left);
        play.Step();
    }
}
