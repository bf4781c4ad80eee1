/*
 * Assembles widgets out of scene objects and components, so scene code does not set up rectangles
 * by hand. Canvas makes the root, and the other methods extend a parent object and hand back the
 * new one, so calls nest. Placement goes through two helpers: UiChild pins a fixed size to an
 * anchor point, and UiFill stretches over the parent. The larger widgets call these for their
 * parts, attach graphics, then attach the controlling component and pass it out for wiring
 * listeners. Nothing is stored here except the shared anchors and colours.
 */
using System.Numerics;

namespace Mina.Platform.Ui;

/// <summary>Anchor points (also used as pivots) for placing an element inside its parent.</summary>
public static class UiAnchor
{
    /// <summary>
    /// Coordinates are fractions of the parent with y up, so 1 is the top edge and 0 the bottom.
    /// </summary>
    public static readonly Vector2 TopLeft = new(0, 1), Top = new(0.5f, 1), TopRight = new(1, 1);
    public static readonly Vector2 Left = new(0, 0.5f), Center = new(0.5f, 0.5f), Right = new(1, 0.5f);
    public static readonly Vector2 BottomLeft = new(0, 0), Bottom = new(0.5f, 0), BottomRight = new(1, 0);
}

/// <summary>Builds user-interface pieces in scene code: a canvas, then elements placed by an anchor
/// point of the parent (which is also their pivot), an offset from it and a size, in canvas units
/// (the 1280×720 reference; y up).</summary>
public static class UiBuilder
{
    /// <summary>
    /// Red, green, blue and alpha from 0 to 1. An alpha of 0.86 lets a little of the scene show
    /// through a panel.
    /// </summary>
    public static readonly Vector4 PanelColor = new(0.07f, 0.07f, 0.08f, 0.86f);
    public static readonly Vector4 WidgetColor = new(0.22f, 0.21f, 0.20f, 1);
    public static readonly Vector4 AccentColor = new(0.72f, 0.55f, 0.28f, 1);
    public static readonly Vector4 TextColor = new(0.93f, 0.91f, 0.86f, 1);

    /// <summary>A root object with a screen-overlay canvas scaled against the reference resolution.</summary>
    public static SceneObject Canvas(this World w, string name, int sortOrder = 0, SceneNode? parent = null)
    {
        var o = w.CreateObject(name, parent);
        o.AddComponent(new Canvas { SortOrder = sortOrder });
        // Called for its effect, since the result is dropped: the root has its rect transform
        // before children are added under it.
        RectTransform.Of(o);
        return o;
    }

    /// <summary>A child element at <paramref name="anchor"/> of the parent, offset by <paramref name="position"/>.</summary>
    public static SceneObject UiChild(this SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var o = parent.World.CreateObject(name, parent.Node);
        var r = RectTransform.Of(o);
        // Equal minimum and maximum anchors reduce the anchor area to a point, which makes
        // SizeDelta the element's actual size. With the pivot on that same point, the offset is
        // measured between matching corners: TopRight with position (-10, -10) puts the element's
        // top right corner 10 units in from the parent's.
        r.AnchorMin = anchor;
        r.AnchorMax = anchor;
        r.Pivot = anchor;
        r.SizeDelta = size;
        r.AnchoredPosition = position;
        return o;
    }

    /// <summary>A child element that fills its parent, less <paramref name="inset"/> on every side.</summary>
    public static SceneObject UiFill(this SceneObject parent, string name, float inset = 0)
    {
        var o = parent.World.CreateObject(name, parent.Node);
        var r = RectTransform.Of(o).Stretch();
        // A stretched rect adds SizeDelta to its parent's size, so the inset counts twice per
        // axis. An inset of 4 in a 100 by 40 parent gives 92 by 32, with 4 units left on each
        // side.
        r.SizeDelta = new Vector2(-2 * inset, -2 * inset);
        return o;
    }

    public static RectTransform Rect(this SceneObject o) => RectTransform.Of(o);

    /// <summary>
    /// The colour defaults to null because a static readonly vector cannot be a default parameter
    /// value; PanelColor is filled in below.
    /// </summary>
    public static SceneObject Panel(this SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Vector4? color = null)
    {
        var o = parent.UiChild(name, anchor, position, size);
        o.AddComponent(new Image { Color = color ?? PanelColor });
        return o;
    }

    public static SceneObject Label(this SceneObject parent, string name, string text, Vector2 anchor, Vector2 position, Vector2 size,
        float fontSize = 24, TextAlignment alignment = TextAlignment.MiddleLeft, Vector4? color = null, bool rich = false)
    {
        var o = parent.UiChild(name, anchor, position, size);
        TextGraphic t = rich ? new RichTextLabel() : new TextLabel();
        t.Text = text;
        t.FontSize = fontSize;
        t.Alignment = alignment;
        t.Color = color ?? TextColor;
        // Keeps text out of hit testing, so a pointer over a label reaches the graphic underneath.
        t.RaycastTarget = false;
        o.AddComponent(t);
        return o;
    }

    public static SceneObject Button(this SceneObject parent, string name, string text, Vector2 anchor, Vector2 position, Vector2 size,
        out Button button, float fontSize = 22)
    {
        var o = parent.UiChild(name, anchor, position, size);
        var bg = new Image { Color = WidgetColor };
        o.AddComponent(bg);
        // The background image is also the target graphic, so the button's state colours apply to
        // it and not to the caption.
        button = new Button { TargetGraphic = bg, HighlightedColor = new Vector4(1.3f, 1.3f, 1.3f, 1), PressedColor = new Vector4(0.7f, 0.7f, 0.7f, 1) };
        o.AddComponent(button);
        o.AddComponent(new Outline { EffectColor = new Vector4(AccentColor.X, AccentColor.Y, AccentColor.Z, 0.8f), EffectDistance = new Vector2(1.5f, -1.5f) });
        // The caption is a child and is therefore laid out after the background, which puts it on
        // top. It takes no pointer hits, so a click on the letters still lands on the background.
        var label = o.UiFill("Text", 4);
        label.AddComponent(new TextLabel { Text = text, FontSize = fontSize, Alignment = TextAlignment.MiddleCenter, Color = TextColor, RaycastTarget = false, Wrap = false });
        return o;
    }

    /// <summary>A horizontal slider: track, fill and handle.</summary>
    public static SceneObject Slider(this SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size,
        float min, float max, float value, out Slider slider)
    {
        var o = parent.UiChild(name, anchor, position, size);
        var track = o.UiFill("Background");
        var tr = track.Rect();
        // The bar covers the middle 40 percent of the height: in a slider 20 units high it is 8
        // high. UiFill left SizeDelta at zero, so the anchors alone decide the size.
        tr.AnchorMin = new Vector2(0, 0.3f);
        tr.AnchorMax = new Vector2(1, 0.7f);
        track.AddComponent(new Image { Color = new Vector4(0.15f, 0.15f, 0.16f, 1) });

        var fillArea = o.UiFill("Fill Area");
        var far = fillArea.Rect();
        far.AnchorMin = new Vector2(0, 0.3f);
        far.AnchorMax = new Vector2(1, 0.7f);
        // Takes half the slider's height off the width in total. At 200 by 20 the area is 190
        // wide, 5 units short at each end. The handle's slide area below uses the same reduction,
        // so keep the two equal or the fill and the handle will run over different lengths.
        far.SizeDelta = new Vector2(-size.Y * 0.5f, 0);
        var fill = fillArea.UiFill("Fill");
        fill.AddComponent(new Image { Color = AccentColor });

        var slideArea = o.UiFill("Handle Slide Area");
        slideArea.Rect().SizeDelta = new Vector2(-size.Y * 0.5f, 0);
        var handle = slideArea.UiFill("Handle");
        // Here the amount is added, so the handle is half the slider's height wider than the span
        // between its anchors.
        handle.Rect().SizeDelta = new Vector2(size.Y * 0.5f, 0);
        var handleImage = new Image { Color = new Vector4(0.93f, 0.90f, 0.82f, 1) };
        handle.AddComponent(handleImage);

        // Parts, range and starting value are all set before the slider is attached to its object,
        // so it never sits there half configured.
        slider = new Slider { FillRect = fill.Rect(), HandleRect = handle.Rect(), TargetGraphic = handleImage };
        slider.MinValue = min;
        slider.MaxValue = max;
        slider.Value = value;
        o.AddComponent(slider);
        return o;
    }

    /// <summary>A dropdown with a caption and an arrow.</summary>
    public static SceneObject Dropdown(this SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size,
        IEnumerable<string> options, out Dropdown dropdown, float fontSize = 20)
    {
        var o = parent.UiChild(name, anchor, position, size);
        var bg = new Image { Color = WidgetColor };
        o.AddComponent(bg);
        o.AddComponent(new Outline { EffectColor = new Vector4(AccentColor.X, AccentColor.Y, AccentColor.Z, 0.8f), EffectDistance = new Vector2(1.5f, -1.5f) });
        var caption = o.UiFill("Label");
        // The caption loses 40 units of width around its centre, then moves 10 left, which leaves
        // 10 free on the left and 30 on the right. The arrow is 22 wide and ends 8 from the right
        // edge, so it fills that space exactly. Change these numbers together.
        caption.Rect().SizeDelta = new Vector2(-40, 0);
        caption.Rect().AnchoredPosition = new Vector2(-10, 0);
        var text = new TextLabel { FontSize = fontSize, Alignment = TextAlignment.MiddleLeft, Color = TextColor, RaycastTarget = false, Wrap = false };
        caption.AddComponent(text);
        var arrow = o.UiChild("Arrow", UiAnchor.Right, new Vector2(-8, 0), new Vector2(22, size.Y));
        arrow.AddComponent(new TextLabel { Text = "\u25BC", FontSize = fontSize * 0.7f, Alignment = TextAlignment.MiddleCenter, Color = AccentColor, RaycastTarget = false, Wrap = false });

        // Item height and font size repeat those of the closed widget, so list entries match it.
        dropdown = new Dropdown { CaptionText = text, TargetGraphic = bg, ItemFontSize = fontSize, ItemHeight = size.Y, HighlightedColor = new Vector4(1.3f, 1.3f, 1.3f, 1) };
        dropdown.AddOptions(options);
        o.AddComponent(dropdown);
        return o;
    }
}
