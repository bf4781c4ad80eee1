/*
 * Exercises the ad service inside a headless game world against a simulated ad network, judging it
 * by log text, public fields and network state. ServiceScene builds a world with one service,
 * Ready steps it until start-up is logged, and LoadedInterstitials counts finished loads from the
 * log. Time moves only when a test steps the host, so requests stay pending until then and the
 * order of show, step, wait and close matters. The current service sits in the static
 * AdService.instance, which outlives a single test unless its host is disposed, so each host is
 * disposed before its test ends.
 */
namespace Mina.Tests.Ads;

public class AdServiceTests
{
    /// <summary>
    /// The scenes give the service no settings of their own, so these default unit ids are the ones
    /// its requests are looked up by in UnitState.
    /// </summary>
    private static readonly AdSettings Defaults = new();

    /// <summary>A scene holding one ad service; the network is seeded so delays repeat.</summary>
    private static HeadlessHost ServiceScene(out AdService service, bool offline = false)
    {
        // A lambda cannot capture an out parameter, so the service is caught in a local while the
        // scene is built and handed over afterwards.
        AdService? s = null;
        var host = HeadlessHost.Build(w => w.Object("Ads").With<AdService>(out s), new WorldOptions { Offline = offline });
        // Reseeding comes after the build but before any step, so delays drawn while stepping
        // start from the same seed in each run.
        host.World.Random.Reseed(5);
        service = s!;
        return host;
    }

    /// <summary>
    /// Returns false rather than throwing when the limit of 60 runs out, so callers must assert the
    /// result.
    /// </summary>
    private static bool Ready(HeadlessHost host) => host.StepUntil(() => host.Log.Contains("ADs Initialized"), 60);

    /// <summary>
    /// Matches a prefix because the rest of the line differs for each response. The spelling has to
    /// stay exactly as the service logs it, or the count silently stays at 0.
    /// </summary>
    private static int LoadedInterstitials(HeadlessHost host) => host.Log.Entries.Count(e => e.Text.StartsWith("Interstital AD Loaded "));

    [Fact]
    public void The_first_instance_initialises_the_network_then_asks_for_all_three_ads()
    {
        using var host = ServiceScene(out var service);
        Assert.Same(service, AdService.instance);
        Assert.True(service.Object.KeptAcrossLoads);
        Assert.True(Ready(host));
        Assert.True(host.World.Ads.IsInitialized);
        Assert.True(service.isBannerLoaded);
        // Each format has its own sign of being loaded: a non-null rewardedAd, one logged
        // interstitial, and a visible banner. isBannerLoaded would not do for the last, as it is
        // set before the banner's load is answered.
        Assert.True(host.StepUntil(() => service.rewardedAd != null && LoadedInterstitials(host) == 1 && service.bannerView!.IsVisible, 90));
        Assert.Contains("Rewarded ad loaded.", host.Log.Entries.Select(e => e.Text));
        var texts = host.Log.Entries.Select(e => e.Text).ToList();
        int init = texts.IndexOf("ADs Initialized");
        // Ready has already proved that init is 0 or more. A missing banner line gives -1, so this
        // fails for an absent line as well as for a wrong order.
        Assert.True(init < texts.IndexOf("Standard Banner ad loaded"));
    }

    [Fact]
    public void A_second_instance_destroys_itself_and_never_initialises()
    {
        var level = new SceneDefinition("Nivel", w =>
        {
            w.Object("Ads A").With<AdService>();
            w.Object("Ads B").With<AdService>();
        });
        using var host = HeadlessHost.Start(new[] { level });
        var first = AdService.instance!;
        // Holds before any step: the first object built claims the instance, and the second one is
        // gone after the next step.
        Assert.Equal("Ads A", first.Object.Name);
        host.Step();
        Assert.Null(host.World.Find("Ads B"));
        Assert.True(Ready(host));
        host.Seconds(1.1f);

        // The scene again: both of its copies give way to the one that was kept.
        host.World.Scenes.LoadScene(0);
        host.Step(2);
        Assert.Same(first, AdService.instance);
        Assert.False(first.IsDestroyed);
        Assert.Single(host.World.FindComponents<AdService>());
        host.Seconds(1.5f);
        // Counts of exactly 1 after the extra wait cover the duplicate in the first scene and both
        // copies from the reload, since any of them starting up would have added a line or a
        // banner.
        Assert.Equal(1, host.Log.Count("ADs Initialized"));
        Assert.Equal(1, host.Log.Count("Standard Banner ad loaded"));
        Assert.Single(host.World.Ads.Banners);
    }

    [Fact]
    public void Show_before_a_load_is_not_ready_and_asks_then_shows_once_loaded_and_asks_for_the_next()
    {
        using var host = ServiceScene(out var service);
        // Called before the first step, so the network has not finished starting and nothing can
        // be loaded yet.
        service.ShowInterstitial();
        Assert.Equal("AD is not Ready", host.Log.Entries[^1].Text);
        Assert.Equal("cargando", host.World.Ads.UnitState(AdFormat.Interstitial, Defaults.InterstitialId));
        // At least 1 rather than exactly 1, because this request and the start-up request are both
        // outstanding and may land close together.
        Assert.True(host.StepUntil(() => LoadedInterstitials(host) >= 1, 90));
        Assert.Null(host.World.Ads.Overlay);
        host.Seconds(1.1f); // the request made at start-up lands too

        service.ShowInterstitial();
        Assert.Equal(AdOverlayKind.Interstitial, host.World.Ads.Overlay?.Kind);
        Assert.Contains("Interstitial Ad Showed!!", host.Log.Entries.Select(e => e.Text));
        Assert.Equal("cargando", host.World.Ads.UnitState(AdFormat.Interstitial, Defaults.InterstitialId));
        // Both earlier requests have landed by now, so the only load still due is the one
        // ShowInterstitial just asked for. A leftover would make the rise 2 instead of 1.
        int before = LoadedInterstitials(host);
        host.Seconds(1.1f);
        Assert.Equal(before + 1, LoadedInterstitials(host));
        // The next one waits while this one is still on screen.
        Assert.NotNull(host.World.Ads.Overlay);
    }

    [Fact]
    public void A_shown_interstitial_reports_its_life_and_asks_again_when_closed()
    {
        using var host = ServiceScene(out var service);
        // Equal bounds pin the paid amount, so the exact text "1500 USD" can be expected below.
        host.World.Ads.PaidRange = (1500, 1500);
        Assert.True(host.StepUntil(() => LoadedInterstitials(host) == 1, 120));
        service.ShowInterstitial();
        host.Step();
        var o = host.World.Ads.Overlay!;
        o.Click();
        // Long enough for the load requested by the show to land before it is counted. The tally
        // goes 1 at start-up, 2 here, and 3 after closing asks once more.
        host.Seconds(2.1f);
        int loads = LoadedInterstitials(host);
        o.Close();
        host.Seconds(1.1f);
        var texts = host.Log.Entries.Select(e => e.Text).ToList();
        string[] inOrder =
        {
            "Interstitial Ad Showed!!",
            "Interstitial ad full screen content opened.",
            "Interstitial ad recorded an impression.",
            "Interstitial ad paid 1500 USD.",
            "Interstitial ad was clicked.",
            "Interstitial ad full screen content closed.",
        };
        // Starting at -1 lets the first line sit at index 0. A missing line also yields -1, which
        // is never greater than at, so absence and wrong order fail through the same check.
        int at = -1;
        foreach (var line in inOrder)
        {
            int i = texts.IndexOf(line);
            Assert.True(i > at, $"'{line}' missing or out of order");
            at = i;
        }
        Assert.Equal(loads + 1, LoadedInterstitials(host));
    }

    [Fact]
    public void Loading_showing_and_closing_interstitials_again_and_again_allocates_nothing_and_logs_each_response()
    {
        using var host = ServiceScene(out var service);
        host.World.Graphics.Recording = false;
        int loaded = 0;
        // Counts as lines are written, reading Chars, so that the measured rounds need not search
        // the log or build strings just to learn that a load has finished.
        host.Log.Written += e => { if (e.Chars.StartsWith("Interstital AD Loaded ")) loaded++; };
        Assert.True(host.StepUntil(() => loaded == 1, 120));
        host.Seconds(1.1f);
        // One full cycle: show, let it run 130 steps, close, then wait for a new load if none has
        // landed since the show. Close must return true, so a refused close fails here instead of
        // spoiling the next round.
        void Round()
        {
            int before = loaded;
            service.ShowInterstitial();
            host.Step(130);
            Assert.True(host.World.Ads.Overlay!.Close());
            // A plain loop, because a lambda capturing before would allocate a closure in each
            // round and show up in the measured bytes.
            for (int i = 0; i < 120 && loaded == before; i++) host.Step();
        }
        // Two unmeasured rounds come first, so one-time costs of the path are paid before the
        // bytes are counted.
        Round();
        Round();
        Assert.Equal(0, SteadyAllocation.Bytes(Round));
        // Every load says which response it was, numbered in turn, as the network's own text has it.
        var loads = host.Log.Entries.Select(e => e.Text).Where(t => t.StartsWith("Interstital AD Loaded ")).ToList();
        // One load from start-up, one from each of the two warm-up rounds and at least one from
        // the measured rounds make 4.
        Assert.True(loads.Count >= 4);
        Assert.Equal(loads.Count, loads.Distinct().Count());
        Assert.Matches(@"^Interstital AD Loaded \(response \d+, simulated network, \d+ ms\)$", loads[^1]);
        Assert.Contains(host.Log.Entries, e => e.Text.StartsWith("Interstitial ad paid "));
    }

    [Fact]
    public void The_network_s_first_answers_in_play_allocate_nothing()
    {
        using var host = ServiceScene(out var service);
        host.World.Graphics.Recording = false;
        // With each request filled, no failure can leave allLoaded waiting for an ad that is not
        // coming.
        host.World.Ads.FillRate = 1f;
        host.Step();
        // From the network's start to a banner, an interstitial and a rewarded ad all loaded.
        Func<bool> allLoaded = () => service.rewardedAd != null && service.bannerView is { IsVisible: true } && host.World.Ads.PendingWork == 0;
        bool ready = false;
        // Measured on a single run with no warm-up round, since the first answers are the very
        // thing under test.
        long made = SteadyAllocation.Once(() => ready = host.StepUntil(allLoaded, 120));
        Assert.True(ready);
        Assert.True(host.Log.Contains("ADs Initialized"));
        Assert.Equal(0, made);
    }

    /// <summary>
    /// The amount is printed as a whole number, unscaled and without separators: 1500 gives "1500
    /// USD" and 7 gives "7 EUR".
    /// </summary>
    [Theory]
    [InlineData("USD", 1500L, "Interstitial ad paid 1500 USD.")]
    [InlineData("EUR", 7L, "Interstitial ad paid 7 EUR.")]
    public void The_paid_text_carries_the_amount_and_currency(string currency, long amount, string expected)
    {
        using var host = ServiceScene(out var service);
        host.World.Ads.CurrencyCode = currency;
        host.World.Ads.PaidRange = (amount, amount);
        Assert.True(host.StepUntil(() => LoadedInterstitials(host) == 1, 120));
        service.ShowInterstitial();
        host.Step();
        Assert.True(host.Log.Contains(expected, LogLevel.Information));
    }

    [Fact]
    public void Banner_twice_is_one_banner_and_destroy_then_load_makes_a_new_one()
    {
        using var host = ServiceScene(out var service);
        Assert.True(Ready(host));
        var first = service.bannerView;
        Assert.NotNull(first);
        // With a banner already held, loading is a no-op: same object, still one banner in the
        // network, and no second log line.
        service.LoadBannerAd();
        Assert.Same(first, service.bannerView);
        Assert.Single(host.World.Ads.Banners);
        Assert.Equal(1, host.Log.Count("Standard Banner ad loaded"));

        service.DestroyBannerAd();
        Assert.Null(service.bannerView);
        Assert.False(service.isBannerLoaded);
        Assert.Equal(BannerState.Destroyed, first!.State);
        Assert.Equal("Banner Ad Destroyed!", host.Log.Entries[^1].Text);
        // Destroying with no banner held is silent, so the count stays at 1.
        service.DestroyBannerAd();
        Assert.Equal(1, host.Log.Count("Banner Ad Destroyed!"));

        service.LoadBannerAd();
        Assert.NotSame(first, service.bannerView);
        Assert.True(service.isBannerLoaded);
        Assert.Single(host.World.Ads.Banners);
        Assert.Equal(2, host.Log.Count("Standard Banner ad loaded"));
    }

    [Fact]
    public void Show_banner_before_a_load_does_nothing_and_logs_nothing()
    {
        using var host = ServiceScene(out var service);
        int lines = host.Log.Entries.Count;
        service.ShowBanner();
        // Only one step, because the start-up line comes later and would change the log count
        // compared below.
        host.Step();
        Assert.Equal(lines, host.Log.Entries.Count);
        Assert.Null(service.bannerView);
        Assert.Empty(host.World.Ads.Banners);

        Assert.True(Ready(host));
        service.bannerView!.Hide();
        service.ShowBanner();
        Assert.Equal("Banner Ad Shown", host.Log.Entries[^1].Text);
        // The log line is written at once, but the banner becomes visible only when its load has
        // been answered, hence the wait.
        host.Seconds(1.1f);
        Assert.True(service.bannerView.IsVisible);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_rewarded_ad_logs_the_reward_with_or_without_a_callback(bool withCallback)
    {
        using var host = ServiceScene(out var service);
        Assert.True(host.StepUntil(() => service.rewardedAd != null, 120));
        int calls = 0;
        if (withCallback) service.ShowRewardedAd(() => calls++);
        else service.ShowRewardedAd();
        Assert.Equal(AdOverlayKind.Rewarded, host.World.Ads.Overlay?.Kind);
        // Brackets the reward moment: nothing at 4.9 seconds, granted by 5.1.
        host.Seconds(4.9f);
        Assert.False(host.Log.Contains("¡Usuario vio el anuncio y ganó la recompensa!"));
        host.Seconds(0.2f);
        Assert.True(host.Log.Contains("¡Usuario vio el anuncio y ganó la recompensa!", LogLevel.Information));
        Assert.Equal(withCallback ? 1 : 0, calls);
        Assert.DoesNotContain(host.Log.Entries, e => e.Level == LogLevel.Error);

        // Read before closing, because the close handler clears rewardedAd; it is needed later to
        // prove that the replacement is a different ad.
        var shown = service.rewardedAd;
        host.World.Ads.Overlay!.Close();
        host.Step();
        Assert.True(host.Log.Contains("Rewarded ad full screen content closed."));
        Assert.Null(service.rewardedAd);
        Assert.True(host.StepUntil(() => service.rewardedAd != null, 90));
        Assert.NotSame(shown, service.rewardedAd);
    }

    [Fact]
    public void A_rewarded_show_with_nothing_loaded_says_so_and_asks_for_one()
    {
        using var host = ServiceScene(out var service);
        // The callback fails the test if it is ever run, so a reward granted without an ad cannot
        // pass unnoticed.
        service.ShowRewardedAd(() => Assert.Fail("no reward without an ad"));
        Assert.Equal("Rewarded ad is not ready.", host.Log.Entries[^1].Text);
        Assert.Null(host.World.Ads.Overlay);
        Assert.True(host.StepUntil(() => service.rewardedAd != null, 90));
    }

    [Fact]
    public void While_unreachable_every_load_fails_and_is_logged()
    {
        using var host = ServiceScene(out var service, offline: true);
        Assert.True(Ready(host));
        host.Seconds(1.1f);
        Assert.True(host.Log.Contains("Intertstial AD Failed to Load", LogLevel.Information));
        Assert.True(host.Log.Contains("Failed to load rewarded ad: Error 2: Network error: the network is not reachable.", LogLevel.Error));
        // The banner flag does not wait for the load.
        Assert.True(service.isBannerLoaded);
        Assert.Equal(BannerState.Failed, service.bannerView!.State);
        Assert.Null(service.rewardedAd);

        // No retry timer: nothing more until someone asks.
        int lines = host.Log.Entries.Count;
        host.Seconds(3f);
        Assert.Equal(lines, host.Log.Entries.Count);
        service.ShowInterstitial();
        host.Seconds(1.1f);
        // One failure from start-up plus one from the call just made gives 2.
        Assert.Equal(2, host.Log.Count("Intertstial AD Failed to Load"));
    }

    [Theory]
    [InlineData(AdFormat.Interstitial, "Interstitial ad failed to open full screen content with error : Error 11: The ad was destroyed before it was shown.")]
    [InlineData(AdFormat.Rewarded, "Rewarded ad failed to open full screen content with error: Error 11: The ad was destroyed before it was shown.")]
    public void A_failure_to_open_is_logged_as_an_error_and_asks_again(AdFormat format, string expected)
    {
        using var host = ServiceScene(out var service);
        var ads = host.World.Ads;
        // Let the service's own start-up loads settle, so any new request comes from the failure.
        Assert.True(host.StepUntil(() => service.rewardedAd != null && LoadedInterstitials(host) == 1, 120));
        FullScreenAd? ad = null;
        // The ad is loaded straight from the network so the test holds a reference it can destroy,
        // and the service's handlers are attached by hand. Using "unit-x" keeps this load apart
        // from the service's own units, whose state is checked at the end.
        if (format == AdFormat.Interstitial)
            ads.LoadInterstitial("unit-x", null, (a, _) => { ad = a; service.InterstitialEvents(a!); });
        else
            ads.LoadRewarded("unit-x", null, (a, _) => { ad = a; service.RewardedAdEvents(a!); });
        Assert.True(host.StepUntil(() => ad != null, 90));
        // Destroying before showing is what provokes Error 11 on the Show call.
        ad!.Destroy();
        if (ad is InterstitialAd i) i.Show(); else ((RewardedAd)ad).Show(null);
        host.Step();
        Assert.True(host.Log.Contains(expected, LogLevel.Error));
        string unit = format == AdFormat.Interstitial ? Defaults.InterstitialId : Defaults.RewardedId;
        Assert.Equal("cargando", ads.UnitState(format, unit));
    }

    [Fact]
    public void The_inspector_reports_opening_or_the_error()
    {
        using var host = ServiceScene(out var service);
        Assert.True(Ready(host));
        service.OpenInspector();
        host.Step();
        Assert.True(host.Log.Contains("Inspector de anuncios abierto correctamente", LogLevel.Information));
        Assert.Equal(AdOverlayKind.Inspector, host.World.Ads.Overlay?.Kind);
        host.World.Ads.Overlay!.Close();

        // Cutting the connection after start-up sends the same call down its error branch.
        host.World.Device.OfflineOverride = true;
        service.OpenInspector();
        host.Step();
        Assert.True(host.Log.Contains("Error al abrir el inspector de anuncios: Error 2: The ad inspector needs a network connection.", LogLevel.Error));
    }

    [Fact]
    public void No_log_line_ever_carries_an_identifier()
    {
        using var host = ServiceScene(out var service);
        // Half the requests fail, so success and failure messages both get a chance to be logged.
        // It is also why Overlay may be null in the loop.
        host.World.Ads.FillRate = 0.5f;
        Assert.True(Ready(host));
        for (int round = 0; round < 4; round++)
        {
            host.Seconds(1.1f);
            service.ShowInterstitial();
            host.Seconds(2.1f);
            host.World.Ads.Overlay?.Close();
            service.ShowRewardedAd();
            host.Seconds(5.1f);
            host.World.Ads.Overlay?.Close();
            service.DestroyBannerAd();
            service.LoadBannerAd();
            service.OpenInspector();
            host.Step();
            host.World.Ads.Overlay?.Close();
        }
        host.World.Device.OfflineOverride = true;
        service.ShowInterstitial();
        service.ShowRewardedAd();
        host.Seconds(1.1f);
        // Guards against an empty pass: the search for identifiers means little unless plenty of
        // lines were written.
        Assert.True(host.Log.Entries.Count > 30);
        foreach (var id in new[] { Defaults.AppId, Defaults.InterstitialId, Defaults.BannerId, Defaults.RewardedId })
            Assert.DoesNotContain(host.Log.Entries, e => e.Text.Contains(id));
    }

    [Fact]
    public void The_instance_is_let_go_with_its_world()
    {
        // No using here, since the test disposes the host itself and then checks the static
        // instance.
        var host = ServiceScene(out var service);
        Assert.Same(service, AdService.instance);
        host.Dispose();
        Assert.Null(AdService.instance);

        using var next = ServiceScene(out var again);
        Assert.Same(again, AdService.instance);
        Assert.True(Ready(next));
    }
}
