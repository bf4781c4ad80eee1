namespace Mina.Tests.Ads;

public class ConnectionChekerTests
{
    private static readonly SceneDefinition Menu = new("Menu", w => w.Object("Titulo"));

    /// <summary>A level with the ad service, a hidden notice and a guard pointing at both.</summary>
    private static readonly SceneDefinition Level = new("Nivel", w =>
    {
        w.Object("AdService").With<AdService>(out var ads);
        var notice = w.Object("InternetConnection").Inactive();
        w.Object("ConnectionCheker").With<ConnectionCheker>(g => { g.adService = ads; g.InternetConnection = notice; });
    });

    private static HeadlessHost StartLevel(bool offline = false)
    {
        var host = HeadlessHost.Start(new[] { Menu, Level }, "Nivel", new WorldOptions { Offline = offline });
        host.World.Random.Reseed(9);
        return host;
    }

    private static SceneObject Notice(HeadlessHost host) =>
        host.World.ActiveScene!.Roots.First(o => o.Name == "InternetConnection");

    private static ConnectionCheker Guard(HeadlessHost host) => host.World.FindComponent<ConnectionCheker>()!;

    [Fact]
    public void Losing_the_connection_pauses_behind_the_notice_and_getting_it_back_restarts_at_scene_zero()
    {
        using var host = StartLevel();
        var service = AdService.instance!;
        // Every first load answered, so what is logged later comes from losing the connection.
        Assert.True(host.StepUntil(() => service.bannerView?.IsVisible == true && host.World.Ads.PendingWork == 0, 120));
        var notice = Notice(host);
        Assert.False(notice.ActiveSelf);

        host.World.Device.OfflineOverride = true;
        host.Step();
        Assert.True(notice.ActiveSelf);
        Assert.Equal(0f, host.World.Time.TimeScale);
        Assert.Null(service.bannerView);
        Assert.False(service.isBannerLoaded);
        Assert.Empty(host.World.Ads.Banners);
        Assert.True(host.Log.Contains("Banner Ad Destroyed!"));

        // Nothing more while it stays down.
        int lines = host.Log.Entries.Count;
        host.Seconds(2f);
        Assert.Equal(lines, host.Log.Entries.Count);
        Assert.Equal("Nivel", host.World.ActiveScene!.Name);

        host.World.Device.OfflineOverride = false;
        int loads = host.World.Scenes.LoadCount;
        host.Step();
        Assert.False(notice.ActiveSelf);
        Assert.Equal(1f, host.World.Time.TimeScale);
        Assert.Equal(loads + 1, host.World.Scenes.LoadCount);
        Assert.Equal("Menu", host.World.ActiveScene!.Name);
        Assert.Equal(2, host.Log.Count("Standard Banner ad loaded"));
        Assert.Same(service, AdService.instance);
        Assert.True(host.StepUntil(() => service.bannerView?.IsVisible == true, 90));
    }

    [Fact]
    public void A_game_that_starts_offline_shows_the_notice_and_pauses_in_its_first_frame()
    {
        using var host = StartLevel(offline: true);
        host.Step();
        Assert.True(Notice(host).ActiveSelf);
        Assert.Equal(0f, host.World.Time.TimeScale);
        // The ad network keeps real time: its start-up still completes while paused.
        Assert.True(host.StepUntil(() => host.Log.Contains("ADs Initialized"), 60));
        host.Seconds(1.1f);
        Assert.True(host.Log.Contains("Intertstial AD Failed to Load"));

        // Back online: the first scene again, and the banner asked for while offline shows after all.
        host.World.Device.OfflineOverride = false;
        host.Step();
        Assert.Equal("Menu", host.World.ActiveScene!.Name);
        Assert.Equal(1f, host.World.Time.TimeScale);
        var service = AdService.instance!;
        Assert.True(service.isBannerLoaded);
        Assert.True(host.StepUntil(() => service.bannerView!.IsVisible, 420));
    }

    [Theory]
    // went offline while off, switched on while still offline: the first frame sees the loss
    [InlineData(false, new[] { false }, false, true, 0)]
    // went offline and came back while off: nothing to react to
    [InlineData(false, new[] { false, true }, true, false, 0)]
    // switched off while offline, back online meanwhile: the first frame sees the return
    [InlineData(true, new[] { true }, true, false, 1)]
    public void A_switched_off_guard_ignores_changes_and_compares_with_what_it_saw_last(
        bool offlineBefore, bool[] whileOff, bool atReactivation, bool noticeAfter, int sceneLoads)
    {
        using var host = StartLevel();
        host.World.Device.OfflineOverride = offlineBefore;
        host.Step();
        var guard = Guard(host);
        var notice = Notice(host);
        guard.DeactivateChecker();
        foreach (var reachable in whileOff)
        {
            host.World.Device.OfflineOverride = !reachable;
            host.Step(3);
            Assert.Equal(offlineBefore, notice.ActiveSelf);
            Assert.Equal(offlineBefore ? 0f : 1f, host.World.Time.TimeScale);
        }
        host.World.Device.OfflineOverride = !atReactivation;
        int loads = host.World.Scenes.LoadCount;
        guard.ActivateChecker();
        host.Step();
        Assert.Equal(noticeAfter, notice.ActiveSelf);
        Assert.Equal(noticeAfter ? 0f : 1f, host.World.Time.TimeScale);
        Assert.Equal(loads + sceneLoads, host.World.Scenes.LoadCount);
    }

    [Fact]
    public void The_guard_of_a_reloaded_scene_talks_to_the_surviving_ad_service()
    {
        using var host = HeadlessHost.Start(new[] { Level, Menu }, "Nivel", new WorldOptions { Offline = false });
        var service = AdService.instance!;
        Assert.True(host.StepUntil(() => service.isBannerLoaded, 60));
        // Lose and regain: the level is scene 0, so it is built again with its own copy of the service.
        host.World.Device.OfflineOverride = true;
        host.Step();
        host.World.Device.OfflineOverride = false;
        host.Step(2);
        Assert.Equal("Nivel", host.World.ActiveScene!.Name);
        Assert.Single(host.World.Ads.Banners);

        // That copy is gone; the new guard must still take the real banner down.
        host.World.Device.OfflineOverride = true;
        host.Step();
        Assert.Empty(host.World.Ads.Banners);
        Assert.Null(service.bannerView);
        Assert.True(Notice(host).ActiveSelf);
    }

    [Fact]
    public void A_guard_without_a_notice_says_so_once_and_still_pauses()
    {
        using var host = HeadlessHost.Build(w => w.Object("Guard").With<ConnectionCheker>(), new WorldOptions { Offline = true });
        host.Step(3);
        Assert.Equal(0f, host.World.Time.TimeScale);
        Assert.Single(host.Log.Entries, e => e.Level == LogLevel.Warning && e.Text.Contains("no notice"));
    }
}
