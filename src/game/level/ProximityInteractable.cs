/// <summary>A level script armed while the player stands in its trigger volume: the prompt and the
/// action button show, and a press acts.</summary>
public abstract class ProximityInteractable : Component
{
    public TextLabel? interactText;

    private bool playerInRange;

    public bool PlayerInRange => playerInRange;

    protected override void OnFirstFrame() => Prepare();

    /// <summary>First enabled frame: the prompt and the button start hidden.</summary>
    protected virtual void Prepare()
    {
        Interaction.ShowPrompt(interactText, false);
        MobileButtonManager.SetButtonState(false);
    }

    protected override void OnOverlapEntered(Collider other)
    {
        if (!Interaction.IsPlayer(other)) return;
        playerInRange = true;
        Interaction.ShowPrompt(interactText, true);
        MobileButtonManager.SetButtonState(true);
    }

    protected override void OnOverlapLeft(Collider other)
    {
        if (!Interaction.IsPlayer(other)) return;
        playerInRange = false;
        Interaction.ShowPrompt(interactText, false);
        MobileButtonManager.SetButtonState(false);
    }

    protected override void OnFrame()
    {
        if (playerInRange && Interaction.ActionPressed(this)) Interact();
    }

    protected abstract void Interact();

    protected void HidePromptAndButton()
    {
        Interaction.ShowPrompt(interactText, false);
        MobileButtonManager.SetButtonState(false);
    }
}
