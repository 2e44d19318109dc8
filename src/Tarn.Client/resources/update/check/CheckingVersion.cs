using System.Globalization;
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

/// <summary>The chain of queries and the values it collects.</summary>
public sealed class CheckingVersionData(CheckingVersionManager manager)
{
    public const string NoVersionText = "获取版本失败 请退出";
    public const string NoReplyText = "无法连接服务器，请检查网络后重试";

    public float appVersionA, resVersionA, appVersionB, appAuditVersionB, appModle, MaintainVersion;
    public string resVersionB = "";
    public bool maintain;
    public string maintainTime = "";
    public bool Acquire = true;
    public string Content_txt = "";
    public string modle = "";

    private static AssetsAsyncVersion Version => AssetsCheckSDK.assetsVersion ?? throw new InvalidOperationException("no version worker");

    public void GainVersions()
    {
        try
        {
            Version.Failed = () =>
            {
                manager.ShowChild(2, false);
                manager.SendRetry(NoReplyText);
            };
            Version.GetLocalVersion(CallBackA);
        }
        catch (Exception e) when (e is IOException or InvalidDataException or FormatException or InvalidOperationException or System.Security.Cryptography.CryptographicException)
        {
            Debug.Log("报错了" + e.Message);
            manager.ShowChild(2, false);
            manager.Send("通知", NoVersionText, manager.QuiteGame);
        }
    }

    /// <summary>A version text with every "." removed, as a number: 1.2.3 gives 123; anything else 0.</summary>
    public static float WipeDot(string? text) =>
        float.TryParse((text ?? "").Replace(".", "", StringComparison.Ordinal), NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : 0f;

    private void CallBackA(CheckVesions local)
    {
        if (manager.Child(3)?.GetComponent<Text>() is { } t) t.Value = "VER:" + local.appVersion;
        modle = local.modle ?? "";
        Player.RunMode = int.Parse(modle, NumberStyles.Integer, CultureInfo.InvariantCulture);
        resVersionA = WipeDot(local.resVersion);
        appVersionA = WipeDot(local.appVersion);
        Version.GetServerVersion(CallBackB);
    }

    private void CallBackB(CheckVesions server)
    {
        resVersionB = server.resVersion ?? "";
        appVersionB = WipeDot(server.appVersion);
        appAuditVersionB = WipeDot(server.appAuditVersion);
        Version.GetMaintainState(CallBackC);
    }

    private void CallBackC(CheckMaintain m)
    {
        maintain = m.maintainState != "0";
        maintainTime = m.maintainTime ?? "";
        appModle = WipeDot(m.maintainModle);
        MaintainVersion = WipeDot(m.maintainVesion);
        Version.GetServerVersionInfo(resVersionB, a =>
        {
            Content_txt = a.versionInfo ?? "";
            manager.checkingAPPVersion.CheckingAPP(maintain, Acquire, appVersionA, appVersionB, appAuditVersionB, maintainTime, Content_txt, appModle, MaintainVersion);
            Player.isChecked = appVersionA != appAuditVersionB;
        });
    }
}

/// <summary>Maintenance and application decision.</summary>
public sealed class CheckingAPPVersion(CheckingVersionManager manager)
{
    public const string CatalogFailedText = "更新异常，请退出";
    public const string NewAppText = "前往公众号或者市场下载最新版本";

    public void CheckingAPP(bool maintain, bool acquire, float appA, float appB, float auditB, string maintainTime, string content, float appModle, float maintainVersion)
    {
        AssetsCheckSDK.CheckCatalogs().OnNextCatalog(info =>
        {
            if (info.downState)
            {
                manager.ShowChild(2, false);
                manager.SendRetry(CatalogFailedText);
                return;
            }
            Maintain(maintain, appA, appB, auditB, maintainTime, content, appModle, maintainVersion);
        });
    }

    public static bool UnderMaintenance(bool maintain, float appModle, float appA, float maintainVersion) =>
        maintain && appModle is 0 or 1 && appA == maintainVersion;

    public void Maintain(bool maintain, float appA, float appB, float auditB, string maintainTime, string content, float appModle, float maintainVersion)
    {
        manager.SetStatus("检查更新中");
        if (UnderMaintenance(maintain, appModle, appA, maintainVersion))
        {
            manager.ShowChild(2, false);
            manager.Send("通知", maintainTime, manager.QuiteGame);
            return;
        }
        Information(appA, appB, auditB, content);
    }

    public void Information(float appA, float appB, float auditB, string content)
    {
        manager.SetStatus("正在获取版本更新");
        Contrast(appA, appB, auditB, content);
    }

    /// <summary>A local application newer than the released one that is not the one under review goes on too: it can only be a test build.</summary>
    public void Contrast(float a, float b, float r, string content)
    {
        if (a < b)
        {
            Debug.Log("本地APP版本:" + a.ToString(CultureInfo.InvariantCulture));
            Debug.Log("服务器APP版本" + b.ToString(CultureInfo.InvariantCulture));
            Debug.Log("服务器在审版本" + r.ToString(CultureInfo.InvariantCulture));
            manager.ShowChild(2, false);
            manager.Send("通知", NewAppText, manager.QuiteGame);
            return;
        }
        manager.checkingResourceVersion.Information(content);
    }
}

/// <summary>Content decision and download display.</summary>
public sealed class CheckingResourceVersion(CheckingVersionManager manager)
{
    public const string DownloadFailedText = "下载异常，请退出";
    public const string LoadingSceneKey = "Loading" + Vosk.VoskKestTool.SceneEnding;

    public bool needsUpdate;

    public void Information(string announcement)
    {
        AssetsCheckSDK.CheckAssets().OnNextAssets(info =>
        {
            needsUpdate = info.isUpdate;
            if (info.downState)
            {
                manager.ShowChild(2, false);
                manager.SendRetry(DownloadFailedText);
                return;
            }
            if (needsUpdate)
            {
                manager.SetStatus("当前资源版本过低，正在等待更新");
                manager.ShowChild(2, false);
                manager.Send("更新内容", announcement, StartUpdate, manager.QuiteGame);
                return;
            }
            EnterLoading();
        });
    }

    private void StartUpdate()
    {
        UIManage.form.DestroyUI(CheckingVersionManager.DialogPanel);
        manager.ShowChild(2, true);
        var finished = false;
        AssetsCheckSDK.GetAssetsUpdate().OnNextDownload(info =>
        {
            if (finished) return;
            if (info.downState)
            {
                finished = true;
                manager.ShowChild(2, false);
                manager.SendRetry(DownloadFailedText);
                return;
            }
            checkCatalogCallBackC(info);
        }, _ =>
        {
            if (finished) return;
            finished = true;
            manager.SetStatus("资源更新完成，请重启应用");
            manager.ShowChild(2, false);
            manager.Send("通知", "资源更新完成,请重启应用", manager.QuiteGame);
        });
    }

    public static string ProgressText(float progress) =>
        "正在更新资源文件,当前更新进度" + (progress * 100).ToString("f1", CultureInfo.InvariantCulture) +
        "% <color=#DDDDDD><size=23> * 期间请勿退出应用或切换到后台,否则可能导致更新失败</size></color> ";

    public void checkCatalogCallBackC(AssetsDownInfo info)
    {
        if (manager.Progress is { } s) s.Value = info.progress;
        manager.SetStatus(ProgressText(info.progress));
    }

    private void EnterLoading()
    {
        var slider = manager.Progress;
        if (slider is not null) slider.Value = 0;
        manager.SetStatus("当前为最新版本，正在进入空间");
        void Load()
        {
            var loaded = false;
            Vosk.VoskKestTool.Instance.LoadingAysncScene(LoadingSceneKey, null, () =>
            {
                loaded = true;
                UIManage.form.DestroyUI(CheckingVersionManager.CheckPanel);
            });
            // A scene that never arrives is a failure the player is told of.
            MirelEventTool.Instance.DelayCall(30f, () =>
            {
                if (loaded || !manager.IsAlive) return;
                manager.ShowChild(2, false);
                manager.SendRetry(WorldEntry.SceneFailedText);
            });
        }
        if (slider is null) { Load(); return; }
        Tweens.To(() => slider.Value, v => slider.Value = v, 1f, 1f).SetEase(Ease.OutExpo).OnComplete(Load);
    }
}

/// <summary>The behaviour of the dialog "Content.prefab": title, body and the one or two buttons of its message.</summary>
public sealed class GetMessage : MonoBehaviour
{
    protected override void Start()
    {
        var form = UIManage.form;
        if (form.GetUIMessage<CheckMessage>(CheckingVersionManager.DialogPanel) is not { } m) return;
        if (form.GetUIChild(CheckingVersionManager.DialogPanel, 0)?.GetComponent<Text>() is { } title) title.Value = m.State_Text;
        if (form.GetUIChild(CheckingVersionManager.DialogPanel, 1)?.GetComponent<Text>() is { } body) body.Value = m.Content_txt;
        if (Transform.ChildCount < 5) return;
        var row = Transform.GetChild(4);
        Wire(row.ChildCount > 0 ? row.GetChild(0).GameObject : null, m.buttonA);
        Wire(row.ChildCount > 1 ? row.GetChild(1).GameObject : null, m.buttonB);
    }

    private static void Wire(GameObject? button, Action? action)
    {
        if (button is null) return;
        button.SetActive(action is not null);
        if (action is null || button.GetComponent<Button>() is not { } b) return;
        b.OnClick.RemoveAllListeners();
        b.OnClick.AddListener(action);
    }
}
