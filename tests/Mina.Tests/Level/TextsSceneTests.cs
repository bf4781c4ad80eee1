/*
 * Plays the "Texts" scene from its real build list, acting only through clicks and keys at the
 * places a player would use. Start loads the scene, Seconds lets its timed sequences run, and
 * ClickOn finds an object by name and clicks where it is drawn. The tests depend on the scene's
 * timing: the opening overlay blocks the buttons at first, so those that use the menu wait 7.5
 * seconds before clicking.
 */
using Mina.Scenes;
using Mina.Tests.Ui;

namespace Mina.Tests.Level;

/// <summary>The "Texts" board played with the mouse and keys only.</summary>
public class TextsSceneTests
{
    private static HeadlessHost Start() => HeadlessHost.Start(BuildList.All, TextsScene.Name, new WorldOptions { Bindings = DefaultBindings.Create() });

    /// <summary>
    /// The object must exist, as a null from Find is not handled here.
    /// </summary>
    private static Vector2 CenterOf(World w, string name) => RectTransform.Of(w.Find(name)!).GetScreenRect().Center;

    /// <summary>
    /// Clicks a point on the screen and does not call the button, so anything lying over it can
    /// take the click, as the opening overlay does.
    /// </summary>
    private static void ClickOn(HeadlessHost host, string name)
    {
        var c = CenterOf(host.World, name);
        host.Click(c.X, c.Y);
    }

    /// <summary>
    /// At 2 seconds the overlay is fully opaque and the click must have no effect; at 7.5 seconds
    /// the same click opens the note.
    /// </summary>
    [Fact]
    public void The_menu_buttons_wait_behind_the_overlay_until_the_opening_is_over()
    {
        using var host = Start();
        host.Seconds(2f);
        Assert.Equal(1f, host.World.Find("Opening Black")!.GetComponent<Image>()!.Color.W);
        ClickOn(host, "Read Note");
        Assert.Null(host.World.Find("Carta"));
        host.Seconds(5.5f);
        ClickOn(host, "Read Note");
        Assert.NotNull(host.World.Find("Carta"));
        Assert.DoesNotContain(host.Log.Entries, e => e.Level == LogLevel.Error);
    }

    /// <summary>
    /// The note sets TimeScale to 0. Frames go on running during the one-second wait, but the typed
    /// line must not grow; once E restores the scale, the line finishes and is cleared within 6
    /// seconds.
    /// </summary>
    [Fact]
    public void Reading_the_note_stops_the_typing_until_e_puts_it_away()
    {
        using var host = Start();
        host.Seconds(7.5f);
        var line = host.World.Find("Dialogue Text")!.GetComponent<TextLabel>()!;
        Assert.NotEqual("", line.Text);
        ClickOn(host, "Read Note");
        Assert.Equal(0f, host.World.Time.TimeScale);
        string frozen = line.Text;
        host.Seconds(1f);
        Assert.Equal(frozen, line.Text);

        host.Input.Tap(Key.E);
        host.Step(2);
        Assert.Equal(1f, host.World.Time.TimeScale);
        Assert.Null(host.World.Find("Carta"));
        host.Seconds(6f);
        Assert.Equal("", line.Text);
    }

    /// <summary>
    /// The start button removes the board and its camera, brings in the player and asks for an ad.
    /// The ad has to be closed before the pointer is locked and the walk can begin.
    /// </summary>
    [Fact]
    public void Empezar_hands_over_to_the_player_who_finds_the_objective_a_few_steps_on()
    {
        using var host = Start();
        host.Seconds(7.5f);
        ClickOn(host, "Start");
        host.Step();
        Assert.NotNull(host.World.Find("Player"));
        Assert.Null(host.World.Find("Board"));
        Assert.Null(host.World.Find("Menu Camera"));
        Assert.Equal(1, host.Log.Count("Iniciando versión móvil y mostrando anuncio...", LogLevel.Information));

        // The interstitial the start button asked for is closed as a player would.
        var ad = host.World.Ads.Overlay;
        Assert.NotNull(ad);
        // The ad cannot be closed at once, so frames run until it can, 900 at most.
        Assert.True(host.StepUntil(() => ad.CanClose, 900));
        var close = AdOverlay.CloseButtonRect(host.World.Display.Width, host.World.Display.Height);
        host.Click(close.X + close.Width / 2, close.Y + close.Height / 2);
        Assert.Null(host.World.Ads.Overlay);
        Assert.True(host.World.Input.PointerLocked);

        Assert.Null(host.World.Find("Objetivo"));
        // W stays held over the frames that follow, so the player walks until the trigger shows
        // the objective, within 300 frames.
        host.Input.Hold(Key.W);
        Assert.True(host.StepUntil(() => host.World.Find("Objetivo") != null, 300));
        Assert.Equal(1, host.Log.Count("El player entró al trigger", LogLevel.Information));
    }

    /// <summary>
    /// The button is absent at 8 seconds and present at 11.5, with the first closing text fully
    /// visible. The load count is compared because the scene's name alone would be the same without
    /// a reload.
    /// </summary>
    [Fact]
    public void The_closing_texts_bring_a_button_that_starts_the_board_again()
    {
        using var host = Start();
        host.Seconds(8f);
        Assert.Null(host.World.Find("Again"));
        host.Seconds(3.5f);
        Assert.Equal(1f, host.World.Find("Closing 1")!.GetComponent<TextLabel>()!.Alpha);
        int loads = host.World.Scenes.LoadCount;
        ClickOn(host, "Again");
        Assert.Equal(loads + 1, host.World.Scenes.LoadCount);
        Assert.Equal(TextsScene.Name, host.World.ActiveScene!.Name);
    }

    /// <summary>
    /// The black starts above 0.9, is about half gone after 2 seconds and has cleared by 4.2. The
    /// turntable must stay still until then, so its animator is checked both halfway and at the
    /// end.
    /// </summary>
    [Fact]
    public void The_cellar_clears_from_black_then_an_ad_is_asked_for_and_the_turntable_turns()
    {
        using var host = Start();
        host.Seconds(7.5f);
        ClickOn(host, "Fade And Ad");
        var black = host.World.Find("Cellar Black")!.GetComponent<Image>()!;
        var spin = host.World.Find("Turntable")!.GetComponent<Animator>()!;
        Assert.True(black.Color.W > 0.9f);
        host.Seconds(2f);
        Assert.InRange(black.Color.W, 0.3f, 0.7f);
        Assert.False(spin.Enabled);
        host.Seconds(2.2f);
        Assert.Equal(0f, black.Color.W);
        Assert.True(spin.Enabled);
        Assert.Equal(1, host.Log.Entries.Count(e => e.Text is "Interstitial Ad Showed!!" or "AD is not Ready"));
    }
}
