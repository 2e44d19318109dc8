/*
 * Checks LimitedName against fixed pairs: Chinese numerals, cutting text by display width, a
 * pattern test and emoji replacement.
 */
using DRET;

namespace Tarn.Client.Tests.Facades;

public sealed class LimitedNameTests
{
    private readonly LimitedName _names = new();

    [Theory]
    [InlineData(0, "零")]
    [InlineData(10, "十")]
    [InlineData(11, "十一")]
    [InlineData(20, "二十")]
    [InlineData(101, "一百零一")]
    [InlineData(110, "一百一十")]
    [InlineData(1010, "一千零一十")]
    [InlineData(10001, "一万零一")]
    [InlineData(100000, "十万")]
    [InlineData(100010, "十万零一十")]
    [InlineData(int.MaxValue, "二十一亿四千七百四十八万三千六百四十七")]
    public void Chinese_numerals(int n, string text) => Assert.Equal(text, _names.NumberToChinese(n));

    /// <summary>
    /// A Chinese character counts two and a Latin letter one, so 一二三四abc is 11 wide. Limit 6 keeps
    /// three characters, and the suffix is added on top of the limit. Limit 0 means no cutting.
    /// </summary>
    [Theory]
    [InlineData("一二三四abc", 6, "…", "一二三…")]
    [InlineData("一二三四abc", 11, "…", "一二三四abc")]
    [InlineData("一二三四abc", 0, "…", "一二三四abc")]
    [InlineData("abcdefgh", 5, "..", "abcde..")]
    [InlineData("", 3, "..", "")]
    public void Abbreviation_by_width(string text, int limit, string suffix, string expected) =>
        Assert.Equal(expected, _names.AbbrevStringWithinLength(text, limit, suffix));

    /// <summary>
    /// abc matches ^a yet gives false, so a pattern match alone does not decide the result.
    /// </summary>
    [Theory]
    [InlineData("abc", "^a", false)]
    [InlineData("a中", "^a", true)]
    [InlineData("中文", "^[一-龥]+$", true)]
    [InlineData("中x", "^[一-龥]+$", false)]
    public void Chinese_letter_test(string text, string pattern, bool expected) =>
        Assert.Equal(expected, _names.IsChineseLetter(text, pattern));

    /// <summary>
    /// The emoji is two UTF-16 units, and each becomes one U+FFFD.
    /// </summary>
    [Fact]
    public void Emoji_become_replacement_characters()
    {
        Assert.Equal("小\uFFFD\uFFFD明", _names.StringToUnicode("小😀明"));
        Assert.Equal("Tom 小明", _names.StringToUnicode("Tom 小明"));
    }
}
