/// <summary>Opens a scene with a text over black, then fades both away together.</summary>
public class FadeText : Component
{
    public Image? blackScreen;
    public TextLabel? displayText;
    public float fadeDuration = 2f;
    public float delayBeforeFade = 5f;

    // Made at load: the opening starts its fade without allocating.
    private Routine? _fade;

    protected override void OnPrepare() => _fade = PrepareRoutine(FadeOutAfterDelay());

    protected override void OnFirstFrame()
    {
        blackScreen!.Color = new Vector4(0, 0, 0, 1);
        displayText!.Alpha = 1f;
        StartRoutine(_fade ?? PrepareRoutine(FadeOutAfterDelay()));
        _fade = null;
    }

    private IEnumerator<Wait> FadeOutAfterDelay()
    {
        yield return Wait.Seconds(delayBeforeFade);
        float elapsed = 0f;
        while (elapsed < fadeDuration)
        {
            // The alpha comes before the time is added, so the first fading frame still shows 1.
            float a = Fading.AlphaAt(1f, 0f, elapsed, fadeDuration);
            blackScreen!.Color = new Vector4(0, 0, 0, a);
            displayText!.Alpha = a;
            elapsed += Time.DeltaTime;
            yield return Wait.NextFrame;
        }
        blackScreen!.Color = new Vector4(0, 0, 0, 0);
        displayText!.Alpha = 0f;
    }
}
