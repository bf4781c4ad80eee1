namespace Tarn.Example;

/// <summary>A trigger volume that reacts when something tagged "Player" enters it.</summary>
public abstract class InteractTrigger : Component
{
    public const string PlayerTag = "Player";

    protected override void OnOverlapEntered(Collider other)
    {
        if (other.Object.CompareTag(PlayerTag)) TriggerAction(other);
    }

    protected abstract void TriggerAction(Collider other);
}
