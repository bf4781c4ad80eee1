/// <summary>A hiding place: the player steps out of the world and the view moves to the hiding
/// camera, with a way out on screen. It stays usable.</summary>
public class hide : ProximityInteractable
{
    public SceneObject? Player;
    public SceneObject? camhide;
    public SceneObject? exitCanvas;

    protected override void Prepare()
    {
        base.Prepare();
        Interaction.SetActive(exitCanvas, false);
    }

    protected override void Interact()
    {
        // Switching the whole player off also ends a chase: the enemy loses what it follows.
        Interaction.SetRequired(this, Player, false, nameof(Player));
        Interaction.SetRequired(this, camhide, true, nameof(camhide));
        Interaction.SetActive(exitCanvas, true);
        HidePromptAndButton();
    }
}
