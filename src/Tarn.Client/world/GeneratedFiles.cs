using System.Text.Json;
using System.Text.Json.Nodes;
using Tarn.Engine;

namespace Tarn.Client.World;

/// <summary>Content files written from code: the JSON form they share, and writing or checking them against the
/// copies under the content folder.</summary>
public static class GeneratedFiles
{
    public static readonly JsonSerializerOptions Indented = new() { WriteIndented = true, IndentSize = 1, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>A node as the file's bytes: indented by one, Chinese as is, a final line break.</summary>
    public static byte[] Utf8(JsonObject node) => System.Text.Encoding.UTF8.GetBytes(node.ToJsonString(Indented) + "\n");

    /// <summary>Writes the files whose copy differs (each replaced at once); returns their paths.</summary>
    public static List<string> WriteAll(string content, IEnumerable<(string path, byte[] bytes)> files)
    {
        var changed = new List<string>();
        foreach (var (rel, bytes) in files.ToList())
        {
            var file = Path.Combine(content, rel);
            if (Same(file, bytes)) continue;
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            AtomicFile.WriteAllBytes(file, bytes);
            changed.Add(rel);
        }
        return changed;
    }

    /// <summary>The files whose copy is missing or differs from what the generator writes.</summary>
    public static List<string> Stale(string content, IEnumerable<(string path, byte[] bytes)> files) =>
        files.Where(t => !Same(Path.Combine(content, t.path), t.bytes)).Select(t => t.path).ToList();

    private static bool Same(string file, byte[] bytes) => File.Exists(file) && File.ReadAllBytes(file).AsSpan().SequenceEqual(bytes);
}
