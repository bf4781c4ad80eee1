/*
 * Checks what happens when the desktop game is started with a bad command line. Wrong options are
 * given straight to DesktopOptions.Parse, which must return null and an explanation. An unknown
 * scene name is tried by running the desktop process for a few frames and reading its exit code
 * and output.
 */
using Mina.Desktop;
using Xunit.Abstractions;

namespace Mina.Tests.Robustness;

/// <summary>Command lines a player types wrong: each is told in one line, and none brings the game down.</summary>
public class CommandLineTests
{
    private readonly ITestOutputHelper _out;
    public CommandLineTests(ITestOutputHelper output) { _out = output; }

    /// <summary>
    /// The expected text comes first because the arguments are a params array of varying length.
    /// 99999999999 is beyond an int's 2147483647, so it is reported as no whole number, while 0
    /// frames is a number but below the range.
    /// </summary>
    [Theory]
    [InlineData("unknown option '--bogus'", "--bogus")]
    [InlineData("between 160 and 8192, not -5", "--width", "-5")]
    [InlineData("needs a whole number, not 'abc'", "--frames", "abc")]
    [InlineData("between 1 and", "--frames", "0")]
    [InlineData("needs a whole number, not '99999999999'", "--seed", "99999999999")]
    [InlineData("needs a value", "--width=")]
    [InlineData("needs a value", "--prefs")]
    [InlineData("contradict", "--offline", "--online")]
    public void A_wrong_option_is_explained(string expected, params string[] args)
    {
        Assert.Null(DesktopOptions.Parse(args, out var error));
        Assert.Contains(expected, error);
    }

    [WindowFact]
    public void A_scene_that_does_not_exist_is_named_with_the_ones_that_do_and_the_game_starts()
    {
        var dir = Path.Combine(Path.GetTempPath(), "mina-cli-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            // The preferences path lies in the test's own folder, so the run leaves the player's
            // real preferences alone.
            var (code, stdout, stderr) = DesktopProcess.Run(_out, dir, TimeSpan.FromMinutes(2), null,
                "--scene", "Nowhere", "--frames", "20", "--online", "--mute", "--prefs", Path.Combine(dir, "prefs.json"));
            // Written before the checks, so the process output is there to read when one of them
            // fails.
            _out.WriteLine(stdout + stderr);
            Assert.Equal(0, code);
            // Matches only as far as the first scene's name, so scenes added later in the list do
            // not disturb it.
            Assert.Contains("There is no scene called 'Nowhere' (there are " + Mina.Scenes.BuildList.All[0].Name, stdout);
            Assert.DoesNotContain("[error]", stdout + stderr);
        }
        finally { Directory.Delete(dir, true); }
    }
}
