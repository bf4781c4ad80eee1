using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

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

    /// <summary>The triangles in body space (scaled, centre added), with their source triangle numbers.</summary>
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
        return new MeshBuild(prepared.Local!, shapes);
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

    private PreparedMesh PrepareTriangles(Vector3 scale)
    {
        var result = new PreparedMesh { Scale = scale, Center = Center, Vertices = _vertices, Indices = _indices };
        if (_indices.Length == 0 || _vertices.Length == 0) { result.Problem = "has no triangles"; return result; }
        if (_indices.Length % 3 != 0) { result.Problem = $"has {_indices.Length} indices, which is not a whole number of triangles"; return result; }
        for (int i = 0; i < _indices.Length; i++)
            if ((uint)_indices[i] >= (uint)_vertices.Length)
            {
                result.Problem = $"index {i} is {_indices[i]} but there are only {_vertices.Length} vertices";
                return result;
            }
        var local = new Vector3[_vertices.Length];
        var offset = Center * scale;
        for (int i = 0; i < local.Length; i++)
        {
            var v = _vertices[i];
            if (!PhysicsMath.IsFinite(v)) { result.Problem = $"vertex {i} is not a number"; return result; }
            local[i] = v * scale + offset;
        }
        if (_uvs != null && _uvs.Length != _vertices.Length)
            result.Warning = $"has {_uvs.Length} texture coordinates for {_vertices.Length} vertices; hits carry none";

        int triCount = _indices.Length / 3;
        var keptIdx = new List<int>(_indices.Length);
        var source = new List<int>(triCount);
        for (int t = 0; t < triCount; t++)
        {
            int a = _indices[t * 3], b = _indices[t * 3 + 1], c = _indices[t * 3 + 2];
            var n = Vector3.Cross(local[b] - local[a], local[c] - local[a]);
            // Slivers would make the physics mesh reject the whole collider.
            if (n.LengthSquared() < 1e-12f) continue;
            keptIdx.Add(a); keptIdx.Add(b); keptIdx.Add(c);
            source.Add(t);
        }
        if (source.Count == 0) { result.Problem = "has only degenerate triangles"; return result; }

        var jv = new JVector[local.Length];
        for (int i = 0; i < local.Length; i++) jv[i] = PhysicsMath.J(local[i]);
        TriangleMesh mesh;
        try { mesh = new TriangleMesh(jv, keptIdx.ToArray(), true); }
        catch (Exception e) { result.Problem = $"could not be built: {e.Message}"; return result; }
        int built = mesh.Indices.Length;
        if (built != source.Count) { result.Problem = $"lost {source.Count - built} triangles while building"; return result; }
        result.Local = local;
        result.Mesh = mesh;
        result.Source = source.ToArray();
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

/// <summary>A built mesh: vertices in body space and one shape per kept triangle.</summary>
internal sealed record MeshBuild(Vector3[] LocalVertices, OwnedTriangle[] Shapes);
