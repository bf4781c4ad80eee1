using System.Numerics;

namespace Mina.Platform.Rendering;

/// <summary>The cameras, lights and renderers that are switched on and active, kept up to date
/// by the components themselves so the renderer never searches the scene graph.
/// A switched-off light or renderer is simply not here.</summary>
public sealed class RenderRegistry : WorldSystem
{
    private readonly List<Camera> _cameras = new();
    private readonly List<Light> _lights = new();
    private readonly List<Renderer> _renderers = new();

    /// <summary>In the order they were switched on.</summary>
    public IReadOnlyList<Camera> Cameras => _cameras;
    public IReadOnlyList<Light> Lights => _lights;
    public IReadOnlyList<Renderer> Renderers => _renderers;

    internal void Add(Camera c) { if (!_cameras.Contains(c)) _cameras.Add(c); }
    internal void Remove(Camera c) => _cameras.Remove(c);

    internal void Add(Light l) => AddSlotted(_lights, l, ref l.RegistrySlot);
    internal void Remove(Light l) => RemoveSlotted(_lights, l, ref l.RegistrySlot, static (x, i) => x.RegistrySlot = i);

    internal void Add(Renderer r)
    {
        AddSlotted(_renderers, r, ref r.RegistrySlot);
        CheckShader(r);
    }

    private readonly HashSet<string> _unknownShaders = new(StringComparer.Ordinal);

    /// <summary>A surface whose material names a shader no host has is drawn lit; say so, once per name.</summary>
    internal void CheckShader(Renderer r)
    {
        var m = r.Material;
        if (m == null || m.HasSurfaceShader || !_unknownShaders.Add(m.Shader)) return;
        World.Log.Warning($"Material '{m.Name}' on '{r.Object.Name}' names the shader '{m.Shader}', which no surface is drawn with (\"{Material.LitShader}\", \"{Material.UnlitShader}\", \"{Material.WaterShader}\"); surfaces drawn with it are lit");
    }
    internal void Remove(Renderer r) => RemoveSlotted(_renderers, r, ref r.RegistrySlot, static (x, i) => x.RegistrySlot = i);

    private static void AddSlotted<T>(List<T> list, T item, ref int slot)
    {
        if (slot >= 0) return;
        slot = list.Count;
        list.Add(item);
    }

    // Swap-remove: order among lights and renderers carries no meaning.
    private static void RemoveSlotted<T>(List<T> list, T item, ref int slot, Action<T, int> setSlot)
    {
        if (slot < 0) return;
        int last = list.Count - 1;
        if (slot != last)
        {
            var moved = list[last];
            list[slot] = moved;
            setSlot(moved, slot);
        }
        list.RemoveAt(last);
        slot = -1;
    }
}

/// <summary>Per-scene lighting that is not a light: ambient colour and fog. Reset when a scene unloads.</summary>
public sealed class RenderSettings : WorldSystem
{
    public static readonly Vector4 DefaultAmbient = new(0.2f, 0.2f, 0.22f, 1f);
    public static readonly Vector4 DefaultFogColor = new(0.5f, 0.5f, 0.5f, 1f);

    public Vector4 AmbientColor { get; set; } = DefaultAmbient;
    public bool Fog { get; set; }
    public Vector4 FogColor { get; set; } = DefaultFogColor;
    private float _fogDensity = 0.01f;
    /// <summary>Exponential fog: the share of light kept over a distance d is e^(−density·d).</summary>
    public float FogDensity
    {
        get => _fogDensity;
        set => _fogDensity = float.IsFinite(value) ? Math.Max(0f, value) : 0f;
    }

    public override void SceneUnloaded()
    {
        AmbientColor = DefaultAmbient;
        Fog = false;
        FogColor = DefaultFogColor;
        FogDensity = 0.01f;
    }
}

public static class RenderingWorldExtensions
{
    extension(World w)
    {
        public RenderRegistry Rendering => w.GetSystem<RenderRegistry>();
        public RenderSettings RenderSettings => w.GetSystem<RenderSettings>();
    }
}
