namespace Mina.Platform.Ads;

/// <summary>Every text the ad network shows or reports: overlay titles and captions, the states of
/// ad units in the inspector, the reward's type and the made-up products its pictures advertise.
/// The game supplies its own language; these plain defaults are for worlds without one.</summary>
public sealed class AdWording
{
    public static AdWording Plain { get; } = new();

    /// <summary>Title of a full-screen ad, and the tag on a banner.</summary>
    public string AdTitle { get; init; } = "Ad";
    public string InspectorTitle { get; init; } = "Ad inspector";
    public string InspectorCaption { get; init; } = "Ad units and their state";
    public string CanClose { get; init; } = "You can close the ad";
    /// <summary>Before the close button: the whole seconds left.</summary>
    public Func<int, string> CloseIn { get; init; } = s => $"You can close in {s}";
    /// <summary>Before the reward: the whole seconds left.</summary>
    public Func<int, string> RewardIn { get; init; } = s => $"Reward in {s} s";
    public string RewardEarned { get; init; } = "Reward earned!";

    // States of an ad unit, as the inspector lists them.
    public string Created { get; init; } = "created";
    public string Loading { get; init; } = "loading";
    public string Loaded { get; init; } = "loaded";
    /// <summary>Followed by the error's message.</summary>
    public string FailedPrefix { get; init; } = "failed: ";
    public string RewardGiven { get; init; } = "reward given";
    /// <summary>Added to a loaded banner's state while it is hidden.</summary>
    public string HiddenSuffix { get; init; } = " (hidden)";
    public string OnScreen { get; init; } = "on screen";
    public string Closed { get; init; } = "closed";
    public string Destroyed { get; init; } = "destroyed";
    /// <summary>Added to "destroyed" when the ad was on screen then.</summary>
    public string WhileOnScreenSuffix { get; init; } = " (on screen)";

    public string Banner { get; init; } = "Banner";
    public string Interstitial { get; init; } = "Interstitial";
    public string Rewarded { get; init; } = "Rewarded";
    public string NoUnit { get; init; } = "(no unit)";
    public string NoUnitsYet { get; init; } = "No ad unit asked for yet";

    private string? _destroyedWhileOnScreen, _loadedHidden;
    internal string DestroyedWhileOnScreen => _destroyedWhileOnScreen ??= Destroyed + WhileOnScreenSuffix;
    internal string LoadedHidden => _loadedHidden ??= Loaded + HiddenSuffix;

    /// <summary>What a rewarded ad gives (ten of them).</summary>
    public string RewardType { get; init; } = "coins";

    /// <summary>What the generated ad pictures advertise; one is picked per ad.</summary>
    public IReadOnlyList<string> Products { get; init; } = ["Head torch", "Rubber boots", "Climbing rope"];
}
