namespace Mina.Scenes.Assets;

/// <summary>A letter read on screen: the room dimmed behind a sheet of old paper, folded in three
/// and stained, the words written on it in slanted ink. Build it under a canvas, keep it inactive,
/// and show it by activating the returned object (a note script pauses the game meanwhile).</summary>
public static class NoteView
{
    public const string SheetName = "Sheet", TextName = "Text", SignatureName = "Signature", HintName = "Hint";

    public static readonly Vector4 Ink = new(0.13f, 0.11f, 0.2f, 0.92f);

    /// <summary>The note's screen. <paramref name="text"/> may carry rich-text markup (a crossed
    /// out word in grey, an underlined name in bold); <paramref name="hint"/> is shown small under
    /// the sheet (e.g. "Pulsa E para cerrar"), left out when null.</summary>
    public static SceneObject Build(SceneObject canvas, string name, string text, string? signature = null, string? hint = null)
    {
        var root = canvas.UiFill(name);
        root.With<Image>(i => { i.Color = new Vector4(0, 0, 0, 0.72f); i.RaycastTarget = true; });

        // A little crooked, as if dropped on a table in front of you.
        var sheet = root.UiChild(SheetName, UiAnchor.Center, new Vector2(0, 10), new Vector2(520, 640)).Rotated(0, 0, -1.6f);
        sheet.With<Image>(i => { i.Texture = Paper; i.Color = Vector4.One; i.RaycastTarget = false; });

        var body = sheet.Label(TextName, text, UiAnchor.TopLeft, new Vector2(58, -52), new Vector2(420, 470),
            fontSize: 25, alignment: TextAlignment.UpperLeft, color: Ink, rich: true);
        var label = body.GetComponent<TextGraphic>()!;
        label.Handwritten = true;
        label.LineSpacing = 1.32f;
        label.Wrap = true;

        if (signature != null)
        {
            var sign = sheet.Label(SignatureName, signature, UiAnchor.BottomRight, new Vector2(-50, 52), new Vector2(300, 44),
                fontSize: 28, alignment: TextAlignment.MiddleRight, color: Ink, rich: true);
            var signLabel = sign.GetComponent<TextGraphic>()!;
            signLabel.Handwritten = true;
            signLabel.Style = FontStyle.Bold;
            sign.Rotated(0, 0, 3f);
        }
        if (hint != null)
            root.Label(HintName, hint, UiAnchor.Bottom, new Vector2(0, 18), new Vector2(600, 30), fontSize: 18,
                alignment: TextAlignment.MiddleCenter, color: new Vector4(0.8f, 0.78f, 0.72f, 0.8f));
        return root;
    }

    /// <summary>The sheet's picture: yellowed paper with faint rules and a red margin, darker at the
    /// edges, two fold lines, a water stain and foxing spots. Made once.</summary>
    public static Texture Paper => (_paper ??= MakeAhead()).GetAwaiter().GetResult();
    private static Task<Texture>? _paper;

    /// <summary>Starts making the paper on a worker (while the window opens, say); <see cref="Paper"/>
    /// then waits for it rather than making it.</summary>
    public static Task<Texture> MakeAhead() => _paper ??= Task.Run(() => MakePaper(256, 320));

    private static Texture MakePaper(int w, int h)
    {
        var px = new byte[w * h * 4];
        var rng = new SynthRandom(5100);
        var spots = new (float X, float Y, float R)[14];
        for (int i = 0; i < spots.Length; i++) spots[i] = (rng.NextFloat(), rng.NextFloat(), 0.004f + 0.012f * rng.NextFloat());
        // Each pixel on its own: rows on other threads give the very same picture.
        Parallel.For(0, h, y =>
        {
            for (int x = 0; x < w; x++)
            {
                float u = (x + 0.5f) / w, v = (y + 0.5f) / h;
                float n = Fbm(u * 6f, v * 7.5f, 5101) * 0.6f + Fbm(u * 31f, v * 37f, 5102) * 0.4f;
                var c = new Vector3(0.8f, 0.73f, 0.56f) * (0.88f + 0.2f * n);
                // Aged towards the edges.
                float edge = MathF.Min(MathF.Min(u, 1f - u), MathF.Min(v, 1f - v));
                c *= 0.72f + 0.28f * MathUtil.Clamp01(edge * 9f);
                // Rules in faded blue, and the margin in red.
                float rule = (v * h - 70f) / 13.2f;
                if (v > 0.2f && v < 0.93f && MathF.Abs(rule - MathF.Round(rule)) < 0.05f) c = Vector3.Lerp(c, new Vector3(0.45f, 0.55f, 0.7f), 0.35f);
                if (MathF.Abs(u - 0.13f) < 0.003f) c = Vector3.Lerp(c, new Vector3(0.7f, 0.3f, 0.3f), 0.4f);
                // Folded in three: a shaded crease and a lit one.
                float f1 = MathF.Abs(v - 1f / 3f), f2 = MathF.Abs(v - 2f / 3f);
                if (f1 < 0.004f) c *= 0.82f; else if (f1 < 0.009f) c *= 1.05f;
                if (f2 < 0.004f) c *= 0.84f; else if (f2 < 0.009f) c *= 1.05f;
                // A ring where a wet cup stood, and brown foxing.
                float ring = MathF.Abs(MathF.Sqrt((u - 0.72f) * (u - 0.72f) + (v - 0.78f) * (v - 0.78f) * 0.64f) - 0.12f);
                if (ring < 0.012f) c *= 0.86f + 0.1f * ring / 0.012f;
                foreach (var (sx, sy, r) in spots)
                {
                    float d = MathF.Sqrt((u - sx) * (u - sx) + (v - sy) * (v - sy));
                    if (d < r) c = Vector3.Lerp(c, new Vector3(0.5f, 0.36f, 0.2f), 0.5f * (1f - d / r));
                }
                c = Vector3.Clamp(c, Vector3.Zero, Vector3.One);
                int i = (y * w + x) * 4;
                px[i] = (byte)(c.X * 255); px[i + 1] = (byte)(c.Y * 255); px[i + 2] = (byte)(c.Z * 255);
                // The corners are worn round.
                float cu = MathF.Min(u, 1f - u) * w, cv = MathF.Min(v, 1f - v) * h;
                px[i + 3] = cu < 6 && cv < 6 && (6 - cu) * (6 - cu) + (6 - cv) * (6 - cv) > 36 ? (byte)0 : (byte)255;
            }
        });
        return new Texture("note-paper", w, h) { Pixels = px, Repeat = false };
    }

    private static float Fbm(float x, float y, int seed)
    {
        float sum = 0f, amp = 0.5f;
        for (int o = 0; o < 4; o++) { sum += amp * ValueNoise(x, y, seed + o); x *= 2.03f; y *= 2.03f; amp *= 0.5f; }
        return sum;
    }

    private static float ValueNoise(float x, float y, int seed)
    {
        int xi = (int)MathF.Floor(x), yi = (int)MathF.Floor(y);
        float fx = x - xi, fy = y - yi;
        fx = fx * fx * (3 - 2 * fx); fy = fy * fy * (3 - 2 * fy);
        float a = Hash(xi, yi, seed), b = Hash(xi + 1, yi, seed), c = Hash(xi, yi + 1, seed), d = Hash(xi + 1, yi + 1, seed);
        return a + (b - a) * fx + (c - a) * fy + (a - b - c + d) * fx * fy;
    }

    private static float Hash(int x, int y, int seed)
    {
        uint h = (uint)(x * 374761393 + y * 668265263 + seed * 982451653);
        h = (h ^ (h >> 13)) * 1274126177u;
        return ((h ^ (h >> 16)) & 0xFFFFFF) / 16777216f;
    }
}
