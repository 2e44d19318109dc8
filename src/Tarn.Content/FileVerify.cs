using System.Security.Cryptography;
using System.Text.Json;
using Tarn.Engine;

namespace TarnSDK;

/// <summary>
/// Build-side tools of the data files: encrypting one source file into the data folder's "Date/", and the MD5
/// checksum list "Date/verify" (file name → upper-case MD5) of the files shipped in "Date".
/// The folders are given explicitly, so the tools run in a build environment.
/// </summary>
public static class FileVerify
{
    public const string DateFolder = "Date";
    public const string VerifyFile = "verify";

    public static Dictionary<string, string> currentHashes = new(StringComparer.Ordinal);
    public static Dictionary<string, string> storedHashes = new(StringComparer.Ordinal);

    /// <summary>Encrypts one source file into <paramref name="dataFolder"/>/Date under its output name.</summary>
    public static void MD5Encrypt(string sourcePath, string dataFolder)
    {
        var bytes = File.ReadAllBytes(sourcePath);
        var enc = FileAESEncrypt.Encrypt(bytes, EncryptType.Encrypt);
        if (enc is null) return; // an empty source gives no encrypted file
        SaveEncryptFile(enc, FileFiltrate(sourcePath), dataFolder);
    }

    /// <summary>Output name: a path ending in the letters csv, txt or hdm loses its extension; others keep it.</summary>
    public static string FileFiltrate(string path)
    {
        path = FileEncryptManage.JudgePlatform(path);
        var name = path[(path.LastIndexOf('/') + 1)..];
        if (path.EndsWith("csv", StringComparison.Ordinal) || path.EndsWith("txt", StringComparison.Ordinal) || path.EndsWith("hdm", StringComparison.Ordinal))
        {
            int dot = name.LastIndexOf('.');
            return dot < 0 ? name : name[..dot];
        }
        return name;
    }

    /// <summary>Writes bytes as <paramref name="name"/> in the data folder's "Date/", replacing any earlier file.</summary>
    public static void SaveEncryptFile(byte[] data, string name, string dataFolder)
    {
        var path = SafePath.Combine(Path.Combine(dataFolder, DateFolder), name);
        AtomicFile.WriteAllBytes(path, data);
    }

    /// <summary>Upper-case hexadecimal MD5 of a file's content.</summary>
    public static string Md5Of(string file)
    {
        using var s = File.OpenRead(file);
        return Convert.ToHexString(MD5.HashData(s));
    }

    /// <summary>Checksums of the files directly in the shipped folder's "Date" (side files ending in "meta" left out).</summary>
    public static void GetFileMD5Code(string shippedFolder)
    {
        currentHashes = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var file in Directory.GetFiles(Path.Combine(shippedFolder, DateFolder)).OrderBy(f => f, StringComparer.Ordinal))
        {
            if (file.EndsWith("meta", StringComparison.Ordinal)) continue;
            currentHashes[Path.GetFileName(file)] = Md5Of(file);
        }
    }

    /// <summary>Reads the shipped list; a text of 0 or 1 characters is an empty list.</summary>
    public static void ReadVerify(string shippedFolder)
    {
        storedHashes = new Dictionary<string, string>(StringComparer.Ordinal);
        var text = File.ReadAllText(Path.Combine(shippedFolder, DateFolder, VerifyFile), System.Text.Encoding.UTF8);
        if (text.Length > 1)
            storedHashes = JsonSerializer.Deserialize<Dictionary<string, string>>(text) ?? storedHashes;
    }

    /// <summary>Merges the current checksums into the shipped list and writes it as "Date/verify" of the data folder.</summary>
    public static void SaveMD5Verify(string shippedFolder, string dataFolder)
    {
        ReadVerify(shippedFolder);
        GetFileMD5Code(shippedFolder);
        Dictionary<string, string> result;
        if (storedHashes.Count == 0) result = currentHashes;
        else
        {
            foreach (var (k, v) in currentHashes) storedHashes[k] = v;
            result = storedHashes;
        }
        AtomicFile.WriteAllText(Path.Combine(dataFolder, DateFolder, VerifyFile), ToJson(result));
    }

    /// <summary>The list as compact JSON.</summary>
    public static string ToJson(Dictionary<string, string> list) =>
        JsonSerializer.Serialize(list, new JsonSerializerOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping });
}

/// <summary>Encrypts every file of a folder tree flat into the data folder's "Date/".</summary>
public sealed class FileEncryptManage
{
    public static FileEncryptManage Instance => new();

    public static string JudgePlatform(string path) => path.Replace('\\', '/');

    /// <summary>Files first (in listed order, side files ending in "meta" left out), then each subfolder.</summary>
    public void SearchFile(string folder, string dataFolder)
    {
        folder = JudgePlatform(folder);
        foreach (var file in Directory.GetFiles(folder).OrderBy(f => f, StringComparer.Ordinal))
            if (!file.EndsWith("meta", StringComparison.Ordinal)) FileVerify.MD5Encrypt(file, dataFolder);
        foreach (var sub in Directory.GetDirectories(folder).OrderBy(f => f, StringComparer.Ordinal))
            SearchFile(sub, dataFolder);
    }

    /// <summary>Prepares the output: the folder "Date/" and an empty "verify" in it when missing.</summary>
    public void CexecuteEncrypt(string unused, string dataFolder)
    {
        var date = Path.Combine(dataFolder, FileVerify.DateFolder);
        Directory.CreateDirectory(date);
        var verify = Path.Combine(date, FileVerify.VerifyFile);
        if (!File.Exists(verify)) File.WriteAllBytes(verify, []);
    }
}
