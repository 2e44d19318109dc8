using System.Globalization;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Tarn.Engine;
using TarnSDK;

namespace DRET;

/// <summary>
/// Reads manor layout files and blueprints and builds their pieces: the editable import after a download, the
/// blueprint import of the catalogue, and a view-only import for showing a layout elsewhere. A file that fails to read
/// (a short line, a bad vector, a resource name that leaves the architecture folder) imports nothing.
/// </summary>
public sealed class InportDataUtil
{
    /// <summary>The file as rows of fields; row 0 is the first line after the column titles. Throws on a bad file.</summary>
    public List<string[]> OpenCSV(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        using var reader = new StreamReader(stream);
        var rows = new List<string[]>();
        var first = reader.ReadLine();
        if (first is null) return rows;
        var columns = first.Split(',').Length;
        string? line;
        while ((line = reader.ReadLine()) is not null)
        {
            var fields = line.Split(',');
            if (fields.Length < columns) throw new InvalidDataException("布局文件的行字段不足：" + line);
            rows.Add(fields[..columns]);
        }
        return rows;
    }

    /// <summary>"x|y|z" as a vector; fewer than three numbers or a part that is no number is an error.</summary>
    public Vector3 StringToVector3(string text)
    {
        var parts = text.Split('|');
        if (parts.Length < 3) throw new InvalidDataException("坐标格式错误：" + text);
        return new Vector3(Number(parts[0]), Number(parts[1]), Number(parts[2]));
    }

    private static float Number(string s) =>
        float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && float.IsFinite(v)
            ? v : throw new InvalidDataException("数字格式错误：" + s);

    /// <summary>One piece line of a layout file.</summary>
    public readonly record struct LayoutRow(int Id, string Model, Vector3 Position, Vector3 Scale, Vector3 Euler);

    /// <summary>Every piece line of the file (rows from index 2 on), checked whole before anything is built.</summary>
    public List<LayoutRow> ReadLayout(string path)
    {
        var rows = OpenCSV(path);
        var list = new List<LayoutRow>();
        for (int i = 2; i < rows.Count; i++)
        {
            var r = rows[i];
            if (r.Length < 5) throw new InvalidDataException("布局文件的行字段不足");
            if (!int.TryParse(r[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out var id))
                throw new InvalidDataException("编号格式错误：" + r[0]);
            if (!IsModelName(r[1])) throw new InvalidDataException("资源名称无效：" + r[1]);
            list.Add(new LayoutRow(id, r[1], StringToVector3(r[2]), StringToVector3(r[3]), StringToVector3(r[4])));
        }
        return list;
    }

    /// <summary>A template name that stays inside the architecture folder: one plain path part.</summary>
    public static bool IsModelName(string name) =>
        name.Length is > 0 and <= 128 && name != "." && name != ".." &&
        name.All(c => char.IsLetterOrDigit(c) || c is '_' or '-' or '.' || c > 0x7f && !char.IsControl(c) && !char.IsWhiteSpace(c));

    /// <summary>The editable import of a downloaded layout (data folder + relative path) under the root. False (and
    /// nothing built) when the file cannot be read.</summary>
    public bool InportDataToScene(GameObject? root, string relativePath)
    {
        List<LayoutRow> rows;
        try { rows = ReadLayout(ExportDataUtil.Resolve(relativePath)); }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            Debug.LogWarning("布局文件读取失败: " + e.Message);
            return false;
        }
        foreach (var row in rows)
        {
            if (Create(row, root) is not { } item) continue;
            item.architectureData = ArchitectureTable.GetArchitectureDataById(row.Id);
            PrefabItemDataManage.Instance.AddPrefabItemList(item);
            item.ChangeState(ItemState.HasPlaced);
        }
        return true;
    }

    /// <summary>The blueprint import: every piece under the root (a new "ItemRoot" when none) placed at the position,
    /// registered, and recorded as one creation step.</summary>
    public bool InportBluePrintToScene(Vector3 position, string path, GameObject? root)
    {
        List<LayoutRow> rows;
        try { rows = ReadLayout(path); }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            Debug.LogWarning("蓝图读取失败: " + e.Message);
            return false;
        }
        root ??= new GameObject("ItemRoot");
        var step = new OperatingSteps { operatType = OperatType.Create, position = Vector3.Zero, rotation = Quaternion.Identity };
        foreach (var row in rows)
        {
            root.Transform.Position = position;
            if (Create(row, root) is not { } item) continue;
            item.ChangeState(ItemState.HasPlaced);
            item.architectureData = ArchitectureTable.GetArchitectureDataById(row.Id);
            PrefabItemDataManage.Instance.AddPrefabItemList(item);
            step.prefabItems.Add(item);
            if (item.architectureData is { } data) step.architectureDatas.Add(data);
        }
        OstSceneEditorManager.Instance?.AddOperatingSteps(step);
        return true;
    }

    /// <summary>The view-only import: pieces placed without snapping, registry or state; doors are made to open.</summary>
    public bool InportDataToScene(Vector3 position, string path, GameObject? root)
    {
        List<LayoutRow> rows;
        try { rows = ReadLayout(path); }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            Debug.LogWarning("布局文件读取失败: " + e.Message);
            return false;
        }
        root ??= new GameObject("ItemRoot");
        foreach (var row in rows)
        {
            root.Transform.Position = position;
            if (Create(row, root) is not { } item) continue;
            if (item.GetComponent<Outline>() is { } o) o.Enabled = false;
            item.Enabled = false;
            if (item.GetComponent<Tarn.Client.World.OpenTheDoor>() is { } door)
            {
                door.Enabled = true;
                if (item.GetComponent<BoxCollider>() is { } box) box.Enabled = true;
            }
        }
        return true;
    }

    private static ArchitecturePrefabItem? Create(LayoutRow row, GameObject? root)
    {
        var template = Resources.Load<GameObject>(OstSceneEditorManager.PrefabFolder + row.Model);
        if (template is null)
        {
            Debug.LogError("找不到建筑模型: " + OstSceneEditorManager.PrefabFolder + row.Model);
            return null;
        }
        var go = EngineObject.Instantiate(template, root?.Transform);
        var t = go.Transform;
        t.LocalPosition = row.Position;
        t.LocalScale = row.Scale;
        t.LocalEulerAngles = row.Euler;
        return go.GetComponent<ArchitecturePrefabItem>() ?? go.AddComponent<ArchitecturePrefabItem>();
    }
}

/// <summary>The layout upload's two requests and the readers of their replies.</summary>
public sealed class UpLoading
{
    /// <summary>Uploads the bytes as the form field "file"; the reply text goes to the callback, none on no response.</summary>
    public void SendData(string path, byte[] data, Action<string> callback, Action? error = null) =>
        PostManage.NetSendJson(path, data, callback, null, error);

    /// <summary>Posts a JSON text; the reply text goes to the callback.</summary>
    public void SendID(string path, string json, Action<string> callback, Action? error = null) =>
        PostManage.NetSendJson(path, json, callback, null, error);

    /// <summary>The reply's "msg" as text, or none when the reply is not a JSON object with it.</summary>
    public string? GetUrl(string reply) => Member(reply, "msg");

    /// <summary>The reply's "data" as text, empty when absent.</summary>
    public string GetContent(string reply) => Member(reply, "data") ?? "";

    /// <summary>The reply's "code" as text (number or string), or none.</summary>
    public string? GetCode(string reply) => Member(reply, "code");

    /// <summary>True when the reply carries the success code "200" (as text or number).</summary>
    public bool IsSuccess(string reply) => GetCode(reply) == "200";

    private static string? Member(string reply, string key)
    {
        try
        {
            if (JsonNode.Parse(reply) is not JsonObject o || !o.TryGetPropertyValue(key, out var v) || v is null) return null;
            return v is JsonValue val && val.TryGetValue<string>(out var s) ? s : v.ToJsonString();
        }
        catch (JsonException) { return null; }
    }
}
