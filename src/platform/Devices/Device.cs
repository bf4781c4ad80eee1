using System.Diagnostics;
using System.Net.NetworkInformation;

namespace Mina.Platform.Devices;

/// <summary>Device and application: mobile test, network reachability, opening web addresses, quitting.</summary>
public sealed class Device
{
    private readonly Log _log;
    private bool _cachedReachable;
    private long _cachedAt = long.MinValue;

    internal Device(Log log)
    {
        _log = log;
        UrlOpener = OpenWithXdg;
    }

    /// <summary>False on the desktop unless the game is started as if on a phone.</summary>
    public bool IsMobile { get; set; }

    /// <summary>Forces reachability: false looks offline, true online, null asks the OS.</summary>
    public bool? OfflineOverride { get; set; }

    /// <summary>How the OS is asked; replaceable so tests need no network.</summary>
    public Func<bool> NetworkProbe { get; set; } = ProbeInterfaces;

    /// <summary>Opens a checked web address; the default starts xdg-open with an argument list.</summary>
    public Action<string> UrlOpener { get; set; }

    public bool QuitRequested { get; private set; }
    public List<string> OpenedUrls { get; } = new();

    /// <summary>Network reachability: any interface up that is not loopback. The OS answer is
    /// cached for a second, so polling it every frame costs nothing.</summary>
    public bool IsNetworkReachable
    {
        get
        {
            if (OfflineOverride is bool forced) return !forced;
            long now = Environment.TickCount64;
            if (now - _cachedAt > 1000)
            {
                try { _cachedReachable = NetworkProbe(); }
                catch (Exception e) { _cachedReachable = false; _log.Warning($"Network state could not be read: {e.Message}"); }
                _cachedAt = now;
            }
            return _cachedReachable;
        }
    }

    /// <summary>Toggles the offline override (F9 in the window).</summary>
    public void ToggleOffline()
    {
        bool offline = !IsNetworkReachable;
        OfflineOverride = !offline;
        _log.Info(offline ? "Network: back online" : "Network: offline (simulated)");
    }

    /// <summary>Only absolute http and https addresses are opened; anything else is refused with a warning.</summary>
    public bool OpenUrl(string? url)
    {
        if (!IsWebAddress(url))
        {
            _log.Warning($"Refused to open '{url}': only absolute http or https addresses are opened");
            return false;
        }
        OpenedUrls.Add(url!);
        try { UrlOpener(url!); return true; }
        catch (Exception e)
        {
            _log.Warning($"Could not open '{url}': {e.Message}");
            return false;
        }
    }

    public static bool IsWebAddress(string? url) =>
        !string.IsNullOrWhiteSpace(url)
        && Uri.TryCreate(url, UriKind.Absolute, out var uri)
        && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
        && !string.IsNullOrEmpty(uri.Host)
        && !url.Any(char.IsControl);

    public void Quit()
    {
        QuitRequested = true;
        _log.Info("Application quit requested");
    }

    private static bool ProbeInterfaces()
    {
        foreach (var ni in NetworkInterface.GetAllNetworkInterfaces())
        {
            if (ni.OperationalStatus != OperationalStatus.Up) continue;
            if (ni.NetworkInterfaceType == NetworkInterfaceType.Loopback) continue;
            return true;
        }
        return false;
    }

    private static void OpenWithXdg(string url)
    {
        var psi = new ProcessStartInfo("xdg-open") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        // The address is one argument; no shell ever sees it.
        psi.ArgumentList.Add(url);
        using var p = Process.Start(psi);
    }
}
