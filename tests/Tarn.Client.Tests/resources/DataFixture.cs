using System.Text;
using Tarn.Engine;
using Tarn.Testing;
using TarnSDK;
using LogType = Tarn.Engine.LogType;

namespace Tarn.Client.Tests.Resources;

/// <summary>A headless engine with a catalog of encrypted tables written to a temporary content folder.</summary>
public sealed class DataFixture : IDisposable
{
    private readonly AddressableCatalog _catalog = new() { Version = "test" };

    public DataFixture()
    {
        Host = new HeadlessHost();
        Folder = Path.Combine(Host.DataFolder, "aa");
        Directory.CreateDirectory(Folder);
        AssetsManage.ResetForTests();
        new AssetsSetting().OnActive();
        new CSVSetting().OnActive();
    }

    public HeadlessHost Host { get; }
    public string Folder { get; }
    public AddressableSystem Addressables => AddressableSystem.Of(Host.Context);

    /// <summary>Adds a table asset under <paramref name="key"/>: the text in GB2312, encrypted as shipped.</summary>
    public DataFixture Table(string key, string text) => Raw(key, FileAESEncrypt.Encrypt(CSVManager.Gb2312.GetBytes(text), EncryptType.Encrypt)!);

    /// <summary>Adds a table from lines joined with CR LF.</summary>
    public DataFixture Rows(string key, params string[] lines) => Table(key, string.Join("\r\n", lines) + "\r\n");

    public DataFixture Raw(string key, byte[] bytes, string type = "text", params string[] labels)
    {
        var file = "f" + _catalog.Entries.Count.ToString(System.Globalization.CultureInfo.InvariantCulture) + ".bin";
        File.WriteAllBytes(Path.Combine(Folder, file), bytes);
        _catalog.Entries.Add(new CatalogEntry { Key = key, Type = type, File = file, Labels = labels.ToList() });
        return this;
    }

    public DataFixture Text(string key, string text, params string[] labels) => Raw(key, Encoding.UTF8.GetBytes(text), "text", labels);

    /// <summary>Publishes the entries added so far as the context's catalog.</summary>
    public DataFixture Commit()
    {
        Addressables.ClearCatalogs();
        Addressables.AddCatalog(_catalog, Folder);
        return this;
    }

    public void Dispose()
    {
        Host.Dispose();
        AssetsManage.ResetForTests();
    }
}


/// <summary>Collects, while alive, the engine console lines and the system log's new entries.</summary>
public sealed class DataLog : IDisposable
{
    private readonly Tarn.Testing.LogCapture _console = new();
    private readonly HashSet<LogInfo> _before;

    public DataLog()
    {
        lock (Log.Sync) _before = Log.logCacheStack.ToHashSet(ReferenceEqualityComparer.Instance as IEqualityComparer<LogInfo>);
    }

    /// <summary>Console lines, then log entries (an echoed line appears in both).</summary>
    public IReadOnlyList<(string Text, LogType Type)> Lines
    {
        get
        {
            List<LogInfo> entries;
            lock (Log.Sync) entries = Log.logCacheStack.Where(e => !_before.Contains(e)).ToList();
            return _console.Lines.Concat(entries.Select(e => (e.logSting, e.logLevel == Level.Error ? LogType.Error : LogType.Log))).ToList();
        }
    }

    public bool Has(string part) => Lines.Any(l => l.Text.Contains(part, StringComparison.Ordinal));

    /// <summary>The system log's new entries holding a fragment.</summary>
    public int Entries(string part)
    {
        lock (Log.Sync) return Log.logCacheStack.Count(e => !_before.Contains(e) && e.logSting.Contains(part, StringComparison.Ordinal));
    }

    public void Dispose() => _console.Dispose();
}
