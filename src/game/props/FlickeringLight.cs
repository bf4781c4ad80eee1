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
