/// <summary>A reusable switch in a volume: each press switches its objects again. It writes its
/// message into the prompt, and counts the player gone once they are more than 5 units away, even
/// without a leave report.</summary>
public class TriggerInteraction : Component
{
    public const float MaxDistance = 5f;

    public TextLabel? interactText;
    public string message = "E para interactuar";
    public SceneObject?[] objectsToActivate = [];
    public SceneObject? objectToDeactivate;
    public SceneObject? dialoguekeY;

    private bool isPlayerInside;
    private Collider? playerCollider;

    public bool IsPlayerInside => isPlayerInside;

    protected override void OnFirstFrame()
    {
        Interaction.ShowPrompt(interactText, false);
        MobileButtonManager.SetButtonState(false);
    }

    protected override void OnOverlapEntered(Collider other)
    {
        if (!Interaction.IsPlayer(other)) return;
        playerCollider = other;
        isPlayerInside = true;
        // Without a prompt the button stays hidden too, though a press still works.
        if (interactText != null && interactText.IsAttached)
        {
            interactText.Text = message;
            interactText.Object.SetActive(true);
            MobileButtonManager.SetButtonState(true);
        }
    }

    protected override void OnOverlapLeft(Collider other)
    {
        if (!Interaction.IsPlayer(other)) return;
        playerCollider = null;
        isPlayerInside = false;
        Interaction.ShowPrompt(interactText, false);
        MobileButtonManager.SetButtonState(false);
    }

    protected override void OnFrame()
    {
        if (!isPlayerInside || playerCollider == null || !playerCollider.IsAttached || playerCollider.IsDestroyed) return;
        if (Vector3.Distance(Node.Position, playerCollider.Node.Position) > MaxDistance)
        {
            isPlayerInside = false;
            Interaction.ShowPrompt(interactText, false);
            MobileButtonManager.SetButtonState(false);
            return;
        }
        if (!Interaction.ActionPressed(this)) return;
        Interaction.ShowPrompt(interactText, false);
        MobileButtonManager.SetButtonState(false);
        var list = objectsToActivate;
        if (list != null)
            for (int i = 0; i < list.Length; i++) list[i]?.SetActive(true);
        Interaction.SetActive(objectToDeactivate, false);
        Interaction.SetActive(dialoguekeY, false);
    }
}
