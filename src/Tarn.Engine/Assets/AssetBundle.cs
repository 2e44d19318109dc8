using System.IO.Compression;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Tarn.Engine;

/// <summary>One asset listed in a bundle's manifest.</summary>
public sealed class BundleAssetEntry
{
    [JsonPropertyName("name")] public string Name { get; set; } = "";
    /// <summary>"text", "template", or another type name decoded by a registered loader through the file's extension.</summary>
    [JsonPropertyName("type")] public string Type { get; set; } = "text";
    /// <summary>The zip entry holding the asset.</summary>
    [JsonPropertyName("file")] public string File { get; set; } = "";
}

/// <summary>The manifest "manifest.json" at the root of a bundle.</summary>
public sealed class BundleManifest
{
    public const string EntryName = "manifest.json";
    public const int CurrentFormat = 1;

    [JsonPropertyName("format")] public int Format { get; set; } = CurrentFormat;
    [JsonPropertyName("name")] public string Name { get; set; } = "";
    [JsonPropertyName("assets")] public List<BundleAssetEntry> Assets { get; set; } = new();

    public string ToJson() => JsonSerializer.Serialize(this, new JsonSerializerOptions { WriteIndented = true });
}

/// <summary>Decodes bundle assets of one type from their bytes.</summary>
public interface IBundleAssetDecoder
{
    Type AssetType { get; }
    IReadOnlyList<string> Extensions { get; }
    EngineObject Decode(EngineContext ctx, string name, byte[] bytes);
}

/// <summary>
/// An asset bundle in our own format: a zip holding "manifest.json" and one entry per asset (the file the client
/// stores is this zip encrypted whole). Assets are decoded on first load and kept until the bundle is unloaded.
/// </summary>
public sealed class AssetBundle : EngineObject
{
    // Pictures decode as sprites (the first match for an asset of any type) or as textures.
    private static readonly List<IBundleAssetDecoder> s_decoders = [new PictureDecoder(asSprite: true), new PictureDecoder(asSprite: false)];

    private readonly Dictionary<string, byte[]> _files;
    private readonly Dictionary<string, EngineObject> _loaded = new(StringComparer.Ordinal);

    private AssetBundle(BundleManifest manifest, Dictionary<string, byte[]> files)
    {
        Manifest = manifest;
        Name = manifest.Name;
        _files = files;
    }

    public BundleManifest Manifest { get; }
    public bool IsUnloaded { get; private set; }

    /// <summary>Adds a decoder for an asset type (textures, sprites, audio...); later decoders win.</summary>
    public static void AddDecoder(IBundleAssetDecoder decoder) { lock (s_decoders) s_decoders.Insert(0, decoder); }

    /// <summary>Reads a bundle from its plain bytes; null (with an engine log line) when they are not a bundle.</summary>
    public static AssetBundle? LoadFromMemory(byte[] bytes)
    {
        try
        {
            using var zip = new ZipArchive(new MemoryStream(bytes, writable: false), ZipArchiveMode.Read);
            var files = new Dictionary<string, byte[]>(StringComparer.Ordinal);
            foreach (var e in zip.Entries)
            {
                if (e.FullName.EndsWith('/')) continue;
                if (!SafePath.IsRelativeInside(e.FullName)) throw new InvalidDataException($"unsafe entry name '{e.FullName}'");
                using var s = e.Open();
                var ms = new MemoryStream();
                s.CopyTo(ms);
                files[e.FullName] = ms.ToArray();
            }
            if (!files.TryGetValue(BundleManifest.EntryName, out var m)) throw new InvalidDataException("no manifest");
            var manifest = JsonSerializer.Deserialize<BundleManifest>(m) ?? throw new InvalidDataException("empty manifest");
            if (manifest.Format != BundleManifest.CurrentFormat) throw new InvalidDataException($"format {manifest.Format} is not supported");
            foreach (var a in manifest.Assets)
                if (!files.ContainsKey(a.File)) throw new InvalidDataException($"asset '{a.Name}' has no entry '{a.File}'");
            return new AssetBundle(manifest, files);
        }
        catch (Exception e) when (e is InvalidDataException or JsonException or IOException)
        {
            Debug.LogError($"Bytes are not an asset bundle: {e.Message}");
            return null;
        }
    }

    public IEnumerable<string> GetAllAssetNames() => Manifest.Assets.Select(a => a.Name);

    public bool Contains(string name) => Manifest.Assets.Any(a => a.Name == name);

    /// <summary>The asset of a name and type, or null.</summary>
    public EngineObject? LoadAsset(string name, Type type)
    {
        if (IsUnloaded) return null;
        foreach (var a in Manifest.Assets)
        {
            if (a.Name != name) continue;
            var asset = Decode(a, type);
            if (asset is not null) return asset;
        }
        return null;
    }

    public T? LoadAsset<T>(string name) where T : EngineObject => LoadAsset(name, typeof(T)) as T;

    /// <summary>Every asset the bundle holds, each of its own type.</summary>
    public EngineObject[] LoadAllAssets()
    {
        if (IsUnloaded) return [];
        var list = new List<EngineObject>();
        foreach (var a in Manifest.Assets)
            if (Decode(a, typeof(EngineObject)) is { } o) list.Add(o);
        return list.ToArray();
    }

    /// <summary>Closes the bundle; with <paramref name="unloadAllLoadedObjects"/> its loaded assets are destroyed too.</summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        if (IsUnloaded) return;
        IsUnloaded = true;
        if (unloadAllLoadedObjects)
            foreach (var o in _loaded.Values) o.MarkDead();
        _loaded.Clear();
        _files.Clear();
    }

    private EngineObject? Decode(BundleAssetEntry a, Type type)
    {
        var cacheKey = a.Name + "\n" + a.File;
        if (_loaded.TryGetValue(cacheKey, out var hit)) return type.IsInstanceOfType(hit) ? hit : null;
        var bytes = _files[a.File];
        EngineObject? asset = a.Type switch
        {
            "text" => new TextAsset(a.Name, bytes),
            "template" => Template.FromJson(System.Text.Encoding.UTF8.GetString(bytes), a.Name).Prototype,
            _ => FindDecoder(a, type)?.Decode(EngineContext.Current, a.Name, bytes),
        };
        if (asset is null) return null;
        asset.Name = a.Name;
        _loaded[cacheKey] = asset;
        return type.IsInstanceOfType(asset) ? asset : null;
    }

    private static IBundleAssetDecoder? FindDecoder(BundleAssetEntry a, Type type)
    {
        lock (s_decoders)
            foreach (var d in s_decoders)
                if ((type.IsAssignableFrom(d.AssetType)) && d.Extensions.Any(x => a.File.EndsWith(x, StringComparison.OrdinalIgnoreCase)))
                    return d;
        return null;
    }

    /// <summary>Writes a bundle zip (plain, before encryption) with fixed entry times so equal input gives equal bytes.</summary>
    public static byte[] Pack(string name, IEnumerable<(BundleAssetEntry entry, byte[] bytes)> assets)
    {
        var manifest = new BundleManifest { Name = name };
        var ms = new MemoryStream();
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true))
        {
            var list = assets.ToList();
            foreach (var (e, _) in list) manifest.Assets.Add(e);
            Write(zip, BundleManifest.EntryName, System.Text.Encoding.UTF8.GetBytes(manifest.ToJson()));
            foreach (var (e, bytes) in list)
            {
                if (!SafePath.IsRelativeInside(e.File)) throw new ArgumentException($"unsafe entry name '{e.File}'");
                Write(zip, e.File, bytes);
            }
        }
        return ms.ToArray();
    }

    private static readonly DateTimeOffset s_fixedTime = new(2020, 1, 1, 0, 0, 0, TimeSpan.Zero);

    private static void Write(ZipArchive zip, string name, byte[] bytes)
    {
        var entry = zip.CreateEntry(name, CompressionLevel.Optimal);
        entry.LastWriteTime = s_fixedTime;
        using var s = entry.Open();
        s.Write(bytes);
    }
}

/// <summary>PNG and JPG assets of a bundle as a sprite of the whole picture or as its texture.</summary>
internal sealed class PictureDecoder(bool asSprite) : IBundleAssetDecoder
{
    public Type AssetType => asSprite ? typeof(Sprite) : typeof(Texture2D);
    public IReadOnlyList<string> Extensions { get; } = [".png", ".jpg", ".jpeg"];

    public EngineObject Decode(EngineContext ctx, string name, byte[] bytes)
    {
        var texture = new Texture2D(1, 1) { Name = name };
        if (!ImageConversion.LoadImage(texture, bytes)) throw new InvalidDataException($"bundle asset '{name}' is not a picture");
        return asSprite ? Sprite.Create(texture) : texture;
    }
}
