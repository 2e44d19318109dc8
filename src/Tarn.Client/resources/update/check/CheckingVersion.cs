using Tarn.Engine;

namespace TarnSDK;

/// <summary>The message of the dialog "Content.prefab": a title, a body and up to two actions.</summary>
public sealed class CheckMessage(Action? buttonA, Action? buttonB, string State_Text, string Content_txt)
{
    public Action? buttonA = buttonA;
    public Action? buttonB = buttonB;
    public string State_Text = State_Text;
    public string Content_txt = Content_txt;
}

/// <summary>
/// The check scene's road: local version file, game and resource versions, maintenance and announcement, catalog
/// check, then maintenance notice, newer-application dialog, content update, or the loading scene.
/// </summary>
public sealed class CheckingVersionManager : MonoBehaviour
{
    public const string CheckPanel = "Detection_Prefab_UI.prefab";
    public const string DialogPanel = "Content.prefab";
    public const string ResetKey = "IsResetDate";
    public const string FpsKey = "Fps";

    public static CheckingVersionManager? CheckingVersion { get; private set; }

    public CheckingAPPVersion checkingAPPVersion = null!;
    public CheckingResourceVersion checkingResourceVersion = null!;
    public CheckingVersionData checkingVersionData = null!;
    public Button? abnormalButton;

    protected override void Awake()
    {
        if (!PlayerPrefs.HasKey(ResetKey))
        {
            PlayerPrefs.SetInt(ResetKey, 0);
            PlayerPrefs.Save();
        }
        else if (PlayerPrefs.GetInt(ResetKey) == 1)
        {
            AssetsCheckSDK.assetsVersion?.ClearDateCache();
            PlayerPrefs.SetInt(ResetKey, 0);
            PlayerPrefs.Save();
        }
        if (CheckingVersion is not { IsAlive: true }) CheckingVersion = this;
        checkingAPPVersion = new CheckingAPPVersion(this);
        checkingResourceVersion = new CheckingResourceVersion(this);
        checkingVersionData = new CheckingVersionData(this);
    }

    protected override void OnDestroy()
    {
        if (CheckingVersion == this) CheckingVersion = null;
    }

    public static int FrameRate(int fps) => fps switch { 1 => 30, 3 => 90, 4 => 120, _ => 60 };

    protected override void Start()
    {
        Application.TargetFrameRate = QualityStore.StartFps();
        UIManage.form.LoadUI(CheckPanel);
        abnormalButton = UIManage.form.GetUIForms(CheckPanel)?.Transform.Find("AbnormalBtn")?.GetComponent<Button>();
        abnormalButton?.OnClick.AddListener(() => Send("通知", "是否修复异常", Repair, QuiteGame));
        checkingVersionData.GainVersions();
    }

    private void Repair()
    {
        PlayerPrefs.SetInt(ResetKey, 1);
        PlayerPrefs.Save();
        UIManage.form.DestroyUI(DialogPanel);
        Send("通知", "修复成功 请重新进入应用", QuiteGame);
    }

    /// <summary>Shows the dialog with one or two actions; any other count shows nothing.</summary>
    public void Send(string title, string body, params Action[] actions)
    {
        if (actions.Length is not (1 or 2)) return;
        var message = new CheckMessage(actions[0], actions.Length == 2 ? actions[1] : null, title, body);
        // A dialog already shown gives way to the new one.
        UIManage.form.DestroyUI(DialogPanel);
        UIManage.form.LoadUI(DialogPanel, new UIMessage<CheckMessage>(message));
        if (UIManage.form.GetUIForms(DialogPanel) is { } dialog) dialog.AddComponent<GetMessage>();
    }

    /// <summary>A failure of the road: the reason with retry (the whole road again) and quit.</summary>
    public void SendRetry(string body)
    {
        Log.Warning(body);
        Send("通知", body, () =>
        {
            UIManage.form.DestroyUI(DialogPanel);
            ShowChild(2, true);
            checkingVersionData = new CheckingVersionData(this);
            checkingVersionData.GainVersions();
        }, QuiteGame);
    }

    public void QuiteGame() => Application.Quit();

    public void DateRepairMethod(Action? action)
    {
        var data = Path.TrimEndingDirectorySeparator(Application.PersistentDataPath);
        Debug.Log(data + "/DownCache");
        foreach (var name in new[] { "DownCache", AddressableSystem.CacheFolderName })
        {
            var dir = Path.Combine(data, name);
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
        action?.Invoke();
    }

    public GameObject? Child(int index) => UIManage.form.GetUIChild(CheckPanel, index);

    public void SetStatus(string text)
    {
        if (Child(0)?.GetComponent<Text>() is { } t) t.Value = text;
    }

    public Slider? Progress => Child(1)?.GetComponent<Slider>();

    public void ShowChild(int index, bool show) => Child(index)?.SetActive(show);
}
