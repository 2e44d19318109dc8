using System.Buffers.Binary;
using System.Text;
using Tarn.Engine;
using TarnSDK;
using Vosk;

namespace Tarn.Client.Tests.facades.lua;

/// <summary>The game's message scripts (content/scripts) on crafted server messages.</summary>
[Collection(Tarn.Client.Tests.Frame.FrameCollection.Name)]
public sealed class NetScriptTests : IDisposable
{
    private readonly Func<string, byte[]?> _previous = LuaSetting.ScriptSource;
    private readonly ClientWorld _world;
    private readonly LogCapture _log = new();

    public NetScriptTests()
    {
        LuaSetting.ScriptSource = name =>
            Directory.EnumerateFiles(Path.Combine(Repo.Content, "scripts"), name + ".lua", SearchOption.AllDirectories).Select(File.ReadAllBytes).FirstOrDefault();
        NetManage.Instance.IntiNet(true);
        _world = new ClientWorld(typeof(LuaSetting));
        Assert.NotNull(GameObject.Find(ScriptHost.NetScriptsName)); // made at the first scene load
    }

    public void Dispose()
    {
        LuaSetting.ScriptSource = _previous;
        Player.ResetToDefaults();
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
}
