/*
 * Resizes the object's own rectangle along each axis to the minimum or preferred size that
 * LayoutUtility reports, when the layout pass calls the two SetLayout methods. Changing a mode,
 * enabling, disabling or a change of dimensions only marks the rectangle for a rebuild.
 */
namespace Tarn.Engine;

/// <summary>Sizes its own rectangle to the minimum or preferred size of its layout elements.</summary>
[RequireComponent(typeof(RectTransform))]
public sealed class ContentSizeFitter : UIBehaviour, ILayoutSelfController
{
    public enum FitMode { Unconstrained, MinSize, PreferredSize }

    [SerializeField] private FitMode _horizontalFit = FitMode.Unconstrained;
    [SerializeField] private FitMode _verticalFit = FitMode.Unconstrained;

    public FitMode HorizontalFit { get => _horizontalFit; set { _horizontalFit = value; SetDirty(); } }
    public FitMode VerticalFit { get => _verticalFit; set { _verticalFit = value; SetDirty(); } }

    public void SetLayoutHorizontal() => Fit(0);
    public void SetLayoutVertical() => Fit(1);

    private void Fit(int axis)
    {
        var mode = axis == 0 ? _horizontalFit : _verticalFit;
        // An unconstrained axis returns before any size is asked for, so its current size is left
        // alone.
        if (mode == FitMode.Unconstrained) return;
        var rt = RectTransform;
        var size = mode == FitMode.MinSize ? LayoutUtility.GetMinSize(rt, axis) : LayoutUtility.GetPreferredSize(rt, axis);
        rt.SetSizeWithCurrentAnchors((RectTransform.Axis)axis, size);
    }

    private void SetDirty() { if (IsAlive && IsActive()) LayoutRebuilder.MarkLayoutForRebuild(RectTransform); }

    protected internal override void OnEnable() => SetDirty();
    /// <summary>
    /// Does not go through SetDirty, whose IsActive test would drop the request if the component
    /// already counts as inactive here.
    /// </summary>
    protected internal override void OnDisable() { if (IsAlive && !GameObject.IsPrototype) LayoutRebuilder.MarkLayoutForRebuild(RectTransform); }
    protected internal override void OnRectTransformDimensionsChange() => SetDirty();
}
