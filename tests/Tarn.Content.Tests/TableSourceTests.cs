/*
 * Checks how TableSource.Build turns CSV text into the GB2312 bytes that CSVManager reads. One set
 * of cases pairs sources with the expected text, another pairs malformed sources with a fragment
 * of the error. Built decodes the bytes again so that expectations stay readable strings, and the
 * last test sends a built table through CSVManager.GetData for the full round trip.
 */
using System.Text;
using TarnSDK;

namespace Tarn.Content.Tests;

public sealed class TableSourceTests
{
    private static string Built(string source) => CSVManager.Gb2312.GetString(TableSource.Build("t.csv", source));

    public static TheoryData<string, string> Conversions => new()
    {
        { "ID,Name\n1,a\n", "ID,Name\r\n1,a\r\n" },
        { "\uFEFFID,Name\r\n1,a", "ID,Name\r\n1,a\r\n" },
        { "ID,Desc\n1,\"a, b\"\n", "ID,Desc\r\n1,a### b\r\n" },
        { "ID,Desc\n1,\"say \"\"hi\"\"\"\n", "ID,Desc\r\n1,say \"hi\"\r\n" },
        { "ID,Name\n\n1,星岛\n\n", "ID,Name\r\n1,星岛\r\n" },
        { "ID,Name\n1,\n", "ID,Name\r\n1,\r\n" },
        { "ID,Name\n1, padded \n", "ID,Name\r\n1, padded \r\n" },
    };

    [Theory]
    [MemberData(nameof(Conversions))]
    public void Sources_become_crlf_gb2312_with_hash_for_commas(string source, string expected) => Assert.Equal(expected, Built(source));

    [Fact]
    public void Built_text_is_gb2312_bytes()
    {
        // The prefix is 11 ASCII characters and therefore 11 bytes, so the two bytes of 星 stand at
        // offsets 11 and 12.
        var bytes = TableSource.Build("t.csv", "ID,Name\n1,星\n");
        Assert.Equal([0xD0, 0xC7], bytes.Skip("ID,Name\r\n1,".Length).Take(2).Select(b => (int)b));
    }

    public static TheoryData<string, string> Errors => new()
    {
        { "", "empty table" },
        { "ID,ID\n1,2\n", "column 'ID' appears twice" },
        { "ID,,X\n", "empty column name" },
        { "ID,Name\n1\n", "t.csv:2: 1 cells where the header has 2" },
        { "ID,Name\n1,a,b\n", "t.csv:2: 3 cells" },
        { "ID,Name\n,a\n", "t.csv:2: the first cell" },
        { "ID,Name\n1,a###b\n", "\"###\"" },
        { "ID,Name\n1,\"a\nb\"\n", "line break" },
        { "ID,Name\n1,\"open\n", "never closed" },
        { "ID,Name\n1,\"a\"b\n", "after a closing quote" },
        { "ID,Name\n1,a\n2,😀\n", "t.csv:3: character '😀' (U+1F600)" },
        { "ID,Name\n1,a\n2,b\n3,c,d\n", "t.csv:4:" },
    };

    [Theory]
    [MemberData(nameof(Errors))]
    public void Bad_sources_fail_with_the_file_and_line(string source, string message)
    {
        var e = Assert.Throws<ContentException>(() => TableSource.Build("t.csv", source));
        Assert.Contains(message, e.ToString());
    }

    [Fact]
    public void Built_table_reads_back_through_the_client_parser()
    {
        var text = Built("ID,Name,Desc\n7,勋章,\"一, 二\"\n");
        // Build stores the quoted comma as ###, and GetData has to turn it back into a comma.
        var rows = CSVManager.GetData("t", text);
        Assert.Equal("一, 二", Assert.Single(rows)["Desc"]);
    }
}
