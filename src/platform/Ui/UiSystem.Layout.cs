/*
 * Turns the tree of interface objects into a flat list of placed graphics, which hit tests then
 * search. Layout sorts the active root canvases and walks each tree with Visit, parents before
 * children, so a later item lies on top. RaycastGraphic reads the same list backwards, so its
 * answers are only as fresh as the last Layout call. Size changes are collected during the walk
 * and reported after it.
 */
using System.Numerics;

namespace Mina.Platform.Ui;

// Layout: where every graphic sits on screen this frame, and what lies under a point.
public sealed partial class UiSystem
{
    /// <summary>Lays out every active canvas for the current window and refreshes widget tints.
    /// Runs before pointer routing; the drawer runs it again before drawing.</summary>
    public void Layout()
    {
        RefreshTints();

        _roots.Clear();
        for (int i = 0; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            // A nested canvas starts no walk of its own; Visit reaches it through its parent.
            if (!c.IsActiveAndEnabled || !c.IsRoot) continue;
            // Stable insertion by sort order, then creation order.
            int k = _roots.Count;
            while (k > 0 && (_roots[k - 1].SortOrder > c.SortOrder || (_roots[k - 1].SortOrder == c.SortOrder && _roots[k - 1].Order > c.Order))) k--;
            // With orders 0 and 5 in the list, a newer canvas of order 0 steps past the 5 and
            // lands at index 1.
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

        // Handlers run once the walk is over, so changes they make to the tree cannot disturb it.
        // The items are already recorded, so new placements show in the next layout.
        for (int i = 0; i < _resized.Count; i++) NotifyResized(_resized[i]);
    }

    /// <summary>
    /// Alpha and blocks are passed by value, so a group affects its own subtree and not its
    /// siblings. A root takes the canvas rectangle as given.
    /// </summary>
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
            // Vectors multiply from the left here, so the local matrix applies first, then the
            // parent's.
            m = rt.LocalMatrix() * parentToScreen;
        }
        if (size != rt.LastLaidOutSize)
        {
            // NaN marks a rect not laid out before. It differs from any size, so the first size is
            // stored, but without a notification.
            bool first = float.IsNaN(rt.LastLaidOutSize.X);
            rt.LastLaidOutSize = size;
            if (!first) _resized.Add(rt);
        }

        // Groups are applied in a separate pass first, so they count for graphics listed before
        // them too. Nested alphas of 0.5 and 0.5 give 0.25, or 0.5 if the inner group ignores its
        // parents.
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
        // An earlier handler may have destroyed this one.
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
        // Graphics that are not pointer targets are passed over and do not block those beneath.
        for (int i = _items.Count - 1; i >= 0; i--)
        {
            var it = _items[i];
            if (it.PointerTarget && it.Contains(screenPoint)) return it.Graphic;
        }
        return null;
    }

    /// <summary>The object of the topmost pointer target under a window point.</summary>
    public SceneObject? Raycast(Vector2 screenPoint) => RaycastGraphic(screenPoint)?.Object;
}
