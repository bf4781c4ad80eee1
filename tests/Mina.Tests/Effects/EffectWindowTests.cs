using System.Diagnostics;
using System.Reflection;
using Mina.Scenes;
using Xunit.Abstractions;

namespace Mina.Tests.Effects;

internal static class WindowRun
{
    public static (int Code, string Output) Run(string dataFolder, TimeSpan limit, params string[] args)
    {
        var (code, stdout, stderr) = DesktopProcess.Run(dataFolder, limit, null, args);
        return (code, stdout + stderr);
    }
}

/// <summary>One run of the game that compiles every shader, and one that saves a picture per effect
/// in the Effects scene; the tests share them.</summary>
public sealed class EffectSweepRun : IDisposable
{
    private readonly Lazy<(string Folder, string ShaderReport, int ShaderCode, string SweepLog, int SweepCode)> _run = new(Start);

    public string Folder => _run.Value.Folder;
    public string ShaderReport => _run.Value.ShaderReport;
    public int ShaderCode => _run.Value.ShaderCode;
    public string SweepLog => _run.Value.SweepLog;
    public int SweepCode => _run.Value.SweepCode;

    private static (string, string, int, string, int) Start()
    {
        DesktopProcess.EnsureDisplay();
        string root = Path.Combine(Path.GetTempPath(), "mina-effects-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(root);
        var (shaderCode, shaders) = WindowRun.Run(root, TimeSpan.FromSeconds(60), "--check-shaders");
        string folder = Path.Combine(root, "shots");
        // The frame limit only stops a sweep that never finishes.
        var (sweepCode, log) = WindowRun.Run(root, TimeSpan.FromSeconds(240),
            "--scene", EffectsScene.Name, "--effect-sweep", folder, "--width", "960", "--height", "540",
            "--mute", "--prefs", Path.Combine(root, "prefs.json"), "--frames", "2000");
        return (folder, shaders, shaderCode, log, sweepCode);
    }

    internal PngImage Shot(string file)
    {
        string path = Path.Combine(Folder, file);
        if (!File.Exists(path))
        {
            string log = SweepLog.Length > 3000 ? "..." + SweepLog[^3000..] : SweepLog;
            Assert.Fail($"the sweep saved no picture '{file}' (exit code {SweepCode}); its output ends:\n{log}");
        }
        return PngImage.Load(path);
    }

    public void Dispose()
    {
        if (!_run.IsValueCreated) return;
        try { Directory.Delete(Path.GetDirectoryName(Folder)!, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

public class EffectWindowTests : IClassFixture<EffectSweepRun>
{
    // A pixel counts as changed when a channel moves by more than this many levels of 255.
    private const int Tolerance = 8;
    // An effect must change at least this share of the picture against the plain one. The plain
    // picture holds still between shots (checked below), so anything the effect does shows; a
    // bloom in this dark cellar touches only the lamps and what they light, the least of all.
    private const double MinChangedShare = 0.04;

    private readonly EffectSweepRun _run;
    private readonly ITestOutputHelper _out;

    public EffectWindowTests(EffectSweepRun run, ITestOutputHelper output) { _run = run; _out = output; }

    public static TheoryData<int, string> Effects()
    {
        var data = new TheoryData<int, string>();
        for (int i = 0; i < EffectsScene.Order.Count; i++) data.Add(i + 1, EffectsScene.DisplayName(EffectsScene.Order[i]));
        return data;
    }

    [WindowTheory]
    [MemberData(nameof(Effects))]
    public void The_shader_compiles_on_the_real_driver(int index, string effect)
    {
        _ = index;
        var lines = _run.ShaderReport.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.Contains($"ok effects/{effect}", lines);
    }

    [WindowFact]
    public void The_sweep_ran_cleanly_and_the_plain_picture_held_still()
    {
        _out.WriteLine(_run.SweepLog);
        Assert.Equal(0, _run.SweepCode);
        Assert.DoesNotContain("[error]", _run.SweepLog);
        Assert.Contains("Effect sweep saved 25 pictures", _run.SweepLog);

        var first = _run.Shot("00-none.png");
        var last = _run.Shot("24-none-again.png");
        Assert.Equal((960, 540), (first.Width, first.Height));
        double level = first.MeanLevel(), drift = first.ChangedShare(last, Tolerance);
        _out.WriteLine($"plain picture: mean level {level:F1}, changed between first and last {drift:P2}");
        Assert.True(level > 10, $"the plain picture is nearly black (mean level {level:F1})");
        // The sweep stops time, so the only changes between shots are the effects'.
        Assert.True(drift < 0.002, $"the plain picture changed by {drift:P2} between the first and the last shot");
    }

    [WindowTheory]
    [MemberData(nameof(Effects))]
    public void Each_effect_changes_the_picture(int index, string effect)
    {
        var plain = _run.Shot("00-none.png");
        var shot = _run.Shot($"{index:00}-{effect}.png");
        double changed = shot.ChangedShare(plain, Tolerance), mean = shot.MeanDifference(plain);
        _out.WriteLine($"{effect}: {changed:P1} of pixels changed, mean difference {mean:F1} levels");
        Assert.True(changed >= MinChangedShare, $"{effect} changed only {changed:P1} of the picture (mean difference {mean:F1} levels)");
    }

    [WindowFact]
    public void Scan_lines_finer_than_the_rows_even_out_instead_of_beating_into_coarse_bands()
    {
        // 800 lines on a 540-row picture: too fine to draw, so every row gets the same share of line.
        int index = EffectsScene.Order.ToList().IndexOf(typeof(ScanlinesEffect)) + 1;
        var plain = _run.Shot("00-none.png");
        var shot = _run.Shot($"{index:00}-Scanlines.png");
        var ratios = new List<double>();
        for (int y = 0; y < plain.Height; y++)
        {
            double a = 0, b = 0;
            for (int x = 0; x < plain.Width; x++)
            {
                int i = (y * plain.Width + x) * 4;
                a += plain.Rgba[i] + plain.Rgba[i + 1] + plain.Rgba[i + 2];
                b += shot.Rgba[i] + shot.Rgba[i + 1] + shot.Rgba[i + 2];
            }
            if (a > plain.Width * 3 * 20) ratios.Add(b / a); // rows lit enough to measure
        }
        Assert.True(ratios.Count > plain.Height / 3, $"only {ratios.Count} rows are lit enough to measure");
        double mean = ratios.Average();
        double spread = Math.Sqrt(ratios.Average(r => (r - mean) * (r - mean))) / mean;
        _out.WriteLine($"row brightness against the plain picture: mean {mean:F3}, spread {spread:P1} over {ratios.Count} rows");
        // The faint band rolling down the tube alone moves rows by a few per cent.
        Assert.True(spread < 0.1, $"rows differ by {spread:P1}: the lines beat into bands");
        Assert.InRange(mean, 0.6, 0.95); // the lines still darken the picture as a whole
    }
}
