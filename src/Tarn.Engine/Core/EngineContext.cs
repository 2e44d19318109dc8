namespace Tarn.Engine;

/// <summary>Points of the frame where engine systems (physics, tweens, UI, rendering) plug in.</summary>
public enum FramePhase
{
    /// <summary>After input was polled, before anything else.</summary>
    Input,
    /// <summary>Inside each fixed step, after fixed updates: the physics step.</summary>
    FixedStep,
    /// <summary>Inside each fixed step, after the physics step: contact callbacks.</summary>
    FixedContacts,
    /// <summary>Before behaviours' Update: the UI event system.</summary>
    PreUpdate,
    /// <summary>After coroutines: animators and tweens.</summary>
    Animation,
    /// <summary>After late update: layout, culling, anything the renderer reads.</summary>
    PreRender,
    /// <summary>Drawing of cameras and canvases.</summary>
    Render,
    /// <summary>After end-of-frame coroutines: screenshots and read-backs.</summary>
    EndOfFrame,
}

/// <summary>Settings of an engine context. A host adds its backends with <c>options with { ... }</c>, keeping every other field.</summary>
public sealed record EngineOptions
{
    public IClock? Clock { get; init; }
    public IInputBackend? Input { get; init; }
    public IRenderBackend? Render { get; init; }
    public IAudioBackend? Audio { get; init; }
    public IWindow? Window { get; init; }
    public IPlatform? Platform { get; init; }
    public EnginePaths? Paths { get; init; }
    /// <summary>Folders searched by built-in resource loads, in order.</summary>
    public IReadOnlyList<string> ResourceRoots { get; init; } = [];
    public string? ScenesFolder { get; init; }
    /// <summary>Reads async scene and asset loads on the main thread (activation is still deferred and can be held), so headless runs are deterministic.</summary>
    public bool SynchronousReads { get; init; }
}

/// <summary>One engine world: its scenes, behaviours, clock, systems and backends, stepped one frame at a time.</summary>
public sealed class EngineContext : IDisposable
{
    [ThreadStatic] private static EngineContext? t_current;
    private static EngineContext? s_default;

    private readonly SortedList<(int, int), Action>[] _systems;
    // Snapshots of each phase's systems, rebuilt only after a change, so a frame allocates nothing.
    private readonly Action[]?[] _systemSnapshots = new Action[]?[Enum.GetValues<FramePhase>().Length];
    private readonly Dictionary<Type, object> _services = new();
    private readonly List<(EngineObject obj, double due)> _delayedDestroys = new();
    private readonly List<EngineObject> _destroyQueue = new();
    private int _systemSeq;
    private float _fixedAccumulator;
    private bool _quitDone;

    public EngineContext(EngineOptions? options = null)
    {
        options ??= new EngineOptions();
        var prev = t_current;
        t_current = this;
        Options = options;
        Clock = new FrameClock(options.Clock ?? new StopwatchClock());
        InputBackend = options.Input ?? new NullInputBackend();
        RenderBackend = options.Render;
        AudioBackend = options.Audio;
        Window = options.Window;
        Platform = options.Platform ?? new DefaultPlatform();
        Paths = options.Paths ?? EnginePaths.Default();
        _systems = Enumerable.Range(0, Enum.GetValues<FramePhase>().Length).Select(_ => new SortedList<(int, int), Action>()).ToArray();
        Lifecycle = new Lifecycle();
        Behaviours = new BehaviourRegistry();
        Coroutines = new CoroutineScheduler(this);
        Invokes = new InvokeScheduler(this);
        Scenes = new SceneRegistry(this);
        Input = new InputState();
        Resources = new ResourceStore(this, options.ResourceRoots);
        Prefs = new PlayerPrefsStore(Path.Combine(Paths.PersistentData, "prefs.json"));
        if (options.ScenesFolder is not null) Scenes.UseSceneFolder(options.ScenesFolder);
        if (prev is not null && prev != this) t_current = this;
    }

    /// <summary>The context of this thread's host, or the default context (the app's single world) on other threads.</summary>
    public static EngineContext Current => TryCurrent ?? throw new InvalidOperationException("No engine context exists");
    public static bool HasCurrent => TryCurrent is not null;
    /// <summary>The current context, or null on a thread with none and no default.</summary>
    public static EngineContext? TryCurrent => Live(t_current) ?? Live(s_default);

    // A thread that last ran a context disposed since (an earlier test's) falls back to the default one.
    private static EngineContext? Live(EngineContext? c) => c is { _disposed: false } ? c : null;

    private bool _disposed;

    /// <summary>Makes this the context that static entry points (Time, Input, finds) use on this thread.</summary>
    public void MakeCurrent() => t_current = this;

    /// <summary>Makes this the context for threads that have none of their own (the app's single world).</summary>
    public void MakeDefault() { s_default = this; t_current = this; }

    public EngineOptions Options { get; }
    public FrameClock Clock { get; }
    public IInputBackend InputBackend { get; }
    public IRenderBackend? RenderBackend { get; }
    public IAudioBackend? AudioBackend { get; }
    public IWindow? Window { get; }
    public IPlatform Platform { get; }
    public EnginePaths Paths { get; }
    public SceneRegistry Scenes { get; }
    public InputState Input { get; }
    public ResourceStore Resources { get; }
    public PlayerPrefsStore Prefs { get; }
    public CoroutineScheduler Coroutines { get; }
    /// <summary>Application-level values of this world (version, frame-rate cap, launch URL).</summary>
    public ApplicationState Application { get; } = new();
    internal Lifecycle Lifecycle { get; }
    internal BehaviourRegistry Behaviours { get; }
    internal InvokeScheduler Invokes { get; }

    /// <summary>Work run once at the end of the current frame, after end-of-frame coroutines.</summary>
    public List<Action> EndOfFrameActions { get; } = new();

    public bool QuitRequested { get; private set; }
    public bool HasFocus { get; private set; } = true;
    public bool IsPaused { get; private set; }

    /// <summary>Raised when <see cref="RequestQuit"/> is honoured; hosts close their window.</summary>
    public event Action? Quitting;

    /// <summary>Raised for every message logged while this is the current context, on the thread that logged it.</summary>
    public event Action<string, string, LogType>? MessageLogged;

    internal Action<string, string, LogType>? LogSinks => MessageLogged;

    // ---- services and systems ----

    /// <summary>Gets a per-context service, creating it on first use (physics world, tween manager, canvases...).</summary>
    public T Service<T>(Func<EngineContext, T> create) where T : class
    {
        if (_services.TryGetValue(typeof(T), out var s)) return (T)s;
        var made = create(this);
        _services[typeof(T)] = made;
        return made;
    }

    public T? TryService<T>() where T : class => _services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    public void SetService<T>(T service) where T : class => _services[typeof(T)] = service;

    /// <summary>Registers work at a point of the frame; lower order runs first. Returns a handle that removes it.</summary>
    public IDisposable AddSystem(FramePhase phase, int order, Action run)
    {
        var key = (order, _systemSeq++);
        _systems[(int)phase].Add(key, run);
        _systemSnapshots[(int)phase] = null;
        return new Removal(() => { _systems[(int)phase].Remove(key); _systemSnapshots[(int)phase] = null; });
    }

    private sealed class Removal(Action a) : IDisposable { public void Dispose() => a(); }

    private void RunSystems(FramePhase phase)
    {
        var list = _systems[(int)phase];
        if (list.Count == 0) return;
        var snapshot = _systemSnapshots[(int)phase] ??= list.Values.ToArray();
        foreach (var run in snapshot)
        {
            try { run(); } catch (Exception e) { Debug.LogException(e); }
        }
    }

    // ---- the frame ----

    /// <summary>Runs one frame of <paramref name="realDelta"/> unscaled seconds.</summary>
    public void RunFrame(float realDelta)
    {
        t_current = this;
        Clock.BeginFrame(realDelta);

        Input.BeginFrame(InputBackend);
        RunSystems(FramePhase.Input);

        Behaviours.RunPendingStarts();

        _fixedAccumulator = Math.Min(_fixedAccumulator + Clock.DeltaTime, Clock.MaximumDeltaTime);
        var step = Clock.FixedDeltaTime;
        while (_fixedAccumulator >= step - 1e-6f)
        {
            _fixedAccumulator -= step;
            Clock.InFixedStep = true;
            Clock.FixedTime += step;
            Clock.FixedStepCount++;
            Behaviours.RunFixedUpdate();
            RunSystems(FramePhase.FixedStep);
            RunSystems(FramePhase.FixedContacts);
            Clock.InFixedStep = false;
            Coroutines.ResumeFixed();
            Behaviours.RunPendingStarts();
        }

        RunSystems(FramePhase.PreUpdate);
        Behaviours.RunPendingStarts();
        Behaviours.RunUpdate();
        Invokes.Run();
        Coroutines.ResumeUpdate();
        RunSystems(FramePhase.Animation);
        Behaviours.RunLateUpdate();
        RunSystems(FramePhase.PreRender);
        RunSystems(FramePhase.Render);
        Coroutines.ResumeEndOfFrame();
        RunSystems(FramePhase.EndOfFrame);
        if (EndOfFrameActions.Count > 0)
        {
            var actions = EndOfFrameActions.ToArray();
            EndOfFrameActions.Clear();
            foreach (var a in actions) { try { a(); } catch (Exception e) { Debug.LogException(e); } }
        }
        ProcessDestroys();
        Scenes.ProcessPendingLoads();
        Prefs.FlushIfDirty();
        if (QuitRequested && !_quitDone) DoQuit();
    }

    // ---- destroy ----

    internal void ScheduleDestroy(EngineObject obj, float delay)
    {
        if (delay > 0f) _delayedDestroys.Add((obj, Clock.Time + delay));
        else if (!_destroyQueue.Contains(obj)) _destroyQueue.Add(obj);
    }

    private void ProcessDestroys()
    {
        if (_delayedDestroys.Count > 0)
        {
            var now = Clock.Time;
            for (int i = _delayedDestroys.Count - 1; i >= 0; i--)
                if (_delayedDestroys[i].due <= now + FrameClock.TimeEpsilon) { _destroyQueue.Add(_delayedDestroys[i].obj); _delayedDestroys.RemoveAt(i); }
        }
        while (_destroyQueue.Count > 0)
        {
            var batch = _destroyQueue.ToArray();
            _destroyQueue.Clear();
            foreach (var o in batch) DestroyNow(o);
        }
    }

    internal void DestroyNow(EngineObject obj)
    {
        if (!obj.IsAlive) return;
        switch (obj)
        {
            case GameObject go: Lifecycle.DestroyObject(go); break;
            case Component c: Lifecycle.DestroyComponent(c); break;
            case IDestroyable d: d.OnDestroyed(); obj.MarkDead(); break;
            default: obj.MarkDead(); break;
        }
    }

    // ---- application events ----

    public void SetFocus(bool focus)
    {
        if (HasFocus == focus) return;
        HasFocus = focus;
        TellFocus(focus);
    }

    // Apart from the check, so a frame without a change does not allocate the closures' captures.
    private void TellFocus(bool focus)
    {
        foreach (var b in ListeningBehaviours(h => h.Focus)) Safe(b, () => b.OnApplicationFocus(focus));
    }

    public void SetPaused(bool paused)
    {
        if (IsPaused == paused) return;
        IsPaused = paused;
        foreach (var b in ListeningBehaviours(h => h.Pause)) Safe(b, () => b.OnApplicationPause(paused));
        if (paused) Prefs.Save();
    }

    /// <summary>Asks the application to quit at the end of this frame.</summary>
    public void RequestQuit() => QuitRequested = true;

    /// <summary>Runs quit hooks now (hosts call this when the window is closed).</summary>
    public void DoQuit()
    {
        if (_quitDone) return;
        _quitDone = true;
        QuitRequested = true;
        t_current = this;
        foreach (var b in ListeningBehaviours(h => h.Quit)) Safe(b, () => b.OnApplicationQuit());
        try { Quitting?.Invoke(); } catch (Exception e) { Debug.LogException(e); }
        Prefs.Save();
    }

    private List<MonoBehaviour> ListeningBehaviours(Func<HookSet, bool> which) =>
        Scenes.FindObjectsOfType<MonoBehaviour>(false).Where(b => which(b.Hooks)).ToList();

    private static void Safe(MonoBehaviour b, Action a)
    {
        try { a(); } catch (Exception e) { Debug.LogException(e, b); }
    }

    public void Dispose()
    {
        if (_disposed) return;
        // The world ends with its context: objects cached elsewhere (singletons, statics) report dead.
        var prev = t_current;
        t_current = this;
        foreach (var root in Scenes.AllRoots().ToArray())
        {
            try { DestroyNow(root); } catch (Exception e) { Debug.LogException(e); }
        }
        t_current = prev == this ? null : prev;
        if (s_default == this) s_default = null;
        foreach (var s in _services.Values) (s as IDisposable)?.Dispose();
        _disposed = true;
    }
}

/// <summary>Assets with their own cleanup when destroyed.</summary>
public interface IDestroyable
{
    void OnDestroyed();
}
