using Mina.Scenes;

namespace Mina.Tests.Game;

/// <summary>The title's "Modo libre" and the way back from the free-mode yard, with the pointer only.</summary>
public class WholeGameFreeModeTests
{
    /// <summary>A button of the running scene by name (an object may share a button's name).</summary>
    internal static SceneObject? ButtonNamed(ForestDriver play, string name)
    {
        var scene = play.World.ActiveScene;
        if (scene == null) return null;
        foreach (var b in play.World.FindComponents<Button>(includeInactive: true))
            if (b.Object.Name == name && b.Object.Scene == scene) return b.Object;
        return null;
    }

    internal static void Press(ForestDriver play, string button)
    {
        var o = ButtonNamed(play, button);
        Assert.True(o != null && o.ActiveInHierarchy, $"no '{button}' button to press in '{play.World.ActiveScene?.Name}'");
        var c = RectTransform.Of(o!).GetScreenRect().Center;
        play.Input.PointerAt(c.X, c.Y).Hold(PointerButton.Left);
        play.Step();
        play.Input.Release(PointerButton.Left);
        play.Step();
    }

    [Fact]
    public void Modo_libre_opens_the_yard_and_its_settings_lead_back_to_the_title()
    {
        using var host = HeadlessHost.Start(BuildList.All, null, new WorldOptions { Bindings = DefaultBindings.Create(), Seed = 3, Offline = false, UrlOpener = _ => { } });
        var play = new ForestDriver(host);
        Assert.Equal(MinaScene.Name, host.World.ActiveScene?.Name);
        // The menu is there from the start, under its fade from black.
        play.Seconds(1f);
        Assert.False(host.World.Input.PointerLocked, "the title holds the pointer");

        Press(play, "Modo libre");
        Assert.True(play.Until(() => host.World.ActiveScene?.Name == MinaScene.FreeModeScene, 2f),
            $"Modo libre left the game in '{host.World.ActiveScene?.Name}'");
        play.Seconds(0.5f);
        Assert.True(host.World.Input.PointerLocked, "the yard does not take the pointer for looking");

        // Tab opens the settings, which free the pointer for their buttons.
        play.Tap(Key.Tab);
        var panel = play.Find("Settings Panel");
        Assert.True(panel != null && panel.ActiveInHierarchy, "Tab opened no settings");
        Assert.False(host.World.Input.PointerLocked, "the pointer stays captured over the settings");

        int loads = host.World.Scenes.LoadCount;
        Press(play, "Back");
        Assert.True(play.Until(() => host.World.Scenes.LoadCount > loads, 1f), "Volver al título loaded nothing");
        Assert.Equal(MinaScene.Name, host.World.ActiveScene?.Name);
        play.Seconds(0.5f);
        Assert.True(ButtonNamed(play, "Jugar")!.ActiveInHierarchy, "back on scene 0 but not on its menu");
        Assert.False(host.World.Input.PointerLocked, "the title keeps the pointer the yard had");
        Assert.Empty(host.Log.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Text));
    }
}
