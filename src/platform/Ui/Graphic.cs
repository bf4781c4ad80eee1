using System.Numerics;

namespace Mina.Platform.Ui;

/// <summary>Something drawn on a canvas (an image or a label). Switching it off hides it and takes it
/// out of pointer tests. A graphic with <see cref="RaycastTarget"/> set catches the pointer wherever
/// its rectangle is, whatever its alpha.</summary>
public abstract class Graphic : Component
{
    private RectTransform? _rect;
    private Vector4 _color = Vector4.One;

    /// <summary>Colour (r, g, b, a), each 0 to 1.</summary>
    public Vector4 Color
    {
        get => _color;
        set
        {
            if (!float.IsFinite(value.X) || !float.IsFinite(value.Y) || !float.IsFinite(value.Z) || !float.IsFinite(value.W))
            {
                if (IsAttached) World.Log.Warning($"{GetType().Name} on '{Object.Name}': colour {value} is not a number; kept {_color}");
                return;
            }
            _color = value;
        }
    }

    /// <summary>The colour's alpha; the rest of the colour is kept.</summary>
    public float Alpha
    {
        get => _color.W;
        set => Color = _color with { W = value };
    }

    /// <summary>Whether the pointer can hit this graphic.</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>Set by a button or slider over this graphic (hover, pressed, disabled); multiplies <see cref="Color"/>.</summary>
    public Vector4 Tint { get; internal set; } = Vector4.One;

    public RectTransform Rect => _rect != null && !_rect.IsDestroyed ? _rect : (_rect = RectTransform.Of(Object));

    protected override void OnCreated() => _ = Rect;
}

/// <summary>A screen image: a coloured rectangle, or a picture tinted by the colour.</summary>
public sealed class Image : Graphic
{
    public Texture? Texture { get; set; }
    /// <summary>Keep the picture's proportions inside the rectangle.</summary>
    public bool KeepProportions { get; set; }
}

/// <summary>Fades, disables or lets the pointer through everything below it.</summary>
public sealed class CanvasGroup : Component
{
    private float _alpha = 1f;

    /// <summary>Multiplies the alpha of every graphic below; kept within 0 to 1.</summary>
    public float Alpha
    {
        get => _alpha;
        set
        {
            if (float.IsNaN(value))
            {
                if (IsAttached) World.Log.Warning($"CanvasGroup on '{Object.Name}': alpha NaN ignored; kept {_alpha}");
                return;
            }
            _alpha = MathUtil.Clamp01(value);
        }
    }

    /// <summary>When off, buttons, sliders and dropdowns below do not react.</summary>
    public bool Interactable { get; set; } = true;
    /// <summary>When off, the pointer passes through the graphics below to whatever lies under them.</summary>
    public bool BlocksPointer { get; set; } = true;
    /// <summary>When set, groups above this one do not count for what lies below it.</summary>
    public bool IgnoreParentGroups { get; set; }
}

/// <summary>Draws the graphic on the same object again, shifted, in another colour behind it.</summary>
public sealed class Outline : Component
{
    public Vector4 EffectColor { get; set; } = new(0, 0, 0, 0.5f);
    /// <summary>Shift in canvas units; the outline is drawn at (±x, ±y).</summary>
    public Vector2 EffectDistance { get; set; } = new(1, -1);
    /// <summary>Multiply the effect's alpha by the graphic's.</summary>
    public bool UseGraphicAlpha { get; set; } = true;
}
