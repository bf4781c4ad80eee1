namespace Mina.Tests.Ui;

/// <summary>Writes down every pointer event its object receives, in order.</summary>
public sealed class PointerLog : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
    IBeginDragHandler, IDragHandler, IEndDragHandler, IPointerEnterHandler, IPointerExitHandler
{
    public List<string> Events { get; } = new();
    public List<PointerEventData> Data { get; } = new();

    private void Note(string what, PointerEventData e)
    {
        Events.Add($"{what}:{e.PointerId}");
        Data.Add(new PointerEventData { PointerId = e.PointerId, Position = e.Position, Delta = e.Delta, PressPosition = e.PressPosition });
    }

    public void OnPointerDown(PointerEventData e) => Note("down", e);
    public void OnPointerUp(PointerEventData e) => Note("up", e);
    public void OnPointerClick(PointerEventData e) => Note("click", e);
    public void OnBeginDrag(PointerEventData e) => Note("begin", e);
    public void OnDrag(PointerEventData e) => Note("drag", e);
    public void OnEndDrag(PointerEventData e) => Note("end", e);
    public void OnPointerEnter(PointerEventData e) => Note("enter", e);
    public void OnPointerExit(PointerEventData e) => Note("exit", e);
}

internal static class UiFixture
{
    /// <summary>Mouse to a point, left button down for one frame, then up the next.</summary>
    public static void Click(this HeadlessHost host, float x, float y)
    {
        host.Input.PointerAt(x, y).Hold(PointerButton.Left);
        host.Step();
        host.Input.Release(PointerButton.Left);
        host.Step();
    }

    public static void Press(this HeadlessHost host, float x, float y)
    {
        host.Input.PointerAt(x, y).Hold(PointerButton.Left);
        host.Step();
    }

    public static void MoveTo(this HeadlessHost host, float x, float y)
    {
        host.Input.PointerAt(x, y);
        host.Step();
    }

    public static void Lift(this HeadlessHost host)
    {
        host.Input.Release(PointerButton.Left);
        host.Step();
    }

    /// <summary>A canvas at the 1280×720 reference (one unit a pixel in the default window).</summary>
    public static SceneObject Canvas(World w, int sortOrder = 0) => w.Canvas("Canvas", sortOrder);

    /// <summary>An image whose window rectangle is (left, top, width, height) on a 1280×720 canvas.</summary>
    public static SceneObject Box(SceneObject parent, string name, float left, float top, float width, float height)
    {
        var o = parent.UiChild(name, UiAnchor.TopLeft, new Vector2(left, -top), new Vector2(width, height));
        o.AddComponent(new Image());
        return o;
    }
}
