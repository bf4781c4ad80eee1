using System.Text;
using Raylib_cs;

namespace Mina.Desktop;

/// <summary>A small frame-rate read-out in the top-right corner; F3 shows or hides it.</summary>
internal sealed unsafe class FrameRateHud
{
    private readonly byte[] _text = new byte[64];
    private double _nextUpdate;
    private int _frames;
    private double _windowStart;

    public bool Visible { get; set; } = true;

    public void Draw(int drawn, int lights)
    {
        double now = Raylib.GetTime();
        _frames++;
        if (now >= _nextUpdate)
        {
            double span = now - _windowStart;
            int fps = span > 0 ? (int)Math.Round(_frames / span) : 0;
            // Written into a fixed buffer twice a second, so drawing it allocates nothing.
            string s = $"{fps} fps  {drawn} drawn  {lights} lights";
            int n = Encoding.ASCII.GetBytes(s, 0, Math.Min(s.Length, _text.Length - 1), _text, 0);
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
}
