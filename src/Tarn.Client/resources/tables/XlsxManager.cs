using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Tarn.Engine;

namespace TarnSDK;

/// <summary>Reads converted spreadsheets: the encrypted text asset name + ".xlsx.json", kept once read for the run.</summary>
public static class XlsxManager
{
    public const string Ending = ".xlsx.json";

    private static readonly Dictionary<string, JsonObject> loadedSheets = new(StringComparer.Ordinal);

    /// <summary>The sheets of a spreadsheet (sheet → row id → column → text), or null with one error line.</summary>
    public static JsonObject? LoadDate(string name)
    {
        if (loadedSheets.TryGetValue(name, out var hit)) return hit;
        try
        {
            var asset = AssetsManage.Instance.LoadAsset<TextAsset>(name + Ending) ?? throw new FileNotFoundException("no asset " + name + Ending);
            var plain = FileAESEncrypt.Encrypt(asset.Bytes, EncryptType.Decrypt) ?? throw new InvalidDataException("empty asset");
            var array = JsonNode.Parse(Encoding.UTF8.GetString(plain)) as JsonArray ?? throw new InvalidDataException("not a JSON array");
            var sheets = array.Count > 0 ? array[0] as JsonObject : null;
            if (sheets is null) throw new InvalidDataException("element 0 is not an object");
            loadedSheets[name] = sheets;
            return sheets;
        }
        catch (Exception e) when (e is IOException or InvalidDataException or JsonException or System.Security.Cryptography.CryptographicException)
        {
            ResourceLog.Error("加载 " + name + " xlsx配置表异常！" + e.Message);
            return null;
        }
    }

    /// <summary>One cell as text, or null.</summary>
    public static string? Cell(string name, string sheet, string rowId, string column) =>
        LoadDate(name)?[sheet]?[rowId]?[column]?.GetValue<string>();

    public static void ResetForTests() => loadedSheets.Clear();
}
