namespace Mina.Platform.Rendering;

/// <summary>An image the full-screen pass reads or writes: the camera's picture, the screen
/// target, or a temporary image. The desktop host backs it with a GPU render texture.</summary>
public sealed class RenderImage
{
    private static int _nextId;

    internal RenderImage(int width, int height, string name, bool temporary)
    {
        Width = width; Height = height; Name = name; IsTemporary = temporary;
        Id = Interlocked.Increment(ref _nextId);
    }

    public int Id { get; }
    public int Width { get; }
    public int Height { get; }
    public string Name { get; }
    public bool IsTemporary { get; }
    internal bool InUse;
    internal long LastUsedFrame;
    /// <summary>What the host keeps for it (a render texture).</summary>
    public object? HostHandle { get; set; }
    public override string ToString() => $"{Name} {Width}x{Height}";
}

public enum PassCommandKind { Copy, Draw }

/// <summary>One recorded full-screen draw: what went into what, through which material, with which values.</summary>
public sealed record PassCommand(
    PassCommandKind Kind,
    RenderImage Source,
    RenderImage Target,
    Material? Material,
    int Pass,
    IReadOnlyDictionary<string, float> Floats,
    IReadOnlyDictionary<string, int> Ints);

/// <summary>Executes full-screen draws; the desktop host runs them on the GPU.</summary>
public interface IPassBackend
{
    void Copy(RenderImage source, RenderImage target);
    void Draw(RenderImage source, RenderImage target, Material material, int pass);
    /// <summary>The image is gone for good: free what backs it.</summary>
    void Release(RenderImage image) { }
}

/// <summary>The full-screen pass: temporary images, copies and draws through materials.
/// Every command is also recorded for the frame when recording is on (tests read it).</summary>
public sealed class Graphics
{
    private readonly World _world;
    /// <summary>A free temporary image not taken for this many frames is released.</summary>
    public const int MaxIdleFrames = 120;

    private readonly List<RenderImage> _pool = new();
    private readonly List<PassCommand> _recorded = new();
    // The sizes asked for in the last frame that asked for any: a free image of another size is stale.
    private readonly List<(int w, int h)> _activeSizes = new();
    private long _activeFrame = -1;

    internal Graphics(World world) { _world = world; }

    public IPassBackend? Backend { get; set; }
    /// <summary>Keep a list of every command (headless tests); off in the window to stay allocation-free.</summary>
    public bool Recording { get; set; }
    public IReadOnlyList<PassCommand> Recorded => _recorded;
    public void ClearRecording() => _recorded.Clear();
    public int TemporaryInUse { get { int n = 0; foreach (var r in _pool) if (r.InUse) n++; return n; } }
    /// <summary>Temporary images kept, in use or free for reuse.</summary>
    public int TemporaryCount => _pool.Count;

    public RenderImage CreateImage(int width, int height, string name) =>
        new(Math.Max(1, width), Math.Max(1, height), name, false);

    /// <summary>A temporary image of at least 1×1; release it when done so the next frame reuses it.</summary>
    public RenderImage GetTemporary(int width, int height)
    {
        width = Math.Max(1, width); height = Math.Max(1, height);
        long frame = _world.Time.FrameCount;
        if (frame != _activeFrame)
        {
            _activeFrame = frame;
            _activeSizes.Clear();
        }
        if (!_activeSizes.Contains((width, height))) _activeSizes.Add((width, height));
        foreach (var r in _pool)
            if (!r.InUse && r.Width == width && r.Height == height) { r.InUse = true; r.LastUsedFrame = frame; return r; }
        var img = new RenderImage(width, height, "temporary", true) { InUse = true, LastUsedFrame = frame };
        _pool.Add(img);
        return img;
    }

    /// <summary>Lets go of free temporary images of a size the last drawn frame no longer asked for
    /// (a window being resized asks for a new size every frame), or not taken for a while.</summary>
    public void ReleaseStale()
    {
        long frame = _world.Time.FrameCount;
        for (int i = _pool.Count - 1; i >= 0; i--)
        {
            var r = _pool[i];
            if (r.InUse) continue;
            bool staleSize = r.LastUsedFrame < _activeFrame && !_activeSizes.Contains((r.Width, r.Height));
            bool idle = frame - r.LastUsedFrame > MaxIdleFrames;
            if (!staleSize && !idle) continue;
            _pool.RemoveAt(i);
            Backend?.Release(r);
            r.HostHandle = null;
        }
    }

    public void ReleaseTemporary(RenderImage? image)
    {
        if (image == null) return;
        if (!image.IsTemporary) { _world.Log.Warning($"'{image.Name}' is not a temporary image and was not released"); return; }
        image.InUse = false;
    }

    /// <summary>Copies, stretching to the target's size.</summary>
    public void Copy(RenderImage source, RenderImage target)
    {
        Backend?.Copy(source, target);
        if (Recording) _recorded.Add(new PassCommand(PassCommandKind.Copy, source, target, null, -1, Empty<float>(), Empty<int>()));
    }

    /// <summary>Draws <paramref name="source"/> into <paramref name="target"/> through a material;
    /// pass −1 runs all of its passes.</summary>
    public void Draw(RenderImage source, RenderImage target, Material material, int pass = -1)
    {
        ArgumentNullException.ThrowIfNull(material);
        if (pass < 0)
            for (int p = 0; p < material.PassCount; p++) Backend?.Draw(source, target, material, p);
        else Backend?.Draw(source, target, material, pass);
        if (Recording)
        {
            var floats = new Dictionary<string, float>();
            foreach (var (id, v) in material.Floats) floats[ShaderProperty.NameOf(id)] = v;
            var ints = new Dictionary<string, int>();
            foreach (var (id, v) in material.Ints) ints[ShaderProperty.NameOf(id)] = v;
            _recorded.Add(new PassCommand(PassCommandKind.Draw, source, target, material, pass, floats, ints));
        }
    }

    /// <summary>Runs the camera's full-screen hooks in component order, each fed the previous output,
    /// ending in <paramref name="target"/>. With no hook the source is copied.</summary>
    public void RunCameraPass(SceneObject camera, RenderImage source, RenderImage target)
    {
        var comps = camera.ComponentList;
        int count = 0;
        for (int i = 0; i < comps.Count; i++) if (comps[i].IsActiveAndEnabled && comps[i].HasFullScreenPass) count++;
        if (count == 0) { Copy(source, target); return; }
        RenderImage current = source;
        int seen = 0;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.IsActiveAndEnabled || !c.HasFullScreenPass) continue;
            seen++;
            RenderImage output = seen == count ? target : GetTemporary(target.Width, target.Height);
            _world.DeliverFullScreenPass(c, current, output);
            if (current.IsTemporary) ReleaseTemporary(current);
            current = output;
        }
    }

    private static IReadOnlyDictionary<string, T> Empty<T>() => EmptyDict<T>.Value;
    private static class EmptyDict<T> { public static readonly Dictionary<string, T> Value = new(); }
}
