/*
 * Accepts script bytes only when their MD5 equals the entry listed under the file name. Matches
 * asks Load for the list, which is parsed once and then served from a static cache until its path
 * or write time changes. A missing list, one that fails to parse, or an unlisted name gives false.
 */
using System.Security.Cryptography;
using Tarn.Engine;

namespace TarnSDK;

/// <summary>
/// Checks a script's stored bytes against the verification list that came with the data ("Date/verify" in the
/// persistent data folder, else the shipped one): file name to upper-case MD5.
/// </summary>
public static class ScriptIntegrity
{
    private static (string path, DateTime stamp, Dictionary<string, string> list)? s_cache;

    internal static void ResetState() => s_cache = null;


    public static bool Matches(string fileName, byte[] stored)
    {
        var list = Load();
        if (list is null || !list.TryGetValue(fileName, out var expected)) return false;
        return string.Equals(Convert.ToHexString(MD5.HashData(stored)), expected, StringComparison.OrdinalIgnoreCase);
    }

    private static Dictionary<string, string>? Load()
    {
        // An unset delegate and one returning null both fall back to the default path.
        var path = ClientSeams.ScriptListPath?.Invoke() ?? DefaultPath();
        if (path is null || !File.Exists(path)) return null;
        var stamp = File.GetLastWriteTimeUtc(path);
        if (s_cache is { } c && c.path == path && c.stamp == stamp) return c.list;
        string text;
        try { text = File.ReadAllText(path); }
        catch (IOException e)
        {
            Log.Error("校验列表无法读取：" + path + " " + e.Message);
            return null;
        }
        var list = PackDownload.ReadVerifyList(text);
        if (list is null)
        {
            Log.Error("校验列表无法读取：" + path);
            return null;
        }
        // Reached only after a successful parse, so a failed read is retried at the next check.
        s_cache = (path, stamp, list);
        return list;
    }

    private static string? DefaultPath()
    {
        if (!EngineContext.HasCurrent) return null;
        // Order matters: an existing persistent list wins, even if it then fails to parse.
        foreach (var root in new[] { Application.PersistentDataPath, Application.StreamingAssetsPath })
        {
            var p = Path.Combine(root, "Date", "verify");
            if (File.Exists(p)) return p;
        }
        return null;
    }
}
