/*
 * Covers a paper note that freezes game time while it is shown and gives it back when it is closed
 * or removed. Scene() builds the note hidden, and a test opens it by activating the paper, after
 * which a frame lets the script act. From there the tests close it by either button, show it
 * again, or destroy it, and watch TimeScale. Frames keep running while time is stopped, so input
 * and steps still work.
 */
using Mina.Scenes;

namespace Mina.Tests.Level;

public class NoteTests
{
    private sealed record Note(SceneObject Paper, PressEtoExit Script, SceneObject Close, Button CloseButton, AudioSource Sound, TouchControlsLayout.Parts Touch);

    /// <summary>A hidden note with its close button and sound, the on-screen controls, and a routine
    /// that counts game-time seconds.</summary>
    private static HeadlessHost Scene(out Note note)
    {
        // Filled inside the builder and copied out afterwards, since a lambda cannot capture an
        // out parameter.
        Note? n = null;
        var host = HeadlessHost.Build(w =>
        {
            var (touch, _) = LevelKit.Controls(w);
            var canvas = w.Canvas("Note Canvas", 40);
            var paper = canvas.Panel("Carta", UiAnchor.Center, Vector2.Zero, new Vector2(500, 600));
            var close = canvas.Button("Cerrar", "Cerrar", UiAnchor.Bottom, new Vector2(0, 30), new Vector2(180, 50), out var closeButton).Inactive();
            var sound = w.Object("Note Sound").AddComponent(new AudioSource { PlayOnCreated = false, Clip = TextsFixture.Clip("paper", 0.3f) });
            paper.With<PressEtoExit>(out var script, p => { p.carta = paper; p.cartasound = sound; p.exitCanvas = close; });
            closeButton.OnClick.AddSceneListener(script.CerrarNota);
            // Hidden only after the script and its references are set, so that the first
            // activation finds them in place.
            paper.SetActive(false);
            n = new Note(paper, script, close, closeButton, sound, touch);
        });
        note = n!;
        return host;
    }

    [Theory]
    [InlineData("action button")]
    [InlineData("close button")]
    public void The_note_stops_the_game_until_it_is_closed(string how)
    {
        using var host = Scene(out var note);
        host.Step(3);
        Assert.False(note.Touch.Action.Object.ActiveSelf);

        note.Paper.SetActive(true);
        host.Step();
        Assert.Equal(0f, host.World.Time.TimeScale);
        Assert.True(note.Close.ActiveSelf);
        Assert.True(note.Touch.Action.Object.ActiveSelf);
        double gameTime = host.World.Time.Time;
        host.Seconds(1f);
        // Exact equality is right here: with a scale of 0 the sixty or so frames add nothing to
        // game time.
        Assert.Equal(gameTime, host.World.Time.Time);
        Assert.True(note.Paper.ActiveSelf); // frames still run, and nothing closed it
        Assert.False(note.Sound.IsPlaying);

        if (how == "action button")
        {
            host.Input.VirtualButton("Action", true);
            host.Step();
            // Released without a step of its own; the step shared by both branches carries the
            // release.
            host.Input.VirtualButton("Action", false);
        }
        else note.CloseButton.Click();
        host.Step();

        Assert.Equal(1f, host.World.Time.TimeScale);
        Assert.False(note.Paper.ActiveSelf);
        Assert.False(note.Close.ActiveSelf);
        Assert.False(note.Touch.Action.Object.ActiveSelf);
        // The script disables itself on closing, which is what makes the note work only once.
        Assert.False(note.Script.Enabled);
        // The clip lasts 0.3 s and at most two frames have passed since closing, so it must still
        // be playing.
        Assert.True(note.Sound.IsPlaying);
        host.Seconds(0.5f);
        // Half a second is played and 0.4 required, which leaves room for frame rounding.
        Assert.True(host.World.Time.Time > gameTime + 0.4);
    }

    [Fact]
    public void A_spent_note_shown_again_no_longer_stops_the_game()
    {
        using var host = Scene(out var note);
        note.Paper.SetActive(true);
        host.Step();
        note.CloseButton.Click();
        host.Step();
        // The paper can be activated again, but its script stays disabled from the first closing
        // and so leaves the time scale alone.
        note.Paper.SetActive(true);
        host.Step(5);
        Assert.Equal(1f, host.World.Time.TimeScale);
    }

    [Fact]
    public void A_note_taken_away_without_closing_gives_the_game_its_time_back()
    {
        using var host = Scene(out var note);
        note.Paper.SetActive(true);
        host.Step();
        Assert.Equal(0f, host.World.Time.TimeScale);
        // Destroying the paper skips the closing method, so the time scale has to be restored by
        // the script's own removal; otherwise the game would stay frozen.
        host.World.Destroy(note.Paper);
        host.Step();
        Assert.Equal(1f, host.World.Time.TimeScale);
    }
}
