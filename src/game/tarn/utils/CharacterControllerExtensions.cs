namespace Tarn.Utils;

public static class CharacterControllerExtensions
{
    /// <summary>Puts the capsule at <paramref name="target"/> and lets physics see it there at once,
    /// so a ray cast or the next move right after already finds it in the new place.</summary>
    public static void Transfer(this CharacterCapsule characterController, Vector3 target)
    {
        characterController.Node.Position = target;
        characterController.World.Physics.SyncTransforms();
    }

    /// <summary>The bottom centre of the capsule's world box: where the ground probe starts.</summary>
    public static Vector3 GetUnderPosition(this CharacterCapsule characterController)
    {
        var b = characterController.Bounds;
        return new Vector3(b.Center.X, b.Center.Y - b.Extents.Y, b.Center.Z);
    }
}
