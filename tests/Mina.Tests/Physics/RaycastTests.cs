/*
 * Checks ray casts, sphere casts and overlap queries against small headless scenes. Each test
 * hands HeadlessHost.Build a callback that places the objects, then queries host.World.Physics, in
 * nearly all cases without running a step first, so colliders have to answer queries as soon as
 * Build returns. Rays mostly run along z towards a shape centred on that axis, which makes the
 * expected distance the centre's z minus half the depth. RayShapeTests feeds one table of shapes
 * through a shared helper, and ColliderSettingTests covers a refused setting and the cost of a ray
 * after new bodies appear.
 */
namespace Mina.Tests.Physics;

public class RaycastTests
{
    /// <summary>
    /// A layer number, not a mask: the tests shift it into a bit, so 1 &lt;&lt; Free is 512 and ~(1
    /// &lt;&lt; Free) is every layer but this one.
    /// </summary>
    private const int Free = 9;

    /// <summary>
    /// The expected name tells whether the ray saw the target at z = 5 or went on to the backstop.
    /// UseGlobal rows follow the world's setting; the last two rows set the world to the opposite
    /// of the query's own argument, which must win. A trigger that is not seen must not block the
    /// ray either.
    /// </summary>
    [Theory]
    [InlineData(Layers.Default, false, Layers.DefaultRaycastMask, QueryTriggers.UseGlobal, true, "Target")]
    [InlineData(Layers.IgnoreRaycast, false, Layers.DefaultRaycastMask, QueryTriggers.UseGlobal, true, "Backstop")]
    [InlineData(Layers.IgnoreRaycast, false, Layers.AllMask, QueryTriggers.UseGlobal, true, "Target")]
    [InlineData(Free, false, (1 << Free) | 1, QueryTriggers.UseGlobal, true, "Target")]
    [InlineData(Free, false, ~(1 << Free), QueryTriggers.UseGlobal, true, "Backstop")]
    [InlineData(Layers.Default, true, Layers.DefaultRaycastMask, QueryTriggers.UseGlobal, true, "Target")]
    [InlineData(Layers.Default, true, Layers.DefaultRaycastMask, QueryTriggers.UseGlobal, false, "Backstop")]
    [InlineData(Layers.Default, true, Layers.DefaultRaycastMask, QueryTriggers.Ignore, true, "Backstop")]
    [InlineData(Layers.Default, true, Layers.DefaultRaycastMask, QueryTriggers.Collide, false, "Target")]
    public void LayerMaskAndTriggerSettingDecideWhatTheRaySees(int layer, bool trigger, int mask, QueryTriggers triggers, bool worldHitsTriggers, string expected)
    {
        using var host = HeadlessHost.Build(w =>
        {
            w.Box("Target", new Vector3(0, 0, 5), Vector3.One, trigger).OnLayer(layer);
            // Solid and left on its starting layer, so the ray hits something in every row and a
            // wrong filter shows up as a wrong name.
            w.Box("Backstop", new Vector3(0, 0, 10), Vector3.One);
        });
        var phys = host.World.Physics;
        phys.QueriesHitTriggers = worldHitsTriggers;

        Assert.True(phys.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit, 100f, mask, triggers));
        Assert.Equal(expected, hit.Object.Name);
    }

    [Fact]
    public void ARayStartingInsideAColliderPassesThroughItToTheNext()
    {
        using var host = HeadlessHost.Build(w =>
        {
            // Spans −1 to 1 on each axis, so the ray starts inside it and would meet its far side
            // at z = 1 if inner faces counted.
            w.Box("Around", Vector3.Zero, new Vector3(2, 2, 2));
            w.Box("Beyond", new Vector3(0, 0, 5), Vector3.One);
        });
        var phys = host.World.Physics;

        Assert.True(phys.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit));
        Assert.Equal("Beyond", hit.Object.Name);
        // The front face of the unit box at z = 5 lies at 5 − 0.5.
        Assert.Equal(4.5f, hit.Distance, 3);
        Assert.False(phys.Raycast(Vector3.Zero, -Vector3.UnitZ, out _), "only the box around the origin lies behind");
    }

    [Fact]
    public void AHitTellsPointNormalDistanceAndWhoWasHit()
    {
        Rigidbody body = null!;
        using var host = HeadlessHost.Build(w =>
        {
            // Two deep around z = 5, so its front face is at z = 4. The ray runs at y = 0.5, off
            // the centre, so the hit point has to come from the ray and not from the object's
            // position.
            var crate = w.Box("Crate", new Vector3(1, 0, 5), new Vector3(2, 2, 2)).Tagged("Loot");
            crate.With<Rigidbody>(out body, b => b.IsKinematic = true);
        });

        Assert.True(host.World.Physics.Raycast(new Vector3(1, 0.5f, 0), Vector3.UnitZ, out var hit, 20f));
        Assert.Equal(4f, hit.Distance, 3);
        Assert.Equal(new Vector3(1, 0.5f, 4), hit.Point);
        Assert.Equal(-1f, hit.Normal.Z, 3);
        Assert.Equal("Crate", hit.Object.Name);
        Assert.Equal("Loot", hit.Tag);
        Assert.Same(hit.Object.Node, hit.Node);
        Assert.Same(body, hit.Rigidbody);
        Assert.IsType<BoxCollider>(hit.Collider);
        // A box has no triangles to point at, and −1 says so.
        Assert.Equal(-1, hit.TriangleIndex);
    }

    [Theory]
    [InlineData(3.9f, false)]
    [InlineData(4.1f, true)]
    public void TheRayEndsAtItsLength(float length, bool hits)
    {
        // The front face is at 5 − 1 = 4, so the two lengths fall 0.1 short of it and 0.1 past it.
        using var host = HeadlessHost.Build(w => w.Box("Wall", new Vector3(0, 0, 5), new Vector3(4, 4, 2)));
        Assert.Equal(hits, host.World.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, length));
    }

    [Fact]
    public void ATurnedBoxIsHitWhereItReallyIs()
    {
        // Turned 45° about y, the unit box shows an edge at 5 − √2/2.
        using var host = HeadlessHost.Build(w => w.Box("Diamond", new Vector3(0, 0, 5), Vector3.One).Rotated(0, 45, 0));
        Assert.True(host.World.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit));
        Assert.Equal(5f - MathF.Sqrt(2f) / 2f, hit.Distance, 3);
    }

    [Fact]
    public void RaycastAllListsEachColliderOnceNearestFirst()
    {
        using var host = HeadlessHost.Build(w =>
        {
            // Added out of order, so a list in order of creation would fail the check. The middle
            // box is a trigger and the call gives no trigger argument, so the defaults must let
            // triggers be hit.
            w.Box("Far", new Vector3(0, 0, 9), Vector3.One);
            w.Box("Near", new Vector3(0, 0, 3), Vector3.One);
            w.Box("Middle", new Vector3(0, 0, 6), Vector3.One, trigger: true);
        });
        var hits = new List<RaycastHit>();
        int n = host.World.Physics.RaycastAll(Vector3.Zero, Vector3.UnitZ, hits, 100f);

        Assert.Equal(3, n);
        Assert.Equal(new[] { "Near", "Middle", "Far" }, hits.Select(h => h.Object.Name));
        Assert.Equal(new[] { 2.5f, 5.5f, 8.5f }, hits.Select(h => MathF.Round(h.Distance, 3)));
    }

    [Fact]
    public void MovedNodesCountForQueriesAfterSyncTransformsOrTheNextStep()
    {
        SceneObject door = null!;
        using var host = HeadlessHost.Build(w => door = w.Box("Door", new Vector3(0, 0, 5), Vector3.One));
        var phys = host.World.Physics;

        // Writing the node alone does not reach the physics scene; queries go on using the last
        // synced place.
        door.Node.Position = new Vector3(10, 0, 5);
        Assert.True(phys.Raycast(new Vector3(0, 0, 0), Vector3.UnitZ), "not synced yet: still at the old place");

        phys.SyncTransforms();
        Assert.False(phys.Raycast(new Vector3(0, 0, 0), Vector3.UnitZ));
        Assert.True(phys.Raycast(new Vector3(10, 0, 0), Vector3.UnitZ, out var hit));
        Assert.Equal(4.5f, hit.Distance, 3);

        // No SyncTransforms this time: the step itself has to carry the new position over.
        door.Node.Position = new Vector3(-10, 0, 5);
        host.Steps(1);
        Assert.True(phys.Raycast(new Vector3(-10, 0, 0), Vector3.UnitZ));
    }

    [Fact]
    public void ASphereCastStopsItsRadiusShortOfTheSurface()
    {
        using var host = HeadlessHost.Build(w => w.Box("Wall", new Vector3(0, 0, 5), new Vector3(4, 4, 2)));
        Assert.True(host.World.Physics.SphereCast(Vector3.Zero, 0.5f, Vector3.UnitZ, out var hit, 10f));
        // The distance is how far the sphere's centre travels: the face at 4 less the radius 0.5.
        // The point lies on the wall itself, hence z = 4.
        Assert.Equal(3.5f, hit.Distance, 2);
        Assert.Equal(4f, hit.Point.Z, 2);
        Assert.Equal("Wall", hit.Object.Name);
    }

    [Fact]
    public void OverlapSphereFindsWhatItTouchesOnTheAskedLayers()
    {
        using var host = HeadlessHost.Build(w =>
        {
            // Its near face is at 1.2 − 0.5 = 0.7, inside the radius of 1, while Away starts at
            // 4.5.
            w.Box("Close", new Vector3(1.2f, 0, 0), Vector3.One);
            w.Box("CloseOther", new Vector3(-1.2f, 0, 0), Vector3.One).OnLayer(Free);
            w.Box("Away", new Vector3(5, 0, 0), Vector3.One);
        });
        var found = new List<Collider>();
        host.World.Physics.OverlapSphere(Vector3.Zero, 1f, found);
        // Sorted by name because the query's own order is not part of the check.
        Assert.Equal(new[] { "Close", "CloseOther" }, found.Select(c => c.Object.Name).Order());

        // The same list goes in again still holding two entries; finding just one afterwards shows
        // that the query replaces the contents instead of appending.
        host.World.Physics.OverlapSphere(Vector3.Zero, 1f, found, ~(1 << Free));
        Assert.Equal(new[] { "Close" }, found.Select(c => c.Object.Name));
    }

    [Fact]
    public void ASwitchedOffColliderIsNotHitAndComesBackWhenSwitchedOn()
    {
        BoxCollider box = null!;
        using var host = HeadlessHost.Build(w => w.Object("Wall", new Vector3(0, 0, 5)).With<BoxCollider>(out box));
        var phys = host.World.Physics;
        box.Enabled = false;
        Assert.False(phys.Raycast(Vector3.Zero, Vector3.UnitZ));
        box.Enabled = true;
        Assert.True(phys.Raycast(Vector3.Zero, Vector3.UnitZ));
        // The collider is enabled again by now, so this miss can only come from the object being
        // inactive.
        box.Object.SetActive(false);
        Assert.False(phys.Raycast(Vector3.Zero, Vector3.UnitZ));
    }

    [Fact]
    public void ChangingASizeRebuildsTheShape()
    {
        BoxCollider box = null!;
        using var host = HeadlessHost.Build(w => w.Object("Wall", new Vector3(0, 0, 5)).With<BoxCollider>(out box));
        // Changed after the scene is built and with no step before the ray. Four deep, the front
        // face moves to 5 − 2 = 3.
        box.Size = new Vector3(1, 1, 4);
        Assert.True(host.World.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit));
        Assert.Equal(3f, hit.Distance, 3);
    }

    [Fact]
    public void BadNumbersGiveNoHitAndNoFailure()
    {
        using var host = HeadlessHost.Build(w => w.Box("Wall", new Vector3(0, 0, 5), Vector3.One));
        var phys = host.World.Physics;
        // The wall is in the way of a valid ray, so each false comes from the bad argument: no
        // direction, a NaN origin, a negative length.
        Assert.False(phys.Raycast(Vector3.Zero, Vector3.Zero));
        Assert.False(phys.Raycast(new Vector3(float.NaN, 0, 0), Vector3.UnitZ));
        Assert.False(phys.Raycast(Vector3.Zero, Vector3.UnitZ, -1f));
    }
}

public class RayShapeTests
{
    /// <summary>
    /// The upright capsule has radius 0.5 and height 3, so its cap centres sit at y = ±1. A ray at
    /// 1.2 passes 0.2 above the upper one and meets the cap √(0.25 − 0.04) ≈ 0.458 before the
    /// centre: distance 4.542, normal z −0.917. At 0.3 it meets the straight side at 4.5.
    /// </summary>
    public static TheoryData<string, bool, float, float, float> Shapes => new()
    {
        // shape, on a (kinematic) body, ray height, expected distance, expected normal z
        { "box", false, 0f, 4f, -1f },
        { "box", true, 0f, 4f, -1f },
        { "sphere", false, 0f, 4f, -1f },
        { "sphere", true, 0f, 4f, -1f },
        { "lying capsule", false, 0f, 4.5f, -1f },
        { "lying capsule", true, 0f, 4.5f, -1f },
        { "capsule", false, 1.2f, 5f - MathF.Sqrt(0.25f - 0.04f), -MathF.Sqrt(0.25f - 0.04f) / 0.5f },
        { "capsule", true, 1.2f, 5f - MathF.Sqrt(0.25f - 0.04f), -MathF.Sqrt(0.25f - 0.04f) / 0.5f },
        { "capsule", false, 0.3f, 4.5f, -1f },
    };

    /// <summary>
    /// Puts the named shape on an object waiting at z = 5. A name without a case adds no collider,
    /// and the ray then fails. The cube's quarter turn leaves its front at z = 4, but a different
    /// local side faces the ray.
    /// </summary>
    private static void Add(SceneObject o, string shape)
    {
        switch (shape)
        {
            case "box": o.Rotated(0, 90, 0).With<BoxCollider>(c => c.Size = new Vector3(2, 2, 2)); break;
            // Centre offset: the sphere sits 1 ahead of its node.
            case "sphere": o.At(0, 0, 4).With<SphereCollider>(c => { c.Radius = 1f; c.Center = new Vector3(0, 0, 1); }); break;
            case "lying capsule": o.With<CapsuleCollider>(c => { c.Radius = 0.5f; c.Height = 3f; c.Direction = 0; }); break;
            case "capsule": o.With<CapsuleCollider>(c => { c.Radius = 0.5f; c.Height = 3f; }); break;
        }
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void EachShapeIsHitWhereItsSurfaceIs(string shape, bool onBody, float height, float distance, float normalZ)
    {
        using var host = HeadlessHost.Build(w =>
        {
            // The collider goes on before the optional body, so the body has to pick up a shape
            // that is already there.
            var o = w.Object("Thing", new Vector3(0, 0, 5));
            Add(o, shape);
            if (onBody) o.With<Rigidbody>(b => b.IsKinematic = true);
        });
        Assert.True(host.World.Physics.Raycast(new Vector3(0, height, 0), Vector3.UnitZ, out var hit, 20f));
        Assert.Equal(distance, hit.Distance, 3);
        Assert.Equal(normalZ, hit.Normal.Z, 3);
        Assert.Equal(1f, hit.Normal.Length(), 3);
        Assert.Equal(onBody, hit.Rigidbody != null);
    }

    [Theory]
    [InlineData("sphere")]
    [InlineData("capsule")]
    [InlineData("box")]
    public void ARayFromInsideARoundShapePassesThroughIt(string shape)
    {
        using var host = HeadlessHost.Build(w =>
        {
            var o = w.Object("Thing", new Vector3(0, 0, 5));
            Add(o, shape);
            w.Object("Wall", new Vector3(0, 0, 12)).With<BoxCollider>();
        });
        // Starts at the centre of the shape in each row, the sphere's included, since its node at
        // 4 plus the offset of 1 gives 5.
        Assert.True(host.World.Physics.Raycast(new Vector3(0, 0, 5), Vector3.UnitZ, out var hit, 20f));
        Assert.Equal("Wall", hit.Object.Name);
    }

    [Fact]
    public void ARayOnASpinningBodyFollowsIt()
    {
        SceneObject bar = null!;
        using var host = HeadlessHost.Build(w =>
            bar = w.Object("Bar", new Vector3(0, 0, 5)).With<BoxCollider>(c => c.Size = new Vector3(4, 0.5f, 0.5f))
                .With<Rigidbody>(b => { b.UseGravity = false; b.AngularVelocity = new Vector3(0, MathF.PI / 2f, 0); }));
        // A quarter turn later the bar lies along z: its end faces the ray 2 short of its centre.
        host.Step(50, 0.02f);
        float yaw = bar.Node.EulerAngles.Y;
        Assert.InRange(MathF.Abs(MathUtil.WrapSigned(yaw)), 80f, 100f);
        Assert.True(host.World.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit, 20f));
        // Unturned, the bar would be hit on its long side at 5 − 0.25 = 4.75, so this range also
        // proves that queries see the turned pose.
        Assert.InRange(hit.Distance, 2.9f, 3.1f);
    }
}

public class ColliderSettingTests
{
    [Fact]
    public void ABadCapsuleDirectionIsReportedAndTheCapsuleStaysUpright()
    {
        using var host = HeadlessHost.Build(w =>
            w.Object("Post", new Vector3(0, 0, 5)).With<CapsuleCollider>(c => { c.Height = 4f; c.Direction = 7; }));
        Assert.Contains(host.Log.Entries, e => e.Level == LogLevel.Warning && e.Text.Contains("Post") && e.Text.Contains("direction 7"));
        // Upright and 4 tall, the straight side reaches y = 1.5, so a ray at 1.4 meets it. Lying
        // down, the capsule would end far below the ray.
        Assert.True(host.World.Physics.Raycast(new Vector3(0, 1.4f, 0), Vector3.UnitZ, out var hit), "still 4 tall along y");
        Assert.Equal(4.5f, hit.Distance, 3);
    }

    [Fact]
    public void TheFirstRayAfterBodiesComeIntoPlayAllocatesNothing()
    {
        using var host = HeadlessHost.Build(w => w.Floor());
        var physics = host.World.Physics;
        // A first ray before measuring, so one-time setup is not charged to the measured one.
        Assert.True(physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, out _));
        for (int i = 0; i < 8; i++)
            host.World.Object($"Crate {i}", new Vector3(i * 2f, 3, 0)).With<BoxCollider>().With<Rigidbody>(b => b.IsKinematic = true);
        // Captured by the measured delegate to bring the result out, which keeps the assertions
        // outside the measurement.
        bool hit = false;
        RaycastHit h = default;
        long allocated = SteadyAllocation.Once(() => hit = physics.Raycast(new Vector3(14, 10, 0), -Vector3.UnitY, out h));
        Assert.True(hit);
        Assert.Equal("Crate 7", h.Collider!.Object.Name);
        Assert.Equal(0, allocated);
    }
}
