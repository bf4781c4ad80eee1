using System.Numerics;

namespace Mina.Platform.Ui;

public enum SelectionState { Normal, Highlighted, Pressed, Disabled }

/// <summary>Base of the widgets a pointer works: it can be made non-interactable (itself or through a
/// canvas group above it) and tints its target graphic for hover, press and disabled.</summary>
public abstract class Selectable : Component, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler
{
    public bool Interactable { get; set; } = true;
    /// <summary>The graphic that shows the state; the scene's, or the first graphic on this object.</summary>
    public Graphic? TargetGraphic { get; set; }
    /// <summary>When off the target graphic keeps its own colour whatever the state.</summary>
    public bool TintTarget { get; set; } = true;
    public Vector4 NormalColor { get; set; } = new(1, 1, 1, 1);
    public Vector4 HighlightedColor { get; set; } = new(0.96f, 0.96f, 0.96f, 1);
    public Vector4 PressedColor { get; set; } = new(0.78f, 0.78f, 0.78f, 1);
    public Vector4 DisabledColor { get; set; } = new(0.78f, 0.78f, 0.78f, 0.5f);

    /// <summary>Interactable, and every canvas group above allows it (up to one that ignores its parents).</summary>
    public bool IsInteractable()
    {
        if (!Interactable) return false;
        for (var n = IsAttached ? Node : null; n != null; n = n.Parent)
        {
            var comps = n.Object.Components;
            bool stop = false;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is CanvasGroup g && g.Enabled && !g.IsDestroyed)
                {
                    if (!g.Interactable) return false;
                    if (g.IgnoreParentGroups) stop = true;
                }
            }
            if (stop) break;
        }
        return true;
    }

    public SelectionState State
    {
        get
        {
            if (!IsInteractable()) return SelectionState.Disabled;
            if (!IsAttached || World.FindSystem<UiSystem>() is not { } ui) return SelectionState.Normal;
            if (ui.IsPressing(Object)) return SelectionState.Pressed;
            if (ui.IsHovered(Object)) return SelectionState.Highlighted;
            return SelectionState.Normal;
        }
    }

    internal void RefreshTint()
    {
        var g = TargetGraphic;
        if (g == null || g.IsDestroyed) return;
        if (!TintTarget) { g.Tint = Vector4.One; return; }
        g.Tint = State switch
        {
            SelectionState.Disabled => DisabledColor,
            SelectionState.Pressed => PressedColor,
            SelectionState.Highlighted => HighlightedColor,
            _ => NormalColor,
        };
    }

    protected override void OnCreated() => TargetGraphic ??= Object.GetComponent<Graphic>();

    protected override void OnEnabled()
    {
        World.Ui.AddSelectable(this);
        RefreshTint();
    }

    protected override void OnDisabled()
    {
        World.FindSystem<UiSystem>()?.RemoveSelectable(this);
        // Switched off, the widget no longer owns the look of its graphic.
        if (TargetGraphic is { IsDestroyed: false } g) g.Tint = Vector4.One;
    }

    // The state comes from the pointer tracking of the UI system; these make this object the one
    // that receives a press on any graphic below it.
    public virtual void OnPointerDown(PointerEventData e) { }
    public virtual void OnPointerUp(PointerEventData e) { }
    public virtual void OnPointerEnter(PointerEventData e) { }
    public virtual void OnPointerExit(PointerEventData e) { }
}

/// <summary>Raises <see cref="OnClick"/> when pressed and released over it while interactable.</summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    public Button()
    {
        OnClick = new UiEvent { Owner = this, EventName = "click" };
    }

    public UiEvent OnClick { get; }

    public void OnPointerClick(PointerEventData e)
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        OnClick.Invoke();
    }

    /// <summary>Clicks the button from code (a key bound to it): nothing happens while it is not interactable.</summary>
    public void Click()
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        OnClick.Invoke();
    }
}
