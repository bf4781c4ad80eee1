/// <summary>Something the player acts on by looking at it: one object goes, another comes. Stays usable.</summary>
public class InteractableObject : Component
{
    public SceneObject? objectToDisable;
    public SceneObject? objectToEnable;

    public void Interact()
    {
        Interaction.SetActive(objectToDisable, false);
        Interaction.SetActive(objectToEnable, true);
        Log.Info("Interacción realizada: objeto cambiado");
    }
}
