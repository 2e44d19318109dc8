/*
 * Plays an AnimatorController's state machines and writes the resulting pose to the component's
 * object. Enabling an Animator adds it to the context's AnimatorSystem, whose Run passes frame
 * time to Update. Update advances the layers, samples their clips into _layerPose, merges that
 * into _pose and applies the result. Layer runs and parameters are built from the controller on
 * first use, so public methods reach them through EnsureBuilt, directly or by way of Layer, Get or
 * Set. Parameters are shared by the layers, while times and fades are kept per layer.
 */
namespace Tarn.Engine;

public enum AnimatorUpdateMode { Normal, UnscaledTime }

/// <summary>Where a layer's state machine stands.</summary>
public readonly record struct AnimatorStateInfo(string Name, float NormalizedTime, float Length, float Speed, bool Loop)
{
    /// <summary>
    /// A qualified name such as "Base Layer.Run" matches the state "Run"; the part before the dot
    /// is not compared with the layer.
    /// </summary>
    public bool IsName(string name) => name == Name || name.EndsWith("." + Name, StringComparison.Ordinal);
}

public readonly record struct AnimatorClipInfo(AnimationClip Clip, float Weight);

/// <summary>Runs an <see cref="AnimatorController"/> on its object: parameters, transitions and the pose of each layer.</summary>
public sealed class Animator : Behaviour
{
    /// <summary>
    /// Sits just below zero so that an exit time of 0 counts as crossed on the first step after
    /// entry; Crossed needs prev to be strictly less than the exit time.
    /// </summary>
    private const float Entered = -1e-6f;

    private sealed class LayerRun
    {
        public required AnimatorLayer Layer;
        public required AnimatorState Current;
        /// <summary>
        /// Seconds played in the current state, not wrapped at the clip's end: 5 seconds into a
        /// 2-second loop is normalized time 2.5.
        /// </summary>
        public float Time;
        public float LastNormalized = Entered;
        /// <summary>
        /// Non-null while a transition runs. Current stays the old state until the fade completes.
        /// </summary>
        public AnimatorState? Next;
        public float NextTime, Fade, FadeDuration;
    }

    private sealed class Param
    {
        public AnimatorControllerParameterType Type;
        /// <summary>
        /// One float serves the four types: bools and triggers are 0 or 1, and integers are exact
        /// up to 16,777,216.
        /// </summary>
        public float Value;
    }

    [SerializeField] private AnimatorController? _controller;
    [SerializeField] private float _speed = 1f;
    [SerializeField] private AnimatorUpdateMode _updateMode;
    private AnimatorController? _built;
    private readonly List<LayerRun> _layers = new();
    private readonly Dictionary<string, Param> _params = new(StringComparer.Ordinal);
    private readonly AnimationValues _pose = new(), _layerPose = new();

    public AnimatorController? RuntimeAnimatorController
    {
        get => _controller;
        // Clearing _built forces a rebuild on next use even when the same controller is assigned
        // again, which returns parameters and states to their defaults.
        set { _controller = value; _built = null; }
    }

    public float Speed { get => _speed; set => _speed = value; }
    public AnimatorUpdateMode UpdateMode { get => _updateMode; set => _updateMode = value; }
    public int LayerCount { get { EnsureBuilt(); return _layers.Count; } }
    public bool HasController => _controller is not null;

    protected internal override void OnComponentEnable() => AnimatorSystem.Of(EngineContext.Current).Add(this);
    protected internal override void OnComponentDisable() => AnimatorSystem.Of(EngineContext.Current).Remove(this);

    /// <summary>
    /// Run state is dropped so that the clone starts from its controller's default states and
    /// parameter values instead of the source's progress.
    /// </summary>
    protected internal override void OnCloned(Component source) { _built = null; _layers.Clear(); _params.Clear(); }

    // ---- parameters ----

    public void SetBool(string name, bool value) => Set(name, AnimatorControllerParameterType.Bool, value ? 1 : 0);
    public void SetFloat(string name, float value) => Set(name, AnimatorControllerParameterType.Float, value);
    public void SetInteger(string name, int value) => Set(name, AnimatorControllerParameterType.Int, value);
    public void SetTrigger(string name) => Set(name, AnimatorControllerParameterType.Trigger, 1);
    public void ResetTrigger(string name) => Set(name, AnimatorControllerParameterType.Trigger, 0);
    public bool GetBool(string name) => Get(name) > 0.5f;
    public float GetFloat(string name) => Get(name);
    public int GetInteger(string name) => (int)Get(name);
    public bool HasParameter(string name) { EnsureBuilt(); return _params.ContainsKey(name); }

    private void Set(string name, AnimatorControllerParameterType type, float v)
    {
        EnsureBuilt();
        if (!_params.TryGetValue(name, out var p)) { Debug.LogWarning($"Parameter '{name}' does not exist."); return; }
        // Types must match, except that SetBool may also raise or clear a trigger. A mismatch
        // warns and leaves the value alone.
        if (p.Type != type && !(p.Type == AnimatorControllerParameterType.Trigger && type == AnimatorControllerParameterType.Bool))
        {
            Debug.LogWarning($"Parameter '{name}' is a {p.Type}, not a {type}.");
            return;
        }
        p.Value = p.Type == AnimatorControllerParameterType.Int ? MathF.Truncate(v) : v;
    }

    private float Get(string name)
    {
        EnsureBuilt();
        if (_params.TryGetValue(name, out var p)) return p.Value;
        Debug.LogWarning($"Parameter '{name}' does not exist.");
        return 0;
    }

    // ---- states ----

    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layer)
    {
        var r = Layer(layer);
        return r is null ? default : Info(r.Current, r.Time);
    }

    public AnimatorStateInfo GetNextAnimatorStateInfo(int layer)
    {
        var r = Layer(layer);
        return r?.Next is null ? default : Info(r.Next, r.NextTime);
    }

    public bool IsInTransition(int layer) => Layer(layer)?.Next is not null;

    /// <summary>Name of the clip the layer plays now ("" when its state has none).</summary>
    public string GetCurrentClipName(int layer) => Layer(layer)?.Current.Clip?.Name ?? "";

    public AnimatorClipInfo[] GetCurrentAnimatorClipInfo(int layer)
    {
        var r = Layer(layer);
        if (r?.Current.Clip is not { } clip) return [];
        // The outgoing clip's share shrinks as the fade advances: 0.1 s into a 0.4 s fade gives
        // 0.75.
        var w = r.Next is null || r.FadeDuration <= 0 ? 1f : 1f - Math.Clamp(r.Fade / r.FadeDuration, 0, 1);
        return [new AnimatorClipInfo(clip, w)];
    }

    public int GetLayerIndex(string name) { EnsureBuilt(); return _layers.FindIndex(l => l.Layer.Name == name); }
    public float GetLayerWeight(int layer) => Layer(layer)?.Layer.Weight ?? 0;

    /// <summary>Enters a state at once, dropping any transition of that layer.</summary>
    public void Play(string stateName, int layer = 0, float normalizedTime = 0f)
    {
        // A negative layer means the base layer here, while the query methods return empty results
        // for it.
        var r = Layer(Math.Max(0, layer));
        if (r is null) return;
        var s = r.Layer.Find(stateName);
        if (s is null) { Debug.LogWarning($"Animator.Play: state '{stateName}' could not be found."); return; }
        // The start is given as a fraction of the state's length: 0.5 in a 2-second clip begins at
        // 1 second, and a state without a clip counts as 1 second long.
        Enter(r, s, normalizedTime * LengthOf(s));
    }

    /// <summary>Fades to a state over <paramref name="seconds"/>.</summary>
    public void CrossFade(string stateName, float seconds, int layer = 0)
    {
        var r = Layer(Math.Max(0, layer));
        var s = r?.Layer.Find(stateName);
        if (r is null || s is null) { Debug.LogWarning($"Animator.CrossFade: state '{stateName}' could not be found."); return; }
        if (seconds <= 0) { Enter(r, s, 0); return; }
        // The current state keeps playing underneath. A fade already under way is replaced, and
        // its target is dropped without ever becoming current.
        r.Next = s; r.NextTime = 0; r.Fade = 0; r.FadeDuration = seconds;
    }

    /// <summary>Advances the machines by <paramref name="deltaTime"/> seconds and poses the object.</summary>
    public void Update(float deltaTime)
    {
        EnsureBuilt();
        if (_layers.Count == 0) return;
        // Layers advance in list order and share parameters, so a trigger used up by one layer is
        // already 0 when the next one checks it.
        foreach (var r in _layers) Advance(r, deltaTime * _speed);
        _pose.Clear();
        for (int i = 0; i < _layers.Count; i++)
        {
            var r = _layers[i];
            // The base layer ignores its own Weight and counts in full. A layer at weight 0 is
            // left out of the pose, but its state machine has still advanced above.
            var weight = i == 0 ? 1f : Math.Clamp(r.Layer.Weight, 0, 1);
            if (weight <= 0) continue;
            _layerPose.Clear();
            r.Current.Clip?.Sample(r.Time, _layerPose, 1f);
            // The incoming clip is sampled after the current one, into the same pose, with the
            // finished fraction of the fade as its weight.
            if (r.Next?.Clip is { } next) next.Sample(r.NextTime, _layerPose, r.FadeDuration <= 0 ? 1 : Math.Clamp(r.Fade / r.FadeDuration, 0, 1));
            _layerPose.MergeInto(_pose, weight);
        }
        _pose.Apply(GameObject);
        // A state whose clip names an animation of the object's model plays that animation.
        if (GetComponent<ModelRenderer>() is { } model && _layers[0].Current.Clip is { } c) model.Follow(c.Name, _layers[0].Time);
    }

    private void Advance(LayerRun r, float dt)
    {
        // While a fade runs, both states advance and no transitions are tested, so a trigger set
        // meanwhile stays raised until the fade is over.
        if (r.Next is { } next)
        {
            r.Time += dt * SpeedOf(r.Current);
            r.NextTime += dt * SpeedOf(next);
            // The fade follows the animator's speed but not the states' own speeds. Taking the
            // absolute value lets it finish when playing backwards too.
            r.Fade += Math.Abs(dt);
            if (r.Fade >= r.FadeDuration)
            {
                // The new state carries on from the time it reached during the fade, which keeps
                // the pose from jumping back to its start.
                var t = r.NextTime;
                Enter(r, next, t);
            }
            return;
        }
        var prev = r.LastNormalized;
        r.Time += dt * SpeedOf(r.Current);
        var cur = Normalized(r.Current, r.Time);
        r.LastNormalized = cur;
        // Any-state transitions go before the state's own, and list order decides within each
        // group. The first to fire ends the step, because r may then hold another current state.
        foreach (var t in r.Layer.AnyStateTransitions)
        {
            if (!t.CanTransitionToSelf && t.Destination == r.Current.Name) continue;
            if (TryFire(r, t, prev, cur)) return;
        }
        foreach (var t in r.Current.Transitions)
            if (TryFire(r, t, prev, cur)) return;
    }

    private bool TryFire(LayerRun r, AnimatorTransition t, float prev, float cur)
    {
        // The exit time is tested against this step alone. If it is crossed while a condition
        // fails, the chance is gone until a later loop crosses it again.
        if (t.HasExitTime && !Crossed(prev, cur, t.ExitTime, r.Current.Clip?.Loop ?? false)) return false;
        foreach (var c in t.Conditions) if (!Holds(c)) return false;
        // Triggers are cleared in a second pass, once all conditions hold, so a transition that
        // fails halfway leaves them raised.
        foreach (var c in t.Conditions)
            if (_params.TryGetValue(c.Parameter, out var p) && p.Type == AnimatorControllerParameterType.Trigger) p.Value = 0;
        // A null or unknown destination leads to the default state, which exists because
        // EnsureBuilt skips layers without one.
        var dest = (t.Destination is null ? null : r.Layer.Find(t.Destination)) ?? r.Layer.Default!;
        if (t.Duration <= 0) Enter(r, dest, 0);
        else { r.Next = dest; r.NextTime = 0; r.Fade = 0; r.FadeDuration = t.Duration; }
        return true;
    }

    /// <summary>True when normalized time went past <paramref name="exit"/> in this step (each loop for exit times below 1).</summary>
    public static bool Crossed(float prev, float cur, float exit, bool loop)
    {
        // Without looping, or with an exit time of 1 or more, there is a single crossing point in
        // total rather than one per loop.
        if (!loop || exit >= 1f) return prev < exit && cur >= exit;
        // k is the latest loop whose exit point cur has reached. With exit 0.75, a step from 1.7
        // to 1.8 gives k = 1 and fires since 1.7 < 1.75; the next step, from 1.8 to 1.9, does not.
        var k = MathF.Floor(cur - exit);
        return k >= 0 && prev < k + exit;
    }

    private bool Holds(AnimatorCondition c)
    {
        // A condition on a missing parameter fails in every mode, IfNot and NotEqual included.
        if (!_params.TryGetValue(c.Parameter, out var p)) return false;
        return c.Mode switch
        {
            AnimatorConditionMode.If => p.Value > 0.5f,
            AnimatorConditionMode.IfNot => p.Value <= 0.5f,
            AnimatorConditionMode.Greater => p.Value > c.Threshold,
            AnimatorConditionMode.Less => p.Value < c.Threshold,
            AnimatorConditionMode.Equals => p.Value == c.Threshold,
            AnimatorConditionMode.NotEqual => p.Value != c.Threshold,
            _ => false,
        };
    }

    private static void Enter(LayerRun r, AnimatorState s, float time)
    {
        r.Current = s; r.Time = time; r.Next = null; r.Fade = r.FadeDuration = 0;
        // When entry is partway in, exit times up to that point count as already passed, so they
        // do not fire on the next step.
        r.LastNormalized = time <= 0 ? Entered : Normalized(s, time);
    }

    private float SpeedOf(AnimatorState s)
    {
        var k = s.Speed;
        // The parameter scales the state's fixed speed: 1.5 with a parameter of 2 gives 3. If the
        // parameter is missing, the fixed speed stands.
        if (s.SpeedParameter is { } sp && _params.TryGetValue(sp, out var p)) k *= p.Value;
        return k;
    }

    // A state without a clip lasts one second, so exit times still count.
    private static float LengthOf(AnimatorState s) => s.Length > 0 ? s.Length : 1f;
    private static float Normalized(AnimatorState s, float time) => time / LengthOf(s);

    private AnimatorStateInfo Info(AnimatorState s, float time) => new(s.Name, Normalized(s, time), s.Length, SpeedOf(s) * _speed, s.Clip?.Loop ?? false);

    private LayerRun? Layer(int index)
    {
        EnsureBuilt();
        return index >= 0 && index < _layers.Count ? _layers[index] : null;
    }

    private void EnsureBuilt()
    {
        // Returns early when the built controller is still the assigned one and has produced
        // layers; otherwise everything is read again and parameters get their defaults.
        if (_built == _controller && (_controller is null || _layers.Count > 0)) return;
        _built = _controller;
        _layers.Clear();
        _params.Clear();
        if (_controller is null) return;
        foreach (var p in _controller.Parameters)
            _params[p.Name] = new Param
            {
                Type = p.Type,
                Value = p.Type switch
                {
                    AnimatorControllerParameterType.Float => p.DefaultFloat,
                    AnimatorControllerParameterType.Int => p.DefaultInt,
                    AnimatorControllerParameterType.Bool => p.DefaultBool ? 1 : 0,
                    _ => 0,
                },
            };
        foreach (var l in _controller.Layers)
            if (l.Default is { } d) _layers.Add(new LayerRun { Layer = l, Current = d });
    }
}

/// <summary>Advances the enabled animators of a context after coroutines, before late update.</summary>
public sealed class AnimatorSystem
{
    private readonly EngineContext _ctx;
    private readonly List<Animator> _animators = new();
    /// <summary>
    /// Run walks this copy, so animators enabled or disabled during an update can change _animators
    /// without breaking the loop. The copy is renewed at the next Run, and only after a change.
    /// </summary>
    private Animator[] _snapshot = [];
    private bool _dirty;

    private AnimatorSystem(EngineContext ctx)
    {
        _ctx = ctx;
        // Construction itself registers Run for the animation phase, so building a second instance
        // for a context would update through two lists.
        ctx.AddSystem(FramePhase.Animation, 0, Run);
    }

    public static AnimatorSystem Of(EngineContext ctx) => ctx.Service(c => new AnimatorSystem(c));

    internal void Add(Animator a) { if (!_animators.Contains(a)) { _animators.Add(a); _dirty = true; } }
    internal void Remove(Animator a) { if (_animators.Remove(a)) _dirty = true; }

    private void Run()
    {
        if (_dirty) { _snapshot = _animators.ToArray(); _dirty = false; }
        float scaled = _ctx.Clock.DeltaTime, unscaled = _ctx.Clock.UnscaledDeltaTime;
        foreach (var a in _snapshot)
        {
            // Checked per animator because one updated earlier in this loop may have disabled it
            // while it is still in the snapshot.
            if (!a.IsActiveAndEnabled || !a.HasController) continue;
            // Exceptions are caught per animator, so one that fails is logged and the others still
            // update.
            try { a.Update(a.UpdateMode == AnimatorUpdateMode.UnscaledTime ? unscaled : scaled); }
            catch (Exception e) { Debug.LogException(e, a); }
        }
    }
}
