/*
 * Checks how plants are scattered over a small synthetic ground and how a Forest component turns
 * them into trunk colliders and patch meshes. The first tests call Scatter.Place directly on
 * shared fixtures. The later ones build headless worlds and compare a forest grown on a worker
 * during the build with one grown when its component is added. That comparison is exact, so growth
 * has to be deterministic down to the order of plants, colliders and patches. Each fixture method
 * returns fresh objects, which lets a test alter one forest without touching the one it is
 * compared with.
 */
namespace Mina.Tests.Landscape;

public class ForestTests
{
    /// <summary>
    /// Off the origin, so mixing up ground and world coordinates shows: local is world minus
    /// Corner, and world (0, 0) lies at local (20, 20).
    /// </summary>
    private static readonly Vector3 Corner = new(-20, 0, -20);

    /// <summary>40 × 40 m: flat on the near half, a 45° bank on the far half; a path across the flat part.</summary>
    private static TerrainData Ground()
    {
        var d = new TerrainData(new Vector3(40, 30, 40), 41, 8, [new TerrainLayer()]);
        // On the bank the rise equals the run, hence 45°. The far edge reaches 1 + 20 = 21 m,
        // under the 30 m of the terrain's size.
        d.SetHeights((x, z) => z < 20 ? 1f : 1f + (z - 20));
        return d;
    }

    /// <summary>
    /// The points are in world space, as the plant positions are. The path runs from local z 8 to
    /// 12, so with its 3 m width it stays on the flat half.
    /// </summary>
    private static ForestPath Path() => new() { width = 3f, points = [Corner + new Vector3(0, 0, 8), Corner + new Vector3(40, 0, 12)] };

    /// <summary>
    /// The order matters: PlantInstance.kind is an index into this list, 0 for trees and 1 for
    /// grass. The 45° bank lies between their slope limits of 30° and 50°, so grass may grow there
    /// and trees may not.
    /// </summary>
    private static List<VegetationKind> Kinds() =>
    [
        new() { name = "tree", mesh = Mesh.Cube, count = 60, spacing = 3f, maxSlope = 30f, pathMargin = 1f, trunkRadius = 0.3f, trunkHeight = 4f },
        new() { name = "grass", mesh = Mesh.Cube, count = 300, spacing = 0.6f, maxSlope = 50f, pathMargin = 0f },
    ];

    [Fact]
    public void TheSameSeedGrowsTheSameForestAndAnotherSeedAnother()
    {
        var a = Scatter.Place(Ground(), Corner, Kinds(), [Path()], 4);
        var b = Scatter.Place(Ground(), Corner, Kinds(), [Path()], 4);
        Assert.Equal(a, b);
        Assert.NotEqual(a, Scatter.Place(Ground(), Corner, Kinds(), [Path()], 5));
    }

    [Fact]
    public void NothingGrowsOnTooSteepGroundOrOnThePath()
    {
        var data = Ground();
        var path = Path();
        var kinds = Kinds();
        var plants = Scatter.Place(data, Corner, kinds, [path], 4);
        Assert.Contains(plants, p => p.kind == 0);
        // Grass beyond 21 m stands on the bank, which shows that the slope limit is applied per
        // kind and the bank is not simply left bare.
        Assert.Contains(plants, p => p.kind == 1 && p.position.Z - Corner.Z > 21f);
        foreach (var p in plants)
        {
            var local = p.position - Corner;
            Assert.True(data.GetSteepness(local.X, local.Z) <= kinds[p.kind].maxSlope, $"{kinds[p.kind].name} on a {data.GetSteepness(local.X, local.Z)}° slope");
            // Half the width, 1.5 m, is the bound both kinds share, since grass has a pathMargin
            // of 0.
            Assert.True(path.DistanceTo(p.position) >= path.width * 0.5f, $"{kinds[p.kind].name} on the path at {p.position}");
            Assert.Equal(data.GetInterpolatedHeight(local.X, local.Z) + Corner.Y, p.position.Y, 4);
        }
        // Trees keep to the flat: the bank is 45°, over their 30°.
        Assert.DoesNotContain(plants, p => p.kind == 0 && p.position.Z - Corner.Z > 20.5f);
    }

    [Fact]
    public void PlantsOfAKindKeepTheirSpacing()
    {
        var kinds = Kinds();
        var plants = Scatter.Place(Ground(), Corner, kinds, [Path()], 9);
        var trees = plants.Where(p => p.kind == 0).ToList();
        // Takes each pair once and measures it on the ground plane, leaving height out of the
        // spacing.
        for (int i = 0; i < trees.Count; i++)
            for (int j = i + 1; j < trees.Count; j++)
                Assert.True(new Vector2(trees[i].position.X - trees[j].position.X, trees[i].position.Z - trees[j].position.Z).Length() >= kinds[0].spacing);
    }

    [Fact]
    public void TrunksCollideAndUndergrowthDoesNot()
    {
        using var host = HeadlessHost.Build(w =>
        {
            w.Object("Ground", Corner).With<Terrain>(out var t, t => { t.terrainData = Ground(); t.blendedTextureSize = 16; });
            w.Object("Forest").With<Forest>(f => { f.terrain = t; f.kinds = Kinds(); f.paths = [Path()]; f.seed = 4; });
        });
        var forest = host.World.FindComponent<Forest>()!;
        var trees = forest.Plants.Where(p => p.kind == 0).ToList();
        Assert.Equal(trees.Count, forest.TrunkColliders);
        var tree = trees[0];
        // Starts 3 m to the side and 1 m up, below the 4 m trunk height. A 3 m ray along +X ends
        // on the trunk's axis, so it must cross the surface first.
        var from = tree.position + new Vector3(-3, 1f, 0);
        Assert.True(host.World.Physics.Raycast(from, Vector3.UnitX, out var hit, 3f), "the trunk stops a ray");
        Assert.IsType<CapsuleCollider>(hit.Collider);
        // Every collider the forest made is a trunk's: the grass has none.
        var colliders = forest.Object.GetComponentsInChildren<Collider>();
        Assert.Equal(trees.Count, colliders.Count);
        Assert.All(colliders, c => Assert.IsType<CapsuleCollider>(c));
        Assert.True(forest.PatchRenderers > 0);
    }

    /// <summary>What a forest made: its plants, its trunks' colliders and its patches, in order.</summary>
    private static (List<PlantInstance> plants, List<(Vector3 at, float r, float h)> trunks, List<(string name, Vector3[] vertices, Vector4[] colors, int[] indices)> patches) Made(Forest f) =>
        (f.Plants.ToList(),
         f.Object.GetComponentsInChildren<CapsuleCollider>().Select(c => (c.Node.Position, c.Radius, c.Height)).ToList(),
         f.Object.GetComponentsInChildren<MeshRenderer>().Select(r => (r.Object.Name, r.Mesh!.Vertices.ToArray(), r.Mesh.Colors.ToArray(), r.Mesh.Indices.ToArray())).ToList());

    private static void AssertSame(Forest expected, Forest actual)
    {
        var (ep, et, eg) = Made(expected);
        var (ap, at, ag) = Made(actual);
        Assert.Equal(ep, ap);
        Assert.Equal(et, at);
        Assert.Equal(eg.Count, ag.Count);
        for (int i = 0; i < eg.Count; i++)
        {
            Assert.Equal(eg[i].name, ag[i].name);
            Assert.True(eg[i].vertices.SequenceEqual(ag[i].vertices) && eg[i].colors.SequenceEqual(ag[i].colors) && eg[i].indices.SequenceEqual(ag[i].indices),
                $"patch {eg[i].name} differs");
        }
    }

    private static void Set(Forest f, Terrain t, int seed)
    {
        // The 12 m patches split the 40 m ground into several, which the check for more than one
        // patch relies on.
        f.terrain = t; f.kinds = Kinds(); f.paths = [Path()]; f.seed = seed; f.patchSize = 12f;
    }

    /// <summary>
    /// Applies one named change. An empty string or "heights" matches no case and leaves the forest
    /// alone; callers handle heights through Reshape.
    /// </summary>
    private static void Change(string change, Forest f, SceneObject o)
    {
        switch (change)
        {
            case "seed": f.seed = 5; break;
            // Moves the path's far end from local z 12 to 18, still on the flat half.
            case "path": f.paths[0].points[1] += new Vector3(0, 0, 6); break;
            case "kind": f.kinds[0].count = 20; break;
            case "moved": o.Node.Position = new Vector3(2, 0, 0); break;
        }
    }

    /// <summary>
    /// Replaces the bank with a gentle rise from 1 m to 1.8 m across x, about 1°, so trees are no
    /// longer kept off the far half by slope.
    /// </summary>
    private static void Reshape(TerrainData d) => d.SetHeights((x, z) => 1f + 0.02f * x);

    /// <summary>A forest added after the build: grown at its creation, with no worker.</summary>
    private static HeadlessHost GrownAtCreation(string change, out Forest forest)
    {
        var host = HeadlessHost.Build(w =>
        {
            var d = Ground();
            if (change == "heights") Reshape(d);
            w.Object("Ground", Corner).With<Terrain>(t => { t.terrainData = d; t.blendedTextureSize = 16; });
        });
        var f = new Forest();
        Set(f, host.World.FindComponent<Terrain>()!, 4);
        var o = host.World.CreateObject("Forest");
        // Must come before AddComponent, which grows the forest at once from the values it then
        // holds. The caller disposes the returned host.
        Change(change, f, o);
        forest = o.AddComponent(f);
        Assert.False(forest.GrewAhead);
        return host;
    }

    [Fact]
    public void AForestGrownOnAWorkerDuringTheBuildIsTheOneGrownAtItsCreation()
    {
        using var ahead = HeadlessHost.Build(w =>
        {
            w.Object("Ground", Corner).With<Terrain>(out var t, t => { t.terrainData = Ground(); t.blendedTextureSize = 16; });
            w.Object("Forest").With<Forest>(f => Set(f, t, 4));
        });
        var grown = ahead.World.FindComponent<Forest>()!;
        // Without this the comparison could pass on two forests both grown at creation, proving
        // nothing about the worker.
        Assert.True(grown.GrewAhead);
        using var here = GrownAtCreation("", out var expected);
        AssertSame(expected, grown);
        // Two empty forests would also compare equal, so this makes sure there was something to
        // compare.
        Assert.True(grown.TrunkColliders > 0 && grown.PatchRenderers > 1);
    }

    public static TheoryData<string> Changes => new() { "seed", "heights", "path", "kind", "moved" };

    /// <summary>Set again after its growing started: grown at its creation from what it is then.</summary>
    [Theory]
    [MemberData(nameof(Changes))]
    public void AForestChangedAfterItsGrowingStartedGrowsAsItIsAtItsCreation(string change)
    {
        using var ahead = HeadlessHost.Build(w =>
        {
            w.Object("Ground", Corner).With<Terrain>(out var t, t => { t.terrainData = Ground(); t.blendedTextureSize = 16; });
            w.Object("Forest").With<Forest>(out var f, f => Set(f, t, 4));
            // Growth starts here with seed 4 and the unchanged inputs, so the change below arrives
            // too late for it. GrewAhead being false afterwards shows that the early result was
            // not used.
            f.StartGrowing();
            // Heights are altered in place on the terrain data the forest already refers to, while
            // the other changes go through the forest or its object.
            if (change == "heights") Reshape(t.terrainData!);
            else Change(change, f, f.Object);
        });
        var grown = ahead.World.FindComponent<Forest>()!;
        Assert.False(grown.GrewAhead);
        using var here = GrownAtCreation(change, out var expected);
        AssertSame(expected, grown);
    }
}
