/*
 * Paints the UI system's items as textured quads in window space. LayOut runs the layout and
 * remembers the topmost item that covers the window; Draw then paints from that item to the end of
 * the list, and lays out by itself when LayOut was not called for the frame. An image becomes one
 * quad and a label one quad per glyph, with shifted copies beneath for an outline, all through the
 * same Quad. Label layouts, uploaded pictures and fonts are kept between frames until Dispose.
 * Layout and drawing both need the open window, because the first layout loads the fonts.
 */
using System.Numerics;
using Raylib_cs;
using PlatformTexture = Mina.Platform.Rendering.Texture;
using UiImage = Mina.Platform.Ui.Image;

namespace Mina.Desktop.Ui;

/// <summary>Draws the world's canvases over the 3D image, at window resolution: images (colour,
/// picture, group alpha, button tints), labels with alignment, wrap and rich-text runs, outlines.
/// Everything is laid out by the UI system first, so what is drawn is what the pointer hits.</summary>
public sealed unsafe class UiDrawer : IDisposable
{
    /// <summary>
    /// A label's finished layout beside the inputs it was built from; Layout reuses it while those
    /// inputs are unchanged.
    /// </summary>
    private sealed class CachedText
    {
        public int Version = -1;
        /// <summary>
        /// NaN equals nothing, itself included, so a new entry fails the first comparison and is
        /// built.
        /// </summary>
        public float Width = float.NaN;
        public bool Wrap;
        public float Spacing;
        public TextLayout Layout = null!;
        /// <summary>
        /// Indexed by line, segment and letter, in step with Layout.Lines and their Segments; holds
        /// the codepoints after folding for the built-in face.
        /// </summary>
        public int[][][] Codepoints = Array.Empty<int[][]>();
        public long LastDrawn;
    }

    private readonly Func<PlatformTexture, Texture2D>? _textureOf;
    /// <summary>
    /// Only pictures uploaded here, which Dispose unloads; those found through _textureOf are not
    /// added. An Id of 0 records a picture that has nothing to show.
    /// </summary>
    private readonly Dictionary<PlatformTexture, Texture2D> _ownTextures = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<TextGraphic, CachedText> _texts = new(ReferenceEqualityComparer.Instance);
    private readonly List<TextGraphic> _stale = new();
    /// <summary>
    /// Keys of problems already logged, so one that recurs each frame is reported once per name.
    /// </summary>
    private readonly HashSet<string> _warned = new();
    private UiFonts? _fonts;
    private long _frame;

    /// <param name="textureOf">Finds the GPU picture of a platform texture (the scene renderer's, so
    /// generated pictures are made once); without it pictures with pixels are uploaded here.</param>
    public UiDrawer(Func<PlatformTexture, Texture2D>? textureOf = null)
    {
        _textureOf = textureOf;
    }

    /// <summary>The fonts, loaded with the first draw (a window must be open).</summary>
    internal UiFonts Fonts => _fonts ?? throw new InvalidOperationException("UI fonts are loaded at the first draw");
    /// <summary>The fonts if a draw has loaded them yet; null before.</summary>
    internal UiFonts? LoadedFonts => _fonts;

    /// <summary>
    /// Set by LayOut and cleared by Draw, so one layout serves one drawing.
    /// </summary>
    private bool _laidOut;
    // What lies beneath the topmost cover of the window is not drawn.
    private int _firstShown;

    /// <summary>Lays out the canvases for this frame's drawing, before the 3D view is drawn. True when an
    /// opaque image covers the whole window (a fade at black), so the 3D view would not show.</summary>
    public bool LayOut(World world)
    {
        var ui = world.FindSystem<UiSystem>();
        if (ui == null) return false;
        return LayOut(world, ui) >= 0;
    }

    /// <returns>The topmost cover of the window, or −1.</returns>
    private int LayOut(World world, UiSystem ui)
    {
        _fonts ??= new UiFonts(world.Log);
        // Layout must measure with the same faces DrawRun draws with, or lines would wrap at
        // widths the glyphs do not have.
        if (ui.TextMeasurer != _fonts) ui.TextMeasurer = _fonts;
        ui.Layout();
        _laidOut = true;
        int top = ui.TopCover();
        // No cover (−1) becomes 0 and everything is drawn. A cover at index 7 skips items 0 to 6
        // and is itself the first one drawn.
        _firstShown = Math.Max(0, top);
        return top;
    }

    /// <summary>Draws every active canvas of the world, lowest sort order first. Call between
    /// BeginDrawing and EndDrawing, after the 3D image.</summary>
    public void Draw(World world)
    {
        var ui = world.FindSystem<UiSystem>();
        if (ui == null) return;
        if (!_laidOut) LayOut(world, ui);
        int first = _firstShown;
        // Cleared before any drawing, so an early return or a failure cannot carry this layout
        // into the next frame.
        _laidOut = false;
        _frame++;

        var items = ui.Items;
        if (items.Count == 0) return;

        // Mirrored or rotated elements must not vanish to face culling.
        Rlgl.DrawRenderBatchActive();
        // Queued vertices take the GL state in force when the batch is flushed. Hence the flush
        // before this change, and another after the loop, before culling is turned on again.
        Rlgl.DisableBackfaceCulling();
        // List order alone decides what lies on top.
        Rlgl.DisableDepthTest();
        for (int i = first; i < items.Count; i++)
        {
            var it = items[i];
            // A failing element loses only its own picture and the rest of the canvas is still
            // drawn. Running out of memory is passed on.
            try
            {
                switch (it.Graphic)
                {
                    case UiImage img: DrawImage(world, it, img); break;
                    case TextGraphic text: DrawText(it, text); break;
                }
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                string key = $"{it.Graphic.GetType().Name}:{it.Graphic.Object.Name}";
                if (_warned.Add(key)) world.Log.Error($"Drawing {it.Graphic.GetType().Name} on '{it.Graphic.Object.Name}' failed: {e.Message}", e);
            }
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();

        // Every 300th drawing is enough for the sweep, which walks all remembered labels.
        if (_frame % 300 == 0) ForgetOldTexts();
    }

    // ------------------------------------------------------------ images

    private void DrawImage(World world, in UiItem it, UiImage img)
    {
        var r = it.LocalRect;
        var color = Tinted(img.Color, img.Tint, it.Alpha);
        // raylib's default texture is a white pixel, so an image with no usable picture comes out
        // as a plain rectangle of its colour.
        uint tex = Rlgl.GetTextureIdDefault();
        Vector2 uv0 = Vector2.Zero, uv1 = Vector2.One;
        if (img.Texture is { } t)
        {
            var gpu = TextureOf(world, t);
            if (gpu.Id != 0)
            {
                tex = gpu.Id;
                // The size checks keep zero out of the divisions here and in Fit.
                if (img.KeepProportions && t.Width > 0 && t.Height > 0 && r.Width > 0 && r.Height > 0)
                    r = Fit(r, t.Width / (float)t.Height);
            }
        }

        var outline = Outline(img);
        if (outline != null)
        {
            var oc = OutlineColor(outline, color);
            var d = outline.EffectDistance;
            // The outline is four displaced copies of the whole quad, drawn first so that the
            // image covers their middle.
            foreach (var o in Offsets(d)) Quad(tex, it.ToScreen, Shift(r, o), uv0, uv1, oc);
        }
        Quad(tex, it.ToScreen, r, uv0, uv1, color);
    }

    /// <summary>
    /// Largest centred rectangle of the given width-to-height ratio inside r. For 200 by 100 and
    /// ratio 1 the width shrinks to 100 and X moves by 50; for ratio 4 the height shrinks to 50 and
    /// Y moves by 25.
    /// </summary>
    private static UiRect Fit(UiRect r, float ratio)
    {
        float w = r.Width, h = r.Height;
        if (w / h > ratio) { float nw = h * ratio; return new UiRect(r.X + (w - nw) * 0.5f, r.Y, nw, h); }
        float nh = w / ratio;
        return new UiRect(r.X, r.Y + (h - nh) * 0.5f, w, nh);
    }

    private Texture2D TextureOf(World world, PlatformTexture t)
    {
        if (_textureOf != null) return _textureOf(t);
        if (_ownTextures.TryGetValue(t, out var tex)) return tex;
        // The upload reads four bytes per pixel through a raw pointer, so an array of another
        // length must not reach it.
        if (t.Pixels != null && t.Pixels.Length == t.Width * t.Height * 4)
        {
            fixed (byte* p = t.Pixels)
            {
                // Borrows the pinned managed array for the upload only; the image must not be
                // given to UnloadImage, which would free memory raylib does not own.
                var image = new Raylib_cs.Image { Data = p, Width = t.Width, Height = t.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                tex = Raylib.LoadTextureFromImage(image);
            }
            Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        }
        else if (_warned.Add("texture:" + t.Name))
            world.Log.Warning($"UI picture '{t.Name}' has no pixels to show here; it is drawn as its colour");
        // Stored even when nothing was uploaded, so a picture without pixels is not tried again
        // each frame.
        _ownTextures[t] = tex;
        return tex;
    }

    // ------------------------------------------------------------ text

    private void DrawText(in UiItem it, TextGraphic label)
    {
        var fonts = _fonts!;
        var r = it.LocalRect;
        var cached = Layout(label, r.Width, fonts);
        var layout = cached.Layout;
        if (layout.Lines.Count == 0) return;

        // Pixels per canvas unit along each axis of the element (its scale and the canvas's).
        var m = it.ToScreen;
        // The determinant is the factor by which area grows, so its root is an average scale that
        // rotation and mirroring leave alone. Scales of 3 and 0.75 give √2.25 = 1.5.
        float pixelsPerUnit = MathF.Sqrt(MathF.Abs(m.M11 * m.M22 - m.M12 * m.M21));
        var outline = Outline(label);
        int reveal = label.MaxVisibleCharacters;

        // Passes 0 to 3 draw the outline copies and pass 4 the text. Finishing each outline pass
        // for the whole label first keeps a letter's outline from covering its neighbour.
        for (int pass = outline != null ? 0 : 4; pass <= 4; pass++)
        {
            Vector2 shift = pass < 4 ? Offsets(outline!.EffectDistance)[pass] : Vector2.Zero;
            for (int li = 0; li < layout.Lines.Count; li++)
            {
                var line = layout.Lines[li];
                var offset = layout.LineOffset(li, r.Width, r.Height, label.Alignment);
                float lineTop = offset.Y;
                for (int si = 0; si < line.Segments.Count; si++)
                {
                    var seg = line.Segments[si];
                    // A reveal in progress draws the first letters only, where the whole text puts them.
                    int units = TextReveal.UnitsShown(seg, reveal);
                    if (units == 0) continue;
                    var cps = cached.Codepoints[li][si];
                    // The reveal counts UTF-16 units while cps holds codepoints, and the two
                    // differ where the text has surrogate pairs.
                    int count = units == seg.Text.Length ? cps.Length : Math.Min(cps.Length, CodepointsIn(seg.Text, units));
                    var color = SegmentColor(label, seg, it.Alpha);
                    if (pass < 4) color = OutlineColor(outline!, color);
                    if (color.A == 0) continue;
                    // Smaller runs share the line's baseline (about four fifths down a size).
                    float top = lineTop + (line.Height - line.MaxSize * 1.2f) * 0.5f + (line.MaxSize - seg.Size) * 0.8f;
                    // top is measured downwards but the element's y goes up: with r.Y 10, height
                    // 100 and top 20, the run starts at y 90.
                    var origin = new Vector2(r.X + offset.X + seg.X + shift.X, r.Y + r.Height - top + shift.Y);
                    DrawRun(cps, count, seg, origin, m, pixelsPerUnit, color, fonts);
                }
            }
        }
    }

    /// <summary>One run of glyphs; <paramref name="origin"/> is the run's top left in the element's space (y up).</summary>
    private static int CodepointsIn(string text, int units)
    {
        // A pair wholly inside the first units counts once. For "a😀b", 3 units give 2 codepoints;
        // 2 units also give 2, since the half pair counts as a letter.
        int n = 0;
        for (int i = 0; i < units; i++, n++)
            if (char.IsHighSurrogate(text[i]) && i + 1 < units && char.IsLowSurrogate(text[i + 1])) i++;
        return n;
    }

    /// <summary>
    /// Uses two atlases: one near the on-screen size for the pictures, and the largest for the
    /// advances. Letters therefore stay where the layout measured them, whichever picture size is
    /// chosen.
    /// </summary>
    private static void DrawRun(int[] codepoints, int count, in TextSegment seg, Vector2 origin, in Matrix3x2 toScreen, float pixelsPerUnit, Color color, UiFonts fonts)
    {
        // Hand-written text has its own face where one was found, else it is the italic.
        bool hand = seg.Hand && fonts.HasHand, italic = seg.Italic || (seg.Hand && !hand);
        bool fakeBold = seg.Bold && !hand && !fonts.HasBold(italic);
        bool slant = italic && !hand && !fonts.HasItalic(seg.Bold);
        // The atlas is chosen by pixels on screen: size 20 at 1.5 pixels per unit asks for 30,
        // which the 36 atlas serves.
        var draw = fonts.ForDrawing(seg.Bold, italic, seg.Size * pixelsPerUnit, hand);
        var measure = fonts.ForMeasuring(seg.Bold, italic, hand);
        var font = draw.Font;
        float k = seg.Size / draw.BaseSize;          // atlas pixels to canvas units
        // Advances are in the measuring atlas's pixels and need their own factor: size 18 from a
        // 72 pixel atlas gives 0.25.
        float adv = seg.Size / measure.BaseSize;
        float texW = font.Texture.Width, texH = font.Texture.Height;
        float pad = font.GlyphPadding;
        float baseline = seg.Size * 0.8f;
        int copies = fakeBold ? 2 : 1;

        for (int c = 0; c < copies; c++)
        {
            // The second copy of a faked bold sits 0.06 of the size to the right, 1.2 units at
            // size 20; MeasureWidth adds the same amount.
            float pen = origin.X + c * seg.Size * 0.06f;
            for (int i = 0; i < count; i++)
            {
                int cp = codepoints[i];
                int gi = draw.IndexOf(cp);
                var glyph = font.Glyphs[gi];
                var rec = font.Recs[gi];
                // Spaces and empty glyphs draw nothing but still move the pen below.
                if (cp != ' ' && rec.Width > 0 && rec.Height > 0)
                {
                    // The quad and its texture coordinates both grow by the padding on every side,
                    // so the glyph keeps its place and its smoothed edges are not cut off.
                    float x0 = pen + (glyph.OffsetX - pad) * k;
                    float yTop = (glyph.OffsetY - pad) * k;  // down from the run's top
                    float w = (rec.Width + 2 * pad) * k, h = (rec.Height + 2 * pad) * k;
                    // Each edge shifts by a fifth of its height above the baseline, so the
                    // baseline stays put and descenders lean left. At size 20 the baseline is 16
                    // down, and an edge 4 down moves 2.4 right.
                    float skewTop = slant ? (baseline - yTop) * 0.2f : 0;
                    float skewBottom = slant ? (baseline - yTop - h) * 0.2f : 0;
                    var tl = new Vector2(x0 + skewTop, origin.Y - yTop);
                    var tr = new Vector2(x0 + w + skewTop, origin.Y - yTop);
                    var bl = new Vector2(x0 + skewBottom, origin.Y - yTop - h);
                    var br = new Vector2(x0 + w + skewBottom, origin.Y - yTop - h);
                    var uv0 = new Vector2((rec.X - pad) / texW, (rec.Y - pad) / texH);
                    var uv1 = new Vector2((rec.X + rec.Width + pad) / texW, (rec.Y + rec.Height + pad) / texH);
                    Quad(font.Texture.Id, toScreen, tl, tr, br, bl, uv0, uv1, color);
                }
                pen += measure.Advance(measure.IndexOf(cp)) * adv;
            }
        }
    }

    private CachedText Layout(TextGraphic label, float width, UiFonts fonts)
    {
        if (!_texts.TryGetValue(label, out var c)) { c = new CachedText(); _texts[label] = c; }
        c.LastDrawn = _frame;
        // Runs and FontSize are not compared, so a change to them is noticed only through Version.
        if (c.Version == label.Version && c.Width == width && c.Wrap == label.Wrap && c.Spacing == label.LineSpacing) return c;
        c.Version = label.Version;
        c.Width = width;
        c.Wrap = label.Wrap;
        c.Spacing = label.LineSpacing;
        // With wrapping off the width is unlimited and the label's own width breaks no line.
        c.Layout = TextLayout.Build(label.Runs, label.Wrap ? width : float.PositiveInfinity, fonts, label.FontSize, label.LineSpacing);
        var lines = new int[c.Layout.Lines.Count][][];
        for (int li = 0; li < lines.Length; li++)
        {
            var segs = c.Layout.Lines[li].Segments;
            lines[li] = new int[segs.Count][];
            for (int si = 0; si < segs.Count; si++)
            {
                var text = segs[si].Text.AsSpan();
                var cps = new List<int>(text.Length);
                // NextCodepoint moves i past the second half of a pair. ShownCodepoint is applied
                // as in MeasureWidth, so the letter drawn is the one measured.
                for (int i = 0; i < text.Length; i++) cps.Add(fonts.ShownCodepoint(UiFonts.NextCodepoint(text, ref i)));
                lines[li][si] = cps.ToArray();
            }
        }
        c.Codepoints = lines;
        return c;
    }

    /// <summary>
    /// Drops labels that are destroyed or undrawn for over 300 frames, which also lets go of the
    /// label objects. One that appears again is simply laid out anew.
    /// </summary>
    private void ForgetOldTexts()
    {
        _stale.Clear();
        foreach (var (label, c) in _texts)
            if (label.IsDestroyed || _frame - c.LastDrawn > 300) _stale.Add(label);
        foreach (var l in _stale) _texts.Remove(l);
    }

    // ------------------------------------------------------------ colours and quads

    private static Outline? Outline(Graphic g)
    {
        // The first enabled outline in component order wins; any further ones are ignored.
        var comps = g.Object.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Outline o && o.Enabled && !o.IsDestroyed) return o;
        return null;
    }

    /// <summary>
    /// One array shared by all calls: the result holds only until the next call to Offsets, and
    /// must not be kept or used from several threads.
    /// </summary>
    private static readonly Vector2[] OffsetBuffer = new Vector2[4];

    /// <summary>
    /// The four diagonal corners: (2, 1) gives (2, 1), (2, −1), (−2, 1) and (−2, −1).
    /// </summary>
    private static Vector2[] Offsets(Vector2 d)
    {
        OffsetBuffer[0] = new Vector2(d.X, d.Y);
        OffsetBuffer[1] = new Vector2(d.X, -d.Y);
        OffsetBuffer[2] = new Vector2(-d.X, d.Y);
        OffsetBuffer[3] = new Vector2(-d.X, -d.Y);
        return OffsetBuffer;
    }

    private static UiRect Shift(UiRect r, Vector2 by) => r with { X = r.X + by.X, Y = r.Y + by.Y };

    private static Color OutlineColor(Outline o, Color graphic)
    {
        var c = o.EffectColor;
        // With UseGraphicAlpha the outline fades with its graphic: effect alpha 0.5 over a graphic
        // alpha of 128 gives about 0.25, stored as 64. The group's alpha arrives here only through
        // the graphic's.
        float a = c.W * (o.UseGraphicAlpha ? graphic.A / 255f : 1f);
        return ToColor(new Vector4(c.X, c.Y, c.Z, a));
    }

    private static Color SegmentColor(TextGraphic label, in TextSegment seg, float groupAlpha)
    {
        var baseColor = label.Color;
        // A run's colour replaces the label's, but its alpha is multiplied by the label's, so
        // fading the label fades coloured runs too.
        var c = seg.Color is { } rc ? new Vector4(rc.X, rc.Y, rc.Z, rc.W * baseColor.W) : baseColor;
        return Tinted(c, label.Tint, groupAlpha);
    }

    private static Color Tinted(Vector4 color, Vector4 tint, float groupAlpha) =>
        ToColor(new Vector4(color.X * tint.X, color.Y * tint.Y, color.Z * tint.Z, color.W * tint.W * groupAlpha));

    /// <summary>
    /// Clamping comes first because a value outside 0 to 1 would not fit a byte; adding 0.5 rounds
    /// to nearest, so 0.5 becomes 128.
    /// </summary>
    private static Color ToColor(Vector4 c) => new(
        (byte)(Math.Clamp(c.X, 0f, 1f) * 255f + 0.5f),
        (byte)(Math.Clamp(c.Y, 0f, 1f) * 255f + 0.5f),
        (byte)(Math.Clamp(c.Z, 0f, 1f) * 255f + 0.5f),
        (byte)(Math.Clamp(c.W, 0f, 1f) * 255f + 0.5f));

    /// <summary>A rectangle of the element's space (y up), its picture upright.</summary>
    private static void Quad(uint texture, in Matrix3x2 toScreen, UiRect r, Vector2 uv0, Vector2 uv1, Color color)
    {
        if (color.A == 0) return;
        var tl = new Vector2(r.X, r.Y + r.Height);
        var tr = new Vector2(r.X + r.Width, r.Y + r.Height);
        var br = new Vector2(r.X + r.Width, r.Y);
        var bl = new Vector2(r.X, r.Y);
        Quad(texture, toScreen, tl, tr, br, bl, uv0, uv1, color);
    }

    private static void Quad(uint texture, in Matrix3x2 toScreen, Vector2 tl, Vector2 tr, Vector2 br, Vector2 bl, Vector2 uv0, Vector2 uv1, Color color)
    {
        // Corners go round as top left, bottom left, bottom right, top right, and each must keep
        // its own texture coordinate below. Crossing the order would fold the quad.
        var a = Vector2.Transform(tl, toScreen);
        var b = Vector2.Transform(bl, toScreen);
        var c = Vector2.Transform(br, toScreen);
        var d = Vector2.Transform(tr, toScreen);
        // Makes room for four vertices before the quad begins, since a full batch is flushed here
        // and must not be split midway.
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(texture);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        Rlgl.Normal3f(0, 0, 1);
        Rlgl.TexCoord2f(uv0.X, uv0.Y); Rlgl.Vertex2f(a.X, a.Y);
        Rlgl.TexCoord2f(uv0.X, uv1.Y); Rlgl.Vertex2f(b.X, b.Y);
        Rlgl.TexCoord2f(uv1.X, uv1.Y); Rlgl.Vertex2f(c.X, c.Y);
        Rlgl.TexCoord2f(uv1.X, uv0.Y); Rlgl.Vertex2f(d.X, d.Y);
        Rlgl.End();
        // Returns to the default texture, so shapes drawn later do not pick up this one.
        Rlgl.SetTexture(0);
    }

    /// <summary>
    /// Must run while the GL context still exists. Everything released is also cleared, so a second
    /// call finds nothing to unload.
    /// </summary>
    public void Dispose()
    {
        foreach (var t in _ownTextures.Values) if (t.Id != 0) Raylib.UnloadTexture(t);
        _ownTextures.Clear();
        _fonts?.Dispose();
        _fonts = null;
        _texts.Clear();
    }
}
