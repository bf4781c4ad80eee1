using System.Numerics;

namespace Mina.Platform.Ui;

/// <summary>One graphic as laid out this frame, in draw order.</summary>
public readonly struct UiItem
{
    internal UiItem(Graphic graphic, Canvas canvas, in Matrix3x2 toScreen, Vector2 size, Vector2 pivot, float alpha, bool pointerTarget, float scale)
    {
        Graphic = graphic;
        Canvas = canvas;
        ToScreen = toScreen;
        Invertible = Matrix3x2.Invert(toScreen, out var inv);
        FromScreen = inv;
        Size = size;
        Pivot = pivot;
        Alpha = alpha;
        PointerTarget = pointerTarget;
        CanvasScale = scale;
    }

    public Graphic Graphic { get; }
    /// <summary>The root canvas it is drawn on.</summary>
    public Canvas Canvas { get; }
    /// <summary>The graphic's own rectangle space (pivot at the origin, y up, canvas units) to window pixels.</summary>
    public Matrix3x2 ToScreen { get; }
    public Matrix3x2 FromScreen { get; }
    public bool Invertible { get; }
    public Vector2 Size { get; }
    public Vector2 Pivot { get; }
    /// <summary>The product of the canvas groups' alphas above it.</summary>
    public float Alpha { get; }
    /// <summary>Whether the pointer can hit it (its flag, the groups above, the canvas's pointer input).</summary>
    public bool PointerTarget { get; }
    /// <summary>Window pixels per canvas unit.</summary>
    public float CanvasScale { get; }

    public UiRect LocalRect => new(-Pivot.X * Size.X, -Pivot.Y * Size.Y, Size.X, Size.Y);

    public bool Contains(Vector2 screenPoint) =>
        Invertible && LocalRect.Contains(Vector2.Transform(screenPoint, FromScreen));

    public UiRect ScreenRect => RectTransform.ScreenBounds(ToScreen, LocalRect);
}

/// <summary>The user interface of a world: lays out every canvas against the window each frame and
/// routes the mouse (pointer −1, left button) and each touch to the topmost pointer target under it:
/// canvases by sort order, then hierarchy order (later siblings on top).</summary>
public sealed partial class UiSystem : WorldSystem
{
    private sealed class Pointer
    {
        public readonly PointerEventData Data = new();
        public bool Down, InUse;
        public SceneObject? DownTarget, UpTarget, ClickTarget, DragTarget;
        public Vector2 LastPosition;
    }

    private enum Ev { Down, Up, Click, BeginDrag, Drag, EndDrag, Enter, Exit }
    private static readonly string[] EvNames = { "PointerDown", "PointerUp", "PointerClick", "BeginDrag", "Drag", "EndDrag", "PointerEnter", "PointerExit" };

    private readonly List<Canvas> _canvases = new();
    private readonly List<Canvas> _roots = new();
    private readonly List<UiItem> _items = new();
    private readonly List<Selectable> _selectables = new();
    private readonly List<Pointer> _pointers = new();
    // The chain from the hovered object up to its canvas: room for a deep one, so the first hover grows nothing.
    private readonly List<SceneObject> _hover = new(16);
    private readonly List<SceneObject> _newHover = new(16);
    private readonly List<RectTransform> _resized = new();
    private readonly PointerEventData _hoverData = new() { PointerId = PointerEventData.MousePointerId };
    private readonly Pointer _mouse;

    public UiSystem()
    {
        _mouse = new Pointer { InUse = true };
        _mouse.Data.PointerId = PointerEventData.MousePointerId;
        _pointers.Add(_mouse);
    }

    /// <summary>Measures text for wrapping and alignment; the desktop host puts its font's here.</summary>
    public ITextMeasurer TextMeasurer { get; set; } = EvenWidthTextMeasurer.Instance;

    /// <summary>Every visible graphic of the last layout, bottom first.</summary>
    public IReadOnlyList<UiItem> Items => _items;

    /// <summary>Whether the last layout has an opaque image without a picture over the whole window (a
    /// fade at black): nothing drawn beneath it would show, so the 3D view need not be drawn.</summary>
    public bool CoversWindow() => TopCover() >= 0;

    /// <summary>The index in <see cref="Items"/> of the topmost graphic that covers the window as
    /// <see cref="CoversWindow"/> says, or −1: what lies beneath it need not be drawn.</summary>
    public int TopCover()
    {
        var d = World.Display;
        for (int i = _items.Count - 1; i >= 0; i--)
        {
            var it = _items[i];
            if (it.Graphic is not Image img || img.Texture != null) continue;
            // Alpha as drawn, a byte: anything under 255 lets a little through.
            if (img.Color.W * img.Tint.W * it.Alpha < 254.5f / 255f) continue;
            var m = it.ToScreen;
            // Turned or sheared, a rectangle is no longer sure to cover its bounds.
            if (m.M12 != 0f || m.M21 != 0f) continue;
            var r = it.LocalRect;
            var a = Vector2.Transform(new Vector2(r.X, r.Y), m);
            var b = Vector2.Transform(new Vector2(r.X + r.Width, r.Y + r.Height), m);
            if (MathF.Min(a.X, b.X) <= 0f && MathF.Min(a.Y, b.Y) <= 0f && MathF.Max(a.X, b.X) >= d.Width && MathF.Max(a.Y, b.Y) >= d.Height)
                return i;
        }
        return -1;
    }

    /// <summary>The root canvases of the last layout, in draw order.</summary>
    public IReadOnlyList<Canvas> Canvases => _roots;

    /// <summary>A pointer target lies under the mouse (the host then keeps the click for the UI).</summary>
    public bool IsPointerOverUi { get; private set; }

    /// <summary>The object of the topmost pointer target under the mouse, if any.</summary>
    public SceneObject? HoveredObject => _hover.Count > 0 ? _hover[0] : null;

    internal void Register(Canvas c) { if (!_canvases.Contains(c)) _canvases.Add(c); }
    internal void Unregister(Canvas c) => _canvases.Remove(c);
    internal void AddSelectable(Selectable s) { if (!_selectables.Contains(s)) _selectables.Add(s); }
    internal void RemoveSelectable(Selectable s) => _selectables.Remove(s);

    /// <summary>Whether a pointer is held down on a press that <paramref name="o"/> received.</summary>
    public bool IsPressing(SceneObject o)
    {
        for (int i = 0; i < _pointers.Count; i++)
            if (_pointers[i].Down && _pointers[i].DownTarget == o) return true;
        return false;
    }

    /// <summary>Whether the mouse is over a pointer target on <paramref name="o"/> or below it.</summary>
    public bool IsHovered(SceneObject o) => _hover.Contains(o);

    /// <summary>Whether the given pointer (−1 the mouse, else a touch id) is held down on the UI.</summary>
    public bool IsPointerDownOnUi(int pointerId)
    {
        for (int i = 0; i < _pointers.Count; i++)
            if (_pointers[i].InUse && _pointers[i].Down && _pointers[i].Data.PointerId == pointerId) return true;
        return false;
    }

    // ------------------------------------------------------------ scenes

    public override void SceneUnloaded()
    {
        // The old scene's widgets are gone: presses on them end without events.
        for (int i = 0; i < _pointers.Count; i++)
        {
            var p = _pointers[i];
            if (p.Data.PressTarget is { IsDestroyed: true })
            {
                p.Down = false;
                p.DownTarget = p.UpTarget = p.ClickTarget = p.DragTarget = null;
                p.Data.IsDragging = false;
                if (p != _mouse) p.InUse = false;
            }
        }
        _hover.RemoveAll(static o => o.IsDestroyed);
        _selectables.RemoveAll(static s => s.IsDestroyed);
        _canvases.RemoveAll(static c => c.IsDestroyed);
        _items.Clear();
    }

    public override void SceneLoaded(Scene scene)
    {
        // Room for every graphic of the scene, shown or hidden, so showing one for the first time in play
        // grows nothing; and as many again for what is built while it runs, such as a dropdown's open list.
        int n = _items.Count;
        foreach (var root in scene.RootList) n += CountGraphics(root);
        if (_items.Capacity < 2 * n) _items.EnsureCapacity(2 * n);
    }

    private static int CountGraphics(SceneObject o)
    {
        int n = 0;
        foreach (var c in o.ComponentList) if (c is Graphic) n++;
        var children = o.Node.Children;
        for (int i = 0; i < children.Count; i++) n += CountGraphics(children[i].Object);
        return n;
    }
}

public static class UiWorldExtensions
{
    extension(World w)
    {
        /// <summary>The world's user interface.</summary>
        public UiSystem Ui => w.GetSystem<UiSystem>();
    }
}
