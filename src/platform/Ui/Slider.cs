using System.Numerics;

namespace Mina.Platform.Ui;

public enum SliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>A value between <see cref="MinValue"/> and <see cref="MaxValue"/>, set by pressing and dragging
/// along its rectangle. <see cref="OnValueChanged"/> is raised on every change of the value, whoever makes it.</summary>
public sealed class Slider : Selectable, IDragHandler
{
    private float _min, _max = 1, _value;
    private bool _whole;
    private SliderDirection _direction;
    private Vector2 _grabOffset;

    public Slider()
    {
        OnValueChanged = new UiEvent<float> { Owner = this, EventName = "value-changed" };
    }

    public UiEvent<float> OnValueChanged { get; }

    /// <summary>Stretched along the slider up to the value (optional).</summary>
    public RectTransform? FillRect { get; set; }
    /// <summary>Placed at the value (optional).</summary>
    public RectTransform? HandleRect { get; set; }

    public SliderDirection Direction
    {
        get => _direction;
        set { _direction = value; UpdateVisuals(); }
    }

    /// <summary>Changing a bound keeps the value inside and reports it if that moved it.</summary>
    public float MinValue
    {
        get => _min;
        set { if (!CheckNumber(value, nameof(MinValue)) || value == _min) return; _min = value; Set(_value, true); UpdateVisuals(); }
    }

    public float MaxValue
    {
        get => _max;
        set { if (!CheckNumber(value, nameof(MaxValue)) || value == _max) return; _max = value; Set(_value, true); UpdateVisuals(); }
    }

    /// <summary>Round the value to whole numbers.</summary>
    public bool WholeNumbers
    {
        get => _whole;
        set { if (value == _whole) return; _whole = value; Set(_value, true); UpdateVisuals(); }
    }

    public float Value
    {
        get => _value;
        set => Set(value, true);
    }

    /// <summary>The value as a fraction of the range (0 at <see cref="MinValue"/>, 1 at <see cref="MaxValue"/>).</summary>
    public float NormalizedValue
    {
        get => _min == _max ? 0 : MathUtil.Clamp01((_value - _min) / (_max - _min));
        set
        {
            if (!CheckNumber(value, nameof(NormalizedValue))) return;
            Value = _min + (_max - _min) * MathUtil.Clamp01(value);
        }
    }

    /// <summary>Sets the value (kept in range) without raising <see cref="OnValueChanged"/>.</summary>
    public void SetValueWithoutNotify(float value) => Set(value, false);

    private void Set(float input, bool notify)
    {
        if (!CheckNumber(input, nameof(Value))) return;
        float lo = Math.Min(_min, _max), hi = Math.Max(_min, _max);
        float v = MathUtil.Clamp(input, lo, hi);
        if (_whole) v = MathF.Round(v);
        if (v == _value) return;
        _value = v;
        UpdateVisuals();
        if (notify) OnValueChanged.Invoke(v);
    }

    private bool CheckNumber(float v, string what)
    {
        if (float.IsFinite(v)) return true;
        if (IsAttached) World.Log.Warning($"Slider on '{Object.Name}': {what} {v} is not a number; ignored");
        return false;
    }

    private bool Horizontal => _direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft;
    private bool Reversed => _direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    /// <summary>Moves the fill and the handle to the value.</summary>
    public void UpdateVisuals()
    {
        float n = NormalizedValue;
        int axis = Horizontal ? 0 : 1;
        if (FillRect is { IsDestroyed: false } fill)
        {
            Vector2 min = Vector2.Zero, max = Vector2.One;
            if (Reversed) Put(ref min, axis, 1 - n); else Put(ref max, axis, n);
            fill.AnchorMin = min;
            fill.AnchorMax = max;
        }
        if (HandleRect is { IsDestroyed: false } handle)
        {
            Vector2 min = Vector2.Zero, max = Vector2.One;
            float at = Reversed ? 1 - n : n;
            Put(ref min, axis, at);
            Put(ref max, axis, at);
            handle.AnchorMin = min;
            handle.AnchorMax = max;
        }

        static void Put(ref Vector2 v, int axis, float x) { if (axis == 0) v.X = x; else v.Y = x; }
    }

    protected override void OnCreated()
    {
        base.OnCreated();
        UpdateVisuals();
    }

    public override void OnPointerDown(PointerEventData e)
    {
        if (!IsInteractable()) return;
        _grabOffset = Vector2.Zero;
        // Grabbing the handle keeps it under the finger instead of jumping its centre there.
        if (HandleRect is { IsDestroyed: false } h && h.ContainsScreenPoint(e.Position) && h.ScreenPointToLocalPoint(e.Position, out var inHandle))
            _grabOffset = inHandle - h.Rect.Center;
        MoveTo(e.Position);
    }

    public void OnDrag(PointerEventData e)
    {
        if (!IsInteractable()) return;
        MoveTo(e.Position);
    }

    // The handle travels inside its parent's rectangle when there is one; otherwise the slider's own.
    private RectTransform DragArea()
    {
        if (HandleRect is { IsDestroyed: false } h && h.Node.Parent?.Object.GetComponent<RectTransform>() is { } hp) return hp;
        if (FillRect is { IsDestroyed: false } f && f.Node.Parent?.Object.GetComponent<RectTransform>() is { } fp) return fp;
        return RectTransform.Of(Object);
    }

    private void MoveTo(Vector2 screen)
    {
        var area = DragArea();
        if (!area.ScreenPointToLocalPoint(screen, out var local)) return;
        local -= _grabOffset;
        var r = area.Rect;
        float t = Horizontal
            ? (r.Width > 0 ? (local.X - r.X) / r.Width : 0)
            : (r.Height > 0 ? (local.Y - r.Y) / r.Height : 0);
        if (Reversed) t = 1 - t;
        NormalizedValue = MathUtil.Clamp01(t);
    }
}
