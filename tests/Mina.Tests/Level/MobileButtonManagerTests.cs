/*
 * Pins down the static SetButtonState call, through which level scripts show or hide the action
 * button without holding a reference to its manager. The manager of the current scene is shared
 * static state, so the tests cover having one, having none, having one with no button, and passing
 * from scene to scene. Results are read from the button's active flag and from exact log lines.
 */
using Mina.Scenes;

namespace Mina.Tests.Level;

public class MobileButtonManagerTests
{
    /// <summary>
    /// Both texts are matched against the log, so they must stay identical to what the manager
    /// writes.
    /// </summary>
    private const string NoManager = "¡ERROR! No hay un MobileButtonManager en la Escena 2. Pon el objeto en la jerarquía.";
    private const string NoButton = "¡ERROR! El MobileButtonManager existe, pero NO le has arrastrado el botón al slot del Inspector.";

    [Fact]
    public void The_button_starts_hidden_and_follows_every_call_with_a_line_each_time()
    {
        using var f = LevelFixture.Build();
        Assert.False(f.ButtonShown);
        MobileButtonManager.SetButtonState(true);
        // Repeated on purpose: a call that changes nothing still writes its line, hence the count
        // of 2 below.
        MobileButtonManager.SetButtonState(true);
        Assert.True(f.ButtonShown);
        MobileButtonManager.SetButtonState(false);
        Assert.False(f.ButtonShown);
        Assert.Equal(2, f.Count("Objeto Action Button cambiado a: True"));
        Assert.Equal(1, f.Count("Objeto Action Button cambiado a: False"));
    }

    [Fact]
    public void Without_a_manager_every_call_logs_the_first_error_and_changes_nothing()
    {
        using var f = LevelFixture.Build(manager: false);
        // Switched on by hand so that the calls with false would visibly hide it if they reached
        // it.
        f.Touch.Action.Object.SetActive(true);
        // Level setup may already have logged this error, so only the increase is checked.
        int before = f.Count(NoManager);
        MobileButtonManager.SetButtonState(false);
        MobileButtonManager.SetButtonState(false);
        Assert.Equal(before + 2, f.Count(NoManager));
        Assert.True(f.ButtonShown);
    }

    [Fact]
    public void A_manager_without_its_button_logs_the_second_error()
    {
        // The manager is present but its actionButton is left null, which must be told apart from
        // having no manager.
        using var host = HeadlessHost.Build(w => w.Object("MobileButtonManager").With<MobileButtonManager>());
        MobileButtonManager.SetButtonState(true);
        Assert.Equal(1, host.Log.Count(NoButton));
        Assert.Equal(0, host.Log.Count(NoManager));
    }

    [Fact]
    public void The_next_scene_s_manager_takes_over_and_a_scene_without_one_has_none()
    {
        // Each scene has its own manager and a button with its own name, so the log line shows
        // which manager answered.
        SceneDefinition WithButton(string scene, string button) => new(scene, w =>
        {
            var b = w.Object(button);
            w.Object("MobileButtonManager").With<MobileButtonManager>(m => m.actionButton = b);
        });
        using var host = HeadlessHost.Start(new[] { WithButton("A", "Boton A"), WithButton("B", "Boton B"), new SceneDefinition("C", _ => { }) }, "A");
        host.World.Scenes.LoadScene("B");
        // The load is carried out as the frame runs, so the new scene's manager is in place only
        // after a step.
        host.Step();
        MobileButtonManager.SetButtonState(true);
        Assert.True(host.World.Find("Boton B")!.ActiveSelf);
        Assert.Equal(1, host.Log.Count("Objeto Boton B cambiado a: True"));

        host.World.Scenes.LoadScene("C");
        host.Step();
        // The manager of scene B went away with its scene, so this has to report a missing manager
        // and not act on B's button.
        MobileButtonManager.SetButtonState(true);
        Assert.Equal(1, host.Log.Count(NoManager));
    }

    [Fact]
    public void The_repeated_line_allocates_nothing()
    {
        using var f = LevelFixture.Build();
        // The cap keeps the log from growing over the 1000 calls, so storing entries does not
        // count as an allocation.
        f.Log.MaxKept = 200;
        long bytes = SteadyAllocation.Bytes(() =>
        {
            // Even numbers give true and odd ones false, so both messages are exercised and the
            // state changes on each call.
            for (int i = 0; i < 1000; i++) MobileButtonManager.SetButtonState((i & 1) == 0);
        });
        Assert.Equal(0, bytes);
    }

    [Fact]
    public void Leaving_a_scene_from_inside_a_volume_tells_no_one_and_logs_no_error()
    {
        // The volume spans 1.5 m to each side of the origin, where the player stands, so the
        // player is inside it from the start and the button is already up.
        using var f = LevelFixture.Build(p =>
            LevelKit.Volume(p.World, "Volumen", new Vector3(0, 1, 0), new Vector3(3, 3, 3)).With<Grabledder>(g => g.interactText = LevelKit.Prompt(p.World)));
        Assert.True(f.ButtonShown);
        f.World.Scenes.LoadScene("Test");
        f.Step();
        // An exit reported during the unload could reach SetButtonState after the manager had
        // gone, which would log this error.
        Assert.Equal(0, f.Count(NoManager));
        Assert.DoesNotContain(f.Log.Entries, e => e.Level == LogLevel.Error);
    }
}
