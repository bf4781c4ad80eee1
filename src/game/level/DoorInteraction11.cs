/// <summary>A door armed by distance: near enough, the prompt and the button show, and a press plays
/// the door behind a black screen, uses the key and, when set to, moves the player through. It stays.</summary>
public class DoorInteraction11 : Component
{
    public TextLabel? interactText;
    public SceneObject? texto;
    public SceneObject? key;
    public float interactionDistance = 3f;
    public SceneNode? player;
    public Image? fadeImage;
    public float fadeDuration = 1f;
    public SceneNode? teleportDestination;
    public bool useTeleport;
    public AudioSource? doorSound;

    private bool isInsideRange;
    // Made at load: the first press allocates nothing, a later one only the routine's steps.
    private Routine _door = null!;

    protected override void OnPrepare()
    {
        Fading.Reserve(World);
        _door = PrepareRoutine(Transition());
    }

    public bool IsInsideRange => isInsideRange;

    protected override void OnFrame()
    {
        if (player == null) return;
        float d = Vector3.Distance(player.Position, Node.Position);
        if (d <= interactionDistance)
        {
            if (!isInsideRange)
            {
                isInsideRange = true;
                Interaction.ShowPrompt(interactText, true);
                MobileButtonManager.SetButtonState(true);
            }
            if (Interaction.ActionPressed(this))
            {
                if (_door.IsStarted) StartRoutine(_door, Transition()); else StartRoutine(_door);
                Interaction.SetActive(texto, false);
            }
        }
        else if (isInsideRange)
        {
            isInsideRange = false;
            Interaction.ShowPrompt(interactText, false);
            MobileButtonManager.SetButtonState(false);
        }
    }

    private IEnumerator<Wait> Transition()
    {
        // The prompt is the distance test's to show and hide.
        MobileButtonManager.SetButtonState(false);
        for (var f = Fade(0f, 1f); f.MoveNext();) yield return f.Current;
        if (doorSound != null) doorSound.Play();
        Interaction.SetActive(key, false);
        if (useTeleport && teleportDestination != null && player != null) player.Position = teleportDestination.Position;
        for (var f = Fade(1f, 0f); f.MoveNext();) yield return f.Current;
    }

    private IEnumerator<Wait> Fade(float start, float end) =>
        Fading.Run(this, fadeImage, start, end, fadeDuration,
            FadeOrder.AdvanceThenSet, FadeColor.Black, setEndAfter: false, FadeWithoutImage.StepsRun);
}
