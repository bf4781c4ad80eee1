using Raylib_cs;

namespace Mina.Desktop.Rendering;

/// <summary>One window frame's pictures: the main camera's 3D image at the render resolution,
/// its full-screen pass, and that image stretched over the window.</summary>
public sealed class FrameRenderer : IDisposable
{
    private readonly World _world;
    private RenderImage? _source, _target;

    public FrameRenderer(World world, string shaderFolder)
    {
        _world = world;
        Scene = new SceneRenderer(world.Log, shaderFolder);
        Pass = new GpuPassBackend(world);
        world.Graphics.Backend = Pass;
    }

    public SceneRenderer Scene { get; }
    public GpuPassBackend Pass { get; }
    public Camera? LastCamera { get; private set; }

    /// <summary>Draws the 3D picture into the current window frame (between BeginDrawing and EndDrawing).</summary>
    public void DrawWorld()
    {
        var d = _world.Display;
        EnsureImages(d.RenderWidth, d.RenderHeight);
        var cam = Camera.Main(_world);
        LastCamera = cam;
        Raylib.ClearBackground(Color.Black);
        if (cam == null) return;

        Scene.Render(_world, cam, Pass.TextureOf(_source!));
        var final = _source!;
        // Without full-screen hooks the pass would only copy; show the camera image directly.
        if (HasPassHooks(cam.Object))
        {
            _world.Graphics.RunCameraPass(cam.Object, _source!, _target!);
            final = _target!;
        }
        BlitToWindow(Pass.TextureOf(final).Texture, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
    }

    private static bool HasPassHooks(SceneObject camera)
    {
        var comps = camera.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i].IsActiveAndEnabled && comps[i].HasFullScreenPass) return true;
        return false;
    }

    private void EnsureImages(int w, int h)
    {
        if (_source != null && _source.Width == w && _source.Height == h) return;
        if (_source != null) Pass.Release(_source);
        if (_target != null) Pass.Release(_target);
        _source = _world.Graphics.CreateImage(w, h, "camera");
        _target = _world.Graphics.CreateImage(w, h, "camera output");
    }

    /// <summary>Replaces what is under it: the picture's alpha must not let the clear colour through.</summary>
    internal static void BlitToWindow(Texture2D texture, int width, int height)
    {
        Rlgl.SetBlendFactors(Rlgl.ONE, Rlgl.ZERO, Rlgl.FUNC_ADD);
        Raylib.BeginBlendMode(BlendMode.Custom);
        GpuPassBackend.Blit(texture, width, height);
        Raylib.EndBlendMode();
    }

    public void Dispose()
    {
        _world.Graphics.Backend = null;
        Pass.Dispose();
        Scene.Dispose();
    }
}
