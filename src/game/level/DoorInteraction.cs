/// <summary>A door armed by looking at it: the view's centre on the door (or a part of it) within
/// reach shows the prompt and the button; a press lets the water in and takes the player through
/// behind a quick black screen. Physics lets go of the player's body until the far side is reached.</summary>
public class DoorInteraction : Component
{
    public Camera? playerCamera;
    public SceneObject? waterplane;
    public SceneNode? playerTransform;
    public SceneNode? teleportTarget;
    public Image? fadeImage;
    public AudioClip? doorSound;
    public TextLabel? interactText;
    /// <summary>
    /// Reach along the view ray, not the player's own distance from the door.
    /// </summary>
    public float interactDistance = 3f;
    /// <summary>
    /// Seconds for both halves together: 0.6 gives 0.3 to black and 0.3 back.
    /// </summary>
    public float fadeDuration = 0.6f;
    public LayerMask raycastLayerMask = LayerMask.Everything;

    private AudioSource? audioSource;
    private bool isTransitioning;
    /// <summary>
    /// What the prompt and button last showed, so they are switched only when the look begins or
    /// ends, not every frame.
    /// </summary>
    private bool isLookingAtDoor;

    public bool IsTransitioning => isTransitioning;
    public bool IsLookingAtDoor => isLookingAtDoor;

    // Made at load: letting the water in allocates nothing the first time.
    private Routine? _ready;

    protected override void OnPrepare()
    {
        Fading.Reserve(World);
        // Transition() runs none of its body here; its first step comes with the press, so the
        // player and image are read then.
        _ready = PrepareRoutine(Transition());
    }

    protected override void OnCreated()
    {
        audioSource = GetComponent<AudioSource>() ?? Object.AddComponent(new AudioSource { PlayOnCreated = false });
        if (fadeImage != null)
        {
            fadeImage.Alpha = 0f;
            // The screen image must not swallow touches meant for the controls under it.
            fadeImage.RaycastTarget = false;
        }
        Interaction.ShowPrompt(interactText, false);
        MobileButtonManager.SetButtonState(false);
    }

    protected override void OnFrame()
    {
        // Blocks a second press mid-way. isLookingAtDoor stays true meanwhile, so the first later
        // frame that misses the door still takes the hiding branch.
        if (isTransitioning) return;
        if (LooksAtDoor())
        {
            if (!isLookingAtDoor)
            {
                Interaction.ShowPrompt(interactText, true);
                MobileButtonManager.SetButtonState(true);
                isLookingAtDoor = true;
            }
            if (Interaction.ActionPressed(this))
            {
                // A routine's steps run through once, so the prepared one is given up on first use
                // and later presses build their own.
                var r = _ready;
                _ready = null;
                if (r != null) StartRoutine(r); else StartRoutine(Transition());
                Interaction.SetRequired(this, waterplane, true, nameof(waterplane));
            }
        }
        else if (isLookingAtDoor)
        {
            Interaction.ShowPrompt(interactText, false);
            MobileButtonManager.SetButtonState(false);
            isLookingAtDoor = false;
        }
    }

    private bool LooksAtDoor()
    {
        // Transition() relies on this check: it uses playerTransform and teleportTarget without
        // testing them again.
        if (playerCamera == null || playerTransform == null || teleportTarget == null) return false;
        var ray = playerCamera.ViewportPointToRay(new Vector2(0.5f, 0.5f));
        if (!World.Physics.Raycast(ray, out var hit, interactDistance, raycastLayerMask)) return false;
        return hit.Node.IsChildOf(Node);
    }

    private IEnumerator<Wait> Transition()
    {
        isTransitioning = true;
        Interaction.ShowPrompt(interactText, false);
        MobileButtonManager.SetButtonState(false);
        if (doorSound != null && audioSource != null) audioSource.PlayOneShot(doorSound);

        var body = playerTransform!.Object;
        var capsule = body.GetComponent<CharacterCapsule>();
        var rigidbody = body.GetComponent<Rigidbody>();
        // Both stay this way through the fade back in, not just during the move, and are restored
        // at the end.
        if (capsule != null) capsule.Enabled = false;
        if (rigidbody != null) rigidbody.IsKinematic = true;

        float h = fadeDuration * 0.5f;
        var image = fadeImage;
        if (image != null)
        {
            for (var f = Half(image, 0f, 1f, h); f.MoveNext();) yield return f.Current;
            // Half sets the alpha before adding the frame's time and sets nothing at the end, so
            // its last step falls short. With h at 0.3 and frames of 0.15 it draws 0 and 0.5, then
            // stops; this line makes the screen fully black before the player moves.
            image.Alpha = 1f;
        }
        else yield return Wait.Seconds(h);

        Interaction.MoveTo(playerTransform, teleportTarget!);
        // One frame passes at full black with the player already moved before the screen starts to
        // clear.
        yield return Wait.NextFrame;

        if (image != null)
        {
            for (var f = Half(image, 1f, 0f, h); f.MoveNext();) yield return f.Current;
            // The last step back also stops short, which would leave a faint veil over the view.
            image.Alpha = 0f;
        }
        else yield return Wait.Seconds(h);

        if (capsule != null) capsule.Enabled = true;
        if (rigidbody != null) rigidbody.IsKinematic = false;
        // Lets OnFrame test the look again, so the door can be used once more.
        isTransitioning = false;
    }

    private IEnumerator<Wait> Half(Image image, float from, float to, float duration) =>
        Fading.Run(this, image, from, to, duration,
            FadeOrder.SetThenAdvance, FadeColor.Keep, setEndAfter: false, FadeWithoutImage.StepsRun);
}
