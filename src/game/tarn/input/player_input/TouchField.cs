namespace Tarn;

/// <summary>The look area: how far the pressing finger (or the mouse) moved between the last two physics ticks.</summary>
public sealed class TouchField : Component, IPointerDownHandler, IPointerUpHandler
{
    /// <summary>Screen movement with y up, the way look input counts it.</summary>
    public Vector2 touchDist;
    public Vector2 pointerOld;
    public bool isPressed;
    public int pointerId;

    public Vector2 GetSwipeDirection => new(touchDist.X, -touchDist.Y);

    public void OnPointerDown(PointerEventData eventData)
    {
        isPressed = true;
        pointerOld = ScreenUp(eventData.Position);
        pointerId = eventData.PointerId;
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        isPressed = false;
        touchDist = Vector2.Zero;
    }

    protected override void OnPhysicsStep()
    {
        if (!isPressed)
        {
            touchDist = Vector2.Zero;
            return;
        }
        var current = ScreenUp(CurrentPosition());
        touchDist = current - pointerOld;
        pointerOld = current;
    }

    // The finger is found by its id: when another finger lifts, the list shifts and an index would point at the wrong one.
    private Vector2 CurrentPosition()
    {
        var input = World.Input;
        if (pointerId >= 0)
        {
            int n = input.TouchCount;
            for (int i = 0; i < n; i++)
            {
                var t = input.GetTouch(i);
                if (t.Id == pointerId) return t.Position;
            }
        }
        return input.PointerPosition;
    }

    // Window pixels run down the screen; look input wants up positive.
    private static Vector2 ScreenUp(Vector2 p) => new(p.X, -p.Y);
}
