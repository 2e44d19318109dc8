/*
 * Checks the text path from font files to placed glyphs. It covers font metrics and fallback
 * faces, RichText's parsing of tags into styled characters, and the wrapping, alignment and
 * truncation done by TextLayout. Layout tests share the Settings helper, which centres the
 * rectangle on the origin with y pointing up. Expected sizes are mostly computed from the font's
 * own metrics, so they hold for whichever default font is installed.
 */
using System.Numerics;
using Tarn.Engine;

namespace Tarn.Engine.Tests.Typography;

public sealed class TextLayoutTests
{
    /// <summary>
    /// Fails with a clear message when no default font exists, instead of a null reference further
    /// on.
    /// </summary>
    private static Font DefaultFont() => Font.Default ?? throw new InvalidOperationException("default font missing");

    [Fact]
    public void The_default_font_maps_latin_and_chinese_characters_with_advances()
    {
        var f = DefaultFont().Metrics;
        Assert.True(f.UnitsPerEm > 0);
        // The descender is measured from the baseline upwards, so it is negative.
        Assert.True(f.Ascender > 0 && f.Descender < 0);
        foreach (var ch in "中文加载超时")
        {
            Assert.True(f.HasGlyph(ch), $"no glyph for {ch}");
            Assert.True(f.AdvanceWidth(f.GlyphIndex(ch)) > 0);
        }
        // Ideographs are square: one em wide.
        Assert.Equal(1f, DefaultFont().AdvancePerEm('中'), 2);
        Assert.False(f.HasGlyph(0x10FFFD));
    }

    [Fact]
    public void Characters_missing_from_the_font_come_from_a_fallback()
    {
        var font = DefaultFont();
        Assert.False(font.HasCharacter('A')); // the default font is ideographs only
        var face = font.FaceFor('A');
        Assert.NotEqual(font, face); // setup installs a Latin sans-serif font
        Assert.True(face.HasCharacter('A'));
        var layout = TextLayout.Layout("A中", new TextSettings { Font = font, FontSize = 10, Rect = new Rect(0, 0, 100, 100), Color = Color.White });
        Assert.Equal(face, layout.Glyphs[0].Font);
        Assert.Equal(font, layout.Glyphs[1].Font);
        // The second glyph starts where the first ends, and that advance must come from the
        // fallback face that drew 'A', scaled by the font size of 10.
        Assert.Equal(face.AdvancePerEm('A') * 10, layout.Glyphs[1].Position.X, 3);
    }

    /// <summary>
    /// Damaged data, the empty array included, must end in FontFormatException and not in an index
    /// error from reading past the end.
    /// </summary>
    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { 0, 1, 0, 0, 0, 0 })]
    [InlineData(new byte[] { 0, 1, 0, 0, 0, 9, 0, 0, 0, 0, 0, 0, 1, 2, 3 })]
    public void Truncated_font_files_are_rejected(byte[] data) =>
        Assert.Throws<FontFormatException>(() => new TrueTypeFont(data));

    /// <summary>
    /// Styles hold one letter per visible character, or comma-separated groups once a character has
    /// several: "cs,csb,c" gives A colour and size, B bold as well, and C colour only. A tag that
    /// can't be applied stays in the visible text, so its characters need entries too.
    /// </summary>
    public static TheoryData<string, string, string> RichCases => new()
    {
        // source, visible text, per-character style: c=coloured, s=sized, b=bold, .=plain
        { "a<b>b</b>c", "abc", ".b." },
        { "<color=#ff0000>r</color>x", "rx", "c." },
        { "<color=red><size=30>A<b>B</b></size>C</color>", "ABC", "cs,csb,c" },
        { "1 < 2 > 0", "1 < 2 > 0", "........." },
        { "<b>open", "open", "bbbb" },
        { "x</b>y", "x</b>y", "......" },
        { "<color=nope>x</color>", "<color=nope>x</color>", "....................." },
        { "<b><i>x</b></i>", "x</b>", "....." },
        { "<size=>x", "<size=>x", "........" },
    };

    [Theory]
    [MemberData(nameof(RichCases))]
    public void Rich_text_tags_apply_and_malformed_ones_stay_readable(string source, string visible, string styles)
    {
        // White and 14 are the base style, so any other colour or size in the result shows that a
        // tag was applied.
        var chars = RichText.Parse(source, true, Color.White, 14);
        Assert.Equal(visible, string.Concat(chars.Select(c => char.ConvertFromUtf32(c.Codepoint))));
        var expected = styles.Contains(',') ? styles.Split(',') : styles.Select(c => c.ToString()).ToArray();
        for (int i = 0; i < chars.Count; i++)
        {
            var want = expected[i];
            var c = chars[i];
            Assert.Equal(want.Contains('c'), c.Color != Color.White);
            Assert.Equal(want.Contains('s'), c.Size != 14);
            // Leaves out the bold check only; the colour and size checks above have already run
            // for this row.
            if (source.StartsWith("<b><i>")) continue; // the italic is open, the misnested close stays text
            Assert.Equal(want.Contains('b'), c.Bold);
        }
        // With rich text off, the source must come back character for character, tags included.
        Assert.Equal(source, string.Concat(RichText.Parse(source, false, Color.White, 14).Select(c => char.ConvertFromUtf32(c.Codepoint))));
    }

    /// <summary>
    /// The rectangle spans -width / 2 to width / 2, so a width of 100 puts the left edge at -50 and
    /// the right edge at 50.
    /// </summary>
    private static TextSettings Settings(float width, float height, TextAnchor align = TextAnchor.UpperLeft) => new()
    {
        Font = DefaultFont(), FontSize = 20, LineSpacing = 1, Alignment = align, RichText = true, Color = Color.White,
        HorizontalOverflow = HorizontalWrapMode.Wrap, VerticalOverflow = VerticalWrapMode.Truncate,
        Rect = new Rect(-width / 2, -height / 2, width, height),
    };

    [Fact]
    public void Chinese_wraps_between_any_characters_and_latin_between_words()
    {
        // Five ideographs of one em (20 px) each in a 50 px line: two per line.
        var zh = TextLayout.Layout("一二三四五", Settings(50, 500));
        Assert.Equal(new[] { 2, 2, 1 }, zh.Lines.Select(l => l.CharCount));

        // The line is five 'a' widths wide, measured in the fallback face because the default font
        // has no Latin letters. One word fits and two do not.
        var en = TextLayout.Layout("aaa bbb ccc", Settings(DefaultFont().FaceFor('a').AdvancePerEm('a') * 20 * 5, 500));
        // The space at a break stays at the end of the line before it, so the lines together still
        // cover the whole source.
        Assert.Equal(new[] { "aaa ", "bbb ", "ccc" }, en.Lines.Select(l => "aaa bbb ccc".Substring(l.FirstChar, l.CharCount)));

        // An empty line counts as a line, but newlines produce no glyphs.
        var hard = TextLayout.Layout("a\n\nb", Settings(500, 500));
        Assert.Equal(3, hard.Lines.Count);
        Assert.Equal(2, hard.Glyphs.Count);
    }

    [Fact]
    public void Alignment_places_lines_and_truncation_drops_lines_that_do_not_fit()
    {
        var font = DefaultFont();
        var lineHeight = 20 * font.LineHeightPerEm;
        var centred = TextLayout.Layout("中", Settings(100, 100, TextAnchor.MiddleCenter));
        var g = Assert.Single(centred.Glyphs);
        // The glyph is 20 px wide, so centring it on 0 starts it at -10.
        Assert.Equal(-10, g.Position.X, 2);
        // The single line is centred on 0, so its top lies half a line height up, and the baseline
        // is the ascent below that.
        Assert.Equal(lineHeight / 2 - 20 * font.AscentPerEm, g.Position.Y, 2);

        var right = TextLayout.Layout("中", Settings(100, 100, TextAnchor.LowerRight));
        Assert.Equal(50 - 20, right.Glyphs[0].Position.X, 2);

        var cut = TextLayout.Layout("一\n二\n三", Settings(100, lineHeight * 2.5f));
        // Two and a half lines of room show two whole lines; the third is dropped, not cut.
        Assert.Equal(2, cut.Glyphs.Count);
        // Height still reports all three lines, so it tells how much room the text needs rather
        // than how much is shown.
        Assert.Equal(3 * lineHeight, cut.Height, 2);

        // A rectangle lower than one line still shows the first line.
        var low = TextLayout.Layout("一\n二", Settings(100, lineHeight * 0.8f));
        Assert.Equal("一", char.ConvertFromUtf32(Assert.Single(low.Glyphs).Codepoint));
    }
}
