/// <summary>The climb out of the flooding shaft: black, an ad, a short pause, the player at the top,
/// and back. It can be used again. While switched off it still notes whether the player is inside, and
/// arms itself the moment it is switched on.</summary>
public class escapar : TransitionTrigger
{
    public TextLabel? interactText;
    public float interactionDelay = 0.5f;
    public SceneObject? water2;
    public AudioSource? hellambience;
    public SceneObject? ledderhand;
    public Image? fadeImage;
    public float fadeDuration = 1f;
    public SceneNode? teleportDestination;
    public SceneNode? player;

    private bool isTeleporting;

    public bool IsTeleporting => isTeleporting;

    protected override void ShowPrompt(bool shown) => Interaction.ShowPrompt(interactText, shown);
    protected override bool ShowsOnEntry => IsActiveAndEnabled;
    protected override bool Busy => isTeleporting;

    protected override void OnFirstFrame()
    {
        Interaction.ShowPrompt(interactText, false);
        MobileButtonManager.SetButtonState(false);
        if (fadeImage != null) fadeImage.Alpha = 0f;
    }

    protected override void OnEnabled()
    {
        if (!PlayerInRange) return;
        Interaction.ShowPrompt(interactText, true);
        MobileButtonManager.SetButtonState(true);
    }

    protected override void Pressed()
    {
        StartTransition();
        Interaction.SetActive(ledderhand, false);
        if (hellambience != null) hellambience.Play();
    }

    protected override IEnumerator<Wait> Transition()
    {
        isTeleporting = true;
        HidePromptAndButton();
        Interaction.SetActive(water2, false);
        for (var f = Fade(0f, 1f, fadeDuration); f.MoveNext();) yield return f.Current;
        Interaction.ShowInterstitial();
        yield return Wait.Seconds(interactionDelay);
        if (player != null)
        {
            if (teleportDestination != null) Interaction.MoveTo(player, teleportDestination);
            else Interaction.Missing(this, nameof(teleportDestination));
        }
        for (var f = Fade(1f, 0f, fadeDuration); f.MoveNext();) yield return f.Current;
        isTeleporting = false;
    }

    private IEnumerator<Wait> Fade(float startAlpha, float endAlpha, float duration) =>
        Fading.Run(this, fadeImage, startAlpha, endAlpha, duration,
            FadeOrder.AdvanceThenSet, FadeColor.KeepFromStart, setEndAfter: true, FadeWithoutImage.Required);
}
