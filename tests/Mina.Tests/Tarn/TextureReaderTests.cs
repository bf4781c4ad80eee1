/*
 * Checks which texture is reported for a point hit by a ray, on terrain painted with blended
 * layers and on plain meshes. Each test builds a small headless world, steps it once, casts a ray
 * straight down and compares the answer by reference with shared texture objects. The terrain
 * cases fix how a position becomes a blend map sample and how the strongest layer is chosen there.
 */
namespace Mina.Tests.Modular;

using Tarn.Utils;

public class TextureReaderTests
{
    private static readonly Texture Grass = new("grass"), Earth = new("earth"), Rock = new("rock");

    /// <summary>A 10 × 10 m terrain at (5, 0, 5) with a 5 × 5 blend map painted by <paramref name="paint"/>.</summary>
    private static (HeadlessHost host, Terrain terrain) TerrainWorld(TerrainLayer[] layers, Action<TerrainData>? paint = null)
    {
        Terrain? t = null;
        var host = HeadlessHost.Build(w =>
        {
            // The terrain spans x and z from 5 to 15. Five samples across 10 m leave four cells of
            // 2.5 m, so a sample index is (position - 5) / 10 * 4, rounded.
            var data = new TerrainData(new Vector3(10, 2, 10), 9, 5, layers);
            paint?.Invoke(data);
            t = new Terrain { terrainData = data };
            w.Object("Terrain", new Vector3(5, 0, 5)).AddComponent(t);
        });
        host.Step();
        return (host, t!);
    }

    private static TerrainLayer[] Three() => [new() { diffuseTexture = Grass }, new() { diffuseTexture = Earth }, new() { diffuseTexture = Rock }];

    private static Texture? Read(HeadlessHost host, float x, float z)
    {
        // The ray runs from height 5 down to -5. Asserting the hit first keeps a missed ray from
        // passing as "no texture".
        Assert.True(host.World.Physics.Raycast(new Vector3(x, 5, z), -Vector3.UnitY, out var hit, 10f));
        return new TextureReader().GetTextureFromRaycast(hit);
    }

    [Fact]
    public void TheFarCornerReadsTheLastSample()
    {
        var (host, _) = TerrainWorld(Three(), d => d.SetAlphamap(4, 4, [0f, 0f, 1f]));
        using var _h = host;
        // 9.999 m along gives 3.9996, which rounds to sample 4, the painted one. At 13 the index
        // is 3.2, so sample 3 answers with grass.
        Assert.Same(Rock, Read(host, 14.999f, 14.999f));
        Assert.Same(Grass, Read(host, 13f, 13f));
    }

    /// <summary>
    /// The first row tells this rounding from rounding halves up, which would give 1. The second
    /// tells it from cutting off the fraction, which would also give 1.
    /// </summary>
    [Theory]
    [InlineData(6.25f, 5f, 0)] // x 1.25 of 10 over 4 cells: sample 0.5 rounds to 0
    [InlineData(8.75f, 5f, 2)] // 3.75 m: sample 1.5 rounds to 2
    [InlineData(7.5f, 5f, 1)]
    public void SamplesRoundHalvesToEven(float x, float z, int column)
    {
        var (host, _) = TerrainWorld(Three(), d =>
        {
            // One column painted per layer: 0 grass, 1 earth, 2 rock.
            for (int zz = 0; zz < 5; zz++) { d.SetAlphamap(1, zz, [0f, 1f, 0f]); d.SetAlphamap(2, zz, [0f, 0f, 1f]); }
        });
        using var _h = host;
        Assert.Same(new[] { Grass, Earth, Rock }[column], Read(host, x, z));
    }

    [Fact]
    public void EqualWeightsGiveTheFirstOfThem()
    {
        // Layers 1 and 2 tie at 0.5, so the lower index must win. A comparison that let later
        // equals replace the best would return Rock.
        var (host, _) = TerrainWorld(Three(), d => d.SetAlphamaps((x, z, w) => { w[1] = 0.5f; w[2] = 0.5f; }));
        using var _h = host;
        Assert.Same(Earth, Read(host, 10, 10));
    }

    [Fact]
    public void ATerrainWithoutLayersHasNoTexture()
    {
        var (host, _) = TerrainWorld([]);
        using var _h = host;
        Assert.Null(Read(host, 10, 10));
    }

    [Fact]
    public void AMeshWithATextureAnswersWithoutLookingForATerrainAndOneWithoutHasNone()
    {
        var tex = new Texture("planks");
        using var host = HeadlessHost.Build(w =>
        {
            w.Object("Textured", new Vector3(0, 0, 0)).With<MeshRenderer>(r => { r.Mesh = Mesh.Cube; r.Material = new Material { MainTexture = tex }; }).With<BoxCollider>();
            w.Object("Plain", new Vector3(3, 0, 0)).With<MeshRenderer>(r => { r.Mesh = Mesh.Cube; r.Material = new Material(); }).With<BoxCollider>();
        });
        host.Step();
        Assert.Same(tex, Read(host, 0, 0));
        // A material without a main texture yields null, not an exception.
        Assert.Null(Read(host, 3, 0));
    }
}
