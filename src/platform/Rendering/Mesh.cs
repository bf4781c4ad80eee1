using System.Numerics;

namespace Mina.Platform.Rendering;

public enum PrimitiveKind { Cube, Plane, Sphere, Cylinder, Capsule, Quad }

/// <summary>Triangles with normals and texture coordinates. Built-in primitives are shared and
/// read-only; procedural meshes are filled with <see cref="SetData"/>.</summary>
/// <remarks>
/// Winding: a triangle's front is the side from which its corners run clockwise, as levels are
/// authored in this left-handed world; with corners a, b, c the outward normal is
/// cross(b − a, c − a). Texture coordinates start at the top-left of the picture (v runs down),
/// the same order as <see cref="Texture.Pixels"/>.
/// Sizes: cube 1 on each side; plane 1×1 on xz facing +y; quad 1×1 on xy facing −z;
/// sphere diameter 1; cylinder and capsule 2 tall with radius 0.5, all centred on the origin.
/// </remarks>
public sealed class Mesh
{
    private static readonly Lazy<Mesh>[] Primitives =
    [
        new(() => MeshBuilder.Cube()), new(() => MeshBuilder.Plane()), new(() => MeshBuilder.Sphere(24, 16)),
        new(() => MeshBuilder.Cylinder(24)), new(() => MeshBuilder.Capsule(24, 8)), new(() => MeshBuilder.Quad()),
    ];

    private Vector3[] _vertices = [];
    private Vector3[] _normals = [];
    private Vector2[] _uvs = [];
    private int[] _indices = [];
    private Vector4[] _colors = [];

    public Mesh(string name = "mesh") { Name = name; }

    public string Name { get; }
    public PrimitiveKind? Kind { get; private init; }
    /// <summary>Built-in primitives cannot be changed (every renderer shares them).</summary>
    public bool IsReadOnly { get; private init; }
    public IReadOnlyList<Vector3> Vertices => _vertices;
    public IReadOnlyList<Vector3> Normals => _normals;
    public IReadOnlyList<Vector2> Uvs => _uvs;
    public IReadOnlyList<int> Indices => _indices;
    /// <summary>Optional colour per vertex, multiplied into the material's; empty when there are none.</summary>
    public IReadOnlyList<Vector4> Colors => _colors;
    public int VertexCount => _vertices.Length;
    public int TriangleCount => _indices.Length / 3;
    public Bounds Bounds { get; private set; }
    /// <summary>Bumped on every <see cref="SetData"/>, so hosts upload again.</summary>
    public int Version { get; private set; }

    public static Mesh Cube => Primitive(PrimitiveKind.Cube);
    public static Mesh Plane => Primitive(PrimitiveKind.Plane);
    public static Mesh Sphere => Primitive(PrimitiveKind.Sphere);
    public static Mesh Cylinder => Primitive(PrimitiveKind.Cylinder);
    public static Mesh Capsule => Primitive(PrimitiveKind.Capsule);
    public static Mesh Quad => Primitive(PrimitiveKind.Quad);

    public static Mesh Primitive(PrimitiveKind kind) => Primitives[(int)kind].Value;

    internal static Mesh MakePrimitive(PrimitiveKind kind, MeshBuilder b)
    {
        var m = new Mesh(kind.ToString()) { Kind = kind };
        m.SetData(b.Vertices, b.Normals, b.Uvs, b.Indices);
        return new Mesh(kind.ToString()) { Kind = kind, IsReadOnly = true, _vertices = m._vertices, _normals = m._normals, _uvs = m._uvs, _indices = m._indices, Bounds = m.Bounds, Version = 1 };
    }

    /// <summary>Replaces the mesh. Normals and texture coordinates may be left out (normals are
    /// then worked out from the triangles, coordinates are zero). Bad lists are refused whole.</summary>
    public void SetData(IReadOnlyList<Vector3> vertices, IReadOnlyList<Vector3>? normals, IReadOnlyList<Vector2>? uvs, IReadOnlyList<int> indices)
    {
        Check(vertices, normals, uvs, indices);
        Store([.. vertices], normals != null ? [.. normals] : null, uvs != null ? [.. uvs] : null, [.. indices]);
    }

    /// <summary>As <see cref="SetData"/>, but keeps arrays nobody else holds as they are instead of copying them.</summary>
    internal void Adopt(Vector3[] vertices, Vector3[]? normals, Vector2[]? uvs, int[] indices)
    {
        Check(vertices, normals, uvs, indices);
        Store(vertices, normals, uvs, indices);
    }

    private void Check(IReadOnlyList<Vector3> vertices, IReadOnlyList<Vector3>? normals, IReadOnlyList<Vector2>? uvs, IReadOnlyList<int> indices)
    {
        if (IsReadOnly) throw new InvalidOperationException($"The built-in mesh '{Name}' cannot be changed; make a new Mesh");
        ArgumentNullException.ThrowIfNull(vertices);
        ArgumentNullException.ThrowIfNull(indices);
        int n = vertices.Count;
        if (normals != null && normals.Count != n) throw new ArgumentException($"Mesh '{Name}': {normals.Count} normals for {n} vertices");
        if (uvs != null && uvs.Count != n) throw new ArgumentException($"Mesh '{Name}': {uvs.Count} texture coordinates for {n} vertices");
        if (indices.Count % 3 != 0) throw new ArgumentException($"Mesh '{Name}': {indices.Count} indices is not a whole number of triangles");
        for (int i = 0; i < indices.Count; i++)
            if ((uint)indices[i] >= (uint)n) throw new ArgumentException($"Mesh '{Name}': index {indices[i]} at position {i} is outside the {n} vertices");
        for (int i = 0; i < n; i++)
            if (!float.IsFinite(vertices[i].X) || !float.IsFinite(vertices[i].Y) || !float.IsFinite(vertices[i].Z))
                throw new ArgumentException($"Mesh '{Name}': vertex {i} is not a finite point");
    }

    private void Store(Vector3[] vertices, Vector3[]? normals, Vector2[]? uvs, int[] indices)
    {
        int n = vertices.Length;
        _vertices = vertices;
        _indices = indices;
        _uvs = uvs ?? new Vector2[n];
        _normals = normals ?? ComputeNormals(_vertices, _indices);
        _colors = [];
        if (n == 0) Bounds = default;
        else
        {
            Vector3 min = _vertices[0], max = _vertices[0];
            foreach (var v in _vertices) { min = Vector3.Min(min, v); max = Vector3.Max(max, v); }
            Bounds = Bounds.FromMinMax(min, max);
        }
        Version++;
    }

    /// <summary>As <see cref="SetColors"/>, but keeps an array nobody else holds as it is instead of copying it.</summary>
    internal void AdoptColors(Vector4[] colors)
    {
        if (IsReadOnly) throw new InvalidOperationException($"The built-in mesh '{Name}' cannot be changed; make a new Mesh");
        if (colors.Length != _vertices.Length) throw new ArgumentException($"Mesh '{Name}': {colors.Length} colours for {_vertices.Length} vertices");
        _colors = colors;
        Version++;
    }

    /// <summary>Gives every vertex a colour (shading baked into the mesh); null takes them away.</summary>
    public void SetColors(IReadOnlyList<Vector4>? colors)
    {
        if (IsReadOnly) throw new InvalidOperationException($"The built-in mesh '{Name}' cannot be changed; make a new Mesh");
        if (colors != null && colors.Count != _vertices.Length) throw new ArgumentException($"Mesh '{Name}': {colors.Count} colours for {_vertices.Length} vertices");
        _colors = colors != null ? [.. colors] : [];
        Version++;
    }

    /// <summary>Smooth normals: each vertex takes the area-weighted normals of its triangles.</summary>
    private static Vector3[] ComputeNormals(Vector3[] v, int[] idx)
    {
        var n = new Vector3[v.Length];
        for (int t = 0; t + 2 < idx.Length; t += 3)
        {
            int a = idx[t], b = idx[t + 1], c = idx[t + 2];
            var face = Vector3.Cross(v[b] - v[a], v[c] - v[a]);
            n[a] += face; n[b] += face; n[c] += face;
        }
        for (int i = 0; i < n.Length; i++) n[i] = MathUtil.Normalized(n[i]);
        return n;
    }

    public override string ToString() => Name;
}

/// <summary>Builds the primitive meshes; also handy for procedural shapes.</summary>
public sealed class MeshBuilder
{
    public List<Vector3> Vertices { get; } = new();
    public List<Vector3> Normals { get; } = new();
    public List<Vector2> Uvs { get; } = new();
    public List<int> Indices { get; } = new();

    public int AddVertex(Vector3 p, Vector3 n, Vector2 uv)
    {
        Vertices.Add(p); Normals.Add(n); Uvs.Add(uv);
        return Vertices.Count - 1;
    }

    /// <summary>Adds a triangle with its front on the side its vertex normals point to.</summary>
    public void AddTriangle(int a, int b, int c)
    {
        var face = Vector3.Cross(Vertices[b] - Vertices[a], Vertices[c] - Vertices[a]);
        var normal = Normals[a] + Normals[b] + Normals[c];
        if (Vector3.Dot(face, normal) < 0) (b, c) = (c, b);
        Indices.Add(a); Indices.Add(b); Indices.Add(c);
    }

    /// <summary>A flat rectangle facing <paramref name="normal"/>, <paramref name="up"/> towards the top of its picture.</summary>
    public void AddQuad(Vector3 center, Vector3 normal, Vector3 up, float width, float height, float uScale = 1, float vScale = 1)
    {
        var right = Vector3.Cross(normal, up) * (width * 0.5f);
        var u = up * (height * 0.5f);
        int tl = AddVertex(center - right + u, normal, new Vector2(0, 0));
        int tr = AddVertex(center + right + u, normal, new Vector2(uScale, 0));
        int br = AddVertex(center + right - u, normal, new Vector2(uScale, vScale));
        int bl = AddVertex(center - right - u, normal, new Vector2(0, vScale));
        AddTriangle(tl, tr, br);
        AddTriangle(tl, br, bl);
    }

    public Mesh Build(string name)
    {
        var m = new Mesh(name);
        m.SetData(Vertices, Normals, Uvs, Indices);
        return m;
    }

    internal static Mesh Cube()
    {
        var b = new MeshBuilder();
        b.AddQuad(new(0, 0, -0.5f), -Vector3.UnitZ, Vector3.UnitY, 1, 1);
        b.AddQuad(new(0, 0, 0.5f), Vector3.UnitZ, Vector3.UnitY, 1, 1);
        b.AddQuad(new(-0.5f, 0, 0), -Vector3.UnitX, Vector3.UnitY, 1, 1);
        b.AddQuad(new(0.5f, 0, 0), Vector3.UnitX, Vector3.UnitY, 1, 1);
        b.AddQuad(new(0, 0.5f, 0), Vector3.UnitY, Vector3.UnitZ, 1, 1);
        b.AddQuad(new(0, -0.5f, 0), -Vector3.UnitY, -Vector3.UnitZ, 1, 1);
        return Mesh.MakePrimitive(PrimitiveKind.Cube, b);
    }

    internal static Mesh Plane()
    {
        var b = new MeshBuilder();
        b.AddQuad(Vector3.Zero, Vector3.UnitY, Vector3.UnitZ, 1, 1);
        return Mesh.MakePrimitive(PrimitiveKind.Plane, b);
    }

    internal static Mesh Quad()
    {
        var b = new MeshBuilder();
        b.AddQuad(Vector3.Zero, -Vector3.UnitZ, Vector3.UnitY, 1, 1);
        return Mesh.MakePrimitive(PrimitiveKind.Quad, b);
    }

    internal static Mesh Sphere(int slices, int stacks)
    {
        var b = new MeshBuilder();
        b.AddLatheRings(slices, stacks, 0.5f, 0f, 0f, 1f);
        return Mesh.MakePrimitive(PrimitiveKind.Sphere, b);
    }

    internal static Mesh Cylinder(int slices)
    {
        var b = new MeshBuilder();
        int start = b.Vertices.Count;
        for (int s = 0; s <= slices; s++)
        {
            float a = s * MathF.Tau / slices;
            var dir = new Vector3(MathF.Sin(a), 0, MathF.Cos(a));
            float u = (float)s / slices;
            b.AddVertex(dir * 0.5f + Vector3.UnitY, dir, new Vector2(u, 0));
            b.AddVertex(dir * 0.5f - Vector3.UnitY, dir, new Vector2(u, 1));
        }
        for (int s = 0; s < slices; s++)
        {
            int i0 = start + s * 2, i1 = i0 + 2;
            b.AddTriangle(i0, i1, i1 + 1);
            b.AddTriangle(i0, i1 + 1, i0 + 1);
        }
        foreach (float y in new[] { 1f, -1f })
        {
            var n = new Vector3(0, y, 0);
            int c = b.AddVertex(n, n, new Vector2(0.5f, 0.5f));
            int first = b.Vertices.Count;
            for (int s = 0; s <= slices; s++)
            {
                float a = s * MathF.Tau / slices;
                b.AddVertex(new Vector3(MathF.Sin(a) * 0.5f, y, MathF.Cos(a) * 0.5f), n, new Vector2(0.5f + MathF.Sin(a) * 0.5f, 0.5f - MathF.Cos(a) * 0.5f));
            }
            for (int s = 0; s < slices; s++) b.AddTriangle(c, first + s, first + s + 1);
        }
        return Mesh.MakePrimitive(PrimitiveKind.Cylinder, b);
    }

    internal static Mesh Capsule(int slices, int capStacks)
    {
        var b = new MeshBuilder();
        // Two hemispheres 1 apart joined by the cylinder between their equators.
        b.AddLatheRings(slices, capStacks * 2, 0.5f, 0.5f, 0f, 0.5f, split: true);
        return Mesh.MakePrimitive(PrimitiveKind.Capsule, b);
    }

    /// <summary>Rings of a sphere from the top pole to the bottom one; with <paramref name="split"/> the
    /// upper half is raised and the lower half lowered by <paramref name="halfGap"/> (a capsule).</summary>
    private void AddLatheRings(int slices, int stacks, float radius, float halfGap, float vFrom, float vTo, bool split = false)
    {
        var rows = new List<int>();
        for (int st = 0; st <= stacks; st++)
        {
            float phi = st * MathF.PI / stacks;
            // The equator is repeated for a capsule so each half keeps its own offset.
            int copies = split && st == stacks / 2 ? 2 : 1;
            for (int copy = 0; copy < copies; copy++)
            {
                float offset = !split ? 0 : (st < stacks / 2 || (st == stacks / 2 && copy == 0)) ? halfGap : -halfGap;
                rows.Add(Vertices.Count);
                for (int s = 0; s <= slices; s++)
                {
                    float th = s * MathF.Tau / slices;
                    var n = new Vector3(MathF.Sin(phi) * MathF.Sin(th), MathF.Cos(phi), MathF.Sin(phi) * MathF.Cos(th));
                    float v = vFrom + (vTo - vFrom) * ((n.Y * -radius - offset) / (2 * (radius + halfGap)) + 0.5f);
                    AddVertex(n * radius + new Vector3(0, offset, 0), n, new Vector2((float)s / slices, v));
                }
            }
        }
        for (int r = 0; r + 1 < rows.Count; r++)
        {
            int a0 = rows[r], b0 = rows[r + 1];
            for (int s = 0; s < slices; s++)
            {
                int a = a0 + s, a1 = a + 1, c = b0 + s, c1 = c + 1;
                // Skip the slivers at the poles.
                if (Vector3.DistanceSquared(Vertices[a], Vertices[a1]) > 1e-12f) AddTriangle(a, a1, c1);
                if (Vector3.DistanceSquared(Vertices[c], Vertices[c1]) > 1e-12f) AddTriangle(a, c1, c);
            }
        }
    }
}
