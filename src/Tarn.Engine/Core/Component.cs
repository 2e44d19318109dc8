/*
 * Defines the parts that attach to a game object, and the reflection helpers that create them and
 * call their methods by name. A component gets its object through Attach and forwards tag,
 * transform and lookup calls to it. Behaviour adds an enabled flag and tells the current context's
 * lifecycle when a change matters. ComponentFactory and MethodCache keep their reflection results
 * in static dictionaries, each guarded by a lock on itself, so a type is searched once per
 * question.
 */
using System.Reflection;

namespace Tarn.Engine;

/// <summary>Declares components that must exist beside this one; they are added with it.</summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = true, Inherited = true)]
public sealed class RequireComponentAttribute(Type type, Type? type2 = null) : Attribute
{
    public Type[] Types { get; } = type2 is null ? [type] : [type, type2];
}

/// <summary>Allows at most one component of this type on an object.</summary>
[AttributeUsage(AttributeTargets.Class)]
public sealed class DisallowMultipleComponentAttribute : Attribute;

/// <summary>A part attached to a game object. Lifecycle hooks are driven by the engine.</summary>
public abstract class Component : EngineObject
{
    private GameObject? _gameObject;

    /// <summary>
    /// Throws until Attach has run, and so do the members that forward through it.
    /// </summary>
    public GameObject GameObject => _gameObject ?? throw new InvalidOperationException("Component is not attached");
    public Transform Transform => GameObject.Transform;

    /// <summary>
    /// A component has no name of its own: it shares the game object's. Without an object it reads
    /// as empty and setting it does nothing.
    /// </summary>
    public override string Name { get => _gameObject?.Name ?? ""; set { if (_gameObject is not null) _gameObject.Name = value; } }
    public string Tag { get => GameObject.Tag; set => GameObject.Tag = value; }
    public bool CompareTag(string tag) => GameObject.CompareTag(tag);

    internal bool Awoken;
    /// <summary>
    /// BehaviourRegistry reads this around Start to decide whether the behaviour is still enabled.
    /// </summary>
    internal bool EnabledCalled;

    internal void Attach(GameObject go) => _gameObject = go;

    /// <summary>Whether the lifecycle treats this component as enabled.</summary>
    internal virtual bool LifecycleEnabled => true;

    // Engine-side hooks: engine components (renderers, colliders, cameras) register themselves here.
    protected internal virtual void OnComponentAwake() { }
    protected internal virtual void OnComponentEnable() { }
    protected internal virtual void OnComponentDisable() { }
    protected internal virtual void OnComponentDestroy() { }

    /// <summary>Called on the fresh copy after its serialized fields were copied by instantiate.</summary>
    protected internal virtual void OnCloned(Component source) { }

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public Component? GetComponent(Type t) => GameObject.GetComponent(t);
    public bool TryGetComponent<T>(out T c) where T : class => GameObject.TryGetComponent(out c);
    public T[] GetComponents<T>() where T : class => GameObject.GetComponents<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInParent<T>(includeInactive);
    public T[] GetComponentsInParent<T>(bool includeInactive = false) where T : class => GameObject.GetComponentsInParent<T>(includeInactive);
}

/// <summary>A component that can be enabled and disabled.</summary>
public abstract class Behaviour : Component
{
    [SerializeField] private bool _enabled = true;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            // Setting the same value again returns early, so the lifecycle is told of real changes
            // only.
            if (_enabled == value) return;
            _enabled = value;
            // The flag is stored before the lifecycle is told, so LifecycleEnabled already gives
            // the new value there. On a prototype or in an inactive hierarchy only the flag
            // changes.
            if (IsAlive && GameObject is { IsPrototype: false, ActiveInHierarchy: true })
                EngineContext.Current.Lifecycle.EnabledChanged(this);
        }
    }

    internal override bool LifecycleEnabled => _enabled;

    public bool IsActiveAndEnabled => IsAlive && _enabled && GameObject.ActiveInHierarchy;
}

internal static class ComponentFactory
{
    private static readonly Dictionary<Type, Type[]> s_required = new();

    public static T Create<T>() where T : Component => (T)Create(typeof(T));

    public static Component Create(Type type)
    {
        // nonPublic lets a type keep its parameterless constructor private or protected.
        // Reflection wraps an exception from the constructor, so the catch below hands the caller
        // the inner one.
        try { return (Component)Activator.CreateInstance(type, nonPublic: true)!; }
        catch (TargetInvocationException e) when (e.InnerException is not null) { throw e.InnerException; }
    }

    /// <summary>
    /// Gives the types required by attributes on the type and its base classes, but not what those
    /// required types need in turn. The array is the cached one, so callers must not change it.
    /// </summary>
    public static Type[] RequiredOf(Type type)
    {
        lock (s_required)
        {
            if (!s_required.TryGetValue(type, out var r))
                s_required[type] = r = type.GetCustomAttributes<RequireComponentAttribute>(true).SelectMany(a => a.Types).ToArray();
            return r;
        }
    }
}

/// <summary>Finds methods by name for SendMessage and delayed invoke.</summary>
internal static class MethodCache
{
    private static readonly Dictionary<(Type, string), MethodInfo?> s_methods = new();
    private const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    /// <summary>
    /// Finds an instance method of any visibility with at most one parameter, or null. Misses are
    /// cached as null too, so a repeated lookup of an absent name stays cheap.
    /// </summary>
    public static MethodInfo? Find(Type t, string name)
    {
        lock (s_methods)
        {
            if (s_methods.TryGetValue((t, name), out var m)) return m;
            // Walks from the type towards its bases one level at a time, because reflection on a
            // derived type does not return private methods of its bases. The most derived match
            // wins.
            for (var c = t; c is not null && m is null; c = c.BaseType)
                m = c.GetMethods(Flags | BindingFlags.DeclaredOnly).FirstOrDefault(x => x.Name == name && x.GetParameters().Length <= 1);
            s_methods[(t, name)] = m;
            return m;
        }
    }

    /// <summary>
    /// The result tells whether a method was found, not whether it succeeded: an exception thrown
    /// inside it is logged and true is still returned.
    /// </summary>
    public static bool TryCall(object target, string name, object? arg)
    {
        var m = Find(target.GetType(), name);
        if (m is null) return false;
        try
        {
            var ps = m.GetParameters();
            // A method without parameters is called without the argument, whatever was passed.
            m.Invoke(target, ps.Length == 0 ? null : [arg]);
        }
        catch (TargetInvocationException e) { Debug.LogException(e.InnerException ?? e); }
        return true;
    }
}
