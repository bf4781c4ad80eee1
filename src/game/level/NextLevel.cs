/// <summary>A door to the next area: it creaks, the machete is put away, black, the player on the
/// other side, and the door's volume is gone.</summary>
public class NextLevel : TransitionTrigger
{
    public AudioSource? puerta;
    public SceneObject? machete;
    public TextLabel? interactText;
    public Image? fadeImage;
    public SceneNode? destino;
    /// <summary>
    /// Seconds for each fade, so black and back take twice this.
    /// </summary>
    public float fadeDuration = 1f;

    protected override void ShowPrompt(bool shown) => Interaction.ShowPrompt(interactText, shown);

    protected override void OnFirstFrame()
    {
        Interaction.ShowPrompt(interactText, false);
        MobileButtonManager.SetButtonState(false);
        if (fadeImage != null)
        {
            // Cleared before the image's object is switched on, so it cannot come up with a
            // leftover alpha.
            fadeImage.Alpha = 0f;
            fadeImage.Object.SetActive(true);
        }
    }

    protected override void Pressed() => StartTransition();

    protected override IEnumerator<Wait> Transition()
    {
        HidePromptAndButton();
        if (puerta != null) puerta.Play();
        Interaction.SetActive(machete, false);
        // Time is added before the alpha is set: at duration 1 and frames of 0.25 it draws 0.25,
        // 0.5, 0.75, 1. Without an image the fade ends at once and the move follows without a
        // wait.
        for (var f = Fade(0f, 1f); f.MoveNext();) yield return f.Current;
        var p = EnteredPlayer;
        if (p != null && destino != null) Interaction.MoveTo(p.Node, destino);
        for (var f = Fade(1f, 0f); f.MoveNext();) yield return f.Current;
        // Comes last because the fade's steps read the clock through this component's World. The
        // volume goes even when the move was skipped.
        Destroy(Object);
    }

    private IEnumerator<Wait> Fade(float from, float to) =>
        Fading.Run(this, fadeImage, from, to, fadeDuration,
            FadeOrder.AdvanceThenSet, FadeColor.KeepFromStart, setEndAfter: true, FadeWithoutImage.EndsAtOnce);
}
