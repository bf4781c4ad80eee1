using System.Diagnostics;
using System.Reflection;
using Xunit.Abstractions;

namespace Mina.Tests.Ui;

/// <summary>The cellar's panel as the window draws it.</summary>
public class UiWindowTests
{
    private readonly ITestOutputHelper _out;
    public UiWindowTests(ITestOutputHelper output) { _out = output; }

    [WindowFact]
    public void ThePanelIsDrawnWithItsTextSliderAndOutlines()
    {
        var dir = Path.Combine(Path.GetTempPath(), "mina-ui-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        string shot = Path.Combine(dir, "panel.png");
        var output = Run(dir, "--scene", "Gallery", "--frames", "30", "--screenshot", shot, "--prefs", Path.Combine(dir, "prefs.json"), "--mute");
        _out.WriteLine(output);
        Assert.DoesNotContain("[error]", output);
        Assert.DoesNotContain("UI font not found", output);

        var (w, _, px) = Mina.Tests.Desktop.Png.Read(shot);
        (int r, int g, int b) At(int x, int y) { int i = (y * w + x) * 4; return (px[i], px[i + 1], px[i + 2]); }
        float Luma(int x, int y) { var (r, g, b) = At(x, y); return 0.3f * r + 0.59f * g + 0.11f * b; }
        int Count(int x0, int y0, int x1, int y1, Func<int, int, bool> test)
        {
            int n = 0;
            for (int y = y0; y < y1; y++) for (int x = x0; x < x1; x++) if (test(x, y)) n++;
            return n;
        }

        // The title "La bodega", light on the dark panel.
        int titleInk = Count(36, 34, 166, 60, (x, y) => Luma(x, y) > 170);
        // An empty stretch of the panel beside the label "Niebla".
        int blank = Count(250, 208, 400, 226, (x, y) => Luma(x, y) < 45);
        // The slider's fill, amber, from the left end up to the handle at the middle.
        int amber = Count(46, 179, 200, 188, (x, y) => { var (r, _, b) = At(x, y); return r > b + 70 && r > 120; });
        // The dropdown's outline: an amber line along its top edge.
        int edge = Count(60, 231, 380, 236, (x, y) => { var (r, _, b) = At(x, y); return r > b + 50; });
        _out.WriteLine($"title {titleInk}  blank {blank}  amber {amber}  edge {edge}");
        Assert.True(titleInk > 300, $"the title shows {titleInk} light pixels");
        Assert.True(blank > 150 * 18 * 9 / 10, $"the panel's empty part is not dark and even ({blank} of {150 * 18})");
        Assert.True(amber > 154 * 9 * 8 / 10, $"the slider fill shows {amber} amber pixels");
        Assert.True(edge >= 300, $"the dropdown's outline shows {edge} amber pixels");
        Directory.Delete(dir, true);
    }

    private string Run(string dataFolder, params string[] args)
    {
        var (code, stdout, stderr) = DesktopProcess.Run(_out, dataFolder, TimeSpan.FromMinutes(2), null, args);
        Assert.True(code == 0, $"the game exited with {code}:\n{stdout}{stderr}");
        return stdout + stderr;
    }
}
