/// <summary>On the player: whatever interactable the camera looks at within reach shows the prompt
/// and the button, and a press acts on it. It sets the button every frame, so it has the last word
/// over what any volume showed or hid.</summary>
public class RaycastInteraction : Component
{
    public float interactionDistance = 3f;
    /// <summary>Nothing by default: the scene names the layers that can be looked at.</summary>
    public LayerMask interactableLayer = LayerMask.Nothing;
    public TextLabel? interactText;

    private Camera? playerCam;
    private SceneObject? objectLookedAt;

    public SceneObject? ObjectLookedAt => objectLookedAt;

    protected override void OnFirstFrame()
    {
        playerCam = Camera.Main(World);
        Interaction.ShowPrompt(interactText, false);
        MobileButtonManager.SetButtonState(false);
    }

    protected override void OnFrame()
    {
        InteractableObject? target = null;
        // Without a camera nothing is looked at.
        if (playerCam != null && playerCam.IsAttached && !playerCam.IsDestroyed)
        {
            var eye = playerCam.Node;
            if (World.Physics.Raycast(eye.Position, eye.Forward, out var hit, interactionDistance, interactableLayer))
                target = hit.Object.GetComponent<InteractableObject>();
            if (target != null) objectLookedAt = hit.Object;
        }
        if (target != null)
        {
            Interaction.ShowPrompt(interactText, true);
            MobileButtonManager.SetButtonState(true);
            if (Interaction.ActionPressed(this)) target.Interact();
        }
        else
        {
            objectLookedAt = null;
            Interaction.ShowPrompt(interactText, false);
            MobileButtonManager.SetButtonState(false);
        }
    }
}
