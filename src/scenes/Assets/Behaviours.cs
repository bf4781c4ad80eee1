namespace Mina.Scenes.Assets;

/// <summary>A lamp that will not burn steadily: its intensity wavers and now and then almost dies.</summary>
public sealed class FlickeringLight : Component
{
    public float baseIntensity = 2f;
    /// <summary>How far the flame wavers, as a share of the base intensity.</summary>
    public float waver = 0.25f;
    /// <summary>Chance per second of a short drop-out.</summary>
    public float dropoutsPerSecond = 0.15f;
    /// <summary>Offsets the waver, so lamps side by side do not flicker in step.</summary>
    public int seed = 1;

    private Light? _light;
    private float _t, _dropout;

    protected override void OnCreated()
    {
        _light = GetComponent<Light>();
        _t = seed * 3.7f;
    }

    protected override void OnFrame()
    {
        if (_light == null) return;
        float dt = Time.DeltaTime;
        _t += dt;
        // Two incommensurate waves read as a flame rather than a pulse.
        float w = MathF.Sin(_t * 7.3f) * 0.6f + MathF.Sin(_t * 17.9f + 1.3f) * 0.4f;
        if (_dropout > 0) _dropout -= dt;
        else if (World.Random.NextFloat() < dropoutsPerSecond * dt) _dropout = 0.05f + World.Random.NextFloat() * 0.15f;
        float level = 1f + w * waver;
        if (_dropout > 0) level *= 0.15f;
        _light.Intensity = baseIntensity * level;
    }
}

/// <summary>Circles a point at a height, always looking at it.</summary>
public sealed class OrbitCamera : Component
{
    public Vector3 center;
    public float radius = 8f;
    public float height = 4f;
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
        var pos = center + new Vector3(MathF.Sin(a) * radius, height, MathF.Cos(a) * radius);
        Node.Position = pos;
        Node.Rotation = MathUtil.LookRotation(center - pos, Vector3.UnitY);
    }
}

/// <summary>Turns its node steadily about an axis.</summary>
public sealed class Spin : Component
{
    public Vector3 degreesPerSecond = new(0, 30, 0);

    protected override void OnFrame() => Node.LocalRotation *= MathUtil.Euler(degreesPerSecond * Time.DeltaTime);
}
