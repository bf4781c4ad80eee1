/*
 * Steps a player rig frame by frame and compares the camera animation's values, the animator's
 * state and the camera's position with the movement that drives them. Each test builds its own
 * TarnFixture, then holds keys, taps them or changes the move condition directly before stepping.
 * The expected numbers depend on 60 frames a second.
 */
namespace Mina.Tests.Modular;

using Mina.Scenes;
using Tarn;

public class CameraAnimationTests
{
    [Fact]
    public void TheBlendEasesFromWalkingTowardRunning()
    {
        using var f = TarnFixture.Create();
        var anim = f.Rig.CameraAnimation;
        f.Input.Hold(Key.W);
        f.Seconds(3f);
        // Each frame closes a twentieth of the gap, so after 180 frames about 0.0001 of it is
        // left.
        Assert.Equal(0.5f, anim.currentBlendAnimation, 2);
        f.Input.Hold(Key.LeftShift);
        // The target must already be 1 when the loop starts, because the formula in it assumes so.
        f.Step(2);
        float previous = anim.currentBlendAnimation;
        Assert.Equal(1f, anim.blendAnimation);
        for (int i = 0; i < 30; i++)
        {
            f.Step();
            float now = anim.currentBlendAnimation;
            // A twentieth of what remains each frame at 60 frames a second.
            Assert.Equal(previous + (1f - previous) / 20f, now, 4);
            // Each frame is measured from the real value before it, so rounding does not pile up.
            // From 0.5 the steps would be 0.525, then 0.54875.
            previous = now;
        }
        Assert.Equal(previous, f.Rig.CameraAnimator.GetFloat("Move"), 5);
    }

    [Theory]
    [InlineData(2.0f, false)]
    [InlineData(5.6f, true)]
    public void OnlyAFallLongEnoughPlaysTheLanding(float height, bool landing)
    {
        // Under 20 m/s² a drop of 2 m takes about 0.45 s, one of 5.6 m about 0.75 s.
        using var f = TarnFixture.Create(feet: new Vector3(0, height, 0), settle: false);
        var anim = f.Rig.CameraAnimation;
        float longest = 0f;
        bool landed = false;
        // The fall time is back at 0 once the landing step returns, so it is also read inside the
        // event; the maximum keeps the longest value seen.
        f.Player.OnMoveCondition += c => { if (c == MoveConditions.Fell) { landed = true; longest = Math.Max(longest, anim.fallTime); } };
        for (int i = 0; i < 90 && !landed; i++) { f.Step(); longest = Math.Max(longest, anim.fallTime); }
        Assert.True(landed);
        Assert.Equal(0f, anim.fallTime);
        Assert.Equal(landing, longest >= anim.timeToFallAnimation);
        f.Step();
        Assert.Equal(landing, f.Rig.CameraAnimator.IsInState("Fell"));
    }

    [Fact]
    public void AHighJumpFiresJumpAtTheStartAndPlaysTheLanding()
    {
        // Gravity is half that of the drop test, which keeps the player in the air for longer.
        var data = new PlayerData
        {
            AvailablePlayerStates = PlayerStates.Move | PlayerStates.Jump, WalkSpeed = 3, Gravity = 10, JumpForce = 4f, UnderRayDistance = 0.2f,
        };
        using var f = TarnFixture.Create(data);
        var states = new List<string?>();
        f.Tap(Key.Space);
        // The animator may still be blending into the state, so it counts as either the current or
        // the next one.
        Assert.True(f.Rig.CameraAnimator.IsInState("Jump") || f.Rig.CameraAnimator.NextStateName == "Jump");
        // The landing state passes, so the name is recorded each frame instead of being read once
        // at the end.
        for (int i = 0; i < 90; i++) { f.Step(); states.Add(f.Rig.CameraAnimator.CurrentStateName); }
        Assert.Contains("Fell", states);
    }

    [Fact]
    public void ASwitchedOffAnimationMissesConditionsAndDoesNotCatchUp()
    {
        using var f = TarnFixture.Create();
        var anim = f.Rig.CameraAnimation;
        anim.Enabled = false;
        f.Player.ChangeMoveCondition(MoveConditions.Run);
        anim.Enabled = true;
        // Still 0 after switching back on: the Run change was missed, and only the next change
        // sets a target.
        Assert.Equal(0f, anim.blendAnimation);
        f.Player.ChangeMoveCondition(MoveConditions.Walk);
        Assert.Equal(0.5f, anim.blendAnimation);
    }

    [Fact]
    public void TheViewSwaysMoreRunningThanWalkingAndNeverJumpsBetweenFrames()
    {
        using var f = TarnFixture.Create(ExampleScene.YardPlayerData());
        var cam = f.Rig.Camera.Node;
        var heights = new List<(string phase, float y)>();
        float worst = 0f;
        var last = cam.Position;
        float playerY = f.Player.Node.Position.Y;
        void Run(string phase, int frames)
        {
            for (int i = 0; i < frames; i++)
            {
                f.Step();
                // The eye relative to the body: what the sway adds on top of the walk itself.
                var local = cam.LocalPosition;
                heights.Add((phase, local.Y));
                var now = cam.Position;
                // World movement of the eye. Taking away the body's own rise leaves the sway: eye
                // up 0.05 and body up 0.04 gives 0.01, within the 0.02 limit.
                var d = now - last;
                // Height changes from one frame to the next stay small, jumps and landings included.
                worst = MathF.Max(worst, MathF.Abs(d.Y - (f.Player.Node.Position.Y - playerY)));
                last = now;
                playerY = f.Player.Node.Position.Y;
            }
        }
        Run("still", 60);
        f.Input.Hold(Key.W);
        Run("walk", 120);
        f.Input.Hold(Key.LeftShift);
        Run("run", 120);
        f.Input.Release(Key.LeftShift).Release(Key.W);
        f.Tap(Key.Space);
        Run("jump", 90);

        // The first 30 frames of a phase are dropped, as the blend from the phase before is still
        // easing then. The swing is highest minus lowest over the rest.
        float Swing(string phase) { var ys = heights.Where(h => h.phase == phase).Skip(30).Select(h => h.y).ToList(); return ys.Max() - ys.Min(); }
        Assert.True(Swing("still") < 0.015f, $"still {Swing("still")}");
        Assert.InRange(Swing("walk"), 0.015f, 0.06f);
        Assert.True(Swing("run") > Swing("walk") * 1.3f, $"run {Swing("run")} walk {Swing("walk")}");
        // The landing dips the view, then it comes back.
        Assert.True(heights.Where(h => h.phase == "jump").Min(h => h.y) < -0.07f);
        Assert.Equal(0f, heights[^1].y, 2);
        Assert.True(worst < 0.02f, $"a frame moved the eye {worst} m on its own");
    }
}
