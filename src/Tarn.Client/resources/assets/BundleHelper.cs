using Tarn.Engine;

namespace TarnSDK;

/// <summary>Object-storage transfers with the bundle settings' store, and a folder clean-up.</summary>
public static class BundleHelper
{
    /// <summary>Copies an object of the bucket into a local file. The file is replaced whole: a shorter object never
    /// leaves the tail of an older, longer file behind.</summary>
    public static void DownVersion(string key, string localPath)
    {
        try
        {
            var s = AssetBundleSDK.Instance.setting ?? throw new InvalidOperationException("no bundle settings");
            using var client = ClientSeams.ObjectStorage(s);
            using var stream = client.GetObject(s.bucketName, key);
            AtomicFile.Write(localPath, file =>
            {
                var buffer = new byte[1024];
                int n;
                while ((n = stream.Read(buffer, 0, buffer.Length)) > 0) file.Write(buffer, 0, n);
            });
        }
        catch (Exception e) when (e is IOException or HttpRequestException or InvalidOperationException or UnauthorizedAccessException or ArgumentException or TaskCanceledException)
        {
            Debug.Log("     ================== 版本信息获取失败：" + e.Message + ". 尝试进行第  次重试！");
        }
    }

    /// <summary>Stores a local file under a key, then calls the callback; on failure logs and calls nothing.</summary>
    public static void uploadFile(string key, string localPath, Action? callback)
    {
        try
        {
            var s = AssetBundleSDK.Instance.setting ?? throw new InvalidOperationException("no bundle settings");
            using var client = ClientSeams.ObjectStorage(s);
            client.PutObject(s.bucketName, key, localPath);
        }
        catch (Exception e) when (e is IOException or HttpRequestException or InvalidOperationException or UnauthorizedAccessException or ArgumentException or TaskCanceledException)
        {
            Debug.Log(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Put object failed, {0}", e.Message));
            return;
        }
        callback?.Invoke();
    }

    /// <summary>Deletes the folder's direct entries except those whose path holds one of the texts to keep.</summary>
    public static void DelectDir(string folder, List<string> keep)
    {
        try
        {
            foreach (var entry in Directory.GetFileSystemEntries(folder))
            {
                var full = Path.GetFullPath(entry).Replace('\\', '/');
                if (keep.Any(k => full.Contains(k, StringComparison.Ordinal))) continue;
                if (Directory.Exists(entry)) Directory.Delete(entry, true);
                else File.Delete(entry);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning("   Helper 脚本  ================>       删除文件夹失败！ " + e.Message);
        }
    }
}
