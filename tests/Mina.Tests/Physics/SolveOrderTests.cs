namespace Mina.Tests.Physics;

/// <summary>The broad phase keeps the touching pairs in a table whose order follows its size and the
/// process's random hashing seed. The order contacts are solved in must not follow it: the same input
/// is then the same run in any process, and a crowd elsewhere in the level changes nothing here.</summary>
public class SolveOrderTests
{
    /// <summary>A block of crates on a floor and a ball rolled into it: every pose of every step. With
    /// <paramref name="crowd"/>, a heap of other crates far away fills the broad phase's table meanwhile.</summary>
    private static List<Vector3[]> Block(int crowd)
    {
        var bodies = new List<Rigidbody>();
        using var host = HeadlessHost.Build(w =>
        {
            w.Floor();
            // Each crate rests on the one below and against its neighbours from the first step: their
            // many contacts begin together, in whatever order the table yields them.
            for (int i = 0; i < 27; i++)
                w.Box($"Crate {i}", new Vector3(1.01f * (i % 3), 0.5f + 1.001f * (i / 9), 1.01f * (i / 3 % 3)), Vector3.One)
                    .Rotated(0, 2 * i, 0).With<Rigidbody>(r => r.Mass = 1 + i % 4);
            w.Object("Ball", new Vector3(-6, 0.5f, 0)).With<SphereCollider>(c => c.Radius = 0.5f).With<Rigidbody>();
            w.Box("Far floor", new Vector3(500, -0.5f, 0), new Vector3(40, 1, 40));
            for (int i = 0; i < crowd; i++)
                w.Box($"Heap {i}", new Vector3(500 + 0.7f * (i % 6), 0.5f + 0.7f * (i / 36), 0.7f * (i / 6 % 6)), Vector3.One)
                    .With<Rigidbody>();
        });
        bodies.AddRange(host.World.FindComponents<Rigidbody>().Where(b => !b.Object.Name.StartsWith("Heap", StringComparison.Ordinal)));
        bodies.Single(b => b.Object.Name == "Ball").AddForce(new Vector3(14, 0, 0), ForceMode.VelocityChange);
        return host.Poses(bodies, 240);
    }

    [Theory]
    [InlineData(12)]
    [InlineData(72)]
    [InlineData(144)]
    public void A_block_of_crates_struck_falls_exactly_alike_whatever_fills_the_broad_phase_elsewhere(int crowd)
    {
        var alone = Block(0);
        var beside = Block(crowd);
        for (int s = 0; s < alone.Count; s++)
            Assert.True(alone[s].SequenceEqual(beside[s]), $"the runs part at step {s}");
        // The ball went into the block and moved it.
        Assert.True(alone[^1].Take(2 * 27).Where((_, k) => k % 2 == 0).Max(p => p.X) > 2.2f, "the block did not move");
    }
}
