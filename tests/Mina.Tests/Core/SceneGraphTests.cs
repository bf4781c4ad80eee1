/*
 * Checks the scene graph: angle conversion in MathUtil, world and local poses of nested nodes, and
 * lookup of objects, components and nodes. Pose tests compare vectors through Near, which allows
 * for float rounding. Tests that need a hierarchy build a small world in the HeadlessHost
 * callback, then read or change it through host.World or a captured root object. Lookups used
 * during play are also run under SteadyAllocation, which must report zero bytes.
 */
namespace Mina.Tests.Core;

public class SceneGraphTests
{
    private static void Near(Vector3 expected, Vector3 actual, float tol = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    /// <summary>
    /// The pitches stay within 90 degrees of level (330 is -30), where a rotation has one reading.
    /// Past that, another set of three angles describes the same rotation and the numbers would not
    /// come back as set.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(30, 45, 10)]
    [InlineData(350, 270, 5)]
    [InlineData(0, 359, 0)]
    [InlineData(80, 200, 300)]
    [InlineData(30, 0, 0)]
    [InlineData(330, 0, 0)]
    [InlineData(0, 0, 45)]
    public void EulerAnglesRoundTripIntoZeroTo360(float x, float y, float z)
    {
        var e = MathUtil.ToEuler(MathUtil.Euler(x, y, z));
        Near(new Vector3(x, y, z), e, 0.01f);
        // The upper bound keeps out 360 itself, which has to read as 0.
        Assert.All(new[] { e.X, e.Y, e.Z }, v => Assert.InRange(v, 0f, 359.9999f));
    }

    /// <summary>
    /// Whole turns are added or removed until the angle lies in range: -90 + 360 = 270 and 720 - 2
    /// * 360 = 0.
    /// </summary>
    [Theory]
    [InlineData(-90, 270)]
    [InlineData(-10, 350)]
    [InlineData(370, 10)]
    [InlineData(720, 0)]
    public void YawReadsBackWrapped(float set, float read)
    {
        var e = MathUtil.ToEuler(MathUtil.Euler(0, set, 0));
        Assert.Equal(read, e.Y, 2);
    }

    [Theory]
    [InlineData(20, 30, 40)]
    [InlineData(0, 30, 0)]
    [InlineData(-25, 0, 0)]
    public void EulerOrderIsZThenXThenY(float x, float y, float z)
    {
        var q = MathUtil.Euler(x, y, z);
        // In a quaternion product the right-hand factor acts first, so this turns about Z, then X,
        // then Y.
        var expected = Quaternion.CreateFromAxisAngle(Vector3.UnitY, y * MathUtil.Deg2Rad)
                     * Quaternion.CreateFromAxisAngle(Vector3.UnitX, x * MathUtil.Deg2Rad)
                     * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, z * MathUtil.Deg2Rad);
        // Turned axes are compared, not the quaternions, because q and -q are the same rotation.
        // Two axes suffice to fix it.
        Near(Vector3.Transform(Vector3.UnitY, expected), Vector3.Transform(Vector3.UnitY, q));
        Near(Vector3.Transform(Vector3.UnitZ, expected), Vector3.Transform(Vector3.UnitZ, q));
    }

    [Fact]
    public void PositiveYawTurnsForwardToTheRightAndPositivePitchLooksDown()
    {
        Near(Vector3.UnitX, Vector3.Transform(Vector3.UnitZ, MathUtil.Euler(0, 90, 0)));
        // A pitch of 30 tips forward to a height of -sin 30 = -0.5.
        Assert.True(Vector3.Transform(Vector3.UnitZ, MathUtil.Euler(30, 0, 0)).Y < 0);
    }

    [Fact]
    public void ChildWorldPoseFollowsParentAndSettersInvertIt()
    {
        using var host = HeadlessHost.Build(w =>
        {
            var p = w.Object("P").At(10, 0, 0).Rotated(0, 90, 0).Scaled(2, 2, 2);
            p.Child("C").At(0, 0, 1);
        });
        var c = host.World.Find("C")!.Node;
        // The local point (0, 0, 1) is scaled to (0, 0, 2), turned by the yaw to (2, 0, 0) and
        // moved by 10 along X.
        Near(new Vector3(12, 0, 0), c.Position);
        Near(Vector3.UnitX, c.Forward);
        // Directions keep their length: the parent's scale of 2 does not show here.
        Near(Vector3.UnitX, c.TransformDirection(Vector3.UnitZ));
        Near(Vector3.UnitZ, c.InverseTransformDirection(Vector3.UnitX));
        c.Position = new Vector3(10, 4, 0);
        // The setter undoes the parent's pose: (10, 4, 0) less (10, 0, 0) is (0, 4, 0), which the
        // yaw leaves alone and the scale halves.
        Near(new Vector3(0, 2, 0), c.LocalPosition);
        c.Parent!.LocalPosition = Vector3.Zero;
        // Only the parent moved, so the local (0, 2, 0) stays and is doubled by the scale again.
        Near(new Vector3(0, 4, 0), c.Position);
        Assert.True(c.IsChildOf(c.Parent));
        Assert.False(c.Parent.IsChildOf(c));
    }

    [Fact]
    public void ReparentingKeepsTheWorldPoseAndRefusesCycles()
    {
        using var host = HeadlessHost.Build(w =>
        {
            w.Object("A").At(5, 0, 0);
            w.Object("B").At(1, 2, 3);
        });
        var a = host.World.Find("A")!.Node;
        var b = host.World.Find("B")!.Node;
        b.SetParent(a);
        Near(new Vector3(1, 2, 3), b.Position);
        // The world position is kept by rewriting the local one: 1 - 5 = -4 along X.
        Near(new Vector3(-4, 2, 3), b.LocalPosition);
        // B already hangs under A, so this would close a loop.
        Assert.Throws<InvalidOperationException>(() => a.SetParent(b));
    }

    private sealed class Marker : Component { public string Id = ""; }

    [Fact]
    public void ComponentSearchInTheHierarchyIsTheObjectFirstThenDepthFirst()
    {
        SceneObject root = null!;
        using var host = HeadlessHost.Build(w =>
        {
            root = w.Object("Root");
            var a = root.Child("A").With<Marker>(m => m.Id = "a");
            a.Child("A1").With<Marker>(m => m.Id = "a1");
            root.Child("B").With<Marker>(m => m.Id = "b");
            root.Child("Off").With<Marker>(m => m.Id = "off").Inactive();
        });
        Assert.Equal("a", root.GetComponentInChildren<Marker>()!.Id);
        // A1 comes before B because a branch is followed to its end before the next sibling. The
        // inactive object is left out unless asked for.
        Assert.Equal(new[] { "a", "a1", "b" }, root.GetComponentsInChildren<Marker>().Select(m => m.Id));
        Assert.Equal(new[] { "a", "a1", "b", "off" }, root.GetComponentsInChildren<Marker>(includeInactive: true).Select(m => m.Id));
        root.AddComponent(new Marker { Id = "root" });
        Assert.Equal("root", root.GetComponentInChildren<Marker>()!.Id);
        // Root, a, a1 and b: the world search skips the inactive marker too.
        Assert.Equal(4, host.World.FindComponents<Marker>().Count);
    }

    [Fact]
    public void FindingByNameTagAndComponentInPlayAllocatesNothing()
    {
        using var host = HeadlessHost.Build(w =>
        {
            for (int i = 0; i < 5; i++)
            {
                var branch = w.Object($"Branch {i}");
                for (int j = 0; j < 4; j++) w.Object($"Leaf {i}.{j}", parent: branch.Node);
            }
            // Hung under the last leaf made, so the searches have many other objects to pass. Find
            // already works here, while the world is still being built.
            w.Object("Target", parent: w.Find("Leaf 4.3")!.Node).With<Marker>().Tagged("Goal");
        });
        var w = host.World;
        SceneObject? found = null, tagged = null;
        Marker? marker = null;
        Assert.Equal(0, SteadyAllocation.Bytes(() =>
        {
            for (int i = 0; i < 50; i++)
            {
                found = w.Find("Target");
                tagged = w.FindWithTag("Goal");
                marker = w.FindComponent<Marker>();
                // Starts at the branch, two levels above the marker, so the search has to go down
                // through a leaf.
                marker = w.Find("Branch 4")!.GetComponentInChildren<Marker>();
            }
        }));
        Assert.NotNull(found);
        Assert.Same(found, tagged);
        Assert.Same(found, marker!.Object);
    }

    /// <summary>
    /// Paths start below the node asked, so Figure itself is not named. A trailing slash or an
    /// empty path leaves an empty name that matches no child, and a path matched only in part gives
    /// null, not the last node reached.
    /// </summary>
    [Theory]
    [InlineData("Spine/Arm.L/Forearm.L", "Forearm.L")]
    [InlineData("Spine", "Spine")]
    [InlineData("Spine/Arm.R", null)]
    [InlineData("Spine/", null)]
    [InlineData("", null)]
    [InlineData("Spine/Arm.L/Forearm.L/Hand", null)]
    public void A_node_is_found_by_its_path_of_names_without_allocating(string path, string? expected)
    {
        SceneObject root = null!;
        using var host = HeadlessHost.Build(w =>
        {
            root = w.Object("Figure");
            var spine = w.Object("Spine", parent: root.Node);
            var arm = w.Object("Arm.L", parent: spine.Node);
            w.Object("Forearm.L", parent: arm.Node);
        });
        Assert.Equal(expected, root.Node.Find(path)?.Object.Name);
        // An animation looks its bones up by path while it plays.
        Assert.Equal(0, SteadyAllocation.Bytes(() => { for (int i = 0; i < 100; i++) root.Node.Find(path); }));
    }
}
