using Mina.Desktop;

namespace Mina.Tests.Desktop;

public class DesktopOptionsTests
{
    [Fact]
    public void Every_documented_option_is_understood()
    {
        var o = DesktopOptions.Parse(["--scene", "Gallery", "--width=800", "--height", "600", "--fullscreen", "--frames", "10",
            "--screenshot", Path.Combine(Path.GetTempPath(), "x.png"), "--offline", "--mobile", "--prefs", "p.json", "--mute"], out var error);
        Assert.Null(error);
        Assert.NotNull(o);
        Assert.Equal(("Gallery", 800, 600, 10L), (o!.Scene, o.Width, o.Height, o.Frames));
        Assert.True(o.FullScreen && o.Offline && o.Mobile && o.Mute);
        Assert.Equal("p.json", o.Prefs);
        // Everything given is there for the rest of the game to read.
        Assert.Equal("", o.Values["mute"]);
        Assert.Equal("Gallery", o.Values["scene"]);
    }

    [Theory]
    [InlineData("unexpected argument", "Gallery")]
    [InlineData("needs a value", "--scene")]
    [InlineData("needs a value", "--scene", "--mute")]
    [InlineData("takes no value", "--mute=yes")]
    [InlineData("between 160 and 8192", "--width", "100000")]
    [InlineData("needs --frames", "--screenshot", "a.png")]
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
        for (var k = Key.None + 1; k < Key.Count; k++)
            Assert.True(map[(int)k] != Raylib_cs.KeyboardKey.Null, $"{k} is not read from the keyboard");
        Assert.Equal(map.Length, map.Skip(1).Distinct().Count() + 1);
    }
}
