/*
 * Pins down when routines run, wait and end. Each test starts iterator methods on a `Runner` in a
 * headless host, steps the host by a fixed number of frames and compares counters or logs. The
 * expected numbers rest on two rules: a routine runs up to its first `yield` inside
 * `StartRoutine`, and one game second at time scale 1 takes about 60 steps.
 */
namespace Mina.Tests.Core;

public class RoutineTests
{
    private sealed class Runner : Component { }

    /// <summary>
    /// The object name `R` matters beyond this method, since the failing-step test looks for `'R'`
    /// in the error text.
    /// </summary>
    private static (HeadlessHost, Runner) Host()
    {
        Runner r = null!;
        var h = HeadlessHost.Build(w => w.Object("R").With(out r));
        return (h, r);
    }

    [Fact]
    public void FirstStepRunsInsideTheStartCall()
    {
        var (host, r) = Host();
        var log = new List<string>();
        IEnumerator<Wait> Steps() { log.Add("one"); yield return Wait.NextFrame; log.Add("two"); }
        r.StartRoutine(Steps());
        Assert.Equal(new[] { "one" }, log);
        host.Step(1);
        Assert.Equal(new[] { "one", "two" }, log);
    }

    /// <summary>
    /// Expected frames are seconds / time scale * 60: 0.5 s at double speed is 0.5 / 2 * 60 = 15.
    /// </summary>
    [Theory]
    [InlineData(1f, 1.0f, 60)]
    [InlineData(0.5f, 1.0f, 120)] // half speed: twice the frames for the same game time
    [InlineData(2f, 0.5f, 15)]
    public void SecondsCountScaledTime(float timeScale, float seconds, int expectedFrames)
    {
        var (host, r) = Host();
        host.World.Time.TimeScale = timeScale;
        bool done = false;
        IEnumerator<Wait> Steps() { yield return Wait.Seconds(seconds); done = true; }
        r.StartRoutine(Steps());
        long start = host.World.Time.FrameCount;
        Assert.True(host.StepUntil(() => done, 400));
        // One frame either way is allowed, as summed float steps may cross the target a frame
        // early or late.
        Assert.InRange(host.World.Time.FrameCount - start, expectedFrames - 1, expectedFrames + 1);
    }

    [Fact]
    public void SecondsNeverEndAtTimeScaleZero()
    {
        var (host, r) = Host();
        host.World.Time.TimeScale = 0;
        bool done = false;
        IEnumerator<Wait> Steps() { yield return Wait.Seconds(0.1f); done = true; }
        r.StartRoutine(Steps());
        host.Step(300);
        Assert.False(done);
        host.World.Time.TimeScale = 1;
        // 0.1 s is about 6 frames at scale 1, so 10 are enough once time moves again.
        host.Step(10);
        Assert.True(done);
    }

    [Fact]
    public void WaitingForARoutineResumesAfterItEnds()
    {
        var (host, r) = Host();
        var log = new List<string>();
        IEnumerator<Wait> Inner() { log.Add("inner start"); yield return Wait.Seconds(0.5f); log.Add("inner end"); }
        // `Inner` logs its start inside this `StartRoutine` call, before `Outer` reaches its own
        // wait.
        IEnumerator<Wait> Outer() { var i = r.StartRoutine(Inner()); yield return Wait.For(i); log.Add("outer after"); }
        r.StartRoutine(Outer());
        // The wait of 0.5 s is about 30 frames: 20 steps fall short of it, and the 30 after that
        // pass it.
        host.Step(20);
        Assert.Equal(new[] { "inner start" }, log);
        host.Step(30);
        Assert.Equal(new[] { "inner start", "inner end", "outer after" }, log);
    }

    [Fact]
    public void StopAllEndsEveryRoutineOfTheComponent()
    {
        var (host, r) = Host();
        int ticks = 0;
        IEnumerator<Wait> Loop() { while (true) { ticks++; yield return Wait.NextFrame; } }
        r.StartRoutine(Loop());
        r.StartRoutine(Loop());
        host.Step(2);
        // Two routines, each with one tick at the start and one in each of two frames: 2 * 3 = 6.
        Assert.Equal(6, ticks);
        r.StopAllRoutines();
        host.Step(3);
        Assert.Equal(6, ticks);
    }

    [Fact]
    public void DeactivatingTheObjectStopsItsRoutinesButDisablingTheComponentDoesNot()
    {
        var (host, r) = Host();
        int ticks = 0;
        IEnumerator<Wait> Loop() { while (true) { ticks++; yield return Wait.NextFrame; } }
        r.StartRoutine(Loop());
        r.Enabled = false;
        host.Step(2);
        Assert.Equal(3, ticks);
        r.Object.SetActive(false);
        host.Step(2);
        r.Object.SetActive(true);
        host.Step(2);
        // The count stays at 3 after the object is active again, so deactivating ends the routine
        // and does not merely pause it.
        Assert.Equal(3, ticks);
    }

    [Fact]
    public void ARoutineThatStopsItselfEndsCleanly()
    {
        var (host, r) = Host();
        int after = 0;
        // Stopping cannot interrupt the step that makes the call. The iterator runs on to its next
        // `yield`, and `after++` beyond it must not be reached.
        IEnumerator<Wait> Steps() { yield return Wait.NextFrame; r.StopAllRoutines(); yield return Wait.NextFrame; after++; }
        r.StartRoutine(Steps());
        host.Step(5);
        Assert.Equal(0, after);
        Assert.DoesNotContain(host.Log.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void AFailingStepEndsOnlyThatRoutine()
    {
        var (host, r) = Host();
        int good = 0;
        IEnumerator<Wait> Bad() { yield return Wait.NextFrame; throw new InvalidOperationException("bad step"); }
        IEnumerator<Wait> Good() { while (true) { good++; yield return Wait.NextFrame; } }
        r.StartRoutine(Bad());
        r.StartRoutine(Good());
        host.Step(4);
        // One tick at the start plus four frames gives 5, though `Bad` threw in the first of those
        // frames.
        Assert.Equal(5, good);
        Assert.Contains(host.Log.Entries, e => e.Level == LogLevel.Error && e.Text.Contains("bad step") && e.Text.Contains("'R'"));
    }
}
