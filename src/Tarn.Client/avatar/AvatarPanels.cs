/*
 * Builds the avatar screens as JSON node trees, one per prefab file, which PanelTemplates hands
 * out with their paths. Each template method nests nodes with their anchors, sizes, components and
 * children, and nothing is kept between calls. Node names and nesting are a contract: references
 * inside a tree are written as paths of names, and DressingView finds its buttons, icons and
 * neighbours by name, by child position and through its parent. Renaming or moving a node
 * therefore means changing those paths and lookups too.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using static Tarn.Client.World.UiJson;

namespace Tarn.Client.Avatar;

/// <summary>The avatar panels: the dressing panel with its row and cell, the face panel and the skill button panel.</summary>
public static partial class AvatarContent
{
    private const string Panel = "#141c26e6";
    private const string Bar = "#1f2d3df2";
    private const string Key = "#e8a23aff";
    /// <summary>
    /// The width is exactly three cells and two gaps of the row's spacing: 3 * 280 + 2 * 40 = 920.
    /// It also equals the scroll viewport's width, the 960 of DressPanel less 40, so these numbers
    /// have to change together.
    /// </summary>
    public static readonly Vector2 RowSize = new(920, 240);
    /// <summary>
    /// The height matches RowSize, so a cell fills its row from top to bottom.
    /// </summary>
    public static readonly Vector2 CellSize = new(280, 240);


    /// <summary>
    /// The name becomes the toggle's node name and part of its graphic's path, so names must be
    /// unique under Menu. Tabs 1 to 5 follow the order of the slot buttons: hair, top, pants,
    /// shoes, medal.
    /// </summary>
    public static readonly (string name, string label)[] Tabs =
        [("all", "全部"), ("1", "发型"), ("2", "上衣"), ("3", "下装"), ("4", "鞋子"), ("5", "勋章"), ("6", "水灵"), ("7", "套装")];

    /// <summary>
    /// Trees are built lazily, one for each step of the enumeration. Each file name repeats the
    /// name of the tree's root node, which the template methods write out separately, so a rename
    /// has to be made in both places.
    /// </summary>
    public static IEnumerable<(string path, JsonObject node)> PanelTemplates()
    {
        yield return (Path.Combine("avatar", PymTool.OutfitPanelName + ".prefab.json"), OutfitPanelTemplate());
        yield return (Path.Combine("avatar", "Outfit_Prefab_DressRow.prefab.json"), DressRowTemplate());
        yield return (Path.Combine("avatar", "Outfit_Prefab_DressItem.prefab.json"), DressItemTemplate());
        yield return (Path.Combine("avatar", TarnSDK.FacePanel.FacePanelForm + ".prefab.json"), FacePanelTemplate());
        yield return (Path.Combine("avatar", PymTool.SkillPanelName + ".prefab.json"), SkillPanelTemplate());
    }

    private static JsonObject OutfitPanelTemplate()
    {
        var slots = new List<JsonObject>();
        // Runs parallel to DressingView.ViewNames and is read with the same index; a view added
        // there without a label here would fail with an index error.
        string[] slotLabels = ["发型", "上衣", "下装", "鞋子", "勋章"];
        // DressingView.Bind takes child 0 of each slot as its button, so Button must stay first.
        // It then looks up "lock" and "Image" by name and shows one of them at a time; Image
        // starts inactive, which makes a new slot look empty. Slots step down by 150, from -75 to
        // -675.
        for (int i = 0; i < DressingView.ViewNames.Length; i++)
            slots.Add(Ui(DressingView.ViewNames[i], TopLeft, TopLeft, new Vector2(130, 130), new Vector2(75, -75 - i * 150), children:
            [
                Fill("Button", [Img(Slot), C("Button")],
                [
                    Label("lock", slotLabels[i], 28, "#8a96a3"),
                    Ui("Image", Centre, Centre, new Vector2(116, 116), Vector2.Zero, [C("Image", ("color", Light))], active: false),
                ]),
            ]));
        var tabs = new List<JsonObject>();
        // Tabs are 112 wide and step by 120, so eight of them take up the 960 of Menu. Only the
        // first starts on, as they share one toggle group. The graphic path starts below the
        // panel's root, for example Menu/all/enable.
        for (int i = 0; i < Tabs.Length; i++)
            tabs.Add(Ui(Tabs[i].name, TopLeft, TopLeft, new Vector2(112, 64), new Vector2(56 + i * 120, -32), [
                Img("#26364aff"),
                C("Toggle", ("isOn", i == 0), ("graphic", RefTo($"Menu/{Tabs[i].name}/enable", "Image")), ("group", RefTo("Menu", "ToggleGroup"))),
            ],
            [
                Fill("enable", [Img("#e8a23a88")]),
                Fill("disable", [Img("#44444499")], active: false),
                Label("Label", Tabs[i].label, 30),
            ]));
        // The two outfit plans work like the tabs: one shared group, the first one on, and a path
        // to the On node that has to repeat the button's name.
        var plans = new[] { ("RecordOneButton", "方案一"), ("RecordTwoButton", "方案二") }.Select((p, i) =>
            Ui(p.Item1, TopLeft, TopLeft, new Vector2(200, 76), new Vector2(100 + i * 210, -38), [
                Img("#26364aff"),
                C("Toggle", ("isOn", i == 0), ("graphic", RefTo($"ButtonToggleGroup/{p.Item1}/On", "Image")), ("group", RefTo("ButtonToggleGroup", "ToggleGroup"))),
            ],
            [Fill("On", [Img("#e8a23a88")]), Label("Label", p.Item2, 32)]));
        // OutfitPanel and EquipmentManager sit on the root because DressingView fetches both from
        // its parent, and it reaches the list by the path DressPanel/OutfitScrollView. The
        // DressingView node must therefore stay a direct child of this root. In the list, Content
        // is a single column of RowSize cells and its height is fitted to the rows: three rows
        // need 3 * 240 + 2 * 16 = 752, more than the viewport's 670, and so scroll.
        return Fill(PymTool.OutfitPanelName,
        [
            Img(Panel),
            Deploy("General"),
            C("EquipmentManager"),
            C("OutfitPanel"),
        ],
        [
            Ui("Title", new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(600, 90), new Vector2(0, -55), [Txt("装扮", 48)]),
            Ui("Stage", new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(520, 820), new Vector2(580, -20), [Img("#ffffff10")],
                [Ui("Floor", new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(380, 40), new Vector2(0, 60), [Img("#ffffff22")])]),
            Ui("ThirdCameraView", new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(10, 10), new Vector2(580, -350)),
            Ui("DressingView", new Vector2(0, 1), new Vector2(0, 1), new Vector2(150, 760), new Vector2(80, -150), [C("DressingView")], slots, pivot: TopLeft),
            Ui("Menu", new Vector2(1, 1), new Vector2(1, 1), new Vector2(960, 64), new Vector2(-520, -160), [C("ToggleGroup")], tabs),
            Ui("DressPanel", new Vector2(1, 1), new Vector2(1, 1), new Vector2(960, 700), new Vector2(-520, -560), [Img("#00000033")],
            [
                Fill("OutfitScrollView", [C("ScrollRect", ("content", RefTo("DressPanel/OutfitScrollView/Viewport/Content", "RectTransform")),
                    ("viewport", RefTo("DressPanel/OutfitScrollView/Viewport", "RectTransform")), ("horizontal", false), ("movementType", "Elastic"), ("scrollSensitivity", 40f)), C("OutfitScrollView")],
                [
                    Ui("Viewport", Vector2.Zero, Vector2.One, new Vector2(-40, -30), Vector2.Zero, [Img("#ffffff08"), C("Mask", ("showMaskGraphic", false))],
                    [
                        Ui("Content", new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, 0), Vector2.Zero, [
                            C("GridLayoutGroup", ("cellSize", V2(RowSize)), ("spacing", V2(new Vector2(0, 16))), ("constraint", "FixedColumnCount"), ("constraintCount", 1)),
                            C("ContentSizeFitter", ("verticalFit", "PreferredSize")),
                        ], pivot: new Vector2(0.5f, 1)),
                    ]),
                ]),
            ]),
            Ui("ButtonToggleGroup", new Vector2(1, 0), new Vector2(1, 0), new Vector2(420, 76), new Vector2(-790, 100), [C("ToggleGroup")], plans),
            ButtonNode("SaveButton", "保存", new Vector2(1, 0), new Vector2(160, 76), new Vector2(-460, 100)),
            ButtonNode("WearButton", "穿戴", new Vector2(1, 0), new Vector2(160, 76), new Vector2(-280, 100), Key),
            ButtonNode("RestoreButton", "还原", new Vector2(1, 0), new Vector2(160, 76), new Vector2(-100, 100)),
            ButtonNode("BackButton", "返回", new Vector2(1, 1), new Vector2(150, 76), new Vector2(-100, -55)),
        ]);
    }

    /// <summary>
    /// The row starts without cells. The layout group controls neither width nor height of its
    /// children, so cells keep their own CellSize and only the spacing of 40 places them.
    /// </summary>
    private static JsonObject DressRowTemplate() =>
        Ui("Outfit_Prefab_DressRow", TopLeft, TopLeft, RowSize, Vector2.Zero,
        [
            C("HorizontalLayoutGroup", ("spacing", 40f), ("childForceExpandWidth", false), ("childForceExpandHeight", false),
                ("childControlWidth", false), ("childControlHeight", false)),
            C("OutfitRow"),
        ], pivot: new Vector2(0.5f, 0.5f));

    /// <summary>
    /// The halo is 10 larger than the cell each way, so 5 show on every side when it is switched
    /// on. It comes before the button so that it lies behind it; it starts hidden and the text
    /// starts empty.
    /// </summary>
    private static JsonObject DressItemTemplate() =>
        Ui("Outfit_Prefab_DressItem", TopLeft, TopLeft, CellSize, Vector2.Zero, [],
        [
            Ui("halo", Centre, Centre, CellSize + new Vector2(10, 10), Vector2.Zero, [Img("#ffd54fcc")], active: false),
            Ui("Button", new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(270, 180), new Vector2(0, -92), [Img("#2b4058ff"), C("Button")],
                [Ui("Image", Centre, Centre, new Vector2(150, 150), Vector2.Zero, [C("Image", ("color", Light), ("preserveAspect", true))])]),
            Ui("Text", new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(280, 50), new Vector2(0, 28), [Txt("", 30)]),
        ]);

    private static JsonObject FacePanelTemplate()
    {
        // The position in this list becomes the number in the node name, Face0 to Face5, so
        // reordering the labels changes which number each one carries.
        string[] faces = ["开心", "眨眼", "哭泣", "咀嚼", "睡觉", "生气"];
        // Buttons are 150 wide and step by 165; the sixth sits at 95 + 5 * 165 = 920, inside the
        // 1050 of LeftPanel.
        var buttons = faces.Select((f, i) => Ui("Face" + i, TopLeft, TopLeft, new Vector2(150, 120), new Vector2(95 + i * 165, -75), [Img(Slot), C("Button")], [Label("Text", f, 32)]));
        // The starting state is written in several places that have to agree: FaceTab is on with
        // its Mark visible and Faces active, while ActionTab is off with its Mark and Actions
        // hidden. The refs given to FaceUI are the node names LeftPanel and RightPanel.
        return Ui(TarnSDK.FacePanel.FacePanelForm, new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(1350, 300), new Vector2(0, 170),
        [
            Img(Bar),
            Deploy("General"),
            C("FaceUI", ("liftPanel", new JsonObject { ["ref"] = "LeftPanel" }), ("rightPanel", new JsonObject { ["ref"] = "RightPanel" })),
        ],
        [
            Ui("LeftPanel", TopLeft, TopLeft, new Vector2(1050, 270), new Vector2(540, -150), [],
            [
                Fill("Faces", children: buttons),
                Fill("Actions", [Txt("暂无动作", 32, "#8a96a3")], active: false),
            ]),
            Ui("RightPanel", new Vector2(1, 1), new Vector2(1, 1), new Vector2(165, 270), new Vector2(-190, -150), [C("ToggleGroup")],
            [
                Ui("FaceTab", TopLeft, TopLeft, new Vector2(150, 90), new Vector2(75, -60), [Img("#26364aff"), C("Toggle", ("isOn", true), ("group", RefTo("RightPanel", "ToggleGroup")))],
                    [Fill("Mark", [Img("#e8a23a88")]), Label("Label", "表情", 32)]),
                Ui("ActionTab", TopLeft, TopLeft, new Vector2(150, 90), new Vector2(75, -165), [Img("#26364aff"), C("Toggle", ("isOn", false), ("group", RefTo("RightPanel", "ToggleGroup")))],
                    [Fill("Mark", [Img("#e8a23a88")], active: false), Label("Label", "动作", 32)]),
            ]),
            Ui("Close", new Vector2(1, 1), new Vector2(1, 1), new Vector2(72, 72), new Vector2(-10, 10), [Img("#c0504dff"), C("Button")], [Label("Text", "×", 40)], pivot: new Vector2(1, 0)),
        ]);
    }

    /// <summary>The skill panel: its child 0 is the invisibility button (icon, then the cooldown cover, then its label),
    /// hidden until a dress with the ability is on.</summary>
    private static JsonObject SkillPanelTemplate() =>
        Ui(PymTool.SkillPanelName, new Vector2(1, 0), new Vector2(1, 0), new Vector2(160, 160), new Vector2(-480, 120),
        [Deploy("Fixation")],
        [Fill("SkillButton", [Img("#2b4058ff"), C("Button"), C("InvisibleBtn")],
        [
            Ui("Icon", Centre, Centre, new Vector2(110, 110), new Vector2(0, 14), [C("Image", ("color", Light), ("preserveAspect", true), ("raycastTarget", false))]),
            Fill("Cooling", [C("Image", ("color", "#000000b0"), ("_type", "Filled"), ("fillMethod", "Radial360"), ("fillAmount", 0f), ("raycastTarget", false))]),
            Ui("Text", new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(160, 40), new Vector2(0, 22), [C("Text", ("text", "隐身"), ("fontSize", 28), ("alignment", "MiddleCenter"), ("color", Light), ("raycastTarget", false))]),
        ], active: false)]);
}
