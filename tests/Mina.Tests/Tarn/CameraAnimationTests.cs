namespace Mina.Tests.Modular;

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
        Assert.Equal(0.5f, anim.currentBlendAnimation, 2);
        f.Input.Hold(Key.LeftShift);
        f.Step(2);
        float previous = anim.currentBlendAnimation;
        Assert.Equal(1f, anim.blendAnimation);
        for (int i = 0; i < 30; i++)
        {
            f.Step();
            float now = anim.currentBlendAnimation;
            // A twentieth of what remains each frame at 60 frames a second.
            Assert.Equal(previous + (1f - previous) / 20f, now, 4);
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
        var data = new PlayerData
        {
            AvailablePlayerStates = PlayerStates.Move | PlayerStates.Jump, WalkSpeed = 3, Gravity = 10, JumpForce = 4f, UnderRayDistance = 0.2f,
        };
        using var f = TarnFixture.Create(data);
        var states = new List<string?>();
        f.Tap(Key.Space);
        Assert.True(f.Rig.CameraAnimator.IsInState("Jump") || f.Rig.CameraAnimator.NextStateName == "Jump");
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
        Assert.Equal(0f, anim.blendAnimation);
        f.Player.ChangeMoveCondition(MoveConditions.Walk);
        Assert.Equal(0.5f, anim.blendAnimation);
    }
}
