/*
 * Turns pointer presses and drags into a number between two bounds and moves the fill and handle
 * to match. Input goes from OnPointerDown or OnDrag to UpdateDrag, which finds a 0 to 1 position
 * and assigns NormalizedValue; that maps it to the range and ends in Set, where clamping,
 * rounding, storing, redrawing and notifying happen. The visuals are derived again from the stored
 * value through UpdateVisuals, so they hold no state of their own.
 */
using System.Numerics;

namespace Tarn.Engine;

/// <summary>A value between a minimum and a maximum, set by dragging along its rectangle; fill and handle follow.</summary>
public class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    public enum Direction { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

    [Serializable]
    public sealed class SliderEvent : UiEvent<float>;

    [SerializeField] private RectTransform? _fillRect;
    [SerializeField] private RectTransform? _handleRect;
    [SerializeField] private Direction _direction = Direction.LeftToRight;
    [SerializeField] private float _minValue;
    [SerializeField] private float _maxValue = 1f;
    [SerializeField] private bool _wholeNumbers;
    [SerializeField] private float _value;
    [SerializeField] private SliderEvent _onValueChanged = new();
    /// <summary>
    /// Where inside the handle the press landed, in the handle's local space; zero when the press
    /// missed the handle. UpdateDrag subtracts it so the grabbed point stays under the pointer.
    /// </summary>
    private Vector2 _offset;

    public RectTransform? FillRect { get => _fillRect; set { _fillRect = value; UpdateVisuals(); } }
    public RectTransform? HandleRect { get => _handleRect; set { _handleRect = value; UpdateVisuals(); } }
    public Direction SliderDirection { get => _direction; set { _direction = value; UpdateVisuals(); } }
    /// <summary>
    /// The explicit UpdateVisuals is needed because Set returns early when the value is still in
    /// range, yet a new bound shifts its normalized position: 5 sits at 0.5 in 0..10 but at 0.25 in
    /// 0..20.
    /// </summary>
    public float MinValue { get => _minValue; set { _minValue = value; Set(_value, false); UpdateVisuals(); } }
    public float MaxValue { get => _maxValue; set { _maxValue = value; Set(_value, false); UpdateVisuals(); } }
    public bool WholeNumbers { get => _wholeNumbers; set { _wholeNumbers = value; Set(_value, false); UpdateVisuals(); } }
    public SliderEvent OnValueChanged { get => _onValueChanged; set => _onValueChanged = value ?? new SliderEvent(); }

    public float Value { get => _wholeNumbers ? MathF.Round(_value) : _value; set => Set(value, true); }
    public void SetValueWithoutNotify(float v) => Set(v, false);

    public float NormalizedValue
    {
        // Equal bounds leave no span to divide by, so the position is reported as 0.
        get => Mathf.Approximately(_minValue, _maxValue) ? 0f : Mathf.InverseLerp(_minValue, _maxValue, Value);
        set => Value = Mathf.Lerp(_minValue, _maxValue, value);
    }

    private int Axis => _direction is Direction.LeftToRight or Direction.RightToLeft ? 0 : 1;
    private bool Reverse => _direction is Direction.RightToLeft or Direction.TopToBottom;

    private void Set(float input, bool send)
    {
        // Ordering the bounds first lets a minimum above the maximum work, where Math.Clamp would
        // throw.
        var v = Math.Clamp(input, MathF.Min(_minValue, _maxValue), MathF.Max(_minValue, _maxValue));
        if (_wholeNumbers) v = MathF.Round(v);
        if (_value == v) return;
        // Stored before the event fires, so a listener reading Value sees the new number, and one
        // that assigns the same number again stops at the equality check.
        _value = v;
        UpdateVisuals();
        if (send) _onValueChanged.Invoke(v);
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        // Brings serialized fields into range without raising the event; the visuals are then
        // refreshed even if the value did not change.
        Set(_value, false);
        UpdateVisuals();
    }

    private void UpdateVisuals()
    {
        var n = NormalizedValue;
        var axis = Axis;
        if (_fillRect is { IsAlive: true } fill)
        {
            if (fill.GameObject.GetComponent<Image>() is { Type: Image.ImageType.Filled } img) img.FillAmount = n;
            else
            {
                var min = fill.AnchorMin; var max = fill.AnchorMax;
                // Reversed directions grow from the far edge: at n = 0.25 the fill spans 0.75 to 1
                // instead of 0 to 0.25.
                if (Reverse) { min = RectTransform.Set(min, axis, 1 - n); max = RectTransform.Set(max, axis, 1); }
                else { min = RectTransform.Set(min, axis, 0); max = RectTransform.Set(max, axis, n); }
                fill.AnchorMin = min; fill.AnchorMax = max;
            }
        }
        if (_handleRect is { IsAlive: true } handle)
        {
            var p = Reverse ? 1 - n : n;
            handle.AnchorMin = RectTransform.Set(handle.AnchorMin, axis, p);
            handle.AnchorMax = RectTransform.Set(handle.AnchorMax, axis, p);
        }
    }

    private bool MayDrag(PointerEventData e) => IsActive() && IsInteractable() && e.Button == PointerButton.Left;

    public override void OnPointerDown(PointerEventData e)
    {
        if (!MayDrag(e)) return;
        base.OnPointerDown(e);
        _offset = Vector2.Zero;
        // A press on the handle only records the grab point and leaves the value alone; a press
        // elsewhere jumps the value there at once.
        if (_handleRect is { IsAlive: true } h && RectTransformUtility.RectangleContainsScreenPoint(h, e.Position, e.PressEventCamera) &&
            RectTransformUtility.ScreenPointToLocalPointInRectangle(h, e.Position, e.PressEventCamera, out var local))
            _offset = local;
        else UpdateDrag(e);
    }

    public void OnDrag(PointerEventData e) { if (MayDrag(e)) UpdateDrag(e); }

    public void OnInitializePotentialDrag(PointerEventData e) => e.UseDragThreshold = false;

    private void UpdateDrag(PointerEventData e)
    {
        var area = _handleRect?.ParentRect ?? _fillRect?.ParentRect ?? RectTransform;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(area, e.Position, e.PressEventCamera, out var local)) return;
        var r = area.Rect;
        var axis = Axis;
        var size = RectTransform.Get(r.Size, axis);
        if (size <= 0) return;
        // Distance from the area's lower corner as a share of its length: 60 units in, grabbed 10
        // off, over a length of 200 gives 0.25, or 0.75 when reversed.
        var v = Mathf.Clamp01((RectTransform.Get(local - r.Position - _offset, axis)) / size);
        NormalizedValue = Reverse ? 1f - v : v;
    }
}
