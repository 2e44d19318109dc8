/*
 * Turns a string with optional rich-text tags into lines and positioned glyphs inside a rectangle.
 * TextLayout.Layout drives the work: RichText.Parse flattens the text into styled characters, then
 * Layout measures them through Font, breaks them into lines, sizes the lines and places the
 * characters from the top line down. The later steps index the same character list, so a line is
 * just a start and a count into it. Y grows upwards, so each line starts at a lower y than the one
 * before.
 */
using System.Globalization;
using System.Numerics;
using System.Text;

namespace Tarn.Engine;

public enum FontStyle { Normal, Bold, Italic, BoldAndItalic }
/// <summary>
/// Overflow leaves '\n' as the sole line end; the rectangle's width then matters only for
/// alignment.
/// </summary>
public enum HorizontalWrapMode { Wrap, Overflow }
public enum VerticalWrapMode { Truncate, Overflow }

/// <summary>One character after rich-text tags were taken out, with the style the tags gave it.</summary>
public readonly record struct StyledChar(int Codepoint, Color Color, float Size, bool Bold, bool Italic, int SourceIndex);

/// <summary>Reads the rich-text tags &lt;b&gt;, &lt;i&gt;, &lt;color=...&gt; and &lt;size=...&gt;. Tags that are malformed or closed out of order stay as text.</summary>
public static class RichText
{
    private enum Tag { Bold, Italic, Color, Size }

    /// <summary>
    /// Keeps the current style in the parameters and saves the previous one on a stack at each
    /// opening tag, so a closing tag can restore it. An opening tag that is never closed is still
    /// removed and styles the rest of the text. SourceIndex counts UTF-16 units of the input with
    /// tags included: after a three-character bold tag the first letter has index 3.
    /// </summary>
    public static List<StyledChar> Parse(string text, bool rich, Color color, float size, bool bold = false, bool italic = false)
    {
        var result = new List<StyledChar>(text.Length);
        var stack = new List<(Tag tag, Color color, float size, bool bold, bool italic)>();
        int i = 0;
        while (i < text.Length)
        {
            var ch = text[i];
            if (rich && ch == '<' && TryTag(text, i, out var end, out var tag, out var closing, out var value))
            {
                if (closing)
                {
                    // Only the innermost open tag can be closed. With bold then italic open, a
                    // closing bold tag does not match the top, so control falls through and its
                    // characters are added as ordinary text.
                    if (stack.Count > 0 && stack[^1].tag == tag)
                    {
                        var top = stack[^1];
                        stack.RemoveAt(stack.Count - 1);
                        color = top.color; size = top.size; bold = top.bold; italic = top.italic;
                        i = end; continue;
                    }
                }
                else
                {
                    var ok = true;
                    // New values go into copies, so a value that fails to parse leaves the current
                    // style as it was and the tag stays as text.
                    var nc = color; var ns = size; var nb = bold; var ni = italic;
                    switch (tag)
                    {
                        case Tag.Bold: nb = true; break;
                        case Tag.Italic: ni = true; break;
                        case Tag.Color: ok = Color.TryParse(value, out nc); break;
                        // The value replaces the current size rather than scaling it. The range
                        // test also turns away infinity and NaN, which fails both comparisons.
                        case Tag.Size: ok = float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out ns) && ns > 0 && ns < 10000; break;
                    }
                    if (ok)
                    {
                        // Pushes the style from before the tag, so this must run before the new
                        // values are assigned.
                        stack.Add((tag, color, size, bold, italic));
                        color = nc; size = ns; bold = nb; italic = ni;
                        i = end; continue;
                    }
                }
            }
            int cp;
            int len = 1;
            // A surrogate pair becomes one character and advances two units, while an unpaired
            // surrogate is kept as a character of its own.
            if (char.IsHighSurrogate(ch) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) { cp = char.ConvertToUtf32(ch, text[i + 1]); len = 2; }
            else cp = ch;
            result.Add(new StyledChar(cp, color, size, bold, italic, i));
            i += len;
        }
        return result;
    }

    /// <summary>The text with every recognised tag removed.</summary>
    public static string Strip(string text)
    {
        // Goes through Parse so that the tags removed are the same ones layout would consume;
        // colour and size are arbitrary here because only the code points are read back.
        var sb = new StringBuilder(text.Length);
        foreach (var c in Parse(text, true, Color.White, 1)) sb.Append(char.ConvertFromUtf32(c.Codepoint));
        return sb.ToString();
    }

    /// <summary>
    /// Checks the form of a tag only; Parse judges the value and the nesting. On success, end is
    /// the index just after '&gt;'.
    /// </summary>
    private static bool TryTag(string s, int at, out int end, out Tag tag, out bool closing, out string value)
    {
        end = 0; tag = default; closing = false; value = "";
        var close = s.IndexOf('>', at + 1);
        if (close < 0) return false;
        var body = s.AsSpan(at + 1, close - at - 1);
        // The limit counts everything between the brackets, a leading slash included, so a '<'
        // whose next '>' is far away stays text.
        if (body.Length == 0 || body.Length > 64) return false;
        if (body[0] == '/') { closing = true; body = body[1..]; }
        string name;
        var eq = body.IndexOf('=');
        if (eq >= 0)
        {
            if (closing) return false;
            name = body[..eq].ToString();
            // Blanks are trimmed before quotes, so a quoted value with spaces around it comes out
            // bare; one made only of quotes ends up empty and is rejected.
            value = body[(eq + 1)..].ToString().Trim().Trim('"', '\'');
            if (value.Length == 0) return false;
        }
        else name = body.ToString();
        // Names match in either case but are not trimmed, so a blank beside the name makes the tag
        // plain text. Bold and italic refuse a value, while an opening colour or size requires
        // one.
        switch (name.ToLowerInvariant())
        {
            case "b": if (eq >= 0) return false; tag = Tag.Bold; break;
            case "i": if (eq >= 0) return false; tag = Tag.Italic; break;
            case "color": if (eq < 0 && !closing) return false; tag = Tag.Color; break;
            case "size": if (eq < 0 && !closing) return false; tag = Tag.Size; break;
            default: return false;
        }
        end = close + 1;
        return true;
    }
}

/// <summary>What a text lays out in: its font, sizes, rectangle and wrapping.</summary>
public struct TextSettings
{
    public Font? Font;
    /// <summary>
    /// Size of characters outside any size tag, and the size used for lines that hold no
    /// characters.
    /// </summary>
    public float FontSize;
    /// <summary>
    /// Sets the starting bold and italic flags that tags can add to; the flags are passed on to the
    /// glyphs and do not change the advances.
    /// </summary>
    public FontStyle Style;
    /// <summary>
    /// Factor on the line height; zero or less counts as 1, so an unset field gives normal spacing.
    /// </summary>
    public float LineSpacing;
    public TextAnchor Alignment;
    public bool RichText;
    public HorizontalWrapMode HorizontalOverflow;
    public VerticalWrapMode VerticalOverflow;
    public Color Color;
    /// <summary>The rectangle in local space (position is its lower-left corner).</summary>
    public Rect Rect;
}

/// <summary>A glyph placed in the text's local space: baseline-left origin.</summary>
public readonly record struct PlacedGlyph(int Codepoint, Vector2 Position, float Size, Color Color, bool Bold, bool Italic, Font Font);

/// <summary>A laid-out line: its first character, count, top, height and width.</summary>
public readonly record struct TextLine(int FirstChar, int CharCount, float Top, float Height, float Ascent, float X, float Width);

/// <summary>Where each character (tags removed) ended up: its left edge, advance and line.</summary>
public readonly record struct CharPlace(int SourceIndex, float X, float Advance, int Line);

/// <summary>Lines, glyphs and character places of a text laid out by <see cref="TextLayout.Layout"/>.</summary>
public sealed class TextLayoutResult
{
    /// <summary>
    /// Holds no whitespace and nothing from truncated lines, so its indexes do not match those of
    /// Chars.
    /// </summary>
    public List<PlacedGlyph> Glyphs { get; } = new();
    public List<TextLine> Lines { get; } = new();
    /// <summary>
    /// One entry per parsed character in order, hidden lines included, so TextLine.FirstChar and
    /// CharCount index straight into it.
    /// </summary>
    public List<CharPlace> Chars { get; } = new();
    /// <summary>Width of the widest line.</summary>
    public float Width { get; internal set; }
    /// <summary>Height of all lines (before truncation).</summary>
    public float Height { get; internal set; }
    /// <summary>Number of characters shown (after vertical truncation).</summary>
    public int VisibleCharCount { get; internal set; }
}

/// <summary>Breaks styled characters into lines and places glyphs, with metrics from the font file.</summary>
public static class TextLayout
{
    /// <summary>
    /// Null text counts as empty and still gives one line with no characters, whereas a null font
    /// gives a result with no lines at all.
    /// </summary>
    public static TextLayoutResult Layout(string text, in TextSettings s)
    {
        var result = new TextLayoutResult();
        var font = s.Font;
        var bold = s.Style is FontStyle.Bold or FontStyle.BoldAndItalic;
        var italic = s.Style is FontStyle.Italic or FontStyle.BoldAndItalic;
        var chars = RichText.Parse(text ?? "", s.RichText, s.Color, s.FontSize, bold, italic);
        if (font is null) return result;
        var lineSpacing = s.LineSpacing <= 0 ? 1f : s.LineSpacing;
        var wrap = s.HorizontalOverflow == HorizontalWrapMode.Wrap;
        var maxWidth = s.Rect.Width;

        // Advances and break points.
        var adv = new float[chars.Count];
        for (int i = 0; i < chars.Count; i++)
        {
            var c = chars[i];
            // A tab is a fixed four spaces wide and does not align to tab stops. Other characters
            // are measured in the face that will draw them, which may be a fallback.
            adv[i] = c.Codepoint switch
            {
                '\n' or '\r' => 0f,
                '\t' => font.AdvancePerEm(' ') * 4 * c.Size,
                _ => font.FaceFor(c.Codepoint).AdvancePerEm(c.Codepoint) * c.Size,
            };
            // Kerning needs both characters in one face, because the pair values belong to that
            // font. It is added to the left character's advance, already set in the previous pass,
            // and so shifts everything after it.
            if (i > 0 && chars[i - 1].Codepoint != '\n' && font.FaceFor(chars[i - 1].Codepoint) is var pf && pf == font.FaceFor(c.Codepoint))
                adv[i - 1] += pf.KerningPerEm(chars[i - 1].Codepoint, c.Codepoint) * chars[i - 1].Size;
        }

        var lines = new List<(int start, int count, float width)>();
        // Here width is the sum from lineStart up to but not including i, and lastBreak is the
        // index where a next line could start, or -1 when there is none yet.
        int lineStart = 0; float width = 0; int lastBreak = -1;
        for (int i = 0; i < chars.Count; i++)
        {
            var cp = chars[i].Codepoint;
            if (cp == '\n')
            {
                // The '\n' is counted in the line it ends, so the lines cover the character list
                // without gaps.
                lines.Add((lineStart, i - lineStart + 1, TrimmedWidth(chars, adv, lineStart, i)));
                lineStart = i + 1; width = 0; lastBreak = -1;
                continue;
            }
            // Spaces never start a wrap; they hang past the edge. Requiring i > lineStart puts at
            // least one character on each wrapped line, even when the rectangle is narrower than
            // that character.
            if (wrap && i > lineStart && width + adv[i] > maxWidth + 0.01f && !IsSpace(cp))
            {
                // Break after the last space or between ideographs; a word longer than the line breaks where it is.
                var breakAt = lastBreak > lineStart ? lastBreak : i;
                if (IsBreakBefore(cp) && lastBreak <= lineStart) breakAt = i;
                lines.Add((lineStart, breakAt - lineStart, TrimmedWidth(chars, adv, lineStart, breakAt)));
                // Characters between the break and i move to the new line, so their width is
                // summed again. With advances of 20 and a limit of 100, "aaa bbb" overflows at the
                // last b (120): the break is at 4, the first line is 60 wide after trimming, and
                // width restarts at 20 for the b already passed.
                lineStart = breakAt; lastBreak = -1;
                width = 0;
                for (int k = lineStart; k < i; k++) width += adv[k];
            }
            width += adv[i];
            if (IsSpace(cp)) lastBreak = i + 1;
            else if (IsBreakBefore(cp) || (i + 1 < chars.Count && IsBreakBefore(chars[i + 1].Codepoint))) lastBreak = i + 1;
        }
        // Adds the remaining characters, or an empty line for empty text or after a final '\n'.
        // The count test must precede chars[^1], which would throw on an empty list.
        if (lineStart < chars.Count || lines.Count == 0 || chars[^1].Codepoint == '\n')
            lines.Add((lineStart, chars.Count - lineStart, TrimmedWidth(chars, adv, lineStart, chars.Count)));

        // Line heights from the largest character on each line.
        var heights = new float[lines.Count];
        var ascents = new float[lines.Count];
        float total = 0, widest = 0;
        for (int l = 0; l < lines.Count; l++)
        {
            var (start, count, w) = lines[l];
            var size = s.FontSize;
            if (count > 0)
            {
                size = 0;
                for (int k = start; k < start + count; k++) size = MathF.Max(size, chars[k].Size);
            }
            // Height and ascent come from the main font even where a fallback draws. Spacing
            // scales the height but not the ascent, so the first baseline stays put and the extra
            // room falls below it.
            heights[l] = size * font.LineHeightPerEm * lineSpacing;
            ascents[l] = size * font.AscentPerEm;
            total += heights[l];
            widest = MathF.Max(widest, w);
        }
        result.Width = widest;
        result.Height = total;

        var shown = lines.Count;
        if (s.VerticalOverflow == VerticalWrapMode.Truncate)
        {
            // Stops at the first line that does not fit, even if a later one would: heights 20, 30
            // and 10 in a rectangle of 45 show one line.
            float acc = 0; shown = 0;
            for (int l = 0; l < lines.Count; l++)
            {
                if (acc + heights[l] > s.Rect.Height + 0.01f) break;
                acc += heights[l]; shown++;
            }
            // The first line always shows: rectangles sized for another font's line height would otherwise lose their text.
            if (shown == 0 && lines.Count > 0) shown = 1;
        }
        // Summed afresh because the forced first line is not in the truncation sum.
        float shownHeight = 0;
        for (int l = 0; l < shown; l++) shownHeight += heights[l];

        var (hAlign, vAlign) = Split(s.Alignment);
        var r = s.Rect;
        // Free height is shared out by vAlign: 100 high with 40 shown and middle alignment starts
        // 30 below YMax. When the text is taller than the rectangle the difference is negative and
        // the top rises above YMax.
        var top = r.YMax - (r.Height - shownHeight) * vAlign;
        var y = top;
        for (int l = 0; l < lines.Count; l++)
        {
            var (start, count, w) = lines[l];
            var visible = l < shown;
            var x0 = r.XMin + (r.Width - w) * hAlign;
            var x = x0;
            var baseline = y - ascents[l];
            for (int k = start; k < start + count; k++)
            {
                var c = chars[k];
                // Hidden lines get places too, continuing downwards, so each character has a
                // position even without a glyph.
                result.Chars.Add(new CharPlace(c.SourceIndex, x, adv[k], l));
                if (visible && !IsSpace(c.Codepoint) && c.Codepoint is not ('\n' or '\r'))
                    result.Glyphs.Add(new PlacedGlyph(c.Codepoint, new Vector2(x, baseline), c.Size, c.Color, c.Bold, c.Italic, font.FaceFor(c.Codepoint)));
                x += adv[k];
            }
            result.Lines.Add(new TextLine(start, count, y, heights[l], ascents[l], x0, w));
            // Ends as the end index of the last shown line, so it counts spaces and line ends and
            // can exceed the number of glyphs.
            if (visible) result.VisibleCharCount = start + count;
            y -= heights[l];
        }
        return result;
    }

    /// <summary>
    /// Leaves out trailing whitespace, so centred and right-aligned lines are placed by their last
    /// visible character; a line of only spaces has width 0.
    /// </summary>
    private static float TrimmedWidth(List<StyledChar> chars, float[] adv, int start, int end)
    {
        var e = end;
        while (e > start && (IsSpace(chars[e - 1].Codepoint) || chars[e - 1].Codepoint is '\n' or '\r')) e--;
        float w = 0;
        for (int k = start; k < e; k++) w += adv[k];
        return w;
    }

    /// <summary>
    /// A no-break space (0xA0) is not listed, so it gives no break point and is not trimmed.
    /// </summary>
    private static bool IsSpace(int cp) => cp is ' ' or '\t' or 0x3000;

    /// <summary>Ideographs, kana and full-width forms may start a new line anywhere.</summary>
    private static bool IsBreakBefore(int cp) =>
        cp is >= 0x2E80 and <= 0x9FFF or >= 0xAC00 and <= 0xD7AF or >= 0xF900 and <= 0xFAFF or >= 0xFF00 and <= 0xFFEF or >= 0x20000 and <= 0x3FFFF;

    /// <summary>
    /// Fractions of the free space to put left of a line and above the text: 0 is left or top, 1 is
    /// right or bottom.
    /// </summary>
    internal static (float h, float v) Split(TextAnchor a) => a switch
    {
        TextAnchor.UpperLeft => (0, 0), TextAnchor.UpperCenter => (0.5f, 0), TextAnchor.UpperRight => (1, 0),
        TextAnchor.MiddleLeft => (0, 0.5f), TextAnchor.MiddleCenter => (0.5f, 0.5f), TextAnchor.MiddleRight => (1, 0.5f),
        TextAnchor.LowerLeft => (0, 1), TextAnchor.LowerCenter => (0.5f, 1), _ => (1, 1),
    };
}
