using System.Collections;

namespace Tarn.Engine;

public enum LoopType { Restart, Yoyo, Incremental }

/// <summary>
/// A timed change driven by the frame clock (scaled time unless <see cref="SetUpdate"/> asks for unscaled).
/// Settings chain: <c>t.SetEase(...).SetDelay(...).SetLoops(...).OnComplete(...)</c>. A tween starts on the frame it
/// was created (when created before the tween step), captures its start value when its delay has passed, and is
/// killed when it completes unless auto-kill is off. A tween whose target object was destroyed is killed silently.
/// </summary>
public abstract class Tween
{
    private float _position;
    private int _completedLoops;
    private bool _startupDone, _startFired, _completeFired;
    internal TweenManager? Manager;
    internal Sequence? Parent;

    public float DurationOfLoop { get; protected internal set; }
    public float Delay { get; internal set; }
    /// <summary>Number of loops; -1 loops forever.</summary>
    public int Loops { get; internal set; } = 1;
    public LoopType LoopType { get; internal set; } = LoopType.Restart;
    public Ease EaseType { get; internal set; } = Easing.Default;
    public float Overshoot { get; internal set; } = 1.70158f;
    public bool IsUnscaled { get; internal set; }
    public bool AutoKill { get; internal set; } = true;
    public bool IsRelative { get; internal set; }
    public object? Target { get; internal set; }
    public object? Id { get; internal set; }
    public float TimeScale { get; set; } = 1f;

    public bool IsActive { get; private set; } = true;
    public bool IsPlaying { get; private set; } = true;
    public bool IsComplete { get; private set; }
    /// <summary>Seconds since the tween began, delay included.</summary>
    public float Elapsed => _position;
    public int CompletedLoops => _completedLoops;

    internal Action? _onStart, _onPlay, _onPause, _onUpdate, _onStepComplete, _onComplete, _onKill;

    /// <summary>Whole length: delay plus every loop (infinity when looping forever).</summary>
    public float FullDuration => Loops < 0 ? float.PositiveInfinity : Delay + DurationOfLoop * Loops;

    // ---- control ----

    public Tween Play() { if (IsActive && !IsPlaying) { IsPlaying = true; Fire(_onPlay); } return this; }
    public Tween Pause() { if (IsActive && IsPlaying) { IsPlaying = false; Fire(_onPause); } return this; }
    public void TogglePause() { if (IsPlaying) Pause(); else Play(); }

    /// <summary>Stops the tween for good; with <paramref name="complete"/> it first jumps to its end.</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive) return;
        if (complete) Complete();
        if (!IsActive) return;
        IsActive = false;
        IsPlaying = false;
        Fire(_onKill);
    }

    /// <summary>Jumps to the end (of the last loop) and raises completion.</summary>
    public void Complete()
    {
        if (!IsActive || Loops < 0) return;
        GotoPosition(FullDuration);
        if (IsComplete && AutoKill && Parent is null) Kill();
    }

    /// <summary>Moves to a time (delay excluded) and optionally keeps playing from there.</summary>
    public void Goto(float seconds, bool andPlay = false)
    {
        if (!IsActive) return;
        GotoPosition(Delay + MathF.Max(0, seconds));
        IsPlaying = andPlay;
    }

    /// <summary>Back to the start value and the beginning of the delay, then playing again.</summary>
    public void Restart()
    {
        if (!IsActive) return;
        Rewind();
        IsPlaying = true;
    }

    public void Rewind()
    {
        if (!IsActive) return;
        if (_startupDone) Apply(0f, 0, false);
        _position = 0; _completedLoops = 0; IsComplete = false; _completeFired = false; _startFired = false;
        IsPlaying = false;
        ResetChildren();
    }

    /// <summary>A coroutine step that waits until the tween completes or is killed.</summary>
    public IEnumerator WaitForCompletion()
    {
        while (IsActive && !IsComplete) yield return null;
    }

    // ---- the clock ----

    /// <summary>Advances by a frame; false once the tween is finished with.</summary>
    internal bool Advance(float scaledDelta, float unscaledDelta)
    {
        if (!IsActive) return false;
        if (Target is EngineObject eo && !eo.IsAlive) { IsActive = false; IsPlaying = false; return false; }
        if (!IsPlaying) return true;
        var dt = (IsUnscaled ? unscaledDelta : scaledDelta) * TimeScale;
        GotoPosition(_position + dt);
        if (IsComplete && AutoKill) { Kill(); return false; }
        return IsActive;
    }

    /// <summary>Sets the position (delay included) and applies the value there, raising callbacks crossed on the way.</summary>
    internal void GotoPosition(float position)
    {
        // Frame steps are floats: a time within this of a boundary counts as on it.
        const float eps = 1e-4f;
        var previous = _position;
        _position = MathF.Max(0f, position);
        if (_position < Delay - eps) { if (previous > _position) ApplyBefore(); return; }
        var t = MathF.Max(0f, _position - Delay);
        if (!_startupDone)
        {
            _startupDone = true;
            try { Startup(); } catch (Exception e) { Debug.LogException(e); }
        }
        if (!_startFired) { _startFired = true; Fire(_onStart); }
        if (!IsActive) return;

        int loop; float local; bool done = false;
        var d = DurationOfLoop;
        if (d <= 0f)
        {
            loop = Loops < 0 ? 0 : Loops - 1; local = 0f; done = Loops >= 0;
        }
        else if (Loops >= 0 && t >= d * Loops - eps)
        {
            loop = Loops - 1; local = d; done = true;
        }
        else
        {
            loop = (int)MathF.Floor((t + eps) / d);
            local = Math.Clamp(t - loop * d, 0f, d);
        }
        while (_completedLoops < loop && IsActive)
        {
            _completedLoops++;
            OnLoopCompleted(_completedLoops);
            Fire(_onStepComplete);
        }
        if (!IsActive) return;
        var backward = LoopType == LoopType.Yoyo && (loop % 2 == 1);
        var p = d <= 0f ? 1f : local / d;
        Apply(backward ? 1f - p : p, loop, backward);
        Fire(_onUpdate);
        if (done && !_completeFired && IsActive)
        {
            _completedLoops = Loops;
            _completeFired = true;
            IsComplete = true;
            Fire(_onStepComplete);
            Fire(_onComplete);
        }
    }

    private void Fire(Action? a)
    {
        if (a is null) return;
        try { a(); } catch (Exception e) { Debug.LogException(e); }
    }

    protected float Eased(float p) => EaseType == Ease.Linear ? p : Easing.Evaluate(EaseType, p, Overshoot);

    /// <summary>Captures start values, once, when the delay has passed.</summary>
    protected virtual void Startup() { }

    /// <summary>Applies the value at a fraction of one loop (0..1, already reversed for yoyo).</summary>
    protected abstract void Apply(float fraction, int loop, bool backward);

    /// <summary>Before the delay ended after a rewind: nothing by default.</summary>
    protected virtual void ApplyBefore() { }

    protected virtual void OnLoopCompleted(int completedLoops) { }
    protected virtual void ResetChildren() { }

    internal void ResetForSequence()
    {
        _position = 0; _completedLoops = 0; IsComplete = false; _completeFired = false; _startFired = false;
    }
}

/// <summary>A tween of one value between a start (captured when it starts) and an end.</summary>
public sealed class Tweener<T> : Tween
{
    private readonly Func<T> _getter;
    private readonly Action<T> _setter;
    private readonly Func<T, T, float, T> _lerp;
    private readonly Func<T, T, T>? _add, _sub;
    private T _start = default!, _end, _change = default!;
    private bool _from;
    private T? _fromValue;
    private bool _hasFromValue;

    internal Tweener(Func<T> getter, Action<T> setter, T end, float duration, Func<T, T, float, T> lerp, Func<T, T, T>? add, Func<T, T, T>? sub)
    {
        _getter = getter; _setter = setter; _end = end; DurationOfLoop = MathF.Max(0f, duration);
        _lerp = lerp; _add = add; _sub = sub;
    }

    public T StartValue => _start;
    public T EndValue => _end;

    /// <summary>Runs from the end value to the current value instead (the value jumps to the end value now).</summary>
    public Tweener<T> From()
    {
        _from = true;
        var current = _getter();
        _setter(_end);
        _fromValue = current;
        _hasFromValue = true;
        return this;
    }

    /// <summary>Changes the end value; the tween continues from its start towards the new end.</summary>
    public Tweener<T> ChangeEndValue(T end) { _end = end; if (_add is not null && _sub is not null) _change = _sub(_end, _start); return this; }

    protected override void Startup()
    {
        if (_from && _hasFromValue)
        {
            _start = _getter();
            _end = _fromValue!;
        }
        else
        {
            _start = _getter();
            if (IsRelative && _add is not null) _end = _add(_start, _end);
        }
        if (_sub is not null) _change = _sub(_end, _start);
    }

    protected override void Apply(float fraction, int loop, bool backward)
    {
        var e = Eased(fraction);
        var from = _start; var to = _end;
        if (LoopType == LoopType.Incremental && loop > 0 && _add is not null)
        {
            for (int i = 0; i < loop; i++) { from = _add(from, _change); to = _add(to, _change); }
        }
        _setter(_lerp(from, to, e));
    }
}

/// <summary>A tween that calls back each step with a value from a start to an end (no getter).</summary>
public sealed class ValueTween<T> : Tween
{
    private readonly T _from, _to;
    private readonly Action<T> _onValue;
    private readonly Func<T, T, float, T> _lerp;

    internal ValueTween(T from, T to, float duration, Action<T> onValue, Func<T, T, float, T> lerp)
    {
        _from = from; _to = to; _onValue = onValue; _lerp = lerp; DurationOfLoop = MathF.Max(0f, duration);
    }

    protected override void Apply(float fraction, int loop, bool backward) => _onValue(_lerp(_from, _to, Eased(fraction)));
}

/// <summary>A callback after a delay.</summary>
internal sealed class DelayedCall : Tween
{
    private readonly Action _call;
    internal DelayedCall(Action call) { _call = call; DurationOfLoop = 0; }
    protected override void Startup() { }
    protected override void Apply(float fraction, int loop, bool backward) { }
    internal void Setup() => this.OnComplete(_call);
}

/// <summary>Chained settings of tweens; each returns the tween itself, keeping its type.</summary>
public static class TweenSettings
{
    public static T SetEase<T>(this T t, Ease ease) where T : Tween { t.EaseType = ease; return t; }
    public static T SetEase<T>(this T t, Ease ease, float overshoot) where T : Tween { t.EaseType = ease; t.Overshoot = overshoot; return t; }
    public static T SetDelay<T>(this T t, float seconds) where T : Tween { t.Delay = MathF.Max(0f, seconds); return t; }
    public static T SetLoops<T>(this T t, int loops, LoopType type = LoopType.Restart) where T : Tween { t.Loops = loops == 0 ? 1 : loops < 0 ? -1 : loops; t.LoopType = type; return t; }
    public static T SetUpdate<T>(this T t, bool ignoreTimeScale) where T : Tween { t.IsUnscaled = ignoreTimeScale; return t; }
    public static T SetAutoKill<T>(this T t, bool autoKill = true) where T : Tween { t.AutoKill = autoKill; return t; }
    public static T SetRelative<T>(this T t, bool relative = true) where T : Tween { t.IsRelative = relative; return t; }
    public static T SetTarget<T>(this T t, object? target) where T : Tween { t.Target = target; return t; }
    public static T SetId<T>(this T t, object? id) where T : Tween { t.Id = id; return t; }
    public static T OnStart<T>(this T t, Action a) where T : Tween { t._onStart = a; return t; }
    public static T OnPlay<T>(this T t, Action a) where T : Tween { t._onPlay = a; return t; }
    public static T OnPause<T>(this T t, Action a) where T : Tween { t._onPause = a; return t; }
    public static T OnUpdate<T>(this T t, Action a) where T : Tween { t._onUpdate = a; return t; }
    public static T OnStepComplete<T>(this T t, Action a) where T : Tween { t._onStepComplete = a; return t; }
    public static T OnComplete<T>(this T t, Action a) where T : Tween { t._onComplete = a; return t; }
    public static T OnKill<T>(this T t, Action a) where T : Tween { t._onKill = a; return t; }
}
