/*
 * Each frame RouteInput refreshes the layout, hit-tests the mouse, updates the hover chain, then
 * takes the mouse and each touch through Press, Drag and Release. What a press found is kept in a
 * Pointer record until the release, so drags and the release go to the objects chosen at press
 * time even when the pointer has left them. FindHandler picks those objects by climbing from the
 * hit, and Deliver calls their handlers. Hover follows the mouse alone, while touches share the
 * reusable records in _pointers.
 */
using System.Numerics;

namespace Mina.Platform.Ui;

// Routing: pointer and touch input turned into presses, clicks, drags and hovers on widgets.
public sealed partial class UiSystem
{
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
        // Runs even with a null hit, which empties the chain and sends Exit to whatever was
        // hovered. It comes before the press, so a widget gets Enter ahead of Down.
        UpdateHover(mouseHit, mp);

        // The press already in progress is finished or moved on first. Release clears Down, which
        // is what lets the test below start a new press.
        if (_mouse.Down)
        {
            if (input.IsHeld(PointerButton.Left)) { if (mp != _mouse.LastPosition) Drag(_mouse, mp); }
            else Release(_mouse, mp, mouseFree ? Raycast(mp) : null);
        }
        // A press on empty space leaves Down false, so no Drag or Release follows from it.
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
                    // A finger that lands on nothing gets no record. Its later phases then find no
                    // pointer and are ignored, even if it slides onto a widget.
                    if (hit == null) break;
                    var p = FindTouch(t.Id) ?? NewTouch(t.Id);
                    // A second Began for an id still held closes the old press first, so its
                    // handlers get Up before the next Down.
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
                    // Clearing InUse hands the record back for NewTouch to reuse; Release alone
                    // only ends the press.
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
            // The null hit rules out a click, but Up still arrives, and EndDrag too if a drag was
            // running.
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
        // Takes a free record before making one, so the list grows only when every touch record is
        // in use. The mouse's record is passed over.
        for (int i = 0; i < _pointers.Count; i++)
            if (_pointers[i] != _mouse && !_pointers[i].InUse) { p = _pointers[i]; break; }
        if (p == null) { p = new Pointer(); _pointers.Add(p); }
        p.InUse = true;
        p.Data.PointerId = id;
        return p;
    }

    /// <summary>
    /// Fills in the whole record before Down is delivered, so a handler that asks IsPressing
    /// already gets true. The four targets are looked up separately and may differ: a press on a
    /// label can find its click handler on a button and its drag handler on a list further up.
    /// </summary>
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
        // Only Ev.Drag is looked up. BeginDrag and EndDrag go to this same object, so a parent
        // that handles just those two is not found.
        p.DragTarget = FindHandler(hit, Ev.Drag);
        Deliver(p.DownTarget, Ev.Down, d);
    }

    /// <summary>
    /// There is no distance threshold: the first movement starts the drag. Pressed at (100, 50) and
    /// moved to (103, 50), the target gets BeginDrag and then Drag, both with Delta (3, 0).
    /// Position and LastPosition are kept current even without a drag target.
    /// </summary>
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

    /// <summary>
    /// Sends Up, then Click, then EndDrag. IsDragging stays true through the first two, so their
    /// handlers can tell that a drag is ending; a drag does not cancel the click. Targets are
    /// cleared last because the deliveries read them.
    /// </summary>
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
        // The chain runs from the hit object up through its parents, so index 0 is the one
        // HoveredObject returns. Only differences are sent: moving from one child of a panel to
        // its sibling gives Exit to the first and Enter to the second, and nothing to the panel.
        // _hover is replaced after the events, so IsHovered still answers for the old chain inside
        // a handler.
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
        // A switched-off handler is skipped and the climb goes on, so the event can reach a parent
        // instead.
        for (var n = from.Node; n != null; n = n.Parent)
        {
            var comps = n.Object.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i].IsActiveAndEnabled && Handles(comps[i], ev)) return n.Object;
        }
        return null;
    }

    /// <summary>
    /// Has to agree with the switch in Deliver: an event matched here but not called there would
    /// pick a target that hears nothing.
    /// </summary>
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
        // The target was stored at press or hover time and may have been destroyed since.
        if (target == null || target.IsDestroyed) return;
        var comps = target.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            // Checked right before each call, so a handler can switch off a later component on the
            // same object and keep the event from it.
            if (!c.IsActiveAndEnabled) continue;
            // The try sits inside the loop so one failure does not stop the others. The failure's
            // name comes from EvNames by enum value, so both lists must keep the same order:
            // Ev.Click is 2, and so is "PointerClick".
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
}
