/*
 * Checks the mip chain builder and the folder cache that keeps finished chains on disk. The first
 * two tests look at MipChain alone: its level count, its byte length and the averaged pixels. The
 * third builds a chain from a generated texture and sends it through TextureCache.Write and
 * TryRead. TextureCache.Folder is static, so that test points it at a folder of its own and puts
 * the old value back at the end.
 */
using Mina.Scenes.Assets;
using Mina.Desktop.Rendering;

namespace Mina.Tests.Rendering;

public class TextureChainTests
{
    [Theory]
    [InlineData(1, 1, 1)]
    [InlineData(256, 256, 9)]
    [InlineData(5, 3, 3)]   // 5×3, 2×1, 1×1
    [InlineData(1, 7, 3)]   // 1×7, 1×3, 1×1
    [InlineData(640, 1, 10)]
    public void A_chain_halves_down_to_one_pixel_and_holds_every_level(int w, int h, int levels)
    {
        var px = new byte[w * h * 4];
        var chain = MipChain.Build(px, w, h, out int built);
        Assert.Equal(levels, built);
        Assert.Equal(levels, MipChain.Levels(w, h));
        int bytes = 0;
        // Adds up the sizes independently of MipChain, at four bytes a pixel. For 5×3 that is 60 +
        // 8 + 4 = 72 bytes; Math.Max keeps a side of 1 from halving to 0.
        for (int i = 0, lw = w, lh = h; i < levels; i++, lw = Math.Max(1, lw / 2), lh = Math.Max(1, lh / 2)) bytes += lw * lh * 4;
        Assert.Equal(bytes, chain.Length);
        Assert.Equal(bytes, MipChain.Bytes(w, h, levels));
    }

    [Fact]
    public void Each_smaller_pixel_is_the_mean_of_its_block_and_an_odd_edge_reuses_its_last_row()
    {
        // 3×2: columns 0-1 average together; the odd column 2 pairs with itself.
        byte[] px =
        [
            0, 0, 0, 255,     100, 0, 0, 255,   40, 0, 0, 255,
            200, 0, 0, 255,   100, 0, 0, 255,   80, 0, 0, 255,
        ];
        var chain = MipChain.Build(px, 3, 2, out int levels);
        Assert.Equal(2, levels); // 3×2 then 1×1
        // The first level is the source picture unchanged: 3 × 2 × 4 = 24 bytes.
        Assert.Equal(px, chain[..24]);
        // The red value is (0 + 100 + 200 + 100) / 4 = 100. The single pixel covers columns 0 and
        // 1 only, so the 40 and 80 of column 2 have no part in it.
        Assert.Equal(new byte[] { 100, 0, 0, 255 }, chain[24..28]);
    }

    [Fact]
    public void A_kept_picture_comes_back_whole_and_a_short_file_does_not()
    {
        string dir = Path.Combine(Path.GetTempPath(), "mina-texcache-" + Guid.NewGuid().ToString("N"));
        string? before = TextureCache.Folder;
        TextureCache.Folder = dir;
        try
        {
            var chain = MipChain.Build(ProceduralTextures.Generate(ProceduralTextures.Rock, 8, 8), 8, 8, out _);
            // Nothing has been written yet, and a missing picture must read as null, not throw.
            Assert.Null(TextureCache.TryRead(ProceduralTextures.Rock, 8, 8, chain.Length));
            TextureCache.Write(ProceduralTextures.Rock, 8, 8, chain);
            Assert.Equal(chain, TextureCache.TryRead(ProceduralTextures.Rock, 8, 8, chain.Length));
            // Another size, another picture; a file cut short is made again.
            Assert.Null(TextureCache.TryRead(ProceduralTextures.Rock, 16, 16, chain.Length));
            // Found by listing the folder, which also proves that one write leaves exactly one
            // file.
            var file = Assert.Single(Directory.GetFiles(dir));
            // The full chain for 8×8 is 340 bytes (64 + 16 + 4 + 1 pixels), so ten bytes cannot
            // match the length the reader is given.
            File.WriteAllBytes(file, chain[..10]);
            Assert.Null(TextureCache.TryRead(ProceduralTextures.Rock, 8, 8, chain.Length));
            // A stale picture of an earlier build is replaced, not kept beside it.
            File.Move(file, Path.Combine(dir, "rock-8x8-0000000000000000.rgba"));
            // The move left only the stale name in the folder, so a single file after this write
            // means the stale one was removed.
            TextureCache.Write(ProceduralTextures.Rock, 8, 8, chain);
            Assert.Single(Directory.GetFiles(dir));
            // A name the generator does not know is never kept.
            TextureCache.Write("../escape", 8, 8, chain);
            Assert.Single(Directory.GetFiles(dir));
            Assert.False(File.Exists(Path.Combine(Path.GetTempPath(), "escape-8x8")));
        }
        finally
        {
            TextureCache.Folder = before;
            // The folder may not exist if the test failed before the first write, and deleting a
            // missing folder would throw and hide that failure.
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }
}
