/*
 * Checks when a tunnel's rock, meshed on a background task, enters the world, and that physics,
 * drawing, navigation and the log agree with that moment. Tests build a headless world through
 * Mine, find its one tunnel, then step frames, run a query, read a property or call
 * Pending.JoinAll to see whether that causes the join. IsJoined and Pending.Count can be read
 * without causing it, so they are read before anything that might. A second world built with
 * AtOnce is the reference. The tests of destroying and closing keep the Making task, to wait for a
 * worker the scene has already let go.
 */
namespace Mina.Tests.Landscape;

/// <summary>A tunnel whose rock is made on a worker and joins the world later: what stands before it
/// joins, what makes it join, that it joins as the same rock, and a worker that fails or is left behind.</summary>
public class RockJoinTests
{
    /// <summary>
    /// Without a network given, a fresh one is made per call, so two hosts in one test share no
    /// tunnel data. The extra scenery is added after the tunnel.
    /// </summary>
    private static HeadlessHost Mine(RockJoin join, TunnelNetwork? network = null, Action<World>? more = null) => HeadlessHost.Build(w =>
    {
        w.Object("Mine").With<RockTunnel>(t => { t.network = network ?? RockTunnelTests.Network(); t.join = join; });
        more?.Invoke(w);
    });

    private static RockTunnel TunnelOf(HeadlessHost host) => host.World.FindComponent<RockTunnel>()!;

    /// <summary>
    /// The timber posts are box colliders, so in these scenes a mesh collider can only be the rock.
    /// </summary>
    private static bool RockInPhysics(HeadlessHost host) => host.World.Physics.Colliders.Any(c => c is MeshCollider);

    [Fact]
    public void BeforeItJoinsTheRockIsOutOfPhysicsButNavigationAlreadyStandsOnIt()
    {
        using var waiting = Mine(RockJoin.WhenAsked);
        using var atOnce = Mine(RockJoin.AtOnce);
        // Thirty frames with no query near the rock: time passing alone must not join it.
        waiting.Step(30);
        var tunnel = TunnelOf(waiting);
        Assert.False(tunnel.IsJoined);
        Assert.False(RockInPhysics(waiting));
        Assert.Equal(1, waiting.World.Pending.Count);
        // Nothing is drawn yet; once navigation is baked the posts stand, and the surface is the one the whole rock gives.
        Assert.Empty(tunnel.Object.GetComponentsInChildren<MeshRenderer>());
        // Held from before the join, because the last check compares this very instance with the
        // mesh navigation gives afterwards.
        var nav = waiting.World.Navigation.Mesh;
        Assert.Contains(waiting.World.Physics.Colliders, c => c is BoxCollider);
        Assert.False(tunnel.IsJoined);
        var whole = atOnce.World.Navigation.Mesh;
        Assert.Equal(whole.NodeCount, nav.NodeCount);
        Assert.Equal(whole.Y, nav.Y);
        Assert.Equal(whole.Links, nav.Links);

        waiting.World.Pending.JoinAll();
        Assert.True(tunnel.IsJoined);
        Assert.True(RockInPhysics(waiting));
        Assert.True(tunnel.Collider!.IsInPhysics);
        Assert.NotEmpty(tunnel.Object.GetComponentsInChildren<MeshRenderer>());
        // Joining changed nothing navigation stands on, so the surface was not baked again.
        Assert.Same(nav, waiting.World.Navigation.Mesh);
        Assert.DoesNotContain(waiting.Log.Entries, e => e.Level != LogLevel.Information);
    }

    [Fact]
    public void ItJoinsAsTheSameRockItWouldHaveBeenAtOnce()
    {
        using var waiting = Mine(RockJoin.WhenAsked);
        using var atOnce = Mine(RockJoin.AtOnce);
        // Joined explicitly, so that the comparisons below are not themselves what brings the rock
        // in.
        waiting.World.Pending.JoinAll();
        var a = TunnelOf(atOnce);
        var b = TunnelOf(waiting);
        Assert.Equal(a.Surface!.Vertices, b.Surface!.Vertices);
        Assert.Equal(a.Collider!.Indices, b.Collider!.Indices);
        Assert.Equal(a.Posts, b.Posts);
        // Sorted, since the order in which pieces were added to the tunnel is not part of the
        // promise, only which pieces there are.
        static string[] Names(RockTunnel t) => t.Object.GetComponentsInChildren<MeshRenderer>().Select(r => r.Object.Name).Order().ToArray();
        Assert.Equal(Names(a), Names(b));
        // One ray for each kind of surface: the main gallery's side wall, up the shaft at the
        // bend, and along the branch to its blind end. Hit points must match exactly, without
        // tolerance.
        foreach (var (origin, dir) in new[] { (new Vector3(0, 1.2f, 5), Vector3.UnitX), (new Vector3(0, 0.5f, 20), Vector3.UnitY), (new Vector3(-6, 1, 10), -Vector3.UnitX) })
        {
            Assert.True(atOnce.World.Physics.Raycast(origin, dir, out var ha, 30f));
            Assert.True(waiting.World.Physics.Raycast(origin, dir, out var hb, 30f));
            Assert.Equal(ha.Point, hb.Point);
        }
    }

    /// <summary>
    /// The names select a case in Reach below; "capsule" is the one its default branch handles.
    /// </summary>
    public static TheoryData<string> Reaches => new() { "ray", "endless ray", "sphere cast", "overlap", "capsule" };

    [Theory]
    [MemberData(nameof(Reaches))]
    public void WhateverReachesIntoTheRockJoinsItFirstAndNothingElseDoes(string how)
    {
        // The walker starts 30 m short of the gallery's first point at z = 0, so its moves there
        // stay far from the rock.
        using var host = Mine(RockJoin.WhenAsked, more: w => w.Object("Walker", new Vector3(0, 1.1f, -30)).With<CharacterCapsule>(c => { c.Height = 1.8f; c.Radius = 0.35f; }));
        var physics = host.World.Physics;
        var tunnel = TunnelOf(host);
        var walker = host.World.FindComponent<CharacterCapsule>()!;
        void Reach(bool into)
        {
            var at = into ? new Vector3(0, 1.2f, 5) : new Vector3(0, 1.2f, -30);
            switch (how)
            {
                case "ray": physics.Raycast(at, Vector3.UnitX, 20f); break;
                // With no length given, only the direction keeps this ray off the rock: from z =
                // -30 it must point towards -z, as +z would run into the tunnel.
                case "endless ray": physics.Raycast(into ? at : new Vector3(0, 1.2f, -30), into ? Vector3.UnitZ : -Vector3.UnitZ); break;
                case "sphere cast": physics.SphereCast(at, 0.3f, Vector3.UnitX, out _, 20f); break;
                case "overlap": physics.CheckSphere(at, 3f); break;
                default:
                    // Put just inside the gallery by setting its position, so the small move that
                    // follows is the query that reaches the rock.
                    if (into) walker.Node.Position = new Vector3(0, 1.1f, 1);
                    walker.Move(new Vector3(0, -0.05f, 0.01f));
                    break;
            }
        }
        // Away from it, over and over: the rock stays where it is, waiting.
        for (int i = 0; i < 5; i++) { Reach(into: false); host.Step(); }
        Assert.False(tunnel.IsJoined);
        Reach(into: true);
        Assert.True(tunnel.IsJoined);
        Assert.True(RockInPhysics(host));
    }

    [Fact]
    public void AskingForItsDataJoinsIt()
    {
        using var host = Mine(RockJoin.WhenAsked);
        var tunnel = TunnelOf(host);
        Assert.False(tunnel.IsJoined);
        // Reading Posts is what joins the rock here, so IsJoined has to be checked both before and
        // after this line.
        Assert.NotEmpty(tunnel.Posts);
        Assert.True(tunnel.IsJoined);
        Assert.True(tunnel.Collider!.IsInPhysics);
    }

    [Fact]
    public void AtTheEndOfTheBuildItJoinsBeforeTheSceneRuns()
    {
        // No frame is stepped: the rock must already be in when Build returns.
        using var host = Mine(RockJoin.WhenBuilt);
        Assert.True(TunnelOf(host).IsJoined);
        Assert.Equal(0, host.World.Pending.Count);
        Assert.True(RockInPhysics(host));
    }

    /// <summary>Far too fine to mesh: the worker gives up.</summary>
    private static TunnelNetwork Unmeshable()
    {
        var net = RockTunnelTests.Network();
        // The added point stretches the network to 400 m in x and z; at 0.05 m a cell that is 8000
        // cells along z alone.
        net.cellSize = 0.05f;
        net.galleries[0].Add(new Vector3(400, 0, 400));
        return net;
    }

    [Theory]
    [InlineData(RockJoin.WhenAsked)]
    [InlineData(RockJoin.WhenBuilt)]
    public void AWorkerThatFailsIsLoggedWithItsStackAndTheWorldGoesOn(RockJoin join)
    {
        using var host = Mine(join, Unmeshable(), w => w.Object("Floor").With<BoxCollider>(b => b.Size = new Vector3(20, 1, 20)));
        // WhenAsked needs this call to meet its failure. For both modes it also shows that asking
        // again, and thirty frames more, add no second error.
        host.World.Pending.JoinAll();
        host.Step(30);
        var errors = host.Log.Entries.Where(e => e.Level == LogLevel.Error).ToList();
        Assert.Single(errors);
        Assert.Contains("Rock tunnel 'Mine' could not be built", errors[0].Text);
        // The worker's own exception has to reach the log, and a stack trace shows it was really
        // thrown.
        Assert.IsType<ArgumentException>(errors[0].Detail);
        Assert.NotNull(errors[0].Detail!.StackTrace);
        var tunnel = TunnelOf(host);
        // A failed rock counts as joined, so nothing goes on waiting for it; the missing collider
        // is what tells it from a good one.
        Assert.True(tunnel.IsJoined);
        Assert.Null(tunnel.Collider);
        Assert.False(RockInPhysics(host));
        // What else the scene has still stands and can be walked on.
        Assert.True(host.World.Physics.Raycast(new Vector3(0, 3, 0), -Vector3.UnitY, 5f));
        Assert.False(host.World.Navigation.Mesh.IsEmpty);
    }

    [Fact]
    public async Task ATunnelDestroyedWhileItsRockIsMadeLeavesNothingBehind()
    {
        using var host = Mine(RockJoin.WhenAsked);
        var tunnel = TunnelOf(host);
        // Taken before the tunnel is destroyed, as the task is needed afterwards to know when the
        // worker has ended.
        var making = tunnel.Making!;
        host.World.Destroy(tunnel.Object);
        host.Step();
        Assert.Equal(0, host.World.Pending.Count);
        // The limit turns a worker that hangs into a failed test instead of a run that never ends.
        await making.WaitAsync(TimeSpan.FromSeconds(60));
        // Only now could a late result arrive; joining and stepping after the worker's end shows
        // that it is dropped.
        host.World.Pending.JoinAll();
        host.Step(5);
        Assert.False(RockInPhysics(host));
        Assert.Empty(host.World.Physics.Colliders);
        Assert.DoesNotContain(host.Log.Entries, e => e.Level != LogLevel.Information);
    }

    [Fact]
    public async Task ClosingTheWorldWhileTheRockIsMadeDoesNotWaitForIt()
    {
        // Big enough that the worker is still busy when the world closes.
        var net = RockTunnelTests.Network();
        // A third of the usual 0.3 m cell, which means 27 times as many cells in the same space.
        net.cellSize = 0.1f;
        // Not in a using statement, because closing the world is the act under test and has to
        // happen midway.
        var host = Mine(RockJoin.WhenAsked, net);
        var making = TunnelOf(host).Making!;
        host.Dispose();
        Assert.False(making.IsCompleted, "the world waited for its worker to finish before closing");
        Assert.Equal(0, host.World.Pending.Count);
        // The worker finishes into nothing and hurts nobody.
        await making.WaitAsync(TimeSpan.FromSeconds(60));
        Assert.True(making.IsCompletedSuccessfully);
    }
}
