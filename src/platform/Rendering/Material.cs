using System.Collections.Concurrent;
using System.Numerics;

namespace Mina.Platform.Rendering;

/// <summary>Numeric identifiers for material property names, shared by the whole process.</summary>
public static class ShaderProperty
{
    private static readonly ConcurrentDictionary<string, int> Ids = new(StringComparer.Ordinal);
    private static readonly ConcurrentDictionary<int, string> Names = new();
    private static int _next;

    public static int ToId(string name) => Ids.GetOrAdd(name, n =>
    {
        int id = Interlocked.Increment(ref _next);
        Names[id] = n;
        return id;
    });

    public static string NameOf(int id) => Names.TryGetValue(id, out var n) ? n : $"#{id}";
}

/// <summary>A picture: a generated texture by name (the desktop host makes the pixels) or raw RGBA pixels.</summary>
public sealed class Texture
{
    public Texture(string name, int width = 256, int height = 256) { Name = name; Width = width; Height = height; }
    public string Name { get; }
    public int Width { get; }
    public int Height { get; }
    /// <summary>Optional RGBA8 pixels, row by row from the top; null for named generated textures.</summary>
    public byte[]? Pixels { get; init; }
    public bool Repeat { get; init; } = true;
    public override string ToString() => Name;
}

public enum MaterialValueKind { Float, Int, Color }

/// <summary>How a surface or a full-screen pass is drawn: a shader by name, a colour, a main texture
/// and named float, integer and colour properties (set by name or by numeric identifier).</summary>
public sealed class Material
{
    private readonly Dictionary<int, float> _floats = new();
    private readonly Dictionary<int, int> _ints = new();
    private readonly Dictionary<int, Vector4> _colors = new();

    /// <summary>The shader that lights a surface (the default).</summary>
    public const string LitShader = "Lit";
    /// <summary>The shader that draws a surface in its own colour, unlit (lamps, glows).</summary>
    public const string UnlitShader = "Unlit";
    /// <summary>The shader of moving water surfaces, lit, with its own waves.</summary>
    public const string WaterShader = "Water";

    public Material(string shader = LitShader) { Shader = shader; }

    public string Shader { get; }
    public bool IsUnlit => Shader == UnlitShader;
    /// <summary>True for the shaders a surface can be drawn with; full-screen passes name their own.</summary>
    public bool HasSurfaceShader => Shader is LitShader or UnlitShader or WaterShader;
    public string Name { get; set; } = "";
    public Vector4 Color { get; set; } = Vector4.One;
    public Texture? MainTexture { get; set; }
    public Vector2 TextureScale { get; set; } = Vector2.One;
    /// <summary>Emitted colour, added after lighting (lamps, screens).</summary>
    public Vector4 Emission { get; set; }
    /// <summary>How many passes a draw through this material runs; shaders with more than one pass say so.</summary>
    public int PassCount { get; set; } = 1;
    /// <summary>Bumped on every property change, so hosts can skip uploads.</summary>
    public int Version { get; private set; }

    /// <summary>Raised after every property write, in write order, with its kind and identifier
    /// (the dictionaries alone cannot tell the order of writes across kinds).</summary>
    public event Action<MaterialValueKind, int>? PropertyWritten;

    public IReadOnlyDictionary<int, float> Floats => _floats;
    public IReadOnlyDictionary<int, int> Ints => _ints;
    public IReadOnlyDictionary<int, Vector4> Colors => _colors;

    /// <summary>Room for this many properties of each kind, so setting them the first time in play
    /// grows nothing; the material itself does not change.</summary>
    public void Reserve(int floats, int ints = 0, int colors = 0)
    {
        _floats.EnsureCapacity(_floats.Count + floats);
        _ints.EnsureCapacity(_ints.Count + ints);
        _colors.EnsureCapacity(_colors.Count + colors);
    }

    public void SetFloat(string name, float v) => SetFloat(ShaderProperty.ToId(name), v);
    public void SetFloat(int id, float v) { _floats[id] = v; Version++; PropertyWritten?.Invoke(MaterialValueKind.Float, id); }
    public void SetInt(string name, int v) => SetInt(ShaderProperty.ToId(name), v);
    public void SetInt(int id, int v) { _ints[id] = v; Version++; PropertyWritten?.Invoke(MaterialValueKind.Int, id); }
    public void SetColor(string name, Vector4 v) => SetColor(ShaderProperty.ToId(name), v);
    public void SetColor(int id, Vector4 v) { _colors[id] = v; Version++; PropertyWritten?.Invoke(MaterialValueKind.Color, id); }

    public float GetFloat(string name) => GetFloat(ShaderProperty.ToId(name));
    public float GetFloat(int id) => _floats.GetValueOrDefault(id);
    public int GetInt(string name) => GetInt(ShaderProperty.ToId(name));
    public int GetInt(int id) => _ints.GetValueOrDefault(id);
    public Vector4 GetColor(string name) => _colors.GetValueOrDefault(ShaderProperty.ToId(name));

    public bool HasFloat(string name) => _floats.ContainsKey(ShaderProperty.ToId(name));
    public bool HasInt(string name) => _ints.ContainsKey(ShaderProperty.ToId(name));

    public override string ToString() => string.IsNullOrEmpty(Name) ? Shader : Name;
}
