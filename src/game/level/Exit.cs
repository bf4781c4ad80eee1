/// <summary>Leaves the hiding place on any press. Lives on an object that is active only while the
/// player hides (the hiding camera or its canvas).</summary>
public class Exit : Component
{
    public SceneObject? camhide;
    public SceneObject? player;
    public SceneObject? exitCanvas;

    protected override void OnFrame()
    {
        if (Interaction.ActionPressed(this)) SalirDelEscondite();
    }

    public void SalirDelEscondite()
    {
        Interaction.SetRequired(this, player, true, nameof(player));
        Interaction.SetRequired(this, camhide, false, nameof(camhide));
        Interaction.SetActive(exitCanvas, false);
    }
}
