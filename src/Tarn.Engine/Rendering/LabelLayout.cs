namespace Tarn.Engine;

/// <summary>One placed glyph of a label: pen x and baseline y in the label's pixels (y up, origin at the anchor).</summary>
public readonly record struct LaidGlyph(int Codepoint, float X, float Baseline);

/// <summary>Lays a plain multi-line label around its anchor; the backend supplies glyph advances.</summary>
public static class LabelLayout
{
    /// <param name="ascent">Baseline distance from a line's top, as a fraction of the font size.</param>
    public static List<LaidGlyph> Lay(string text, float fontSize, TextAnchor anchor, Func<int, float> advance, float ascent = 0.8f)
    {
        var lines = text.Replace("\r\n", "\n").Split('\n');
        var widths = new float[lines.Length];
        var codepoints = new List<int>[lines.Length];
        for (int l = 0; l < lines.Length; l++)
        {
            codepoints[l] = Codepoints(lines[l]);
            foreach (var cp in codepoints[l]) widths[l] += advance(cp);
        }
        float height = lines.Length * fontSize;
        float top = anchor switch
        {
            TextAnchor.UpperLeft or TextAnchor.UpperCenter or TextAnchor.UpperRight => 0,
            TextAnchor.MiddleLeft or TextAnchor.MiddleCenter or TextAnchor.MiddleRight => height / 2,
            _ => height,
        };
        var result = new List<LaidGlyph>();
        for (int l = 0; l < lines.Length; l++)
        {
            float x = anchor switch
            {
                TextAnchor.UpperLeft or TextAnchor.MiddleLeft or TextAnchor.LowerLeft => 0,
                TextAnchor.UpperCenter or TextAnchor.MiddleCenter or TextAnchor.LowerCenter => -widths[l] / 2,
                _ => -widths[l],
            };
            float baseline = top - l * fontSize - ascent * fontSize;
            foreach (var cp in codepoints[l])
            {
                result.Add(new LaidGlyph(cp, x, baseline));
                x += advance(cp);
            }
        }
        return result;
    }

    public static List<int> Codepoints(string s)
    {
        var r = new List<int>(s.Length);
        for (int i = 0; i < s.Length; i++)
        {
            if (char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1])) { r.Add(char.ConvertToUtf32(s[i], s[i + 1])); i++; }
            else r.Add(s[i]);
        }
        return r;
    }
}
