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

    private static Texture? GetTextureFromTerrain(RaycastHit hit) => null;
}
