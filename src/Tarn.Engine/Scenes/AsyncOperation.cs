/*
 * Lets work that spans frames report progress and completion to coroutines and callbacks. The base
 * class holds the handlers, and a subclass must make IsDone true before it calls RaiseCompleted,
 * because late handlers are judged by IsDone. SimpleAsyncOperation is driven by its holder through
 * Report and Complete. SceneLoadOperation is moved on by Advance until ReadyToActivate is true,
 * and Finish then ends it.
 */
namespace Tarn.Engine;

/// <summary>A piece of work that finishes over frames; coroutines can yield it.</summary>
public abstract class AsyncOperation : YieldInstruction
{
    private Action<AsyncOperation>? _completed;

    public abstract bool IsDone { get; }
    public abstract float Progress { get; }
    public virtual bool AllowSceneActivation { get; set; } = true;
    public int Priority { get; set; }

    /// <summary>Raised once when done; a handler added after completion runs at once.</summary>
    public event Action<AsyncOperation> Completed
    {
        add { if (IsDone) value(this); else _completed += value; }
        remove => _completed -= value;
    }

    protected void RaiseCompleted()
    {
        // The handlers are detached before the call, so raising again can't run them twice.
        var c = _completed; _completed = null;
        c?.Invoke(this);
    }

    /// <summary>
    /// Returns an operation that is already done and carries no error, so whoever waits on it
    /// continues at once.
    /// </summary>
    internal static AsyncOperation Failed()
    {
        var op = new SimpleAsyncOperation();
        op.Complete();
        return op;
    }
}

/// <summary>An operation completed by whoever created it.</summary>
public sealed class SimpleAsyncOperation : AsyncOperation
{
    private bool _done;
    private float _progress;
    public override bool IsDone => _done;
    public override float Progress => _done ? 1f : _progress;
    public void Report(float p) => _progress = p;
    public void Complete() { if (_done) return; _done = true; RaiseCompleted(); }
}

/// <summary>Loading of one scene: read (off the main thread when async), then activation at the end of a frame.</summary>
internal sealed class SceneLoadOperation : AsyncOperation
{
    private readonly SceneRegistry _registry;
    private readonly bool _sync;
    private Task<SceneDocument?>? _read;
    private bool _done;
    private int _frames;

    public SceneLoadOperation(SceneRegistry registry, SceneBuildEntry entry, LoadSceneMode mode, bool sync)
    {
        _registry = registry; Entry = entry; Mode = mode; _sync = sync;
        if (!sync) _read = registry.SynchronousReads ? ReadNow(registry, entry) : Task.Run(() => registry.ReadDocument(entry));
    }

    private static Task<SceneDocument?> ReadNow(SceneRegistry registry, SceneBuildEntry entry)
    {
        // A failed read becomes a faulted task instead of escaping the constructor, so Advance
        // handles it like a background failure.
        try { return Task.FromResult(registry.ReadDocument(entry)); }
        catch (Exception e) { return Task.FromException<SceneDocument?>(e); }
    }

    public SceneBuildEntry Entry { get; }
    public LoadSceneMode Mode { get; }
    public SceneDocument? Document { get; private set; }
    public Exception? Error { get; private set; }
    private bool _read0;

    public override bool IsDone => _done;
    /// <summary>
    /// Creeps up to 0.1 over eight Advance calls (four give 0.05), then holds 0.9 from the end of
    /// reading until Finish.
    /// </summary>
    public override float Progress => _done ? 1f : _read0 ? 0.9f : 0.1f * Math.Min(_frames, 8) / 8f;

    /// <summary>
    /// A failed read counts as ready even while activation is held back, so it can't wait forever.
    /// </summary>
    public bool ReadyToActivate => _read0 && (_sync || AllowSceneActivation || Error is not null);

    public void Advance()
    {
        _frames++;
        if (_read0) return;
        if (_sync)
        {
            try { Document = _registry.ReadDocument(Entry); } catch (Exception e) { Error = e; }
            _read0 = true;
        }
        else if (_read!.IsCompleted)
        {
            // Unwraps the task's AggregateException, so Error holds the underlying exception.
            if (_read.IsFaulted) Error = _read.Exception!.GetBaseException();
            else Document = _read.Result;
            _read0 = true;
        }
    }

    public void Finish() { _done = true; RaiseCompleted(); }
}
