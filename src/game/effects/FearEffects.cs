using System.Numerics;

/// <summary>On the player's camera: the picture starts to tear (bad TV, colours pulling apart) as the
/// enemy closes in, fully while it hunts, and ripples while the eye is under the water.</summary>
public sealed class FearEffects : Component
{
    public EnemyAI? enemy;
    public BadTVEffect? badTV;
    public RGBShiftEffect? rgbShift;
    public RippleEffect? ripple;
    /// <summary>The water surface the ripple follows; the eye is under it when the surface is above the camera.</summary>
    public SceneNode? water;
    /// <summary>Nearer than this the tearing begins; it is full at <see cref="fullDistance"/>.</summary>
    public float startDistance = 14f;
    public float fullDistance = 3f;
    public float maxThickDistort = 3f;
    public float maxFineDistort = 1.2f;
    public float maxShift = 0.018f;
    /// <summary>How fast the tearing follows the danger, per second.</summary>
    public float response = 2.5f;

    private float _fear;

    /// <summary>How torn the picture is now, 0 to 1.</summary>
    public float Fear => _fear;

    protected override void OnFrame()
    {
        float target = 0f;
        if (enemy != null && !enemy.IsDestroyed && enemy.IsActiveAndEnabled)
        {
            if (enemy.IsChasing) target = 1f;
            else
            {
                float d = Vector3.Distance(enemy.Node.Position, Node.Position);
                float span = MathF.Max(startDistance - fullDistance, 0.01f);
                target = MathUtil.Clamp01((startDistance - d) / span) * 0.6f;
            }
        }
        _fear = MathUtil.MoveTowards(_fear, target, response * Time.DeltaTime);
        bool torn = _fear > 0.01f;
        if (badTV != null)
        {
            badTV.on = torn;
            badTV.thickDistort = maxThickDistort * _fear;
            badTV.fineDistort = maxFineDistort * _fear;
        }
        if (rgbShift != null)
        {
            rgbShift.on = torn;
            rgbShift.amount = maxShift * _fear;
        }
        if (ripple != null)
            ripple.on = water != null && !water.Object.IsDestroyed && water.Object.ActiveInHierarchy && water.Position.Y >= Node.Position.Y;
    }
}
