/// <summary>Moves the player on to the next part of the level behind a black screen, with an ad at
/// full black; the player stands frozen from the press until the move. Switches itself off after.</summary>
public class gonextscene : TransitionTrigger
{
    /// <summary>The prompt, an object of its own here.</summary>
    public SceneObject? interactText;
    public Image? fadeImage;
    public AudioSource? croulch;
    public FirstPersonController? firstpersoncontroller;
    public SceneNode? teleportDestination;
    public float fadeDuration = 1f;

    protected override void ShowPrompt(bool shown) => Interaction.SetActive(interactText, shown);
    protected override bool ForgetsPlayerOnLeave => true;

    protected override void OnFirstFrame()
    {
        Interaction.SetActive(interactText, false);
        if (fadeImage != null)
        {
            fadeImage.Object.SetActive(true);
            fadeImage.Alpha = 0f;
        }
        MobileButtonManager.SetButtonState(false);
    }

    protected override void Pressed()
    {
        SetFrozen(true);
        StartTransition();
        if (croulch != null) croulch.Play();
    }

    private void SetFrozen(bool frozen)
    {
        if (firstpersoncontroller == null) { Interaction.Missing(this, nameof(firstpersoncontroller)); return; }
        firstpersoncontroller.playerCanMove = !frozen;
        firstpersoncontroller.enableJump = !frozen;
    }

    protected override IEnumerator<Wait> Transition()
    {
        HidePromptAndButton();
        for (var f = Fade(0f, 1f); f.MoveNext();) yield return f.Current;
        Interaction.ShowInterstitial();
        var player = EnteredPlayer;
        if (player != null && teleportDestination != null)
        {
            Interaction.MoveTo(player.Node, teleportDestination);
        }
        else
        {
            // Nowhere to go: the player stays put, but is never left frozen.
            Log.Warning($"gonextscene on '{Name}': {(player == null ? "the player has left" : "teleportDestination is not set")}; the player stays where it is");
        }
        if (firstpersoncontroller != null) SetFrozen(false);
        for (var f = Fade(1f, 0f); f.MoveNext();) yield return f.Current;
        Object.SetActive(false);
    }

    private IEnumerator<Wait> Fade(float startAlpha, float endAlpha) =>
        Fading.Run(this, fadeImage, startAlpha, endAlpha, fadeDuration,
            FadeOrder.AdvanceThenSet, FadeColor.Keep, setEndAfter: true, FadeWithoutImage.StepsRun);
}
