/// <summary>Takes the lantern off the table: the one in the hand appears, the objective and the
/// table's lantern go, a line of dialogue starts, the way out opens, and an ad may show.</summary>
public class agarrarmipalo : ProximityInteractable
{
    public SceneObject? mipalonuevo;
    public SceneObject? mipalomesa;
    public SceneObject? textoobjetivo;
    public SceneObject? dialogo;
    public SceneObject? triggerExit;

    protected override void Interact()
    {
        Interaction.SetRequired(this, triggerExit, true, nameof(triggerExit));
        Interaction.SetRequired(this, mipalomesa, false, nameof(mipalomesa));
        Interaction.SetRequired(this, textoobjetivo, false, nameof(textoobjetivo));
        Interaction.SetRequired(this, dialogo, true, nameof(dialogo));
        Interaction.SetRequired(this, mipalonuevo, true, nameof(mipalonuevo));
        Interaction.ShowInterstitial();
        Log.Info("¡Interacción realizada!");
        HidePromptAndButton();
        // Gone at the end of the frame, so it never fires twice.
        Destroy(Object);
    }
}
