/*
 * Requests the player's bag, turns the replies into role or bag records, and prepares the data of
 * the compound grid. PostManage hands each reply to a parser, which marks the entries matching the
 * current role type and passes the list to the caller's callback. The parsers catch malformed data
 * themselves, but differ in what they return then: the old one gives a single default entry, the
 * new ones what they had read so far. The compound part reads and fills lists on the
 * RoleCameraController and leaves the stage arithmetic to CompoundStages.
 */
using System.Globalization;
using System.Text.Json;
using TarnSDK;
using Vosk;

/// <summary>The body of both bag calls.</summary>
public sealed class VoskRoleJsonData
{
    public string ownerUserId = "";

    /// <summary>{"ownerUserId":"…"}, escaped by the serializer (the same bytes for numeric ids).</summary>
    public static string Body(string? userId) => PostManage.ToJson(new Dictionary<string, string> { ["ownerUserId"] = userId ?? "" });
}

/// <summary>The bag calls and their parsers into the hub's records. Holds no state.</summary>
public sealed class WaterPanelData
{
    public const string BagPath = "/app/Version/BAG_DROP";
    public const string NewBagPath = "/app/Version/BAG_DROP_NEW";
    public const string WomanName = "女性";
    public const string ManName = "男性";

    /// <summary>The old bag call into the hub's role list.</summary>
    public void GetUserRoleData(RoleCameraController hub, string userId, Action<List<RoleDataItem>?> callback) =>
        PostManage.NetSendJson(BagPath, VoskRoleJsonData.Body(userId), r => callback(ParsingRoleDataOfUserId(r, hub.currentRoleType)));

    /// <summary>The new bag call into the casting wheel's list.</summary>
    public void GetUserRoleData(CastingRoleRoulette wheel, string userId, Action<List<RoleDataItem>?> callback) =>
        PostManage.NetSendJson(NewBagPath, VoskRoleJsonData.Body(userId), r => callback(ParsingNewRoleData(r, wheel.currentRoleType)));

    public void SetChooseRoleData(RoleCameraController hub, int type, int level)
    {
        hub.currentRolelv = level;
        hub.currentRoleType = type;
        // Flags are rewritten on the whole list, which also clears the previous choice. Entries
        // sharing the type are all marked.
        foreach (var item in hub.roleData.allData) item.isSure = item.type == type;
    }

    /// <summary>Old bag reply: any fault gives the one default entry.</summary>
    public static List<RoleDataItem> ParsingRoleDataOfUserId(string? reply, int current)
    {
        if (string.IsNullOrEmpty(reply)) return [RoleDataItem.Default(current)];
        try
        {
            using var doc = JsonDocument.Parse(reply);
            var root = doc.RootElement;
            // Both properties must be present, though either may be null; a missing one throws and
            // leads to the default entry. If both are null the result is an empty list, not the
            // default.
            var forms = root.GetProperty("productFormList");
            var virtualList = root.GetProperty("virtualList");
            var list = new List<RoleDataItem>();
            if (forms.ValueKind != JsonValueKind.Null)
                foreach (var f in forms.EnumerateArray())
                {
                    var type = Number(f.GetProperty("flag"));
                    list.Add(new RoleDataItem(type, 1, f.GetProperty("productName").GetString() ?? "", type == current));
                }
            // Only the presence of an element counts. Its content is not read, and any non-empty
            // array adds the same two entries, types 10 and 11.
            if (virtualList.ValueKind == JsonValueKind.Array && virtualList.GetArrayLength() > 0)
            {
                list.Add(new RoleDataItem(10, 1, WomanName, current == 10));
                list.Add(new RoleDataItem(11, 1, ManName, current == 11));
            }
            return list;
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or FormatException or OverflowException)
        {
            // Entries already read are dropped, so a caller gets either the full list or this one
            // entry.
            return [RoleDataItem.Default(current)];
        }
    }

    /// <summary>New bag reply into role entries; a fault ends the parse with the entries made so far.</summary>
    public static List<RoleDataItem> ParsingNewRoleData(string? reply, int current)
    {
        // The role table is read first because Name looks up each role in it.
        ReadRoleData.ReadFromCSV("_Role");
        var list = new List<RoleDataItem>();
        try
        {
            // A null or empty reply is not valid JSON, so it throws here and ends as an empty
            // list. Only a reply with both lists null gives the default entry.
            using var doc = JsonDocument.Parse(reply ?? "");
            var root = doc.RootElement;
            var triples = root.GetProperty("virtualStringLists");
            var pairs = root.GetProperty("productIdList");
            if (triples.ValueKind == JsonValueKind.Null && pairs.ValueKind == JsonValueKind.Null) return [RoleDataItem.Default(current)];
            if (triples.ValueKind != JsonValueKind.Null)
                foreach (var t in triples.EnumerateArray())
                {
                    // A triple is one product id followed by two role numbers, and it becomes two
                    // entries with the same id. The table offset is subtracted from the role
                    // numbers but not from the id.
                    var id = Number(t[0]);
                    int a = Number(t[1]) - ReadRoleData.IdOffset, b = Number(t[2]) - ReadRoleData.IdOffset;
                    list.Add(new RoleDataItem(a, id, Name(a), a == current));
                    // The second entry is marked only if the first was not: with a = b = current =
                    // 3, the first is true and this one false. If Name(b) throws, the first entry
                    // is already in the list and stays.
                    list.Add(new RoleDataItem(b, id, Name(b), b == current && a != current));
                }
            if (pairs.ValueKind != JsonValueKind.Null)
                foreach (var p in pairs.EnumerateArray())
                {
                    // A pair holds the product id first and the role number second.
                    var r = Number(p[1]) - ReadRoleData.IdOffset;
                    list.Add(new RoleDataItem(r, Number(p[0]), Name(r), r == current));
                }
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or FormatException or OverflowException or IndexOutOfRangeException)
        {
        }
        return list;
    }

    /// <summary>New bag reply into bag records (a triple gives two records of one id); a fault keeps the records so far.</summary>
    public static List<WaterItemData> ParsingBackpackWaterData(string? reply)
    {
        var list = new List<WaterItemData>();
        if (string.IsNullOrEmpty(reply)) return list;
        ReadRoleData.ReadFromCSV("_Role");
        try
        {
            using var doc = JsonDocument.Parse(reply);
            var root = doc.RootElement;
            var triples = root.GetProperty("virtualStringLists");
            var pairs = root.GetProperty("productIdList");
            // Two null lists give an empty result here, with no default entry, unlike
            // ParsingNewRoleData.
            if (triples.ValueKind != JsonValueKind.Null)
                foreach (var t in triples.EnumerateArray())
                {
                    var id = Number(t[0]);
                    int a = Number(t[1]) - ReadRoleData.IdOffset, b = Number(t[2]) - ReadRoleData.IdOffset;
                    list.Add(new WaterItemData(a, Name(a), false, id));
                    list.Add(new WaterItemData(b, Name(b), false, id));
                }
            if (pairs.ValueKind != JsonValueKind.Null)
                foreach (var p in pairs.EnumerateArray())
                {
                    var r = Number(p[1]) - ReadRoleData.IdOffset;
                    list.Add(new WaterItemData(r, Name(r), false, Number(p[0])));
                }
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or FormatException or OverflowException or IndexOutOfRangeException)
        {
        }
        return list;
    }

    /// <summary>
    /// An unknown role throws a type the parsers catch, so it ends the whole parse and later
    /// elements are not read.
    /// </summary>
    private static string Name(int type) => ReadRoleData.GetIpModelData(type)?.Name ?? throw new KeyNotFoundException("role " + type);

    /// <summary>An element read through its text form as a decimal integer.</summary>
    private static int Number(JsonElement e)
    {
        // Accepts 12 and "12" alike. A null, 12.5 or text with spaces raises FormatException, and
        // a number beyond int raises OverflowException; the parsers catch both.
        var text = e.ValueKind == JsonValueKind.String ? e.GetString() : e.GetRawText();
        return int.Parse(text ?? "", NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
    }
}

/// <summary>The compound grid data and the stage rules. Holds no state.</summary>
public sealed class CompoundPanelData
{
    /// <summary>The drops of the bag the wheel loaded (human roles left out) in rows of the hub's row size.</summary>
    public void SetUserAllWaterData(RoleCameraController hub, string? userId, Action? callback)
    {
        var drops = hub.roleWaterData.allData.Where(d => d.type <= 9).ToList();
        // At least 1, because a row size of 0 would keep the loop below from advancing.
        var size = Math.Max(1, hub.WaterRowMaxNum);
        var rows = new List<WaterRowData>();
        // The last row takes what is left: 17 drops with a size of 7 give rows of 7, 7 and 3. No
        // drops give no rows, and the grid is still reset with the empty list.
        for (int i = 0; i < drops.Count; i += size) rows.Add(new WaterRowData(drops.Skip(i).Take(size).ToList()));
        hub.dataApdater.InitData(rows);
        callback?.Invoke();
    }

    /// <summary>The local backpack: always empty, no web call.</summary>
    public void GetBackpackWaterData(Action<List<WaterItemData>> callback) => callback([]);

    public bool HaveCompoundCard() => false;

    public void GetCompundStageNum(RoleCameraController hub, int level, Action<int> callback)
    {
        var n = 0;
        // This relies on GetBackpackWaterData calling back before it returns. If it answered
        // later, n would still be 0 when Reachable is called.
        GetBackpackWaterData(list => n = list.Count);
        callback(CompoundStages.Reachable(hub, level, n, HaveCompoundCard()));
    }

    /// <summary>
    /// Uses the stage last picked in StagePanel, which is 0 after a cancel, together with the level
    /// set by SetChooseRoleData.
    /// </summary>
    public int NeedCompoundNum(RoleCameraController hub) => CompoundStages.Needed(hub.currentCompoundNum, hub.currentRolelv);
}
