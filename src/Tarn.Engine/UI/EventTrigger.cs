/*
 * Bridges the UI event interfaces to a list of entries, each pairing an event kind with a
 * callback. Every interface method hands its data to Run with the matching kind, and Run invokes
 * the entries of that kind in list order. The component implements all these interfaces whatever
 * its entries hold, so ExecuteEvents.GetEventHandler stops at its object for any of them, even
 * when the list is empty, and parents are not reached.
 */
namespace Tarn.Engine;

public enum EventTriggerType
{
    PointerEnter, PointerExit, PointerDown, PointerUp, PointerClick, Drag, Drop, Scroll, UpdateSelected, Select, Deselect,
    Move, InitializePotentialDrag, BeginDrag, EndDrag, Submit, Cancel,
}

/// <summary>Runs listeners (in code or stored in a template) for chosen event kinds on its object.</summary>
public class EventTrigger : MonoBehaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler,
    IPointerClickHandler, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IDropHandler,
    IScrollHandler, IUpdateSelectedHandler, ISelectHandler, IDeselectHandler, ISubmitHandler, ICancelHandler
{
    [Serializable]
    public sealed class TriggerEvent : UiEvent<BaseEventData>;

    [Serializable]
    public sealed class Entry
    {
        public EventTriggerType EventId = EventTriggerType.PointerClick;
        public TriggerEvent Callback = new();
    }

    /// <summary>
    /// Not null after construction or a set through Triggers, which lets Add and Run use it
    /// unchecked.
    /// </summary>
    [SerializeField] private List<Entry> _triggers = new();

    /// <summary>
    /// The getter hands out the live list, so edits to it take effect at the next event. Setting
    /// null stores an empty list.
    /// </summary>
    public List<Entry> Triggers { get => _triggers; set => _triggers = value ?? new List<Entry>(); }

    /// <summary>Adds a listener for one event kind.</summary>
    public void Add(EventTriggerType type, Action<BaseEventData> listener)
    {
        // A new entry is made on each call, even if the kind is already listed. Two calls for
        // PointerClick leave two entries, run in the order they were added.
        var e = new Entry { EventId = type };
        e.Callback.AddListener(listener);
        _triggers.Add(e);
    }

    private void Run(EventTriggerType type, BaseEventData data)
    {
        // Loops over a copy because a listener may add or remove triggers, and changing a list
        // during foreach throws. An entry added meanwhile waits for the next event; one removed
        // meanwhile still runs in this pass.
        foreach (var e in _triggers.ToArray())
            if (e.EventId == type) e.Callback.Invoke(data);
    }

    /// <summary>
    /// An override that does not call the base method silences the entries of that kind.
    /// </summary>
    public virtual void OnPointerEnter(PointerEventData e) => Run(EventTriggerType.PointerEnter, e);
    public virtual void OnPointerExit(PointerEventData e) => Run(EventTriggerType.PointerExit, e);
    public virtual void OnPointerDown(PointerEventData e) => Run(EventTriggerType.PointerDown, e);
    public virtual void OnPointerUp(PointerEventData e) => Run(EventTriggerType.PointerUp, e);
    public virtual void OnPointerClick(PointerEventData e) => Run(EventTriggerType.PointerClick, e);
    public virtual void OnInitializePotentialDrag(PointerEventData e) => Run(EventTriggerType.InitializePotentialDrag, e);
    public virtual void OnBeginDrag(PointerEventData e) => Run(EventTriggerType.BeginDrag, e);
    public virtual void OnDrag(PointerEventData e) => Run(EventTriggerType.Drag, e);
    public virtual void OnEndDrag(PointerEventData e) => Run(EventTriggerType.EndDrag, e);
    public virtual void OnDrop(PointerEventData e) => Run(EventTriggerType.Drop, e);
    public virtual void OnScroll(PointerEventData e) => Run(EventTriggerType.Scroll, e);
    public virtual void OnUpdateSelected(BaseEventData e) => Run(EventTriggerType.UpdateSelected, e);
    public virtual void OnSelect(BaseEventData e) => Run(EventTriggerType.Select, e);
    public virtual void OnDeselect(BaseEventData e) => Run(EventTriggerType.Deselect, e);
    public virtual void OnSubmit(BaseEventData e) => Run(EventTriggerType.Submit, e);
    public virtual void OnCancel(BaseEventData e) => Run(EventTriggerType.Cancel, e);
}
