/// <summary>A transition script armed by a trigger volume: the player walks in, the prompt and the
/// action button show, and a press starts the move behind a black screen.</summary>
public abstract class TransitionTrigger : Component
{
    private bool playerInRange;
    private SceneObject? player;

    public bool PlayerInRange => playerInRange;

    /// <summary>The player object that last walked in.</summary>
    protected SceneObject? EnteredPlayer => player;

    protected abstract void ShowPrompt(bool shown);

    /// <summary>Whether walking in shows the prompt and the button right now.</summary>
    protected virtual bool ShowsOnEntry => true;

    /// <summary>Whether walking out forgets the player that walked in.</summary>
    protected virtual bool ForgetsPlayerOnLeave => false;

    /// <summary>A transition is running and this script waits for it before taking another press.</summary>
    protected virtual bool Busy => false;

    protected abstract void Pressed();

    /// <summary>The move itself, run as a routine by <see cref="StartTransition"/>.</summary>
    protected abstract IEnumerator<Wait> Transition();

    // Made at load with the fades it runs, so the first press allocates nothing; a later one makes it anew.
    private Routine? _ready;

    protected override void OnPrepare()
    {
        Fading.Reserve(World);
        _ready = PrepareRoutine(Transition());
    }

    protected Routine StartTransition()
    {
        var r = _ready;
        _ready = null;
        return r != null ? StartRoutine(r) : StartRoutine(Transition());
    }

    protected override void OnOverlapEntered(Collider other)
    {
        if (!Interaction.IsPlayer(other)) return;
        playerInRange = true;
        player = other.Object;
        if (!ShowsOnEntry) return;
        ShowPrompt(true);
        MobileButtonManager.SetButtonState(true);
    }

    protected override void OnOverlapLeft(Collider other)
    {
        if (!Interaction.IsPlayer(other)) return;
        playerInRange = false;
        if (ForgetsPlayerOnLeave) player = null;
        ShowPrompt(false);
        MobileButtonManager.SetButtonState(false);
    }

    protected override void OnFrame()
    {
        if (playerInRange && !Busy && Interaction.ActionPressed(this)) Pressed();
    }

    protected void HidePromptAndButton()
    {
        ShowPrompt(false);
        MobileButtonManager.SetButtonState(false);
    }
}
