/*
 * Holds the components of one scene-graph node and answers lookups on them. Adding a component or
 * flipping the active flag changes this object's own state first, then hands over to the context's
 * Lifecycle, which runs the awake and enable callbacks. An object without a scene is a prototype:
 * it stores the same state, but SetActive and AddComponent skip Lifecycle for it. Searches through
 * children and parents go to Transform, and searches across the world go to the context's Scenes.
 */
using System.Numerics;

namespace Tarn.Engine;

/// <summary>A node of the scene graph: name, active flag, tag, layer, a transform and components.</summary>
public sealed class GameObject : EngineObject
{
    private readonly List<Component> _components = new(4);
    private bool _activeSelf = true;
    private string _tag = Tags.Untagged;
    private int _layer;

    /// <summary>Creates an active object in the active scene.</summary>
    public GameObject(string name = "New Game Object") : this(name, EngineContext.Current.Scenes.ActiveSceneOrDefault, false) { }

    /// <summary>
    /// Types are added in order, and in an active object a component wakes before the next type is
    /// added, so its Awake can't find later ones unless it requires them.
    /// </summary>
    public GameObject(string name, params Type[] components) : this(name)
    {
        foreach (var t in components) AddComponent(t);
    }

    internal GameObject(string name, Scene? scene, bool rectTransform)
    {
        Name = name;
        Transform = rectTransform ? ComponentFactory.Create<RectTransform>() : new Transform();
        Transform.Attach(this);
        // The transform takes the first slot of the list, so component scans meet it before the
        // others.
        _components.Add(Transform);
        Scene = scene;
        scene?.AddRoot(this);
        // A new object is active in hierarchy from the start when it lives in a loaded scene.
        ActiveInHierarchy = scene is not null;
    }

    /// <summary>Creates an object outside every scene: templates and other prototypes that never run.</summary>
    public static GameObject CreatePrototype(string name, bool rectTransform = false) => new(name, null, rectTransform);

    public Transform Transform { get; private set; }
    public RectTransform? RectTransform => Transform as RectTransform;

    /// <summary>The scene this object's root lives in; null for prototypes.</summary>
    public Scene? Scene { get; internal set; }

    /// <summary>
    /// Computed from Scene, so giving the object a scene ends its prototype state without another
    /// flag to update.
    /// </summary>
    public bool IsPrototype => Scene is null;
    public bool ActiveSelf => _activeSelf;
    /// <summary>
    /// A stored result, not a walk up the parents on each read. Lifecycle updates it when activity
    /// changes.
    /// </summary>
    public bool ActiveInHierarchy { get; internal set; }

    public string Tag
    {
        get => _tag;
        // Validate throws on a null or empty tag before the field changes, and declares a tag it
        // has not seen.
        set { Tags.Validate(value); _tag = value; }
    }

    /// <summary>
    /// Compares only; unlike the setter, it does not declare an unknown tag.
    /// </summary>
    public bool CompareTag(string tag) => _tag == tag;

    public int Layer
    {
        get => _layer;
        set
        {
            // The range matches the bits of an int mask: LayerMask.GetMask turns layer 5 into 1 <<
            // 5, which is 32.
            if (value is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(value), "Layer must be 0..31");
            _layer = value;
        }
    }

    public IReadOnlyList<Component> Components => _components;
    internal List<Component> ComponentList => _components;

    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        // Must be stored before RefreshActive, which reads ActiveSelf. Under an inactive parent
        // the flag becomes true while ActiveInHierarchy stays false.
        _activeSelf = value;
        if (!IsPrototype) EngineContext.Current.Lifecycle.RefreshActive(this);
    }

    // ---- components ----

    public T AddComponent<T>() where T : Component => (T)AddComponent(typeof(T));

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.Name} is not a concrete component type");
        // An object keeps exactly one transform. Asking a RectTransform object for Transform
        // returns the existing one, while asking a plain object for RectTransform swaps it.
        if (typeof(Transform).IsAssignableFrom(type))
        {
            if (type.IsInstanceOfType(Transform)) return Transform;
            return ReplaceTransform(type);
        }
        var c = ComponentFactory.Create(type);
        c.Attach(this);
        _components.Add(c);
        // Runs once c is in the list but before its ComponentAdded call. If A requires B, B
        // therefore wakes before A, and if B also requires A, the check finds A and the recursion
        // ends.
        foreach (var req in ComponentFactory.RequiredOf(type))
            if (GetComponent(req) is null) AddComponent(req);
        if (!IsPrototype) EngineContext.Current.Lifecycle.ComponentAdded(c);
        return c;
    }

    private Component ReplaceTransform(Type type)
    {
        var old = Transform;
        var t = (Transform)ComponentFactory.Create(type);
        t.Attach(this);
        t.TakeOver(old);
        // Reuses the old transform's slot, so the component order stays the same.
        _components[_components.IndexOf(old)] = t;
        Transform = t;
        // No destroy callbacks run for the old transform; references still held to it now report
        // IsAlive as false.
        old.MarkDead();
        return t;
    }

    /// <summary>
    /// Neither adds required components nor tells Lifecycle, so no Awake or OnEnable runs from
    /// here.
    /// </summary>
    internal void AddClonedComponent(Component c)
    {
        c.Attach(this);
        _components.Add(c);
    }

    /// <summary>
    /// Only drops the list entry. Lifecycle.DestroyComponent calls it last, after the callbacks and
    /// the dead mark.
    /// </summary>
    internal void RemoveComponent(Component c) => _components.Remove(c);

    /// <summary>
    /// Returns the first live match in list order. T may be an interface, since it is only
    /// constrained to be a reference type.
    /// </summary>
    public T? GetComponent<T>() where T : class
    {
        var list = _components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is T t && list[i].IsAlive) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in _components)
            if (type.IsInstanceOfType(c) && c.IsAlive) return c;
        return null;
    }

    /// <summary>
    /// Matches the exact runtime type's short or full name, case-sensitively; the name of a base
    /// class does not match.
    /// </summary>
    public Component? GetComponent(string typeName)
    {
        foreach (var c in _components)
            if (c.IsAlive && (c.GetType().Name == typeName || c.GetType().FullName == typeName)) return c;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        // Null on failure in spite of the non-nullable out type, so callers must test the result
        // first.
        component = GetComponent<T>()!;
        return component is not null;
    }

    public T[] GetComponents<T>() where T : class => _components.Where(c => c.IsAlive).OfType<T>().ToArray();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        Transform.FindInChildren<T>(includeInactive);

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class =>
        Transform.FindAllInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class =>
        Transform.FindInParent<T>(includeInactive);

    public T[] GetComponentsInParent<T>(bool includeInactive = false) where T : class =>
        Transform.FindAllInParent<T>(includeInactive);

    /// <summary>Calls a public or private parameterless or one-argument method by name on every behaviour.</summary>
    public void SendMessage(string method, object? arg = null, bool requireReceiver = false)
    {
        var any = false;
        // Iterates over a copy because the called method may add or remove components. The |=
        // still makes the call after an earlier one succeeded, so one receiver does not stop the
        // rest.
        foreach (var c in _components.ToArray())
            if (c is MonoBehaviour mb && mb.IsAlive) any |= MethodCache.TryCall(mb, method, arg);
        if (!any && requireReceiver) Debug.LogError($"SendMessage {method} has no receiver on {Name}");
    }

    public void BroadcastMessage(string method, object? arg = null)
    {
        // Passing true includes behaviours on inactive objects. A message without a receiver is
        // not reported.
        foreach (var mb in GetComponentsInChildren<MonoBehaviour>(true)) MethodCache.TryCall(mb, method, arg);
    }

    // ---- finds ----

    /// <summary>Finds an active object by name, or by path "A/B/C" from a root.</summary>
    public static GameObject? Find(string nameOrPath) => EngineContext.Current.Scenes.Find(nameOrPath);

    public static GameObject? FindWithTag(string tag) => EngineContext.Current.Scenes.FindWithTag(tag).FirstOrDefault();
    public static GameObject? FindGameObjectWithTag(string tag) => FindWithTag(tag);
    public static GameObject[] FindGameObjectsWithTag(string tag) => EngineContext.Current.Scenes.FindWithTag(tag).ToArray();

    public static GameObject CreatePrimitive(PrimitiveType type)
    {
        var go = new GameObject(type.ToString());
        // The mesh is assigned after AddComponent returns, so in an active object the filter's
        // awake and enable come before it has this mesh.
        go.AddComponent<MeshFilter>().Mesh = Mesh.Primitive(type);
        go.AddComponent<MeshRenderer>();
        PrimitiveColliders.Add(go, type);
        return go;
    }

    internal void MarkDestroyed() => MarkDead();

    public Vector3 Position => Transform.Position;
}
