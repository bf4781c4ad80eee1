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
    // Per entry, in the tree's leaf order once built: a shape, or a mesh collider's binding (with its own tree).
    private RigidBodyShape?[] _shapes = [], _shapesBuilt = [];
    private ColliderBinding?[] _meshes = [], _meshesBuilt = [];
    private Vector3[] _min = [], _max = [];
    private int _count;

    /// <summary>
    /// Rebuild clears both flags because it also computes fresh boxes; Refit clears only
    /// BoundsDirty, since it cannot account for added or removed shapes.
    /// </summary>
    public bool StructureDirty { get; set; } = true;
    public bool BoundsDirty { get; set; } = true;

    /// <summary>Room for <paramref name="n"/> shapes, made now: a tree that will hold the few moving
    /// shapes of play (a player coming in) then grows nothing when they join.</summary>
    public void Reserve(int n)
    {
        if (_shapes.Length >= n) return;
        _shapes = new RigidBodyShape?[n];
        _meshes = new ColliderBinding?[n];
        _shapesBuilt = new RigidBodyShape?[n];
        _meshesBuilt = new ColliderBinding?[n];
        _min = new Vector3[n];
        _max = new Vector3[n];
        // The tree's own arrays, sized by building it once over as many empty boxes.
        _bvh.Build(_min, _max, 1);
        StructureDirty = true;
    }

    /// <summary>Rebuilds from the shapes of every binding.</summary>
    public void Rebuild(List<ColliderBinding> statics, List<ColliderBinding> movers)
    {
        int n = EntryCount(statics) + EntryCount(movers);
        if (_shapes.Length < n)
        {
            int cap = Math.Max(n, _shapes.Length * 2);
            _shapes = new RigidBodyShape?[cap];
            _meshes = new ColliderBinding?[cap];
            _shapesBuilt = new RigidBodyShape?[cap];
            _meshesBuilt = new ColliderBinding?[cap];
            _min = new Vector3[cap];
            _max = new Vector3[cap];
        }
        _count = 0;
        Add(statics);
        Add(movers);
        UpdateBounds();
        _bvh.Build(_min.AsSpan(0, _count), _max.AsSpan(0, _count), 1);
        // Entries into leaf order, so a ray reads them where the tree points.
        for (int slot = 0; slot < _count; slot++)
        {
            int item = _bvh.ItemAt(slot);
            _shapesBuilt[slot] = _shapes[item];
            _meshesBuilt[slot] = _meshes[item];
        }
        (_shapes, _shapesBuilt) = (_shapesBuilt, _shapes);
        (_meshes, _meshesBuilt) = (_meshesBuilt, _meshes);
        Array.Clear(_shapes, _count, _shapes.Length - _count);
        Array.Clear(_meshes, _count, _meshes.Length - _count);
        Array.Clear(_shapesBuilt);
        Array.Clear(_meshesBuilt);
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
        _bvh.RefitBySlot(_min.AsSpan(0, _count), _max.AsSpan(0, _count));
        BoundsDirty = false;
    }

    /// <summary>Visits shapes whose boxes the ray crosses before <paramref name="maxT"/>, nearest boxes first.
    /// The visitor returns the new limit (a hit shortens the ray) or the old one.</summary>
    public void Ray<TVisitor>(Vector3 origin, Vector3 dir, float maxT, ref TVisitor visitor) where TVisitor : struct, IRayVisitor
    {
        var entries = new Entries<TVisitor> { Shapes = _shapes, Meshes = _meshes, Visitor = visitor, Origin = origin, Dir = dir };
        _bvh.Ray(origin, dir, maxT, ref entries);
        visitor = entries.Visitor;
    }

    /// <summary>The ray against one mesh collider's triangles.</summary>
    public static float MeshRay<TVisitor>(ColliderBinding b, Vector3 origin, Vector3 dir, float maxT, ref TVisitor visitor) where TVisitor : struct, IRayVisitor
    {
        // Into the body's frame, where the mesh's tree is; the move is rigid, so distances hold.
        var q = PhysicsMath.Q(b.Body.Orientation);
        var p = PhysicsMath.V(b.Body.Position);
        Vector3 o = origin, d = dir;
        // A mesh standing where it was made (the usual rock) needs no turning.
        if (!q.IsIdentity || p != Vector3.Zero)
        {
            var inv = Quaternion.Conjugate(q);
            o = Vector3.Transform(origin - p, inv);
            d = Vector3.Transform(dir, inv);
        }
        var tris = new Triangles<TVisitor> { Mesh = b, Turn = q, Visitor = visitor };
        maxT = b.MeshTree!.Ray(o, d, maxT, ref tris);
        visitor = tris.Visitor;
        return maxT;
    }

    private struct Entries<TVisitor> : ILeafVisitor where TVisitor : struct, IRayVisitor
    {
        public RigidBodyShape?[] Shapes;
        public ColliderBinding?[] Meshes;
        public TVisitor Visitor;
        public Vector3 Origin, Dir;

        [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
        public float Visit(int slot, float maxT)
        {
            var s = Shapes[slot];
            return s != null ? Visitor.Visit(s, maxT) : VisitMesh(Meshes[slot]!, maxT);
        }

        [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
        private float VisitMesh(ColliderBinding mesh, float maxT) =>
            Visitor.WantsMesh(mesh.Collider) ? MeshRay(mesh, Origin, Dir, maxT, ref Visitor) : maxT;
    }

    private struct Triangles<TVisitor> : ITriangleHitVisitor where TVisitor : struct, IRayVisitor
    {
        public ColliderBinding Mesh;
        public Quaternion Turn;
        public TVisitor Visitor;

        public float Hit(int triangle, float t, Vector3 normal, Vector3 barycentric, float maxT) =>
            Visitor.MeshHit((OwnedTriangle)Mesh.Shapes[triangle], t, Vector3.Normalize(Turn.IsIdentity ? normal : Vector3.Transform(normal, Turn)), barycentric, maxT);
    }
}

internal interface IRayVisitor
{
    /// <summary>Tests one shape; returns the ray's new length.</summary>
    float Visit(RigidBodyShape shape, float maxT);

    /// <summary>Whether to look at a mesh collider's triangles at all.</summary>
    bool WantsMesh(Collider mesh);

    /// <summary>A mesh triangle met at <paramref name="t"/>, with its unit normal in world space; returns the ray's new length.</summary>
    float MeshHit(OwnedTriangle triangle, float t, Vector3 normal, Vector3 barycentric, float maxT);
}
