/// <summary>Picks up the letter and the key from the floor together: both appear in the hand.</summary>
public class pickUpthings : ProximityInteractable
{
    public SceneObject? Cartapiso;
    public SceneObject? Cartamano;
    public SceneObject? keypiso;
    public SceneObject? keymano;
    public SceneObject? Doortrigger;

    // Prompt and button are left as the scene has them on the first frame.
    protected override void Prepare() { }

    protected override void Interact()
    {
        Interaction.SetRequired(this, Cartamano, true, nameof(Cartamano));
        Interaction.SetRequired(this, keymano, true, nameof(keymano));
        Interaction.SetRequired(this, Doortrigger, true, nameof(Doortrigger));
        Interaction.SetRequired(this, Cartapiso, false, nameof(Cartapiso));
        Interaction.SetRequired(this, keypiso, false, nameof(keypiso));
        HidePromptAndButton();
        Destroy(Object);
    }
}
