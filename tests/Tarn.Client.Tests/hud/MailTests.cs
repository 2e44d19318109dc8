/*
 * Tests the mail form, the letter button with its glow, the context column and the tips dialog.
 * Most tests sign in as user 20002, open a panel through its tool, click through the pointer, then
 * compare the notice shown with the packets kept in the recording pack. Opening the mail form
 * already sends a list request, so tests about sending clear the recorded packets first. A packet
 * has to be rewound before its fields are read back in the order they were written.
 */
using System.Numerics;
using Tarn.Client.Tests.Frame;
using Tarn.Engine;
using TarnSDK;

namespace Tarn.Client.Tests.Hud;

/// <summary>
/// xUnit does not run tests of one collection in parallel with each other, which matters because
/// the panels, tools and session are static or singletons.
/// </summary>
[Collection(FrameCollection.Name)]
public sealed class MailTests : IDisposable
{
    private readonly HudWorld _w = new();
    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Opening the panel pushes a request for the mail list, so a caller that counts packets
    /// afterwards has to clear Pushed.
    /// </summary>
    private GameObject OpenForm()
    {
        MirelEventTool.Instance.OpenMailUI("ignored");
        _w.Host.Step();
        return HudWorld.Panel(MirelEventTool.MailSystemPanel)!;
    }

    private static void Fill(GameObject form, string id, string title, string content)
    {
        form.Transform.Find("IDInput")!.GetComponent<InputField>()!.Text = id;
        form.Transform.Find("TitleInput")!.GetComponent<InputField>()!.Text = title;
        form.Transform.Find("ContentInput")!.GetComponent<InputField>()!.Text = content;
    }

    // Receiver, title, content, the notice (null: the mail is sent).
    public static TheoryData<string, string, string, string?> Forms => new()
    {
        { "", "", "", "请输入玩家ID" },
        { "", "A", "B", "请输入玩家ID" },
        { "10086", "", "", "请输入邮件标题" },
        { "10086", "A", "", "请输入邮件内容" },
        { "10086", "A/bt/C", "B", null }, // sent unchanged: the separator is not escaped
        { "10086", "A", "B/bt/C", null },
        { "10086", "A", "B", null },
    };

    /// <summary>
    /// The first empty field decides the notice, in the order id, title, content. With all three
    /// empty the id notice appears, and with just the id filled in the title notice does.
    /// </summary>
    [Theory]
    [MemberData(nameof(Forms))]
    public void The_form_checks_its_fields_in_order_and_sends_the_session_user_as_sender(string id, string title, string content, string? notice)
    {
        _w.Member("20002");
        var form = OpenForm();
        _w.Pack.Pushed.Clear();
        Fill(form, id, title, content);
        _w.Click(form, "SendButton");
        _w.Host.Step();
        Assert.Equal(notice, HudWorld.Notice());
        // A refused form must send nothing at all, and there is no packet to read, so the case
        // ends here.
        if (notice is not null) { Assert.Empty(_w.Pack.Pushed); return; }
        var p = Assert.Single(_w.Pack.Pushed);
        Assert.Equal(1101, p.packHead);
        p.Rewind();
        // The packet holds the sender, the receiver and one joined string. Title "A/bt/C" with
        // content "B" is sent as "A/bt/C/bt/B".
        Assert.Equal((20002, 10086, title + "/bt/" + content), (p.ReadInt(), p.ReadInt(), p.ReadString()));
        // Split cuts at the first separator: "A/bt/B/bt/C" gives back "A" and "B/bt/C". A title
        // that contains the separator cannot be recovered this way, so those cases are skipped.
        if (!title.Contains("/bt/")) Assert.Equal((title, content), UIMailSendPanel.Split(title + "/bt/" + content));
        Assert.Equal(id, form.Transform.Find("IDInput")!.GetComponent<InputField>()!.Text); // the form keeps its texts
    }

    /// <summary>
    /// The empty-field notices do not cover this case: "abc" is filled in, so no notice appears,
    /// yet no packet is pushed either.
    /// </summary>
    [Fact]
    public void A_receiver_id_that_is_no_number_sends_nothing_and_says_nothing()
    {
        _w.Member("20002");
        var form = OpenForm();
        _w.Pack.Pushed.Clear();
        Fill(form, "abc", "A", "B");
        _w.Click(form, "SendButton");
        Assert.Empty(_w.Pack.Pushed);
        Assert.Null(HudWorld.Notice());
    }

    [Fact]
    public void The_mail_system_panel_asks_for_the_own_mail_list()
    {
        _w.Member("20002");
        OpenForm();
        var p = Assert.Single(_w.Pack.Pushed);
        p.Rewind();
        // The request carries the signed-in user's id after the head 1109. MailState 1 marks this
        // path; opening another player's card sets 2 instead.
        Assert.Equal((1109, 20002), (p.packHead, p.ReadInt()));
        Assert.Equal((1, 20002), (Player.MailState, Player.PersonInfoPanerUserID));
    }

    [Fact]
    public void The_letter_button_of_the_column_opens_the_current_letter_or_says_there_is_none()
    {
        _w.Member("20002");
        // Zero means that no letter is current. The tool is a singleton, so a value left by
        // another test would change the result.
        MirelEventTool.Instance.curMailID = 0;
        Vosk.VoskKestTool.Instance.ShowUIPanel(InstantUI_Panel.PanelKey);
        var instant = HudWorld.Panel(InstantUI_Panel.PanelKey)!;
        // Drops whatever opening the column may have pushed, so that the later checks count just
        // the click's own packets.
        _w.Pack.Pushed.Clear();
        _w.Click(instant, "DisplayButton/Mail");
        Assert.Equal("当前没有飞鸽信件", HudWorld.Notice());
        Assert.Empty(_w.Pack.Pushed);
        _w.CloseNotice();

        // Announcing letter 42 makes it current, so the same button now opens the receive panel
        // and asks for that id.
        MirelEventTool.Instance.ReceiveMailEffect(42);
        _w.Click(instant, "DisplayButton/Mail");
        Assert.NotNull(HudWorld.Panel(MirelEventTool.MailReceivePanel));
        var p = Assert.Single(_w.Pack.Pushed);
        p.Rewind();
        Assert.Equal((1105, 42), (p.packHead, p.ReadInt()));
        // HudWorld does not reset this id, so the test clears it itself.
        MirelEventTool.Instance.curMailID = 0;
    }

    [Fact]
    public void The_heads_up_context_column_loads_without_a_load_error()
    {
        // The capture has to start before the column loads, or a load error would be logged
        // unseen.
        using var log = new LogCapture();
        BarrowTools.Instance.Interactive();
        var column = HudWorld.Panel("InteractiveUI_Prefab_UI");
        Assert.NotNull(column);
        Assert.False(log.Has("资源加载错误"), string.Join("\n", log.Lines.Select(l => l.Text)));
        // The static instance must be the script on the loaded panel, not one from an earlier
        // load.
        Assert.Same(InteractiveScript.Instance, column!.GetComponent<InteractiveScript>());
    }

    [Fact]
    public void A_letter_is_opened_only_after_it_was_announced_and_the_glow_follows()
    {
        _w.Member("20002");
        var tool = MirelEventTool.Instance;
        tool.curMailID = 0;
        tool.OpenReceiveMail();
        Assert.Equal("当前没有飞鸽信件", HudWorld.Notice());
        Assert.Empty(_w.Pack.Pushed);
        _w.CloseNotice();

        Vosk.VoskKestTool.Instance.ShowUIPanel(InstantUI_Panel.PanelKey);
        var glow = HudWorld.Panel(InstantUI_Panel.PanelKey)!.Transform.Find("DisplayButton/Mail/Guang")!.GameObject;
        // Two announcements in a row: the later id replaces the earlier one, so 42 is asked for
        // and 41 is not.
        tool.ReceiveMailEffect(41);
        tool.ReceiveMailEffect(42);
        Assert.True(glow.ActiveSelf);
        Assert.Equal(42, tool.curMailID);
        tool.OpenReceiveMail();
        tool.OpenReceiveMail(); // the letter stays current: it is asked for again
        Assert.False(glow.ActiveSelf);
        // Each packet is rewound as the sequence is enumerated, then read. Two equal entries show
        // that opening does not clear the current id.
        Assert.Equal([(1105, 42), (1105, 42)], _w.Pack.Pushed.Select(p => { p.Rewind(); return (p.packHead, p.ReadInt()); }));
    }

    [Fact]
    public void The_tips_dialog_grows_shows_the_current_text_and_shrinks_before_it_hides()
    {
        UIMassagePanel.TipsString = "第一条";
        UIManage.form.LoadUI(UIMassagePanel.PanelKey);
        var dialog = HudWorld.Panel(UIMassagePanel.PanelKey)!;
        // The dialog starts at scale zero and needs frames to grow, so its size is checked before
        // any step and again after 0.55 seconds.
        Assert.Equal(Vector3.Zero, dialog.Transform.LocalScale);
        _w.Host.StepSeconds(0.55f);
        Assert.Equal(Vector3.One, dialog.Transform.LocalScale);
        Assert.Equal("第一条", dialog.Transform.Find("Tips")!.GetComponent<Text>()!.Value);

        _w.Click(dialog, "DefineButton");
        // The dialog is still active 0.3 seconds after the click and inactive after 0.6, so hiding
        // waits for the shrink to finish.
        _w.Host.StepSeconds(0.3f);
        Assert.True(dialog.ActiveSelf);
        _w.Host.StepSeconds(0.3f);
        Assert.False(dialog.ActiveSelf);

        // The second load reuses the same object: the reference from the first load shows the new
        // text and is back at scale zero, ready to grow again.
        UIMassagePanel.TipsString = "第二条";
        UIManage.form.LoadUI(UIMassagePanel.PanelKey);
        Assert.Equal("第二条", dialog.Transform.Find("Tips")!.GetComponent<Text>()!.Value);
        Assert.Equal(Vector3.Zero, dialog.Transform.LocalScale);
    }
}
