/*
 * Checks the Animator: states and transitions, parameters, exit times, blending, root motion and
 * the warnings for mistakes. Clips here are small functions that write a pose from t, the played
 * fraction of the clip, so a node's position or angle tells which state posed it and how far it
 * has played. Most tests build a controller, put it on an object in a headless world, change
 * parameters and then step, because transitions are taken during a step while Play changes the
 * state at once. A step is a sixtieth of a second, and the first frame of a state poses its start
 * without advancing it.
 */
namespace Mina.Tests.Animation;

public class AnimatorTests
{
    // A lantern that hangs at rest in "Idle", sways its "Arm" child in "Swing", and drops in the
    // one-shot "Fall"; x of the arm's position says which clip posed it, and how far.
    private static AnimatorController Lantern(Action<AnimatorController>? more = null)
    {
        var c = new AnimatorController("Lantern");
        // Added first, so this is the state the animator starts in. The x ranges of the three
        // clips do not overlap: 0 here, 10 to 11 in "Swing", 20 to 21 in "Fall".
        c.AddState("Idle", new AnimationClip("idle", 1f, true, (t, p, target) => target.Position("Arm", new Vector3(0, 0, 0))));
        c.AddState("Swing", new AnimationClip("swing", 1f, true, (t, p, target) => target.Position("Arm", new Vector3(10 + t, 0, 0))));
        c.AddState("Fall", new AnimationClip("fall", 0.5f, false, (t, p, target) => target.Position("Arm", new Vector3(20 + t, 0, 0))));
        c.AddFloat("Move").AddTrigger("Drop").AddBool("Lit");
        // Runs after the states and parameters exist, so a test can add transitions that refer to
        // them by name.
        more?.Invoke(c);
        return c;
    }

    private static HeadlessHost Build(AnimatorController controller, out Animator animator, out SceneNode arm, Action<Animator>? set = null)
    {
        // Locals stand in for the out parameters, which the lambdas below may not capture.
        Animator a = null!;
        SceneNode armNode = null!;
        var host = HeadlessHost.Build(w =>
        {
            var o = w.Object("Lantern").With(out a, an => { an.Controller = controller; set?.Invoke(an); });
            armNode = o.Child("Arm").Node;
        });
        animator = a;
        arm = armNode;
        return host;
    }

    private static float X(SceneNode n) => n.LocalPosition.X;

    [Fact]
    public void StartsInTheDefaultStateAndPlaysAStateByName()
    {
        using var host = Build(Lantern(), out var a, out var arm);
        host.Step(1);
        Assert.Equal("Idle", a.CurrentStateName);
        Assert.Equal(0f, X(arm));

        host.Step(5);
        a.Play("Swing");
        Assert.True(a.IsInState("Swing"));
        host.Step(1);
        Assert.Equal(10f, X(arm), 4); // a state played this frame poses at its start
        // Thirty frames are half of the one-second clip, so t is 0.5 and x is 10 + 0.5.
        host.Step(30);
        Assert.Equal(10.5f, X(arm), 3);
        Assert.Equal(0.5f, a.NormalizedTime, 3);
    }

    [Fact]
    public void A_pose_that_holds_is_not_written_again()
    {
        // A door swung open by a one-shot clip stays open; rewriting its leaf every frame made the
        // physics refit its whole still world each frame.
        var c = new AnimatorController("Door");
        c.AddState("Open", new AnimationClip("open", 0.5f, false, (t, p, target) => target.Euler("Arm", new Vector3(0, -95f * t, 0))));
        c.AddState("Shut", new AnimationClip("shut", 0.5f, false, (t, p, target) => target.Euler("Arm", new Vector3(0, -95f * (1 - t), 0))));
        using var host = Build(c, out var a, out var arm);
        // Read every frame, as the physics reads a collider's node: a write after a read counts as a move.
        void Frames(int n) { for (int i = 0; i < n; i++) { host.Step(); _ = arm.Rotation; } }
        Frames(60);
        // The clip ends at -95 degrees, which reads back as 360 - 95 = 265. It lasts 30 frames, so
        // after 60 it has long been holding its last pose.
        Assert.Equal(265f, arm.LocalEulerAngles.Y, 0.1f);
        int version = arm.PoseVersion;
        var held = arm.LocalRotation;
        Frames(30);
        Assert.Equal(held, arm.LocalRotation);
        // Comparing the rotation alone would miss a rewrite with the same value. The version shows
        // that no write happened.
        Assert.Equal(version, arm.PoseVersion);

        // A clip that still moves writes every frame.
        a.Play("Shut");
        Frames(5);
        // "Shut" begins at -95 degrees, exactly where "Open" stopped, so its first frame may
        // change nothing. That is why four moves in five frames are enough.
        Assert.True(arm.PoseVersion >= version + 4, $"moved {arm.PoseVersion - version} times in 5 frames");
    }

    [Fact]
    public void PlayingAnUnknownStateWarnsAndChangesNothing()
    {
        using var host = Build(Lantern(), out var a, out var arm);
        a.Play("Swing");
        host.Step(12);
        // Both the time and the position are kept, so the test can tell a state left alone from
        // one that was restarted. The extra step at the end shows it is still playing.
        float before = a.NormalizedTime, x = X(arm);
        a.Play("Swnig");
        Assert.Equal("Swing", a.CurrentStateName);
        Assert.Equal(before, a.NormalizedTime);
        Assert.Contains(host.Log.Entries, e => e.Level == LogLevel.Warning && e.Text == "Animator on 'Lantern': no state named 'Swnig' in 'Lantern'; nothing changed");
        host.Step(1);
        Assert.True(X(arm) > x);
    }

    [Fact]
    public void ATriggerMovesOnceAndIsUsedUp()
    {
        var c = Lantern(c =>
        {
            // This transition can start from whichever state is current, so a trigger that stayed
            // set would pull the lantern back into "Fall" later on.
            c.AddAnyStateTransition("Fall").If("Drop");
            c.AddTransition("Fall", "Idle").AfterExitTime(1f);
        });
        using var host = Build(c, out var a, out var arm);
        host.Step(3);
        a.SetTrigger("Drop");
        // Setting a trigger only marks it. It still reads true here because no step has looked at
        // the transitions yet.
        Assert.True(a.GetTrigger("Drop"));
        host.Step(1);
        Assert.Equal("Fall", a.CurrentStateName);
        Assert.False(a.GetTrigger("Drop"));
        // The frame that takes the transition already shows the new state, at its start: x is 20
        // with t at 0.
        Assert.Equal(20f, X(arm), 3);
        // Half a second of fall, then back to idle, and the spent trigger does not fire again.
        host.Step(31);
        Assert.Equal("Idle", a.CurrentStateName);
        host.Step(30);
        Assert.Equal("Idle", a.CurrentStateName);
    }

    [Fact]
    public void ATriggerSetWhereNoTransitionUsesItWaitsUntilOneDoes()
    {
        var c = Lantern(c => c.AddTransition("Swing", "Fall").If("Drop"));
        using var host = Build(c, out var a, out _);
        // "Idle" has no transition that reads "Drop", so ten frames pass without using it up. It
        // is spent in the first step after "Swing" becomes current.
        a.SetTrigger("Drop");
        host.Step(10);
        Assert.Equal("Idle", a.CurrentStateName);
        a.Play("Swing");
        host.Step(1);
        Assert.Equal("Fall", a.CurrentStateName);
    }

    [Theory]
    [InlineData(0f, "Idle")]
    [InlineData(0.1f, "Idle")]
    [InlineData(0.3f, "Swing")]
    [InlineData(1f, "Swing")]
    public void AFloatConditionPicksTheState(float move, string expected)
    {
        // The two conditions meet at 0.2. A value of 0.3 moves to "Swing" and the later 0 moves
        // back, while 0.1 never leaves "Idle".
        var c = Lantern(c =>
        {
            c.AddTransition("Idle", "Swing").Greater("Move", 0.2f);
            c.AddTransition("Swing", "Idle").Less("Move", 0.2f);
        });
        using var host = Build(c, out var a, out _);
        host.Step(2);
        a.SetFloat("Move", move);
        host.Step(1);
        Assert.Equal(expected, a.CurrentStateName);
        a.SetFloat("Move", 0f);
        host.Step(1);
        Assert.Equal("Idle", a.CurrentStateName);
    }

    /// <summary>
    /// Exit time counts in lengths of the clip, here one second, so 0.75 is 45 frames. Values above
    /// 1 count whole passes of a loop instead of wrapping round: 2 means 120 frames.
    /// </summary>
    [Theory]
    [InlineData(0.5f, false, 30)]  // a clip that does not loop: once it has played half
    [InlineData(1f, false, 60)]
    [InlineData(0.75f, true, 45)]  // a loop: three quarters into a pass
    [InlineData(2f, true, 120)]    // a loop: two whole passes
    public void ExitTimeWaitsForTheStateToPlayThatFar(float exit, bool loop, int frames)
    {
        var c = new AnimatorController("Clock");
        c.AddState("Tick", AnimationClip.Empty("tick", 1f, loop));
        c.AddState("Tock", AnimationClip.Empty("tock", 1f, true));
        c.AddTransition("Tick", "Tock").AfterExitTime(exit);
        Animator a = null!;
        using var host = HeadlessHost.Build(w => w.Object("Clock").With(out a, an => an.Controller = c));
        // Stops just short of the exit time. The three steps after it make up for the first frame,
        // which plays no time, and leave one to spare.
        host.Step(frames - 1);
        Assert.Equal("Tick", a.CurrentStateName);
        host.Step(3);
        Assert.Equal("Tock", a.CurrentStateName);
    }

    [Fact]
    public void ExitTimeAndAConditionMustBothHold()
    {
        var c = Lantern(c => c.AddTransition("Idle", "Swing").AfterExitTime(0.5f).If("Lit"));
        using var host = Build(c, out var a, out _);
        host.Step(10);
        a.SetBool("Lit", true);
        host.Step(10); // 20 frames: a third of the pass
        Assert.Equal("Idle", a.CurrentStateName);
        // 32 frames in total take the clip past its half, which is 30 frames. "Lit" has been true
        // since frame 10 and, being a bool, is still true when the exit time is reached.
        host.Step(12);
        Assert.Equal("Swing", a.CurrentStateName);
    }

    [Fact]
    public void SwitchedOffTheAnimatorFreezesAndGoesOnWhereItWasWhenBack()
    {
        using var host = Build(Lantern(), out var a, out var arm);
        a.Play("Swing");
        host.Step(13);
        float x = X(arm), n = a.NormalizedTime;
        a.Enabled = false;
        host.Step(40);
        Assert.Equal(x, X(arm));
        Assert.Equal(n, a.NormalizedTime);
        a.Enabled = true;
        host.Step(6);
        // Only the six frames since switching on count, 6 / 60 = 0.1. The 40 frames spent switched
        // off are neither caught up nor do they reset the state.
        Assert.Equal(n + 0.1f, a.NormalizedTime, 3);
    }

    [Fact]
    public void AnAnimatorSwitchedOffInTheSceneStartsItsAnimationWhenSwitchedOn()
    {
        // A door that opens once someone switches its animator on.
        var c = new AnimatorController("Door");
        c.AddState("Open", new AnimationClip("open", 1f, false, (t, p, target) => target.Euler(target.Root, new Vector3(0, 90 * t, 0))));
        Animator a = null!;
        using var host = HeadlessHost.Build(w => w.Object("Door").With(out a, an => { an.Controller = c; an.Enabled = false; }));
        // Half a second passes while switched off. It must not count, or the door would already be
        // half open when the animator is switched on.
        host.Step(30);
        Assert.Equal(0f, a.Node.LocalEulerAngles.Y, 3);
        a.Enabled = true;
        // One frame to pose the start and 30 to play half a second: 90 * 0.5 = 45 degrees. A
        // further second runs past the end, where the clip holds at 90.
        host.Step(31);
        Assert.Equal(45f, a.Node.LocalEulerAngles.Y, 0);
        host.Step(60);
        Assert.Equal(90f, a.Node.LocalEulerAngles.Y, 2);
    }

    [Fact]
    public void TimeScaleZeroHoldsAnimationUnlessItRunsOnRealTime()
    {
        using var host = Build(Lantern(), out var a, out _);
        Animator b = null!;
        // This second animator joins a world that is already built. It has its own controller and
        // differs from the first in running on unscaled time.
        host.World.Object("Clock").With(out b, an => { an.Controller = Lantern(); an.UnscaledTime = true; });
        a.Play("Swing");
        b.Play("Swing");
        host.World.Time.TimeScale = 0f;
        host.Step(30);
        Assert.Equal(0f, a.NormalizedTime);
        // Thirty steps, of which the first only poses the start, leave 29 frames of real time.
        Assert.Equal(29 / 60f, b.NormalizedTime, 3);
    }

    [Fact]
    public void ACrossfadeBlendsThePosesByWeight()
    {
        var c = Lantern(c => c.AddTransition("Idle", "Fall").If("Drop").Blend(0.5f));
        using var host = Build(c, out var a, out var arm);
        host.Step(2);
        a.SetTrigger("Drop");
        host.Step(1);
        // During the fade the old state remains the current one and the target is reported as
        // next. The names change over only when the blend is complete.
        Assert.True(a.IsInTransition);
        Assert.Equal("Fall", a.NextStateName);
        host.Step(15); // a quarter of a second: halfway through the fade, the fall half played
        // "Idle" holds x at 0 and "Fall" is at 20 + 0.5, so equal weights give 10.25.
        Assert.Equal(0.5f * (20f + 0.5f), X(arm), 1);
        // Together with the 15 above this makes 31 frames, just past the half-second fade. "Fall"
        // is equally long and played during the fade, so it is already at its end, x = 21.
        host.Step(16);
        Assert.False(a.IsInTransition);
        Assert.Equal("Fall", a.CurrentStateName);
        Assert.Equal(21f, X(arm), 3);
    }

    [Fact]
    public void AChannelOnlyTheIncomingStateWritesBlendsFromTheRestPose()
    {
        var c = new AnimatorController("Lamp");
        // This clip writes nothing, so the fade has no outgoing pose to blend from and must use
        // the one the object had in the scene.
        c.AddState("Still", AnimationClip.Empty("still"));
        c.AddState("Raised", new AnimationClip("raised", 1f, true, (t, p, target) => target.Position(target.Root, new Vector3(0, 4, 0))));
        c.AddTransition("Still", "Raised").If("Up").Blend(1f);
        // The trigger is declared after the transition that names it, and the transition still
        // works, so names need not exist yet when a transition is added.
        c.AddTrigger("Up");
        Animator a = null!;
        using var host = HeadlessHost.Build(w => w.Object("Lamp", new Vector3(0, 2, 0)).With(out a, an => an.Controller = c));
        a.SetTrigger("Up");
        host.Step(31);
        // Rest height 2, clip height 4, half of the one-second fade done: 2 + 0.5 * (4 - 2) = 3.
        Assert.Equal(3f, a.Node.LocalPosition.Y, 1);
    }

    [Theory]
    [InlineData(true, 1.5f)]
    [InlineData(false, 0f)]
    public void RootMotionMovesTheObjectOnlyWhenApplied(bool apply, float expectedZ)
    {
        var c = new AnimatorController("Walker");
        // The clip gives a velocity rather than a position, so the distance comes from adding it
        // up over time: 1.5 a second for one second. Without ApplyRootMotion the object stays at
        // 0.
        c.AddState("Walk", new AnimationClip("walk", 1f, true, (t, p, target) => target.RootVelocity(new Vector3(0, 0, 1.5f))));
        Animator a = null!;
        using var host = HeadlessHost.Build(w => w.Object("Enemy").With(out a, an => { an.Controller = c; an.ApplyRootMotion = apply; }));
        host.Step(61); // the first frame poses the start; then a second of walking
        Assert.Equal(expectedZ, a.Node.Position.Z, 3);
    }

    [Fact]
    public void ClipsReadParameters()
    {
        var c = new AnimatorController("Camera");
        c.AddFloat("Move");
        // The pose depends on the parameter and not on t, so y equals 0.5 after one step only if
        // the clip reads the animator's current value.
        c.AddState("Blend", new AnimationClip("sway", 1f, true, (t, p, target) => target.Position(target.Root, new Vector3(0, p.GetFloat("Move"), 0))));
        Animator a = null!;
        using var host = HeadlessHost.Build(w => w.Object("Camera").With(out a, an => an.Controller = c));
        a.SetFloat("Move", 0.5f);
        host.Step(1);
        Assert.Equal(0.5f, a.Node.LocalPosition.Y);
        Assert.Equal(0.5f, a.GetFloat("Move"));
    }

    [Fact]
    public void UnknownOrMistypedParametersAreReportedOnceAndIgnored()
    {
        using var host = Build(Lantern(), out var a, out _);
        // One unknown name and two of the wrong type, five times over. Each mistake must be logged
        // once, so a script that repeats it every frame does not flood the log.
        for (int i = 0; i < 5; i++) { a.SetFloat("Speed", 1f); a.SetFloat("Drop", 1f); a.SetTrigger("Move"); }
        // The refused calls leave no trace: the float call did not set the trigger, and the
        // trigger call did not change the float.
        Assert.False(a.GetTrigger("Drop"));
        Assert.Equal(0f, a.GetFloat("Move"));
        Assert.Equal(1, host.Log.Count("Animator on 'Lantern': no parameter named 'Speed' in 'Lantern'"));
        Assert.Equal(1, host.Log.Count("Animator on 'Lantern': parameter 'Drop' is a Trigger, not a Float; ignored"));
        Assert.Equal(1, host.Log.Count("Animator on 'Lantern': parameter 'Move' is a Float, not a Trigger; ignored"));
    }

    [Fact]
    public void MistakesInTheControllerAreReportedAndTheRestStillWorks()
    {
        var c = Lantern(c =>
        {
            // Four mistakes in a row: a state that does not exist, a parameter that does not
            // exist, a number comparison on a bool, and a transition with neither condition nor
            // exit time. Only the fifth transition is valid.
            c.AddTransition("Idle", "Gone").If("Drop");
            c.AddTransition("Idle", "Swing").If("Nope");
            c.AddTransition("Idle", "Swing").Greater("Lit", 1f);
            c.AddTransition("Idle", "Fall");
            c.AddTransition("Idle", "Swing").If("Drop");
        });
        using var host = Build(c, out var a, out _);
        Assert.Equal(4, c.Problems.Count);
        // No step has run yet, so the problems are reported when the world is built and not when a
        // transition is first tried.
        Assert.Equal(4, host.Log.Entries.Count(e => e.Level == LogLevel.Warning && e.Text.StartsWith("Animator on 'Lantern': controller 'Lantern': transition Idle -> ")));
        a.SetTrigger("Drop");
        host.Step(1);
        // The broken first transition also waits for "Drop". Had it been kept, it could have used
        // up the trigger before the valid one was reached.
        Assert.Equal("Swing", a.CurrentStateName);
    }

    [Theory]
    [InlineData(0, "Swing")]
    [InlineData(1, "Idle")]
    public void ThereIsOneLayer(int layer, string expected)
    {
        using var host = Build(Lantern(), out var a, out _);
        // Layer 0 is the only one accepted. Another number leaves the state as it was and logs one
        // warning.
        a.Play("Swing", layer);
        Assert.Equal(expected, a.CurrentStateName);
        Assert.Equal(layer == 0 ? 0 : 1, host.Log.Entries.Count(e => e.Level == LogLevel.Warning));
    }

    [Fact]
    public void WithoutAControllerPlayIsReported()
    {
        Animator a = null!;
        using var host = HeadlessHost.Build(w => w.Object("Empty").With(out a));
        a.Play("Idle");
        a.SetFloat("Move", 1);
        host.Step(3);
        Assert.Null(a.CurrentStateName);
        // Play, a parameter change and three frames together give a single warning.
        Assert.Single(host.Log.Entries, e => e.Level == LogLevel.Warning && e.Text.StartsWith("Animator on 'Empty': has no controller"));
    }

    [Fact]
    public void AnimatorsOfOneControllerKeepTheirOwnState()
    {
        var c = Lantern(c => c.AddAnyStateTransition("Fall").If("Drop"));
        Animator a = null!, b = null!;
        using var host = HeadlessHost.Build(w =>
        {
            w.Object("A").With(out a, an => an.Controller = c);
            w.Object("B").With(out b, an => an.Controller = c);
        });
        // Both animators use the same controller object, so a trigger stored there would make B
        // fall as well. Parameters and the current state must belong to the animator.
        a.SetTrigger("Drop");
        host.Step(1);
        Assert.Equal("Fall", a.CurrentStateName);
        Assert.Equal("Idle", b.CurrentStateName);
    }
}
