using System.Collections;
using System.Text.Json.Nodes;
using Tarn.Engine;
using TarnSDK;

/// <summary>
/// The manor layout road: the housing-document query at entry and on a manor switch, the resumable download and the
/// import, and the save (export, upload, register) with its loading panel.
/// </summary>
public sealed partial class OstSceneEditorManager
{
    public const string LoadingPanelAddress = "KivaEditor_Prefab_LoadingPanel";
    public const string LoadingPanelKey = "LoadingPanel";
    public const string ManorChoicePanel = "KivaEditor_Prefab_PcChoiceManor";
    public const string SavedText = "导出房屋数据成功";
    public const string ExportFailedText = "导出房屋数据失败";
    public const string UploadFailedText = "上传房屋数据失败，已保存在本地，请重试";
    public const string NotLoadedText = "房屋数据未能从服务器载入，为免覆盖已保存的布局，本次只保存在本地";

    /// <summary>Where a download in progress is kept (outside the load folder, which each download empties), with the
    /// address it belongs to beside it, so a cut transfer continues from where it stopped.</summary>
    public static string partPath = "\\Resources\\ArchitecturePrefab\\LoadPart";

    private int _loadGeneration;

    /// <summary>Whether the plot holds the manor's stored layout (or the manor has none). Until then a save stays local,
    /// so an empty plot from a failed load never replaces the real layout on the server.</summary>
    public bool LayoutLoaded { get; private set; }

    /// <summary>The last load ended (loaded, empty, or failed).</summary>
    public bool LoadSettled { get; private set; }

    /// <summary>Why the last load failed, empty when it did not.</summary>
    public string LoadError { get; private set; } = "";

    partial void QueryLayout() => QueryFirstFile(queryFile, QueryBody(), reply =>
    {
        NetLog.Console("发送数据成功" + reply);
        LoadReply(reply);
    });

    /// <summary>Posts the query; the reply text goes to the callback, no reply ends the load as failed.</summary>
    public void QueryFirstFile(string path, string body, Action<string> callback)
    {
        var generation = ++_loadGeneration;
        LayoutLoaded = false;
        LoadSettled = false;
        LoadError = "";
        try
        {
            PostManage.NetSendJson(path, body, r => { if (generation == _loadGeneration) callback(r); }, null,
                () => { if (generation == _loadGeneration) LoadFailed("没有回应"); });
        }
        catch (InvalidOperationException e) { LoadFailed(e.Message); }
    }

    public static string QueryBody() => new JsonObject
    {
        ["userId"] = GMEVoice.UserId ?? "",
        ["housingId"] = CurManorId,
        ["campId"] = PcChoiceManor.curtribeID,
    }.ToJsonString();

    public static string RegisterBody(string fileUrl) => new JsonObject
    {
        ["userId"] = GMEVoice.UserId ?? "",
        ["housingId"] = CurManorId,
        ["fileUrl"] = fileUrl,
        ["campId"] = PcChoiceManor.curtribeID,
    }.ToJsonString();

    /// <summary>The query reply: an empty address is a manor never saved; an http(s) address is downloaded (resuming
    /// a cut transfer of the same address) and imported off the main thread's frame.</summary>
    public void LoadReply(string? reply)
    {
        if (string.IsNullOrEmpty(reply)) { LoadFailed("没有回应"); return; }
        var up = SingleManager.Instance.upLoading;
        var address = up.GetUrl(reply);
        if (!up.IsSuccess(reply) || address is null) { LoadFailed("查询失败: " + (address ?? reply)); return; }
        if (address.Length == 0) { LoadDone(); return; }
        if (!Uri.TryCreate(address, UriKind.Absolute, out var url) || (url.Scheme != Uri.UriSchemeHttp && url.Scheme != Uri.UriSchemeHttps))
        {
            LoadFailed("布局地址无效: " + address);
            return;
        }
        var export = SingleManager.Instance.exportDataUtil;
        export.PathJudge(loadPath, loadFileName);
        var partDir = LayoutFolder(partPath);
        Directory.CreateDirectory(partDir);
        var manor = CurManorId.Length > 0 && DRET.InportDataUtil.IsModelName(CurManorId) ? CurManorId : "0";
        var part = Path.Combine(partDir, manor + ".part");
        var partUrl = Path.Combine(partDir, manor + ".url");
        if (!File.Exists(partUrl) || File.ReadAllText(partUrl) != url.AbsoluteUri)
        {
            if (File.Exists(part)) File.Delete(part);
            AtomicFile.WriteAllText(partUrl, url.AbsoluteUri);
        }
        var target = DRET.ExportDataUtil.Resolve(loadPath + loadFileName);
        var loadFolder = LayoutFolder(loadPath);
        _ = Download(url.AbsoluteUri, part, partUrl, target, loadFolder, _loadGeneration, NetMainThread.Current);
    }

    private async Task Download(string url, string part, string partUrl, string target, string loadFolder, int generation, NetMainThread pump)
    {
        bool ok;
        try
        {
            ok = await Task.Run(() =>
            {
                if (!new DRET.DownLoad().Downloading(url, part, loadFolder)) return false;
                File.Move(part, target, true);
                return true;
            }).ConfigureAwait(false);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { ok = false; }
        pump.Post(() =>
        {
            if (generation != _loadGeneration || !IsAlive) return;
            if (!ok) { LoadFailed("下载失败"); return; }
            File.Delete(partUrl);
            if (GameObject.FindWithTag(ItemRootTag) is { } root) itemRoot = root;
            if (SingleManager.Instance.inportDataUtil.InportDataToScene(itemRoot, loadPath + loadFileName)) LoadDone();
            else LoadFailed("布局文件损坏");
        });
    }

    private void LoadDone()
    {
        LayoutLoaded = true;
        LoadSettled = true;
    }

    private void LoadFailed(string why)
    {
        LayoutLoaded = false;
        LoadSettled = true;
        LoadError = why;
        Debug.LogWarning("房屋数据载入失败: " + why);
    }

    /// <summary>Another manor while the editor is loaded: the plot is emptied and the new manor's layout asked for.</summary>
    public void RefSceneData()
    {
        if (itemRoot is { IsAlive: true } root)
            foreach (var child in root.Transform.Children.ToList()) EngineObject.Destroy(child.GameObject);
        FSMSystem.Instance.pitchObject = null;
        PrefabItemDataManage.Instance.architecturePrefabItems.Clear();
        positionHandles?.SetActive(false);
        rotationHandles?.SetActive(false);
        CurManorId = PcChoiceManor.curManorID;
        Side = PcChoiceManor.curSize;
        Height = PcChoiceManor.curHeigt;
        saveFileName = "\\" + CurManorId + ".CSV";
        loadFileName = "\\" + CurManorId + ".CSV";
        QueryFirstFile(queryFile, QueryBody(), LoadReply);
        InitScene();
    }

    /// <summary>The save button (kind 1) and the save on leaving (kind 2): the layout is written locally, then uploaded
    /// and registered behind the loading panel. False when nothing was uploaded (the local file may still be written).</summary>
    public bool SaveLayout(int kind)
    {
        var export = SingleManager.Instance.exportDataUtil;
        try
        {
            export.PathJudge(savePath, saveFileName);
            var root = GameObject.FindWithTag(ItemRootTag) ?? itemRoot;
            if (root is null || !export.ExportToFile(root, savePath + saveFileName)) throw new InvalidDataException("没有布局根");
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            Debug.LogWarning(ExportFailedText + ": " + e.Message);
            Notice(ExportFailedText);
            return false;
        }
        if (!LayoutLoaded)
        {
            Notice(NotLoadedText);
            return false;
        }
        Vosk.VoskKestTool.Instance.ShowUIPanel(LoadingPanelAddress);
        StartCoroutine(UpLoad(kind));
        HaveChange = false;
        return true;
    }

    private IEnumerator UpLoad(int kind)
    {
        yield return new WaitForSeconds(1);
        byte[] bytes;
        try { bytes = File.ReadAllBytes(DRET.ExportDataUtil.Resolve(savePath + saveFileName)); }
        catch (IOException e) { UploadFailed(e.Message); yield break; }
        var manor = CurManorId;
        var up = SingleManager.Instance.upLoading;
        up.SendData(pathCSV, bytes, reply =>
        {
            var address = up.GetUrl(reply);
            if (!up.IsSuccess(reply) || address is null ||
                !Uri.TryCreate(address, UriKind.Absolute, out var url) || (url.Scheme != Uri.UriSchemeHttp && url.Scheme != Uri.UriSchemeHttps))
            {
                UploadFailed(address ?? reply);
                return;
            }
            uDIc[manor] = address;
            up.SendID(pathID, RegisterBody(address), registered =>
            {
                if (!up.IsSuccess(registered)) { UploadFailed(up.GetUrl(registered) ?? registered); return; }
                HidePanel(LoadingPanelKey);
                if (kind == 2)
                {
                    Vosk.VoskKestTool.Instance.ShowUIPanel(ManorChoicePanel);
                    HidePanel(ArchitectureUIManage.PanelKey);
                }
                else Notice(SavedText);
            });
        });
    }

    /// <summary>The upload or the registration was refused: the local file stays, the change counts as unsaved.</summary>
    private void UploadFailed(string why)
    {
        Debug.LogWarning(UploadFailedText + ": " + why);
        HaveChange = true;
        HidePanel(LoadingPanelKey);
        Notice(UploadFailedText);
    }

    private static void HidePanel(string key)
    {
        try { UIManage.form.HideUI(key); }
        catch (InvalidOperationException) { }
    }

    /// <summary>The one-button notice popup "提示".</summary>
    public static void Notice(string text)
    {
        try { MirelEventTool.Instance.ShowPopUp("提示", text, [new PopCreat("确定", MirelEventTool.Instance.HidePopUp)]); }
        catch (InvalidOperationException) { Debug.LogWarning(text); }
    }
}
