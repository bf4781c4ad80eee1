using Raylib_cs;

namespace Mina.Desktop.Rendering;

/// <summary>One window frame's pictures: the main camera's 3D image at the render resolution, then
/// its full-screen pass, whose last effect draws the image stretched over the window (or, without
/// one, the image stretched over the window).</summary>
public sealed class FrameRenderer : IDisposable
{
    private readonly World _world;
    private RenderImage? _source, _target;

    /// <param name="attach">Whether the world's full-screen passes draw through it from now on; the
    /// host attaches it later (<see cref="Attach"/>) when the world is still being built elsewhere.</param>
    public FrameRenderer(World world, string shaderFolder, bool attach = true)
    {
        _world = world;
        Scene = new SceneRenderer(world.Log, shaderFolder);
        Pass = new GpuPassBackend(world);
        if (attach) Attach();
    }

    /// <summary>The world's full-screen passes draw through this renderer from now on.</summary>
    public void Attach() => _world.Graphics.Backend = Pass;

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
        if (cam == null) { Raylib.ClearBackground(Color.Black); return; }

        bool pass = HasPassHooks(cam.Object);
        // Without full-screen hooks and at the window's own size the picture would only be copied
        // over unchanged: draw it straight into the window and save the copy.
        if (!pass && d.RenderWidth == Raylib.GetRenderWidth() && d.RenderHeight == Raylib.GetRenderHeight())
        {
            Scene.RenderHere(_world, cam);
            return;
        }
        Raylib.ClearBackground(Color.Black);
        Scene.Render(_world, cam, Pass.TargetOf(_source!));
        if (!pass)
        {
            BlitToWindow(Pass.TextureOf(_source!).Texture, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            FrameTimes.Mark("blit");
            return;
        }
        // The chain ends in the window: its last effect draws the window at the window's size.
        Pass.Window = _target;
        try { _world.Graphics.RunCameraPass(cam.Object, _source!, _target!); }
        finally { Pass.Window = null; }
        FrameTimes.Mark("post");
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
