using System.Numerics;

namespace Mina.Platform.Rendering;

public enum LightType { Point, Spot, Directional }

/// <summary>A light. Point and spot lights reach <see cref="Range"/> units; a spot shines along
/// its node's +z within <see cref="SpotAngle"/> degrees (the whole cone); a directional light
/// shines along its node's +z everywhere. Switching the component off removes it from drawing.</summary>
public sealed class Light : Component
{
    internal int RegistrySlot = -1;
    private float _range = 10f;
    private float _spotAngle = 30f;
    private float _intensity = 1f;

    public LightType Type { get; set; } = LightType.Point;
    public Vector4 Color { get; set; } = Vector4.One;

    public float Intensity
    {
        get => _intensity;
        set => _intensity = float.IsFinite(value) ? Math.Max(0f, value) : _intensity;
    }

    public float Range
    {
        get => _range;
        set => _range = float.IsFinite(value) ? Math.Max(0.01f, value) : _range;
    }

    public float SpotAngle
    {
        get => _spotAngle;
        set => _spotAngle = float.IsFinite(value) ? Math.Clamp(value, 1f, 179f) : _spotAngle;
    }

    public Vector3 Direction => Node.Forward;

    protected override void OnEnabled() => World.Rendering.Add(this);
    protected override void OnDisabled() => World.Rendering.Remove(this);
}
