/*
 * Builds one small tunnel network and measures the resulting rock from the inside: by rays against
 * the intended widths and heights, by comparing meshes, and by sending a capsule, a player and
 * navigation paths through it. Network supplies the layout, also for the tests of late joining,
 * and Mine puts it into a headless world. The numbers in the tests, such as ray ranges, route
 * points and the dead end, are tied to that layout, so a change to Network means checking them
 * again. Tests of repeatability call RockMesher directly and need no world.
 */
using Mina.Scenes;

namespace Mina.Tests.Landscape;

public class RockTunnelTests
{
    /// <summary>A gallery north that bends east, with a branch west ending blind, a shaft up in the bend
    /// and a room at the far end.</summary>
    internal static TunnelNetwork Network()
    {
        // Made anew on each call, so a test may change the seed or cell size without touching
        // another's network.
        var net = new TunnelNetwork { seed = 7, cellSize = 0.3f, roughness = 0.3f };
        net.galleries.Add(new Gallery { name = "Main", floor = TunnelFloor.Rails, timberSpacing = 3f }
            .Add(new Vector3(0, 0, 0)).Add(new Vector3(0, 0, 20)).Add(new Vector3(10, 0.8f, 30), 3.2f, 3f));
        net.galleries.Add(new Gallery { name = "Branch", floor = TunnelFloor.Planks, timberSpacing = 2.5f }
            .Add(new Vector3(0, 0, 10), 2.8f, 2.5f).Add(new Vector3(-12, 0, 10), 2.8f, 2.5f));
        net.shafts.Add(new RockShaft { floorCenter = new Vector3(0, 0, 20), up = true, radius = 1f, length = 7f });
        // The main gallery's last leg runs diagonally, so a yaw of 45 sets the room square to it.
        // The centre lies about 3.5 m past the gallery's last point on the same diagonal.
        net.rooms.Add(new RockRoom { floorCenter = new Vector3(12.5f, 0.8f, 32.5f), size = new Vector3(6, 3.2f, 6), yaw = 45 });
        return net;
    }

    private static HeadlessHost Mine(Action<World>? more = null) => HeadlessHost.Build(w =>
    {
        w.Object("Mine").With<RockTunnel>(t => t.network = Network());
        more?.Invoke(w);
    });

    /// <summary>
    /// The ranges leave out places with no wall or an ordinary roof to measure: the branch mouth
    /// around 10 m along the main gallery, the shaft at 20 m, and the ends of both galleries.
    /// </summary>
    [Theory]
    // gallery, from, to (metres along it), height of the rays above the floor, and where openings are
    [InlineData("Main", 1f, 7.5f, 1.2f)]
    [InlineData("Main", 12.5f, 18f, 1.2f)]
    [InlineData("Main", 22f, 31f, 1.4f)]
    [InlineData("Branch", 3f, 10.5f, 1.0f)]
    public void RaysFromTheAxisMeetTheWallWithinItsDepth(string gallery, float from, float to, float above)
    {
        using var host = Mine();
        var tunnel = host.World.FindComponent<RockTunnel>()!;
        var net = tunnel.network!;
        var g = net.galleries.Single(x => x.name == gallery);
        // Roughness may move the surface and the mesh follows it only to about a cell, so the
        // tolerance is 0.3 + 2 * 0.3 = 0.9 m.
        float slack = net.roughness + 2 * net.cellSize;
        for (float d = from; d <= to; d += 0.5f)
        {
            var p = g.At(d);
            // Horizontal and across the gallery: for a gallery running along +z this gives +x, and
            // the loop below also takes the opposite side.
            var side = Vector3.Cross(Vector3.UnitY, g.DirectionAt(d));
            // The half width is asked for at the height of the rays, since it depends on how far
            // up the wall one measures.
            float half = TunnelNetwork.HalfWidthAt(p.width, p.height, above);
            var origin = p.position + new Vector3(0, above, 0);
            foreach (var dir in new[] { side, -side })
            {
                // Timber posts stand in front of the rock; the rock is what is measured.
                var hits = host.World.Physics.RaycastAll(origin, dir, 20f).Where(h => h.Collider == tunnel.Collider).ToList();
                // Has to come before Min, which throws on an empty list and would hide where the
                // rock was missing.
                Assert.True(hits.Count > 0, $"{gallery} at {d} m: no rock to the side");
                // The nearest rock hit is the gallery's own wall; a ray of 20 m may go on to meet
                // other parts of the tunnel.
                Assert.InRange(hits.Min(h => h.Distance), half - slack, half + slack);
            }
            // Straight up from near the floor: the roof.
            Assert.True(host.World.Physics.Raycast(p.position + new Vector3(0, 0.2f, 0), Vector3.UnitY, out var roof, 20f), $"{gallery} at {d} m: no roof");
            // Measured from the floor point and not from the ray's start 0.2 m above it. A height
            // of 2.5 m, for example, allows 1.6 to 3.4 m.
            Assert.InRange(roof.Point.Y - p.position.Y, p.height - slack, p.height + slack);
            // Straight down: the floor, flat where one walks.
            Assert.True(host.World.Physics.Raycast(origin, -Vector3.UnitY, out var floor, 5f), $"{gallery} at {d} m: no floor");
            // Far tighter than the slack for walls: the 0.3 m roughness must not show in the floor
            // along the axis.
            Assert.InRange(floor.Point.Y - p.position.Y, -0.05f, 0.05f);
        }
    }

    [Fact]
    public void ADeadEndIsClosedByRockJustPastItsLastPoint()
    {
        using var host = Mine();
        var end = new Vector3(-12, 1.0f, 10);
        Assert.True(host.World.Physics.Raycast(end, -Vector3.UnitX, out var hit, 20f));
        // The rock is expected half the branch's 2.8 m width past its last point, give or take the
        // same 0.9 m slack: 0.5 to 2.3 m.
        Assert.InRange(hit.Distance, 1.4f - 0.9f, 1.4f + 0.9f);
    }

    [Fact]
    public void TheShaftOpensTheRoofAndTheRoomIsOpenSpace()
    {
        using var host = Mine();
        Assert.True(host.World.Physics.Raycast(new Vector3(0, 0.5f, 20), Vector3.UnitY, out var top, 30f));
        // The shaft is 7 m long from a floor at 0, which leaves a metre for roughness and cell
        // size.
        Assert.True(top.Point.Y > 6f, $"the shaft's top at {top.Point.Y}");
        // The room is turned by 45 degrees, so this ray heads for a corner, nominally 3 * 1.414 =
        // 4.2 m away.
        Assert.True(host.World.Physics.Raycast(new Vector3(12.5f, 2.3f, 32.5f), Vector3.UnitX, out var wall, 30f));
        Assert.True(wall.Distance > 2f, $"the room's wall {wall.Distance} m from its middle");
    }

    [Fact]
    public void TheColliderIsMadeOfExactlyTheTrianglesThatAreDrawn()
    {
        using var host = Mine();
        var tunnel = host.World.FindComponent<RockTunnel>()!;
        var s = tunnel.Surface!;
        Assert.NotEmpty(s.Indices);
        // Triangles are compared by corner positions, because the chunks and the collider number
        // their vertices separately. The order of corners counts, so a flipped triangle would not
        // match.
        var drawn = new HashSet<(Vector3, Vector3, Vector3)>();
        foreach (var m in s.Chunks)
            for (int t = 0; t < m.TriangleCount; t++)
                drawn.Add((m.Vertices[m.Indices[t * 3]], m.Vertices[m.Indices[t * 3 + 1]], m.Vertices[m.Indices[t * 3 + 2]]));
        var collided = new HashSet<(Vector3, Vector3, Vector3)>();
        var cv = tunnel.Collider!.Vertices; var ci = tunnel.Collider.Indices;
        for (int t = 0; t < ci.Count; t += 3) collided.Add((cv[ci[t]], cv[ci[t + 1]], cv[ci[t + 2]]));
        Assert.True(drawn.SetEquals(collided), $"{drawn.Count} drawn, {collided.Count} collide");
        // Timber has renderers too; only those that draw a chunk are counted, and there must be as
        // many as there are chunks.
        Assert.True(tunnel.Object.GetComponentsInChildren<MeshRenderer>().Count(r => s.Chunks.Contains(r.Mesh!)) == s.Chunks.Count);
    }

    [Fact]
    public void TheSameSeedBuildsTheSameRock()
    {
        var a = RockMesher.Build(Network());
        var b = RockMesher.Build(Network());
        Assert.Equal(a.Vertices, b.Vertices);
        // The other half of the promise: without this a mesher that ignored the seed would pass.
        var other = Network();
        other.seed = 8;
        Assert.NotEqual(a.Vertices, RockMesher.Build(other).Vertices);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void HowManyThreadsBuildTheRockChangesNothing(int threads)
    {
        var net = Network();
        // The reference for the comparisons below, which are exact and in order. The result may
        // therefore not depend on which thread finishes first.
        var all = RockMesher.Build(net, "rock", -1);
        var few = RockMesher.Build(net, "rock", threads);
        Assert.Equal(all.Vertices, few.Vertices);
        Assert.Equal(all.Indices, few.Indices);
        Assert.Equal(all.Normals, few.Normals);
        Assert.Equal(all.Uvs, few.Uvs);
        Assert.Equal(all.Colors, few.Colors);
        // Also settles that both have equally many chunks, so the loop below can index the two
        // lists together.
        Assert.Equal(all.Chunks.Select(c => c.Name), few.Chunks.Select(c => c.Name));
        for (int i = 0; i < all.Chunks.Count; i++)
        {
            Assert.Equal(all.Chunks[i].Vertices, few.Chunks[i].Vertices);
            Assert.Equal(all.Chunks[i].Indices, few.Chunks[i].Indices);
            Assert.Equal(all.Chunks[i].Colors, few.Chunks[i].Colors);
        }
    }

    /// <summary>Axis points from the start of the main gallery into the branch's far end and out into the room.</summary>
    private static readonly Vector3[] Route =
    [
        new(0, 0, 1), new(0, 0, 10), new(-10.5f, 0, 10), new(0, 0, 10), new(0, 0, 19), new(9, 0.7f, 29), new(13, 0.8f, 33),
    ];

    [Fact]
    public void TheCharacterCapsuleWalksTheWholeWay()
    {
        using var host = Mine(w => w.Object("Walker", new Vector3(0, 1.1f, 1)).With<CharacterCapsule>(c => { c.Height = 1.8f; c.Radius = 0.35f; }));
        var cap = host.World.FindComponent<CharacterCapsule>()!;
        host.Step(2);
        foreach (var target in Route.Skip(1))
        {
            // 2000 steps of 0.06 m would cover 120 m while the longest leg is under 14 m, so
            // running out means the capsule is stuck.
            for (int i = 0; i < 2000 && FlatDistance(cap.Node.Position, target) > 0.3f; i++)
            {
                var to = target - cap.Node.Position; to.Y = 0;
                // The step is cut to the distance left so it cannot overshoot, and the constant
                // push down keeps the capsule on the floor where the gallery climbs.
                cap.Move(MathUtil.Normalized(to) * MathF.Min(0.06f, to.Length()) + new Vector3(0, -0.08f, 0));
                host.Step(1);
            }
            Assert.True(FlatDistance(cap.Node.Position, target) <= 0.3f, $"stuck at {cap.Node.Position} on the way to {target}");
            // Half of the 1.8 m capsule is 0.9 m, the height its middle should have above the
            // floor. Falling through or climbing the rock leaves this range.
            Assert.InRange(cap.Node.Position.Y - target.Y, 0.5f, 1.5f);
        }
    }

    [Fact]
    public void ThePlayerWalksTheWholeWayOnItsOwnFeet()
    {
        PlayerRig.Parts? rig = null;
        using var host = Mine(w => rig = PlayerRig.Create(w, new Vector3(0, 0.05f, 1)));
        host.Step(20, 1f / 60f);
        var body = rig!.Player.Node;
        foreach (var target in Route.Skip(1))
        {
            for (int i = 0; i < 1500 && FlatDistance(body.Position, target) > 0.5f; i++)
            {
                // Steer with the movement keys only, as a player who never turns the view would.
                var to = target - body.Position; to.Y = 0;
                // The axes are relative to the body, so the world direction is turned into its
                // space. For a body without rotation, a target due +x gives Horizontal 1 and
                // Vertical 0.
                var local = Vector3.Transform(MathUtil.Normalized(to), Quaternion.Inverse(body.Rotation));
                host.Input.VirtualAxis("Horizontal", local.X).VirtualAxis("Vertical", local.Z);
                host.Step(1, 1f / 60f);
            }
            Assert.True(FlatDistance(body.Position, target) <= 0.5f, $"the player stopped at {body.Position} on the way to {target}");
        }
    }

    [Fact]
    public void NavigationReachesTheEndFromTheStart()
    {
        using var host = Mine();
        var path = new NavPath();
        Assert.True(host.World.Navigation.CalculatePath(Route[0], Route[^1], path));
        // A path can be found and still end short, so the status and the last corner are checked
        // as well as the return value.
        Assert.True(path.Status == NavPathStatus.Complete, $"the path ends at {path.Corners[^1]}");
        Assert.True(FlatDistance(path.Corners[^1], Route[^1]) < 0.5f);
        var blind = new NavPath();
        Assert.True(host.World.Navigation.CalculatePath(Route[0], new Vector3(-10.5f, 0, 10), blind));
        Assert.True(blind.Status == NavPathStatus.Complete, $"the path into the branch ends at {blind.Corners[^1]}");
    }

    [Fact]
    public void TimberPostsStandInsideTheGalleryAndBlockTheWay()
    {
        using var host = Mine();
        var tunnel = host.World.FindComponent<RockTunnel>()!;
        Assert.NotEmpty(tunnel.Posts);
        var foot = tunnel.Posts[0];
        // The ray passes through the post 1 m above its foot, from 0.8 m before it to 0.8 m
        // behind. Hitting a box and not the rock's mesh proves the post is solid.
        Assert.True(host.World.Physics.Raycast(foot + new Vector3(0, 1f, 0) - Vector3.UnitZ * 0.8f, Vector3.UnitZ, out var hit, 1.6f));
        Assert.IsType<BoxCollider>(hit.Collider);
    }

    /// <summary>
    /// Leaves height out, because a walker's position lies above the floor: 0.9 m up, it would
    /// never come within 0.3 m of a route point.
    /// </summary>
    private static float FlatDistance(Vector3 a, Vector3 b) => new Vector2(a.X - b.X, a.Z - b.Z).Length();
}
