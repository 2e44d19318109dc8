using System.Globalization;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Tarn.Client.Avatar;
using Tarn.Engine;
using Tarn.Client.World;
using Vosk;
using static Tarn.Client.Economy.EconomyUi;
using static Tarn.Client.World.UiJson;

namespace Tarn.Client.Economy;

/// <summary>
/// The compound economy's content written from code: the water panel with its wheel, the compound panel with its
/// row, the confirm and result panels, the casting panel, the wheel item and the two role icon atlases.
/// Files are rewritten by a test when stale.
/// </summary>
public static class EconomyContent
{
    public const string IcoAtlas = "Role_Texture_RoleIco.spriteatlas";
    public const string WheelAtlas = "Role_Texture_RoleIcoTextures.spriteatlas";
    private const string Light = UiJson.Light; // not the engine's light
    private const string Panel = "#141c26e6";

    /// <summary>Colours of the role icons by type - 1: the nine water roles (their models' body colours), the woman and the man.</summary>
    public static readonly string[] RoleColours =
        ["#3aa776", "#3b82f6", "#9b5de5", "#e0b12e", "#e04f3f", "#e8eef2", "#3a3f4b", "#f2d86b", "#b9c7e6", "#f48fb1", "#64b5f6"];

    public static IEnumerable<(string path, JsonObject node)> Templates()
    {
        yield return (Path.Combine("economy", WaterPanel.PanelName + ".prefab.json"), WaterPanelTemplate());
        yield return (Path.Combine("economy", "SelectRoleSystem_Prefab_RoleItem.prefab.json"), RoleItemTemplate());
        yield return (Path.Combine("economy", WaterPanel.CompoundPanelName + ".prefab.json"), CompoundPanelTemplate());
        yield return (Path.Combine("economy", "RoleCompoundUIPanel_Prefab_NewWaterRow.prefab.json"), WaterRowTemplate());
        yield return (Path.Combine("economy", SureCompoundPanel.PanelName + ".prefab.json"), SurePanelTemplate());
        yield return (Path.Combine("economy", RoleCameraController.CompoundResultPanel + ".prefab.json"), ResultPanelTemplate());
        yield return (Path.Combine("economy", CastingUIPanel.PanelName + ".prefab.json"), CastingPanelTemplate());
        yield return (Path.Combine("economy", VoskKestTool.RoleSelectLoadingPanel + ".prefab.json"),
            Fill(VoskKestTool.RoleSelectLoadingPanel, [Img("#0b1118ff"), Deploy("PopUp")], [Label("Text", "正在进入世界……", 40)]));
    }

    // ---- template nodes ----

    private static JsonObject Title(string text) => At("Title", new Vector2(0.5f, 1), new Vector2(700, 90), new Vector2(0, -55), [Txt(text, 48)]);

    private static JsonObject View(Vector2 at) =>
        At("ThirdCameraView", Centre, new Vector2(10, 10), at, children: [At("RawImage", Centre, new Vector2(10, 10), Vector2.Zero)]);

    /// <summary>A wheel root at the left edge: "Center" (the wheel) and "Border" with seven slots on an arc.</summary>
    private static JsonObject Wheel(string fingers, string wheel)
    {
        var slots = Enumerable.Range(0, RoleRouletteBase<WaterItemData, RoleData>.Slots).Select(i =>
        {
            // Slots 10 degrees apart on a circle of radius 640 around "Center" (400 left of the border's left edge),
            // slot 0 at the top: every icon starts inside the border and leaves it over the left edge past 45 degrees.
            var a = (30 - i * 10f) * MathF.PI / 180;
            return At("Slot" + i.ToString(CultureInfo.InvariantCulture), new Vector2(0, 0.5f), new Vector2(20, 20),
                new Vector2(-400 + 640 * MathF.Cos(a), 640 * MathF.Sin(a)));
        });
        return Ui("RolePanel", new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(560, 900), new Vector2(300, -40), [C(fingers)],
        [
            At("Border", Centre, new Vector2(440, 860), new Vector2(40, 0), [Img("#ffffff0a")], slots),
            At("Center", new Vector2(0, 0.5f), new Vector2(10, 10), new Vector2(-300, 0), [C(wheel)]),
        ]);
    }

    private static JsonObject WaterPanelTemplate() =>
        Fill(WaterPanel.PanelName, [Img(Panel), Deploy("General"), C("WaterPanel")],
        [
            Title("水滴背包"),
            At("Stage", Centre, new Vector2(520, 760), new Vector2(120, -20), [Img("#ffffff10")]),
            View(new Vector2(120, -330)),
            Wheel("RoleCompoundRouletteWithFingers", "CompoundRoleRoulette"),
            At("Hint", new Vector2(1, 1), new Vector2(560, 160), new Vector2(-320, -200), [Txt("拖动左侧转盘浏览水滴，点选一个作为合成素材", 28, "#c9d3dd")]),
            ButtonNode("CompoundButton", "合成", new Vector2(1, 0), new Vector2(220, 90), new Vector2(-400, 110), Key),
            ButtonNode("ResloveButton", "分解", new Vector2(1, 0), new Vector2(220, 90), new Vector2(-150, 110)),
            ButtonNode("BackButton", "返回", new Vector2(1, 1), new Vector2(150, 76), new Vector2(-100, -55)),
            // The ways to the mount list and to the role stages are scripts of the panel.
            At("MountButton", new Vector2(1, 1), new Vector2(150, 76), new Vector2(-270, -55), [Img(Slot), C("Button"), C("LuaBindVell", ("luaFile", "MountEntry"))],
                [Label("Text", "坐骑", 32)]),
            At("RoleStageButton", new Vector2(1, 1), new Vector2(150, 76), new Vector2(-440, -55), [Img(Slot), C("Button"), C("LuaBindVell", ("luaFile", "RoleStageEntry"))],
                [Label("Text", "权益", 32)]),
        ]);

    private static JsonObject RoleItemTemplate() =>
        Ui("SelectRoleSystem_Prefab_RoleItem", Centre, Centre, new Vector2(300, 100), Vector2.Zero, [],
        [
            At("Ico", new Vector2(0, 0.5f), new Vector2(100, 100), new Vector2(50, 0), [Img("#ffffff22"), C("Button")],
            [
                At("bg", Centre, new Vector2(112, 112), Vector2.Zero, [Img("#ffd54fcc")], active: false),
                At("Image", Centre, new Vector2(90, 90), Vector2.Zero, [C("Image", ("color", Light), ("preserveAspect", true))]),
            ]),
            At("Text", new Vector2(0, 0.5f), new Vector2(180, 60), new Vector2(200, 0), [Txt("", 28)]),
        ]);

    private static readonly Vector2 RowSize = new(1160, 180);

    private static JsonObject CompoundPanelTemplate() =>
        Fill(WaterPanel.CompoundPanelName,
        [
            Img(Panel), Deploy("General"),
            C("CompoundPanel", ("AutoButton", RefTo("AutoButton", "Button")), ("CompoundButton", RefTo("CompoundButton", "Button")),
                ("BackButton", RefTo("BackButton", "Button"))),
        ],
        [
            Title("合成人型角色"),
            At("Hint", new Vector2(0.5f, 1), new Vector2(1100, 50), new Vector2(0, -120), [Txt("选择32个水滴合成人型角色", 30, "#c9d3dd")]),
            Scroll("CompoundScrollView", Centre, new Vector2(1200, 620), new Vector2(0, 10), RowSize),
            ButtonNode("AutoButton", "自动选择", new Vector2(0.5f, 0), new Vector2(240, 90), new Vector2(-170, 90)),
            ButtonNode("CompoundButton", "合成", new Vector2(0.5f, 0), new Vector2(240, 90), new Vector2(170, 90), Key),
            ButtonNode("BackButton", "返回", new Vector2(1, 1), new Vector2(150, 76), new Vector2(-100, -55)),
        ]);

    private static JsonObject WaterRowTemplate() => SlotRow("RoleCompoundUIPanel_Prefab_NewWaterRow", RowSize, "bg", 26);

    private static JsonObject SurePanelTemplate() =>
        Dialog(SureCompoundPanel.PanelName, "SureCompoundPanel", "确定消耗所选的32个水滴合成人型角色吗？", "确定");

    private static JsonObject ResultPanelTemplate() =>
        Fill(RoleCameraController.CompoundResultPanel, [Img(Panel), Deploy("General"), C("RoleCompoundFinished")],
        [
            Title("合成成功"),
            At("Stage", Centre, new Vector2(520, 760), new Vector2(0, -20), [Img("#ffffff10")]),
            View(new Vector2(0, -330)),
            ButtonNode("WomanButton", "女性", new Vector2(0.5f, 0), new Vector2(200, 90), new Vector2(-360, 110)),
            ButtonNode("ManButton", "男性", new Vector2(0.5f, 0), new Vector2(200, 90), new Vector2(-130, 110)),
            ButtonNode("SureRoleButton", "确定", new Vector2(0.5f, 0), new Vector2(240, 90), new Vector2(300, 110), Key),
            ButtonNode("BackButton", "返回", new Vector2(1, 1), new Vector2(150, 76), new Vector2(-100, -55)),
        ]);

    private static JsonObject CastingPanelTemplate() =>
        Fill(CastingUIPanel.PanelName, [Img(Panel), Deploy("General"), C("CastingUIPanel")],
        [
            Title("选择角色"),
            At("Stage", Centre, new Vector2(520, 760), new Vector2(120, -20), [Img("#ffffff10")]),
            View(new Vector2(120, -330)),
            Wheel("RoleRouletteWithFingers", "CastingRoleRoulette"),
            ButtonNode("SureButton", "开始游戏", new Vector2(1, 0), new Vector2(260, 90), new Vector2(-200, 110), Key),
            ButtonNode("BackButton", "返回", new Vector2(1, 1), new Vector2(150, 76), new Vector2(-100, -55)),
        ]);

    // ---- atlases ----

    /// <summary>The two icon atlases: "Role_Texture_big1..9" (drops) and "Role_Texture_1..11" (every role).</summary>
    public static IEnumerable<(string path, byte[] bytes)> Atlases()
    {
        var (icoPng, ico) = Strip("RoleIco", 9, i => "Role_Texture_big" + Inv(i + 1), DrawRole);
        yield return (Path.Combine("atlases", "RoleIco.png"), icoPng);
        yield return (Path.Combine("atlases", IcoAtlas + ".json"), GeneratedFiles.Utf8(ico));
        var (wheelPng, wheel) = Strip("RoleIcoTextures", RoleColours.Length, i => "Role_Texture_" + Inv(i + 1), DrawRole);
        yield return (Path.Combine("atlases", "RoleIcoTextures.png"), wheelPng);
        yield return (Path.Combine("atlases", WheelAtlas + ".json"), GeneratedFiles.Utf8(wheel));
    }

    /// <summary>Role <paramref name="i"/> + 1 in its colour: a drop for the water roles, head and shoulders for the humans.</summary>
    private static void DrawRole(AvatarIcons.Canvas canvas, int i, float cx)
    {
        var c = AvatarIcons.Rgba(RoleColours[i]);
        if (i < 9)
        {
            // A drop: a round body under a pointed top.
            canvas.Ellipse(cx, Icon * 0.6f, Icon * 0.32f, Icon * 0.3f, c);
            for (int y = 0; y < Icon / 2; y++) canvas.Rect(cx - y * 0.6f, Icon * 0.12f + y * 0.6f, y * 1.2f, 1, c);
            canvas.Ellipse(cx - Icon * 0.1f, Icon * 0.55f, Icon * 0.06f, Icon * 0.08f, 0xffffffaa);
        }
        else
        {
            // A human: head and shoulders.
            canvas.Ellipse(cx, Icon * 0.32f, Icon * 0.16f, Icon * 0.16f, c);
            canvas.Ellipse(cx, Icon * 0.85f, Icon * 0.34f, Icon * 0.3f, c);
        }
    }

    // ---- files ----

    /// <summary>Every generated file by its path under the content folder.</summary>
    public static IEnumerable<(string path, byte[] bytes)> Files() =>
        Templates().Select(t => (Path.Combine("templates", t.path), GeneratedFiles.Utf8(t.node))).Concat(Atlases());

    /// <summary>Writes the generated files; returns those that changed.</summary>
    public static List<string> WriteAll(string content) => GeneratedFiles.WriteAll(content, Files());

    /// <summary>The generated files whose copy differs from what the generator writes.</summary>
    public static List<string> Stale(string content) => GeneratedFiles.Stale(content, Files());
}
