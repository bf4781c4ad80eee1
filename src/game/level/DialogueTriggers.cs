// Trigger volumes that make a dialogue or an objective appear when the player walks in.

/// <summary>Shows its dialogue once: the volume removes itself on the first entry.</summary>
public class dialgoo : Component
{
    public SceneObject? dialogo;

    protected override void OnOverlapEntered(Collider other)
    {
        if (!Interaction.IsPlayer(other)) return;
        Destroy(Object);
        dialogo!.SetActive(true);
    }
}

/// <summary>Shows its dialogue on every entry.</summary>
public class dialoguekey : Component
{
    public SceneObject? dialogo;

    protected override void OnOverlapEntered(Collider other)
    {
        if (!Interaction.IsPlayer(other)) return;
        dialogo!.SetActive(true);
    }
}

/// <summary>Shows its dialogue on every entry of an object with <see cref="playerTag"/>.</summary>
public class triggerfialoogo : Component
{
    public SceneObject? dialogo;
    public string playerTag = "Player";

    protected override void OnOverlapEntered(Collider other)
    {
        if (!other.Object.CompareTag(playerTag)) return;
        Log.Info("El jugador entró al trigger");
        dialogo!.SetActive(true);
    }
}

/// <summary>Shows an objective text once, then removes itself.</summary>
public class triggerobjetivo : Component
{
    public SceneObject? textoobjetivo;

    protected override void OnOverlapEntered(Collider other)
    {
        if (!Interaction.IsPlayer(other)) return;
        textoobjetivo!.SetActive(true);
        Log.Info("El player entró al trigger");
        Destroy(Object);
    }
}

/// <summary>Switches on a typed dialogue that waits switched off in the scene; its own collider goes
/// off so the volume never fires again.</summary>
public class vinestriggerdialogue : Component
{
    public DialogoBrisendal? dialogobrisendal;
    public BoxCollider? col;

    protected override void OnOverlapEntered(Collider other)
    {
        if (!Interaction.IsPlayer(other)) return;
        dialogobrisendal!.Enabled = true;
        col!.Enabled = false;
    }
}
