using System.Text.Json;
using System.Text.Json.Serialization;

namespace TarnSDK;

/// <summary>
/// Build settings of the update system, read from the built-in resource "Settings/BundleSetting" (JSON). The
/// object-storage credentials are secrets of the deployment: they may be left out of the file and given by the
/// environment (TARN_OSS_ACCESS_KEY_ID, TARN_OSS_ACCESS_KEY_SECRET); <see cref="ToString"/> never shows them.
/// </summary>
public sealed class BundleSetting
{
    public const string AccessKeyIdVariable = "TARN_OSS_ACCESS_KEY_ID";
    public const string AccessKeySecretVariable = "TARN_OSS_ACCESS_KEY_SECRET";
    public const string EndPointVariable = "TARN_OSS_ENDPOINT";

    /// <summary>Build kind: 0 local, 1 test, 2 Android, 3 iOS.</summary>
    public int BudingType { get; set; }
    /// <summary>Server kind: 0 test, 1 release.</summary>
    public int SeverNum { get; set; }
    /// <summary>Host of the pack CDN (scheme and host, no path).</summary>
    public string cdnHost { get; set; } = "";
    public string encryptKey { get; set; } = "";
    public string zipKey { get; set; } = "";
    public string endPoint { get; set; } = "";
    public string bucketName { get; set; } = "";
    public string region { get; set; } = "us-east-1";

    [JsonIgnore] public string accessKeyId { get; set; } = "";
    [JsonIgnore] public string accessKeySecret { get; set; } = "";

    private sealed class FileForm
    {
        public int BudingType { get; set; }
        public int SeverNum { get; set; }
        public string? cdnHost { get; set; }
        public string? encryptKey { get; set; }
        public string? zipKey { get; set; }
        public string? endPoint { get; set; }
        public string? bucketName { get; set; }
        public string? region { get; set; }
        public string? accessKeyId { get; set; }
        public string? accessKeySecret { get; set; }
    }

    /// <summary>Reads the settings; null for text that is not a settings object. Environment values win over the file.</summary>
    public static BundleSetting? FromJson(string json)
    {
        FileForm? f;
        try { f = JsonSerializer.Deserialize<FileForm>(json); }
        catch (JsonException) { return null; }
        if (f is null) return null;
        return new BundleSetting
        {
            BudingType = f.BudingType,
            SeverNum = f.SeverNum,
            cdnHost = f.cdnHost ?? "",
            encryptKey = f.encryptKey ?? "",
            zipKey = f.zipKey ?? "",
            endPoint = Env(EndPointVariable) ?? f.endPoint ?? "",
            bucketName = f.bucketName ?? "",
            region = f.region ?? "us-east-1",
            accessKeyId = Env(AccessKeyIdVariable) ?? f.accessKeyId ?? "",
            accessKeySecret = Env(AccessKeySecretVariable) ?? f.accessKeySecret ?? "",
        };
    }

    private static string? Env(string name) => Environment.GetEnvironmentVariable(name) is { Length: > 0 } v ? v : null;

    public override string ToString() =>
        $"BundleSetting(BudingType={BudingType}, SeverNum={SeverNum}, endPoint={endPoint}, bucket={bucketName}, credentials={(accessKeyId.Length > 0 ? "set" : "none")})";
}
