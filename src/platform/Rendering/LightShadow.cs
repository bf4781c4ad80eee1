using System.Numerics;

namespace Mina.Platform.Rendering;

/// <summary>Makes the spot light on its object cast shadows (the player's lantern, a lamp behind a
/// post). A software renderer pays for every shadow on every pixel it lights, so only a few lights
/// should have one; the renderer takes the first <see cref="ShadowRegistry.MaxShadows"/> that are on.
/// Point and directional lights are not shadowed.</summary>
public sealed class LightShadow : Component
{
    /// <summary>Side of the shadow map in pixels.</summary>
    public int resolution = 512;
    /// <summary>Distance a surface may stand in front of what the light sees before it counts as shadowed.</summary>
    public float bias = 0.06f;
    /// <summary>How dark the shadow is: 1 takes all of this light away.</summary>
    public float strength = 1f;

    public Light? Light { get; private set; }

    protected override void OnCreated()
    {
        Light = GetComponent<Light>();
        if (Light == null) Log.Warning($"LightShadow on '{Object.Name}' has no light beside it; it casts nothing");
        else if (Light.Type != LightType.Spot) Log.Warning($"LightShadow on '{Object.Name}': only spot lights cast shadows; this {Light.Type} light does not");
    }

    protected override void OnEnabled() => World.GetSystem<ShadowRegistry>().Add(this);
    protected override void OnDisabled() => World.GetSystem<ShadowRegistry>().Remove(this);

    /// <summary>Whether it casts now: its spot light is on.</summary>
    public bool Casting => Light is { Type: LightType.Spot } l && l.IsActiveAndEnabled && l.Intensity > 0 && l.Range > 0;

    /// <summary>World to the light's clip space (row vectors), the way the light sees its cone.</summary>
    public Matrix4x4 ViewProjection
    {
        get
        {
            var l = Light!;
            var pose = Matrix4x4.CreateFromQuaternion(l.Node.Rotation) * Matrix4x4.CreateTranslation(l.Node.Position);
            Matrix4x4.Invert(pose, out var view);
            // A little wider than the cone, so its soft edge is covered too.
            float f = 1f / MathF.Tan(Math.Clamp(l.SpotAngle * 0.5f * 1.05f, 1f, 85f) * MathUtil.Deg2Rad);
            float n = 0.05f, fa = MathF.Max(l.Range, n + 0.1f);
            var proj = new Matrix4x4(f, 0, 0, 0, 0, f, 0, 0, 0, 0, (fa + n) / (fa - n), 1, 0, 0, -2f * fa * n / (fa - n), 0);
            return view * proj;
        }
    }
}

/// <summary>The shadow-casting lights that are on.</summary>
public sealed class ShadowRegistry : WorldSystem
{
    public const int MaxShadows = 2;
    private readonly List<LightShadow> _casters = new();
    public IReadOnlyList<LightShadow> Casters => _casters;
    internal void Add(LightShadow s) { if (!_casters.Contains(s)) _casters.Add(s); }
    internal void Remove(LightShadow s) => _casters.Remove(s);
}
