/*
 * Holds fixed size values that layout groups read through LayoutUtility when they measure and
 * place this object. Nothing is computed here, so both calculate steps are empty; a setter stores
 * its value and asks LayoutRebuilder for a new pass while the component is active.
 */
namespace Tarn.Engine;

/// <summary>Overrides the layout sizes of its object, or takes it out of its group's layout.</summary>
[RequireComponent(typeof(RectTransform))]
public sealed class LayoutElement : UIBehaviour, ILayoutElement, ILayoutIgnorer
{
    [SerializeField] private bool _ignoreLayout;
    /// <summary>
    /// Negative values are skipped by LayoutUtility.GetLayoutProperty, so -1 leaves that size to
    /// other elements on the object, while 0 is a real answer.
    /// </summary>
    [SerializeField] private float _minWidth = -1, _minHeight = -1, _preferredWidth = -1, _preferredHeight = -1, _flexibleWidth = -1, _flexibleHeight = -1;
    /// <summary>
    /// The default 1 outranks the 0 of a LayoutGroup on the same object.
    /// </summary>
    [SerializeField] private int _layoutPriority = 1;

    public bool IgnoreLayout { get => _ignoreLayout; set { _ignoreLayout = value; SetDirty(); } }
    public float MinWidth { get => _minWidth; set { _minWidth = value; SetDirty(); } }
    public float MinHeight { get => _minHeight; set { _minHeight = value; SetDirty(); } }
    public float PreferredWidth { get => _preferredWidth; set { _preferredWidth = value; SetDirty(); } }
    public float PreferredHeight { get => _preferredHeight; set { _preferredHeight = value; SetDirty(); } }
    public float FlexibleWidth { get => _flexibleWidth; set { _flexibleWidth = value; SetDirty(); } }
    public float FlexibleHeight { get => _flexibleHeight; set { _flexibleHeight = value; SetDirty(); } }
    public int LayoutPriority { get => _layoutPriority; set { _layoutPriority = value; SetDirty(); } }

    public void CalculateLayoutInputHorizontal() { }
    public void CalculateLayoutInputVertical() { }

    protected internal override void OnEnable() => SetDirty();
    protected internal override void OnDisable() => SetDirty();

    private void SetDirty() { if (IsActive()) LayoutRebuilder.MarkLayoutForRebuild(RectTransform); }
}
