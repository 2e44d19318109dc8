/*
 * Finds assets by path for an engine context. ResourceStore looks among the assets registered from
 * code, then in its cache, then on disk, where it combines loaders, roots and extensions until a
 * file yields the requested type. Paths are normalized first, so registering and loading agree on
 * the key. The static Resources class forwards to the store of the current context, and SafePath
 * holds the path checks, of which the store uses IsRelativeInside.
 */
namespace Tarn.Engine;

/// <summary>A text or binary file loaded as an asset.</summary>
public sealed class TextAsset : EngineObject
{
    private readonly byte[] _bytes;
    public TextAsset(string name, byte[] bytes) { Name = name; _bytes = bytes; }
    public TextAsset(string name, string text) : this(name, System.Text.Encoding.UTF8.GetBytes(text)) { }
    /// <summary>
    /// Hands out the asset's own array, so writing to it also changes Text.
    /// </summary>
    public byte[] Bytes => _bytes;
    /// <summary>
    /// Skips a leading UTF-8 byte order mark, which would otherwise show up as an extra first
    /// character; Bytes keeps it.
    /// </summary>
    public string Text => System.Text.Encoding.UTF8.GetString(_bytes.AsSpan().StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]) ? _bytes.AsSpan(3) : _bytes);
}

/// <summary>Turns a file into an asset of one type. Loaders are tried by the extensions they list, in order.</summary>
public interface IAssetLoader
{
    Type AssetType { get; }
    IReadOnlyList<string> Extensions { get; }
    EngineObject Load(EngineContext ctx, string file, string assetPath);
}

/// <summary>Built-in resources by path: files under the resource roots, plus assets registered from code.</summary>
public sealed class ResourceStore
{
    private readonly EngineContext _ctx;
    private readonly List<string> _roots = new();
    private readonly List<IAssetLoader> _loaders = new();
    /// <summary>
    /// The requested type is part of the key, so one path asked for as two types can hold two
    /// assets.
    /// </summary>
    private readonly Dictionary<(Type, string), EngineObject> _cache = new();
    private readonly Dictionary<string, EngineObject> _registered = new(StringComparer.Ordinal);

    internal ResourceStore(EngineContext ctx, IReadOnlyList<string> roots)
    {
        _ctx = ctx;
        _roots.AddRange(roots);
        // AddLoader inserts at the front, so the last one added here is tried first and the
        // template loader last. A request for plain EngineObject on a .json file therefore meets
        // the text loader before the template loader.
        AddLoader(new TemplateLoader());
        AddLoader(new TextAssetLoader());
        AddLoader(new RenderTextureLoader());
    }

    public IReadOnlyList<string> Roots => _roots;
    /// <summary>The registered loaders, most recently added first.</summary>
    public IReadOnlyList<IAssetLoader> Loaders => _loaders;
    public void AddRoot(string folder) { if (!_roots.Contains(folder)) _roots.Add(folder); }
    public void AddLoader(IAssetLoader loader) => _loaders.Insert(0, loader);

    /// <summary>Makes an asset built in code loadable by path.</summary>
    public void Register(string path, EngineObject asset) => _registered[Normalize(path)] = asset;

    public T? Load<T>(string path) where T : EngineObject => Load(typeof(T), path) as T;

    public EngineObject? Load(Type type, string path)
    {
        path = Normalize(path);
        if (_registered.TryGetValue(path, out var reg) && type.IsInstanceOfType(reg) && reg.IsAlive) return reg;
        // An entry whose asset is no longer alive is passed over, and a successful load below
        // replaces it.
        if (_cache.TryGetValue((type, path), out var cached) && cached.IsAlive) return cached;
        // The check guards the file lookup alone: an asset registered as "mem:logo" has already
        // been returned above, though its colon would be refused here.
        if (!SafePath.IsRelativeInside(path)) { Debug.LogError($"Resource path refused: {path}"); return null; }
        foreach (var loader in _loaders)
        {
            // The request may be a base type of what the loader makes, or a subtype of it. In the
            // second case the loaded object decides, through the type check below.
            if (!type.IsAssignableFrom(loader.AssetType) && !loader.AssetType.IsAssignableFrom(type)) continue;
            // For one loader, an earlier root wins with any extension over a later root.
            foreach (var root in _roots)
                foreach (var ext in loader.Extensions)
                {
                    var file = Path.Combine(root, path + ext);
                    if (!File.Exists(file)) continue;
                    var asset = loader.Load(_ctx, file, path);
                    if (!type.IsInstanceOfType(asset)) continue;
                    _cache[(type, path)] = asset;
                    return asset;
                }
        }
        return null;
    }

    public ResourceRequest LoadAsync<T>(string path) where T : EngineObject
    {
        var req = new ResourceRequest();
        // The load runs here and blocks; just the hand-over waits for the end-of-frame action. A
        // missing asset finishes the request with null.
        var asset = Load<T>(path);
        _ctx.EndOfFrameActions.Add(() => req.Finish(asset));
        return req;
    }

    /// <summary>
    /// Forgets cached assets whether or not they are in use, without destroying them, so the next
    /// load from disk makes a new object. Registered assets stay.
    /// </summary>
    public void UnloadUnused() => _cache.Clear();

    private static string Normalize(string path) => path.Replace('\\', '/').TrimStart('/');
}

public sealed class ResourceRequest : AsyncOperation
{
    private bool _done;
    public EngineObject? Asset { get; private set; }
    public override bool IsDone => _done;
    public override float Progress => _done ? 1 : 0;
    /// <summary>
    /// The result is stored before completion is raised, so a handler finds Asset and IsDone
    /// already set.
    /// </summary>
    internal void Finish(EngineObject? a) { Asset = a; _done = true; RaiseCompleted(); }
}

/// <summary>The current context's built-in resources.</summary>
public static class Resources
{
    public static T? Load<T>(string path) where T : EngineObject => EngineContext.Current.Resources.Load<T>(path);
    public static EngineObject? Load(string path, Type type) => EngineContext.Current.Resources.Load(type, path);
    public static ResourceRequest LoadAsync<T>(string path) where T : EngineObject => EngineContext.Current.Resources.LoadAsync<T>(path);
    public static void UnloadUnusedAssets() => EngineContext.Current.Resources.UnloadUnused();
}

internal sealed class TextAssetLoader : IAssetLoader
{
    public Type AssetType => typeof(TextAsset);
    /// <summary>
    /// The empty extension comes first, so "data/table.csv" matches the file of that exact name
    /// before anything is appended.
    /// </summary>
    public IReadOnlyList<string> Extensions { get; } = ["", ".txt", ".json", ".bytes", ".csv", ".lua.txt", ".xml"];
    public EngineObject Load(EngineContext ctx, string file, string assetPath) => new TextAsset(Path.GetFileName(assetPath), File.ReadAllBytes(file));
}

internal sealed class TemplateLoader : IAssetLoader
{
    public Type AssetType => typeof(GameObject);
    public IReadOnlyList<string> Extensions { get; } = [".prefab.json", ".prefab", ".json"];
    public EngineObject Load(EngineContext ctx, string file, string assetPath) => Template.FromFile(file).Prototype;
}

/// <summary>Checks paths from outside (servers, packs, layouts) before they touch the file system.</summary>
public static class SafePath
{
    /// <summary>True when a relative path has no rooted, drive or ".." parts.</summary>
    public static bool IsRelativeInside(string relative)
    {
        if (string.IsNullOrEmpty(relative)) return false;
        if (Path.IsPathRooted(relative) || relative.Contains(':') || relative.Contains('\0')) return false;
        // Refuses ".." just as a whole part: "a/../b" fails, while "a..b" passes.
        foreach (var part in relative.Split('/', '\\')) if (part == "..") return false;
        return true;
    }

    /// <summary>Combines and checks that the result stays inside <paramref name="folder"/>; throws otherwise.</summary>
    public static string Combine(string folder, string relative)
    {
        var root = Path.GetFullPath(folder);
        // A rooted argument replaces the root in Path.Combine, and GetFullPath resolves "..", so
        // the test below sees the final location.
        var full = Path.GetFullPath(Path.Combine(root, relative.Replace('\\', '/')));
        // The closing separator keeps siblings out: "/data/ui2/x" starts with "/data/ui" but not
        // with "/data/ui/".
        var prefix = root.EndsWith(Path.DirectorySeparatorChar) ? root : root + Path.DirectorySeparatorChar;
        if (!full.StartsWith(prefix, StringComparison.Ordinal) && full != root)
            throw new UnauthorizedAccessException($"Path escapes its folder: {relative}");
        return full;
    }
}
