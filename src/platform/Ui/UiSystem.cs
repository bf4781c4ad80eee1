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
public sealed class UiSystem : WorldSystem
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
    private readonly List<SceneObject> _hover = new();
    private readonly List<SceneObject> _newHover = new();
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

    // ------------------------------------------------------------ layout

    /// <summary>Lays out every active canvas for the current window and refreshes widget tints.
    /// Runs before pointer routing; the drawer runs it again before drawing.</summary>
    public void Layout()
    {
        RefreshTints();

        _roots.Clear();
        for (int i = 0; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            if (!c.IsActiveAndEnabled || !c.IsRoot) continue;
            // Stable insertion by sort order, then creation order.
            int k = _roots.Count;
            while (k > 0 && (_roots[k - 1].SortOrder > c.SortOrder || (_roots[k - 1].SortOrder == c.SortOrder && _roots[k - 1].Order > c.Order))) k--;
            _roots.Insert(k, c);
        }

        _items.Clear();
        _resized.Clear();
        var d = World.Display;
        for (int i = 0; i < _roots.Count; i++)
        {
            var c = _roots[i];
            float s = c.CurrentScale;
            var m = RectTransform.CanvasToScreen(s, d.Width, d.Height);
            var size = RectTransform.CanvasSize(s, d.Width, d.Height);
            Visit(c.Object, m, size, new Vector2(0.5f, 0.5f), 1f, true, c, s, c.IsReceivingPointer, true);
        }

        for (int i = 0; i < _resized.Count; i++) NotifyResized(_resized[i]);
    }

    private void Visit(SceneObject o, in Matrix3x2 parentToScreen, Vector2 parentSize, Vector2 parentPivot,
        float alpha, bool blocks, Canvas canvas, float scale, bool receives, bool isRoot)
    {
        if (o.IsDestroyed) return;
        var rt = RectTransform.Of(o);
        Matrix3x2 m;
        Vector2 size, pivot;
        if (isRoot)
        {
            m = parentToScreen;
            size = parentSize;
            pivot = new Vector2(0.5f, 0.5f);
        }
        else
        {
            if (!o.ActiveSelf) return;
            if (o.GetComponent<Canvas>() is { Enabled: false }) return;
            rt.ApplyPlacement(parentSize, parentPivot);
            size = rt.SizeIn(parentSize);
            pivot = rt.Pivot;
            m = rt.LocalMatrix() * parentToScreen;
        }
        if (size != rt.LastLaidOutSize)
        {
            bool first = float.IsNaN(rt.LastLaidOutSize.X);
            rt.LastLaidOutSize = size;
            if (!first) _resized.Add(rt);
        }

        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is CanvasGroup g && g.Enabled && !g.IsDestroyed)
            {
                if (g.IgnoreParentGroups) { alpha = g.Alpha; blocks = g.BlocksPointer; }
                else { alpha *= g.Alpha; blocks &= g.BlocksPointer; }
            }
        }
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Graphic gr && gr.Enabled && !gr.IsDestroyed)
                _items.Add(new UiItem(gr, canvas, m, size, pivot, alpha, receives && blocks && gr.RaycastTarget, scale));
        }

        var node = o.Node;
        for (int i = 0; i < node.ChildCount; i++)
            Visit(node.GetChild(i).Object, m, size, pivot, alpha, blocks, canvas, scale, receives, false);
    }

    private void NotifyResized(RectTransform rt)
    {
        if (rt.IsDestroyed) return;
        var comps = rt.Object.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is not IRectDimensionsChangedHandler h || !c.IsActiveAndEnabled) continue;
            try { h.OnRectDimensionsChanged(); }
            catch (Exception e) { World.ReportFailure(c, "RectDimensionsChanged", e); }
        }
    }

    // ------------------------------------------------------------ hit tests

    /// <summary>The topmost pointer target under a window point in the last layout.</summary>
    public Graphic? RaycastGraphic(Vector2 screenPoint)
    {
        for (int i = _items.Count - 1; i >= 0; i--)
        {
            var it = _items[i];
            if (it.PointerTarget && it.Contains(screenPoint)) return it.Graphic;
        }
        return null;
    }

    /// <summary>The object of the topmost pointer target under a window point.</summary>
    public SceneObject? Raycast(Vector2 screenPoint) => RaycastGraphic(screenPoint)?.Object;

    // ------------------------------------------------------------ routing

    public override void RouteInput()
    {
        Layout();
        var input = World.Input;

        // The mouse: a locked pointer is a look control and does not touch the UI; while input is
        // held back (a full-screen ad) nothing under it is hovered, and a press in progress ends without a click.
        bool mouseFree = input.PointerPresent && !input.PointerLocked && !input.HeldBack;
        var mp = input.PointerPosition;
        var mouseHit = mouseFree ? Raycast(mp) : null;
        IsPointerOverUi = mouseHit != null;
        UpdateHover(mouseHit, mp);

        if (_mouse.Down)
        {
            if (input.IsHeld(PointerButton.Left)) { if (mp != _mouse.LastPosition) Drag(_mouse, mp); }
            else Release(_mouse, mp, mouseFree ? Raycast(mp) : null);
        }
        if (!_mouse.Down && mouseFree && input.WasPressed(PointerButton.Left) && mouseHit != null)
            Press(_mouse, mp, mouseHit);

        // Touches: each finger is a pointer of its own.
        var touches = input.Touches;
        for (int i = 0; i < touches.Count; i++)
        {
            var t = touches[i];
            switch (t.Phase)
            {
                case TouchPhase.Began:
                {
                    var hit = Raycast(t.Position);
                    if (hit == null) break;
                    var p = FindTouch(t.Id) ?? NewTouch(t.Id);
                    if (p.Down) Release(p, t.Position, hit);
                    Press(p, t.Position, hit);
                    break;
                }
                case TouchPhase.Moved:
                case TouchPhase.Stationary:
                {
                    var p = FindTouch(t.Id);
                    if (p is { Down: true } && t.Position != p.LastPosition) Drag(p, t.Position);
                    break;
                }
                case TouchPhase.Ended:
                case TouchPhase.Canceled:
                {
                    var p = FindTouch(t.Id);
                    if (p is { Down: true }) { Release(p, t.Position, Raycast(t.Position)); p.InUse = false; }
                    break;
                }
            }
        }
        // Fingers that vanished without an end (input held back) let go where they were.
        for (int i = 0; i < _pointers.Count; i++)
        {
            var p = _pointers[i];
            if (p == _mouse || !p.InUse || !p.Down) continue;
            bool present = false;
            for (int k = 0; k < touches.Count; k++) if (touches[k].Id == p.Data.PointerId) { present = true; break; }
            if (!present) { Release(p, p.LastPosition, null); p.InUse = false; }
        }

        // Show this frame's hover and presses at once.
        RefreshTints();
    }

    private void RefreshTints()
    {
        for (int i = 0; i < _selectables.Count; i++) _selectables[i].RefreshTint();
    }

    private Pointer? FindTouch(int id)
    {
        for (int i = 0; i < _pointers.Count; i++)
            if (_pointers[i] != _mouse && _pointers[i].InUse && _pointers[i].Data.PointerId == id) return _pointers[i];
        return null;
    }

    private Pointer NewTouch(int id)
    {
        Pointer? p = null;
        for (int i = 0; i < _pointers.Count; i++)
            if (_pointers[i] != _mouse && !_pointers[i].InUse) { p = _pointers[i]; break; }
        if (p == null) { p = new Pointer(); _pointers.Add(p); }
        p.InUse = true;
        p.Data.PointerId = id;
        return p;
    }

    private void Press(Pointer p, Vector2 pos, SceneObject hit)
    {
        var d = p.Data;
        d.Position = pos;
        d.PressPosition = pos;
        d.Delta = Vector2.Zero;
        d.PressTarget = hit;
        d.CurrentTarget = hit;
        d.IsDragging = false;
        p.LastPosition = pos;
        p.Down = true;
        p.DownTarget = FindHandler(hit, Ev.Down);
        p.UpTarget = FindHandler(hit, Ev.Up);
        p.ClickTarget = FindHandler(hit, Ev.Click);
        p.DragTarget = FindHandler(hit, Ev.Drag);
        Deliver(p.DownTarget, Ev.Down, d);
    }

    private void Drag(Pointer p, Vector2 pos)
    {
        var d = p.Data;
        d.Delta = pos - p.LastPosition;
        d.Position = pos;
        p.LastPosition = pos;
        if (p.DragTarget == null) return;
        if (!d.IsDragging)
        {
            d.IsDragging = true;
            Deliver(p.DragTarget, Ev.BeginDrag, d);
        }
        Deliver(p.DragTarget, Ev.Drag, d);
    }

    private void Release(Pointer p, Vector2 pos, SceneObject? hit)
    {
        var d = p.Data;
        d.Delta = pos - p.LastPosition;
        d.Position = pos;
        d.CurrentTarget = hit;
        p.LastPosition = pos;
        p.Down = false;
        Deliver(p.UpTarget, Ev.Up, d);
        // A click needs the release over the same handler that was under the press.
        if (p.ClickTarget != null && hit != null && FindHandler(hit, Ev.Click) == p.ClickTarget)
            Deliver(p.ClickTarget, Ev.Click, d);
        if (d.IsDragging) Deliver(p.DragTarget, Ev.EndDrag, d);
        d.IsDragging = false;
        p.DownTarget = p.UpTarget = p.ClickTarget = p.DragTarget = null;
        d.PressTarget = null;
    }

    private void UpdateHover(SceneObject? hit, Vector2 pos)
    {
        _newHover.Clear();
        for (var n = hit?.Node; n != null; n = n.Parent) _newHover.Add(n.Object);
        _hoverData.Position = pos;
        _hoverData.CurrentTarget = hit;
        for (int i = 0; i < _hover.Count; i++)
            if (!_newHover.Contains(_hover[i])) Deliver(_hover[i], Ev.Exit, _hoverData);
        for (int i = 0; i < _newHover.Count; i++)
            if (!_hover.Contains(_newHover[i])) Deliver(_newHover[i], Ev.Enter, _hoverData);
        _hover.Clear();
        _hover.AddRange(_newHover);
    }

    /// <summary>The nearest object, from the hit up, with a switched-on component handling the event.</summary>
    private static SceneObject? FindHandler(SceneObject from, Ev ev)
    {
        for (var n = from.Node; n != null; n = n.Parent)
        {
            var comps = n.Object.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i].IsActiveAndEnabled && Handles(comps[i], ev)) return n.Object;
        }
        return null;
    }

    private static bool Handles(Component c, Ev ev) => ev switch
    {
        Ev.Down => c is IPointerDownHandler,
        Ev.Up => c is IPointerUpHandler,
        Ev.Click => c is IPointerClickHandler,
        Ev.BeginDrag => c is IBeginDragHandler,
        Ev.Drag => c is IDragHandler,
        Ev.EndDrag => c is IEndDragHandler,
        Ev.Enter => c is IPointerEnterHandler,
        Ev.Exit => c is IPointerExitHandler,
        _ => false,
    };

    /// <summary>Calls every switched-on handler on the object; a failure is logged and the rest still run.</summary>
    private void Deliver(SceneObject? target, Ev ev, PointerEventData d)
    {
        if (target == null || target.IsDestroyed) return;
        var comps = target.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.IsActiveAndEnabled) continue;
            try
            {
                switch (ev)
                {
                    case Ev.Down: if (c is IPointerDownHandler a) a.OnPointerDown(d); break;
                    case Ev.Up: if (c is IPointerUpHandler b) b.OnPointerUp(d); break;
                    case Ev.Click: if (c is IPointerClickHandler k) k.OnPointerClick(d); break;
                    case Ev.BeginDrag: if (c is IBeginDragHandler bd) bd.OnBeginDrag(d); break;
                    case Ev.Drag: if (c is IDragHandler dr) dr.OnDrag(d); break;
                    case Ev.EndDrag: if (c is IEndDragHandler ed) ed.OnEndDrag(d); break;
                    case Ev.Enter: if (c is IPointerEnterHandler en) en.OnPointerEnter(d); break;
                    case Ev.Exit: if (c is IPointerExitHandler ex) ex.OnPointerExit(d); break;
                }
            }
            catch (Exception e) { World.ReportFailure(c, EvNames[(int)ev], e); }
        }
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
}

public static class UiWorldExtensions
{
    extension(World w)
    {
        /// <summary>The world's user interface.</summary>
        public UiSystem Ui => w.GetSystem<UiSystem>();
    }
}
