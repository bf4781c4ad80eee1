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
        /// <summary>Where the light reaches: parts of a caster outside it are not drawn.</summary>
        public LightVolume Cone;
        // What the map was last drawn from: the light's projection and every caster with its pose.
        // When none of it has changed the map is still right and is not drawn again.
        public Caster[] Drawn = new Caster[64];
        public int DrawnCount;
        public bool Valid;
    }

    internal struct Caster
    {
        public MeshRenderer Renderer;
        public Matrix4x4 Model;
        public int MeshVersion;
    }

    private readonly Map[] _maps = [new(), new()];
    // This frame's maps, in order, as indices into _maps.
    private readonly int[] _active = new int[2];
    private Caster[] _scratch = new Caster[64];
    private readonly Shader _shader;
    private readonly bool _ok;
    private readonly int _mvp, _invRange;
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
        _invRange = Raylib.GetShaderLocation(_shader, "invRange");
        _ok = true;
    }

    /// <summary>How many maps this frame has, in order.</summary>
    public int Count { get; private set; }
    public Map this[int i] => _maps[_active[i]];
    /// <summary>Maps drawn afresh in the last frame (the others were still right).</summary>
    public int Redrawn { get; private set; }
    public void Forget() => Count = 0;

    /// <summary>The map of a light this frame, or −1.</summary>
    public int IndexOf(Light light)
    {
        for (int i = 0; i < Count; i++) if (ReferenceEquals(this[i].Light, light)) return i;
        return -1;
    }

    /// <summary>Makes the maps of the first casters that are on and among the lights shading this
    /// frame (<paramref name="shading"/>), drawing only those whose light or casters moved;
    /// leaves the frame's target bound again.</summary>
    public void Render(World world, GpuResources gpu, ReadOnlySpan<Light> shading)
    {
        Count = 0;
        Redrawn = 0;
        if (!_ok) return;
        var reg = world.FindSystem<ShadowRegistry>();
        if (reg == null || reg.Casters.Count == 0) return;

        var casters = reg.Casters;
        // Which lights get a map this frame; a light keeps the slot it had, so its map can be reused.
        Span<int> chosen = stackalloc int[2];
        int wanted = 0;
        for (int c = 0; c < casters.Count && wanted < _maps.Length; c++)
        {
            var caster = casters[c];
            if (!caster.IsActiveAndEnabled || !caster.Casting) continue;
            // A light that shades nothing in view this frame needs no map.
            bool used = false;
            for (int k = 0; k < shading.Length && !used; k++) used = ReferenceEquals(shading[k], caster.Light);
            if (used) chosen[wanted++] = c;
        }
        if (wanted == 0) return;
        Span<bool> taken = stackalloc bool[2];
        Span<int> slotOf = stackalloc int[2];
        for (int w = 0; w < wanted; w++)
        {
            slotOf[w] = -1;
            for (int m = 0; m < _maps.Length; m++)
                if (!taken[m] && ReferenceEquals(_maps[m].Light, casters[chosen[w]].Light)) { slotOf[w] = m; taken[m] = true; break; }
        }
        for (int w = 0; w < wanted; w++)
        {
            if (slotOf[w] >= 0) continue;
            for (int m = 0; m < _maps.Length; m++)
                if (!taken[m]) { slotOf[w] = m; taken[m] = true; _maps[m].Valid = false; break; }
        }

        bool bound = false;
        int target = 0, tw = 0, th = 0;
        var renderers = world.Rendering.Renderers;
        for (int w = 0; w < wanted; w++)
        {
            var caster = casters[chosen[w]];
            var map = _maps[slotOf[w]];
            if (!Ensure(map, Math.Clamp(caster.resolution, 64, 2048))) continue;
            var l = caster.Light!;
            var viewProj = caster.ViewProjection;
            if (map.Light != l || map.ViewProjection != viewProj) map.Valid = false;
            map.Light = l;
            map.ViewProjection = viewProj;
            map.PosRange = new Vector4(l.Node.Position, 1f / l.Range);
            map.Bias = caster.bias / l.Range;
            map.Strength = Math.Clamp(caster.strength, 0f, 1f);
            _active[Count++] = slotOf[w];

            map.Cone = LightVolume.Spot(l.Node.Position, l.Range, l.Direction, MathF.Min(l.SpotAngle * 1.05f, 170f));
            int n = Gather(renderers, map.Cone);
            if (map.Valid && Same(map, n)) continue;
            (map.Drawn, _scratch) = (_scratch, map.Drawn);
            map.DrawnCount = n;
            map.Valid = true;
            Redrawn++;

            if (!bound)
            {
                Rlgl.DrawRenderBatchActive();
                target = GlNative.GetInteger(FramebufferBinding, 0);
                tw = Rlgl.GetFramebufferWidth(); th = Rlgl.GetFramebufferHeight();
                bound = true;
            }
            Draw(map, gpu);
        }
        if (!bound) return;
        Rlgl.EnableBackfaceCulling();
        if (target != 0) Rlgl.EnableFramebuffer((uint)target); else Rlgl.DisableFramebuffer();
        Rlgl.Viewport(0, 0, tw, th);
        Rlgl.ClearColor(0, 0, 0, 255);
    }

    /// <summary>Puts the renderers that can throw a shadow inside the light's cone into the scratch list.</summary>
    private int Gather(IReadOnlyList<Renderer> renderers, LightVolume cone)
    {
        int n = 0;
        for (int i = 0; i < renderers.Count; i++)
        {
            if (renderers[i] is not MeshRenderer { Mesh: { } mesh, Material: { } mat } r || !r.CastShadows || !r.IsActiveAndEnabled) continue;
            if (mat.Shader is Material.UnlitShader or WaterSurface.ShaderName || mat.Color.W < 0.999f) continue;
            if (mesh.VertexCount == 0 || !cone.Reaches(r.WorldBounds)) continue;
            if (n == _scratch.Length) Array.Resize(ref _scratch, n * 2);
            _scratch[n++] = new Caster { Renderer = r, Model = r.Node.LocalToWorld, MeshVersion = mesh.Version };
        }
        return n;
    }

    private bool Same(Map map, int n)
    {
        if (map.DrawnCount != n) return false;
        for (int i = 0; i < n; i++)
        {
            ref readonly var a = ref map.Drawn[i];
            ref readonly var b = ref _scratch[i];
            if (!ReferenceEquals(a.Renderer, b.Renderer) || a.MeshVersion != b.MeshVersion || a.Model != b.Model) return false;
        }
        return true;
    }

    private void Draw(Map map, GpuResources gpu)
    {
        Rlgl.EnableFramebuffer(map.Fbo);
        Rlgl.Viewport(0, 0, map.Size, map.Size);
        Rlgl.ClearColor(255, 255, 255, 255);
        Rlgl.ClearScreenBuffers();
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        // Both faces: the tunnel's walls face in, towards the lamp, and must still stop its light.
        Rlgl.DisableBackfaceCulling();
        Rlgl.EnableShader(_shader.Id);
        float invRange = map.PosRange.W;
        Rlgl.SetUniform(_invRange, &invRange, (int)ShaderUniformDataType.Float, 1);
        for (int i = 0; i < map.DrawnCount; i++)
        {
            ref readonly var c = ref map.Drawn[i];
            Rlgl.SetUniformMatrix(_mvp, Matrix4x4.Transpose(c.Model * map.ViewProjection));
            // A big caster goes in the parts the frame draws it in, those outside the cone left out.
            var parts = gpu.PartsOf(c.Renderer.Mesh!);
            for (int k = 0; k < parts.Count; k++)
            {
                if (parts.Count > 1 && !map.Cone.Reaches(parts.Bounds[k].Transformed(c.Model))) continue;
                var gm = parts.Meshes[k];
                if (!Rlgl.EnableVertexArray(gm.Mesh.VaoId)) continue;
                if (gm.Indexed) Rlgl.DrawVertexArrayElements(0, gm.DrawCount, null);
                else Rlgl.DrawVertexArray(0, gm.DrawCount);
            }
        }
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
    }

    private bool Ensure(Map m, int size)
    {
        if (m.Fbo != 0 && m.Size == size) return true;
        Release(m);
        m.Valid = false;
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
