/*
 * Decodes a PNG into its size and a flat array of four bytes per pixel, top row first. Read walks
 * the chunks, joins the compressed image data, inflates it and undoes the row filters, calling
 * Paeth for filter 4. Rows go top to bottom and bytes left to right, because a byte is rebuilt
 * from neighbours that must already be rebuilt.
 */
using System.IO.Compression;

namespace Mina.Tests.Desktop;

/// <summary>Just enough PNG reading to look at the window's screenshot: 8-bit RGB or RGBA, not interlaced.</summary>
internal static class Png
{
    public static (int width, int height, byte[] rgba) Read(string path)
    {
        var data = File.ReadAllBytes(path);
        if (data.Length < 8 || data[1] != 'P' || data[2] != 'N' || data[3] != 'G') throw new InvalidDataException("not a PNG file");
        int pos = 8, width = 0, height = 0, channels = 0;
        var idat = new MemoryStream();
        while (pos + 8 <= data.Length)
        {
            // Big-endian, like the sizes in IHDR: bytes 0, 0, 5, 0 give 5 * 256 = 1280.
            int len = (data[pos] << 24) | (data[pos + 1] << 16) | (data[pos + 2] << 8) | data[pos + 3];
            string type = System.Text.Encoding.ASCII.GetString(data, pos + 4, 4);
            int body = pos + 8;
            if (type == "IHDR")
            {
                width = (data[body] << 24) | (data[body + 1] << 16) | (data[body + 2] << 8) | data[body + 3];
                height = (data[body + 4] << 24) | (data[body + 5] << 16) | (data[body + 6] << 8) | data[body + 7];
                if (data[body + 8] != 8 || data[body + 12] != 0) throw new InvalidDataException("only 8-bit, non-interlaced pictures are read");
                channels = data[body + 9] switch { 2 => 3, 6 => 4, _ => throw new InvalidDataException($"colour type {data[body + 9]} is not read") };
            }
            else if (type == "IDAT") idat.Write(data, body, len);
            else if (type == "IEND") break;
            // The extra four bytes are the chunk's checksum, which is passed over without being
            // compared.
            pos = body + len + 4;
        }
        // The IDAT chunks are pieces of one zlib stream, so they are inflated only once joined.
        idat.Position = 0;
        var raw = new MemoryStream();
        using (var z = new ZLibStream(idat, CompressionMode.Decompress)) z.CopyTo(raw);
        var bytes = raw.ToArray();
        int stride = width * channels;
        var pixels = new byte[height * stride];
        for (int y = 0; y < height; y++)
        {
            // Every inflated row starts with its filter byte, so rows lie stride + 1 apart here
            // but stride apart in pixels.
            int f = bytes[y * (stride + 1)];
            int src = y * (stride + 1) + 1, dst = y * stride;
            for (int x = 0; x < stride; x++)
            {
                // Left, above and above-left neighbours; those outside the picture count as zero.
                int a = x >= channels ? pixels[dst + x - channels] : 0;
                int b = y > 0 ? pixels[dst - stride + x] : 0;
                int c = x >= channels && y > 0 ? pixels[dst - stride + x - channels] : 0;
                int v = bytes[src + x];
                // The byte cast keeps the sum modulo 256, so 250 + 10 is stored as 4.
                pixels[dst + x] = (byte)(f switch
                {
                    0 => v,
                    1 => v + a,
                    2 => v + b,
                    3 => v + (a + b) / 2,
                    4 => v + Paeth(a, b, c),
                    _ => throw new InvalidDataException($"unknown row filter {f}"),
                });
            }
        }
        if (channels == 4) return (width, height, pixels);
        var rgba = new byte[width * height * 4];
        for (int i = 0, j = 0; i < pixels.Length; i += 3, j += 4) { rgba[j] = pixels[i]; rgba[j + 1] = pixels[i + 1]; rgba[j + 2] = pixels[i + 2]; rgba[j + 3] = 255; }
        return (width, height, rgba);
    }

    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        // Ties prefer a, then b. With a = 10, b = 20, c = 10, p is 20 and the distances are 10, 0
        // and 10, so b is returned.
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
