/*
 * Checks the navigation surface baked from a world's colliders, the paths calculated over it and
 * the agents that walk them. Each test builds a small headless world out of boxes, mostly through
 * the extension methods in NavFixture, then queries `World.Navigation` directly or steps the host
 * and watches a NavAgent. The surface is baked once per load, so colliders must be in place inside
 * the build callback or be followed by a `Rebake`. Expected lengths and distances follow from the
 * box sizes, with slack for the grid and for the radius an agent keeps from edges and walls. An
 * agent answers a destination only after a step, so agent tests step before they read path state.
 */
namespace Mina.Tests.Navigation;

internal static class NavFixture
{
    /// <summary>
    /// The position is the box's centre, so a box standing on the floor needs y at half its height.
    /// The object is returned so that callers can chain a rotation, a layer or a Rigidbody onto it.
    /// </summary>
    public static SceneObject Box(this World w, string name, Vector3 position, Vector3 size) =>
        w.Object(name, position).With<BoxCollider>(c => c.Size = size);

    /// <summary>A 20 × 20 floor with its top at y = 0.</summary>
    public static void Floor(this World w) => w.Box("Floor", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));

    /// <summary>A wall across the floor along z, from z = −5 to 5, at x = 0.</summary>
    public static void Wall(this World w) => w.Box("Wall", new Vector3(0, 1, 0), new Vector3(0.5f, 2, 10));

    /// <summary>A closed pen 3 × 3 inside, centred at (5, 0, 5).</summary>
    public static void Pen(this World w)
    {
        // The north and south walls are 4 long and cover the corners (x 3 to 7); the east and west
        // ones are 3 long and fit between them. The inner faces lie at 3.5 and 6.5, the outer ones
        // at 3 and 7, and no gap is left to walk through.
        w.Box("PenN", new Vector3(5, 1.5f, 6.75f), new Vector3(4, 3, 0.5f));
        w.Box("PenS", new Vector3(5, 1.5f, 3.25f), new Vector3(4, 3, 0.5f));
        w.Box("PenE", new Vector3(6.75f, 1.5f, 5), new Vector3(0.5f, 3, 3));
        w.Box("PenW", new Vector3(3.25f, 1.5f, 5), new Vector3(0.5f, 3, 3));
    }
}

public class NavMeshTests
{
    [Fact]
    public void APathGoesAroundAWallWithoutCrossingIt()
    {
        using var host = HeadlessHost.Build(w => { w.Floor(); w.Wall(); });
        var path = new NavPath();
        Assert.True(host.World.Navigation.CalculatePath(new Vector3(-4, 0, 0), new Vector3(4, 0, 0), path));

        Assert.Equal(NavPathStatus.Complete, path.Status);
        // Corners include the start and the goal, so three means at least one turn.
        Assert.True(path.Corners.Count >= 3, "a straight line would go through the wall");
        // The wall ends at z = ±5, so two straight legs touching its end measure 2·√(16 + 25) ≈
        // 12.8. The path may be at most 0.5 below that.
        Assert.True(path.Length > 2 * MathF.Sqrt(16 + 25) - 0.5f, $"around the wall's end, length {path.Length}");
        // Turning a metre beyond the wall's end gives 2·√(16 + 36) ≈ 14.4, and one more metre is
        // allowed on top. A longer path would be a detour.
        Assert.True(path.Length < 2 * MathF.Sqrt(16 + 36) + 1f, $"and not much further, length {path.Length}");
        var phys = host.World.Physics;
        for (int i = 1; i < path.Corners.Count; i++)
        {
            // Raised by 1 to the middle of the 2 m wall. A ray at y = 0 would run along the
            // floor's own top.
            var a = path.Corners[i - 1] + Vector3.UnitY;
            var b = path.Corners[i] + Vector3.UnitY;
            Assert.False(phys.Raycast(a, b - a, Vector3.Distance(a, b)), $"segment {i} runs into something");
        }
        // The goal is on the surface, so the last corner must be the goal itself and not a nearby
        // cell centre.
        Assert.Equal(new Vector3(4, 0, 0), path.Corners[^1]);
    }

    [Fact]
    public void TheFirstWindingPathOfPlayAllocatesNothingAfterAShortOne()
    {
        // A maze of walls on a wide floor: the long way round has many turns and visits many cells.
        using var host = HeadlessHost.Build(w =>
        {
            w.Box("Floor", new Vector3(0, -0.5f, 0), new Vector3(60, 1, 60));
            for (int i = 0; i < 9; i++)
            {
                // Walls are 6 apart from x = −24 to 24. Even ones cover z from −21 to 29 and odd
                // ones from −29 to 21, so the 9 m wide opening changes ends at each wall and the
                // way across has to zigzag.
                float x = -24 + i * 6, z = i % 2 == 0 ? 4 : -4;
                w.Box($"Wall {i}", new Vector3(x, 1, z), new Vector3(0.5f, 2, 50));
            }
        });
        var nav = host.World.Navigation;
        var path = new NavPath();
        // A short query within the strip before the first wall gets one-time work done ahead of
        // the measurement. It visits few cells, so buffers sized only by what this call needed
        // would have to grow in the next one and the test would notice.
        Assert.True(nav.CalculatePath(new Vector3(-29, 0, 0), new Vector3(-28, 0, 1), path));
        bool found = false;
        // The same `path` is passed again, so room for its many corners counts as well. The result
        // goes into `found` to keep the assertion outside the measured call.
        long allocated = SteadyAllocation.Once(() => found = nav.CalculatePath(new Vector3(-29, 0, 0), new Vector3(29, 0, 0), path));
        Assert.True(found);
        // Guards the allocation check: a path with few turns would not put the buffers under any
        // load.
        Assert.True(path.Corners.Count > 12, $"only {path.Corners.Count} corners: the maze did not wind");
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void AStraightWayNeedsNoCorners()
    {
        using var host = HeadlessHost.Build(w => w.Floor());
        var path = new NavPath();
        // The direction, 11 along x and 7 along z, follows no grid axis or diagonal. A path left
        // as a chain of cells would show extra corners here.
        Assert.True(host.World.Navigation.CalculatePath(new Vector3(-6, 0, -3), new Vector3(5, 0, 4), path));
        Assert.Equal(2, path.Corners.Count);
    }

    /// <summary>
    /// For x = 12 the floor ends at 10 and the surface at least 0.4 before that, so the nearest
    /// point is no closer than 2.4: a radius of 4 reaches it and 2 does not. In the last row the
    /// point is 0.5 above the floor with a reach of only 0.25.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 0f, 1f, true, 1f)]       // above the middle
    [InlineData(12f, 0f, 0f, 4f, true, 2.6f)]    // off the edge, within reach of it
    [InlineData(12f, 0f, 0f, 2f, false, 0f)]     // off the edge, too far
    [InlineData(0f, 0.5f, 0f, 0.25f, false, 0f)]
    public void NearestPointOnTheSurfaceWithinARadius(float x, float y, float z, float radius, bool found, float distance)
    {
        using var host = HeadlessHost.Build(w => w.Floor());
        // An area mask of −1 has every bit set, so no area is filtered out.
        bool hit = host.World.Navigation.SamplePosition(new Vector3(x, y, z), out var at, radius, -1);
        Assert.Equal(found, hit);
        Assert.Equal(found, at.Hit);
        if (!found) return;
        // The float third argument is a tolerance, while the whole number in the next assertion
        // counts decimal places. A distance of 2.6 from x = 12 means a point near x = 9.4; the
        // 0.15 leaves room for where the grid's cells fall.
        Assert.Equal(distance, at.Distance, 0.15f);
        Assert.Equal(0f, at.Position.Y, 3);
        // Agents keep their radius from the edge: nothing is offered nearer than 0.4 to it.
        Assert.InRange(at.Position.X, -10f + 0.4f, 10f - 0.4f);
    }

    [Fact]
    public void AnAreaMaskWithoutTheWalkableAreaFindsNothing()
    {
        using var host = HeadlessHost.Build(w => w.Floor());
        // Point and radius are the same in both calls, so only the mask decides. Bit 0 stands for
        // the area the floor gets.
        Assert.False(host.World.Navigation.SamplePosition(Vector3.Zero, out _, 2f, 0));
        Assert.True(host.World.Navigation.SamplePosition(Vector3.Zero, out _, 2f, 1));
    }

    [Fact]
    public void AnUnreachableGoalGivesAPathToTheNearestReachablePoint()
    {
        using var host = HeadlessHost.Build(w => { w.Floor(); w.Pen(); });
        var path = new NavPath();
        var goal = new Vector3(5, 0, 5);
        // True is returned for a partial path too, so callers must read `Status` to learn whether
        // the goal is reached.
        Assert.True(host.World.Navigation.CalculatePath(new Vector3(-5, 0, -5), goal, path));

        Assert.Equal(NavPathStatus.Partial, path.Status);
        var end = path.Corners[^1];
        // Outside the pen's wall (its outer face is 2 from the centre) and close to it.
        float fromCentre = MathF.Max(MathF.Abs(end.X - 5), MathF.Abs(end.Z - 5));
        // The larger of the two axis distances is used because the pen is square: it is 2 along
        // the whole outer face, corners included. The 0.4 is the agent's radius and the rest is
        // slack for the grid.
        Assert.InRange(fromCentre, 2f + 0.4f, 2f + 1.2f);
        // The pen's inside is walkable but cut off: the goal itself is on the surface.
        Assert.True(host.World.Navigation.SamplePosition(goal, out var inside, 0.5f));
        // This shows that the path is partial because the pen cuts the goal off, not because there
        // is no surface at the goal.
        Assert.Equal(0f, Vector3.Distance(inside.Position, goal), 3);
    }

    /// <summary>
    /// One row per band gives the most seams, three puts seams at other places, and a million is
    /// far more than this scene has rows, so a single band takes them all.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(1_000_000)]
    public void HowTheRowsAreSplitForTheBakeChangesNothing(int rowsPerBand)
    {
        // A rock tunnel (a mesh across many bands of rows) with boxes, a tilted plank, balls and capsules overlapping in it.
        using var host = HeadlessHost.Build(w =>
        {
            w.Object("Mine").With<RockTunnel>(t => t.network = Mina.Tests.Landscape.RockTunnelTests.Network());
            w.Box("Crate", new Vector3(0.3f, 0.4f, 5), new Vector3(0.8f, 0.8f, 0.8f));
            // Tilted about all three axes, so its height changes from row to row and across band
            // seams.
            w.Box("Plank", new Vector3(-0.4f, 0.5f, 12), new Vector3(0.3f, 0.05f, 2.5f)).Rotated(20, 30, 10);
            w.Object("Ball", new Vector3(0, 0.3f, 15)).With<SphereCollider>(c => c.Radius = 0.6f);
            w.Object("Drum", new Vector3(0.5f, 0.5f, 18)).With<CapsuleCollider>(c => { c.Radius = 0.4f; c.Height = 1.2f; });
            w.Object("Pipe", new Vector3(-6, 0.2f, 10)).With<CapsuleCollider>(c => { c.Radius = 0.2f; c.Height = 3f; c.Direction = 0; });
        });
        var colliders = host.World.Physics.Colliders;
        var settings = host.World.Navigation.Settings;
        // Both builds read the same colliders and settings and differ only in the last argument,
        // so any difference in the results comes from the split.
        var all = NavMeshBuilder.Build(colliders, settings, null, 0);
        var few = NavMeshBuilder.Build(colliders, settings, null, rowsPerBand);
        // Two empty results would be equal as well; this makes sure there is a surface to compare.
        Assert.True(all.NodeCount > 500, $"{all.NodeCount} nodes");
        // The arrays are compared element by element, so the nodes must come out in the same
        // order, not just form the same set. Links and components refer to that numbering.
        Assert.Equal(all.Y, few.Y);
        Assert.Equal(all.Ix, few.Ix);
        Assert.Equal(all.Iz, few.Iz);
        Assert.Equal(all.Links, few.Links);
        Assert.Equal(all.ColStart, few.ColStart);
        Assert.Equal(all.Comp, few.Comp);
    }

    [Fact]
    public void AStartFarFromTheSurfaceGivesNoPath()
    {
        using var host = HeadlessHost.Build(w => w.Floor());
        var path = new NavPath();
        // The start is 30 above the only surface. Unlike an unreachable goal, which still gives a
        // partial path, this fails outright and leaves no corners.
        Assert.False(host.World.Navigation.CalculatePath(new Vector3(0, 30, 0), Vector3.Zero, path));
        Assert.Equal(NavPathStatus.Invalid, path.Status);
        Assert.Empty(path.Corners);
    }

    [Fact]
    public void TopsTooSteepOrTooLowUnderACeilingAreNotWalkable()
    {
        using var host = HeadlessHost.Build(w =>
        {
            w.Floor();
            w.Box("Slab", new Vector3(5, 1.5f, 5), new Vector3(4, 0.2f, 4));                  // 1.4 m of room under it
            w.Box("Roof", new Vector3(-5, 2.5f, 5), new Vector3(4, 0.2f, 4));                  // 2.4 m under it
            w.Box("Steep", new Vector3(5, 1f, -5), new Vector3(4, 0.2f, 4)).Rotated(0, 0, 50); // a 50° plank
        });
        var nav = host.World.Navigation;
        // The slab covers x and z from 3 to 7, so open floor is 2 m away and the slab's top 1.6 m
        // up. With a reach of 0.3 only the floor right under it could answer.
        Assert.False(nav.SamplePosition(new Vector3(5, 0, 5), out _, 0.3f), "no head room under the slab");
        Assert.True(nav.SamplePosition(new Vector3(5, 1.6f, 5), out var onSlab, 0.3f), "its top is walkable");
        Assert.Equal(1.6f, onSlab.Position.Y, 2);
        Assert.True(nav.SamplePosition(new Vector3(-5, 0, 5), out _, 0.3f), "enough room under the roof");
        // Near the plank the only surface found is the floor beside it.
        Assert.True(nav.SamplePosition(new Vector3(5, 1.2f, -5), out var nearPlank, 3f));
        // The plank's top at its middle is at about 1 + 0.1 / cos 50° ≈ 1.16, just under the
        // sampled point. Were it walkable, it would be the nearest hit at that height instead of
        // the floor at 0.
        Assert.Equal(0f, nearPlank.Position.Y, 2);
    }

    [Fact]
    public void ColliderLayersOutsideTheWalkableOnesStillBlock()
    {
        using var host = HeadlessHost.Build(w =>
        {
            w.Floor();
            w.Box("Table", new Vector3(0, 0.5f, 0), new Vector3(3, 1, 3)).OnLayer(Layers.Water);
        });
        var nav = host.World.Navigation;
        // The table fills y 0 to 1 and reaches 1.5 from the centre. Its top is not walkable
        // because of its layer, the floor under it is covered, and the free floor around it is
        // beyond the radius of 1, so nothing may be found.
        Assert.False(nav.SamplePosition(new Vector3(0, 1, 0), out var hit, 1f), $"found {hit.Position}");
    }

    [Fact]
    public void TriggersAndMovingBodiesDoNotShapeTheSurface()
    {
        using var host = HeadlessHost.Build(w =>
        {
            w.Floor();
            // The trigger fills the 2 m above the floor's middle. If it counted as solid, the
            // floor there would be blocked.
            w.Object("Zone", new Vector3(0, 1, 0)).With<BoxCollider>(c => { c.Size = new Vector3(6, 2, 6); c.IsTrigger = true; });
            w.Box("Crate", new Vector3(5, 0.5f, 5), Vector3.One).With<Rigidbody>();
        });
        var nav = host.World.Navigation;
        // The small radius accepts only the floor at that very spot, not the free floor beside the
        // zone or the crate.
        Assert.True(nav.SamplePosition(Vector3.Zero, out _, 0.1f));
        Assert.True(nav.SamplePosition(new Vector3(5, 0, 5), out _, 0.1f));
    }

    [Fact]
    public void RebakeTakesInCollidersAddedLater()
    {
        using var host = HeadlessHost.Build(w => w.Floor());
        var nav = host.World.Navigation;
        Assert.True(nav.SamplePosition(new Vector3(3, 0, 3), out _, 0.1f));
        host.World.Object("Block", new Vector3(3, 1, 3)).With<BoxCollider>(c => c.Size = new Vector3(2, 2, 2));
        Assert.True(nav.SamplePosition(new Vector3(3, 0, 3), out _, 0.1f), "baked once per load");
        // The new surface is in place when the call returns; the next query needs no step in
        // between. The block covers x and z from 2 to 4 and its top is at 2, out of the query's
        // reach.
        nav.Rebake();
        Assert.False(nav.SamplePosition(new Vector3(3, 0, 3), out _, 0.1f));
    }

    [Fact]
    public void ARampAndATwoStoreyFloorAreWalkedAndKeptApart()
    {
        using var host = HeadlessHost.Build(w =>
        {
            w.Floor();
            // An upper floor 2.5 m up over x ∈ [2, 8], reached by a 25° ramp from x ≈ −3.4.
            w.Box("Upper", new Vector3(5, 2.4f, 0), new Vector3(6, 0.2f, 6));
            // The slope length for a climb of 2.5 at 25°: 2.5 / sin 25° ≈ 5.92, which covers about
            // 5.36 along x.
            float rad = 25f * MathUtil.Deg2Rad, len = 2.5f / MathF.Sin(rad);
            // Its centre lies half the run before x = 2 and at half the climb, lowered by half the
            // thickness so that the top face, not the middle of the box, joins the two floors.
            // Turning by +25° about z raises the +x end.
            w.Box("Ramp", new Vector3(2 - len * MathF.Cos(rad) / 2, 1.25f - 0.1f, 0), new Vector3(len, 0.2f, 3)).Rotated(0, 0, 25);
        });
        var nav = host.World.Navigation;
        // Both samples share x and z, so only height tells the floors apart, and the 0.2 radius
        // cannot reach from one to the other.
        Assert.True(nav.SamplePosition(new Vector3(5, 2.5f, 0), out var up, 0.2f));
        Assert.True(nav.SamplePosition(new Vector3(5, 0, 0), out var down, 0.2f));
        Assert.Equal(2.5f, up.Position.Y, 1);
        Assert.Equal(0f, down.Position.Y, 2);
        var path = new NavPath();
        Assert.True(nav.CalculatePath(new Vector3(5, 0, 0), new Vector3(5, 2.5f, 0), path));
        Assert.Equal(NavPathStatus.Complete, path.Status);
        // The points are 2.5 apart, but walking to the ramp's foot near x = −3.4 is already over 8
        // m and the climb adds almost 6. A short path would mean a link straight through the upper
        // floor.
        Assert.True(path.Length > 10f, $"up the ramp, not straight up ({path.Length})");
    }

    // Two floors over the same ground, a wall on only one of them: a path on either floor must go
    // round its own wall and stay on its own floor, whatever lies above or below.
    [Theory]
    [InlineData(0f)]
    [InlineData(2.5f)]
    public void APathKeepsToItsFloorAndGoesRoundOnlyThatFloorsWall(float floorY)
    {
        using var host = HeadlessHost.Build(w =>
        {
            w.Floor();
            w.Box("Upper", new Vector3(5, 2.4f, 0), new Vector3(6, 0.2f, 6));
            // From z = 1 to beyond the floors' southern edges: the only way round is its north end.
            w.Box("Wall", new Vector3(5, floorY + 0.5f, -4.5f), new Vector3(0.5f, 1, 11));
        });
        var path = new NavPath();
        Assert.True(host.World.Navigation.CalculatePath(new Vector3(3.5f, floorY, -2), new Vector3(6.5f, floorY, -2), path));

        Assert.Equal(NavPathStatus.Complete, path.Status);
        Assert.True(path.Corners.Count >= 3, "straight across would go through the wall");
        // Two legs touching the wall's end at z = 1 measure 2·√(1.5² + 3²) ≈ 6.7, and keeping the
        // agent's radius from it brings that above 7. Going by the other floor would take far more
        // than 10.
        Assert.True(path.Length > 7f && path.Length < 10f, $"round the wall's open end, length {path.Length}");
        var phys = host.World.Physics;
        // Starts at 0 so that the first corner's height is checked too; a segment exists only from
        // the second corner on.
        for (int i = 0; i < path.Corners.Count; i++)
        {
            Assert.Equal(floorY, path.Corners[i].Y, 1);
            if (i == 0) continue;
            // Half the height of the 1 m wall, clear of the floor being walked on.
            var a = path.Corners[i - 1] + 0.5f * Vector3.UnitY;
            var b = path.Corners[i] + 0.5f * Vector3.UnitY;
            Assert.False(phys.Raycast(a, b - a, Vector3.Distance(a, b)), $"segment {i} runs into the wall");
        }
    }
}

/// <summary>
/// Steps the host and reads the agent's state and node position, covering arrival, speed, turning,
/// surface height, warping and stopping.
/// </summary>
public class NavAgentTests
{
    /// <summary>
    /// Builds a floor, whatever `extra` adds, and then one agent on an object named "Enemy", which
    /// `set` configures as it is attached. The caller owns the returned host and must dispose it.
    /// </summary>
    private static HeadlessHost Scene(Vector3 start, out NavAgent agent, Action<World>? extra = null, Action<NavAgent>? set = null)
    {
        // A lambda cannot capture an out parameter, so the agent goes through this local.
        NavAgent a = null!;
        var host = HeadlessHost.Build(w =>
        {
            w.Floor();
            extra?.Invoke(w);
            w.Object("Enemy", start).With<NavAgent>(out a, set);
        });
        agent = a;
        return host;
    }

    [Fact]
    public void APathIsPendingUntilTheNextFrame()
    {
        using var host = Scene(new Vector3(-5, 0, -5), out var agent);
        host.Step();
        Assert.False(agent.HasPath);
        Assert.True(agent.SetDestination(new Vector3(5, 0, 5)));
        Assert.True(agent.PathPending);
        host.Step();
        Assert.False(agent.PathPending);
        Assert.True(agent.HasPath);
        Assert.Equal(NavPathStatus.Complete, agent.PathStatus);
        // The straight way from (−5, −5) to (5, 5) is √200 ≈ 14.14. The lower bound allows for
        // what the agent walks in the step that delivers the path.
        Assert.InRange(agent.RemainingDistance, MathF.Sqrt(200) - 0.2f, MathF.Sqrt(200));
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(1.5f)]
    public void AnAgentArrivesAndItsRemainingDistanceDropsToTheStoppingDistance(float stopping)
    {
        using var host = Scene(new Vector3(-6, 0, -6), out var agent, w => w.Wall(), a => a.StoppingDistance = stopping);
        var goal = new Vector3(6, 0, 6);
        agent.SetDestination(goal);
        // PathPending is tested first because the remaining distance describes the new path only
        // once that has been calculated.
        bool arrived = host.StepUntil(() => !agent.PathPending && agent.RemainingDistance <= stopping + 0.01f, 60 * 20);
        Assert.True(arrived, $"still {agent.RemainingDistance} to go");
        Assert.Equal(stopping, agent.RemainingDistance, 0.01f);
        // The last leg is straight and longer than the stopping distance, so distance along the
        // path and distance through the air agree here.
        Assert.Equal(stopping, Vector3.Distance(agent.Node.Position, goal), 0.05f);
        host.Step(10);
        Assert.True(agent.Velocity.Length() < 0.01f, "it stays");
        Assert.Equal(stopping, agent.RemainingDistance, 0.01f);
    }

    [Theory]
    [InlineData(0.25f, 1.8f, 9f)]
    [InlineData(0.5f, 4.4f, 12f)]
    public void Once_stopped_its_remaining_distance_is_within_the_stopping_distance(float stopping, float speed, float acceleration)
    {
        // A patrol waits for remaining <= stopping at each point; an agent at rest a rounding error short waited for ever.
        using var host = Scene(new Vector3(-6, 0, -6), out var agent, null, a => { a.StoppingDistance = stopping; a.Speed = speed; a.Acceleration = acceleration; });
        // A fixed seed, so a failing round comes up again on the next run.
        var rng = new Random(7);
        for (int round = 0; round < 16; round++)
        {
            // Goals lie on a quarter-metre grid from −8 to 8.75, inside the surface, which ends at
            // least 0.4 before the floor's edge at 10.
            var goal = new Vector3(rng.Next(-8, 9) + 0.25f * rng.Next(4), 0, rng.Next(-8, 9) + 0.25f * rng.Next(4));
            agent.SetDestination(goal);
            // The agent is at rest when a goal is set. Without these steps the wait for a velocity
            // near zero would end before it had set off.
            host.Step(2);
            Assert.True(host.StepUntil(() => agent.Velocity.Length() < 1e-4f, 60 * 20), "it never stopped");
            // Deliberately without a tolerance: callers compare in just this way, and an agent
            // resting slightly too far out would keep them waiting.
            Assert.True(agent.RemainingDistance <= agent.StoppingDistance, $"stopped {agent.RemainingDistance} short of {goal}, stopping at {agent.StoppingDistance}");
        }
    }

    [Fact]
    public void ItSpeedsUpWithItsAccelerationAndKeepsToItsSpeed()
    {
        using var host = Scene(new Vector3(-8, 0, 0), out var agent, set: a => { a.Speed = 2f; a.Acceleration = 4f; });
        agent.SetDestination(new Vector3(8, 0, 0));
        host.Step(2);
        host.Seconds(0.25f);
        // About 0.28 s under way at 4 m/s²: a little over 1 m/s, well short of the top speed.
        Assert.InRange(agent.Velocity.Length(), 0.9f, 1.3f);
        host.Seconds(1.5f);
        // Top speed is reached after 2 / 4 = 0.5 s. By now the agent has covered about 3 of its 16
        // m, so it is not braking for the goal yet.
        Assert.Equal(2f, agent.Velocity.Length(), 0.05f);
    }

    [Fact]
    public void ItTurnsTowardWhereItGoesAtItsAngularSpeed()
    {
        using var host = Scene(new Vector3(0, 0, 0), out var agent, set: a => { a.AngularSpeed = 90f; a.Speed = 0.5f; });
        agent.SetDestination(new Vector3(6, 0, 0)); // 90° to the right of its facing (+z)
        host.Step(2);
        host.Seconds(0.5f);
        float yaw = agent.Node.EulerAngles.Y;
        // Half a second at 90° per second is 45°, plus a little for the two steps before.
        Assert.InRange(yaw, 40f, 55f);
        host.Seconds(1f);
        // After 1.5 s the rate alone would give 135°, so this shows that the turn ends at the
        // heading and does not overshoot. At 0.5 m/s the goal is still far off.
        Assert.Equal(90f, agent.Node.EulerAngles.Y, 0.5f);
    }

    [Fact]
    public void AnUnreachableDestinationIsApproachedAsNearAsTheSurfaceAllows()
    {
        using var host = Scene(new Vector3(-5, 0, -5), out var agent, w => w.Pen());
        agent.SetDestination(new Vector3(5, 0, 5));
        host.Seconds(10f);
        Assert.Equal(NavPathStatus.Partial, agent.PathStatus);
        var p = agent.Node.Position;
        float fromCentre = MathF.Max(MathF.Abs(p.X - 5), MathF.Abs(p.Z - 5));
        Assert.InRange(fromCentre, 2.4f, 3.2f);
        // The remaining distance runs to the end of the partial path, not to the requested point,
        // which is still more than 2 m away.
        Assert.True(agent.RemainingDistance < 0.01f);
    }

    [Fact]
    public void ItKeepsToTheSurfaceHeightUpARamp()
    {
        float rad = 20f * MathUtil.Deg2Rad;
        using var host = Scene(new Vector3(-8, 0, 0), out var agent, w =>
        {
            // The centre is raised by half the climb, 5·sin 20° ≈ 1.71, less half the thickness,
            // so the low end of the top face meets the floor.
            w.Box("Ramp", new Vector3(0, 5 * MathF.Sin(rad) - 0.1f, 0), new Vector3(10, 0.2f, 4)).Rotated(0, 0, 20);
        });
        agent.SetDestination(new Vector3(0, 2, 0));
        var phys = host.World.Physics;
        for (int i = 0; i < 240; i++)
        {
            host.Step();
            var p = agent.Node.Position;
            // Measures the ground from 1 m above the agent, so a node slightly below the surface
            // still gets a hit. Steps without ground in reach are passed over.
            if (!phys.Raycast(p + new Vector3(0, 1, 0), -Vector3.UnitY, out var ground, 3f)) continue;
            Assert.InRange(p.Y - ground.Point.Y, -0.12f, 0.12f);
        }
        Assert.True(agent.Node.Position.Y > 1.4f, $"up on the ramp ({agent.Node.Position})");
    }

    [Fact]
    public void WarpPlacesTheAgentOnTheSurfaceAndForgetsThePath()
    {
        using var host = Scene(new Vector3(-5, 0, -5), out var agent);
        agent.SetDestination(new Vector3(5, 0, 5));
        host.Step(10);
        // The given point is 0.7 above the floor; the agent is put on the surface below it, at y =
        // 0.
        Assert.True(agent.Warp(new Vector3(2, 0.7f, 2)));
        Assert.Equal(new Vector3(2, 0, 2), agent.Node.Position);
        Assert.False(agent.HasPath);
        // More steps prove that the old destination does not pull the agent away again.
        host.Step(5);
        Assert.Equal(new Vector3(2, 0, 2), agent.Node.Position);
        Assert.False(agent.Warp(new Vector3(50, 0, 50)));
    }

    [Fact]
    public void AnAgentOffTheSurfaceSaysSoOnceAndStays()
    {
        using var host = Scene(new Vector3(0, 20, 0), out var agent);
        agent.SetDestination(Vector3.Zero);
        host.Step(5);
        agent.SetDestination(new Vector3(1, 0, 1));
        host.Step(5);
        Assert.False(agent.HasPath);
        Assert.Equal(new Vector3(0, 20, 0), agent.Node.Position);
        // Two destinations failed, yet only one warning may name the agent: repeated requests must
        // not fill the log.
        Assert.Equal(1, host.Log.Entries.Count(e => e.Level == LogLevel.Warning && e.Text.Contains("NavAgent on 'Enemy'")));
    }

    [Fact]
    public void AStoppedAgentHoldsItsPath()
    {
        using var host = Scene(new Vector3(-6, 0, 0), out var agent);
        agent.SetDestination(new Vector3(6, 0, 0));
        host.Seconds(1f);
        agent.IsStopped = true;
        // Gives the agent time to come to rest before its position is taken, as the comparison
        // below is exact.
        host.Seconds(2f);
        var held = agent.Node.Position;
        host.Seconds(0.5f);
        Assert.Equal(held, agent.Node.Position);
        Assert.True(agent.HasPath);
        agent.IsStopped = false;
        host.Seconds(0.5f);
        // It moves on without a new SetDestination, so the path was kept and not just reported.
        Assert.True(agent.Node.Position.X > held.X + 0.3f);
    }
}
