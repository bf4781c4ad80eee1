using System.Numerics;

namespace Mina.Platform.Ui;

/// <summary>A choice among text options. A click opens a list over everything else; choosing an
/// item selects it and closes the list, a click anywhere outside closes it unchanged.</summary>
public sealed class Dropdown : Selectable, IPointerClickHandler
{
    private readonly List<string> _options = new();
    private int _value;
    private SceneObject? _list;

    public Dropdown()
    {
        OnValueChanged = new UiEvent<int> { Owner = this, EventName = "value-changed" };
    }

    public UiEvent<int> OnValueChanged { get; }
    public IReadOnlyList<string> Options => _options;
    /// <summary>The label that shows the selected option (optional).</summary>
    public TextGraphic? CaptionText { get; set; }

    // The look of the open list, in canvas units.
    public float ItemHeight { get; set; } = 34;
    public float ItemFontSize { get; set; } = 20;
    public Vector4 ListColor { get; set; } = new(0.10f, 0.10f, 0.11f, 0.97f);
    public Vector4 ItemColor { get; set; } = new(0.18f, 0.18f, 0.20f, 1);
    public Vector4 SelectedItemColor { get; set; } = new(0.32f, 0.30f, 0.24f, 1);
    public Vector4 ItemTextColor { get; set; } = new(0.92f, 0.90f, 0.85f, 1);

    /// <summary>The selected index, kept within the options; ignored while there are none.</summary>
    public int Value
    {
        get => _value;
        set => Set(value, true);
    }

    public void SetValueWithoutNotify(int value) => Set(value, false);

    public bool IsExpanded => _list is { IsDestroyed: false };

    /// <summary>Removes every option; the selection goes back to the first (without an event).</summary>
    public void ClearOptions()
    {
        _options.Clear();
        _value = 0;
        RefreshShownValue();
    }

    public void AddOption(string option)
    {
        _options.Add(option ?? "");
        RefreshShownValue();
    }

    public void AddOptions(IEnumerable<string> options)
    {
        ArgumentNullException.ThrowIfNull(options);
        foreach (var o in options) _options.Add(o ?? "");
        RefreshShownValue();
    }

    public void AddOptions(params string[] options) => AddOptions((IEnumerable<string>)options);

    /// <summary>Writes the selected option into the caption.</summary>
    public void RefreshShownValue()
    {
        if (CaptionText is { IsDestroyed: false } c) c.Text = _options.Count > 0 ? _options[_value] : "";
    }

    private void Set(int v, bool notify)
    {
        if (_options.Count == 0) return;
        v = Math.Clamp(v, 0, _options.Count - 1);
        if (v == _value) return;
        _value = v;
        RefreshShownValue();
        if (notify) OnValueChanged.Invoke(v);
    }

    protected override void OnCreated()
    {
        base.OnCreated();
        RefreshShownValue();
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        if (IsExpanded) Hide(); else Show();
    }

    protected override void OnDisabled()
    {
        base.OnDisabled();
        Hide();
    }

    protected override void OnDestroyed() => Hide();

    internal void Choose(int index)
    {
        Hide();
        Value = index;
    }

    /// <summary>Opens the list under (or, near the bottom of the window, over) the dropdown.</summary>
    public void Show()
    {
        if (IsExpanded || !IsActiveAndEnabled) return;
        _list = null;
        var canvas = Canvas.RootOf(Object);
        if (canvas == null)
        {
            World.Log.Warning($"Dropdown on '{Object.Name}' is not under a canvas; its list cannot open");
            return;
        }
        var display = World.Display;
        float s = canvas.CurrentScale;
        var screen = RectTransform.Of(Object).GetScreenRect();
        float halfW = display.Width * 0.5f / s, halfH = display.Height * 0.5f / s;

        // A canvas of its own above the dropdown's, so the list covers everything.
        var root = World.CreateObject("Dropdown List");
        _list = root;
        var listCanvas = new Canvas
        {
            SortOrder = canvas.SortOrder > int.MaxValue - 30000 ? int.MaxValue : canvas.SortOrder + 30000,
            ScaleMode = canvas.ScaleMode,
            ReferenceResolution = canvas.ReferenceResolution,
            MatchWidthOrHeight = canvas.MatchWidthOrHeight,
            ScaleFactor = canvas.ScaleFactor,
        };
        root.AddComponent(listCanvas);

        // A see-through sheet over the whole window: a click outside the list closes it.
        var blocker = World.CreateObject("Blocker", root.Node);
        RectTransform.Of(blocker).Stretch();
        blocker.AddComponent(new Image { Color = new Vector4(0, 0, 0, 0) });
        blocker.AddComponent(new DropdownBlocker { Owner = this });

        const float pad = 3;
        float width = screen.Width / s;
        float height = _options.Count * ItemHeight + 2 * pad;
        float left = screen.X / s - halfW;
        float below = halfH - (screen.Y + screen.Height) / s;
        float above = halfH - screen.Y / s;
        bool opensUp = below - height < -halfH && above + height <= halfH;

        var panel = World.CreateObject("List", root.Node);
        var pr = RectTransform.Of(panel);
        pr.Pivot = opensUp ? new Vector2(0, 0) : new Vector2(0, 1);
        pr.SizeDelta = new Vector2(width, height);
        pr.AnchoredPosition = new Vector2(left, opensUp ? above : below);
        panel.AddComponent(new Image { Color = ListColor });

        for (int i = 0; i < _options.Count; i++)
        {
            var item = World.CreateObject($"Item {i}: {_options[i]}", panel.Node);
            var ir = RectTransform.Of(item);
            ir.AnchorMin = new Vector2(0, 1);
            ir.AnchorMax = new Vector2(1, 1);
            ir.Pivot = new Vector2(0.5f, 1);
            ir.SizeDelta = new Vector2(-2 * pad, ItemHeight - 2);
            ir.AnchoredPosition = new Vector2(0, -pad - i * ItemHeight - 1);
            var bg = new Image { Color = i == _value ? SelectedItemColor : ItemColor };
            item.AddComponent(bg);
            item.AddComponent(new DropdownItem { Owner = this, Index = i, TargetGraphic = bg, HighlightedColor = new Vector4(1.35f, 1.35f, 1.35f, 1) });

            var label = World.CreateObject("Label", item.Node);
            var lr = RectTransform.Of(label);
            lr.Stretch();
            lr.SizeDelta = new Vector2(-20, 0);
            label.AddComponent(new TextLabel
            {
                Text = _options[i],
                FontSize = ItemFontSize,
                Alignment = TextAlignment.MiddleLeft,
                Wrap = false,
                Color = ItemTextColor,
                RaycastTarget = false,
            });
        }
    }

    /// <summary>Closes the list if it is open.</summary>
    public void Hide()
    {
        var list = _list;
        if (list == null) return;
        _list = null;
        if (list.IsDestroyed) return;
        // Off at once so it takes no more pointer events; gone at the end of the frame.
        list.SetActive(false);
        list.World.Destroy(list);
    }
}

/// <summary>One entry of an open dropdown list.</summary>
public sealed class DropdownItem : Selectable, IPointerClickHandler
{
    public Dropdown? Owner { get; set; }
    public int Index { get; set; }

    public void OnPointerClick(PointerEventData e)
    {
        if (Owner is { IsDestroyed: false } d && IsInteractable()) d.Choose(Index);
    }
}

/// <summary>The sheet behind an open dropdown list.</summary>
public sealed class DropdownBlocker : Component, IPointerClickHandler
{
    public Dropdown? Owner { get; set; }

    public void OnPointerClick(PointerEventData e) => Owner?.Hide();
}
