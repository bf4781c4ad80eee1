/// <summary>Picks up the key: footsteps start somewhere close, and the door that takes the key becomes live.</summary>
public class pickTrigger : ProximityInteractable
{
    public SceneObject? triggersoundpasos;
    public SceneObject? key;
    public SceneObject? doortrigger;

    protected override void Interact()
    {
        Interaction.SetRequired(this, triggersoundpasos, true, nameof(triggersoundpasos));
        Log.Info("¡Interacción realizada!");
        Destroy(Object);
        Interaction.SetRequired(this, key, true, nameof(key));
        Interaction.SetRequired(this, doortrigger, true, nameof(doortrigger));
        HidePromptAndButton();
    }
}
