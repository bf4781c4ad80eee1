/// <summary>The microphone meter in the corner: how loud the player moves, from their pace over the
/// ground (standing is silent, a crouch is quiet, a run fills it), eased so it reads as a level.</summary>
public class NoiseMeter : Component
{
    public Slider? slider;
    public Rigidbody? body;
    public FirstPersonController? controller;
    /// <summary>How quickly the needle follows, per second.</summary>
    public float response = 6f;

    private float _level;

    public float Level => _level;

    protected override void OnFrame()
    {
        float target = 0f;
        // A player gone (hiding, struck) makes no sound.
        if (body != null && body.Object.ActiveInHierarchy)
        {
            var v = body.Velocity;
            float pace = MathF.Sqrt(v.X * v.X + v.Z * v.Z);
            float loud = controller != null ? MathF.Max(controller.sprintSpeed, 0.1f) : 7f;
            target = Math.Clamp(pace / loud, 0f, 1f);
        }
        // Scaled time: the needle holds still while the game does.
        _level += (target - _level) * Math.Clamp(Time.DeltaTime * response, 0f, 1f);
        if (slider != null) slider.SetValueWithoutNotify(slider.MinValue + (slider.MaxValue - slider.MinValue) * _level);
    }
}
