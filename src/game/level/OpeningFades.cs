// Fades that open a scene from their first enabled frame: each frame adds the frame's time and then
// sets the value, so the first fading frame already shows a frame's worth; the end value is set exactly.

/// <summary>Brings a canvas group into view from transparent.</summary>
public class FadeIn : Component
{
    public CanvasGroup? canvasGroup;
    public float fadeDuration = 2f;

    protected override void OnFirstFrame() => StartRoutine(Fade());

    private IEnumerator<Wait> Fade()
    {
        canvasGroup!.Alpha = 0f;
        float elapsed = 0f;
        while (elapsed < fadeDuration)
        {
            elapsed += Time.DeltaTime;
            canvasGroup!.Alpha = Fading.AlphaAt(0f, 1f, elapsed, fadeDuration);
            yield return Wait.NextFrame;
        }
        canvasGroup!.Alpha = 1f;
    }
}

/// <summary>Clears a black image off the screen: its own image when none is set.</summary>
public class FadeInOnStart : Component
{
    public Image? fadeImage;
    public float fadeDuration = 2f;

    protected override void OnFirstFrame() => StartRoutine(Fade());

    private IEnumerator<Wait> Fade()
    {
        fadeImage ??= GetComponent<Image>();
        if (fadeImage == null)
        {
            Log.Warning("No se asignó ninguna imagen para el fade.");
            yield break;
        }
        fadeImage.Alpha = 1f;
        var steps = Fading.Run(this, fadeImage, 1f, 0f, fadeDuration, FadeOrder.AdvanceThenSet, FadeColor.KeepFromStart, setEndAfter: true, FadeWithoutImage.EndsAtOnce);
        while (steps.MoveNext()) yield return steps.Current;
    }
}

/// <summary>Clears a black image off the screen, then asks for an interstitial and starts an animation.</summary>
public class FadeInThenActivateAnimator : Component
{
    public Image? fadeImage;
    public float fadeDuration = 4f;
    public Animator? animatorToActivate;

    protected override void OnFirstFrame() => StartRoutine(Fade());

    private IEnumerator<Wait> Fade()
    {
        var steps = Fading.Run(this, fadeImage, 1f, 0f, fadeDuration, FadeOrder.AdvanceThenSet, FadeColor.KeepFromStart, setEndAfter: true, FadeWithoutImage.Required);
        while (steps.MoveNext()) yield return steps.Current;
        // The animation starts only once the screen is clear, and the ad is asked for at that moment.
        Interaction.ShowInterstitial();
        if (animatorToActivate != null) animatorToActivate.Enabled = true;
    }
}
