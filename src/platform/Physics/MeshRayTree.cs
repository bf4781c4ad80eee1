using System.Numerics;
using System.Runtime.CompilerServices;

namespace Mina.Platform.Physics;

/// <summary>Reports a triangle a ray meets in a <see cref="MeshRayTree"/>.</summary>
internal interface ITriangleHitVisitor
{
    /// <summary>A front face met at <paramref name="t"/> (nearer than the limit); returns the ray's new length.</summary>
    float Hit(int triangle, float t, Vector3 normal, Vector3 barycentric, float maxT);
}

/// <summary>The triangles of one mesh collider in its body's frame, for rays: a tree over them and
/// each triangle's corner and edges stored in tree order, so a ray tests them without going
/// through the physics shapes. Pure data, built once with the mesh.</summary>
internal sealed class MeshRayTree
{
    // Triangles per leaf: a few, so the tree is quick to build and shallow.
    private const int TrianglesPerLeaf = 4;

    private readonly Bvh _tree = new();
    private readonly Vector3[] _a, _e1, _e2;

    public Vector3 Min => _tree.Min;
    public Vector3 Max => _tree.Max;

    /// <param name="triangles">Corner indices, three per triangle; a hit names its triangle by its place here.</param>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public MeshRayTree(Vector3[] vertices, int[] triangles)
    {
        int n = triangles.Length / 3;
        // Boxes a hair larger than the triangles: a ray along a shared edge still reaches both.
        var min = new Vector3[n];
        var max = new Vector3[n];
        var pad = new Vector3(1e-4f);
        for (int i = 0; i < n; i++)
        {
            var a = vertices[triangles[i * 3]]; var b = vertices[triangles[i * 3 + 1]]; var c = vertices[triangles[i * 3 + 2]];
            min[i] = Vector3.Min(a, Vector3.Min(b, c)) - pad;
            max[i] = Vector3.Max(a, Vector3.Max(b, c)) + pad;
        }
        _tree.Build(min, max, TrianglesPerLeaf);
        _tree.ReleaseScratch();
        _a = new Vector3[n];
        _e1 = new Vector3[n];
        _e2 = new Vector3[n];
        for (int slot = 0; slot < n; slot++)
        {
            int t = _tree.ItemAt(slot);
            var a = vertices[triangles[t * 3]];
            _a[slot] = a;
            _e1[slot] = vertices[triangles[t * 3 + 1]] - a;
            _e2[slot] = vertices[triangles[t * 3 + 2]] - a;
        }
    }

    /// <summary>Front faces the ray (in the body's frame, unit direction) meets before <paramref name="maxT"/>,
    /// nearest boxes first; returns the ray's length after them.</summary>
    public float Ray<TVisitor>(Vector3 origin, Vector3 dir, float maxT, ref TVisitor visitor) where TVisitor : struct, ITriangleHitVisitor
    {
        var leaves = new Leaves<TVisitor> { Mesh = this, Origin = origin, Dir = dir, Visitor = visitor };
        maxT = _tree.Ray(origin, dir, maxT, ref leaves);
        visitor = leaves.Visitor;
        return maxT;
    }

    private struct Leaves<TVisitor> : ILeafVisitor where TVisitor : struct, ITriangleHitVisitor
    {
        public MeshRayTree Mesh;
        public Vector3 Origin, Dir;
        public TVisitor Visitor;

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public float Visit(int slot, float maxT)
        {
            if (!Mesh.Test(slot, Origin, Dir, maxT, out float t, out var n, out var bary)) return maxT;
            return Visitor.Hit(Mesh._tree.ItemAt(slot), t, n, bary, maxT);
        }
    }

    /// <summary>Front faces only; edges and corners count, so a ray down a shared edge does not fall through.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private bool Test(int slot, Vector3 o, Vector3 dir, float maxT, out float t, out Vector3 normal, out Vector3 bary)
    {
        t = 0f;
        normal = default;
        bary = default;
        var e1 = _e1[slot];
        var e2 = _e2[slot];
        var n = Vector3.Cross(e1, e2);
        if (Vector3.Dot(dir, n) >= 0f) return false; // back face or edge-on
        var pv = Vector3.Cross(dir, e2);
        float det = Vector3.Dot(e1, pv);
        if (MathF.Abs(det) < 1e-12f) return false;
        float inv = 1f / det;
        var tv = o - _a[slot];
        float u = Vector3.Dot(tv, pv) * inv;
        const float tol = 1e-5f;
        if (u < -tol || u > 1f + tol) return false;
        var qv = Vector3.Cross(tv, e1);
        float v = Vector3.Dot(dir, qv) * inv;
        if (v < -tol || u + v > 1f + tol) return false;
        t = Vector3.Dot(e2, qv) * inv;
        if (t <= 1e-6f || t >= maxT) return false;
        normal = n;
        bary = new Vector3(1f - u - v, u, v);
        return true;
    }
}
