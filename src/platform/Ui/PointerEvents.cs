using System.Numerics;

namespace Mina.Platform.Ui;

/// <summary>One pointer's event: the mouse is pointer −1, each finger its touch id.
/// Positions are window pixels, origin top left, y down.</summary>
public sealed class PointerEventData
{
    public const int MousePointerId = -1;

    public int PointerId { get; internal set; }
    public Vector2 Position { get; internal set; }
    /// <summary>Movement since the last event of this pointer.</summary>
    public Vector2 Delta { get; internal set; }
    public Vector2 PressPosition { get; internal set; }
    /// <summary>The camera that saw the press; screen-overlay canvases have none.</summary>
    public Component? PressEventCamera { get; internal set; }
    /// <summary>The camera of this event; screen-overlay canvases have none.</summary>
    public Component? EventCamera { get; internal set; }
    /// <summary>The scene object whose graphic was hit when the pointer went down.</summary>
    public SceneObject? PressTarget { get; internal set; }
    /// <summary>The scene object whose graphic is under the pointer now (null when none).</summary>
    public SceneObject? CurrentTarget { get; internal set; }
    public bool IsDragging { get; internal set; }
    public bool IsMouse => PointerId == MousePointerId;
}

// A component on a scene object receives the events of presses that hit a pointer target
// (an image or label) on that object or below it: the nearest object up the hierarchy that
// handles the kind of event gets it.

public interface IPointerDownHandler { void OnPointerDown(PointerEventData e); }
/// <summary>Delivered to the object that was found when the pointer went down, wherever the pointer is now.</summary>
public interface IPointerUpHandler { void OnPointerUp(PointerEventData e); }
/// <summary>Down and up over the same handler.</summary>
public interface IPointerClickHandler { void OnPointerClick(PointerEventData e); }
public interface IBeginDragHandler { void OnBeginDrag(PointerEventData e); }
/// <summary>Every movement of a pressed pointer, delivered to the object found at the press.</summary>
public interface IDragHandler { void OnDrag(PointerEventData e); }
public interface IEndDragHandler { void OnEndDrag(PointerEventData e); }
/// <summary>The mouse came over this object or one of its descendants.</summary>
public interface IPointerEnterHandler { void OnPointerEnter(PointerEventData e); }
public interface IPointerExitHandler { void OnPointerExit(PointerEventData e); }
/// <summary>The laid-out size of the rectangle on this object changed (window resize, anchors, size).</summary>
public interface IRectDimensionsChangedHandler { void OnRectDimensionsChanged(); }
