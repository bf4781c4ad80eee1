/// <summary>Turns its node steadily about an axis.</summary>
public sealed class Spin : Component
{
    public Vector3 degreesPerSecond = new(0, 30, 0);

    protected override void OnFrame() => Node.LocalRotation *= MathUtil.Euler(degreesPerSecond * Time.DeltaTime);
}
