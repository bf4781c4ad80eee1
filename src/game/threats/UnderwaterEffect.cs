/// <summary>On the viewer: fades the underwater picture in while the eye is below the water's surface, out when it comes up.</summary>
public class UnderwaterEffect : Component
{
    public SceneNode? water;
    public Image? underwaterOverlay;
    public float eyeHeight = 1.4f;
    public float fadeSpeed = 2f;
    private bool isUnderwater = false;

    protected override void OnFrame()
    {
        if (Sight.Gone(water) || underwaterOverlay == null) return;
        bool underwater = water!.Position.Y >= Node.Position.Y + eyeHeight;
        if (underwater == isUnderwater) return;
        isUnderwater = underwater;
        // A fade still running turns back from where it stands.
        StopAllRoutines();
        StartRoutine(_fade ??= PrepareRoutine(), _steps.Begin(this, underwater ? 1f : 0f));
    }

    // One routine and one set of steps, used for every dive and every surfacing.
    private Routine? _fade;
    private readonly OverlayFade _steps = new();

    protected override void OnPrepare() => _fade = PrepareRoutine();

    /// <summary>The overlay's alpha moved toward a target a frame at a time, its colour as it was when the fade began.</summary>
    private sealed class OverlayFade : IEnumerator<Wait>
    {
        private UnderwaterEffect _owner = null!;
        private Vector4 _colour;
        private float _alpha, _target;
        private bool _begun;

        public OverlayFade Begin(UnderwaterEffect owner, float target)
        {
            _owner = owner;
            _target = target;
            _begun = false;
            return this;
        }

        public Wait Current => Wait.NextFrame;
        object System.Collections.IEnumerator.Current => Current;

        public bool MoveNext()
        {
            var overlay = _owner.underwaterOverlay!;
            if (!_begun)
            {
                _begun = true;
                _colour = overlay.Color;
                _alpha = _colour.W;
            }
            if (Approximately(_alpha, _target)) return false;
            _alpha = MathUtil.MoveTowards(_alpha, _target, _owner.fadeSpeed * _owner.Time.DeltaTime);
            overlay.Color = _colour with { W = _alpha };
            return true;
        }

        public void Reset() => throw new NotSupportedException();
        public void Dispose() { }
    }

    private static bool Approximately(float a, float b) =>
        MathF.Abs(b - a) < MathF.Max(1e-6f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), float.Epsilon * 8f);
}
