/*
 * Keeps one combined delegate per event name and calls it when that name is broadcast. The typed
 * overloads funnel into Add and Remove, which compare exact delegate types before changing the
 * dictionary, while the broadcasts fetch the delegate through Stored and invoke it on the caller's
 * thread. The first listener fixes the callback kind of a name, and the name is freed when its
 * last listener leaves. A kind mismatch throws EventListenerException, but broadcasting a name
 * that has no entry does nothing.
 */
using System.Globalization;
using Vosk;

/// <summary>Raised by the event bus for a listener or broadcast whose callback kind does not match the event's.</summary>
public sealed class EventListenerException(string message) : Exception(message);

/// <summary>A bus of named events; all listeners of one name share one callback kind.</summary>
public static class EventListenerManager
{
    public const string Event_loadingScene = "loadingScene";
    public const string Event_isMove = "isMove";
    public const string Event_changeRoom = "changeRoom";

    /// <summary>
    /// Names are compared ordinally, so case matters.
    /// </summary>
    public static readonly Dictionary<string, Delegate?> EventDic = new(StringComparer.Ordinal);

    public static void AddListener(string eventType, Callback callBack) => Add(eventType, callBack);
    public static void AddListener<T>(string eventType, Callback<T> callBack) => Add(eventType, callBack);
    public static void AddListener<T, X>(string eventType, Callback<T, X> callBack) => Add(eventType, callBack);
    public static void AddListener<T, X, Y>(string eventType, Callback<T, X, Y> callBack) => Add(eventType, callBack);
    public static void AddListener<T, X, Y, Z>(string eventType, Callback<T, X, Y, Z> callBack) => Add(eventType, callBack);

    public static void RemoveListener(string eventType, Callback callBack) => Remove(eventType, callBack);
    public static void RemoveListener<T>(string eventType, Callback<T> callBack) => Remove(eventType, callBack);
    public static void RemoveListener<T, X>(string eventType, Callback<T, X> callBack) => Remove(eventType, callBack);
    public static void RemoveListener<T, X, Y>(string eventType, Callback<T, X, Y> callBack) => Remove(eventType, callBack);
    public static void RemoveListener<T, X, Y, Z>(string eventType, Callback<T, X, Y, Z> callBack) => Remove(eventType, callBack);

    public static void Broadcast(string eventType)
    {
        if (Stored<Callback>(eventType, out var c)) c!();
    }

    /// <summary>
    /// T normally comes from the argument's static type and must equal the listener's exactly:
    /// Broadcast("x", 1) looks for Callback&lt;int&gt; and throws if the listeners are
    /// Callback&lt;long&gt;.
    /// </summary>
    public static void Broadcast<T>(string eventType, T arg1)
    {
        // Listeners run in the order they were added, and an exception from one stops the rest.
        // Delegates are immutable, so adding or removing during the call affects only later
        // broadcasts.
        if (Stored<Callback<T>>(eventType, out var c)) c!(arg1);
    }

    public static void Broadcast<T, X>(string eventType, T arg1, X arg2)
    {
        if (Stored<Callback<T, X>>(eventType, out var c)) c!(arg1, arg2);
    }

    public static void Broadcast<T, X, Y>(string eventType, T arg1, X arg2, Y arg3)
    {
        if (Stored<Callback<T, X, Y>>(eventType, out var c)) c!(arg1, arg2, arg3);
    }

    public static void Broadcast<T, X, Y, Z>(string eventType, T arg1, X arg2, Y arg3, Z arg4)
    {
        if (Stored<Callback<T, X, Y, Z>>(eventType, out var c)) c!(arg1, arg2, arg3, arg4);
    }

    private static void Add(string eventType, Delegate callBack)
    {
        EventDic.TryAdd(eventType, null);
        var stored = EventDic[eventType];
        if (stored is not null && stored.GetType() != callBack.GetType())
            throw new EventListenerException(Format("尝试为事件{0}添加不同类型的委托，当前事件所对应的委托是{1},要添加的委托类型为{2}",
                eventType, KindName(stored.GetType()), KindName(callBack.GetType())));
        // Combine doesn't filter duplicates: a callback added twice runs twice and needs two
        // removals.
        EventDic[eventType] = Delegate.Combine(stored, callBack);
    }

    private static void Remove(string eventType, Delegate callBack)
    {
        if (!EventDic.TryGetValue(eventType, out var stored))
            throw new EventListenerException(Format("移除监听错误：没有事件码{0}", eventType));
        if (stored is null)
            throw new EventListenerException(Format("移除监听错误：事件{0}没有对应的委托", eventType));
        if (stored.GetType() != callBack.GetType())
            throw new EventListenerException(Format("移除监听错误：尝试为事件{0}移除不同类型的委托，当前委托类型为{1},要移除的类型为{2}",
                eventType, KindName(stored.GetType()), KindName(callBack.GetType())));
        // Takes out the last matching occurrence; if the callback isn't in the list, the delegate
        // comes back unchanged and no error is raised.
        var left = Delegate.Remove(stored, callBack);
        // Dropping the empty entry lets the name take another kind later, and keeps Broadcast from
        // finding a null delegate, which Stored would report as a mismatch.
        if (left is null) EventDic.Remove(eventType);
        else EventDic[eventType] = left;
    }

    /// <summary>
    /// A true result guarantees a non-null delegate, which the broadcasts rely on when they use c!.
    /// </summary>
    private static bool Stored<TCallback>(string eventType, out TCallback? callBack) where TCallback : Delegate
    {
        callBack = null;
        if (!EventDic.TryGetValue(eventType, out var stored)) return false;
        callBack = stored as TCallback ?? throw new EventListenerException(Format("广播事件错误：事件{0}对应委托具有不同的类型", eventType));
        return true;
    }

    /// <summary>A callback kind as it reads in code, e.g. "Callback&lt;Boolean&gt;".</summary>
    public static string KindName(Type t)
    {
        if (!t.IsGenericType) return t.Name;
        // Cuts the arity suffix: Callback`2 over int and bool becomes "Callback<Int32, Boolean>",
        // with nested generic arguments handled by recursion.
        var name = t.Name[..t.Name.IndexOf('`')];
        return name + "<" + string.Join(", ", t.GetGenericArguments().Select(KindName)) + ">";
    }

    private static string Format(string format, params object[] args) => string.Format(CultureInfo.InvariantCulture, format, args);
}
