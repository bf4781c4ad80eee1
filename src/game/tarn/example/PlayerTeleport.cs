using Tarn.Utils;

namespace Tarn.Example;

/// <summary>Puts the modular player at a point and turns it to face a direction.</summary>
public sealed class PlayerTeleport : InteractTrigger
{
    public SceneNode? teleportPoint;
    public float playerRotationAngle;

    protected override void TriggerAction(Collider other)
    {
        var player = other.Object.GetComponent<Player>();
        if (player == null || !player.IsInitialized) return;
        player.CharacterController.Transfer(teleportPoint!.Position);
        // The wanted pitch, the state and the velocities stay as they were.
        player.SetRotation(playerRotationAngle);
    }
}
