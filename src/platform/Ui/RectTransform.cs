using System.Numerics;

namespace Mina.Platform.Ui;

/// <summary>An axis-aligned rectangle: X, Y is its minimum corner.</summary>
public readonly record struct UiRect(float X, float Y, float Width, float Height)
{
    public Vector2 Min => new(X, Y);
    public Vector2 Max => new(X + Width, Y + Height);
    public Vector2 Size => new(Width, Height);
    public Vector2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);
    /// <summary>Edges count as inside.</summary>
    public bool Contains(Vector2 p) => p.X >= X && p.X <= X + Width && p.Y >= Y && p.Y <= Y + Height;
}

/// <summary>The rectangle of a user-interface element, placed inside its parent's rectangle.
/// Rectangle space is in canvas units with x right and y up: an anchor of (0, 0) is the bottom
/// left of the parent, (1, 1) its top right. The element's size is the parent's size times
/// (AnchorMax − AnchorMin) plus <see cref="SizeDelta"/>; <see cref="AnchoredPosition"/> places the
/// pivot relative to the anchors. The node's local position, scale and rotation about z apply as
/// for any node (writing the node's local position moves the element); parent UI elements with
/// <c>SetParent(parent, keepWorldPose: false)</c>.</summary>
public sealed class RectTransform : Component
{
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _sizeDelta = new(100, 100);
    // The anchor reference point last applied to the node; the node's local position is this plus
    // the anchored position, so a new reference point (a resized parent) shifts the node by the difference.
    private Vector2 _appliedReference;
    internal Vector2 LastLaidOutSize = new(float.NaN, float.NaN);

    /// <summary>The rectangle on an object, added when it has none.</summary>
    public static RectTransform Of(SceneObject o) => o.GetComponent<RectTransform>() ?? o.AddComponent<RectTransform>();

    public Vector2 AnchorMin { get => _anchorMin; set => _anchorMin = Finite(value, _anchorMin, nameof(AnchorMin)); }
    public Vector2 AnchorMax { get => _anchorMax; set => _anchorMax = Finite(value, _anchorMax, nameof(AnchorMax)); }
    /// <summary>The point the element is placed, scaled and rotated about: (0, 0) bottom left, (1, 1) top right.</summary>
    public Vector2 Pivot { get => _pivot; set => _pivot = Finite(value, _pivot, nameof(Pivot)); }
    public Vector2 SizeDelta { get => _sizeDelta; set => _sizeDelta = Finite(value, _sizeDelta, nameof(SizeDelta)); }

    /// <summary>Where the pivot sits relative to the anchor reference point, in the parent's units.</summary>
    public Vector2 AnchoredPosition
    {
        get
        {
            Place();
            var lp = Node.LocalPosition;
            return new Vector2(lp.X - _appliedReference.X, lp.Y - _appliedReference.Y);
        }
        set
        {
            value = Finite(value, AnchoredPosition, nameof(AnchoredPosition));
            Place();
            var lp = Node.LocalPosition;
            Node.LocalPosition = new Vector3(_appliedReference.X + value.X, _appliedReference.Y + value.Y, lp.Z);
        }
    }

    /// <summary>The laid-out size in canvas units; setting it adjusts <see cref="SizeDelta"/> for the current anchors.</summary>
    public Vector2 Size
    {
        get => ComputeSize();
        set
        {
            value = Finite(value, ComputeSize(), nameof(Size));
            var parentSize = TryGetParentLayout(out var ps, out _) ? ps : Vector2.Zero;
            SizeDelta = value - parentSize * (_anchorMax - _anchorMin);
        }
    }

    /// <summary>The rectangle in its own space: the pivot is the origin.</summary>
    public UiRect Rect
    {
        get
        {
            var s = ComputeSize();
            var p = EffectivePivot;
            return new UiRect(-p.X * s.X, -p.Y * s.Y, s.X, s.Y);
        }
    }

    /// <summary>Fills the parent: anchors at its corners, no size delta, centred.</summary>
    public RectTransform Stretch()
    {
        AnchorMin = Vector2.Zero; AnchorMax = Vector2.One; SizeDelta = Vector2.Zero;
        AnchoredPosition = Vector2.Zero;
        return this;
    }

    /// <summary>Whether this is the rectangle of a root canvas (it covers the window).</summary>
    public bool IsCanvasRoot => Object.GetComponent<Canvas>() is { } c && c.IsRoot;

    internal Vector2 EffectivePivot => IsCanvasRoot ? new Vector2(0.5f, 0.5f) : _pivot;

    // ------------------------------------------------------------ screen

    /// <summary>The point's position in this rectangle's own space (pivot at the origin, y up).
    /// False when the element is not under a canvas or is squashed to nothing.</summary>
    public bool ScreenPointToLocalPoint(Vector2 screenPoint, out Vector2 localPoint)
    {
        localPoint = default;
        if (!TryResolve(out var toScreen, out _)) return false;
        if (!Matrix3x2.Invert(toScreen, out var inv)) return false;
        localPoint = Vector2.Transform(screenPoint, inv);
        return float.IsFinite(localPoint.X) && float.IsFinite(localPoint.Y);
    }

    /// <summary>The camera argument is for world-space canvases; screen overlays ignore it.</summary>
    public bool ScreenPointToLocalPoint(Vector2 screenPoint, Component? camera, out Vector2 localPoint) =>
        ScreenPointToLocalPoint(screenPoint, out localPoint);

    /// <summary>Whether the rectangle, as laid out on the screen now, contains the point (edges included).</summary>
    public bool ContainsScreenPoint(Vector2 screenPoint) =>
        ScreenPointToLocalPoint(screenPoint, out var local) && Rect.Contains(local);

    public bool ContainsScreenPoint(Vector2 screenPoint, Component? camera) => ContainsScreenPoint(screenPoint);

    /// <summary>The smallest window-pixel rectangle around the element (X, Y top left, y down).
    /// Empty when the element is not under a canvas.</summary>
    public UiRect GetScreenRect()
    {
        if (!TryResolve(out var m, out var size)) return default;
        var p = EffectivePivot;
        return ScreenBounds(m, new UiRect(-p.X * size.X, -p.Y * size.Y, size.X, size.Y));
    }

    /// <summary>The pivot's position in window pixels. Setting it moves the node (and so the anchored position).</summary>
    public Vector2 ScreenPosition
    {
        get => TryResolve(out var m, out _) ? Vector2.Transform(Vector2.Zero, m) : Vector2.Zero;
        set
        {
            if (IsCanvasRoot || Node.Parent == null) return;
            var parent = ParentRect();
            if (parent == null || !parent.TryResolve(out var pm, out _) || !Matrix3x2.Invert(pm, out var inv)) return;
            var local = Vector2.Transform(value, inv);
            if (!float.IsFinite(local.X) || !float.IsFinite(local.Y)) return;
            Place();
            Node.LocalPosition = new Vector3(local.X, local.Y, Node.LocalPosition.Z);
        }
    }

    internal static UiRect ScreenBounds(in Matrix3x2 toScreen, UiRect local)
    {
        var a = Vector2.Transform(new Vector2(local.X, local.Y), toScreen);
        var b = Vector2.Transform(new Vector2(local.X + local.Width, local.Y), toScreen);
        var c = Vector2.Transform(new Vector2(local.X, local.Y + local.Height), toScreen);
        var d = Vector2.Transform(new Vector2(local.X + local.Width, local.Y + local.Height), toScreen);
        var min = Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d));
        var max = Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d));
        return new UiRect(min.X, min.Y, max.X - min.X, max.Y - min.Y);
    }

    // ------------------------------------------------------------ layout

    /// <summary>Canvas units to window pixels for a root canvas: origin at the window centre, y up.</summary>
    internal static Matrix3x2 CanvasToScreen(float scale, int screenWidth, int screenHeight) =>
        Matrix3x2.CreateScale(scale, -scale) * Matrix3x2.CreateTranslation(screenWidth * 0.5f, screenHeight * 0.5f);

    internal static Vector2 CanvasSize(float scale, int screenWidth, int screenHeight) =>
        new(Math.Max(1, screenWidth) / scale, Math.Max(1, screenHeight) / scale);

    internal Vector2 SizeIn(Vector2 parentSize) => parentSize * (_anchorMax - _anchorMin) + _sizeDelta;

    /// <summary>Moves the node when the anchor reference point moved (the parent resized, anchors or pivot changed).</summary>
    internal void ApplyPlacement(Vector2 parentSize, Vector2 parentPivot)
    {
        var t = _anchorMin + (_anchorMax - _anchorMin) * _pivot;
        var reference = -parentPivot * parentSize + parentSize * t;
        if (reference == _appliedReference) return;
        var lp = Node.LocalPosition;
        var d = reference - _appliedReference;
        Node.LocalPosition = new Vector3(lp.X + d.X, lp.Y + d.Y, lp.Z);
        _appliedReference = reference;
    }

    /// <summary>Own space to the parent's space: scale, rotation about z, then the local position.</summary>
    internal Matrix3x2 LocalMatrix()
    {
        var n = Node;
        var s = n.LocalScale;
        var lp = n.LocalPosition;
        var q = n.LocalRotation;
        var m = Matrix3x2.CreateScale(s.X, s.Y);
        if (q != Quaternion.Identity)
        {
            var x = Vector3.Transform(Vector3.UnitX, q);
            m *= Matrix3x2.CreateRotation(MathF.Atan2(x.Y, x.X));
        }
        return m * Matrix3x2.CreateTranslation(lp.X, lp.Y);
    }

    private RectTransform? ParentRect()
    {
        var parent = Node.Parent;
        if (parent == null) return null;
        var pr = parent.Object.GetComponent<RectTransform>();
        if (pr != null) return pr;
        // A plain object inside a canvas gets a rectangle, so its children can be laid out.
        return Canvas.RootOf(parent.Object) != null && !parent.Object.IsDestroyed ? Of(parent.Object) : null;
    }

    private bool TryGetParentLayout(out Vector2 size, out Vector2 pivot)
    {
        size = default; pivot = default;
        if (IsCanvasRoot) return false;
        var pr = ParentRect();
        if (pr == null) return false;
        size = pr.ComputeSize();
        pivot = pr.EffectivePivot;
        return true;
    }

    private Vector2 ComputeSize()
    {
        if (Object.GetComponent<Canvas>() is { } c && c.IsRoot)
        {
            var d = World.Display;
            return CanvasSize(c.CurrentScale, d.Width, d.Height);
        }
        return TryGetParentLayout(out var ps, out _) ? SizeIn(ps) : _sizeDelta;
    }

    private void Place()
    {
        if (TryGetParentLayout(out var ps, out var pp)) ApplyPlacement(ps, pp);
    }

    /// <summary>This element's own space to window pixels, and its laid-out size, computed now.</summary>
    internal bool TryResolve(out Matrix3x2 toScreen, out Vector2 size)
    {
        if (Object.GetComponent<Canvas>() is { } c && c.IsRoot)
        {
            var d = World.Display;
            float s = c.CurrentScale;
            toScreen = CanvasToScreen(s, d.Width, d.Height);
            size = CanvasSize(s, d.Width, d.Height);
            return true;
        }
        toScreen = default; size = default;
        var parent = ParentRect();
        if (parent == null || !parent.TryResolve(out var pm, out var psize)) return false;
        ApplyPlacement(psize, parent.EffectivePivot);
        size = SizeIn(psize);
        toScreen = LocalMatrix() * pm;
        return true;
    }

    // A broken number would spread through every child's layout: keep the old value and say so.
    private Vector2 Finite(Vector2 v, Vector2 fallback, string what)
    {
        if (float.IsFinite(v.X) && float.IsFinite(v.Y)) return v;
        if (IsAttached) World.Log.Warning($"RectTransform on '{Object.Name}': {what} {v} is not a number; kept {fallback}");
        return fallback;
    }
}
