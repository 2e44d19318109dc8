using System.Globalization;
using System.Numerics;
using System.Text.Json.Nodes;
using Tarn.Client.Avatar;
using static Tarn.Client.World.UiJson;

namespace Tarn.Client.Economy;

/// <summary>Template pieces and icon strips the role and mount compound content share.</summary>
internal static class EconomyUi
{
    private const string Light = Tarn.Client.World.UiJson.Light; // not the engine's light
    public const string Key = "#e8a23aff";
    public const int Icon = 96;

    public static string Inv(int v) => v.ToString(CultureInfo.InvariantCulture);

    /// <summary>A confirmation: its message over "TopUp/Button/Close" (取消) and "TopUp/Button/Consent".</summary>
    public static JsonObject Dialog(string name, string component, string text, string consent, bool raycastTarget = true) =>
        Fill(name, [Img("#00000099"), Deploy("PopUp"), C(component)],
        [
            At("TopUp", Centre, new Vector2(760, 420), Vector2.Zero, [Img("#1f2d3dff")],
            [
                At("Message", Centre, new Vector2(680, 200), new Vector2(0, 50), children: [Label("Text", text, 34, raycastTarget: raycastTarget)]),
                At("Button", new Vector2(0.5f, 0), new Vector2(700, 100), new Vector2(0, 80), children:
                [
                    ButtonNode("Close", "取消", Centre, new Vector2(220, 84), new Vector2(-150, 0), raycastTarget: raycastTarget),
                    ButtonNode("Consent", consent, Centre, new Vector2(220, 84), new Vector2(150, 0), Key, raycastTarget),
                ]),
            ]),
        ]);

    /// <summary>A vertical scroll view over "Viewport/Content" whose grid has one column of rows.</summary>
    public static JsonObject Scroll(string grid, Vector2 anchor, Vector2 size, Vector2 at, Vector2 row, params (string key, JsonNode? value)[] templates) =>
        At("Scroll View", anchor, size, at,
        [
            Img("#00000033"),
            C("ScrollRect", ("content", RefTo("Scroll View/Viewport/Content", "RectTransform")), ("viewport", RefTo("Scroll View/Viewport", "RectTransform")),
                ("horizontal", false), ("movementType", "Clamped"), ("scrollSensitivity", 40f)),
            C(grid, templates),
        ],
        [
            Ui("Viewport", Vector2.Zero, Vector2.One, new Vector2(-40, -20), Vector2.Zero, [Img("#ffffff08"), C("Mask", ("showMaskGraphic", false))],
            [
                Ui("Content", new Vector2(0, 1), new Vector2(1, 1), Vector2.Zero, Vector2.Zero,
                [
                    C("GridLayoutGroup", ("cellSize", V2(row)), ("spacing", V2(new Vector2(0, 12))), ("constraint", "FixedColumnCount"), ("constraintCount", 1)),
                    C("ContentSizeFitter", ("verticalFit", "PreferredSize")),
                ], pivot: new Vector2(0.5f, 1)),
            ]),
        ]);

    /// <summary>
    /// A row of eight fixed slots "0".."7": each a "Button" with its chosen frame (named <paramref name="frame"/>, as
    /// the grid looks it up) and "Ico", over a "Text".
    /// </summary>
    public static JsonObject SlotRow(string name, Vector2 size, string frame, int textSize, bool raycastTarget = true) =>
        Ui(name, TopLeft, TopLeft, size, Vector2.Zero,
        [
            C("HorizontalLayoutGroup", ("spacing", 8f), ("childForceExpandWidth", false), ("childForceExpandHeight", false),
                ("childControlWidth", false), ("childControlHeight", false)),
        ],
        Enumerable.Range(0, 8).Select(i => Ui(Inv(i), TopLeft, TopLeft, new Vector2(138, 180), Vector2.Zero, [],
        [
            At("Button", new Vector2(0.5f, 1), new Vector2(136, 136), new Vector2(0, -68), [Img(Slot), C("Button")],
            [
                At(frame, Centre, new Vector2(136, 136), Vector2.Zero, [Img("#ffd54fcc")], active: false),
                At("Ico", Centre, new Vector2(108, 108), Vector2.Zero, [C("Image", ("color", Light), ("preserveAspect", true))]),
            ]),
            At("Text", new Vector2(0.5f, 0), new Vector2(138, 40), new Vector2(0, 20), [Txt("", textSize, raycastTarget: raycastTarget)]),
        ])), pivot: Centre);

    /// <summary>
    /// A strip of <paramref name="count"/> square icons drawn left to right (each given its index and centre x) and the
    /// atlas that names them over the texture <paramref name="texture"/>.
    /// </summary>
    public static (byte[] png, JsonObject atlas) Strip(string texture, int count, Func<int, string> name, Action<AvatarIcons.Canvas, int, float> draw)
    {
        var canvas = new AvatarIcons.Canvas(count * Icon, Icon);
        var sprites = new JsonArray();
        for (int i = 0; i < count; i++)
        {
            draw(canvas, i, i * Icon + Icon / 2f);
            sprites.Add(new JsonObject { ["name"] = name(i), ["rect"] = new JsonArray(i * Icon, 0, Icon, Icon) });
        }
        return (canvas.Png(), new JsonObject { ["texture"] = texture, ["pixelsPerUnit"] = 100, ["sprites"] = sprites });
    }
}
