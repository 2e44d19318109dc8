/*
 * Runs the login flow against a fake web transport inside a fresh client world. Most tests set a
 * canned body through Reply, start a login either on ConnectLogin directly or through the login
 * panel, then step the host until a callback fires or a panel appears. The outcome is read from
 * static Player fields, PlayerPrefs, the popup text and the requests the transport recorded. Those
 * statics outlive a test, so the constructor sets the seams and the Player fields again before
 * each case.
 */
using System.Text;
using System.Text.Json;
using Tarn.Client.Tests.Frame;
using Tarn.Client.Tests.Net;
using Tarn.Engine;
using Tarn.Testing;
using TarnSDK;

namespace Tarn.Client.Tests.Net.Account;

/// <summary>
/// Classes in one xUnit collection do not run in parallel with each other, which matters because
/// the constructor writes static seams and Player fields.
/// </summary>
[Collection(FrameCollection.Name)]
public sealed class LoginTests : IDisposable
{
    private readonly ClientWorld _world;
    private readonly FakeWebTransport _web = new();

    public LoginTests()
    {
        _world = new ClientWorld();
        ClientSeams.Credentials = new NoCredentialStore();
        StartupTemplates.AddRoots(Repo.Content);
        ClientSeams.WebTransport = _web;
        PostManage.ipConfig = "http://127.0.0.1:1";
        // A token "t1" left from an earlier case would make a refused login look accepted, since
        // The_reply_decides compares against exactly that value.
        Player.token = null;
        Player.userID = null;
        Player.platformType = 0;
    }

    private HeadlessHost Host => _world.Host;

    /// <summary>
    /// The HTTP status is 200 for every body, so a login can fail in these tests only through what
    /// the body says. The task is already completed, and the request is ignored.
    /// </summary>
    private void Reply(string body) => _web.Reply = _ => Task.FromResult(new WebPostReply(200, body));

    /// <summary>
    /// Gives null as soon as the panel, its message child or the Text is missing, so a null popup
    /// in Replies means that no message is on screen.
    /// </summary>
    private static string? PopupText() =>
        UIManage.form.GetUIForms(Vosk.PopUpWindowTool.PanelKey)?.Transform.Find(Vosk.PopUpWindowTool.MessagePath)?.GetComponent<Text>()?.Value;

    /// <summary>
    /// The code and userType are accepted both as strings and as numbers, and a missing
    /// conferenceAdministrator counts as false. A refusal shows its msg in colour with a trailing
    /// space. No msg, a body that is not JSON, and code 200 without data all end in NoMessageText.
    /// </summary>
    public static TheoryData<string, bool, string?, bool> Replies => new()
    {
        // reply, logged in, popup text, conference manager
        { """{"code":"200","data":{"name":"阿岚","userId":"7","token":"t1","userType":"1","conferenceAdministrator":"1"}}""", true, null, true },
        { """{"code":200,"data":{"name":"阿岚","userId":"7","token":"t1","userType":1}}""", true, null, false },
        { """{"code":"500","msg":"密码错误"}""", false, "<color='#FFEE42'>密码错误 </color>", false },
        { """{"code":"500"}""", false, ConnectLogin.NoMessageText, false },
        { "<html>502 Bad Gateway</html>", false, ConnectLogin.NoMessageText, false },
        { """{"code":"200"}""", false, ConnectLogin.NoMessageText, false },
    };

    [Theory]
    [MemberData(nameof(Replies))]
    public async Task The_reply_decides(string reply, bool loggedIn, string? popup, bool manager)
    {
        bool? result = null;
        Reply(reply);
        // The two callbacks share one nullable flag: null means not answered yet, which is what
        // the wait below looks at.
        ConnectLogin.Instance.RequestSeverMessage("13800000000", "pw", () => result = true, () => result = false);
        await Host.StepUntilAsync(() => result is not null);

        Assert.Equal(loggedIn, result);
        // Compares both ways: a refused login must also leave the token unset.
        Assert.Equal(loggedIn, Player.token == "t1");
        Assert.Equal(manager, PymTool.isManager);
        if (loggedIn)
        {
            Assert.Equal("7", Player.userID);
            Assert.Equal(1, Player.platformType);
            Assert.Equal("阿岚", Player.PlayerName);
        }
        // The wait ends once the callback has run; one more frame lets popup work finish before
        // the text is read.
        Host.Step();
        Assert.Equal(popup, PopupText());
    }

    [Fact]
    public void The_request_carries_the_three_strings_in_order_and_no_password_in_the_log()
    {
        using var log = new Tarn.Testing.LogCapture();
        Player.platformType = 1;
        // No host step follows, so the request has to reach the transport within this call. Both
        // callbacks may be null.
        ConnectLogin.Instance.RequestSeverMessage("13800000000", "s3cret-pw", null, null);
        var request = Assert.Single(_web.Requests);
        Assert.EndsWith(ConnectLogin.LoginPath, request.Url.AbsoluteUri);
        using var doc = JsonDocument.Parse(Encoding.UTF8.GetString(request.RawBody!));
        // EnumerateObject keeps document order, so this pins the order of the fields as well as
        // their names. GetString below throws on a JSON number, so platformType must be sent as
        // the string "1" although Player holds an int.
        Assert.Equal(["userTel", "userPassword", "platformType"], doc.RootElement.EnumerateObject().Select(p => p.Name));
        Assert.Equal("1", doc.RootElement.GetProperty("platformType").GetString());
        Assert.DoesNotContain(log.Lines, l => l.Text.Contains("s3cret-pw", StringComparison.Ordinal));
    }

    /// <summary>
    /// Shows the login panel and runs one frame before handing out its component, so the tests work
    /// on a panel that has been through a frame.
    /// </summary>
    private UILoginPanel Panel()
    {
        ConnectLogin.ShowLoginUI(ConnectLogin.LoginPanel);
        Host.Step();
        return UIManage.form.GetUIForms(ConnectLogin.LoginPanel)!.GetComponent<UILoginPanel>()!;
    }

    /// <summary>
    /// One empty field is enough to stop the login, whichever of the two it is.
    /// </summary>
    [Theory]
    [InlineData("", "pw")]
    [InlineData("13800000000", "")]
    public void An_empty_field_asks_for_both_and_sends_nothing(string account, string password)
    {
        var panel = Panel();
        panel.Account!.Text = account;
        panel.Password!.Text = password;
        panel.Login();
        Assert.Equal(UILoginPanel.EmptyText, panel.TipsText!.Value);
        Assert.Empty(_web.Requests);
    }

    [Fact]
    public async Task Without_remember_the_password_field_is_cleared_and_nothing_is_stored()
    {
        Reply("""{"code":"200","data":{"name":"n","userId":"7","token":"t1","userType":"0"}}""");
        var panel = Panel();
        panel.Account!.Text = "13800000000";
        panel.Password!.Text = "pw";
        panel.Remember!.IsOn = false;
        panel.Login();
        // Read before any further frame, so the field is cleared inside Login itself. The login
        // still completes below.
        Assert.Equal("", panel.Password.Text);
        // The keys are checked only after the login end panel is up; earlier, their absence would
        // prove nothing about a successful login.
        await Host.StepUntilAsync(() => UIManage.form.GetUIForms(ConnectLogin.LoginEndPanel) is not null);
        Assert.False(PlayerPrefs.HasKey(ConnectLogin.KeyAccount));
        Assert.False(PlayerPrefs.HasKey(ConnectLogin.KeyState));
    }

    [Fact]
    public async Task Logging_out_from_the_login_end_panel_forgets_the_accounts_ids()
    {
        Reply("""{"code":"200","data":{"name":"阿岚","userId":"7","token":"t1","userType":"0"}}""");
        var panel = Panel();
        // The privacy panel is already open when Panel returns, and it is agreed to before the
        // login button is clicked. Both clicks go through the pointer instead of calling the
        // handlers.
        var privacy = UIManage.form.GetUIForms(ConnectLogin.PrivacyPanel)!.GetComponent<UIPriacyPolicy>()!;
        Tarn.Testing.Pointer.ClickOn(Host, privacy.AgreeBtn!.GameObject);
        panel.Account!.Text = "13800000000";
        panel.Password!.Text = "pw";
        Tarn.Testing.Pointer.ClickOn(Host, panel.LoginBtn!.GameObject);
        await Host.StepUntilAsync(() => UIManage.form.GetUIForms(ConnectLogin.LoginEndPanel) is not null);
        // A login hands the user id to voice and the name to the room connection; the logout below
        // must undo both, with the name going back to the guest name "游客".
        Assert.Equal(("7", "阿岚"), (GMEVoice.UserId, PhotonConnect.PlayerName));

        var end = UIManage.form.GetUIForms(ConnectLogin.LoginEndPanel)!.GetComponent<UILoginEndPanel>()!;
        Tarn.Testing.Pointer.ClickOn(Host, end.CancellationBtn!.GameObject);
        Host.Step();
        Assert.Null(GMEVoice.UserId);
        Assert.Equal("游客", PhotonConnect.PlayerName);
        Assert.False(PhotonConnect.isConnecting);
        Assert.NotNull(UIManage.form.GetUIForms(ConnectLogin.LoginPanel));
        Assert.Equal(0, PlayerPrefs.GetInt(ConnectLogin.KeyState));
    }

    [Fact]
    public async Task The_automatic_login_without_a_stored_password_falls_back_to_the_login_panel()
    {
        // State 1 with an account selects the automatic login, while NoCredentialStore from the
        // constructor is the store asked for the password.
        PlayerPrefs.SetInt(ConnectLogin.KeyState, 1);
        PlayerPrefs.SetString(ConnectLogin.KeyAccount, "13800000000");
        ConnectLogin.Instance.LoginGameUI();
        Assert.NotNull(UIManage.form.GetUIForms(ConnectLogin.WaitPanel));
        // The stored-password lookup answers on a worker thread; under load that can take many frames.
        await Host.StepUntilAsync(() => UIManage.form.GetUIForms(ConnectLogin.LoginPanel) is not null);
        // Nothing was sent, the waiting panel is gone and the state is back to 0, so the failed
        // lookup also switches the automatic login off.
        Assert.Empty(_web.Requests);
        Assert.Null(UIManage.form.GetUIForms(ConnectLogin.WaitPanel));
        Assert.Equal(0, PlayerPrefs.GetInt(ConnectLogin.KeyState));
    }

    [Fact]
    public void The_waiting_panel_turns_clockwise_at_200_degrees_a_second()
    {
        UIReconnetPanel.UIWaitString = "登陆中请稍后......";
        ConnectLogin.ShowLoginUI(ConnectLogin.WaitPanel);
        var panel = UIManage.form.GetUIForms(ConnectLogin.WaitPanel)!.GetComponent<UIReconnetPanel>()!;
        Assert.Equal("登陆中请稍后......", panel.text!.Value);
        var before = panel.spinAngle;
        Host.StepSeconds(0.5f);
        // Half a second at 200 degrees a second is 100 degrees, and the 5 degrees either way allow
        // for 0.025 s, about one and a half frames at 60 a second. Clockwise lowers the angle,
        // hence before minus after.
        Assert.InRange(before - panel.spinAngle, 95f, 105f);
    }

    public void Dispose()
    {
        _world.Dispose();
    }
}
