/*
 * Runs the game's executable as a child process and judges it from outside, by exit code, printed
 * output and, for the gallery, the pixels of a screenshot. Run passes the arguments and an
 * optional change of environment to DesktopProcess and returns what came back. TempFolder gives a
 * run its own data folder, so saved preferences from one cannot affect another. The tests cover a
 * normal picture, an early exit, shader compiling, and start-up errors, which must end with code 2
 * and a single line on stderr.
 */
using System.Diagnostics;
using System.Reflection;
using Xunit.Abstractions;

namespace Mina.Tests.Desktop;

/// <summary>Starts the real executable in a window.</summary>
public class WindowSmokeTests
{
    private readonly ITestOutputHelper _out;
    public WindowSmokeTests(ITestOutputHelper output) { _out = output; }

    /// <summary>
    /// The callback can alter the start information, such as environment variables, before the
    /// launch; null leaves it as it is. The time limit handed on is two minutes.
    /// </summary>
    private (int code, string stdout, string stderr) Run(string dataFolder, Action<ProcessStartInfo>? env, params string[] args) =>
        DesktopProcess.Run(_out, dataFolder, TimeSpan.FromMinutes(2), env, args);

    private static string TempFolder()
    {
        var dir = Path.Combine(Path.GetTempPath(), "mina-window-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        return dir;
    }

    [WindowFact]
    public void The_gallery_shows_a_lit_textured_room()
    {
        var dir = TempFolder();
        string shot = Path.Combine(dir, "gallery.png");
        // Game time by the frame, not by the clock: the lamps flicker and now and then nearly go out,
        // and on a loaded machine real frame times would put a different moment under the picture each run.
        var (code, stdout, stderr) = Run(dir, null, "--frames", "120", "--frame-time", "0.0166667", "--seed", "1",
            "--screenshot", shot, "--scene", "Gallery", "--prefs", Path.Combine(dir, "prefs.json"));
        _out.WriteLine(stdout); _out.WriteLine(stderr);
        Assert.Equal(0, code);
        Assert.DoesNotContain("[error]", stdout + stderr);

        var (w, h, px) = Png.Read(shot);
        Assert.Equal((1280, 720), (w, h));
        // The weights add up to 1, so brightness stays on the 0 to 255 scale of the channels. The
        // index i is that of a pixel's first byte, with four bytes to a pixel.
        float Luma(int i) => 0.3f * px[i] + 0.59f * px[i + 1] + 0.11f * px[i + 2];
        int n = w * h, lit = 0, warm = 0, litPairs = 0;
        double sum = 0, sum2 = 0, detail = 0;
        for (int i = 0; i < px.Length; i += 4)
        {
            float l = Luma(i);
            sum += l; sum2 += l * l;
            if (l > 25) lit++;
            // Warm means that red exceeds blue by more than 25. The brightness test keeps dark
            // pixels out of the count.
            if (px[i] > px[i + 2] + 25 && l > 25) warm++;
            // Texture shows as pixel-to-pixel detail on lit surfaces: this room drawn untextured measures about 0.6, textured about 1.3.
            if (l > 25 && (i / 4) % w < w - 1) { detail += Math.Abs(Luma(i + 4) - l); litPairs++; }
        }
        // The spread comes from the two running sums, as the mean of the squares less the square
        // of the mean, so one pass is enough.
        double mean = sum / n, sd = Math.Sqrt(sum2 / n - mean * mean);
        // With no lit pair the divisor becomes 1, and detail stays 0 instead of turning into NaN.
        detail /= Math.Max(1, litPairs);
        _out.WriteLine($"lit {lit * 100.0 / n:F1}%  warm {warm * 100.0 / n:F1}%  mean {mean:F1}  sd {sd:F1}  detail {detail:F2}");
        Assert.True(sd > 8, $"the picture is nearly one colour (sd {sd:F1})");
        // Of 921600 pixels more than 92160 must be lit, and below more than 46080 must be warm.
        Assert.True(lit > n / 10, $"only {lit * 100.0 / n:F1}% of the picture is lit");
        Assert.True(warm > n / 20, $"only {warm * 100.0 / n:F1}% carries the lamps' warm light");
        // The limit lies about midway between the two measured values, 0.6 and 1.3.
        Assert.True(detail > 0.95, $"lit surfaces are smooth (detail {detail:F2}): textures are missing");
        // Still a dark cellar.
        Assert.True(mean < 110, $"mean brightness {mean:F1} is too bright for the cellar");
    }

    [WindowFact]
    public void The_title_closes_after_its_first_frame_cleanly_while_its_sounds_and_rock_are_still_being_made()
    {
        var dir = TempFolder();
        var watch = Stopwatch.StartNew();
        // One frame: the game leaves long before the workers it started would be done.
        var (code, stdout, stderr) = Run(dir, null, "--frames", "1", "--prefs", Path.Combine(dir, "prefs.json"));
        _out.WriteLine(stdout); _out.WriteLine(stderr);
        Assert.Equal(0, code);
        Assert.Contains("Ready in", stdout);
        Assert.DoesNotContain("[error]", stdout + stderr);
        // The watch has run since before the launch, so the 30 seconds cover starting as well as
        // closing.
        Assert.True(watch.Elapsed < TimeSpan.FromSeconds(30), $"closing took {watch.Elapsed.TotalSeconds:F1} s");
    }

    [WindowFact]
    public void Every_shader_compiles_on_the_real_driver()
    {
        var dir = TempFolder();
        var (code, stdout, stderr) = Run(dir, null, "--check-shaders");
        _out.WriteLine(stdout); _out.WriteLine(stderr);
        // Trimming also drops a carriage return, so that whole lines such as "ok lit" can be
        // compared exactly.
        var lines = stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.Contains("ok lit", lines);
        Assert.Contains(lines, l => l.StartsWith("ok effects/", StringComparison.Ordinal));
        // Checked before the exit code, so that a failure names the shader's line and not just a
        // number.
        Assert.DoesNotContain(lines, l => l.StartsWith("FAIL", StringComparison.Ordinal));
        Assert.Equal(0, code);
    }

    [Theory]
    [InlineData("--width", "wide")]
    [InlineData("--frames", "0")]
    [InlineData("--height", "-3")]
    [InlineData("--nonsense")]
    [InlineData("--screenshot", "shot.jpg", "--frames", "3")]
    public void A_bad_option_gets_one_line_and_exit_code_two(params string[] args)
    {
        var (code, stdout, stderr) = Run(TempFolder(), null, args);
        Assert.Equal(2, code);
        Assert.Equal("", stdout);
        // Single fails on two lines as well as on none, so a stack trace after the message would
        // not pass.
        var line = Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("Mina: ", line);
    }

    [Theory]
    [InlineData(null)]
    [InlineData(":93")]
    public void Without_a_display_the_game_says_so_in_one_line_and_exits_with_two(string? display)
    {
        var (code, _, stderr) = Run(TempFolder(), psi =>
        {
            // Removed in both cases, so that a Wayland session running the tests cannot lend the
            // child its display. With null no display is named at all; with :93 one is named that
            // the test expects not to answer. Only the child's environment changes.
            psi.Environment.Remove("WAYLAND_DISPLAY");
            if (display == null) psi.Environment.Remove("DISPLAY"); else psi.Environment["DISPLAY"] = display;
        }, "--frames", "3");
        Assert.Equal(2, code);
        var line = Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("display", line);
    }
}
