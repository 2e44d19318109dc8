/*
 * Holds the data that EventSystem passes to event handlers: a hit result, a plain event and a
 * pointer event. EventSystem keeps one PointerEventData per pointer and updates it from frame to
 * frame, so press, drag and hover state carries over between events.
 */
using System.Numerics;

namespace Tarn.Engine;

public enum PointerButton { Left = 0, Right = 1, Middle = 2 }

/// <summary>What a pointer hit: the object, its graphic and where.</summary>
public struct RaycastResult
{
    public GameObject? GameObject;
    public Graphic? Graphic;
    public Canvas? Canvas;
    public Vector2 ScreenPosition;
    public Vector3 WorldPosition;
    /// <summary>Position in the hit order: 0 is the topmost hit.</summary>
    public int Index;
    public int SortingOrder;
    public int Depth;
    /// <summary>
    /// A default value has no object, which is how a pointer over nothing is represented.
    /// </summary>
    public readonly bool IsValid => GameObject is not null;
}

public class BaseEventData(EventSystem eventSystem)
{
    public EventSystem EventSystem { get; } = eventSystem;
    public bool Used { get; private set; }
    /// <summary>
    /// Marks the event as handled; after the update-selected event, for example, this stops
    /// EventSystem from sending submit or cancel.
    /// </summary>
    public void Use() => Used = true;
    public void Reset() => Used = false;
    public GameObject? SelectedObject => EventSystem.CurrentSelectedGameObject;
}

/// <summary>One pointer's state as events are sent: ids are -1/-2/-3 for the mouse's left/right/middle buttons, the finger id for touches.</summary>
public sealed class PointerEventData(EventSystem eventSystem) : BaseEventData(eventSystem)
{
    public int PointerId { get; set; }
    public PointerButton Button { get; set; }
    public Vector2 Position { get; set; }
    public Vector2 Delta { get; set; }
    public Vector2 PressPosition { get; set; }
    public Vector2 ScrollDelta { get; set; }
    public GameObject? PointerEnter { get; set; }
    public GameObject? PointerPress { get; set; }
    /// <summary>
    /// The object actually hit, whereas PointerPress is the one, often an ancestor, that took the
    /// press.
    /// </summary>
    public GameObject? RawPointerPress { get; set; }
    public GameObject? LastPress { get; set; }
    public GameObject? PointerDrag { get; set; }
    public GameObject? PointerClick { get; set; }
    public RaycastResult PointerCurrentRaycast { get; set; }
    public RaycastResult PointerPressRaycast { get; set; }
    /// <summary>
    /// The objects that have been sent enter and not yet exit, normally the hovered object and its
    /// ancestors.
    /// </summary>
    public List<GameObject> Hovered { get; } = new();
    public bool EligibleForClick { get; set; }
    public int ClickCount { get; set; }
    public float ClickTime { get; set; }
    public bool Dragging { get; set; }
    public bool UseDragThreshold { get; set; } = true;
    /// <summary>
    /// Null when the press hit no canvas, and also for overlay canvases, which have no event
    /// camera.
    /// </summary>
    public Camera? PressEventCamera => PointerPressRaycast.Canvas?.EventCamera;
    public Camera? EnterEventCamera => PointerCurrentRaycast.Canvas?.EventCamera;
    public bool IsPointerMoving() => Delta.LengthSquared() > 0f;
    public bool IsScrolling() => ScrollDelta.LengthSquared() > 0f;
    public override string ToString() => $"pointer {PointerId} {Button} at {Position}";
}
