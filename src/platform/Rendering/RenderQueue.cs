using System.Numerics;

namespace Mina.Platform.Rendering;

/// <summary>The six planes of what a camera sees; a point p is inside a plane when dot(n, p) + d ≥ 0.</summary>
public struct Frustum
{
    private Vector4 _l, _r, _b, _t, _n, _f;

    public static Frustum FromViewProjection(in Matrix4x4 m)
    {
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        return new Frustum
        {
            _l = Norm(c4 + c1), _r = Norm(c4 - c1), _b = Norm(c4 + c2),
            _t = Norm(c4 - c2), _n = Norm(c4 + c3), _f = Norm(c4 - c3),
        };
    }

    private static Vector4 Norm(Vector4 p)
    {
        float len = new Vector3(p.X, p.Y, p.Z).Length();
        return len > 0 ? p / len : p;
    }

    public readonly bool IntersectsSphere(Vector3 c, float r) =>
        Side(_l, c) >= -r && Side(_r, c) >= -r && Side(_b, c) >= -r &&
        Side(_t, c) >= -r && Side(_n, c) >= -r && Side(_f, c) >= -r;

    private static float Side(Vector4 p, Vector3 c) => p.X * c.X + p.Y * c.Y + p.Z * c.Z + p.W;
}

/// <summary>What one camera draws this frame: visible opaque renderers front to back, visible
/// transparent ones back to front, the nearest lit point and spot lights and the strongest
/// directional light. Rebuilt every frame without allocating once its lists have grown.</summary>
public sealed class RenderQueue
{
    public const int MaxLights = 16;

    public struct Item
    {
        public MeshRenderer Renderer;
        public float Distance;
        /// <summary>The renderer's world box this frame.</summary>
        public Bounds Bounds;
    }

    private Item[] _opaque = new Item[64];
    private Item[] _transparent = new Item[16];
    private readonly Light[] _lights = new Light[MaxLights];
    private readonly float[] _lightDistance = new float[MaxLights];
    private readonly LightVolume[] _volumes = new LightVolume[MaxLights];
    // Cached delegates: sorting with a comparer object would wrap it in a new delegate every call.
    private static readonly Comparison<Item> NearFirst = static (a, b) => a.Distance.CompareTo(b.Distance);
    private static readonly Comparison<Item> FarFirst = static (a, b) => b.Distance.CompareTo(a.Distance);

    public int OpaqueCount { get; private set; }
    public int TransparentCount { get; private set; }
    public int LightCount { get; private set; }
    public Light? Directional { get; private set; }
    /// <summary>Renderers left out because they lie outside the view.</summary>
    public int Culled { get; private set; }

    public ReadOnlySpan<Item> Opaque => _opaque.AsSpan(0, OpaqueCount);
    public ReadOnlySpan<Item> Transparent => _transparent.AsSpan(0, TransparentCount);
    public ReadOnlySpan<Light> Lights => _lights.AsSpan(0, LightCount);
    /// <summary>Where each of <see cref="Lights"/> reaches, index for index.</summary>
    public ReadOnlySpan<LightVolume> LightVolumes => _volumes.AsSpan(0, LightCount);

    public void Build(World world, Camera camera)
    {
        OpaqueCount = TransparentCount = LightCount = Culled = 0;
        Directional = null;
        var eye = camera.Node.Position;
        var frustum = Frustum.FromViewProjection(camera.ViewProjection);
        var reg = world.Rendering;

        var renderers = reg.Renderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            if (renderers[i] is not MeshRenderer mr || mr.Mesh == null || mr.Material == null) continue;
            if (mr.Mesh.VertexCount == 0) continue;
            var b = mr.WorldBounds;
            float radius = b.Extents.Length();
            if (!frustum.IntersectsSphere(b.Center, radius)) { Culled++; continue; }
            float dist = Vector3.Distance(eye, b.Center);
            var item = new Item { Renderer = mr, Distance = dist, Bounds = b };
            if (mr.Material.Color.W < 0.999f) Push(ref _transparent, TransparentCount++, item);
            else Push(ref _opaque, OpaqueCount++, item);
        }
        _opaque.AsSpan(0, OpaqueCount).Sort(NearFirst);
        _transparent.AsSpan(0, TransparentCount).Sort(FarFirst);

        var lights = reg.Lights;
        float strongest = -1;
        for (int i = 0; i < lights.Count; i++)
        {
            var l = lights[i];
            if (l.Intensity <= 0f) continue;
            if (l.Type == LightType.Directional)
            {
                if (l.Intensity > strongest) { strongest = l.Intensity; Directional = l; }
                continue;
            }
            var p = l.Node.Position;
            // A light whose reach does not touch the view lights nothing on screen.
            if (!frustum.IntersectsSphere(p, l.Range)) continue;
            InsertNearest(l, Vector3.DistanceSquared(eye, p));
        }
        for (int i = 0; i < LightCount; i++) _volumes[i] = LightVolume.Of(_lights[i]);
    }

    private static void Push(ref Item[] array, int index, Item item)
    {
        if (index >= array.Length) Array.Resize(ref array, array.Length * 2);
        array[index] = item;
    }

    // Keeps the nearest lights sorted by distance in a fixed array.
    private void InsertNearest(Light l, float d2)
    {
        int n = LightCount;
        if (n == MaxLights && d2 >= _lightDistance[n - 1]) return;
        int at = n < MaxLights ? n : n - 1;
        while (at > 0 && _lightDistance[at - 1] > d2)
        {
            _lights[at] = _lights[at - 1];
            _lightDistance[at] = _lightDistance[at - 1];
            at--;
        }
        _lights[at] = l;
        _lightDistance[at] = d2;
        if (n < MaxLights) LightCount = n + 1;
    }
}
