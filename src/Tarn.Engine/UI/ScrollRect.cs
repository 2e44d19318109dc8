/*
 * Moves a content rectangle behind a viewport and keeps two optional scrollbars in step with it.
 * Pointer handlers and the normalized position setters place the content straight away; LateUpdate
 * then adds spring and inertia, measures drag speed, and reports changes to the bars and
 * listeners. The arithmetic rests on the view and content bounds, both held in the viewport's
 * local space, so UpdateBounds has to run after anything moves and before Normalized or
 * CalculateOffset is used. Control also runs the other way: dragging a Scrollbar raises its event,
 * which sets the normalized position here, while LateUpdate writes back to the bar without
 * notifying, so the two do not chase each other.
 */
using System.Numerics;

namespace Tarn.Engine;

/// <summary>
/// Scrolls a content rectangle inside a viewport by dragging and the wheel: elastic overscroll that springs back,
/// clamped or unrestricted movement, inertia, and a normalized position (0 = left/bottom, 1 = right/top).
/// </summary>
public class ScrollRect : UIBehaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public enum MovementType { Unrestricted, Elastic, Clamped }

    [Serializable]
    public sealed class ScrollRectEvent : UiEvent<Vector2>;

    [SerializeField] private RectTransform? _content;
    [SerializeField] private RectTransform? _viewport;
    [SerializeField] private bool _horizontal = true;
    [SerializeField] private bool _vertical = true;
    [SerializeField] private MovementType _movementType = MovementType.Elastic;
    [SerializeField] private float _elasticity = 0.1f;
    [SerializeField] private bool _inertia = true;
    [SerializeField] private float _decelerationRate = 0.135f;
    [SerializeField] private float _scrollSensitivity = 1f;
    [SerializeField] private Scrollbar? _horizontalScrollbar;
    [SerializeField] private Scrollbar? _verticalScrollbar;
    [SerializeField] private ScrollRectEvent _onValueChanged = new();

    private Vector2 _velocity;
    private bool _dragging;
    /// <summary>
    /// Both are captured when a drag begins; OnDrag works from them rather than from the last
    /// frame, so rounding does not build up over a long drag.
    /// </summary>
    private Vector2 _pointerStart, _contentStart;
    /// <summary>
    /// The prev pair is the snapshot from the last LateUpdate that saw a change, and is compared
    /// there to decide whether to report again.
    /// </summary>
    private Rect _viewBounds, _contentBounds, _prevViewBounds, _prevContentBounds;
    private Vector2 _prevPosition;
    /// <summary>
    /// False until the first LateUpdate after enabling, which fills the scrollbars but raises no
    /// event.
    /// </summary>
    private bool _hasPrev;
    /// <summary>
    /// Scratch space shared by all instances: UpdateBounds fills it and reads it back within the
    /// same call, so nothing may rely on its contents afterwards.
    /// </summary>
    private static readonly Vector3[] s_corners = new Vector3[4];

    public RectTransform? Content { get => _content; set => _content = value; }
    public RectTransform? Viewport { get => _viewport; set => _viewport = value; }
    public bool Horizontal { get => _horizontal; set => _horizontal = value; }
    public bool Vertical { get => _vertical; set => _vertical = value; }
    public MovementType Movement { get => _movementType; set => _movementType = value; }
    public float Elasticity { get => _elasticity; set => _elasticity = value; }
    public bool Inertia { get => _inertia; set => _inertia = value; }
    public float DecelerationRate { get => _decelerationRate; set => _decelerationRate = value; }
    public float ScrollSensitivity { get => _scrollSensitivity; set => _scrollSensitivity = value; }
    public Scrollbar? HorizontalScrollbar { get => _horizontalScrollbar; set { _horizontalScrollbar = value; HookBars(); } }
    public Scrollbar? VerticalScrollbar { get => _verticalScrollbar; set { _verticalScrollbar = value; HookBars(); } }
    /// <summary>
    /// A null is replaced by an empty event, so LateUpdate can invoke it without a check.
    /// </summary>
    public ScrollRectEvent OnValueChanged { get => _onValueChanged; set => _onValueChanged = value ?? new ScrollRectEvent(); }
    public Vector2 Velocity { get => _velocity; set => _velocity = value; }
    public bool IsDragging => _dragging;

    protected RectTransform ViewRect => _viewport ?? RectTransform;

    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        set { SetNormalizedPosition(value.X, 0); SetNormalizedPosition(value.Y, 1); }
    }

    public float HorizontalNormalizedPosition { get { UpdateBounds(); return Normalized(0); } set => SetNormalizedPosition(value, 0); }
    public float VerticalNormalizedPosition { get { UpdateBounds(); return Normalized(1); } set => SetNormalizedPosition(value, 1); }

    /// <summary>
    /// Gives the share of the hidden length that lies before the view's lower edge. With a view of
    /// 0..100 and content of -50..250, that is 50 / (300 - 100) = 0.25. Content no larger than the
    /// view has no hidden length to divide by, so it yields only 0 or 1. The result is not clamped:
    /// overscroll goes below 0 or above 1.
    /// </summary>
    private float Normalized(int axis)
    {
        var c = RectTransform.Get(_contentBounds.Size, axis); var v = RectTransform.Get(_viewBounds.Size, axis);
        var cmin = RectTransform.Get(_contentBounds.Position, axis); var vmin = RectTransform.Get(_viewBounds.Position, axis);
        if (c <= v + 0.0001f) return vmin > cmin ? 1f : 0f;
        return (vmin - cmin) / (c - v);
    }

    /// <summary>
    /// The inverse of Normalized: it finds where the content's lower edge should be and shifts the
    /// content by the difference. With a view of 0..100 and content of -50..250, a value of 0.75
    /// wants the edge at 0 - 0.75 * 200 = -150, a shift of -100. The shift is measured in the
    /// viewport's space and added to the local position unchanged, so it presumes the content's
    /// parent has the same scale and axes.
    /// </summary>
    protected void SetNormalizedPosition(float value, int axis)
    {
        if (_content is null) return;
        UpdateBounds();
        var hidden = RectTransform.Get(_contentBounds.Size, axis) - RectTransform.Get(_viewBounds.Size, axis);
        var minPos = RectTransform.Get(_viewBounds.Position, axis) - value * hidden;
        var lp = _content.LocalPosition;
        var cur = axis == 0 ? lp.X : lp.Y;
        var next = cur + minPos - RectTransform.Get(_contentBounds.Position, axis);
        if (MathF.Abs(cur - next) > 0.01f)
        {
            // Writing the local position makes RectTransform recompute the anchored position,
            // which the drag and inertia code reads.
            _content.LocalPosition = axis == 0 ? lp with { X = next } : lp with { Y = next };
            // Speed left on this axis would carry the content away from the position just asked
            // for.
            _velocity = RectTransform.Set(_velocity, axis, 0);
            UpdateBounds();
        }
    }

    public void StopMovement() => _velocity = Vector2.Zero;

    protected internal override void OnEnable() { HookBars(); _hasPrev = false; }
    /// <summary>
    /// Ending the drag here means later OnDrag calls are ignored until a new OnBeginDrag.
    /// </summary>
    protected internal override void OnDisable() { _dragging = false; _velocity = Vector2.Zero; }

    /// <summary>
    /// Runs on enable and whenever a bar is assigned; removing the listener before adding it keeps
    /// a bar from being subscribed twice.
    /// </summary>
    private void HookBars()
    {
        if (_horizontalScrollbar is { IsAlive: true } h) { h.OnValueChanged.RemoveListener(SetH); h.OnValueChanged.AddListener(SetH); }
        if (_verticalScrollbar is { IsAlive: true } v) { v.OnValueChanged.RemoveListener(SetV); v.OnValueChanged.AddListener(SetV); }
    }

    private void SetH(float v) => SetNormalizedPosition(v, 0);
    private void SetV(float v) => SetNormalizedPosition(v, 1);

    /// <summary>
    /// A left press catches content that is still gliding, even if no drag follows; the elastic
    /// spring still acts on overscroll.
    /// </summary>
    public void OnInitializePotentialDrag(PointerEventData e) { if (e.Button == PointerButton.Left) _velocity = Vector2.Zero; }

    public virtual void OnBeginDrag(PointerEventData e)
    {
        if (e.Button != PointerButton.Left || !IsActive() || _content is null) return;
        UpdateBounds();
        _pointerStart = Vector2.Zero;
        RectTransformUtility.ScreenPointToLocalPointInRectangle(ViewRect, e.Position, e.PressEventCamera, out _pointerStart);
        _contentStart = _content.AnchoredPosition;
        _dragging = true;
    }

    /// <summary>
    /// Places the content at its start plus the pointer's travel, then adds the offset that would
    /// bring it fully back into view. Clamped movement stops there; elastic movement gives back a
    /// damped part of the overshoot; unrestricted movement has a zero offset and follows the
    /// pointer exactly.
    /// </summary>
    public virtual void OnDrag(PointerEventData e)
    {
        if (!_dragging || e.Button != PointerButton.Left || !IsActive() || _content is null) return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(ViewRect, e.Position, e.PressEventCamera, out var cursor)) return;
        UpdateBounds();
        var position = _contentStart + (cursor - _pointerStart);
        // The bounds were measured at the current anchored position, so the delta is taken from
        // there and not from the drag's start.
        var offset = CalculateOffset(position - _content.AnchoredPosition);
        position += offset;
        if (_movementType == MovementType.Elastic)
        {
            if (offset.X != 0) position.X -= RubberDelta(offset.X, _viewBounds.Width);
            if (offset.Y != 0) position.Y -= RubberDelta(offset.Y, _viewBounds.Height);
        }
        SetContentAnchoredPosition(position);
    }

    public virtual void OnEndDrag(PointerEventData e) { if (e.Button == PointerButton.Left) _dragging = false; }

    public virtual void OnScroll(PointerEventData e)
    {
        if (!IsActive() || _content is null) return;
        UpdateBounds();
        var delta = e.ScrollDelta;
        // The wheel's "up" shows what is above: the content moves down.
        delta.Y *= -1;
        // With one axis enabled, the stronger wheel component drives it, so either wheel direction
        // scrolls. For a vertical view, (3, -1) becomes (0, 3).
        if (_vertical && !_horizontal) { if (MathF.Abs(delta.X) > MathF.Abs(delta.Y)) delta.Y = delta.X; delta.X = 0; }
        if (_horizontal && !_vertical) { if (MathF.Abs(delta.Y) > MathF.Abs(delta.X)) delta.X = delta.Y; delta.Y = 0; }
        var position = _content.AnchoredPosition + delta * _scrollSensitivity;
        // Only clamped movement is cut at the edge here; an elastic overshoot is left for
        // LateUpdate to spring back.
        if (_movementType == MovementType.Clamped) position += CalculateOffset(position - _content.AnchoredPosition);
        SetContentAnchoredPosition(position);
        UpdateBounds();
    }

    /// <summary>
    /// Drag, wheel and inertia all move the content through here, which holds a disabled axis at
    /// its current position and refreshes the bounds only after a real move.
    /// </summary>
    protected virtual void SetContentAnchoredPosition(Vector2 position)
    {
        if (_content is null) return;
        if (!_horizontal) position.X = _content.AnchoredPosition.X;
        if (!_vertical) position.Y = _content.AnchoredPosition.Y;
        if (position != _content.AnchoredPosition) { _content.AnchoredPosition = position; UpdateBounds(); }
    }

    protected internal override void LateUpdate()
    {
        if (_content is null) return;
        UpdateBounds();
        var dt = EngineContext.Current.Clock.UnscaledDeltaTime;
        var offset = CalculateOffset(Vector2.Zero);
        // While dragging, OnDrag owns the position. A positive dt is required because SmoothDamp
        // divides by it.
        if (!_dragging && (offset != Vector2.Zero || _velocity != Vector2.Zero) && dt > 0)
        {
            var position = _content.AnchoredPosition;
            for (int axis = 0; axis < 2; axis++)
            {
                var off = RectTransform.Get(offset, axis);
                var vel = RectTransform.Get(_velocity, axis);
                var pos = RectTransform.Get(position, axis);
                if (_movementType == MovementType.Elastic && off != 0)
                {
                    // Springs towards the edge, starting from the current velocity, so a glide
                    // that runs past the edge slows and returns smoothly.
                    pos = SmoothDamp(pos, pos + off, ref vel, _elasticity, dt);
                    if (MathF.Abs(vel) < 1) vel = 0;
                }
                else if (_inertia)
                {
                    // The rate is the fraction of speed kept per second, whatever the frame rate:
                    // at 0.135, a speed of 1000 is about 135 one second later.
                    vel *= MathF.Pow(_decelerationRate, dt);
                    // Exponential decay never reaches zero by itself, so speeds under 1 unit per
                    // second are cut to let the content rest.
                    if (MathF.Abs(vel) < 1) vel = 0;
                    pos += vel * dt;
                }
                else vel = 0;
                position = RectTransform.Set(position, axis, pos);
                _velocity = RectTransform.Set(_velocity, axis, vel);
            }
            if (_movementType == MovementType.Clamped) position += CalculateOffset(position - _content.AnchoredPosition);
            SetContentAnchoredPosition(position);
        }
        if (_dragging && _inertia && dt > 0)
        {
            // Has to run before the snapshot below replaces _prevPosition, or the measured
            // movement would be zero.
            var v = (_content.AnchoredPosition - _prevPosition) / dt;
            // Blends the new speed in gradually, 20% at a dt of 0.02, so one jerky frame does not
            // decide the throw on release. From 0.1 upwards the new speed replaces the old.
            _velocity = Vector2.Lerp(_velocity, v, MathF.Min(1f, dt * 10));
        }
        // Comparing with the snapshot also catches changes made elsewhere, such as a resized
        // viewport or content moved by other code.
        if (!_hasPrev || _viewBounds != _prevViewBounds || _contentBounds != _prevContentBounds || _content.AnchoredPosition != _prevPosition)
        {
            var first = !_hasPrev;
            UpdateScrollbars();
            if (!first) _onValueChanged.Invoke(NormalizedPosition);
            // Stored after the listeners have run, so a move they make through NormalizedPosition
            // is not reported again next frame.
            _prevPosition = _content.AnchoredPosition; _prevViewBounds = _viewBounds; _prevContentBounds = _contentBounds; _hasPrev = true;
        }
    }

    /// <summary>
    /// A bar's size is the visible fraction: a view of 100 over content of 400 gives 0.25. Setting
    /// the value without notifying matters, because a notification would call SetNormalizedPosition
    /// and stop the glide.
    /// </summary>
    private void UpdateScrollbars()
    {
        if (_horizontalScrollbar is { IsAlive: true } h)
        {
            h.Size = _contentBounds.Width > 0 ? Mathf.Clamp01(_viewBounds.Width / _contentBounds.Width) : 1;
            h.SetValueWithoutNotify(Normalized(0));
        }
        if (_verticalScrollbar is { IsAlive: true } v)
        {
            v.Size = _contentBounds.Height > 0 ? Mathf.Clamp01(_viewBounds.Height / _contentBounds.Height) : 1;
            v.SetValueWithoutNotify(Normalized(1));
        }
    }

    /// <summary>Where the view and the content lie in the viewport's local space; content smaller than the view grows to it about its pivot.</summary>
    protected void UpdateBounds()
    {
        var view = ViewRect;
        _viewBounds = view.Rect;
        if (_content is null) { _contentBounds = default; return; }
        _content.GetWorldCorners(s_corners);
        var toView = view.WorldToLocalMatrix;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        // Taking the extremes of all four corners gives an upright box even when the content is
        // rotated or scaled relative to the view.
        for (int i = 0; i < 4; i++)
        {
            var p = Vector3.Transform(s_corners[i], toView);
            x0 = MathF.Min(x0, p.X); y0 = MathF.Min(y0, p.Y); x1 = MathF.Max(x1, p.X); y1 = MathF.Max(y1, p.Y);
        }
        // Growing small content to the view's size leaves it one resting place, chosen by its
        // pivot. For a view of 100 and content of 60, pivot 0 adds all 40 at the upper end, while
        // pivot 0.5 adds 20 at each end.
        var excess = _viewBounds.Size - new Vector2(x1 - x0, y1 - y0);
        var pivot = _content.Pivot;
        if (excess.X > 0) { x0 -= excess.X * pivot.X; x1 += excess.X * (1 - pivot.X); }
        if (excess.Y > 0) { y0 -= excess.Y * pivot.Y; y1 += excess.Y * (1 - pivot.Y); }
        _contentBounds = Rect.MinMaxRect(x0, y0, x1, y1);
    }

    /// <summary>How far the content, moved by <paramref name="delta"/>, would have to move back to lie within the view.</summary>
    protected Vector2 CalculateOffset(Vector2 delta)
    {
        var offset = Vector2.Zero;
        if (_movementType == MovementType.Unrestricted) return offset;
        if (_horizontal)
        {
            // UpdateBounds makes the content at least as large as the view, so beyond the
            // tolerance only one end can show a gap. With a view of 0..100 and content of 0..300,
            // a delta of 20 gives -20, and a delta of -250 gives 50.
            var min = _contentBounds.XMin + delta.X; var max = _contentBounds.XMax + delta.X;
            var maxOffset = _viewBounds.XMax - max; var minOffset = _viewBounds.XMin - min;
            if (minOffset < -0.001f) offset.X = minOffset;
            else if (maxOffset > 0.001f) offset.X = maxOffset;
        }
        if (_vertical)
        {
            var min = _contentBounds.YMin + delta.Y; var max = _contentBounds.YMax + delta.Y;
            var maxOffset = _viewBounds.YMax - max; var minOffset = _viewBounds.YMin - min;
            if (maxOffset > 0.001f) offset.Y = maxOffset;
            else if (minOffset < -0.001f) offset.Y = minOffset;
        }
        return offset;
    }

    /// <summary>
    /// Resistance grows with distance, and the result stays below the view size. Pulling 100 past
    /// the edge of a 200 view gives (1 - 1 / 1.275) * 200, about 43. The sign follows the input.
    /// </summary>
    private static float RubberDelta(float overStretching, float viewSize) =>
        viewSize <= 0 ? 0 : (1 - 1 / (MathF.Abs(overStretching) * 0.55f / viewSize + 1)) * viewSize * MathF.Sign(overStretching);

    /// <summary>
    /// A critically damped spring step that approaches the target without oscillating. The caller
    /// keeps the velocity between frames and must pass a positive dt.
    /// </summary>
    internal static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        // The floor avoids a division by zero when the elasticity is 0.
        smoothTime = MathF.Max(0.0001f, smoothTime);
        var omega = 2f / smoothTime;
        var x = omega * dt;
        var exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        var change = current - target;
        var temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        var output = target + (change + temp) * exp;
        // True when the step reached or passed the target from either side; it then lands exactly
        // there with zero velocity.
        if (target - current > 0f == output > target) { output = target; velocity = (output - target) / dt; }
        return output;
    }
}

/// <summary>A bar whose handle shows and sets a 0..1 value; its size is the visible fraction.</summary>
public class Scrollbar : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    public enum Direction { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

    [Serializable]
    public sealed class ScrollEvent : UiEvent<float>;

    [SerializeField] private RectTransform? _handleRect;
    [SerializeField] private Direction _direction = Direction.LeftToRight;
    [SerializeField] private float _value;
    [SerializeField] private float _size = 0.2f;
    [SerializeField] private ScrollEvent _onValueChanged = new();

    public RectTransform? HandleRect { get => _handleRect; set { _handleRect = value; UpdateVisuals(); } }
    public Direction BarDirection { get => _direction; set { _direction = value; UpdateVisuals(); } }
    public float Size { get => _size; set { _size = Mathf.Clamp01(value); UpdateVisuals(); } }
    public float Value { get => _value; set => Set(value, true); }
    public ScrollEvent OnValueChanged { get => _onValueChanged; set => _onValueChanged = value ?? new ScrollEvent(); }
    public void SetValueWithoutNotify(float v) => Set(v, false);

    private int Axis => _direction is Direction.LeftToRight or Direction.RightToLeft ? 0 : 1;
    private bool Reverse => _direction is Direction.RightToLeft or Direction.TopToBottom;

    /// <summary>
    /// Clamps first, then stops if nothing changed, so listeners hear only real changes.
    /// </summary>
    private void Set(float v, bool send)
    {
        v = Mathf.Clamp01(v);
        if (v == _value) return;
        _value = v;
        UpdateVisuals();
        if (send) _onValueChanged.Invoke(v);
    }

    private void UpdateVisuals()
    {
        if (_handleRect is not { IsAlive: true } h) return;
        var axis = Axis;
        // The handle can travel only the part of the bar it does not cover. Value 0.25 with size
        // 0.2 moves it 0.2, giving anchors 0.2..0.4, or 0.6..0.8 when reversed.
        var movement = _value * (1 - _size);
        var min = Reverse ? 1 - movement - _size : movement;
        h.AnchorMin = RectTransform.Set(h.AnchorMin, axis, min);
        h.AnchorMax = RectTransform.Set(h.AnchorMax, axis, min + _size);
    }

    public void OnInitializePotentialDrag(PointerEventData e) => e.UseDragThreshold = false;

    public void OnDrag(PointerEventData e)
    {
        if (!IsActive() || !IsInteractable() || e.Button != PointerButton.Left) return;
        // The handle's anchors are fractions of its parent, so the pointer is measured in that
        // same rectangle.
        var area = _handleRect?.ParentRect ?? RectTransform;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(area, e.Position, e.PressEventCamera, out var local)) return;
        var r = area.Rect;
        var axis = Axis;
        var free = RectTransform.Get(r.Size, axis) * (1 - _size);
        // A handle that fills the bar has nowhere to go, and dividing by its free length would
        // fail.
        if (free <= 0) return;
        // Subtracting half the handle's length centres it on the pointer. On a bar of 200 with
        // size 0.2, a pointer at 100 gives (100 - 20) / 160 = 0.5.
        var pos = RectTransform.Get(local - r.Position, axis) - RectTransform.Get(r.Size, axis) * _size / 2;
        var v = Mathf.Clamp01(pos / free);
        Value = Reverse ? 1 - v : v;
    }
}
