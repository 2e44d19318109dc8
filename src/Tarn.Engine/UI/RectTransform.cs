using System.Numerics;

namespace Tarn.Engine;

/// <summary>A transform laid out as a rectangle inside its parent rectangle: anchors, pivot, anchored position, size delta.</summary>
public class RectTransform : Transform
{
    [SerializeField] private Vector2 _anchorMin = new(0.5f, 0.5f);
    [SerializeField] private Vector2 _anchorMax = new(0.5f, 0.5f);
    [SerializeField] private Vector2 _pivot = new(0.5f, 0.5f);
    [SerializeField] private Vector2 _anchoredPosition;
    [SerializeField] private Vector2 _sizeDelta = new(100, 100);

    public Vector2 AnchorMin { get => _anchorMin; set { _anchorMin = value; LayoutChanged(); } }
    public Vector2 AnchorMax { get => _anchorMax; set { _anchorMax = value; LayoutChanged(); } }
    public Vector2 Pivot { get => _pivot; set { _pivot = value; LayoutChanged(); } }
    public Vector2 AnchoredPosition { get => _anchoredPosition; set { _anchoredPosition = value; LayoutChanged(); } }
    public Vector2 SizeDelta { get => _sizeDelta; set { _sizeDelta = value; LayoutChanged(); } }

    /// <summary>Bumped when any layout input of this rectangle changes.</summary>
    public int LayoutVersion { get; private set; }

    protected virtual void LayoutChanged() => LayoutVersion++;
}
