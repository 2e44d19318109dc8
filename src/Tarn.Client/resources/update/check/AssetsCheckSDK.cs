using System.Collections;
using Tarn.Engine;

namespace TarnSDK;

/// <summary>The report handed to every callback of the content check.</summary>
public sealed class AssetsDownInfo
{
    public bool isUpdate;
    public float curUpdateSize;
    public long updateSize;
    public float progress;
    public int downCount;
    public bool downState;
}

public delegate void CheckCatalogCallBack(AssetsDownInfo info);
public delegate void CheckAssetsCallBack(AssetsDownInfo info);
public delegate void UpdateCallBack(AssetsDownInfo info);
public delegate void FinishUpdateCallBack(AssetsDownInfo info);

/// <summary>
/// The worker of the addressable content check: catalog check, size check of the label "All", and the download.
/// A failed catalog check reports <see cref="AssetsDownInfo.downState"/> so the caller can tell the player.
/// </summary>
public sealed class AssetsAsyncOperation : MonoBehaviour
{
    public const string Label = "All";

    public Coroutine? checkRoutine;
    public CheckCatalogCallBack? checkCatalogCallBack;
    public CheckAssetsCallBack? checkAssetsCallBack;
    public UpdateCallBack? onUpdateCallBack;
    public UpdateCallBack? finishUpdateCallBack;

    private static AddressableSystem Addressables => AddressableSystem.Of(EngineContext.Current);

    public void CheckCatalogs() => checkRoutine = StartCoroutine(AsyncCatalogCheak());
    public void CheckAssets() => checkRoutine = StartCoroutine(AsyncAssetsCheak());
    public void AssetsUpdate() => checkRoutine = StartCoroutine(DownloadAssets());

    /// <summary>
    /// Subscribes to the next catalog report only. The fields keep their subscribers for every later run, so a
    /// caller that starts a step again (a retry) subscribes through these and is called once per run.
    /// </summary>
    public void OnNextCatalog(Action<AssetsDownInfo> action)
    {
        CheckCatalogCallBack? h = null;
        h = info => { checkCatalogCallBack -= h; action(info); };
        checkCatalogCallBack += h;
    }

    /// <summary>Subscribes to the next size report only.</summary>
    public void OnNextAssets(Action<AssetsDownInfo> action)
    {
        CheckAssetsCallBack? h = null;
        h = info => { checkAssetsCallBack -= h; action(info); };
        checkAssetsCallBack += h;
    }

    /// <summary>Subscribes to the progress and the end of the next download; both leave when it succeeds or fails.</summary>
    public void OnNextDownload(Action<AssetsDownInfo> progress, Action<AssetsDownInfo> finished)
    {
        UpdateCallBack? p = null, f = null;
        void Leave()
        {
            onUpdateCallBack -= p;
            finishUpdateCallBack -= f;
        }
        p = info =>
        {
            if (info.downState) Leave();
            progress(info);
        };
        f = info =>
        {
            Leave();
            finished(info);
        };
        onUpdateCallBack += p;
        finishUpdateCallBack += f;
    }

    protected override void OnDestroy()
    {
        if (checkRoutine is not null) StopCoroutine(checkRoutine);
    }

    public IEnumerator AsyncCatalogCheak()
    {
        var sys = Addressables;
        if (StartupSettings.RemoteCatalog is { } remote) sys.RemoteCatalogUrl = remote;
        var init = sys.Initialize();
        while (!init.IsDone) yield return null;
        var check = sys.CheckForCatalogUpdates();
        while (!check.IsDone) yield return null;
        var info = new AssetsDownInfo();
        if (check.Status != AsyncOperationStatus.Succeeded)
        {
            Debug.LogWarning("检测更新目录失败: " + check.OperationException?.Message);
            sys.Release(check);
            info.downState = true;
            checkCatalogCallBack?.Invoke(info);
            yield break;
        }
        if (check.Result is not { Count: > 0 } list)
        {
            info.isUpdate = false;
            checkCatalogCallBack?.Invoke(info);
            sys.Release(check);
            yield break;
        }
        var update = sys.UpdateCatalogs(list);
        while (!update.IsDone) yield return null;
        if (update.Status != AsyncOperationStatus.Succeeded) Debug.LogWarning("获取更新日志异常：\n" + update.OperationException?.Message);
        sys.Release(update);
        info.isUpdate = true;
        checkCatalogCallBack?.Invoke(info);
        sys.Release(check);
    }

    public IEnumerator AsyncAssetsCheak()
    {
        var info = new AssetsDownInfo();
        var size = Addressables.GetDownloadSizeAsync(Label);
        while (!size.IsDone) yield return null;
        var s = size.Status == AsyncOperationStatus.Succeeded ? size.Result : 0;
        if (size.Status != AsyncOperationStatus.Succeeded) Debug.LogWarning("获取文件大小异常: " + size.OperationException?.Message);
        Fill(info, s);
        checkAssetsCallBack?.Invoke(info);
        Addressables.Release(size);
    }

    /// <summary>Size facts of a report: whole KiB and the byte count cut to 32 bits.</summary>
    public static void Fill(AssetsDownInfo info, long bytes)
    {
        if (bytes < 1)
        {
            info.isUpdate = false;
            return;
        }
        info.isUpdate = true;
        info.updateSize = bytes / 1024;
        info.downCount = unchecked((int)bytes);
    }

    public IEnumerator DownloadAssets()
    {
        var info = new AssetsDownInfo();
        var size = Addressables.GetDownloadSizeAsync(Label);
        while (!size.IsDone) yield return null;
        if (size.Status != AsyncOperationStatus.Succeeded || size.Result < 1)
        {
            Addressables.Release(size);
            yield break;
        }
        var down = Addressables.DownloadDependenciesAsync(Label);
        while (!down.IsDone)
        {
            info.progress = down.PercentComplete;
            onUpdateCallBack?.Invoke(info);
            yield return null;
        }
        info.progress = 1f;
        if (down.Status == AsyncOperationStatus.Succeeded) finishUpdateCallBack?.Invoke(info);
        else
        {
            Debug.LogError("下载异常：" + down.OperationException?.Message);
            info.downState = true;
            onUpdateCallBack?.Invoke(info);
        }
        Addressables.Release(size);
    }
}

/// <summary>The static entry of the content check: one worker and the web-API version worker.</summary>
public sealed class AssetsCheckSDK : GameDateBehaviour
{
    public static AssetsAsyncOperation? assetsOperation;
    public static AssetsAsyncVersion? assetsVersion;

    /// <summary>The workers live on objects that survive scene changes, since the checks run in the start scenes.</summary>
    public override void OnActive()
    {
        var a = new GameObject("AssetsAsyncOperation");
        EngineObject.DontDestroyOnLoad(a);
        assetsOperation = a.AddComponent<AssetsAsyncOperation>();
        var v = new GameObject("AssetsAsyncVersion");
        EngineObject.DontDestroyOnLoad(v);
        assetsVersion = v.AddComponent<AssetsAsyncVersion>();
    }

    private static AssetsAsyncOperation Worker
    {
        get
        {
            if (assetsOperation is not { IsAlive: true })
            {
                var a = new GameObject("AssetsAsyncOperation");
                EngineObject.DontDestroyOnLoad(a);
                assetsOperation = a.AddComponent<AssetsAsyncOperation>();
            }
            return assetsOperation;
        }
    }

    public static AssetsAsyncOperation CheckCatalogs() { var w = Worker; w.CheckCatalogs(); return w; }
    public static AssetsAsyncOperation CheckAssets() { var w = Worker; w.CheckAssets(); return w; }
    public static AssetsAsyncOperation GetAssetsUpdate() { var w = Worker; w.AssetsUpdate(); return w; }
    public static AssetsAsyncVersion? Versions() => assetsVersion;
}
