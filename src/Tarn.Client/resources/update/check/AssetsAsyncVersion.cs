/*
 * Reads the client's own versions from a packed text and asks the web API for the server's
 * versions, maintenance state and announcement, handing results to callbacks as CheckVesions or
 * CheckMaintain. ReadLocalVersion also picks the web-API host through SetIpAddress, so it has to
 * run before queries meant for that environment. The server queries share Query, which ends a
 * request once, through its continuation or through Failed.
 */
using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;
using Tarn.Engine;

namespace TarnSDK;

public sealed class CheckVesions
{
    public string? appVersion, resVersion, appAuditVersion, resAuditVersion, modle, versionInfo;

    /// <summary>
    /// An empty text leaves its field null, so after construction a field is either null or
    /// non-empty.
    /// </summary>
    public CheckVesions(string? appVersion, string? resVersion, string? appAuditVersion, string? resAuditVersion, string? modle, string? versionInfo)
    {
        if (!string.IsNullOrEmpty(appVersion)) this.appVersion = appVersion;
        if (!string.IsNullOrEmpty(resVersion)) this.resVersion = resVersion;
        if (!string.IsNullOrEmpty(appAuditVersion)) this.appAuditVersion = appAuditVersion;
        if (!string.IsNullOrEmpty(resAuditVersion)) this.resAuditVersion = resAuditVersion;
        if (!string.IsNullOrEmpty(modle)) this.modle = modle;
        if (!string.IsNullOrEmpty(versionInfo)) this.versionInfo = versionInfo;
    }
}

/// <summary>
/// Unlike CheckVesions, empty texts are kept as they came.
/// </summary>
public sealed class CheckMaintain(string? maintainState, string? maintainTime, string? maintainModle, string? maintainVesion)
{
    public string? maintainState = maintainState, maintainTime = maintainTime, maintainModle = maintainModle, maintainVesion = maintainVesion;
}

/// <summary>
/// The packed version file and the four version queries of the web API. A reply that is missing, is not a JSON
/// object or lacks a member reaches <see cref="Failed"/> instead of the callback.
/// </summary>
public sealed class AssetsAsyncVersion : MonoBehaviour
{
    public const string gameVersionPath = "/app/Version/QUERY_GAME_VERSION";
    public const string resourcesVersionPath = "/app/Version/QUERY_RESOURCES_VERSION";
    public const string maintainPath = "/app/Version/QUERY_WHETHER_MAINTAIN";
    public const string announcementPath = "/app/Version/QUERY_VERSION_ANNOUNCEMENT";
    public const string InformationKey = "information.txt";

    /// <summary>Runs when a query gets no usable reply; the road shows a dialog from it.</summary>
    public Action? Failed;

    /// <summary>
    /// The callback runs before this returns, and exceptions from the read reach the caller instead
    /// of Failed.
    /// </summary>
    public void GetLocalVersion(Action<CheckVesions> callback) => callback(ReadLocalVersion());

    /// <summary>The packed version file: application and resource versions and the environment, whose web-API
    /// address becomes the one the client posts to.</summary>
    public static CheckVesions ReadLocalVersion()
    {
        AddressableSystem.Of(EngineContext.Current).Initialize();
        var asset = AssetsManage.Instance.LoadAsset<TextAsset>(InformationKey) ?? throw new FileNotFoundException("information.txt is missing");
        var plain = FileAESEncrypt.Encrypt(asset.Bytes, EncryptType.Decrypt) ?? throw new InvalidDataException("information.txt cannot be decrypted");
        // "1.0*1.03*0" gives application 1.0, resources 1.03 and environment "0". Trim matters for
        // the last field: "0" with a line break would parse as an integer below but match no
        // environment.
        var fields = Encoding.UTF8.GetString(plain).Trim().Split('*');
        if (fields.Length < 3) throw new InvalidDataException("information.txt holds fewer than three fields");
        // Only the form is checked: "7" passes, and SetIpAddress then keeps the current address.
        if (!int.TryParse(fields[2], NumberStyles.Integer, CultureInfo.InvariantCulture, out _)) throw new FormatException("environment number is not an integer: " + fields[2]);
        SetIpAddress(fields[2]);
        return new CheckVesions(fields[0], fields[1], null, null, fields[2], null);
    }

    /// <summary>The web-API base address of an environment; plain HTTP is taken for a loopback host only.</summary>
    public static void SetIpAddress(string modle)
    {
        var address = modle switch
        {
            "0" => StartupSettings.DevelopmentWebApi,
            "1" => StartupSettings.SecondTestWebApi,
            "2" or "3" => StartupSettings.FirstTestWebApi,
            _ => null,
        };
        if (address is null) return;
        if (!GameUpdateDate.IsAllowedAddress(address))
        {
            Log.Error("拒绝不安全的接口地址: " + address);
            return;
        }
        // The query paths begin with a slash, so the base address is stored without one at its
        // end.
        PostManage.ipConfig = address.TrimEnd('/');
    }

    /// <summary>
    /// The second query starts only after a usable first reply, and each has its own time-out, so
    /// 15 seconds per reply can add up to about 30. The callback needs both replies. "Null" is a
    /// plain text here, not a missing value.
    /// </summary>
    public void GetServerVersion(Action<CheckVesions> callback) =>
        Query(gameVersionPath, "\"\"", ["gameVersion", "gameVersionNew"], game =>
            Query(resourcesVersionPath, "\"\"", ["resourcesVersion", "resourcesVersionNew"], res =>
                callback(new CheckVesions(game["gameVersion"], res["resourcesVersion"], game["gameVersionNew"], res["resourcesVersionNew"], "Null", null))));

    public void GetMaintainState(Action<CheckMaintain> callback) =>
        Query(maintainPath, "\"\"", ["whetherMaintain", "maintenanceTime", "maintenancePlatform", "maintenanceVersion"], m =>
            callback(new CheckMaintain(m["whetherMaintain"], m["maintenanceTime"], m["maintenancePlatform"], m["maintenanceVersion"])));

    public void GetServerVersionInfo(string resVersion, Action<CheckVesions> callback) =>
        Query(announcementPath, new JsonObject { ["versionNo"] = resVersion }.ToJsonString(), ["msg"], a =>
            callback(new CheckVesions(null, null, null, null, null, a["msg"])));

    /// <summary>Clears the downloaded addressable content.</summary>
    public void ClearDateCache() => AddressableSystem.Of(EngineContext.Current).ClearCache();

    private void Query(string path, string body, string[] members, Action<Dictionary<string, string>> next)
    {
        // Shared by the reply, the error callback and the timer: whichever comes first settles the
        // query, and the others do nothing.
        var done = false;
        void Fail()
        {
            if (done) return;
            done = true;
            Log.Error("版本接口无有效回复: " + path);
            Failed?.Invoke();
        }
        PostManage.NetSendJson(path, body, reply =>
        {
            if (done) return;
            var m = GameUpdate.ReadMembers(reply);
            // Fail must run while done is still false, or it would return without reporting.
            if (m is null || members.Any(k => !m.ContainsKey(k))) { Fail(); return; }
            done = true;
            next(m);
        }, null, Fail);
        // The timer is not cancelled by a reply; it still fires later and finds done set.
        ReplyTimer.Start(Fail);
    }
}
