using System.Text;
using Tarn.Engine;

namespace TarnSDK;

/// <summary>
/// Reads the configuration tables: an encrypted addressable text asset, GB2312 text, lines cut at CR LF, cells cut at
/// commas without quoting, "###" standing for a comma. Every table is parsed once per run and kept in
/// <see cref="CSVSetting.csvAllDic"/>. Table readers derive from this class.
/// </summary>
public class CSVManager
{
    public const string MissingTableText = "找不到CSV配置文件：";
    public const string BadEncodingText = "编码格式有问题";

    private static Encoding? s_gb2312;

    /// <summary>The tables' text encoding.</summary>
    public static Encoding Gb2312
    {
        get
        {
            if (s_gb2312 is null)
            {
                Encoding.RegisterProvider(CodePagesEncodingProvider.Instance);
                s_gb2312 = Encoding.GetEncoding("gb2312");
            }
            return s_gb2312;
        }
    }

    /// <summary>The rows of a table (the name with its ".csv" ending). Never null; empty when the table cannot be read.
    /// The returned list and rows are shared by every caller and must not be changed.</summary>
    public static List<Dictionary<string, string>> ReadLocalCsv(string name)
    {
        var cache = (GameDateManage.GetSettingScript<CSVSetting>() ?? CSVSetting.Instance).csvAllDic;
        if (cache.TryGetValue(name, out var rows)) return rows;
        var asset = AssetsManage.Instance.LoadAsset<TextAsset>(name);
        if (asset is null || asset.Bytes.Length == 0)
        {
            Debug.LogError(MissingTableText + name);
            return new List<Dictionary<string, string>>();
        }
        byte[] plain;
        try { plain = FileAESEncrypt.Encrypt(asset.Bytes, EncryptType.Decrypt)!; }
        catch (System.Security.Cryptography.CryptographicException e)
        {
            // A damaged table (or one made with another key) reads as missing rather than failing its caller.
            Debug.LogError($"{MissingTableText}{name}: cannot be decrypted ({e.Message})");
            return new List<Dictionary<string, string>>();
        }
        rows = GetData(name, Gb2312.GetString(plain));
        cache[name] = rows;
        return rows;
    }

    /// <summary>Parses decrypted table text into rows.</summary>
    public static List<Dictionary<string, string>> GetData(string name, string text)
    {
        var result = new List<Dictionary<string, string>>();
        var lines = new LineReader(text);
        if (!lines.Next(out var header))
        {
            Debug.LogError(name + BadEncodingText);
            return result;
        }
        var columns = header.ToString().Split(',');
        if (text.Contains('\n') && !text.Contains("\r\n"))
            Debug.LogError($"Table {name} has bare line feeds: lines must end with CR LF, so it reads as a header only");
        // A repeated column name would make every row fail; the first column of that name is kept and the rest ignored.
        var use = new bool[columns.Length];
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < columns.Length; i++)
        {
            use[i] = seen.Add(columns[i]);
            if (!use[i]) Debug.LogError($"Table {name} repeats the column '{columns[i]}'; only its first column is read");
        }
        int distinct = seen.Count;
        while (lines.Next(out var line))
        {
            if (line[0] == ',') continue;
            var row = new Dictionary<string, string>(distinct, StringComparer.Ordinal);
            // Cells beyond the header are ignored; a line with fewer cells than the header gives no row.
            int j = 0;
            var rest = line;
            while (j < columns.Length)
            {
                int c = rest.IndexOf(',');
                var cell = c < 0 ? rest : rest[..c];
                if (use[j]) row[columns[j]] = cell.Contains("###", StringComparison.Ordinal) ? cell.ToString().Replace("###", ",") : cell.ToString();
                j++;
                if (c < 0) break;
                rest = rest[(c + 1)..];
            }
            if (j == columns.Length) result.Add(row);
        }
        return result;
    }

    /// <summary>Cuts a text at CR LF, dropping empty pieces; a bare LF stays inside its line.</summary>
    private ref struct LineReader(string text)
    {
        private ReadOnlySpan<char> _rest = text;

        public bool Next(out ReadOnlySpan<char> line)
        {
            while (_rest.Length > 0)
            {
                int i = _rest.IndexOf("\r\n", StringComparison.Ordinal);
                line = i < 0 ? _rest : _rest[..i];
                _rest = i < 0 ? default : _rest[(i + 2)..];
                if (line.Length > 0) return true;
            }
            line = default;
            return false;
        }
    }

    /// <summary>
    /// Splits a line into <paramref name="count"/> cells, rejoining cells that a quoted value had cut apart.
    /// A quoted cell that is never closed drops itself and the rest of the line. Not used by the table reading.
    /// </summary>
    public static List<string> GetRow(string line, int count)
    {
        var parts = line.Split(',');
        if (parts.Length == count) return parts.ToList();
        var result = new List<string>();
        bool anyOpened = false;
        for (int i = 0; i < parts.Length; i++)
        {
            var p = parts[i];
            bool opens = p.Contains('"') && (p.StartsWith('"') || anyOpened);
            if (!opens) { result.Add(p); continue; }
            anyOpened = true;
            int quotes = p.Count(ch => ch == '"');
            if (quotes % 2 == 0) { result.Add(p); continue; }
            int close = -1;
            for (int j = i + 1; j < parts.Length; j++)
            {
                quotes += parts[j].Count(ch => ch == '"');
                if (quotes % 2 == 0 && parts[j].EndsWith('"')) { close = j; break; }
            }
            if (close < 0) break;
            result.Add(string.Join(",", parts, i, close - i + 1));
            i = close;
        }
        return result;
    }

    /// <summary>Integer cell: invariant culture, surrounding spaces and a sign accepted.</summary>
    public static int ParseInt(Dictionary<string, string> row, string column) =>
        int.Parse(Cell(row, column), System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Decimal cell: invariant culture ("." as the decimal point).</summary>
    public static float ParseFloat(Dictionary<string, string> row, string column) =>
        float.Parse(Cell(row, column), System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture);

    public static string Cell(Dictionary<string, string> row, string column) =>
        row.TryGetValue(column, out var v) ? v : throw new FormatException($"no column '{column}'");

    /// <summary>
    /// Runs <paramref name="read"/> for each row; a row that fails (missing column, bad number) is skipped with a log
    /// line instead of ending the whole table.
    /// </summary>
    protected static void ForEachRow(string table, List<Dictionary<string, string>> rows, Action<Dictionary<string, string>> read)
    {
        for (int i = 0; i < rows.Count; i++)
        {
            try { read(rows[i]); }
            catch (Exception e) when (e is FormatException or OverflowException)
            {
                ResourceLog.Error($"Table {table}: data row {i + 1} skipped: {e.Message}");
            }
        }
    }
}

/// <summary>Lifecycle service holding the table cache: name as asked for → parsed rows, for the whole run.</summary>
public sealed class CSVSetting : GameDateBehaviour
{
    private static CSVSetting? s_instance;

    internal static void ResetState() => s_instance = null;

    /// <summary>The service made last by the runtime; a stand-alone one when the runtime has not started (tools, tests).</summary>
    public static CSVSetting Instance
    {
        get => s_instance ??= new CSVSetting();
        set => s_instance = value;
    }

    public Dictionary<string, List<Dictionary<string, string>>> csvAllDic { get; private set; } = new(StringComparer.Ordinal);

    public override void OnActive()
    {
        csvAllDic = new Dictionary<string, List<Dictionary<string, string>>>(StringComparer.Ordinal);
        s_instance = this;
    }
}
