/// <summary>Near the ladder: walking in shows the hint and lets the ladder be taken (and not left);
/// walking out removes this volume.</summary>
public class leadertrigger : Component
{
    public SceneObject? message;
    public SceneObject? grableadertrigger;
    public SceneObject? leaveleadertrigger;

    protected override void OnOverlapEntered(Collider other)
    {
        if (!Interaction.IsPlayer(other)) return;
        Interaction.SetRequired(this, message, true, nameof(message));
        Interaction.SetRequired(this, grableadertrigger, true, nameof(grableadertrigger));
        Interaction.SetRequired(this, leaveleadertrigger, false, nameof(leaveleadertrigger));
        Log.Info("¡El jugador entró al trigger!");
    }

    protected override void OnOverlapLeft(Collider other)
    {
        if (!Interaction.IsPlayer(other)) return;
        Destroy(Object);
        Log.Info("El jugador salió del trigger");
    }
}
