/// <summary>The end of a scene: the screen goes black at once, a sound plays, the voices and the
/// ambience stop, and five seconds later the next scene loads. One use only.</summary>
public class TriggerSceneChange : TransitionTrigger
{
    public const float WaitSeconds = 5f;

    public TextLabel? interactText;
    public string? nextSceneName;
    public Image? blackScreen;
    public AudioSource? audioSource;
    public AudioClip? soundEffect;
    public SceneObject? audiovoces;
    public AudioSource? hellambience;

    private bool interacted;

    public bool Interacted => interacted;

    // The label is switched, its object stays on.
    protected override void ShowPrompt(bool shown) { if (interactText != null) interactText.Enabled = shown; }
    protected override bool Busy => interacted;

    protected override void OnFirstFrame()
    {
        ShowPrompt(false);
        if (blackScreen != null) blackScreen.Object.SetActive(false);
        MobileButtonManager.SetButtonState(false);
    }

    protected override void Pressed()
    {
        interacted = true;
        StartTransition();
    }

    protected override IEnumerator<Wait> Transition()
    {
        HidePromptAndButton();
        if (blackScreen != null)
        {
            blackScreen.Object.SetActive(true);
            blackScreen.Color = new Vector4(0f, 0f, 0f, 1f);
        }
        if (audioSource != null && soundEffect != null) audioSource.PlayOneShot(soundEffect);
        Interaction.SetActive(audiovoces, false);
        if (hellambience != null) hellambience.Stop();
        yield return Wait.Seconds(WaitSeconds);
        if (!string.IsNullOrEmpty(nextSceneName)) World.Scenes.LoadScene(nextSceneName);
        else Log.Warning($"TriggerSceneChange on '{Name}': no next scene is named; the screen stays black");
    }
}
