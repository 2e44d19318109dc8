using System.Globalization;
using Tarn.Engine;

namespace TarnSDK;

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
