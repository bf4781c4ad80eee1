using Raylib_cs;

namespace Mina.Desktop;

/// <summary>A small frame-rate read-out in the top-right corner, hidden until F3 shows it: a
/// counter in the corner would break the dark.</summary>
internal sealed unsafe class FrameRateHud
{
    private readonly byte[] _text = new byte[64];
    private double _nextUpdate;
    private int _frames;
    private double _windowStart;

    public bool Visible { get; set; }

    public void Draw(int drawn, int lights)
    {
        double now = Raylib.GetTime();
        _frames++;
        if (now >= _nextUpdate)
        {
            double span = now - _windowStart;
            int fps = span > 0 ? (int)Math.Round(_frames / span) : 0;
            // Formatted straight into a fixed buffer, so the read-out allocates nothing.
            int n = 0;
            n = Put(fps, n); n = Put(" fps  ", n); n = Put(drawn, n); n = Put(" drawn  ", n); n = Put(lights, n); n = Put(" lights", n);
            _text[n] = 0;
            _frames = 0;
            _windowStart = now;
            _nextUpdate = now + 0.5;
        }
        if (!Visible) return;
        fixed (byte* p = _text)
        {
            int w = Raylib.MeasureText((sbyte*)p, 10);
            int x = Raylib.GetScreenWidth() - w - 8;
            Raylib.DrawRectangle(x - 4, 4, w + 8, 16, new Color(0, 0, 0, 110));
            Raylib.DrawText((sbyte*)p, x, 7, 10, new Color(200, 200, 190, 200));
        }
    }

    // By hand: even span formatting allocated a little on some frames here.
    private int Put(string text, int at)
    {
        foreach (char c in text) if (at < _text.Length - 1) _text[at++] = (byte)c;
        return at;
    }

    private int Put(int value, int at)
    {
        if (value < 0) { at = Put("-", at); value = -value; }
        int start = at;
        do { if (at < _text.Length - 1) _text[at++] = (byte)('0' + value % 10); value /= 10; } while (value > 0);
        Array.Reverse(_text, start, at - start);
        return at;
    }
}
