/// <summary>Keys that ask the ad service for ads, so a tester can see each kind on screen.
/// Keys are read through the game's input, so they do nothing while an ad covers the screen.</summary>
public class AdTestKeys : Component
{
    public Key interstitialKey = Key.I;
    public Key rewardedKey = Key.R;
    /// <summary>Off unless a scene sets it.</summary>
    public Key inspectorKey = Key.None;
    /// <summary>(if set) shows how many rewards were earned.</summary>
    public TextLabel? rewardsLabel;

    public int rewardsEarned;

    protected override void OnFrame()
    {
        var ads = AdService.instance;
        if (ads == null) return;
        var input = World.Input;
        if (input.WasPressed(interstitialKey)) ads.ShowInterstitial();
        if (input.WasPressed(rewardedKey)) ads.ShowRewardedAd(Rewarded);
        if (inspectorKey != Key.None && input.WasPressed(inspectorKey)) ads.OpenInspector();
    }

    private void Rewarded()
    {
        rewardsEarned++;
        if (rewardsLabel != null) rewardsLabel.Text = $"Recompensas: {rewardsEarned}";
    }
}
