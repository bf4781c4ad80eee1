/*
 * Checks the built-in primitive shapes and the rules for filling a custom mesh. The primitives are
 * tested for winding, unit normals, size and facing. Custom meshes go through `SetData`, which
 * works out missing normals and refuses bad lists without changing the mesh. One test places a
 * mesh in a world to check the bounds of a turned and stretched node.
 */
namespace Mina.Tests.Rendering;

public class MeshTests
{
    /// <summary>
    /// Takes its rows from the enum, so a newly added kind is put through the winding test without
    /// a change here.
    /// </summary>
    public static TheoryData<PrimitiveKind> Kinds() => new(Enum.GetValues<PrimitiveKind>());

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Every_triangle_faces_where_its_normals_point(PrimitiveKind kind)
    {
        // The window culls by winding, so a triangle wound the wrong way vanishes from the game.
        var m = Mesh.Primitive(kind);
        Assert.True(m.TriangleCount > 0);
        for (int t = 0; t < m.Indices.Count; t += 3)
        {
            var a = m.Vertices[m.Indices[t]]; var b = m.Vertices[m.Indices[t + 1]]; var c = m.Vertices[m.Indices[t + 2]];
            // The cross product points out of the front of the triangle. For (0,0,0), (0,0,1),
            // (1,0,0) it is (0,1,0), so that order faces up.
            var face = Vector3.Cross(b - a, c - a);
            var n = m.Normals[m.Indices[t]] + m.Normals[m.Indices[t + 1]] + m.Normals[m.Indices[t + 2]];
            // The comparison is strict, so a triangle with no area, as can arise at the pole of a
            // sphere, fails too.
            Assert.True(Vector3.Dot(face, n) > 0, $"{kind} triangle {t / 3} is wound against its normals");
            // Closed shapes face outwards: away from their centre.
            if (kind is not (PrimitiveKind.Plane or PrimitiveKind.Quad))
                Assert.True(Vector3.Dot(face, (a + b + c) / 3f) > 0, $"{kind} triangle {t / 3} faces inwards");
        }
        foreach (var n in m.Normals) Assert.Equal(1f, n.Length(), 3);
    }

    [Theory]
    [InlineData(PrimitiveKind.Cube, 1f, 1f, 1f)]
    [InlineData(PrimitiveKind.Plane, 1f, 0f, 1f)]
    [InlineData(PrimitiveKind.Quad, 1f, 1f, 0f)]
    [InlineData(PrimitiveKind.Sphere, 1f, 1f, 1f)]
    [InlineData(PrimitiveKind.Cylinder, 1f, 2f, 1f)]
    [InlineData(PrimitiveKind.Capsule, 1f, 2f, 1f)]
    public void Primitives_have_their_documented_size_around_the_origin(PrimitiveKind kind, float x, float y, float z)
    {
        // Sizes are full extents, not halves: the cylinder and capsule are 2 tall and 1 wide, and
        // the flat shapes have no thickness.
        var b = Mesh.Primitive(kind).Bounds;
        Assert.Equal(new Vector3(x, y, z).X, b.Size.X, 3);
        Assert.Equal(y, b.Size.Y, 3);
        Assert.Equal(z, b.Size.Z, 3);
        Assert.True(b.Center.Length() < 1e-4f);
    }

    [Fact]
    public void The_plane_faces_up_and_the_quad_faces_the_default_camera()
    {
        Assert.All(Mesh.Plane.Normals, n => Assert.Equal(Vector3.UnitY, n));
        // An unrotated camera looks along +z, so a quad has to face -z to show it its front.
        Assert.All(Mesh.Quad.Normals, n => Assert.Equal(-Vector3.UnitZ, n));
    }

    [Fact]
    public void Bad_vertex_lists_are_refused_with_a_message_and_the_mesh_keeps_its_shape()
    {
        var m = new Mesh("ramp");
        m.SetData([Vector3.Zero, Vector3.UnitX, Vector3.UnitZ], null, null, [0, 2, 1]);
        int version = m.Version;
        // Index 5 points past the two vertices, and the message must name it so that the bad entry
        // can be found.
        var e = Assert.Throws<ArgumentException>(() => m.SetData([Vector3.Zero, Vector3.UnitX], null, null, [0, 1, 5]));
        Assert.Contains("index 5", e.Message);
        // The indices are in range here, but two of them do not make a triangle.
        Assert.Throws<ArgumentException>(() => m.SetData([Vector3.Zero], null, null, [0, 0]));
        // The indices are good and whole, so only the NaN coordinate can cause this refusal.
        Assert.Throws<ArgumentException>(() => m.SetData([new Vector3(float.NaN, 0, 0), Vector3.UnitX, Vector3.UnitZ], null, null, [0, 1, 2]));
        Assert.Equal(3, m.VertexCount);
        // The version must stay put as well as the shape, since it would otherwise announce a
        // change that never happened.
        Assert.Equal(version, m.Version);
        // The built-in cube refuses new data with a different exception, because the shape is not
        // the caller's to change.
        Assert.Throws<InvalidOperationException>(() => Mesh.Cube.SetData([], null, null, []));
    }

    [Fact]
    public void Left_out_normals_are_worked_out_from_the_winding()
    {
        var m = new Mesh("floor tile");
        // Clockwise seen from above: the front is up.
        m.SetData([new(0, 0, 0), new(0, 0, 1), new(1, 0, 0)], null, null, [0, 1, 2]);
        Assert.All(m.Normals, n => Assert.Equal(Vector3.UnitY, n));
        Assert.Equal(new Vector3(0.5f, 0, 0.5f), m.Bounds.Center);
    }

    [Fact]
    public void World_bounds_follow_the_node()
    {
        MeshRenderer r = null!;
        using var host = HeadlessHost.Build(w => w.Object("Beam", new Vector3(5, 1, 0)).Rotated(0, 90, 0).Scaled(4, 1, 1).With(out r, x => x.Mesh = Mesh.Cube));
        // Scale applies before rotation: the beam is stretched to 4 along its own x, and the
        // quarter turn about y lays that length along world z.
        var b = r.WorldBounds;
        Assert.Equal(new Vector3(5, 1, 0), b.Center);
        Assert.Equal(1f, b.Size.X, 3);
        Assert.Equal(4f, b.Size.Z, 3);
    }
}
