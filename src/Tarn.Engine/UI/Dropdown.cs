/*
 * Keeps a chosen index into a list of options and mirrors it in a caption text and image. Show
 * copies the template under its parent, fills the copy with one toggle per option and puts a
 * blocker canvas just beneath it in sort order. A toggle's event leads through OnSelectItem to
 * Value, which clamps, refreshes the caption and raises the change event, and then to Hide. Hide
 * destroys both objects and is also reached by a click on the blocker, by cancel and by disabling.
 */
using System.Numerics;

namespace Tarn.Engine;

/// <summary>
/// Shows the chosen option; a click opens a list built from its template (an inactive child holding one toggle item),
/// choosing an item sets <see cref="Value"/>, a click outside closes it.
/// </summary>
public class Dropdown : Selectable, IPointerClickHandler, ISubmitHandler, ICancelHandler
{
    [Serializable]
    public sealed class OptionData
    {
        public string Text = "";
        public Sprite? Image;
        public OptionData() { }
        public OptionData(string text, Sprite? image = null) { Text = text; Image = image; }
    }

    [Serializable]
    public sealed class DropdownEvent : UiEvent<int>;

    [SerializeField] private RectTransform? _template;
    [SerializeField] private Text? _captionText;
    [SerializeField] private Image? _captionImage;
    [SerializeField] private Text? _itemText;
    [SerializeField] private Image? _itemImage;
    [SerializeField] private int _value;
    [SerializeField] private List<OptionData> _options = new();
    [SerializeField] private DropdownEvent _onValueChanged = new();

    /// <summary>
    /// Both are created by Show and destroyed by Hide, which also sets them back to null.
    /// </summary>
    private GameObject? _list, _blocker;
    private readonly List<Toggle> _items = new();

    public RectTransform? Template { get => _template; set => _template = value; }
    public Text? CaptionText { get => _captionText; set { _captionText = value; RefreshShownValue(); } }
    public Image? CaptionImage { get => _captionImage; set { _captionImage = value; RefreshShownValue(); } }
    public Text? ItemText { get => _itemText; set => _itemText = value; }
    public Image? ItemImage { get => _itemImage; set => _itemImage = value; }
    public List<OptionData> Options { get => _options; set { _options = value ?? new List<OptionData>(); RefreshShownValue(); } }
    public DropdownEvent OnValueChanged { get => _onValueChanged; set => _onValueChanged = value ?? new DropdownEvent(); }
    /// <summary>
    /// Tests for life as well as null, so a list destroyed from elsewhere counts as closed and Show
    /// can open another.
    /// </summary>
    public bool IsExpanded => _list is { IsAlive: true };
    /// <summary>The items of the open list, one toggle per option.</summary>
    public IReadOnlyList<Toggle> Items => _items;

    public int Value { get => _value; set => Set(value, true); }
    public void SetValueWithoutNotify(int v) => Set(v, false);

    /// <summary>
    /// Clamps to the options: with three of them 7 becomes 2 and -1 becomes 0, and an empty list
    /// gives 0. Setting the current index refreshes the caption but raises no event.
    /// </summary>
    private void Set(int v, bool send)
    {
        v = _options.Count == 0 ? 0 : Math.Clamp(v, 0, _options.Count - 1);
        if (v == _value) { RefreshShownValue(); return; }
        _value = v;
        RefreshShownValue();
        if (send) _onValueChanged.Invoke(v);
    }

    public void AddOptions(IEnumerable<string> texts) { foreach (var t in texts) _options.Add(new OptionData(t)); RefreshShownValue(); }
    public void AddOptions(IEnumerable<Sprite> images) { foreach (var i in images) _options.Add(new OptionData("", i)); RefreshShownValue(); }
    public void AddOptions(IEnumerable<OptionData> options) { _options.AddRange(options); RefreshShownValue(); }
    /// <summary>
    /// Writes the field directly, so clearing resets the index to 0 without raising the change
    /// event.
    /// </summary>
    public void ClearOptions() { _options.Clear(); _value = 0; RefreshShownValue(); }

    public void RefreshShownValue()
    {
        // The index can lie outside the list, since callers can edit Options directly; the caption
        // is then blanked instead of indexing out of range.
        var data = _options.Count > 0 && _value >= 0 && _value < _options.Count ? _options[_value] : null;
        if (_captionText is { IsAlive: true } t) t.Value = data?.Text ?? "";
        if (_captionImage is { IsAlive: true } i) { i.Sprite = data?.Image; i.Enabled = data?.Image is not null; }
    }

    protected internal override void OnEnable() { base.OnEnable(); RefreshShownValue(); }
    /// <summary>
    /// The blocker hangs under the root canvas, not under this object, so it would stay and swallow
    /// clicks if it were not removed here.
    /// </summary>
    protected internal override void OnDisable() { Hide(); base.OnDisable(); }

    public virtual void OnPointerClick(PointerEventData e) { if (e.Button == PointerButton.Left) Show(); }
    public virtual void OnSubmit(BaseEventData e) => Show();
    public virtual void OnCancel(BaseEventData e) => Hide();

    public void Show()
    {
        if (!IsActive() || !IsInteractable() || IsExpanded || _template is not { IsAlive: true } template) return;
        var root = Canvas.RootOf(Transform);
        if (root is null) return;
        // The search includes inactive objects, because the template is normally kept inactive.
        var proto = template.GameObject.GetComponentInChildren<Toggle>(true);
        if (proto is null) { Debug.LogError($"Dropdown {Name}: the template has no toggle item"); return; }

        // Created only after the checks that can return, so a refused Show leaves no blocker
        // behind.
        _blocker = CreateBlocker(root);

        var list = EngineObject.Instantiate(template.GameObject, template.Parent);
        list.Name = "Dropdown List";
        list.SetActive(true);
        var listCanvas = list.GetComponent<Canvas>() ?? list.AddComponent<Canvas>();
        listCanvas.OverrideSorting = true;
        // One above the blocker's 29999, so the list is hit first and the blocker catches what
        // misses it.
        listCanvas.SortingOrder = 30000;
        if (list.GetComponent<GraphicRaycaster>() is null) list.AddComponent<GraphicRaycaster>();
        _list = list;

        // The copy of the item inside the list, used as the pattern for every option.
        var path = RelativePath(template.Transform, proto.Transform);
        // The path is measured in the template and looked up in the copy, so the code works on the
        // copy's item and leaves the template's own unchanged.
        var item = list.Transform.Find(path)!.GameObject.GetComponent<Toggle>()!;
        var itemRt = item.RectTransform;
        var content = itemRt.ParentRect;
        // Null means there is no label to fill. A path of zero length means the label sits on the
        // item object itself, which is why the loop below tests the length before using Find.
        var textPath = _itemText is { IsAlive: true } it && it.Transform.IsChildOf(proto.Transform) ? RelativePath(proto.Transform, it.Transform) : null;
        var imagePath = _itemImage is { IsAlive: true } ii && ii.Transform.IsChildOf(proto.Transform) ? RelativePath(proto.Transform, ii.Transform) : null;
        // The pattern stays in the list but hidden; its copies start inactive too and are
        // activated one by one.
        item.GameObject.SetActive(false);
        _items.Clear();
        var height = itemRt.Rect.Height;
        for (int i = 0; i < _options.Count; i++)
        {
            var copy = EngineObject.Instantiate(item.GameObject, itemRt.Parent);
            copy.Name = $"Item {i}: {_options[i].Text}";
            copy.SetActive(true);
            var t = copy.GetComponent<Toggle>()!;
            // Set before the listener is added and without notifying, so building the list does
            // not count as a choice.
            t.SetIsOnWithoutNotify(i == _value);
            if (textPath is not null && (textPath.Length == 0 ? copy.GetComponent<Text>() : copy.Transform.Find(textPath)?.GameObject.GetComponent<Text>()) is { } label) label.Value = _options[i].Text;
            if (imagePath is not null && (imagePath.Length == 0 ? copy.GetComponent<Image>() : copy.Transform.Find(imagePath)?.GameObject.GetComponent<Image>()) is { } img)
            { img.Sprite = _options[i].Image; img.Enabled = _options[i].Image is not null; }
            // A for loop shares one variable across its turns, so without this copy every listener
            // would see the final value of i.
            var index = i;
            // Clicking the item already chosen switches its toggle off, and that must still close
            // the list. An off event from another item is ignored.
            t.OnValueChanged.AddListener(on => { if (on || index == _value) OnSelectItem(index); });
            var rt = t.RectTransform;
            // Rows go downwards from the pattern's place: with a height of 20 and a pattern at
            // -10, the items sit at -10, -30 and -50.
            rt.AnchoredPosition = new Vector2(rt.AnchoredPosition.X, itemRt.AnchoredPosition.Y - height * i);
            _items.Add(t);
        }
        // The content is made as tall as the rows together, 60 for three rows of 20.
        if (content is not null) content.SizeDelta = new Vector2(content.SizeDelta.X, height * _options.Count);
    }

    private void OnSelectItem(int index)
    {
        // Set before hiding, so change listeners run while the list is still open.
        Value = index;
        Hide();
    }

    public void Hide()
    {
        if (_list is { IsAlive: true } l) EngineObject.Destroy(l);
        if (_blocker is { IsAlive: true } b) EngineObject.Destroy(b);
        _list = null; _blocker = null;
        _items.Clear();
        // Selection returns to the dropdown, but not while another selection is in progress, since
        // EventSystem refuses nested ones with an error.
        if (IsActive() && !EventSystem.Current.AlreadySelecting) Select();
    }

    /// <summary>A full-screen invisible layer under the list that closes it when clicked.</summary>
    private GameObject CreateBlocker(Canvas root)
    {
        var go = new GameObject("Blocker");
        var rt = go.AddComponent<RectTransform>();
        rt.SetParent(root.Transform, false);
        // Anchors at the parent's corners with no extra size stretch the rectangle over the whole
        // root canvas.
        rt.AnchorMin = Vector2.Zero; rt.AnchorMax = Vector2.One; rt.SizeDelta = Vector2.Zero; rt.AnchoredPosition = Vector2.Zero;
        var c = go.AddComponent<Canvas>();
        c.OverrideSorting = true;
        c.SortingOrder = 29999;
        go.AddComponent<GraphicRaycaster>();
        // Invisible, but it gives the pointer a graphic to hit; the button below receives the
        // click.
        go.AddComponent<Image>().Color = Color.Clear;
        go.AddComponent<Button>().OnClick.AddListener(Hide);
        return go;
    }

    /// <summary>
    /// Joins the names from just below root down to t, such as "Viewport/Content/Item". The walk
    /// goes upwards, hence the reversal, and gives an empty path when t is root.
    /// </summary>
    private static string RelativePath(Transform root, Transform t)
    {
        var parts = new List<string>();
        for (var p = t; p is not null && p != root; p = p.Parent) parts.Add(p.GameObject.Name);
        parts.Reverse();
        return string.Join('/', parts);
    }
}
