namespace Mina.Tests.Effects;

/// <summary>A screenshot of the window as RGBA pixels from the top row, with the comparisons the effect tests make.</summary>
internal sealed class PngImage
{
    public int Width { get; }
    public int Height { get; }
    public byte[] Rgba { get; }

    private PngImage(int w, int h, byte[] rgba) { Width = w; Height = h; Rgba = rgba; }

    public static PngImage Load(string path)
    {
        var (w, h, rgba) = Mina.Tests.Desktop.Png.Read(path);
        return new PngImage(w, h, rgba);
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
