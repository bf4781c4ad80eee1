/*
 * Checks that the game's clock stops behind a full-screen ad and runs on afterwards. Scene puts a
 * Walker and a falling crate into a seeded world, Load and Show bring up either kind of ad, and
 * Take gathers the progress of frames, physics, routines and game time into one Snapshot.
 * Comparing snapshots from before, during and after the ad shows whether anything moved. The other
 * tests cover a time scale set by a script and a world closed while an ad is up.
 */
using Mina.Tests.Physics;

namespace Mina.Tests.Ads;

/// <summary>Walks forward by the frame's time, counts its physics steps and its routine's steps.</summary>
internal sealed class Walker : Component
{
    public int physicsSteps, routineFrames;
    public float walked, waitedSeconds;

    protected override void OnCreated()
    {
        StartRoutine(EveryFrame());
        StartRoutine(EverySecond());
    }

    /// <summary>
    /// Stands still if the frame's time is zero, even when frames keep running.
    /// </summary>
    protected override void OnFrame() => walked += Time.DeltaTime;
    protected override void OnPhysicsStep() => physicsSteps++;

    /// <summary>
    /// Counts frames without looking at time, so it reveals routines that still run while the
    /// frame's time is zero.
    /// </summary>
    private IEnumerator<Wait> EveryFrame() { while (true) { routineFrames++; yield return Wait.NextFrame; } }
    /// <summary>
    /// Waits first and adds after, so progress shows in steps of one whole second.
    /// </summary>
    private IEnumerator<Wait> EverySecond() { while (true) { yield return Wait.Seconds(1f); waitedSeconds += 1f; } }
}

public class AdPauseTests
{
    /// <summary>
    /// A record compares by value, so one Assert.Equal covers all six readings, and the slightest
    /// drift in any of them fails.
    /// </summary>
    private sealed record Snapshot(float Walked, int Physics, int Routine, float Waited, float CrateY, double Time);

    private static Snapshot Take(HeadlessHost host, Walker w, Rigidbody crate) =>
        new(w.walked, w.physicsSteps, w.routineFrames, w.waitedSeconds, crate.Node.Position.Y, host.World.Time.Time);

    private static HeadlessHost Scene(out Walker walker, out Rigidbody crate)
    {
        // A lambda cannot capture out parameters, so the build callback fills these locals and
        // they are copied out afterwards.
        Walker w = null!; Rigidbody c = null!;
        var host = HeadlessHost.Build(world =>
        {
            world.Object("Enemy").With(out w);
            // Starts 50 up with no floor in the scene, so its height keeps changing whenever
            // physics runs.
            world.Box("Crate", new Vector3(0, 50, 0), Vector3.One).With(out c);
        });
        host.World.Random.Reseed(3);
        host.World.Ads.RaiseOnMainThread = true;
        walker = w; crate = c;
        return host;
    }

    private static FullScreenAd Load(HeadlessHost host, AdOverlayKind kind)
    {
        FullScreenAd? ad = null;
        if (kind == AdOverlayKind.Interstitial) host.World.Ads.LoadInterstitial("unit-i", new AdRequest(), (a, e) => ad = a);
        else host.World.Ads.LoadRewarded("unit-r", new AdRequest(), (a, e) => ad = a);
        Assert.True(host.StepUntil(() => ad != null, 120), "the ad never loaded");
        return ad!;
    }

    /// <summary>
    /// The two kinds take different arguments. The reward handler is empty because the reward plays
    /// no part here.
    /// </summary>
    private static void Show(FullScreenAd ad)
    {
        if (ad is RewardedAd r) r.Show(_ => { }); else ((InterstitialAd)ad).Show();
    }

    [Theory]
    [InlineData(AdOverlayKind.Interstitial)]
    [InlineData(AdOverlayKind.Rewarded)]
    public void The_game_stands_still_behind_a_full_screen_ad_and_goes_on_after_it(AdOverlayKind kind)
    {
        using var host = Scene(out var walker, out var crate);
        var ad = Load(host, kind);
        host.Step(5);
        Show(ad);
        // One frame goes by before the snapshot, so the pause is already in force when the
        // readings are taken.
        host.Step();
        var before = Take(host, walker, crate);

        // Half a second past the point where each kind can be closed: five seconds for rewarded,
        // two for an interstitial.
        host.Seconds(kind == AdOverlayKind.Rewarded ? 5.5f : 2.5f);
        Assert.Equal(before, Take(host, walker, crate));
        // The pause is a flag of its own and leaves the time scale alone, so a script's value is
        // not overwritten.
        Assert.Equal(1f, host.World.Time.TimeScale);
        Assert.True(host.World.Time.Paused);

        Assert.True(host.World.Ads.Overlay!.Close());
        // 1.2 seconds are 72 frames, which clears the 60 asked of the routine and lets the
        // one-second wait finish at least once.
        host.Seconds(1.2f);
        var after = Take(host, walker, crate);
        Assert.False(host.World.Time.Paused);
        Assert.True(after.Walked > before.Walked + 1f, $"walked {after.Walked - before.Walked}");
        Assert.True(after.Physics > before.Physics + 50);
        Assert.True(after.Routine > before.Routine + 60);
        Assert.True(after.Waited > before.Waited);
        Assert.True(after.CrateY < before.CrateY - 1f, "the crate did not fall on");
    }

    [Fact]
    public void A_time_scale_a_script_set_to_zero_stays_zero_through_the_ad()
    {
        using var host = Scene(out _, out _);
        var ad = Load(host, AdOverlayKind.Interstitial);
        host.World.Time.TimeScale = 0f; // the game is paused behind its own notice
        Show(ad);
        host.Seconds(2.2f);
        Assert.True(host.World.Ads.Overlay!.Close());
        host.Step();
        Assert.Equal(0f, host.World.Time.TimeScale);
        Assert.Equal(0f, host.World.Time.DeltaTime);
        host.World.Time.TimeScale = 0.5f;
        host.Step();
        // Half speed at 60 frames a second gives 0.5 / 60, about 0.00833. This proves the clock
        // answers to the script again.
        Assert.Equal(0.5f / 60f, host.World.Time.DeltaTime, 5);
    }

    [Fact]
    public void Closing_the_world_with_an_ad_up_leaves_no_paused_clock_behind()
    {
        var host = Scene(out _, out _);
        var ad = Load(host, AdOverlayKind.Interstitial);
        Show(ad);
        host.Step();
        // Taken before Dispose, so the clock can be read without going through a disposed world.
        var clock = host.World.Time;
        host.Dispose();
        Assert.False(clock.Paused);
    }
}
