/// <summary>Takes the ladder from where it leans: the carried one appears and the place to set it
/// down becomes live.</summary>
public class Grabledder : ProximityInteractable
{
    public SceneObject? ledder;
    public SceneObject? leavetrigger;
    public SceneObject? ledderold;

    protected override void Interact()
    {
        Interaction.SetRequired(this, ledderold, false, nameof(ledderold));
        Log.Info("¡Interacción realizada!");
        Destroy(Object);
        Interaction.SetRequired(this, ledder, true, nameof(ledder));
        Interaction.SetRequired(this, leavetrigger, true, nameof(leavetrigger));
        HidePromptAndButton();
    }
}
