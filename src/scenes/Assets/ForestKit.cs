/*
 * Supplies the night forest's terrain and the planting rules for what grows on it. Ground first
 * shapes the heights from noise, a far ridge and the pond's hollow, then paints four layers from
 * the heights and slopes it has just set, so those two passes can't be swapped. Kinds is
 * independent of Ground: it only returns counts, sizes and limits for each plant, and places
 * nothing itself.
 */
using Mina.Platform.Landscape;

namespace Mina.Scenes.Assets;

/// <summary>The night forest's ground and plants.</summary>
public static class ForestKit
{
    /// <summary>
    /// Indices into the weights that Ground paints. They must match the order of the array in
    /// Layers, or the ground gets the wrong texture.
    /// </summary>
    public const int Grass = 0, Earth = 1, Mud = 2, Stone = 3;

    public static TerrainLayer[] Layers() =>
    [
        new() { name = "grass", diffuseTexture = new Texture(ProceduralTextures.Leaves, 128, 128), tileSize = new Vector2(3, 3), tint = new Vector4(0.42f, 0.55f, 0.38f, 1) },
        new() { name = "earth", diffuseTexture = new Texture(ProceduralTextures.Rock, 128, 128), tileSize = new Vector2(4, 4), tint = new Vector4(0.55f, 0.42f, 0.3f, 1) },
        new() { name = "mud", diffuseTexture = new Texture(ProceduralTextures.WetRock, 128, 128), tileSize = new Vector2(5, 5), tint = new Vector4(0.32f, 0.26f, 0.2f, 1) },
        new() { name = "rock", diffuseTexture = new Texture(ProceduralTextures.Rock, 128, 128), tileSize = new Vector2(6, 6), tint = new Vector4(0.6f, 0.6f, 0.62f, 1) },
    ];

    /// <summary>Rolling ground with a steep rocky ridge along its far side; earth along the path,
    /// mud in the hollows, rock where it is steep, grass elsewhere.</summary>
    /// <summary>Where the pond lies on the ground (local to its corner) and how wide it is.</summary>
    public static readonly Vector2 Pond = new(58, 52);
    /// <summary>
    /// Used as the unit of distance in Ground, where the hollow reaches 1.3 radii, or 11.7 m, from
    /// the centre.
    /// </summary>
    public const float PondRadius = 9f;

    public static TerrainData Ground(Vector2 size, ForestPath path, int seed = 3, int heightmapResolution = 129)
    {
        var d = new TerrainData(new Vector3(size.X, 30, size.Y), heightmapResolution, 128, Layers());
        d.SetHeights((x, z) =>
        {
            // Broad swells plus finer bumps; the second noise takes seed + 1 so the bumps don't
            // copy the pattern of the swells.
            float hills = 4f + 3f * Noise3.Value(x * 0.02f, z * 0.02f, seed) + 1.2f * Noise3.Value(x * 0.07f, z * 0.07f, seed + 1);
            // Zero up to 82 % of the depth, then 1.1 m up per metre: with size.Y = 100 the ridge
            // starts at z = 82 and adds 19.8 m at the far edge.
            float ridge = MathF.Max(0, z - size.Y * 0.82f) * 1.1f;
            // A hollow for the pond, its floor below the water.
            float toPond = Vector2.Distance(new Vector2(x, z), Pond) / PondRadius;
            // 2.4 m deep at the centre, about 0.32 m at one radius and nothing from 1.3 radii, so
            // the bank meets the hills without a step.
            float hollow = toPond < 1.3f ? 2.4f * (1f - Smooth(toPond / 1.3f)) : 0f;
            return hills + ridge - hollow;
        });
        d.SetAlphamaps((x, z, w) =>
        {
            float h = d.GetInterpolatedHeight(x, z);
            float steep = d.GetSteepness(x, z);
            float toPath = path.DistanceTo(new Vector3(x, 0, z));
            // Full earth within 0.36 path widths of the path, fading to none at 0.96.
            float earth = Math.Clamp(1.6f - toPath / (path.width * 0.6f), 0, 1);
            // Mud starts below a height of 3.2 and is full at 1.95; earth at full strength halves
            // it, so the path still shows through wet ground.
            float mud = Math.Clamp((3.2f - h) * 0.8f, 0, 1) * (1 - earth * 0.5f);
            // Rock fades in between 26 and 36 degrees and pushes the other layers out as it grows.
            float rock = Math.Clamp((steep - 26f) / 10f, 0, 1);
            w[Earth] = earth * (1 - rock);
            w[Mud] = mud * (1 - rock);
            w[Stone] = rock;
            // The 0.02 keeps some weight at every point. The four weights need not add up to 1.
            w[Grass] = MathF.Max(0, 1 - earth - mud) * (1 - rock) + 0.02f;
        });
        return d;
    }

    private static float Smooth(float t) { t = Math.Clamp(t, 0, 1); return t * t * (3 - 2 * t); }

    /// <summary>A thousand trees (pines and dead ones), bushes and grass.</summary>
    public static List<VegetationKind> Kinds(int pines = 800, int dead = 200, int bushes = 450, int grass = 7000)
    {
        // One material shared by all four kinds, so a change to it shows on every plant.
        var foliage = Plants.Foliage();
        return
        [
            new() { name = "pine", mesh = Plants.Pine(), material = foliage, count = pines, minScale = 0.7f, maxScale = 1.35f, maxSlope = 32f, spacing = 3.2f, pathMargin = 1.2f, trunkRadius = 0.22f, trunkHeight = 5f },
            new() { name = "dead tree", mesh = Plants.DeadTree(), material = foliage, count = dead, minScale = 0.8f, maxScale = 1.3f, maxSlope = 35f, spacing = 4f, pathMargin = 1f, trunkRadius = 0.25f, trunkHeight = 4f },
            new() { name = "bush", mesh = Plants.Bush(), material = foliage, count = bushes, minScale = 0.6f, maxScale = 1.4f, maxSlope = 30f, spacing = 1.6f, pathMargin = 0.3f, drawDistance = 45f },
            new() { name = "grass", mesh = Plants.Grass(), material = foliage, count = grass, minScale = 1.0f, maxScale = 1.9f, maxSlope = 28f, spacing = 0.5f, pathMargin = 0f, drawDistance = 22f },
        ];
    }
}
