/*
 * Runs the building editor's screen and the cells of its catalogue. Awake finds the controls by
 * fixed child paths, shows the stored settings, connects the handlers and sets the camera speeds;
 * Start then builds the tabs and fills the list. Tabs change currentType or currentPart and
 * refresh the list, whose cells place a piece or import a blueprint. Edits act on the piece that
 * FSMSystem holds as PitchItem, while OstSceneEditorManager keeps the undo steps, the save and the
 * HaveChange flag that decides whether leaving asks first.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using Tarn.Engine;
using TarnSDK;

/// <summary>
/// The editor's screen: the catalogue bar (type tabs, part tabs, the piece strip), the top bar (delete, save, tools,
/// views, projection, back), the settings panel (switches and camera sliders) and the right-hand panel of the selected
/// piece (typed position and yaw, four clone buttons).
/// </summary>
public sealed partial class ArchitecturePanel : MonoBehaviour, IArchitectureRightPanel
{
    /// <summary>
    /// Seconds for one slide, used by both the bottom bar and the settings panel.
    /// </summary>
    public const float SlideTime = 0.6f;
    public const string BackTitle = "通知";
    public const string BackQuestion = "是否保存更改?";

    private static readonly Regex NumberPattern = new(@"-?\d+(?:\.\d+)?|\+?(?:\d+(?:\.\d+)?|\.\d+)", RegexOptions.CultureInvariant);

    public GameObject? OneSelectButton;
    public GameObject? TwoSelectButton;
    public GameObject? ArchitectureItem;
    public GameObject? itemRootObject;
    /// <summary>
    /// Type and part are values from the table, not tab positions; tabs compare their own value
    /// with these to decide which one is lit.
    /// </summary>
    public int currentType = 1;
    public int currentPart = 1;
    /// <summary>
    /// Measured once in Awake from the laid-out bar, so the bar must be in its shown place at that
    /// time.
    /// </summary>
    public Vector2 bottomShownPos, bottomHiddenPos;
    public bool setPanelOpen;
    public Vector2 setPanelHomePos, setPanelSlidPos;

    private RectTransform? _bottom, _setPanel;
    private ScrollRect? _oneScroll, _twoScroll;
    private RectTransform? _oneContent, _twoContent;
    private EnhancedScroller? _scroller;
    private Button? _downButton, _upButton;
    private GameObject? _viewPanel, _rightPanel;
    private Toggle? _toggle2, _toggle3;
    private Slider? _slider1, _slider2, _slider3;
    private InputField? _posX, _posY, _posZ, _rotY;
    private readonly List<GameObject> _typeTabs = new();
    private readonly List<GameObject> _partTabs = new();

    /// <summary>
    /// Gives null when the path or the component is missing; callers go on with null checks, so a
    /// missing control drops only its own function.
    /// </summary>
    private T? Find<T>(string path) where T : Component => Transform.Find(path)?.GetComponent<T>();

    protected override void Awake()
    {
        // Must come before Start, where the tabs look up their names. A table that cannot be read
        // is logged and the screen still opens; a name that is not found shows as empty text.
        try { ArchitectureTable.ReadFromCSV2("_ArchitectureButtonName"); }
        catch (Exception e) when (e is InvalidOperationException or IOException) { Debug.LogWarning("按钮名称表读取失败: " + e.Message); }
        itemRootObject = GameObject.FindWithTag(OstSceneEditorManager.ItemRootTag);
        _bottom = Find<RectTransform>("BottomUI/bg");
        _oneScroll = Find<ScrollRect>("BottomUI/bg/OneSelectToggle");
        _oneContent = Find<RectTransform>("BottomUI/bg/OneSelectToggle/Viewport/Content");
        _twoScroll = Find<ScrollRect>("BottomUI/bg/TwoSelectToggle");
        _twoContent = Find<RectTransform>("BottomUI/bg/TwoSelectToggle/Viewport/Content");
        _scroller = Find<EnhancedScroller>("BottomUI/bg/ScrollView");
        _downButton = Find<Button>("BottomUI/bg/DownButton");
        _upButton = Find<Button>("BottomUI/UpButton");
        _viewPanel = Transform.Find("TopUI/ViewChangePanel")?.GameObject;
        _setPanel = Find<RectTransform>("LeftUI/SetPanel");
        _toggle2 = Find<Toggle>("LeftUI/SetPanel/Toggle2");
        _toggle3 = Find<Toggle>("LeftUI/SetPanel/Toggle3");
        _slider1 = Find<Slider>("LeftUI/SetPanel/Slider1");
        _slider2 = Find<Slider>("LeftUI/SetPanel/Slider2");
        _slider3 = Find<Slider>("LeftUI/SetPanel/Slider3");
        _rightPanel = Transform.Find("RightUI/RightPanel")?.GameObject;
        _posX = Find<InputField>("RightUI/RightPanel/PosXInputField");
        _posY = Find<InputField>("RightUI/RightPanel/PosYInputField");
        _posZ = Find<InputField>("RightUI/RightPanel/PosZInputField");
        _rotY = Find<InputField>("RightUI/RightPanel/RotYInputField");

        if (_bottom is not null)
        {
            bottomShownPos = _bottom.AnchoredPosition;
            // Hidden means one bar height lower: with y 0 and a height of 200 the bar goes to
            // -200.
            bottomHiddenPos = bottomShownPos - new Vector2(0, _bottom.Rect.Height);
        }
        if (_setPanel is not null)
        {
            setPanelHomePos = _setPanel.AnchoredPosition;
            // The panel slides by its own width to the right of its starting place.
            setPanelSlidPos = setPanelHomePos + new Vector2(_setPanel.Rect.Width, 0);
        }

        // The stored settings go onto the controls before any handler listens.
        var ui = ArchitectureUIManage.Instance;
        _toggle2?.SetIsOnWithoutNotify(ui.GetToggleState("LeftToggle2"));
        _toggle3?.SetIsOnWithoutNotify(ui.GetToggleState("LeftToggle3"));
        // The toggle was set silently, so its handler did not run and the scope state has to be
        // passed on here.
        OstSceneEditorManager.Instance?.ChangeScopeState(ui.GetToggleState("LeftToggle3"));
        _slider1?.SetValueWithoutNotify(ui.GetSliderValue("LeftSlider1"));
        _slider2?.SetValueWithoutNotify(ui.GetSliderValue("LeftSlider2"));
        _slider3?.SetValueWithoutNotify(ui.GetSliderValue("LeftSlider3"));

        _downButton?.OnClick.AddListener(HideBottom);
        _upButton?.OnClick.AddListener(ShowBottom);
        Listen("TopUI/DeleteButton", DeleteSelected);
        Listen("TopUI/SaveButton", () => OstSceneEditorManager.Instance?.SaveLayout(1));
        Listen("TopUI/RotateButton", () => ui.ChangeButtonState(ButtonState.Rotateing));
        Listen("TopUI/SelectButton", () => ui.ChangeButtonState(ButtonState.Selecting));
        Listen("TopUI/WeiyiButton", () => ui.ChangeButtonState(ButtonState.Weiyiing));
        Find<Dropdown>("TopUI/Dropdown")?.OnValueChanged.AddListener(ChooseItemRoot);
        Find<Toggle>("TopUI/ViewChangeButton")?.OnValueChanged.AddListener(on => _viewPanel?.SetActive(on));
        // The child's name and the view name given to the camera differ in the case of the first
        // letter, hence the pairs.
        foreach (var (button, view) in new[] { ("UpViewButton", "upViewButton"), ("ForwardViewButton", "forwardViewButton"),
                     ("RearViewButton", "rearViewButton"), ("LeftViewButton", "leftViewButton"), ("RightViewButton", "rightViewButton") })
            Listen("TopUI/ViewChangePanel/" + button, () => ChangeView(view));
        Find<Toggle>("TopUI/CameraStateToggle")?.OnValueChanged.AddListener(Projection);
        Listen("TopUI/BackButton", Back);
        Listen("LeftUI/SetButton", SlideSettings);
        // The handler passes on only the setting's name, not the toggle's new value, so the stored
        // state has to match the control before the first click.
        _toggle2?.OnValueChanged.AddListener(_ => ui.ChangeToggleState("LeftToggle2"));
        _toggle3?.OnValueChanged.AddListener(_ =>
        {
            // The stored state is changed first and then read back, so the scope follows the store
            // and not the toggle.
            ui.ChangeToggleState("LeftToggle3");
            OstSceneEditorManager.Instance?.ChangeScopeState(ui.GetToggleState("LeftToggle3"));
        });
        _slider1?.OnValueChanged.AddListener(v => SliderChanged("LeftSlider1", v));
        _slider2?.OnValueChanged.AddListener(v => SliderChanged("LeftSlider2", v));
        _slider3?.OnValueChanged.AddListener(v => SliderChanged("LeftSlider3", v));
        // Positions are taken when editing ends, which gives one undo step for each entry.
        _posX?.OnEndEdit.AddListener(t => TypedPosition("RightPosXInput", t));
        _posY?.OnEndEdit.AddListener(t => TypedPosition("RightPosYInput", t));
        _posZ?.OnEndEdit.AddListener(t => TypedPosition("RightPosZInput", t));
        // The angle is taken at each change of the text: typing 90 turns the piece to 9 and then
        // to 90.
        _rotY?.OnValueChanged.AddListener(t => TypedAngle("RightRotYInput", t));
        for (int d = 0; d < 4; d++)
        {
            // The loop variable is shared by all the handlers and would be 4 by the time of a
            // click; this copy keeps each button's own number.
            var direction = d;
            // The order of the names sets the direction given to CloneItem: 0 up, 1 down, 2 left,
            // 3 right.
            Listen("RightUI/RightPanel/" + new[] { "UpCloneButton", "DownCloneButton", "LeftCloneButton", "RightCloneButton" }[d], () => Clone(direction));
        }

        var cam = Tourcamera.Instance;
        // The sliders were set silently, so the camera gets its speeds here. The factors must
        // match those in SliderChanged: a stored 0.5 gives a rotate speed of 25 in both.
        cam.rotateSpeed = ui.GetSliderValue("LeftSlider1") * 10 * 5;
        cam.moveSpeed = ui.GetSliderValue("LeftSlider2");
        cam.scrollWheelSpeed = ui.GetSliderValue("LeftSlider3") + 1;
        _rightPanel?.SetActive(false);
        _viewPanel?.SetActive(false);
        // The bar starts shown, so only the button that lowers it is visible.
        _upButton?.GameObject.SetActive(false);
    }

    protected override void Start()
    {
        // Part tabs depend on currentType, and the list on both type and part, so this order runs
        // from the outside in.
        BuildTypeTabs();
        BuildPartTabs();
        RefreshList();
    }

    private void Listen(string path, Action action) => Find<Button>(path)?.OnClick.AddListener(action);

    // ---- catalogue ----

    /// <summary>One tab per distinct type of the architecture table, in table order.</summary>
    public void BuildTypeTabs()
    {
        // Only adds tabs and removes none, so it is meant for a single call, unlike BuildPartTabs.
        if (_oneContent is null || OneSelectButton is null) return;
        var types = ArchitectureTable.GetTypeNum();
        SizeTabContent(_oneScroll, _oneContent, types.Count);
        var group = _oneContent.GameObject.GetComponent<ToggleGroup>();
        for (int i = 0; i < types.Count; i++)
        {
            // Declared inside the loop so that each tab's handler keeps its own type.
            var type = types[i];
            var tab = EngineObject.Instantiate(OneSelectButton, _oneContent);
            tab.SetActive(true);
            tab.Name = "TypeToggle_" + i.ToString(CultureInfo.InvariantCulture);
            // The label is the third child of a type tab; a prefab with fewer children simply
            // stays without a name.
            if (tab.Transform.ChildCount > 2 && tab.Transform.GetChild(2).GetComponent<Text>() is { } label)
                label.Value = ArchitectureTable.GetButtonNameByTypeOrPart(1, type)?.Name ?? "";
            var toggle = tab.GetComponent<Toggle>();
            (tab.GetComponent<SelectToggle>() ?? tab.AddComponent<SelectToggle>()).index = type;
            if (toggle is not null)
            {
                // Set silently and before the handler is added, so lighting the current tab does
                // not start a rebuild.
                toggle.SetIsOnWithoutNotify(type == currentType);
                if (group is not null) toggle.Group = group;
                toggle.OnValueChanged.AddListener(on =>
                {
                    // The tab being switched off also reports a change; only the one switched on
                    // counts, and choosing the current type again does nothing.
                    if (!on || type == currentType) return;
                    currentType = type;
                    // Needs the new currentType, so it follows the assignment.
                    BuildPartTabs();
                    RefreshList();
                });
            }
            _typeTabs.Add(tab);
        }
    }

    /// <summary>The part tabs of the current type; the current part is kept across a type change.</summary>
    public void BuildPartTabs()
    {
        // Old tabs go first, even when the content or the prefab is missing, so no tab of the
        // former type stays behind.
        foreach (var t in _partTabs) EngineObject.Destroy(t);
        _partTabs.Clear();
        if (_twoContent is null || TwoSelectButton is null) return;
        var parts = ArchitectureTable.GetPartsByType(currentType);
        SizeTabContent(_twoScroll, _twoContent, parts.Count);
        var group = _twoContent.GameObject.GetComponent<ToggleGroup>();
        for (int i = 0; i < parts.Count; i++)
        {
            var part = parts[i];
            var tab = EngineObject.Instantiate(TwoSelectButton, _twoContent);
            tab.SetActive(true);
            tab.Name = "PartToggle_" + i.ToString(CultureInfo.InvariantCulture);
            var name = ArchitectureTable.GetButtonNameByTypeOrPart(2, part)?.Name ?? "";
            // The first two children may both carry a text, and each one found gets the same name.
            for (int c = 0; c < 2 && c < tab.Transform.ChildCount; c++)
                if (tab.Transform.GetChild(c).GetComponent<Text>() is { } label) label.Value = name;
            (tab.GetComponent<SelectToggle>() ?? tab.AddComponent<SelectToggle>()).index = part;
            if (tab.GetComponent<Toggle>() is { } toggle)
            {
                // If the new type lacks the kept part, no tab is lit, and the list is still asked
                // for that part until the user picks another.
                toggle.SetIsOnWithoutNotify(part == currentPart);
                if (group is not null) toggle.Group = group;
                toggle.OnValueChanged.AddListener(on =>
                {
                    if (!on || part == currentPart) return;
                    currentPart = part;
                    // The new part's list begins at its first entry instead of at the old scroll
                    // offset.
                    _scroller?.ScrollToStart();
                    RefreshList();
                });
            }
            _partTabs.Add(tab);
        }
    }

    /// <summary>Scrolls horizontally only past ten tabs; the content is sized to the tabs by its grid.</summary>
    private static void SizeTabContent(ScrollRect? scroll, RectTransform content, int count)
    {
        // Up to ten tabs the row stays fixed; from the eleventh on it can be dragged sideways.
        if (scroll is not null) { scroll.Horizontal = count > 10; scroll.Vertical = false; }
        if (content.GameObject.GetComponent<GridLayoutGroup>() is not { } grid) return;
        var p = grid.Padding;
        // Each tab counts with one gap, and the last gap is taken off again: three cells of 100
        // with gaps of 10 and 5 padding on each side give 330 + 10 - 10 = 330.
        content.SizeDelta = new Vector2(
            (grid.CellSize.X + grid.Spacing.X) * count + p.Left + p.Right - grid.Spacing.X,
            grid.CellSize.Y + p.Top + p.Bottom);
    }

    public void RefreshList() => _scroller?.RefView(currentType, currentPart);

    public IReadOnlyList<GameObject> TypeTabs => _typeTabs;
    public IReadOnlyList<GameObject> PartTabs => _partTabs;

    // ---- bars ----

    private void HideBottom()
    {
        // The pressed button disappears at once and its counterpart comes only at the end, so
        // these two buttons cannot start a second slide during the first.
        _downButton?.GameObject.SetActive(false);
        StartCoroutine(SlideY(bottomShownPos.Y, bottomHiddenPos.Y, () => _upButton?.GameObject.SetActive(true)));
    }

    private void ShowBottom()
    {
        _upButton?.GameObject.SetActive(false);
        StartCoroutine(SlideY(bottomHiddenPos.Y, bottomShownPos.Y, () => _downButton?.GameObject.SetActive(true)));
    }

    private IEnumerator SlideY(float from, float to, Action done)
    {
        if (_bottom is null) yield break;
        for (float t = 0; t < SlideTime; t += Time.DeltaTime)
        {
            // Moves by the share of time passed, so 0.3 seconds is halfway. X is read anew each
            // frame and stays as it is.
            _bottom.AnchoredPosition = new Vector2(_bottom.AnchoredPosition.X, from + (to - from) * (t / SlideTime));
            yield return null;
        }
        // The loop ends before the share reaches 1, so the exact end position is set here.
        _bottom.AnchoredPosition = new Vector2(_bottom.AnchoredPosition.X, to);
        done();
    }

    private void SlideSettings() => StartCoroutine(SlideSettingsRoutine());

    private IEnumerator SlideSettingsRoutine()
    {
        if (_setPanel is null) yield break;
        // The flag picks the direction: from the slid place back home when open, otherwise from
        // home outwards.
        var (from, to) = setPanelOpen ? (setPanelSlidPos.X, setPanelHomePos.X) : (setPanelHomePos.X, setPanelSlidPos.X);
        for (float t = 0; t < SlideTime; t += Time.DeltaTime)
        {
            _setPanel.AnchoredPosition = new Vector2(from + (to - from) * (t / SlideTime), _setPanel.AnchoredPosition.Y);
            yield return null;
        }
        _setPanel.AnchoredPosition = new Vector2(to, _setPanel.AnchoredPosition.Y);
        // Turned over only after the slide, so during the movement it still tells where the panel
        // came from.
        setPanelOpen = !setPanelOpen;
    }

    private static void SliderChanged(string name, float value)
    {
        // The value is stored for any name; only the three known sliders also change the camera.
        ArchitectureUIManage.Instance.ChangeSliderValue(name, value);
        var cam = Tourcamera.Instance;
        switch (name)
        {
            case "LeftSlider1": cam.rotateSpeed = value * 50; break;
            case "LeftSlider2": cam.moveSpeed = value; break;
            // The added 1 leaves a scroll speed of 1 when the slider stands at 0, while the other
            // two speeds become 0 there.
            case "LeftSlider3": cam.scrollWheelSpeed = value + 1; break;
        }
    }

    private static void ChooseItemRoot(int choice)
    {
        var ui = ArchitectureUIManage.Instance;
        // The dropdown counts from 0 and the item roots from 1, so choice 0 means root 1. Picking
        // the current root again changes nothing.
        if (ui.ItemRootIndex != choice + 1) ui.ChangeItemRoot(choice + 1);
    }

    private void Projection(bool on)
    {
        var t = Transform.Find("TopUI/CameraStateToggle");
        if (t is not null && t.ChildCount > 2)
        {
            // The second child shows while the toggle is on and the third while it is off; both
            // need at least three children.
            t.GetChild(1).GameObject.SetActive(on);
            t.GetChild(2).GameObject.SetActive(!on);
        }
        // Called for each change in either direction and without the toggle's value.
        Tourcamera.Instance.Camera2dTo3D();
    }

    private static void ChangeView(string view) => Tourcamera.Instance.cameraLook(view);

    public void RightToggleClick(string name) => ArchitectureUIManage.Instance.ChangeToggleState(name);

    /// <summary>
    /// Empty or unreadable text is stored as 0, whereas the typed position and angle of the
    /// selected piece ignore such text.
    /// </summary>
    public void LeftInputClick(string name, string text) =>
        ArchitectureUIManage.Instance.ChangeInputValue(name, text.Length == 0 ? 0 :
            float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : 0);

    // ---- the selected piece ----

    private static void Clone(int direction)
    {
        if (FSMSystem.Instance.PitchItem is { } piece) OstSceneEditorManager.Instance?.CloneItem(direction, piece);
    }

    /// <summary>Deletes the selected piece, recording it so an undo re-creates it.</summary>
    public void DeleteSelected()
    {
        var fsm = FSMSystem.Instance;
        // Both the piece and the manager are checked before anything changes, so a delete happens
        // with its undo step or not at all.
        if (fsm.PitchItem is not { } piece || OstSceneEditorManager.Instance is not { } m) return;
        // Position, rotation and table row must be noted while the piece still exists.
        var step = new OperatingSteps(OperatType.Delete, piece, piece.Transform.Position, piece.Transform.Rotation);
        if (piece.architectureData is { } row) step.architectureDatas.Add(row);
        m.AddOperatingSteps(step);
        PrefabItemDataManage.Instance.RemovePrefabItem(piece);
        EngineObject.Destroy(piece.GameObject);
        // The selection, the handles and the right panel would otherwise still point to the
        // destroyed piece.
        fsm.pitchObject = null;
        PositionHandles.Current?.SetTarget(null);
        HideRightUI();
        m.HaveChange = true;
    }

    private void Back()
    {
        var m = OstSceneEditorManager.Instance;
        // The undo steps are dropped as soon as Back is pressed, whichever answer the question
        // gets.
        m?.ClearOperatingSteps();
        if (m is { HaveChange: true })
        {
            var popup = MirelEventTool.Instance;
            popup.ShowPopUp(BackTitle, BackQuestion,
            [
                new PopCreat("取消", () =>
                {
                    Vosk.VoskKestTool.Instance.ShowUIPanel(OstSceneEditorManager.ManorChoicePanel);
                    UIManage.form.HideUI(GameObject.Name);
                    // Leaving without saving gives up the changes, so the flag is cleared and they
                    // are not asked about again.
                    m.HaveChange = false;
                    popup.HidePopUp();
                }),
                new PopCreat("确定", () =>
                {
                    popup.HidePopUp();
                    // Saving from here passes 2, where the save button passes 1; this handler
                    // itself does not switch panels.
                    m.SaveLayout(2);
                }),
            ]);
            // With unsaved changes the screen stays open until one of the answers is chosen.
            return;
        }
        Vosk.VoskKestTool.Instance.ShowUIPanel(OstSceneEditorManager.ManorChoicePanel);
        UIManage.form.HideUI(GameObject.Name);
    }

    public void ShowRightUI()
    {
        // Without a selected piece the panel keeps its present state and is not opened.
        if (FSMSystem.Instance.PitchItem is null) return;
        _rightPanel?.SetActive(true);
        RefRightUI();
    }

    public void HideRightUI() => _rightPanel?.SetActive(false);

    public void RefRightUI()
    {
        if (FSMSystem.Instance.PitchItem is not { } piece) return;
        var p = piece.Transform.Position;
        _posX?.SetTextWithoutNotify(F3(p.X));
        _posY?.SetTextWithoutNotify(F3(p.Y));
        _posZ?.SetTextWithoutNotify(F3(p.Z));
        // The angle field reacts to each text change, so a normal write would call TypedAngle,
        // turn the piece to the rounded number and mark the scene as changed.
        _rotY?.SetTextWithoutNotify(F3(piece.Transform.EulerAngles.Y));
    }

    /// <summary>
    /// Uses the same culture as the parsing of typed text, so 1.5 shows as "1.500" and reads back
    /// on any system.
    /// </summary>
    private static string F3(float v) => v.ToString("0.000", CultureInfo.InvariantCulture);

    /// <summary>
    /// Typed values are ignored while no state is active or a piece is being dragged, since a drag
    /// moves the same piece.
    /// </summary>
    private static bool Busy(FSMSystem fsm) => fsm.currentState is null || fsm.currentStateID == StateID.Drag;

    /// <summary>A typed coordinate: one undo step, then the piece moves there when the point lies inside the volume.</summary>
    public void TypedPosition(string name, string text)
    {
        var fsm = FSMSystem.Instance;
        if (Busy(fsm)) return;
        // The pattern only asks for a digit somewhere, which already turns away words such as
        // "NaN"; float.TryParse then decides whether the whole text is a number. A rejected text
        // changes nothing.
        if (!NumberPattern.IsMatch(text) || !float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || !float.IsFinite(v)) return;
        if (fsm.PitchItem is not { } piece || OstSceneEditorManager.Instance is not { } m) return;
        // Recorded before the move, because the step has to hold the old position. It is added
        // whether or not ChangePosition then accepts the new point.
        m.AddOperatingSteps(new OperatingSteps(OperatType.Trans, piece, piece.Transform.Position, piece.Transform.Rotation));
        var p = piece.Transform.Position;
        // One coordinate is replaced and the other two stay; any name other than the X and Y ones
        // sets Z.
        p = name switch
        {
            "RightPosXInput" => p with { X = v },
            "RightPosYInput" => p with { Y = v },
            _ => p with { Z = v },
        };
        ArchitectureUIManage.Instance.ChangeInputValue(name, v);
        piece.ChangePosition(p);
        piece.ChangeOutlineColor();
    }

    /// <summary>A typed angle turns the piece at once; no undo step is recorded for it.</summary>
    public void TypedAngle(string name, string text)
    {
        var fsm = FSMSystem.Instance;
        if (Busy(fsm)) return;
        // Half-typed text such as "-" does not parse, so the piece keeps its angle until a number
        // is there.
        if (!float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || !float.IsFinite(v)) return;
        if (fsm.PitchItem is not { } piece) return;
        var e = piece.Transform.EulerAngles;
        // The other two angles are kept. Any name besides the X and Z ones sets Y, and Y is what
        // this panel's own field sends.
        e = name switch
        {
            "RightRotXInput" => e with { X = v },
            "RightRotZInput" => e with { Z = v },
            _ => e with { Y = v },
        };
        ArchitectureUIManage.Instance.ChangeInputValue(name, v);
        piece.Transform.EulerAngles = e;
        // No undo step is added, so the flag is set directly and Back will ask about saving.
        if (OstSceneEditorManager.Instance is { } m) m.HaveChange = true;
        piece.ChangeOutlineColor();
    }
}

/// <summary>A catalogue cell: icon, name and the click that places its piece or imports its blueprint.</summary>
public sealed class ArchitectureUIItem : MonoBehaviour
{
    public const string BluePrintFolder = "BluePrint";

    public Image? icon;
    public Text? label;
    public Button? button;
    /// <summary>
    /// Null until SetData has run; a click before that does nothing.
    /// </summary>
    public ArchitectureData? data;

    protected override void Awake()
    {
        // Child order matters: the first is the icon and the second the name. A missing one just
        // stays empty.
        icon = Transform.ChildCount > 0 ? Transform.GetChild(0).GetComponent<Image>() : null;
        label = Transform.ChildCount > 1 ? Transform.GetChild(1).GetComponent<Text>() : null;
        button = GetComponent<Button>();
        button?.OnClick.AddListener(Click);
    }

    public void SetData(ArchitectureData row)
    {
        // Click reads this field when it runs, so a cell given another row acts on the new one
        // with the same handler.
        data = row;
        if (label is not null) label.Value = row.Name;
        if (icon is not null) icon.Sprite = LoadIcon(row);
    }

    private static Sprite? LoadIcon(ArchitectureData row)
    {
        // A missing or unreadable icon leaves that cell without a picture instead of stopping the
        // list; it also removes the picture of a row shown before.
        try { return AssetBundleSDK.Instance.updataManage.LoadAsset(row.ABName, row.IconUrl, typeof(Sprite)) as Sprite; }
        catch (Exception e) when (e is IOException or InvalidOperationException or InvalidDataException or UnauthorizedAccessException or ArgumentException) { return null; }
    }

    private void Click()
    {
        if (data is not { } row) return;
        // Rows of type 11 stand for whole houses read from a blueprint; the rest are single
        // pieces.
        if (row.Type == 11)
        {
            Log.Write("生成房屋" + row.ABName + row.ModelUrl, Level.Log);
            var root = GameObject.FindWithTag(OstSceneEditorManager.ItemRootTag);
            // The house is a new object named after the row's ID and collects what the import
            // creates. Without an item root it has no parent.
            var house = new GameObject(row.ID.ToString(CultureInfo.InvariantCulture));
            house.Transform.SetParent(root?.Transform, false);
            // The ending is in capitals, which matters on file systems that tell case apart.
            var path = Path.Combine(Application.StreamingAssetsPath, BluePrintFolder, row.ModelUrl + ".CSV");
            SingleManager.Instance.inportDataUtil.InportBluePrintToScene(Vector3.Zero, path, house);
            return;
        }
        OstSceneEditorManager.Instance?.ShowPrefabItem(row);
    }
}
