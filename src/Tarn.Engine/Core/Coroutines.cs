/*
 * Runs coroutines and delayed calls by name in step with the engine's clock.
 * CoroutineScheduler.Start runs a routine up to its first wait and keeps it if unfinished; the
 * three Resume methods, one per point of the frame, then step the coroutines whose wait Ready
 * finds to be over. Step records what was yielded and when, and Ready compares that with the
 * clock. InvokeScheduler separately keeps entries with a due time and calls them through
 * MethodCache. In both, stopping or cancelling only marks an item, and a later pass removes it.
 */
using System.Collections;

namespace Tarn.Engine;

/// <summary>Base of the objects a coroutine can yield to wait on something.</summary>
public abstract class YieldInstruction;

/// <summary>Waits scaled seconds.</summary>
public sealed class WaitForSeconds(float seconds) : YieldInstruction
{
    public float Seconds { get; } = seconds;
}

/// <summary>Waits unscaled (real) seconds.</summary>
public sealed class WaitForSecondsRealtime(float seconds) : YieldInstruction
{
    public float Seconds { get; } = seconds;
}

/// <summary>Resumes after this frame has been rendered.</summary>
public sealed class WaitForEndOfFrame : YieldInstruction;

/// <summary>Resumes after the next fixed step.</summary>
public sealed class WaitForFixedUpdate : YieldInstruction;

/// <summary>A yield whose waiting is decided by the subclass.</summary>
public abstract class CustomYieldInstruction : YieldInstruction
{
    public abstract bool KeepWaiting { get; }
}

public sealed class WaitUntil(Func<bool> predicate) : CustomYieldInstruction
{
    public override bool KeepWaiting => !predicate();
}

public sealed class WaitWhile(Func<bool> predicate) : CustomYieldInstruction
{
    public override bool KeepWaiting => predicate();
}

/// <summary>A running coroutine; yield it from another coroutine to wait for it to finish.</summary>
public sealed class Coroutine : YieldInstruction
{
    /// <summary>
    /// The top is the routine now running; those below it wait for it to finish.
    /// </summary>
    internal readonly Stack<IEnumerator> Stack = new();
    internal MonoBehaviour? Owner;
    internal object? Waiting;
    /// <summary>
    /// A time on the scaled or the real clock, depending on the type of Waiting; 0 and unused for
    /// other waits.
    /// </summary>
    internal double ResumeAt;
    internal int YieldFrame;
    internal int YieldFixedStep;

    internal Coroutine(MonoBehaviour? owner, IEnumerator root)
    {
        Owner = owner;
        Stack.Push(root);
    }

    /// <summary>
    /// ToArray lists the newest item first, so the last element is the outermost routine.
    /// </summary>
    internal IEnumerator Root => Stack.Count > 0 ? Stack.ToArray()[^1] : EmptyEnumerator.Instance;
    /// <summary>
    /// Kept apart from the stack, which empties as the coroutine ends, so that Stop can find a
    /// coroutine by the enumerator it was started with.
    /// </summary>
    internal IEnumerator? RootRoutine;

    public bool IsDone { get; internal set; }

    private sealed class EmptyEnumerator : IEnumerator
    {
        public static readonly EmptyEnumerator Instance = new();
        public object? Current => null;
        public bool MoveNext() => false;
        public void Reset() { }
    }
}

/// <summary>Steps coroutines at the points of the frame their yields ask for.</summary>
public sealed class CoroutineScheduler
{
    private readonly EngineContext _ctx;
    private readonly List<Coroutine> _running = new();
    private readonly List<Coroutine> _snapshot = new();

    internal CoroutineScheduler(EngineContext ctx) => _ctx = ctx;

    public int RunningCount => _running.Count;

    /// <summary>
    /// The first step runs inside this call, so a routine that finishes without waiting is returned
    /// done and is not added to the list.
    /// </summary>
    internal Coroutine Start(MonoBehaviour? owner, IEnumerator routine)
    {
        var c = new Coroutine(owner, routine) { RootRoutine = routine };
        Step(c);
        if (!c.IsDone) _running.Add(c);
        return c;
    }

    /// <summary>Starts a coroutine that belongs to no behaviour (engine services).</summary>
    public Coroutine StartUnowned(IEnumerator routine) => Start(null, routine);

    /// <summary>
    /// Leaves _running untouched, so it can be called while that list is being walked; Resume drops
    /// finished coroutines at its end.
    /// </summary>
    internal void Stop(Coroutine c)
    {
        c.IsDone = true;
        c.Stack.Clear();
    }

    internal void Stop(MonoBehaviour owner, IEnumerator routine)
    {
        foreach (var c in _running) if (c.Owner == owner && c.RootRoutine == routine) Stop(c);
    }

    internal void StopAll(MonoBehaviour owner)
    {
        foreach (var c in _running) if (c.Owner == owner) Stop(c);
    }

    /// <summary>
    /// Advances until something other than a nested enumerator is yielded, or the coroutine ends.
    /// An exception in any nested routine is logged and stops the whole coroutine, not just that
    /// routine.
    /// </summary>
    private void Step(Coroutine c)
    {
        while (true)
        {
            if (c.IsDone) return;
            if (c.Stack.Count == 0) { c.IsDone = true; return; }
            var top = c.Stack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e)
            {
                Debug.LogException(e, c.Owner);
                Stop(c);
                return;
            }
            if (c.IsDone) return; // stopped from inside its own step
            if (!moved)
            {
                // The routine below goes on within this same step, so the end of a nested routine
                // costs no extra frame.
                c.Stack.Pop();
                continue;
            }
            var y = top.Current;
            if (y is IEnumerator nested)
            {
                c.Stack.Push(nested);
                continue;
            }
            c.Waiting = y;
            c.YieldFrame = _ctx.Clock.FrameCount;
            c.YieldFixedStep = _ctx.Clock.FixedStepCount;
            // At time 2.0, a wait of 0.5 seconds gives 2.5.
            c.ResumeAt = y switch
            {
                WaitForSeconds w => _ctx.Clock.Time + w.Seconds,
                WaitForSecondsRealtime r => _ctx.Clock.RealtimeSinceStartup + r.Seconds,
                _ => 0,
            };
            return;
        }
    }

    /// <summary>
    /// An inactive object ends its coroutines for good and does not pause them. Only the object's
    /// state is checked, not the behaviour's enabled flag. A coroutine without an owner passes.
    /// </summary>
    private bool OwnerGone(Coroutine c)
    {
        var o = c.Owner;
        return o is not null && (!o.IsAlive || !o.GameObject.ActiveInHierarchy);
    }

    internal void ResumeUpdate() => Resume(Phase.Update);
    internal void ResumeFixed() => Resume(Phase.Fixed);
    internal void ResumeEndOfFrame() => Resume(Phase.EndOfFrame);

    private enum Phase { Update, Fixed, EndOfFrame }

    private void Resume(Phase phase)
    {
        if (_running.Count == 0) return;
        _snapshot.Clear();
        // A step may start coroutines, which changes _running, so a copy is walked. Stopped ones
        // stay in the copy and are skipped by their IsDone flag.
        _snapshot.AddRange(_running);
        var frame = _ctx.Clock.FrameCount;
        foreach (var c in _snapshot)
        {
            if (c.IsDone) continue;
            if (OwnerGone(c)) { Stop(c); continue; }
            if (!Ready(c, phase, frame)) continue;
            Step(c);
        }
        _running.RemoveAll(c => c.IsDone);
    }

    private bool Ready(Coroutine c, Phase phase, int frame)
    {
        switch (c.Waiting)
        {
            case WaitForEndOfFrame: return phase == Phase.EndOfFrame;
            // The step count must have grown since the yield, so a coroutine that yields during a
            // fixed step waits for a later one.
            case WaitForFixedUpdate: return phase == Phase.Fixed && _ctx.Clock.FixedStepCount > c.YieldFixedStep;
        }
        // Every other wait ends in the update phase of a later frame: a yield in frame 10 can
        // resume in frame 11 at the earliest, even with a wait of zero seconds.
        if (phase != Phase.Update || c.YieldFrame >= frame) return false;
        // The default covers null and unknown objects, which wait just for the next frame. A task
        // counts as completed when it failed or was cancelled as well.
        return c.Waiting switch
        {
            WaitForSeconds => _ctx.Clock.Time >= c.ResumeAt - FrameClock.TimeEpsilon,
            WaitForSecondsRealtime => _ctx.Clock.RealtimeSinceStartup >= c.ResumeAt - FrameClock.TimeEpsilon,
            CustomYieldInstruction y => !Safe(() => y.KeepWaiting, c),
            Coroutine other => other.IsDone,
            AsyncOperation op => op.IsDone,
            Task t => t.IsCompleted,
            _ => true,
        };
    }

    /// <summary>
    /// A condition that throws is logged and read as false, which for KeepWaiting ends the wait.
    /// </summary>
    private static bool Safe(Func<bool> f, Coroutine c)
    {
        try { return f(); }
        catch (Exception e) { Debug.LogException(e, c.Owner); return false; }
    }
}

/// <summary>Method calls by name after a delay, optionally repeating.</summary>
internal sealed class InvokeScheduler(EngineContext ctx)
{
    private sealed class Entry
    {
        public required MonoBehaviour Target;
        public required string Method;
        public double Due;
        /// <summary>
        /// Seconds between calls; zero or less means a single call.
        /// </summary>
        public float Repeat;
        public bool Cancelled;
    }

    private readonly List<Entry> _entries = new();

    public void Add(MonoBehaviour target, string method, float delay, float repeat)
    {
        // An unknown method name is reported here, when the call is requested, and no entry is
        // made. A negative delay counts as zero.
        if (MethodCache.Find(target.GetType(), method) is null)
        {
            Debug.LogError($"Trying to Invoke method: {target.GetType().Name}.{method} couldn't be called.");
            return;
        }
        _entries.Add(new Entry { Target = target, Method = method, Due = ctx.Clock.Time + Math.Max(0f, delay), Repeat = repeat });
    }

    public void Cancel(MonoBehaviour target, string method)
    {
        foreach (var e in _entries) if (e.Target == target && e.Method == method) e.Cancelled = true;
    }

    public void CancelAll(MonoBehaviour target)
    {
        foreach (var e in _entries) if (e.Target == target) e.Cancelled = true;
    }

    /// <summary>
    /// A null method name asks whether any call is pending for the target.
    /// </summary>
    public bool IsInvoking(MonoBehaviour target, string? method) =>
        _entries.Any(e => !e.Cancelled && e.Target == target && (method is null || e.Method == method));

    public void Run()
    {
        if (_entries.Count == 0) return;
        var now = ctx.Clock.Time;
        // The called method may add entries, so a copy is walked; new entries wait for the next
        // Run.
        foreach (var e in _entries.ToArray())
        {
            if (e.Cancelled || !e.Target.IsAlive) { e.Cancelled = true; continue; }
            if (now < e.Due - FrameClock.TimeEpsilon) continue;
            MethodCache.TryCall(e.Target, e.Method, null);
            // The next time counts from the due time, not from now, so late frames cause no drift:
            // due at 1.0 with a repeat of 0.5 and run at 1.2, it is next due at 1.5. An entry is
            // called at most once per Run.
            if (e.Repeat > 0f) e.Due += e.Repeat;
            else e.Cancelled = true;
        }
        _entries.RemoveAll(e => e.Cancelled);
    }
}
