namespace Tarn.Engine;

/// <summary>Something that reports minimum, preferred and flexible sizes to layout groups and fitters (negative means "no opinion").</summary>
public interface ILayoutElement
{
    void CalculateLayoutInputHorizontal();
    void CalculateLayoutInputVertical();
    float MinWidth { get; }
    float PreferredWidth { get; }
    float FlexibleWidth { get; }
    float MinHeight { get; }
    float PreferredHeight { get; }
    float FlexibleHeight { get; }
    int LayoutPriority { get; }
}

/// <summary>Something that sets rectangles during a layout pass.</summary>
public interface ILayoutController
{
    void SetLayoutHorizontal();
    void SetLayoutVertical();
}

/// <summary>A controller that places its children.</summary>
public interface ILayoutGroup : ILayoutController;

/// <summary>A controller that sizes its own rectangle.</summary>
public interface ILayoutSelfController : ILayoutController;

public interface ILayoutIgnorer
{
    bool IgnoreLayout { get; }
}

/// <summary>Padding of a layout group in pixels.</summary>
[Serializable]
public sealed class RectOffset
{
    public int Left, Right, Top, Bottom;
    public RectOffset() { }
    public RectOffset(int left, int right, int top, int bottom) { Left = left; Right = right; Top = top; Bottom = bottom; }
    public int Horizontal => Left + Right;
    public int Vertical => Top + Bottom;
}
