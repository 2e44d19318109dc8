/*
 * Turns pointer, selection and interactability flags into one visual state and shows it on a
 * target graphic as a tint or a swapped sprite. Event handlers only set a flag and call Refresh,
 * which works out the state and passes it to DoStateTransition when it changed or when an instant
 * update is asked for. Enabling adds the widget to the context's list of selectables and disabling
 * removes it and clears its flags. Button builds on this by raising its event on a left click or
 * submit, provided the widget is active and interactable.
 */
namespace Tarn.Engine;

/// <summary>Colours of a selectable's states and how fast it fades between them.</summary>
[Serializable]
public struct ColorBlock
{
    public Color NormalColor;
    public Color HighlightedColor;
    public Color PressedColor;
    public Color SelectedColor;
    public Color DisabledColor;
    /// <summary>
    /// DoStateTransition treats values below 1 as 1, so this can strengthen a tint but not darken
    /// it.
    /// </summary>
    public float ColorMultiplier;
    public float FadeDuration;

    /// <summary>The usual tints; templates that give only some colours keep these for the rest.</summary>
    public ColorBlock()
    {
        NormalColor = Color.White;
        HighlightedColor = new Color(0.96f, 0.96f, 0.96f);
        PressedColor = new Color(0.78f, 0.78f, 0.78f);
        SelectedColor = new Color(0.96f, 0.96f, 0.96f);
        DisabledColor = new Color(0.78f, 0.78f, 0.78f, 0.5f);
        ColorMultiplier = 1f;
        FadeDuration = 0.1f;
    }

    /// <summary>
    /// The constructor has to run for the tints to be set; default(ColorBlock) would skip it and
    /// leave each field zero.
    /// </summary>
    public static ColorBlock DefaultColorBlock => new();
}

/// <summary>Sprites a selectable shows per state when its transition swaps sprites.</summary>
[Serializable]
public sealed class SpriteState
{
    /// <summary>
    /// There is no sprite for the normal state: DoStateTransition clears the image's override
    /// instead.
    /// </summary>
    public Sprite? HighlightedSprite;
    public Sprite? PressedSprite;
    public Sprite? SelectedSprite;
    public Sprite? DisabledSprite;
}

/// <summary>
/// Base of interactive widgets: interactable (also gated by canvas groups), pointer inside/down and selection
/// states, and a colour tint of the target graphic per state.
/// </summary>
public class Selectable : UIBehaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler, ISelectHandler, IDeselectHandler
{
    public enum Transition { None, ColorTint, SpriteSwap, Animation }
    public enum SelectionState { Normal, Highlighted, Pressed, Selected, Disabled }

    [SerializeField] private bool _interactable = true;
    [SerializeField] private Transition _transition = Transition.ColorTint;
    [SerializeField] private ColorBlock _colors = ColorBlock.DefaultColorBlock;
    [SerializeField] private Graphic? _targetGraphic;
    [SerializeField] private SpriteState _spriteState = new();

    /// <summary>
    /// Cached answer from the canvas groups above, read again on enable and when a group or the
    /// parent changes.
    /// </summary>
    private bool _groupsAllow = true;
    private bool _pointerInside, _pointerDown, _hasSelection;
    /// <summary>
    /// Matches no real state, so the next Refresh after creation or disabling cannot be skipped as
    /// unchanged.
    /// </summary>
    private SelectionState _lastState = (SelectionState)(-1);

    /// <summary>
    /// Switching this off while the object is selected clears the event system's selection before
    /// refreshing, so a disabled widget does not remain selected.
    /// </summary>
    public bool Interactable { get => _interactable; set { if (_interactable == value) return; _interactable = value; if (!value && _hasSelection && EventSystem.Current.CurrentSelectedGameObject == GameObject) EventSystem.Current.SetSelectedGameObject(null); Refresh(false); } }
    /// <summary>
    /// The state itself has not changed here, so only an instant refresh gets past the check in
    /// Refresh and shows the new setting; Colors and TargetGraphic rely on the same.
    /// </summary>
    public Transition TransitionMode { get => _transition; set { _transition = value; Refresh(true); } }
    public ColorBlock Colors { get => _colors; set { _colors = value; Refresh(true); } }
    public Graphic? TargetGraphic { get => _targetGraphic; set { _targetGraphic = value; Refresh(true); } }
    public SpriteState SpriteState { get => _spriteState; set => _spriteState = value ?? new SpriteState(); }
    public Image? Image { get => _targetGraphic as Image; set => TargetGraphic = value; }

    /// <summary>The enabled selectables of the current context, in enable order.</summary>
    public static IReadOnlyList<Selectable> AllSelectables => UiSystem.Of(EngineContext.Current).Selectables;

    protected bool IsPointerInside => _pointerInside;
    protected bool IsPointerDown => _pointerDown;
    protected bool HasSelection => _hasSelection;

    /// <summary>Interactable and allowed by the canvas groups above.</summary>
    public virtual bool IsInteractable() => _interactable && _groupsAllow;

    /// <summary>
    /// The order sets the priority: a selected widget under the pointer shows Selected, not
    /// Highlighted, and a held one stays Pressed even after the pointer slides off, until the
    /// button is released.
    /// </summary>
    protected SelectionState CurrentSelectionState =>
        !IsInteractable() ? SelectionState.Disabled :
        _pointerDown ? SelectionState.Pressed :
        _hasSelection ? SelectionState.Selected :
        _pointerInside ? SelectionState.Highlighted : SelectionState.Normal;

    protected internal override void Awake()
    {
        // Fills in a graphic from the same object only when none was assigned.
        _targetGraphic ??= GetComponent<Graphic>();
    }

    protected internal override void OnEnable()
    {
        var all = UiSystem.Of(EngineContext.Current).Selectables;
        // The check keeps the widget from being listed twice.
        if (!all.Contains(this)) all.Add(this);
        // Must precede Refresh, which would otherwise draw the state from an outdated group
        // answer.
        _groupsAllow = CanvasGroup.AllowsInteraction(Transform);
        Refresh(true);
    }

    protected internal override void OnDisable()
    {
        UiSystem.Of(EngineContext.Current).Selectables.Remove(this);
        // Cleared so that a widget disabled while held or hovered does not come back pressed or
        // highlighted.
        _pointerInside = _pointerDown = _hasSelection = false;
        // Removes the state's tint at once, so the graphic is not left in, say, its pressed colour
        // while the widget is off.
        if (_targetGraphic is { IsAlive: true } g && _transition == Transition.ColorTint) g.CrossFadeColor(Color.White, 0, true, true);
        _lastState = (SelectionState)(-1);
    }

    /// <summary>
    /// Compares with the cached answer, so a group change that makes no difference to this widget
    /// starts no transition.
    /// </summary>
    protected internal override void OnCanvasGroupChanged()
    {
        var allow = CanvasGroup.AllowsInteraction(Transform);
        if (allow == _groupsAllow) return;
        _groupsAllow = allow;
        Refresh(false);
    }

    /// <summary>
    /// A new parent can bring different canvas groups, so the same check applies.
    /// </summary>
    protected internal override void OnTransformParentChanged() => OnCanvasGroupChanged();

    /// <summary>
    /// Does nothing while inactive, since OnEnable refreshes again. Instant both skips the fade and
    /// forces an update when the state is unchanged.
    /// </summary>
    protected void Refresh(bool instant)
    {
        if (!IsAlive || !IsActiveAndEnabled) return;
        var state = CurrentSelectionState;
        if (state == _lastState && !instant) return;
        _lastState = state;
        DoStateTransition(state, instant);
    }

    protected virtual void DoStateTransition(SelectionState state, bool instant)
    {
        if (_targetGraphic is null || !_targetGraphic.IsAlive) return;
        switch (_transition)
        {
            case Transition.ColorTint:
            {
                // The multiplier's floor of 1 means that a value of 0 leaves the tint as it is
                // instead of blacking it out.
                var c = state switch
                {
                    SelectionState.Highlighted => _colors.HighlightedColor,
                    SelectionState.Pressed => _colors.PressedColor,
                    SelectionState.Selected => _colors.SelectedColor,
                    SelectionState.Disabled => _colors.DisabledColor,
                    _ => _colors.NormalColor,
                } * MathF.Max(1f, _colors.ColorMultiplier);
                _targetGraphic.CrossFadeColor(c, instant ? 0f : _colors.FadeDuration, true, true);
                break;
            }
            // Applies only when the target is an Image; with any other graphic, sprite swapping
            // changes nothing.
            case Transition.SpriteSwap when _targetGraphic is Image img:
                img.OverrideSprite = state switch
                {
                    SelectionState.Highlighted => _spriteState.HighlightedSprite,
                    SelectionState.Pressed => _spriteState.PressedSprite,
                    SelectionState.Selected => _spriteState.SelectedSprite,
                    SelectionState.Disabled => _spriteState.DisabledSprite,
                    _ => null,
                };
                break;
        }
    }

    /// <summary>Makes this the event system's selection.</summary>
    public virtual void Select()
    {
        var es = EventSystem.Current;
        // A call made from within a selection change is dropped, so the change under way is not
        // re-entered.
        if (es.AlreadySelecting) return;
        es.SetSelectedGameObject(GameObject);
    }

    public virtual void OnPointerDown(PointerEventData e)
    {
        if (e.Button != PointerButton.Left) return;
        if (IsInteractable()) Select();
        // Recorded even when not interactable: the state still reads Disabled, but turns to
        // Pressed if the widget is enabled while the button is held.
        _pointerDown = true;
        Refresh(false);
    }

    public virtual void OnPointerUp(PointerEventData e)
    {
        if (e.Button != PointerButton.Left) return;
        // The press normally selected the widget, so after release it settles on Selected rather
        // than Highlighted or Normal.
        _pointerDown = false;
        Refresh(false);
    }

    public virtual void OnPointerEnter(PointerEventData e) { _pointerInside = true; Refresh(false); }
    public virtual void OnPointerExit(PointerEventData e) { _pointerInside = false; Refresh(false); }
    public virtual void OnSelect(BaseEventData e) { _hasSelection = true; Refresh(false); }
    public virtual void OnDeselect(BaseEventData e) { _hasSelection = false; Refresh(false); }
}

/// <summary>A selectable that raises <see cref="OnClick"/> when clicked with the left button or submitted.</summary>
public class Button : Selectable, IPointerClickHandler, ISubmitHandler
{
    [Serializable]
    public sealed class ButtonClickedEvent : UiEvent;

    [SerializeField] private ButtonClickedEvent _onClick = new();

    /// <summary>
    /// Null becomes an empty event, so Press can invoke it without a check.
    /// </summary>
    public ButtonClickedEvent OnClick { get => _onClick; set => _onClick = value ?? new ButtonClickedEvent(); }

    /// <summary>
    /// Shared by click and submit, so both obey the same conditions at the moment they arrive,
    /// whatever the state was when the press began.
    /// </summary>
    private void Press()
    {
        if (!IsActive() || !IsInteractable()) return;
        _onClick.Invoke();
    }

    public virtual void OnPointerClick(PointerEventData e)
    {
        if (e.Button != PointerButton.Left) return;
        Press();
    }

    public virtual void OnSubmit(BaseEventData e) => Press();
}
