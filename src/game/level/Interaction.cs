/// <summary>What every level script shares: who the player is, the action press, the prompt,
/// moving the player and asking for an ad.</summary>
public static class Interaction
{
    /// <summary>Trigger volumes know the player by this tag only.</summary>
    public const string PlayerTag = "Player";
    /// <summary>The virtual input layer's button that acts.</summary>
    public const string ActionButton = "Action";
    /// <summary>The scene object a ladder falls back on when no fade image is set.</summary>
    public const string FadeImageName = "FadeImage";

    public static bool IsPlayer(Collider other) => other.IsAttached && other.Object.CompareTag(PlayerTag);

    /// <summary>The action button went down in this frame.</summary>
    public static bool ActionPressed(Component c) => c.World.VirtualInput.GetButtonDown(ActionButton);

    /// <summary>Shows or hides a prompt label by its scene object; an absent prompt is skipped.</summary>
    public static void ShowPrompt(TextLabel? prompt, bool shown)
    {
        if (prompt != null && prompt.IsAttached) prompt.Object.SetActive(shown);
    }

    /// <summary>Switches an optional object; an absent one is skipped.</summary>
    public static void SetActive(SceneObject? o, bool active) => o?.SetActive(active);

    /// <summary>Switches an object the scene must provide. One that is missing is reported by field
    /// name and skipped, so the rest of the interaction still happens.</summary>
    public static void SetRequired(Component owner, SceneObject? o, bool active, string field)
    {
        if (o != null) o.SetActive(active);
        else Missing(owner, field);
    }

    /// <summary>Reports a reference the scene should have set.</summary>
    public static void Missing(Component owner, string field) =>
        owner.Log.Error($"{owner.GetType().Name} on '{owner.Name}': {field} is not set");

    /// <summary>Puts the player on the destination: position first, then rotation.</summary>
    public static void MoveTo(SceneNode player, SceneNode destination)
    {
        player.Position = destination.Position;
        player.Rotation = destination.Rotation;
    }

    /// <summary>An interstitial when the ad service exists; nothing otherwise, and never waited for.</summary>
    public static void ShowInterstitial()
    {
        var ads = AdService.instance;
        if (ads != null) ads.ShowInterstitial();
    }
}
