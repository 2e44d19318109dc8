/*
 * Takes mail, report and block actions from the panels through the message scripts or web posts to
 * a local backend and checks what comes back. InitializeAsync starts the backend and world, runs
 * the net service and collects chosen packets in _replies. Tests that need a player then call
 * LoginAndBindAsync, which joins the room and waits for the bind reply. Waits look for a packet id
 * in _replies or for the popup's text, and the packet's fields are then read in order.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Tarn.Engine;
using Tarn.Testing;
using TarnSDK;

namespace Tarn.Integration.Tests;

/// <summary>Pigeon mail, reports and blocks from the heads-up panels to the local backend over loopback.</summary>
public sealed class HudBackendTests : IAsyncLifetime
{
    private ClientWorld _world = null!;
    private readonly ManualScheduler _clock = new();
    private readonly NetSetting _setting = new();
    /// <summary>
    /// Packets in order of arrival. Reading a field moves on within the packet and Reply hands out
    /// the stored object, so a packet's fields can be read through once.
    /// </summary>
    private readonly List<Packed> _replies = new();
    private BackendFixture _backend = null!;
    /// <summary>
    /// Captured when the test object is built, before InitializeAsync replaces the static script
    /// source, so that teardown can put it back.
    /// </summary>
    private readonly Func<string, byte[]?> _scriptSource = LuaSetting.ScriptSource;
    private RealtimeRoomService? _rooms;

    private HeadlessHost Host => _world.Host;

    public async Task InitializeAsync()
    {
        // The game's message scripts, read from the content sources.
        (_backend, _world) = await RoomRoad.StartWorldAsync(_clock, () => LuaSetting.ScriptSource = Repo.Script, typeof(LuaSetting));
        RoomRoad.RunNetService(_world, _setting);
        // Registered before login, because the bind reply 1016 arrives while the player is joining
        // and would otherwise be missed.
        foreach (var id in new[] { 1016, 1102, 1106, 1110, 1120 })
            NetManage.Instance.message.AddMessageListener(id, p => _replies.Add(p));
    }

    public Task DisposeAsync() => RoomRoad.EndNetWorldAsync(_world, _backend, _setting, _rooms, _scriptSource);

    private Task Until(Func<bool> condition, int maxFrames = 1500) =>
        Host.StepUntilAsync(condition, () => ClientLink.Describe(_backend), maxFrames);

    private async Task LoginAndBindAsync()
    {
        // The bind comes as in the game: the room session's avatar announces the player.
        _rooms = await RoomRoad.LogInAndJoinAsync(Host, _backend, _setting);
        await Until(() => _replies.Any(p => p.packHead == 1016), maxFrames: 6000); // room join, avatar, then the bind: several round trips
    }

    /// <summary>
    /// The latest packet with this id; Last throws if none has come, so wait for the id first.
    /// </summary>
    private Packed Reply(int id) => _replies.Last(p => p.packHead == id);

    [Fact]
    public async Task A_letter_sent_from_the_form_comes_back_in_the_list_and_opens_whole()
    {
        await LoginAndBindAsync();
        var me = int.Parse(Player.userID!, CultureInfo.InvariantCulture);

        MirelEventTool.Instance.OpenMailUI();
        await Until(() => _replies.Any(p => p.packHead == 1110));
        var form = UIManage.form.GetUIForms(MirelEventTool.MailSystemPanel)!;
        form.Transform.Find("IDInput")!.GetComponent<InputField>()!.Text = Player.userID!;
        form.Transform.Find("TitleInput")!.GetComponent<InputField>()!.Text = "问候";
        // The body contains /bt/ on purpose: it must survive when Split divides the received text
        // into title and body.
        form.Transform.Find("ContentInput")!.GetComponent<InputField>()!.Text = "今晚/bt/见";
        Pointer.ClickOn(Host, form.Transform.Find("SendButton")!.GameObject);
        // The player writes to himself, so both the answer to sending (1102) and the push to the
        // receiver (1120) come to this client. The wait takes them in either order.
        await Until(() => _replies.Any(p => p.packHead == 1102) && _replies.Any(p => p.packHead == 1120));
        var sent = Reply(1102);
        // 1102 carries a result, 0 for success, and then the new mail's id. The push starts with
        // that same id, followed by the player's id.
        Assert.Equal(0, sent.ReadInt());
        var mailId = sent.ReadInt();
        var push = Reply(1120);
        Assert.Equal((mailId, me), (push.ReadInt(), push.ReadInt()));
        UIManage.form.DestroyUI(MirelEventTool.MailSystemPanel);

        // The mail script keeps the pushed letter; the letter button of the column opens it, and its answer fills the panel.
        await Until(() => MirelEventTool.Instance.curMailID == mailId);
        Vosk.VoskKestTool.Instance.ShowUIPanel(InstantUI_Panel.PanelKey);
        Pointer.ClickOn(Host, UIManage.form.GetUIForms(InstantUI_Panel.PanelKey)!.Transform.Find("DisplayButton/Mail")!.GameObject);
        await Until(() => _replies.Any(p => p.packHead == 1106));
        var opened = Reply(1106);
        Assert.Equal(0, opened.ReadInt());
        Assert.Equal((mailId, me), (opened.ReadInt(), opened.ReadInt()));
        // Skips a string field so that the next read lands on the letter's text.
        opened.ReadString();
        Assert.Equal(("问候", "今晚/bt/见"), UIMailSendPanel.Split(opened.ReadString()));
        string? Shown(string path) => UIManage.form.GetUIForms(MirelEventTool.MailReceivePanel)?.Transform.Find(path)?.GetComponent<Text>()?.Value;
        await Until(() => Shown("MailTitle") == "问候");
        Assert.Equal("今晚/bt/见", Shown("Content"));

        // Opening the mail form already brought a 1110 list. Without the clear, the wait would end
        // at once on that older reply, from before the letter was sent.
        _replies.Clear();
        MirelEventTool.Instance.GetCurAllMail();
        await Until(() => _replies.Any(p => p.packHead == 1110));
        var list = Reply(1110);
        Assert.Equal(0, list.ReadInt());
        // After the result comes the number of letters, then the first entry, which begins with
        // its mail id.
        Assert.True(list.ReadInt() >= 1);
        Assert.Equal((mailId, me), (list.ReadInt(), list.ReadInt())); // newest first
    }

    [Theory]
    [InlineData("Report", "举报成功！", "report")]
    [InlineData("Shield", "屏蔽成功！", "block")]
    public async Task Reports_and_blocks_reach_the_backend_before_they_are_called_done(string button, string shown, string kind)
    {
        await LoginAndBindAsync();
        UIManage.form.LoadUI("PopUpWindow_Prefab_Report.prefab");
        var panel = UIManage.form.GetUIForms("PopUpWindow_Prefab_Report.prefab")!;
        Host.Step();
        panel.Transform.Find("PlayerName")!.GetComponent<InputField>()!.Text = "捣蛋鬼";
        panel.Transform.Find("Content")!.GetComponent<InputField>()!.Text = "刷屏";
        Pointer.ClickOn(Host, panel.Transform.Find(button)!.GameObject);
        await Until(() => PopUpText() is not null);
        Assert.Equal(shown, PopUpText());
        // The popup alone would not prove delivery, so the backend's log must also name the
        // action, such as "report of a player".
        await Until(() => _backend.Log().Any(l => l.Contains(kind + " of a player", StringComparison.Ordinal)));
    }

    [Fact]
    public async Task A_report_that_gets_no_answer_says_it_was_not_sent()
    {
        await LoginAndBindAsync();
        // Changed after login, which needs the real backend address; from here on web posts find
        // no server.
        PostManage.ipConfig = "http://127.0.0.1:1";
        UIManage.form.LoadUI("PopUpWindow_Prefab_Report.prefab");
        var panel = UIManage.form.GetUIForms("PopUpWindow_Prefab_Report.prefab")!;
        Host.Step();
        panel.Transform.Find("PlayerName")!.GetComponent<InputField>()!.Text = "捣蛋鬼";
        Pointer.ClickOn(Host, panel.Transform.Find("Shield")!.GameObject);
        await Until(() => PopUpText() is not null);
        Assert.Equal(MianReport.BlockNotSent, PopUpText());
    }

    /// <summary>
    /// A report needs both a name and a content, a block just a name. The long name has 33
    /// characters and is refused, the one with 3 passes.
    /// </summary>
    [Theory]
    [InlineData("/app/user/reportPlayer", """{"nickName":"","content":"x"}""", "400")]
    [InlineData("/app/user/reportPlayer", """{"nickName":"捣蛋鬼","content":""}""", "400")]
    [InlineData("/app/user/reportPlayer", """{"nickName":"捣蛋鬼","content":"刷屏"}""", "200")]
    [InlineData("/app/user/blockPlayer", """{"nickName":"一二三四五六七八九十一二三四五六七八九十一二三四五六七八九十一二三"}""", "400")]
    [InlineData("/app/user/blockPlayer", """{"nickName":"捣蛋鬼"}""", "200")]
    public async Task The_backend_checks_reports_and_blocks(string path, string body, string code)
    {
        var (_, token) = await _backend.LoginAsync();
        var answer = await _backend.PostAsync(path, JsonNode.Parse(body), token);
        Host.Context.MakeCurrent();
        Assert.Equal(code, answer["code"]!.ToString());
        // A forged token is turned away with HTTP status 401, even with a valid body, whereas the
        // checks above answer through the code in the JSON.
        var (status, _) = await _backend.PostTextAsync(path, body, "forged");
        Assert.Equal(401, status);
    }

    /// <summary>
    /// Null while the popup is missing or hidden, so a non-null result means that a notice is on
    /// screen.
    /// </summary>
    private static string? PopUpText() =>
        UIManage.form.GetUIForms(MirelEventTool.PopUpKey) is { ActiveInHierarchy: true } p ? p.Transform.Find("Window/Content")!.GetComponent<Text>()!.Value : null;
}
