using System.Numerics;

namespace Mina.Platform.Landscape;

/// <summary>One surface of a terrain: the picture it shows and how large one repeat of it is on the ground.</summary>
public sealed class TerrainLayer
{
    public string name = "";
    public Texture? diffuseTexture;
    /// <summary>World size of one repeat of the picture, x by z.</summary>
    public Vector2 tileSize = new(4, 4);
    /// <summary>Multiplied into the picture (night grass is darker than its texture).</summary>
    public Vector4 tint = Vector4.One;
}

/// <summary>A height field and its blend map. Heights are in world units above the terrain's origin,
/// on a square grid of <see cref="HeightmapResolution"/> samples per side spread over
/// <see cref="size"/>.x by <see cref="size"/>.z. The blend map holds one weight per layer for
/// every one of its <see cref="AlphamapResolution"/> × <see cref="AlphamapResolution"/> samples;
/// its first coordinate runs along x and its second along z.</summary>
public sealed class TerrainData
{
    private float[] _heights;
    private float[] _weights;

    /// <param name="size">x and z: the area covered; y: the highest a height may be.</param>
    public TerrainData(Vector3 size, int heightmapResolution, int alphamapResolution, IReadOnlyList<TerrainLayer> layers)
    {
        if (!(size.X > 0) || !(size.Z > 0) || !(size.Y >= 0) || !float.IsFinite(size.X + size.Y + size.Z))
            throw new ArgumentException($"A terrain needs a positive finite size, not {size}");
        if (heightmapResolution < 2 || heightmapResolution > 4097)
            throw new ArgumentException($"A terrain's height map needs 2 to 4097 samples a side, not {heightmapResolution}");
        if (alphamapResolution < 1 || alphamapResolution > 4096)
            throw new ArgumentException($"A terrain's blend map needs 1 to 4096 samples a side, not {alphamapResolution}");
        ArgumentNullException.ThrowIfNull(layers);
        this.size = size;
        HeightmapResolution = heightmapResolution;
        AlphamapResolution = alphamapResolution;
        terrainLayers = [.. layers];
        _heights = new float[heightmapResolution * heightmapResolution];
        _weights = new float[alphamapResolution * alphamapResolution * terrainLayers.Length];
        // A fresh blend map is all first layer, as a painted terrain starts.
        if (terrainLayers.Length > 0)
            for (int i = 0; i < alphamapResolution * alphamapResolution; i++) _weights[i * terrainLayers.Length] = 1f;
    }

    public readonly Vector3 size;
    public readonly TerrainLayer[] terrainLayers;
    public int HeightmapResolution { get; }
    public int AlphamapResolution { get; }
    public int AlphamapLayers => terrainLayers.Length;
    /// <summary>Bumped on every change, so the drawn surface and collider know to rebuild.</summary>
    public int Version { get; private set; }

    /// <summary>World distance between neighbouring height samples along x and z.</summary>
    public Vector2 HeightCellSize => new(size.X / (HeightmapResolution - 1), size.Z / (HeightmapResolution - 1));

    public float GetHeight(int x, int z) =>
        _heights[Math.Clamp(z, 0, HeightmapResolution - 1) * HeightmapResolution + Math.Clamp(x, 0, HeightmapResolution - 1)];

    /// <summary>Sets one height sample, kept within [0, size.y].</summary>
    public void SetHeight(int x, int z, float height)
    {
        CheckSample(x, z, HeightmapResolution, "height");
        _heights[z * HeightmapResolution + x] = ClampHeight(height);
        Version++;
    }

    /// <summary>Fills every height sample from its local position (x, z); values are kept within [0, size.y].</summary>
    public void SetHeights(Func<float, float, float> heightAt)
    {
        ArgumentNullException.ThrowIfNull(heightAt);
        var cell = HeightCellSize;
        for (int z = 0; z < HeightmapResolution; z++)
            for (int x = 0; x < HeightmapResolution; x++)
                _heights[z * HeightmapResolution + x] = ClampHeight(heightAt(x * cell.X, z * cell.Y));
        Version++;
    }

    private float ClampHeight(float h) => float.IsFinite(h) ? Math.Clamp(h, 0f, size.Y) : 0f;

    /// <summary>The height of the surface at a local point, on the same two triangles per cell
    /// the drawn surface and the collider are made of; points outside take the nearest edge.</summary>
    public float GetInterpolatedHeight(float localX, float localZ)
    {
        var cell = HeightCellSize;
        int last = HeightmapResolution - 1;
        float gx = Math.Clamp(localX / cell.X, 0f, last), gz = Math.Clamp(localZ / cell.Y, 0f, last);
        if (!float.IsFinite(gx)) gx = 0;
        if (!float.IsFinite(gz)) gz = 0;
        int x = Math.Min((int)gx, last - 1), z = Math.Min((int)gz, last - 1);
        float fx = gx - x, fz = gz - z;
        float h00 = GetHeight(x, z), h10 = GetHeight(x + 1, z), h01 = GetHeight(x, z + 1), h11 = GetHeight(x + 1, z + 1);
        // Each cell is cut along its diagonal from (x, z) to (x + 1, z + 1).
        return fx >= fz
            ? h00 + fx * (h10 - h00) + fz * (h11 - h10)
            : h00 + fz * (h01 - h00) + fx * (h11 - h01);
    }

    /// <summary>The surface normal at a local point (of the triangle there).</summary>
    public Vector3 GetInterpolatedNormal(float localX, float localZ)
    {
        var cell = HeightCellSize;
        int last = HeightmapResolution - 1;
        float gx = Math.Clamp(localX / cell.X, 0f, last), gz = Math.Clamp(localZ / cell.Y, 0f, last);
        int x = Math.Min((int)gx, last - 1), z = Math.Min((int)gz, last - 1);
        float fx = gx - x, fz = gz - z;
        float h00 = GetHeight(x, z), h10 = GetHeight(x + 1, z), h01 = GetHeight(x, z + 1), h11 = GetHeight(x + 1, z + 1);
        float dx, dz;
        if (fx >= fz) { dx = h10 - h00; dz = h11 - h10; }
        else { dx = h11 - h01; dz = h01 - h00; }
        return Vector3.Normalize(new Vector3(-dx / cell.X, 1f, -dz / cell.Y));
    }

    /// <summary>Slope in degrees at a local point.</summary>
    public float GetSteepness(float localX, float localZ) =>
        MathF.Acos(Math.Clamp(GetInterpolatedNormal(localX, localZ).Y, -1f, 1f)) * MathUtil.Rad2Deg;

    /// <summary>The weight of one layer at one blend-map sample.</summary>
    public float GetAlphamap(int x, int z, int layer)
    {
        CheckSample(x, z, AlphamapResolution, "blend-map");
        if ((uint)layer >= (uint)AlphamapLayers) throw new ArgumentOutOfRangeException(nameof(layer), $"The terrain has {AlphamapLayers} layers, not layer {layer}");
        return _weights[(z * AlphamapResolution + x) * AlphamapLayers + layer];
    }

    /// <summary>The weights of an area of the blend map, indexed [x, z, layer] from its corner (x, z).</summary>
    public float[,,] GetAlphamaps(int x, int z, int width, int height)
    {
        if (width < 0 || height < 0) throw new ArgumentOutOfRangeException(nameof(width), "A blend-map area cannot have a negative size");
        if (width > 0 && height > 0)
        {
            CheckSample(x, z, AlphamapResolution, "blend-map");
            CheckSample(x + width - 1, z + height - 1, AlphamapResolution, "blend-map");
        }
        var r = new float[width, height, AlphamapLayers];
        for (int i = 0; i < width; i++)
            for (int j = 0; j < height; j++)
                for (int l = 0; l < AlphamapLayers; l++)
                    r[i, j, l] = _weights[((z + j) * AlphamapResolution + x + i) * AlphamapLayers + l];
        return r;
    }

    /// <summary>Sets the weights of one sample; they are made to add up to 1 (all zero stays zero).</summary>
    public void SetAlphamap(int x, int z, ReadOnlySpan<float> weights)
    {
        CheckSample(x, z, AlphamapResolution, "blend-map");
        if (weights.Length != AlphamapLayers) throw new ArgumentException($"The terrain has {AlphamapLayers} layers; {weights.Length} weights were given");
        float sum = 0;
        foreach (float w in weights) sum += float.IsFinite(w) && w > 0 ? w : 0;
        int at = (z * AlphamapResolution + x) * AlphamapLayers;
        for (int l = 0; l < AlphamapLayers; l++)
        {
            float w = float.IsFinite(weights[l]) && weights[l] > 0 ? weights[l] : 0;
            _weights[at + l] = sum > 0 ? w / sum : 0;
        }
        Version++;
    }

    /// <summary>Paints every blend-map sample from its local position; <paramref name="weightsAt"/> fills one weight per layer.</summary>
    public void SetAlphamaps(Action<float, float, float[]> weightsAt)
    {
        ArgumentNullException.ThrowIfNull(weightsAt);
        var w = new float[AlphamapLayers];
        float step = AlphamapResolution > 1 ? 1f / (AlphamapResolution - 1) : 0f;
        for (int z = 0; z < AlphamapResolution; z++)
            for (int x = 0; x < AlphamapResolution; x++)
            {
                Array.Clear(w);
                weightsAt(x * step * size.X, z * step * size.Z, w);
                SetAlphamap(x, z, w);
            }
    }

    /// <summary>Layer weights at a local point, blended between the four nearest samples.</summary>
    public void SampleWeights(float localX, float localZ, Span<float> weights)
    {
        if (weights.Length < AlphamapLayers) throw new ArgumentException($"Room for {AlphamapLayers} weights is needed");
        int r = AlphamapResolution;
        float gx = r > 1 ? Math.Clamp(localX / size.X, 0f, 1f) * (r - 1) : 0f;
        float gz = r > 1 ? Math.Clamp(localZ / size.Z, 0f, 1f) * (r - 1) : 0f;
        if (!float.IsFinite(gx)) gx = 0;
        if (!float.IsFinite(gz)) gz = 0;
        int x = Math.Min((int)gx, Math.Max(r - 2, 0)), z = Math.Min((int)gz, Math.Max(r - 2, 0));
        int x1 = Math.Min(x + 1, r - 1), z1 = Math.Min(z + 1, r - 1);
        float fx = gx - x, fz = gz - z;
        int L = AlphamapLayers;
        for (int l = 0; l < L; l++)
        {
            float a = _weights[(z * r + x) * L + l], b = _weights[(z * r + x1) * L + l];
            float c = _weights[(z1 * r + x) * L + l], d = _weights[(z1 * r + x1) * L + l];
            weights[l] = (a + (b - a) * fx) * (1 - fz) + (c + (d - c) * fx) * fz;
        }
    }

    /// <summary>The surface as triangles in the terrain's local space, two per height cell, fronts up.</summary>
    public void BuildSurface(out Vector3[] vertices, out Vector3[] normals, out Vector2[] uvs, out int[] indices)
    {
        int n = HeightmapResolution;
        var cell = HeightCellSize;
        vertices = new Vector3[n * n];
        normals = new Vector3[n * n];
        uvs = new Vector2[n * n];
        for (int z = 0; z < n; z++)
            for (int x = 0; x < n; x++)
            {
                int i = z * n + x;
                vertices[i] = new Vector3(x * cell.X, GetHeight(x, z), z * cell.Y);
                // Smooth normals from the neighbours, so the light runs over the hills without facets.
                float dx = (GetHeight(x + 1, z) - GetHeight(x - 1, z)) / ((Math.Min(x + 1, n - 1) - Math.Max(x - 1, 0)) * cell.X);
                float dz = (GetHeight(x, z + 1) - GetHeight(x, z - 1)) / ((Math.Min(z + 1, n - 1) - Math.Max(z - 1, 0)) * cell.Y);
                normals[i] = Vector3.Normalize(new Vector3(-dx, 1f, -dz));
                // The whole terrain maps once onto its baked picture; v runs down the picture, so +z is its top.
                uvs[i] = new Vector2((float)x / (n - 1), 1f - (float)z / (n - 1));
            }
        indices = new int[(n - 1) * (n - 1) * 6];
        int k = 0;
        for (int z = 0; z < n - 1; z++)
            for (int x = 0; x < n - 1; x++)
            {
                int i00 = z * n + x, i10 = i00 + 1, i01 = i00 + n, i11 = i01 + 1;
                // The diagonal runs from (x, z) to (x + 1, z + 1), as in GetInterpolatedHeight.
                indices[k++] = i00; indices[k++] = i11; indices[k++] = i10;
                indices[k++] = i00; indices[k++] = i01; indices[k++] = i11;
            }
    }

    private static void CheckSample(int x, int z, int resolution, string what)
    {
        if ((uint)x >= (uint)resolution || (uint)z >= (uint)resolution)
            throw new ArgumentOutOfRangeException(nameof(x), $"The {what} sample ({x}, {z}) is outside the {resolution} × {resolution} map");
    }
}
