using System.Text;
using ICSharpCode.SharpZipLib.Zip;
using Tarn.Engine;

namespace TarnSDK;

/// <summary>
/// Packs files and folders into zip archives and unpacks archives into a folder. Entry names use the GB2312 code
/// page; every entry is checked to stay inside the output folder, and the folders of file entries are created.
/// </summary>
public sealed class UnZipPack
{
    public const int NameCodePage = 936;
    private const int UnzipBuffer = 1024;
    private const int SaveBuffer = 2048;

    public class UnzipCallback
    {
        public virtual bool OnPreUnzip(ZipEntry entry) => true;
        public virtual void OnPostUnzip(ZipEntry entry) { }
        public virtual void OnFinished(bool result) => Debug.Log("     ======================> 解压完成了");
    }

    public class ZipCallback
    {
        public virtual bool OnPreZip(ZipEntry entry) => true;
        public virtual void OnPostZip(ZipEntry entry) { }
        public virtual void OnFinished(bool result) { }
    }

    private static StringCodec Codec
    {
        get
        {
            Encoding.RegisterProvider(CodePagesEncodingProvider.Instance);
            return StringCodec.FromCodePage(NameCodePage);
        }
    }

    /// <summary>Packs the files and folders (each at the top of the archive) into <paramref name="outputPath"/>.</summary>
    public static bool Zip(string[]? paths, string? outputPath, string? password, ZipCallback? callback)
    {
        if (paths is null || string.IsNullOrEmpty(outputPath))
        {
            callback?.OnFinished(false);
            return false;
        }
        using var file = File.Create(outputPath);
        // Local and central headers both in the code page (the library writes central names as UTF-8 otherwise).
        using var zip = new ZipOutputStream(file, Codec.WithForcedLegacyEncoding());
        zip.SetLevel(6);
        if (!string.IsNullOrEmpty(password)) zip.Password = password;
        foreach (var path in paths)
        {
            bool ok;
            if (Directory.Exists(path)) ok = ZipDirectory(path, "", zip, callback);
            else if (File.Exists(path)) ok = ZipFile(path, "", zip, callback);
            else ok = false;
            if (!ok)
            {
                callback?.OnFinished(false);
                return false;
            }
        }
        zip.Finish();
        zip.Close();
        callback?.OnFinished(true);
        return true;
    }

    /// <summary>Unpacks the archive file into <paramref name="outputPath"/>.</summary>
    public static bool UnzipFile(string? filePath, string? outputPath, string? password = null, UnzipCallback? callback = null, Action? finished = null)
    {
        if (string.IsNullOrEmpty(filePath) || string.IsNullOrEmpty(outputPath))
        {
            callback?.OnFinished(false);
            return false;
        }
        Debug.Log($"UnzipFile: {filePath} -> {outputPath} ({callback?.GetType().Name ?? "no callback"})");
        Stream stream;
        try { stream = File.OpenRead(filePath); }
        catch (Exception e)
        {
            Debug.LogError("   解压错误：" + e.Message);
            callback?.OnFinished(false);
            return false;
        }
        try { return UnzipFile(stream, outputPath, password, callback, finished); }
        catch (Exception e)
        {
            Debug.LogError("   解压错误：" + e.Message);
            return false;
        }
    }

    /// <summary>Unpacks an archive held in memory.</summary>
    public static bool UnzipFile(byte[]? bytes, string? outputPath, string? password = null, UnzipCallback? callback = null, Action? finished = null)
    {
        if (bytes is null || string.IsNullOrEmpty(outputPath))
        {
            callback?.OnFinished(false);
            return false;
        }
        return UnzipFile(new MemoryStream(bytes, false), outputPath, password, callback, finished);
    }

    /// <summary>Unpacks an archive stream (closed at the end). Files written before a failure stay.</summary>
    public static bool UnzipFile(Stream? stream, string? outputPath, string? password = null, UnzipCallback? callback = null, Action? finished = null)
    {
        if (stream is null || string.IsNullOrEmpty(outputPath))
        {
            stream?.Dispose();
            callback?.OnFinished(false);
            return false;
        }
        var root = Path.GetFullPath(outputPath);
        try
        {
            using var zip = new ZipInputStream(stream, Codec);
            if (!string.IsNullOrEmpty(password)) zip.Password = password;
            Directory.CreateDirectory(root);
            var buffer = new byte[UnzipBuffer];
            while (zip.GetNextEntry() is { } entry)
            {
                if (string.IsNullOrEmpty(entry.Name)) continue;
                if (callback is not null && !callback.OnPreUnzip(entry)) continue;
                var target = Inside(root, entry.Name);
                if (target is null)
                {
                    Debug.LogWarning("[ZipUtility.UnzipFile]: 跳过越出目录的条目 " + entry.Name);
                    continue;
                }
                if (entry.IsDirectory)
                {
                    Directory.CreateDirectory(target);
                    continue;
                }
                if (Path.GetDirectoryName(target) is { } dir) Directory.CreateDirectory(dir);
                WriteEntry(zip, target, buffer);
                callback?.OnPostUnzip(entry);
            }
        }
        catch (Exception e)
        {
            Debug.LogError("[ZipUtility.UnzipFile]: " + e.Message);
            callback?.OnFinished(false);
            return false;
        }
        callback?.OnFinished(true);
        finished?.Invoke();
        return true;
    }

    /// <summary>Unpacks an archive held in memory with no callbacks; <paramref name="unused"/> is not read.</summary>
    public static bool SaveZip(string folder, string? unused, byte[] bytes, string? password)
    {
        Debug.Log("ZipID" + folder);
        Debug.Log(folder);
        var root = Path.GetFullPath(folder);
        var result = true;
        try
        {
            Directory.CreateDirectory(root);
            using var zip = new ZipInputStream(new MemoryStream(bytes, false), Codec);
            if (!string.IsNullOrEmpty(password)) zip.Password = password;
            var buffer = new byte[SaveBuffer];
            while (zip.GetNextEntry() is { } entry)
            {
                if (string.IsNullOrEmpty(entry.Name)) continue;
                var target = Inside(root, entry.Name.Replace('\\', '/'));
                if (target is null) continue;
                Debug.Log(target);
                if (entry.IsDirectory) { Directory.CreateDirectory(target); continue; }
                if (Path.GetDirectoryName(target) is { } dir) Directory.CreateDirectory(dir);
                WriteEntry(zip, target, buffer);
            }
        }
        catch (Exception e)
        {
            Debug.Log(e.Message);
            result = false;
        }
        GC.Collect();
        return result;
    }

    /// <summary>Suffix of the file an entry is written to before it replaces its target.</summary>
    public const string PartSuffix = ".unzip";

    /// <summary>
    /// Writes one entry beside its target and moves it into place once the whole entry is read, so an archive that
    /// breaks off leaves the file it was writing as it was (a damaged pack never empties "_Config").
    /// </summary>
    private static void WriteEntry(ZipInputStream zip, string target, byte[] buffer)
    {
        var part = target + PartSuffix;
        try
        {
            using (var output = new FileStream(part, FileMode.Create, FileAccess.Write))
            {
                int n;
                while ((n = zip.Read(buffer, 0, buffer.Length)) > 0) output.Write(buffer, 0, n);
            }
            File.Move(part, target, overwrite: true);
        }
        finally
        {
            if (File.Exists(part)) File.Delete(part);
        }
    }

    /// <summary>The full path of an entry inside <paramref name="root"/>, or none when it would leave it.</summary>
    public static string? Inside(string root, string entryName)
    {
        var name = entryName.Replace('\\', '/');
        if (name.StartsWith('/') || Path.IsPathRooted(name)) return null;
        var full = Path.GetFullPath(Path.Combine(root, name));
        var prefix = Path.TrimEndingDirectorySeparator(root) + Path.DirectorySeparatorChar;
        if (!full.StartsWith(prefix, StringComparison.Ordinal) && full != Path.TrimEndingDirectorySeparator(root)) return null;
        return full;
    }

    /// <summary>Names are stored in the code page, as the unpackers read them; a name it cannot hold is refused
    /// rather than stored with question marks.</summary>
    public static bool FitsCodePage(string name)
    {
        Encoding.RegisterProvider(CodePagesEncodingProvider.Instance);
        var gb = Encoding.GetEncoding(NameCodePage, EncoderFallback.ExceptionFallback, DecoderFallback.ExceptionFallback);
        try { return gb.GetString(gb.GetBytes(name)) == name; }
        catch (EncoderFallbackException) { return false; }
    }

    /// <summary>Entry names never climb out of the archive: ".." parts and rooted names are refused.</summary>
    private static bool SafeEntryName(string name) =>
        !name.StartsWith('/') && !name.Split('/').Any(p => p == "..") && !Path.IsPathRooted(name);

    private static bool ZipFile(string filePath, string parentPath, ZipOutputStream zip, ZipCallback? callback)
    {
        var name = parentPath.Length == 0 ? Path.GetFileName(filePath) : parentPath + "/" + Path.GetFileName(filePath);
        try
        {
            if (!SafeEntryName(name)) throw new IOException("entry name leaves the archive: " + name);
            if (!FitsCodePage(name)) throw new IOException("entry name cannot be stored in GB2312: " + name);
            var entry = new ZipEntry(name) { DateTime = DateTime.Now, IsUnicodeText = false };
            if (callback is not null && !callback.OnPreZip(entry)) return true;
            var bytes = File.ReadAllBytes(filePath);
            entry.Size = bytes.Length;
            zip.PutNextEntry(entry);
            zip.Write(bytes, 0, bytes.Length);
            callback?.OnPostZip(entry);
            return true;
        }
        catch (Exception e)
        {
            Debug.LogError("[ZipUtility.ZipFile]: " + e.Message);
            return false;
        }
    }

    private static bool ZipDirectory(string path, string parentPath, ZipOutputStream zip, ZipCallback? callback)
    {
        var folderName = Path.GetFileName(Path.TrimEndingDirectorySeparator(path));
        var inner = parentPath.Length == 0 ? folderName : parentPath + "/" + folderName;
        ZipEntry entry;
        try
        {
            if (!SafeEntryName(inner)) throw new IOException("entry name leaves the archive: " + inner);
            if (!FitsCodePage(inner)) throw new IOException("entry name cannot be stored in GB2312: " + inner);
            entry = new ZipEntry(inner + "/") { DateTime = DateTime.Now, Size = 0, IsUnicodeText = false };
            if (callback is not null && !callback.OnPreZip(entry)) return true;
            zip.PutNextEntry(entry);
            zip.Flush();
            foreach (var file in Directory.GetFiles(path).OrderBy(f => f, StringComparer.Ordinal)) ZipFile(file, inner, zip, callback);
        }
        catch (Exception e)
        {
            Debug.LogError("[ZipUtility.ZipDirectory]: " + e.Message);
            return false;
        }
        foreach (var dir in Directory.GetDirectories(path).OrderBy(d => d, StringComparer.Ordinal))
            if (!ZipDirectory(dir, inner, zip, callback)) return false;
        callback?.OnPostZip(entry);
        return true;
    }
}
