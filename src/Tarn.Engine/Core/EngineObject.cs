using System.Numerics;

namespace Tarn.Engine;

/// <summary>Marks a private field as copied on instantiate and settable from templates.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SerializeFieldAttribute : Attribute;

/// <summary>Base of everything that lives in the engine's object world: objects, components, assets.</summary>
public abstract class EngineObject
{
    private static int s_nextId;
    private string _name = "";

    protected EngineObject() => InstanceId = Interlocked.Increment(ref s_nextId);

    public int InstanceId { get; }

    public virtual string Name { get => _name; set => _name = value ?? ""; }

    /// <summary>False once destroyed. Callers test this explicitly instead of relying on null.</summary>
    public bool IsAlive { get; private protected set; } = true;

    internal void MarkDead() => IsAlive = false;

    public override string ToString() => $"{Name} ({GetType().Name})";

    /// <summary>True when the reference is non-null and not destroyed.</summary>
    public static bool Alive(EngineObject? o) => o is not null && o.IsAlive;

    // ---- static conveniences in the style the game code expects ----

    public static T Instantiate<T>(T original) where T : EngineObject => Cloner.Instantiate(original, null, false, null, null);

    public static T Instantiate<T>(T original, Transform? parent, bool instantiateInWorldSpace = false) where T : EngineObject =>
        Cloner.Instantiate(original, parent, instantiateInWorldSpace, null, null);

    public static T Instantiate<T>(T original, Vector3 position, Quaternion rotation, Transform? parent = null) where T : EngineObject =>
        Cloner.Instantiate(original, parent, true, position, rotation);

    /// <summary>Destroys at the end of the current frame (after an optional delay in scaled seconds).</summary>
    public static void Destroy(EngineObject? obj, float delay = 0f)
    {
        if (obj is null || !obj.IsAlive) return;
        EngineContext.Current.ScheduleDestroy(obj, delay);
    }

    public static void DestroyImmediate(EngineObject? obj)
    {
        if (obj is null || !obj.IsAlive) return;
        EngineContext.Current.DestroyNow(obj);
    }

    public static void DontDestroyOnLoad(EngineObject obj)
    {
        var go = obj as GameObject ?? (obj as Component)?.GameObject;
        if (go is null) return;
        EngineContext.Current.Scenes.MakePersistent(go.Transform.Root.GameObject);
    }

    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class =>
        EngineContext.Current.Scenes.FindObjectsOfType<T>(includeInactive).FirstOrDefault();

    public static T[] FindObjectsOfType<T>(bool includeInactive = false) where T : class =>
        EngineContext.Current.Scenes.FindObjectsOfType<T>(includeInactive).ToArray();
}
