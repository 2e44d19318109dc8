using System.Numerics;
using System.Text.Json.Nodes;

namespace Tarn.Client.World;

/// <summary>
/// Writes the JSON of generated scenes and templates: objects, components, references and vectors, with numbers
/// rounded to a fixed count of decimals (so a generated file reads the same on every run).
/// </summary>
public sealed class SceneJson(int digits)
{
    public JsonObject Obj(string name, Vector3 position, Vector3? rotation = null, Vector3? scale = null, string? tag = null, int? layer = null,
        JsonObject[]? comps = null, IEnumerable<JsonObject>? children = null)
    {
        var o = new JsonObject { ["name"] = name };
        if (tag is not null) o["tag"] = tag;
        if (layer is { } l) o["layer"] = l;
        if (position != Vector3.Zero) o["position"] = Vec(position);
        if (rotation is { } r && r != Vector3.Zero) o["rotation"] = Vec(r);
        if (scale is { } s && s != Vector3.One) o["scale"] = Vec(s);
        if (comps is { Length: > 0 }) o["components"] = new JsonArray(comps.Select(c => (JsonNode)c).ToArray());
        var kids = children?.ToArray();
        if (kids is { Length: > 0 }) o["children"] = new JsonArray(kids.Select(c => (JsonNode)c).ToArray());
        return o;
    }

    /// <summary>A component of a type with its fields: JSON nodes, whole numbers, rounded floats, flags and texts.</summary>
    public JsonObject Comp(string type, params (string key, object value)[] fields)
    {
        var c = new JsonObject { ["type"] = type };
        foreach (var (k, v) in fields)
            c[k] = v switch
            {
                JsonNode n => n,
                int i => JsonValue.Create(i),
                float f => R(f),
                bool b => JsonValue.Create(b),
                string t => JsonValue.Create(t),
                _ => throw new ArgumentException($"unsupported value for {k}: {v.GetType().Name}"),
            };
        return c;
    }

    /// <summary>An object made from the template at a resource path.</summary>
    public static JsonObject Template(string name, string path) => new() { ["name"] = name, ["template"] = path };

    /// <summary>A reference to the object at a path below the root.</summary>
    public static JsonObject Ref(string path) => new() { ["ref"] = path };

    public JsonArray Vec(Vector3 v) => new(R(v.X), R(v.Y), R(v.Z));

    public JsonNode R(float v) => JsonValue.Create(MathF.Round(v, digits))!;
}
