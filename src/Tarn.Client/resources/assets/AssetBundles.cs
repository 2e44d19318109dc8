using Tarn.Engine;

namespace TarnSDK;

/// <summary>The bundle loader's interface.</summary>
public abstract class IAssetBundleLoad
{
    public abstract void LoadBundle(string bundleName);
    public abstract EngineObject? LoadAsset(string bundleName, string assetName, Type type);
    public abstract EngineObject[] LoadAllAsset(string bundleName);
    public abstract void UNAsset(string bundleName, string assetName);
    public abstract void UNLoadBundle(string bundleName);
}

/// <summary>
/// Loads bundles from the data folder ("Date/" + name + ".unity3d", encrypted whole) into caches shared by every
/// loader. Assets are cached by bundle and name, so two bundles may hold assets of one name.
/// </summary>
public sealed class AssetBundleLoad : IAssetBundleLoad
{
    public const string Suffix = ".unity3d";
    private const string Prefix = "    AB包管理工具  ============> ";

    private static readonly Dictionary<string, AssetBundle> bundleCache = new(StringComparer.Ordinal);
    private static readonly Dictionary<(string bundle, string asset), EngineObject?> assetCache = new();

    /// <summary>Open bundles by name.</summary>
    public static IReadOnlyDictionary<string, AssetBundle> Bundles => bundleCache;

    /// <summary>Number of cached assets.</summary>
    public static int CachedAssetCount => assetCache.Count;

    /// <summary>The data folder bundles are read from; the application's persistent data folder unless set.</summary>
    public static string? DataFolder { get; set; }

    /// <summary>The bundle file: data folder, "Date/", the name (which may hold sub-folders) and ".unity3d"; checked to stay inside "Date".</summary>
    public static string BundlePath(string bundleName)
    {
        var date = Path.Combine(DataFolder ?? Application.PersistentDataPath, "Date");
        if (!SafePath.IsRelativeInside(bundleName)) throw new UnauthorizedAccessException($"Bundle name escapes the data folder: {bundleName}");
        return SafePath.Combine(date, bundleName + Suffix);
    }

    public override void LoadBundle(string bundleName)
    {
        if (bundleCache.ContainsKey(bundleName))
        {
            Debug.Log(Prefix + "检测到AB包“" + bundleName + "”已被加载过!");
            return;
        }
        Open(bundleName);
    }

    public override EngineObject? LoadAsset(string bundleName, string assetName, Type type)
    {
        var bundle = bundleCache.GetValueOrDefault(bundleName) ?? Open(bundleName);
        if (assetCache.TryGetValue((bundleName, assetName), out var cached))
        {
            ResourceLog.Write(Prefix + "资源“" + assetName + "”已被加载过!");
            return cached;
        }
        if (bundle is null) return null;
        var asset = bundle.LoadAsset(assetName, type);
        assetCache[(bundleName, assetName)] = asset;
        return asset;
    }

    public T? LoadAsset<T>(string bundleName, string assetName) where T : EngineObject => LoadAsset(bundleName, assetName, typeof(T)) as T;

    public override EngineObject[] LoadAllAsset(string bundleName)
    {
        var bundle = bundleCache.GetValueOrDefault(bundleName) ?? Open(bundleName);
        if (bundle is null) return [];
        var all = bundle.LoadAllAssets();
        foreach (var a in all) assetCache.TryAdd((bundleName, a.Name), a);
        return all;
    }

    /// <summary>Forgets one cached asset and closes its bundle, keeping the objects loaded from it.
    /// The closed bundle leaves the open table, so the next load opens it again.</summary>
    public override void UNAsset(string bundleName, string assetName)
    {
        if (!assetCache.Remove((bundleName, assetName)))
        {
            ResourceLog.Write(Prefix + "资源“" + assetName + "”未被加载!");
            return;
        }
        if (bundleCache.Remove(bundleName, out var bundle)) bundle.Unload(false);
    }

    /// <summary>Closes a bundle with every object loaded from it and forgets its cached assets.</summary>
    public override void UNLoadBundle(string bundleName)
    {
        if (!bundleCache.Remove(bundleName, out var bundle)) return;
        bundle.Unload(true);
        foreach (var key in assetCache.Keys.Where(k => k.bundle == bundleName).ToList()) assetCache.Remove(key);
        GC.Collect();
    }

    private static AssetBundle? Open(string bundleName)
    {
        var bytes = File.ReadAllBytes(BundlePath(bundleName));
        var plain = FileAESEncrypt.Encrypt(bytes, EncryptType.Decrypt);
        if (plain is null) return null;
        var bundle = AssetBundle.LoadFromMemory(plain);
        if (bundle is null) return null;
        bundleCache[bundleName] = bundle;
        return bundle;
    }

    /// <summary>Closes every bundle and empties both caches (tests, a new engine context).</summary>
    public static void ResetForTests()
    {
        foreach (var b in bundleCache.Values) b.Unload(true);
        bundleCache.Clear();
        assetCache.Clear();
    }
}

/// <summary>The entry to the bundles: the build's bundle settings and a new loader on every access.</summary>
public sealed class AssetBundleSDK
{
    public const string SettingPath = "Settings/BundleSetting";

    private static AssetBundleSDK? instance;

    public static AssetBundleSDK Instance => instance ??= new AssetBundleSDK();

    public BundleSetting? setting;

    /// <summary>Loads the bundle settings from the built-in resources ("Settings/BundleSetting", JSON); null when missing or unreadable.</summary>
    public void IntiBundleSetting()
    {
        var text = Resources.Load<TextAsset>(SettingPath);
        setting = text is null ? null : BundleSetting.FromJson(text.Text);
    }

    public IAssetBundleLoad updataManage => new AssetBundleLoad();

    public static void ResetForTests() => instance = null;
}

/// <summary>Wraps one open bundle with a table of what it handed out.</summary>
public sealed class AssetBundleManage
{
    public AssetBundle? bundle;
    public Dictionary<string, object?>? assetTable;

    public AssetBundleManage(AssetBundle? b)
    {
        if (b is null)
        {
            Debug.Log(nameof(AssetBundleManage) + "       ===========> 没有读取到的资源包为Null ");
            return;
        }
        bundle = b;
        assetTable = new Dictionary<string, object?>(StringComparer.Ordinal);
    }

    public EngineObject? LoadAsset(string name, Type type, bool cache)
    {
        if (bundle is null || assetTable is null) return null;
        if (assetTable.TryGetValue(name, out var held)) return held as EngineObject;
        var asset = bundle.LoadAsset(name, type);
        if (cache) assetTable[name] = asset;
        return asset;
    }

    public void UnLoadAsset(string name)
    {
        assetTable?.Remove(name);
        bundle?.Unload(false);
    }

    public EngineObject[] LoadAllAsset(bool cache)
    {
        if (bundle is null) return [];
        var all = bundle.LoadAllAssets();
        if (cache && assetTable is not null) assetTable[bundle.Name] = all;
        return all;
    }

    public void UnLoadBundle() => bundle?.Unload(true);

    public void Dispose() => throw new NotImplementedException();
}
