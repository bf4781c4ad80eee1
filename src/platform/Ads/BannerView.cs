/*
 * Runs one banner through its states: LoadAd hands a numbered load to the network, and
 * LoadFinished takes the answer and moves the banner to Loaded or Failed. A failure sets a time
 * after which RetryIfDue repeats the last request. Hiding is a flag apart from the state, so Show
 * and Hide also work while a load is in flight. The impression and paid events wait until a loaded
 * banner is visible. Set must come before the first LoadAd, and Destroy is final.
 */
namespace Mina.Platform.Ads;

public enum BannerState { Created, Loading, Loaded, Failed, Destroyed }

/// <summary>A banner strip. It shows itself once loaded, unless hidden; a new load replaces the
/// one in flight.</summary>
public sealed class BannerView
{
    private readonly AdNetwork _network;
    /// <summary>The network it belongs to (its wording, for one).</summary>
    public AdNetwork Network => _network;
    private bool _hidden;
    /// <summary>
    /// Set by a successful load and cleared by the first report, so hiding and showing the same ad
    /// again reports nothing more.
    /// </summary>
    private bool _impressionDue;
    /// <summary>
    /// Number of the newest load. If load 1 is in flight and LoadAd runs again, this becomes 2 and
    /// an answer carrying 1 is dropped.
    /// </summary>
    private int _generation;
    private ResponseInfo? _response;
    private AdRequest _lastRequest = new();
    /// <summary>
    /// In unscaled seconds; MaxValue means no retry is planned.
    /// </summary>
    private double _retryAt = double.MaxValue;

    /// <summary>Made ahead by the network; set up once, when the game asks for a banner.</summary>
    internal BannerView(AdNetwork network)
    {
        _network = network;
        AdUnitId = "";
    }

    internal void Set(string adUnitId, AdSize size, AdPosition position)
    {
        AdUnitId = adUnitId;
        Size = size;
        Position = position;
        PictureSeed = _network.NextPictureSeed();
    }

    public string AdUnitId { get; private set; }
    public AdSize Size { get; private set; }
    public AdPosition Position { get; private set; }
    public BannerState State { get; private set; } = BannerState.Created;
    public bool IsDestroyed => State == BannerState.Destroyed;
    /// <summary>On screen: loaded and not hidden.</summary>
    public bool IsVisible => State == BannerState.Loaded && !_hidden;
    public int PictureSeed { get; private set; }
    /// <summary>How many loads this banner has asked for.</summary>
    public int LoadCount { get; private set; }

    public event Action? OnBannerAdLoaded;
    public event Action<LoadAdError>? OnBannerAdLoadFailed;
    public event Action<AdValue>? OnAdPaid;
    public event Action? OnAdImpressionRecorded;
    public event Action? OnAdClicked;

    /// <summary>
    /// Holds the last successful response, which stays through a later reload or failure; null
    /// before the first success.
    /// </summary>
    public ResponseInfo? GetResponseInfo() => _response;

    public void LoadAd(AdRequest? request)
    {
        if (IsDestroyed) return;
        int gen = ++_generation;
        LoadCount++;
        _lastRequest = request ?? new AdRequest();
        _retryAt = double.MaxValue;
        // A reload takes a visible banner off screen until its answer arrives.
        State = BannerState.Loading;
        _network.UnitChanged(AdFormat.Banner, AdUnitId, _network.Wording.Loading);
        // Called last, so an answer given during the call finds the new generation and state in
        // place.
        _network.StartBannerLoad(this, gen);
    }

    /// <summary>The answer to load <paramref name="gen"/>; one replaced or a destroyed banner ignores it.</summary>
    internal void LoadFinished(int gen, ResponseInfo? response, LoadAdError? error)
    {
        if (gen != _generation || IsDestroyed) return;
        if (error != null)
        {
            State = BannerState.Failed;
            _retryAt = _network.World.Time.UnscaledTime + AdNetwork.BannerRetrySeconds;
            _network.UnitChanged(AdFormat.Banner, AdUnitId, _network.Wording.FailedPrefix + error.Message);
            var failed = OnBannerAdLoadFailed;
            if (failed != null) _network.RaiseBannerFailed("Banner load failed", failed, error);
            return;
        }
        _response = response;
        State = BannerState.Loaded;
        _impressionDue = true;
        _network.UnitChanged(AdFormat.Banner, AdUnitId, _hidden ? _network.Wording.LoadedHidden : _network.Wording.Loaded);
        var loaded = OnBannerAdLoaded;
        if (loaded != null) _network.Raise("Banner loaded", loaded);
        // Visibility is checked after the loaded event, so if a handler has hidden the banner by
        // now, the impression waits for Show.
        ReportImpressionIfSeen();
    }

    public void Show()
    {
        if (IsDestroyed) return;
        _hidden = false;
        if (State == BannerState.Loaded) _network.UnitChanged(AdFormat.Banner, AdUnitId, _network.Wording.Loaded);
        ReportImpressionIfSeen();
    }

    public void Hide()
    {
        if (IsDestroyed) return;
        _hidden = true;
        if (State == BannerState.Loaded) _network.UnitChanged(AdFormat.Banner, AdUnitId, _network.Wording.LoadedHidden);
    }

    public void Destroy()
    {
        if (IsDestroyed) return;
        State = BannerState.Destroyed;
        _generation++;
        _network.BannerDestroyed(this);
        _network.UnitChanged(AdFormat.Banner, AdUnitId, _network.Wording.Destroyed);
    }

    /// <summary>Where the strip sits in a window of the given size.</summary>
    public ScreenRect GetRect(int screenWidth, int screenHeight)
    {
        float w = Size.Width, h = Size.Height;
        // A 320 by 50 strip in an 800 by 600 window gives cx 240, right 480 and bottom 550.
        float cx = (screenWidth - w) / 2f, right = screenWidth - w, bottom = screenHeight - h;
        return Position switch
        {
            AdPosition.Top => new(cx, 0, w, h),
            AdPosition.Bottom => new(cx, bottom, w, h),
            AdPosition.TopLeft => new(0, 0, w, h),
            AdPosition.TopRight => new(right, 0, w, h),
            AdPosition.BottomLeft => new(0, bottom, w, h),
            AdPosition.BottomRight => new(right, bottom, w, h),
            _ => new(cx, (screenHeight - h) / 2f, w, h),
        };
    }

    /// <summary>A strip that failed tries again a while later, once the network is there,
    /// as a banner on a phone refreshes itself.</summary>
    internal void RetryIfDue(double now)
    {
        if (State != BannerState.Failed || now < _retryAt) return;
        // The retry time is kept while offline, so a later call can load as soon as the network is
        // reachable.
        if (!_network.World.Device.IsNetworkReachable) return;
        LoadAd(_lastRequest);
    }

    internal void Click()
    {
        if (!IsVisible) return;
        var h = OnAdClicked;
        if (h != null) _network.Raise("Banner clicked", h);
    }

    private void ReportImpressionIfSeen()
    {
        if (!_impressionDue || !IsVisible) return;
        // Cleared before the events are raised, so a handler that calls Show cannot report the
        // same impression twice.
        _impressionDue = false;
        var imp = OnAdImpressionRecorded;
        if (imp != null) _network.Raise("Banner impression", imp);
        var paid = OnAdPaid;
        if (paid != null) _network.RaisePaid("Banner paid", paid, _network.NextValue());
    }
}
