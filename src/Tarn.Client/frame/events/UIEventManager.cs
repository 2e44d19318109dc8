using Tarn.Engine;

/// <summary>Relays the pointer events of an interface object to callbacks that code sets on demand.</summary>
public sealed class UIEventManager : MonoBehaviour, IPointerClickHandler, IPointerEnterHandler, IPointerExitHandler, IDragHandler
{
    public Action<PointerEventData>? OnClickCallBack;
    public Action<PointerEventData>? OnPointerEnterCallBack;
    public Action<PointerEventData>? OnPointerLeaveCallBack;
    public Action<PointerEventData>? OnDragCallBack;

    /// <summary>The object's relay, attached when it has none.</summary>
    public static UIEventManager Get(GameObject go) => go.GetComponent<UIEventManager>() ?? go.AddComponent<UIEventManager>();

    public void OnPointerClick(PointerEventData e) => OnClickCallBack?.Invoke(e);
    public void OnPointerEnter(PointerEventData e) => OnPointerEnterCallBack?.Invoke(e);
    public void OnPointerExit(PointerEventData e) => OnPointerLeaveCallBack?.Invoke(e);
    public void OnDrag(PointerEventData e) => OnDragCallBack?.Invoke(e);
}
