/*
 * Steps a headless world frame by frame and checks its ad network: loads, full-screen overlays,
 * banners, callbacks, input blocking and teardown. Each test builds its own host, mostly through
 * Host, which seeds the random draws and has callbacks delivered on the frame loop. The usual path
 * is to get an ad from LoadInterstitial or LoadRewarded, show it, let time pass, then read the
 * overlay or the events collected. Callbacks are queued rather than raised inside the call, so a
 * test has to step the host once more before it asserts on them. InputProbe stands in for game
 * code that reads input.
 */
using Mina.Tests.Ui;

namespace Mina.Tests.Ads;

/// <summary>Records what a component would read from input each frame.</summary>
internal sealed class InputProbe : Component
{
    /// <summary>
    /// These fields are overwritten each frame, so they describe the latest step alone; a test has
    /// to read them before it steps again.
    /// </summary>
    public float Vertical;
    public bool Jump;
    public bool KeyW;
    public bool LeftClick;

    protected override void OnFrame()
    {
        Vertical = World.VirtualInput.GetAxis("Vertical");
        Jump = World.VirtualInput.GetButton("Jump");
        KeyW = World.Input.IsHeld(Key.W);
        // Takes either edge of the button, so a leaked press and a leaked release both show up in
        // the one flag.
        LeftClick = World.Input.WasReleased(PointerButton.Left) || World.Input.WasPressed(PointerButton.Left);
    }
}

public class AdNetworkTests
{
    /// <summary>
    /// The build action runs inside Build, before the seed and the callback switch are set, so
    /// objects it creates exist by the time Host returns.
    /// </summary>
    private static HeadlessHost Host(int seed = 3, Action<World>? build = null)
    {
        var host = HeadlessHost.Build(w => build?.Invoke(w), new WorldOptions { Bindings = DefaultBindings.Create() });
        // Reseeding after the build gives load delays and fill draws the same starting point,
        // whatever the build itself drew.
        host.World.Random.Reseed(seed);
        // With this on, callbacks run during a step on the test's own thread, so plain locals can
        // be asserted on without locking.
        host.World.Ads.RaiseOnMainThread = true;
        return host;
    }

    /// <summary>
    /// Steps the host until the load callback hands over an ad, so world time has moved on when
    /// this returns. The limit of 120 frames is 2 s at 60 frames a second, twice the longest load
    /// delay. A failed load leaves the ad null and ends in the same assertion, without its reason.
    /// </summary>
    private static InterstitialAd LoadInterstitial(HeadlessHost host)
    {
        InterstitialAd? ad = null;
        host.World.Ads.LoadInterstitial("unit-i", new AdRequest(), (a, e) => ad = a);
        Assert.True(host.StepUntil(() => ad != null, 120), "interstitial never loaded");
        return ad!;
    }

    /// <summary>
    /// Waits in the same way as LoadInterstitial. The reward handler is not given here but later,
    /// to Show.
    /// </summary>
    private static RewardedAd LoadRewarded(HeadlessHost host)
    {
        RewardedAd? ad = null;
        host.World.Ads.LoadRewarded("unit-r", new AdRequest(), (a, e) => ad = a);
        Assert.True(host.StepUntil(() => ad != null, 120), "rewarded ad never loaded");
        return ad!;
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0f)] // the game is paused behind the connection notice
    public void Loads_take_half_a_second_to_a_second_of_real_time(float timeScale)
    {
        using var host = Host();
        host.World.Time.TimeScale = timeScale;
        var arrivals = new List<double>();
        for (int i = 0; i < 12; i++)
        {
            // Declared inside the loop, so each callback measures from the moment of its own
            // request.
            double asked = host.World.Time.UnscaledTime;
            host.World.Ads.LoadInterstitial("unit-i", null, (a, e) =>
            {
                Assert.NotNull(a);
                arrivals.Add(host.World.Time.UnscaledTime - asked);
            });
            // 75 frames are 1.25 s, longer than the slowest load, so one request is answered
            // before the next is made.
            host.Step(75);
        }
        Assert.Equal(12, arrivals.Count);
        // An arrival is noticed at a frame boundary, so a 1.0 s delay may be seen up to one frame
        // late, at about 1.017 s. The 1e-6 absorbs rounding.
        Assert.All(arrivals, t => Assert.InRange(t, 0.5 - 1e-6, 1.0 + 1f / 60f + 1e-6));
        // Not all the same: the delay is drawn each time.
        Assert.True(arrivals.Max() - arrivals.Min() > 0.05);
    }

    [Fact]
    public void Loads_fail_with_a_reason_while_the_network_is_unreachable_and_work_again_after()
    {
        using var host = Host();
        host.World.Device.OfflineOverride = true;
        (InterstitialAd? ad, LoadAdError? err) first = default;
        (RewardedAd? ad, LoadAdError? err) second = default;
        LoadAdError? bannerError = null;
        host.World.Ads.LoadInterstitial("unit-i", null, (a, e) => first = (a, e));
        host.World.Ads.LoadRewarded("unit-r", null, (a, e) => second = (a, e));
        var banner = host.World.Ads.CreateBanner("unit-b", AdSize.Banner, AdPosition.Top);
        // The handler is attached before LoadAd so that the failure cannot be missed.
        banner.OnBannerAdLoadFailed += e => bannerError = e;
        banner.LoadAd(null);
        // 1.1 s covers the longest delay of 1 s plus the frame that delivers it; other tests here
        // wait the same time for loads.
        host.Seconds(1.1f);

        Assert.Null(first.ad);
        Assert.Equal(AdErrorCode.NetworkError, first.err!.Code);
        Assert.Contains("not reachable", first.err.ToString());
        Assert.Null(second.ad);
        Assert.Equal(AdErrorCode.NetworkError, second.err!.Code);
        Assert.Equal(BannerState.Failed, banner.State);
        Assert.False(banner.IsVisible);
        Assert.NotNull(bannerError);

        host.World.Device.OfflineOverride = false;
        // The same world is used again, which shows that the earlier failures leave nothing behind
        // that blocks a later load.
        Assert.NotNull(LoadInterstitial(host));
    }

    /// <summary>
    /// The two ends of the range leave nothing to chance, so exact counts can be expected without
    /// relying on the seed.
    /// </summary>
    [Theory]
    [InlineData(0f, 0, 20)]
    [InlineData(1f, 20, 0)]
    public void Fill_rate_decides_how_many_loads_return_an_ad(float fill, int ads, int noFills)
    {
        using var host = Host();
        host.World.Ads.FillRate = fill;
        int got = 0, missed = 0;
        // An error other than NoFill is counted in neither total, so it would make the sums fall
        // short of 20 and fail the test.
        for (int i = 0; i < 20; i++)
            host.World.Ads.LoadInterstitial("unit-i", null, (a, e) => { if (a != null) got++; else if (e!.Code == AdErrorCode.NoFill) missed++; });
        host.Seconds(1.1f);
        Assert.Equal(ads, got);
        Assert.Equal(noFills, missed);
    }

    [Fact]
    public void A_half_fill_rate_misses_some_and_is_repeatable_with_a_seed()
    {
        // Builds a fresh world with the same seed on each call, so two runs should draw the same
        // sequence of delays and fills.
        string Run()
        {
            using var host = Host(seed: 11);
            host.World.Ads.FillRate = 0.5f;
            // A new char array holds '\0' in each slot, which the last assertion uses to spot a
            // load that was not answered.
            var outcome = new char[40];
            for (int i = 0; i < 40; i++)
            {
                // The lambda needs its own copy: the loop variable is shared, and by the time
                // callbacks run it is 40, past the end of the array.
                int k = i;
                host.World.Ads.LoadRewarded("unit-r", null, (a, e) => outcome[k] = a != null ? 'x' : '.');
            }
            host.Seconds(1.1f);
            return new string(outcome);
        }
        string a = Run();
        Assert.Equal(a, Run());
        // Half of 40 is 20; the wide band accepts normal scatter but rejects a rate that acts like
        // 0 or 1.
        Assert.InRange(a.Count(c => c == 'x'), 8, 32);
        Assert.DoesNotContain('\0', a);
    }

    /// <summary>
    /// NaN has its own case because comparisons with it are false, so a plain "below 0 or above 1"
    /// test would let it through.
    /// </summary>
    [Theory]
    [InlineData(-0.1f)]
    [InlineData(1.5f)]
    [InlineData(float.NaN)]
    public void An_out_of_range_fill_rate_is_refused_with_a_warning(float bad)
    {
        using var host = Host();
        // Starting from 0.25 tells refusal apart from clamping, which would leave 0 or 1 instead.
        host.World.Ads.FillRate = 0.25f;
        host.World.Ads.FillRate = bad;
        Assert.Equal(0.25f, host.World.Ads.FillRate);
        Assert.Contains(host.Log.Entries, e => e.Level == LogLevel.Warning && e.Text.Contains("fill rate"));
    }

    [Fact]
    public void Initialisation_completes_after_a_short_while_and_later_callers_hear_at_once()
    {
        using var host = Host();
        var ads = host.World.Ads;
        int first = 0, late = 0;
        ads.Initialize(_ => first++);
        ads.Initialize(_ => first++);
        // The checks at 0.25 s and 0.35 s bracket the moment initialisation completes.
        host.Seconds(0.25f);
        Assert.Equal(0, first);
        Assert.False(ads.IsInitialized);
        host.Seconds(0.1f);
        Assert.Equal(2, first);
        ads.Initialize(_ => late++);
        // The late caller needs a single step, because its callback is queued like the others but
        // has no start-up time to wait for.
        host.Step();
        Assert.Equal(1, late);
        Assert.Equal(2, first);
    }

    [Fact]
    public void A_callback_raised_from_another_thread_runs_at_the_next_frame_on_the_loop_thread()
    {
        using var host = Host();
        host.Step();
        int loopThread = Environment.CurrentManagedThreadId;
        int ranOn = -1;
        long ranInFrame = -1;
        var raiser = new Thread(() => host.World.Ads.Raise("test", () =>
        {
            ranOn = Environment.CurrentManagedThreadId;
            ranInFrame = host.World.Time.FrameCount;
        }));
        raiser.Start();
        // After Join, Raise has returned on the other thread, so the callback must already be
        // queued and ranOn can be read without a race.
        raiser.Join();
        // Gives a callback wrongly passed to another thread time to run, so the check for -1 would
        // catch it.
        Thread.Sleep(20);
        Assert.Equal(-1, ranOn);
        Assert.Equal(1, host.World.Ads.QueuedCallbacks);
        long frameBefore = host.World.Time.FrameCount;
        host.Step();
        Assert.Equal(loopThread, ranOn);
        // The frame counter has already moved on when the queue is run, so the callback sees the
        // number of the new frame.
        Assert.Equal(frameBefore + 1, ranInFrame);
    }

    [Fact]
    public void Without_the_switch_callbacks_come_from_another_thread()
    {
        using var host = Host();
        host.World.Ads.RaiseOnMainThread = false;
        int loopThread = Environment.CurrentManagedThreadId;
        using var done = new ManualResetEventSlim();
        int ranOn = -1;
        host.World.Ads.LoadInterstitial("unit-i", null, (a, e) => { ranOn = Environment.CurrentManagedThreadId; done.Set(); });
        host.Seconds(1.1f);
        // Waiting on the event also makes the other thread's write to ranOn visible here. The 5 s
        // limit matters only when the callback does not come.
        Assert.True(done.Wait(5000));
        Assert.NotEqual(loopThread, ranOn);
    }

    [Fact]
    public void A_failing_callback_is_logged_and_the_others_still_run()
    {
        using var host = Host();
        bool second = false;
        // Queued ahead of the working callback, so an exception that escaped the queue would stop
        // the second one from running.
        host.World.Ads.Raise("first", () => throw new InvalidOperationException("boom"));
        host.World.Ads.Raise("second", () => second = true);
        host.Step();
        Assert.True(second);
        Assert.Contains(host.Log.Entries, e => e.Level == LogLevel.Error && e.Text.Contains("boom"));
    }

    [Fact]
    public void Interstitial_close_button_appears_after_two_seconds_of_real_time()
    {
        using var host = Host();
        // With game time stopped, the countdown can advance only on unscaled time.
        host.World.Time.TimeScale = 0f;
        var ad = LoadInterstitial(host);
        ad.Show();
        var o = host.World.Ads.Overlay!;
        Assert.Equal(AdOverlayKind.Interstitial, o.Kind);
        Assert.Equal(AdWording.Plain.AdTitle, o.Title);
        host.Seconds(1.9f);
        Assert.False(o.CanClose);
        // After 1.9 of 2 s about 0.1 s is left; the range allows for a frame or so of rounding.
        Assert.InRange(o.SecondsLeft, 0.05f, 0.2f);
        // A refused Close returns false and leaves the same overlay in place, which the next check
        // confirms.
        Assert.False(o.Close());
        Assert.Same(o, host.World.Ads.Overlay);
        host.Seconds(0.15f);
        Assert.True(o.CanClose);
        Assert.True(o.Close());
        Assert.Null(host.World.Ads.Overlay);
    }

    [Fact]
    public void Showing_raises_opened_impression_and_paid_and_closing_raises_closed()
    {
        using var host = Host();
        // Equal bounds fix the random payout at 1500, so the event text can be compared exactly.
        host.World.Ads.PaidRange = (1500, 1500);
        var ad = LoadInterstitial(host);
        var events = new List<string>();
        ad.OnAdFullScreenContentOpened += () => events.Add("opened");
        ad.OnAdImpressionRecorded += () => events.Add("impression");
        ad.OnAdPaid += v => events.Add($"paid {v.Value} {v.CurrencyCode}");
        ad.OnAdFullScreenContentClosed += () => events.Add("closed");
        Assert.True(ad.CanShowAd());
        ad.Show();
        Assert.Empty(events); // queued for the loop, not raised inside Show
        host.Step();
        Assert.Equal(new[] { "opened", "impression", "paid 1500 USD" }, events);
        Assert.False(ad.CanShowAd());
        // Passes the 2 s wait before the close button works; a Close call before that would be
        // refused.
        host.Seconds(2.1f);
        host.World.Ads.Overlay!.Close();
        host.Step();
        Assert.Equal("closed", events[^1]);
    }

    [Fact]
    public void Clicks_reach_the_ad_through_the_pointer_and_open_nothing()
    {
        using var host = Host();
        var ad = LoadInterstitial(host);
        int clicks = 0, closed = 0;
        ad.OnAdClicked += () => clicks++;
        ad.OnAdFullScreenContentClosed += () => closed++;
        ad.Show();
        var w = host.World;
        var close = AdOverlay.CloseButtonRect(w.Display.Width, w.Display.Height);
        var body = AdOverlay.BodyRect(w.Display.Width, w.Display.Height);

        // Press and release get a frame each, so both edges are seen by the input routing as they
        // would be with a real click.
        void Click(float x, float y)
        {
            host.Input.PointerAt(x, y).Hold(PointerButton.Left);
            host.Step();
            host.Input.Release(PointerButton.Left);
            host.Step();
        }

        // The close button is not there yet: a click on its place does nothing.
        Click(close.X + 5, close.Y + 5);
        Assert.NotNull(w.Ads.Overlay);
        Click(body.X + body.Width / 2, body.Y + body.Height / 2);
        Click(body.X + 10, body.Y + 10);
        Assert.Equal(1, clicks); // one click per showing is reported
        Assert.Empty(w.Device.OpenedUrls);

        host.Seconds(2f);
        // Confirms that the spot clicked in vain earlier now counts as the close button.
        Assert.Equal(AdOverlayHit.Close, w.Ads.Overlay!.HitTest(new Vector2(close.X + 5, close.Y + 5), w.Display.Width, w.Display.Height));
        Click(close.X + 5, close.Y + 5);
        Assert.Null(w.Ads.Overlay);
        Assert.Equal(1, closed);
    }

    [Fact]
    public void The_game_reads_no_input_while_a_full_screen_ad_is_up_and_not_the_click_that_closes_it()
    {
        SceneObject? player = null;
        using var host = Host(build: w => player = w.Object("Player").With<InputProbe>());
        var probe = player!.GetComponent<InputProbe>()!;
        // The keys stay held for the whole test, so the last checks show input coming back without
        // a new press.
        host.Input.Hold(Key.W).Hold(Key.Space);
        host.Step();
        Assert.Equal(DefaultBindings.KeyWalk, probe.Vertical);
        Assert.True(probe.Jump && probe.KeyW);

        var ad = LoadInterstitial(host);
        ad.Show();
        host.Step();
        Assert.Equal(0f, probe.Vertical);
        Assert.False(probe.Jump);
        Assert.False(probe.KeyW);
        host.Seconds(2.1f);

        var w = host.World;
        var close = AdOverlay.CloseButtonRect(w.Display.Width, w.Display.Height);
        host.Input.PointerAt(close.X + 10, close.Y + 10).Hold(PointerButton.Left);
        host.Step();
        // The press on the close button is hidden from the game as well as the release that
        // follows.
        Assert.False(probe.LeftClick);
        host.Input.Release(PointerButton.Left);
        host.Step();
        Assert.Null(w.Ads.Overlay);
        Assert.False(probe.LeftClick); // the release closed the ad; the game never saw it
        // The block lasts through the frame in which the ad closes; held keys are readable again
        // one frame later.
        host.Step();
        Assert.Equal(DefaultBindings.KeyWalk, probe.Vertical);
        Assert.True(probe.Jump && probe.KeyW);
    }

    [Fact]
    public void The_pointer_is_freed_for_the_ad_and_given_back_after()
    {
        using var host = Host();
        var input = host.World.Input;
        // A locked, hidden pointer is how play would leave it, and it must come back in that state
        // once the ad is gone.
        input.PointerLocked = true;
        input.PointerVisible = false;
        var ad = LoadInterstitial(host);
        ad.Show();
        host.Step();
        Assert.False(input.PointerLocked);
        Assert.True(input.PointerVisible);
        host.Seconds(2.1f);
        // Escape closes the ad too, once the 2 s wait is over, and the pointer state returns
        // within that same step.
        host.Input.Tap(Key.Escape);
        host.Step();
        Assert.Null(host.World.Ads.Overlay);
        Assert.True(input.PointerLocked);
        Assert.False(input.PointerVisible);
    }

    [Fact]
    public void A_rewarded_ad_earns_its_reward_after_five_seconds_and_only_then_closes()
    {
        using var host = Host();
        var ad = LoadRewarded(host);
        var rewards = new List<Reward>();
        ad.Show(r => rewards.Add(r));
        var o = host.World.Ads.Overlay!;
        Assert.Equal(AdOverlayKind.Rewarded, o.Kind);
        // 4.9 s and then 0.2 s more bracket the 5 s mark at which the reward is earned and closing
        // is allowed.
        host.Seconds(4.9f);
        Assert.Empty(rewards);
        Assert.False(o.CanClose);
        Assert.False(o.RewardEarned);
        Assert.False(o.Close());
        host.Seconds(0.2f);
        Assert.True(o.RewardEarned);
        Assert.True(o.CanClose);
        Assert.Single(rewards);
        Assert.Equal(ad.GetRewardItem(), rewards[0]);
        // A further second on screen must not pay the reward again.
        host.Seconds(1f);
        Assert.Single(rewards);
        Assert.True(o.Close());
    }

    [Fact]
    public void Show_refusals_arrive_as_failed_to_open()
    {
        using var host = Host();
        var a = LoadInterstitial(host);
        var b = LoadInterstitial(host);
        var c = LoadInterstitial(host);
        var errors = new List<int>();
        // The three ads share one list, so it records the refusals in the order of the Show calls.
        foreach (var ad in new[] { a, b, c }) ad.OnAdFullScreenContentFailed += e => errors.Add(e.Code);
        c.Destroy();
        Assert.False(c.CanShowAd());
        c.Show();
        a.Show();
        Assert.False(b.CanShowAd());
        b.Show(); // a is on screen
        host.Step();
        host.Seconds(2.1f);
        host.World.Ads.Overlay!.Close();
        // Called after Close, so the screen is free and the refusal is for reuse of the ad, not
        // for another ad showing.
        a.Show(); // already shown
        host.Step();
        Assert.Equal(new[] { AdErrorCode.Destroyed, AdErrorCode.AnotherAdShowing, AdErrorCode.AlreadyShown }, errors);
        Assert.Null(host.World.Ads.Overlay);
    }

    [Fact]
    public void Destroying_the_ad_on_screen_leaves_it_up_until_closed()
    {
        using var host = Host();
        var ad = LoadInterstitial(host);
        int closed = 0;
        ad.OnAdFullScreenContentClosed += () => closed++;
        ad.Show();
        // Destroy does not take the overlay down, and the closed event still arrives, so a caller
        // waiting for it is not left hanging.
        ad.Destroy();
        host.Seconds(2.1f);
        Assert.NotNull(host.World.Ads.Overlay);
        Assert.True(host.World.Ads.Overlay!.Close());
        host.Step();
        Assert.Equal(1, closed);
    }

    [Fact]
    public void A_banner_shows_itself_at_the_top_centre_once_loaded()
    {
        using var host = Host();
        var b = host.World.Ads.CreateBanner("unit-b", AdSize.Banner, AdPosition.Top);
        int impressions = 0;
        b.OnAdImpressionRecorded += () => impressions++;
        Assert.False(b.IsVisible);
        b.LoadAd(new AdRequest());
        Assert.Equal(BannerState.Loading, b.State);
        host.Seconds(1.1f);
        Assert.True(b.IsVisible);
        Assert.Equal(1, impressions);
        // Centred across the screen: (1280 - 320) / 2 = 480, with the top edge at 0.
        Assert.Equal(new ScreenRect(480, 0, 320, 50), b.GetRect(1280, 720));
        b.Destroy();
        Assert.False(b.IsVisible);
        Assert.Empty(host.World.Ads.Banners);
    }

    [Fact]
    public void A_banner_that_failed_offline_tries_again_once_the_network_is_back()
    {
        using var host = Host();
        host.World.Device.OfflineOverride = true;
        var b = host.World.Ads.CreateBanner("unit-b", AdSize.Banner, AdPosition.Top);
        b.LoadAd(new AdRequest());
        host.Seconds(8f);
        // No point asking while there is no network.
        Assert.Equal(BannerState.Failed, b.State);
        // One load in 8 s offline: the failure is not retried while the network is away.
        Assert.Equal(1, b.LoadCount);

        host.World.Device.OfflineOverride = false;
        // This one wait covers both the retry and its load, with no new LoadAd from the caller.
        host.Seconds(1.1f);
        Assert.True(b.IsVisible);
        Assert.Equal(2, b.LoadCount);
    }

    [Fact]
    public void A_hidden_banner_loads_unseen_and_counts_its_impression_when_shown()
    {
        using var host = Host();
        var b = host.World.Ads.CreateBanner("unit-b", AdSize.Banner, AdPosition.Bottom);
        int impressions = 0;
        b.OnAdImpressionRecorded += () => impressions++;
        // Hidden before loading, so the ad arrives without being seen, and the impression is put
        // off until Show.
        b.Hide();
        b.LoadAd(null);
        host.Seconds(1.1f);
        Assert.Equal(BannerState.Loaded, b.State);
        Assert.False(b.IsVisible);
        Assert.Equal(0, impressions);
        b.Show();
        host.Step();
        Assert.True(b.IsVisible);
        Assert.Equal(1, impressions);
        // The bottom position puts the top edge at 720 - 50 = 670.
        Assert.Equal(new ScreenRect(480, 670, 320, 50), b.GetRect(1280, 720));
    }

    [Fact]
    public void A_free_pointer_click_on_the_banner_is_reported()
    {
        using var host = Host();
        var b = host.World.Ads.CreateBanner("unit-b", AdSize.Banner, AdPosition.Top);
        int clicks = 0;
        b.OnAdClicked += () => clicks++;
        b.LoadAd(null);
        host.Seconds(1.1f);
        // The banner covers x 480 to 800 and y 0 to 50, so (640, 25) is its centre, while (640,
        // 300) further down misses it.
        host.Input.PointerAt(640, 25).Hold(PointerButton.Left);
        host.Step();
        host.Input.Release(PointerButton.Left);
        host.Step(2);
        Assert.Equal(1, clicks);
        host.Input.PointerAt(640, 300).Hold(PointerButton.Left);
        host.Step();
        host.Input.Release(PointerButton.Left);
        host.Step(2);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void The_inspector_lists_the_ad_units_and_their_states()
    {
        using var host = Host();
        var ads = host.World.Ads;
        // Starts as a dummy error, so that a null later can come only from a callback reporting
        // success.
        AdError? error = new AdError(0, "not called");
        ads.OpenInspector(e => error = e);
        host.Step();
        Assert.Equal(AdErrorCode.NotInitialized, error!.Code);
        Assert.Null(ads.Overlay);

        ads.Initialize(null);
        // Loading takes at least 0.5 s, which also gives initialisation time to finish before the
        // inspector is opened.
        LoadInterstitial(host);
        // Requested just before the inspector opens, so this unit is still listed as loading
        // beside the loaded interstitial.
        ads.CreateBanner("unit-b", AdSize.Banner, AdPosition.Top).LoadAd(null);
        ads.OpenInspector(e => error = e);
        host.Step();
        Assert.Null(error);
        var o = ads.Overlay!;
        Assert.Equal(AdOverlayKind.Inspector, o.Kind);
        Assert.True(o.CanClose);
        Assert.Contains(o.Lines, l => l.Contains("Interstitial") && l.Contains("unit-i") && l.Contains("loaded"));
        Assert.Contains(o.Lines, l => l.Contains("Banner") && l.Contains("unit-b") && l.Contains("loading"));

        ads.OpenInspector(e => error = e);
        host.Step();
        Assert.Equal(AdErrorCode.InspectorAlreadyOpen, error!.Code);
        // The inspector must be closed first, or the offline attempt below would be refused as
        // already open.
        Assert.True(o.Close());

        host.World.Device.OfflineOverride = true;
        ads.OpenInspector(e => error = e);
        host.Step();
        Assert.Equal(AdErrorCode.NetworkError, error!.Code);
        Assert.Null(ads.Overlay);
    }

    [Fact]
    public void A_load_without_an_ad_unit_fails_as_an_invalid_request()
    {
        using var host = Host();
        LoadAdError? err = null;
        // A blank unit name counts as missing. One step is enough, as the request is refused
        // without the usual load delay.
        host.World.Ads.LoadInterstitial("  ", null, (a, e) => err = e);
        host.Step();
        Assert.Equal(AdErrorCode.InvalidRequest, err!.Code);
    }

    [Theory]
    [InlineData(true)]  // callbacks wait for the frame loop
    [InlineData(false)] // callbacks go to a pool thread
    public void Nothing_arrives_after_the_world_is_disposed(bool onMainThread)
    {
        // No using here, because the test disposes the host itself and then looks at what remains.
        var host = Host();
        var ads = host.World.Ads;
        ads.RaiseOnMainThread = onMainThread;
        // Counted with Interlocked because in the second case a callback could run on a pool
        // thread.
        int called = 0;
        // All of these are due at once: an invalid request answers at the next pass, the rest are queued.
        ads.LoadInterstitial("", null, (a, e) => Interlocked.Increment(ref called));
        ads.LoadRewarded("unit-r", null, (a, e) => Interlocked.Increment(ref called));
        if (onMainThread) ads.Raise("late", () => Interlocked.Increment(ref called));
        host.Dispose();
        Assert.Throws<ObjectDisposedException>(() => host.World.Tick(1f));
        // Whatever would still drive the network (a host that keeps its loop, a late timer) finds nothing to run.
        ads.LateFrame();
        ads.RunQueued();
        ads.Raise("later", () => Interlocked.Increment(ref called));
        Thread.Sleep(100); // time for a pool thread to have run anything it was given
        Assert.Equal(0, Volatile.Read(ref called));
        Assert.Equal(0, ads.QueuedCallbacks);
        // The rewarded load was still waiting for its delay, so disposal has to drop it as well as
        // the queued callbacks.
        Assert.Equal(0, ads.PendingWork);
    }

    [Theory]
    [InlineData(false)] // the UI's routing runs before the network's
    [InlineData(true)]  // and after it
    public void A_button_under_the_ad_is_never_clicked_through_it(bool networkFirst)
    {
        Button? button = null;
        using var host = HeadlessHost.Build(w =>
        {
            // Reading the property is enough to set the network up ahead of the canvas, which
            // swaps the order of the two input routings.
            if (networkFirst) _ = w.Ads;
            var canvas = UiFixture.Canvas(w);
            // Under the close button, top right.
            button = UiFixture.Box(canvas, "Menu", 1280 - 120, 0, 120, 120).AddComponent<Button>();
        });
        host.World.Ads.RaiseOnMainThread = true;
        int clicks = 0;
        button!.OnClick.AddListener(() => clicks++);
        var close = AdOverlay.CloseButtonRect(1280, 720);
        var spot = new Vector2(close.X + 10, close.Y + 10);

        void Click()
        {
            host.Input.PointerAt(spot.X, spot.Y).Hold(PointerButton.Left);
            host.Step();
            host.Input.Release(PointerButton.Left);
            host.Step();
        }

        Click();
        Assert.Equal(1, clicks); // the button works when nothing covers it

        var ad = LoadInterstitial(host);
        ad.Show();
        // The first click lands while closing is still refused and the second one closes the ad;
        // the button under them must hear neither.
        Click(); // before the close button is up
        host.Seconds(2.1f);
        Click(); // closes the ad
        Assert.Null(host.World.Ads.Overlay);
        Assert.Equal(1, clicks);
        // Once the ad is gone, the same spot reaches the button again.
        Click();
        Assert.Equal(2, clicks);
    }

    [Fact]
    public void The_network_allocates_nothing_per_frame_while_a_banner_and_an_ad_are_up()
    {
        using var host = Host();
        var ads = host.World.Ads;
        ads.CreateBanner("unit-b", AdSize.Banner, AdPosition.Top).LoadAd(null);
        var ad = LoadInterstitial(host);
        ad.Show();
        // A finger held down gives RouteInput a touch to handle during the measured calls.
        host.Input.TouchDown(1, 300, 300);
        // Lets the events raised by showing the ad go out before measuring starts.
        host.Step(3);
        Assert.Equal(0, SteadyAllocation.Bytes(() =>
        {
            for (int i = 0; i < 200; i++)
            {
                // Calls the network's two frame passes directly, so allocations by the rest of the
                // frame are not counted.
                ads.RouteInput();
                ads.LateFrame();
            }
        }));
        Assert.NotNull(ads.Overlay);
    }

    [Fact]
    public void An_interstitial_loaded_shown_and_closed_again_and_again_allocates_nothing()
    {
        using var host = Host();
        host.World.Graphics.Recording = false;
        var ads = host.World.Ads;
        ads.Initialize(null);
        InterstitialAd? ad = null;
        long paid = 0;
        // Both delegates are made once, outside Round; a capturing lambda created in each round
        // would itself allocate.
        Action<InterstitialAd?, LoadAdError?> loaded = (a, e) => ad = a;
        Action<AdValue> onPaid = v => paid += v.Value;
        void Round()
        {
            ad = null;
            ads.LoadInterstitial("unit-i", null, loaded);
            // A plain loop avoids the capturing lambda that StepUntil would need. 90 frames are
            // 1.5 s, beyond the longest load delay.
            for (int i = 0; i < 90 && ad == null; i++) host.Step();
            ad!.OnAdPaid += onPaid;
            ad.Show();
            // 130 frames are about 2.17 s, enough for Close to be accepted.
            host.Step(130);
            Assert.True(ads.Overlay!.Close());
            host.Step(2);
        }
        // One unmeasured round gets first-use allocations out of the way.
        Round();
        Assert.Equal(0, SteadyAllocation.Bytes(Round));
        // A payout above zero shows that the rounds did show ads and raise their events.
        Assert.True(paid > 0);
    }

    [Fact]
    public void The_game_s_ad_service_makes_the_network_speak_spanish()
    {
        AdService? service = null;
        using var host = HeadlessHost.Build(w => w.Object("Ads").With<AdService>(out service));
        host.World.Random.Reseed(4);
        host.World.Ads.RaiseOnMainThread = true;
        // Building the world with the service in it is enough to swap the wording; nothing else
        // here sets it.
        Assert.Same(AdWordingEs.Texts, host.World.Ads.Wording);
        InterstitialAd? ad = null;
        host.World.Ads.LoadInterstitial("unit-es", new AdRequest(), (a, e) => ad = a);
        // Read before any step, so the load is still in progress.
        Assert.Equal("cargando", host.World.Ads.UnitState(AdFormat.Interstitial, "unit-es"));
        Assert.True(host.StepUntil(() => ad != null, 120));
        ad!.Show();
        var o = host.World.Ads.Overlay!;
        Assert.Equal("Anuncio", o.Title);
        // Read straight after Show with no time passed, so the countdown still has its full 2 s.
        Assert.Equal("Puedes cerrar en 2", o.Caption);
        host.Seconds(2.1f);
        Assert.Equal("Puedes cerrar el anuncio", o.Caption);
    }
}
