/*
 * Builds the JSON templates, bundle lists and icon sheets behind the economy panels, in memory and
 * mostly from constants. Files joins three sources: Templates for the panels, grid items and mount
 * models, Bundles for the lists that name the grid items, and Atlases for the drawn icons.
 * WriteAll and Stale both take that same sequence, so the check compares against exactly what
 * would be written. The node names are a contract: panel scripts find buttons, icons and marks by
 * path, so renaming a node here means changing the lookup there.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Tarn.Client.Avatar;
using Tarn.Client.World;
using Tarn.Engine;
using static Tarn.Client.Economy.EconomyUi;
using static Tarn.Client.World.UiJson;

namespace Tarn.Client.Economy;

/// <summary>
/// The mount, resolve and role-stage content written from code: the mount panels, the resolve panels, the row and
/// item templates of the bundles "mountuipanel" and "rolestagecompoundpanel", the mount models of merge ids 10 to 17
/// and the mount and stage icon atlases. Files are rewritten by a test when stale.
/// </summary>
public static class MountContent
{
    /// <summary>
    /// Becomes the file name bundles/mountuipanel.bundle.json, so it has to stay equal to the name
    /// the mount scroll views load.
    /// </summary>
    public const string MountBundle = "mountuipanel";
    public const string StageBundle = "rolestagecompoundpanel";
    private const string Light = UiJson.Light; // not the engine's light
    private const string Dark = "#1b2633";
    private const string Panel = "#141c26ff";
    /// <summary>
    /// Given both to the row template and to the scroll view that repeats it, so the two cannot
    /// drift apart. Five MountImage buttons of 120 with gaps of 12 take 5 * 120 + 4 * 12 = 648 of
    /// the 700; a sixth would need 780.
    /// </summary>
    private static readonly Vector2 MountRowSize = new(700, 130);
    /// <summary>
    /// Eight MountGrid items of 130 with gaps of 12 take 8 * 130 + 7 * 12 = 1124 of the 1160, and
    /// the row fits the 1200 wide scroll views.
    /// </summary>
    private static readonly Vector2 IngredientRowSize = new(1160, 180);
    /// <summary>
    /// Seven RoleStageGrid items of 140 with gaps of 12 take 7 * 140 + 6 * 12 = 1052 of the 1100;
    /// an eighth would need 1204.
    /// </summary>
    private static readonly Vector2 StageRowSize = new(1100, 170);

    /// <summary>Colours of the mount ingredient species 1 to 15.</summary>
    public static readonly string[] SpeciesColours =
    [
        "#2f6fe0", "#9ad17a", "#f2d64b", "#f4f1e8", "#d8433b", "#b07a3e", "#6d4c9f", "#2e9e6a",
        "#e0673a", "#3fb8a8", "#e23c3c", "#c77dd8", "#3557c9", "#4fa3e8", "#2fae57",
    ];

    // ---- file list ----

    public static IEnumerable<(string path, JsonObject node)> Templates()
    {
        // Paths are relative to the content folder, which is added only when the files are written
        // or compared.
        string E(string name) => Path.Combine("templates", "economy", name + ".prefab.json");
        yield return (E(MountPanel.PanelName), MountPanelTemplate());
        yield return (E(MountStagePanel.PanelName), StagePanelTemplate());
        yield return (E(MountCompoundPanel.PanelName), CompoundPanelTemplate());
        yield return (E(MountSureCompoundPanel.PanelName), Dialog(MountSureCompoundPanel.PanelName, "MountSureCompoundPanel", "确定消耗所选材料合成坐骑吗？", "合成", raycastTarget: false));
        yield return (E(MountCompoundResultPanel.PanelName), ResultPanelTemplate());
        yield return (E(MountReslovePanel.PanelName), MountReslovePanelTemplate());
        yield return (E(MountSureReslovePanel.PanelName), Dialog(MountSureReslovePanel.PanelName, "MountSureReslovePanel", "确定分解所选坐骑吗？", "分解", raycastTarget: false));
        yield return (E(SureResolvePanel.PanelName), Dialog(SureResolvePanel.PanelName, "SureResolvePanel", "确定把所选的人型角色分解为水滴吗？", "分解", raycastTarget: false));
        yield return (E(ReslovePanel.PanelName), ReslovePanelTemplate());
        yield return (E(RoleStagePanelName), RoleStagePanelTemplate());
        // The grid items are written as ordinary template files; the bundle lists from Bundles
        // only point to them.
        foreach (var (name, node) in BundleTemplates()) yield return (BundleFile(name), node);
        // Both ends count, which gives eight models, each file named by its merge id. An id
        // without an arm of its own in Look takes the default one, so a new id 18 would look like
        // 17 until it gets an arm.
        for (int id = 10; id <= 17; id++)
            yield return (Path.Combine("Prefab", "Vosk", "MountModel", Inv(id) + ".prefab.json"), MountModel(id));
    }

    /// <summary>A bundle template by its resource path, for grids whose panel names their templates.</summary>
    private static JsonNode Asset(string asset) => "templates/economy/bundle/" + asset;

    /// <summary>
    /// Joined with the platform's separator, as this is a file path. Bundles turns backslashes into
    /// slashes where the same path goes into JSON, so the generated text is the same on each
    /// platform.
    /// </summary>
    private static string BundleFile(string asset) => Path.Combine("templates", "economy", "bundle", asset + ".prefab.json");

    /// <summary>
    /// The single list behind both the template files and the bundle lists. The start of a name
    /// picks its bundle: "Mount" or "NewMount" goes to the mount bundle and "RoleStage" to the
    /// stage bundle. A name with another start would be written as a file but listed in no bundle.
    /// </summary>
    private static IEnumerable<(string name, JsonObject node)> BundleTemplates()
    {
        yield return ("MountRow", Row("MountRow", MountRowSize));
        yield return ("MountImage", MountImageTemplate());
        // Unlike MountCompoundRow below, which is an empty row that a grid fills with MountGrid
        // items, this row brings its slots with it, and SetData only shows, hides and fills them.
        yield return ("NewMountCompoundRow", IngredientRowTemplate());
        yield return ("MountCompoundRow", Row("MountCompoundRow", IngredientRowSize));
        yield return ("MountGrid", MountGridTemplate());
        yield return ("RoleStageRow", Row("RoleStageRow", StageRowSize));
        yield return ("RoleStageGrid", StageGridTemplate());
    }

    /// <summary>The two bundle sources: every row and item template by its asset name.</summary>
    public static IEnumerable<(string path, byte[] bytes)> Bundles()
    {
        // For the name "MountRow" this gives
        // {"assets":[{"name":"MountRow","file":"templates/economy/bundle/MountRow.prefab.json"}]}.
        // Scripts load by the name, so it must equal the string passed to LoadAsset.
        JsonObject Source(IEnumerable<string> names) => new()
        {
            ["assets"] = new JsonArray([.. names.Select(n => (JsonNode)new JsonObject { ["name"] = n, ["file"] = BundleFile(n).Replace('\\', '/') })]),
        };
        // The names come from building the templates themselves, so a template added to
        // BundleTemplates reaches the lists without a second entry.
        var all = BundleTemplates().Select(t => t.name).ToList();
        // Ordinal comparison keeps the split independent of the machine's culture.
        yield return (Path.Combine("bundles", MountBundle + ".bundle.json"), GeneratedFiles.Utf8(Source(all.Where(n => n.StartsWith("Mount", StringComparison.Ordinal) || n.StartsWith("NewMount", StringComparison.Ordinal)))));
        yield return (Path.Combine("bundles", StageBundle + ".bundle.json"), GeneratedFiles.Utf8(Source(all.Where(n => n.StartsWith("RoleStage", StringComparison.Ordinal)))));
    }

    // ---- template nodes ----

    // The mount panels' texts let clicks through to what lies below them.
    private static JsonObject Txt(string text, int size, string color = Light) => UiJson.Txt(text, size, color, raycastTarget: false);

    /// <summary>
    /// Hides the imported helper of the same name, so a plain call in this class gets a text that
    /// lets clicks through. Calling UiJson.Label directly would bypass that.
    /// </summary>
    private static JsonObject Label(string name, string text, int size, string color = Light) => UiJson.Label(name, text, size, color, raycastTarget: false);

    private static JsonObject ButtonNode(string name, string text, Vector2 anchor, Vector2 size, Vector2 at, string color = Slot) =>
        UiJson.ButtonNode(name, text, anchor, size, at, color, raycastTarget: false);

    /// <summary>
    /// Returns a new array each time because a JSON node can have only one parent; a shared one
    /// would throw when added to a second object.
    /// </summary>
    private static JsonArray V3(Vector3 v) => new(R(v.X), R(v.Y), R(v.Z));

    private static JsonObject Title(string text) => At("Title", new Vector2(0.5f, 1), new Vector2(900, 90), new Vector2(0, -55), [Txt(text, 48)]);

    private static JsonObject Back() => ButtonNode("BackButton", "返回", new Vector2(1, 1), new Vector2(150, 76), new Vector2(-100, -55));

    /// <summary>A picture of the role root's models.</summary>
    private static JsonObject ModelView(Vector2 anchor, Vector2 size, Vector2 at) =>
        At("ModelView", anchor, size, at, [Img("#ffffff10")], [Fill("RawImage", [C("RawImage", ("color", Light)), C("RoleRootView")])]);

    /// <summary>
    /// With child control and forced expansion off, the layout group only places the items, and
    /// they keep the sizes from their own templates. The width sums at the row sizes rely on this.
    /// </summary>
    private static JsonObject Row(string name, Vector2 size) =>
        Ui(name, TopLeft, TopLeft, size, Vector2.Zero,
        [
            C("HorizontalLayoutGroup", ("spacing", 12f), ("childForceExpandWidth", false), ("childForceExpandHeight", false),
                ("childControlWidth", false), ("childControlHeight", false)),
        ], pivot: Centre);

    /// <summary>
    /// The name matters: MountCompoundScrollView looks for "Loading" beside itself under the panel,
    /// shows it before the request and hides it when the ingredients arrive. It therefore has to be
    /// a direct child of the panel.
    /// </summary>
    private static JsonObject Loading() => Fill("Loading", [Img("#00000066")], [Label("Text", "加载中…", 36)]);

    /// <summary>
    /// The scroll view names two templates: MountRow as the empty row and MountImage as the item
    /// put into it. Both are given by path, not through the bundle.
    /// </summary>
    private static JsonObject MountPanelTemplate() =>
        Fill(MountPanel.PanelName, [Img(Panel), Deploy("General"), C("MountPanel")],
        [
            Title("我的坐骑"),
            At("Hint", new Vector2(0.5f, 1), new Vector2(1100, 50), new Vector2(0, -120), [Txt("选择一个坐骑，合成更高阶的坐骑或将它分解", 30, "#c9d3dd")]),
            Scroll("MountPanelScrollView", Centre, new Vector2(760, 640), new Vector2(0, -10), MountRowSize,
                ("childItemPrefab", Asset("MountRow")), ("mountItem", Asset("MountImage"))),
            ButtonNode("CompoundButton", "合成", new Vector2(0.5f, 0), new Vector2(240, 90), new Vector2(-170, 90), Key),
            ButtonNode("ResloveButton", "分解", new Vector2(0.5f, 0), new Vector2(240, 90), new Vector2(170, 90)),
            Back(),
        ]);

    /// <summary>
    /// Entry k - 1 labels the stage button named k, so this list needs as many entries as the range
    /// in StagePanelTemplate has numbers.
    /// </summary>
    private static readonly string[] StageNames = ["一阶", "二阶", "三阶", "四阶", "五阶"];

    /// <summary>
    /// The stage buttons are named "1" to "5", and each holds a "bg" highlight that starts
    /// inactive. The title text starts empty because it is only known at run time.
    /// </summary>
    private static JsonObject StagePanelTemplate() =>
        Fill(MountStagePanel.PanelName, [Img(Panel), Deploy("General"), C("MountStagePanel")],
        [
            At("Title", new Vector2(0.5f, 1), new Vector2(1200, 110), new Vector2(0, -70), children: [Label("Text", "", 32)]),
            ModelView(Centre, new Vector2(640, 560), new Vector2(-230, -10)),
            At("Stage", new Vector2(1, 0.5f), new Vector2(260, 600), new Vector2(-220, 0), [C("VerticalLayoutGroup", ("spacing", 16f),
                ("childForceExpandWidth", false), ("childForceExpandHeight", false), ("childControlWidth", false), ("childControlHeight", false))],
                Enumerable.Range(1, 5).Select(k => At(Inv(k), Centre, new Vector2(240, 100), Vector2.Zero, [Img(Slot), C("Button")],
                [
                    Fill("bg", [Img("#ffd54f88")], active: false),
                    Label("Text", StageNames[k - 1], 34),
                ]))),
            ButtonNode("LastButton", "上一个", Centre, new Vector2(200, 80), new Vector2(-560, -10)),
            ButtonNode("NextButton", "下一个", Centre, new Vector2(200, 80), new Vector2(100, -10)),
            ButtonNode("CompoundButton", "合成", new Vector2(0.5f, 0), new Vector2(260, 90), new Vector2(-230, 90), Key),
            Back(),
            Loading(),
        ]);

    /// <summary>
    /// The three button references fill the fields of MountCompoundPanel in advance, so the lookups
    /// by name in its Init are skipped. The grid names a row template but no item template, since
    /// the row already contains its slots.
    /// </summary>
    private static JsonObject CompoundPanelTemplate() =>
        Fill(MountCompoundPanel.PanelName,
        [
            Img(Panel), Deploy("General"),
            C("MountCompoundPanel", ("AutoButton", RefTo("AutoButton", "Button")), ("CompoundButton", RefTo("CompoundButton", "Button")),
                ("BackButton", RefTo("BackButton", "Button"))),
        ],
        [
            Title("选择合成材料"),
            Scroll("MountCompoundScrollView", Centre, new Vector2(1200, 620), new Vector2(0, 10), IngredientRowSize,
                ("childItemPrefab", Asset("NewMountCompoundRow"))),
            Loading(),
            ButtonNode("AutoButton", "自动选择", new Vector2(0.5f, 0), new Vector2(240, 90), new Vector2(-170, 90)),
            ButtonNode("CompoundButton", "合成", new Vector2(0.5f, 0), new Vector2(240, 90), new Vector2(170, 90), Key),
            Back(),
        ]);

    /// <summary>
    /// Carries no model of its own. ModelView shows what stands under the role root, where
    /// MountCompoundResultPanel.OnEnable spawns the merged mount.
    /// </summary>
    private static JsonObject ResultPanelTemplate() =>
        Fill(MountCompoundResultPanel.PanelName, [Img(Panel), Deploy("General"), C("MountCompoundResultPanel")],
        [
            Title("坐骑合成成功"),
            ModelView(Centre, new Vector2(720, 600), new Vector2(0, 0)),
            ButtonNode("SureButton", "确定", new Vector2(0.5f, 0), new Vector2(260, 90), new Vector2(0, 80), Key),
            Back(),
        ]);

    /// <summary>
    /// Uses the empty MountCompoundRow with MountGrid items, so here, unlike in the merge grid, an
    /// item template has to be named as well.
    /// </summary>
    private static JsonObject MountReslovePanelTemplate() =>
        Fill(MountReslovePanel.PanelName, [Img(Panel), Deploy("General"), C("MountReslovePanel")],
        [
            Title("坐骑分解"),
            Scroll("MountResloveScrollView", Centre, new Vector2(1200, 620), new Vector2(0, 10), IngredientRowSize,
                ("childItemPrefab", Asset("MountCompoundRow")), ("mountItem", Asset("MountGrid"))),
            ButtonNode("ResloveButton", "分解", new Vector2(0.5f, 0), new Vector2(260, 90), new Vector2(0, 90), Key),
            Back(),
        ]);

    /// <summary>
    /// This scroll view is given a row size but no templates, so its script has to get them
    /// elsewhere.
    /// </summary>
    private static JsonObject ReslovePanelTemplate() =>
        Fill(ReslovePanel.PanelName, [Img(Panel), Deploy("General"), C("ReslovePanel")],
        [
            Title("分解结果"),
            At("Hint", new Vector2(0.5f, 1), new Vector2(1100, 50), new Vector2(0, -120), [Txt("人型角色已分解为以下水滴", 30, "#c9d3dd")]),
            Scroll("ResloveScrollView", Centre, new Vector2(1200, 620), new Vector2(0, -20), IngredientRowSize),
            Back(),
        ]);

    /// <summary>The panel the role-stage scripts run: five stage rules, their materials and the merge.</summary>
    public const string RoleStagePanelName = "RoleCompoundUIPanel_Prefab_RoleStageCompoundPanel";

    /// <summary>
    /// Indexed from 0, while the buttons they label are named from 5: entry 0 belongs to button "5"
    /// and entry 4 to button "9".
    /// </summary>
    private static readonly string[] RuleNames = ["一阶权益", "二阶权益", "三阶权益", "四阶权益", "五阶权益"];

    private static JsonObject RoleStagePanelTemplate()
    {
        var grid = Scroll("RoleStateCompoundScrollView", Centre, new Vector2(1200, 560), new Vector2(0, -40), StageRowSize,
            ("childItemPrefab", Asset("RoleStageRow")), ("roleItem", Asset("RoleStageGrid")));
        // The grid starts hidden and stays so until something activates it. The flag is set on the
        // finished node, which is why the grid is built before the panel around it.
        grid["active"] = false;
        // This panel is driven by the script named in luaFile instead of a panel class of its own,
        // so its node names have to match what that script looks up.
        return Fill(RoleStagePanelName, [Img(Panel), Deploy("General"), C("LuaBindVell", ("luaFile", "RoleStagePanel"))],
        [
            Title("权益合成"),
            At("Stage", new Vector2(0.5f, 1), new Vector2(1200, 90), new Vector2(0, -150), [C("HorizontalLayoutGroup", ("spacing", 16f),
                ("childForceExpandWidth", false), ("childForceExpandHeight", false), ("childControlWidth", false), ("childControlHeight", false))],
                Enumerable.Range(0, 5).Select(k => At(Inv(5 + k), Centre, new Vector2(220, 84), Vector2.Zero, [Img(Slot), C("Button")], [Label("Text", RuleNames[k], 30)]))),
            grid,
            ButtonNode("CompoundButton", "合成", new Vector2(0.5f, 0), new Vector2(260, 90), new Vector2(0, 80), Key),
            Back(),
        ]);
    }

    /// <summary>A numbered mount button: "Button" (white, blue when picked) under its number "Text".</summary>
    private static JsonObject MountImageTemplate() =>
        Ui("MountImage", TopLeft, TopLeft, new Vector2(120, 120), Vector2.Zero, [],
        [
            Fill("Button", [Img(Light), C("Button")]),
            Fill("Text", [Txt("", 40, Dark)]),
        ]);

    /// <summary>
    /// "Bg" is the mark that SetData and SetSureCompoundItem find as "Button/Bg". The stage
    /// templates spell theirs "bg", so the two spellings are not interchangeable.
    /// </summary>
    private static JsonObject IngredientRowTemplate() => SlotRow("NewMountCompoundRow", IngredientRowSize, "Bg", 22, raycastTarget: false);

    /// <summary>
    /// The picture sits on the root and there is no "Button" child as in MountImage, so a script
    /// has to address the item itself.
    /// </summary>
    private static JsonObject MountGridTemplate() =>
        Ui("MountGrid", TopLeft, TopLeft, new Vector2(130, 130), Vector2.Zero, [Img(Light)], [Fill("Text", [Txt("", 40, Dark)])]);

    /// <summary>
    /// "Ico" has no sprite here; it is filled at run time, and preserveAspect keeps icons of other
    /// proportions from being stretched into the 100 by 100 square. "bg" is the mark of a picked
    /// item and starts inactive.
    /// </summary>
    private static JsonObject StageGridTemplate() =>
        Ui("RoleStageGrid", TopLeft, TopLeft, new Vector2(140, 170), Vector2.Zero, [],
        [
            At("Button", new Vector2(0.5f, 1), new Vector2(130, 130), new Vector2(0, -65), [Img(Slot), C("Button")],
            [
                At("bg", Centre, new Vector2(130, 130), Vector2.Zero, [Img("#ffd54fcc")], active: false),
                At("Ico", Centre, new Vector2(100, 100), Vector2.Zero, [C("Image", ("color", Light), ("preserveAspect", true))]),
            ]),
            At("Text", new Vector2(0.5f, 0), new Vector2(140, 36), new Vector2(0, 18), [Txt("", 24)]),
        ]);

    // ---- mount models ----

    /// <summary>Kind, body and wing colours and size of the mount of a merge id: dragonflies and butterflies by rank.</summary>
    private static (bool butterfly, string body, string wing, float scale) Look(int id) => id switch
    {
        10 => (false, "#6f8f5a", "#cfe8c0", 0.8f),
        11 => (false, "#2f6fe0", "#a9d3ff", 0.9f),
        12 => (true, "#2f4fb0", "#5ab0ff", 0.9f),
        13 => (false, "#7c3fc4", "#d6b8ff", 1.0f),
        14 => (true, "#5b2c91", "#c879ff", 1.0f),
        15 => (false, "#c48a1c", "#ffe28a", 1.1f),
        16 => (true, "#b8741a", "#ffc24a", 1.1f),
        _ => (true, "#c2185b", "#ff6f91", 1.25f),
    };

    /// <summary>
    /// The mesh is a built-in shape, as "Sphere" becomes "primitive:Sphere", and the material is
    /// just a colour, so the models need no mesh or texture files.
    /// </summary>
    private static JsonObject Part(string name, string mesh, Vector3 at, Vector3 scale, string colour, Vector3? euler = null)
    {
        var o = new JsonObject { ["name"] = name, ["position"] = V3(at), ["scale"] = V3(scale) };
        // Left out when no angle is given, so unrotated parts have no "rotation" entry in the
        // file.
        if (euler is { } e) o["rotation"] = V3(e);
        o["components"] = new JsonArray(C("MeshFilter", ("mesh", "primitive:" + mesh)), C("MeshRenderer", ("material", colour)));
        return o;
    }

    /// <summary>A dragonfly or butterfly mount, its middle at the root's origin once placed by its merge id.</summary>
    public static JsonObject MountModel(int id)
    {
        var (butterfly, body, wing, s) = Look(id);
        // Cancels the height that ModelPosition gives this id: if Y were 1.5, lift would be -1.5
        // and the model's middle would end at 0 once the root is placed. An id without a position
        // gets no lift.
        var lift = -(MountStagePanel.ModelPosition(id)?.Y ?? 0);
        // The body is a capsule turned 90 degrees about X, so its length runs along Z and the head
        // goes to the front. For id 11, a dragonfly with s = 0.9, the head sits at z = 2.3 * 0.9 =
        // 2.07; for id 12, a butterfly of the same size, at 1.5 * 0.9 = 1.35.
        var parts = new List<JsonObject>
        {
            Part("Body", "Capsule", new Vector3(0, 0, 0), new Vector3(0.5f, butterfly ? 1.4f : 2.2f, 0.5f) * s, body, new Vector3(90, 0, 0)),
            Part("Head", "Sphere", new Vector3(0, 0.1f, (butterfly ? 1.5f : 2.3f) * s), new Vector3(0.7f, 0.7f, 0.7f) * s, body),
            Part("EyeL", "Sphere", new Vector3(-0.25f, 0.3f, (butterfly ? 1.75f : 2.55f) * s), new Vector3(0.25f, 0.25f, 0.25f) * s, "#1e1e24"),
            Part("EyeR", "Sphere", new Vector3(0.25f, 0.3f, (butterfly ? 1.75f : 2.55f) * s), new Vector3(0.25f, 0.25f, 0.25f) * s, "#1e1e24"),
        };
        if (butterfly)
        {
            // Two broad fore wings and two smaller hind wings, raised like a resting butterfly.
            foreach (var side in new[] { -1f, 1f })
            {
                // Side is -1 for left and 1 for right and mirrors both place and tilt. For id 12
                // with s = 0.9 the left wing is at x = -1.26 and turned 25 degrees about Z, the
                // right one at 1.26 and turned -25. The 0.12 height flattens the sphere into a
                // wing.
                parts.Add(Part(side < 0 ? "WingFL" : "WingFR", "Sphere", new Vector3(side * 1.4f * s, 0.5f * s, 0.5f * s), new Vector3(2.4f, 0.12f, 1.8f) * s, wing, new Vector3(0, 0, side * -25)));
                // Hind wings take the body colour, which sets them apart from the fore wings.
                parts.Add(Part(side < 0 ? "WingBL" : "WingBR", "Sphere", new Vector3(side * 1.1f * s, 0.3f * s, -0.9f * s), new Vector3(1.7f, 0.12f, 1.4f) * s, body, new Vector3(0, 0, side * -20)));
            }
        }
        else
        {
            // Four long narrow wings held flat, and a long tail.
            foreach (var side in new[] { -1f, 1f })
                foreach (var (z, n) in new[] { (0.7f, "F"), (-0.1f, "B") })
                    parts.Add(Part("Wing" + n + (side < 0 ? "L" : "R"), "Sphere", new Vector3(side * 1.7f * s, 0.35f * s, z * s), new Vector3(3.0f, 0.08f, 0.55f) * s, wing, new Vector3(0, side * (n == "F" ? -8 : 8), 0)));
            // Only the dragonfly gets a tail. It is turned like the body and set behind it, at z =
            // -1.76 for id 10 with s = 0.8.
            parts.Add(Part("Tail", "Capsule", new Vector3(0, 0, -2.2f * s), new Vector3(0.25f, 1.5f, 0.25f) * s, body, new Vector3(90, 0, 0)));
        }
        var seat = Part("Saddle", "Cube", new Vector3(0, 0.45f * s, 0.2f * s), new Vector3(0.6f, 0.15f, 0.8f) * s, "#3b2a20");
        parts.Add(seat);
        // The lift sits on the inner "Model" node and not on the root, because whoever places the
        // mount overwrites the root's position.
        return new JsonObject
        {
            ["name"] = Inv(id),
            ["children"] = new JsonArray(new JsonObject { ["name"] = "Model", ["position"] = V3(new Vector3(0, lift, 0)), ["children"] = new JsonArray([.. parts]) }),
        };
    }

    // ---- atlases ----

    /// <summary>The mount ingredient icons "1".."15" and the stage icons "1".."11", as built-in resources.</summary>
    public static IEnumerable<(string path, byte[] bytes)> Atlases()
    {
        // The icon counts come from the colour lists, so each drawing method can index its list
        // with i without a range check.
        foreach (var f in Atlas(Path.Combine("Prefab", "Vosk", "MountIco"), "MountIcos", SpeciesColours.Length, DrawInsect)) yield return f;
        foreach (var f in Atlas(Path.Combine("Prefab", "Vosk", "RoleIco"), "RoleIco", EconomyContent.RoleColours.Length, DrawGem)) yield return f;
    }

    private static IEnumerable<(string, byte[])> Atlas(string folder, string name, int count, Action<AvatarIcons.Canvas, int, float> draw)
    {
        // Drawing counts from 0 and sprite names from 1, so index 0 becomes sprite "1", the name
        // the scroll view asks for. The texture name passed here must match the PNG written below.
        var (png, atlas) = Strip(name + "_tex", count, i => Inv(i + 1), draw);
        yield return (Path.Combine(folder, name + "_tex.png"), png);
        yield return (Path.Combine(folder, name + ".spriteatlas.json"), GeneratedFiles.Utf8(atlas));
    }

    /// <summary>Species 1 to 9 are butterflies (four round wings), 10 to 15 damselflies and dragonflies (four long ones).</summary>
    private static void DrawInsect(AvatarIcons.Canvas c, int i, float cx)
    {
        var colour = AvatarIcons.Rgba(SpeciesColours[i]);
        const uint body = 0x2a2320ff;
        // The index is one less than the species, so i < 9 means species 1 to 9.
        if (i < 9)
        {
            foreach (var side in new[] { -1f, 1f })
            {
                // Offsets and radii are fractions of Icon, so the drawing scales with it. The fore
                // wing reaches 0.2 + 0.19 = 0.39 of an icon from cx, less than the half at which
                // the neighbouring icon would begin.
                c.Ellipse(cx + side * Icon * 0.2f, Icon * 0.36f, Icon * 0.19f, Icon * 0.17f, colour);
                c.Ellipse(cx + side * Icon * 0.16f, Icon * 0.66f, Icon * 0.13f, Icon * 0.13f, colour);
                c.Ellipse(cx + side * Icon * 0.22f, Icon * 0.34f, Icon * 0.05f, Icon * 0.05f, 0xffffffaa);
            }
            // Drawn after the wings so that the body covers their inner edges.
            c.Ellipse(cx, Icon * 0.5f, Icon * 0.05f, Icon * 0.3f, body);
        }
        else
        {
            foreach (var side in new[] { -1f, 1f })
            {
                // The widest part of the insect: 0.25 + 0.24 = 0.49 of an icon from cx, so even
                // slightly larger values would run into the next icon of the strip.
                c.Ellipse(cx + side * Icon * 0.25f, Icon * 0.3f, Icon * 0.24f, Icon * 0.06f, colour);
                c.Ellipse(cx + side * Icon * 0.22f, Icon * 0.42f, Icon * 0.21f, Icon * 0.055f, colour);
            }
            // Here the long body takes the species colour and only the head below is dark, the
            // reverse of the butterflies, whose wings alone carry the colour.
            c.Ellipse(cx, Icon * 0.55f, Icon * 0.045f, Icon * 0.36f, colour);
            c.Ellipse(cx, Icon * 0.18f, Icon * 0.08f, Icon * 0.07f, body);
        }
    }

    /// <summary>A cut gem in the stage's colour.</summary>
    private static void DrawGem(AvatarIcons.Canvas c, int i, float cx)
    {
        var colour = AvatarIcons.Rgba(EconomyContent.RoleColours[i]);
        // Fills the gem one pixel row at a time, from 0.15 of the icon's height down to about
        // 0.85.
        for (int y = 0; y < Icon * 0.7f; y++)
        {
            var t = y / (Icon * 0.7f);
            // The half width grows from 0.2 to 0.5 of an icon over the first 30 percent, then
            // shrinks evenly to nothing. Both formulas give 0.5 at t = 0.3, so the outline has no
            // step; at t = 0.65 the lower one gives 0.5 * 0.35 / 0.7 = 0.25.
            var half = t < 0.3f ? Icon * (0.2f + t) : Icon * 0.5f * (1 - t) / 0.7f * 1.0f;
            c.Rect(cx - half, Icon * 0.15f + y, half * 2, 1, colour);
        }
        // The highlight comes last, since the rows above would otherwise paint over it.
        c.Ellipse(cx - Icon * 0.12f, Icon * 0.3f, Icon * 0.06f, Icon * 0.04f, 0xffffffaa);
    }

    // ---- files ----

    /// <summary>Every generated file by its path under the content folder.</summary>
    public static IEnumerable<(string path, byte[] bytes)> Files() =>
        Templates().Select(t => (t.path, GeneratedFiles.Utf8(t.node))).Concat(Bundles()).Concat(Atlases());

    /// <summary>Writes the generated files; returns those that changed.</summary>
    public static List<string> WriteAll(string content) => GeneratedFiles.WriteAll(content, Files());

    /// <summary>The generated files whose copy differs from what the generator writes.</summary>
    public static List<string> Stale(string content) => GeneratedFiles.Stale(content, Files());
}
