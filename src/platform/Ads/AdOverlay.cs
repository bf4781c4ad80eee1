using System.Numerics;

namespace Mina.Platform.Ads;

public enum AdOverlayKind { Interstitial, Rewarded, Inspector }

public enum AdOverlayHit { None, Body, Close }

/// <summary>What covers the screen while a full-screen ad or the ad inspector is up: its countdown,
/// whether it can be closed, and where its parts sit on screen. The desktop drawer draws it;
/// the network routes clicks to it; tests drive it directly.</summary>
public sealed class AdOverlay
{
    public const float CloseButtonSize = 44f;
    public const float CloseButtonMargin = 16f;

    private readonly AdNetwork _network;
    /// <summary>The network it belongs to (its wording, for one).</summary>
    public AdNetwork Network => _network;
    private Action<Reward>? _onReward;
    private double _openedAt;

    // Made ahead by the network, opened once.
    internal AdOverlay(AdNetwork network) { _network = network; IsOpen = false; }

    internal void Open(AdOverlayKind kind, FullScreenAd? ad, float seconds, Action<Reward>? onReward)
    {
        Kind = kind;
        Ad = ad;
        Duration = seconds;
        SecondsLeft = seconds;
        _onReward = onReward;
        _openedAt = _network.World.Time.UnscaledTime;
        PictureSeed = _network.NextPictureSeed();
        CanClose = seconds <= 0f;
        IsOpen = true;
    }

    public AdOverlayKind Kind { get; private set; }
    /// <summary>The ad on screen; none for the inspector.</summary>
    public FullScreenAd? Ad { get; private set; }
    public float Duration { get; private set; }
    /// <summary>Seconds of real time until the close button (interstitial) or the reward (rewarded).</summary>
    public float SecondsLeft { get; private set; }
    public bool CanClose { get; private set; }
    public bool RewardEarned { get; private set; }
    public bool IsOpen { get; private set; }
    /// <summary>Seeds the generated picture, so one ad keeps one picture.</summary>
    public int PictureSeed { get; private set; }

    public string Title => Kind == AdOverlayKind.Inspector ? _network.Wording.InspectorTitle : _network.Wording.AdTitle;

    public string Caption => Kind switch
    {
        AdOverlayKind.Interstitial => CanClose ? _network.Wording.CanClose : _network.Wording.CloseIn((int)MathF.Ceiling(SecondsLeft)),
        AdOverlayKind.Rewarded => RewardEarned ? _network.Wording.RewardEarned : _network.Wording.RewardIn((int)MathF.Ceiling(SecondsLeft)),
        _ => _network.Wording.InspectorCaption,
    };

    /// <summary>The inspector's list: one line per ad unit the network has seen.</summary>
    public IReadOnlyList<string> Lines => Kind == AdOverlayKind.Inspector ? _network.UnitLines() : Array.Empty<string>();

    internal void Advance()
    {
        if (!IsOpen || Duration <= 0f) return;
        float left = Duration - (float)(_network.World.Time.UnscaledTime - _openedAt);
        SecondsLeft = MathF.Max(0f, left);
        if (SecondsLeft > 0f) return;
        if (Kind == AdOverlayKind.Rewarded && !RewardEarned)
        {
            RewardEarned = true;
            _network.UnitChanged(AdFormat.Rewarded, Ad!.AdUnitId, _network.Wording.RewardGiven);
            var reward = ((RewardedAd)Ad).RewardItem;
            var cb = _onReward;
            if (cb != null) _network.RaiseReward("Reward", cb, reward);
        }
        CanClose = true;
    }

    /// <summary>Closes the overlay if its close button is up; false (and nothing changes) otherwise.</summary>
    public bool Close()
    {
        if (!IsOpen || !CanClose) return false;
        IsOpen = false;
        _network.OverlayClosed(this);
        Ad?.Closed();
        return true;
    }

    /// <summary>A click on the ad: reported to the ad's handlers; nothing is opened.</summary>
    public void Click()
    {
        if (!IsOpen || Ad == null) return;
        Ad.Clicked();
    }

    /// <summary>The close button, top right of the window; it only counts once <see cref="CanClose"/>.</summary>
    public static ScreenRect CloseButtonRect(int screenWidth, int screenHeight) =>
        new(screenWidth - CloseButtonMargin - CloseButtonSize, CloseButtonMargin, CloseButtonSize, CloseButtonSize);

    /// <summary>The ad's picture (or the inspector's panel), centred with a margin.</summary>
    public static ScreenRect BodyRect(int screenWidth, int screenHeight) =>
        new(screenWidth * 0.1f, screenHeight * 0.12f, screenWidth * 0.8f, screenHeight * 0.76f);

    public AdOverlayHit HitTest(Vector2 point, int screenWidth, int screenHeight)
    {
        if (!IsOpen) return AdOverlayHit.None;
        if (CanClose && CloseButtonRect(screenWidth, screenHeight).Contains(point)) return AdOverlayHit.Close;
        if (Ad != null && BodyRect(screenWidth, screenHeight).Contains(point)) return AdOverlayHit.Body;
        return AdOverlayHit.None;
    }

    /// <summary>What a pointer release over <paramref name="point"/> does.</summary>
    public AdOverlayHit Press(Vector2 point, int screenWidth, int screenHeight)
    {
        var hit = HitTest(point, screenWidth, screenHeight);
        if (hit == AdOverlayHit.Close) Close();
        else if (hit == AdOverlayHit.Body) Click();
        return hit;
    }
}
