namespace Mina.Platform.Rendering;

/// <summary>The window and its 3D image: sizes in pixels, frame-rate target and vertical sync.
/// The host writes the window size; behaviours set the rest and the host applies it.</summary>
public sealed class Display
{
    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 720;
    /// <summary>Size the 3D image is rendered at before it is scaled to the window.</summary>
    public int RenderWidth { get; private set; } = 1280;
    public int RenderHeight { get; private set; } = 720;
    public bool FullScreen { get; set; }
    public int TargetFrameRate { get; set; } = 60;
    public int VSyncCount { get; set; }

    /// <summary>Native resolution of the monitor (the host writes it).</summary>
    public int MonitorWidth { get; set; } = 1920;
    public int MonitorHeight { get; set; } = 1080;

    private readonly Queue<string> _screenshots = new();

    /// <summary>Asks the host to save the next frame it draws as a PNG file; a host without a window
    /// has nothing to save and leaves the request waiting.</summary>
    public void RequestScreenshot(string path)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        _screenshots.Enqueue(path);
    }

    public int PendingScreenshots => _screenshots.Count;

    /// <summary>The host takes the waiting requests after drawing a frame.</summary>
    public bool TryTakeScreenshotRequest(out string path) => _screenshots.TryDequeue(out path!);

    public void SetRenderResolution(int width, int height, bool fullScreen)
    {
        RenderScale = null;
        RenderWidth = Math.Clamp(width, 16, 8192);
        RenderHeight = Math.Clamp(height, 16, 8192);
        FullScreen = fullScreen;
    }

    /// <summary>The 3D image's size as a fraction of the window's, kept as the window changes; null
    /// when the render size follows the window or was set outright.</summary>
    public float? RenderScale { get; private set; }

    /// <summary>Renders the 3D image at the window's size times <paramref name="scale"/>, now and after
    /// every resize; full screen or windowed stays as it is.</summary>
    public void SetRenderScale(float scale)
    {
        if (!float.IsFinite(scale) || scale <= 0f) throw new ArgumentOutOfRangeException(nameof(scale), scale, "render scale must be above 0");
        RenderScale = scale;
        RenderWidth = Math.Clamp(Scaled(Width, scale), 16, 8192);
        RenderHeight = Math.Clamp(Scaled(Height, scale), 16, 8192);
    }

    /// <summary>A size times a scale, in single precision, rounded to the nearest pixel with halves to even.</summary>
    public static int Scaled(int size, float scale) => (int)MathF.Round(scale * size, MidpointRounding.ToEven);

    /// <summary>The window was resized by the host; the render size follows unless a scene set it.</summary>
    internal void HostResized(int w, int h)
    {
        bool followed = RenderWidth == Width && RenderHeight == Height;
        Width = Math.Max(1, w);
        Height = Math.Max(1, h);
        if (RenderScale is float scale) SetRenderScale(scale);
        else if (followed) { RenderWidth = Width; RenderHeight = Height; }
    }
}
