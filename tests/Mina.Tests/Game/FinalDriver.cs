using Mina.Scenes;

namespace Mina.Tests.Game;

/// <summary>Watches the closing screen as a player would and clicks its buttons with the pointer;
/// reuses the forest driver's stepping, finding and clicking.</summary>
public sealed class FinalDriver
{
    public readonly ForestDriver Play;

    public FinalDriver(HeadlessHost host) { Play = new ForestDriver(host); }

    public World World => Play.World;
    public bool InFinal => World.ActiveScene?.Name == FinalScene.Name;

    public TextLabel Line(int i) => Play.Find($"Closing {i + 1}")!.GetComponent<TextLabel>()!;

    /// <summary>The interstitial after the dawn fade waits for its close button, as a player would press it.</summary>
    public void CloseAd()
    {
        var ads = World.Ads;
        // It opens once the request is answered, a frame or so after the fade asked for it.
        if (!Play.Until(() => ads.Overlay != null, 0.5f)) return;
        Assert.True(Play.Until(() => ads.Overlay!.CanClose, 15f), "the ad never let itself be closed");
        var r = AdOverlay.CloseButtonRect(World.Display.Width, World.Display.Height);
        Play.Input.PointerAt(r.X + r.Width * 0.5f, r.Y + r.Height * 0.5f).Hold(PointerButton.Left);
        Play.Step();
        Play.Input.Release(PointerButton.Left);
        Play.Step(2);
        Assert.Null(ads.Overlay);
    }

    /// <summary>From the first frame of the scene: the picture clears, the texts come in together,
    /// then the button back to the menu.</summary>
    public void WatchTheEnd()
    {
        Assert.True(InFinal, $"not on the closing screen but in '{World.ActiveScene?.Name}'");
        Assert.False(World.Input.PointerLocked, "the pointer is still captured on the closing screen");
        var fade = Play.Find(LevelKit.FadeImageName)!.GetComponent<Image>()!;
        Assert.True(fade.Color.W > 0.9f, "the closing screen does not start from black");
        Assert.False(Play.Find("Volver al menú")!.ActiveSelf);
        Assert.True(Play.Until(() => fade.Color.W <= 0f, 5f), "the dawn never cleared");
        CloseAd();
        Assert.True(Play.Until(() => Line(0).Color.W > 0f, 6f), "the closing texts never came");
        // Together, in every frame.
        for (int f = 0; f < 30; f++)
        {
            float a = Line(0).Color.W;
            for (int i = 1; i < FinalScene.ClosingLines.Length; i++) Assert.Equal(a, Line(i).Color.W);
            Play.Step();
        }
        Assert.True(Play.Until(() => Play.Find("Volver al menú")!.ActiveSelf, 4f), "no way back to the menu");
        Assert.Equal(1f, Line(0).Color.W);
    }

    /// <summary>Clicks "Volver al menú"; the menu's scene loads.</summary>
    public void BackToMenu()
    {
        int loads = World.Scenes.LoadCount;
        Play.Click("Volver al menú");
        Assert.True(Play.Until(() => World.Scenes.LoadCount > loads, 1f), "Volver al menú loaded nothing");
        Assert.Equal(FinalScene.MenuScene, World.ActiveScene?.Name);
    }
}
