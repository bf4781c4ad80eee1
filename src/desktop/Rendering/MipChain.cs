namespace Mina.Desktop.Rendering;

/// <summary>A picture with its smaller copies down to one pixel, level after level in one buffer,
/// as the GPU takes them in one upload. Made here because the software driver builds them much
/// more slowly, and the first time compiles a program for it.</summary>
internal static class MipChain
{
    /// <summary>Levels of a full chain: each halves the size (rounding down, at least 1) down to 1×1.</summary>
    public static int Levels(int width, int height)
    {
        int levels = 1;
        while (width > 1 || height > 1) { width = Math.Max(1, width / 2); height = Math.Max(1, height / 2); levels++; }
        return levels;
    }

    /// <summary>Bytes of the RGBA8 chain of that many levels.</summary>
    public static int Bytes(int width, int height, int levels)
    {
        int bytes = 0;
        for (int i = 0; i < levels; i++)
        {
            bytes += width * height * 4;
            width = Math.Max(1, width / 2);
            height = Math.Max(1, height / 2);
        }
        return bytes;
    }

    /// <summary>The full chain of an RGBA8 picture: level 0 is the picture itself; each further
    /// pixel is the mean of the two-by-two block above it (of the row or column left, on an odd edge).</summary>
    public static byte[] Build(byte[] rgba, int width, int height, out int levels)
    {
        levels = Levels(width, height);
        var chain = new byte[Bytes(width, height, levels)];
        Buffer.BlockCopy(rgba, 0, chain, 0, width * height * 4);
        int from = 0, w = width, h = height;
        for (int level = 1; level < levels; level++)
        {
            int to = from + w * h * 4;
            int nw = Math.Max(1, w / 2), nh = Math.Max(1, h / 2);
            for (int y = 0; y < nh; y++)
            {
                int y0 = Math.Min(2 * y, h - 1), y1 = Math.Min(2 * y + 1, h - 1);
                for (int x = 0; x < nw; x++)
                {
                    int x0 = Math.Min(2 * x, w - 1), x1 = Math.Min(2 * x + 1, w - 1);
                    int a = from + (y0 * w + x0) * 4, b = from + (y0 * w + x1) * 4;
                    int c = from + (y1 * w + x0) * 4, d = from + (y1 * w + x1) * 4;
                    int o = to + (y * nw + x) * 4;
                    for (int k = 0; k < 4; k++)
                        chain[o + k] = (byte)((chain[a + k] + chain[b + k] + chain[c + k] + chain[d + k] + 2) >> 2);
                }
            }
            from = to; w = nw; h = nh;
        }
        return chain;
    }
}
