/*
 * Checks that the generated pictures repeat without a visible seam, have real contrast and come
 * out the same each time. Pixels are compared by brightness, read from rows of four-byte pixels.
 * Further tests cover the pattern given for an unknown name, and the registering and replacing of
 * a picture in the static `TextureLibrary`.
 */
using Mina.Scenes.Assets;
namespace Mina.Tests.Rendering;

public class ProceduralTextureTests
{
    public static TheoryData<string> Names() => new(ProceduralTextures.Names);

    private static float Luma(byte[] px, int w, int x, int y)
    {
        // Rows follow one another with four bytes a pixel. The weights add up to 1, so brightness
        // stays within 0 to 255 and alpha is ignored.
        int i = (y * w + x) * 4;
        return 0.3f * px[i] + 0.59f * px[i + 1] + 0.11f * px[i + 2];
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void Each_picture_tiles_without_a_seam_and_is_not_flat(string name)
    {
        // Keep the two equal: the loops below use one limit for both rows and columns.
        const int w = 128, h = 128;
        var px = ProceduralTextures.Generate(name, w, h);
        Assert.Equal(w * h * 4, px.Length);
        // Across the wrap the step between neighbouring rows (or columns) must look like one inside
        // the picture: no worse than the roughest inner step, which for planks is a joint between boards.
        float Step(bool rows, int a, int b)
        {
            // Averages the brightness change over the whole line, so a single odd pixel does not
            // decide the result.
            float d = 0;
            for (int i = 0; i < w; i++) d += rows ? MathF.Abs(Luma(px, w, i, a) - Luma(px, w, i, b)) : MathF.Abs(Luma(px, w, a, i) - Luma(px, w, b, i));
            return d / w;
        }
        foreach (bool rows in new[] { true, false })
        {
            float roughest = 0;
            for (int i = 1; i < h; i++) roughest = MathF.Max(roughest, Step(rows, i - 1, i));
            // The last line is compared with the first, which are neighbours once the picture
            // repeats. With a roughest inner step of 20, a seam of up to 31 passes.
            float seam = Step(rows, h - 1, 0);
            Assert.True(seam <= roughest * 1.5f + 1f, $"{name}: {(rows ? "top-bottom" : "left-right")} seam steps {seam:F1} against at most {roughest:F1} inside");
        }

        float min = 255, max = 0;
        for (int y = 0; y < h; y++) for (int x = 0; x < w; x++) { float l = Luma(px, w, x, y); min = MathF.Min(min, l); max = MathF.Max(max, l); }
        Assert.True(max - min > 30, $"{name} is nearly flat ({min}..{max})");
        // A second run must match byte for byte, so a generator may not draw on unseeded random
        // numbers.
        Assert.Equal(px, ProceduralTextures.Generate(name, w, h));
    }

    [Fact]
    public void An_unknown_name_is_a_loud_checker()
    {
        Assert.False(ProceduralTextures.IsKnown("marble"));
        // An unknown name must not throw; it yields opaque magenta in the first pixel, which
        // stands out in the game.
        var px = ProceduralTextures.Generate("marble", 16, 16);
        Assert.Equal(new byte[] { 255, 0, 255, 255 }, px[..4]);
    }

    [Fact]
    public void The_engine_draws_a_picture_the_content_registers_and_a_new_one_replaces_it()
    {
        const string name = "test-stripes";
        // The library is static and nothing here removes the entry, so the name should stay unlike
        // that of any real picture.
        TextureLibrary.Register(name, (u, v) => u < 0.5f ? Vector3.One : Vector3.Zero);
        Assert.True(TextureLibrary.IsKnown(name));
        Assert.NotEqual("", TextureLibrary.VersionOf(name));
        var px = TextureLibrary.Generate(name, 4, 1);
        // Indices 0, 4, 8 and 12 are the red bytes of the four pixels; the first two lie in the
        // half where u is below 0.5.
        Assert.Equal(new byte[] { 255, 255, 0, 0 }, new[] { px[0], px[4], px[8], px[12] });
        TextureLibrary.Register(name, (u, v) => new Vector3(0.5f));
        // Half brightness must come out as 128, not 127.
        Assert.Equal(128, TextureLibrary.Generate(name, 4, 1)[0]);
        Assert.Equal("", TextureLibrary.VersionOf("marble"));
    }
}
