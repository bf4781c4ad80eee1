/// <summary>Turns its screen image into live static: every frame a different noise picture, shifted a
/// little, so it crawls rather than sits. It never touches the colour, so whoever drives the alpha
/// (the enemy) decides how much of it shows.</summary>
public class StaticNoise : Component
{
    public Image? image;
    /// <summary>The noise pictures to cycle; made at creation when none are given.</summary>
    public Texture[] frames = [];
    /// <summary>How far (in canvas units) each frame is shifted at most; the image should overhang the screen by this much.</summary>
    public float jitter = 24f;
    /// <summary>A looping hiss that rises and falls with the picture's alpha (if set).</summary>
    public AudioSource? hiss;
    /// <summary>The hiss's volume per unit of alpha.</summary>
    public float hissPerAlpha = 1f;

    private int _last = -1;
    private RectTransform? _rect;

    protected override void OnCreated()
    {
        image ??= GetComponent<Image>();
        if (frames.Length == 0) frames = MakeFrames(6, 480, 270, World.Random.NextSeed());
        if (image != null) _rect = image.Rect;
    }

    protected override void OnFrame()
    {
        if (image == null || frames.Length == 0) return;
        if (hiss != null && hiss.IsActiveAndEnabled)
        {
            hiss.Volume = MathUtil.Clamp01(image.Color.W * hissPerAlpha);
            if (hiss.Volume > 0.001f && !hiss.IsPlaying) hiss.Play();
            else if (hiss.Volume <= 0.001f && hiss.IsPlaying) hiss.Stop();
        }
        // Never the same picture twice in a row: a repeat reads as a freeze.
        int i = frames.Length == 1 ? 0 : World.Random.Next(frames.Length - 1);
        if (frames.Length > 1 && i >= _last) i++;
        _last = i;
        image.Texture = frames[i];
        if (_rect != null) _rect.AnchoredPosition = new(World.Random.Range(-jitter, jitter), World.Random.Range(-jitter, jitter));
    }

    /// <summary>Grey snow with faint horizontal banding, fully opaque (the image's alpha fades it).</summary>
    public static Texture[] MakeFrames(int count, int width, int height, int seed)
    {
        var result = new Texture[count];
        ulong s = (ulong)(uint)seed * 0x9E3779B97F4A7C15UL + 1;
        for (int f = 0; f < count; f++)
        {
            var px = new byte[width * height * 4];
            for (int y = 0; y < height; y++)
            {
                // Bands of slightly brighter or darker lines, as a bad signal rolls.
                float band = 0.85f + 0.3f * Next(ref s);
                for (int x = 0; x < width; x++)
                {
                    float v = Next(ref s) * band;
                    byte b = (byte)Math.Clamp((int)(v * 255f), 0, 255);
                    int i = (y * width + x) * 4;
                    px[i] = px[i + 1] = px[i + 2] = b;
                    px[i + 3] = 255;
                }
            }
            result[f] = new Texture($"static-{f}", width, height) { Pixels = px };
        }
        return result;
    }

    private static float Next(ref ulong s)
    {
        s ^= s << 13; s ^= s >> 7; s ^= s << 17;
        return (s >> 40) * (1f / (1 << 24));
    }
}
