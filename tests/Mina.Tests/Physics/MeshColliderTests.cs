/*
 * Checks mesh colliders, through raycasts and a falling body, and the camera rays used to pick
 * what is in view. Most mesh tests use one small quad whose triangle numbers, texture coordinates
 * and facing can be worked out by hand. A larger test compares the physics world's raycasts with a
 * plain search over every triangle, before and after a mesh is moved. Triangles are one-sided, so
 * the winding of the indices decides which rays hit.
 */
namespace Mina.Tests.Physics;

public class MeshColliderTests
{
    // A 2 × 2 quad on y = 0 facing up, split along its diagonal; texture coordinates follow x and z.
    private static readonly Vector3[] QuadVertices = { new(-1, 0, -1), new(1, 0, -1), new(1, 0, 1), new(-1, 0, 1) };
    /// <summary>
    /// Both triangles are wound so that the cross product of their first two edges points to +y:
    /// for the first, (2, 0, 2) × (2, 0, 0) = (0, 4, 0). Reversing the order would turn the quad
    /// face down, and the rays from above would miss. Triangle 0 covers x &gt; z and triangle 1
    /// covers x &lt; z.
    /// </summary>
    private static readonly int[] QuadIndices = { 0, 2, 1, 0, 3, 2 };
    private static readonly Vector2[] QuadUvs = { new(0, 0), new(1, 0), new(1, 1), new(0, 1) };

    /// <summary>
    /// The turn and scale go on the node and not into the vertices, so the collider has to apply
    /// them. A null scale leaves the node's own. The caller disposes the host.
    /// </summary>
    private static HeadlessHost Quad(Vector3 at, float yaw = 0f, Vector3? scale = null) => HeadlessHost.Build(w =>
    {
        var o = w.Object("Ground", at).Rotated(0, yaw, 0).With<MeshCollider>(m => m.SetMesh(QuadVertices, QuadIndices, QuadUvs));
        if (scale is Vector3 s) o.Scaled(s);
    });

    [Theory]
    [InlineData(0.5f, -0.5f, 0)]  // below the diagonal x = z: first triangle
    [InlineData(-0.5f, 0.5f, 1)]
    public void AHitNamesTheTriangleAndItsTextureCoordinate(float x, float z, int triangle)
    {
        using var host = Quad(new Vector3(0, 1, 0));
        Assert.True(host.World.Physics.Raycast(new Vector3(x, 3, z), -Vector3.UnitY, out var hit));
        Assert.Equal(2f, hit.Distance, 4);
        Assert.Equal(triangle, hit.TriangleIndex);
        // Coordinates run from 0 to 1 over x from −1 to 1, so x = 0.5 gives 0.75. Each case lies
        // off the middle, so a swapped axis or a wrong corner weight would show.
        Assert.Equal((x + 1) / 2, hit.TextureCoord.X, 4);
        Assert.Equal((z + 1) / 2, hit.TextureCoord.Y, 4);
        Assert.Equal(1f, hit.Normal.Y, 4);
        Assert.IsType<MeshCollider>(hit.Collider);
    }

    /// <summary>
    /// On these lines rounding can put a ray just outside both neighbouring triangles; the collider
    /// must still report a hit.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]     // the shared diagonal's middle
    [InlineData(0.3f, 0.3f)] // elsewhere on the diagonal
    [InlineData(1f, 0f)]     // an outer edge
    public void RaysAlongEdgesDoNotFallThrough(float x, float z)
    {
        using var host = Quad(Vector3.Zero);
        Assert.True(host.World.Physics.Raycast(new Vector3(x, 2, z), -Vector3.UnitY, out var hit));
        Assert.Equal(2f, hit.Distance, 4);
    }

    [Fact]
    public void RaysFindWhatATriangleByTriangleSearchFinds()
    {
        // The test mine's rock twice, the second copy turned and shifted through the first, and boxes among them.
        var rock = RockMesher.Build(Mina.Tests.Landscape.RockTunnelTests.Network());
        using var host = HeadlessHost.Build(w =>
        {
            w.Object("Rock").With<MeshCollider>(m => m.SetMesh(rock.Vertices, rock.Indices));
            w.Object("Turned", new Vector3(3, 1, 4)).Rotated(10, 35, 0).With<MeshCollider>(m => m.SetMesh(rock.Vertices, rock.Indices));
            w.Object("Crate", new Vector3(0, 0.5f, 6)).Rotated(0, 30, 0).With<BoxCollider>(c => c.Size = new Vector3(1, 1, 1));
            w.Object("Ball", new Vector3(0.5f, 1, 14)).With<SphereCollider>(c => c.Radius = 0.5f);
        });
        var phys = host.World.Physics;
        var colliders = host.World.FindComponents<Collider>().ToList();
        var rng = new Random(11);
        var hits = new List<RaycastHit>();
        // Runs 600 random rays and holds the physics world's answers against those found collider
        // by collider. It reads the node transforms anew on each call, so it can be repeated after
        // something has moved.
        void Compare()
        {
            var meshes = colliders.OfType<MeshCollider>().ToArray();
            // World-space corners for the plain search, taken from where each node is now.
            var corners = meshes.ToDictionary(m => m, m => m.Vertices.Select(v => Vector3.Transform(v, m.Node.LocalToWorld)).ToArray());
            int found = 0;
            for (int i = 0; i < 600; i++)
            {
                // From just in front of either mesh's surface, wherever it is now.
                var from = meshes[i % 2];
                int vi = rng.Next(rock.Vertices.Length);
                // Starts 0.1 to 1.1 off a random vertex along its normal. The nodes are not
                // scaled, so the turned normal keeps its length.
                var o = corners[from][vi] + Vector3.TransformNormal(rock.Normals[vi], from.Node.LocalToWorld) * (0.1f + (float)rng.NextDouble());
                var d = Vector3.Normalize(new Vector3((float)rng.NextDouble() * 2 - 1, (float)rng.NextDouble() * 2 - 1, (float)rng.NextDouble() * 2 - 1));
                const float reach = 25f;
                // Each collider on its own, the meshes triangle by triangle.
                var each = new List<(Collider c, float t)>();
                foreach (var c in colliders)
                {
                    // Only meshes get the independent search; boxes and balls use their own
                    // Raycast. A miss becomes infinity, which the next line drops.
                    float t = c is MeshCollider m ? Nearest(corners[m], m.Indices, o, d, reach) : c.Raycast(o, d, out var h, reach) ? h.Distance : float.PositiveInfinity;
                    if (t < reach) each.Add((c, t));
                }
                bool hit = phys.Raycast(o, d, out var nearest, reach);
                Assert.Equal(each.Count > 0, hit);
                phys.RaycastAll(o, d, hits, reach);
                // RaycastAll gives one hit for each collider, its nearest, however many triangles
                // the ray passes through. The list is reused between rays, so leftovers from the
                // last one would break the count.
                Assert.Equal(each.Count, hits.Count);
                if (!hit) continue;
                found++;
                Assert.Equal(each.Min(e => e.t), nearest.Distance, 1e-3);
                // `Single` throws if a reported collider is not among the expected ones.
                foreach (var h in hits) Assert.Equal(each.Single(e => e.c == h.Collider).t, h.Distance, 1e-3);
            }
            // Rays that miss prove little, so at least two thirds have to hit something.
            Assert.True(found > 400, $"{found} of 600 rays hit");
        }
        Compare();
        // Moved well away: the copy's triangles are found where it is now.
        host.World.Find("Turned")!.Node.LocalPosition = new Vector3(60, 0.5f, 9);
        // Brings the physics world up to date with the moved node before it is queried again.
        phys.SyncTransforms();
        Compare();
    }

    /// <summary>The nearest front face along the ray, trying every triangle.</summary>
    private static float Nearest(Vector3[] v, IReadOnlyList<int> idx, Vector3 o, Vector3 d, float reach)
    {
        // Stays infinite when nothing is hit, which the caller's `t < reach` test takes as a miss.
        float best = float.PositiveInfinity;
        for (int t = 0; t < idx.Count; t += 3)
        {
            var a = v[idx[t]];
            var e1 = v[idx[t + 1]] - a;
            var e2 = v[idx[t + 2]] - a;
            // The cross product is the face's outward normal. A ray going along it meets the back,
            // and one at right angles to it runs parallel to the face; neither counts.
            if (Vector3.Dot(d, Vector3.Cross(e1, e2)) >= 0f) continue;
            var p = Vector3.Cross(d, e2);
            float det = Vector3.Dot(e1, p);
            if (MathF.Abs(det) < 1e-12f) continue;
            var s = o - a;
            // `u` and `w` weigh the second and third corner; inside the triangle neither is
            // negative and their sum is at most 1. For the quad's triangle 0 and a ray down from
            // (0.5, 3, −0.5), `det` is 4, `u` 0.25, `w` 0.5 and the distance 3. The 1e-5 slack
            // keeps rays on a shared edge from slipping between two triangles.
            float u = Vector3.Dot(s, p) / det;
            if (u < -1e-5f || u > 1 + 1e-5f) continue;
            var q = Vector3.Cross(s, e1);
            float w = Vector3.Dot(d, q) / det;
            if (w < -1e-5f || u + w > 1 + 1e-5f) continue;
            float dist = Vector3.Dot(e2, q) / det;
            // The lower bound drops triangles behind the origin or touching it.
            if (dist > 1e-6f && dist < reach && dist < best) best = dist;
        }
        return best;
    }

    [Fact]
    public void TheBackOfATriangleIsNotHit()
    {
        using var host = Quad(Vector3.Zero);
        Assert.False(host.World.Physics.Raycast(new Vector3(0.2f, -2, 0.5f), Vector3.UnitY));
    }

    [Fact]
    public void TheMeshFollowsItsNodesTurnAndScale()
    {
        // Scaled 3× and turned 90°: the corner uv (1, 0) at local (1, 0, −1) lies at world (−3, 0, −3).
        using var host = Quad(Vector3.Zero, yaw: 90f, scale: new Vector3(3, 1, 3));
        // Just inside that corner, the exact coordinate is about (0.98, 0.02), hence the single
        // decimal place below.
        Assert.True(host.World.Physics.Raycast(new Vector3(-2.9f, 1, -2.9f), -Vector3.UnitY, out var hit));
        Assert.Equal(1f, hit.TextureCoord.X, 1);
        Assert.Equal(0f, hit.TextureCoord.Y, 1);
        Assert.False(host.World.Physics.Raycast(new Vector3(3.5f, 1, 0), -Vector3.UnitY), "outside the scaled quad");
    }

    [Fact]
    public void ABodyFallingOnTheMeshRestsOnIt()
    {
        SceneObject crate = null!;
        using var host = HeadlessHost.Build(w =>
        {
            w.Object("Ground").Scaled(10, 1, 10).With<MeshCollider>(m => m.SetMesh(QuadVertices, QuadIndices));
            crate = w.Box("Crate", new Vector3(0.3f, 2, 0.2f), Vector3.One).With<Rigidbody>();
        });
        host.Steps(150);
        // The crate is 1 high, so its centre rests at 0.5 above the quad.
        Assert.InRange(crate.Node.Position.Y, 0.45f, 0.55f);
    }

    /// <summary>
    /// In order: a count not divisible by three, an index past the last of the four vertices, and
    /// no indices at all.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0, 1 }, "is not a whole number of triangles")]
    [InlineData(new[] { 0, 1, 7 }, "only 4 vertices")]
    [InlineData(new int[0], "has no triangles")]
    public void ABrokenMeshIsReportedAndLeftOut(int[] indices, string reason)
    {
        using var host = HeadlessHost.Build(w => w.Object("Broken").With<MeshCollider>(m => m.SetMesh(QuadVertices, indices)));
        Assert.Contains(host.Log.Entries, e => e.Level == LogLevel.Error && e.Text.Contains("Broken") && e.Text.Contains(reason));
        // The unbroken quad would be hit here, so a miss shows that no piece of the mesh was kept.
        Assert.False(host.World.Physics.Raycast(new Vector3(0.5f, 2, 0.2f), -Vector3.UnitY));
        // The world must still step with the broken collider in it.
        host.Steps(2);
    }

    [Fact]
    public void DegenerateTrianglesAreSkippedButKeepTheirNumbers()
    {
        var verts = new[] { new Vector3(-1, 0, -1), new Vector3(1, 0, -1), new Vector3(1, 0, 1), new Vector3(2, 0, 2) };
        // Triangle 0 is a sliver (three points on a line); triangle 1 is real.
        var idx = new[] { 0, 2, 3, 0, 2, 1 };
        using var host = HeadlessHost.Build(w => w.Object("Ground").With<MeshCollider>(m => m.SetMesh(verts, idx)));
        Assert.True(host.World.Physics.Raycast(new Vector3(0.5f, 1, -0.5f), -Vector3.UnitY, out var hit));
        // The number refers to the index list as given, so the skipped sliver still counts;
        // renumbering would report 0 and point callers at the wrong triangle.
        Assert.Equal(1, hit.TriangleIndex);
    }
}

public class CameraRayTests
{
    [Theory]
    [InlineData(0.5f, 0.5f, 0f, 0f)]
    [InlineData(1f, 0.5f, 45f, 0f)]    // right edge of a square 90° view
    [InlineData(0.5f, 0f, 0f, -45f)]   // the viewport's origin is bottom-left: y 0 looks down
    [InlineData(0.5f, 1f, 0f, 45f)]
    public void AViewportPointGivesTheRayThroughIt(float vx, float vy, float rightDeg, float upDeg)
    {
        var ray = CameraRays.ViewportPointToRay(Vector3.Zero, Quaternion.Identity, 90f, 1f, new Vector2(vx, vy));
        // Dividing by z gives the slope whatever the direction's length. In a square 90° view the
        // edge has slope tan 45° = 1.
        Assert.Equal(MathF.Tan(rightDeg * MathUtil.Deg2Rad), ray.Direction.X / ray.Direction.Z, 4);
        Assert.Equal(MathF.Tan(upDeg * MathUtil.Deg2Rad), ray.Direction.Y / ray.Direction.Z, 4);
        Assert.Equal(1f, ray.Direction.Length(), 4);
    }

    [Fact]
    public void TheCameraPoseTurnsAndPlacesTheRay()
    {
        var pos = new Vector3(1, 2, 3);
        var ray = CameraRays.ViewportPointToRay(pos, MathUtil.Euler(0, 90, 0), 60f, 16f / 9f, new Vector2(0.5f, 0.5f), nearPlane: 0.3f);
        Assert.Equal(1f, ray.Direction.X, 4);
        // A yaw of 90° turns forward from +z to +x, and the ray starts on the near plane, 0.3
        // along it from the camera, not at the camera itself.
        Assert.Equal(pos + new Vector3(0.3f, 0, 0), ray.Origin);
    }

    [Fact]
    public void ACentreRayFindsWhatTheCameraFaces()
    {
        using var host = HeadlessHost.Build(w => w.Box("Door", new Vector3(0, 1.6f, 4), new Vector3(1, 2, 0.2f)));
        var ray = CameraRays.ScreenPointToRay(new Vector3(0, 1.6f, 0), Quaternion.Identity, 60f, new Vector2(640, 360), 1280, 720);
        // The door's near face is at z = 4 − 0.1 = 3.9, so a reach of 3.95 only just gets there.
        // Pixel (640, 360) is the middle of the 1280 × 720 screen.
        Assert.True(host.World.Physics.Raycast(ray, out var hit, 3.95f));
        Assert.Equal("Door", hit.Object.Name);
    }
}
