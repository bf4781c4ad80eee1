/*
 * Checks how pointer movement becomes a wanted yaw and pitch, and how the body and the camera turn
 * toward them. The wanted angles are read from LookDirection and the reached ones from the nodes,
 * so a test can tell clamping and locking from smoothing. Most cases run through a TarnFixture
 * stepped frame by frame, while two call RotateHelper directly with a chosen frame time.
 */
namespace Mina.Tests.Modular;

using Tarn;
using Tarn.Utils;

public class LookTests
{
    // Mouse Y is 0.1 per pixel, y up; Sensitivity is 1 here so one pixel down is 0.1 degrees of pitch.
    private static TarnFixture Fixture(float sensitivity = 1f, float smooth = 0f)
    {
        var f = TarnFixture.Create();
        var d = f.Rig.InputTuner.SensitiveData;
        d.SetSensitivity(sensitivity);
        // A smoothing speed of 0 means no smoothing, so by default the nodes reach the wanted
        // angle within the frame.
        d.SetRotateSpeedSmoothVertical(smooth);
        d.SetRotateSpeedSmoothHorizontal(smooth);
        f.Rig.CameraRotation.rangeCameraRotation = new Vector2(-90f, 90f);
        return f;
    }

    /// <summary>
    /// Wrapped to a signed angle so it can be compared with a wanted pitch that runs from -90 to
    /// 90.
    /// </summary>
    private static float Pitch(TarnFixture f) => MathUtil.WrapSigned(f.Rig.CameraRotation.Node.LocalEulerAngles.X);

    /// <summary>
    /// Overshoot must not be stored. The 200 extra pixels add nothing at the limit, so 50 pixels
    /// back is 5 degrees and gives 85; a stored surplus would leave the camera stuck at 90.
    /// </summary>
    [Fact]
    public void PitchStopsAtTheRangeAndComesBackFromItAtOnce()
    {
        using var f = Fixture();
        f.Input.MovePointer(0, 1000); // 100 degrees down
        f.Step();
        Assert.Equal(90f, f.Rig.CameraRotation.LookDirection);
        f.Input.MovePointer(0, 200);
        f.Step();
        Assert.Equal(90f, f.Rig.CameraRotation.LookDirection);
        f.Input.MovePointer(0, -50);
        f.Step();
        Assert.Equal(85f, f.Rig.CameraRotation.LookDirection, 3);
        Assert.Equal(85f, Pitch(f), 2);
    }

    [Fact]
    public void TheCameraClampsAWantedPitchSetFromOutside()
    {
        using var f = Fixture();
        f.Rig.CameraRotation.SetRotation(120f);
        Assert.Equal(90f, f.Rig.CameraRotation.LookDirection);
        // The angle is clamped as given and not wrapped first: -200 as a wrapped angle would be
        // 160 and end at the other limit.
        f.Rig.CameraRotation.SetRotation(-200f);
        Assert.Equal(-90f, f.Rig.CameraRotation.LookDirection);
    }

    /// <summary>
    /// The fraction is speed × time, held at 1 so that a slow frame cannot overshoot: 10 × 0.25
    /// would be 2.5. Speed 0 closes the whole angle at once.
    /// </summary>
    [Theory]
    [InlineData(10f, 0.02f, 0.2f)]
    [InlineData(10f, 0.05f, 0.5f)]
    [InlineData(10f, 0.1f, 1f)]
    [InlineData(10f, 0.25f, 1f)]
    [InlineData(0f, 0.02f, 1f)]
    public void EachFrameClosesTimeTimesSpeedOfTheRemainingAngle(float speed, float dt, float fraction)
    {
        var from = MathUtil.Euler(0, 0, 0);
        var r = RotateHelper.SmoothRotateHorizontal(from, speed, 40f, 0f, dt);
        Assert.Equal(40f * fraction, MathUtil.ToEuler(r).Y, 2);
    }

    /// <summary>
    /// The long way round would be 340 degrees back from 350, and half of it would end at 180.
    /// </summary>
    [Fact]
    public void TurningPastAFullTurnTakesTheShortWay()
    {
        var from = MathUtil.Euler(0, 350, 0);
        var r = RotateHelper.SmoothRotateHorizontal(from, 10f, 370f, 0f, 0.05f);
        // Half of the 20 degrees, through 360.
        Assert.Equal(0f, MathUtil.WrapSigned(MathUtil.ToEuler(r).Y), 2);
    }

    /// <summary>
    /// The smoothing pulls yaw to 0 but has to carry the roll along, so rebuilding the rotation
    /// from pitch alone would fail here.
    /// </summary>
    [Fact]
    public void TheCameraLosesAYawOfItsOwnAndKeepsItsRoll()
    {
        using var f = Fixture(smooth: 10f);
        var pivot = f.Rig.CameraRotation.Node;
        pivot.LocalRotation = MathUtil.Euler(0, 15, 7);
        f.Seconds(1.5f);
        var e = pivot.LocalEulerAngles;
        Assert.Equal(0f, MathUtil.WrapSigned(e.Y), 1);
        Assert.Equal(7f, MathUtil.WrapSigned(e.Z), 1);
    }

    /// <summary>
    /// Five moves of 1000 pixels at 0.1 degrees make 500, which the node shows as 500 - 360 = 140.
    /// </summary>
    [Fact]
    public void TheBodyTurnsTowardTheWantedYawAndTheWantedYawIsNeverWrapped()
    {
        using var f = Fixture();
        for (int i = 0; i < 5; i++) { f.Input.MovePointer(1000, 0); f.Step(); }
        Assert.Equal(500f, f.Player.playerRotation.LookDirection, 2);
        Assert.Equal(140f, f.Player.Node.EulerAngles.Y, 1);
    }

    [Fact]
    public void WhileLockedBothWantedAnglesHoldAndTheSmoothingStillFinishes()
    {
        using var f = Fixture(smooth: 5f);
        f.Input.MovePointer(300, 300);
        f.Step();
        float yaw = f.Player.playerRotation.LookDirection, pitch = f.Rig.CameraRotation.LookDirection;
        f.Rig.InputTuner.IsLockInput = true;
        // The pointer keeps moving under the lock to show it is ignored, while 120 frames give the
        // smoothing time to reach the 30 degrees wanted before it.
        for (int i = 0; i < 120; i++) { f.Input.MovePointer(200, -200); f.Step(); }
        Assert.Equal(yaw, f.Player.playerRotation.LookDirection);
        Assert.Equal(pitch, f.Rig.CameraRotation.LookDirection);
        Assert.Equal(30f, f.Player.Node.EulerAngles.Y, 1);
        Assert.Equal(30f, Pitch(f), 1);
    }
}
