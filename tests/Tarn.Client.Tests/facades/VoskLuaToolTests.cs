/*
 * Tests VoskLuaTool, which turns server replies into game data and starts merges, car summons and
 * web pages. The parsing tests pass reply text straight in and then read the popup, since a bad
 * reply is reported there and not thrown. The request tests go through a fake transport that
 * records what was sent and answers from the Reply function. Replies are handled during a host
 * step, so a test sends, steps and then checks. Popup text, player fields and the tool's own
 * dictionaries are the state they look at.
 */
using System.Text;
using System.Text.Json.Nodes;
using Tarn.Engine;
using TarnSDK;
using Vosk;
using FakeWebTransport = Tarn.Client.Tests.Net.FakeWebTransport;

namespace Tarn.Client.Tests.Facades;

[Collection(Tarn.Client.Tests.Frame.FrameCollection.Name)]
public sealed class VoskLuaToolTests : IDisposable
{
    private readonly ClientWorld _world = new();
    private readonly FakeWebTransport _web = new();

    /// <summary>
    /// The transport and base address are static and must be set before a test sends anything. The
    /// merge test compares the full address built from this base.
    /// </summary>
    public VoskLuaToolTests()
    {
        ClientSeams.WebTransport = _web;
        PostManage.ipConfig = "http://127.0.0.1:5123";
    }

    public void Dispose() => _world.Dispose();

    private static VoskLuaTool Tool => VoskLuaTool.Instance;

    /// <summary>
    /// Gives null if the panel is not open, so comparing with null asserts that no popup was shown.
    /// </summary>
    private static string? BoxText() =>
        UIManage.form.GetUIForms(PopUpWindowTool.PanelKey)?.Transform.Find(PopUpWindowTool.MessagePath)?.GetComponent<Text>()?.Value;

    /// <summary>
    /// Builds a reply with n products numbered from 1, so a test can tell from the ids whether
    /// order was kept. With n = 0 the list is present but empty.
    /// </summary>
    private static string Products(int n) =>
        new JsonObject { ["code"] = "200", ["productList"] = new JsonArray(Enumerable.Range(1, n).Select(i => (JsonNode)new JsonObject { ["productName"] = "蓝色", ["productId"] = i }).ToArray()) }.ToJsonString();

    /// <summary>
    /// The result is true if some entry has mergeId 5, written as a number or as text. 50 must not
    /// match on its first digit. An empty reply is simply false, whereas an object in place of the
    /// array or broken JSON also opens the popup.
    /// </summary>
    [Theory]
    [InlineData("", false, null)]
    [InlineData("[]", false, null)]
    [InlineData("[{\"mergeId\":6},{\"mergeId\":5}]", true, null)]
    [InlineData("[{\"mergeId\":6},{\"mergeId\":\"5\"}]", true, null)]
    [InlineData("[{\"mergeId\":\"50\"}]", false, null)]
    [InlineData("{\"mergeId\":5}", false, VoskLuaTool.ListFaultText)]
    [InlineData("not json", false, VoskLuaTool.ListFaultText)]
    public void Rule_list_replies(string reply, bool expected, string? popup)
    {
        Assert.Equal(expected, Tool.ParsingAllCompoundList(reply));
        Assert.Equal(popup, BoxText());
    }

    /// <summary>
    /// 15 products give rows of 7, 7 and 1, while 14 give two full rows with no empty one behind
    /// them. Joining the rows again must yield ids 1 to n in order, so nothing is lost or doubled
    /// at a row border.
    /// </summary>
    [Theory]
    [InlineData(15, new[] { 7, 7, 1 })]
    [InlineData(14, new[] { 7, 7 })]
    [InlineData(1, new[] { 1 })]
    [InlineData(0, new int[0])]
    public void Materials_are_cut_into_rows_of_seven(int n, int[] rowLengths)
    {
        var rows = Tool.ParsingUserProductEntity(Products(n))!;
        Assert.Equal(rowLengths, rows.Select(r => r.waterItemData.Count));
        var all = rows.SelectMany(r => r.waterItemData).ToList();
        Assert.Equal(Enumerable.Range(1, n), all.Select(d => d.productId));
        Assert.All(all, d => Assert.True(d.type == 1 && !d.isSure && d.productName == "蓝色"));
    }

    /// <summary>
    /// An id may arrive as text, so "7" becomes 7. A missing or non-numeric id rejects the whole
    /// reply: the result is null and not a shorter list.
    /// </summary>
    [Theory]
    [InlineData("{\"productList\":[{\"productName\":\"彩虹\",\"productId\":\"7\"}]}", true)]
    [InlineData("{\"productList\":[{\"productName\":\"x\",\"productId\":\"seven\"}]}", false)]
    [InlineData("{\"productList\":[{\"productName\":\"x\"}]}", false)]
    [InlineData("{\"code\":\"404\"}", false)]
    [InlineData("<html>", false)]
    public void Material_replies_that_do_not_parse_give_none_after_a_popup(string reply, bool parses)
    {
        var rows = Tool.ParsingUserProductEntity(reply);
        Assert.Equal(parses, rows is not null);
        Assert.Equal(parses ? null : VoskLuaTool.ReplyFaultText, BoxText());
        if (parses) Assert.Equal((7, 6), (rows![0].waterItemData[0].productId, rows[0].waterItemData[0].type));
    }

    /// <summary>
    /// Only the exact name counts: 彩虹 is 6 but 彩虹色 is 0. Unknown, empty and null names share the 0.
    /// </summary>
    [Theory]
    [InlineData("蓝色", 1)] [InlineData("紫色", 2)] [InlineData("绿色", 3)] [InlineData("紫蓝", 4)] [InlineData("渐变", 5)]
    [InlineData("彩虹", 6)] [InlineData("红色", 7)] [InlineData("黑色", 8)] [InlineData("橙色", 9)]
    [InlineData("彩虹色", 0)] [InlineData("", 0)] [InlineData(null, 0)]
    public void Colour_numbers_by_whole_name(string? name, int expected) => Assert.Equal(expected, Tool.PrasingColorOfId(name));

    [Theory]
    [InlineData("{\"code\":\"200\"}", true, null)]
    [InlineData("{\"code\":200}", true, null)]
    [InlineData("{\"code\":\"0\"}", false, null)]
    [InlineData("{\"msg\":\"x\"}", false, null)]
    [InlineData("]", false, VoskLuaTool.ReplyFaultText)]
    public void Merge_replies(string reply, bool expected, string? popup)
    {
        // Starts as null so that a callback that never came is told apart from one that reported
        // false. It is checked without a step because parsing calls back directly.
        bool? got = null;
        Tool.ParsingCompoundData(reply, ok => got = ok);
        Assert.Equal(expected, got);
        Assert.Equal(popup, BoxText());
    }

    /// <summary>
    /// The reply needs all four fields. The second case lacks endTime, so the three values present
    /// are dropped as well, the list is empty and the popup appears.
    /// </summary>
    [Theory]
    [InlineData("{\"code\":\"200\",\"id\":\"butterfly\",\"remainTimes\":120,\"startTime\":\"8:00:00\",\"endTime\":\"9:00:00\"}", "butterfly,120,8:00:00,9:00:00")]
    [InlineData("{\"id\":\"butterfly\",\"remainTimes\":\"0\",\"startTime\":\"8:00:00\"}", "")]
    [InlineData("", "")]
    public void Activity_window_replies(string reply, string expected)
    {
        Assert.Equal(expected, string.Join(",", Tool.ParsingActivityTime(reply)));
        Assert.Equal(expected == "" ? VoskLuaTool.TimeFaultText : null, BoxText());
    }

    [Fact]
    public void The_five_material_requests_run_one_after_another_and_then_call_back()
    {
        // An old entry under key 3 is planted so that the final key check, 5 to 9, shows the
        // dictionary is emptied when a new run starts.
        Tool.userCompoundDic[3] = new();
        _web.Reply = r => Task.FromResult(new WebPostReply(200,
            JsonNode.Parse(Encoding.UTF8.GetString(r.RawBody!))!["mergeId"]!.ToString() == "7" ? "broken" : Products(8)));
        var called = 0;
        Tool.GetUserAllProductEntity("10001", () => called++);
        for (int i = 0; i < 10 && called == 0; i++)
        {
            // The first request goes out inside the call, so one is recorded before any step. Each
            // step then delivers one reply and sends the next request, giving 1, 2, 3, 4, 5. The
            // fifth reply triggers the callback, which ends the loop.
            Assert.Equal(Math.Min(5, i + 1), _web.Requests.Count); // each request waits for the previous reply
            _world.Host.Step();
        }
        Assert.Equal(1, called);
        Assert.Equal(["{\"mergeId\":\"5\",\"userId\":\"10001\"}", "{\"mergeId\":\"6\",\"userId\":\"10001\"}", "{\"mergeId\":\"7\",\"userId\":\"10001\"}",
            "{\"mergeId\":\"8\",\"userId\":\"10001\"}", "{\"mergeId\":\"9\",\"userId\":\"10001\"}"],
            _web.Requests.Select(r => Encoding.UTF8.GetString(r.RawBody!)));
        Assert.Equal([5, 6, 7, 8, 9], Tool.userCompoundDic.Keys.Order());
        Assert.Null(Tool.userCompoundDic[7]);                       // the reply that did not parse
        Assert.Equal(2, Tool.userCompoundDic[9]!.Count);
    }

    /// <summary>
    /// Requests run from rule 5 upward. A failure at 5 stops the chain after one request, and a
    /// failure at 6 after two. Unlike a reply that cannot be parsed, a transport error ends the
    /// chain.
    /// </summary>
    [Theory]
    [InlineData("5", 1)]
    [InlineData("6", 2)]
    public void A_failed_request_ends_the_material_chain_without_calling_back(string failing, int requests)
    {
        // A complete chain first, so a wrong call-back would hand over its rows.
        _web.Reply = _ => Task.FromResult(new WebPostReply(200, Products(3)));
        var called = 0;
        Tool.GetUserAllProductEntity("10001", () => called++);
        // Five steps are needed for five replies, and the sixth is spare.
        _world.Host.Step(6);
        Assert.Equal(1, called);
        // Clearing the list makes the later count cover the second chain alone. The callback
        // counter is kept, so staying at 1 proves the failed chain never called back.
        _web.Requests.Clear();

        // The quotes make this match a complete JSON value rather than a digit inside another one.
        _web.Reply = r => Encoding.UTF8.GetString(r.RawBody!).Contains("\"" + failing + "\"")
            ? Task.FromException<WebPostReply>(new HttpRequestException("down"))
            : Task.FromResult(new WebPostReply(200, Products(3)));
        Tool.GetUserAllProductEntity("10001", () => called++);
        _world.Host.Step(6);
        Assert.Equal(1, called);
        Assert.Equal(requests, _web.Requests.Count);
    }

    [Fact]
    public void Materials_of_one_rule_fill_the_grid()
    {
        var grid = new GameObject("Grid").AddComponent<RoleStateCompoundScrollView>();
        _web.Reply = _ => Task.FromResult(new WebPostReply(200, Products(9)));
        var called = 0;
        Tool.GetUserProductEntity("6", "10001", grid, () => called++);
        _world.Host.Step();
        // Nine products make two rows, 7 and 2. After the unreadable reply both numbers must be
        // unchanged: no callback, and the grid still shows its earlier rows.
        Assert.Equal((1, 2), (called, grid.roleStageRowData.allData.Count));
        _web.Reply = _ => Task.FromResult(new WebPostReply(200, "oops"));
        Tool.GetUserProductEntity("6", "10001", grid, () => called++);
        _world.Host.Step();
        Assert.Equal((1, 2), (called, grid.roleStageRowData.allData.Count)); // left alone, the popup says why
        Assert.Equal(VoskLuaTool.ReplyFaultText, BoxText());
    }

    /// <summary>
    /// Success needs both a delivered reply and code 200 inside it. Status 0 stands for a failed
    /// connection, which still has to call back with false so that the caller is not left waiting.
    /// Address and body are checked in all three cases, since the request is the same whatever
    /// comes back.
    /// </summary>
    [Theory]
    [InlineData(200, "{\"code\":\"200\"}", true)]
    [InlineData(200, "{\"code\":\"500\",\"msg\":\"x\"}", false)]
    [InlineData(0, "", false)]
    public void A_merge_posts_the_chosen_ids_and_the_stage(int status, string reply, bool expected)
    {
        var grid = new GameObject("Grid").AddComponent<RoleStateCompoundScrollView>();
        // The stage is sent as mergeId, so the 4 set here returns in the expected body, beside the
        // ids in the order they were chosen.
        grid.currentRoleStage = 4;
        foreach (var id in new[] { 11, 12, 13 }) grid.sureRoleStageData.Add(new RoleStageData(id, "蓝色", 1, true));
        _web.Reply = _ => status == 0 ? Task.FromException<WebPostReply>(new HttpRequestException("down")) : Task.FromResult(new WebPostReply(status, reply));
        bool? got = null;
        Tool.SendCompoundData(grid, ok => got = ok);
        _world.Host.Step();
        Assert.Equal(expected, got);
        var r = Assert.Single(_web.Requests);
        Assert.Equal("http://127.0.0.1:5123/app/productMerge/doMerge", r.Url.ToString());
        Assert.Equal("{\"productIds\":[11,12,13],\"mergeId\":4}", Encoding.UTF8.GetString(r.RawBody!));
    }

    [Fact]
    public void The_sports_car_keeps_one_summoner_and_refuses_barred_scenes()
    {
        Tool.GetOffCar();                                   // before any summon: nothing
        Assert.Null(Tool.summonSportsCar);

        Player.currentCompound = 3;
        // Id 0 is no car, so the call must leave the current value 3 untouched.
        Tool.SummonSportsCar(0);
        Assert.Equal(3, Player.currentCompound);
        // Records each address the tool asks the room for, in order, which shows both what was
        // made and that a refused summon asked for nothing.
        var asked = new List<string>();
        // The room's swap makes the car as the local player's object.
        ClientSeams.Rooms = new LocalRoomService
        {
            Maker = (address, _) =>
            {
                asked.Add(address);
                var made = new GameObject(address);
                PlayerPhotonManager.LocalPlayerInstance = made;
                return made;
            },
        };
        // A player object has to stand in the world before the summon, as the car takes its place.
        PlayerPhotonManager.LocalPlayerInstance = new GameObject("Role_Prefab_0");
        Tool.SummonSportsCar(7);
        Assert.Equal(7, Player.currentCompound);
        Assert.True(Tool.summonSportsCar!.GetIsSummon());
        Tool.SummonSportsCar(8);                        // a car is out: nothing
        Assert.Equal(["SportsCar_Prefab_7.prefab"], asked);
        Assert.Equal(7, Player.currentCompound);
        // Leaving the car asks the room for the role model again, so the last recorded address is
        // built from castingRole.
        Tool.GetOffCar();
        Assert.False(Tool.summonSportsCar.GetIsSummon());
        Assert.Equal("Role_Prefab_" + Player.castingRole.ToString(System.Globalization.CultureInfo.InvariantCulture) + ".prefab", asked[^1]);

        _world.Host.Context.Scenes.Register("FreshVillage", _ => { });
        // The car is already put away before this scene loads, so the refusal below comes from the
        // scene and not from a car still being out.
        SceneManager.LoadScene("FreshVillage");
        _world.Host.Step();
        Tool.SummonSportsCar(7);
        Assert.Equal(VoskSummonSportsCar.BarredText, BoxText());
        Assert.False(Tool.summonSportsCar.GetIsSummon());
    }

    [Theory]
    [InlineData("https://example.org/shop", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    public void Web_pages_open_only_over_http(string url, bool opened)
    {
        Tool.LuaOpenUrl(url);
        // Compares the original text, because Uri may normalise an address and the strings would
        // then differ.
        Assert.Equal(opened, _world.Host.Platform.Opened.Any(u => u.OriginalString == url));
    }

    [Fact]
    public void Liveness_of_scene_objects_and_the_voice_id()
    {
        var go = new GameObject("Probe");
        Assert.True(Tool.ObjIsNotNull(go));
        Assert.False(Tool.IsNull(go));
        // DestroyImmediate takes effect without a step. The variable still holds a reference
        // afterwards, so IsNull has to ask whether the engine object is alive and not just compare
        // with null.
        EngineObject.DestroyImmediate(go);
        Assert.True(Tool.IsNull(go));
        Assert.True(Tool.IsNull(null));
        Assert.False(Tool.ObjIsNotNull(go));
        GMEVoice.UserId = "10001";
        Assert.Equal("10001", Tool.GetGMEVoiceUserId());
    }
}
