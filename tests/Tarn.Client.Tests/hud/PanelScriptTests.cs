/*
 * Tests smaller panel scripts and tools: scene links, the report panel, the refused rename,
 * deposits near the avatar, another player's card, the apple field and the one-integer request.
 * Some tests call a parsing function directly with sample text; the others act on a HudWorld and
 * read back the scene, popup or recorded packets. Scene links and popup animations take several
 * frames, so these tests step until a condition holds, up to a frame limit.
 */
using System.Numerics;
using Tarn.Client.Tests.Frame;
using Tarn.Engine;
using TarnSDK;

namespace Tarn.Client.Tests.Hud;

[Collection(FrameCollection.Name)]
public sealed class PanelScriptTests : IDisposable
{
    private readonly HudWorld _w = new();
    /// <summary>
    /// The deposit table and the deep link are static and HudWorld does not reset them, so they are
    /// cleared here before the world goes.
    /// </summary>
    public void Dispose()
    {
        PreciousDepositsTable.dict.Clear();
        Application.SetDeepLink("", false);
        _w.Dispose();
    }

    [Theory]
    [InlineData("tarn://open?Loading", "Loading")]
    [InlineData("tarn://open?Check?x=1", "Check")]
    [InlineData("tarn://open?loading", null)]
    [InlineData("tarn://open?Main", null)]
    [InlineData("tarn://open?../Loading", null)]
    [InlineData("tarn://open", null)]
    [InlineData("", null)]
    public void Only_the_allowed_scene_names_after_the_first_question_mark_are_taken(string url, string? scene)
    {
        Assert.Equal(scene, ProcessDeepLinkMngr.SceneOf(url));
    }

    [Fact]
    public void A_launch_link_and_a_link_while_running_both_load_their_scene()
    {
        // With false the link is merely stored, and OnActive picks it up as at launch. With true,
        // below, the running service reacts without another OnActive call.
        Application.SetDeepLink("tarn://open?Check", false);
        var service = new ProcessDeepLinkMngr();
        service.OnActive();
        Assert.Equal("tarn://open?Check", service.deeplinkURL);
        _w.Host.StepUntil(() => SceneManager.GetActiveScene().Name == "Check", 60);

        Application.SetDeepLink("tarn://open?Loading", true);
        _w.Host.StepUntil(() => SceneManager.GetActiveScene().Name == "Loading", 60);
        // HudWorld registers "Main", so staying in "Loading" after five frames shows that the link
        // was refused, not that the scene was missing.
        Application.SetDeepLink("tarn://open?Main", true);
        _w.Host.Step(5);
        Assert.Equal("Loading", SceneManager.GetActiveScene().Name);

        Application.SetDeepLink("", false);
        // A fresh service with an empty link reports "[none]" rather than an empty text.
        var plain = new ProcessDeepLinkMngr();
        plain.OnActive();
        Assert.Equal("[none]", plain.deeplinkURL);
    }

    /// <summary>
    /// Code 200 gives the success text. Another code shows the server's own message if there is
    /// one; with no message, or a reply that is not JSON, the "not sent" text appears.
    /// </summary>
    [Theory]
    [InlineData("""{"code":"200","msg":"success"}""", "举报成功！")]
    [InlineData("""{"code":"400","msg":"玩家昵称无效"}""", "玩家昵称无效")]
    [InlineData("""{"code":"401"}""", "举报未能发送，请稍后再试！")]
    [InlineData("<html>", "举报未能发送，请稍后再试！")]
    public void A_report_says_success_only_when_the_server_agreed(string reply, string shown)
    {
        Assert.Equal(shown, MianReport.Outcome(reply, MianReport.ReportOk, MianReport.ReportNotSent));
    }

    [Fact]
    public void The_report_panel_asks_for_the_nickname_first()
    {
        UIManage.form.LoadUI(InstantUI_Panel.ReportPanel);
        var panel = HudWorld.Panel(InstantUI_Panel.ReportPanel)!;
        _w.Host.Step();
        // Just the content is filled in, so the missing nickname is what stops the report.
        panel.Transform.Find("Content")!.GetComponent<InputField>()!.Text = "骂人";
        _w.Click(panel, "Report");
        var popup = _w.PopUp()!.Value;
        Assert.Equal(("举报", "请输入需要举报的玩家昵称！"), (popup.Title, popup.Text));
        Assert.Equal(["确认"], popup.Buttons);
        _w.PressPopUp("确认");
        // The lookup by key is empty at once, but the object stays in the canvas until its
        // animation ends. The next popup is opened after that, so the two do not mix.
        Assert.Null(HudWorld.Panel(MirelEventTool.PopUpKey));
        _w.Host.StepUntil(() => GameObject.Find("Canvas/PopUp/" + MirelEventTool.PopUpKey) is null, 120); // its closing animation
        _w.Click(panel, "Shield");
        Assert.Equal("请输入需要屏蔽的玩家昵称！", _w.PopUp()!.Value.Text);
    }

    [Fact]
    public void A_refused_name_change_offers_buttons_that_close_the_popup()
    {
        var go = new GameObject("Info");
        var info = go.AddComponent<PersonalInfoPanel>();
        // The refusal opens a popup and leaves UserName empty. The server's text "名字已存在" is not
        // shown; the popup says "修改失败".
        info.ChangeNameEvent("名字已存在");
        var popup = _w.PopUp();
        Assert.Equal(("通知", "修改失败"), (popup!.Value.Title, popup.Value.Text));
        _w.PressPopUp("Btn2");
        Assert.Null(HudWorld.Panel(MirelEventTool.PopUpKey));
        Assert.Equal("", info.UserName);
    }

    /// <summary>
    /// The limit is inclusive. The deposit is at x = 10, so an avatar at x = 11 finds id 7 and one
    /// at 11.01 gets -1, the answer for nothing found. Shovel and hammer must agree.
    /// </summary>
    [Theory]
    [InlineData(1.0f, 7)]
    [InlineData(1.01f, -1)]
    public void A_deposit_counts_within_one_unit_of_the_avatar(float distance, int found)
    {
        PreciousDepositsTable.dict[7] = new PreciousData { ID = 7, Pos = new Vector3(10, 0, 10) };
        _w.Avatar(new Vector3(10 + distance, 0, 10));
        Assert.Equal(found, new OST.UtilityScript().CheckUseShovel());
        Assert.Equal(found, new OST.UtilityScript().CheckUseHammer());
    }

    /// <summary>
    /// Records user 777 with MailState 2, then sends head 1001 with that id. No Member call is
    /// needed, as the id comes from the argument.
    /// </summary>
    [Fact]
    public void Another_players_card_records_the_user_and_asks_the_server()
    {
        new DRET.UtilityScript().SpawnCharacter(777);
        Assert.Equal((777, 2), (Player.PersonInfoPanerUserID, Player.MailState));
        var p = Assert.Single(_w.Pack.Pushed);
        p.Rewind();
        Assert.Equal((1001, 777), (p.packHead, p.ReadInt()));
    }

    [Fact]
    public void The_apple_field_switches_only_under_its_root()
    {
        new OST.UtilityScript().HideFieldAppleTreeRoot(); // no root: nothing happens
        var root = new GameObject(OST.UtilityScript.AppleRoot);
        var field = new GameObject(OST.UtilityScript.AppleField);
        field.Transform.SetParent(root.Transform, false);
        // GameObject lookups by name often skip inactive objects, so showing the field again is
        // checked as well as hiding it.
        new OST.UtilityScript().HideFieldAppleTreeRoot();
        Assert.False(field.ActiveSelf);
        new OST.UtilityScript().ShowFieldAppleTreeRoot();
        Assert.True(field.ActiveSelf);
    }

    [Fact]
    public void The_one_integer_request_carries_the_user_id_alone()
    {
        _w.Member("4321");
        BarrowTools.Instance.SendMessage(1234);
        GMEVoice.UserId = null;
        BarrowTools.Instance.SendMessage(1234);
        // Readable is 0 after one integer, so the packet carries nothing more. A missing user id
        // is sent as 0 instead of failing.
        Assert.Equal([(1234, 4321, 0), (1234, 0, 0)], _w.Pack.Pushed.Select(p => { p.Rewind(); var v = p.ReadInt(); return (p.packHead, v, p.Readable); }));
    }
}
