using System.Data;
using System.Globalization;
using System.Text;
using System.Text.Json;
using ExcelDataReader;
using Tarn.Engine;

namespace TarnSDK;

/// <summary>
/// Converts an .xlsx workbook to the spreadsheet JSON: [{sheet: {row id: {column: text}}}]. Sheets whose name
/// begins with "#" are left out; row 0 names the columns; rows 1 and 2 are not read; records start at row 3;
/// an empty cell under a named column is the text "Null".
/// </summary>
public sealed class ExcelToJson
{
    private DataSet? workBook;
    private List<string> sheels = new();
    private Dictionary<string, Dictionary<string, Dictionary<string, string>>> sheel_ID = new();
    private Dictionary<string, Dictionary<string, string>> iD_value = new();
    private readonly Dictionary<string, string> index_Head = new();
    private readonly Action<string> _warn;

    public string excelPath { get; }
    public string outJson { get; }
    public byte[] outJsonByte { get; }
    public string? outEncryptJson { get; set; }

    /// <summary>Converts at once; errors reach the constructing code. Warnings go to <paramref name="warn"/> (the engine log by default).</summary>
    public ExcelToJson(string path, Action<string>? warn = null)
    {
        _warn = warn ?? (w => Debug.LogWarning(w));
        excelPath = path;
        outJson = ReadExcelToJson();
        outJsonByte = Encoding.UTF8.GetBytes(outJson);
    }

    public string ReadExcelToJson()
    {
        if (excelPath.IndexOf(".xlsx", 1, StringComparison.Ordinal) > 0)
        {
            Encoding.RegisterProvider(CodePagesEncodingProvider.Instance);
            using var stream = File.Open(excelPath, FileMode.Open, FileAccess.Read, FileShare.Read);
            using var reader = ExcelReaderFactory.CreateOpenXmlReader(stream);
            workBook = reader.AsDataSet(new ExcelDataSetConfiguration { UseColumnDataType = false });
        }
        if (workBook is null) throw new InvalidDataException("没有找到配置表 " + excelPath + " 包含的内容！");
        if (workBook.Tables.Count == 0) throw new InvalidDataException("没有找到配置表 " + excelPath + " 包含的内容！");

        sheels = new List<string>();
        foreach (DataTable t in workBook.Tables)
            if (!t.TableName.StartsWith('#')) sheels.Add(t.TableName);

        sheel_ID = new();
        foreach (var name in sheels)
        {
            var sheet = GetSheet(name);
            GetIndexHead(sheet);
            iD_value = new();
            var (lastRow, _) = GetColumnNum(sheet);
            for (int r = 0; r <= lastRow && r < sheet.Rows.Count; r++)
            {
                if (r < 3) continue;
                var row = sheet.Rows[r];
                var id = CheckTableCell(row, 0);
                if (id.Length == 0) continue;
                var values = new Dictionary<string, string>();
                int cells = CellCount(row);
                for (int c = 1; c < cells; c++)
                {
                    if (index_Head.TryGetValue(c.ToString(CultureInfo.InvariantCulture), out var column))
                    {
                        var v = CheckTableCell(row, c);
                        try { DirCoverWrite(values, column, v.Length == 0 ? "Null" : v); }
                        catch (Exception e)
                        {
                            throw new InvalidDataException(string.Format(CultureInfo.InvariantCulture, "写入头部{0}--{1}--{2}--当前行{3}失败！ {4}！", excelPath, name, column, r, e.Message), e);
                        }
                    }
                    else
                    {
                        var text = CheckTableCell(row, c);
                        if (text.Length > 0)
                            _warn("配置表" + excelPath + "/" + name + "中未找到值【" + text + "】对应的头部，将自动跳过");
                    }
                }
                DirCoverWrite(iD_value, id, values);
            }
            DirCoverWrite(sheel_ID, name, iD_value);
        }
        var opts = new JsonSerializerOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };
        return "[" + JsonSerializer.Serialize(sheel_ID, opts) + "]";
    }

    /// <summary>The sheet of a name, or the first sheet when the name is absent.</summary>
    public DataTable GetSheet(string? name)
    {
        if (workBook is null || workBook.Tables.Count == 0) throw new InvalidDataException("没有找到指定的" + name);
        if (name is null) return workBook.Tables[0];
        return workBook.Tables[name] ?? throw new InvalidDataException("没有找到指定的" + name);
    }

    public void GetIndexHead(DataTable sheet)
    {
        index_Head.Clear();
        if (sheet.Rows.Count == 0) return;
        var head = sheet.Rows[0];
        for (int c = 0; c < CellCount(head); c++)
        {
            var t = CheckTableCell(head, c);
            if (t.Length > 0) index_Head[c.ToString(CultureInfo.InvariantCulture)] = t;
        }
    }

    /// <summary>A cell as text; the empty text for a missing or empty cell. Numbers are written in the invariant culture.</summary>
    public static string CheckTableCell(DataRow row, int column)
    {
        if (column >= row.Table.Columns.Count) return "";
        var v = row[column];
        return v switch
        {
            null or DBNull => "",
            double d => d.ToString("R", CultureInfo.InvariantCulture),
            IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
            _ => v.ToString() ?? "",
        };
    }

    /// <summary>(index of the last row, cells of row 0); (0, 0) for a sheet without rows.</summary>
    public static (int lastRow, int columns) GetColumnNum(DataTable sheet) =>
        sheet.Rows.Count == 0 ? (0, 0) : (sheet.Rows.Count - 1, CellCount(sheet.Rows[0]));

    /// <summary>A row's cell count: one past its last non-empty cell.</summary>
    private static int CellCount(DataRow row)
    {
        for (int c = row.Table.Columns.Count - 1; c >= 0; c--)
            if (row[c] is not DBNull and not null && (row[c].ToString()?.Length ?? 0) > 0) return c + 1;
        return 0;
    }

    /// <summary>Stores a value; a key given twice keeps the later value, with a warning.</summary>
    public void DirCoverWrite<TKey, TValue>(Dictionary<TKey, TValue> map, TKey? key, TValue? value) where TKey : notnull
    {
        if (key is null) { Debug.Log("异常键"); return; }
        if (value is null) { Debug.Log("异常值"); return; }
        if (map.ContainsKey(key)) _warn($"配置表{excelPath}: '{key}' appears twice; the later one is kept");
        map[key] = value;
    }
}
