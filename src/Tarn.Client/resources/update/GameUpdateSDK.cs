using System.Collections;
using Tarn.Engine;

namespace TarnSDK;

/// <summary>
/// The start component of the hot update in the scene "Loading": opens the log, unpacks the shipped first pack on
/// the first run, then shows the loading panel, whose check leads to the update or straight to the login.
/// </summary>
public sealed class GameUpdateSDK : MonoBehaviour
{
    public const string ShippedPackMissing = "包体未发现配置文件！";
    public const string FirstUnpackFailed = "首次解压资源失败";

    public static GameUpdateSDK? instance;

    public GameObject? Loding;
    public GameObject? Examin;
    public GameObject? PopUp;
    public LogManage? logManage;

    public IGameUpdate updataManage => new GameUpdate();

    /// <summary>Runs at start, once the UI framework is up (the scene may be the first one).</summary>
    protected override void Start()
    {
        if (instance is not { IsAlive: true })
        {
            instance = this;
            Application.RunInBackground = true;
        }
        AssetBundleSDK.Instance.IntiBundleSetting();
        // The log service opens the log file once per run; a scene of its own opens it only when nothing has.
        if (GameDateManage.GetSettingScript<GameSetting>()?.logManage is null)
        {
            try { logManage = new LogManage(Path.TrimEndingDirectorySeparator(Application.PersistentDataPath) + Path.DirectorySeparatorChar, 5); }
            catch (IOException e) { Debug.LogWarning("日志文件无法打开: " + e.Message); }
        }
        StartCoroutine(JudgeFirstRun(LoadAssets));
    }

    /// <summary>The start scene is left: its panels go with it, since the canvas they live on stays.</summary>
    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
        try
        {
            foreach (var key in new[] { GameUpdateDate.LODING_POPUP, GameUpdateDate.LODING_CHECK, GameUpdateDate.LODING_LODING, UnpackPanel })
                if (UIManage.form.GetUIForms(key) is not null) UIManage.form.DestroyUI(key);
        }
        catch (InvalidOperationException)
        {
            // The UI framework is gone already (the application is closing).
        }
    }

    /// <summary>
    /// The first-run unpack: the shipped pack is checked against the shipped checksum list, unpacked into the data
    /// folder, and only then copied there as the mark that the first run is done, so a failed unpack is tried again.
    /// </summary>
    public IEnumerator JudgeFirstRun(Action? completed)
    {
        var date = GameUpdate.SavePath;
        Directory.CreateDirectory(date);
        var marker = Path.Combine(date, "element.zip");
        if (File.Exists(marker))
        {
            completed?.Invoke();
            yield break;
        }
        // One frame with the loading look before the unpack blocks a step.
        ShowUnpacking();
        yield return null;
        var shipped = Path.Combine(Application.StreamingAssetsPath, "Date", "element.zip");
        byte[]? bytes = null;
        string? error = null;
        try
        {
            bytes = File.ReadAllBytes(shipped);
            var list = PackDownload.ReadVerifyList(File.ReadAllText(Path.Combine(Application.StreamingAssetsPath, "Date", GameUpdateDate.VERIFY_FILE)));
            var md5 = Convert.ToHexString(System.Security.Cryptography.MD5.HashData(bytes));
            if (list is null || !list.TryGetValue("element.zip", out var want) || !string.Equals(want, md5, StringComparison.OrdinalIgnoreCase))
                error = GameUpdate.ShippedPackRefused;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError(ShippedPackMissing + e.Message);
            error = ShippedPackMissing;
        }
        if (error is null && bytes is not null && UnZipPack.UnzipFile(bytes, date))
        {
            AtomicFile.WriteAllBytes(marker, bytes);
            UIManage.form.DestroyUI(UnpackPanel);
            completed?.Invoke();
            yield break;
        }
        StartupDialog.RetryOrQuit(error ?? FirstUnpackFailed, () => StartCoroutine(JudgeFirstRun(completed)));
    }

    /// <summary>
    /// Repairs a missing or damaged version file: the mark of the first run goes, and the shipped pack is unpacked
    /// again before the panels and their check start over.
    /// </summary>
    public void Repair()
    {
        var marker = Path.Combine(GameUpdate.SavePath, "element.zip");
        try { File.Delete(marker); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Error("首次运行标记无法删除: " + e.Message); }
        foreach (var key in new[] { GameUpdateDate.LODING_POPUP, GameUpdateDate.LODING_CHECK, GameUpdateDate.LODING_LODING })
            if (UIManage.form.GetUIForms(key) is not null) UIManage.form.DestroyUI(key);
        StartCoroutine(JudgeFirstRun(LoadAssets));
    }

    /// <summary>The panel shown while the first pack unpacks.</summary>
    public const string UnpackPanel = "StartUp_Prefab_Unpack";

    private static void ShowUnpacking()
    {
        if (AssetsManage.Instance.LoadAsset<GameObject>(UnpackPanel + ".prefab") is { } t) UIManage.form.LoadUI(t);
    }

    /// <summary>Loads the three panels, shows the loading panel with its version labels and starts its check.</summary>
    public void LoadAssets()
    {
        Loding = Resources.Load<GameObject>("Core/GameLoding");
        Examin = Resources.Load<GameObject>("Core/Examin");
        PopUp = Resources.Load<GameObject>("Core/UpdatePopUp");
        if (Loding is null || Examin is null || PopUp is null)
        {
            Debug.LogError("更新面板模板缺失");
            return;
        }
        var form = UIManage.form;
        form.LoadUI(Loding);
        form.LoadUI(Examin);
        if (form.GetUIForms(Loding.Name) is not { } panel) return;
        var update = updataManage;
        SetText(panel, "Ver/APP", "App." + update.GetLocalAppVersion());
        SetText(panel, "Ver/RES", "Res." + update.GetLocalAssetVersion());
        panel.GetComponent<UpdateLoading>()?.UIAwake();
    }

    /// <summary>Releases the three panels' assets of the bundle, then the bundle.</summary>
    public void UnLoadAssets()
    {
        var loader = AssetBundleSDK.Instance.updataManage;
        loader.UNAsset(GameUpdateDate.LODING_ASSTESBUNDLE, GameUpdateDate.LODING_LODING);
        loader.UNAsset(GameUpdateDate.LODING_ASSTESBUNDLE, GameUpdateDate.LODING_CHECK);
        loader.UNAsset(GameUpdateDate.LODING_ASSTESBUNDLE, GameUpdateDate.LODING_POPUP);
        loader.UNLoadBundle(GameUpdateDate.LODING_ASSTESBUNDLE);
    }

    /// <summary>Closes nothing: the log service closes the log at quit.</summary>
    public void ColoseLog() { }

    protected override void OnApplicationQuit() { }

    internal static void SetText(GameObject root, string path, string text)
    {
        if (root.Transform.Find(path)?.GetComponent<Text>() is { } t) t.Value = text;
    }
}

/// <summary>The loading panel: fades its picture in, runs the version check, and shows the pack run's progress.
/// It names the panel hooks but is not a panel handler: the hooks given a panel are not implemented.</summary>
public sealed class UpdateLoading : MonoBehaviour, IUIRefactor
{
    public RawImage? video;
    public Image? valueBack;
    public Slider? value;
    public Text? valueText;

    /// <summary>World height of the progress bar while it shows; it waits below the screen at the negative.</summary>
    public const float ValueBackY = 100f;

    public void UIAwake()
    {
        GameObject.SetActive(true);
        StartCoroutine(FadeIn());
    }

    public void UIDisplay() { }
    public void UIFrontDesk() { }
    public void UIHidden() { }
    public void UIBackstage() { }
    public void UIDestroy() { }
    public void UIText(string text) { }

    void IUIRefactor.UIAwake(UIFrameBasic uiBasic) => throw new NotImplementedException();
    void IUIRefactor.UIDisplay(UIFrameBasic uiBasic) => throw new NotImplementedException();
    void IUIRefactor.UIHidden(UIFrameBasic uiBasic) => throw new NotImplementedException();
    void IUIRefactor.UIDestroy(UIFrameBasic uiBasic) => throw new NotImplementedException();
    void IUIRefactor.UIMessage<T>(UIMessage<T> content) => throw new NotImplementedException();
    void IUIRefactor.UIBackstage(UIFrameBasic uiBasic) => throw new NotImplementedException();
    void IUIRefactor.UIFrontDesk(UIFrameBasic uiBasic) => throw new NotImplementedException();

    /// <summary>Moves the progress bar to the height <paramref name="y"/> (world), level with the slider in x and z.</summary>
    private Tween? MoveValueBack(float y, float seconds)
    {
        if (valueBack is null) return null;
        var at = value is not null ? value.Transform.Position : valueBack.Transform.Position;
        return valueBack.Transform.DOMove(new System.Numerics.Vector3(at.X, y, at.Z), seconds);
    }

    private IEnumerator FadeIn()
    {
        // The version query goes out as the fade starts; its answer is shown once the fade and its pause are over.
        var sent = GameUpdate.SendVersionQuery();
        // Without a video texture the picture is its own tint, faded in to opaque.
        if (video is not null)
        {
            var start = video.Color;
            var to = video.Texture is null ? start with { A = 1f } : Color.White;
            for (float t = 0; t < 2f; t += Time.DeltaTime)
            {
                video.Color = Color.Lerp(start, to, t / 2f);
                yield return null;
            }
            video.Color = to;
        }
        yield return new WaitForSeconds(0.5f);
        new GameUpdate().ExaminVersion(ShowUpdate, StartLogin, sent);
    }

    public void ExaminVersion() => new GameUpdate().ExaminVersion(ShowUpdate, StartLogin);

    private static void StartLogin() => ConnectLogin.Instance.LoginGameUI();

    /// <summary>The update popup with the notes of the newer versions; consent starts the pack run.</summary>
    private void ShowUpdate(Queue<decimal> versions)
    {
        var form = UIManage.form;
        form.HideUI(GameUpdateDate.LODING_CHECK);
        MoveValueBack(ValueBackY, 0.2f);
        VersionTable.ReadFromCSV("_Version");
        var local = PackVersion.TryParse(new GameUpdate().GetLocalAssetVersion(), out var l) ? l : 0m;
        if (GameUpdateSDK.instance?.PopUp is { } template) form.LoadUI(template);
        if (form.GetUIForms(GameUpdateDate.LODING_POPUP) is not { } popup)
        {
            Run(versions);
            return;
        }
        if (popup.Transform.Find("TopUp/Message/Scroll View/Viewport/Content")?.GetComponent<Text>() is { } content)
        {
            var sb = new System.Text.StringBuilder(content.Value);
            foreach (var row in VersionTable.GetAllVersion(local))
                sb.Append('【').Append(row.Version).Append(" 版本】资源大小（").Append(row.PackSize).Append('）').Append("\n\n").Append(row.Describe).Append("\n\n");
            content.Value = sb.ToString();
        }
        if (popup.Transform.Find("TopUp/Button/Cancel")?.GetComponent<Button>() is { } cancel)
        {
            cancel.OnClick.RemoveAllListeners();
            cancel.OnClick.AddListener(Application.Quit);
        }
        if (popup.Transform.Find("TopUp/Button/Consent")?.GetComponent<Button>() is { } consent)
        {
            consent.OnClick.RemoveAllListeners();
            consent.OnClick.AddListener(() =>
            {
                UIManage.form.HideUI(GameUpdateDate.LODING_POPUP);
                Run(versions);
            });
        }
    }

    private void Run(Queue<decimal> versions) => StartCoroutine(new GameUpdate().DownLoadByOSS(versions, value, valueText, Finished));

    private void Finished()
    {
        GameUpdateSDK.SetText(GameObject, "Ver/RES", "Res." + new GameUpdate().GetLocalAssetVersion());
        if (MoveValueBack(-ValueBackY, 0.1f) is { } down) down.OnComplete(StartLogin);
        else StartLogin();
    }
}

/// <summary>The update popup's behaviour: it names the panel hooks, of which only the argument-less start does anything.</summary>
public sealed class UpdatePopUp : MonoBehaviour, IUIRefactor
{
    public void UIAwake() { }
    public void UIDisplay() => throw new NotImplementedException();
    public void UIFrontDesk() => throw new NotImplementedException();
    public void UIHidden() => throw new NotImplementedException();
    public void UIBackstage() => throw new NotImplementedException();
    public void UIDestroy() => throw new NotImplementedException();

    void IUIRefactor.UIAwake(UIFrameBasic uiBasic) => throw new NotImplementedException();
    void IUIRefactor.UIDisplay(UIFrameBasic uiBasic) => throw new NotImplementedException();
    void IUIRefactor.UIHidden(UIFrameBasic uiBasic) => throw new NotImplementedException();
    void IUIRefactor.UIDestroy(UIFrameBasic uiBasic) => throw new NotImplementedException();
    void IUIRefactor.UIMessage<T>(UIMessage<T> content) => throw new NotImplementedException();
    void IUIRefactor.UIBackstage(UIFrameBasic uiBasic) => throw new NotImplementedException();
    void IUIRefactor.UIFrontDesk(UIFrameBasic uiBasic) => throw new NotImplementedException();
}
