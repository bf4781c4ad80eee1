/// <summary>The on-screen movement stick: the finger's offset from the base's centre, within its
/// radius, held on two axes of the virtual input layer until the finger lifts.</summary>
public sealed class TouchStick : Component, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    public string horizontalAxis = "Horizontal";
    public string verticalAxis = "Vertical";
    /// <summary>The knob, a child of the base; it follows the finger within the base.</summary>
    public RectTransform? knob;
    /// <summary>Offsets below this fraction of the radius read as rest, so a resting thumb does not creep.</summary>
    public float deadZone = 0.08f;

    private const int NoPointer = int.MinValue;
    private int pointerId = NoPointer;
    private RectTransform? rect;

    /// <summary>The stick's value now, each axis −1 to 1, length at most 1.</summary>
    public Vector2 Value { get; private set; }
    public bool IsHeld => pointerId != NoPointer;

    protected override void OnCreated() => rect = RectTransform.Of(Object);

    public void OnPointerDown(PointerEventData e)
    {
        // A second finger on the stick does not steal it.
        if (pointerId != NoPointer) return;
        pointerId = e.PointerId;
        Follow(e.Position);
    }

    public void OnDrag(PointerEventData e)
    {
        if (e.PointerId == pointerId) Follow(e.Position);
    }

    public void OnPointerUp(PointerEventData e)
    {
        if (e.PointerId == pointerId) Release();
    }

    // A stick switched off or hidden mid-drag must not leave the player walking.
    protected override void OnDisabled()
    {
        if (pointerId != NoPointer) Release();
    }

    private void Follow(Vector2 screen)
    {
        rect ??= RectTransform.Of(Object);
        if (!rect.ScreenPointToLocalPoint(screen, out var local)) return;
        var r = rect.Rect;
        // The base's rectangle, centred on its middle whatever the pivot.
        var offset = local - r.Center;
        float radius = MathF.Max(1f, MathF.Min(r.Width, r.Height) * 0.5f);
        var v = offset / radius;
        float len = v.Length();
        if (len > 1f) v /= len;
        if (len < deadZone) v = Vector2.Zero;
        Value = v;
        var vi = World.VirtualInput;
        vi.SetAxis(horizontalAxis, v.X);
        vi.SetAxis(verticalAxis, v.Y);
        if (knob != null) knob.AnchoredPosition = v * radius;
    }

    private void Release()
    {
        pointerId = NoPointer;
        Value = Vector2.Zero;
        // Cleared, not zeroed, so the keys and the gamepad drive the same axes again.
        var vi = World.VirtualInput;
        vi.ClearAxis(horizontalAxis);
        vi.ClearAxis(verticalAxis);
        if (knob != null) knob.AnchoredPosition = Vector2.Zero;
    }
}
