/*
 * Plays the closing screen in a headless host through FinalDriver, with pointer clicks and
 * simulated time in steps of a sixtieth of a second. The first test watches the whole opening; the
 * others let 4.5 seconds pass and then call CloseAd, because an interstitial follows the dawn fade
 * and has to be closed before the buttons are used.
 */
using Mina.Scenes;

namespace Mina.Tests.Game;

/// <summary>The closing screen watched and clicked as a player would.</summary>
public class FinalScreenTests
{
    private static HeadlessHost Start() => ForestPlaythroughTests.Start(FinalScene.Name);

    [Fact]
    public void The_texts_fade_in_together_and_volver_al_menu_loads_the_menu()
    {
        using var host = Start();
        var end = new FinalDriver(host);
        var move = end.Play.Find("Dawn Camera Rig")!.GetComponent<Animator>()!;
        var cam = end.Play.Find("Dawn Camera")!;
        // Taken before WatchTheEnd, so the distance measured later covers the camera's whole move.
        var start = cam.Node.Position;
        Assert.False(move.Enabled);
        end.WatchTheEnd();
        // The slow move started once the picture was clear.
        Assert.True(move.Enabled);
        Assert.True(Vector3.Distance(start, cam.Node.Position) > 0.05f, "the camera never moved");
        end.BackToMenu();
        // Compares the texts rather than the entries, so a failure prints the errors themselves.
        Assert.Empty(host.Log.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Text));
    }

    [Fact]
    public void After_25_seconds_the_credits_take_over_and_the_sun_turns_red()
    {
        using var host = Start();
        var end = new FinalDriver(host);
        var sun = end.Play.Find("Sun")!;
        end.Play.Seconds(4.5f);
        end.CloseAd();
        // The limit counts from here, after the 4.5 seconds and the ad, so it leaves room beyond
        // the 25-second mark.
        Assert.True(end.Play.Until(() => end.Play.Find("Credits")!.ActiveSelf, 25f), "no credits");
        Assert.Equal(new Vector4(1, 0, 0, 1), sun.GetComponent<MeshRenderer>()!.Material!.Color);
        Assert.False(end.Play.Find("Dawn Camera Rig")!.ActiveSelf);
        Assert.Equal("Credits Camera", Camera.Main(host.World)!.Object.Name);
        // The buttons stay over the credits.
        Assert.True(end.Play.Find("Volver al menú")!.ActiveInHierarchy);
    }

    [Fact]
    public void Salir_says_hasta_pronto_and_quits_ten_seconds_later()
    {
        using var host = Start();
        var end = new FinalDriver(host);
        end.Play.Seconds(4.5f);
        end.CloseAd();
        end.Play.Click("Salir");
        Assert.True(end.Play.Find("Hasta pronto")!.ActiveSelf);
        // The two waits bracket the ten seconds: no quit after 9.5, a quit by 10.2. The click
        // itself adds two frames.
        end.Play.Seconds(9.5f);
        Assert.False(host.World.Device.QuitRequested);
        end.Play.Seconds(0.7f);
        Assert.True(host.World.Device.QuitRequested);
    }

    [Fact]
    public void Apoyar_el_juego_shows_a_rewarded_ad_and_thanks_the_player_for_watching_it()
    {
        using var host = Start();
        var end = new FinalDriver(host);
        end.Play.Seconds(4.5f);
        end.CloseAd();
        end.Play.Click("Apoyar el juego");
        // The ad is kept in a local because the overlay becomes null once closed, while its reward
        // is still waited for below.
        var ad = host.World.Ads.Overlay;
        Assert.True(ad != null && ad.Kind == AdOverlayKind.Rewarded, "no rewarded ad");
        Assert.False(end.Play.Find("Support Thanks")!.ActiveSelf);
        Assert.True(end.Play.Until(() => ad!.RewardEarned, 40f));
        // The thanks are checked only after the rewarded ad is closed too; CloseAd waits until it
        // can be.
        end.CloseAd();
        end.Play.Step(2);
        Assert.True(end.Play.Find("Support Thanks")!.ActiveSelf, "no thanks after the reward");
    }

    [Fact]
    public void The_title_and_the_link_pulse_and_the_link_opens_the_games_page()
    {
        using var host = Start();
        var end = new FinalDriver(host);
        end.Play.Seconds(4.5f);
        end.CloseAd();
        var title = RectTransform.Of(end.Play.Find("Title")!);
        var scales = new List<float>();
        // Forty samples, nine frames apart, cover six seconds. Comparing the largest with the
        // smallest makes the result independent of where in the pulse sampling starts.
        for (int i = 0; i < 40; i++) { end.Play.Seconds(0.15f); scales.Add(title.Node.LocalScale.X); }
        Assert.True(scales.Max() - scales.Min() > 0.05f, $"the title holds at {scales.Min()}..{scales.Max()}");
        end.Play.Click("Sitio web");
        Assert.Contains(FinalScene.GameAddress, host.World.Device.OpenedUrls);
    }
}
