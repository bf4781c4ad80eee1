namespace Mina.Desktop.Rendering;

/// <summary>Which surface (a render texture, on the GPU) backs each image of the full-screen pass.
/// A copy between two images of one size hands the target the source's surface instead of drawing
/// it again: an effect that is switched off copies the whole picture, and on a software GL every
/// such copy costs as much as a small effect. An image is given a surface of its own only when it
/// is written while it shares one, so a copy still behaves as one: what the target holds never
/// changes when the source is drawn over later. Every write replaces the whole picture, so the
/// new surface needs none of the old content. Surfaces let go of are kept for the next image of
/// their size, so a frame's chain of images settles on a few surfaces and makes none.</summary>
internal sealed class PassSurfaces<T>
{
    private sealed class Surface
    {
        public required T Value;
        public required int Width, Height;
        public required PassSurfaces<T> Owner;
        public int Users;
    }

    private readonly Func<int, int, T> _make;
    private readonly Action<T> _unload;
    private readonly List<Surface> _free = new();
    private readonly List<Surface> _all = new();

    /// <param name="make">Makes a surface of that width and height.</param>
    /// <param name="unload">Frees one for good.</param>
    public PassSurfaces(Func<int, int, T> make, Action<T> unload)
    {
        _make = make;
        _unload = unload;
    }

    /// <summary>Surfaces in existence, shared, kept free or in use.</summary>
    public int Count => _all.Count;

    /// <summary>The surface to read the image from (a new one, its content undefined, for an image never written).</summary>
    public T Read(RenderImage image) => Of(image).Value;

    /// <summary>The surface to draw the whole image into: its own, not shared with any other image.</summary>
    public T Write(RenderImage image)
    {
        if (Mine(image) is { Users: > 1 }) Drop(image);
        return Of(image).Value;
    }

    /// <summary>Makes <paramref name="target"/> hold what <paramref name="source"/> holds, by sharing its
    /// surface; false when their sizes differ, and the copy must be drawn.</summary>
    public bool Share(RenderImage source, RenderImage target)
    {
        if (source.Width != target.Width || source.Height != target.Height) return false;
        var s = Of(source);
        if (ReferenceEquals(target.HostHandle, s)) return true;
        Drop(target);
        target.HostHandle = s;
        s.Users++;
        return true;
    }

    /// <summary>The image is gone for good: its surface is freed once no image shares it, with the
    /// free surfaces of its size, which a resized window no longer asks for.</summary>
    public void Release(RenderImage image)
    {
        int w = image.Width, h = image.Height;
        Drop(image);
        for (int i = _free.Count - 1; i >= 0; i--)
        {
            var s = _free[i];
            if (s.Width != w || s.Height != h) continue;
            _free.RemoveAt(i);
            _all.Remove(s);
            _unload(s.Value);
        }
    }

    public void Clear()
    {
        foreach (var s in _all) { _unload(s.Value); s.Users = 0; }
        _all.Clear();
        _free.Clear();
    }

    // An image may still hold a surface of a set cleared before (a renderer made again for the same world).
    private Surface? Mine(RenderImage image) => image.HostHandle is Surface s && s.Owner == this && s.Users > 0 ? s : null;

    private Surface Of(RenderImage image)
    {
        if (Mine(image) is { } s) return s;
        s = Take(image.Width, image.Height);
        s.Users = 1;
        image.HostHandle = s;
        return s;
    }

    private Surface Take(int width, int height)
    {
        for (int i = _free.Count - 1; i >= 0; i--)
        {
            var f = _free[i];
            if (f.Width != width || f.Height != height) continue;
            _free.RemoveAt(i);
            return f;
        }
        var s = new Surface { Value = _make(width, height), Width = width, Height = height, Owner = this };
        _all.Add(s);
        return s;
    }

    private void Drop(RenderImage image)
    {
        var s = Mine(image);
        image.HostHandle = null;
        if (s == null) return;
        if (--s.Users == 0) _free.Add(s);
    }
}
