using System.Collections.Concurrent;
using Raylib_cs;
using Image = Raylib_cs.Image;

namespace Mina.Desktop.Ui;

/// <summary>Font atlases rasterised on workers while the window opens: the glyphs and their packed
/// picture are plain memory, so only the upload waits for the GL context. The first frame's text
/// (the offline notice, the banner) then costs an upload instead of a rasterisation per size.</summary>
internal static unsafe class FontsAhead
{
    /// <summary>A rasterised atlas waiting for its upload: what a TrueType load makes before the texture.</summary>
    private sealed class Made
    {
        public GlyphInfo* Glyphs;
        public Rectangle* Recs;
        public Image Atlas;
        public int Count;
        public int Size;
    }

    private const int Padding = 4;
    private static readonly ConcurrentDictionary<(string File, int Size), Task<Made?>> Waiting = new();

    /// <summary>Starts rasterising <paramref name="file"/> at each of <paramref name="sizes"/> (a file
    /// and size already started or taken is left alone).</summary>
    public static void Start(string file, IEnumerable<int> sizes)
    {
        foreach (int size in sizes)
            Waiting.GetOrAdd((file, size), key => Task.Run(() => Rasterise(key.File, key.Size)));
    }

    /// <summary>The atlas of <paramref name="file"/> at <paramref name="size"/>, uploaded now, if it was
    /// started ahead and came out well; otherwise false, and the caller loads it the usual way.</summary>
    public static bool TryTake(string file, int size, out Font font)
    {
        font = default;
        if (!Waiting.TryRemove((file, size), out var task)) return false;
        var made = task.GetAwaiter().GetResult();
        if (made == null) return false;
        font = new Font
        {
            BaseSize = made.Size,
            GlyphCount = made.Count,
            GlyphPadding = Padding,
            Texture = Raylib.LoadTextureFromImage(made.Atlas),
            Recs = made.Recs,
            Glyphs = made.Glyphs,
        };
        Raylib.UnloadImage(made.Atlas);
        if (font.Texture.Id != 0) return true;
        Raylib.UnloadFont(font);
        font = default;
        return false;
    }

    /// <summary>Frees what was made ahead and never taken.</summary>
    public static void Discard()
    {
        foreach (var key in Waiting.Keys)
        {
            if (!Waiting.TryRemove(key, out var task)) continue;
            var made = task.GetAwaiter().GetResult();
            if (made == null) continue;
            Raylib.UnloadImage(made.Atlas);
            Raylib.UnloadFontData(made.Glyphs, made.Count);
            Raylib.MemFree(made.Recs);
        }
    }

    // The steps of raylib's own TrueType load, up to the texture, so the atlas is the one it would make.
    private static Made? Rasterise(string file, int size)
    {
        byte[] data;
        // Unreadable now: the usual load, later, says why.
        try { data = File.ReadAllBytes(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
        int[] codepoints = UiFonts.Codepoints;
        GlyphInfo* glyphs;
        fixed (byte* d = data)
        fixed (int* cp = codepoints)
            glyphs = Raylib.LoadFontData(d, data.Length, size, cp, codepoints.Length, FontType.Default);
        if (glyphs == null) return null;
        Rectangle* recs = null;
        var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, size, Padding, 0);
        // Each glyph's own picture is cut from the atlas, as the load does, for drawing into images.
        for (int i = 0; i < codepoints.Length; i++)
        {
            Raylib.UnloadImage(glyphs[i].Image);
            glyphs[i].Image = Raylib.ImageFromImage(atlas, recs[i]);
        }
        return new Made { Glyphs = glyphs, Recs = recs, Atlas = atlas, Count = codepoints.Length, Size = size };
    }
}
