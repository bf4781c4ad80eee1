/// <summary>Closing texts: after a delay every label fades in together, then the button back appears.</summary>
public class TextFadeInDelay : Component
{
    public TextLabel?[] texts = Array.Empty<TextLabel?>();
    public float delay = 5f;
    public float fadeDuration = 2f;
    public SceneObject? buttonExit;
    public string sceneToLoad = "Example";

    protected override void OnFirstFrame()
    {
        buttonExit?.SetActive(false);
        StartRoutine(FadeInTexts());
    }

    private IEnumerator<Wait> FadeInTexts()
    {
        yield return Wait.Seconds(delay);
        float timer = 0f;
        while (timer < fadeDuration)
        {
            timer += Time.DeltaTime;
            SetAlpha(Fading.AlphaAt(0f, 1f, timer, fadeDuration));
            yield return Wait.NextFrame;
        }
        SetAlpha(1f);
        buttonExit?.SetActive(true);
    }

    // The starting alpha is the scene's: nothing is made transparent first.
    private void SetAlpha(float a)
    {
        foreach (var t in texts ?? Array.Empty<TextLabel?>())
            if (t != null) t.Alpha = a;
    }

    /// <summary>Bound to the exit button's click.</summary>
    public void RegresarAlMenu() => World.Scenes.LoadScene(sceneToLoad);
}
