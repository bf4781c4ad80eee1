namespace Tarn;

/// <summary>Shoves the loose physics bodies the player's capsule walks into.</summary>
public sealed class TarnPushObject : Component
{
    public float forcePush;

    protected override void OnCapsuleHit(CapsuleHit hit)
    {
        var body = hit.Collider.AttachedRigidbody;
        if (body == null || body.IsKinematic) return;
        var dir = MathUtil.Normalized(hit.Collider.Node.Position - Node.Position);
        body.AddForceAtPosition(dir * forcePush, Node.Position, ForceMode.Impulse);
    }
}
