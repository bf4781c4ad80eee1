/// <summary>The crawl hole: the sound of crawling, black, the player out the other side, and the
/// hole's volume is gone. On its first frame it swaps the old volume for the new one.</summary>
public class Exitnigaplace : TransitionTrigger
{
    public SceneObject? oldtrigger;
    public AudioSource? Crawlingsfx;
    public SceneObject? newtrigger;
    public TextLabel? interactText;
    public Image? fadeImage;
    public SceneNode? destino;
    public float fadeDuration = 1f;

    protected override void ShowPrompt(bool shown) => Interaction.ShowPrompt(interactText, shown);

    protected override void OnFirstFrame()
    {
        Interaction.SetRequired(this, newtrigger, true, nameof(newtrigger));
        Interaction.SetRequired(this, oldtrigger, false, nameof(oldtrigger));
        Interaction.ShowPrompt(interactText, false);
        MobileButtonManager.SetButtonState(false);
        if (fadeImage != null) fadeImage.Alpha = 0f;
    }

    protected override void Pressed() => StartTransition();

    protected override IEnumerator<Wait> Transition()
    {
        HidePromptAndButton();
        if (Crawlingsfx != null) Crawlingsfx.Play(); else Interaction.Missing(this, nameof(Crawlingsfx));
        for (var f = Fade(0f, 1f); f.MoveNext();) yield return f.Current;
        var p = EnteredPlayer;
        if (p != null && destino != null) Interaction.MoveTo(p.Node, destino);
        for (var f = Fade(1f, 0f); f.MoveNext();) yield return f.Current;
        Destroy(Object);
    }

    // The last step already reached the end value, so nothing is set after it.
    private IEnumerator<Wait> Fade(float from, float to) =>
        Fading.Run(this, fadeImage, from, to, fadeDuration,
            FadeOrder.AdvanceThenSet, FadeColor.KeepFromStart, setEndAfter: false, FadeWithoutImage.Required);
}
