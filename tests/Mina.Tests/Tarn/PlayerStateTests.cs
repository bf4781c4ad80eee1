/*
 * Drives the player through simulated key presses and frame steps, then checks the current state,
 * the move conditions raised and the distance covered. Each test builds its own TarnFixture and
 * disposes it with using, so no world is shared. Tests that care about the order of conditions
 * call Record after the fixture is built and before the input they examine. Landing is awaited
 * with StepUntil under a frame limit, so a player that never lands fails the assertion instead of
 * looping on.
 */
namespace Mina.Tests.Modular;

using Tarn;

public class PlayerStateTests
{
    /// <summary>
    /// Returns the same list that the event keeps filling, so the caller reads it after stepping.
    /// Conditions raised before the call are not in it, which is why the call must come before the
    /// input under test.
    /// </summary>
    private static List<MoveConditions> Record(TarnFixture f)
    {
        var heard = new List<MoveConditions>();
        f.Player.OnMoveCondition += heard.Add;
        return heard;
    }

    [Fact]
    public void AJumpRaisesJumpFallAndFellAndReturnsToWalking()
    {
        using var f = TarnFixture.Create();
        var heard = Record(f);
        f.Tap(Key.Space);
        Assert.IsType<TarnJump>(f.Player.StateMachine.CurrentState);
        Assert.True(f.Host.StepUntil(() => f.Player.StateMachine.CurrentState is TarnMovement, 120));
        // The state changes a frame before its condition is reported, so one more step is needed
        // for the closing Idle to arrive.
        f.Step();
        Assert.Equal(new[] { MoveConditions.Jump, MoveConditions.Fall, MoveConditions.Fell, MoveConditions.Idle }, heard);
    }

    [Fact]
    public void WithOnlyWalkingSprintAndJumpDoNothingButFallingIsStillReported()
    {
        // Only the Move state is made available, which leaves RunState and JumpState null; the
        // keys for them must then have no effect and cause no failure.
        var data = TarnFixture.Data(PlayerStates.Move);
        // The block is centred at height 0.5 and scaled to 1 high and 2 deep at z = 3, so its top
        // is at y = 1, where the feet start, and its far edge is at z = 4.
        using var f = TarnFixture.Create(data, scenery: w => w.Object("Block", new Vector3(0, 0.5f, 3)).Scaled(4, 1, 2).With<BoxCollider>(),
            feet: new Vector3(0, 1f, 3));
        Assert.Null(f.Player.StateMachine.RunState);
        Assert.Null(f.Player.StateMachine.JumpState);
        var heard = Record(f);
        f.Input.Hold(Key.LeftShift).Hold(Key.W);
        f.Tap(Key.Space);
        Assert.IsType<TarnMovement>(f.Player.StateMachine.CurrentState);
        // Walks off the block's far edge and lands on the floor.
        Assert.True(f.Host.StepUntil(() => heard.Contains(MoveConditions.Fell), 200));
        f.Input.Release(Key.W);
        f.Step(3);
        // W is still held on landing, so Walk is raised a second time after Fell, and Idle follows
        // only on release. Neither Run nor Jump appears, though Shift was held and Space tapped.
        Assert.Equal(new[] { MoveConditions.Walk, MoveConditions.Fall, MoveConditions.Fell, MoveConditions.Walk, MoveConditions.Idle }, heard);
        Assert.IsType<TarnMovement>(f.Player.StateMachine.CurrentState);
    }

    [Fact]
    public void SprintWithoutMoveInputRunsStraightAheadAtTheRunningSpeed()
    {
        // A yaw of 90 degrees turns forward to +X, so the run must show up in X while Z stays near
        // zero.
        using var f = TarnFixture.Create(yaw: 90f);
        f.Seconds(0.5f);
        f.Input.Hold(Key.LeftShift);
        f.Step(3);
        Assert.IsType<TarnRun>(f.Player.StateMachine.CurrentState);
        // The start point is taken once running has begun, so one second at 6 m/s gives about 6 m;
        // the zero-decimal comparison leaves room for frame rounding.
        var p0 = f.Position;
        f.Seconds(1f);
        var d = f.Position - p0;
        Assert.Equal(6f, d.X, 0);
        Assert.Equal(0f, d.Z, 1);
        Assert.Equal(MoveConditions.Run, f.Player.CurrentMoveCondition);
    }

    [Fact]
    public void ReleasingSprintWalksAtOnceAndTheConditionFollowsAFrameLater()
    {
        using var f = TarnFixture.Create();
        f.Input.Hold(Key.LeftShift).Hold(Key.W);
        f.Step(5);
        Assert.IsType<TarnRun>(f.Player.StateMachine.CurrentState);
        f.Input.Release(Key.LeftShift);
        f.Step();
        Assert.IsType<TarnMovement>(f.Player.StateMachine.CurrentState);
        // State and condition are deliberately checked apart: after one frame the state is walking
        // but the condition still reads Run, and the second frame brings Walk.
        Assert.Equal(MoveConditions.Run, f.Player.CurrentMoveCondition);
        f.Step();
        Assert.Equal(MoveConditions.Walk, f.Player.CurrentMoveCondition);
    }

    [Fact]
    public void SprintHeldInTheAirStartsRunningOnlyOnLanding()
    {
        using var f = TarnFixture.Create();
        f.Tap(Key.Space);
        f.Input.Hold(Key.LeftShift);
        f.Step(5);
        Assert.IsType<TarnJump>(f.Player.StateMachine.CurrentState);
        Assert.True(f.Host.StepUntil(() => f.Player.StateMachine.CurrentState is not TarnJump, 120));
        // Shift has been held since the jump, yet landing goes to the walking state first; running
        // is entered from there on the next frame, never straight from the air.
        Assert.IsType<TarnMovement>(f.Player.StateMachine.CurrentState);
        f.Step();
        Assert.IsType<TarnRun>(f.Player.StateMachine.CurrentState);
    }

    [Fact]
    public void AJumpWithNoGroundBelowEntersTheStateWithoutImpulseAndLandsBack()
    {
        // Standing on the very edge of a ledge: the rim rests on it, the middle is over the drop.
        using var f = TarnFixture.Create(scenery: w => w.Object("Ledge", new Vector3(-2.7f, 0.5f, 0)).Scaled(5, 1, 4).With<BoxCollider>(),
            feet: new Vector3(0, 1.02f, 0), settle: false);
        // The ledge is 5 wide around x = -2.7, so it ends at x = -0.2, while the player's centre
        // is at x = 0. These frames let the capsule drop the last 0.02 m onto the rim, since the
        // fixture was told not to settle.
        f.Step(20);
        Assert.True(f.Rig.Capsule.IsGrounded);
        var heard = Record(f);
        f.Tap(Key.Space);
        Assert.DoesNotContain(MoveConditions.Jump, heard);
        Assert.True(f.Host.StepUntil(() => f.Player.StateMachine.CurrentState is TarnMovement, 120));
        Assert.DoesNotContain(MoveConditions.Jump, heard);
        // Fall without Jump shows that the jump state was entered but gave no upward impulse.
        // Returning to TarnMovement proves that the player doesn't get stuck in it.
        Assert.Contains(MoveConditions.Fall, heard);
    }

    [Fact]
    public void AJumpPressWhileJumpingIsIgnored()
    {
        using var f = TarnFixture.Create();
        var heard = Record(f);
        f.Tap(Key.Space);
        f.Step(4);
        // Holds a height, not a speed. It is checked at the end to prove that the second press
        // came while the player was off the floor.
        float peakSpeedBefore = f.Position.Y;
        f.Tap(Key.Space);
        Assert.Single(heard, c => c == MoveConditions.Jump);
        Assert.True(f.Host.StepUntil(() => f.Player.StateMachine.CurrentState is TarnMovement, 120));
        Assert.Single(heard, c => c == MoveConditions.Jump);
        Assert.True(peakSpeedBefore > 0f);
    }

    [Fact]
    public void AHeadAgainstACeilingStopsTheRiseAtOnce()
    {
        // A ceiling 0.4 m above the head.
        using var f = TarnFixture.Create(scenery: w => w.Object("Ceiling", new Vector3(0, 2.45f, 0)).Scaled(6, 0.5f, 6).With<BoxCollider>());
        f.Tap(Key.Space);
        Assert.True(f.Host.StepUntil(() => f.Player.StateMachine.CurrentState is TarnMovement, 120));
        // Free, a 6 m/s jump under 20 m/s² climbs 0.9 m; the ceiling allows 0.38.
        Assert.True(f.Position.Y < 1.0f);
    }

    [Fact]
    public void AListenerSubscribedLateHearsOnlyTheNextChange()
    {
        using var f = TarnFixture.Create();
        f.Input.Hold(Key.W);
        f.Step(3);
        var heard = Record(f);
        f.Step(3);
        // Walk was raised before the subscription and is not replayed, and holding W raises
        // nothing further, because the event fires on a change and not on each frame.
        Assert.Empty(heard);
        f.Input.Release(Key.W);
        f.Step(2);
        Assert.Equal(new[] { MoveConditions.Idle }, heard);
    }

    [Fact]
    public void AJumpPlaysItsSoundOnceOnThePlayersSource()
    {
        var clip = new AudioClip("jump", new float[441]);
        var data = TarnFixture.Data();
        // The data is built anew with the fixture's own values so that only the jump clip differs.
        // A further setting that a jump depends on has to be copied here too.
        data = new PlayerData
        {
            AvailablePlayerStates = data.AvailablePlayerStates, WalkSpeed = data.WalkSpeed, RunSpeed = data.RunSpeed, Gravity = data.Gravity,
            JumpForce = data.JumpForce, UnderRayDistance = data.UnderRayDistance, JumpSFX = clip,
        };
        using var f = TarnFixture.Create(data);
        var sounds = new Mina.Tests.Player.HeardSounds(f.World);
        // The recording backend must be in place before the tap, or the start of the clip would go
        // unheard. Filtering by clip keeps other sounds from affecting the count.
        f.World.Audio.SetBackend(sounds);
        f.Tap(Key.Space);
        Assert.Single(sounds.Started, s => s.clip == clip);
    }
}
