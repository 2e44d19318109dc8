/*
 * Implements an on/off switch and a group that coordinates several of them. Clicks, submits and
 * assignments to IsOn all reach Toggle.Set, which stores the state, consults the group, then plays
 * the fade and raises the event. The group in turn switches the other toggles off through their
 * own Set, so the two classes call back into each other and depend on the new state being stored
 * first. Only toggles registered with the group, which happens while they are active, take part in
 * its rules.
 */
namespace Tarn.Engine;

/// <summary>An on/off switch. <see cref="OnValueChanged"/> fires only when the value really changes.</summary>
public class Toggle : Selectable, IPointerClickHandler, ISubmitHandler
{
    public enum ToggleTransition { None, Fade }

    [Serializable]
    public sealed class ToggleEvent : UiEvent<bool>;

    [SerializeField] private bool _isOn;
    [SerializeField] private Graphic? _graphic;
    [SerializeField] private ToggleGroup? _group;
    [SerializeField] private ToggleTransition _toggleTransition = ToggleTransition.Fade;
    [SerializeField] private ToggleEvent _onValueChanged = new();

    public ToggleEvent OnValueChanged { get => _onValueChanged; set => _onValueChanged = value ?? new ToggleEvent(); }
    /// <summary>The check mark shown while on.</summary>
    public Graphic? Graphic { get => _graphic; set { _graphic = value; PlayEffect(true); } }
    public ToggleTransition ToggleTransitionMode { get => _toggleTransition; set => _toggleTransition = value; }

    public bool IsOn { get => _isOn; set => Set(value, true); }
    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    public ToggleGroup? Group
    {
        get => _group;
        set
        {
            if (_group == value) return;
            _group?.Unregister(this);
            _group = value;
            // An inactive toggle is not registered here; OnEnable does it later.
            if (value is not null && IsActive()) value.Register(this);
            // Joining while on makes this toggle the group's choice, and the others are switched
            // off with their events raised.
            if (value is not null && _isOn && IsActive()) value.NotifyToggleOn(this, true);
        }
    }

    private void Set(bool value, bool send)
    {
        var old = _isOn;
        // Must be stored before the group is asked. When B comes on while A is on, A is told to go
        // off and its own Set calls AnyTogglesOn; it finds B on and lets A go off. A's event
        // therefore fires before B's.
        _isOn = value;
        if (_group is not null && _group.IsActiveAndEnabled && IsActive())
        {
            // In a group that needs one toggle on, the last one on stays on.
            if (_isOn || (!_group.AnyTogglesOn() && !_group.AllowSwitchOff))
            {
                _isOn = true;
                _group.NotifyToggleOn(this, send);
            }
        }
        // Compares the final state, not the requested one: switching off the last toggle of a
        // group that needs one forces it back on, so there is no fade and no event.
        if (_isOn == old) return;
        PlayEffect(_toggleTransition == ToggleTransition.None);
        if (send) _onValueChanged.Invoke(_isOn);
    }

    private void PlayEffect(bool instant)
    {
        if (_graphic is null || !_graphic.IsAlive) return;
        // An inactive toggle gets a zero duration, so its mark takes the final alpha without a
        // fade.
        _graphic.CrossFadeAlpha(_isOn ? 1f : 0f, instant || !IsActive() ? 0f : 0.1f, true);
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        _group?.Register(this);
        PlayEffect(true);
    }

    protected internal override void OnDisable()
    {
        // A disabled toggle no longer counts in AnyTogglesOn and is not switched off when another
        // comes on.
        _group?.Unregister(this);
        base.OnDisable();
    }

    private void InternalToggle()
    {
        // Guards user input only; code that assigns IsOn is not stopped by a disabled or
        // non-interactable state.
        if (!IsActive() || !IsInteractable()) return;
        IsOn = !IsOn;
    }

    public virtual void OnPointerClick(PointerEventData e)
    {
        if (e.Button == PointerButton.Left) InternalToggle();
    }

    public virtual void OnSubmit(BaseEventData e) => InternalToggle();
}

/// <summary>Keeps at most one of its toggles on (exactly one unless switching off is allowed).</summary>
public class ToggleGroup : UIBehaviour
{
    [SerializeField] private bool _allowSwitchOff;
    private readonly List<Toggle> _toggles = new();

    /// <summary>
    /// Setting this to false does not turn a toggle on by itself; that waits for EnsureValidState
    /// or the next change.
    /// </summary>
    public bool AllowSwitchOff { get => _allowSwitchOff; set => _allowSwitchOff = value; }
    public IReadOnlyList<Toggle> Toggles => _toggles;

    internal void Register(Toggle t) { if (!_toggles.Contains(t)) _toggles.Add(t); }
    internal void Unregister(Toggle t) => _toggles.Remove(t);

    public void RegisterToggle(Toggle t) => Register(t);
    public void UnregisterToggle(Toggle t) => Unregister(t);

    /// <summary>Turns every other toggle off because <paramref name="toggle"/> came on.</summary>
    public void NotifyToggleOn(Toggle toggle, bool sendCallback = true)
    {
        // Iterates over a copy because event listeners may register or unregister toggles, which
        // would break enumeration of the live list.
        foreach (var t in _toggles.ToArray())
        {
            if (t == toggle || !t.IsOn) continue;
            if (sendCallback) t.IsOn = false;
            else t.SetIsOnWithoutNotify(false);
        }
    }

    public bool AnyTogglesOn() => _toggles.Any(t => t.IsOn);
    public IEnumerable<Toggle> ActiveToggles() => _toggles.Where(t => t.IsOn);
    public Toggle? GetFirstActiveToggle() => _toggles.FirstOrDefault(t => t.IsOn);

    public void SetAllTogglesOff(bool sendCallback = true)
    {
        var old = _allowSwitchOff;
        // Lifted for the duration of the loop, since otherwise the last toggle to go off would be
        // forced back on by its own Set.
        _allowSwitchOff = true;
        foreach (var t in _toggles.ToArray())
            if (sendCallback) t.IsOn = false; else t.SetIsOnWithoutNotify(false);
        _allowSwitchOff = old;
    }

    /// <summary>Several toggles on at start: the first stays on. None on where one is needed: the first comes on.</summary>
    public void EnsureValidState()
    {
        // Set skips the group while it or the toggle is inactive, so the group is also notified
        // directly.
        if (!_allowSwitchOff && !AnyTogglesOn() && _toggles.Count > 0) { _toggles[0].IsOn = true; NotifyToggleOn(_toggles[0]); }
        var first = GetFirstActiveToggle();
        // First means first registered: with A off, B on and C on, B stays and C goes off. This
        // applies even when switching off is allowed.
        if (first is not null && _toggles.Count(t => t.IsOn) > 1) NotifyToggleOn(first);
    }

    /// <summary>
    /// Register does not enforce the rule, so it is checked in both callbacks to cover toggles that
    /// register between them.
    /// </summary>
    protected internal override void Start() => EnsureValidState();
    protected internal override void OnEnable() => EnsureValidState();
}
