/*
 * Checks FontFile against two real fonts and against cut-off data. The fonts complement each
 * other: the fallback font draws the Chinese characters but not the Latin T, and DejaVu the
 * reverse.
 */
using Tarn.Engine.Raylib;

namespace Tarn.Engine.Raylib.Tests;

public sealed class FontFileTests
{
    [Theory]
    [InlineData("DroidSansFallbackFull.ttf", '欢', true)]
    [InlineData("DroidSansFallbackFull.ttf", '迎', true)]
    [InlineData("DroidSansFallbackFull.ttf", 'T', false)]
    [InlineData("DejaVuSans.ttf", 'T', true)]
    [InlineData("DejaVuSans.ttf", '欢', false)]
    [InlineData("DejaVuSans.ttf", 0x20001, false)]
    public void The_character_map_tells_which_codepoints_a_font_draws(string file, int codepoint, bool expected)
    {
        var path = Path.Combine(WindowFixture.Fonts, file);
        var font = new FontFile(path, File.ReadAllBytes(path));
        Assert.Equal(expected, font.HasGlyph(codepoint));
        // Both metrics are measured from the baseline, with the descent negative below it.
        Assert.True(font.Ascent > 0 && font.Descent < 0);
    }

    /// <summary>
    /// Length 0 is an empty file, 11 stops one byte short of the 12-byte TrueType header, and 300
    /// has the header but lacks most of the tables it points to.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(11)]
    [InlineData(300)]
    public void A_truncated_or_foreign_file_draws_nothing_and_does_not_throw(int length)
    {
        var bytes = File.ReadAllBytes(Path.Combine(WindowFixture.Fonts, "DejaVuSans.ttf"))[..length];
        var font = new FontFile("cut.ttf", bytes);
        Assert.False(font.HasGlyph('A'));
    }
}
