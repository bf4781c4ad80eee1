using Mina.Scenes;

namespace Mina.Tests.Game;

/// <summary>Each scene a player meets has the banner and stops behind the no-connection notice when
/// the network goes, and starts again at the title once it is back.</summary>
public class WholeGameConnectionTests
{
    [Theory]
    [InlineData(MinaScene.Name)]
    [InlineData(ForestScene.Name)]
    [InlineData(FinalScene.Name)]
    [InlineData(MinaScene.FreeModeScene)]
    public void Losing_the_network_stops_the_scene_behind_the_notice_and_getting_it_back_returns_to_the_title(string scene)
    {
        using var host = HeadlessHost.Start(BuildList.All, scene, new WorldOptions { Bindings = DefaultBindings.Create(), Offline = false, UrlOpener = _ => { } });
        var play = new ForestDriver(host);
        var w = host.World;
        // The ad network answers a request after a moment.
        Assert.True(play.Until(() => w.Ads.Banners.Any(b => b.IsVisible), 5f), $"no banner in '{scene}'");

        w.Device.ToggleOffline();
        play.Step(2);
        var notice = play.Find("InternetConnection");
        Assert.True(notice != null && notice.ActiveInHierarchy, $"no notice in '{scene}' without the network");
        Assert.Equal(0f, w.Time.TimeScale);
        Assert.DoesNotContain(w.Ads.Banners, b => b.IsVisible);

        int loads = w.Scenes.LoadCount;
        w.Device.ToggleOffline();
        Assert.True(play.Until(() => w.Scenes.LoadCount > loads, 1f), $"'{scene}' did not start again once the network was back");
        Assert.Equal(MinaScene.Name, w.ActiveScene?.Name);
        play.Step(2);
        Assert.Equal(1f, w.Time.TimeScale);
        Assert.False(play.Find("InternetConnection")!.ActiveInHierarchy);
        Assert.True(play.Until(() => w.Ads.Banners.Any(b => b.IsVisible), 5f), "no banner once the network was back");
        Assert.Empty(host.Log.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Text));
    }
}
