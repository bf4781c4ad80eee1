using System.Numerics;
using Raylib_cs;

namespace Mina.Desktop.Rendering;

/// <summary>Draws what a camera sees into a render texture with the lit shader: opaque renderers
/// front to back, then transparent ones back to front, lit per pixel by the nearest point and
/// spot lights, the strongest directional light and the scene's ambient, with fog.</summary>
public sealed unsafe class SceneRenderer : IDisposable
{
    public const string UnlitShader = "Unlit";
    private static readonly int SmoothnessId = ShaderProperty.ToId("_Smoothness");

    private readonly GpuResources _gpu;
    private readonly RenderQueue _queue = new();
    private readonly Vector4[] _lightPosRange = new Vector4[RenderQueue.MaxLights];
    private readonly Vector4[] _lightColor = new Vector4[RenderQueue.MaxLights];
    private readonly Vector4[] _lightDir = new Vector4[RenderQueue.MaxLights];
    private Shader _shader;
    private Locs _loc;

    private struct Locs
    {
        public int Mvp, Model, Normal, UvScale, Texture, Color, Emission, Smoothness, Unlit,
            ViewPos, Ambient, LightCount, LightPosRange, LightColor, LightDir, SunDir, SunColor, Fog;
    }

    public SceneRenderer(Log log, string shaderFolder)
    {
        _gpu = new GpuResources(log);
        string vs = File.ReadAllText(Path.Combine(shaderFolder, "lit.vs"));
        string fs = File.ReadAllText(Path.Combine(shaderFolder, "lit.fs"));
        RaylibLog.BeginCapture();
        _shader = Raylib.LoadShaderFromMemory(vs, fs);
        string said = RaylibLog.EndCapture();
        if (_shader.Id == 0 || _shader.Id == Rlgl.GetShaderIdDefault())
            throw new InvalidOperationException("the lit shader did not compile: " + said.Trim());
        int L(string n) => Raylib.GetShaderLocation(_shader, n);
        _loc = new Locs
        {
            Mvp = L("mvp"), Model = L("matModel"), Normal = L("matNormal"), UvScale = L("uvScale"),
            Texture = L("texture0"), Color = L("colDiffuse"), Emission = L("emission"), Smoothness = L("smoothness"),
            Unlit = L("unlit"), ViewPos = L("viewPos"), Ambient = L("ambient"), LightCount = L("lightCount"),
            LightPosRange = L("lightPosRange"), LightColor = L("lightColor"), LightDir = L("lightDir"),
            SunDir = L("sunDir"), SunColor = L("sunColor"), Fog = L("fog"),
        };
    }

    /// <summary>What the last frame drew (for the frame-rate overlay and tests).</summary>
    public int LastDrawn { get; private set; }
    public int LastCulled { get; private set; }
    public int LastLights { get; private set; }

    internal GpuResources Resources => _gpu;

    public void Render(World world, Camera camera, RenderTexture2D target)
    {
        _queue.Build(world, camera);
        var settings = world.RenderSettings;
        var cc = camera.ClearColor;

        Raylib.BeginTextureMode(target);
        Raylib.ClearBackground(ToColor(cc));
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        // Levels wind their fronts clockwise on screen (a left-handed world); GL calls that the back.
        Rlgl.SetCullFace(0);
        Rlgl.EnableShader(_shader.Id);

        var viewProj = camera.ViewProjection;
        SetVec3(_loc.ViewPos, camera.Node.Position);
        var amb = settings.AmbientColor;
        SetVec3(_loc.Ambient, new Vector3(amb.X, amb.Y, amb.Z));
        var fog = settings.Fog ? new Vector4(settings.FogColor.X, settings.FogColor.Y, settings.FogColor.Z, settings.FogDensity) : Vector4.Zero;
        SetVec4(_loc.Fog, fog);
        UploadLights();
        int zero = 0;
        Rlgl.SetUniform(_loc.Texture, &zero, (int)ShaderUniformDataType.Int, 1);
        Rlgl.ActiveTextureSlot(0);

        int drawn = 0;
        var opaque = _queue.Opaque;
        for (int i = 0; i < opaque.Length; i++) { Draw(opaque[i].Renderer, in viewProj); drawn++; }

        var transparent = _queue.Transparent;
        if (transparent.Length > 0)
        {
            Rlgl.DisableDepthMask();
            for (int i = 0; i < transparent.Length; i++) { Draw(transparent[i].Renderer, in viewProj); drawn++; }
            Rlgl.EnableDepthMask();
        }

        Rlgl.DisableVertexArray();
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
        Rlgl.SetCullFace(1);
        Rlgl.DisableDepthTest();
        Raylib.EndTextureMode();

        LastDrawn = drawn;
        LastCulled = _queue.Culled;
        LastLights = _queue.LightCount + (_queue.Directional != null ? 1 : 0);
    }

    private void UploadLights()
    {
        var lights = _queue.Lights;
        for (int i = 0; i < lights.Length; i++)
        {
            var l = lights[i];
            var p = l.Node.Position;
            var c = l.Color * l.Intensity;
            _lightPosRange[i] = new Vector4(p, 1f / (l.Range * l.Range));
            if (l.Type == LightType.Spot)
            {
                float half = l.SpotAngle * 0.5f * MathUtil.Deg2Rad;
                float outer = MathF.Cos(half);
                // The edge fades over the outer fifth of the cone.
                float inner = MathF.Cos(half * 0.8f);
                _lightColor[i] = new Vector4(c.X, c.Y, c.Z, outer);
                _lightDir[i] = new Vector4(l.Direction, inner);
            }
            else
            {
                _lightColor[i] = new Vector4(c.X, c.Y, c.Z, -2f);
                _lightDir[i] = Vector4.Zero;
            }
        }
        int n = lights.Length;
        Rlgl.SetUniform(_loc.LightCount, &n, (int)ShaderUniformDataType.Int, 1);
        if (n > 0)
        {
            fixed (Vector4* a = _lightPosRange) Rlgl.SetUniform(_loc.LightPosRange, a, (int)ShaderUniformDataType.Vec4, n);
            fixed (Vector4* a = _lightColor) Rlgl.SetUniform(_loc.LightColor, a, (int)ShaderUniformDataType.Vec4, n);
            fixed (Vector4* a = _lightDir) Rlgl.SetUniform(_loc.LightDir, a, (int)ShaderUniformDataType.Vec4, n);
        }
        var sun = _queue.Directional;
        if (sun != null)
        {
            var c = sun.Color * sun.Intensity;
            SetVec3(_loc.SunDir, sun.Direction);
            SetVec3(_loc.SunColor, new Vector3(c.X, c.Y, c.Z));
        }
        else
        {
            SetVec3(_loc.SunDir, -Vector3.UnitY);
            SetVec3(_loc.SunColor, Vector3.Zero);
        }
    }

    private void Draw(MeshRenderer r, in Matrix4x4 viewProj)
    {
        var mat = r.Material!;
        var gm = _gpu.MeshOf(r.Mesh!);
        var model = r.Node.LocalToWorld;
        Matrix4x4.Invert(model, out var inverse);
        // Row-vector matrices go up transposed so the shader can write matrix * vector;
        // the inverse goes up as is, which is the transposed inverse the normals need.
        Rlgl.SetUniformMatrix(_loc.Mvp, Matrix4x4.Transpose(model * viewProj));
        Rlgl.SetUniformMatrix(_loc.Model, Matrix4x4.Transpose(model));
        Rlgl.SetUniformMatrix(_loc.Normal, inverse);
        SetVec4(_loc.Color, mat.Color);
        var e = mat.Emission;
        SetVec3(_loc.Emission, new Vector3(e.X, e.Y, e.Z));
        var uv = mat.TextureScale;
        Rlgl.SetUniform(_loc.UvScale, &uv, (int)ShaderUniformDataType.Vec2, 1);
        float smooth = Math.Clamp(mat.GetFloat(SmoothnessId), 0f, 1f);
        Rlgl.SetUniform(_loc.Smoothness, &smooth, (int)ShaderUniformDataType.Float, 1);
        int unlit = mat.Shader == UnlitShader ? 1 : 0;
        Rlgl.SetUniform(_loc.Unlit, &unlit, (int)ShaderUniformDataType.Int, 1);
        Rlgl.EnableTexture(_gpu.TextureOf(mat.MainTexture).Id);

        if (!Rlgl.EnableVertexArray(gm.Mesh.VaoId)) return;
        if (gm.Indexed) Rlgl.DrawVertexArrayElements(0, gm.DrawCount, null);
        else Rlgl.DrawVertexArray(0, gm.DrawCount);
    }

    private static void SetVec3(int loc, Vector3 v) => Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec3, 1);
    private static void SetVec4(int loc, Vector4 v) => Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec4, 1);

    internal static Color ToColor(Vector4 c) => new(
        (byte)(Math.Clamp(c.X, 0f, 1f) * 255f + 0.5f), (byte)(Math.Clamp(c.Y, 0f, 1f) * 255f + 0.5f),
        (byte)(Math.Clamp(c.Z, 0f, 1f) * 255f + 0.5f), (byte)(Math.Clamp(c.W, 0f, 1f) * 255f + 0.5f));

    public void Dispose()
    {
        _gpu.Dispose();
        if (_shader.Id != 0) Raylib.UnloadShader(_shader);
        _shader = default;
    }
}
