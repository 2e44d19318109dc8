/*
 * Runs the account login from panel or remembered account to a filled-in session. LoginGameUI
 * either shows the login panel or looks up the stored password and calls RequestSeverMessage,
 * which posts the request and starts a reply timer. Reply, failure callback and timer all pass
 * through Take, so one of them settles the request. LoginEnd then parses the reply, writes the
 * session values into the shared static classes and calls the success or error action stored with
 * the request. SynchronizationPosition is a separate post outside this bookkeeping.
 */
using System.Numerics;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Tarn.Engine;
using Vosk;

namespace TarnSDK;

/// <summary>
/// The login: request, reply, session and the automatic login with the remembered account. The password is kept
/// only in the desktop's protected store (none there: the account alone is remembered) and never logged.
/// </summary>
public sealed class ConnectLogin
{
    public const string LoginPath = "/app/user/loginNew";
    public const string PositionPath = "/app/user/updateUserPoint";
    public const string LoginPanel = "Login_Prefab_UILogin";
    public const string LoginEndPanel = "Login_Prefab_UILoginEnd";
    public const string WaitPanel = "Login_Prefab_UIReconnet";
    public const string PrivacyPanel = "Login_Prefab_UIPriacyPolicy";
    public const string KeyState = "CurAccountState";
    public const string KeyAccount = "Account";
    public const string KeyPlatform = "platformType";
    public const string KeyPassword = "Password";
    public const string NoMessageText = "服务器消息错误";
    public const string TimeoutText = "服务器未响应，请检查网络后重试";

    private static ConnectLogin? s_instance;
    /// <summary>
    /// Number of the latest request; callbacks carry the number they were made with, so those of an
    /// older request can be told apart.
    /// </summary>
    private int _request;

    public static ConnectLogin Instance => s_instance ??= new ConnectLogin();

    /// <summary>The last failure message of the server.</summary>
    public static string SeverMessage = "";

    /// <summary>Where the avatar is created after login (the room session's creation point).</summary>
    public static Vector3 PlayerPos
    {
        get => PhotonConnect.playerPos;
        set => PhotonConnect.playerPos = value;
    }

    /// <summary>
    /// Both actions are replaced by each RequestSeverMessage call and belong to the latest request
    /// only.
    /// </summary>
    public Action? loginSuccessAction;
    public Action? loginErrorAction;

    /// <summary>True while a request waits for its reply.</summary>
    public bool Pending { get; private set; }

    public static void ResetForTests()
    {
        s_instance = null;
        SeverMessage = "";
    }

    /// <summary>The entry after the update: the login panel, or the automatic login with the remembered account.</summary>
    public void LoginGameUI()
    {
        // Only a stored state of 1 starts the automatic login; a missing entry reads as 0 and
        // leads to the login panel.
        if (PlayerPrefs.GetInt(KeyState, 0) != 1)
        {
            ShowLoginUI(LoginPanel);
            return;
        }
        Player.platformType = PlayerPrefs.GetInt(KeyPlatform, 0);
        UIReconnetPanel.UIWaitString = "登陆中请稍后......";
        ShowLoginUI(WaitPanel);
        var account = PlayerPrefs.GetString(KeyAccount, "");
        // Taken here because the queue must be fetched on the main thread, while the continuation
        // below runs on the default task scheduler. Posting back through it keeps panel and
        // preference calls on the main thread.
        var pump = NetMainThread.Current;
        ClientSeams.Credentials.LookupAsync(KeyPassword, account).ContinueWith(t =>
        {
            // A failed or cancelled lookup counts as no password, so it ends in Loginerror like an
            // empty one instead of leaving the wait panel up.
            var password = t.IsCompletedSuccessfully ? t.Result : null;
            pump.Post(() =>
            {
                if (string.IsNullOrEmpty(password)) Loginerror();
                else RequestSeverMessage(account, password, Loginsuccess, Loginerror);
            });
        }, TaskScheduler.Default);
    }

    /// <summary>Posts the login. A reply that is not JSON, or none within the time-out, is a failure the player is told of.</summary>
    public void RequestSeverMessage(string account, string password, Action? success, Action? error)
    {
        loginSuccessAction = success;
        loginErrorAction = error;
        var body = new JsonObject
        {
            ["userTel"] = account,
            ["userPassword"] = password,
            ["platformType"] = Player.platformType.ToString(CultureInfo.InvariantCulture),
        }.ToJsonString();
        // The number and Pending are set before posting, so a callback that came at once would
        // already be accepted. A second call while one is pending makes the first one's callbacks
        // stale: with ids 4 and 5, a late reply to 4 fails Take and cannot run the actions of 5.
        var id = ++_request;
        Pending = true;
        PostManage.NetSendJson(LoginPath, body, reply => { if (Take(id)) LoginEnd(reply); }, null, () => { if (Take(id)) NoReply(); });
        ReplyTimer.Start(() => { if (Take(id)) NoReply(); });
    }

    /// <summary>
    /// Claims the outcome of request id. The first caller with the current number clears Pending
    /// and gets true; a later one, such as the timer after a reply, gets false and must do nothing.
    /// </summary>
    private bool Take(int id)
    {
        if (id != _request || !Pending) return false;
        Pending = false;
        return true;
    }

    /// <summary>
    /// Reached from both the failure callback and the timer, so either one shows the time-out text.
    /// SeverMessage is set before the error action, which may read it.
    /// </summary>
    private void NoReply()
    {
        SeverMessage = TimeoutText;
        PopUpWindowTool.Instance.ShowPopUpWindow(TimeoutText);
        loginErrorAction?.Invoke();
    }

    /// <summary>The reply handler.</summary>
    public void LoginEnd(string? reply)
    {
        var table = ParsingGetUserDataForString(reply);
        // Success needs code 200 and an object under "data". The code may be sent as a number or a
        // string, since GetJsonData turns both into the text "200". A 200 without a data object
        // falls through to the failure branch.
        if (table is not null && Text(table, "code") == "200" && table.TryGetValue("data", out var d) && d is Dictionary<string, object?> data)
        {
            var name = new DRET.LimitedName().StringToUnicode(Text(data, "name") ?? "");
            Player.PlayerName = name;
            PhotonConnect.PlayerName = name;
            Player.userID = Text(data, "userId");
            GMEVoice.UserId = Player.userID;
            Player.token = Text(data, "token");
            // A missing or non-numeric userType becomes 0.
            Player.platformType = int.TryParse(Text(data, "userType"), NumberStyles.Integer, CultureInfo.InvariantCulture, out var t) ? t : 0;
            Player.isTourists = false;
            // The number 1 and the string "1" both match; a JSON true is stored as a bool, for
            // which Text gives null, so it does not.
            PymTool.isManager = Text(data, "conferenceAdministrator") == "1";
            PlayerPos = new Vector3(Uniform(-6f, -3f), 1000, Uniform(-5f, 5f));
            // Called last, so the action finds the name, ids, token and start position already
            // set.
            loginSuccessAction?.Invoke();
            return;
        }
        // An unreadable reply and one without a msg text are treated alike and get the fixed
        // message; otherwise the server's own text is shown.
        var msg = table is null ? null : Text(table, "msg");
        if (string.IsNullOrEmpty(msg))
        {
            SeverMessage = NoMessageText;
            PopUpWindowTool.Instance.ShowPopUpWindow(NoMessageText);
        }
        else
        {
            SeverMessage = msg;
            PopUpWindowTool.Instance.ShowPopUpWindow("<color='#FFEE42'>" + msg + " </color>");
        }
        loginErrorAction?.Invoke();
    }

    public void Loginsuccess()
    {
        UIManage.form.DestroyUI(WaitPanel);
        ShowLoginUI(LoginEndPanel);
    }

    /// <summary>
    /// Also sets the stored state to 0, so the next LoginGameUI shows the login panel instead of
    /// repeating an automatic login that failed. The account entry is left as it is.
    /// </summary>
    public void Loginerror()
    {
        UIManage.form.DestroyUI(WaitPanel);
        ShowLoginUI(LoginPanel);
        PlayerPrefs.SetInt(KeyState, 0);
        PlayerPrefs.Save();
    }

    /// <summary>Loads the panel name + ".prefab" and shows it.</summary>
    public static void ShowLoginUI(string name)
    {
        // When the asset loader returns no template, no panel is shown.
        if (AssetsManage.Instance.LoadAsset<GameObject>(name + ".prefab") is { } template) UIManage.form.LoadUI(template);
    }

    /// <summary>
    /// Sends the coordinates as invariant-culture text, so 1.5 goes out as "1.5" even where the
    /// system writes a decimal comma. It has no request number or timer here, and a missing user id
    /// is sent as empty text.
    /// </summary>
    public static void SynchronizationPosition(float x, float y, float z, Action<string>? callback)
    {
        var body = new JsonObject
        {
            ["userX"] = x.ToString(CultureInfo.InvariantCulture),
            ["userY"] = y.ToString(CultureInfo.InvariantCulture),
            ["userZ"] = z.ToString(CultureInfo.InvariantCulture),
            ["userId"] = Player.userID ?? "",
        }.ToJsonString();
        PostManage.NetSendJson(PositionPath, body, callback);
    }

    /// <summary>A JSON object reply as nested tables (objects become tables, other values their text); none for anything else.</summary>
    public static Dictionary<string, object?>? ParsingGetUserDataForString(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return null;
        try
        {
            using var doc = JsonDocument.Parse(text);
            return doc.RootElement.ValueKind == JsonValueKind.Object ? GetJsonData(doc.RootElement) : null;
        }
        catch (JsonException) { return null; }
    }

    /// <summary>
    /// Builds plain strings, bools and tables, so the result outlives the JsonDocument its caller
    /// disposes. Numbers and arrays keep their raw JSON text, and a repeated name keeps its last
    /// value.
    /// </summary>
    public static Dictionary<string, object?> GetJsonData(JsonElement e)
    {
        var t = new Dictionary<string, object?>(StringComparer.Ordinal);
        foreach (var p in e.EnumerateObject())
            t[p.Name] = p.Value.ValueKind switch
            {
                JsonValueKind.Object => GetJsonData(p.Value),
                JsonValueKind.Null => null,
                JsonValueKind.True => true,
                JsonValueKind.False => false,
                JsonValueKind.String => p.Value.GetString(),
                _ => p.Value.GetRawText(),
            };
        return t;
    }

    /// <summary>
    /// Scales a random draw from 0 up to 1 onto the range: 0.5 between -6 and -3 gives -4.5.
    /// </summary>
    internal static float Uniform(float min, float max) => min + (float)System.Random.Shared.NextDouble() * (max - min);

    /// <summary>
    /// Gives null for a missing key and also for a value that is not text, such as a bool or a
    /// nested table.
    /// </summary>
    private static string? Text(Dictionary<string, object?> t, string key) => t.TryGetValue(key, out var v) ? v as string : null;
}
