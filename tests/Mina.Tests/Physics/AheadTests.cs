namespace Mina.Tests.Physics;

/// <summary>Alone: a simulation made ahead goes to the next physics world made anywhere in the process.</summary>
[CollectionDefinition(nameof(AheadTests), DisableParallelization = true)]
public sealed class AheadCollection { }

/// <summary>The desktop makes the physics simulation on a worker before the world exists; the
/// world's physics takes it over and must run exactly as with one it made itself.</summary>
[Collection(nameof(AheadTests))]
public class AheadTests
{
    /// <summary>Crates dropped turning onto a floor and onto each other, and a ball rolled into them:
    /// every pose of every step.</summary>
    private static List<Vector3[]> Tumble(out bool tookAhead)
    {
        var bodies = new List<Rigidbody>();
        using var host = HeadlessHost.Build(w =>
        {
            w.Floor();
            for (int i = 0; i < 6; i++)
                w.Box($"Crate {i}", new Vector3(0.3f * i, 1 + 1.1f * i, 0.2f * (i % 2)), new Vector3(1, 0.6f, 0.8f))
                    .Rotated(10 * i, 25 * i, 5).With<Rigidbody>(r => r.Mass = 1 + i);
            w.Object("Ball", new Vector3(-6, 0.5f, 0)).With<SphereCollider>(c => c.Radius = 0.5f).With<Rigidbody>();
        });
        bodies.AddRange(host.World.FindComponents<Rigidbody>());
        tookAhead = host.World.Physics.TookAhead;
        bodies.Single(b => b.Object.Name == "Ball").AddForce(new Vector3(12, 0, 0), ForceMode.VelocityChange);
        return host.Poses(bodies, 150);
    }

    /// <summary>Takes whatever an earlier test left waiting.</summary>
    private static void Drain()
    {
        using var host = HeadlessHost.Build(_ => { });
        _ = host.World.Physics;
    }

    [Fact]
    public void AWorldRunsTheSimulationMadeAheadExactlyAsOneItMadeItself()
    {
        Drain();
        var own = Tumble(out bool tookOwn);
        Assert.False(tookOwn);

        PhysicsWorld.MakeAhead();
        var ahead = Tumble(out bool tookAhead);
        Assert.True(tookAhead);
        Assert.False(PhysicsWorld.IsAheadWaiting);

        // Something moved, or the comparison shows nothing.
        Assert.NotEqual(own[0], own[^1]);
        for (int s = 0; s < own.Count; s++) Assert.True(own[s].SequenceEqual(ahead[s]), $"step {s + 1} differs");
    }

    [Fact]
    public void ASimulationMadeWithOtherSettingsIsNotTakenOver()
    {
        Drain();
        PhysicsWorld.MakeAhead(PhysicsWorld.Setup.Standard with { ContactRoom = 8 });
        Tumble(out bool took);
        Assert.False(took);
        // Dropped, not left for a later world.
        Assert.False(PhysicsWorld.IsAheadWaiting);
    }
}
