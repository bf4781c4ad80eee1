/// <summary>Picks up the ladder at the shaft: the way up appears and what asked for a ladder goes.
/// Its object switches off after use; switched on again with the player still inside, it is armed
/// at once.</summary>
public class interactledder : Component
{
    /// <summary>The prompt, an object of its own here.</summary>
    public SceneObject? interactText;
    public SceneObject? triggerdial;
    public SceneObject? escape;
    public SceneObject? objetoAActivar;
    public SceneObject? ineedladder;

    private bool isInside;

    public bool IsInside => isInside;

    protected override void OnFirstFrame()
    {
        Interaction.SetActive(interactText, false);
        MobileButtonManager.SetButtonState(false);
    }

    protected override void OnEnabled()
    {
        if (!isInside) return;
        Interaction.SetActive(interactText, true);
        MobileButtonManager.SetButtonState(true);
    }

    protected override void OnOverlapEntered(Collider other)
    {
        if (!Interaction.IsPlayer(other)) return;
        isInside = true;
        Interaction.SetActive(interactText, true);
        MobileButtonManager.SetButtonState(true);
    }

    protected override void OnOverlapLeft(Collider other)
    {
        if (!Interaction.IsPlayer(other)) return;
        isInside = false;
        Interaction.SetActive(interactText, false);
        MobileButtonManager.SetButtonState(false);
    }

    protected override void OnFrame()
    {
        if (isInside && Interaction.ActionPressed(this)) Interact();
    }

    private void Interact()
    {
        Log.Info("Escalera recogida.");
        Interaction.SetActive(escape, true);
        Interaction.SetActive(triggerdial, false);
        Interaction.SetActive(interactText, false);
        Interaction.SetActive(ineedladder, false);
        if (objetoAActivar != null) objetoAActivar.SetActive(!objetoAActivar.ActiveSelf);
        MobileButtonManager.SetButtonState(false);
        Object.SetActive(false);
    }
}
