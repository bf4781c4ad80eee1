using Mina.Desktop.Rendering;

namespace Mina.Tests.Rendering;

public class MeshPartsTests
{
    /// <summary>A floor <paramref name="length"/> long and 3 wide along z, in tiles of 0.5.</summary>
    private static Mesh Floor(float length, float tile = 0.5f)
    {
        var b = new MeshBuilder();
        for (float z = 0; z < length - 1e-3f; z += tile)
            for (float x = -1.5f; x < 1.5f - 1e-3f; x += tile)
                b.AddQuad(new Vector3(x + tile / 2, 0, z + tile / 2), Vector3.UnitY, Vector3.UnitZ, tile, tile);
        return b.Build("floor");
    }

    private static IEnumerable<(Vector3, Vector3, Vector3)> Triangles(Mesh m)
    {
        for (int t = 0; t < m.Indices.Count; t += 3)
            yield return (m.Vertices[m.Indices[t]], m.Vertices[m.Indices[t + 1]], m.Vertices[m.Indices[t + 2]]);
    }

    [Fact]
    public void Every_triangle_goes_to_exactly_one_part_with_its_corners_in_order()
    {
        var floor = Floor(40f);
        var split = MeshParts.Split(floor, 4f, 64)!;
        Assert.NotNull(split);
        var whole = Triangles(floor).ToList();
        var fromParts = new List<(Vector3, Vector3, Vector3)>();
        foreach (var p in split.Parts)
            for (int t = 0; t < p.Indices.Length; t += 3)
                fromParts.Add((floor.Vertices[p.Vertices[p.Indices[t]]], floor.Vertices[p.Vertices[p.Indices[t + 1]]], floor.Vertices[p.Vertices[p.Indices[t + 2]]]));
        // The same triangles, each once, wound the same way (a flipped one would be culled).
        Assert.Equal(whole.Count, fromParts.Count);
        Assert.Equal(whole.OrderBy(Key), fromParts.OrderBy(Key));
    }

    private static string Key((Vector3 a, Vector3 b, Vector3 c) t) => $"{t.a}{t.b}{t.c}";

    [Fact]
    public void Each_part_is_about_a_cube_long_and_its_box_holds_its_vertices()
    {
        var floor = Floor(40f);
        var split = MeshParts.Split(floor, 4f, 64)!;
        Assert.InRange(split.Parts.Length, 10, 11);
        foreach (var p in split.Parts)
        {
            // A triangle goes by its middle, so a part reaches past its cube by less than a triangle.
            Assert.True(p.Bounds.Size.Z <= 4f + 0.5f + 1e-3f, $"part {p.Bounds} is longer than a cube");
            foreach (int v in p.Vertices) Assert.True(Inside(p.Bounds, floor.Vertices[v]), $"{floor.Vertices[v]} is outside its part's box {p.Bounds}");
        }
    }

    private static bool Inside(Bounds b, Vector3 p) =>
        Vector3.Max(b.Min - new Vector3(1e-4f), p) == p && Vector3.Min(b.Max + new Vector3(1e-4f), p) == p;

    [Theory]
    [InlineData(5f, 4f, false)]    // not longer than one and a half cubes
    [InlineData(7f, 4f, true)]
    [InlineData(7f, 0f, false)]    // no cube size
    public void A_short_mesh_stays_whole(float length, float cell, bool cut)
    {
        Assert.Equal(cut, MeshParts.Split(Floor(length), cell, 64) != null);
    }

    [Fact]
    public void A_mesh_that_would_make_too_many_parts_is_cut_along_bigger_cubes()
    {
        var floor = Floor(200f, tile: 1f);
        var split = MeshParts.Split(floor, 4f, 16)!;
        Assert.InRange(split.Parts.Length, 2, 16);
        Assert.True(split.Cell > 4f);
        Assert.Equal(floor.TriangleCount, split.Parts.Sum(p => p.Indices.Length / 3));
    }

    [Fact]
    public void A_part_takes_only_the_lamps_near_it_and_every_lamp_that_reaches_it()
    {
        // A gallery floor 48 long with a lamp of reach 7.5 every 6: the whole floor would be shaded
        // by all eight on every pixel; a part of it by the two or three that reach its box.
        var floor = Floor(48f);
        var lamps = Enumerable.Range(0, 8).Select(i => LightVolume.Point(new Vector3(1.2f, 2.2f, 3f + 6f * i), 7.5f)).ToArray();
        var order = new byte[RenderQueue.MaxLights];
        Assert.Equal(8, SceneRenderer.ChooseLights(lamps, floor.Bounds, order, out _));
        var split = MeshParts.Split(floor, GpuResources.PartCell, GpuResources.MaxParts)!;
        foreach (var p in split.Parts)
        {
            int n = SceneRenderer.ChooseLights(lamps, p.Bounds, order, out _);
            Assert.InRange(n, 1, 4);
            var chosen = order.Take(n).ToHashSet();
            // Every lamp whose light can fall on a vertex of the part is among them.
            for (int l = 0; l < lamps.Length; l++)
                if (p.Vertices.Any(v => Vector3.Distance(floor.Vertices[v], lamps[l].Position) < lamps[l].Range))
                    Assert.Contains((byte)l, chosen);
        }
    }
}
