using System.IO.Compression;
using System.Text;
using TarnSDK;

namespace Tarn.Content;

/// <summary>
/// Writes update packs: zips unpacked into the data folder's "Date/". Entry names are GB2312; every folder gets
/// its own entry before the files in it (the unpacker does not create folders for file entries); entry times are
/// fixed so equal input gives equal bytes.
/// </summary>
public static class PackWriter
{
    private static readonly DateTimeOffset s_fixedTime = new(2020, 1, 1, 0, 0, 0, TimeSpan.Zero);

    public static byte[] Write(IEnumerable<(string name, byte[] bytes)> files)
    {
        _ = CSVManager.Gb2312;
        var ms = new MemoryStream();
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true, entryNameEncoding: Encoding.GetEncoding(936)))
        {
            var folders = new HashSet<string>(StringComparer.Ordinal);
            foreach (var (name, bytes) in files.OrderBy(f => f.name, StringComparer.Ordinal))
            {
                if (!Tarn.Engine.SafePath.IsRelativeInside(name)) throw new ArgumentException($"unsafe pack entry '{name}'");
                var parts = name.Split('/');
                for (int i = 1; i < parts.Length; i++)
                {
                    var folder = string.Join('/', parts.Take(i)) + "/";
                    if (folders.Add(folder)) zip.CreateEntry(folder).LastWriteTime = s_fixedTime;
                }
                var e = zip.CreateEntry(name, CompressionLevel.Optimal);
                e.LastWriteTime = s_fixedTime;
                using var s = e.Open();
                s.Write(bytes);
            }
        }
        return ms.ToArray();
    }

    /// <summary>A pack's file name from its version: the number without trailing zeros, "." as the point ("1.10" → "1.1.zip", "1.0" → "1.zip").</summary>
    public static string PackName(string version)
    {
        if (!decimal.TryParse(version, System.Globalization.NumberStyles.AllowDecimalPoint, System.Globalization.CultureInfo.InvariantCulture, out var v))
            throw new FormatException($"'{version}' is not a resource version (digits with one '.')");
        return v.ToString("0.############################", System.Globalization.CultureInfo.InvariantCulture) + ".zip";
    }
}
