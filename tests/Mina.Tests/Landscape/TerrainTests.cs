/*
 * Checks a height-mapped terrain at three levels: the raw data (heights, blend weights,
 * triangles), the picture blended from its layers, and the component in a headless world with its
 * renderers, collider and navigation. Most expected values come from the small terrain made by
 * Data, whose samples are few enough to work out by hand. The central rule is that sampled height,
 * drawn triangles and collider describe one surface. Further tests cover a collider that waits to
 * join physics until a query or a read needs it.
 */
namespace Mina.Tests.Landscape;

public class TerrainTests
{
    /// <summary>
    /// Away from the origin on all three axes, so that mixing up local and world coordinates gives
    /// wrong heights.
    /// </summary>
    private static readonly Vector3 Corner = new(-5, 1, -5);

    /// <summary>10 × 10 m, five height samples a side (2.5 m cells), a slope with a bump in the middle;
    /// a 3-sample blend map of two layers, all second layer along the far x edge.</summary>
    private static TerrainData Data()
    {
        var layers = new[] { new TerrainLayer { name = "grass", diffuseTexture = new Texture("leaves", 8, 8) }, new TerrainLayer { name = "rock", diffuseTexture = new Texture("rock", 8, 8) } };
        var d = new TerrainData(new Vector3(10, 6, 10), 5, 3, layers);
        // The slopes along x and z differ, so swapped axes would show.
        d.SetHeights((x, z) => 0.3f * x + 0.1f * z);
        // Has to follow SetHeights, which would overwrite the bump.
        d.SetHeight(2, 2, 4.5f);
        for (int z = 0; z < 3; z++) d.SetAlphamap(2, z, [0f, 1f]);
        // Weights are stored as shares of their sum: 1 and 3 become 0.25 and 0.75, the values the
        // blend tests expect.
        d.SetAlphamap(1, 1, [1f, 3f]);
        return d;
    }

    [Theory]
    [InlineData(0f, 0f, 0, 0)]
    [InlineData(10f, 10f, 4, 4)]
    [InlineData(10f, 0f, 4, 0)]
    [InlineData(0f, 10f, 0, 4)]
    [InlineData(5f, 5f, 2, 2)]          // the bump
    [InlineData(-3f, 7.5f, 0, 3)]       // off the near x edge: the edge
    [InlineData(14f, 14f, 4, 4)]        // beyond the far corner: the corner
    public void HeightAtASampleIsThatSample(float x, float z, int sx, int sz)
    {
        var d = Data();
        // With 2.5 m between samples, z = 7.5 is sample 3; positions outside are pulled to the
        // nearest edge first.
        Assert.Equal(d.GetHeight(sx, sz), d.GetInterpolatedHeight(x, z), 4);
    }

    [Fact]
    public void HeightsStayWithinTheTerrainsHeight()
    {
        var d = Data();
        d.SetHeight(0, 0, 99f);
        d.SetHeight(1, 0, -2f);
        // NaN needs its own treatment, since Math.Clamp hands it back unchanged; here it has to
        // become 0.
        d.SetHeight(2, 0, float.NaN);
        Assert.Equal(6f, d.GetHeight(0, 0));
        Assert.Equal(0f, d.GetHeight(1, 0));
        Assert.Equal(0f, d.GetHeight(2, 0));
    }

    [Fact]
    public void TheColliderAndTheDrawnSurfaceAreAtTheSampledHeightEverywhere()
    {
        using var host = HeadlessHost.Build(w => w.Object("Ground", Corner).With<Terrain>(t => { t.terrainData = Data(); t.blendedTextureSize = 16; t.patchCells = 2; }));
        var terrain = host.World.FindComponent<Terrain>()!;
        Assert.True(terrain.SurfaceRenderers.Count > 1, "drawn in patches");
        // The odd steps put the points at varied places inside the 2.5 m cells, on both sides of
        // their diagonals, where a different split into triangles would show.
        for (float x = 0.05f; x < 10f; x += 0.37f)
            for (float z = 0.05f; z < 10f; z += 0.41f)
            {
                var top = Corner + new Vector3(x, 20, z);
                // Takes a world position and gives a world height; the 20 m added to the point for
                // the ray has no effect on it.
                float expected = terrain.SampleHeight(top);
                Assert.True(host.World.Physics.Raycast(top, -Vector3.UnitY, out var hit, 40f), $"no ground under ({x}, {z})");
                Assert.Same(terrain.Collider, hit.Collider);
                Assert.Equal(expected, hit.Point.Y, 3);
                // Drawn vertices are relative to the terrain's object, so its height is taken off
                // before comparing.
                Assert.Equal(expected - Corner.Y, DrawnHeight(terrain.SurfaceRenderers, x, z), 3);
            }
    }

    [Fact]
    public void AColliderLeftToJoinLaterIsWalkedOnByNavigationAndJoinsWhenAQueryReachesTheGround()
    {
        // The two worlds differ only in joinWhenAsked, so a difference in navigation could come
        // from nothing else.
        HeadlessHost Ground(bool later) => HeadlessHost.Build(w =>
            w.Object("Ground", Corner).With<Terrain>(t => { t.terrainData = Data(); t.blendedTextureSize = 16; t.patchCells = 2; t.joinWhenAsked = later; }));
        using var host = Ground(later: true);
        using var atOnce = Ground(later: false);
        var physics = host.World.Physics;
        host.Step(10);
        Assert.Empty(physics.Colliders);
        Assert.Equal(1, host.World.Pending.Count);
        // The surface navigation gives is the one the joined ground gives.
        Assert.Equal(atOnce.World.Navigation.Mesh.Y, host.World.Navigation.Mesh.Y);
        // A ray that stops short of the ground leaves it waiting; one that reaches it joins it and hits it.
        Assert.False(physics.Raycast(Corner + new Vector3(2, 8, 2), -Vector3.UnitY, 1f));
        // The ray ended 7 m above the terrain's base, over its greatest possible height of 6 m.
        // The count also shows that reading the navigation mesh did not join the collider.
        Assert.Equal(1, host.World.Pending.Count);
        // The query that causes the join must already see the ground, not only the next one.
        Assert.True(physics.Raycast(Corner + new Vector3(2, 8, 2), -Vector3.UnitY, out var hit, 20f));
        Assert.Equal(0, host.World.Pending.Count);
        Assert.IsType<MeshCollider>(hit.Collider);
        Assert.True(host.World.FindComponent<Terrain>()!.Collider!.IsInPhysics);
    }

    [Fact]
    public void ThePictureMadeBesideTheBuildIsOnTheSurfaceOnceTheBuildEndsAndARebuildInPlayMakesItAtOnce()
    {
        var data = Data();
        using var host = HeadlessHost.Build(w => w.Object("Ground", Corner).With<Terrain>(t => { t.terrainData = data; t.blendedTextureSize = 16; }));
        var terrain = host.World.FindComponent<Terrain>()!;
        // Blended directly from the same data at the same size, as the reference for the picture
        // on the surface.
        var expected = Terrain.BlendedTexture(data, 16).Pixels!;
        Assert.Equal(expected, terrain.SurfaceRenderers[0].Material!.MainTexture!.Pixels);
        Assert.Equal(0, host.World.Pending.Count);

        var before = terrain.SurfaceRenderers[0].Material;
        // Only a height changes, not the blend map, so the rebuilt picture must have the same
        // pixels as before.
        data.SetHeight(1, 1, 3f);
        terrain.Rebuild();
        // Without this, the pixel check below could pass on the old material left in place.
        Assert.NotSame(before, terrain.SurfaceRenderers[0].Material);
        Assert.Equal(expected, terrain.SurfaceRenderers[0].Material!.MainTexture!.Pixels);
    }

    [Fact]
    public void AskingForTheColliderJoinsIt()
    {
        using var host = HeadlessHost.Build(w => w.Object("Ground", Corner).With<Terrain>(t => { t.terrainData = Data(); t.blendedTextureSize = 16; t.joinWhenAsked = true; }));
        // Checked before Collider is read, because that read is what joins it.
        Assert.Equal(1, host.World.Pending.Count);
        Assert.True(host.World.FindComponent<Terrain>()!.Collider!.IsInPhysics);
        Assert.Equal(0, host.World.Pending.Count);
    }

    /// <summary>Height of the drawn triangle over (x, z), found by brute force.</summary>
    private static float DrawnHeight(List<MeshRenderer> patches, float x, float z)
    {
        var p = new Vector2(x, z);
        foreach (var m in patches.Select(r => r.Mesh!))
        for (int t = 0; t < m.TriangleCount; t++)
        {
            var a = m.Vertices[m.Indices[t * 3]]; var b = m.Vertices[m.Indices[t * 3 + 1]]; var c = m.Vertices[m.Indices[t * 3 + 2]];
            var a2 = new Vector2(a.X, a.Z); var b2 = new Vector2(b.X, b.Z); var c2 = new Vector2(c.X, c.Z);
            // Twice the triangle's signed area seen from above. Dividing by it makes the weights
            // come out the same whichever way the triangle winds.
            float den = (b2.Y - c2.Y) * (a2.X - c2.X) + (c2.X - b2.X) * (a2.Y - c2.Y);
            // Shares of the three corners at the point, adding up to 1: on corner c, wa and wb are
            // 0 and wc is 1.
            float wa = ((b2.Y - c2.Y) * (p.X - c2.X) + (c2.X - b2.X) * (p.Y - c2.Y)) / den;
            float wb = ((c2.Y - a2.Y) * (p.X - c2.X) + (a2.X - c2.X) * (p.Y - c2.Y)) / den;
            float wc = 1 - wa - wb;
            // Inside means no share is negative. The small allowance keeps points on an edge from
            // falling between two triangles, and either neighbour gives the same height there.
            if (wa >= -1e-5f && wb >= -1e-5f && wc >= -1e-5f) return wa * a.Y + wb * b.Y + wc * c.Y;
        }
        throw new Xunit.Sdk.XunitException($"no drawn triangle over ({x}, {z})");
    }

    [Fact]
    public void TheSurfaceFacesUpSoRaysFromAboveMeetIt()
    {
        var d = Data();
        d.BuildSurface(out var v, out _, out _, out var idx);
        // The cross product of two edges points to the side the triangle faces. Corners (0,0,0),
        // (0,0,1), (1,0,0) in that order give +y, which is up.
        for (int t = 0; t < idx.Length; t += 3)
            Assert.True(Vector3.Cross(v[idx[t + 1]] - v[idx[t]], v[idx[t + 2]] - v[idx[t]]).Y > 0, $"triangle {t / 3} faces down");
    }

    /// <summary>
    /// Three blend samples over 10 m lie 5 m apart, unlike the heights at 2.5 m. So x = 7.5 is
    /// midway between samples 1 and 2.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 1f, 0f)]          // near corner: sample (0, 0)
    [InlineData(10f, 10f, 0f, 1f)]        // far corner: sample (2, 2)
    [InlineData(10f, 2.5f, 0f, 1f)]       // along the far x edge
    [InlineData(5f, 5f, 0.25f, 0.75f)]    // the middle sample, painted 1 : 3
    [InlineData(7.5f, 0f, 0.5f, 0.5f)]    // half way between a first-layer and a second-layer sample
    [InlineData(-4f, 12f, 1f, 0f)]        // outside: the nearest edge sample (0, 2)
    public void BlendWeightsAtCornersEdgesAndBetweenSamples(float x, float z, float first, float second)
    {
        var d = Data();
        // One slot per layer, which SampleWeights fills.
        Span<float> w = stackalloc float[2];
        d.SampleWeights(x, z, w);
        Assert.Equal(first, w[0], 4);
        Assert.Equal(second, w[1], 4);
    }

    [Fact]
    public void TheBlendMapReadsByXThenZAndTheFarCornerIsTheLastSample()
    {
        var d = Data();
        var far = d.GetAlphamaps(2, 2, 1, 1);
        Assert.Equal(new[] { 0f, 1f }, new[] { far[0, 0, 0], far[0, 0, 1] });
        var row = d.GetAlphamaps(0, 1, 3, 1);
        Assert.Equal(1f, row[0, 0, 0]);
        // Index order is x, z, layer, counted from the start of the block asked for: this is the
        // second layer of sample (1, 1).
        Assert.Equal(0.75f, row[1, 0, 1]);
        Assert.Equal(1f, row[2, 0, 1]);
        // Two samples from x = 2 would end at x = 3, past the last one; the message has to name
        // that sample.
        var ex = Assert.Throws<ArgumentOutOfRangeException>(() => d.GetAlphamaps(2, 2, 2, 1));
        Assert.Contains("(3, 2)", ex.Message);
    }

    [Fact]
    public void TheBlendedPictureShowsEachLayerWhereItDominates()
    {
        var layers = new[]
        {
            new TerrainLayer { diffuseTexture = new Texture("red", 2, 2) { Pixels = Solid(255, 0, 0) } },
            new TerrainLayer { diffuseTexture = new Texture("blue", 2, 2) { Pixels = Solid(0, 0, 255) } },
        };
        var d = new TerrainData(new Vector3(8, 1, 8), 2, 2, layers);
        // The far x edge is blue, the near one red.
        d.SetAlphamap(1, 0, [0f, 1f]);
        d.SetAlphamap(1, 1, [0f, 1f]);
        var px = Terrain.BlendedTexture(d, 16).Pixels!;
        // Four bytes a pixel, row by row: row 8, column 0 starts at (8 * 16 + 0) * 4 = 512, with
        // red first and blue two bytes on. The limits leave room for a little of the other layer
        // near the edge.
        Assert.True(px[(8 * 16 + 0) * 4] > 230 && px[(8 * 16 + 0) * 4 + 2] < 25, "left column red");
        Assert.True(px[(8 * 16 + 15) * 4 + 2] > 230 && px[(8 * 16 + 15) * 4] < 25, "right column blue");
    }

    /// <summary>
    /// Four opaque pixels of one colour, enough for a 2 by 2 texture.
    /// </summary>
    private static byte[] Solid(byte r, byte g, byte b) => [r, g, b, 255, r, g, b, 255, r, g, b, 255, r, g, b, 255];

    [Fact]
    public void NavigationCrossesTheTerrain()
    {
        var flat = new TerrainData(new Vector3(20, 4, 20), 11, 2, [new TerrainLayer()]);
        // Heights run between 0.2 and 1.8 m, well inside the 4 m limit, so no part of the waves is
        // cut flat.
        flat.SetHeights((x, z) => 1f + 0.8f * MathF.Sin(x * 0.3f) * MathF.Cos(z * 0.25f));
        using var host = HeadlessHost.Build(w => w.Object("Ground", Vector3.Zero).With<Terrain>(t => { t.terrainData = flat; t.blendedTextureSize = 16; }));
        var terrain = host.World.FindComponent<Terrain>()!;
        // The end points are set on the ground, as the last check measures distance in all three
        // dimensions.
        var from = new Vector3(2, 0, 2); from.Y = terrain.SampleHeight(from);
        var to = new Vector3(18, 0, 17); to.Y = terrain.SampleHeight(to);
        var path = new NavPath();
        Assert.True(host.World.Navigation.CalculatePath(from, to, path));
        Assert.Equal(NavPathStatus.Complete, path.Status);
        Assert.True(Vector3.Distance(path.Corners[^1], to) < 0.5f, $"ends at {path.Corners[^1]}");
    }
}
