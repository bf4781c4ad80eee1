/// <summary>Watches network reachability each frame. Losing it pauses the game behind a notice and
/// removes the banner; getting it back hides the notice, resumes time, restarts at the first scene
/// and asks for the banner again.</summary>
public class ConnectionCheker : Component
{
    public AdService? adService;
    public SceneObject? InternetConnection;

    private bool wasConnected = true;
    private bool isActive = true;
    private bool _warnedNoNotice;

    public void ActivateChecker() => isActive = true;

    public void DeactivateChecker() => isActive = false;

    private bool IsConnected() => World.Device.IsNetworkReachable;

    protected override void OnFrame()
    {
        if (!isActive) return;
        bool connected = IsConnected();
        if (connected && !wasConnected)
        {
            SetNotice(false);
            Time.TimeScale = 1f;
            World.Scenes.LoadScene(0);
            var ads = Service();
            if (ads != null && !ads.isBannerLoaded) ads.LoadBannerAd();
        }
        else if (!connected && wasConnected)
        {
            SetNotice(true);
            Service()?.DestroyBannerAd();
            Time.TimeScale = 0f;
        }
        wasConnected = connected;
    }

    private void SetNotice(bool shown)
    {
        if (InternetConnection != null && !InternetConnection.IsDestroyed)
        {
            InternetConnection.SetActive(shown);
            return;
        }
        if (_warnedNoNotice) return;
        _warnedNoNotice = true;
        Log.Warning($"ConnectionCheker on '{Name}' has no notice to show; the game still pauses without one");
    }

    /// <summary>The scene's ad service, unless that copy removed itself in favour of the first one:
    /// then the surviving instance, which owns the banner.</summary>
    private AdService? Service()
    {
        if (adService != null && adService.IsAttached && !adService.IsDestroyed && (AdService.instance == null || AdService.instance == adService))
            return adService;
        return AdService.instance ?? adService;
    }
}
