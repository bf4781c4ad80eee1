/// <summary>A fade that opens a scene: from its first enabled frame, each frame adds the frame's
/// time and then sets the target from the fraction done, so the first fading frame already shows
/// one frame's worth; at the end the final value is set exactly.</summary>
public abstract class OpeningFade : Component
{
    protected abstract float Duration { get; }

    /// <summary>Before the loop; false stops the fade.</summary>
    protected virtual bool Begin() => true;
    /// <summary>Sets the target for the fraction <paramref name="t"/> (0 to 1) of the fade done.</summary>
    protected abstract void Apply(float t);
    protected virtual void Finished() { }

    protected override void OnFirstFrame() => StartRoutine(Fade());

    private IEnumerator<Wait> Fade()
    {
        if (!Begin()) yield break;
        float elapsed = 0f;
        while (elapsed < Duration)
        {
            elapsed += Time.DeltaTime;
            Apply(MathUtil.Clamp01(elapsed / Duration));
            yield return Wait.NextFrame;
        }
        Apply(1f);
        Finished();
    }
}

/// <summary>Brings a canvas group into view from transparent.</summary>
public class FadeIn : OpeningFade
{
    public CanvasGroup? canvasGroup;
    public float fadeDuration = 2f;

    protected override float Duration => fadeDuration;

    protected override bool Begin()
    {
        canvasGroup!.Alpha = 0f;
        return true;
    }

    protected override void Apply(float t) => canvasGroup!.Alpha = t;
}

/// <summary>Clears a black image off the screen: its own image when none is set.</summary>
public class FadeInOnStart : OpeningFade
{
    public Image? fadeImage;
    public float fadeDuration = 2f;
    private Vector4 _color;

    protected override float Duration => fadeDuration;

    protected override bool Begin()
    {
        fadeImage ??= GetComponent<Image>();
        if (fadeImage == null)
        {
            Log.Warning("No se asignó ninguna imagen para el fade.");
            return false;
        }
        _color = fadeImage.Color;
        fadeImage.Color = _color with { W = 1f };
        return true;
    }

    protected override void Apply(float t) => fadeImage!.Color = _color with { W = 1f - t };
}

/// <summary>Clears a black image off the screen, then asks for an interstitial and starts an animation.</summary>
public class FadeInThenActivateAnimator : OpeningFade
{
    public Image? fadeImage;
    public float fadeDuration = 4f;
    public Animator? animatorToActivate;
    private Vector4 _color;

    protected override float Duration => fadeDuration;

    protected override bool Begin()
    {
        _color = fadeImage!.Color;
        return true;
    }

    protected override void Apply(float t) => fadeImage!.Color = _color with { W = 1f - t };

    protected override void Finished()
    {
        Interaction.ShowInterstitial();
        if (animatorToActivate != null) animatorToActivate.Enabled = true;
    }
}
