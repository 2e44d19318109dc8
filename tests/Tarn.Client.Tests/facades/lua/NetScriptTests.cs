using System.Buffers.Binary;
using System.Text;
using Tarn.Engine;
using TarnSDK;
using Vosk;

namespace Tarn.Client.Tests.Facades.Lua;

/// <summary>The game's message scripts (content/scripts) on crafted server messages.</summary>
[Collection(Tarn.Client.Tests.Frame.FrameCollection.Name)]
public sealed class NetScriptTests : IDisposable
{
    private readonly ClientWorld _world;
    private readonly LogCapture _log = new();

    public NetScriptTests()
    {
        _world = new ClientWorld(() =>
        {
            LuaSetting.ScriptSource = name =>
                Directory.EnumerateFiles(Path.Combine(Repo.Content, "scripts"), name + ".lua", SearchOption.AllDirectories).Select(File.ReadAllBytes).FirstOrDefault();
            NetManage.Instance.IntiNet(true);
        }, typeof(LuaSetting));
        Assert.NotNull(GameObject.Find(ScriptHost.NetScriptsName)); // made at the first scene load
    }

    public void Dispose()
    {
        _log.Dispose();
        _world.Dispose();
    }

    /// <summary>A received message: ints and strings in order, big-endian, as the server writes them.</summary>
    private static Packed Message(int id, params object[] fields)
    {
        var body = new List<byte>();
        foreach (var f in fields)
        {
            if (f is int i) { var b = new byte[4]; BinaryPrimitives.WriteInt32BigEndian(b, i); body.AddRange(b); }
            else
            {
                var s = Encoding.UTF8.GetBytes((string)f);
                var n = new byte[2]; BinaryPrimitives.WriteUInt16BigEndian(n, (ushort)s.Length);
                body.AddRange(n); body.AddRange(s);
            }
        }
        var block = new byte[PacketWire.BlockBody];
        body.CopyTo(block);
        return Packed.Received(id, PacketWire.BlockBody, block);
    }

    private static string? BoxText() =>
        UIManage.form.GetUIForms(PopUpWindowTool.PanelKey)?.Transform.Find(PopUpWindowTool.MessagePath)?.GetComponent<Text>()?.Value;

    private string Errors => string.Join("\n", _log.Lines.Select(l => l.Text));

    public static TheoryData<int, object[], int, int, string?> Counters => new()
    {
        // id, fields, bombs, activity, popup
        { 2626, [0, 5], 5, 0, null },
        { 2628, [0, 4], 4, 0, null },
        { 2628, [1, "炸弹不足"], 0, 0, "炸弹不足" },
        { 2230, [0, 7, 8, 3], 3, 0, null },
        { 2234, [0, 1, "0:00:00", "23:59:59"], 2, 1, null },
        { 2234, [401, "请先登录"], 2, 0, null },
        { 2240, ["throwBomb", 1, "0:00:00", "23:59:59"], 2, 1, null },
        { 2240, ["treasure", 1, "0:00:00", "23:59:59"], 2, 0, null },
        { 2626, [500, "服务器内部错误"], 2, 0, null },
    };

    [Theory]
    [MemberData(nameof(Counters))]
    public void Activity_counters_reach_the_session(int id, object[] fields, int bombs, int activity, string? popup)
    {
        Player.BombCount = 2;
        NetManage.Instance.message.AllotMessage(Message(id, fields));
        Assert.True((bombs, activity) == (Player.BombCount, Player.ActivityTime), Errors);
        Assert.Equal(popup, BoxText());
    }

    [Fact]
    public void The_link_replies_name_the_player_or_show_the_refusal()
    {
        NetManage.Instance.message.AllotMessage(Message(1012, 0, "新名字"));
        Assert.True(Player.PlayerName == "新名字", Errors);
        NetManage.Instance.message.AllotMessage(Message(1012, 400, "名字无效"));
        Assert.Equal(("新名字", "名字无效"), (Player.PlayerName, BoxText()));
        NetManage.Instance.message.AllotMessage(Message(1016, 401, "未登录"));
        Assert.Equal("未登录", BoxText());
    }

    public static TheoryData<int, object[], string> Notices => new()
    {
        { 1102, [0, 12], "发送成功" },
        { 1102, [404, "收件人不存在"], "收件人不存在" },
        { 1504, [1, "条件不满足"], "条件不满足" },
        { 1032, [1, "今日次数已用完"], "今日次数已用完" },
    };

    [Theory]
    [MemberData(nameof(Notices))]
    public void Answers_and_refusals_reach_the_player(int id, object[] fields, string popup)
    {
        NetManage.Instance.message.AllotMessage(Message(id, fields));
        Assert.True(popup == BoxText(), Errors);
    }

    [Fact]
    public void An_arriving_letter_is_kept_for_opening()
    {
        NetManage.Instance.message.AllotMessage(Message(1120, 7, 10002, "演示伙伴"));
        Assert.True(MirelEventTool.Instance.curMailID == 7, Errors);
        Assert.Equal("7", MirelEventTool.Instance.ReceiveMailID);
    }

    [Fact]
    public void Consent_to_an_activity_channel_asks_the_player_to_switch()
    {
        MirelEventTool.Instance.pendingActivityRoom = "飞行频道1";
        NetManage.Instance.message.AllotMessage(Message(1504, 0, 1));
        _world.Host.StepUntil(() => UIManage.form.GetUIForms(MirelEventTool.PopUpKey) is not null, 10);
        var popup = UIManage.form.GetUIForms(MirelEventTool.PopUpKey)?.GetComponent<UIDeploy>();
        Assert.True(popup is not null, Errors);
        Assert.Equal("是否切换至飞行频道1", popup!.UIChild[1]!.GetComponent<Text>()!.Value);
    }

    [Fact]
    public void A_closed_treasure_hunt_sends_its_players_back_to_the_first_channel()
    {
        PhotonConnect.RoomName = "频道1";
        NetManage.Instance.message.AllotMessage(Message(2240, "treasure", 0, "0:00:00", "0:00:01"));
        Assert.Null(BoxText());
        PhotonConnect.RoomName = "寻宝频道1";
        NetManage.Instance.message.AllotMessage(Message(2240, "treasure", 0, "0:00:00", "0:00:01"));
        Assert.True(BoxText() == "条件不满足，已被踢出活动频道", Errors);
        Assert.Equal("频道1", PhotonConnect.RoomName);
    }
}
