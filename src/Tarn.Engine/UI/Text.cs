/*
 * Lays out a string as glyphs on demand and hands them to the UI draw builder. Property setters
 * only store a value and call Changed, which drops the cached layout and preferred sizes and marks
 * the graphic dirty. The work happens later, when Emit, CachedLayout or CachedFontSize calls
 * EnsureLayout, or when a layout pass reads the preferred sizes. Both paths build their input with
 * Settings and measure DisplayString through TextLayout, but the preferred sizes use the set font
 * size and ignore best fit.
 */
using System.Numerics;

namespace Tarn.Engine;

/// <summary>
/// A text graphic: glyphs laid out from the font file's metrics (so layout works without a GPU), with alignment,
/// wrapping, truncation, line spacing, best fit and rich-text tags. <see cref="Value"/> is the string shown.
/// </summary>
public class Text : Graphic, ILayoutElement
{
    [SerializeField] private string _text = "";
    [SerializeField] private Font? _font;
    [SerializeField] private int _fontSize = 14;
    [SerializeField] private FontStyle _fontStyle = FontStyle.Normal;
    [SerializeField] private float _lineSpacing = 1f;
    [SerializeField] private bool _richText = true;
    [SerializeField] private TextAnchor _alignment = TextAnchor.UpperLeft;
    [SerializeField] private HorizontalWrapMode _horizontalOverflow = HorizontalWrapMode.Wrap;
    [SerializeField] private VerticalWrapMode _verticalOverflow = VerticalWrapMode.Truncate;
    [SerializeField] private bool _resizeTextForBestFit;
    [SerializeField] private int _resizeTextMinSize = 10;
    [SerializeField] private int _resizeTextMaxSize = 40;

    /// <summary>
    /// Null means stale. It is valid only for the rectangle kept in _layoutRect, so EnsureLayout
    /// checks both.
    /// </summary>
    private TextLayoutResult? _layout;
    private Rect _layoutRect;
    private int _bestFitSize;

    /// <summary>The string shown, tags included.</summary>
    public virtual string Value { get => _text; set { value ??= ""; if (_text == value) return; _text = value; Changed(); } }
    public Font? Font { get => _font; set { if (_font == value) return; _font = value; Changed(); } }
    /// <summary>The font used: the set one, else the default font.</summary>
    public Font? EffectiveFont => _font ?? Font.Default;
    /// <summary>
    /// Negative sizes are stored as 0.
    /// </summary>
    public int FontSize { get => _fontSize; set { if (_fontSize == value) return; _fontSize = Math.Max(0, value); Changed(); } }
    public FontStyle FontStyle { get => _fontStyle; set { _fontStyle = value; Changed(); } }
    public float LineSpacing { get => _lineSpacing; set { _lineSpacing = value; Changed(); } }
    public bool SupportRichText { get => _richText; set { _richText = value; Changed(); } }
    public TextAnchor Alignment { get => _alignment; set { _alignment = value; Changed(); } }
    public HorizontalWrapMode HorizontalOverflow { get => _horizontalOverflow; set { _horizontalOverflow = value; Changed(); } }
    public VerticalWrapMode VerticalOverflow { get => _verticalOverflow; set { _verticalOverflow = value; Changed(); } }
    public bool ResizeTextForBestFit { get => _resizeTextForBestFit; set { _resizeTextForBestFit = value; Changed(); } }
    public int ResizeTextMinSize { get => _resizeTextMinSize; set { _resizeTextMinSize = value; Changed(); } }
    public int ResizeTextMaxSize { get => _resizeTextMaxSize; set { _resizeTextMaxSize = value; Changed(); } }

    /// <summary>
    /// Colour is part of the settings given to the layout, so the layout is dropped, but it does
    /// not affect measurement, so the preferred sizes are kept and no layout pass is requested.
    /// </summary>
    public override Color Color { get => base.Color; set { if (base.Color == value) return; base.Color = value; _layout = null; } }

    /// <summary>The font size used after best fit.</summary>
    public int CachedFontSize { get { EnsureLayout(); return _bestFitSize; } }

    /// <summary>The current layout in local space (lines, glyphs, character places).</summary>
    public TextLayoutResult CachedLayout { get { EnsureLayout(); return _layout!; } }

    private float? _preferredWidth;
    private float? _preferredHeight;
    /// <summary>
    /// The rectangle width at which _preferredHeight was measured. Wrapping depends on width, so
    /// the cached height counts only while the width is the same.
    /// </summary>
    private float _preferredHeightWidth;

    /// <summary>Width of the text on one line per paragraph, without wrapping.</summary>
    public virtual float PreferredWidth
    {
        get
        {
            if (_preferredWidth is { } w) return w;
            // An empty rectangle is enough here because both overflow modes are set to Overflow
            // below, so nothing wraps or is cut off at its zero size.
            var s = Settings(new Rect(0, 0, 0, 0), _fontSize);
            s.HorizontalOverflow = HorizontalWrapMode.Overflow;
            s.VerticalOverflow = VerticalWrapMode.Overflow;
            w = TextLayout.Layout(DisplayString, s).Width;
            _preferredWidth = w;
            return w;
        }
    }

    /// <summary>Height of the text wrapped at the current width.</summary>
    public virtual float PreferredHeight
    {
        get
        {
            var r = RectTransform.Rect;
            if (_preferredHeight is { } h && _preferredHeightWidth == r.Width) return h;
            // The width is real so that lines wrap as they will be shown; the height is 0 and
            // vertical overflow is allowed, so the full height is measured rather than a truncated
            // one.
            var s = Settings(new Rect(0, 0, r.Width, 0), _fontSize);
            s.VerticalOverflow = VerticalWrapMode.Overflow;
            h = TextLayout.Layout(DisplayString, s).Height;
            _preferredHeight = h;
            _preferredHeightWidth = r.Width;
            return h;
        }
    }

    /// <summary>
    /// Nothing to prepare in either pass: the preferred sizes are computed and cached when their
    /// getters are read.
    /// </summary>
    public virtual void CalculateLayoutInputHorizontal() { }
    public virtual void CalculateLayoutInputVertical() { }
    public virtual float MinWidth => 0;
    public virtual float FlexibleWidth => -1;
    public virtual float MinHeight => 0;
    public virtual float FlexibleHeight => -1;
    public virtual int LayoutPriority => 0;

    /// <summary>The string laid out; input fields show masked or composed text through this.</summary>
    protected virtual string DisplayString => _text;

    /// <summary>
    /// Call this after changing anything that affects the glyphs or their size, including whatever
    /// an override of DisplayString returns. The caches do not compare strings, so without it the
    /// old text would stay in them.
    /// </summary>
    protected void Changed()
    {
        _layout = null;
        _preferredWidth = _preferredHeight = null;
        SetVerticesDirty();
        SetLayoutDirty();
    }

    /// <summary>
    /// The preferred sizes survive a resize: the width does not depend on the rectangle, and the
    /// height is checked against its own stored width.
    /// </summary>
    protected internal override void OnRectTransformDimensionsChange()
    {
        base.OnRectTransformDimensionsChange();
        _layout = null;
        SetLayoutDirty();
    }

    /// <summary>
    /// Clears what was computed for the source, so that the clone measures and lays out from its
    /// own fields and rectangle.
    /// </summary>
    protected internal override void OnCloned(Component source)
    {
        base.OnCloned(source);
        _layout = null;
        _preferredWidth = _preferredHeight = null;
    }

    private TextSettings Settings(Rect rect, float size) => new()
    {
        Font = EffectiveFont, FontSize = size, Style = _fontStyle, LineSpacing = _lineSpacing, Alignment = _alignment,
        RichText = _richText, HorizontalOverflow = _horizontalOverflow, VerticalOverflow = _verticalOverflow, Color = Color, Rect = rect,
    };

    /// <summary>
    /// Every reader of _layout or _bestFitSize must call this first; it returns at once while the
    /// layout is present and the rectangle is unchanged.
    /// </summary>
    private void EnsureLayout()
    {
        var rect = RectTransform.Rect;
        if (_layout is not null && rect == _layoutRect) return;
        _layoutRect = rect;
        var size = _fontSize;
        if (_resizeTextForBestFit)
        {
            // Largest size in the range whose layout fits the rectangle.
            int lo = Math.Max(1, _resizeTextMinSize), hi = Math.Max(lo, _resizeTextMaxSize);
            // Starting from the minimum means that this size is used, even though it overflows,
            // when no size in the range fits.
            size = lo;
            // Binary search, which relies on larger sizes not fitting once a smaller one fails.
            // For 10 to 40 where 27 is the largest fit, it tries 25 (fits), 33, 29 (too big), 27
            // (fits) and 28 (too big), and keeps 27.
            while (lo <= hi)
            {
                var mid = (lo + hi) / 2;
                var s = Settings(rect, mid);
                // With truncation on, lines beyond the rectangle could be cut off and the measured
                // height would not show that the size is too large.
                s.VerticalOverflow = VerticalWrapMode.Overflow;
                var l = TextLayout.Layout(DisplayString, s);
                // Width is tested only when lines do not wrap, since wrapping already limits them
                // to the rectangle. The 0.01 slack keeps rounding error from rejecting an exact
                // fit.
                var fits = l.Height <= rect.Height + 0.01f && (_horizontalOverflow == HorizontalWrapMode.Wrap || l.Width <= rect.Width + 0.01f);
                if (fits) { size = mid; lo = mid + 1; } else hi = mid - 1;
            }
        }
        _bestFitSize = size;
        // Uses the real vertical overflow setting again, unlike the trial layouts above.
        _layout = TextLayout.Layout(DisplayString, Settings(rect, size));
    }

    /// <summary>
    /// Left empty because the glyphs reach the builder through Emit, not through a mesh.
    /// </summary>
    protected override void OnPopulateMesh(VertexHelper vh) { }

    internal override void Emit(UiDrawBuilder builder, in Matrix4x4 toList, Color tint, Rect? clip)
    {
        var font = EffectiveFont;
        if (font is null) return;
        EnsureLayout();
        var glyphs = _layout!.Glyphs;
        if (glyphs.Count == 0) return;
        // Effect copies are added before the text itself. Their offset is multiplied in ahead of
        // toList, so it is in local units and scales and rotates with the text.
        if (HasEffects())
            foreach (var (offset, color) in Effects(tint))
                builder.AddGlyphs(clip, glyphs, Matrix4x4.CreateTranslation(offset.X, offset.Y, 0) * toList, color, true);
        builder.AddGlyphs(clip, glyphs, toList, tint);
    }
}
