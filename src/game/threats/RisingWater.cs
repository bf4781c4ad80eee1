using System.Numerics;

/// <summary>The flooded chamber's water: climbs steadily and, once it reaches the player's head,
/// drowns them, puts them back at the checkpoint with the chamber's puzzle reset, and starts again.</summary>
public class RisingWater : Component
{
    public SceneObject key = null!;
    public SceneObject ledder = null!;
    public SceneObject handledder = null!;
    public SceneObject interactdoor = null!;
    public SceneObject tablekey = null!;
    public float speed = 1f;
    public SceneNode? player;
    public SceneNode? checkpoint;
    public float headHeight = 1.5f;
    public Image? fadeImage;
    public float fadeDuration = 1.5f;
    public AudioSource? deathSound;
    public FirstPersonController? fpsController;
    private bool isKilling = false;
    private Vector3 initialPosition;
    private bool warnedLowCheckpoint;

    // The drowning and its fades, made at load: the first drowning allocates nothing and later ones
    // only their steps.
    private Routine _drown = null!, _fade = null!;

    protected override void OnPrepare()
    {
        Fading.Reserve(World);
        _drown = PrepareRoutine(DrownPlayer());
        _fade = PrepareRoutine();
    }

    protected override void OnFirstFrame() => initialPosition = Node.Position;

    protected override void OnFrame()
    {
        // The rise never pauses, not even while the player drowns.
        Node.Position += Vector3.UnitY * (speed * Time.DeltaTime);
        if (isKilling || Sight.Gone(player)) return;
        if (Node.Position.Y >= player!.Position.Y + headHeight)
        {
            if (_drown.IsStarted) StartRoutine(_drown, DrownPlayer());
            else StartRoutine(_drown);
        }
    }

    private IEnumerator<Wait> DrownPlayer()
    {
        // Set in the first step, inside the frame that saw the crossing: one crossing, one drowning.
        isKilling = true;
        interactdoor.SetActive(false);
        ledder.SetActive(true);
        handledder.SetActive(false);
        if (fpsController != null) fpsController.Enabled = false;
        if (deathSound != null) deathSound.Play();

        if (fadeImage != null)
        {
            var fade = StartRoutine(_fade, FadeOut());
            yield return Wait.For(fade);
        }
        yield return Wait.Seconds(0.2f);

        if (!Sight.Gone(player) && !Sight.Gone(checkpoint)) PutPlayerBack();
        key.SetActive(false);
        tablekey.SetActive(true);
        if (fpsController != null) fpsController.Enabled = true;

        if (fadeImage != null)
        {
            var fade = StartRoutine(_fade, FadeIn());
            yield return Wait.For(fade);
        }
        Node.Position = initialPosition;
        yield return Wait.Seconds(0.1f);
        isKilling = false;
    }

    private void PutPlayerBack()
    {
        player!.Position = checkpoint!.Position;
        // A body keeps its speed through a move: the fall or swim it drowned in must not carry on from the checkpoint.
        if (player.Object.GetComponent<Rigidbody>() is { } body)
        {
            body.Velocity = Vector3.Zero;
            body.AngularVelocity = Vector3.Zero;
        }
        if (!warnedLowCheckpoint && player.Position.Y + headHeight <= initialPosition.Y)
        {
            warnedLowCheckpoint = true;
            Log.Warning($"RisingWater on '{Object.Name}': the checkpoint puts the player's head at or below the water's starting height; they will drown again at once");
        }
    }

    // Time is added before each step, so the very first frame already darkens (or brightens).
    private IEnumerator<Wait> FadeOut() =>
        Fading.Run(this, fadeImage, 0f, 1f, fadeDuration, FadeOrder.AdvanceThenSet, FadeColor.KeepFromStart, setEndAfter: false, FadeWithoutImage.EndsAtOnce);

    private IEnumerator<Wait> FadeIn() =>
        Fading.Run(this, fadeImage, 1f, 0f, fadeDuration, FadeOrder.AdvanceThenSet, FadeColor.KeepFromStart, setEndAfter: false, FadeWithoutImage.EndsAtOnce);
}
