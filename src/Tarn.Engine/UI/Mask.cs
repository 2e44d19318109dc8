using System.Numerics;

namespace Tarn.Engine;

/// <summary>Clips the drawing and hits of its children to its rectangle; its own graphic shows unless hidden.</summary>
[RequireComponent(typeof(RectTransform))]
[DisallowMultipleComponent]
public sealed class Mask : UIBehaviour, IClipper, ICanvasRaycastFilter
{
    [SerializeField] private bool _showMaskGraphic = true;
    private bool _hiddenGraphic;

    public bool ShowMaskGraphic { get => _showMaskGraphic; set { _showMaskGraphic = value; Apply(); } }
    public bool Clips => true;
    public Graphic? Graphic => GetComponent<Graphic>();

    /// <summary>Hits outside the mask's rectangle do not reach the graphics inside it.</summary>
    public bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera) =>
        RectTransformUtility.RectangleContainsScreenPoint(RectTransform, screenPoint, eventCamera);

    protected internal override void OnEnable() => Apply();
    protected internal override void OnDisable()
    {
        if (_hiddenGraphic && Graphic is { } g) g.CanvasRenderer.HiddenByMask = false;
        _hiddenGraphic = false;
    }

    private void Apply()
    {
        if (!IsAlive || Graphic is not { } g) return;
        // A hidden mask graphic still takes hits, as the mask itself does.
        g.CanvasRenderer.HiddenByMask = !_showMaskGraphic && IsActiveAndEnabled;
        _hiddenGraphic = g.CanvasRenderer.HiddenByMask;
    }
}

/// <summary>Clips its children to its rectangle without needing a graphic.</summary>
[RequireComponent(typeof(RectTransform))]
[DisallowMultipleComponent]
public sealed class RectMask2D : UIBehaviour, IClipper, ICanvasRaycastFilter
{
    [SerializeField] private Vector4 _padding;

    /// <summary>Insets of the clip area: left, bottom, right, top.</summary>
    public Vector4 Padding { get => _padding; set => _padding = value; }
    public bool Clips => true;

    public bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera)
    {
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(RectTransform, screenPoint, eventCamera, out var p)) return false;
        var r = RectTransform.Rect;
        return p.X >= r.XMin + _padding.X && p.X <= r.XMax - _padding.Z && p.Y >= r.YMin + _padding.Y && p.Y <= r.YMax - _padding.W;
    }
}
