/*
 * Checks two things the world's Device does: opening web addresses and reporting whether the
 * network can be reached. Both are steered through WorldOptions, where UrlOpener receives accepted
 * addresses and Offline sets the starting state.
 */
namespace Mina.Tests.Core;

public class DeviceTests
{
    [Theory]
    [InlineData("https://example.org/juego", true)]
    [InlineData("http://example.org", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("example.org", false)]
    [InlineData("--help", false)]
    [InlineData("https://exa mple.org/$(reboot)", false)]
    [InlineData("https://example.org/\nrm", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void OnlyAbsoluteWebAddressesAreOpened(string? url, bool opened)
    {
        // The list stands in for the system's opener, so no browser starts. The return value, the
        // number of calls and the warning must agree for each address.
        var opener = new List<string>();
        using var host = HeadlessHost.Build(_ => { }, new WorldOptions { UrlOpener = opener.Add });
        Assert.Equal(opened, host.World.Device.OpenUrl(url));
        Assert.Equal(opened ? 1 : 0, opener.Count);
        if (!opened) Assert.Contains(host.Log.Entries, e => e.Level == LogLevel.Warning && e.Text.StartsWith("Refused to open"));
    }

    [Fact]
    public void OfflineOverrideAndToggle()
    {
        using var host = HeadlessHost.Build(_ => { }, new WorldOptions { Offline = true });
        var d = host.World.Device;
        Assert.False(d.IsNetworkReachable);
        d.ToggleOffline();
        Assert.True(d.IsNetworkReachable);
        d.ToggleOffline();
        Assert.False(d.IsNetworkReachable);
    }
}
