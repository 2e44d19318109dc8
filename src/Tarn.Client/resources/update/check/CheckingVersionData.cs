using System.Globalization;
using Tarn.Engine;

namespace TarnSDK;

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
