/*
 * Plays a role resolve from the consent click to the result panel and out through its back button,
 * then checks which role the player has. One fake transport serves both web calls and picks the
 * reply by URL path. The constructor loads the role table and spawns the local avatar first,
 * because the outcome is read from the avatar's name, the move speed and the packets sent. After a
 * failed resolve all of these must be as they were before.
 */
using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;
using Tarn.Client.Tests.Avatar;
using Tarn.Engine;
using Tarn.Testing;
using TarnSDK;
using Vosk;
using FakeWebTransport = Tarn.Client.Tests.Net.FakeWebTransport;

namespace Tarn.Client.Tests.Economy;

/// <summary>The role resolve from its confirmation to leaving the result, over a fake web API.</summary>
[Collection(Tarn.Client.Tests.Frame.FrameCollection.Name)]
public sealed class ResolveTests : IDisposable
{
    private readonly AvatarWorld _w = new(PymTool.ManRole);
    private readonly FakeWebTransport _web = new();

    public ResolveTests()
    {
        // Skips the header and blank lines. Column 0 less the id offset becomes the dictionary
        // key, column 2 the name and column 4 the speed ratio; the invariant culture keeps the
        // decimal point independent of the machine.
        foreach (var line in File.ReadAllLines(Path.Combine(Repo.Content, "tables", "_Role.csv")).Skip(1).Where(l => l.Length > 0))
        {
            var c = line.Split(',');
            var id = int.Parse(c[0], CultureInfo.InvariantCulture) - ReadRoleData.IdOffset;
            ReadRoleData.dict[id] = new Role { ID = id, Name = c[2], SpeedRatio = float.Parse(c[4], CultureInfo.InvariantCulture) };
        }
        ClientSeams.WebTransport = _web;
        PostManage.ipConfig = "http://127.0.0.1:5123";
        _w.Spawn();
        _w.Host.Step(2);
        // Spawning may send packets of its own, so they are dropped to leave just those of the
        // resolve for the checks.
        _w.Pack.Pushed.Clear();
    }

    public void Dispose() => _w.Dispose();

    private static string? Popup() =>
        UIManage.form.GetUIForms(PopUpWindowTool.PanelKey) is { ActiveInHierarchy: true } p ? p.Transform.Find(PopUpWindowTool.MessagePath)?.GetComponent<Text>()?.Value : null;

    /// <summary>
    /// A drop is a pair of item id and role id plus 10000. Bag(3, 5, 2) lists [500,10003],
    /// [501,10005] and [502,10002].
    /// </summary>
    private static string Bag(params int[] roles) => new JsonObject
    {
        ["code"] = "0",
        ["virtualStringLists"] = null,
        ["productIdList"] = new JsonArray(roles.Select((r, i) => (JsonNode)new JsonArray(500 + i, r + 10000)).ToArray()),
    }.ToJsonString();

    /// <summary>
    /// The success code appears both as a number and as text, and both must be accepted. The role
    /// played is that of the last drop, so 3, 5, 2 ends with role 2.
    /// </summary>
    public static TheoryData<string, string, int[], int?> Resolves => new()
    {
        // why, the resolve reply, the drops of the bag reply, the role played after leaving (none: unchanged)
        { "accepted: roles 3, 5, 2", "{\"code\":0,\"msg\":\"分解成功\"}", [3, 5, 2], 2 },
        { "accepted: nine drops", "{\"code\":\"0\",\"msg\":\"分解成功\"}", [1, 2, 3, 4, 5, 6, 7, 8, 9], 9 },
        { "refused", "{\"code\":1,\"msg\":\"分解素材不存在或不属于你\"}", [3], null },
        { "no reply text", "", [3], null },
        { "an accepted resolve whose bag reply breaks", "{\"code\":0,\"msg\":\"分解成功\"}", [-20000], null },
    };

    [Theory]
    [MemberData(nameof(Resolves))]
    public void Leaving_plays_the_last_returned_drop_only_after_a_resolve_that_went_through(string why, string resolveReply, int[] drops, int? played)
    {
        // The single drop -20000 is a marker, not a role: it selects a bag reply with text where
        // the role id belongs, so reading it fails after the resolve was accepted.
        var bag = drops is [-20000] ? "{\"productIdList\":[[1,\"x\"]]}" : Bag(drops);
        _web.Reply = r => Task.FromResult(new WebPostReply(200, r.Url.AbsolutePath.EndsWith("DISSOLUTION_USER", StringComparison.Ordinal) ? resolveReply : bag));
        // The name and speed are taken before the resolve, to be compared at the end when nothing
        // may have changed.
        var avatar = PlayerPhotonManager.LocalPlayerInstance!.Name;
        var speed = Player.roleMoveSpeed;
        var hub = RoleCameraController.FindOrCreate();
        hub.roleDataItems.Clear();
        // The player is the man role, so the resolve has to send this item's id, 77. The second
        // item is there to show that 78 is not sent.
        hub.roleDataItems.Add(new WaterItemData(PymTool.ManRole, "男性", true, 77));
        hub.roleDataItems.Add(new WaterItemData(PymTool.WomanRole, "女性", true, 78));
        // The water panel, which leads here, has prepared the role view.
        VoskKestTool.Instance.CreateThirdPersonEnvironment();
        VoskKestTool.Instance.ShowUIPanel(WaterPanel.SureReslovePanelName);
        _w.Host.Step(2);
        Pointer.ClickOn(_w.Host, UIManage.form.GetUIForms(WaterPanel.SureReslovePanelName)!.Transform.Find("TopUp/Button/Consent")!.GameObject);
        _w.Host.Step(6);
        // The first request must be the resolve itself, with the id sent as text.
        Assert.Equal("{\"serviceId\":\"77\"}", Encoding.UTF8.GetString(_web.Requests[0].RawBody!));
        var result = UIManage.form.GetUIForms(ReslovePanel.PanelName)!;
        var rows = result.Transform.Find("Scroll View/Viewport/Content")!.Children.Where(r => r.GameObject.ActiveSelf).ToList();
        if (played is not null)
        {
            // Eight slots a row: nine drops give a full row and a row with one slot.
            var perRow = drops.Chunk(8).Select(c => c.Length).ToList();
            // Take limits the comparison to the rows the drops need, so further active rows are
            // not looked at.
            Assert.Equal(perRow, rows.Select(r => r.Children.Count(s => s.GameObject.ActiveSelf)).Take(perRow.Count));
        }
        else Assert.Empty(rows);
        // Matches just the refused reply, whose popup carries the server's message. It is
        // dismissed and given time to go before the back button is clicked.
        if (resolveReply.Contains("\"code\":1", StringComparison.Ordinal))
        {
            Assert.Equal("分解素材不存在或不属于你", Popup());
            Pointer.ClickOn(_w.Host, UIManage.form.GetUIForms(PopUpWindowTool.PanelKey)!.Transform.Find(PopUpWindowTool.ConsentPath)!.GameObject);
            _w.Host.StepUntil(() => Popup() is null, 120);
            _w.Host.Step(60);
        }

        // The water panel shown on leaving asks for the bag again; it gets no answer here, so its wheel leaves the role alone.
        _web.Reply = _ => new TaskCompletionSource<WebPostReply>().Task;
        Pointer.ClickOn(_w.Host, result.Transform.Find("BackButton")!.GameObject);
        _w.Host.Step(3);
        // The result panel must be gone from the manager, not merely hidden, while the water panel
        // is active.
        Assert.Null(UIManage.form.GetUIForms(ReslovePanel.PanelName));
        Assert.True(UIManage.form.GetUIForms(WaterPanel.PanelName)?.ActiveInHierarchy, why);
        if (played is { } role)
        {
            Assert.Equal(role, Player.castingRole);
            // The change goes out under code 1035 as the user id followed by the new role.
            Assert.Equal([int.Parse(AvatarWorld.Uid, CultureInfo.InvariantCulture), role], _w.Only(1035, 2));
            // A prefix test is used because the object's name may go on after the role number.
            Assert.StartsWith("Role_Prefab_" + role.ToString(CultureInfo.InvariantCulture), PlayerPhotonManager.LocalPlayerInstance!.Name);
            Assert.Equal(ReadRoleData.GetIpModelData(role)!.SpeedRatio, Player.roleMoveSpeed);
        }
        else
        {
            // Role, packets, avatar and speed are checked separately, so a change that was applied
            // halfway also fails.
            Assert.Equal(PymTool.ManRole, Player.castingRole);
            Assert.Empty(_w.Sent(1035));
            Assert.Equal(avatar, PlayerPhotonManager.LocalPlayerInstance!.Name);
            Assert.Equal(speed, Player.roleMoveSpeed);
        }
    }
}
