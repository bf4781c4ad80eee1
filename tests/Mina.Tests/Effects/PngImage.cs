using System.Buffers.Binary;
using System.IO.Compression;

namespace Mina.Tests.Effects;

/// <summary>Reads the 8-bit RGB and RGBA PNG files the window host writes, as RGBA pixels from the top row.</summary>
internal sealed class PngImage
{
    public int Width { get; }
    public int Height { get; }
    public byte[] Rgba { get; }

    private PngImage(int w, int h, byte[] rgba) { Width = w; Height = h; Rgba = rgba; }

    public static PngImage Load(string path)
    {
        var bytes = File.ReadAllBytes(path);
        ReadOnlySpan<byte> signature = [137, 80, 78, 71, 13, 10, 26, 10];
        if (bytes.Length < 8 || !bytes.AsSpan(0, 8).SequenceEqual(signature)) throw new InvalidDataException($"{path} is not a PNG file");
        int width = 0, height = 0, channels = 0;
        using var idat = new MemoryStream();
        for (int at = 8; at + 8 <= bytes.Length;)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(at));
            string type = System.Text.Encoding.ASCII.GetString(bytes, at + 4, 4);
            var data = bytes.AsSpan(at + 8, length);
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(data);
                height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                byte depth = data[8], colour = data[9], interlace = data[12];
                channels = colour switch { 2 => 3, 6 => 4, _ => 0 };
                if (depth != 8 || channels == 0 || interlace != 0)
                    throw new InvalidDataException($"{path}: only 8-bit RGB or RGBA without interlacing is read (depth {depth}, colour type {colour}, interlace {interlace})");
            }
            else if (type == "IDAT") idat.Write(data);
            else if (type == "IEND") break;
            at += 12 + length;
        }
        if (width <= 0 || height <= 0) throw new InvalidDataException($"{path} has no image header");

        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        int stride = width * channels;
        var raw = new byte[(stride + 1) * height];
        z.ReadExactly(raw);

        var rgba = new byte[width * height * 4];
        var prev = new byte[stride];
        var line = new byte[stride];
        for (int y = 0; y < height; y++)
        {
            int row = y * (stride + 1);
            byte filter = raw[row];
            for (int x = 0; x < stride; x++)
            {
                int a = x >= channels ? line[x - channels] : 0;
                int b = prev[x];
                int c = x >= channels ? prev[x - channels] : 0;
                int v = raw[row + 1 + x];
                line[x] = (byte)(filter switch
                {
                    0 => v,
                    1 => v + a,
                    2 => v + b,
                    3 => v + ((a + b) >> 1),
                    4 => v + Paeth(a, b, c),
                    _ => throw new InvalidDataException($"{path}: unknown row filter {filter}"),
                });
            }
            for (int x = 0; x < width; x++)
            {
                int o = (y * width + x) * 4;
                rgba[o] = line[x * channels];
                rgba[o + 1] = line[x * channels + 1];
                rgba[o + 2] = line[x * channels + 2];
                rgba[o + 3] = channels == 4 ? line[x * channels + 3] : (byte)255;
            }
            (prev, line) = (line, prev);
        }
        return new PngImage(width, height, rgba);
    }

    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    /// <summary>Share of pixels (0 to 1) where some colour channel differs by more than <paramref name="tolerance"/> levels.</summary>
    public double ChangedShare(PngImage other, int tolerance)
    {
        if (other.Width != Width || other.Height != Height)
            throw new ArgumentException($"pictures differ in size: {Width}x{Height} and {other.Width}x{other.Height}");
        long changed = 0;
        for (int i = 0; i < Rgba.Length; i += 4)
        {
            int d = Math.Max(Math.Abs(Rgba[i] - other.Rgba[i]), Math.Max(Math.Abs(Rgba[i + 1] - other.Rgba[i + 1]), Math.Abs(Rgba[i + 2] - other.Rgba[i + 2])));
            if (d > tolerance) changed++;
        }
        return changed / (double)(Width * Height);
    }

    /// <summary>Mean absolute difference per colour channel, in levels (0 to 255).</summary>
    public double MeanDifference(PngImage other)
    {
        long sum = 0;
        for (int i = 0; i < Rgba.Length; i += 4)
            sum += Math.Abs(Rgba[i] - other.Rgba[i]) + Math.Abs(Rgba[i + 1] - other.Rgba[i + 1]) + Math.Abs(Rgba[i + 2] - other.Rgba[i + 2]);
        return sum / (3.0 * Width * Height);
    }

    /// <summary>Mean brightness of the picture in levels, so a black frame is easy to tell.</summary>
    public double MeanLevel()
    {
        long sum = 0;
        for (int i = 0; i < Rgba.Length; i += 4) sum += Rgba[i] + Rgba[i + 1] + Rgba[i + 2];
        return sum / (3.0 * Width * Height);
    }
}
