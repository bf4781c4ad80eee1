/// <summary>Opens the door with the key in hand: the door swings, creaks, and the key is used up.</summary>
public class Opendoor : ProximityInteractable
{
    public Animator? anim;
    public SceneObject? key;
    public AudioSource? audio;
    public SceneObject? olddoortrigger;

    // Only the old door volume goes; prompt and button are left as they are.
    protected override void Prepare() => Interaction.SetRequired(this, olddoortrigger, false, nameof(olddoortrigger));

    protected override void Interact()
    {
        // The door's animation starts when its animator is switched on.
        if (anim != null) anim.Enabled = true; else Interaction.Missing(this, nameof(anim));
        if (audio != null) audio.Play(); else Interaction.Missing(this, nameof(audio));
        Interaction.SetRequired(this, key, false, nameof(key));
        HidePromptAndButton();
        Destroy(Object);
    }
}
