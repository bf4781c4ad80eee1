/*
 * Paints the ad network's current state over the frame with raylib. Draw goes through the visible
 * banners, then the open overlay, then trims the picture cache and flushes the batch. The overload
 * that takes fonts stores them in a static field first, and Text and Measure both read that field,
 * so measured widths match the drawn letters. Pictures are generated from integer seeds and kept
 * as GPU textures in a static dictionary, so calls belong on the window's drawing thread, inside a
 * frame.
 */
using Raylib_cs;

namespace Mina.Desktop.Ads;

/// <summary>Draws what the ad network has on screen: banner strips, the full-screen ad with its
/// countdown and close button, and the inspector. Call after the UI, so ads sit on top.
/// Layout comes from the network's model, so what is drawn is what clicks hit.</summary>
public static class AdOverlayDrawer
{
    // Things a mine-side shop might advertise; the picture's seed picks one.
    private static string Product(AdWording words, int seed) =>
        words.Products.Count == 0 ? "" : words.Products[(int)((uint)seed % (uint)words.Products.Count)];

    private static readonly Color Backdrop = new(6, 6, 8, 235);
    private static readonly Color Ink = new(235, 232, 222, 255);
    private static readonly Color Dim = new(170, 166, 156, 255);
    private static readonly Color Accent = new(226, 178, 64, 255);

    /// <summary>
    /// Textures by picture seed. They hold GPU memory that the garbage collector does not free, so
    /// an entry must be unloaded when it is removed, as ForgetUnused does.
    /// </summary>
    private static readonly Dictionary<int, Texture2D> Pictures = new();

    private static Mina.Desktop.Ui.UiFonts? _fonts;

    /// <summary>Draws the ads; <paramref name="fonts"/> (the UI's faces) gives the Spanish letters.</summary>
    internal static void Draw(World world, Mina.Desktop.Ui.UiFonts? fonts)
    {
        // A null set and a fallback set both end up as null here, which makes Text and Measure use
        // raylib's built-in font.
        _fonts = fonts is { IsFallback: false } ? fonts : null;
        Draw(world);
    }

    public static void Draw(World world)
    {
        // Never creates the network: a scene without ads draws nothing.
        var ads = world.FindSystem<AdNetwork>();
        if (ads == null || ads.IsDisposed) return;
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();

        foreach (var b in ads.Banners)
            if (b.IsVisible) DrawBanner(b, w, h);

        var o = ads.Overlay;
        if (o is { IsOpen: true })
        {
            if (o.Kind == AdOverlayKind.Inspector) DrawInspector(o, w, h);
            else DrawFullScreen(o, w, h);
        }
        // Runs while this frame's draws may still be queued. That works because the seeds of the
        // banners and the overlay are kept, so no texture just drawn is unloaded.
        ForgetUnused(ads);
        // Out of the batch now, so a screenshot taken right after sees the ads.
        Rlgl.DrawRenderBatchActive();
    }

    private static void DrawBanner(BannerView b, int w, int h)
    {
        var r = b.GetRect(w, h);
        var rect = new Rectangle(r.X, r.Y, r.Width, r.Height);
        // Takes only the top 40 rows of the 256x144 picture. Hill tops start at row 80 or lower,
        // so a banner shows noise and perhaps part of the lamp.
        Raylib.DrawTexturePro(Picture(b.PictureSeed), new Rectangle(0, 0, 256, 40), rect, Vector2.Zero, 0f, Color.White);
        Raylib.DrawRectangleRec(rect, new Color(0, 0, 0, 120));
        Raylib.DrawRectangleLinesEx(rect, 1f, new Color(255, 255, 255, 90));
        Raylib.DrawRectangle((int)r.X + 4, (int)r.Y + 4, 52, 14, Accent);
        var words = b.Network.Wording;
        Text(words.AdTitle, (int)r.X + 8, (int)r.Y + 6, 10, Color.Black);
        // The seed also chose the picture, so product and picture stay paired from frame to frame.
        // An empty product list gives an empty string.
        string product = Product(words, b.PictureSeed);
        Text(product, (int)r.X + 8, (int)r.Y + 26, 14, Ink);
    }

    private static void DrawFullScreen(AdOverlay o, int w, int h)
    {
        Raylib.DrawRectangle(0, 0, w, h, Backdrop);
        var r = AdOverlay.BodyRect(w, h);
        var body = new Rectangle(r.X, r.Y, r.Width, r.Height);
        Raylib.DrawTexturePro(Picture(o.PictureSeed), new Rectangle(0, 0, 256, 144), body, Vector2.Zero, 0f, Color.White);
        // A soft vignette and a stripe keep the text readable over any picture.
        Raylib.DrawRectangleGradientV((int)r.X, (int)(r.Y + r.Height * 0.55f), (int)r.Width, (int)(r.Height * 0.45f), new Color(0, 0, 0, 0), new Color(0, 0, 0, 200));
        Raylib.DrawRectangleLinesEx(body, 2f, new Color(255, 255, 255, 120));

        int pad = (int)MathF.Max(12, r.Width * 0.03f);
        // 9% of the body height, held to 18..64: a height of 600 gives 54, and 1000 gives 90, cut
        // to 64.
        int title = Math.Clamp((int)(r.Height * 0.09f), 18, 64);
        Raylib.DrawRectangle((int)r.X + pad, (int)r.Y + pad, Measure(o.Title, title) + 20, title + 12, Accent);
        Text(o.Title, (int)r.X + pad + 10, (int)r.Y + pad + 6, title, Color.Black);

        string product = Product(o.Network.Wording, o.PictureSeed);
        int big = Math.Clamp((int)(r.Height * 0.07f), 16, 48);
        // Stacked up from the bottom edge. With big at 48 the product starts 104 pixels above the
        // padding and ends 56 above it; the caption takes the last 24, leaving a gap of 32.
        Text(product, (int)r.X + pad, (int)(r.Bottom - pad - big * 2 - 8), big, Ink);
        int small = Math.Max(12, big / 2);
        Text(o.Caption, (int)r.X + pad, (int)(r.Bottom - pad - small), small, Dim);

        if (o.Kind == AdOverlayKind.Rewarded)
        {
            // Share already watched: 12 seconds left of 30 gives 0.6. A zero duration counts as
            // finished and avoids dividing by zero.
            float done = o.Duration > 0 ? 1f - o.SecondsLeft / o.Duration : 1f;
            int barY = (int)r.Bottom + 10;
            Raylib.DrawRectangle((int)r.X, barY, (int)r.Width, 6, new Color(255, 255, 255, 40));
            Raylib.DrawRectangle((int)r.X, barY, (int)(r.Width * done), 6, Accent);
        }
        DrawCloseButton(o, w, h);
    }

    private static void DrawCloseButton(AdOverlay o, int w, int h)
    {
        var c = AdOverlay.CloseButtonRect(w, h);
        var centre = new Vector2(c.X + c.Width / 2, c.Y + c.Height / 2);
        float radius = c.Width / 2;
        if (o.CanClose)
        {
            // Asks the model's own hit test instead of measuring against the circle, so the
            // highlight agrees with what a click would do.
            bool hover = o.HitTest(Raylib.GetMousePosition(), w, h) == AdOverlayHit.Close;
            Raylib.DrawCircleV(centre, radius, hover ? new Color(255, 255, 255, 255) : new Color(220, 220, 220, 230));
            float a = radius * 0.45f;
            Raylib.DrawLineEx(centre - new Vector2(a, a), centre + new Vector2(a, a), 4f, Color.Black);
            Raylib.DrawLineEx(centre + new Vector2(-a, a), centre + new Vector2(a, -a), 4f, Color.Black);
            return;
        }
        // Until it can be closed: a ring that fills up, with the seconds left.
        float left = o.Duration > 0 ? o.SecondsLeft / o.Duration : 0f;
        Raylib.DrawCircleV(centre, radius, new Color(0, 0, 0, 160));
        // Starts at the top (-90 degrees) and grows as time runs out: with a quarter left it ends
        // at 180, three quarters of the way round.
        Raylib.DrawRing(centre, radius - 5, radius - 1, -90f, -90f + 360f * (1f - left), 48, Accent);
        // Rounded up, so 0.2 seconds left still reads 1 and 0 appears only when no time remains.
        string n = ((int)MathF.Ceiling(o.SecondsLeft)).ToString();
        int size = 20;
        Text(n, (int)(centre.X - Measure(n, size) / 2f), (int)(centre.Y - size / 2f), size, Ink);
    }

    private static void DrawInspector(AdOverlay o, int w, int h)
    {
        Raylib.DrawRectangle(0, 0, w, h, new Color(0, 0, 0, 200));
        var r = AdOverlay.BodyRect(w, h);
        Raylib.DrawRectangleRec(new Rectangle(r.X, r.Y, r.Width, r.Height), new Color(24, 26, 30, 250));
        Raylib.DrawRectangleLinesEx(new Rectangle(r.X, r.Y, r.Width, r.Height), 1f, new Color(255, 255, 255, 80));
        int x = (int)r.X + 20, y = (int)r.Y + 18;
        Text(o.Title, x, y, 26, Ink);
        y += 36;
        Text(o.Caption, x, y, 14, Dim);
        y += 30;
        foreach (var line in o.Lines)
        {
            // Checked before each line, so the dots appear only when a line is really left out. In
            // a body 150 high, lines go at 84 and 108, and a third, at 132, passes the limit of
            // 126.
            if (y > r.Bottom - 24) { Text("...", x, y, 16, Dim); break; }
            Text(line, x, y, 16, Ink);
            y += 24;
        }
        DrawCloseButton(o, w, h);
    }

    /// <summary>A picture made from the seed: noise tinted with a colour of its own.</summary>
    private static Texture2D Picture(int seed)
    {
        if (Pictures.TryGetValue(seed, out var t)) return t;
        // The seed fixes every later draw from rng, so an evicted picture comes back the same.
        // Adding or reordering rng calls changes the pictures.
        var rng = new Random(seed);
        var img = Raylib.GenImagePerlinNoise(256, 144, rng.Next(0, 4096), rng.Next(0, 4096), 3f + (float)rng.NextDouble() * 5f);
        var tint = Raylib.ColorFromHSV((float)rng.NextDouble() * 360f, 0.55f, 1f);
        Raylib.ImageColorTint(ref img, tint);
        Raylib.ImageColorContrast(ref img, 20f);

        // A glowing lamp over dark hills: enough of a scene to read as a picture.
        var glow = Raylib.GenImageGradientRadial(96, 96, 0.1f, new Color(255, 246, 220, 255), new Color(255, 246, 220, 0));
        // These ranges keep the 72-pixel lamp wholly inside the picture: its right edge reaches at
        // most 231 and its bottom 121.
        int gx = rng.Next(40, 160), gy = rng.Next(8, 50);
        Raylib.ImageDraw(ref img, glow, new Rectangle(0, 0, 96, 96), new Rectangle(gx, gy, 72, 72), Color.White);
        Raylib.UnloadImage(glow);
        var hill = new Color(8, 8, 12, 255);
        float x = -20;
        while (x < 276)
        {
            float width = 50 + (float)rng.NextDouble() * 70, top = 80 + (float)rng.NextDouble() * 40;
            Raylib.ImageDrawTriangle(ref img, new Vector2(x + width / 2, top), new Vector2(x, 144), new Vector2(x + width, 144), hill);
            // Moves on by less than the hill's width, so neighbours overlap: a hill 100 wide puts
            // the next one 60 further on.
            x += width * 0.6f;
        }
        t = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        Raylib.SetTextureFilter(t, TextureFilter.Bilinear);
        Pictures[seed] = t;
        return t;
    }

    /// <summary>Lets go of pictures nothing on screen uses any more.</summary>
    private static void ForgetUnused(AdNetwork ads)
    {
        // Up to four pictures stay cached even when unused, which also spares building the set
        // each frame. Past four, all the unused ones go, not just the surplus.
        if (Pictures.Count <= 4) return;
        var keep = new HashSet<int>();
        foreach (var b in ads.Banners) keep.Add(b.PictureSeed);
        if (ads.Overlay != null) keep.Add(ads.Overlay.PictureSeed);
        foreach (var seed in Pictures.Keys.ToArray())
        {
            if (keep.Contains(seed)) continue;
            Raylib.UnloadTexture(Pictures[seed]);
            Pictures.Remove(seed);
        }
    }

    private static void Text(string text, int x, int y, int size, Color color)
    {
        if (_fonts == null) { Raylib.DrawText(text, x, y, size, color); return; }
        var atlas = _fonts.ForDrawing(false, false, size);
        Raylib.DrawTextEx(atlas.Font, text, new Vector2(x, y), size, 0f, color);
    }

    private static int Measure(string text, int size)
    {
        if (_fonts == null) return Raylib.MeasureText(text, size);
        // Rounded up so a box sized from this is not narrower than its text.
        return (int)MathF.Ceiling(_fonts.MeasureWidth(text, size, false, false));
    }
}
