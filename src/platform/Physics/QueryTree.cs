using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Mina.Platform.Physics;

/// <summary>A bounding-volume tree over the shapes of a set of colliders, for ray queries.
/// The simulation's own tree is built for pair finding; rays walk this flat one front to back,
/// several times faster. A mesh collider is one entry whose triangles sit in the mesh's own tree,
/// built once with the mesh: this tree over the colliders is rebuilt when they come or go and
/// refitted when they move, without touching the triangles.</summary>
internal sealed class QueryTree
{
    private readonly Bvh _bvh = new();
    // Per entry: a shape, or a mesh collider's binding (with its own tree).
    private RigidBodyShape?[] _shapes = [];
    private ColliderBinding?[] _meshes = [];
    private Vector3[] _min = [], _max = [];
    private int _count;

    public bool StructureDirty { get; set; } = true;
    public bool BoundsDirty { get; set; } = true;

    /// <summary>Rebuilds from the shapes of every binding.</summary>
    public void Rebuild(List<ColliderBinding> statics, List<ColliderBinding> movers)
    {
        int n = EntryCount(statics) + EntryCount(movers);
        if (_shapes.Length < n)
        {
            int cap = Math.Max(n, _shapes.Length * 2);
            _shapes = new RigidBodyShape?[cap];
            _meshes = new ColliderBinding?[cap];
            _min = new Vector3[cap];
            _max = new Vector3[cap];
        }
        _count = 0;
        Add(statics);
        Add(movers);
        Array.Clear(_shapes, _count, _shapes.Length - _count);
        Array.Clear(_meshes, _count, _meshes.Length - _count);
        UpdateBounds();
        _bvh.Build(_min.AsSpan(0, _count), _max.AsSpan(0, _count), 1);
        StructureDirty = false;
        BoundsDirty = false;
    }

    private static int EntryCount(List<ColliderBinding> list)
    {
        int n = 0;
        foreach (var b in list) n += b.MeshTree != null ? 1 : b.Shapes.Length;
        return n;
    }

    private void Add(List<ColliderBinding> list)
    {
        foreach (var b in list)
        {
            if (b.MeshTree != null) { _meshes[_count] = b; _shapes[_count++] = null; continue; }
            foreach (var s in b.Shapes) { _meshes[_count] = null; _shapes[_count++] = s; }
        }
    }

    private void UpdateBounds()
    {
        for (int i = 0; i < _count; i++)
        {
            if (_shapes[i] is { } s)
            {
                var box = s.WorldBoundingBox;
                _min[i] = PhysicsMath.V(box.Min);
                _max[i] = PhysicsMath.V(box.Max);
            }
            else
            {
                var b = _meshes[i]!;
                var tree = b.MeshTree!;
                var q = PhysicsMath.Q(b.Body.Orientation);
                var c = PhysicsMath.V(b.Body.Position) + Vector3.Transform((tree.Min + tree.Max) * 0.5f, q);
                var box = PhysicsMath.OrientedBoxBounds(c, (tree.Max - tree.Min) * 0.5f, q);
                _min[i] = box.Min;
                _max[i] = box.Max;
            }
        }
    }

    /// <summary>Recomputes the boxes for where the colliders are now.</summary>
    public void Refit()
    {
        UpdateBounds();
        _bvh.Refit(_min.AsSpan(0, _count), _max.AsSpan(0, _count));
        BoundsDirty = false;
    }

    /// <summary>Visits shapes whose boxes the ray crosses before <paramref name="maxT"/>, nearest boxes first.
    /// The visitor returns the new limit (a hit shortens the ray) or the old one.</summary>
    public void Ray<TVisitor>(Vector3 origin, Vector3 dir, float maxT, ref TVisitor visitor) where TVisitor : struct, IRayVisitor
    {
        var entries = new Entries<TVisitor> { Tree = this, Visitor = visitor, Origin = origin, Dir = dir };
        _bvh.Ray(origin, dir, maxT, ref entries);
        visitor = entries.Visitor;
    }

    /// <summary>The ray against one mesh collider's triangles.</summary>
    public static float MeshRay<TVisitor>(ColliderBinding b, Vector3 origin, Vector3 dir, float maxT, ref TVisitor visitor) where TVisitor : struct, IRayVisitor
    {
        // Into the body's frame, where the mesh's tree is; the move is rigid, so distances hold.
        var inv = Quaternion.Conjugate(PhysicsMath.Q(b.Body.Orientation));
        var o = Vector3.Transform(origin - PhysicsMath.V(b.Body.Position), inv);
        var d = Vector3.Transform(dir, inv);
        var tris = new Triangles<TVisitor> { Shapes = b.Shapes, Visitor = visitor };
        maxT = b.MeshTree!.Ray(o, d, maxT, ref tris);
        visitor = tris.Visitor;
        return maxT;
    }

    private struct Entries<TVisitor> : ILeafVisitor where TVisitor : struct, IRayVisitor
    {
        public QueryTree Tree;
        public TVisitor Visitor;
        public Vector3 Origin, Dir;

        public float Visit(int item, float maxT)
        {
            if (Tree._shapes[item] is { } s) return Visitor.Visit(s, maxT);
            var mesh = Tree._meshes[item]!;
            if (!Visitor.WantsMesh(mesh.Collider)) return maxT;
            return MeshRay(mesh, Origin, Dir, maxT, ref Visitor);
        }
    }

    private struct Triangles<TVisitor> : ILeafVisitor where TVisitor : struct, IRayVisitor
    {
        public RigidBodyShape[] Shapes;
        public TVisitor Visitor;
        public float Visit(int item, float maxT) => Visitor.Visit(Shapes[item], maxT);
    }
}

internal interface IRayVisitor
{
    /// <summary>Tests one shape; returns the ray's new length.</summary>
    float Visit(RigidBodyShape shape, float maxT);

    /// <summary>Whether to look at a mesh collider's triangles at all.</summary>
    bool WantsMesh(Collider mesh);
}
