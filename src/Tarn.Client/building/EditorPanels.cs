/*
 * Builds two editor screens as trees of JSON nodes, each node holding a name, a rect, components
 * and children. Small helpers make one kind of control each, and the two public methods nest the
 * results and return the root node. Nothing is kept between calls: each call builds a fresh tree,
 * and the methods share only constant colours and anchor points. Components point at other nodes
 * by a slash-separated path that starts below the root. Those paths are plain strings, so a node
 * that is renamed or moved needs the paths that name it changed as well.
 */
using System.Numerics;
using System.Text.Json.Nodes;

namespace Tarn.Client.Building
{
    /// <summary>The editor's catalogue panel template: every control at the path the panel looks it up by.</summary>
    public static partial class EditorContent
    {
        /// <summary>
        /// Bar backs the panels and Key is the default button face. Ink is the default text colour,
        /// for text on Key or Light. Light is for text over the dark panels, and it also fills the
        /// input fields, the toggle boxes and the slider tracks.
        /// </summary>
        private const string Bar = "#1d2733e6";
        private const string Key = "#e8dcc2";
        private const string Ink = "#2b2118";
        private const string Light = "#f4efe4";

        /// <summary>
        /// With anchor and pivot both at this point, a position is the offset from the parent's top
        /// left corner to the node's own. Y grows upward, so (8, -5) means 8 to the right and 5
        /// down.
        /// </summary>
        private static readonly Vector2 TopLeft = new(0, 1);
        private static readonly Vector2 Centre = new(0.5f, 0.5f);

        /// <summary>
        /// Changes the node it is given and returns that same node, so a call can be wrapped round
        /// UiNode inside a larger expression. Most controls here use one point as both anchor and
        /// pivot, which makes their position a plain margin from that corner or edge.
        /// </summary>
        private static JsonObject Pivot(JsonObject node, Vector2 pivot)
        {
            // The rect is found by position, not by name: it has to be the first entry in the
            // node's components. A node with an empty component list, or with something other than
            // an object in first place, throws here.
            var rect = (JsonObject)node["components"]![0]!;
            rect["pivot"] = new JsonArray(R(pivot.X), R(pivot.Y));
            return node;
        }

        /// <summary>
        /// Text stretched over its whole parent, since the anchors run from corner to corner and a
        /// missing sizeDelta becomes zero; a negative one would inset it. The text takes no
        /// raycasts, so a click on the caption reaches the button or toggle behind it.
        /// </summary>
        private static JsonObject Label(string name, string text, int size = 18, string color = Ink, Vector2? sizeDelta = null) =>
            UiNode(name, Vector2.Zero, Vector2.One, sizeDelta ?? Vector2.Zero, Vector2.Zero,
                [Comp("Text", ("text", text), ("fontSize", size), ("alignment", "MiddleCenter"), ("color", color), ("raycastTarget", false))]);

        /// <summary>A button at a place (anchor = pivot), with a text child.</summary>
        private static JsonObject ButtonNode(string name, string text, Vector2 anchor, Vector2 size, Vector2 at, string color = Key) =>
            Pivot(UiNode(name, anchor, anchor, size, at, [Comp("Image", ("color", color)), Comp("Button")], [Label("Text", text)]), anchor);

        /// <summary>A toggle: child 0 the box, child 1 the check (its graphic), child 2 the text.</summary>
        private static JsonObject ToggleNode(string parent, string name, string text, Vector2 anchor, Vector2 size, Vector2 at, bool on = false) =>
            Pivot(UiNode(name, anchor, anchor, size, at,
            [
                Comp("Image", ("color", "#00000000")),
                Comp("Toggle", ("graphic", new JsonObject { ["ref"] = parent + name + "/Checkmark", ["component"] = "Image" }), ("isOn", on)),
            ],
            [
                UiNode("Background", new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(22, 22), new Vector2(14, 0), [Comp("Image", ("color", Light))]),
                UiNode("Checkmark", new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(14, 14), new Vector2(14, 0), [Comp("Image", ("color", "#3d8b4f"))]),
                UiNode("Label", Vector2.Zero, Vector2.One, new Vector2(-30, 0), new Vector2(15, 0),
                    [Comp("Text", ("text", text), ("fontSize", 18), ("alignment", "MiddleLeft"), ("color", Light), ("raycastTarget", false))]),
            ]), anchor);

        /// <summary>
        /// The fill reference has the "LeftUI/SetPanel/" prefix built in, so a slider made here
        /// works only as a direct child of that panel. The fill starts with its right anchor at
        /// 0.5, which agrees with the value 5 in the range 0 to 10; change one and the other must
        /// follow. Its pivot is on the left edge, so it is held there while its width changes.
        /// </summary>
        private static JsonObject SliderNode(string name, string text, Vector2 at) =>
            Pivot(UiNode(name, TopLeft, TopLeft, new Vector2(200, 40), at,
            [Comp("Slider", ("fillRect", Ref("LeftUI/SetPanel/" + name + "/Fill")), ("minValue", 0f), ("maxValue", 10f), ("value", 5f))],
            [
                UiNode("Label", new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, 18), new Vector2(0, -9),
                    [Comp("Text", ("text", text), ("fontSize", 16), ("alignment", "MiddleLeft"), ("color", Light), ("raycastTarget", false))]),
                UiNode("Background", new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, 14), new Vector2(0, 9), [Comp("Image", ("color", Light))]),
                Pivot(UiNode("Fill", new Vector2(0, 0), new Vector2(0.5f, 0), new Vector2(0, 14), new Vector2(0, 9), [Comp("Image", ("color", "#e8a33d"), ("raycastTarget", false))]), new Vector2(0, 0.5f)),
            ]), TopLeft);

        /// <summary>
        /// Both references have "RightUI/RightPanel/" built in, so the field has to be a direct
        /// child of that panel. The caption sits at x -34, outside the field's left edge, and the
        /// caller must leave room for it: the fields below start at x 76. The text starts empty.
        /// None of the three texts takes raycasts, so clicks land on the field's own image.
        /// </summary>
        private static JsonObject InputNode(string name, string caption, Vector2 at) =>
            Pivot(UiNode(name, TopLeft, TopLeft, new Vector2(150, 32), at,
            [
                Comp("Image", ("color", Light)),
                Comp("InputField", ("textComponent", Ref("RightUI/RightPanel/" + name + "/Text")), ("placeholder", Ref("RightUI/RightPanel/" + name + "/Placeholder"))),
            ],
            [
                UiNode("Caption", new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(60, 32), new Vector2(-34, 0),
                    [Comp("Text", ("text", caption), ("fontSize", 16), ("alignment", "MiddleRight"), ("color", Light), ("raycastTarget", false))]),
                UiNode("Placeholder", Vector2.Zero, Vector2.One, new Vector2(-12, 0), Vector2.Zero,
                    [Comp("Text", ("text", "0.000"), ("fontSize", 16), ("alignment", "MiddleLeft"), ("color", "#9a9080"), ("raycastTarget", false))]),
                UiNode("Text", Vector2.Zero, Vector2.One, new Vector2(-12, 0), Vector2.Zero,
                    [Comp("Text", ("text", ""), ("fontSize", 16), ("alignment", "MiddleLeft"), ("color", Ink), ("raycastTarget", false))]),
            ]), TopLeft);

        /// <summary>A horizontal tab strip: a scroll view whose content has a grid and a toggle group.</summary>
        private static JsonObject TabStrip(string name, float y, float height) =>
            Pivot(UiNode(name, new Vector2(0, 1), new Vector2(1, 1), new Vector2(-120, height), new Vector2(8, y),
            [
                Comp("Image", ("color", "#00000033")),
                Comp("ScrollRect", ("content", Ref("BottomUI/bg/" + name + "/Viewport/Content")), ("viewport", Ref("BottomUI/bg/" + name + "/Viewport")),
                    ("horizontal", false), ("vertical", false), ("movementType", "Clamped")),
            ],
            [
                UiNode("Viewport", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero, [Comp("Image", ("color", "#00000001")), Comp("RectMask2D")],
                [
                    Pivot(UiNode("Content", TopLeft, TopLeft, new Vector2(600, height), Vector2.Zero,
                    [
                        Comp("GridLayoutGroup", ("cellSize", new JsonArray(R(104), R(height - 6))), ("spacing", new JsonArray(R(6), R(0))),
                            ("padding", new JsonObject { ["Left"] = 4, ["Right"] = 4, ["Top"] = 3, ["Bottom"] = 3 }),
                            ("constraint", "FixedRowCount"), ("constraintCount", 1)),
                        Comp("ToggleGroup"),
                    ]), TopLeft),
                ]),
            ]), TopLeft);

        /// <summary>The projection toggle: child 1 the "3D" text (shown while on), child 2 the "2D" text.</summary>
        private static JsonObject ProjectionToggle()
        {
            // The toggle starts on, so the "2D" text, child 2, is switched off below to match.
            // That step goes by index, so the order of the children must not change. The toggle
            // has no graphic of its own: nothing in this template swaps the two texts when its
            // value changes. X 636 follows the view toggle, which ends at 536 + 90 = 626.
            var node = Pivot(UiNode("CameraStateToggle", TopLeft, TopLeft, new Vector2(70, 34), new Vector2(636, -5),
            [
                Comp("Image", ("color", Key)),
                Comp("Toggle", ("isOn", true)),
            ],
            [
                UiNode("Background", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero, [Comp("Image", ("color", Key), ("raycastTarget", false))]),
                Label("Label3D", "3D"),
                Label("Label2D", "2D"),
            ]), TopLeft);
            ((JsonObject)node["children"]![2]!)["active"] = false;
            return node;
        }

        /// <summary>The catalogue panel (framework key "ArchitectureUIPanel").</summary>
        public static JsonObject ArchitecturePanelTemplate()
        {
            // The size matches the grid cells of the first tab strip: 104 wide and 36 - 6 = 30
            // high. The root image is fully transparent and is there to take clicks, while
            // Background gives the visible colour. The children are drawn in order, so Checkmark
            // covers Background while the tab is on and the label stays readable above both.
            var tabTemplate = UiNode("TypeTab", TopLeft, TopLeft, new Vector2(104, 30), Vector2.Zero,
            [
                Comp("Image", ("color", "#00000000")),
                Comp("Toggle", ("graphic", new JsonObject { ["ref"] = "Templates/TypeTab/Checkmark", ["component"] = "Image" })),
                Comp("SelectToggle"),
            ],
            [
                UiNode("Background", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero, [Comp("Image", ("color", "#5a4a36"))]),
                UiNode("Checkmark", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero, [Comp("Image", ("color", "#e8a33d"), ("raycastTarget", false))]),
                Label("Label", "", 18, Light),
            ]);
            // Here the toggle's graphic is a text and not an image: the on state lays "Checked" in
            // another colour over the plain label. Both texts are empty in the template, so code
            // that fills a tab must set both, or a chosen tab shows no coloured caption.
            var partTemplate = UiNode("PartTab", TopLeft, TopLeft, new Vector2(104, 26), Vector2.Zero,
            [
                Comp("Image", ("color", "#3a3026")),
                Comp("Toggle", ("graphic", new JsonObject { ["ref"] = "Templates/PartTab/Checked", ["component"] = "Text" })),
                Comp("SelectToggle"),
            ],
            [
                Label("Label", "", 16, Light),
                Label("Checked", "", 16, "#e8a33d"),
            ]);
            // The model for the catalogue cells, which EnhancedScroller copies through its
            // gridPrefab and fills through ArchitectureUIItem. Its 84 by 66 equals the cellSize of
            // the scroll view's grid. Icon and name just meet: the icon ends 4 + 36 = 40 below the
            // top, and the name starts 66 - 24 - 2 = 40 below it. Neither takes raycasts, so the
            // whole cell acts as the button.
            var cellTemplate = UiNode("Cell", TopLeft, TopLeft, new Vector2(84, 66), Vector2.Zero,
            [
                Comp("Image", ("color", Key)),
                Comp("Button"),
                Comp("ArchitectureUIItem"),
            ],
            [
                Pivot(UiNode("Icon", new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(40, 36), new Vector2(0, -4),
                    [Comp("Image", ("color", "#c9b48a"), ("raycastTarget", false))]), new Vector2(0.5f, 1)),
                Pivot(UiNode("Name", new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, 24), new Vector2(0, 2),
                    [Comp("Text", ("text", ""), ("fontSize", 16), ("alignment", "MiddleCenter"), ("color", Ink), ("raycastTarget", false))]), new Vector2(0.5f, 0)),
            ]);

            // The 150 of height is shared out from the top: the first strip covers 4 to 40, the
            // second 42 to 72, and the scroll view 74 to 146, which leaves 4 at the bottom. The
            // strips are 120 narrower than the bar and start at 8, so they end 112 from the right
            // edge, clear of the 90 wide DownButton. UpButton is a sibling of bg and not its
            // child, so hiding bg leaves it alone.
            var bottom = Pivot(UiNode("BottomUI", Vector2.Zero, new Vector2(1, 0), new Vector2(0, 150), Vector2.Zero, [], [
                UiNode("bg", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero, [Comp("Image", ("color", Bar))],
                [
                    TabStrip("OneSelectToggle", -4, 36),
                    TabStrip("TwoSelectToggle", -42, 30),
                    Pivot(UiNode("ScrollView", new Vector2(0, 0), new Vector2(1, 0), new Vector2(-16, 72), new Vector2(8, 4),
                    [
                        Comp("Image", ("color", "#00000033")),
                        Comp("ScrollRect", ("content", Ref("BottomUI/bg/ScrollView/Viewport/Content")), ("viewport", Ref("BottomUI/bg/ScrollView/Viewport")),
                            ("horizontal", true), ("vertical", false), ("movementType", "Clamped"), ("inertia", false)),
                        Comp("EnhancedScroller", ("fixedCount", 24), ("gridPrefab", Ref("Templates/Cell"))),
                    ],
                    [
                        UiNode("Viewport", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero, [Comp("Image", ("color", "#00000001")), Comp("RectMask2D")],
                        [
                            Pivot(UiNode("Content", TopLeft, TopLeft, new Vector2(1200, 72), Vector2.Zero,
                            [
                                Comp("GridLayoutGroup", ("cellSize", new JsonArray(R(84), R(66))), ("spacing", new JsonArray(R(6), R(0))),
                                    ("padding", new JsonObject { ["Left"] = 4, ["Right"] = 4, ["Top"] = 3, ["Bottom"] = 3 })),
                            ]), TopLeft),
                        ]),
                    ]), Vector2.Zero),
                    ButtonNode("DownButton", "收起", new Vector2(1, 1), new Vector2(90, 30), new Vector2(-8, -6)),
                ]),
                ButtonNode("UpButton", "展开", new Vector2(1, 0), new Vector2(90, 30), new Vector2(-8, 6)),
            ]), new Vector2(0.5f, 0));

            // Each pair is a node name and its caption, and the order is the order from top to
            // bottom. The height of ViewChangePanel counts five rows by hand, 5 * 36 + 6 = 186, so
            // adding a view means raising that 5 too. The last button, i = 4, starts at -148 and
            // ends at -180, inside the 186.
            var views = new[] { ("UpViewButton", "俯视"), ("ForwardViewButton", "前视"), ("RearViewButton", "后视"), ("LeftViewButton", "左视"), ("RightViewButton", "右视") };
            // A bar 44 high with 34 high controls placed 5 below its top, which leaves 5 under
            // them. Each x is written out, so widening one control means moving those after it.
            // ViewChangePanel shares x 536 with its toggle and starts at -44, just under the bar.
            // The dropdown's label repeats the first option so that the caption is right before a
            // choice is made.
            var top = Pivot(UiNode("TopUI", new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, 44), Vector2.Zero, [Comp("Image", ("color", Bar))],
            [
                ButtonNode("DeleteButton", "删除", TopLeft, new Vector2(70, 34), new Vector2(8, -5)),
                ButtonNode("SaveButton", "保存", TopLeft, new Vector2(70, 34), new Vector2(84, -5)),
                ButtonNode("RotateButton", "旋转", TopLeft, new Vector2(70, 34), new Vector2(172, -5)),
                ButtonNode("SelectButton", "选择", TopLeft, new Vector2(70, 34), new Vector2(248, -5)),
                ButtonNode("WeiyiButton", "位移", TopLeft, new Vector2(70, 34), new Vector2(324, -5)),
                Pivot(UiNode("Dropdown", TopLeft, TopLeft, new Vector2(110, 34), new Vector2(410, -5),
                [
                    Comp("Image", ("color", Light)),
                    Comp("Dropdown", ("captionText", Ref("TopUI/Dropdown/Label")), ("options", new JsonArray(
                        new JsonObject { ["Text"] = "图层1" }, new JsonObject { ["Text"] = "图层2" }, new JsonObject { ["Text"] = "图层3" }))),
                ], [Label("Label", "图层1", 16)]), TopLeft),
                ToggleNode("TopUI/", "ViewChangeButton", "视角", TopLeft, new Vector2(90, 34), new Vector2(536, -5)),
                Pivot(UiNode("ViewChangePanel", TopLeft, TopLeft, new Vector2(90, 5 * 36 + 6), new Vector2(536, -44), [Comp("Image", ("color", Bar))],
                    views.Select((v, i) => ButtonNode(v.Item1, v.Item2, TopLeft, new Vector2(82, 32), new Vector2(4, -4 - 36 * i)))), TopLeft),
                ProjectionToggle(),
                ButtonNode("BackButton", "返回", new Vector2(1, 1), new Vector2(70, 34), new Vector2(-8, -5)),
            ]), new Vector2(0.5f, 1));

            // SetPanel is 230 wide and placed at x -230, so it starts wholly to the left of
            // LeftUI, whose own left edge lies on the screen root's. ToggleNode joins its parent
            // argument straight to the name, so the argument needs the full path and the closing
            // slash. Sliders are 40 high and 46 apart; the third ends at 168 + 40 = 208, inside
            // the panel's 220.
            var left = Pivot(UiNode("LeftUI", new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(240, 260), new Vector2(0, 40), [],
            [
                ButtonNode("SetButton", "设置", TopLeft, new Vector2(60, 34), new Vector2(4, 0)),
                Pivot(UiNode("SetPanel", TopLeft, TopLeft, new Vector2(230, 220), new Vector2(-230, -40), [Comp("Image", ("color", Bar))],
                [
                    ToggleNode("LeftUI/SetPanel/", "Toggle2", "顶点吸附", TopLeft, new Vector2(200, 28), new Vector2(10, -8)),
                    ToggleNode("LeftUI/SetPanel/", "Toggle3", "显示范围", TopLeft, new Vector2(200, 28), new Vector2(10, -40)),
                    SliderNode("Slider1", "旋转速度", new Vector2(14, -76)),
                    SliderNode("Slider2", "移动速度", new Vector2(14, -122)),
                    SliderNode("Slider3", "滚轮速度", new Vector2(14, -168)),
                ]), TopLeft),
            ]), new Vector2(0, 0.5f));

            // Fields are 32 high and 38 apart, so the fourth ends at 124 + 32 = 156 and the clone
            // buttons can start at 172. The buttons form two columns, 14 to 114 and 124 to 224,
            // within a width of 240. RightPanel fills RightUI and has to keep its name, because
            // InputNode builds it into its references.
            var right = Pivot(UiNode("RightUI", new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(240, 300), new Vector2(0, 40), [],
            [
                Pivot(UiNode("RightPanel", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero, [Comp("Image", ("color", Bar))],
                [
                    InputNode("PosXInputField", "X", new Vector2(76, -10)),
                    InputNode("PosYInputField", "Y", new Vector2(76, -48)),
                    InputNode("PosZInputField", "Z", new Vector2(76, -86)),
                    InputNode("RotYInputField", "角度", new Vector2(76, -124)),
                    ButtonNode("UpCloneButton", "前复制", TopLeft, new Vector2(100, 32), new Vector2(14, -172)),
                    ButtonNode("DownCloneButton", "后复制", TopLeft, new Vector2(100, 32), new Vector2(124, -172)),
                    ButtonNode("LeftCloneButton", "左复制", TopLeft, new Vector2(100, 32), new Vector2(14, -212)),
                    ButtonNode("RightCloneButton", "右复制", TopLeft, new Vector2(100, 32), new Vector2(124, -212)),
                ]), Centre),
            ]), new Vector2(1, 0.5f));

            // Holds the models for tabs and cells inside the panel's own tree, where
            // "Templates/..." references can reach them.
            var templates = UiNode("Templates", Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero, [], [tabTemplate, partTemplate, cellTemplate]);
            // Only the holder is switched off. The models are hidden through their parent and keep
            // their own active state, so a copy placed under an active parent is not hidden by
            // this.
            templates["active"] = false;

            // The root stretches over its parent. References leave out its name and begin with one
            // of the five children, as in "Templates/Cell". Siblings are drawn in list order, so
            // the side panels come above the bottom and top bars where they overlap.
            return UiNode(ArchitectureUIManage.PanelKey, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero,
            [
                Comp("UIDeploy", ("formsType", "General"), ("loadType", "Default"), ("isDynamic", false)),
                Comp("ArchitecturePanel", ("OneSelectButton", Ref("Templates/TypeTab")), ("TwoSelectButton", Ref("Templates/PartTab")),
                    ("ArchitectureItem", Ref("Templates/Cell"))),
            ],
            [bottom, top, left, right, templates]);
        }
    }
}

namespace Tarn.Client.Building
{
    /// <summary>The manor choice panel template (framework key "PcChoiceManor").</summary>
    public static partial class EditorContent
    {
        public const string ManorChoiceAddress = "KivaEditor_Prefab_PcChoiceManor";

        /// <summary>
        /// One column of a manor row. The width is written both as the rect's size and as
        /// preferredWidth, because the row's layout group controls its children's widths and goes
        /// by the preferred one. The layout element is added after the components the caller
        /// passes.
        /// </summary>
        private static JsonObject Cell(string name, float width, JsonObject[] comps, IEnumerable<JsonObject>? children = null) =>
            UiNode(name, TopLeft, TopLeft, new Vector2(width, 44), Vector2.Zero, [.. comps, Comp("LayoutElement", ("preferredWidth", width), ("preferredHeight", 44f))], children);

        /// <summary>
        /// Makes the row model first, then the screen around it: a title, the tribe list on the
        /// left, the manor list on the right and a tip text. The list's "content" node has no
        /// children here, and the row is a direct child of the root, listed last.
        /// </summary>
        public static JsonObject ManorChoiceTemplate()
        {
            // The columns add up to 110 + 180 + 160 + 100 = 550; three gaps of 10 and 20 of
            // padding make 600, which fits the row's 620. In height, 44 plus 2 above and 2 below
            // gives the 48 that the rect and the layout element both state.
            var row = UiNode("item", TopLeft, TopLeft, new Vector2(620, 48), Vector2.Zero,
            [
                Comp("Image", ("color", "#00000033")),
                Comp("HorizontalLayoutGroup", ("spacing", 10f), ("childForceExpandWidth", false), ("childForceExpandHeight", false),
                    ("childControlWidth", true), ("childControlHeight", true), ("padding", new JsonObject { ["Left"] = 10, ["Right"] = 10, ["Top"] = 2, ["Bottom"] = 2 })),
                Comp("LayoutElement", ("preferredHeight", 48f)),
            ],
            [
                Cell("Id", 110, [Comp("Text", ("text", ""), ("fontSize", 20), ("alignment", "MiddleLeft"), ("color", Light))]),
                Cell("Tribe", 180, [], [Label("Text", "", 20, Light)]),
                Cell("Size", 160, [], [Label("Text", "", 20, Light)]),
                Cell("Enter", 100, [Comp("Image", ("color", Key)), Comp("Button")], [Label("Text", "进入", 20)]),
            ]);
            // Each string serves as both node name and visible caption, so changing the wording
            // also changes the node's path. Three entries take 3 * 60 + 2 * 12 = 204 of the 400
            // high column; five would still fit at 348, but six would need 420.
            var tribes = new[] { "青木庄园", "碧水庄园", "星辰庄园" };
            // In the right panel the scroll area is 80 shorter than its parent and moved up by 20,
            // which leaves room at the bottom for the exit button, 40 high and 10 above the edge.
            // Layout groups do not force heights to expand, so entries keep their preferred height
            // when the list is short.
            return UiNode(ManorChoicePanelKey, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero,
            [
                Comp("Image", ("color", "#1b232cf2")),
                Comp("UIDeploy", ("formsType", "General"), ("loadType", "Default"), ("isDynamic", false)),
                Comp("PcChoiceManor"),
            ],
            [
                Pivot(UiNode("Title", new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(600, 60), new Vector2(0, -30),
                    [Comp("Text", ("text", "选择领地"), ("fontSize", 34), ("alignment", "MiddleCenter"), ("color", Light))]), new Vector2(0.5f, 1)),
                Pivot(UiNode("leftPanel", new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(260, 420), new Vector2(60, 0), [Comp("Image", ("color", Bar))],
                [
                    UiNode("bg", Vector2.Zero, Vector2.One, new Vector2(-20, -20), Vector2.Zero,
                    [Comp("VerticalLayoutGroup", ("spacing", 12f), ("childForceExpandHeight", false), ("childControlHeight", true), ("childControlWidth", true))],
                    tribes.Select(t => UiNode(t, TopLeft, TopLeft, new Vector2(240, 60), Vector2.Zero,
                        [Comp("Image", ("color", "#c9a66b")), Comp("LayoutElement", ("preferredHeight", 60f))], [Label("Text", t, 22)]))),
                ]), new Vector2(0, 0.5f)),
                Pivot(UiNode("rightPanel", new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(660, 480), new Vector2(-60, 0), [Comp("Image", ("color", Bar))],
                [
                    UiNode("scroll", Vector2.Zero, Vector2.One, new Vector2(-20, -80), new Vector2(0, 20), [],
                    [
                        UiNode("view", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero, [Comp("RectMask2D")],
                        [
                            UiNode("content", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero,
                            [Comp("VerticalLayoutGroup", ("spacing", 8f), ("childForceExpandHeight", false), ("childControlHeight", true), ("childControlWidth", true))]),
                        ]),
                    ]),
                    ButtonNode("exit", "退出", new Vector2(1, 0), new Vector2(100, 40), new Vector2(-10, 10)),
                ]), new Vector2(1, 0.5f)),
                UiNode("TipPanel", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(400, 60), Vector2.Zero, [],
                    [Label("Text", "", 24, Light)]),
                row,
            ]);
        }

        /// <summary>
        /// Taken from the component's own constant, so the root node's name follows that key if it
        /// changes.
        /// </summary>
        public const string ManorChoicePanelKey = PcChoiceManor.PanelKey;
    }
}
