using Raylib_cs;

namespace Mina.Desktop.Rendering;

/// <summary>Full-screen pass shaders by name: <c>shaders/&lt;name&gt;.fs</c> beside the executable,
/// compiled on first use against raylib's default vertex stage and kept.</summary>
/// <remarks>
/// A pass shader is GLSL 330 and receives: <c>in vec2 fragTexCoord</c>, <c>in vec4 fragColor</c>,
/// <c>uniform sampler2D texture0</c> (the source image), <c>uniform float _Time</c> (seconds of game time),
/// <c>uniform vec4 _MainTex_TexelSize</c> (1/w, 1/h, w, h of the source), <c>uniform vec2 _ScreenSize</c>
/// (the target's size), <c>uniform int _Pass</c>, and each material property by its name
/// (<c>uniform float</c>, <c>uniform int</c> or <c>uniform vec4</c>). It writes <c>out vec4 finalColor</c>.
/// A shader that is missing or does not compile is reported once; draws through it become copies.
/// </remarks>
public static class ShaderCache
{
    public sealed class Entry
    {
        public required string Name;
        public Shader Shader;
        public bool Ok;
        public string Error = "";
        public int TimeLoc = -1, TexelLoc = -1, ScreenLoc = -1, PassLoc = -1;
        // Uniform locations by material property identifier; −1 when the shader lacks it.
        public readonly Dictionary<int, int> PropertyLocs = new();
    }

    private static readonly Dictionary<string, Entry> Entries = new(StringComparer.Ordinal);

    /// <summary>Where shader files are looked up; beside the executable unless a test says otherwise.</summary>
    public static string Folder { get; set; } = Path.Combine(AppContext.BaseDirectory, "shaders");

    public static string PathOf(string name) => Path.Combine(Folder, name + ".fs");

    /// <summary>Loads (once) and tells whether the shader compiled; a window must be open.</summary>
    public static bool TryLoad(string name, out string error)
    {
        var e = Get(name);
        error = e.Error;
        return e.Ok;
    }

    internal static Entry Get(string name)
    {
        if (Entries.TryGetValue(name, out var e)) return e;
        e = Load(name);
        Entries[name] = e;
        return e;
    }

    private static Entry Load(string name)
    {
        var e = new Entry { Name = name };
        string file = PathOf(name);
        if (name.Contains("..") || Path.IsPathRooted(name))
        {
            e.Error = $"shader name '{name}' must be a plain name under the shaders folder";
            return e;
        }
        string code;
        try { code = File.ReadAllText(file); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            e.Error = $"shader file '{file}' could not be read: {ex.Message}";
            return e;
        }
        RaylibLog.BeginCapture();
        var shader = Raylib.LoadShaderFromMemory((string)null!, code);
        string said = RaylibLog.EndCapture();
        if (shader.Id == 0 || shader.Id == Rlgl.GetShaderIdDefault())
        {
            e.Error = $"shader '{name}' did not compile: {Summarise(said)}";
            return e;
        }
        e.Shader = shader;
        e.Ok = true;
        // Missing uniforms are normal here; keep their lookups out of the log.
        RaylibLog.BeginCapture();
        e.TimeLoc = Raylib.GetShaderLocation(shader, "_Time");
        e.TexelLoc = Raylib.GetShaderLocation(shader, "_MainTex_TexelSize");
        e.ScreenLoc = Raylib.GetShaderLocation(shader, "_ScreenSize");
        e.PassLoc = Raylib.GetShaderLocation(shader, "_Pass");
        RaylibLog.EndCapture();
        return e;
    }

    private static string Summarise(string driverText)
    {
        var lines = driverText.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Where(l => l.Contains("error", StringComparison.OrdinalIgnoreCase) || l.Contains("ERROR:"));
        string s = string.Join(" | ", lines);
        return s.Length == 0 ? driverText.Trim() : s;
    }

    internal static int PropertyLocation(Entry e, int propertyId)
    {
        if (e.PropertyLocs.TryGetValue(propertyId, out int loc)) return loc;
        RaylibLog.BeginCapture();
        loc = Raylib.GetShaderLocation(e.Shader, Mina.Platform.Rendering.ShaderProperty.NameOf(propertyId));
        RaylibLog.EndCapture();
        e.PropertyLocs[propertyId] = loc;
        return loc;
    }

    /// <summary>Forgets every shader (the window is closing).</summary>
    internal static void UnloadAll()
    {
        foreach (var e in Entries.Values) if (e.Ok) Raylib.UnloadShader(e.Shader);
        Entries.Clear();
    }
}
