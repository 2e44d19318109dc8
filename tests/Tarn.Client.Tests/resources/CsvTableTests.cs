/*
 * Covers the step below the typed tables: CSVManager turning text into rows of column name and
 * cell, and fetching that text from an encrypted asset. GetData splits lines at CR LF and cells at
 * commas with no regard for quotes, while GetRow is the variant that respects them. ReadLocalCsv
 * decrypts, decodes and parses a table once, then serves the same list from CSVSetting's
 * csvAllDic.
 */
using TarnSDK;

namespace Tarn.Client.Tests.Resources;

[Collection("data")]
public sealed class CsvTableTests
{
    private static List<Dictionary<string, string>> Parse(string text) => CSVManager.GetData("t", text);

    /// <summary>
    /// A row needs a non-empty first cell and at least as many cells as the header; extra cells are
    /// cut. The ### mark turns into a comma only after splitting, so "a###b" stays one cell.
    /// </summary>
    public static TheoryData<string, string, string[]> Cases => new()
    {
        // name, text, expected rows as "col=val|col=val"
        { "hash as comma", "ID,Name,Quality\r\n3,a###b,2\r\n", ["ID=3|Name=a,b|Quality=2"] },
        { "leading comma skipped, short skipped, long cut", "A,B,C\r\n,x,y\r\n4,x\r\n5,x,y,z\r\n", ["A=5|B=x|C=y"] },
        { "empty lines leave no trace", "A,B\r\n\r\n\r\n1,2\r\n\r\n", ["A=1|B=2"] },
        { "header only", "A,B\r\n", [] },
        { "no final line end", "A,B\r\n1,2", ["A=1|B=2"] },
        { "cells are not trimmed", "A,B\r\n 7,x \r\n", ["A= 7|B=x "] },
        { "quotes are plain text", "A,B\r\n\"1,2\"\r\n", ["A=\"1|B=2\""] },
        { "bare LF stays inside a line", "A,B\r\n1,x\ny\r\n", ["A=1|B=x\ny"] },
        { "chinese text", "ID,名称\r\n1,星岛勋章\r\n", ["ID=1|名称=星岛勋章"] },
        { "empty trailing cell", "A,B\r\n1,\r\n", ["A=1|B="] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Lines_and_cells(string name, string text, string[] expected)
    {
        var rows = Parse(text);
        Assert.True(expected.SequenceEqual(rows.Select(r => string.Join("|", r.Select(p => p.Key + "=" + p.Value)))), name);
    }

    [Fact]
    public void Lf_only_file_is_one_header_line_and_is_logged()
    {
        using var log = new SystemLogCapture();
        // Without a CR LF the whole text counts as the header line, which leaves no data rows.
        Assert.Empty(Parse("A,B\n1,2\n3,4\n"));
        Assert.True(log.Has("bare line feeds"));
    }

    [Fact]
    public void Repeated_column_keeps_rows_using_its_first_column()
    {
        using var log = new SystemLogCapture();
        var rows = Parse("ID,Name,Name\r\n1,a,b\r\n");
        Assert.Equal("a", Assert.Single(rows)["Name"]);
        Assert.True(log.Has("repeats the column 'Name'"));
    }

    [Fact]
    public void Text_without_any_line_logs_bad_encoding()
    {
        using var log = new SystemLogCapture();
        // Line ends alone give no header, and that is reported as an encoding problem.
        Assert.Empty(Parse("\r\n\r\n"));
        Assert.True(log.Has("t编码格式有问题"));
    }

    [Fact]
    public void Gb2312_table_is_read_from_its_encrypted_asset_once_per_name()
    {
        using var f = new DataFixture().Rows("_T.csv", "ID,Name", "1,青水灵").Commit();
        var rows = CSVManager.ReadLocalCsv("_T.csv");
        Assert.Equal("青水灵", rows[0]["Name"]);
        Assert.Same(rows, CSVManager.ReadLocalCsv("_T.csv"));
        Assert.Same(rows, CSVSetting.Instance.csvAllDic["_T.csv"]);
        // The cache key is the full name passed in, extension included.
        Assert.False(CSVSetting.Instance.csvAllDic.ContainsKey("_T"));
    }

    [Fact]
    public void Missing_or_undecryptable_table_gives_an_empty_uncached_list()
    {
        using var log = new SystemLogCapture();
        // 20 bytes is not a whole number of cipher blocks, so decryption must fail; here the
        // caller gets an empty list and no exception.
        using var f = new DataFixture().Raw("_Bad.csv", new byte[20]).Commit();
        Assert.Empty(CSVManager.ReadLocalCsv("_None.csv"));
        Assert.True(log.Has("找不到CSV配置文件：_None.csv"));
        Assert.True(log.Has("资源加载错误，请检查资源类型或资源名称是否正确！_None.csv"));
        Assert.Empty(CSVManager.ReadLocalCsv("_Bad.csv"));
        // Neither failure is cached as an empty table.
        Assert.Empty(CSVSetting.Instance.csvAllDic);
    }

    /// <summary>
    /// Rejoined cells keep their quotes, doubled ones included. A quote that never closes drops its
    /// cell, so the second case of "x,y" leaves only "1". The count does not pad: the last case
    /// asks for 3 and gets 2.
    /// </summary>
    [Theory]
    [InlineData("a,b,c", 3, new[] { "a", "b", "c" })]
    [InlineData("1,\"x,y\",2", 3, new[] { "1", "\"x,y\"", "2" })]
    [InlineData("1,\"x,y", 2, new[] { "1" })]
    [InlineData("\"a\"\"b\",c", 3, new[] { "\"a\"\"b\"", "c" })]
    public void GetRow_rejoins_quoted_cells(string line, int count, string[] expected) =>
        Assert.Equal(expected, CSVManager.GetRow(line, count));
}
