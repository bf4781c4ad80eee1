namespace Tarn.Utils;

/// <summary>Which texture covers the surface a ray hit: a mesh's main texture, or on a terrain the
/// layer that dominates the blend map at the hit point.</summary>
public sealed class TextureReader
{
    public Texture? GetTextureFromRaycast(RaycastHit hit)
    {
        var t = GetTextureFromRenderer(hit);
        return t ?? GetTextureFromTerrain(hit);
    }

    private static Texture? GetTextureFromRenderer(RaycastHit hit)
    {
        var renderer = hit.Collider.Object.GetComponent<Renderer>();
        return renderer?.Material?.MainTexture;
    }

    private static Texture? GetTextureFromTerrain(RaycastHit hit)
    {
        var terrain = hit.Collider.Object.GetComponent<Terrain>();
        var data = terrain?.terrainData;
        if (data == null || data.terrainLayers.Length == 0) return null;
        var p = hit.Point - terrain!.Node.Position;
        var w = GetTextureValues(p, data);
        int pick = 0;
        float best = 0f;
        // Strictly greater: ties go to the lower layer, and all zero picks the first.
        for (int i = 0; i < w.Length; i++)
        {
            if (w[i] > best)
            {
                best = w[i];
                pick = i;
            }
        }
        return data.terrainLayers[pick].diffuseTexture;
    }

    private static float[] GetTextureValues(Vector3 terrainLocalPos, TerrainData data)
    {
        int r = data.AlphamapResolution;
        // Halves go to the even neighbour.
        int x = (int)MathF.Round(terrainLocalPos.X / data.size.X * (r - 1), MidpointRounding.ToEven);
        int z = (int)MathF.Round(terrainLocalPos.Z / data.size.Z * (r - 1), MidpointRounding.ToEven);
        // A hit just past the edge (a collider's rounding) reads the edge sample rather than failing.
        x = Math.Clamp(x, 0, r - 1);
        z = Math.Clamp(z, 0, r - 1);
        var weights = new float[data.AlphamapLayers];
        for (int l = 0; l < weights.Length; l++) weights[l] = data.GetAlphamap(x, z, l);
        return weights;
    }
}
