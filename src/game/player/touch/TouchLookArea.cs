/// <summary>The look area: a finger dragged over it turns the view by the distance it moved,
/// added to two axes of the virtual input layer for the frame it moved in.</summary>
public sealed class TouchLookArea : Component, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    public string lookXAxis = "TouchLookX";
    public string lookYAxis = "TouchLookY";
    /// <summary>Axis units per pixel dragged; the same as the mouse, so both feel alike.</summary>
    public float sensitivity = InputState.MouseAxisPerPixel;

    private const int NoPointer = int.MinValue;
    private int pointerId = NoPointer;
    private Vector2 last;

    public bool IsHeld => pointerId != NoPointer;

    public void OnPointerDown(PointerEventData e)
    {
        if (pointerId != NoPointer) return;
        pointerId = e.PointerId;
        last = e.Position;
    }

    public void OnDrag(PointerEventData e)
    {
        if (e.PointerId != pointerId) return;
        var d = e.Position - last;
        last = e.Position;
        var vi = World.VirtualInput;
        vi.AddAxisDelta(lookXAxis, d.X * sensitivity);
        // Screen y runs down; dragging up looks up.
        vi.AddAxisDelta(lookYAxis, -d.Y * sensitivity);
    }

    public void OnPointerUp(PointerEventData e)
    {
        if (e.PointerId == pointerId) pointerId = NoPointer;
    }

    protected override void OnDisabled() => pointerId = NoPointer;
}
