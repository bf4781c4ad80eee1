/*
 * Checks CharacterControllerMovement on a real capsule in a headless physics world: walking,
 * falling, air control and transfers. Capsule builds a floor, optional scenery and a body carrying
 * a MoverDriver, which runs the test's request and then the mover once a frame. Tests swap the
 * request between steps or call the mover directly, then read speeds and positions. Horizontal
 * requests count only on the ground, so walking tests first let the body settle.
 */
namespace Mina.Tests.Modular;

using Tarn;
using Tarn.Movement;
using Tarn.Utils;

/// <summary>Runs one capsule mover per frame with whatever a test asks of it first.</summary>
public sealed class MoverDriver : Component
{
    /// <summary>
    /// Has to be set before OnCreated runs, because the mover is built from it there.
    /// </summary>
    public PlayerData data = new();
    public CharacterControllerMovement? Mover;
    public Action<CharacterControllerMovement>? EachFrame;
    /// <summary>
    /// Holds one entry per frame, taken after the move, so an index in the list is a frame number.
    /// </summary>
    public readonly List<float> Vertical = new();

    /// <summary>
    /// The capsule must be on the object by now, which is why Capsule adds it ahead of the driver.
    /// </summary>
    protected override void OnCreated() => Mover = new CharacterControllerMovement(Node, GetComponent<CharacterCapsule>()!, data);

    protected override void OnFrame()
    {
        // The request comes before MoveUpdate so that it takes effect in the same frame.
        EachFrame?.Invoke(Mover!);
        Mover!.MoveUpdate();
        Vertical.Add(Mover.VerticalSpeed);
    }
}

public class MoverTests
{
    private const float Dt = 1f / 60f;

    /// <summary>
    /// The floor's top is at y = 0 and the capsule reaches 0.9 below its centre, so a start at 0.95
    /// leaves a 0.05 drop that needs a few frames to land.
    /// </summary>
    private static (HeadlessHost host, MoverDriver driver, CharacterCapsule capsule) Capsule(PlayerData data, Vector3 at, Action<World>? scenery = null, float floorSize = 200f)
    {
        MoverDriver? d = null;
        CharacterCapsule? c = null;
        var host = HeadlessHost.Build(w =>
        {
            w.Object("Floor", new Vector3(0, -0.5f, 0)).Scaled(floorSize, 1, floorSize).With<BoxCollider>();
            scenery?.Invoke(w);
            var o = w.Object("Body", at);
            c = new CharacterCapsule { Height = 1.8f, Radius = 0.35f };
            o.AddComponent(c);
            d = new MoverDriver { data = data };
            o.AddComponent(d);
        });
        return (host, d!, c!);
    }

    /// <summary>
    /// Input gives a direction and no throttle: lengths 0.3 and 5 both cover 4 units in 60 frames
    /// of 1/60 second.
    /// </summary>
    [Theory]
    [InlineData(0.3f)]
    [InlineData(1f)]
    [InlineData(5f)]
    public void AnyNonZeroInputMovesAtTheFullSpeed(float length)
    {
        var (host, d, c) = Capsule(new PlayerData { Gravity = 20f }, new Vector3(0, 0.95f, 0));
        using var _ = host;
        host.Step(5, Dt);
        d.EachFrame = m => m.MoveHorizontal(new Vector3(0, 0, length), 4f);
        var start = c.Node.Position;
        host.Step(60, Dt);
        Assert.Equal(4f, c.Node.Position.Z - start.Z, 1);
        Assert.Equal(4f, d.Mover!.HorizontalVelocity.Length(), 3);
    }

    [Fact]
    public void AnInputShorterThanTheThresholdStopsTheCapsuleOnTheGround()
    {
        var (host, d, c) = Capsule(new PlayerData { Gravity = 20f }, new Vector3(0, 0.95f, 0));
        using var _ = host;
        d.EachFrame = m => m.MoveHorizontal(new Vector3(1, 0, 0), 3f);
        host.Step(20, Dt);
        // Far shorter than the inputs above, this counts as no input, so the capsule stops and
        // does not set off at full speed.
        d.EachFrame = m => m.MoveHorizontal(new Vector3(0.000005f, 0, 0), 3f);
        host.Step(2, Dt);
        var x = c.Node.Position.X;
        host.Step(10, Dt);
        Assert.Equal(Vector3.Zero, d.Mover!.HorizontalVelocity);
        Assert.Equal(x, c.Node.Position.X, 4);
    }

    [Fact]
    public void WalkingOffALedgeStartsTheFallFromTheGroundSpeedAndLandsBackOnIt()
    {
        // A raised block to walk off, 1 m above the floor.
        var (host, d, c) = Capsule(new PlayerData { Gravity = 10f }, new Vector3(0, 1.95f, 0),
            w => w.Object("Block", new Vector3(0, 0.5f, 0)).Scaled(2, 1, 2).With<BoxCollider>());
        using var _ = host;
        host.Step(40, Dt);
        Assert.True(c.IsGrounded);
        // A small downward speed, not zero, is what the mover holds while it stands on the ground.
        Assert.Equal(-0.01f, d.Mover!.VerticalSpeed, 5);
        bool inAir = false;
        d.EachFrame = m =>
        {
            if (!c.IsGrounded && !inAir)
            {
                inAir = true;
            }
            // The request stops at the edge, so what follows is the fall alone.
            if (c.IsGrounded) m.MoveHorizontal(new Vector3(1, 0, 0), 3f);
        };
        // The drop onto the block at the start also went faster than the ground speed, so the
        // search has to begin after those frames.
        int before = d.Vertical.Count;
        Assert.True(host.StepUntil(() => inAir, 120));
        // The frame after the last grounded move: the ground speed less one frame of gravity.
        int first = d.Vertical.FindIndex(before, v => v < -0.011f);
        // With gravity 10 this is -0.01 - 10/60, about -0.177: the fall builds on the ground speed
        // and does not start from zero.
        Assert.Equal(-0.01f - 10f * Dt, d.Vertical[first], 4);
        Assert.True(host.StepUntil(() => c.IsGrounded, 120));
        // The landing frame may still carry the falling speed, so one more frame is run before the
        // reset is checked.
        host.Step(1, Dt);
        Assert.Equal(-0.01f, d.Mover.VerticalSpeed, 5);
    }

    [Fact]
    public void WithoutGravityAnAirborneCapsuleKeepsItsVerticalSpeed()
    {
        var (host, d, c) = Capsule(new PlayerData { Gravity = 0f }, new Vector3(0, 5f, 0));
        using var _ = host;
        host.Step(1, Dt);
        d.Mover!.MoveVertical(Vector3.UnitY, 1.5f);
        host.Step(30, Dt);
        Assert.False(c.IsGrounded);
        // The first entry was recorded before MoveVertical was called, so it is left out.
        Assert.All(d.Vertical.Skip(1), v => Assert.Equal(1.5f, v));
    }

    /// <summary>
    /// The request is dropped, not saved for the landing: even the last direction stays zero.
    /// </summary>
    [Fact]
    public void InputInTheAirIsIgnoredEntirely()
    {
        var (host, d, c) = Capsule(new PlayerData { Gravity = 1f }, new Vector3(0, 20f, 0));
        using var _ = host;
        host.Step(2, Dt);
        Assert.False(c.IsGrounded);
        d.Mover!.MoveHorizontal(new Vector3(1, 0, 0), 9f);
        Assert.Equal(Vector3.Zero, d.Mover.LastDirection);
        Assert.Equal(Vector3.Zero, d.Mover.HorizontalVelocity);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TurningInTheAirTurnsTheMotionOnlyWithAirControl(bool airControl)
    {
        var (host, d, c) = Capsule(new PlayerData { Gravity = 2f, AirControl = airControl }, new Vector3(0, 0.95f, 0));
        using var _ = host;
        host.Step(40, Dt);
        d.EachFrame = m => m.MoveHorizontal(new Vector3(0, 0, 1), 3f);
        host.Step(3, Dt);
        d.EachFrame = null;
        // At 4 up against gravity 2 the capsule stays airborne well beyond the 13 frames that
        // follow.
        d.Mover!.MoveVertical(Vector3.UnitY, 4f);
        host.Step(3, Dt);
        Assert.False(c.IsGrounded);
        // A quarter turn takes the body's forward from +Z to +X, so the axis of travel tells
        // whether the motion turned with it.
        c.Node.Rotation = MathUtil.Euler(0, 90, 0);
        var p0 = c.Node.Position;
        host.Step(10, Dt);
        var moved = c.Node.Position - p0;
        // Ten frames at speed 3 cover about 0.5, hence the 0.4 bound.
        if (airControl) { Assert.True(moved.X > 0.4f); Assert.Equal(0f, moved.Z, 3); }
        else { Assert.True(moved.Z > 0.4f); Assert.Equal(0f, moved.X, 3); }
    }

    /// <summary>
    /// The first row is 4 × 1/√2 = 2.828, as a diagonal gives up part of its speed. A zero
    /// direction has to give 0 and not NaN, and length is ignored: -3 at speed 2 gives -2.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 0f, 4f, 2.828427f)]
    [InlineData(0f, 1f, 0f, 6f, 6f)]
    [InlineData(0f, 0f, 0f, 6f, 0f)]
    [InlineData(0f, -3f, 0f, 2f, -2f)]
    public void OnlyTheVerticalPartOfTheNormalisedDirectionSetsTheSpeed(float x, float y, float z, float speed, float expected)
    {
        // Setting the vertical speed touches neither node nor capsule, so both can be null as long
        // as MoveUpdate is not called.
        var m = new CharacterControllerMovement(null!, null!, new PlayerData());
        m.MoveVertical(new Vector3(x, y, z), speed);
        Assert.Equal(expected, m.VerticalSpeed, 4);
    }

    [Fact]
    public void ARayRightAfterATransferFindsTheCapsuleAtItsNewPlace()
    {
        var (host, _, c) = Capsule(new PlayerData { Gravity = 20f }, new Vector3(0, 0.95f, 0));
        using var __ = host;
        host.Step(2, Dt);
        c.Transfer(new Vector3(30, 0.95f, 0));
        // No step runs after the transfer, so the physics world must already know the new place;
        // otherwise the ray would go on to the floor.
        Assert.True(host.World.Physics.Raycast(new Vector3(30, 5, 0), -Vector3.UnitY, out var hit, 10f));
        Assert.Same(c, hit.Collider);
        // The under position is the centre less half the height of 1.8.
        Assert.Equal(new Vector3(30, 0.95f - 0.9f, 0), c.GetUnderPosition());
    }
}
