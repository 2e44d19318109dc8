/*
 * Keeps the loaded scenes of one engine context and carries out loading, unloading and object
 * searches. A load request is matched against the build list and queued in _pending;
 * ProcessPendingLoads advances the queue, and Activate replaces or adds scenes, builds the content
 * and raises the events. Unload requests wait in the context's end-of-frame actions. The searches
 * walk the scenes in _loaded through AllRoots, so the persistent scene, once created, is searched
 * too.
 */
using System.Text.Json;

namespace Tarn.Engine;

/// <summary>One entry of the build list: a scene name and where its file lives.</summary>
public sealed record SceneBuildEntry(int Index, string Name, string Path);

/// <summary>Loaded scenes, the active scene, the persistent scene, the build list and scene loading.</summary>
public sealed class SceneRegistry
{
    private readonly EngineContext _ctx;
    private readonly List<Scene> _loaded = new();
    private readonly List<SceneBuildEntry> _build = new();
    /// <summary>
    /// Requests in call order; an entry leaves only from the front, when it is ready to activate.
    /// </summary>
    private readonly List<SceneLoadOperation> _pending = new();
    private Scene? _active;
    private Scene? _persistent;

    public event Action<Scene, LoadSceneMode>? SceneLoaded;
    public event Action<Scene>? SceneUnloaded;
    public event Action<Scene?, Scene>? ActiveSceneChanged;

    internal SceneRegistry(EngineContext ctx)
    {
        _ctx = ctx;
        // A loaded scene exists from the start, so objects made before the first load have a home
        // and ActiveScene has a fallback at index 0.
        var untitled = new Scene("Untitled", "", -1) { IsLoaded = true };
        _loaded.Add(untitled);
        _active = untitled;
    }

    /// <summary>Folder holding scene files named in the build list, if any.</summary>
    public string? ScenesFolder { get; private set; }

    public IReadOnlyList<SceneBuildEntry> BuildList => _build;
    public IReadOnlyList<Scene> Loaded => _loaded;
    public int SceneCount => _loaded.Count;
    public Scene ActiveScene => _active ?? _loaded[0];
    internal bool SynchronousReads => _ctx.Options.SynchronousReads;
    internal Scene? ActiveSceneOrDefault => _active;

    /// <summary>Reads "build.json" (an ordered array of scene names) from a scene folder.</summary>
    public void UseSceneFolder(string folder)
    {
        ScenesFolder = folder;
        // This also drops entries added by Register, so call Register afterwards. Without a
        // build.json the list stays empty.
        _build.Clear();
        var listFile = System.IO.Path.Combine(folder, "build.json");
        if (!File.Exists(listFile)) return;
        var names = JsonSerializer.Deserialize<string[]>(File.ReadAllText(listFile)) ?? [];
        // The entry's index equals its list position, which FindEntry(int) relies on: a third name
        // "Cave" gets index 2 and the file Cave.scene.json.
        for (int i = 0; i < names.Length; i++)
            _build.Add(new SceneBuildEntry(i, names[i], System.IO.Path.Combine(folder, names[i] + ".scene.json")));
    }

    /// <summary>Adds a scene to the build list whose content comes from code (tests, tools).</summary>
    public void Register(string name, Action<Scene> build)
    {
        // The empty path is not read, because ReadDocument looks for a builder by name first.
        // Registering a name twice replaces its builder but adds a second entry, and lookup by
        // name returns the first.
        var entry = new SceneBuildEntry(_build.Count, name, "");
        _build.Add(entry);
        _builders[name] = build;
    }

    private readonly Dictionary<string, Action<Scene>> _builders = new();

    public SceneBuildEntry? FindEntry(string nameOrPath)
    {
        // The first entry in list order wins. A file entry for Cave.scene.json answers to "Cave",
        // to its full path and to "Cave.scene", since one extension is cut.
        foreach (var e in _build)
            if (e.Name == nameOrPath || e.Path == nameOrPath || System.IO.Path.GetFileNameWithoutExtension(e.Path) == nameOrPath) return e;
        return null;
    }

    public SceneBuildEntry? FindEntry(int index) => index >= 0 && index < _build.Count ? _build[index] : null;

    public Scene? GetSceneByName(string name) => _loaded.FirstOrDefault(s => s.Name == name);
    public Scene GetSceneAt(int index) => _loaded[index];

    public bool SetActiveScene(Scene scene)
    {
        // The persistent scene can't become active, so newly made objects don't land in it by
        // default.
        if (!scene.IsLoaded || scene.IsPersistent) return false;
        if (_active == scene) return true;
        var old = _active;
        // Assigned before the event, so handlers that ask for the active scene get the new one.
        // Choosing the scene that is already active succeeds without an event.
        _active = scene;
        ActiveSceneChanged?.Invoke(old, scene);
        return true;
    }

    internal void MakePersistent(GameObject root)
    {
        if (root.Scene == _persistent && _persistent is not null) return;
        // Created on first use and then kept; IsPersistent is what makes Single loads pass over
        // it.
        _persistent ??= new Scene("DontDestroyOnLoad", "", -1) { IsLoaded = true, IsPersistent = true };
        if (!_loaded.Contains(_persistent)) _loaded.Add(_persistent);
        // The old scene must be taken from root.Scene before SetSceneRecursive changes it, or that
        // scene would keep the root in its list and destroy it on unload.
        root.Scene?.RemoveRoot(root);
        _persistent.AddRoot(root);
        root.Transform.SetSceneRecursive(_persistent);
    }

    // ---- loading ----

    /// <summary>Queues a load; it completes at the end of this frame.</summary>
    public void LoadScene(string nameOrPath, LoadSceneMode mode = LoadSceneMode.Single)
    {
        // An unknown scene throws here, at the call, while the async forms log an error and return
        // a failed operation.
        var e = FindEntry(nameOrPath) ?? throw new ArgumentException($"Scene '{nameOrPath}' is not in the build list");
        _pending.Add(new SceneLoadOperation(this, e, mode, sync: true));
    }

    public void LoadScene(int index, LoadSceneMode mode = LoadSceneMode.Single)
    {
        var e = FindEntry(index) ?? throw new ArgumentException($"Scene index {index} is not in the build list");
        _pending.Add(new SceneLoadOperation(this, e, mode, sync: true));
    }

    public AsyncOperation LoadSceneAsync(string nameOrPath, LoadSceneMode mode = LoadSceneMode.Single)
    {
        var e = FindEntry(nameOrPath);
        if (e is null) { Debug.LogError($"Scene '{nameOrPath}' couldn't be loaded: not in the build list"); return AsyncOperation.Failed(); }
        var op = new SceneLoadOperation(this, e, mode, sync: false);
        _pending.Add(op);
        return op;
    }

    public AsyncOperation LoadSceneAsync(int index, LoadSceneMode mode = LoadSceneMode.Single)
    {
        var e = FindEntry(index);
        if (e is null) { Debug.LogError($"Scene index {index} couldn't be loaded"); return AsyncOperation.Failed(); }
        var op = new SceneLoadOperation(this, e, mode, sync: false);
        _pending.Add(op);
        return op;
    }

    public AsyncOperation UnloadSceneAsync(Scene scene)
    {
        var op = new SimpleAsyncOperation();
        // Deferred so that a script in the scene isn't destroyed in the middle of its own call.
        // The operation completes after the SceneUnloaded handlers have run.
        _ctx.EndOfFrameActions.Add(() => { Unload(scene); op.Complete(); });
        return op;
    }

    /// <summary>Reads scene files off the main thread and activates ready loads in request order.</summary>
    internal void ProcessPendingLoads()
    {
        if (_pending.Count == 0) return;
        // The whole queue advances, not just its head, so later loads can make progress while an
        // earlier one is held.
        foreach (var op in _pending) op.Advance();
        // Activation keeps request order: a held load blocks those behind it.
        while (_pending.Count > 0 && _pending[0].ReadyToActivate)
        {
            var op = _pending[0];
            // Removed before activation, because code run by Activate may request further loads;
            // those are appended and the loop looks at the new head.
            _pending.RemoveAt(0);
            Activate(op);
        }
    }

    internal SceneDocument? ReadDocument(SceneBuildEntry e)
    {
        // Null tells Activate that there is no document and the content comes from the registered
        // builder.
        if (_builders.ContainsKey(e.Name)) return null;
        return SceneDocument.Load(e.Path);
    }

    private void Activate(SceneLoadOperation op)
    {
        // Tested before anything is unloaded, so a failed Single load leaves the current scenes in
        // place. The operation is still finished.
        if (op.Error is not null)
        {
            Debug.LogError($"Scene '{op.Entry.Name}' failed to load: {op.Error.Message}");
            op.Finish();
            return;
        }
        // Loops over a copy because Unload removes from _loaded. With Untitled, Town and the
        // persistent scene loaded, just the last survives; the new scene is not listed yet.
        if (op.Mode == LoadSceneMode.Single)
            foreach (var s in _loaded.ToArray()) if (!s.IsPersistent) Unload(s);

        var scene = new Scene(op.Entry.Name, op.Entry.Path, op.Entry.Index);
        _loaded.Add(scene);
        if (_builders.TryGetValue(op.Entry.Name, out var build))
        {
            // Objects created by code go to the active scene, so the new one stands in while the
            // builder runs. The field is set directly, raising no event, and is restored even if
            // the builder throws.
            var prev = _active; _active = scene;
            try { build(scene); } finally { _active = prev; }
        }
        else if (op.Document is not null)
        {
            op.Document.Build(_ctx, scene);
        }
        // Must come before SetActiveScene, which refuses a scene that isn't loaded, and before the
        // refresh, so lifecycle code sees a loaded scene.
        scene.IsLoaded = true;
        // The copy allows lifecycle code to add or destroy roots during the loop.
        foreach (var root in scene.Roots.ToArray()) _ctx.Lifecycle.RefreshActive(root);
        // After a Single load the unloads have left _active null, so ActiveSceneChanged handlers
        // get null as the old scene. An Additive load takes over only when no loaded scene is
        // active.
        if (op.Mode == LoadSceneMode.Single || _active is null || !_active.IsLoaded) SetActiveScene(scene);
        op.Finish();
        SceneLoaded?.Invoke(scene, op.Mode);
    }

    private void Unload(Scene s)
    {
        // Objects are destroyed while their scene is still listed and marked loaded; the event
        // comes last, when the scene is gone from the list.
        foreach (var root in s.Roots.ToArray()) _ctx.DestroyNow(root);
        s.IsLoaded = false;
        _loaded.Remove(s);
        // The fallback is the first remaining scene that isn't persistent, or null. It is assigned
        // without raising ActiveSceneChanged.
        if (_active == s) _active = _loaded.FirstOrDefault(x => !x.IsPersistent);
        SceneUnloaded?.Invoke(s);
    }

    // ---- finds ----

    public IEnumerable<GameObject> AllRoots(bool includePersistent = true)
    {
        // Copies let the caller create, move or destroy roots between steps. The alive test runs
        // as each root is reached, so one destroyed meanwhile is skipped.
        foreach (var s in _loaded.ToArray())
        {
            if (!includePersistent && s.IsPersistent) continue;
            foreach (var r in s.Roots.ToArray()) if (r.IsAlive) yield return r;
        }
    }

    public IEnumerable<GameObject> AllObjects(bool includeInactive)
    {
        var stack = new Stack<Transform>();
        foreach (var root in AllRoots())
        {
            stack.Push(root.Transform);
            while (stack.Count > 0)
            {
                var t = stack.Pop();
                if (!t.IsAlive) continue;
                // Skips the whole subtree, as nothing below an inactive object is active in the
                // hierarchy.
                if (!includeInactive && !t.GameObject.ActiveInHierarchy) continue;
                yield return t.GameObject;
                // Pushed in reverse so the first child is popped first. Root A with children B and
                // C, where B has child D, yields A, B, D, C.
                for (int i = t.ChildCount - 1; i >= 0; i--) stack.Push(t.GetChild(i));
            }
        }
    }

    public GameObject? Find(string nameOrPath)
    {
        if (string.IsNullOrEmpty(nameOrPath)) return null;
        var rooted = nameOrPath.StartsWith('/');
        var path = nameOrPath.TrimStart('/');
        // "UI/Panel" splits into the name "UI" and the rest "Panel". Roots are tried first;
        // without a leading slash, an active object named UI at any depth may then serve as the
        // start.
        if (path.Contains('/'))
        {
            var slash = path.IndexOf('/');
            var rootName = path[..slash];
            var rest = path[(slash + 1)..];
            foreach (var r in AllRoots())
            {
                if (r.Name != rootName) continue;
                var t = r.Transform.Find(rest);
                // An inactive hit doesn't end the search; a later object with the same path may
                // still match.
                if (t is not null && t.GameObject.ActiveInHierarchy) return t.GameObject;
            }
            if (rooted) return null;
            // A relative path may start below a root.
            foreach (var go in AllObjects(false))
            {
                if (go.Name != rootName) continue;
                var t = go.Transform.Find(rest);
                if (t is not null && t.GameObject.ActiveInHierarchy) return t.GameObject;
            }
            return null;
        }
        // "/Hud" accepts only an object without a parent, "Hud" the first active one in
        // depth-first order.
        foreach (var go in AllObjects(false)) if (go.Name == path && (!rooted || go.Transform.Parent is null)) return go;
        return null;
    }

    public IEnumerable<GameObject> FindWithTag(string tag)
    {
        // Runs at the call itself, while the search behind the returned sequence runs only when it
        // is enumerated.
        Tags.Validate(tag);
        return AllObjects(false).Where(g => g.CompareTag(tag));
    }

    public IEnumerable<T> FindObjectsOfType<T>(bool includeInactive) where T : class
    {
        // T is limited to classes, not components, so an interface can be searched for. Without
        // inactive ones, a Behaviour must also be enabled; other components need just an active
        // object.
        foreach (var go in AllObjects(includeInactive))
            foreach (var c in go.ComponentList)
                if (c is T t && c.IsAlive && (includeInactive || c is not Behaviour b || b.Enabled)) yield return t;
    }
}
