using Tarn.Engine;

namespace Tarn.Content;

/// <summary>
/// The files one build produces, held in memory and then synchronised into the output folders: files whose bytes
/// did not change are left alone, and files the build no longer makes are removed from the folders it owns.
/// </summary>
public sealed class BuildOutput
{
    private readonly string _root;
    private readonly Dictionary<string, byte[]> _files = new(StringComparer.Ordinal);
    private readonly List<string> _owned = new();

    public BuildOutput(string root) => _root = Path.GetFullPath(root);

    public string Root => _root;
    public IReadOnlyDictionary<string, byte[]> Files => _files;

    /// <summary>Declares a folder (relative to the root) whose content is wholly made by the build.</summary>
    public void Own(string relativeFolder) => _owned.Add(relativeFolder.Replace('\\', '/').TrimEnd('/'));

    /// <summary>Adds a file by its path relative to the root ("/" separators).</summary>
    public void Add(string relative, byte[] bytes)
    {
        relative = relative.Replace('\\', '/');
        if (!SafePath.IsRelativeInside(relative)) throw new ArgumentException($"unsafe output path '{relative}'");
        if (!_files.TryAdd(relative, bytes)) throw new InvalidOperationException($"two inputs make the output '{relative}'");
    }

    public bool Has(string relative) => _files.ContainsKey(relative);

    /// <summary>Writes what changed and removes stale files; returns (written, removed).</summary>
    public (int written, int removed) Sync()
    {
        int written = 0, removed = 0;
        foreach (var (rel, bytes) in _files)
        {
            var path = SafePath.Combine(_root, rel);
            if (File.Exists(path) && new FileInfo(path).Length == bytes.Length && File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes)) continue;
            AtomicFile.WriteAllBytes(path, bytes);
            written++;
        }
        foreach (var folder in _owned)
        {
            var dir = SafePath.Combine(_root, folder);
            if (!Directory.Exists(dir)) continue;
            foreach (var file in Directory.GetFiles(dir, "*", SearchOption.AllDirectories))
            {
                var rel = Path.GetRelativePath(_root, file).Replace('\\', '/');
                if (_files.ContainsKey(rel)) continue;
                File.Delete(file);
                removed++;
            }
            foreach (var sub in Directory.GetDirectories(dir, "*", SearchOption.AllDirectories).OrderByDescending(d => d.Length))
                if (Directory.GetFileSystemEntries(sub).Length == 0) Directory.Delete(sub);
        }
        return (written, removed);
    }
}
