/*
 * Covers how the desktop command line is read. `DesktopOptions.Parse` either returns options with
 * a null error, or null with an error text, and the tests check both outcomes. Options can also be
 * declared at run time through `LaunchOptions`, whose static declarations decide what `Parse`
 * accepts and what `FullUsage` lists. One further test checks the table from game keys to device
 * keys.
 */
using Mina.Desktop;

namespace Mina.Tests.Desktop;

public class DesktopOptionsTests
{
    [Fact]
    public void Every_documented_option_is_understood()
    {
        // Both spellings occur, `--scene Gallery` and `--width=800`. `--screenshot` needs
        // `--frames` and an existing folder, hence the temp path.
        var o = DesktopOptions.Parse(["--scene", "Gallery", "--width=800", "--height", "600", "--fullscreen", "--frames", "10",
            "--screenshot", Path.Combine(Path.GetTempPath(), "x.png"), "--offline", "--mobile", "--prefs", "p.json", "--mute", "--frame-time", "0.02"], out var error);
        Assert.Null(error);
        Assert.NotNull(o);
        Assert.Equal(("Gallery", 800, 600, 10L), (o!.Scene, o.Width, o.Height, o.Frames));
        Assert.True(o.FullScreen && o.Offline && o.Mobile && o.Mute);
        Assert.Equal("p.json", o.Prefs);
        Assert.Equal(0.02f, o.FrameTime);
        // Everything given is there for the rest of the game to read.
        Assert.Equal("", o.Values["mute"]);
        // `Values` is keyed by the option name without its dashes.
        Assert.Equal("Gallery", o.Values["scene"]);
    }

    /// <summary>
    /// Each case gives a piece of the expected message, then the arguments. In `--scene --mute` the
    /// second option must not be swallowed as the value of the first. `NaN` has a case of its own
    /// because it makes both `&lt;` and `&gt;` false, so a check for too low or too high would let
    /// it through.
    /// </summary>
    [Theory]
    [InlineData("unexpected argument", "Gallery")]
    [InlineData("needs a value", "--scene")]
    [InlineData("needs a value", "--scene", "--mute")]
    [InlineData("takes no value", "--mute=yes")]
    [InlineData("between 160 and 8192", "--width", "100000")]
    [InlineData("needs --frames", "--screenshot", "a.png")]
    [InlineData("above 0 and at most 0.25", "--frame-time", "0")]
    [InlineData("above 0 and at most 0.25", "--frame-time", "1")]
    [InlineData("above 0 and at most 0.25", "--frame-time", "NaN")]
    [InlineData("does not exist", "--screenshot", "/no/such/folder/a.png", "--frames", "2")]
    public void Bad_command_lines_are_explained(string expected, params string[] args)
    {
        Assert.Null(DesktopOptions.Parse(args, out var error));
        Assert.Contains(expected, error);
    }

    [Fact]
    public void Every_game_key_has_a_device_key()
    {
        var map = Mina.Desktop.Input.RaylibInput.BuildKeyMap();
        // `Key.None` stands for no key and `Key.Count` marks the end, so neither needs a device
        // key.
        for (var k = Key.None + 1; k < Key.Count; k++)
            Assert.True(map[(int)k] != Raylib_cs.KeyboardKey.Null, $"{k} is not read from the keyboard");
        // Slot 0 is left out and added back as 1. Two game keys sharing a device key would make
        // the distinct count smaller than the map.
        Assert.Equal(map.Length, map.Skip(1).Distinct().Count() + 1);
    }

    [Fact]
    public void Options_a_scene_declares_are_accepted_listed_and_passed_on()
    {
        Mina.Scenes.BuildList.DeclareOptions();
        LaunchOptions.Declare("probe-flag", null, "a flag some scene reads");
        // Has to run before `probe-depth` is declared: the same arguments are refused here and
        // accepted further down.
        Assert.Null(DesktopOptions.Parse(["--probe-depth", "3"], out var unknown));
        Assert.Contains("unknown option '--probe-depth'", unknown);
        // The second argument names the value in the usage text, as in `--probe-depth N`; null, as
        // for `probe-flag`, declares an option without a value.
        LaunchOptions.Declare("probe-depth", "N", "how deep some scene looks");

        var o = DesktopOptions.Parse(["--effect", "Bloom", "--effect-sweep=/tmp/shots", "--probe-flag", "--probe-depth", "3"], out var error);
        Assert.Null(error);
        Assert.Equal("Bloom", o!.Values["effect"]);
        Assert.Equal("/tmp/shots", o.Values["effect-sweep"]);
        Assert.Equal("", o.Values["probe-flag"]);
        Assert.Equal("3", o.Values["probe-depth"]);
        Assert.Null(DesktopOptions.Parse(["--probe-flag=yes"], out var flagError));
        Assert.Contains("takes no value", flagError);
        Assert.Null(DesktopOptions.Parse(["--effect"], out var valueError));
        Assert.Contains("needs a value", valueError);

        string usage = DesktopOptions.FullUsage();
        Assert.Contains("--effect NAME", usage);
        Assert.Contains("--effect-sweep DIR", usage);
        Assert.Contains("--probe-depth N", usage);
        Assert.Contains("how deep some scene looks", usage);
    }
}
