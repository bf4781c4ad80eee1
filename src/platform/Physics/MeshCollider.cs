using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2.Collision.Shapes;

namespace Mina.Platform.Physics;

/// <summary>A static triangle mesh in the node's local space. A triangle's front is the side its
/// normal cross(b − a, c − a) points to; rays and the character capsule meet front faces.
/// Optional texture coordinates (one per vertex) give ray hits a texture coordinate.</summary>
public sealed class MeshCollider : Collider
{
    private Vector3[] _vertices = Array.Empty<Vector3>();
    private int[] _indices = Array.Empty<int>();
    private Vector2[]? _uvs;

    public IReadOnlyList<Vector3> Vertices => _vertices;
    public IReadOnlyList<int> Indices => _indices;
    public IReadOnlyList<Vector2>? TextureCoords => _uvs;
    public int TriangleCount => _indices.Length / 3;

    /// <summary>Sets the mesh (copied). Triangles are index triples; coordinates are optional.</summary>
    public void SetMesh(IReadOnlyList<Vector3> vertices, IReadOnlyList<int> indices, IReadOnlyList<Vector2>? textureCoords = null)
    {
        ArgumentNullException.ThrowIfNull(vertices);
        ArgumentNullException.ThrowIfNull(indices);
        _vertices = vertices.ToArray();
        _indices = indices.ToArray();
        _uvs = textureCoords?.ToArray();
        GeometryChanged();
    }

    /// <summary>Takes the triangles and texture coordinates of a render mesh (copied).</summary>
    public void SetMesh(Mesh mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        SetMesh(mesh.Vertices, mesh.Indices, mesh.Uvs.Count == mesh.Vertices.Count ? mesh.Uvs : null);
    }

    /// <summary>Texture coordinate at a point of a source triangle, from its corner weights.</summary>
    internal Vector2 TextureCoordAt(int triangle, Vector3 weights)
    {
        if (_uvs == null || _uvs.Length != _vertices.Length) return Vector2.Zero;
        int i0 = _indices[triangle * 3], i1 = _indices[triangle * 3 + 1], i2 = _indices[triangle * 3 + 2];
        return _uvs[i0] * weights.X + _uvs[i1] * weights.Y + _uvs[i2] * weights.Z;
    }

    internal override bool IsMesh => true;

    internal override RigidBodyShape? BuildShape(Vector3 scale, out Vector3 offset, out Quaternion rotation, out string? problem)
    {
        offset = Vector3.Zero;
        rotation = Quaternion.Identity;
        problem = "a mesh collider builds triangles";
        return null;
    }

    /// <summary>The triangles in body space (scaled, centre added), with their source triangle numbers,
    /// and the tree rays find them by.</summary>
    internal MeshBuild? BuildTriangles(Vector3 scale, out string? problem, out string? warning)
    {
        var prepared = TakePrepared(scale) ?? PrepareTriangles(scale);
        problem = prepared.Problem;
        warning = prepared.Warning;
        if (prepared.Mesh == null) return null;
        // The shapes are made here, on the thread that adds them: the physics orders shapes by
        // the number each takes when made, so that order must not depend on another thread.
        var mesh = prepared.Mesh;
        var source = prepared.Source!;
        var shapes = new OwnedTriangle[source.Length];
        for (int i = 0; i < shapes.Length; i++) shapes[i] = new OwnedTriangle(this, mesh, i, source[i]);
        return new MeshBuild(prepared.Local!, shapes, prepared.Tree!);
    }

    private PreparedMesh? _prepared;

    /// <summary>Does the pure part of building (checks, scaled vertices, the triangle mesh) now, on
    /// any thread, for a later join into physics at this scale. Nothing else may touch the collider
    /// meanwhile; a new mesh or centre drops what was prepared.</summary>
    internal void Prepare(Vector3 scale) => _prepared = PrepareTriangles(scale);

    private PreparedMesh? TakePrepared(Vector3 scale)
    {
        var p = _prepared;
        _prepared = null;
        return p != null && p.Scale == scale && p.Center == Center && ReferenceEquals(p.Vertices, _vertices) && ReferenceEquals(p.Indices, _indices) ? p : null;
    }

    // Runs once per mesh, while the program is young: compiled optimised from the start.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private PreparedMesh PrepareTriangles(Vector3 scale)
    {
        var vertices = _vertices;
        var indices = _indices;
        var result = new PreparedMesh { Scale = scale, Center = Center, Vertices = vertices, Indices = indices };
        if (indices.Length == 0 || vertices.Length == 0) { result.Problem = "has no triangles"; return result; }
        if (indices.Length % 3 != 0) { result.Problem = $"has {indices.Length} indices, which is not a whole number of triangles"; return result; }
        for (int i = 0; i < indices.Length; i++)
            if ((uint)indices[i] >= (uint)vertices.Length)
            {
                result.Problem = $"index {i} is {indices[i]} but there are only {vertices.Length} vertices";
                return result;
            }
        var local = new Vector3[vertices.Length];
        var offset = Center * scale;
        for (int i = 0; i < local.Length; i++)
        {
            var v = vertices[i];
            if (!PhysicsMath.IsFinite(v)) { result.Problem = $"vertex {i} is not a number"; return result; }
            local[i] = v * scale + offset;
        }
        if (_uvs != null && _uvs.Length != vertices.Length)
            result.Warning = $"has {_uvs.Length} texture coordinates for {vertices.Length} vertices; hits carry none";

        int triCount = indices.Length / 3;
        var keptIdx = new int[indices.Length];
        var source = new int[triCount];
        int kept = 0;
        for (int t = 0; t < triCount; t++)
        {
            int a = indices[t * 3], b = indices[t * 3 + 1], c = indices[t * 3 + 2];
            var n = Vector3.Cross(local[b] - local[a], local[c] - local[a]);
            // Slivers would make the physics mesh reject the whole collider.
            if (n.LengthSquared() < 1e-12f) continue;
            keptIdx[kept * 3] = a; keptIdx[kept * 3 + 1] = b; keptIdx[kept * 3 + 2] = c;
            source[kept++] = t;
        }
        if (kept == 0) { result.Problem = "has only degenerate triangles"; return result; }

        // The physics' triangle mesh and the ray tree need each other not: made side by side.
        TriangleMesh? mesh = null;
        Exception? failed = null;
        MeshRayTree? tree = null;
        var triangles = keptIdx.AsSpan(0, kept * 3).ToArray();
        Parallel.Invoke(
            () =>
            {
                try { mesh = TriangleMesh.Create<Vector3>(local, triangles, true); }
                catch (Exception e) { failed = e; }
            },
            () => tree = new MeshRayTree(local, triangles));
        if (mesh == null) { result.Problem = $"could not be built: {failed?.Message}"; return result; }
        int built = mesh.Indices.Length;
        if (built != kept) { result.Problem = $"lost {kept - built} triangles while building"; return result; }
        result.Local = local;
        result.Mesh = mesh;
        result.Source = source.AsSpan(0, kept).ToArray();
        result.Tree = tree;
        return result;
    }

    /// <summary>What a build needs before any shape is made.</summary>
    private sealed class PreparedMesh
    {
        public Vector3 Scale, Center;
        public Vector3[] Vertices = null!;
        public int[] Indices = null!;
        public string? Problem, Warning;
        public Vector3[]? Local;
        public TriangleMesh? Mesh;
        public int[]? Source;
        public MeshRayTree? Tree;
    }

    internal override Bounds ComputeBounds()
    {
        if (_vertices.Length == 0) return new Bounds { Center = Node.Position };
        var m = Node.LocalToWorld;
        var first = Vector3.Transform(_vertices[0] + Center, m);
        var b = new Bounds { Center = first };
        for (int i = 1; i < _vertices.Length; i++) b = b.Encapsulate(Vector3.Transform(_vertices[i] + Center, m));
        return b;
    }
}

/// <summary>A built mesh: vertices in body space, one shape per kept triangle, and the ray tree over them (its items number the shapes).</summary>
internal sealed record MeshBuild(Vector3[] LocalVertices, OwnedTriangle[] Shapes, MeshRayTree Tree);
