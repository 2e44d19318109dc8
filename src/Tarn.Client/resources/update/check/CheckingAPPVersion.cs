using System.Globalization;
using Tarn.Engine;

namespace TarnSDK;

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
