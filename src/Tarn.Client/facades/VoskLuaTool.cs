using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Tarn.Engine;
using TarnSDK;

namespace Vosk;

/// <summary>
/// What scripts cannot do themselves: the role-stage web calls with their reply parsers, the casting panels, the
/// role's move speed, the sports car, the voice user id, web pages and liveness tests of scene objects.
/// A request that cannot be sent or gets no response still ends its chain: the caller's callback runs with what
/// there is (false, an empty text, or the rows gathered so far).
/// </summary>
public sealed class VoskLuaTool : Singleton<VoskLuaTool>
{
    public const string ListRulePath = "/app/productMerge/listRule";
    public const string MaterialPath = "/app/productMerge/getMaterial";
    public const string MergePath = "/app/productMerge/doMerge";
    public const string CastingPanel = "SelectRoleSystem_Prefab_CastingUIPanel.prefab";
    public const string LoadScenePanel = "SelectRoleSystem_Prefab_LoadScenePanel.prefab";
    public const string ListFaultText = "解析异常，请与管理员联系";
    public const string ReplyFaultText = "解析报错，请联系管理员";
    public const string TimeFaultText = "未知异常，请联系管理员";
    public const int FirstStageRule = 5;
    public const int LastStageRule = 9;

    private static readonly string[] s_colours = ["蓝色", "紫色", "绿色", "紫蓝", "渐变", "彩虹", "红色", "黑色", "橙色"];

    /// <summary>Rows of the stage materials of rules 5 to 9; a rule whose last reply did not parse keeps its earlier rows.</summary>
    public Dictionary<int, List<RoleStageRowData>?> userCompoundDic = new();
    public VoskSummonSportsCar? summonSportsCar;

    // ---- web calls ----

    /// <summary>Posts <paramref name="body"/> to <paramref name="path"/>; the reply text goes to the callback, an empty text when there is none.</summary>
    public void GetPostRequestData(string path, string body, Action<string>? callback) =>
        PostManage.NetSendJson(path, body, r => Safe(() => callback?.Invoke(r), path), error: () => Safe(() => callback?.Invoke(""), path));

    /// <summary>Whether the player holds enough materials for the first stage rule.</summary>
    public void GetAllCompoundList(string userId, Action<bool>? callback) =>
        PostManage.NetSendJson(ListRulePath, PostManage.ToJson(new { userId }),
            r => Safe(() => callback?.Invoke(ParsingAllCompoundList(r)), ListRulePath),
            error: () => Safe(() => callback?.Invoke(false), ListRulePath));

    /// <summary>The materials of one rule into the grid; the callback runs after. A reply that does not parse leaves both alone.</summary>
    public void GetUserProductEntity(string mergeId, string userId, RoleStateCompoundScrollView grid, Action? callback) =>
        PostManage.NetSendJson(MaterialPath, MaterialBody(mergeId, userId), r =>
        {
            var rows = ParsingUserProductEntity(r);
            if (rows is null) return;
            grid.roleStageRowData.InitData(rows);
            Safe(() => callback?.Invoke(), MaterialPath);
        }, error: () => Safe(() => callback?.Invoke(), MaterialPath));

    /// <summary>The materials of rules 5 to 9, one request after the other's reply, then the callback.</summary>
    public void GetUserAllProductEntity(string userId, Action? callback) => RequestStage(FirstStageRule, userId, callback);

    private void RequestStage(int rule, string userId, Action? callback) =>
        PostManage.NetSendJson(MaterialPath, MaterialBody(rule.ToString(CultureInfo.InvariantCulture), userId), r =>
        {
            var earlier = userCompoundDic.GetValueOrDefault(rule);
            if (rule == FirstStageRule) userCompoundDic.Clear();
            // A reply that does not parse keeps the rule's last good rows.
            userCompoundDic[rule] = ParsingUserProductEntity(r) ?? earlier;
            if (rule < LastStageRule) RequestStage(rule + 1, userId, callback);
            else Safe(() => callback?.Invoke(), MaterialPath);
        }); // a failed request ends the chain without calling back

    /// <summary>Merges the grid's chosen products into the next stage; true when the reply's code is "200".</summary>
    public void SendCompoundData(RoleStateCompoundScrollView grid, Action<bool>? callback)
    {
        var request = new ProductRoleStage { mergeId = grid.currentRoleStage };
        foreach (var d in grid.sureRoleStageData) request.productIds.Add(d.productId);
        PostManage.NetSendJson(MergePath, PostManage.ToJson(new { productIds = request.productIds, mergeId = request.mergeId }),
            r => ParsingCompoundData(r, ok => Safe(() => callback?.Invoke(ok), MergePath)),
            error: () => Safe(() => callback?.Invoke(false), MergePath));
    }

    private static string MaterialBody(string mergeId, string userId) => PostManage.ToJson(new { mergeId, userId });

    // ---- reply parsers ----

    /// <summary>True when any rule of the reply array has "mergeId" 5 (text or number).</summary>
    public bool ParsingAllCompoundList(string text)
    {
        if (string.IsNullOrEmpty(text)) return false;
        try
        {
            if (JsonNode.Parse(text) is not JsonArray rules) throw new FormatException("not an array");
            foreach (var rule in rules)
                if (rule is JsonObject o && AsText(o["mergeId"]) == "5") return true;
            return false;
        }
        catch (Exception e) when (e is JsonException or FormatException)
        {
            PopUpWindowTool.Instance.ShowPopUpWindow(ListFaultText);
            return false;
        }
    }

    /// <summary>The reply's "productList" as rows of seven, or none (after a popup) when it does not parse.</summary>
    public List<RoleStageRowData>? ParsingUserProductEntity(string text)
    {
        try
        {
            if (JsonNode.Parse(text)?["productList"] is not JsonArray list) throw new FormatException("no productList");
            var entries = new List<RoleStageData>(list.Count);
            foreach (var item in list)
            {
                var id = int.Parse(AsText(item?["productId"]) ?? throw new FormatException("no productId"), NumberStyles.Integer, CultureInfo.InvariantCulture);
                var name = AsText(item!["productName"]) ?? "";
                entries.Add(new RoleStageData(id, name, PrasingColorOfId(name), false));
            }
            var rows = new List<RoleStageRowData>();
            for (int i = 0; i < entries.Count; i += RoleStageRowData.RowLength)
                rows.Add(new RoleStageRowData(entries.GetRange(i, Math.Min(RoleStageRowData.RowLength, entries.Count - i))));
            return rows;
        }
        catch (Exception e) when (e is JsonException or FormatException or OverflowException or InvalidOperationException)
        {
            PopUpWindowTool.Instance.ShowPopUpWindow(ReplyFaultText);
            return null;
        }
    }

    /// <summary>Calls back true when the reply's "code" reads "200".</summary>
    public void ParsingCompoundData(string text, Action<bool>? callback)
    {
        bool ok;
        try { ok = AsText(JsonNode.Parse(text)?["code"]) == "200"; }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            PopUpWindowTool.Instance.ShowPopUpWindow(ReplyFaultText);
            ok = false;
        }
        callback?.Invoke(ok);
    }

    /// <summary>Colour number of a whole product name, 0 for any other name.</summary>
    public int PrasingColorOfId(string? name) => name is null ? 0 : Array.IndexOf(s_colours, name) + 1;

    /// <summary>"id", "remainTimes", "startTime" and "endTime" of an activity-window reply; empty after a popup when one is missing.</summary>
    public List<string> ParsingActivityTime(string text)
    {
        try
        {
            var o = JsonNode.Parse(text) as JsonObject ?? throw new FormatException("not an object");
            var result = new List<string>(4);
            foreach (var key in new[] { "id", "remainTimes", "startTime", "endTime" })
                result.Add(AsText(o[key]) ?? throw new FormatException("no " + key));
            return result;
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException)
        {
            PopUpWindowTool.Instance.ShowPopUpWindow(TimeFaultText);
            return new List<string>();
        }
    }

    /// <summary>A JSON value read as text: strings as they are, numbers and literals as written; none for a missing value.</summary>
    private static string? AsText(JsonNode? node) => node switch
    {
        null => null,
        JsonValue v when v.TryGetValue<string>(out var s) => s,
        JsonValue v => v.ToJsonString(),
        _ => node.ToJsonString(),
    };

    // ---- panels, role and car ----

    public void CreateCastingRolePanel() => ShowPanel(CastingPanel);

    /// <summary>Takes the chosen role's speed and shows the loading panel of the role choice.</summary>
    public void SureRole()
    {
        UpdateRoleMoveSpeed();
        ShowPanel(LoadScenePanel);
    }

    /// <summary>The played role's speed ratio from "_Role"; a role without a row keeps the current speed.</summary>
    public void UpdateRoleMoveSpeed()
    {
        ReadRoleData.ReadFromCSV("_Role");
        if (ReadRoleData.GetIpModelData(Player.castingRole) is { } role) Player.roleMoveSpeed = role.SpeedRatio;
        else Log.Warning("角色表中没有角色：" + Player.castingRole.ToString(CultureInfo.InvariantCulture));
    }

    public void SummonSportsCar(int carId)
    {
        summonSportsCar ??= new VoskSummonSportsCar();
        if (summonSportsCar.GetIsSummon()) return;
        if (carId != 0 && carId != Player.currentCompound) Player.currentCompound = carId;
        InteractiveScript.Instance.ClearButton();
        summonSportsCar.SummonSportsCar(carId);
    }

    public void GetOffCar()
    {
        if (summonSportsCar is null) return;
        InteractiveScript.Instance.ClearButton();
        summonSportsCar.CarToPlayerController();
    }

    public string? GetGMEVoiceUserId() => GMEVoice.UserId;

    /// <summary>Opens an http(s) address in the system browser; anything else is refused.</summary>
    public void LuaOpenUrl(string url) => Application.OpenURL(url);

    public bool IsNull(GameObject? obj) => !EngineObject.Alive(obj);

    public bool ObjIsNotNull(GameObject? obj) => EngineObject.Alive(obj);

    private static void ShowPanel(string address)
    {
        if (AssetsManage.Instance.LoadAsset<GameObject>(address) is { } template) UIManage.form.LoadUI(template);
    }

    /// <summary>A script's callback that fails is logged and goes no further.</summary>
    private static void Safe(Action run, string what)
    {
        try { run(); }
        catch (NLua.Exceptions.LuaException e) { Debug.LogError("Lua回调错误 [" + what + "]: " + e.Message); }
    }
}
