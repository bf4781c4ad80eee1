using System.Numerics;

namespace Mina.Platform.Rendering;

/// <summary>A viewpoint the scene is drawn from. It looks along its node's +z with +y up;
/// the picture's shape is the render resolution of <see cref="World.Display"/>.</summary>
public sealed class Camera : Component
{
    public const string MainCameraTag = "MainCamera";

    private float _fov = 60f;
    private float _near = 0.05f;
    private float _far = 200f;

    /// <summary>Vertical field of view in degrees (kept within 0.1 to 179).</summary>
    public float FieldOfView
    {
        get => _fov;
        set => _fov = float.IsFinite(value) ? Math.Clamp(value, 0.1f, 179f) : _fov;
    }

    public float Near
    {
        get => _near;
        set => _near = float.IsFinite(value) ? Math.Max(0.001f, value) : _near;
    }

    /// <summary>Far clip distance; always at least a little beyond <see cref="Near"/>.</summary>
    public float Far
    {
        get => MathF.Max(_far, _near + 0.01f);
        set => _far = float.IsFinite(value) ? value : _far;
    }

    public Vector4 ClearColor { get; set; } = new(0.02f, 0.02f, 0.03f, 1f);
    /// <summary>Draw priority among cameras; higher draws later.</summary>
    public float Depth { get; set; }

    /// <summary>The enabled camera tagged "MainCamera", else the first enabled camera, else none.</summary>
    public static Camera? Main(World world)
    {
        var cams = world.Rendering.Cameras;
        for (int i = 0; i < cams.Count; i++) if (cams[i].Object.CompareTag(MainCameraTag)) return cams[i];
        return cams.Count > 0 ? cams[0] : null;
    }

    /// <summary>Width over height of the rendered picture.</summary>
    public float Aspect
    {
        get
        {
            var d = World.Display;
            return d.RenderHeight > 0 ? (float)d.RenderWidth / d.RenderHeight : 1f;
        }
    }

    /// <summary>World to camera space (x right, y up, z forward), without the node's scale.</summary>
    public Matrix4x4 WorldToCamera
    {
        get
        {
            var pose = Matrix4x4.CreateFromQuaternion(Node.Rotation) * Matrix4x4.CreateTranslation(Node.Position);
            Matrix4x4.Invert(pose, out var inv);
            return inv;
        }
    }

    /// <summary>Camera space to clip space for the GPU: x, y and z within ±w, z = −w at the near plane.</summary>
    public Matrix4x4 ProjectionMatrix
    {
        get
        {
            float f = 1f / TanHalfFov, n = _near, fa = Far;
            return new Matrix4x4(
                f / Aspect, 0, 0, 0,
                0, f, 0, 0,
                0, 0, (fa + n) / (fa - n), 1,
                0, 0, -2f * fa * n / (fa - n), 0);
        }
    }

    /// <summary>World to clip space (row vectors: clip = world · this).</summary>
    public Matrix4x4 ViewProjection => WorldToCamera * ProjectionMatrix;

    private float TanHalfFov => MathF.Tan(_fov * 0.5f * MathUtil.Deg2Rad);

    /// <summary>The ray from the near plane through a viewport point ((0,0) bottom-left, (1,1) top-right).</summary>
    public Ray ViewportPointToRay(Vector2 viewport)
    {
        float t = TanHalfFov;
        var local = new Vector3((viewport.X * 2f - 1f) * t * Aspect, (viewport.Y * 2f - 1f) * t, 1f);
        var rot = Node.Rotation;
        var dir = Vector3.Normalize(Vector3.Transform(local, rot));
        var origin = Node.Position + Vector3.Transform(local * _near, rot);
        return new Ray(origin, dir);
    }

    /// <summary>The ray through a window pixel (origin top-left, y down).</summary>
    public Ray ScreenPointToRay(Vector2 screen) => ViewportPointToRay(ScreenToViewportPoint(screen));

    public Vector2 ScreenToViewportPoint(Vector2 screen)
    {
        var d = World.Display;
        return new Vector2(screen.X / Math.Max(1, d.Width), 1f - screen.Y / Math.Max(1, d.Height));
    }

    public Vector2 ViewportToScreenPoint(Vector2 viewport)
    {
        var d = World.Display;
        return new Vector2(viewport.X * d.Width, (1f - viewport.Y) * d.Height);
    }

    /// <summary>Viewport position ((0,0) bottom-left) of a world point; z is its distance in front of the camera
    /// (negative behind it).</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var p = Vector3.Transform(world, WorldToCamera);
        if (MathF.Abs(p.Z) < 1e-6f) p.Z = 1e-6f;
        float t = TanHalfFov;
        float x = p.X / (p.Z * t * Aspect);
        float y = p.Y / (p.Z * t);
        return new Vector3((x + 1f) * 0.5f, (y + 1f) * 0.5f, p.Z);
    }

    /// <summary>Window pixel (origin top-left, y down) of a world point; z is its distance in front of the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = WorldToViewportPoint(world);
        var s = ViewportToScreenPoint(new Vector2(v.X, v.Y));
        return new Vector3(s.X, s.Y, v.Z);
    }

    protected override void OnEnabled() => World.Rendering.Add(this);
    protected override void OnDisabled() => World.Rendering.Remove(this);
}
