/*
 * Checks routines, which are enumerators of Wait that a component starts and the host's frame
 * steps drive on. A test gets a host and a bare Runner from Host, starts routines on the Runner,
 * steps a set number of frames and compares counters or journals. The expected numbers rest on two
 * rules: the first step runs inside the StartRoutine call, and at normal time scale sixty frames
 * make one second. Later tests cover routine slots from PrepareRoutine, which can be filled ahead
 * or run again, with CountDown as a reusable enumerator.
 */
namespace Mina.Tests.Core;

public class RoutineTests
{
    private sealed class Runner : Component { }

    /// <summary>
    /// The With call inside the build callback assigns r, so the Runner is already part of the
    /// built world when it is returned.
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
    /// Expected frames are seconds / timeScale * 60: 1 / 1 * 60 = 60, and 0.5 / 2 * 60 = 15.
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
        // One frame of slack either way, because summed float frame times may reach the limit a
        // frame early or late.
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
        // At scale zero these 300 frames add no game time. The 10 frames at scale one then add
        // about 0.167 s, enough for the 0.1 s wait.
        host.Step(300);
        Assert.False(done);
        host.World.Time.TimeScale = 1;
        host.Step(10);
        Assert.True(done);
    }

    [Fact]
    public void WaitingForARoutineResumesAfterItEnds()
    {
        var (host, r) = Host();
        var log = new List<string>();
        IEnumerator<Wait> Inner() { log.Add("inner start"); yield return Wait.Seconds(0.5f); log.Add("inner end"); }
        IEnumerator<Wait> Outer() { var i = r.StartRoutine(Inner()); yield return Wait.For(i); log.Add("outer after"); }
        r.StartRoutine(Outer());
        // 20 frames are about 0.33 s, short of the inner wait of 0.5 s; the next 30 bring it to
        // about 0.83 s.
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
        // Two routines, each ticking once in its start call and once in both frames: 2 * (1 + 2) =
        // 6.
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
        // One tick at the start and two from the frames, although the component was disabled
        // before them.
        Assert.Equal(3, ticks);
        r.Object.SetActive(false);
        host.Step(2);
        // Switching the object back on does not revive the routine: the count stays at 3.
        r.Object.SetActive(true);
        host.Step(2);
        Assert.Equal(3, ticks);
    }

    [Fact]
    public void ARoutineThatStopsItselfEndsCleanly()
    {
        var (host, r) = Host();
        int after = 0;
        // The stop comes while this very step is running. The step still reaches its next yield,
        // but is not resumed from there, so after stays 0.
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
        // One tick at the start and one in each of four frames, the frame in which the other
        // routine threw included.
        Assert.Equal(5, good);
        Assert.Contains(host.Log.Entries, e => e.Level == LogLevel.Error && e.Text.Contains("bad step") && e.Text.Contains("'R'"));
    }

    // A routine made ahead and started later, or one run again in its old routine, keeps every step
    // on the frame a fresh routine would.
    [Theory]
    [InlineData("fresh")]
    [InlineData("prepared")]
    [InlineData("again")]
    public void PreparedAndReusedRoutinesRunTheirStepsOnTheSameFrames(string how)
    {
        var (host, r) = Host();
        var log = new List<string>();
        IEnumerator<Wait> Steps(string tag)
        {
            log.Add($"{tag} {host.World.Time.FrameCount}");
            yield return Wait.NextFrame;
            log.Add($"{tag} {host.World.Time.FrameCount}");
            yield return Wait.Seconds(0.1f);
            log.Add($"{tag} {host.World.Time.FrameCount}");
        }
        // Holds steps only in the prepared case. The fresh case leaves this slot unused, and the
        // again case fills it when it starts.
        var slot = r.PrepareRoutine(how == "prepared" ? Steps("x") : null);
        // The warm-up needs about 7 frames, so 20 let it finish and free the slot; its entries are
        // then cleared from the journal.
        if (how == "again") { r.StartRoutine(slot, Steps("warm-up")); host.Step(20); log.Clear(); }
        host.Step(3);
        long start = host.World.Time.FrameCount;
        var run = how switch { "fresh" => r.StartRoutine(Steps("x")), "prepared" => r.StartRoutine(slot), _ => r.StartRoutine(slot, Steps("x")) };
        host.Step(20);
        Assert.True(run.IsDone);
        // The first step runs in the start frame, NextFrame adds 1 and 0.1 s adds 6 more. With a
        // start of 23 the frames are 23, 24 and 30.
        Assert.Equal(new[] { $"x {start}", $"x {start + 1}", $"x {start + 7}" }, log);
        if (how != "fresh") Assert.Same(slot, run);
    }

    [Fact]
    public void RunningAgainInAFinishedRoutineAllocatesNothing()
    {
        var (host, r) = Host();
        var slot = r.PrepareRoutine();
        var steps = new CountDown();
        void Round()
        {
            // From(3) yields once in the start call and twice in the next frames, then ends in the
            // third. Five frames therefore leave the slot finished, which it must be: a slot still
            // running would make StartRoutine return another routine.
            r.StartRoutine(slot, steps.From(3));
            host.Step(5);
        }
        Round();
        Assert.Equal(0, SteadyAllocation.Bytes(Round));
        Assert.True(slot.IsDone);
    }

    [Fact]
    public void ARoutineStillRunningIsNotTakenOverButJoinedByANewOne()
    {
        var (host, r) = Host();
        var slot = r.PrepareRoutine();
        var first = r.StartRoutine(slot, new CountDown().From(10));
        // The slot is busy with ten frames of work, so this start gets a routine of its own and
        // leaves the first one running.
        var second = r.StartRoutine(slot, new CountDown().From(2));
        Assert.Same(slot, first);
        Assert.NotSame(first, second);
        // Four frames outlast the second routine's two but not the first one's ten; ten more
        // finish that as well.
        host.Step(4);
        Assert.True(second.IsDone);
        Assert.False(first.IsDone);
        host.Step(10);
        Assert.True(first.IsDone);
    }

    [Fact]
    public void APreparedRoutineRunsOnceAndOneWithoutStepsNotAtAll()
    {
        var (host, r) = Host();
        var once = r.PrepareRoutine(new CountDown().From(1));
        r.StartRoutine(once);
        host.Step(3);
        // The slot's only steps are used up and no new ones are given, so this start just logs a
        // warning.
        r.StartRoutine(once);
        Assert.Contains(host.Log.Entries, e => e.Level == LogLevel.Warning && e.Text.Contains("was started already"));
        var empty = r.StartRoutine(r.PrepareRoutine());
        Assert.False(empty.IsStarted);
        Assert.Contains(host.Log.Entries, e => e.Level == LogLevel.Warning && e.Text.Contains("has no steps"));
    }

    /// <summary>Steps that can be run again: a frame each, so many times.</summary>
    private sealed class CountDown : IEnumerator<Wait>
    {
        private int _left;
        /// <summary>
        /// Refills the counter and returns the same object, so a repeated run needs no new
        /// enumerator.
        /// </summary>
        public CountDown From(int frames) { _left = frames; return this; }
        public Wait Current => Wait.NextFrame;
        object System.Collections.IEnumerator.Current => Current;
        /// <summary>
        /// Compares before it subtracts: From(2) gives true, true, false. Past the end it stays
        /// false until From is called again.
        /// </summary>
        public bool MoveNext() => _left-- > 0;
        public void Reset() { }
        public void Dispose() { }
    }
}
