namespace Brickora.Platform;

/// <summary>State of one pointer (the mouse, id -1, or a touch, its finger id) handed to the handlers.</summary>
public sealed class PointerEventData
{
    public int pointerId;
    /// <summary>Current position in screen pixels (origin bottom-left).</summary>
    public Vec2 position;
    /// <summary>Where the current press began.</summary>
    public Vec2 pressPosition;
    /// <summary>Movement since the previous event of this pointer, pixels.</summary>
    public Vec2 delta;
    /// <summary>Mouse button of the press: 0 left, 1 middle, 2 right (0 for touches).</summary>
    public int button;
    /// <summary>Wheel movement for scroll handlers (notches, y positive away from the user).</summary>
    public Vec2 scrollDelta;
    /// <summary>The object that received the press (its down or click handler), until a drag takes over.</summary>
    public SceneObject? pointerPress;
    /// <summary>The raycast target hit when the press began.</summary>
    public SceneObject? pointerPressRaycast;
    /// <summary>The object receiving drag events of this press.</summary>
    public SceneObject? pointerDrag;
    /// <summary>The raycast target under the pointer now (null when none).</summary>
    public SceneObject? pointerCurrentRaycast;
    /// <summary>The object under the pointer and its ancestors, innermost first.</summary>
    public readonly List<SceneObject> hovered = new();
    public bool dragging;
    /// <summary>Still able to make a click: cleared once a drag begins.</summary>
    public bool eligibleForClick;
    /// <summary>A potential-drag handler may clear this so the drag begins with the first movement.</summary>
    public bool useDragThreshold = true;
    /// <summary>The toolkit that sent the event.</summary>
    public UiSystem? ui;
}

public interface IPointerEnterHandler { void OnPointerEnter(PointerEventData e); }
public interface IPointerExitHandler { void OnPointerExit(PointerEventData e); }
public interface IPointerDownHandler { void OnPointerDown(PointerEventData e); }
public interface IPointerUpHandler { void OnPointerUp(PointerEventData e); }
/// <summary>A release over the object the press began on, without a drag in between.</summary>
public interface IPointerClickHandler { void OnPointerClick(PointerEventData e); }
/// <summary>Told at the press when this object would receive a drag; may turn off the drag threshold.</summary>
public interface IInitializePotentialDragHandler { void OnInitializePotentialDrag(PointerEventData e); }
public interface IBeginDragHandler { void OnBeginDrag(PointerEventData e); }
public interface IDragHandler { void OnDrag(PointerEventData e); }
public interface IEndDragHandler { void OnEndDrag(PointerEventData e); }
/// <summary>The mouse wheel turned over this object.</summary>
public interface IScrollHandler { void OnScroll(PointerEventData e); }
