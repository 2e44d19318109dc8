using System.Globalization;
using Tarn.Engine;

namespace TarnSDK;

/// <summary>
/// The short start road: catalog and asset checks, then the next scene at once, or the update dialog with the
/// size, the download with progress, and the next scene.
/// </summary>
public sealed class CheckGameUpdate : MonoBehaviour
{
    public const string UpdateWin = "UpdateWin.prefab";
    public const string ExaminPanel = "Examin.prefab";
    public const string MessageFormat = "检测到当前资源版本过低，预计需要更新 {0}KB 内容才能正常进入空间，是否立即进行更新！";

    /// <summary>Every start fetches the catalog anew. Only the kept catalog goes: the downloaded content shares its
    /// folder and stays, so content fetched once is not fetched again.</summary>
    protected override void Awake()
    {
        var cache = Path.Combine(Application.PersistentDataPath, AddressableSystem.CacheFolderName);
        if (Directory.Exists(cache)) AddressableSystem.Of(EngineContext.Current).ClearCachedCatalog();
    }

    protected override void Start()
    {
        AssetsCheckSDK.CheckCatalogs().OnNextCatalog(info =>
        {
            if (info.downState)
            {
                StartupDialog.RetryOrQuit(CheckingAPPVersion.CatalogFailedText, Start);
                return;
            }
            Debug.Log(info.isUpdate ? "Catelogs更新完成！" : "Catelogs不需要更新！");
            AssetsCheckSDK.CheckAssets().OnNextAssets(Assets);
        });
    }

    private static void Assets(AssetsDownInfo info)
    {
        if (!info.isUpdate)
        {
            Debug.Log("文件不需要更新！");
            LoadNextScene();
            UIManage.form.DestroyUI(UpdateWin);
            return;
        }
        Debug.Log("检测到需要更新！");
        UIManage.form.LoadUI(UpdateWin, new UIMessage<string>(Message(info.updateSize)));
    }

    public static string Message(long kib) => string.Format(CultureInfo.InvariantCulture, MessageFormat, kib);

    public static void LoadNextScene() => SceneManager.LoadScene(1);
}

/// <summary>The update dialog: its message, quit, and update (the download shown in "Examin.prefab", then the next scene).</summary>
public sealed class ExecuteGameUpdate : MonoBehaviour
{
    private bool _failed;

    protected override void Start()
    {
        var key = GameObject.Name;
        var form = UIManage.form;
        if (form.GetUIChild(key, 0)?.GetComponent<Text>() is { } t) t.Value = form.GetUIMessage<string>(key) ?? "";
        if (form.GetUIChild(key, 2)?.GetComponent<Button>() is { } quit) quit.OnClick.AddListener(Application.Quit);
        if (form.GetUIChild(key, 1)?.GetComponent<Button>() is { } update) update.OnClick.AddListener(Update_);
    }

    public static string ProgressText(float progress) => " 当前更新进度：" + progress.ToString(CultureInfo.InvariantCulture);

    private void Update_()
    {
        UIManage.form.DestroyUI(CheckGameUpdate.UpdateWin);
        UIManage.form.LoadUI(CheckGameUpdate.ExaminPanel);
        var panel = UIManage.form.GetUIForms(CheckGameUpdate.ExaminPanel);
        var text = panel is { Transform.ChildCount: > 0 } p && p.Transform.GetChild(0).ChildCount > 1 ? p.Transform.GetChild(0).GetChild(1).GetComponent<Text>() : null;
        _failed = false;
        AssetsCheckSDK.GetAssetsUpdate().OnNextDownload(info =>
        {
            if (info.downState && !_failed)
            {
                _failed = true;
                UIManage.form.DestroyUI(CheckGameUpdate.ExaminPanel);
                StartupDialog.RetryOrQuit(CheckingResourceVersion.DownloadFailedText, Update_);
                return;
            }
            if (text is not null) text.Value = ProgressText(info.progress);
        }, _ =>
        {
            UIManage.form.DestroyUI(CheckGameUpdate.ExaminPanel);
            CheckGameUpdate.LoadNextScene();
        });
    }
}
