using System.Numerics;

namespace Mina.Platform.Landscape;

/// <summary>A sheet of moving water at its node's height, <see cref="size"/> across, drawn translucent
/// with ripples, a slow flow, lamps glinting on it and fog that thickens with the depth under it.
/// Raise or lower it by moving its node (every frame if need be). Whatever enters it, a body or the
/// player, gets a splash: the <see cref="splash"/> emitter bursts there and the sound plays.</summary>
public sealed class WaterSurface : Component
{
    public const string ShaderName = Material.WaterShader;

    public Vector2 size = new(10, 10);
    /// <summary>Grid cells along each side: the ripples move its vertices.</summary>
    public int resolution = 32;
    public Vector4 shallowColor = new(0.08f, 0.12f, 0.11f, 0.55f);
    public Vector4 deepColor = new(0.01f, 0.025f, 0.03f, 0.95f);
    /// <summary>How deep the water is under the surface (to its flat bottom), for the depth fog.</summary>
    public float depth = 2f;
    /// <summary>Depth at which the bottom is all but hidden.</summary>
    public float murk = 1.5f;
    public Vector2 flow = new(0.05f, 0.02f);
    public float waveHeight = 0.03f;
    /// <summary>How much of the lamps it throws back, 0 to 1.</summary>
    public float reflectivity = 0.6f;
    /// <summary>The picture whose two drifting copies ripple the surface (its red, green and blue
    /// around mid-grey tilt it); without one the water has only its swells.</summary>
    public Texture? ripples;
    public ParticleEmitter? splash;
    public int splashParticles = 24;
    public AudioClip? splashSound;
    public float splashVolume = 0.8f;

    /// <summary>Raised when something enters the water, with the point where it broke the surface.</summary>
    public event Action<Collider, Vector3>? Entered;

    public MeshRenderer? Renderer { get; private set; }
    public BoxCollider? Volume { get; private set; }
    /// <summary>Splashes so far.</summary>
    public int Splashes { get; private set; }

    /// <summary>The surface's height in the world.</summary>
    public float Level
    {
        get => Node.Position.Y;
        set { var p = Node.Position; p.Y = value; Node.Position = p; }
    }

    // At load, not when the flood is let in: the grid is thousands of vertices.
    protected override void OnPrepare()
    {
        Object.Layer = Layers.Water;
        var mesh = Grid(size, Math.Clamp(resolution, 1, 128));
        var mat = new Material(ShaderName) { Name = "water", Color = shallowColor, MainTexture = ripples };
        Write(mat);
        Renderer = Object.AddComponent(new MeshRenderer { Mesh = mesh, Material = mat, CastShadows = false });
        // A slab just under the surface: whatever crosses it is entering the water.
        var v = new BoxCollider { IsTrigger = true, Size = new Vector3(size.X, 0.4f, size.Y), Center = new Vector3(0, -0.2f, 0) };
        Volume = Object.AddComponent(v);
        // The first splash's voice, ready before anyone falls in.
        if (splashSound != null) World.GetSystem<PointSoundPool>().Reserve(1);
    }

    protected override void OnFrame()
    {
        if (Renderer?.Material is { } m) Write(m);
    }

    private void Write(Material m)
    {
        m.Color = shallowColor;
        m.SetColor(DeepId, deepColor);
        m.SetFloat(DepthId, depth);
        m.SetFloat(MurkId, murk);
        m.SetColor(FlowId, new Vector4(flow.X, flow.Y, waveHeight, reflectivity));
    }

    public static readonly int DeepId = ShaderProperty.ToId("_DeepColor"), DepthId = ShaderProperty.ToId("_Depth"),
        MurkId = ShaderProperty.ToId("_Murk"), FlowId = ShaderProperty.ToId("_Flow");

    protected override void OnOverlapEntered(Collider other)
    {
        if (other.Object == Object) return;
        var at = other.Bounds.Center;
        at.Y = Level;
        Splash(at);
        Entered?.Invoke(other, at);
    }

    /// <summary>A splash at a point of the surface.</summary>
    public void Splash(Vector3 at)
    {
        Splashes++;
        if (splash != null)
        {
            splash.Node.Position = at;
            splash.Emit(splashParticles);
        }
        if (splashSound != null) World.PlayClipAtPoint(splashSound, at, splashVolume);
    }

    /// <summary>A flat grid centred on the origin facing up, its picture once per metre.</summary>
    public static Mesh Grid(Vector2 size, int cells)
    {
        // Sized up front: the water is often switched on in the middle of play.
        int side = cells + 1;
        var v = new Vector3[side * side]; var n = new Vector3[v.Length]; var uv = new Vector2[v.Length]; var idx = new int[cells * cells * 6];
        for (int z = 0, i = 0; z <= cells; z++)
            for (int x = 0; x <= cells; x++, i++)
            {
                var p = new Vector3((x / (float)cells - 0.5f) * size.X, 0, (z / (float)cells - 0.5f) * size.Y);
                v[i] = p; n[i] = Vector3.UnitY; uv[i] = new Vector2(p.X, -p.Z) * 0.25f;
            }
        for (int z = 0, k = 0; z < cells; z++)
            for (int x = 0; x < cells; x++)
            {
                int a = z * side + x, b = a + 1, c = a + side, d = c + 1;
                idx[k++] = a; idx[k++] = c; idx[k++] = b;
                idx[k++] = b; idx[k++] = c; idx[k++] = d;
            }
        var m = new Mesh("water");
        m.Adopt(v, n, uv, idx);
        return m;
    }
}
