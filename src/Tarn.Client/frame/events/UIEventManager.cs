using Tarn.Engine;

/// <summary>An event trigger that also relays click, enter, exit and drag to callbacks that code sets on demand.</summary>
public sealed class UIEventManager : EventTrigger
{
    public Action<PointerEventData>? OnClickCallBack;
    public Action<PointerEventData>? OnPointerEnterCallBack;
    public Action<PointerEventData>? OnPointerLeaveCallBack;
    public Action<PointerEventData>? OnDragCallBack;

    /// <summary>The object's relay, attached when it has none.</summary>
    public static UIEventManager Get(GameObject go) => go.GetComponent<UIEventManager>() ?? go.AddComponent<UIEventManager>();

    public override void OnPointerClick(PointerEventData e)
    {
        base.OnPointerClick(e);
        OnClickCallBack?.Invoke(e);
    }

    public override void OnPointerEnter(PointerEventData e)
    {
        base.OnPointerEnter(e);
        OnPointerEnterCallBack?.Invoke(e);
    }

    public override void OnPointerExit(PointerEventData e)
    {
        base.OnPointerExit(e);
        OnPointerLeaveCallBack?.Invoke(e);
    }

    public override void OnDrag(PointerEventData e)
    {
        base.OnDrag(e);
        OnDragCallBack?.Invoke(e);
    }
}
