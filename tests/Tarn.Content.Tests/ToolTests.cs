/*
 * Exercises the file tools on real files: output naming, folder encryption, the checksum list and
 * the spreadsheet converter. Each test works in its own temporary folder, which the constructor
 * creates and Dispose removes. The encryption and checksum tests put their results under a Date
 * subfolder, where the list is a file named verify. Sheet builds workbooks through Xlsx.Write for
 * the converter tests.
 */
using System.Text;
using System.Text.Json;
using TarnSDK;

namespace Tarn.Content.Tests;

public sealed class ToolTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so the random suffix keeps cases from
    /// seeing one another's files.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "tarn-tools-" + Guid.NewGuid().ToString("N")[..10]);

    public ToolTests() => Directory.CreateDirectory(_dir);

    /// <summary>
    /// An IOException, for example from a file still held open, is swallowed so that cleanup does
    /// not fail a passing test.
    /// </summary>
    public void Dispose() { try { Directory.Delete(_dir, true); } catch (IOException) { } }

    /// <summary>
    /// Folders are cut at both kinds of slash, and only the last extension goes: main.lua.txt
    /// becomes main.lua. The ending need not be a whole extension, since .xcsv also ends in csv and
    /// is dropped.
    /// </summary>
    [Theory]
    [InlineData("t/_Role.csv", "_Role")]
    [InlineData("t/main.lua.txt", "main.lua")]
    [InlineData("t/ui.unity3d", "ui.unity3d")]
    [InlineData("t/b.xcsv", "b")]
    [InlineData("t/_Config.hdm", "_Config")]
    [InlineData("t\\win\\x.txt", "x")]
    public void Output_names_drop_the_extension_of_csv_txt_and_hdm_endings(string path, string expected) =>
        Assert.Equal(expected, FileVerify.FileFiltrate(path));

    [Fact]
    public void Folder_tree_is_encrypted_flat_without_side_files()
    {
        var src = Path.Combine(_dir, "src");
        Directory.CreateDirectory(Path.Combine(src, "sub"));
        File.WriteAllText(Path.Combine(src, "x.png"), "png");
        File.WriteAllText(Path.Combine(src, "x.png.meta"), "meta");
        File.WriteAllText(Path.Combine(src, "sub", "_Role.csv"), "ID\r\n1\r\n");
        File.WriteAllBytes(Path.Combine(src, "sub", "empty.txt"), []);
        var data = Path.Combine(_dir, "data");
        FileEncryptManage.Instance.CexecuteEncrypt("", data);
        FileEncryptManage.Instance.SearchFile(src, data);
        var written = Directory.GetFiles(Path.Combine(data, "Date")).Select(f => Path.GetFileName(f)!).Order().ToArray();
        // Five things are settled by this list: sub is flattened, _Role loses its extension, x.png
        // keeps it, the .meta file is left out and the zero-byte empty.txt produces no output.
        Assert.Equal(["_Role", "verify", "x.png"], written);
        // The same Encrypt method also decrypts when given EncryptType.Decrypt, so this round trip
        // proves that the written bytes can be read back.
        Assert.Equal("png", Encoding.UTF8.GetString(FileAESEncrypt.Encrypt(File.ReadAllBytes(Path.Combine(data, "Date", "x.png")), EncryptType.Decrypt)!));
        Assert.Equal(0, new FileInfo(Path.Combine(data, "Date", "verify")).Length);
    }

    [Fact]
    public void Checksum_list_merges_into_the_shipped_list()
    {
        var shipped = Path.Combine(_dir, "shipped");
        var date = Path.Combine(shipped, "Date");
        Directory.CreateDirectory(date);
        // The list names x, which has no file here, and y, whose value is out of date. The merge
        // must keep x as it is, replace y and add z.csv.
        File.WriteAllText(Path.Combine(date, "verify"), """{"x":"1","y":"2"}""");
        File.WriteAllText(Path.Combine(date, "y"), "y-content");
        File.WriteAllBytes(Path.Combine(date, "z.csv"), []);
        File.WriteAllText(Path.Combine(date, "z.csv.meta"), "side");
        var data = Path.Combine(_dir, "data");
        Directory.CreateDirectory(Path.Combine(data, "Date"));
        FileVerify.SaveMD5Verify(shipped, data);
        var list = JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(Path.Combine(data, "Date", "verify")))!;
        Assert.Equal("1", list["x"]);
        Assert.Equal(Convert.ToHexString(System.Security.Cryptography.MD5.HashData(Encoding.UTF8.GetBytes("y-content"))), list["y"]);
        // This is the MD5 of zero bytes, so an empty file is listed too, and under its full name
        // with the extension.
        Assert.Equal("D41D8CD98F00B204E9800998ECF8427E", list["z.csv"]);
        Assert.False(list.ContainsKey("z.csv.meta"));
        Assert.DoesNotContain('\n', File.ReadAllText(Path.Combine(data, "Date", "verify")));
    }

    [Fact]
    public void Shipped_list_of_one_character_counts_as_empty()
    {
        var shipped = Path.Combine(_dir, "s2");
        Directory.CreateDirectory(Path.Combine(shipped, "Date"));
        File.WriteAllText(Path.Combine(shipped, "Date", "verify"), " ");
        FileVerify.ReadVerify(shipped);
        // A lone space is not valid JSON, so ReadVerify has to catch this case before parsing. The
        // hashes are static state, so entries left from an earlier read would fail this check too.
        Assert.Empty(FileVerify.storedHashes);
    }

    /// <summary>
    /// The name must be new for each workbook, because Xlsx.Write creates the archive and fails if
    /// the file already exists.
    /// </summary>
    private string Sheet(params (string, object?[]?[])[] sheets)
    {
        var path = Path.Combine(_dir, "t" + Guid.NewGuid().ToString("N")[..6] + ".xlsx");
        Xlsx.Write(path, sheets);
        return path;
    }

    [Fact]
    public void Spreadsheet_converts_from_row_three_with_Null_for_empty_cells()
    {
        var warnings = new List<string>();
        // Row index 0 holds the headers, indexes 1 and 2 are skipped and data starts at index 3.
        // The column without a header makes "orphan" a warning, the row without an ID is dropped,
        // and the null row leaves a gap that must not end the sheet.
        var path = Sheet(
            ("Items", [["ID", "Name", null, "Price"], ["int", "string", "", "int"], ["ignored-row-2", "x"],
                       [1, "苹果", "orphan", 3.5], [2, null, null, 7], [null, "no id", null, 1], null, ["3", "梨"]]),
            ("#notes", [["a"]]));
        var conv = new ExcelToJson(path, warnings.Add);
        var root = JsonDocument.Parse(conv.outJson).RootElement;
        // The root array has one object, whose properties are the sheets by name; a sheet whose
        // name starts with # is left out.
        Assert.Equal(1, root.GetArrayLength());
        var items = root[0];
        Assert.False(items.TryGetProperty("#notes", out _));
        var sheet = items.GetProperty("Items");
        Assert.Equal(["1", "2", "3"], sheet.EnumerateObject().Select(p => p.Name));
        Assert.Equal("苹果", sheet.GetProperty("1").GetProperty("Name").GetString());
        Assert.Equal("3.5", sheet.GetProperty("1").GetProperty("Price").GetString());
        // Row 2 has a later cell, so its empty Name lies inside the row and becomes the text
        // "Null".
        Assert.Equal("Null", sheet.GetProperty("2").GetProperty("Name").GetString());
        Assert.False(sheet.GetProperty("3").TryGetProperty("Price", out _)); // past the row's last cell
        Assert.Contains(warnings, w => w.Contains("中未找到值【orphan】对应的头部，将自动跳过"));
        Assert.Equal(conv.outJson, Encoding.UTF8.GetString(conv.outJsonByte));
    }

    [Fact]
    public void Converter_errors_reach_the_caller()
    {
        var notXlsx = Path.Combine(_dir, "table.csv");
        File.WriteAllText(notXlsx, "x");
        Assert.Throws<InvalidDataException>(() => new ExcelToJson(notXlsx));
        // ThrowsAny accepts derived exception types, while Throws demands exactly the named type.
        Assert.ThrowsAny<Exception>(() => new ExcelToJson(Path.Combine(_dir, "missing.xlsx")));
        // A sheet with only a header row must convert without an error, or the GetSheet check
        // below is not reached.
        var conv = new ExcelToJson(Sheet(("S", [["ID"]])));
        Assert.Throws<InvalidDataException>(() => conv.GetSheet("Other"));
    }
}
