/*
 * Delivers UI events by interface type: a caller picks a handler interface and passes a delegate
 * that calls its method. Execute runs the delegate on the matching components of one object, while
 * ExecuteHierarchy first uses GetEventHandler to climb the parents to the nearest object that can
 * respond. Both routes judge components by the same Usable test. The static delegates at the end
 * are the ready-made calls to pass in, one per interface.
 */
namespace Tarn.Engine;

/// <summary>Sends events to the handlers on an object, or on the nearest object up the hierarchy that has one.</summary>
public static class ExecuteEvents
{
    /// <summary>Calls every enabled handler of <typeparamref name="T"/> on <paramref name="target"/>; true when there was one.</summary>
    public static bool Execute<T>(GameObject? target, BaseEventData data, Action<T, BaseEventData> call) where T : class, IEventSystemHandler
    {
        // A missing or destroyed target counts as unhandled, so callers need not check first.
        if (target is null || !target.IsAlive) return false;
        var any = false;
        // Copied because a handler may add or remove components on this very object while the loop
        // runs.
        foreach (var c in target.ComponentList.ToArray())
        {
            // Tested at each turn rather than up front, so a component that an earlier handler
            // destroyed or disabled is skipped.
            if (c is not T h || !c.IsAlive || !Usable(c)) continue;
            // Set before the call, so a handler that throws still counts as having handled the
            // event.
            any = true;
            // Catching per handler lets the remaining ones run after a failure. The component is
            // passed along to the log as context.
            try { call(h, data); } catch (Exception e) { Debug.LogException(e, c); }
        }
        return any;
    }

    /// <summary>Sends to the first object from <paramref name="root"/> upward that handles <typeparamref name="T"/>; returns it.</summary>
    public static GameObject? ExecuteHierarchy<T>(GameObject? root, BaseEventData data, Action<T, BaseEventData> call) where T : class, IEventSystemHandler
    {
        // Only the nearest capable object receives the event; it does not travel on to further
        // parents.
        var target = GetEventHandler<T>(root);
        if (target is null) return null;
        Execute(target, data, call);
        return target;
    }

    /// <summary>
    /// Applies the same three tests as Execute, so a true result means Execute would find a handler
    /// in the object's present state.
    /// </summary>
    public static bool CanHandleEvent<T>(GameObject go) where T : class, IEventSystemHandler
    {
        foreach (var c in go.ComponentList)
            if (c is T && c.IsAlive && Usable(c)) return true;
        return false;
    }

    public static GameObject? GetEventHandler<T>(GameObject? root) where T : class, IEventSystemHandler
    {
        // Starts at the root itself, and a null root gives null at once. Inactive objects are
        // passed over and the climb goes on, a check that Execute does not make itself.
        for (var t = root?.Transform; t is not null; t = t.Parent)
            if (t.GameObject.ActiveInHierarchy && CanHandleEvent<T>(t.GameObject)) return t.GameObject;
        return null;
    }

    /// <summary>
    /// A component that is not a Behaviour has no enabled state to test, so it is usable as it is.
    /// </summary>
    private static bool Usable(Component c) => c is not Behaviour b || b.IsActiveAndEnabled;

    /// <summary>
    /// The pointer delegates cast the data, so they must be sent with a PointerEventData. Within
    /// Execute any other type ends as a logged InvalidCastException, not as a call to the handler.
    /// </summary>
    public static readonly Action<IPointerEnterHandler, BaseEventData> PointerEnterHandler = (h, e) => h.OnPointerEnter((PointerEventData)e);
    public static readonly Action<IPointerExitHandler, BaseEventData> PointerExitHandler = (h, e) => h.OnPointerExit((PointerEventData)e);
    public static readonly Action<IPointerDownHandler, BaseEventData> PointerDownHandler = (h, e) => h.OnPointerDown((PointerEventData)e);
    public static readonly Action<IPointerUpHandler, BaseEventData> PointerUpHandler = (h, e) => h.OnPointerUp((PointerEventData)e);
    public static readonly Action<IPointerClickHandler, BaseEventData> PointerClickHandler = (h, e) => h.OnPointerClick((PointerEventData)e);
    public static readonly Action<IInitializePotentialDragHandler, BaseEventData> InitializePotentialDrag = (h, e) => h.OnInitializePotentialDrag((PointerEventData)e);
    public static readonly Action<IBeginDragHandler, BaseEventData> BeginDragHandler = (h, e) => h.OnBeginDrag((PointerEventData)e);
    public static readonly Action<IDragHandler, BaseEventData> DragHandler = (h, e) => h.OnDrag((PointerEventData)e);
    public static readonly Action<IEndDragHandler, BaseEventData> EndDragHandler = (h, e) => h.OnEndDrag((PointerEventData)e);
    public static readonly Action<IDropHandler, BaseEventData> DropHandler = (h, e) => h.OnDrop((PointerEventData)e);
    public static readonly Action<IScrollHandler, BaseEventData> ScrollHandler = (h, e) => h.OnScroll((PointerEventData)e);
    /// <summary>
    /// From here on the handlers take the base event data, so no cast is needed.
    /// </summary>
    public static readonly Action<ISelectHandler, BaseEventData> SelectHandler = (h, e) => h.OnSelect(e);
    public static readonly Action<IDeselectHandler, BaseEventData> DeselectHandler = (h, e) => h.OnDeselect(e);
    public static readonly Action<IUpdateSelectedHandler, BaseEventData> UpdateSelectedHandler = (h, e) => h.OnUpdateSelected(e);
    public static readonly Action<ISubmitHandler, BaseEventData> SubmitHandler = (h, e) => h.OnSubmit(e);
    public static readonly Action<ICancelHandler, BaseEventData> CancelHandler = (h, e) => h.OnCancel(e);
}
