/*
 * Runs the ad objects that AdsSetup puts into a scene on a headless host, with no window. One test
 * adds them to a bare world and cuts the connection to see the offline notice appear. The other
 * plays the demo room through key taps, where each tap needs a following step before its effect
 * can be checked.
 */
using Mina.Scenes;

namespace Mina.Tests.Ads;

public class AdsSetupTests
{
    [Fact]
    public void The_notice_is_a_hidden_full_screen_panel_that_the_guard_shows_when_offline()
    {
        using var host = HeadlessHost.Build(w => AdsSetup.Add(w));
        var notice = host.World.ActiveScene!.Roots.Single(o => o.Name == "InternetConnection");
        Assert.False(notice.ActiveSelf);
        // The notice is still switched off here, so its labels are found only with
        // includeInactive.
        var labels = notice.GetComponentsInChildren<TextLabel>(includeInactive: true).Select(l => l.Text).ToList();
        Assert.Contains("Sin conexión a Internet", labels);
        Assert.Equal(2, labels.Count);

        // The override changes only what the device reports. The guard has to notice it during the
        // next step, show the notice and stop game time.
        host.World.Device.OfflineOverride = true;
        host.Step();
        Assert.True(notice.ActiveInHierarchy);
        Assert.Equal(0f, host.World.Time.TimeScale);
        var panel = notice.GetComponentInChildren<Image>()!;
        var rect = panel.Rect.GetScreenRect();
        Assert.Equal(new Vector2(host.World.Display.Width, host.World.Display.Height), rect.Size);
        // Nearly opaque and with almost no red, so the panel really covers the game behind it.
        Assert.True(panel.Color.W > 0.9f && panel.Color.X < 0.1f);
    }

    [Fact]
    public void In_the_demo_room_I_asks_for_an_interstitial_and_R_for_a_rewarded_ad_that_counts_its_reward()
    {
        using var host = HeadlessHost.Start(new[] { AdsSetup.Demo });
        // A fixed seed makes whatever is drawn from the world's random source repeat from run to
        // run.
        host.World.Random.Reseed(2);
        // This tap comes before an interstitial has had time to load, so it only logs. The 1.5
        // seconds that follow let the load finish for the second tap.
        host.Input.Tap(Key.I);
        host.Step();
        Assert.True(host.Log.Contains("AD is not Ready"));
        host.Seconds(1.5f);

        host.Input.Tap(Key.I);
        host.Step();
        Assert.Equal(AdOverlayKind.Interstitial, host.World.Ads.Overlay?.Kind);
        // Keys are the game's input: held back while the ad is up.
        host.Input.Tap(Key.R);
        host.Step();
        Assert.Equal(AdOverlayKind.Interstitial, host.World.Ads.Overlay?.Kind);
        // The missing log line rules out that R reached the game and was merely turned down.
        Assert.False(host.Log.Contains("Rewarded ad is not ready."));
        host.Seconds(2f);
        host.Input.Tap(Key.Escape);
        host.Step(2);
        Assert.Null(host.World.Ads.Overlay);

        host.Input.Tap(Key.R);
        host.Step();
        Assert.Equal(AdOverlayKind.Rewarded, host.World.Ads.Overlay?.Kind);
        // The reward is counted once the ad has run a little over five seconds, without the test
        // closing it.
        host.Seconds(5.1f);
        var label = host.World.Find("Recompensas")!.GetComponent<TextLabel>()!;
        Assert.Equal("Recompensas: 1", label.Text);
    }
}
