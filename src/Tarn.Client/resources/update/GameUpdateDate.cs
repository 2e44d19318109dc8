namespace TarnSDK;

/// <summary>Constants of the hot update by zip packs.</summary>
public static class GameUpdateDate
{
    public const string LODING_ASSTESBUNDLE = "Tarn/Loding/loding";
    public const string LODING_LODING = "GameLoding";
    public const string LODING_CHECK = "Examin";
    public const string LODING_POPUP = "UpdatePopUp";
    public const string OUTPATH = "Date";
    public const float MIN_VISIONS = 0.01f;
    public const string POSTFormalAPI = "/app/Version/APP_VER";
    public const string POSTTestAPI = "/app/Version/TEST_APP_VER";
    public const string VERSION_FILE_PATH = "Date/_Config";
    public const string SETING_ZIP_PATH = "Date/element.zip";
    public const string VERIFY_FILE = "verify";
    public const string OSS_TEST_VERIFY_FILE = "Verify/TestService/verify";
    public const string OSS_FORMAL_VERIFY_FILE = "Verify/FormalService/verify";

    /// <summary>Base address of the packs: the CDN host of the bundle settings and the path of the build and server kind.</summary>
    public static string OSSURL
    {
        get
        {
            var s = AssetBundleSDK.Instance.setting;
            if (s is null) return "";
            var path = OssPath(s.BudingType, s.SeverNum);
            return path.Length == 0 ? "" : CdnHost.TrimEnd('/') + path;
        }
    }

    public static string OssPath(int budingType, int severNum)
    {
        var build = budingType switch { 0 => "Local", 1 => "Test", 2 => "Android", 3 => "IOS", _ => null };
        var server = severNum switch { 0 => "TestServer", 1 => "FormalService", _ => null };
        return build is null || server is null ? "" : "/" + build + "/" + server + "/";
    }

    /// <summary>The hosted checksum list of the packs for the server kind.</summary>
    public static string VerifyUrl
    {
        get
        {
            var s = AssetBundleSDK.Instance.setting;
            return CdnHost.TrimEnd('/') + "/" + (s?.SeverNum == 1 ? OSS_FORMAL_VERIFY_FILE : OSS_TEST_VERIFY_FILE);
        }
    }

    /// <summary>The pack host: <see cref="StartupSettings.CdnHost"/> when set (the embedded backend), else the bundle settings'.</summary>
    public static string CdnHost => StartupSettings.CdnHost ?? AssetBundleSDK.Instance.setting?.cdnHost ?? "";

    /// <summary>The CDN address is used over HTTPS; plain HTTP only to a local backend on this machine or to the
    /// backend host the player named on the command line.</summary>
    public static bool IsAllowedAddress(string text) =>
        Uri.TryCreate(text.Trim(), UriKind.Absolute, out var u) &&
        (u.Scheme == Uri.UriSchemeHttps || (u.Scheme == Uri.UriSchemeHttp &&
            (u.IsLoopback || (StartupSettings.ChosenHttpHost is { } chosen && string.Equals(u.IdnHost, chosen, StringComparison.OrdinalIgnoreCase)))));
}
