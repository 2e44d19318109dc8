using System.Numerics;
using Tarn.Engine;

namespace TarnSDK;

/// <summary>The login panel: account and password, remember, visitor entry, platform choice and quit.</summary>
public sealed class UILoginPanel : MonoBehaviour
{
    public const string EmptyText = "请输出账号密码";
    public const string LoggingInText = "登陆中......";
    public const int VisitorRole = 10000;

    public Button? LoginBtn;
    public Button? VisitorModelButton;
    public Button? RegisterBtn;
    public InputField? Account;
    public InputField? Password;
    public Button? ExitBtn;
    public Button? ForgetBtn;
    public Toggle? Remember;
    public Text? TipsText;
    public Button? OpenBtn;
    public Button? NumberBtn;
    public Button? ArtBtn;
    public Text? SelectWebText;
    public GameObject? Bottom;
    private bool _bottomOpen;

    protected override void Awake()
    {
        LoginBtn?.OnClick.AddListener(Login);
        VisitorModelButton?.OnClick.AddListener(Visitor);
        RegisterBtn?.OnClick.AddListener(Register);
        ExitBtn?.OnClick.AddListener(Application.Quit);
        OpenBtn?.OnClick.AddListener(Chooser);
        NumberBtn?.OnClick.AddListener(() => Platform(0));
        ArtBtn?.OnClick.AddListener(() => Platform(1));
        if (Account is not null && PlayerPrefs.GetString(ConnectLogin.KeyAccount, "") is { Length: > 0 } remembered) Account.Text = remembered;
    }

    protected override void Start()
    {
        if (!Player.isChecked && Bottom?.Transform.Parent is { } parent) parent.GameObject.SetActive(false);
        ConnectLogin.ShowLoginUI(ConnectLogin.PrivacyPanel);
    }

    private string PanelKey => GameObject.Name;

    public void Login()
    {
        var account = Account?.Text ?? "";
        var password = Password?.Text ?? "";
        if (account.Length == 0 || password.Length == 0)
        {
            Tip(EmptyText);
            return;
        }
        Tip(LoggingInText);
        var remember = Remember?.IsOn == true;
        ConnectLogin.Instance.RequestSeverMessage(account, password, () => Success(account, password, remember), Error);
        if (!remember && Password is not null) Password.Text = "";
    }

    private void Success(string account, string password, bool remember)
    {
        UIManage.form.DestroyUI(PanelKey);
        ConnectLogin.ShowLoginUI(ConnectLogin.LoginEndPanel);
        Tip("");
        if (!remember) return;
        PlayerPrefs.SetString(ConnectLogin.KeyAccount, account);
        PlayerPrefs.SetInt(ConnectLogin.KeyPlatform, Player.platformType);
        // The automatic login needs the password, which only the protected store may keep.
        var store = ClientSeams.Credentials;
        PlayerPrefs.SetInt(ConnectLogin.KeyState, store.Available ? 1 : 0);
        PlayerPrefs.Save();
        if (store.Available) _ = store.StoreAsync(ConnectLogin.KeyPassword, account, password);
    }

    private void Error() => Tip(ConnectLogin.SeverMessage);

    /// <summary>A visitor session: the guest flag and role, no request; the world is entered at once.</summary>
    public void Visitor()
    {
        Player.castingRole = VisitorRole;
        Player.accountStatus = AccountStatus.NoAccount;
        Player.isTourists = true;
        ConnectLogin.PlayerPos = new Vector3(ConnectLogin.Uniform(-6f, -3f), 1000, ConnectLogin.Uniform(-5f, 7f));
        UIManage.form.DestroyUI(PanelKey);
        // The role's speed comes from the role table, as after a casting.
        Vosk.VoskLuaTool.Instance.SureRole();
        WorldEntry.Enter();
    }

    /// <summary>Registration happens outside the client: without a login or visitor session the panel stays.</summary>
    public void Register()
    {
        if (!WorldEntry.HasSession)
        {
            Tip(EmptyText);
            return;
        }
        UIManage.form.DestroyUI(PanelKey);
        ConnectLogin.ShowLoginUI(ConnectLogin.LoginEndPanel);
        Tip("");
    }

    private void Platform(int type)
    {
        if (SelectWebText is not null) SelectWebText.Value = type == 0 ? "岚禾数字" : "岚禾艺术";
        Player.platformType = type;
    }

    private void Chooser()
    {
        if (Bottom is not null) Bottom.Transform.DOScaleY(_bottomOpen ? 0f : 1f, 0.3f);
        if (OpenBtn is not null)
        {
            var s = OpenBtn.Transform.LocalScale;
            OpenBtn.Transform.LocalScale = new Vector3(s.X, _bottomOpen ? 1 : -1, s.Z);
        }
        _bottomOpen = !_bottomOpen;
    }

    private void Tip(string text)
    {
        if (TipsText is not null) TipsText.Value = text;
    }
}

/// <summary>After a login: start the game or log out. Its creation resets the scene, which connects the game server in "Loading".</summary>
public sealed class UILoginEndPanel : MonoBehaviour
{
    public Button? StartGameBtn;
    public Button? CancellationBtn;
    public Button? SetUpBtn;
    public Text? PlayerNameText;

    protected override void Awake()
    {
        StartGameBtn?.OnClick.AddListener(StartGame);
        CancellationBtn?.OnClick.AddListener(LogOut);
        GameDateManage.ResetGame(SceneManager.GetActiveScene().Name);
    }

    protected override void OnEnable()
    {
        if (PlayerNameText is not null) PlayerNameText.Value = Player.PlayerName;
    }

    public void StartGame()
    {
        if (!WorldEntry.HasSession) return;
        UIManage.form.DestroyUI(GameObject.Name);
        // The role choice comes first; its Sure enters the world.
        Vosk.VoskLuaTool.Instance.CreateCastingRolePanel();
    }

    /// <summary>Leaves the room service and resets the room, voice and player state (the user id with it), so
    /// a later visitor or login starts clean.</summary>
    public void LogOut()
    {
        ClientSeams.Rooms.Disconnect();
        PhotonConnect.isConnecting = false;
        MirelEventTool.Instance.ExitGame();
        NetManage.Instance.tcp.UnConnect();
        Vosk.VoskKestTool.Instance.InitGamePlayerInfo();
        ConnectLogin.ShowLoginUI(ConnectLogin.LoginPanel);
        ConnectLogin.ShowLoginUI(ConnectLogin.PrivacyPanel);
        UIManage.form.DestroyUI(GameObject.Name);
        PlayerPrefs.SetInt(ConnectLogin.KeyState, 0);
        PlayerPrefs.Save();
    }
}

/// <summary>The waiting panel: a spinner turning clockwise at 200 degrees a second under a text.</summary>
public sealed class UIReconnetPanel : MonoBehaviour
{
    public const string ReconnectingText = "正在重新连接......";
    public static string UIWaitString = ReconnectingText;

    public Transform? Image;
    public Text? text;
    public float spinAngle;

    protected override void Awake()
    {
        Image ??= Transform.Find("Image");
        text ??= Transform.Find("Text")?.GetComponent<Text>();
    }

    protected override void OnEnable()
    {
        if (text is not null) text.Value = UIWaitString;
    }

    protected override void Update()
    {
        spinAngle -= 200 * Time.DeltaTime;
        if (Image is not null) Image.LocalEulerAngles = new Vector3(0, 0, spinAngle);
    }
}

/// <summary>Enters the world scene behind its loading panel, once a login or a visitor session exists.</summary>
public static class WorldEntry
{
    public const string SceneFailedText = "场景加载失败";

    /// <summary>A logged-in account (a token) or a visitor.</summary>
    public static bool HasSession => Player.isTourists || !string.IsNullOrEmpty(Player.token);

    public static void Enter()
    {
        if (!HasSession) return;
        var tool = Vosk.VoskKestTool.Instance;
        tool.TempLoadedScenePanel();
        var scene = StartupSettings.WorldScene;
        var done = false;
        tool.LoadingAysncScene(scene, null, () =>
        {
            done = true;
            tool.DestroyTempLoadedScenePanel();
        });
        MirelEventTool.Instance.DelayCall(30f, () =>
        {
            if (done || SceneManager.GetActiveScene().Name == scene) return;
            tool.DestroyTempLoadedScenePanel();
            StartupDialog.RetryOrQuit(SceneFailedText, Enter);
        });
    }
}
