using System.Security.Cryptography;
using System.Text;
using Tarn.Engine;

namespace TarnSDK;

public enum EncryptType
{
    Encrypt = 0,
    Decrypt = 1,
}

/// <summary>
/// The one cipher of the data files: AES-128, ECB, PKCS#7, bare ciphertext on disk. The key comes from
/// <see cref="DataCipherSettings"/>; it is never written to the log.
/// </summary>
public static class FileAESEncrypt
{
    /// <summary>Encrypts or decrypts a whole buffer. An absent or empty buffer is logged and gives null.
    /// Damaged ciphertext (not whole blocks, bad padding) throws <see cref="CryptographicException"/>.</summary>
    public static byte[]? Encrypt(byte[]? data, EncryptType type)
    {
        if (data is null || data.Length == 0)
        {
            ResourceLog.Write("需要加密/解密的文件为Null");
            return null;
        }
        return Transform(data, type, DataCipherSettings.KeyBytes);
    }

    /// <summary>Text entry: UTF-8 then AES then Base64 on encrypt, the reverse on decrypt. Empty text is logged and gives null.</summary>
    public static string? Encrypt(string? text, EncryptType type)
    {
        if (string.IsNullOrEmpty(text))
        {
            ResourceLog.Write("需要加密/解密的字符串为Null");
            return null;
        }
        var key = DataCipherSettings.KeyBytes;
        return type switch
        {
            EncryptType.Encrypt => Convert.ToBase64String(Transform(Encoding.UTF8.GetBytes(text), type, key)),
            EncryptType.Decrypt => Encoding.UTF8.GetString(Transform(Convert.FromBase64String(text), type, key)),
            _ => "",
        };
    }

    /// <summary>The transform with an explicit key (the content builder and tests).</summary>
    public static byte[] Transform(ReadOnlySpan<byte> data, EncryptType type, byte[] key)
    {
        using var aes = Aes.Create();
        aes.Key = key;
        return type == EncryptType.Decrypt
            ? aes.DecryptEcb(data, PaddingMode.PKCS7)
            : aes.EncryptEcb(data, PaddingMode.PKCS7);
    }
}

/// <summary>
/// The data-file key as a setting. The build setting TarnDataKey (Directory.Build.props) gives the default, with which
/// the delivered data is made; a run can set another one through the environment variable TARN_DATA_KEY or
/// <see cref="Key"/> before any file is read.
/// </summary>
public static class DataCipherSettings
{
    public const string BuildSettingName = "TarnDataKey";

    /// <summary>The key of the build setting (16 lowercase ASCII letters, used as UTF-8 bytes).</summary>
    public static string DefaultKey =>
        typeof(DataCipherSettings).Assembly.GetCustomAttributes(typeof(System.Reflection.AssemblyMetadataAttribute), false)
            .OfType<System.Reflection.AssemblyMetadataAttribute>().FirstOrDefault(a => a.Key == BuildSettingName)?.Value is { Length: > 0 } k
            ? k : throw new InvalidOperationException("the build has no data key setting (" + BuildSettingName + ")");

    public const string EnvironmentVariable = "TARN_DATA_KEY";

    private static byte[]? s_keyBytes;
    private static string? s_key;

    public static string Key
    {
        get => s_key ??= FromEnvironment() ?? DefaultKey;
        set
        {
            Validate(value);
            s_key = value;
            s_keyBytes = null;
        }
    }

    public static byte[] KeyBytes => s_keyBytes ??= Encoding.UTF8.GetBytes(Key);

    /// <summary>Checks a key text: its UTF-8 form must be 16 bytes (AES-128).</summary>
    public static void Validate(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (Encoding.UTF8.GetByteCount(key) != 16)
            throw new ArgumentException("The data key must be 16 bytes as UTF-8");
    }

    private static string? FromEnvironment()
    {
        var v = Environment.GetEnvironmentVariable(EnvironmentVariable);
        if (string.IsNullOrEmpty(v)) return null;
        Validate(v);
        return v;
    }
}
