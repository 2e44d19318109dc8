/*
 * Connects the component callbacks that Lifecycle raises to hooks that game code overrides. The
 * sealed OnComponent methods do the engine's bookkeeping, such as registering with the context's
 * Behaviours and stopping coroutines, and then call the matching hook. HookSet records by
 * reflection which optional hooks a type overrides, so that callers such as EngineContext can pick
 * the behaviours that listen. Coroutine and delayed-invoke calls are passed to the schedulers of
 * the current context, so one must exist on the calling thread or as the default.
 */
using System.Collections;
using System.Reflection;

namespace Tarn.Engine;

/// <summary>Base of scripted behaviours. Override the hooks you need; the engine calls only overridden ones.</summary>
public abstract class MonoBehaviour : Behaviour
{
    /// <summary>
    /// Shared by all instances of the same runtime type, so its fields must not be changed for a
    /// single behaviour.
    /// </summary>
    internal readonly HookSet Hooks;
    internal int FixedSlot = -1, UpdateSlot = -1, LateSlot = -1;
    internal bool Started;
    internal bool StartPending;

    /// <summary>
    /// GetType returns the most derived type even in this base constructor, so Hooks is ready
    /// before a subclass's constructor body runs.
    /// </summary>
    protected MonoBehaviour() => Hooks = HookSet.Of(GetType());

    /// <summary>
    /// Awake, OnEnable, OnDisable and OnDestroy have no flag in HookSet. The sealed methods below
    /// call them directly, and the empty bodies serve types that don't override them.
    /// </summary>
    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }

    protected internal virtual void OnTriggerEnter(Collider other) { }
    protected internal virtual void OnTriggerStay(Collider other) { }
    protected internal virtual void OnTriggerExit(Collider other) { }
    protected internal virtual void OnCollisionEnter(Collision collision) { }
    protected internal virtual void OnCollisionStay(Collision collision) { }
    protected internal virtual void OnCollisionExit(Collision collision) { }

    protected internal virtual void OnMouseDown() { }
    protected internal virtual void OnMouseDrag() { }
    protected internal virtual void OnMouseUp() { }
    protected internal virtual void OnMouseUpAsButton() { }
    protected internal virtual void OnMouseEnter() { }
    protected internal virtual void OnMouseExit() { }
    protected internal virtual void OnMouseOver() { }

    /// <summary>
    /// EngineContext calls the three application hooks only on behaviours whose HookSet flag is
    /// set, and logs what they throw.
    /// </summary>
    protected internal virtual void OnApplicationFocus(bool hasFocus) { }
    protected internal virtual void OnApplicationPause(bool paused) { }
    protected internal virtual void OnApplicationQuit() { }

    /// <summary>
    /// Sealed, like the three below, so a subclass can't override it and lose the engine's part of
    /// the work.
    /// </summary>
    protected internal sealed override void OnComponentAwake() => Awake();
    protected internal sealed override void OnComponentEnable()
    {
        // Registration comes first, so an exception in OnEnable still leaves the behaviour
        // registered.
        EngineContext.Current.Behaviours.Enabled(this);
        OnEnable();
    }
    protected internal sealed override void OnComponentDisable()
    {
        var ctx = EngineContext.Current;
        // Unregistered before the hook, so an exception in OnDisable can't leave it in the
        // registry.
        ctx.Behaviours.Disabled(this);
        // Deactivating the object ends its coroutines; disabling only the behaviour does not.
        if (!GameObject.ActiveInHierarchy) ctx.Coroutines.StopAll(this);
        OnDisable();
    }
    protected internal sealed override void OnComponentDestroy()
    {
        var ctx = EngineContext.Current;
        // Needed even after a disable: when only the component is destroyed its object is still
        // active, and OnComponentDisable leaves the coroutines running.
        ctx.Coroutines.StopAll(this);
        // Pending invokes are not cancelled by disabling or deactivating, only here or through
        // CancelInvoke.
        ctx.Invokes.CancelAll(this);
        OnDestroy();
    }

    // ---- coroutines ----

    /// <summary>Starts a coroutine; its first step runs now, inside this call.</summary>
    public Coroutine? StartCoroutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        // Tests the object and not Enabled, so a disabled behaviour on an active object can still
        // start coroutines.
        if (!IsAlive || !GameObject.ActiveInHierarchy)
        {
            Debug.LogError($"Coroutine couldn't be started because the game object '{Name}' is inactive!");
            return null;
        }
        return EngineContext.Current.Coroutines.Start(this, routine);
    }

    public Coroutine? StartCoroutine(string methodName)
    {
        var m = MethodCache.Find(GetType(), methodName);
        // For an iterator method, Invoke only creates the enumerator; its body first runs inside
        // StartCoroutine. A missing method gives null, which fails the pattern and falls through
        // to the error.
        if (m?.Invoke(this, null) is IEnumerator e) return StartCoroutine(e);
        Debug.LogError($"Coroutine '{methodName}' couldn't be started: no such method on {GetType().Name}");
        return null;
    }

    /// <summary>
    /// A null handle is ignored, so the result of a refused StartCoroutine can be passed straight
    /// in.
    /// </summary>
    public void StopCoroutine(Coroutine? routine) { if (routine is not null) EngineContext.Current.Coroutines.Stop(routine); }
    public void StopCoroutine(IEnumerator routine) => EngineContext.Current.Coroutines.Stop(this, routine);
    public void StopAllCoroutines() => EngineContext.Current.Coroutines.StopAll(this);

    // ---- delayed invoke ----

    public void Invoke(string methodName, float delay) => EngineContext.Current.Invokes.Add(this, methodName, delay, -1f);
    /// <summary>
    /// Shares Add with Invoke, which passes -1 in place of a repeat rate.
    /// </summary>
    public void InvokeRepeating(string methodName, float delay, float repeatRate) =>
        EngineContext.Current.Invokes.Add(this, methodName, delay, repeatRate);
    public void CancelInvoke() => EngineContext.Current.Invokes.CancelAll(this);
    public void CancelInvoke(string methodName) => EngineContext.Current.Invokes.Cancel(this, methodName);
    public bool IsInvoking(string methodName) => EngineContext.Current.Invokes.IsInvoking(this, methodName);
    /// <summary>
    /// Passes null as the method name, where the overload above names one method.
    /// </summary>
    public bool IsInvoking() => EngineContext.Current.Invokes.IsInvoking(this, null);

    public static void print(object? message) => Debug.Log(message);
}

/// <summary>Which optional hooks a behaviour type overrides, found once per type.</summary>
internal sealed class HookSet
{
    /// <summary>
    /// Read and written only under its own lock, since behaviours may be constructed on different
    /// threads.
    /// </summary>
    private static readonly Dictionary<Type, HookSet> s_cache = new();

    public bool Start, FixedUpdate, Update, LateUpdate;
    /// <summary>
    /// Triggers, Collisions and Mouse each cover a group: overriding OnTriggerExit alone sets
    /// Triggers, so a true flag does not tell which hook of the group exists.
    /// </summary>
    public bool Triggers, Collisions, Mouse, Focus, Pause, Quit;

    public static HookSet Of(Type t)
    {
        lock (s_cache)
        {
            if (s_cache.TryGetValue(t, out var h)) return h;
            // Hooks are looked up by name and parameter types. Renaming one in MonoBehaviour
            // without changing its string here makes its flag false with no compile error.
            h = new HookSet
            {
                Start = Overrides(t, "Start"),
                FixedUpdate = Overrides(t, "FixedUpdate"),
                Update = Overrides(t, "Update"),
                LateUpdate = Overrides(t, "LateUpdate"),
                Triggers = Overrides(t, "OnTriggerEnter", typeof(Collider)) || Overrides(t, "OnTriggerStay", typeof(Collider)) || Overrides(t, "OnTriggerExit", typeof(Collider)),
                Collisions = Overrides(t, "OnCollisionEnter", typeof(Collision)) || Overrides(t, "OnCollisionStay", typeof(Collision)) || Overrides(t, "OnCollisionExit", typeof(Collision)),
                Mouse = new[] { "OnMouseDown", "OnMouseDrag", "OnMouseUp", "OnMouseUpAsButton", "OnMouseEnter", "OnMouseExit", "OnMouseOver" }.Any(n => Overrides(t, n)),
                Focus = Overrides(t, "OnApplicationFocus", typeof(bool)),
                Pause = Overrides(t, "OnApplicationPause", typeof(bool)),
                Quit = Overrides(t, "OnApplicationQuit"),
            };
            s_cache[t] = h;
            return h;
        }
    }

    private static bool Overrides(Type t, string name, params Type[] args)
    {
        // NonPublic is needed because the hooks are protected. The parameter types select the
        // overload, so an Update method that takes an argument does not count as the Update hook.
        var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, null, args, null);
        // DeclaringType is the class with the nearest override. If A overrides Update and B
        // derives from A without doing so, B yields A and counts as overriding; an untouched hook
        // yields MonoBehaviour and gives false.
        return m is not null && m.DeclaringType != typeof(MonoBehaviour);
    }
}
