/// <summary>Keeps an object switched on while the player stands in this volume, and off otherwise;
/// for a part of a level whose script should run only there.</summary>
public class ZoneToggle : Component
{
    public SceneObject? target;

    protected override void OnFirstFrame() => Interaction.SetActive(target, false);

    protected override void OnOverlapEntered(Collider other)
    {
        if (Interaction.IsPlayer(other)) Interaction.SetActive(target, true);
    }

    protected override void OnOverlapLeft(Collider other)
    {
        if (!Interaction.IsPlayer(other)) return;
        Interaction.SetActive(target, false);
        // Whatever the switched-off script last showed would otherwise stay up.
        MobileButtonManager.SetButtonState(false);
    }
}
