/*
 * Feeds hand-built server messages to the game's own message scripts and checks what they change:
 * counters and names on Player, mail state on MirelEventTool, and the text shown in panels. The
 * constructor starts a ClientWorld with Repo.Script as script source and confirms that the object
 * carrying the scripts exists. A test then builds a message with Message and delivers it through
 * AllotMessage, stepping frames where a panel has to catch up. Script errors go to the log instead
 * of the test, so assertions carry the collected log as their failure text. Much of the state is
 * static, hence the shared collection.
 */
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
    /// <summary>
    /// A field initializer runs before the constructor body, so errors raised while the world loads
    /// its scripts are captured too.
    /// </summary>
    private readonly LogCapture _log = new();

    public NetScriptTests()
    {
        // The callback supplies the script source and the network manager during the world's own
        // start-up, and the module type is handed over beside it.
        _world = new ClientWorld(() =>
        {
            LuaSetting.ScriptSource = Repo.Script;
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
    internal static Packed Message(int id, params object[] fields)
    {
        // The C# type of a value decides its width, so a time must be passed as long to take eight
        // bytes. A value that is neither int, long nor string fails at the cast.
        var body = new List<byte>();
        foreach (var f in fields)
        {
            if (f is int i) { var b = new byte[4]; BinaryPrimitives.WriteInt32BigEndian(b, i); body.AddRange(b); }
            else if (f is long l) { var b = new byte[8]; BinaryPrimitives.WriteInt64BigEndian(b, l); body.AddRange(b); }
            else
            {
                // The prefix counts bytes, not characters. The fields 1 and "炸弹不足" take 4 + 2 + 12
                // = 18 bytes, as these four characters need three bytes each in UTF-8. The
                // two-byte prefix limits a string to 65535 bytes.
                var s = Encoding.UTF8.GetBytes((string)f);
                var n = new byte[2]; BinaryPrimitives.WriteUInt16BigEndian(n, (ushort)s.Length);
                body.AddRange(n); body.AddRange(s);
            }
        }
        // The fields are copied to the front of a full-size block and the rest stays zero. CopyTo
        // throws if they do not fit. The length passed on is that of the block, not of the fields.
        var block = new byte[PacketWire.BlockBody];
        body.CopyTo(block);
        return Packed.Received(id, PacketWire.BlockBody, block);
    }

    /// <summary>
    /// Null when the box is not open, which the tests use to assert that nothing was shown.
    /// </summary>
    private static string? BoxText() =>
        UIManage.form.GetUIForms(PopUpWindowTool.PanelKey)?.Transform.Find(PopUpWindowTool.MessagePath)?.GetComponent<Text>()?.Value;

    private string Errors => string.Join("\n", _log.Lines.Select(l => l.Text));

    /// <summary>
    /// In most rows the first field is a result code, with 0 for success, but 2240 starts with the
    /// name of an activity. The starting bomb count is 2, so a 2 in the bombs column means the
    /// message left it alone. Code 1 on 2628 empties the counter and shows its text, while 500 on
    /// 2626 changes nothing and shows nothing.
    /// </summary>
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
        // No row that sets the counter expects 2, so an untouched value can be told from a written
        // one.
        Player.BombCount = 2;
        // The results are read without stepping a frame, so the scripts must do their work inside
        // AllotMessage.
        NetManage.Instance.message.AllotMessage(Message(id, fields));
        Assert.True((bombs, activity) == (Player.BombCount, Player.ActivityTime), Errors);
        Assert.Equal(popup, BoxText());
    }

    [Fact]
    public void The_link_replies_name_the_player_or_show_the_refusal()
    {
        NetManage.Instance.message.AllotMessage(Message(1012, 0, "新名字"));
        Assert.True(Player.PlayerName == "新名字", Errors);
        // The refusal carries text in the same place as the accepted name, so the script must go
        // by the code; the earlier name has to survive.
        NetManage.Instance.message.AllotMessage(Message(1012, 400, "名字无效"));
        Assert.Equal(("新名字", "名字无效"), (Player.PlayerName, BoxText()));
        NetManage.Instance.message.AllotMessage(Message(1016, 401, "未登录"));
        Assert.Equal("未登录", BoxText());
    }

    /// <summary>
    /// A non-zero code followed by a text, which must appear in the box word for word.
    /// </summary>
    public static TheoryData<int, object[], string> Notices => new()
    {
        { 1102, [404, "收件人不存在"], "收件人不存在" },
        { 1504, [1, "条件不满足"], "条件不满足" },
        { 1032, [1, "今日次数已用完"], "今日次数已用完" },
        { 1042, [1, "未拥有该载具"], "未拥有该载具" },
        { 2216, [1, "暂无房间"], "暂无房间" },
        { 2214, [1, "结算失败"], "结算失败" },
    };

    [Theory]
    [MemberData(nameof(Notices))]
    public void Answers_and_refusals_reach_the_player(int id, object[] fields, string popup)
    {
        NetManage.Instance.message.AllotMessage(Message(id, fields));
        Assert.True(popup == BoxText(), Errors);
    }

    /// <summary>
    /// Null if the panel is not open, the path does not exist or the node has no Text.
    /// </summary>
    private static string? TextAt(string panel, string path) =>
        UIManage.form.GetUIForms(panel)?.Transform.Find(path)?.GetComponent<Text>()?.Value;

    [Fact]
    public void A_sent_letter_is_confirmed_in_the_tips_dialog()
    {
        // On success the message holds no text; the confirmation comes from the client, while a
        // 404 on the same id shows the server's words in the box.
        NetManage.Instance.message.AllotMessage(Message(1102, 0, 12));
        _world.Host.Step();
        Assert.True(TextAt(UIMassagePanel.PanelKey, "Tips") == "发送成功", Errors);
    }

    [Fact]
    public void The_own_letters_fill_the_mail_list_and_an_opened_letter_its_panel()
    {
        GMEVoice.UserId = "20002";
        var sent = new DateTimeOffset(2026, 3, 5, 9, 7, 0, TimeSpan.Zero).ToUnixTimeSeconds();
        MirelEventTool.Instance.OpenMailUI();
        _world.Host.Step();
        // After the code and the count come six fields a letter: id, sender id, sender name, title
        // and content joined by "/bt/", time in seconds, and a flag. Flag 0 gives the row its
        // leading dot and 1 leaves it out.
        NetManage.Instance.message.AllotMessage(Message(1110, 0, 2,
            9, 10001, "演示玩家", "问候/bt/你好", sent, 0,
            8, 10003, "阿岚", "旧信/bt/内容", sent - 86400, 1));
        _world.Host.Step(2);
        var list = UIManage.form.GetUIForms(MirelEventTool.MailSystemPanel)!.Transform.Find("MailList/Content")!;
        // The first child of Content is not counted as a row, and inactive ones are skipped
        // because rows are hidden instead of removed.
        var rows = list.Children.Skip(1).Where(r => r.GameObject.ActiveSelf).ToList();
        Assert.True(rows.Count == 2, Errors);
        Assert.StartsWith("● 演示玩家：问候", rows[0].Find("Text")!.GetComponent<Text>()!.Value);
        Assert.StartsWith("阿岚：旧信", rows[1].Find("Text")!.GetComponent<Text>()!.Value);
        // The time stands on its own line of the row, not after the title.
        Assert.Equal("● 演示玩家：问候", rows[0].Find("Text")!.GetComponent<Text>()!.Value);
        // The message carries UTC seconds and the row shows local time. The expected text is
        // converted the same way, so the test holds in any time zone.
        Assert.Equal(DateTimeOffset.FromUnixTimeSeconds(sent).ToLocalTime().ToString("yyyy-MM-dd HH:mm", System.Globalization.CultureInfo.InvariantCulture),
            rows[0].Find("Time")!.GetComponent<Text>()!.Value);

        // Pressing a row opens that letter; the answer fills the letter panel.
        Tarn.Testing.Pointer.ClickOn(_world.Host, rows[1].GameObject);
        // The second row belongs to letter 8, so the click must select by the row's own letter.
        Assert.Equal(8, MirelEventTool.Instance.curMailID);
        Assert.NotNull(UIManage.form.GetUIForms(MirelEventTool.MailReceivePanel));
        // The text is split at the first "/bt/" only: "旧信" becomes the title, and "内容/bt/续" stays
        // whole as the content.
        NetManage.Instance.message.AllotMessage(Message(1106, 0, 8, 10003, "阿岚", "旧信/bt/内容/bt/续", sent - 86400));
        _world.Host.Step(2);
        Assert.True(TextAt(MirelEventTool.MailReceivePanel, "MailTitle") == "旧信", Errors);
        Assert.Equal("内容/bt/续", TextAt(MirelEventTool.MailReceivePanel, "Content"));
        Assert.Contains("阿岚", TextAt(MirelEventTool.MailReceivePanel, "Sender"));
        Assert.Equal(DateTimeOffset.FromUnixTimeSeconds(sent - 86400).ToLocalTime().ToString("yyyy-MM-dd HH:mm", System.Globalization.CultureInfo.InvariantCulture),
            TextAt(MirelEventTool.MailReceivePanel, "Time"));

        // A shorter list later hides the rows it no longer needs.
        NetManage.Instance.message.AllotMessage(Message(1110, 0, 0));
        MirelEventTool.Instance.OpenMailUI();
        _world.Host.Step(2);
        // A count of 0 leaves no active row behind the first child, and the Empty node is shown in
        // their place.
        Assert.DoesNotContain(list.Children.Skip(1), r => r.GameObject.ActiveSelf);
        Assert.True(UIManage.form.GetUIForms(MirelEventTool.MailSystemPanel)!.Transform.Find("MailList/Empty")!.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_name_change_answer_reaches_the_open_personal_panel()
    {
        GMEVoice.UserId = "20002";
        Vosk.VoskKestTool.Instance.ShowUIPanel("PersonalInfo_Prefab_PersonalInfoPanel");
        _world.Host.Step();
        var panel = UIManage.form.GetUIForms("PersonalInfo_Prefab_PersonalInfoPanel")!;
        var info = panel.GetComponent<PersonalInfoPanel>()!;
        Tarn.Testing.Pointer.ClickOn(_world.Host, panel.Transform.Find("LeftNode/ChangeName")!.GameObject);
        Assert.True(info.changeNamePanel!.ActiveSelf);
        // The name is typed after the click has opened the dialog and before Confirm is pressed.
        info.nameInput!.Text = "新名字";
        Tarn.Testing.Pointer.ClickOn(_world.Host, panel.Transform.Find("ChangeNamePanel/Confirm")!.GameObject);
        // The server's answer is delivered by hand. It must update the label on the open panel as
        // well as Player, and the dialog must be closed afterwards.
        NetManage.Instance.message.AllotMessage(Message(1012, 0, "新名字"));
        Assert.True(info.userNameText!.Value == "新名字", Errors);
        Assert.Equal("新名字", Player.PlayerName);
        Assert.False(info.changeNamePanel.ActiveSelf);
    }

    [Fact]
    public void An_arriving_letter_is_kept_for_opening()
    {
        // The fields are letter id, sender id and sender name. The id is kept twice, as the number
        // 7 and as the string "7".
        NetManage.Instance.message.AllotMessage(Message(1120, 7, 10002, "演示伙伴"));
        Assert.True(MirelEventTool.Instance.curMailID == 7, Errors);
        Assert.Equal("7", MirelEventTool.Instance.ReceiveMailID);
    }

    [Fact]
    public void Consent_to_an_activity_channel_asks_the_player_to_switch()
    {
        // The reply does not name the channel, so the question is built from the room stored here
        // beforehand.
        MirelEventTool.Instance.pendingActivityRoom = "飞行频道1";
        NetManage.Instance.message.AllotMessage(Message(1504, 0, 1));
        // The popup may take several frames to open, so the test steps until it is there, within a
        // limit.
        _world.Host.StepUntil(() => UIManage.form.GetUIForms(MirelEventTool.PopUpKey) is not null, 10);
        var popup = UIManage.form.GetUIForms(MirelEventTool.PopUpKey)?.GetComponent<UIDeploy>();
        Assert.True(popup is not null, Errors);
        Assert.Equal("是否切换至飞行频道1", popup!.UIChild[1]!.GetComponent<Text>()!.Value);
    }

    [Fact]
    public void A_closed_treasure_hunt_sends_its_players_back_to_the_first_channel()
    {
        // The same closing message is sent twice and only the current room differs. In an ordinary
        // channel it does nothing; in the treasure channel it shows the notice and sets the room
        // back to the first channel.
        PhotonConnect.RoomName = "频道1";
        NetManage.Instance.message.AllotMessage(Message(2240, "treasure", 0, "0:00:00", "0:00:01"));
        Assert.Null(BoxText());
        PhotonConnect.RoomName = "寻宝频道1";
        NetManage.Instance.message.AllotMessage(Message(2240, "treasure", 0, "0:00:00", "0:00:01"));
        Assert.True(BoxText() == "条件不满足，已被踢出活动频道", Errors);
        Assert.Equal("频道1", PhotonConnect.RoomName);
    }
}
