/*
 * Plays child tweens and callbacks along one shared timeline. The building methods record start
 * times in two lists and keep DurationOfLoop, the length of one loop, in step; the base class's
 * clock then hands Apply a fraction of that length, and Apply moves the children with
 * GotoPosition. Adopt sets a child's Parent, after which TweenManager stops advancing it. _local
 * keeps the time of the previous step, so that Apply can tell which callbacks were crossed since.
 */
namespace Tarn.Engine;

/// <summary>
/// Tweens and callbacks on one timeline: <see cref="Append"/> after the end, <see cref="Join"/> with the last
/// appended, <see cref="Insert"/> at a time, intervals and callbacks. Nested tweens are driven by the sequence
/// (their own delays included) and capture their start values when the timeline reaches them.
/// </summary>
public sealed class Sequence : Tween
{
    private readonly List<(float start, Tween tween)> _items = new();
    private readonly List<(float time, Action call)> _callbacks = new();
    private float _lastAppendStart;
    /// <summary>
    /// Time reached by the last Apply; -1 lies before zero, so a callback at time 0 still counts as
    /// crossed.
    /// </summary>
    private float _local = -1f;
    private int _loopOfLocal;

    internal Sequence() { }

    private float End()
    {
        float end = 0;
        foreach (var (s, t) in _items) end = MathF.Max(end, s + t.FullDuration);
        foreach (var (time, _) in _callbacks) end = MathF.Max(end, time);
        return end;
    }

    private void Adopt(Tween t)
    {
        // An endless child has an infinite FullDuration, which would leave no finite time for
        // whatever is appended next.
        if (t.Loops < 0) throw new ArgumentException("A tween that loops forever cannot be nested in a sequence");
        if (t.Parent is not null) throw new ArgumentException("The tween is already nested in a sequence");
        t.Parent = this;
        t.ResetForSequence();
    }

    public Sequence Append(Tween t)
    {
        // Read before End() replaces it, so that an interval added earlier counts:
        // AppendInterval(1), then a 2 second tween, gives start 1 and length 3.
        var start = DurationOfLoop;
        Adopt(t);
        _items.Add((start, t));
        _lastAppendStart = start;
        DurationOfLoop = End();
        return this;
    }

    /// <summary>Starts with the most recently appended or inserted tween.</summary>
    public Sequence Join(Tween t)
    {
        Adopt(t);
        _items.Add((_lastAppendStart, t));
        DurationOfLoop = End();
        return this;
    }

    public Sequence Insert(float atPosition, Tween t)
    {
        Adopt(t);
        _items.Add((MathF.Max(0, atPosition), t));
        _lastAppendStart = MathF.Max(0, atPosition);
        DurationOfLoop = End();
        return this;
    }

    /// <summary>Puts a tween at the start, pushing everything else later by its length.</summary>
    public Sequence Prepend(Tween t)
    {
        Adopt(t);
        var shift = t.FullDuration;
        Shift(shift);
        _items.Insert(0, (0, t));
        DurationOfLoop = End();
        return this;
    }

    public Sequence AppendInterval(float seconds) { DurationOfLoop += MathF.Max(0, seconds); return this; }

    public Sequence PrependInterval(float seconds) { Shift(MathF.Max(0, seconds)); DurationOfLoop = MathF.Max(End(), DurationOfLoop + MathF.Max(0, seconds)); return this; }

    public Sequence AppendCallback(Action call) => InsertCallback(DurationOfLoop, call);

    public Sequence PrependCallback(Action call) { _callbacks.Insert(0, (0, call)); return this; }

    public Sequence InsertCallback(float atPosition, Action call)
    {
        _callbacks.Add((MathF.Max(0, atPosition), call));
        DurationOfLoop = MathF.Max(DurationOfLoop, atPosition);
        return this;
    }

    private void Shift(float by)
    {
        for (int i = 0; i < _items.Count; i++) _items[i] = (_items[i].start + by, _items[i].tween);
        for (int i = 0; i < _callbacks.Count; i++) _callbacks[i] = (_callbacks[i].time + by, _callbacks[i].call);
        _lastAppendStart += by;
        DurationOfLoop += by;
    }

    protected override void Apply(float fraction, int loop, bool backward)
    {
        var local = fraction * DurationOfLoop;
        // A new loop starts with nothing crossed. A backward yoyo loop skips the reset because it
        // has to unwind the children from where they ended.
        if (loop != _loopOfLocal) { _loopOfLocal = loop; _local = -1f; if (!backward) ResetChildren(); }
        var previous = _local;
        _local = local;
        if (!backward)
        {
            // Callbacks first when they sit at the same time as a tween's start, in insertion order.
            var count = _items.Count;
            int ci = 0, ti = 0;
            var calls = _callbacks.Count;
            while (ci < calls || ti < count)
            {
                if (ti >= count || (ci < calls && _callbacks[ci].time <= _items[ti].start))
                {
                    var (time, call) = _callbacks[ci++];
                    // The window runs from just after previous up to and including local: a step
                    // from 0.5 to 1.0 runs a callback at 1.0, and the next step, with previous at
                    // 1.0, does not repeat it.
                    if (time > previous + 1e-4f && time <= local + 1e-4f) { try { call(); } catch (Exception e) { Debug.LogException(e); } }
                }
                else
                {
                    var (start, t) = _items[ti++];
                    if (start > local + 1e-4f || !t.IsActive) continue;
                    // Ended before the last step, so its final value is not written again over
                    // later changes.
                    if (t.IsComplete && start + t.FullDuration <= previous - 1e-4f) continue;
                    t.GotoPosition(local - start);
                }
            }
        }
        else
        {
            // Last to first, so where two children drive the same property, the one earlier in the
            // list writes last and its value stands.
            for (int i = _items.Count - 1; i >= 0; i--)
            {
                var (start, t) = _items[i];
                if (!t.IsActive) continue;
                t.GotoPosition(Math.Clamp(local - start, 0, t.FullDuration));
            }
        }
    }

    protected override void OnLoopCompleted(int completedLoops) { }

    protected override void ResetChildren()
    {
        _local = -1f;
        // Start values captured in the first loop stay, since ResetForSequence leaves the startup
        // flag alone.
        foreach (var (_, t) in _items) if (t.IsActive) t.ResetForSequence();
    }
}
