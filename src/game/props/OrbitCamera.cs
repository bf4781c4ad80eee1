/// <summary>Circles a point at a height, always looking at it.</summary>
public sealed class OrbitCamera : Component
{
    public Vector3 center;
    public float radius = 8f;
    public float height = 4f;
    /// <summary>
    /// At 6, a full circle takes 360 / 6 = 60 seconds; a negative value circles the other way.
    /// </summary>
    public float degreesPerSecond = 6f;
    public float startAngle;

    private float _angle;

    protected override void OnCreated() { _angle = startAngle; Place(); }

    protected override void OnFrame()
    {
        _angle += degreesPerSecond * Time.DeltaTime;
        Place();
    }

    private void Place()
    {
        float a = _angle * MathUtil.Deg2Rad;
        // Angle 0 lies on the +Z side of the center, 90 on +X: with the default radius and height,
        // 90 gives center + (8, 4, 0).
        var pos = center + new Vector3(MathF.Sin(a) * radius, height, MathF.Cos(a) * radius);
        Node.Position = pos;
        Node.Rotation = MathUtil.LookRotation(center - pos, Vector3.UnitY);
    }
}
