using System.Text;
using Tarn.Engine;
using Tarn.Testing;
using TarnSDK;
using LogType = Tarn.Engine.LogType;

namespace Tarn.Client.Tests.Resources;

/// <summary>A clean client with a catalog of encrypted tables written to a temporary content folder.</summary>
public sealed class DataFixture : IDisposable
{
    private readonly AddressableCatalog _catalog = new() { Version = "test" };
    private readonly ClientFixture _client = new();

    public DataFixture()
    {
        Folder = Path.Combine(Host.DataFolder, "aa");
        Directory.CreateDirectory(Folder);
        new AssetsSetting().OnActive();
        new CSVSetting().OnActive();
    }

    public HeadlessHost Host => _client.Host;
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

    public void Dispose() => _client.Dispose();
}
