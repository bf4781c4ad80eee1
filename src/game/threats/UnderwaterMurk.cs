/// <summary>Keeps the underwater picture alive: its murk and light veins drift slowly, as water moves
/// past the eye. Only the picture moves; the alpha belongs to the underwater fade.</summary>
public class UnderwaterMurk : Component
{
    public Image? image;
    /// <summary>The murk picture (tiles seamlessly); made at creation when none is given.</summary>
    public Texture? texture;
    /// <summary>How far (canvas units) the picture wanders; the image should overhang the screen by this much.</summary>
    public float drift = 40f;
    /// <summary>Seconds for one slow round of the drift.</summary>
    public float period = 9f;

    private RectTransform? _rect;
    private float _t;

    protected override void OnCreated()
    {
        image ??= GetComponent<Image>();
        texture ??= MakeTexture(256, World.Random.NextSeed());
        if (image == null) return;
        image.Texture = texture;
        _rect = image.Rect;
    }

    protected override void OnFrame()
    {
        if (_rect == null || period <= 0f) return;
        _t += Time.DeltaTime;
        float a = _t * MathF.Tau / period;
        // Two unrelated rates, so the path never quite repeats.
        _rect.AnchoredPosition = new(MathF.Sin(a) * drift, MathF.Sin(a * 0.63f + 1.7f) * drift * 0.6f);
    }

    /// <summary>Dark water with pale, thin caustic veins: white where the light gathers (the image's colour tints it), never quite opaque.</summary>
    public static Texture MakeTexture(int size, int seed)
    {
        var px = new byte[size * size * 4];
        var lattice = new float[16 * 16];
        ulong s = (ulong)(uint)seed * 0x9E3779B97F4A7C15UL + 7;
        for (int i = 0; i < lattice.Length; i++) { s ^= s << 13; s ^= s >> 7; s ^= s << 17; lattice[i] = (s >> 40) * (1f / (1 << 24)); }
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float u = x * 16f / size, v = y * 16f / size;
                float n = Smooth(lattice, u, v) * 0.6f + Smooth(lattice, u * 2f + 3.1f, v * 2f + 5.7f) * 0.4f;
                // Thin bright ridges where the noise crosses its middle: the look of light through ripples.
                float vein = MathF.Pow(1f - MathF.Min(1f, MathF.Abs(n - 0.5f) * 9f), 3f);
                float murk = 0.25f + 0.35f * n;
                byte b = (byte)Math.Clamp((int)((murk + vein * 0.75f) * 255f), 0, 255);
                // Thick murk hides most of the view; the veins are light, and let it show through.
                float cover = 0.6f + 0.25f * n - 0.25f * vein;
                int i = (y * size + x) * 4;
                px[i] = px[i + 1] = px[i + 2] = b;
                px[i + 3] = (byte)Math.Clamp((int)(cover * 255f), 0, 255);
            }
        return new Texture("underwater-murk", size, size) { Pixels = px };
    }

    // Value noise on a 16 × 16 lattice that wraps, so the picture tiles.
    private static float Smooth(float[] lattice, float u, float v)
    {
        int x0 = (int)MathF.Floor(u), y0 = (int)MathF.Floor(v);
        float fx = u - x0, fy = v - y0;
        fx = fx * fx * (3 - 2 * fx); fy = fy * fy * (3 - 2 * fy);
        float At(int x, int y) => lattice[(((y % 16) + 16) % 16) * 16 + ((x % 16) + 16) % 16];
        float a = At(x0, y0) + (At(x0 + 1, y0) - At(x0, y0)) * fx;
        float b = At(x0, y0 + 1) + (At(x0 + 1, y0 + 1) - At(x0, y0 + 1)) * fx;
        return a + (b - a) * fy;
    }
}
