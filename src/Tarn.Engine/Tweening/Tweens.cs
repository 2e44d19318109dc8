/*
 * Creates tweens and advances them once per frame. A shortcut such as DOMove wraps an object's
 * property in a getter and a setter, Tweens.To builds a Tweener from them, and the TweenManager of
 * the current context puts it in its list, where it runs without a further call. In the animation
 * step Update advances the listed tweens, then drops those that were killed or nested in a
 * sequence. Kill, Pause and IsTweening find tweens by comparing Target and Id, which is why the
 * shortcuts set the target.
 */
using System.Numerics;

namespace Tarn.Engine;

/// <summary>Runs the tweens of one context in the frame's animation step.</summary>
public sealed class TweenManager
{
    private readonly EngineContext _ctx;
    /// <summary>
    /// In creation order, which is also the order in which values are written in a frame. A killed
    /// tween can stay here until a later Update, so readers check IsActive.
    /// </summary>
    private readonly List<Tween> _active = new();

    private TweenManager(EngineContext ctx)
    {
        _ctx = ctx;
        ctx.AddSystem(FramePhase.Animation, 0, Update);
    }

    public static TweenManager Of(EngineContext ctx) => ctx.Service(c => new TweenManager(c));

    /// <summary>Tweens being run (not nested in sequences), killed ones excluded.</summary>
    public int ActiveCount { get { var n = 0; foreach (var t in _active) if (t.IsActive && t.Parent is null) n++; return n; } }

    /// <summary>
    /// Adding is also starting, because a new tween has IsPlaying set.
    /// </summary>
    internal T Add<T>(T t) where T : Tween
    {
        t.Manager = this;
        _active.Add(t);
        return t;
    }

    /// <summary>Advances every tween by the frame's delta (scaled or unscaled as each asks).</summary>
    public void Update() => Update(_ctx.Clock.DeltaTime, _ctx.Clock.UnscaledDeltaTime);

    public void Update(float scaledDelta, float unscaledDelta)
    {
        // Tweens created by callbacks during this pass wait for the next frame.
        var count = _active.Count;
        var removed = 0;
        // Indexed, not foreach: a callback may Add to the list here, and that would make an
        // enumerator throw.
        for (int i = 0; i < count; i++)
        {
            var t = _active[i];
            // A tween nested since it was added is moved by its sequence; advancing it here as
            // well would move it twice.
            if (t.Parent is not null || !t.IsActive) { removed++; continue; }
            if (!t.Advance(scaledDelta, unscaledDelta)) removed++;
        }
        if (removed == 0) return;
        var w = 0;
        // Survivors slide down over the dropped entries, keeping their order. With count 3, one
        // dead and two added by callbacks, w ends at 4 and RemoveRange cuts the one slot left
        // over.
        for (int i = 0; i < _active.Count; i++)
        {
            var t = _active[i];
            // Entries from count on have not had their turn, so they stay until the next Update,
            // whatever their state.
            if (i < count && (t.Parent is not null || !t.IsActive)) continue;
            _active[w++] = t;
        }
        _active.RemoveRange(w, _active.Count - w);
    }

    /// <summary>Kills the tweens whose target or id is <paramref name="targetOrId"/>; returns how many.</summary>
    public int Kill(object targetOrId, bool complete = false)
    {
        var n = 0;
        // Runs over a copy because callbacks raised by Kill may add tweens. IsActive is tested at
        // each turn, so a tween already killed by such a callback is not counted. Equals compares
        // by value, so a boxed number or a string works as an id. An endless tween cannot be
        // completed and is killed where it stands.
        foreach (var t in _active.ToArray())
            if (t.IsActive && t.Parent is null && (Equals(t.Target, targetOrId) || Equals(t.Id, targetOrId))) { t.Kill(complete); n++; }
        return n;
    }

    public void KillAll(bool complete = false)
    {
        foreach (var t in _active.ToArray()) if (t.Parent is null) t.Kill(complete);
    }

    public bool IsTweening(object targetOrId)
    {
        foreach (var t in _active)
            if (t.IsActive && t.Parent is null && t.IsPlaying && (Equals(t.Target, targetOrId) || Equals(t.Id, targetOrId))) return true;
        return false;
    }

    /// <summary>
    /// A paused tween stays in the list, since Advance returns true for it. The result counts
    /// matches, including tweens that were paused already.
    /// </summary>
    public int Pause(object targetOrId) { var n = 0; foreach (var t in _active) if (t.IsActive && (Equals(t.Target, targetOrId) || Equals(t.Id, targetOrId))) { t.Pause(); n++; } return n; }
    public int Play(object targetOrId) { var n = 0; foreach (var t in _active) if (t.IsActive && (Equals(t.Target, targetOrId) || Equals(t.Id, targetOrId))) { t.Play(); n++; } return n; }
}

/// <summary>Creating tweens: generic getter/setter tweens, value tweens, delayed calls and sequences on the current context.</summary>
public static class Tweens
{
    /// <summary>
    /// Looked up on every use, so a call acts on the context that is current at that moment.
    /// </summary>
    private static TweenManager M => TweenManager.Of(EngineContext.Current);

    /// <summary>
    /// t is not clamped, so an easing that leaves 0..1 carries the value past its ends: 0 to 10 at
    /// 1.1 gives 11.
    /// </summary>
    internal static readonly Func<float, float, float, float> LerpFloat = (a, b, t) => a + (b - a) * t;
    internal static readonly Func<double, double, float, double> LerpDouble = (a, b, t) => a + (b - a) * t;
    /// <summary>
    /// Rounds to the nearest whole number, halves to the even one: 0 to 5 at 0.5 is 2.5 and gives
    /// 2.
    /// </summary>
    internal static readonly Func<int, int, float, int> LerpInt = (a, b, t) => (int)MathF.Round(a + (b - a) * t);
    internal static readonly Func<Vector2, Vector2, float, Vector2> LerpV2 = (a, b, t) => a + (b - a) * t;
    internal static readonly Func<Vector3, Vector3, float, Vector3> LerpV3 = (a, b, t) => a + (b - a) * t;
    internal static readonly Func<Vector4, Vector4, float, Vector4> LerpV4 = (a, b, t) => a + (b - a) * t;
    internal static readonly Func<Color, Color, float, Color> LerpColor = (a, b, t) => new Color(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
    internal static readonly Func<Quaternion, Quaternion, float, Quaternion> SlerpQ = (a, b, t) => Quaternion.Slerp(a, b, t);

    /// <summary>
    /// The getter is not read here but in Startup, after the delay. The last two functions serve
    /// relative ends and incremental loops: from 2, a relative end of 5 becomes 7, and with
    /// LoopType.Incremental the second loop then runs from 7 to 12.
    /// </summary>
    public static Tweener<float> To(Func<float> getter, Action<float> setter, float end, float duration) =>
        M.Add(new Tweener<float>(getter, setter, end, duration, LerpFloat, (a, b) => a + b, (a, b) => a - b));

    public static Tweener<double> To(Func<double> getter, Action<double> setter, double end, float duration) =>
        M.Add(new Tweener<double>(getter, setter, end, duration, LerpDouble, (a, b) => a + b, (a, b) => a - b));

    public static Tweener<int> To(Func<int> getter, Action<int> setter, int end, float duration) =>
        M.Add(new Tweener<int>(getter, setter, end, duration, LerpInt, (a, b) => a + b, (a, b) => a - b));

    public static Tweener<Vector2> To(Func<Vector2> getter, Action<Vector2> setter, Vector2 end, float duration) =>
        M.Add(new Tweener<Vector2>(getter, setter, end, duration, LerpV2, (a, b) => a + b, (a, b) => a - b));

    public static Tweener<Vector3> To(Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration) =>
        M.Add(new Tweener<Vector3>(getter, setter, end, duration, LerpV3, (a, b) => a + b, (a, b) => a - b));

    public static Tweener<Vector4> To(Func<Vector4> getter, Action<Vector4> setter, Vector4 end, float duration) =>
        M.Add(new Tweener<Vector4>(getter, setter, end, duration, LerpV4, (a, b) => a + b, (a, b) => a - b));

    public static Tweener<Color> To(Func<Color> getter, Action<Color> setter, Color end, float duration) =>
        M.Add(new Tweener<Color>(getter, setter, end, duration, LerpColor, (a, b) => a + b, (a, b) => new Color(a.R - b.R, a.G - b.G, a.B - b.B, a.A - b.A)));

    /// <summary>
    /// No add or subtract is given, so SetRelative leaves the end absolute and an incremental loop
    /// repeats the same turn, as Restart does.
    /// </summary>
    public static Tweener<Quaternion> To(Func<Quaternion> getter, Action<Quaternion> setter, Quaternion end, float duration) =>
        M.Add(new Tweener<Quaternion>(getter, setter, end, duration, SlerpQ, null, null));

    /// <summary>Calls <paramref name="onValue"/> each step with a value going from <paramref name="from"/> to <paramref name="to"/>.</summary>
    public static ValueTween<float> Float(float from, float to, float duration, Action<float> onValue) =>
        M.Add(new ValueTween<float>(from, to, duration, onValue, LerpFloat));

    /// <summary>
    /// No getter is involved: both ends are fixed at creation, so SetRelative and incremental loops
    /// have no effect.
    /// </summary>
    public static ValueTween<Vector3> Vector(Vector3 from, Vector3 to, float duration, Action<Vector3> onValue) =>
        M.Add(new ValueTween<Vector3>(from, to, duration, onValue, LerpV3));

    public static ValueTween<Color> ColorValue(Color from, Color to, float duration, Action<Color> onValue) =>
        M.Add(new ValueTween<Color>(from, to, duration, onValue, LerpColor));

    /// <summary>Calls <paramref name="call"/> after <paramref name="delay"/> seconds (real seconds when <paramref name="ignoreTimeScale"/>).</summary>
    public static Tween DelayedCall(float delay, Action call, bool ignoreTimeScale = false)
    {
        // The tween has zero length, so it completes as soon as its delay has passed, and Setup
        // stores call as its completion callback. Setting OnComplete on the returned tween
        // therefore replaces call. Killing it early drops the call, unless complete is true, which
        // runs it at once.
        var d = new DelayedCall(call);
        d.Setup();
        d.SetDelay(delay).SetUpdate(ignoreTimeScale);
        return M.Add(d);
    }

    /// <summary>
    /// Runs from the manager's next pass like other tweens, so fill it before then: a sequence of
    /// zero length and no delay completes on its first step and, with auto-kill on, is killed.
    /// </summary>
    public static Sequence Sequence() => M.Add(new Sequence());

    public static int Kill(object targetOrId, bool complete = false) => M.Kill(targetOrId, complete);
    public static void KillAll(bool complete = false) => M.KillAll(complete);
    public static bool IsTweening(object targetOrId) => M.IsTweening(targetOrId);
    public static int Pause(object targetOrId) => M.Pause(targetOrId);
    public static int Play(object targetOrId) => M.Play(targetOrId);
}

/// <summary>
/// Picks what is interpolated: the rotation as a quaternion (Fast), or three separate angles
/// (FastBeyond360). From 0 to 350 degrees Fast turns back by 10, while FastBeyond360 goes up
/// through the angles between.
/// </summary>
public enum RotateMode { Fast, FastBeyond360 }

/// <summary>Shortcut tweens on transforms, rectangles, graphics, groups, images and cameras; each is targeted at its object.</summary>
public static class TweenExtensions
{
    /// <summary>
    /// The target is what DOKill matches, and Advance uses it to drop a tween whose EngineObject is
    /// no longer alive. Calling SetTarget later replaces it for both.
    /// </summary>
    private static T On<T>(this T t, object target) where T : Tween { t.SetTarget(target); return t; }

    public static Tweener<Vector3> DOMove(this Transform t, Vector3 end, float duration) => Tweens.To(() => t.Position, v => t.Position = v, end, duration).On(t);
    /// <summary>
    /// Reads the whole position back at each step and replaces X alone, so tweens of different axes
    /// can run on one transform together.
    /// </summary>
    public static Tweener<float> DOMoveX(this Transform t, float end, float duration) => Tweens.To(() => t.Position.X, v => t.Position = t.Position with { X = v }, end, duration).On(t);
    public static Tweener<float> DOMoveY(this Transform t, float end, float duration) => Tweens.To(() => t.Position.Y, v => t.Position = t.Position with { Y = v }, end, duration).On(t);
    public static Tweener<float> DOMoveZ(this Transform t, float end, float duration) => Tweens.To(() => t.Position.Z, v => t.Position = t.Position with { Z = v }, end, duration).On(t);
    public static Tweener<Vector3> DOLocalMove(this Transform t, Vector3 end, float duration) => Tweens.To(() => t.LocalPosition, v => t.LocalPosition = v, end, duration).On(t);
    public static Tweener<float> DOLocalMoveX(this Transform t, float end, float duration) => Tweens.To(() => t.LocalPosition.X, v => t.LocalPosition = t.LocalPosition with { X = v }, end, duration).On(t);
    public static Tweener<float> DOLocalMoveY(this Transform t, float end, float duration) => Tweens.To(() => t.LocalPosition.Y, v => t.LocalPosition = t.LocalPosition with { Y = v }, end, duration).On(t);
    public static Tweener<float> DOLocalMoveZ(this Transform t, float end, float duration) => Tweens.To(() => t.LocalPosition.Z, v => t.LocalPosition = t.LocalPosition with { Z = v }, end, duration).On(t);

    /// <summary>Rotates to Euler angles in degrees: the short way (fast), or through the angles as given.</summary>
    public static Tween DORotate(this Transform t, Vector3 euler, float duration, RotateMode mode = RotateMode.Fast) => mode == RotateMode.Fast
        ? Tweens.To(() => t.Rotation, q => t.Rotation = q, VectorMath.Euler(euler), duration).On(t)
        : Tweens.To(() => t.EulerAngles, e => t.EulerAngles = e, euler, duration).On(t);

    /// <summary>
    /// Returns a plain Tween since the two branches build different Tweener types, so From and
    /// ChangeEndValue need a cast. SetRelative takes effect only in the Euler branch.
    /// </summary>
    public static Tween DOLocalRotate(this Transform t, Vector3 euler, float duration, RotateMode mode = RotateMode.Fast) => mode == RotateMode.Fast
        ? Tweens.To(() => t.LocalRotation, q => t.LocalRotation = q, VectorMath.Euler(euler), duration).On(t)
        : Tweens.To(() => t.LocalEulerAngles, e => t.LocalEulerAngles = e, euler, duration).On(t);

    public static Tweener<Quaternion> DORotateQuaternion(this Transform t, Quaternion end, float duration) => Tweens.To(() => t.Rotation, q => t.Rotation = q, end, duration).On(t);
    public static Tweener<Quaternion> DOLocalRotateQuaternion(this Transform t, Quaternion end, float duration) => Tweens.To(() => t.LocalRotation, q => t.LocalRotation = q, end, duration).On(t);

    public static Tweener<Vector3> DOScale(this Transform t, Vector3 end, float duration) => Tweens.To(() => t.LocalScale, v => t.LocalScale = v, end, duration).On(t);
    public static Tweener<Vector3> DOScale(this Transform t, float end, float duration) => t.DOScale(new Vector3(end), duration);
    public static Tweener<float> DOScaleX(this Transform t, float end, float duration) => Tweens.To(() => t.LocalScale.X, v => t.LocalScale = t.LocalScale with { X = v }, end, duration).On(t);
    public static Tweener<float> DOScaleY(this Transform t, float end, float duration) => Tweens.To(() => t.LocalScale.Y, v => t.LocalScale = t.LocalScale with { Y = v }, end, duration).On(t);
    public static Tweener<float> DOScaleZ(this Transform t, float end, float duration) => Tweens.To(() => t.LocalScale.Z, v => t.LocalScale = t.LocalScale with { Z = v }, end, duration).On(t);

    public static Tweener<Vector2> DOAnchorPos(this RectTransform t, Vector2 end, float duration) => Tweens.To(() => t.AnchoredPosition, v => t.AnchoredPosition = v, end, duration).On(t);
    public static Tweener<float> DOAnchorPosX(this RectTransform t, float end, float duration) => Tweens.To(() => t.AnchoredPosition.X, v => t.AnchoredPosition = t.AnchoredPosition with { X = v }, end, duration).On(t);
    public static Tweener<float> DOAnchorPosY(this RectTransform t, float end, float duration) => Tweens.To(() => t.AnchoredPosition.Y, v => t.AnchoredPosition = t.AnchoredPosition with { Y = v }, end, duration).On(t);
    public static Tweener<Vector2> DOSizeDelta(this RectTransform t, Vector2 end, float duration) => Tweens.To(() => t.SizeDelta, v => t.SizeDelta = v, end, duration).On(t);

    /// <summary>
    /// Writes alpha too. With a DOFade running on the same graphic, the tween added later writes
    /// last in each frame and decides the alpha.
    /// </summary>
    public static Tweener<Color> DOColor(this Graphic g, Color end, float duration) => Tweens.To(() => g.Color, c => g.Color = c, end, duration).On(g);
    public static Tweener<float> DOFade(this Graphic g, float end, float duration) => Tweens.To(() => g.Color.A, a => g.Color = g.Color.WithAlpha(a), end, duration).On(g);
    public static Tweener<float> DOFade(this CanvasGroup g, float end, float duration) => Tweens.To(() => g.Alpha, a => g.Alpha = a, end, duration).On(g);
    /// <summary>
    /// Limits the end, not the values on the way: 1.2 becomes 1, yet an overshooting ease can still
    /// pass more than 1 to the setter.
    /// </summary>
    public static Tweener<float> DOFillAmount(this Image i, float end, float duration) => Tweens.To(() => i.FillAmount, v => i.FillAmount = v, Mathf.Clamp01(end), duration).On(i);
    public static Tweener<float> DOFieldOfView(this Camera c, float end, float duration) => Tweens.To(() => c.FieldOfView, v => c.FieldOfView = v, end, duration).On(c);
    public static Tweener<Color> DOColor(this Material m, Color end, float duration) => Tweens.To(() => m.Color, c => m.Color = c, end, duration).On(m);
    public static Tweener<float> DOFade(this Material m, float end, float duration) => Tweens.To(() => m.Color.A, a => m.Color = m.Color.WithAlpha(a), end, duration).On(m);
    public static Tweener<float> DOValue(this Slider s, float end, float duration) => Tweens.To(() => s.Value, v => s.Value = v, end, duration).On(s);

    /// <summary>Kills the tweens targeted at this object.</summary>
    public static int DOKill(this EngineObject target, bool complete = false) => Tweens.Kill(target, complete);
}
