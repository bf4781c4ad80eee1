namespace Mina.Platform.Ads;

/// <summary>A loaded full-screen ad (interstitial or rewarded). It can be shown once.
/// Destroying an ad that is on screen leaves the overlay up until the player closes it,
/// and its events still arrive; it only stops the handle from being shown again.</summary>
public abstract class FullScreenAd
{
    private readonly AdNetwork _network;
    private ResponseInfo _response;
    private bool _clicked;

    private protected FullScreenAd(AdNetwork network, string adUnitId, AdFormat format, ResponseInfo response)
    {
        _network = network;
        AdUnitId = adUnitId;
        Format = format;
        _response = response;
    }

    /// <summary>Made ahead by the network; filled in once, when its load answers.</summary>
    private protected FullScreenAd(AdNetwork network, AdFormat format)
    {
        _network = network;
        Format = format;
        AdUnitId = "";
        _response = null!;
    }

    internal void Set(string adUnitId, ResponseInfo response)
    {
        AdUnitId = adUnitId;
        _response = response;
    }

    public AdFormat Format { get; }
    public string AdUnitId { get; private set; }
    public bool IsDestroyed { get; private set; }
    public bool WasShown { get; private set; }
    public bool IsShowing => _network.Overlay?.Ad == this;

    public event Action<AdValue>? OnAdPaid;
    public event Action? OnAdImpressionRecorded;
    public event Action? OnAdClicked;
    public event Action? OnAdFullScreenContentOpened;
    public event Action? OnAdFullScreenContentClosed;
    public event Action<AdError>? OnAdFullScreenContentFailed;

    /// <summary>Loaded, never shown, not destroyed, and nothing else on screen.</summary>
    public bool CanShowAd() => !IsDestroyed && !WasShown && _network.Overlay == null && !_network.IsDisposed;

    public ResponseInfo GetResponseInfo() => _response;

    public void Destroy()
    {
        if (IsDestroyed) return;
        IsDestroyed = true;
        _network.UnitChanged(Format, AdUnitId, IsShowing ? _network.Wording.DestroyedWhileOnScreen : _network.Wording.Destroyed);
    }

    private protected void ShowCore(AdOverlayKind kind, float seconds, Action<Reward>? onReward)
    {
        AdError? refusal =
            IsDestroyed ? new AdError(AdErrorCode.Destroyed, "The ad was destroyed before it was shown.")
            : WasShown ? new AdError(AdErrorCode.AlreadyShown, "The ad has already been shown.")
            : _network.Overlay != null ? new AdError(AdErrorCode.AnotherAdShowing, "Another full-screen ad is already showing.")
            : null;
        if (refusal != null)
        {
            RaiseFailed(refusal);
            return;
        }
        WasShown = true;
        _clicked = false;
        _network.OpenOverlay(_network.TakeOverlay(kind, this, seconds, onReward));
        _network.UnitChanged(Format, AdUnitId, _network.Wording.OnScreen);
        Raise("Ad opened", OnAdFullScreenContentOpened);
        Raise("Ad impression", OnAdImpressionRecorded);
        var paid = OnAdPaid;
        if (paid != null) _network.RaisePaid("Ad paid", paid, _network.NextValue());
    }

    internal void Clicked()
    {
        // One click per showing is reported, as a real network does.
        if (_clicked) return;
        _clicked = true;
        Raise("Ad clicked", OnAdClicked);
    }

    internal void Closed()
    {
        _network.UnitChanged(Format, AdUnitId, _network.Wording.Closed);
        Raise("Ad cerrado", OnAdFullScreenContentClosed);
    }

    private void RaiseFailed(AdError error)
    {
        var h = OnAdFullScreenContentFailed;
        if (h != null) _network.RaiseFailed("Ad failed to show", h, error);
    }

    private void Raise(string what, Action? handlers)
    {
        if (handlers != null) _network.Raise(what, handlers);
    }
}

public sealed class InterstitialAd : FullScreenAd
{
    internal InterstitialAd(AdNetwork network) : base(network, AdFormat.Interstitial) { }

    /// <summary>Puts the ad on screen; the close button appears after a short countdown.</summary>
    public void Show() => ShowCore(AdOverlayKind.Interstitial, AdNetwork.InterstitialCloseSeconds, null);
}

public sealed class RewardedAd : FullScreenAd
{

    /// <summary>Made ahead by the network; filled in once, when its load answers.</summary>
    internal RewardedAd(AdNetwork network) : base(network, AdFormat.Rewarded) { }

    internal void Set(string adUnitId, ResponseInfo response, Reward reward)
    {
        Set(adUnitId, response);
        RewardItem = reward;
    }

    public Reward RewardItem { get; private set; }
    public Reward GetRewardItem() => RewardItem;

    /// <summary>Puts the ad on screen; <paramref name="onUserEarnedReward"/> runs when the countdown ends,
    /// after which the ad can be closed.</summary>
    public void Show(Action<Reward>? onUserEarnedReward) => ShowCore(AdOverlayKind.Rewarded, AdNetwork.RewardedSeconds, onUserEarnedReward);
}
