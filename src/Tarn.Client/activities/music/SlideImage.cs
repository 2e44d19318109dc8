using Tarn.Engine;

/// <summary>The swipe area of the instrument: a drag of at least 30 pixels tells the scripts to change the music, 1
/// for a swipe upwards and 2 otherwise.</summary>
public sealed class SlideImage : MonoBehaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public const float MinSwipe = 30;

    public float startX, startY, endX, endY;

    public void OnBeginDrag(PointerEventData e)
    {
        startX = e.Position.X;
        startY = e.Position.Y;
    }

    public void OnDrag(PointerEventData e) { }

    public void OnEndDrag(PointerEventData e)
    {
        endX = e.Position.X;
        endY = e.Position.Y;
        if (MouseMoveDistitens(startX, startY, endX, endY) >= MinSwipe) EventHandler_GAV.CallUpdateMusic(endY - startY > 0 ? 1 : 2);
        DataZeroing();
    }

    public float MouseMoveDistitens(float x1, float y1, float x2, float y2) => MathF.Sqrt((x2 - x1) * (x2 - x1) + (y2 - y1) * (y2 - y1));

    public bool IfDrag() => MouseMoveDistitens(startX, startY, endX, endY) >= MinSwipe;

    public void DataZeroing() => startX = startY = endX = endY = 0;
}
