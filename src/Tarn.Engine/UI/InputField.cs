/*
 * Edits a string held in _text and shows it through a separate Text component. Key and character
 * input arrives in OnUpdateSelected while the field is focused, and edits go through SetText,
 * which filters the value, clamps the caret, refreshes the display and then notifies listeners.
 * Selection drives focus: OnSelect starts an edit, and OnDeselect or OnDisable ends it. Caret and
 * anchor are indices into the full value, while a single line may show just a window of it, so
 * _drawStart converts between the two. InputCaret draws the caret and selection by calling back
 * into BuildCaret, and TreeOrder sorts fields for Tab.
 */
using System.Numerics;
using System.Text;

namespace Tarn.Engine;

/// <summary>
/// An editable text: focus by click or selection, typed characters (Chinese included) from the window's character
/// input, caret and selection, content types with validation and masking, Tab/Shift+Tab to the next field,
/// <see cref="OnValueChanged"/> on each change and <see cref="OnEndEdit"/> when focus leaves.
/// </summary>
public class InputField : Selectable, IUpdateSelectedHandler, IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public enum ContentType { Standard, Autocorrected, IntegerNumber, DecimalNumber, Alphanumeric, Name, EmailAddress, Password, Pin, Custom }
    public enum InputType { Standard, AutoCorrect, Password }
    public enum CharacterValidation { None, Integer, Decimal, Alphanumeric, Name, EmailAddress }
    public enum LineType { SingleLine, MultiLineSubmit, MultiLineNewline }

    [Serializable]
    public sealed class OnChangeEvent : UiEvent<string>;

    [Serializable]
    public sealed class SubmitEvent : UiEvent<string>;

    [SerializeField] private Text? _textComponent;
    [SerializeField] private Graphic? _placeholder;
    [SerializeField] private ContentType _contentType = ContentType.Standard;
    [SerializeField] private InputType _inputType = InputType.Standard;
    [SerializeField] private char _asteriskChar = '*';
    [SerializeField] private CharacterValidation _characterValidation = CharacterValidation.None;
    [SerializeField] private LineType _lineType = LineType.SingleLine;
    [SerializeField] private int _characterLimit;
    [SerializeField] private bool _readOnly;
    [SerializeField] private float _caretBlinkRate = 0.85f;
    [SerializeField] private int _caretWidth = 2;
    [SerializeField] private Color _caretColor = new(0.2f, 0.2f, 0.2f);
    [SerializeField] private Color _selectionColor = new(0.66f, 0.81f, 1f, 0.75f);
    [SerializeField] private string _text = "";
    [SerializeField] private OnChangeEvent _onValueChanged = new();
    [SerializeField] private SubmitEvent _onEndEdit = new();
    [SerializeField] private SubmitEvent _onSubmit = new();

    private bool _focused;
    /// <summary>
    /// UTF-16 indices into _text, from 0 to its length. They are equal when nothing is selected;
    /// otherwise the selection lies between them, in either order.
    /// </summary>
    private int _caret, _anchor;
    /// <summary>
    /// The part of DisplayText handed to the text component. Window keeps _drawStart between calls
    /// so that the view moves no further than the caret demands.
    /// </summary>
    private int _drawStart, _drawLength;
    /// <summary>
    /// The value when the edit began, put back when it is cancelled.
    /// </summary>
    private string _original = "";
    private float _blinkStart;
    /// <summary>
    /// A single key repeats at a time; pressing another one that Repeats watches takes over the
    /// timer.
    /// </summary>
    private KeyCode _repeatKey;
    private float _repeatAt;
    private InputCaret? _caretGraphic;
    /// <summary>
    /// Guards against a second end of the same edit when a listener or a focus change calls back
    /// in.
    /// </summary>
    private bool _endingEdit;

    public Text? TextComponent { get => _textComponent; set { _textComponent = value; Display(); } }
    public Graphic? Placeholder { get => _placeholder; set { _placeholder = value; Display(); } }
    public bool ReadOnly { get => _readOnly; set => _readOnly = value; }
    /// <summary>
    /// Zero means no limit. Lowering the limit cuts the current value and notifies if that changes
    /// it.
    /// </summary>
    public int CharacterLimit { get => _characterLimit; set { _characterLimit = Math.Max(0, value); SetText(_text, true); } }
    public LineType LineKind { get => _lineType; set => _lineType = value; }
    public char AsteriskChar { get => _asteriskChar; set { _asteriskChar = value; Display(); } }
    public float CaretBlinkRate { get => _caretBlinkRate; set => _caretBlinkRate = value; }
    public int CaretWidth { get => _caretWidth; set => _caretWidth = value; }
    public Color CaretColor { get => _caretColor; set => _caretColor = value; }
    public Color SelectionColor { get => _selectionColor; set => _selectionColor = value; }
    /// <summary>
    /// A null assignment is replaced by an empty event, so the code that raises it needs no check.
    /// </summary>
    public OnChangeEvent OnValueChanged { get => _onValueChanged; set => _onValueChanged = value ?? new OnChangeEvent(); }
    public SubmitEvent OnEndEdit { get => _onEndEdit; set => _onEndEdit = value ?? new SubmitEvent(); }
    /// <summary>Raised when Enter ends the edit (before <see cref="OnEndEdit"/>).</summary>
    public SubmitEvent OnSubmit { get => _onSubmit; set => _onSubmit = value ?? new SubmitEvent(); }

    public bool IsFocused => _focused;
    public bool MultiLine => _lineType != LineType.SingleLine;
    public bool WasCanceled { get; private set; }

    /// <summary>The value; setting it validates it against the content type and the character limit.</summary>
    public string Text { get => _text; set => SetText(value, true); }
    public void SetTextWithoutNotify(string value) => SetText(value, false);

    public ContentType Content
    {
        get => _contentType;
        set
        {
            _contentType = value;
            ApplyContentType();
            SetText(_text, true);
        }
    }

    /// <summary>Derives masking and validation from the content type (templates set the type's field directly).</summary>
    private void ApplyContentType()
    {
        (_inputType, _characterValidation) = _contentType switch
        {
            ContentType.IntegerNumber => (InputType.Standard, CharacterValidation.Integer),
            ContentType.DecimalNumber => (InputType.Standard, CharacterValidation.Decimal),
            ContentType.Alphanumeric => (InputType.Standard, CharacterValidation.Alphanumeric),
            ContentType.Name => (InputType.Standard, CharacterValidation.Name),
            ContentType.EmailAddress => (InputType.Standard, CharacterValidation.EmailAddress),
            ContentType.Password => (InputType.Password, CharacterValidation.None),
            ContentType.Pin => (InputType.Password, CharacterValidation.Integer),
            ContentType.Autocorrected => (InputType.AutoCorrect, CharacterValidation.None),
            ContentType.Custom => (_inputType, _characterValidation),
            _ => (InputType.Standard, CharacterValidation.None),
        };
    }

    /// <summary>
    /// Switching to Custom protects the choice: ApplyContentType leaves the input type and
    /// validation of a Custom field as they are.
    /// </summary>
    public InputType Input { get => _inputType; set { _inputType = value; _contentType = ContentType.Custom; Display(); } }
    public CharacterValidation Validation { get => _characterValidation; set { _characterValidation = value; _contentType = ContentType.Custom; } }

    /// <summary>
    /// Moves both ends, so it also clears the selection; the two properties below move one end
    /// each.
    /// </summary>
    public int CaretPosition { get => _caret; set { _caret = _anchor = Math.Clamp(value, 0, _text.Length); ResetBlink(); } }
    public int SelectionAnchorPosition { get => _anchor; set => _anchor = Math.Clamp(value, 0, _text.Length); }
    public int SelectionFocusPosition { get => _caret; set => _caret = Math.Clamp(value, 0, _text.Length); }
    public string SelectedText => _text.Substring(Math.Min(_caret, _anchor), Math.Abs(_caret - _anchor));

    /// <summary>Whether the caret shows at this moment (it blinks while focused).</summary>
    public bool CaretVisible
    {
        get
        {
            // Without focus the caret is hidden; a rate of zero or less keeps it lit while
            // focused.
            if (!_focused || _caretBlinkRate <= 0) return _focused;
            var t = (float)EngineContext.Current.Clock.UnscaledTime - _blinkStart;
            // The rate is in blinks per second and the first half of a cycle is visible. At 0.85 a
            // cycle lasts about 1.18 seconds, and a reset timer starts with the caret showing.
            return (t * _caretBlinkRate) % 1f < 0.5f;
        }
    }

    private void SetText(string value, bool send)
    {
        value ??= "";
        var sb = new StringBuilder(value.Length);
        // The value is rebuilt from nothing, and a character is checked against what has been
        // accepted before it. For Integer, "1-2" becomes "12", because the minus is no longer at
        // position 0.
        foreach (var ch in value)
        {
            if (_characterLimit > 0 && sb.Length >= _characterLimit) break;
            if (ch == '\n' && !MultiLine) continue;
            var v = _characterValidation == CharacterValidation.None ? ch : Validate(sb.ToString(), sb.Length, ch);
            if (v != '\0') sb.Append(v);
        }
        var next = sb.ToString();
        // An unchanged value raises no event but still refreshes the display, since masking,
        // components or caret may have changed.
        if (next == _text) { Display(); return; }
        _text = next;
        // A shorter value may leave the caret or anchor past its end, and SelectedText and the
        // editing methods index the string with them.
        _caret = Math.Min(_caret, _text.Length);
        _anchor = Math.Min(_anchor, _text.Length);
        Display();
        // Listeners run last, when value, caret and display already agree, so they may read or set
        // the field.
        if (send) _onValueChanged.Invoke(_text);
    }

    /// <summary>The character to insert at <paramref name="pos"/>, or '\0' to refuse it.</summary>
    protected virtual char Validate(string text, int pos, char ch)
    {
        // Here pos is the index the character would take. SetText passes just the accepted prefix
        // as text, whereas Insert includes what follows the caret, so rules that allow one
        // occurrence see both sides.
        switch (_characterValidation)
        {
            case CharacterValidation.Integer:
                if (char.IsAsciiDigit(ch)) return ch;
                // One minus, at the very start, and none for a Pin, which shares the integer rule.
                if (ch == '-' && pos == 0 && !text.Contains('-') && _contentType != ContentType.Pin) return ch;
                return '\0';
            case CharacterValidation.Decimal:
                if (char.IsAsciiDigit(ch)) return ch;
                if (ch == '-' && pos == 0 && !text.Contains('-')) return ch;
                if (ch == '.' && !text.Contains('.')) return ch;
                return '\0';
            case CharacterValidation.Alphanumeric:
                return char.IsAsciiLetterOrDigit(ch) ? ch : '\0';
            case CharacterValidation.Name:
                if (char.IsLetter(ch))
                {
                    // Letters are recased rather than refused: "mcDONALD" becomes "Mcdonald", and
                    // a letter after a space becomes a capital.
                    var startOfWord = pos == 0 || text[pos - 1] == ' ';
                    return startOfWord ? char.ToUpperInvariant(ch) : char.ToLowerInvariant(ch);
                }
                // Refuses leading and doubled spaces. The apostrophe below must follow a character
                // other than a space and may occur once in the whole text.
                if (ch == ' ' && pos > 0 && text[pos - 1] != ' ') return ch;
                if (ch == '\'' && pos > 0 && text[pos - 1] != ' ' && !text.Contains('\'')) return ch;
                return '\0';
            case CharacterValidation.EmailAddress:
                if (char.IsAsciiLetterOrDigit(ch)) return ch;
                if (ch == '@' && !text.Contains('@')) return ch;
                if ("!#$%&'*+-/=?^_`{|}~".Contains(ch)) return ch;
                // A dot may not come first, nor directly after another dot or the @.
                if (ch == '.' && pos > 0 && text[pos - 1] != '.' && text[pos - 1] != '@') return ch;
                return '\0';
            default:
                return ch;
        }
    }

    // ---- focus ----

    public void ActivateInputField()
    {
        // Without a text component there is nothing to edit in, so the field may be selected and
        // still not focused.
        if (_focused || !IsActive() || !IsInteractable() || _textComponent is null) return;
        // Set before the event system is called below, so that an activation arriving from
        // OnSelect returns at the first check.
        _focused = true;
        WasCanceled = false;
        _original = _text;
        _caret = _text.Length;
        _anchor = 0; // focusing selects the whole text, as a fresh edit replaces it
        ResetBlink();
        EnsureCaret();
        Display();
        var es = EventSystem.Current;
        // When the activation comes from a selection in progress, selecting again would nest one
        // change in another.
        if (es.CurrentSelectedGameObject != GameObject && !es.AlreadySelecting) es.SetSelectedGameObject(GameObject);
    }

    public void DeactivateInputField()
    {
        if (!_focused || _endingEdit) return;
        _endingEdit = true;
        try
        {
            // The original value goes through SetText, so listeners of OnValueChanged hear of the
            // return if the text had changed.
            if (WasCanceled) SetText(_original, true);
            // Focus is dropped before OnEndEdit is raised, so listeners see IsFocused as false.
            // The event also follows a cancelled edit; WasCanceled tells the two apart.
            _focused = false;
            _anchor = _caret;
            Display();
            _onEndEdit.Invoke(_text);
        }
        finally { _endingEdit = false; }
    }

    public override void OnSelect(BaseEventData e)
    {
        base.OnSelect(e);
        ActivateInputField();
    }

    public override void OnDeselect(BaseEventData e)
    {
        DeactivateInputField();
        base.OnDeselect(e);
    }

    protected internal override void Awake()
    {
        base.Awake();
        // Brings the serialized input type and validation into line with the content type before
        // the field is used; the stored text is left as it is.
        ApplyContentType();
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        Display();
    }

    protected internal override void OnDisable()
    {
        // Ends a running edit before the base class disables the field, so OnEndEdit is raised in
        // this case too.
        DeactivateInputField();
        base.OnDisable();
    }

    // ---- pointer ----

    public override void OnPointerDown(PointerEventData e)
    {
        if (e.Button != PointerButton.Left) return;
        // Read before the base call, which may select the field and thereby focus it.
        var wasFocused = _focused;
        base.OnPointerDown(e);
        if (!_focused) return;
        if (!wasFocused) return; // the first click focuses and selects everything
        // A press in a focused field puts both ends at the pointer; a drag then moves the caret
        // alone, and the anchor left behind spans the selection.
        _caret = _anchor = IndexAt(e.Position, e.PressEventCamera);
        ResetBlink();
    }

    public void OnPointerClick(PointerEventData e) { }

    public void OnBeginDrag(PointerEventData e) { }

    public void OnDrag(PointerEventData e)
    {
        if (!_focused || e.Button != PointerButton.Left) return;
        _caret = IndexAt(e.Position, e.PressEventCamera);
        ResetBlink();
    }

    public void OnEndDrag(PointerEventData e) { }

    /// <summary>The caret index nearest to a screen point.</summary>
    private int IndexAt(Vector2 screen, Camera? cam)
    {
        // With no text component, or a point that can't be projected onto it, the caret stays
        // where it is.
        if (_textComponent is null || !RectTransformUtility.ScreenPointToLocalPointInRectangle(_textComponent.RectTransform, screen, cam, out var p)) return _caret;
        var layout = _textComponent.CachedLayout;
        if (layout.Lines.Count == 0) return 0;
        var line = 0;
        for (int l = 0; l < layout.Lines.Count; l++)
            if (p.Y <= layout.Lines[l].Top) line = l;
        var ln = layout.Lines[line];
        // Starts from the end of the line, which stands when the point lies right of its
        // characters.
        var index = ln.FirstChar + ln.CharCount;
        if (index > ln.FirstChar && line < layout.Lines.Count - 1) index--; // before the line break
        for (int i = ln.FirstChar; i < ln.FirstChar + ln.CharCount && i < layout.Chars.Count; i++)
        {
            var c = layout.Chars[i];
            // The middle of a character divides it: a point in its left half puts the caret before
            // it, one in its right half moves on to the next.
            if (p.X < c.X + c.Advance / 2) { index = i; break; }
        }
        // The layout knows the displayed part alone; adding _drawStart gives the index in the full
        // value.
        return Math.Clamp(index + _drawStart, 0, _text.Length);
    }

    // ---- keys ----

    public virtual void OnUpdateSelected(BaseEventData e)
    {
        if (!_focused) return;
        var input = EngineContext.Current.Input;
        e.Use();
        var ctrl = input.GetKey(KeyCode.LeftControl) || input.GetKey(KeyCode.RightControl);
        var shift = input.GetKey(KeyCode.LeftShift) || input.GetKey(KeyCode.RightShift);

        if (input.GetKeyDown(KeyCode.Tab)) { MoveFocus(shift ? -1 : 1); return; }
        // The flag must be set before the selection is cleared, because deselecting ends the edit
        // and DeactivateInputField reads it there.
        if (input.GetKeyDown(KeyCode.Escape)) { WasCanceled = true; EventSystem.Current.SetSelectedGameObject(null); return; }
        if (input.GetKeyDown(KeyCode.Return) || input.GetKeyDown(KeyCode.KeypadEnter))
        {
            // Enter adds a line break in MultiLineNewline fields unless Ctrl is held. In the other
            // cases it submits, and clearing the selection then ends the edit.
            if (_lineType == LineType.MultiLineNewline && !ctrl) Insert("\n");
            else { _onSubmit.Invoke(_text); EventSystem.Current.SetSelectedGameObject(null); }
            return;
        }
        if (ctrl && input.GetKeyDown(KeyCode.A)) { _anchor = 0; _caret = _text.Length; ResetBlink(); return; }

        if (Repeats(input, KeyCode.Backspace)) Backspace();
        if (Repeats(input, KeyCode.Delete)) ForwardDelete();
        if (Repeats(input, KeyCode.LeftArrow)) Move(_caret - 1, shift);
        if (Repeats(input, KeyCode.RightArrow)) Move(_caret + 1, shift);
        if (input.GetKeyDown(KeyCode.Home)) Move(0, shift);
        if (input.GetKeyDown(KeyCode.End)) Move(_text.Length, shift);

        var typed = input.InputString;
        // Characters typed while Ctrl is held belong to shortcuts and are not inserted.
        if (typed.Length > 0 && !ctrl)
        {
            // Control characters and 127 are dropped, since Enter, Tab and the deleting keys are
            // handled by key code above.
            var sb = new StringBuilder();
            foreach (var ch in typed)
                if (ch >= ' ' && ch != 127) sb.Append(ch);
            if (sb.Length > 0) Insert(sb.ToString());
        }
        _caretGraphic?.SetVerticesDirty();
    }

    /// <summary>A key's first press, then repeats after half a second while held.</summary>
    private bool Repeats(InputState input, KeyCode key)
    {
        var now = (float)EngineContext.Current.Clock.UnscaledTime;
        // The first press acts at once and sets the next action half a second ahead. While the key
        // is held, further ones come at least 0.05 seconds apart, at most 20 a second and one per
        // call.
        if (input.GetKeyDown(key)) { _repeatKey = key; _repeatAt = now + 0.5f; return true; }
        if (_repeatKey == key && input.GetKey(key) && now >= _repeatAt) { _repeatAt = now + 0.05f; return true; }
        return false;
    }

    private void Move(int to, bool extend)
    {
        _caret = Math.Clamp(to, 0, _text.Length);
        // Leaving the anchor behind is what extends the selection; without Shift it follows the
        // caret.
        if (!extend) _anchor = _caret;
        ResetBlink();
    }

    private bool DeleteSelection()
    {
        // Returns whether there was a selection to delete, so that Backspace and ForwardDelete
        // stop after removing it.
        if (_caret == _anchor) return false;
        var start = Math.Min(_caret, _anchor);
        var len = Math.Abs(_caret - _anchor);
        var next = _text.Remove(start, len);
        // The caret moves before SetText, because SetText positions the visible window around it
        // and then calls listeners.
        _caret = _anchor = start;
        SetText(next, true);
        return true;
    }

    private void Backspace()
    {
        // The order matters: a read-only field must return before DeleteSelection changes the
        // text.
        if (_readOnly || DeleteSelection() || _caret == 0) return;
        // A character outside the basic plane takes two UTF-16 units, and removing one would leave
        // half a pair.
        var n = _caret >= 2 && char.IsLowSurrogate(_text[_caret - 1]) ? 2 : 1;
        var next = _text.Remove(_caret - n, n);
        _caret = _anchor = _caret - n;
        SetText(next, true);
        ResetBlink();
    }

    private void ForwardDelete()
    {
        if (_readOnly || DeleteSelection() || _caret >= _text.Length) return;
        // The same pair rule looking forward: a high surrogate goes together with the unit after
        // it. The caret keeps its index.
        var n = char.IsHighSurrogate(_text[_caret]) && _caret + 1 < _text.Length ? 2 : 1;
        SetText(_text.Remove(_caret, n), true);
        ResetBlink();
    }

    /// <summary>Inserts typed text at the caret, replacing the selection, validating each character.</summary>
    private void Insert(string s)
    {
        if (_readOnly) return;
        var start = Math.Min(_caret, _anchor);
        // The selection is removed first, so the length limit and validation apply to the text
        // that will remain.
        var baseText = _text.Remove(start, Math.Abs(_caret - _anchor));
        var sb = new StringBuilder(baseText.Length + s.Length);
        sb.Append(baseText, 0, start);
        var pos = start;
        foreach (var ch in s)
        {
            // Counts the remaining text plus what has been accepted so far. With a limit of 5 and
            // "abc" present, inserting "xyz" adds "xy".
            if (_characterLimit > 0 && baseText.Length + (pos - start) >= _characterLimit) break;
            if (ch == '\n' && !MultiLine) continue;
            // The candidate text joins the part built so far to the tail after the caret, so a
            // second decimal point is refused even if the first one stands further right.
            var v = _characterValidation == CharacterValidation.None ? ch : Validate(sb.ToString() + baseText[start..], pos, ch);
            if (v == '\0') continue;
            sb.Append(v);
            pos++;
        }
        sb.Append(baseText, start, baseText.Length - start);
        // The caret ends after the last accepted character. SetText then filters the joined text
        // again and clamps the caret if it came out shorter.
        _caret = _anchor = pos;
        SetText(sb.ToString(), true);
        ResetBlink();
    }

    /// <summary>Tab order: the active, interactable input fields of the same canvas in hierarchy order.</summary>
    private void MoveFocus(int direction)
    {
        var root = Canvas.RootOf(Transform);
        var fields = Selectable.AllSelectables.OfType<InputField>()
            .Where(f => f.IsActive() && f.IsInteractable() && Canvas.RootOf(f.Transform) == root)
            .OrderBy(f => f, TreeOrder.Instance).ToList();
        // With no other field to go to, Tab leaves the focus here.
        if (fields.Count < 2) return;
        var i = fields.IndexOf(this);
        // Wraps at both ends, as the added count keeps the index from going negative: with three
        // fields, one step back from 0 gives (-1 + 3) % 3 = 2.
        var next = fields[((i + direction) % fields.Count + fields.Count) % fields.Count];
        EventSystem.Current.SetSelectedGameObject(next.GameObject);
    }

    private void ResetBlink()
    {
        // The caret can be set while no engine context exists, when there is no clock to read. The
        // display is refreshed either way, because the visible window depends on the caret.
        if (EngineContext.HasCurrent) _blinkStart = (float)EngineContext.Current.Clock.UnscaledTime;
        Display();
    }

    // ---- display ----

    /// <summary>What the text component shows: the value, masked for passwords.</summary>
    public string DisplayText => _inputType == InputType.Password ? new string(_asteriskChar, _text.Length) : _text;

    private void Display()
    {
        if (_textComponent is { IsAlive: true } t)
        {
            // With rich text off, markup that the user types appears as plain characters.
            t.SupportRichText = false;
            var full = DisplayText;
            if (MultiLine) { _drawStart = 0; _drawLength = full.Length; }
            else
            {
                // Wrapping is turned off because Window cuts the line to the width of the box
                // itself.
                t.HorizontalOverflow = HorizontalWrapMode.Overflow;
                Window(t, full);
            }
            t.Value = full.Substring(_drawStart, _drawLength);
        }
        if (_placeholder is { IsAlive: true } p) p.Enabled = _text.Length == 0;
        _caretGraphic?.SetVerticesDirty();
    }

    /// <summary>A single line longer than its box shows the part around the caret.</summary>
    private void Window(Text t, string full)
    {
        var font = t.EffectiveFont;
        var width = t.RectTransform.Rect.Width;
        // Without a font or a laid-out width nothing can be measured, so the whole text is shown.
        if (font is null || width <= 0) { _drawStart = 0; _drawLength = full.Length; return; }
        float Adv(int i) => font.FaceFor(full[i]).AdvancePerEm(full[i]) * t.FontSize;
        float total = 0;
        for (int i = 0; i < full.Length; i++) total += Adv(i);
        if (total <= width) { _drawStart = 0; _drawLength = full.Length; return; }
        var caret = Math.Clamp(_caret, 0, full.Length);
        // The start comes from the previous call, and the text may have become shorter since.
        _drawStart = Math.Clamp(_drawStart, 0, full.Length);
        // A caret left of the window pulls the start back to itself.
        if (caret < _drawStart) _drawStart = caret;
        // Move the start right until the caret fits, then extend the end as far as the box allows.
        float w = 0;
        for (int i = _drawStart; i < caret; i++) w += Adv(i);
        // With ten characters of width 10, a box of 50 and the caret at 10, the start moves from 0
        // to 5. If the caret then goes to 2, the start follows to 2 and the loop below extends the
        // end to 7.
        while (w > width && _drawStart < caret) { w -= Adv(_drawStart); _drawStart++; }
        var end = caret;
        while (end < full.Length && w + Adv(end) <= width) { w += Adv(end); end++; }
        // Room left at the end: show more of the text before the start.
        while (_drawStart > 0 && w + Adv(_drawStart - 1) <= width) { _drawStart--; w += Adv(_drawStart); }
        _drawLength = end - _drawStart;
    }

    private void EnsureCaret()
    {
        // The caret object is made on first focus and kept for later edits; a destroyed one is
        // replaced.
        if (_caretGraphic is { IsAlive: true } || _textComponent is null) return;
        var go = new GameObject(GameObject.Name + " Input Caret");
        var rt = go.AddComponent<RectTransform>();
        var trt = _textComponent.RectTransform;
        rt.SetParent(trt.Parent, false);
        // Placed directly after the text among its siblings, so that it is drawn over it.
        rt.SetSiblingIndex(trt.GetSiblingIndex() + 1);
        // The caret quads are computed in the text's local space, so this rectangle must match the
        // text's own.
        rt.AnchorMin = trt.AnchorMin; rt.AnchorMax = trt.AnchorMax; rt.Pivot = trt.Pivot;
        rt.SizeDelta = trt.SizeDelta; rt.AnchoredPosition = trt.AnchoredPosition;
        _caretGraphic = go.AddComponent<InputCaret>();
        _caretGraphic.Field = this;
        // The caret covers the text and must not take the pointer events meant for the field.
        _caretGraphic.RaycastTarget = false;
    }

    protected internal override void LateUpdate()
    {
        // Blinking redraws the caret.
        if (_focused) _caretGraphic?.SetVerticesDirty();
    }

    /// <summary>Caret and selection rectangles in the text component's local space.</summary>
    internal void BuildCaret(VertexHelper vh)
    {
        if (!_focused || _textComponent is null) return;
        var layout = _textComponent.CachedLayout;
        // Converts an index of the full value to the displayed part and pins it to the ends. With
        // _drawStart 5 and five characters shown, 3 becomes 0 and 12 becomes 5.
        int Local(int i) => Math.Clamp(i - _drawStart, 0, _drawLength);
        var caret = Local(_caret);
        if (_caret != _anchor)
        {
            int a = Local(Math.Min(_caret, _anchor)), b = Local(Math.Max(_caret, _anchor));
            foreach (var line in layout.Lines)
            {
                // The selection is intersected with the line, so a selection over several lines
                // gives one quad for each line it touches.
                var s = Math.Max(a, line.FirstChar); var e = Math.Min(b, line.FirstChar + line.CharCount);
                if (s >= e) continue;
                var x0 = CaretX(layout, s, line); var x1 = CaretX(layout, e, line);
                vh.AddQuad(new Vector2(x0, line.Top - line.Height), new Vector2(x1, line.Top), _selectionColor.ToColor32(), Vector2.Zero, Vector2.Zero);
            }
            // A selection replaces the caret, which is not drawn with it.
            return;
        }
        if (!CaretVisible) return;
        var li = LineOf(layout, caret);
        TextLine ln;
        // Empty text has no lines to measure, so one is made up from the font size and alignment.
        // With va at 0 its top is the top of the box; at 1 its bottom meets the bottom of the box.
        if (layout.Lines.Count == 0)
        {
            var r = _textComponent.RectTransform.Rect;
            var h = _textComponent.FontSize * ((_textComponent.EffectiveFont?.LineHeightPerEm) ?? 1.2f);
            var (ha, va) = TextLayout.Split(_textComponent.Alignment);
            var top = r.YMax - (r.Height - h) * va;
            ln = new TextLine(0, 0, top, h, 0, r.XMin + r.Width * ha, 0);
        }
        else ln = layout.Lines[li];
        var x = CaretX(layout, caret, ln);
        vh.AddQuad(new Vector2(x, ln.Top - ln.Height), new Vector2(x + _caretWidth, ln.Top), _caretColor.ToColor32(), Vector2.Zero, Vector2.Zero);
    }

    private static int LineOf(TextLayoutResult layout, int index)
    {
        // Searching from the last line makes an index at a line's start belong to that line, not
        // to the end of the one before.
        for (int l = layout.Lines.Count - 1; l >= 0; l--)
            if (index >= layout.Lines[l].FirstChar) return l;
        return 0;
    }

    private static float CaretX(TextLayoutResult layout, int index, TextLine line)
    {
        // An index on this line gives the left edge of its character. The end of a line is an
        // index beyond it, so the right edge of its last character is used, or the line's own
        // start if it is empty.
        if (index < layout.Chars.Count && layout.Chars[index].Line == layout.Lines.IndexOf(line)) return layout.Chars[index].X;
        var end = line.FirstChar + line.CharCount - 1;
        if (end >= line.FirstChar && end < layout.Chars.Count)
        {
            var c = layout.Chars[end];
            return c.X + c.Advance;
        }
        return line.X;
    }
}

/// <summary>Draws an input field's caret and selection over its text.</summary>
public sealed class InputCaret : Graphic
{
    /// <summary>
    /// Set by EnsureCaret right after the component is added; until then nothing is drawn.
    /// </summary>
    internal InputField? Field;

    protected override void OnPopulateMesh(VertexHelper vh) => Field?.BuildCaret(vh);
}

/// <summary>Orders objects as a depth-first walk of the hierarchy meets them.</summary>
internal sealed class TreeOrder : IComparer<Component>
{
    public static readonly TreeOrder Instance = new();

    public int Compare(Component? a, Component? b)
    {
        if (a is null || b is null) return 0;
        var pa = Path(a.Transform); var pb = Path(b.Transform);
        // The first differing sibling index decides: [0, 2, 1] comes before [0, 3].
        for (int i = 0; i < Math.Min(pa.Count, pb.Count); i++)
            if (pa[i] != pb[i]) return pa[i].CompareTo(pb[i]);
        // When one path begins with the other, the shorter one is the ancestor and comes first.
        return pa.Count.CompareTo(pb.Count);
    }

    private static List<int> Path(Transform t)
    {
        var list = new List<int>();
        // Collected from the object upwards and then reversed, so that the comparison starts at
        // the root.
        for (var p = t; p is not null; p = p.Parent) list.Add(p.GetSiblingIndex());
        list.Reverse();
        return list;
    }
}
