// The scenes name these scripts in lower case.
#pragma warning disable CS8981

// Trigger volumes that stage the mine's scares. Each acts only for the player; the ones that
// destroy their own object fire once (the destroy lands at the end of the frame, so the later
// steps still run). Sounds they play must sit on other objects, or they die with the trigger.

/// <summary>A burst of static and the shadow at the tunnel's end is gone.</summary>
public class DestroyShadow : Component
{
    public AudioSource static1 = null!;
    public SceneObject shadow = null!;

    protected override void OnOverlapEntered(Collider other)
    {
        if (!Interaction.IsPlayer(other)) return;
        Destroy(Object);
        static1.Play();
        Destroy(shadow);
    }
}

/// <summary>The gallery behind the player is swapped for another.</summary>
public class newoldmine : Component
{
    public SceneObject oldmine = null!;
    public SceneObject newmine = null!;

    protected override void OnOverlapEntered(Collider other)
    {
        if (!Interaction.IsPlayer(other)) return;
        Destroy(Object);
        oldmine.SetActive(false);
        newmine.SetActive(true);
    }
}

/// <summary>A scream, and the gallery is no longer the one the player came through.</summary>
public class screamtrigger : Component
{
    public AudioSource pss = null!;
    public SceneObject oldmine = null!;
    public SceneObject newmine = null!;

    protected override void OnOverlapEntered(Collider other)
    {
        if (!Interaction.IsPlayer(other)) return;
        Destroy(Object);
        pss.Play();
        oldmine.SetActive(false);
        newmine.SetActive(true);
    }
}

/// <summary>Voices start whenever the player walks in.</summary>
public class scriptaudio : Component
{
    public SceneObject audiovoces = null!;

    protected override void OnOverlapEntered(Collider other)
    {
        if (!Interaction.IsPlayer(other)) return;
        audiovoces.SetActive(true);
    }
}

/// <summary>Steps behind the player, once.</summary>
public class triggerpasos : Component
{
    public AudioSource pasos = null!;

    protected override void OnOverlapEntered(Collider other)
    {
        if (!Interaction.IsPlayer(other)) return;
        pasos.Play();
        Destroy(Object);
    }
}
