/*
 * Draws one water surface per call with a dedicated shader program. The constructor loads the
 * program and looks up its uniform locations, and sets the ready flag only when the program is
 * usable; without that flag Draw and Dispose do nothing. Draw sends the uniforms, copies the
 * lights into two arrays reused between calls, and then draws the mesh from both sides.
 */
using System.Numerics;
using Mina.Platform.Landscape;
using Raylib_cs;
using Material = Mina.Platform.Rendering.Material;

namespace Mina.Desktop.Rendering;

/// <summary>Draws water surfaces with their own shader (water.vs, water.fs): ripples, depth fog and
/// the glint of the draw's lights. A shader that does not compile is reported once and the water is
/// then left out.</summary>
internal sealed unsafe class WaterDrawer : IDisposable
{
    private const int MaxLights = 8;
    private readonly Shader _shader;
    private readonly bool _ok;
    private readonly int _mvp, _model, _time, _flow, _shallow, _deep, _depth, _murk, _view, _ambient, _fog, _sunDir, _sunColor, _count, _pos, _color, _tex;
    private readonly Vector4[] _lp = new Vector4[MaxLights], _lc = new Vector4[MaxLights];

    public WaterDrawer(Log log, string shaderFolder)
    {
        string vs = Path.Combine(shaderFolder, "water.vs"), fs = Path.Combine(shaderFolder, "water.fs");
        if (!File.Exists(vs) || !File.Exists(fs)) { log.Error($"The water shader is missing from '{shaderFolder}'; water is not drawn"); return; }
        RaylibLog.BeginCapture();
        // The compiler's messages are captured around this call so that the error below can quote
        // them.
        _shader = Raylib.LoadShaderFromMemory(File.ReadAllText(vs), File.ReadAllText(fs));
        string said = RaylibLog.EndCapture();
        // Raylib hands back its default shader when compiling fails, so that id counts as failure
        // as well as zero.
        if (_shader.Id == 0 || _shader.Id == Rlgl.GetShaderIdDefault()) { log.Error($"The water shader did not compile ({said.Trim()}); water is not drawn"); return; }
        _ok = true;
        RaylibLog.BeginCapture();
        int L(string n) => Raylib.GetShaderLocation(_shader, n);
        _mvp = L("mvp"); _model = L("matModel"); _time = L("time"); _flow = L("flow"); _shallow = L("shallowColor"); _deep = L("deepColor");
        _depth = L("depth"); _murk = L("murk"); _view = L("viewPos"); _ambient = L("ambient"); _fog = L("fog"); _sunDir = L("sunDir"); _sunColor = L("sunColor");
        _count = L("lightCount"); _pos = L("lightPosRange"); _color = L("lightColor"); _tex = L("texture0");
        RaylibLog.EndCapture();
    }

    /// <summary>One water surface with the lights chosen for it.</summary>
    public void Draw(MeshRenderer r, Material m, GpuResources gpu, in Matrix4x4 viewProj, SceneRenderer.FrameValues f, float time,
        ReadOnlySpan<Vector4> posRange, ReadOnlySpan<Vector4> color, int lights)
    {
        if (!_ok || r.Mesh == null) return;
        Rlgl.EnableShader(_shader.Id);
        var model = r.Node.LocalToWorld;
        // System.Numerics multiplies row vectors, so the model matrix comes first; the transpose
        // turns the product into the layout the shader call expects.
        Rlgl.SetUniformMatrix(_mvp, Matrix4x4.Transpose(model * viewProj));
        Rlgl.SetUniformMatrix(_model, Matrix4x4.Transpose(model));
        Set(_time, time);
        Set4(_flow, m.Colors.GetValueOrDefault(WaterSurface.FlowId));
        Set4(_shallow, m.Color);
        Set4(_deep, m.Colors.GetValueOrDefault(WaterSurface.DeepId));
        Set(_depth, m.GetFloat(WaterSurface.DepthId));
        Set(_murk, m.GetFloat(WaterSurface.MurkId));
        Set3(_view, f.Eye); Set3(_ambient, f.Ambient); Set4(_fog, f.Fog);
        Set3(_sunDir, f.SunDir); Set3(_sunColor, f.SunColor);
        // With 11 lights passed in, only the first 8 are sent, so the caller's order decides which
        // are kept. Both spans must hold at least this many entries, or the copy throws.
        int n = Math.Min(lights, MaxLights);
        for (int i = 0; i < n; i++) { _lp[i] = posRange[i]; _lc[i] = color[i]; }
        // Sent even when it is zero, because a uniform keeps its value between draws and the
        // previous surface's lights would still count.
        Rlgl.SetUniform(_count, &n, (int)ShaderUniformDataType.Int, 1);
        if (n > 0)
        {
            fixed (Vector4* a = _lp) Rlgl.SetUniform(_pos, a, (int)ShaderUniformDataType.Vec4, n);
            fixed (Vector4* a = _lc) Rlgl.SetUniform(_color, a, (int)ShaderUniformDataType.Vec4, n);
        }
        int zero = 0;
        // A sampler uniform takes the number of a texture unit, not a texture id; the picture
        // bound next goes to unit 0.
        Rlgl.SetUniform(_tex, &zero, (int)ShaderUniformDataType.Int, 1);
        Rlgl.EnableTexture((m.MainTexture == null ? gpu.Grey : gpu.TextureOf(m.MainTexture)).Id);
        var gm = gpu.MeshOf(r.Mesh);
        // Seen from below too, when the player is under it.
        Rlgl.DisableBackfaceCulling();
        if (Rlgl.EnableVertexArray(gm.Mesh.VaoId))
        {
            if (gm.Indexed) Rlgl.DrawVertexArrayElements(0, gm.DrawCount, null);
            else Rlgl.DrawVertexArray(0, gm.DrawCount);
        }
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>
    /// A negative location means the shader has no such uniform in use; these three helpers skip
    /// it.
    /// </summary>
    private static void Set(int loc, float v) { if (loc >= 0) Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Float, 1); }
    private static void Set3(int loc, Vector3 v) { if (loc >= 0) Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec3, 1); }
    private static void Set4(int loc, Vector4 v) { if (loc >= 0) Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec4, 1); }

    /// <summary>
    /// When the flag is unset, the held id may be Raylib's shared default shader, which is not this
    /// object's to unload.
    /// </summary>
    public void Dispose() { if (_ok) Raylib.UnloadShader(_shader); }
}
