namespace Tarn.Engine;

public enum AsyncOperationStatus { None, Succeeded, Failed }

/// <summary>A loaded scene handed out by an addressable scene load.</summary>
public sealed record SceneInstance(Scene Scene);

/// <summary>Raised into a failed handle when a key is unknown or names an asset of another type.</summary>
public sealed class InvalidKeyException(string key, Type type)
    : Exception($"No addressable asset of type {type.Name} under the key '{key}'")
{
    public string Key { get; } = key;
}

/// <summary>The handle of one addressable operation: status, result, completion, blocking wait.</summary>
public abstract class AddressableHandle : AsyncOperation
{
    private bool _done;
    private float _progress;

    internal AddressableHandle(AddressableSystem owner, string key) { Owner = owner; Key = key; }

    internal AddressableSystem Owner { get; }
    public string Key { get; }
    public AsyncOperationStatus Status { get; private set; }
    public Exception? OperationException { get; private set; }

    /// <summary>False once released.</summary>
    public bool IsValid { get; internal set; } = true;

    public override bool IsDone => _done;
    public override float Progress => _done ? 1f : _progress;
    public float PercentComplete => Progress;

    public abstract object? ResultObject { get; }

    /// <summary>Finishes the operation now, on the calling thread (the frame blocks).</summary>
    public void WaitForCompletion()
    {
        if (!_done) Owner.Complete(this);
    }

    internal abstract void SetResult(object? value);
    internal abstract void RaiseTyped();
    internal Func<AddressableHandle, bool>? Work;
    internal List<(CatalogEntry entry, Type type)> Held { get; } = new();

    internal void Report(float p) => _progress = p;

    internal void Finish(object? result, Exception? error)
    {
        if (_done) return;
        if (error is null) SetResult(result);
        Status = error is null ? AsyncOperationStatus.Succeeded : AsyncOperationStatus.Failed;
        OperationException = error;
        _done = true;
        RaiseTyped();
        RaiseCompleted();
    }
}

public sealed class AddressableHandle<T> : AddressableHandle
{
    private Action<AddressableHandle<T>>? _typed;

    internal AddressableHandle(AddressableSystem owner, string key) : base(owner, key) { }

    public T? Result { get; private set; }
    public override object? ResultObject => Result;

    /// <summary>Raised once on completion (success or failure); a handler added later runs at once.</summary>
    public event Action<AddressableHandle<T>> CompletedTyped
    {
        add { if (IsDone) value(this); else _typed += value; }
        remove => _typed -= value;
    }

    public new T? WaitForCompletion() { base.WaitForCompletion(); return Result; }

    internal override void SetResult(object? value) => Result = value is T t ? t : default;
    internal override void RaiseTyped() { var t = _typed; _typed = null; t?.Invoke(this); }
}

/// <summary>
/// Addressable assets of one engine context: catalogs of keys and labels, typed loads (async ones complete on the
/// main thread early in the next frame, in start order; a wait completes at once), one cached asset per entry and type with a reference count,
/// release, and scenes by key.
/// </summary>
public sealed partial class AddressableSystem
{
    private readonly EngineContext _ctx;
    private readonly List<(string folder, AddressableCatalog catalog)> _catalogs = new();
    private readonly Dictionary<string, List<(string folder, CatalogEntry entry)>> _byKey = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<(string folder, CatalogEntry entry)>> _byLabel = new(StringComparer.Ordinal);
    private readonly Dictionary<(CatalogEntry, Type), (EngineObject asset, int refs)> _loaded = new();
    private readonly Dictionary<string, SceneDocument> _sceneDocs = new(StringComparer.Ordinal);
    private readonly List<AddressableHandle> _pending = new();
    private IDisposable? _system;
    private bool _triedDefault;

    internal AddressableSystem(EngineContext ctx) => _ctx = ctx;

    public static AddressableSystem Of(EngineContext ctx) => ctx.Service(c => new AddressableSystem(c));

    /// <summary>The catalog the shipped assets folder carries: "aa/catalog.json".</summary>
    public string DefaultCatalogPath => Path.Combine(_ctx.Paths.StreamingAssets, "aa", AddressableCatalog.FileName);

    public IReadOnlyList<AddressableCatalog> Catalogs => _catalogs.Select(c => c.catalog).ToList();

    /// <summary>Number of (entry, type) assets held in memory.</summary>
    public int LoadedCount => _loaded.Count;

    /// <summary>Reads the default catalog once if no catalog was added. Returns a completed handle.</summary>
    public AddressableHandle<bool> Initialize()
    {
        EnsureInitialized();
        var h = new AddressableHandle<bool>(this, "");
        h.Finish(true, null);
        return h;
    }

    /// <summary>Adds a catalog file; its entries' files are relative to its folder. Later catalogs win for a key.</summary>
    public void AddCatalog(string catalogFile)
    {
        var catalog = AddressableCatalog.Load(catalogFile);
        AddCatalog(catalog, Path.GetDirectoryName(Path.GetFullPath(catalogFile))!);
    }

    public void AddCatalog(AddressableCatalog catalog, string folder)
    {
        EnsureInitialized(); // the shipped catalog comes first, so an added one wins for its keys
        _catalogs.Add((folder, catalog));
        foreach (var e in catalog.Entries)
        {
            Index(_byKey, e.Key, folder, e);
            foreach (var l in e.Labels) Index(_byLabel, l, folder, e);
        }
    }

    /// <summary>Forgets every catalog, the shipped one included; loaded assets stay until released.</summary>
    public void ClearCatalogs()
    {
        _triedDefault = true;
        _catalogs.Clear(); _byKey.Clear(); _byLabel.Clear();
    }

    private static void Index(Dictionary<string, List<(string, CatalogEntry)>> map, string k, string folder, CatalogEntry e)
    {
        if (!map.TryGetValue(k, out var list)) map[k] = list = new();
        list.Insert(0, (folder, e));
    }

    private void EnsureInitialized()
    {
        if (_triedDefault) return;
        _triedDefault = true;
        // The shipped catalog first, then a catalog that an earlier run downloaded into the cache folder.
        foreach (var file in new[] { DefaultCatalogPath, Path.Combine(CacheFolder, AddressableCatalog.FileName) })
        {
            if (!File.Exists(file)) continue;
            try { AddCatalog(file); }
            catch (Exception e) when (e is IOException or InvalidDataException or System.Text.Json.JsonException)
            {
                Debug.LogError($"Addressable catalog {file} could not be read: {e.Message}");
            }
        }
    }

    /// <summary>True when the key (or label) names at least one entry.</summary>
    public bool Exists(string keyOrLabel)
    {
        EnsureInitialized();
        return _byKey.ContainsKey(keyOrLabel) || _byLabel.ContainsKey(keyOrLabel);
    }

    /// <summary>The file of an entry, checked to stay inside its catalog's folder.</summary>
    public string? LocateFile(string key)
    {
        EnsureInitialized();
        return _byKey.TryGetValue(key, out var list) ? SafePath.Combine(list[0].folder, list[0].entry.File) : null;
    }

    // ---- loads ----

    public AddressableHandle<T> LoadAssetAsync<T>(string key) where T : EngineObject
    {
        EnsureInitialized();
        var h = new AddressableHandle<T>(this, key);
        var found = Resolve(key, typeof(T));
        if (found is null)
        {
            h.Work = hh => { hh.Finish(null, new InvalidKeyException(key, typeof(T))); return true; };
        }
        else
        {
            var (folder, entry) = found.Value;
            var file = SafePath.Combine(folder, entry.File);
            h.Work = hh =>
            {
                try
                {
                    var asset = Acquire(entry, typeof(T), file, null);
                    hh.Held.Add((entry, typeof(T)));
                    hh.Finish(asset, null);
                }
                catch (Exception e) when (e is not OutOfMemoryException) { hh.Finish(null, e); }
                return true;
            };
        }
        Queue(h);
        return h;
    }

    /// <summary>Loads every asset of type T under a key or label; <paramref name="each"/> is told of each one.</summary>
    public AddressableHandle<IList<T>> LoadAssetsAsync<T>(string keyOrLabel, Action<T>? each) where T : EngineObject
    {
        EnsureInitialized();
        var h = new AddressableHandle<IList<T>>(this, keyOrLabel);
        var entries = new List<(string folder, CatalogEntry entry)>();
        if (_byKey.TryGetValue(keyOrLabel, out var k)) entries.AddRange(k.Take(1));
        if (_byLabel.TryGetValue(keyOrLabel, out var l)) entries.AddRange(l.AsEnumerable().Reverse());
        // One asset per key: the entry a load of that key would use (a newer catalog's, once its file is present).
        entries = entries.Where(e => Produces(e.entry, typeof(T))).Select(e => e.entry.Key).Distinct()
            .Select(k => Resolve(k, typeof(T))).Where(e => e is not null).Select(e => e!.Value).ToList();
        h.Work = hh =>
        {
            if (entries.Count == 0) { hh.Finish(null, new InvalidKeyException(keyOrLabel, typeof(T))); return true; }
            var list = new List<T>();
            try
            {
                foreach (var (folder, entry) in entries)
                {
                    var asset = (T)Acquire(entry, typeof(T), SafePath.Combine(folder, entry.File), null);
                    hh.Held.Add((entry, typeof(T)));
                    list.Add(asset);
                    each?.Invoke(asset);
                }
                hh.Finish(list, null);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                ReleaseHeld(hh);
                hh.Finish(null, e);
            }
            return true;
        };
        Queue(h);
        return h;
    }

    /// <summary>Loads the scene of a key through the scene registry.</summary>
    public AddressableHandle<SceneInstance> LoadSceneAsync(string key, LoadSceneMode mode = LoadSceneMode.Single,
        bool activateOnLoad = true, int priority = 100)
    {
        EnsureInitialized();
        var h = new AddressableHandle<SceneInstance>(this, key);
        var found = Resolve(key, typeof(SceneInstance));
        if (found is null)
        {
            h.Work = hh => { hh.Finish(null, new InvalidKeyException(key, typeof(SceneInstance))); return true; };
            Queue(h);
            return h;
        }
        var (folder, entry) = found.Value;
        var file = SafePath.Combine(folder, entry.File);
        AsyncOperation? op = null;
        string sceneName = SceneNameOf(entry);
        h.Work = hh =>
        {
            if (op is null)
            {
                SceneDocument doc;
                try { doc = SceneDocument.Load(file); }
                catch (Exception e) when (e is not OutOfMemoryException) { hh.Finish(null, e); return true; }
                if (doc.Name.Length > 0) sceneName = doc.Name;
                _sceneDocs[sceneName] = doc;
                if (_ctx.Scenes.FindEntry(sceneName) is null)
                    _ctx.Scenes.Register(sceneName, scene => { if (_sceneDocs.TryGetValue(sceneName, out var d)) d.Build(_ctx, scene); });
                void Done()
                {
                    var scene = _ctx.Scenes.GetSceneByName(sceneName);
                    if (scene is null) hh.Finish(null, new InvalidOperationException($"Scene '{sceneName}' did not load"));
                    else hh.Finish(new SceneInstance(scene), null);
                }
                if (activateOnLoad)
                {
                    // The document is already read: activate at the end of this frame without another read off the main thread.
                    var started = new SimpleAsyncOperation();
                    Action<Scene, LoadSceneMode>? onLoaded = null;
                    onLoaded = (scene, _) =>
                    {
                        if (scene.Name != sceneName) return;
                        _ctx.Scenes.SceneLoaded -= onLoaded;
                        started.Complete();
                        Done();
                    };
                    _ctx.Scenes.SceneLoaded += onLoaded;
                    _ctx.Scenes.LoadScene(sceneName, mode);
                    op = started;
                }
                else
                {
                    op = _ctx.Scenes.LoadSceneAsync(sceneName, mode);
                    op.AllowSceneActivation = false;
                    op.Priority = priority;
                    op.Completed += _ => Done();
                }
            }
            hh.Report(op.Progress);
            return hh.IsDone;
        };
        Queue(h);
        return h;
    }

    /// <summary>Releases what a handle holds; an asset whose count drops to zero is forgotten.</summary>
    public void Release(AddressableHandle handle)
    {
        if (!handle.IsValid) return;
        handle.IsValid = false;
        _pending.Remove(handle);
        ReleaseHeld(handle);
    }

    private void ReleaseHeld(AddressableHandle h)
    {
        foreach (var key in h.Held)
        {
            if (!_loaded.TryGetValue(key, out var v)) continue;
            if (v.refs <= 1) _loaded.Remove(key);
            else _loaded[key] = (v.asset, v.refs - 1);
        }
        h.Held.Clear();
    }

    /// <summary>Reference count of the asset of a key and type (0 when not loaded).</summary>
    public int ReferenceCount<T>(string key)
    {
        var found = Resolve(key, typeof(T));
        return found is not null && _loaded.TryGetValue((found.Value.entry, typeof(T)), out var v) ? v.refs : 0;
    }

    // ---- internals ----

    private void Queue(AddressableHandle h)
    {
        _pending.Add(h);
        _system ??= _ctx.AddSystem(FramePhase.PreUpdate, -1000, Pump);
    }

    /// <summary>Completes ready operations in start order; runs early in each frame.</summary>
    private void Pump()
    {
        if (_pending.Count == 0) return;
        foreach (var h in _pending.ToArray())
        {
            if (h.IsDone) { _pending.Remove(h); continue; }
            if (h.Work!(h)) _pending.Remove(h);
        }
    }

    internal void Complete(AddressableHandle h)
    {
        if (h is AddressableHandle<SceneInstance>)
        {
            // A scene activates at the end of a frame; waiting for it in place would never finish.
            Debug.LogWarning("Scene loads cannot be waited for; step frames instead");
            return;
        }
        if (h.Work?.Invoke(h) ?? true) _pending.Remove(h);
        else Debug.LogWarning($"Addressable operation '{h.Key}' is still running on the network; step frames instead of waiting");
    }

    /// <summary>The newest entry of a key that gives the type and whose file is present (a remote entry not yet
    /// downloaded falls back to an older catalog's entry).</summary>
    private (string folder, CatalogEntry entry)? Resolve(string key, Type type)
    {
        if (!_byKey.TryGetValue(key, out var list)) return null;
        (string, CatalogEntry)? first = null;
        foreach (var e in list)
        {
            if (!Produces(e.entry, type)) continue;
            first ??= e;
            if (File.Exists(SafePath.Combine(e.folder, e.entry.File))) return e;
        }
        return first;
    }

    private bool Produces(CatalogEntry e, Type type) => e.Type switch
    {
        "scene" => type == typeof(SceneInstance),
        "text" => type.IsAssignableFrom(typeof(TextAsset)),
        "template" => type.IsAssignableFrom(typeof(GameObject)),
        _ => type != typeof(SceneInstance) && FindLoader(e, type) is not null,
    };

    private IAssetLoader? FindLoader(CatalogEntry e, Type type)
    {
        foreach (var loader in _ctx.Resources.Loaders)
        {
            if (!type.IsAssignableFrom(loader.AssetType)) continue;
            foreach (var ext in loader.Extensions)
                if (ext.Length > 0 && e.File.EndsWith(ext, StringComparison.OrdinalIgnoreCase)) return loader;
        }
        return null;
    }

    private EngineObject Acquire(CatalogEntry entry, Type type, string file, byte[]? bytes)
    {
        if (_loaded.TryGetValue((entry, type), out var v) && v.asset.IsAlive)
        {
            _loaded[(entry, type)] = (v.asset, v.refs + 1);
            return v.asset;
        }
        EngineObject asset = entry.Type switch
        {
            "text" => new TextAsset(entry.Key, bytes ?? File.ReadAllBytes(file)),
            "template" => Template.FromJson(System.Text.Encoding.UTF8.GetString(bytes ?? File.ReadAllBytes(file)), TemplateName(entry)).Prototype,
            _ => FindLoader(entry, type)?.Load(_ctx, file, entry.Key) ?? throw new InvalidKeyException(entry.Key, type),
        };
        if (!type.IsInstanceOfType(asset)) throw new InvalidKeyException(entry.Key, type);
        _loaded[(entry, type)] = (asset, 1);
        return asset;
    }

    private static string TemplateName(CatalogEntry e)
    {
        var n = Path.GetFileName(e.File);
        foreach (var ext in new[] { ".prefab.json", ".json" })
            if (n.EndsWith(ext, StringComparison.OrdinalIgnoreCase)) return n[..^ext.Length];
        return n;
    }

    private static string SceneNameOf(CatalogEntry e)
    {
        var n = Path.GetFileName(e.File);
        return n.EndsWith(".scene.json", StringComparison.OrdinalIgnoreCase) ? n[..^".scene.json".Length] : Path.GetFileNameWithoutExtension(n);
    }
}

/// <summary>The current context's addressable assets.</summary>
public static class Addressables
{
    private static AddressableSystem S => AddressableSystem.Of(EngineContext.Current);

    public static AddressableHandle<bool> InitializeAsync() => S.Initialize();
    public static void AddCatalog(string catalogFile) => S.AddCatalog(catalogFile);
    public static AddressableHandle<T> LoadAssetAsync<T>(string key) where T : EngineObject => S.LoadAssetAsync<T>(key);
    public static AddressableHandle<IList<T>> LoadAssetsAsync<T>(string keyOrLabel, Action<T>? each) where T : EngineObject => S.LoadAssetsAsync(keyOrLabel, each);
    public static AddressableHandle<SceneInstance> LoadSceneAsync(string key, LoadSceneMode mode = LoadSceneMode.Single, bool activateOnLoad = true, int priority = 100) =>
        S.LoadSceneAsync(key, mode, activateOnLoad, priority);
    public static void Release(AddressableHandle handle) => handle.Owner.Release(handle);
}
