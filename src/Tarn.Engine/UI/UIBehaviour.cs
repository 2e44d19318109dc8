using System.Globalization;
using System.Reflection;

namespace Tarn.Engine;

/// <summary>Base of UI components: behaviours that live on rect transforms and hear about rectangle changes.</summary>
public abstract class UIBehaviour : MonoBehaviour
{
    /// <summary>Whether the component is alive, enabled and in an active hierarchy.</summary>
    public bool IsActive() => IsActiveAndEnabled;

    public RectTransform RectTransform => Transform as RectTransform ?? (RectTransform)GameObject.AddComponent(typeof(RectTransform));

    /// <summary>The size of this object's rectangle changed.</summary>
    protected internal virtual void OnRectTransformDimensionsChange() { }

    /// <summary>A canvas group above this object changed its settings.</summary>
    protected internal virtual void OnCanvasGroupChanged() { }

    /// <summary>This object's parent changed.</summary>
    protected internal virtual void OnTransformParentChanged() { }

    /// <summary>The children of this object changed (added, removed, reordered, activated).</summary>
    protected internal virtual void OnTransformChildrenChanged() { }
}

/// <summary>How a persistent call passes its argument.</summary>
public enum PersistentArgument { Dynamic, Void, String, Int, Float, Bool, Object }

/// <summary>A call stored in a template: a method by name on an object, with an optional fixed argument.</summary>
[Serializable]
public sealed class PersistentCall
{
    public EngineObject? Target;
    public string Method = "";
    public PersistentArgument Argument = PersistentArgument.Dynamic;
    public string StringValue = "";
    public int IntValue;
    public float FloatValue;
    public bool BoolValue;
    public EngineObject? ObjectValue;

    internal void Invoke(object? dynamicArg, bool hasDynamic)
    {
        if (Target is null || !Target.IsAlive || Method.Length == 0) return;
        var receivers = Target is GameObject go ? new object[] { go }.Concat(go.Components.Where(c => c is MonoBehaviour)).ToArray() : [Target];
        foreach (var r in receivers)
        {
            var m = MethodCache.Find(r.GetType(), Method);
            if (m is null) continue;
            var ps = m.GetParameters();
            object?[]? args = null;
            if (ps.Length == 1)
            {
                var arg = Argument switch
                {
                    PersistentArgument.String => StringValue,
                    PersistentArgument.Int => IntValue,
                    PersistentArgument.Float => FloatValue,
                    PersistentArgument.Bool => BoolValue,
                    PersistentArgument.Object => ObjectValue,
                    PersistentArgument.Void => null,
                    _ => hasDynamic ? dynamicArg : null,
                };
                args = [Convert(arg, ps[0].ParameterType)];
            }
            try { m.Invoke(r, args); }
            catch (TargetInvocationException e) { Debug.LogException(e.InnerException ?? e); }
            catch (ArgumentException e) { Debug.LogError($"Persistent call {Method} on {Target.Name}: {e.Message}"); }
            return;
        }
        Debug.LogWarning($"Persistent call target {Target.Name} has no method {Method}");
    }

    private static object? Convert(object? v, Type t)
    {
        if (v is null) return t.IsValueType ? Activator.CreateInstance(t) : null;
        if (t.IsInstanceOfType(v)) return v;
        try { return System.Convert.ChangeType(v, t, CultureInfo.InvariantCulture); }
        catch (InvalidCastException) { return t.IsValueType ? Activator.CreateInstance(t) : null; }
        catch (FormatException) { return t.IsValueType ? Activator.CreateInstance(t) : null; }
    }
}

/// <summary>Listeners added in code plus calls stored in a template; invoking runs the stored calls first.</summary>
[Serializable]
public abstract class UiEventBase
{
    [SerializeField] private List<PersistentCall> _calls = new();

    public int PersistentCallCount => _calls.Count;
    public IReadOnlyList<PersistentCall> PersistentCalls => _calls;
    public void AddPersistentCall(PersistentCall call) => _calls.Add(call);

    protected void InvokePersistent(object? arg, bool hasArg)
    {
        for (int i = 0; i < _calls.Count; i++) _calls[i].Invoke(arg, hasArg);
    }
}

/// <summary>A parameterless event with removable listeners.</summary>
[Serializable]
public class UiEvent : UiEventBase
{
    private readonly List<Action> _listeners = new();
    private Action[]? _snapshot;

    public void AddListener(Action a) { _listeners.Add(a); _snapshot = null; }
    public void RemoveListener(Action a) { if (_listeners.Remove(a)) _snapshot = null; }
    public void RemoveAllListeners() { _listeners.Clear(); _snapshot = null; }
    public int ListenerCount => _listeners.Count;

    public void Invoke()
    {
        InvokePersistent(null, false);
        if (_listeners.Count == 0) return;
        var list = _snapshot ??= _listeners.ToArray();
        foreach (var a in list)
        {
            try { a(); } catch (Exception e) { Debug.LogException(e); }
        }
    }
}

/// <summary>An event with one argument and removable listeners.</summary>
[Serializable]
public class UiEvent<T> : UiEventBase
{
    private readonly List<Action<T>> _listeners = new();
    private Action<T>[]? _snapshot;

    public void AddListener(Action<T> a) { _listeners.Add(a); _snapshot = null; }
    public void RemoveListener(Action<T> a) { if (_listeners.Remove(a)) _snapshot = null; }
    public void RemoveAllListeners() { _listeners.Clear(); _snapshot = null; }
    public int ListenerCount => _listeners.Count;

    public void Invoke(T value)
    {
        InvokePersistent(value, true);
        if (_listeners.Count == 0) return;
        var list = _snapshot ??= _listeners.ToArray();
        foreach (var a in list)
        {
            try { a(value); } catch (Exception e) { Debug.LogException(e); }
        }
    }
}
