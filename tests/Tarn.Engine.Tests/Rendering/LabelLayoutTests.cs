/*
 * Checks how LabelLayout places the glyphs of a multi-line label around its anchor at the origin,
 * with y pointing up. Both tests go through Lay, whose fixed advance, size and baseline make each
 * expected position plain arithmetic.
 */
namespace Tarn.Engine.Tests.Rendering;

public sealed class LabelLayoutTests
{
    // Every glyph 10 px wide, font size 20, baseline at 0.8 of a line below its top.
    private static List<LaidGlyph> Lay(string text, TextAnchor anchor) => LabelLayout.Lay(text, 20, anchor, _ => 10, 0.8f);

    /// <summary>
    /// With 20 px lines, "abcd\nef" is 40 wide and 40 high. MiddleCenter puts the block's top at
    /// 20, so the first baseline is 20 - 16 = 4 and the first x is -20.
    /// </summary>
    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0f, -16f)]
    [InlineData(TextAnchor.UpperRight, -40f, -16f)]
    [InlineData(TextAnchor.MiddleCenter, -20f, 20f - 16f)]
    [InlineData(TextAnchor.LowerCenter, -20f, 40f - 16f)]
    [InlineData(TextAnchor.LowerRight, -40f, 40f - 16f)]
    public void Two_lines_sit_around_the_anchor(TextAnchor anchor, float firstX, float firstBaseline)
    {
        var g = Lay("abcd\nef", anchor);
        Assert.Equal(6, g.Count);
        Assert.Equal((firstX, firstBaseline), (g[0].X, g[0].Baseline));
        // Glyph 4 is 'e', because the newline yields no glyph.
        Assert.Equal(g[0].Baseline - 20, g[4].Baseline);
        Assert.Equal(g[0].X + 30, g[3].X);
    }

    [Fact]
    public void Surrogate_pairs_are_one_codepoint_and_empty_lines_keep_their_height()
    {
        var g = Lay("😀\n\nx", TextAnchor.UpperLeft);
        Assert.Equal([0x1F600, 'x'], g.Select(x => x.Codepoint));
        Assert.Equal(-16 - 40, g[1].Baseline);
    }
}
