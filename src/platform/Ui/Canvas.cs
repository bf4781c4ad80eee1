using System.Numerics;

namespace Mina.Platform.Ui;

public enum CanvasScaleMode
{
    /// <summary>One canvas unit is <see cref="Canvas.ScaleFactor"/> window pixels.</summary>
    ConstantPixelSize,
    /// <summary>Canvas units follow the window against <see cref="Canvas.ReferenceResolution"/>.</summary>
    ScaleWithScreenSize,
}

/// <summary>The root of a screen overlay: everything below it is laid out in canvas units and drawn
/// over the 3D image, canvases with a higher sort order on top. A canvas inside another canvas is a
/// plain part of the outer one; switching it off hides its part.</summary>
public sealed class Canvas : Component
{
    public static readonly Vector2 DefaultReferenceResolution = new(1280, 720);

    private RectTransform? _rect;

    public int SortOrder { get; set; }
    public CanvasScaleMode ScaleMode { get; set; } = CanvasScaleMode.ScaleWithScreenSize;
    public Vector2 ReferenceResolution { get; set; } = DefaultReferenceResolution;
    /// <summary>0: follow the width, 1: follow the height, between: a blend in log space.</summary>
    public float MatchWidthOrHeight { get; set; } = 0.5f;
    /// <summary>Window pixels per canvas unit in <see cref="CanvasScaleMode.ConstantPixelSize"/>.</summary>
    public float ScaleFactor { get; set; } = 1f;
    /// <summary>When set, the canvas gets a <see cref="CanvasPointerInput"/> at creation if it has none.</summary>
    public bool ReceivesPointer { get; set; } = true;

    public RectTransform Rect => _rect ??= RectTransform.Of(Object);

    /// <summary>Window pixels per canvas unit for a window of the given size.</summary>
    public float ScaleFor(int screenWidth, int screenHeight)
    {
        if (ScaleMode == CanvasScaleMode.ConstantPixelSize)
            return ScaleFactor > 0 && float.IsFinite(ScaleFactor) ? ScaleFactor : 1f;
        var r = ReferenceResolution;
        if (!(r.X > 0) || !(r.Y > 0)) r = DefaultReferenceResolution;
        float lw = MathF.Log2(Math.Max(1, screenWidth) / r.X);
        float lh = MathF.Log2(Math.Max(1, screenHeight) / r.Y);
        float m = MathUtil.Clamp01(float.IsFinite(MatchWidthOrHeight) ? MatchWidthOrHeight : 0.5f);
        return MathF.Pow(2, lw + (lh - lw) * m);
    }

    /// <summary>Window pixels per canvas unit for the current window.</summary>
    public float CurrentScale => ScaleFor(World.Display.Width, World.Display.Height);

    /// <summary>True when no canvas lies above this one.</summary>
    public bool IsRoot
    {
        get
        {
            for (var n = Node.Parent; n != null; n = n.Parent)
                if (n.Object.GetComponent<Canvas>() != null) return false;
            return true;
        }
    }

    /// <summary>The canvas at the top of the hierarchy above (or at) an object, if any.</summary>
    public static Canvas? RootOf(SceneObject o)
    {
        Canvas? found = null;
        for (var n = o.Node; n != null; n = n.Parent)
        {
            var c = n.Object.GetComponent<Canvas>();
            if (c != null) found = c;
        }
        return found;
    }

    /// <summary>Whether pointer events reach this canvas (it carries a switched-on pointer input).</summary>
    public bool IsReceivingPointer
    {
        get
        {
            var comps = Object.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is CanvasPointerInput p && p.Enabled && !p.IsDestroyed) return true;
            return false;
        }
    }

    // At load as well as when first shown: a panel that waits hidden (a hiding place's exit button)
    // then shows in play with nothing to make.
    protected override void OnPrepare() => Ready();

    protected override void OnCreated() => Ready();

    private void Ready()
    {
        _ = Rect;
        if (ReceivesPointer && Object.GetComponent<CanvasPointerInput>() == null) Object.AddComponent<CanvasPointerInput>();
    }

    protected override void OnEnabled() => World.Ui.Register(this);
    protected override void OnDisabled() { if (World.FindSystem<UiSystem>() is { } ui) ui.Unregister(this); }
}

/// <summary>Lets pointer events reach the canvas on the same object. Switch it off to make a
/// canvas ignore the pointer while it is still drawn.</summary>
public sealed class CanvasPointerInput : Component { }
