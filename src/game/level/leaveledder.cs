/// <summary>Sets the carried ladder down where it is needed.</summary>
public class leaveledder : ProximityInteractable
{
    public SceneObject? ledder;
    public SceneObject? ledderold;

    protected override void Interact()
    {
        Interaction.SetRequired(this, ledderold, false, nameof(ledderold));
        Log.Info("¡Interacción realizada!");
        Destroy(Object);
        Interaction.SetRequired(this, ledder, true, nameof(ledder));
        HidePromptAndButton();
    }
}
