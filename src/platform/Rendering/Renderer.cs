namespace Mina.Platform.Rendering;

/// <summary>Something drawn with a material. Switching it off hides it.</summary>
public abstract class Renderer : Component
{
    internal int RegistrySlot = -1;

    /// <summary>This renderer's material. Renderers may share one; give a renderer its own
    /// material before recolouring it if the others must keep their colour.</summary>
    public Material? Material
    {
        get => _material;
        set
        {
            _material = value;
            if (RegistrySlot >= 0) World.Rendering.CheckShader(this);
        }
    }
    private Material? _material;
    /// <summary>Kept for scene data; this renderer draws no shadows.</summary>
    public bool CastShadows { get; set; } = true;

    /// <summary>World-space box around what is drawn.</summary>
    public abstract Bounds WorldBounds { get; }

    protected override void OnEnabled() => World.Rendering.Add(this);
    protected override void OnDisabled() => World.Rendering.Remove(this);
}

/// <summary>Draws a mesh at its node with a material.</summary>
public sealed class MeshRenderer : Renderer
{
    public Mesh? Mesh { get; set; }

    public override Bounds WorldBounds => Mesh == null ? new Bounds(Node.Position, default) : Mesh.Bounds.Transformed(Node.LocalToWorld);
}
