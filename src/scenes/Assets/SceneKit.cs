namespace Mina.Scenes.Assets;

/// <summary>Small helpers shared by the scenes: materials and shapes.</summary>
public static class SceneKit
{
    /// <summary>A lit material with a generated texture tiled <paramref name="tiling"/> times.</summary>
    public static Material Lit(string texture, Vector2 tiling, Vector4? color = null, float smoothness = 0f)
    {
        var m = new Material(Material.LitShader) { Name = texture, MainTexture = new Texture(texture), TextureScale = tiling, Color = color ?? Vector4.One };
        if (smoothness > 0f) m.SetFloat("_Smoothness", smoothness);
        return m;
    }

    /// <summary>A flat lit colour without a texture.</summary>
    public static Material Plain(Vector4 color) => new(Material.LitShader) { Color = color };

    /// <summary>A surface that shines by itself and ignores the lights (lamp glass, screens).</summary>
    public static Material Glow(Vector4 color) => new(Material.UnlitShader) { Color = color };

    public static SceneObject Shape(SceneObject parent, string name, Mesh mesh, Vector3 position, Vector3 scale, Material material) =>
        parent.Child(name, position).Scaled(scale).With<MeshRenderer>(r => { r.Mesh = mesh; r.Material = material; });

    public static SceneObject Box(SceneObject parent, string name, Vector3 position, Vector3 size, Material material) =>
        Shape(parent, name, Mesh.Cube, position, size, material);

    /// <summary>A box whose texture repeats once per <paramref name="unit"/> world units along its long sides.</summary>
    public static SceneObject TiledBox(SceneObject parent, string name, Vector3 position, Vector3 size, string texture, float unit, Vector4? color = null, float smoothness = 0f)
    {
        // Walls and floors are long and thin: tile by the two largest sides so the stone keeps its size.
        var sorted = new[] { size.X, size.Y, size.Z }.OrderByDescending(v => v).ToArray();
        var m = Lit(texture, new Vector2(sorted[0] / unit, sorted[1] / unit), color, smoothness);
        return Box(parent, name, position, size, m);
    }
}
