/// <summary>An on-screen button held down on a button of the virtual input layer while a finger is on it.</summary>
public sealed class TouchButton : Component, IPointerDownHandler, IPointerUpHandler
{
    public string buttonName = "Jump";
    /// <summary>The picture that shows the press (optional).</summary>
    public Image? face;
    public Vector4 idleColor = new(1f, 1f, 1f, 0.35f);
    public Vector4 pressedColor = new(1f, 1f, 1f, 0.7f);

    private const int NoPointer = int.MinValue;
    private int pointerId = NoPointer;

    public bool IsHeld => pointerId != NoPointer;

    protected override void OnCreated()
    {
        face ??= GetComponent<Image>();
        if (face != null) face.Color = idleColor;
    }

    public void OnPointerDown(PointerEventData e)
    {
        if (pointerId != NoPointer) return;
        pointerId = e.PointerId;
        World.VirtualInput.SetButtonDown(buttonName);
        if (face != null) face.Color = pressedColor;
    }

    public void OnPointerUp(PointerEventData e)
    {
        if (e.PointerId == pointerId) Release();
    }

    // Hidden with a finger on it: let go, or the button would stay held for good.
    protected override void OnDisabled()
    {
        if (pointerId != NoPointer) Release();
    }

    private void Release()
    {
        pointerId = NoPointer;
        World.VirtualInput.SetButtonUp(buttonName);
        if (face != null) face.Color = idleColor;
    }
}
