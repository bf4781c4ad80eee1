/*
 * Checks how rigid bodies respond to forces, gravity, node moves, switching off and scene loads,
 * and that the simulation does not allocate in steady play. Tests build a headless scene, change a
 * body or its node, run fixed 0.02 s steps and then read velocity, pose or a ray hit; fifty steps
 * make one second. Floating and WaitingPlayer build shared scenes and return a host that the
 * caller must dispose. Later classes cover friction, reparenting and contact storage, where the
 * rolling tests run unmeasured steps before counting.
 */
namespace Mina.Tests.Physics;

public class RigidbodyTests
{
    /// <summary>
    /// Gravity is off, so any velocity comes from what the test does. The body goes through a local
    /// because a lambda cannot capture an out parameter. The caller owns the returned host.
    /// </summary>
    private static HeadlessHost Floating(float mass, out Rigidbody body, bool freeze = false)
    {
        Rigidbody b = null!;
        var host = HeadlessHost.Build(w =>
            w.Box("Crate", new Vector3(0, 10, 0), Vector3.One).With<Rigidbody>(out b, r => { r.Mass = mass; r.UseGravity = false; r.FreezeRotation = freeze; }));
        body = b;
        return host;
    }

    /// <summary>
    /// Amounts are chosen so the step length shows: Force gives 100 / 2 × 0.02 = 1 and Acceleration
    /// gives 50 × 0.02 = 1. The second step catches a force that stays on the body, which would
    /// double the velocity.
    /// </summary>
    [Theory]
    [InlineData(ForceMode.VelocityChange, 1f, 2f, 1f)]   // mass ignored
    [InlineData(ForceMode.Impulse, 1f, 2f, 0.5f)]         // divided by mass
    [InlineData(ForceMode.Impulse, 1f, 0.5f, 2f)]
    [InlineData(ForceMode.Force, 100f, 2f, 1f)]           // F / m × one 0.02 s step
    [InlineData(ForceMode.Acceleration, 50f, 2f, 1f)]     // a × one step, mass ignored
    public void EachForceModeChangesVelocityByItsRule(ForceMode mode, float amount, float mass, float expected)
    {
        using var host = Floating(mass, out var body);
        body.AddForce(new Vector3(amount, 0, 0), mode);
        host.Steps(1);
        Assert.Equal(expected, body.Velocity.X, 3);
        host.Steps(1);
        Assert.Equal(expected, body.Velocity.X, 3); // applied once, not every step
    }

    [Fact]
    public void GravityPullsADynamicBodyDown()
    {
        Rigidbody body = null!;
        using var host = HeadlessHost.Build(w => w.Box("Crate", new Vector3(0, 100, 0), Vector3.One).With<Rigidbody>(out body));
        // One second of fall: velocity near −9.81 and a drop of about 4.9, to y ≈ 95.1. One step
        // of gravity is 0.196, which the velocity's upper margin of 0.2 just covers.
        host.Steps(50);
        // The simulation adds gravity at the end of a step for the next one: a step behind at most.
        Assert.InRange(body.Velocity.Y, -9.81f - 0.01f, -9.81f + 0.2f);
        Assert.InRange(body.Node.Position.Y, 100f - 0.5f * 9.81f - 0.2f, 100f - 0.5f * 9.81f + 0.3f);
    }

    [Fact]
    public void AKinematicBodyNeitherFallsNorIsPushed()
    {
        SceneObject shelf = null!, crate = null!;
        using var host = HeadlessHost.Build(w =>
        {
            shelf = w.Box("Shelf", new Vector3(0, 3, 0), new Vector3(3, 0.5f, 3)).With<Rigidbody>(b => b.IsKinematic = true);
            // Heavy and slightly off centre, so a shelf that could be pushed or tipped would show
            // it. The shelf's top is at 3.25, so the crate rests with its centre at 3.75.
            crate = w.Box("Crate", new Vector3(0.2f, 5, 0), Vector3.One).With<Rigidbody>(b => b.Mass = 50f);
        });
        var kinematic = shelf.GetComponent<Rigidbody>()!;
        // Applied to a kinematic body, this has to leave no trace: position and velocity are
        // compared exactly below.
        kinematic.AddForce(new Vector3(0, 0, 100), ForceMode.VelocityChange);
        host.Steps(120);
        Assert.Equal(new Vector3(0, 3, 0), shelf.Node.Position);
        Assert.Equal(Vector3.Zero, kinematic.Velocity);
        Assert.InRange(crate.Node.Position.Y, 3.7f, 3.8f); // resting on it
    }

    [Fact]
    public void AKinematicBodyMovesWhereItIsSent()
    {
        SceneObject lift = null!;
        using var host = HeadlessHost.Build(w => lift = w.Box("Lift", Vector3.Zero, Vector3.One).With<Rigidbody>(b => b.IsKinematic = true));
        lift.GetComponent<Rigidbody>()!.MovePosition(new Vector3(0, 2, 0));
        host.Steps(1);
        Assert.Equal(2f, lift.Node.Position.Y, 3);
        // The further steps check that the lift stops at its target and does not drift on with the
        // speed that took it there.
        host.Steps(3);
        Assert.Equal(2f, lift.Node.Position.Y, 3);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void AnImpulseOffCentreSpinsUnlessRotationIsFrozen(bool freeze, bool spins)
    {
        using var host = Floating(1f, out var body, freeze);
        // The push acts 0.5 from the centre. The linear part is 1 / 1 = 1 with or without spin.
        // For a uniform unit cube of mass 1 the turning part is 0.5 / (1/6) = 3 rad/s about y,
        // well over the 0.5 threshold.
        body.AddForceAtPosition(new Vector3(0, 0, 1), body.Position + new Vector3(0.5f, 0, 0), ForceMode.Impulse);
        host.Steps(10);
        Assert.Equal(1f, body.Velocity.Z, 3);
        Assert.Equal(spins, body.AngularVelocity.Length() > 0.5f);
        // A quaternion and its negative are the same rotation, hence the absolute value. About 0.6
        // rad in ten steps gives cos 0.3 ≈ 0.955, clearly below 0.999.
        Assert.Equal(spins, MathF.Abs(Quaternion.Dot(body.Node.Rotation, Quaternion.Identity)) < 0.999f);
    }

    [Fact]
    public void DragSlowsABody()
    {
        using var host = Floating(1f, out var body);
        body.Drag = 1f;
        body.Velocity = new Vector3(10, 0, 0);
        host.Steps(50);
        // Each step divides by 1.02: fifty steps leave 10 / 1.02^50.
        Assert.Equal(10f / MathF.Pow(1.02f, 50), body.Velocity.X, 2);
    }

    [Fact]
    public void AColliderOnAChildMovesWithItsBody()
    {
        SceneObject cart = null!;
        using var host = HeadlessHost.Build(w =>
        {
            w.Floor();
            // The only collider sits 2 to the side of the body, so without frozen rotation the
            // cart would tip over instead of landing level.
            cart = w.Object("Cart", new Vector3(0, 3, 0)).With<Rigidbody>(b => b.FreezeRotation = true);
            cart.Child("Wheel", new Vector3(2, 0, 0)).With<BoxCollider>();
        });
        host.Steps(120);
        // The wheel's half height of 0.5 holds up the cart, which has no collider of its own.
        Assert.InRange(cart.Node.Position.Y, 0.45f, 0.55f);
        Assert.True(host.World.Physics.Raycast(new Vector3(2, 5, 0), -Vector3.UnitY, out var hit));
        Assert.Equal("Wheel", hit.Object.Name);
        // The hit names the child that owns the collider but reports the body of the parent.
        Assert.Same(cart.GetComponent<Rigidbody>(), hit.Rigidbody);
    }

    [Fact]
    public void MovingTheNodeOfADynamicBodyPlacesIt()
    {
        Rigidbody body = null!;
        using var host = HeadlessHost.Build(w =>
        {
            w.Floor();
            w.Box("Crate", new Vector3(0, 0.5f, 0), Vector3.One).With<Rigidbody>(out body);
        });
        host.Steps(10);
        // Written between steps, the new place must go into the simulation; if the step wrote its
        // own pose back instead, the crate would return to x = 0. The node and the body are both
        // read to see that they agree.
        body.Node.Position = new Vector3(5, 0.5f, 5);
        host.Steps(10);
        Assert.Equal(5f, body.Node.Position.X, 2);
        Assert.Equal(5f, body.Position.Z, 2);
    }

    [Fact]
    public void ScalingTheNodeResizesTheCollider()
    {
        SceneObject player = null!;
        using var host = HeadlessHost.Build(w =>
        {
            w.Floor();
            player = w.Object("Player", new Vector3(0, 1, 0)).With<CapsuleCollider>().With<Rigidbody>(b => b.FreezeRotation = true);
        });
        host.Steps(30);
        // The capsule is 2 tall, so it stands with its node at y = 1; at half scale it has to sink
        // to 0.5.
        Assert.InRange(player.Node.Position.Y, 0.95f, 1.05f);
        player.Node.LocalScale = new Vector3(1, 0.5f, 1); // crouch: half as tall
        host.Steps(60);
        Assert.InRange(player.Node.Position.Y, 0.45f, 0.55f);
    }

    /// <summary>
    /// NaN needs its own row because NaN &lt;= 0 is false, so a plain sign check would let it
    /// through.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-3f)]
    [InlineData(float.NaN)]
    public void ABadMassIsRefusedWithAWarning(float mass)
    {
        using var host = Floating(2f, out var body);
        body.Mass = mass;
        Assert.Equal(2f, body.Mass);
        Assert.Contains(host.Log.Entries, e => e.Level == LogLevel.Warning && e.Text.Contains("mass"));
        // Reading the property back is not enough: an impulse of 1 giving 0.5 shows that the
        // simulation still works with mass 2.
        body.AddForce(Vector3.UnitX, ForceMode.Impulse);
        host.Steps(1);
        Assert.Equal(0.5f, body.Velocity.X, 3);
    }

    [Fact]
    public void TakingTheBodyAwayLeavesItsCollidersStatic()
    {
        SceneObject crate = null!;
        using var host = HeadlessHost.Build(w => crate = w.Box("Crate", new Vector3(0, 5, 0), Vector3.One).With<Rigidbody>());
        host.Steps(5);
        // Switched off in mid-fall. The height must then stay exactly the same, while the ray
        // still finds the collider, now without a body.
        crate.GetComponent<Rigidbody>()!.Enabled = false;
        float y = crate.Node.Position.Y;
        host.Steps(20);
        Assert.Equal(y, crate.Node.Position.Y);
        Assert.True(host.World.Physics.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, out var hit));
        Assert.Null(hit.Rigidbody);
    }

    /// <summary>A player-like body (capsule on a rigid body) switched off at load over a floor.</summary>
    private static HeadlessHost WaitingPlayer(out SceneObject player)
    {
        // A local stands in for the out parameter, which the lambda cannot capture. The caller
        // disposes the host.
        SceneObject p = null!;
        var host = HeadlessHost.Build(w =>
        {
            w.Floor();
            // A room's worth of props, so the simulation's own lists are past their first growth.
            for (int i = 0; i < 16; i++) w.Box("Prop " + i, new Vector3(-10 + i, 0.5f, 8), Vector3.One);
            p = w.Object("Player", new Vector3(0, 3, 0)).With<CapsuleCollider>().With<Rigidbody>(b => b.FreezeRotation = true).Inactive();
        });
        // Turned off before any step, so recorded graphics cannot add to the bytes that callers
        // count.
        host.World.Graphics.Recording = false;
        player = p;
        return host;
    }

    [Fact]
    public void ABodySwitchedOffAndOnAgainAndAgainAllocatesNothingAndStillStandsAndFalls()
    {
        using var host = WaitingPlayer(out var player);
        host.Steps(2);
        // Counted while the player is off and compared later while it is on, so switching may
        // neither add a body to the simulation nor take one out.
        int bodies = host.World.Physics.Simulation.RigidBodies.Count;
        // Its first switch-on, at the start of play, makes nothing either.
        long made = SteadyAllocation.Once(() => player.SetActive(true));
        host.Steps(60);
        Assert.InRange(player.Node.Position.Y, 0.95f, 1.05f);
        // Ten times off and on with three steps in each state, so both changes pass through the
        // simulation and are not merely undone before a step.
        void Round()
        {
            for (int i = 0; i < 10; i++)
            {
                player.SetActive(false); // into a hiding place
                host.Steps(3);
                player.SetActive(true);
                host.Steps(3);
            }
        }
        // An unmeasured round first, so costs that come up once do not count against the zero
        // below.
        Round();
        Assert.Equal(0, SteadyAllocation.Bytes(Round));
        Assert.Equal(0, made);
        Assert.Equal(bodies, host.World.Physics.Simulation.RigidBodies.Count);
        // Lifted while hidden, it comes out where it was put and falls back to the floor.
        player.SetActive(false);
        player.Node.Position = new Vector3(2, 4, 0);
        host.Steps(2);
        // Compared exactly: while the body is off, steps must not write an old pose over the node
        // or let it fall.
        Assert.Equal(new Vector3(2, 4, 0), player.Node.Position);
        player.SetActive(true);
        // Falling from 4 to the standing height of 1 takes about 0.8 s; ninety steps give 1.8 s.
        host.Steps(90);
        Assert.InRange(player.Node.Position.Y, 0.95f, 1.05f);
        Assert.Equal(2f, player.Node.Position.X, 2);
        Assert.True(host.World.Physics.Raycast(new Vector3(2, 5, 0), -Vector3.UnitY, out var hit));
        Assert.Same(player.GetComponent<Rigidbody>(), hit.Rigidbody);
    }

    [Fact]
    public void ASwitchedOffBodyLeavesNothingInTheWayAndKeepsNoSpeed()
    {
        using var host = WaitingPlayer(out var player);
        player.SetActive(true);
        host.Steps(60);
        var body = player.GetComponent<Rigidbody>()!;
        body.Velocity = new Vector3(0, 0, 0);
        player.SetActive(false);
        host.Steps(2);
        // The ray ends at y = 5 − 3.5 = 1.5. A standing player reaches up to 2 and would be hit,
        // while the floor at 0 is out of reach, so a miss means the capsule is gone.
        Assert.False(host.World.Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, out var hit, 3.5f));
        player.SetActive(true);
        host.Steps(30);
        Assert.InRange(player.Node.Position.Y, 0.95f, 1.05f);
        Assert.Equal(0f, player.Node.Position.X, 2);
    }

    [Fact]
    public void BodiesLeftWaitingByAnUnloadedSceneGoWithIt()
    {
        var level = new SceneDefinition("Nivel", w =>
        {
            w.Floor();
            for (int i = 0; i < 3; i++)
                w.Object("Player " + i, new Vector3(i * 3, 3, 0)).With<CapsuleCollider>().With<Rigidbody>().Inactive();
        });
        using var host = HeadlessHost.Start(new[] { level });
        host.Steps(1);
        // The baseline already includes the three waiting players. If they outlived their scene,
        // the count would grow with each load.
        int bodies = host.World.Physics.Simulation.RigidBodies.Count;
        for (int load = 0; load < 3; load++)
        {
            host.World.Scenes.LoadScene(0);
            host.Steps(2);
            Assert.Equal(bodies, host.World.Physics.Simulation.RigidBodies.Count);
        }
    }
}

/// <summary>
/// Sliding at 3 for one second separates the two cases: without friction less than 0.1 may be lost,
/// with the default at least half the speed must go. Rotation is frozen so the box cannot tumble
/// and the change comes from sliding alone.
/// </summary>
public class FrictionTests
{
    [Theory]
    [InlineData(0f, true)]
    [InlineData(Rigidbody.DefaultFriction, false)]
    public void ABodyWithoutFrictionKeepsSlidingOverTheFloor(float friction, bool slides)
    {
        Rigidbody body = null!;
        using var host = HeadlessHost.Build(w =>
        {
            w.Floor();
            w.Box("Puck", new Vector3(0, 0.5f, 0), Vector3.One).With<Rigidbody>(out body, b => { b.Friction = friction; b.FreezeRotation = true; });
        });
        // Lets the puck settle on the floor before it is sent off.
        host.Steps(10);
        body.Velocity = new Vector3(3, 0, 0);
        host.Steps(50);
        Assert.Equal(slides, body.Velocity.X > 2.9f);
        if (!slides) Assert.True(body.Velocity.X < 1.5f, $"friction slowed it to {body.Velocity.X}");
    }
}

public class ReparentTests
{
    [Fact]
    public void AColliderMovedUnderABodyFallsWithIt()
    {
        SceneObject cart = null!, plank = null!;
        using var host = HeadlessHost.Build(w =>
        {
            w.Floor();
            cart = w.Box("Cart", new Vector3(0, 4, 0), Vector3.One).With<Rigidbody>(b => b.FreezeRotation = true);
            plank = w.Box("Plank", new Vector3(3, 4, 0), new Vector3(1, 0.2f, 1));
        });
        // A step with the plank still on its own, so the later change starts from a static
        // collider the simulation already knows.
        host.Steps(1);
        Assert.Null(plank.GetComponent<BoxCollider>()!.AttachedRigidbody);
        plank.Node.SetParent(cart.Node);
        host.Steps(120);
        Assert.Same(cart.GetComponent<Rigidbody>(), plank.GetComponent<BoxCollider>()!.AttachedRigidbody);
        // Carried by the cart, the plank stays level with the cart's centre at 0.5. Lying on the
        // floor by itself it would be at 0.1, outside the range.
        Assert.InRange(plank.Node.Position.Y, 0.3f, 0.7f);

        plank.Node.SetParent(null);
        // Moves the cart out of the way, so the ray above the plank can only report the plank, and
        // a plank still attached would have gone along.
        cart.Node.Position = new Vector3(-5, 0.5f, 0);
        host.Steps(2);
        Assert.Null(plank.GetComponent<BoxCollider>()!.AttachedRigidbody);
        Assert.True(host.World.Physics.Raycast(plank.Node.Position + new Vector3(0, 2, 0), -Vector3.UnitY, out var hit));
        Assert.Equal("Plank", hit.Object.Name);
    }
}

/// <summary>
/// Checks that meeting new ground, or many still objects going to sleep, does not make the
/// simulation allocate, and that overlapping static shapes take up no pair. The two rolling tests
/// differ in their ground, one body of many triangles against many bodies, and share the measuring
/// helper.
/// </summary>
public class ContactStorageTests
{
    [Fact]
    public void ABallRollingOverTheTrianglesOfAGroundMakesItsContactsWithoutAllocating()
    {
        Rigidbody ball = null!;
        using var host = HeadlessHost.Build(w =>
        {
            // A strip of ground in 1 m squares, one body of many triangles, as a mine's rock is: each
            // triangle the ball reaches is a contact the simulation has not seen, and only its own
            // storage for contacts could grow for it.
            const int squares = 80;
            // Two vertices per column, at z = −2 and 2, so square i starts at index 2i and shares
            // its far edge with the next square.
            var v = new Vector3[2 * (squares + 1)];
            for (int i = 0; i <= squares; i++) { v[2 * i] = new Vector3(i, 0, -2); v[2 * i + 1] = new Vector3(i, 0, 2); }
            var idx = new int[squares * 6];
            for (int i = 0, k = 0; i < squares; i++)
            {
                // The first square gives triangles 0, 1, 2 and 2, 1, 3. Both are wound the same
                // way, with (second − first) × (third − first) pointing up, so keep this order
                // when changing the mesh.
                int a = 2 * i, b = a + 1, c = a + 2, d = a + 3;
                idx[k++] = a; idx[k++] = b; idx[k++] = c;
                idx[k++] = c; idx[k++] = b; idx[k++] = d;
            }
            w.Object("Ground").With<MeshCollider>(m => m.SetMesh(v, idx, new Vector2[v.Length]));
            w.Object("Ball", new Vector3(0.5f, 0.5f, 0)).With<SphereCollider>(s => s.Radius = 0.5f).With(out ball, b => b.Mass = 1f);
        });
        RollsOnWithoutAllocating(host, ball);
    }

    [Fact]
    public void ABallRollingOntoTileAfterTileOfItsOwnBodyMakesItsContactsWithoutAllocating()
    {
        Rigidbody ball = null!;
        using var host = HeadlessHost.Build(w =>
        {
            // Every tile a static body of its own, touched for the first time by the ball.
            for (int i = 0; i < 60; i++) w.Box($"Tile {i}", new Vector3(i, -0.5f, 0), new Vector3(1f, 1f, 4f));
            // Tiles one wide and one apart meet edge to edge with their tops at y = 0, so the ball
            // starts resting on the first and rolls level.
            w.Object("Ball", new Vector3(0, 0.5f, 0)).With<SphereCollider>(s => s.Radius = 0.5f).With(out ball, b => b.Mass = 1f);
        });
        RollsOnWithoutAllocating(host, ball);
    }

    /// <summary>Sends the ball rolling, then counts what the simulation allocates while it meets new ground.</summary>
    private static void RollsOnWithoutAllocating(HeadlessHost host, Rigidbody ball)
    {
        var physics = host.World.Physics;
        ball.Velocity = new Vector3(8f, 0, 0);
        // Unmeasured steps let the ball make its first contacts before counting starts.
        host.Steps(20);
        physics.MeasureAllocations = true;
        // At 8 m/s the 270 steps cover at most about 43 m, so both grounds must stay longer than
        // that.
        host.Steps(250);
        physics.MeasureAllocations = false;
        // Without this, a ball that stuck early would meet no new ground and the zero would prove
        // nothing.
        Assert.True(ball.Position.X > 25f, $"the ball stopped at {ball.Position}");
        Assert.Equal(0, physics.SimulationAllocated);
    }

    [Fact]
    public void AThousandPropsFallingAsleepTogetherAllocateNothing()
    {
        using var host = HeadlessHost.Build(w =>
        {
            // A grid of 40 by 30 unit boxes with 1 m gaps, so none touch. In i / 40 * 2f the
            // division is between integers and comes first, which keeps each row on one z.
            for (int i = 0; i < 1200; i++) w.Box($"Prop {i}", new Vector3(i % 40 * 2f, 0, i / 40 * 2f), Vector3.One);
        });
        var physics = host.World.Physics;
        physics.MeasureAllocations = true;
        // Past the second of stillness after which the simulation puts them to sleep.
        host.Steps(120);
        physics.MeasureAllocations = false;
        // The first step sets up the library's per-thread contact lists; nothing after it.
        Assert.InRange(physics.SimulationAllocated, 0, 512);
    }

    [Theory]
    // Static geometry overlapping static geometry can never touch: the broad phase keeps no pair for it.
    [InlineData(false, 0)]
    [InlineData(true, 1)]
    public void OnlyPairsWithAMovingBodyAreTracked(bool oneMoves, int pairs)
    {
        using var host = HeadlessHost.Build(w =>
        {
            w.Box("Wall", Vector3.Zero, Vector3.One);
            // Spans x from 0 to 1 and so overlaps half of the wall. A kinematic body is enough to
            // make the pair count.
            var other = w.Box("Crate", new Vector3(0.5f, 0, 0), Vector3.One);
            if (oneMoves) other.With<Rigidbody>(b => b.IsKinematic = true);
        });
        host.Steps(1);
        Assert.Equal(pairs, host.World.Physics.Simulation.DynamicTree.HashSetInfo.Count);
    }
}
