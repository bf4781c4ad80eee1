using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Material = Mina.Platform.Rendering.Material;

namespace Mina.Desktop.Rendering;

/// <summary>Parts of a frame that can be left out to see what they cost.</summary>
[Flags]
public enum FramePieces
{
    None = 0,
    /// <summary>No shadow maps are drawn or read.</summary>
    ShadowMaps = 1,
    /// <summary>The maps are drawn but the surfaces do not read them.</summary>
    ShadowSampling = 2,
    Water = 4,
    Particles = 8,
    /// <summary>Only the ambient and the sun light the surfaces.</summary>
    Lights = 16,
    Fog = 32,
    /// <summary>Opaque draws go strictly front to back instead of in groups of one variant.</summary>
    Grouping = 64,
}

/// <summary>Draws what a camera sees with the lit shader: opaque renderers (in groups of one shader
/// variant, front to back within a group), then transparent ones back to front, lit per pixel by
/// the nearest point and spot lights, the strongest directional light and the scene's ambient,
/// with fog. Each renderer is shaded only by the lights that reach its box, through a variant made
/// for that many lights.</summary>
public sealed unsafe class SceneRenderer : IDisposable
{
    private static readonly int SmoothnessId = ShaderProperty.ToId("_Smoothness");
    // The frame goes to the driver in parts, so the software GL's raster threads start on the first
    // while this thread is still preparing the rest: the first after a moment's drawing (the nearest
    // surfaces, which cover most of the picture), then one every millisecond of it. Each part costs
    // the raster threads a pass over the picture's tiles and a wait for the slowest of them, so not
    // more; the last few draws go with the end of the frame. Timed, not counted: a draw of a lamp's
    // flame and one of a whole gallery wall take this thread very different times.
    private static readonly long FirstPartTicks = Stopwatch.Frequency / 4000, PartTicks = Stopwatch.Frequency / 1000;
    private const int LastDraws = 4;

    private readonly GpuResources _gpu;
    private readonly LitShader _lit;
    private readonly WaterDrawer _water;
    private readonly ParticleDrawer _particles = new();
    private readonly ShadowMaps _shadows;
    // Which shadow map each of this frame's queue lights has (−1: none).
    private readonly sbyte[] _shadowOf = new sbyte[RenderQueue.MaxLights];
    private readonly Matrix4x4[] _shadowMatrix = new Matrix4x4[2];
    private readonly Vector4[] _shadowParams = new Vector4[2];
    private float _time;
    private readonly RenderQueue _queue = new();
    // This frame's lights as the shader takes them, by queue index.
    private readonly Vector4[] _lightPosRange = new Vector4[RenderQueue.MaxLights];
    private readonly Vector4[] _lightColor = new Vector4[RenderQueue.MaxLights];
    private readonly Vector4[] _lightDir = new Vector4[RenderQueue.MaxLights];
    // One draw's lights, point lights first.
    private readonly Vector4[] _drawPosRange = new Vector4[RenderQueue.MaxLights];
    private readonly Vector4[] _drawColor = new Vector4[RenderQueue.MaxLights];
    private readonly Vector4[] _drawDir = new Vector4[RenderQueue.MaxLights];
    private readonly FrameValues _frameValues = new();
    // This frame's draws in the order they go out, and each one's lights (MaxLights a draw).
    private Planned[] _plan = new Planned[64];
    private byte[] _order = new byte[64 * RenderQueue.MaxLights];
    private static readonly Comparison<Planned> ByGroup = static (a, b) => DrawOrder(a.Variant, a.Distance, b.Variant, b.Distance);
    private int _frame;
    private uint _bound;
    private long _lightsShaded;
    private long _vertices;

    /// <summary>Pieces of the frame left out, to measure what each one costs.</summary>
    public FramePieces Skip { get; set; }
    public SceneRenderer(Log log, string shaderFolder)
    {
        _gpu = new GpuResources(log);
        try { _lit = new LitShader(log, shaderFolder); }
        catch { _gpu.Dispose(); throw; }
        _water = new WaterDrawer(log, shaderFolder);
        _shadows = new ShadowMaps(log, shaderFolder);
    }

    /// <summary>What the last frame drew (for the frame-rate overlay and tests).</summary>
    public int LastDrawn { get; private set; }
    public int LastCulled { get; private set; }
    public int LastLights { get; private set; }
    /// <summary>Lights summed over the last frame's draws: what the per-pixel loops ran.</summary>
    public long LastLightsShaded => _lightsShaded;
    /// <summary>Vertices the last frame's surfaces sent through the vertex stage (indices, for an indexed mesh).</summary>
    public long LastVertices => _vertices;
    /// <summary>Shadow maps drawn afresh in the last frame, and in use.</summary>
    public int LastShadowMapsRedrawn => _shadows.Redrawn;
    public int LastShadowMaps => _shadows.Count;
    /// <summary>Lit variants compiled so far.</summary>
    public int Variants => _lit.Count;

    internal GpuResources Resources => _gpu;
    internal LitShader Lit => _lit;

    /// <summary>Values every variant gets once per frame.</summary>
    internal sealed class FrameValues
    {
        public Vector3 Eye, Ambient, SunDir, SunColor;
        public Vector4 Fog;
        public bool Sun;
    }

    /// <summary>Draws into a render texture.</summary>
    public void Render(World world, Camera camera, RenderTexture2D target)
    {
        Raylib.BeginTextureMode(target);
        RenderHere(world, camera);
        Raylib.EndTextureMode();
    }

    /// <summary>Draws into whatever is bound now (the window, when the picture goes there unscaled).</summary>
    public void RenderHere(World world, Camera camera)
    {
        _queue.Build(world, camera);
        _frame++;
        _time = (float)world.Time.Time;
        PrepareFrame(world.RenderSettings, camera);
        FrameTimes.Mark("queue");
        if ((Skip & FramePieces.ShadowMaps) == 0) _shadows.Render(world, _gpu, _queue.Lights);
        FrameTimes.Mark("shadowmaps");
        if ((Skip & FramePieces.ShadowSampling) != 0) _shadows.Forget();
        var queued = _queue.Lights;
        for (int i = 0; i < queued.Length; i++) _shadowOf[i] = (sbyte)_shadows.IndexOf(queued[i]);

        Raylib.ClearBackground(ToColor(camera.ClearColor));
        Rlgl.DrawRenderBatchActive();
        BeginState();

        var viewProj = camera.ViewProjection;
        var opaque = _queue.Opaque;
        var transparent = _queue.Transparent;
        _lightsShaded = 0;
        _vertices = 0;
        // A big mesh goes out in parts (see GpuResources.PartsOf), each culled to the view and
        // lit by its own lights; transparent surfaces and water go out whole, in their order.
        var frustum = Frustum.FromViewProjection(viewProj);
        var eye = camera.Node.Position;
        int total = 0, culled = 0;
        for (int i = 0; i < opaque.Length; i++)
        {
            ref readonly var item = ref opaque[i];
            var r = item.Renderer;
            // Parts pay only where more than one light would shade the whole; a mesh under the moon
            // alone goes out whole, since every draw costs this thread too.
            if (r.Material!.Shader == WaterSurface.ShaderName || LightsReaching(in item.Bounds) < 2)
            {
                Plan(total++, in item, i, null, in item.Bounds, item.Distance, grouped: true);
                continue;
            }
            var parts = _gpu.PartsOf(r.Mesh!);
            if (parts.Count == 1) { Plan(total++, in item, i, parts.Meshes[0], in item.Bounds, item.Distance, grouped: true); continue; }
            var model = r.Node.LocalToWorld;
            for (int k = 0; k < parts.Count; k++)
            {
                var b = parts.Bounds[k].Transformed(model);
                if (!frustum.IntersectsSphere(b.Center, b.Extents.Length())) { culled++; continue; }
                Plan(total++, in item, i, parts.Meshes[k], in b, Vector3.Distance(eye, b.Center), grouped: true);
            }
        }
        int opaqueDraws = total;
        for (int i = 0; i < transparent.Length; i++)
            Plan(total++, in transparent[i], opaque.Length + i, null, in transparent[i].Bounds, transparent[i].Distance, grouped: false);
        // Opaque draws sharing a variant go out together, since switching programs costs the driver
        // more than the little depth rejection a strict front-to-back order would add.
        if ((Skip & FramePieces.Grouping) == 0) _plan.AsSpan(0, opaqueDraws).Sort(ByGroup);

        long partStart = 0;
        bool firstPart = true;
        for (int i = 0; i < total; i++)
        {
            if (i == opaqueDraws) { FrameTimes.Mark("opaque"); Rlgl.DisableDepthMask(); }
            ref readonly var p = ref _plan[i];
            ref readonly var item = ref (p.Item < opaque.Length ? ref opaque[p.Item] : ref transparent[p.Item - opaque.Length]);
            Draw(in p, in item, in viewProj);
            // The first draw may wait for the shadow maps: the clock starts after it.
            long now = Stopwatch.GetTimestamp();
            if (i == 0) partStart = now;
            else if (total - i > LastDraws && now - partStart > (firstPart ? FirstPartTicks : PartTicks))
            {
                GlNative.Flush();
                partStart = now;
                firstPart = false;
            }
        }
        FrameTimes.Mark(transparent.Length > 0 ? "transparent" : "opaque");
        if (transparent.Length > 0) Rlgl.EnableDepthMask();
        if ((Skip & FramePieces.Particles) == 0) _particles.Draw(world, camera, in viewProj, _frameValues.Fog);
        FrameTimes.Mark("particles");
        EndState();

        LastDrawn = total;
        LastCulled = _queue.Culled + culled;
        LastLights = _queue.LightCount + (_queue.Directional != null ? 1 : 0);
    }

    internal static void BeginState()
    {
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        // Levels wind their fronts clockwise on screen (a left-handed world); GL calls that the back.
        Rlgl.SetCullFace(0);
        Rlgl.ActiveTextureSlot(0);
    }

    internal static void EndState()
    {
        Rlgl.DisableVertexArray();
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
        Rlgl.SetCullFace(1);
        Rlgl.DisableDepthTest();
    }

    private void PrepareFrame(RenderSettings settings, Camera camera)
    {
        var f = _frameValues;
        f.Eye = camera.Node.Position;
        var amb = settings.AmbientColor;
        f.Ambient = new Vector3(amb.X, amb.Y, amb.Z);
        f.Fog = settings.Fog && (Skip & FramePieces.Fog) == 0 ? new Vector4(settings.FogColor.X, settings.FogColor.Y, settings.FogColor.Z, settings.FogDensity) : Vector4.Zero;
        var sun = _queue.Directional;
        var sc = sun != null ? sun.Color * sun.Intensity : Vector4.Zero;
        f.SunColor = new Vector3(sc.X, sc.Y, sc.Z);
        f.SunDir = sun?.Direction ?? -Vector3.UnitY;
        f.Sun = f.SunColor != Vector3.Zero;
        _bound = 0;

        var lights = _queue.Lights;
        for (int i = 0; i < lights.Length; i++) PackLight(lights[i], out _lightPosRange[i], out _lightColor[i], out _lightDir[i]);
    }

    /// <summary>A light as the shader reads it: position and 1/range²; colour times intensity and
    /// the cosine of the cone's edge; the direction a spot faces and one over the width of its edge's
    /// fade. A point light's edge of −2 with a fade of 1 lets every direction through.</summary>
    internal static void PackLight(Light l, out Vector4 posRange, out Vector4 color, out Vector4 dir)
    {
        var c = l.Color * l.Intensity;
        posRange = new Vector4(l.Node.Position, 1f / (l.Range * l.Range));
        if (l.Type == LightType.Spot)
        {
            float half = l.SpotAngle * 0.5f * MathUtil.Deg2Rad;
            float outer = MathF.Cos(half);
            // The edge fades over the outer fifth of the cone.
            float inner = MathF.Cos(half * 0.8f);
            color = new Vector4(c.X, c.Y, c.Z, outer);
            dir = new Vector4(l.Direction, 1f / MathF.Max(inner - outer, 1e-7f));
        }
        else
        {
            color = new Vector4(c.X, c.Y, c.Z, -2f);
            dir = new Vector4(0, 0, 0, 1f);
        }
    }

    /// <summary>One draw of the frame: the queue item, the part of its mesh (null: the whole, as
    /// water and transparent surfaces go), its variant, and its count of lights, which are kept
    /// from <see cref="LightsAt"/> on in the light order.</summary>
    private struct Planned
    {
        public int Item;
        public int LightsAt;
        public GpuMesh? Mesh;
        public LitVariant Variant;
        public float Distance;
        public int Lights;
    }

    private void Plan(int index, in RenderQueue.Item item, int itemIndex, GpuMesh? mesh, in Bounds bounds, float distance, bool grouped)
    {
        if (index == _plan.Length)
        {
            Array.Resize(ref _plan, _plan.Length * 2);
            Array.Resize(ref _order, _plan.Length * RenderQueue.MaxLights);
        }
        var mat = item.Renderer.Material!;
        // Water has its own shader; it still takes the lights that reach it, for their glint.
        bool water = mat.Shader == WaterSurface.ShaderName;
        bool unlit = mat.IsUnlit;
        int count = 0, points = 0;
        if (!unlit && (Skip & FramePieces.Lights) == 0)
        {
            count = ChooseLights(_queue.LightVolumes, in bounds, _order.AsSpan(index * RenderQueue.MaxLights, RenderQueue.MaxLights), out points);
            _lightsShaded += count;
        }
        int shadows = 0;
        if (!unlit && !water && _shadows.Count > 0)
            for (int k = 0; k < count; k++) shadows = Math.Max(shadows, _shadowOf[_order[index * RenderQueue.MaxLights + k]] + 1);
        var v = VariantFor(_lit, unlit || water, SmoothnessOf(mat), points, count - points, _frameValues.Sun, shadows);
        if (v.Frame != _frame) { v.Frame = _frame; v.GroupDistance = float.MaxValue; v.Bound = false; }
        // A group is placed by its nearest opaque member.
        if (grouped) v.GroupDistance = MathF.Min(v.GroupDistance, distance);
        _plan[index] = new Planned { Item = itemIndex, LightsAt = index * RenderQueue.MaxLights, Mesh = mesh, Variant = v, Distance = distance, Lights = count };
    }

    private void Draw(in Planned p, in RenderQueue.Item item, in Matrix4x4 viewProj)
    {
        var r = item.Renderer;
        var mat = r.Material!;
        var v = p.Variant;
        int at = p.LightsAt;
        for (int k = 0; k < p.Lights; k++)
        {
            int l = _order[at + k];
            _drawPosRange[k] = _lightPosRange[l];
            _drawColor[k] = _lightColor[l];
            _drawDir[k] = _lightDir[l];
        }
        if (mat.Shader == WaterSurface.ShaderName && r is MeshRenderer wr)
        {
            if ((Skip & FramePieces.Water) != 0) return;
            _water.Draw(wr, mat, _gpu, in viewProj, _frameValues, _time, _drawPosRange, _drawColor, p.Lights);
            _bound = 0;
            return;
        }
        Bind(v, _frameValues, ref _bound);
        SetLights(v, p.Lights, _drawPosRange, _drawColor, _drawDir);
        if (v.ShadowParams >= 0) SetShadows(v, at, p.Lights);

        var model = r.Node.LocalToWorld;
        Matrix4x4.Invert(model, out var inverse);
        var e = mat.Emission;
        var gm = p.Mesh ?? _gpu.MeshOf(r.Mesh!);
        _vertices += gm.DrawCount;
        DrawMesh(v, gm, in model, in inverse, in viewProj, mat.Color, new Vector3(e.X, e.Y, e.Z), mat.TextureScale,
            SmoothnessOf(mat), _gpu.TextureOf(mat.MainTexture).Id);
    }

    /// <summary>The draw's shadow maps on texture units 1 and 2, with where their lights are in its list.</summary>
    private void SetShadows(LitVariant v, int at, int lights)
    {
        int n = Math.Min(_shadows.Count, 2);
        for (int m = 0; m < 2; m++)
        {
            int place = -1;
            for (int k = 0; k < lights; k++) if (_shadowOf[_order[at + k]] == m) { place = k; break; }
            if (m < n)
            {
                var map = _shadows[m];
                _shadowMatrix[m] = Matrix4x4.Transpose(map.ViewProjection);
                _shadowParams[m] = new Vector4(map.Bias, map.Strength, place, map.PosRange.W);
                Rlgl.ActiveTextureSlot(1 + m);
                Rlgl.EnableTexture(map.Color);
            }
            else _shadowParams[m] = new Vector4(0, 0, -1, 1);
        }
        Rlgl.ActiveTextureSlot(0);
        int one = 1, two = 2;
        if (v.ShadowMap0 >= 0) Rlgl.SetUniform(v.ShadowMap0, &one, (int)ShaderUniformDataType.Int, 1);
        if (v.ShadowMap1 >= 0) Rlgl.SetUniform(v.ShadowMap1, &two, (int)ShaderUniformDataType.Int, 1);
        fixed (Matrix4x4* mm = _shadowMatrix) if (v.ShadowMatrix >= 0) Rlgl.SetUniformMatrices(v.ShadowMatrix, mm, 2);
        fixed (Vector4* a = _shadowParams) Rlgl.SetUniform(v.ShadowParams, a, (int)ShaderUniformDataType.Vec4, 2);
    }

    /// <summary>The order opaque draws go out in: groups of one variant, each group placed by its
    /// nearest member, front to back inside a group.</summary>
    internal static int DrawOrder(LitVariant a, float distanceA, LitVariant b, float distanceB)
    {
        int c = a.GroupDistance.CompareTo(b.GroupDistance);
        if (c == 0) c = a.Shader.Id.CompareTo(b.Shader.Id);
        return c != 0 ? c : distanceA.CompareTo(distanceB);
    }

    internal static float SmoothnessOf(Material m) => Math.Clamp(m.GetFloat(SmoothnessId), 0f, 1f);

    /// <summary>The lights that reach the box, as indices into <paramref name="volumes"/>, point
    /// lights first and each group in the queue's nearest-first order; returns how many, and
    /// how many of them are point lights.</summary>
    internal static int ChooseLights(ReadOnlySpan<LightVolume> volumes, in Bounds box, Span<byte> order, out int points)
    {
        Span<byte> chosen = stackalloc byte[RenderQueue.MaxLights];
        int count = LightReach.Select(volumes, in box, chosen[..Math.Min(order.Length, chosen.Length)]);
        points = 0;
        for (int k = 0; k < count; k++) if (!volumes[chosen[k]].IsSpot) order[points++] = chosen[k];
        int at = points;
        for (int k = 0; k < count; k++) if (volumes[chosen[k]].IsSpot) order[at++] = chosen[k];
        return count;
    }

    private int LightsReaching(in Bounds box)
    {
        if ((Skip & FramePieces.Lights) != 0) return 0;
        Span<byte> chosen = stackalloc byte[RenderQueue.MaxLights];
        return LightReach.Select(_queue.LightVolumes, in box, chosen);
    }

    /// <summary>The variant that shades a surface: just its lights, handed over per vertex when they fit.</summary>
    internal static LitVariant VariantFor(LitShader lit, bool unlit, float smoothness, int points, int spots, bool sun, int shadows = 0)
    {
        if (unlit) return lit.Get(0, 0, LitFeature.Unlit);
        var features = (sun ? LitFeature.Sun : 0) | (smoothness > 0f ? LitFeature.Shiny : 0)
            | (shadows >= 2 ? LitFeature.Shadow2 : shadows == 1 ? LitFeature.Shadow1 : 0);
        if (lit.FitsPerVertex(points, spots)) return lit.Get(points, spots, features);
        return lit.Get(0, 0, features | LitFeature.UniformLights);
    }

    /// <summary>Uploads a draw's lights, point lights first.</summary>
    internal static void SetLights(LitVariant v, int count, Vector4[] posRange, Vector4[] color, Vector4[] dir)
    {
        if (v.LightCount >= 0) Rlgl.SetUniform(v.LightCount, &count, (int)ShaderUniformDataType.Int, 1);
        if (count == 0 || v.LightPosRange < 0) return;
        fixed (Vector4* a = posRange) Rlgl.SetUniform(v.LightPosRange, a, (int)ShaderUniformDataType.Vec4, count);
        fixed (Vector4* a = color) Rlgl.SetUniform(v.LightColor, a, (int)ShaderUniformDataType.Vec4, count);
        fixed (Vector4* a = dir) Rlgl.SetUniform(v.LightDir, a, (int)ShaderUniformDataType.Vec4, count);
    }

    /// <summary>Makes the variant current; the first time in a frame it also gets the frame's shared values.</summary>
    internal static void Bind(LitVariant v, FrameValues f, ref uint bound)
    {
        if (bound != v.Shader.Id)
        {
            Rlgl.EnableShader(v.Shader.Id);
            bound = v.Shader.Id;
        }
        if (v.Bound) return;
        v.Bound = true;
        SetVec3(v.ViewPos, f.Eye);
        SetVec3(v.Ambient, f.Ambient);
        SetVec4(v.Fog, f.Fog);
        SetVec3(v.SunDir, f.SunDir);
        SetVec3(v.SunColor, f.SunColor);
        int zero = 0;
        if (v.Texture >= 0) Rlgl.SetUniform(v.Texture, &zero, (int)ShaderUniformDataType.Int, 1);
    }

    internal static void DrawMesh(LitVariant v, GpuMesh gm, in Matrix4x4 model, in Matrix4x4 inverse, in Matrix4x4 viewProj,
        Vector4 color, Vector3 emission, Vector2 uvScale, float smoothness, uint texture)
    {
        // Row-vector matrices go up transposed so the shader can write matrix * vector;
        // the inverse goes up as is, which is the transposed inverse the normals need.
        Rlgl.SetUniformMatrix(v.Mvp, Matrix4x4.Transpose(model * viewProj));
        Rlgl.SetUniformMatrix(v.Model, Matrix4x4.Transpose(model));
        Rlgl.SetUniformMatrix(v.Normal, inverse);
        SetVec4(v.Color, color);
        SetVec3(v.Emission, emission);
        Rlgl.SetUniform(v.UvScale, &uvScale, (int)ShaderUniformDataType.Vec2, 1);
        if (v.Smoothness >= 0) Rlgl.SetUniform(v.Smoothness, &smoothness, (int)ShaderUniformDataType.Float, 1);
        Rlgl.EnableTexture(texture);

        if (!Rlgl.EnableVertexArray(gm.Mesh.VaoId)) return;
        if (gm.Indexed) Rlgl.DrawVertexArrayElements(0, gm.DrawCount, null);
        else Rlgl.DrawVertexArray(0, gm.DrawCount);
    }

    private static void SetVec3(int loc, Vector3 v) { if (loc >= 0) Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec3, 1); }
    private static void SetVec4(int loc, Vector4 v) { if (loc >= 0) Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec4, 1); }

    internal static Color ToColor(Vector4 c) => new(
        (byte)(Math.Clamp(c.X, 0f, 1f) * 255f + 0.5f), (byte)(Math.Clamp(c.Y, 0f, 1f) * 255f + 0.5f),
        (byte)(Math.Clamp(c.Z, 0f, 1f) * 255f + 0.5f), (byte)(Math.Clamp(c.W, 0f, 1f) * 255f + 0.5f));

    public void Dispose()
    {
        _particles.Dispose();
        _shadows.Dispose();
        _water.Dispose();
        _lit.Dispose();
        _gpu.Dispose();
    }
}
