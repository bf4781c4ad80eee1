namespace Tarn.Movement;

/// <summary>What the movement states ask of the body: a horizontal wish, a vertical speed, one step per frame.</summary>
public interface IMovement
{
    bool IsLockGravity { get; set; }
    void MoveHorizontal(Vector3 direction, float speed);
    void MoveVertical(Vector3 direction, float speed);
    void MoveUpdate();
}
