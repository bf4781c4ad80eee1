/// <summary>A door that takes the key: black from wherever the screen stands, a pause, the player at
/// the far side (facing as before), and back. It stays armed.</summary>
public class DoorTrigger : TransitionTrigger
{
    public TextLabel? interactText;
    public Image? blackScreen;
    public AudioSource? transitionSound;
    public Vector3 teleportPosition;
    public float fadeInDuration = 1f;
    public float waitBeforeTeleport = 1f;
    public float fadeOutDuration = 1f;
    public SceneObject? key;

    protected override void ShowPrompt(bool shown) => Interaction.ShowPrompt(interactText, shown);

    protected override void OnFirstFrame()
    {
        if (blackScreen != null) blackScreen.Object.SetActive(true); else Interaction.Missing(this, nameof(blackScreen));
        Interaction.ShowPrompt(interactText, false);
        MobileButtonManager.SetButtonState(false);
        if (blackScreen != null) blackScreen.Color = new Vector4(0f, 0f, 0f, 0f);
    }

    protected override void Pressed() => StartTransition();

    protected override IEnumerator<Wait> Transition()
    {
        Interaction.SetRequired(this, key, false, nameof(key));
        HidePromptAndButton();
        if (transitionSound != null) transitionSound.Play();
        for (var f = FadeScreen(1f, fadeInDuration); f.MoveNext();) yield return f.Current;
        yield return Wait.Seconds(waitBeforeTeleport);
        var p = EnteredPlayer;
        if (p != null) p.Node.Position = teleportPosition;
        for (var f = FadeScreen(0f, fadeOutDuration); f.MoveNext();) yield return f.Current;
        Log.Info("¡Interacción completada y teletransportación!");
    }

    // Starts from whatever the screen shows when it begins.
    private IEnumerator<Wait> FadeScreen(float targetAlpha, float duration) =>
        Fading.Run(this, blackScreen, blackScreen != null ? blackScreen.Alpha : 0f, targetAlpha, duration,
            FadeOrder.SetThenAdvance, FadeColor.Black, setEndAfter: true, FadeWithoutImage.Required, nameof(blackScreen));
}
