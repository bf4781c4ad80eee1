/*
 * Checks the camera's conversions between world, viewport and window coordinates, its projection,
 * and how the main camera is picked. A shared rig builds a headless world with one camera under a
 * parent that can be scaled, and sets the display to a known size. Tests then compare rays and
 * projected points with angles worked out by hand, or send a point out and back. Viewport y runs
 * up from the bottom, while screen y runs down from the top.
 */
namespace Mina.Tests.Rendering;

public class CameraTests
{
    private static (HeadlessHost host, Camera cam) Rig(Vector3 pos, Vector3 euler, float fov = 60f, int w = 1280, int h = 720, Vector3? parentScale = null)
    {
        Camera cam = null!;
        var host = HeadlessHost.Build(world =>
        {
            // The render resolution and the window size are set to the same values, so viewport
            // shape and window pixels agree unless a test changes one of them.
            world.Display.SetRenderResolution(w, h, false);
            world.Display.Width = w; world.Display.Height = h;
            // A crouching body scales the camera's parent; the view must not stretch with it.
            var parent = world.Object("Body").Scaled(parentScale ?? Vector3.One);
            parent.Child("Eye").At(pos).Rotated(euler.X, euler.Y, euler.Z).With(out cam, c => c.FieldOfView = fov);
        });
        return (host, cam);
    }

    /// <summary>
    /// Compares by distance, since rotated vectors carry rounding error that an exact comparison
    /// would reject.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tol = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    [Theory]
    [InlineData(0f, 0f, 0f, 0f, 0f, 1f)]     // straight ahead is +z
    [InlineData(0f, 90f, 0f, 1f, 0f, 0f)]    // positive yaw turns +z towards +x
    [InlineData(30f, 0f, 0f, 0f, -0.5f, 0.8660254f)] // positive pitch looks down
    [InlineData(0f, 180f, 0f, 0f, 0f, -1f)]
    public void The_centre_ray_runs_along_the_cameras_forward(float pitch, float yaw, float roll, float x, float y, float z)
    {
        var (host, cam) = Rig(new Vector3(1, 2, 3), new Vector3(pitch, yaw, roll));
        using var _ = host;
        // Only on the centre ray is the near plane exactly `Near` away along the ray; towards the
        // edges the distance grows, so the origin check below holds for this point alone.
        var ray = cam.ViewportPointToRay(new Vector2(0.5f, 0.5f));
        Near(new Vector3(x, y, z), ray.Direction);
        // The ray starts on the near plane, in front of the eye.
        Near(new Vector3(1, 2, 3) + ray.Direction * cam.Near, ray.Origin);
    }

    [Theory]
    [InlineData(60f, 1280, 720)]
    [InlineData(90f, 800, 800)]
    [InlineData(30f, 720, 1280)]
    public void Viewport_edges_lie_on_the_field_of_view(float fov, int w, int h)
    {
        var (host, cam) = Rig(Vector3.Zero, Vector3.Zero, fov, w, h);
        using var _ = host;
        float top = MathF.Atan2(cam.ViewportPointToRay(new Vector2(0.5f, 1f)).Direction.Y, cam.ViewportPointToRay(new Vector2(0.5f, 1f)).Direction.Z) * MathUtil.Rad2Deg;
        // The field of view is the vertical one: the top edge sits at half of it, whatever the
        // width.
        Assert.Equal(fov / 2f, top, 3);
        var right = cam.ViewportPointToRay(new Vector2(1f, 0.5f)).Direction;
        // The sideways half angle comes from the tangent scaled by the aspect, not from the angle
        // itself. For 30 degrees at 720 by 1280, tan 15° is 0.268, times 0.5625 is 0.151, which is
        // about 8.6 degrees.
        float expectedRight = MathF.Atan(MathF.Tan(fov / 2f * MathUtil.Deg2Rad) * w / h) * MathUtil.Rad2Deg;
        Assert.Equal(expectedRight, MathF.Atan2(right.X, right.Z) * MathUtil.Rad2Deg, 3);
        // Bottom-left of the viewport is left and down.
        var bl = cam.ViewportPointToRay(Vector2.Zero).Direction;
        Assert.True(bl.X < 0 && bl.Y < 0 && bl.Z > 0);
    }

    [Theory]
    [InlineData(0.5f, 0.5f, 5f)]
    [InlineData(0.1f, 0.9f, 2f)]
    [InlineData(0.95f, 0.02f, 40f)]
    public void World_to_viewport_undoes_the_viewport_ray_even_under_a_scaled_parent(float vx, float vy, float distance)
    {
        // Pitch, yaw and roll are all set, so the parent's uneven scale would skew the view if it
        // leaked into the camera's matrices.
        var (host, cam) = Rig(new Vector3(-2, 1, 4), new Vector3(20, -35, 10), parentScale: new Vector3(1, 0.75f, 1));
        using var _ = host;
        var ray = cam.ViewportPointToRay(new Vector2(vx, vy));
        var back = cam.WorldToViewportPoint(ray.GetPoint(distance));
        Assert.Equal(vx, back.X, 4);
        Assert.Equal(vy, back.Y, 4);
        Assert.True(back.Z > 0);
    }

    [Fact]
    public void Screen_points_are_window_pixels_from_the_top_left()
    {
        var (host, cam) = Rig(Vector3.Zero, Vector3.Zero, 60f, 1280, 720);
        using var _ = host;
        var topLeft = cam.ScreenPointToRay(Vector2.Zero).Direction;
        Assert.True(topLeft.X < 0 && topLeft.Y > 0);
        // Goes from pixel to ray, 7 units out, and back to a pixel; any positive distance along
        // the ray must return the same pixel.
        var p = cam.WorldToScreenPoint(cam.ScreenPointToRay(new Vector2(1000, 100)).GetPoint(7));
        Assert.Equal(1000f, p.X, 2);
        Assert.Equal(100f, p.Y, 2);
        // A point behind the camera says so through its depth.
        Assert.True(cam.WorldToScreenPoint(new Vector3(0, 0, -3)).Z < 0);
    }

    [Fact]
    public void The_picture_shape_follows_the_render_resolution()
    {
        var (host, cam) = Rig(Vector3.Zero, Vector3.Zero, 60f, 1280, 720);
        using var _ = host;
        Assert.Equal(1280f / 720f, cam.Aspect, 4);
        // The window size stays at 1280 by 720 and no step runs, so the aspect must be read from
        // the current render resolution: 1.78 before, 1 after.
        host.World.Display.SetRenderResolution(1000, 1000, false);
        Assert.Equal(1f, cam.Aspect, 4);
    }

    [Fact]
    public void The_main_camera_is_the_tagged_one_else_the_first_switched_on()
    {
        Camera a = null!, b = null!;
        using var host = HeadlessHost.Build(w =>
        {
            w.Object("A").With(out a);
            w.Object("B").Tagged(Camera.MainCameraTag).With(out b);
        });
        // B wins by its tag although A was added first. Below, a switched-off component and an
        // inactive object both rule a camera out, and with none left the result is null.
        Assert.Same(b, Camera.Main(host.World));
        b.Enabled = false;
        Assert.Same(a, Camera.Main(host.World));
        a.Object.SetActive(false);
        Assert.Null(Camera.Main(host.World));
        b.Enabled = true;
        Assert.Same(b, Camera.Main(host.World));
    }

    [Fact]
    public void Projection_puts_near_and_far_on_the_ends_of_the_depth_range()
    {
        var (host, cam) = Rig(Vector3.Zero, Vector3.Zero);
        using var _ = host;
        cam.Near = 0.1f; cam.Far = 50f;
        // Read after `Near` and `Far` are set, so that it is built from them. Dividing by W then
        // gives depth -1 at the near plane and 1 at the far plane.
        var vp = cam.ViewProjection;
        var near = Vector4.Transform(new Vector4(0, 0, 0.1f, 1), vp);
        var far = Vector4.Transform(new Vector4(0, 0, 50f, 1), vp);
        Assert.Equal(-1f, near.Z / near.W, 4);
        Assert.Equal(1f, far.Z / far.W, 4);
        // +x stays on the right of the picture: the view is not mirrored.
        var right = Vector4.Transform(new Vector4(1, 0, 5, 1), vp);
        Assert.True(right.X / right.W > 0);
    }
}
