using System.Numerics;
using Raylib_cs;
using Material = Mina.Platform.Rendering.Material;

namespace Mina.Desktop.Rendering;

/// <summary>One shadow map per shadow-casting spot light: the distance to the nearest surface in each
/// direction of its cone, drawn before the frame from the light's side. The lit shader then compares.</summary>
internal sealed unsafe class ShadowMaps : IDisposable
{
    private const int FramebufferBinding = 0x8CA6;

    internal sealed class Map
    {
        public uint Fbo, Color, Depth;
        public int Size;
        public Light? Light;
        public Matrix4x4 ViewProjection;
        public Vector4 PosRange;
        public float Bias, Strength;
    }

    private readonly Map[] _maps = [new(), new()];
    private readonly Shader _shader;
    private readonly bool _ok;
    private readonly int _mvp, _model, _light;
    private readonly Log _log;
    private bool _warned;

    public ShadowMaps(Log log, string shaderFolder)
    {
        _log = log;
        string vs = Path.Combine(shaderFolder, "shadow.vs"), fs = Path.Combine(shaderFolder, "shadow.fs");
        if (!File.Exists(vs) || !File.Exists(fs)) { log.Error($"The shadow shader is missing from '{shaderFolder}'; lights cast no shadows"); return; }
        RaylibLog.BeginCapture();
        _shader = Raylib.LoadShaderFromMemory(File.ReadAllText(vs), File.ReadAllText(fs));
        string said = RaylibLog.EndCapture();
        if (_shader.Id == 0 || _shader.Id == Rlgl.GetShaderIdDefault()) { log.Error($"The shadow shader did not compile ({said.Trim()}); lights cast no shadows"); return; }
        _mvp = Raylib.GetShaderLocation(_shader, "mvp");
        _model = Raylib.GetShaderLocation(_shader, "matModel");
        _light = Raylib.GetShaderLocation(_shader, "lightPosRange");
        _ok = true;
    }

    /// <summary>How many maps this frame has, in order.</summary>
    public int Count { get; private set; }
    public Map this[int i] => _maps[i];

    /// <summary>The map of a light this frame, or −1.</summary>
    public int IndexOf(Light light)
    {
        for (int i = 0; i < Count; i++) if (ReferenceEquals(_maps[i].Light, light)) return i;
        return -1;
    }

    /// <summary>Draws the maps of the first casters that are on and among the lights shading this
    /// frame (<paramref name="shading"/>); leaves the frame's target bound again.</summary>
    public void Render(World world, GpuResources gpu, ReadOnlySpan<Light> shading)
    {
        Count = 0;
        if (!_ok) return;
        var reg = world.FindSystem<ShadowRegistry>();
        if (reg == null || reg.Casters.Count == 0) return;

        Rlgl.DrawRenderBatchActive();
        int target = GlNative.GetInteger(FramebufferBinding, 0);
        int tw = Rlgl.GetFramebufferWidth(), th = Rlgl.GetFramebufferHeight();
        var renderers = world.Rendering.Renderers;
        var casters = reg.Casters;
        for (int c = 0; c < casters.Count; c++)
        {
            var caster = casters[c];
            if (Count >= _maps.Length) break;
            if (!caster.IsActiveAndEnabled || !caster.Casting) continue;
            // A light that shades nothing in view this frame needs no map.
            bool used = false;
            for (int k = 0; k < shading.Length && !used; k++) used = ReferenceEquals(shading[k], caster.Light);
            if (!used) continue;
            var map = _maps[Count];
            if (!Ensure(map, Math.Clamp(caster.resolution, 64, 2048))) continue;
            var l = caster.Light!;
            map.Light = l;
            map.ViewProjection = caster.ViewProjection;
            map.PosRange = new Vector4(l.Node.Position, 1f / l.Range);
            map.Bias = caster.bias / l.Range;
            map.Strength = Math.Clamp(caster.strength, 0f, 1f);
            Count++;

            Rlgl.EnableFramebuffer(map.Fbo);
            Rlgl.Viewport(0, 0, map.Size, map.Size);
            Rlgl.ClearColor(255, 255, 255, 255);
            Rlgl.ClearScreenBuffers();
            Rlgl.EnableDepthTest();
            Rlgl.EnableDepthMask();
            // Both faces: the tunnel's walls face in, towards the lamp, and must still stop its light.
            Rlgl.DisableBackfaceCulling();
            Rlgl.EnableShader(_shader.Id);
            var pr = map.PosRange;
            Rlgl.SetUniform(_light, &pr, (int)ShaderUniformDataType.Vec4, 1);
            var lightBox = new Bounds(l.Node.Position, new Vector3(l.Range));
            for (int i = 0; i < renderers.Count; i++)
            {
                if (renderers[i] is not MeshRenderer { Mesh: { } mesh, Material: { } mat } r || !r.CastShadows) continue;
                if (mat.Shader is Material.UnlitShader or WaterSurface.ShaderName || mat.Color.W < 0.999f) continue;
                if (!r.WorldBounds.Intersects(lightBox)) continue;
                var model = r.Node.LocalToWorld;
                Rlgl.SetUniformMatrix(_mvp, Matrix4x4.Transpose(model * map.ViewProjection));
                Rlgl.SetUniformMatrix(_model, Matrix4x4.Transpose(model));
                var gm = gpu.MeshOf(mesh);
                if (!Rlgl.EnableVertexArray(gm.Mesh.VaoId)) continue;
                if (gm.Indexed) Rlgl.DrawVertexArrayElements(0, gm.DrawCount, null);
                else Rlgl.DrawVertexArray(0, gm.DrawCount);
            }
            Rlgl.DisableVertexArray();
            Rlgl.DisableShader();
        }
        Rlgl.EnableBackfaceCulling();
        if (target != 0) Rlgl.EnableFramebuffer((uint)target); else Rlgl.DisableFramebuffer();
        Rlgl.Viewport(0, 0, tw, th);
        Rlgl.ClearColor(0, 0, 0, 255);
    }

    private bool Ensure(Map m, int size)
    {
        if (m.Fbo != 0 && m.Size == size) return true;
        Release(m);
        m.Fbo = Rlgl.LoadFramebuffer();
        m.Color = Rlgl.LoadTexture(null, size, size, PixelFormat.UncompressedR32, 1);
        m.Depth = Rlgl.LoadTextureDepth(size, size, true);
        Rlgl.FramebufferAttach(m.Fbo, m.Color, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        Rlgl.FramebufferAttach(m.Fbo, m.Depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Renderbuffer, 0);
        m.Size = size;
        if (Rlgl.FramebufferComplete(m.Fbo))
        {
            var tex = new Texture2D { Id = m.Color, Width = size, Height = size, Mipmaps = 1, Format = PixelFormat.UncompressedR32 };
            Raylib.SetTextureFilter(tex, TextureFilter.Point);
            Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
            return true;
        }
        if (!_warned) { _log.Error("A shadow map could not be made on this driver; lights cast no shadows"); _warned = true; }
        Release(m);
        return false;
    }

    private static void Release(Map m)
    {
        if (m.Fbo != 0) Rlgl.UnloadFramebuffer(m.Fbo);
        if (m.Color != 0) Rlgl.UnloadTexture(m.Color);
        // The framebuffer takes its depth buffer with it.
        m.Fbo = m.Color = m.Depth = 0;
        m.Size = 0;
    }

    public void Dispose()
    {
        foreach (var m in _maps) Release(m);
        if (_ok) Raylib.UnloadShader(_shader);
    }
}
