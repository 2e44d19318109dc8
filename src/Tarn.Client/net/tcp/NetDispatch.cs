using System.Globalization;

namespace TarnSDK;

/// <summary>A listener of one message id.</summary>
public delegate void PackEventDelegate(Packed packet);

/// <summary>Settings and live state of the game-server link.</summary>
public sealed class NetValue
{
    /// <summary>Kept for scripts; the client does not use it.</summary>
    public object? ping { get; set; }
    public INetSocket? client { get; set; }

    private volatile bool _isConnected;
    public bool isConnected { get => _isConnected; set => _isConnected = value; }

    /// <summary>Milliseconds without a send after which a heartbeat goes out.</summary>
    public double tcpSendHeatTime { get; set; } = 5000;
    /// <summary>Milliseconds without a whole block after which the link counts as lost.</summary>
    public double tcpReceiveHeatTime { get; set; } = 6000;
    public string ipPort { get; set; } = "8889";
    public string ipAdress { get; set; } = DefaultHost;
    /// <summary>Kept for scripts; the web API uses its own base address.</summary>
    public string postAdress { get; set; } = DefaultHost;

    public const string DefaultHost = "127.0.0.1";
}

/// <summary>The queue between the receive thread and the main thread; one lock, the queue itself.</summary>
public sealed class NetMessageAllot
{
    private readonly Queue<Packed> _queue = new();
    private readonly Func<IMethodMessage> _registry;

    /// <summary>Dispatches to <paramref name="registry"/>, by default the manager's listener registry.</summary>
    public NetMessageAllot(Func<IMethodMessage>? registry = null) =>
        _registry = registry ?? (Func<IMethodMessage>)(static () => NetManage.Instance.message);

    public Queue<Packed> packQueue => _queue;

    public int Count
    {
        get { lock (_queue) return _queue.Count; }
    }

    public void AddMessageQueue(Packed packet)
    {
        ArgumentNullException.ThrowIfNull(packet);
        lock (_queue) _queue.Enqueue(packet);
    }

    /// <summary>Dispatches the oldest packet, if any, to the listeners of its id.</summary>
    public void AllotMessage() => AllotMessage(true);

    /// <summary>Dispatches the oldest packet. While disconnected only local packets go out; server messages wait.</summary>
    public bool AllotMessage(bool connected)
    {
        Packed? next;
        lock (_queue)
        {
            if (_queue.Count == 0) return false;
            if (!connected && _queue.Peek().packedType != PackedType.Local) return false;
            next = _queue.Dequeue();
        }
        // Listeners run outside the lock so the receive thread never waits on game code.
        _registry().AllotMessage(next);
        return true;
    }

    /// <summary>Forgets the server messages still waiting; local ones stay.</summary>
    public void DropReceived()
    {
        lock (_queue)
        {
            if (_queue.Count == 0) return;
            var keep = _queue.Where(p => p.packedType == PackedType.Local).ToList();
            _queue.Clear();
            foreach (var p in keep) _queue.Enqueue(p);
        }
    }
}

public abstract class IMethodMessage
{
    public abstract Dictionary<int, PackEventDelegate> messageEvents { get; set; }
    public abstract void AddMessageListener(int id, PackEventDelegate callback);
    public abstract void RemoveMessageListener(int id, PackEventDelegate callback);
    public abstract void AllotMessage(Packed packet);
}

/// <summary>Listeners by message id; main thread only.</summary>
public sealed class MethodMessage : IMethodMessage
{
    public override Dictionary<int, PackEventDelegate> messageEvents { get; set; } = new();

    public override void AddMessageListener(int id, PackEventDelegate callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        ListenerTable.Add(messageEvents, id, callback);
    }

    public override void RemoveMessageListener(int id, PackEventDelegate callback) => ListenerTable.Remove(messageEvents, id, callback);

    /// <summary>Calls the listeners of the packet's id in the order they were added. Each one reads the body
    /// from its start, and one that fails does not keep the packet from the others.</summary>
    public override void AllotMessage(Packed packet)
    {
        ArgumentNullException.ThrowIfNull(packet);
        if (!messageEvents.TryGetValue(packet.packHead, out var d))
        {
            Log.Warning(NotListened(" MethodMessage脚本(89行)   警告 =========>    检测到协议 [{0:F}] 没有被监听!", packet.packHead));
            return;
        }
        foreach (var listener in d.GetInvocationList())
        {
            packet.Rewind();
            try { ((PackEventDelegate)listener)(packet); }
            catch (Exception e) { NetLog.Exception(e); }
        }
    }

    internal static string NotListened(string format, int id) => string.Format(CultureInfo.InvariantCulture, format, id);
}

/// <summary>A listener of the second registry.</summary>
public delegate void PackDelegate(Packed packet);

/// <summary>A registry that only scripts feed; the receive path never calls it.</summary>
public static class PackEvent
{
    private static readonly Dictionary<int, PackDelegate> s_events = new();

    public static Dictionary<int, PackDelegate> Events => s_events;

    public static void AddEvent(int id, PackDelegate callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        ListenerTable.Add(s_events, id, callback);
    }

    public static void RomoveNetEvent(int id, PackDelegate callback) => ListenerTable.Remove(s_events, id, callback);

    public static void DispatchEvent(Packed packet)
    {
        ArgumentNullException.ThrowIfNull(packet);
        if (!s_events.TryGetValue(packet.packHead, out var d))
        {
            Log.Warning(MethodMessage.NotListened(" NetEvent脚本(43行)   警告 =========>    检测到协议 [{0:F}] 没有被监听!", packet.packHead));
            return;
        }
        foreach (var listener in d.GetInvocationList())
        {
            packet.Rewind();
            try { ((PackDelegate)listener)(packet); }
            catch (Exception e) { NetLog.Exception(e); }
        }
    }
}

/// <summary>Listeners by message id: each registration adds one entry; removing drops the last equal one.</summary>
internal static class ListenerTable
{
    public static void Add<T>(Dictionary<int, T> table, int id, T callback) where T : Delegate =>
        table[id] = table.TryGetValue(id, out var d) ? (T)Delegate.Combine(d, callback) : callback;

    public static void Remove<T>(Dictionary<int, T> table, int id, T callback) where T : Delegate
    {
        if (!table.TryGetValue(id, out var d)) return;
        if (Delegate.Remove(d, callback) is T rest) table[id] = rest;
        else table.Remove(id);
    }
}
