using System.Numerics;
using Tarn.Engine;
using TarnSDK;

/// <summary>The zither panel's swipe area: a vertical swipe of at least 30 px reports "up" (1) or "down" (2) to the scripts.</summary>
public sealed class SlideImage : MonoBehaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public const float MinSwipe = 30f;

    private float _x1, _y1, _x2, _y2;

    // The swipe starts where the pointer went down: by the time a drag begins it has already moved past the threshold.
    public void OnBeginDrag(PointerEventData e) => (_x1, _y1) = (e.PressPosition.X, e.PressPosition.Y);

    public void OnDrag(PointerEventData e) { }

    public void OnEndDrag(PointerEventData e)
    {
        (_x2, _y2) = (e.Position.X, e.Position.Y);
        if (MouseMoveDistitens(_x1, _y1, _x2, _y2) >= MinSwipe) EventHandler_GAV.CallUpdateMusic(_y2 - _y1 > 0 ? 1 : 2);
        DataZeroing();
    }

    public static float MouseMoveDistitens(float x1, float y1, float x2, float y2) => Vector2.Distance(new(x1, y1), new(x2, y2));

    public bool IfDrag() => MouseMoveDistitens(_x1, _y1, _x2, _y2) >= MinSwipe;

    public void DataZeroing() => _x1 = _y1 = _x2 = _y2 = 0;
}
