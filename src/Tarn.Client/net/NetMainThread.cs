using System.Collections.Concurrent;
using Tarn.Engine;

namespace TarnSDK;

/// <summary>Work handed to the main thread by network threads (web replies, notices to the player): it runs at the
/// start of the next frame of the engine context it belongs to.</summary>
public sealed class NetMainThread : IDisposable
{
    private static volatile NetMainThread? s_captured;
    private readonly ConcurrentQueue<Action> _pending = new();
    private readonly IDisposable _system;

    private NetMainThread(EngineContext context) =>
        _system = context.AddSystem(FramePhase.Input, 100, Drain);

    /// <summary>The queue of the current engine context, created on first use. Call it on the main thread.</summary>
    public static NetMainThread Current => Capture();

    /// <summary>The queue last taken on the main thread, for threads that have no engine context of their own.</summary>
    public static NetMainThread? Captured => s_captured;

    /// <summary>Takes (and remembers) the current context's queue; main thread only.</summary>
    public static NetMainThread Capture()
    {
        var q = EngineContext.Current.Service(static c => new NetMainThread(c));
        s_captured = q;
        return q;
    }

    public int Pending => _pending.Count;

    public void Post(Action action) => _pending.Enqueue(action);

    /// <summary>Runs what has arrived so far; what arrives meanwhile waits for the next frame.</summary>
    public void Drain()
    {
        int n = _pending.Count;
        for (int i = 0; i < n && _pending.TryDequeue(out var a); i++)
        {
            try { a(); }
            catch (Exception e) { NetLog.Exception(e); }
        }
    }

    public void Dispose()
    {
        if (s_captured == this) s_captured = null;
        _system.Dispose();
    }
}
