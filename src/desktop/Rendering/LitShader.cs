using Raylib_cs;

namespace Mina.Desktop.Rendering;

/// <summary>What a lit variant has beyond its lights (the #defines at the top of lit.fs).</summary>
[Flags]
internal enum LitFeature
{
    None = 0,
    /// <summary>The lights come from uniforms, not per vertex: more than the vertex slots hold.</summary>
    UniformLights = 1,
    Sun = 2,
    Shiny = 4,
    Unlit = 8,
    /// <summary>One, or with <see cref="Shadow2"/> two, of the draw's spot lights cast shadows.</summary>
    Shadow1 = 16,
    Shadow2 = 32,
}

/// <summary>Uniform locations of one compiled variant; −1 where the variant does not use it.</summary>
internal sealed class LitVariant
{
    public required Shader Shader;
    public required string Defines;
    public int Mvp, Model, Normal, UvScale, Texture, Color, Emission, Smoothness,
        ViewPos, Ambient, LightCount, LightPosRange, LightColor, LightDir, SunDir, SunColor, Fog,
        ShadowMap0 = -1, ShadowMap1 = -1, ShadowMatrix = -1, ShadowParams = -1;
    /// <summary>The frame this variant was last planned in, the distance of its nearest draw then,
    /// and whether it has been given that frame's shared values (eye, ambient, fog, sun).</summary>
    public int Frame = -1;
    public float GroupDistance;
    public bool Bound;
}

/// <summary>The lit shader in the variants the frame asks for: compiled on first use and kept.
/// Each variant runs only the work its draw needs, because a software GL pays for every line of a
/// shader on every pixel, taken branch or not.</summary>
internal sealed class LitShader : IDisposable
{
    // GL 3.3 promises 64 components between the stages.
    private const int GuaranteedComponents = 64;

    private readonly Dictionary<int, LitVariant> _variants = new();
    private readonly string _vs, _fs;
    private readonly Log _log;
    private readonly LitVariant _general, _unlit;

    /// <summary>Reads lit.vs and lit.fs and compiles the variants every frame can fall back on.</summary>
    /// <exception cref="InvalidOperationException">The shader does not compile.</exception>
    public LitShader(Log log, string shaderFolder)
    {
        _log = log;
        int components = Math.Min(GlNative.GetInteger(GlNative.MaxVertexOutputComponents, GuaranteedComponents),
            GlNative.GetInteger(GlNative.MaxFragmentInputComponents, GuaranteedComponents));
        // Position, normal and the vertex colour take three of the vec4 slots.
        PerVertexSlots = Math.Max(0, components / 4 - 3);
        _vs = File.ReadAllText(Path.Combine(shaderFolder, "lit.vs"));
        _fs = File.ReadAllText(Path.Combine(shaderFolder, "lit.fs"));
        // The general variant draws anything correctly, only slower; a failing variant falls back on it.
        _general = Require(0, 0, LitFeature.UniformLights | LitFeature.Sun | LitFeature.Shiny);
        _unlit = Require(0, 0, LitFeature.Unlit);
        // One with lights per vertex, so a driver that refuses that path is found at start.
        if (FitsPerVertex(2, 1)) Require(2, 1, LitFeature.Sun | LitFeature.Shiny);
    }

    /// <summary>Flat vec4 slots a draw may hand from vertex to fragment stage on this driver.</summary>
    public int PerVertexSlots { get; }

    /// <summary>Whether this many point and spot lights fit the per-vertex slots: a point light takes
    /// one and three quarters, a spot three.</summary>
    public bool FitsPerVertex(int points, int spots) =>
        points >= 0 && spots >= 0 && points + (3 * points + 3) / 4 + 3 * spots <= PerVertexSlots;

    public static int Key(int points, int spots, LitFeature features) =>
        (features & LitFeature.Unlit) != 0 ? (int)LitFeature.Unlit << 10 : points | spots << 5 | (int)features << 10;

    public static string Defines(int points, int spots, LitFeature f)
    {
        if ((f & LitFeature.Unlit) != 0) return "#define UNLIT\n";
        string s = (f & LitFeature.UniformLights) != 0 ? "#define UNIFORM_LIGHTS\n" : $"#define POINTS {points}\n#define SPOTS {spots}\n";
        if ((f & LitFeature.Sun) != 0) s += "#define SUN\n";
        if ((f & LitFeature.Shiny) != 0) s += "#define SHINY\n";
        if ((f & LitFeature.Shadow2) != 0) s += "#define SHADOWS 2\n";
        else if ((f & LitFeature.Shadow1) != 0) s += "#define SHADOWS 1\n";
        return s;
    }

    /// <summary>The variant for a draw; per-vertex lights must fit (<see cref="FitsPerVertex"/>).</summary>
    public LitVariant Get(int points, int spots, LitFeature features)
    {
        int key = Key(points, spots, features);
        if (_variants.TryGetValue(key, out var v)) return v;
        v = Compile(points, spots, features, out string error);
        if (v == null)
        {
            var fallback = (features & LitFeature.Unlit) != 0 ? _unlit : _general;
            _log.Error($"The lit shader variant [{Defines(points, spots, features).Replace('\n', ' ').Trim()}] did not compile ({error}); those surfaces use [{fallback.Defines.Replace('\n', ' ').Trim()}]");
            v = fallback;
        }
        _variants[key] = v;
        return v;
    }

    public int Count => _variants.Count;

    private LitVariant Require(int points, int spots, LitFeature f)
    {
        var v = Compile(points, spots, f, out string error)
            ?? throw new InvalidOperationException($"the lit shader did not compile [{Defines(points, spots, f).Replace('\n', ' ').Trim()}]: {error}");
        _variants[Key(points, spots, f)] = v;
        return v;
    }

    private LitVariant? Compile(int points, int spots, LitFeature f, out string error)
    {
        string defines = Defines(points, spots, f);
        RaylibLog.BeginCapture();
        var shader = Raylib.LoadShaderFromMemory(WithDefines(_vs, defines), WithDefines(_fs, defines));
        string said = RaylibLog.EndCapture();
        if (shader.Id == 0 || shader.Id == Rlgl.GetShaderIdDefault())
        {
            error = said.Trim();
            return null;
        }
        error = "";
        // Locations a variant does not use are normal; keep their lookups out of the log.
        RaylibLog.BeginCapture();
        int L(string n) => Raylib.GetShaderLocation(shader, n);
        var v = new LitVariant
        {
            Shader = shader, Defines = defines,
            Mvp = L("mvp"), Model = L("matModel"), Normal = L("matNormal"), UvScale = L("uvScale"),
            Texture = L("texture0"), Color = L("colDiffuse"), Emission = L("emission"), Smoothness = L("smoothness"),
            ViewPos = L("viewPos"), Ambient = L("ambient"), LightCount = L("lightCount"),
            LightPosRange = L("lightPosRange"), LightColor = L("lightColor"), LightDir = L("lightDir"),
            SunDir = L("sunDir"), SunColor = L("sunColor"), Fog = L("fog"),
            ShadowMap0 = L("shadowMap0"), ShadowMap1 = L("shadowMap1"), ShadowMatrix = L("shadowMatrix"),
            ShadowParams = L("shadowParams"),
        };
        RaylibLog.EndCapture();
        return v;
    }

    /// <summary>The defines go right after the version line, which must stay first.</summary>
    private static string WithDefines(string source, string defines)
    {
        int eol = source.IndexOf('\n');
        return eol < 0 ? source + "\n" + defines : source[..(eol + 1)] + defines + source[(eol + 1)..];
    }

    public void Dispose()
    {
        var seen = new HashSet<uint>();
        foreach (var v in _variants.Values)
            if (seen.Add(v.Shader.Id)) Raylib.UnloadShader(v.Shader);
        _variants.Clear();
    }
}
