/// <summary>Climbs the set ladder: half the time to black, the player at the top (facing as before),
/// an ad, half the time back; then the ladder's volume is gone. Without an image of its own it uses
/// the scene's shared fade image.</summary>
public class triggeledder : TransitionTrigger
{
    public TextLabel? interactText;
    public SceneNode? teleportDestination;
    public Image? fadeImage;
    public float totalFadeDuration = 3f;

    private bool isFading;

    protected override void ShowPrompt(bool shown) => Interaction.ShowPrompt(interactText, shown);
    protected override bool Busy => isFading;

    protected override void OnFirstFrame()
    {
        Interaction.ShowPrompt(interactText, false);
        MobileButtonManager.SetButtonState(false);
        if (fadeImage == null) fadeImage = World.Find(Interaction.FadeImageName)?.GetComponent<Image>();
        if (fadeImage != null) fadeImage.Alpha = 0f;
    }

    protected override void Pressed() => StartTransition();

    protected override IEnumerator<Wait> Transition()
    {
        isFading = true;
        HidePromptAndButton();
        float half = totalFadeDuration * 0.5f;
        var image = fadeImage;
        if (image != null)
        {
            for (var f = Half(image, 0f, 1f, half); f.MoveNext();) yield return f.Current;
            image.Alpha = 1f;
        }
        var p = EnteredPlayer;
        if (teleportDestination != null)
        {
            if (p != null) p.Node.Position = teleportDestination.Position;
            Log.Info("Jugador teletransportado con fade.");
        }
        else
        {
            Log.Warning("No se asignó una posición de teletransporte.");
        }
        Interaction.ShowInterstitial();
        if (image != null)
        {
            for (var f = Half(image, 1f, 0f, half); f.MoveNext();) yield return f.Current;
            image.Alpha = 0f;
        }
        isFading = false;
        Destroy(Object);
    }

    private IEnumerator<Wait> Half(Image image, float from, float to, float duration) =>
        Fading.Run(this, image, from, to, duration,
            FadeOrder.SetThenAdvance, FadeColor.KeepFromStart, setEndAfter: false, FadeWithoutImage.StepsRun);
}
