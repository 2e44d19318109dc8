using System.Numerics;
using System.Text.Json.Nodes;

namespace Tarn.Client.World;

/// <summary>
/// Writes the JSON of generated interface templates: rect objects, components, texts, buttons and references, with
/// numbers rounded to four decimals (so a generated file reads the same on every run).
/// </summary>
public static class UiJson
{
    public const string Light = "#ffffff";
    public const string Slot = "#2b4058ff";
    public static readonly Vector2 Centre = new(0.5f, 0.5f);
    public static readonly Vector2 TopLeft = new(0, 1);

    /// <summary>A rect object between two anchors, its size and position, its components after the rect and its
    /// children.</summary>
    public static JsonObject Ui(string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 size, Vector2 at, JsonObject[]? comps = null,
        IEnumerable<JsonObject>? children = null, Vector2? pivot = null, bool active = true)
    {
        var rect = new JsonObject
        {
            ["type"] = "RectTransform",
            ["anchorMin"] = V2(anchorMin), ["anchorMax"] = V2(anchorMax), ["sizeDelta"] = V2(size), ["anchoredPosition"] = V2(at),
        };
        if (pivot is { } p) rect["pivot"] = V2(p);
        var o = new JsonObject { ["name"] = name, ["rect"] = true, ["layer"] = "UI" };
        if (!active) o["active"] = false;
        o["components"] = new JsonArray([rect, .. (comps ?? [])]);
        var kids = children?.ToArray();
        if (kids is { Length: > 0 }) o["children"] = new JsonArray([.. kids]);
        return o;
    }

    /// <summary>A rect object at one anchor.</summary>
    public static JsonObject At(string name, Vector2 anchor, Vector2 size, Vector2 at, JsonObject[]? comps = null, IEnumerable<JsonObject>? children = null, bool active = true) =>
        Ui(name, anchor, anchor, size, at, comps, children, active: active);

    /// <summary>A rect object filling its parent.</summary>
    public static JsonObject Fill(string name, JsonObject[]? comps = null, IEnumerable<JsonObject>? children = null, bool active = true) =>
        Ui(name, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero, comps, children, active: active);

    public static JsonObject C(string type, params (string key, JsonNode? value)[] fields)
    {
        var c = new JsonObject { ["type"] = type };
        foreach (var (k, v) in fields) c[k] = v;
        return c;
    }

    public static JsonObject Img(string color) => C("Image", ("color", color));

    /// <summary>A text component; <paramref name="raycastTarget"/> false lets clicks through to what lies below it.</summary>
    public static JsonObject Txt(string text, int size, string color = Light, string align = "MiddleCenter", bool raycastTarget = true)
    {
        var c = C("Text", ("text", text), ("fontSize", size), ("alignment", align), ("color", color));
        if (!raycastTarget) c["raycastTarget"] = false;
        return c;
    }

    public static JsonObject Label(string name, string text, int size, string color = Light, bool raycastTarget = true) =>
        Fill(name, [Txt(text, size, color, raycastTarget: raycastTarget)]);

    /// <summary>A reference to a component of the object at a path below the template's root.</summary>
    public static JsonObject RefTo(string path, string component) => new() { ["ref"] = path, ["component"] = component };

    /// <summary>A button at one anchor with its coloured image and a centred label.</summary>
    public static JsonObject ButtonNode(string name, string text, Vector2 anchor, Vector2 size, Vector2 at, string color = Slot, bool raycastTarget = true) =>
        At(name, anchor, size, at, [Img(color), C("Button")], [Label("Text", text, 32, raycastTarget: raycastTarget)]);

    /// <summary>How a panel template is opened: its form type, default loading, not dynamic.</summary>
    public static JsonObject Deploy(string type) => C("UIDeploy", ("formsType", type), ("loadType", "Default"), ("isDynamic", false));

    public static JsonArray V2(Vector2 v) => new(R(v.X), R(v.Y));

    public static JsonNode R(float v) => JsonValue.Create(MathF.Round(v, 4))!;
}
