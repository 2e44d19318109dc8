/*
 * Turns JSON nodes into prototype object trees and JSON values into typed member values.
 * TemplateBuilder.Build makes a node, its components and its children recursively, and sets plain
 * values at once through ValueReader and FieldAccess. Values that contain a "ref" wait in
 * _deferred, because they may name an object built later; ResolveReferences must therefore run for
 * each root once its tree is complete. ValueReader chooses the conversion by the member's type and
 * recurses into arrays, lists and plain objects.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;

namespace Tarn.Engine;

/// <summary>Raised for a template or scene file that cannot be read.</summary>
public sealed class TemplateException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>
/// An object tree read from JSON. The loaded tree is a prototype outside every scene; instantiate clones it.
/// Node: name, active, tag, layer, rect, position, rotation (Euler degrees), scale, components [{type, enabled, fields...}],
/// children, template (another template's path whose tree becomes this node). Field values referring to objects
/// in the same template are {"ref": "Child/Path"} relative to the template root, or {"ref": "Child/Path", "component": "Type"}.
/// </summary>
public sealed class Template
{
    private Template(GameObject prototype) => Prototype = prototype;

    public GameObject Prototype { get; }

    public static Template FromFile(string file)
    {
        // Crate.prefab.json gives the default name "Crate"; cutting one extension alone would
        // leave "Crate.prefab". A name in the root node takes precedence.
        try { return FromJson(File.ReadAllText(file), Path.GetFileNameWithoutExtension(file.Replace(".prefab.json", ""))); }
        catch (TemplateException e) { throw new TemplateException($"{file}: {e.Message}", e); }
    }

    public static Template FromJson(string json, string defaultName = "Template")
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }); }
        catch (JsonException e) { throw new TemplateException("bad JSON: " + e.Message, e); }
        using (doc)
        {
            var builder = new TemplateBuilder();
            var root = builder.Build(doc.RootElement, null, defaultName);
            builder.ResolveReferences(root);
            return new Template(root);
        }
    }

    /// <summary>Builds prototype roots from an array of nodes (a scene's objects).</summary>
    internal static List<GameObject> BuildRoots(JsonElement array)
    {
        var builder = new TemplateBuilder();
        var roots = new List<GameObject>();
        foreach (var node in array.EnumerateArray()) roots.Add(builder.Build(node, null, "GameObject"));
        // Runs after the roots are built; each reference is looked up from the root it was written
        // under, not across the scene.
        foreach (var r in roots) builder.ResolveReferences(r);
        return roots;
    }
}

internal sealed class TemplateBuilder
{
    /// <summary>
    /// Values waiting for the second pass, each with the top object of its tree, from which its
    /// path is resolved.
    /// </summary>
    private readonly List<(GameObject root, Component target, MemberInfo member, Type type, JsonElement value)> _deferred = new();
    /// <summary>
    /// Leads from a built object to the top of its tree; a nested Build call knows only its parent
    /// and finds the root here.
    /// </summary>
    private readonly Dictionary<GameObject, GameObject> _rootOf = new();

    public GameObject Build(JsonElement node, Transform? parent, string defaultName)
    {
        if (node.ValueKind != JsonValueKind.Object) throw new TemplateException("a node must be an object");
        var name = node.TryGetProperty("name", out var n) ? n.GetString() ?? defaultName : defaultName;
        GameObject go;
        if (node.TryGetProperty("template", out var tpl))
        {
            var path = tpl.GetString() ?? throw new TemplateException("template must be a path");
            var proto = EngineContext.Current.Resources.Load<GameObject>(path) ?? throw new TemplateException($"template '{path}' not found");
            // CloneTree, unlike Instantiate, leaves the copy a prototype outside the scenes and
            // adds no "(Clone)" to its name. The rest of the node is then applied on top, so its
            // components and children add to those of the template.
            go = Cloner.CloneTree(proto);
            // Without a name in the node, the template's own name stays.
            if (node.TryGetProperty("name", out _)) go.Name = name;
        }
        else
        {
            // Only a literal true asks for a rect transform. A node with a template doesn't read
            // this key; the template decides.
            var rect = node.TryGetProperty("rect", out var r) && r.ValueKind == JsonValueKind.True;
            go = GameObject.CreatePrototype(name, rect);
        }
        if (parent is not null) parent.AddChildRaw(go.Transform);
        var root = parent is null ? go : _rootOf[parent.GameObject];
        _rootOf[go] = root;
        // A node made from a template already has descendants, so they are entered along with it.
        foreach (var t in go.Transform.GetComponentsInChildren<Transform>(true)) _rootOf[t.GameObject] = root;

        // A missing key leaves the value alone, which lets a node override just parts of its
        // template.
        if (node.TryGetProperty("active", out var a)) go.SetActive(a.GetBoolean());
        if (node.TryGetProperty("tag", out var tag)) go.Tag = tag.GetString() ?? Tags.Untagged;
        // A number is taken as given; a name is looked up, and a negative result is reported as
        // unknown.
        if (node.TryGetProperty("layer", out var layer))
            go.Layer = layer.ValueKind == JsonValueKind.Number ? layer.GetInt32() : LayerMask.NameToLayer(layer.GetString() ?? "") is var l && l >= 0 ? l : throw new TemplateException($"unknown layer {layer}");
        var tr = go.Transform;
        if (node.TryGetProperty("position", out var p)) tr.LocalPosition = ValueReader.ReadVector3(p);
        if (node.TryGetProperty("rotation", out var rot)) tr.LocalRotation = ValueReader.ReadRotation(rot);
        // A single number scales evenly: 2 becomes (2, 2, 2).
        if (node.TryGetProperty("scale", out var s)) tr.LocalScale = s.ValueKind == JsonValueKind.Number ? new Vector3(s.GetSingle()) : ValueReader.ReadVector3(s);

        if (node.TryGetProperty("components", out var comps))
            foreach (var c in comps.EnumerateArray()) AddComponent(go, root, c);
        if (node.TryGetProperty("children", out var kids))
            foreach (var k in kids.EnumerateArray()) Build(k, tr, "GameObject");
        return go;
    }

    private void AddComponent(GameObject go, GameObject root, JsonElement c)
    {
        var typeName = c.TryGetProperty("type", out var t) ? t.GetString() : null;
        if (typeName is null) throw new TemplateException($"component without type on {go.Name}");
        var type = ComponentRegistry.Resolve(typeName) ?? throw new TemplateException($"unknown component type '{typeName}' on {go.Name}");
        // An entry for a transform type configures the transform that is already there. For other
        // types an existing component is used only if the entry has a "reuse" key, whatever its
        // value; otherwise another one is added.
        var comp = go.GetComponent(type) is { } existing && (type.IsSubclassOf(typeof(Transform)) || type == typeof(Transform) || c.TryGetProperty("reuse", out _))
            ? existing : go.AddComponent(type);
        foreach (var prop in c.EnumerateObject())
        {
            if (prop.Name is "type" or "reuse") continue;
            // On a component that isn't a Behaviour, "enabled" is treated as an ordinary member
            // name.
            if (prop.Name == "enabled" && comp is Behaviour b) { b.Enabled = prop.Value.GetBoolean(); continue; }
            // An unknown name fails the whole template, so a misspelt field doesn't pass
            // unnoticed.
            var member = FieldAccess.Find(type, prop.Name) ?? throw new TemplateException($"{typeName} has no field '{prop.Name}'");
            var mtype = FieldAccess.TypeOf(member);
            // Clone detaches the value from its JsonDocument, so it can be stored. The direct read
            // passes no root, as a value without references needs none.
            if (ValueReader.NeedsReferencePass(prop.Value, mtype)) _deferred.Add((root, comp, member, mtype, prop.Value.Clone()));
            else FieldAccess.Set(comp, member, ValueReader.Read(prop.Value, mtype, null));
        }
    }

    public void ResolveReferences(GameObject root)
    {
        // Entries are matched by the top object of the tree, so passing a child resolves nothing.
        foreach (var d in _deferred.Where(x => x.root == root).ToList())
            FieldAccess.Set(d.target, d.member, ValueReader.Read(d.value, d.type, d.root));
        _deferred.RemoveAll(x => x.root == root);
    }
}

/// <summary>Finds and sets fields or properties by template name (exact, camelCase, or _camelCase backing field).</summary>
internal static class FieldAccess
{
    private const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.IgnoreCase;

    public static MemberInfo? Find(Type t, string name)
    {
        // Goes from the most derived class upwards, so a redeclared member hides the base one and
        // private base fields are reached. For "maxHealth" a writable MaxHealth property wins,
        // then a maxHealth field, then _maxHealth; a property without a setter falls through to
        // the field.
        for (var c = t; c is not null && c != typeof(object); c = c.BaseType)
        {
            var p = c.GetProperty(name, Flags | BindingFlags.DeclaredOnly);
            if (p is not null && p.CanWrite && p.GetIndexParameters().Length == 0) return p;
            var f = c.GetField(name, Flags | BindingFlags.DeclaredOnly) ?? c.GetField("_" + name, Flags | BindingFlags.DeclaredOnly);
            if (f is not null && !f.IsInitOnly) return f;
        }
        return null;
    }

    public static Type TypeOf(MemberInfo m) => m is PropertyInfo p ? p.PropertyType : ((FieldInfo)m).FieldType;

    public static void Set(object target, MemberInfo m, object? value)
    {
        if (m is PropertyInfo p) p.SetValue(target, value);
        else ((FieldInfo)m).SetValue(target, value);
    }
}

/// <summary>Reads JSON template values into field types.</summary>
public static class ValueReader
{
    /// <summary>
    /// Readers by asset type; Read tries them before it turns to the resource loader.
    /// </summary>
    private static readonly Dictionary<Type, Func<string, EngineObject?>> s_assetByString = new();

    /// <summary>Lets an asset type be written as a plain string (a path, "primitive:Cube", "#color").</summary>
    public static void RegisterStringAsset(Type t, Func<string, EngineObject?> read) { lock (s_assetByString) s_assetByString[t] = read; }

    internal static bool NeedsReferencePass(JsonElement v, Type t)
    {
        // Searches at any depth, and one reference defers the whole value: a list of ten entries
        // with a single "ref" is read entirely in the second pass. The type only guides the
        // recursion; the JSON decides.
        if (v.ValueKind == JsonValueKind.Object && v.TryGetProperty("ref", out _)) return true;
        if (v.ValueKind == JsonValueKind.Array) foreach (var e in v.EnumerateArray()) if (NeedsReferencePass(e, ElementType(t) ?? typeof(object))) return true;
        // Objects nested in a field (an event's stored calls) may hold references too.
        if (v.ValueKind == JsonValueKind.Object) foreach (var p in v.EnumerateObject()) if (NeedsReferencePass(p.Value, typeof(object))) return true;
        return false;
    }

    private static Type? ElementType(Type t) =>
        t.IsArray ? t.GetElementType() : t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>) ? t.GetGenericArguments()[0] : null;

    public static object? Read(JsonElement v, Type t, GameObject? root)
    {
        var under = Nullable.GetUnderlyingType(t);
        // A nullable type is read as its underlying type, so the tests below need not know about
        // nullables.
        if (under is not null) return v.ValueKind == JsonValueKind.Null ? null : Read(v, under, root);
        if (v.ValueKind == JsonValueKind.Null) return null;
        // Tested before the types, so a member of any type may be written as a reference;
        // ResolveRef decides whether the target fits.
        if (v.ValueKind == JsonValueKind.Object && v.TryGetProperty("ref", out var r))
            return ResolveRef(root, r.GetString() ?? "", v.TryGetProperty("component", out var ct) ? ct.GetString() : null, t);
        // Other JSON kinds keep their source text, so 12.50 becomes "12.50".
        if (t == typeof(string)) return v.ValueKind == JsonValueKind.String ? v.GetString() : v.GetRawText();
        if (t == typeof(bool)) return v.GetBoolean();
        if (t == typeof(int)) return v.GetInt32();
        if (t == typeof(long)) return v.GetInt64();
        if (t == typeof(float)) return v.GetSingle();
        if (t == typeof(double)) return v.GetDouble();
        // Names ignore case, so "additive" matches Additive.
        if (t.IsEnum)
            return v.ValueKind == JsonValueKind.Number ? Enum.ToObject(t, v.GetInt32()) : Enum.Parse(t, v.GetString() ?? "", ignoreCase: true);
        if (t == typeof(Vector2)) { var a = Floats(v, 2); return new Vector2(a[0], a[1]); }
        if (t == typeof(Vector3)) return ReadVector3(v);
        if (t == typeof(Vector4)) { var a = Floats(v, 4); return new Vector4(a[0], a[1], a[2], a[3]); }
        if (t == typeof(Quaternion)) return ReadRotation(v);
        // Missing channels are filled with 1, so [1, 0, 0] is an opaque red.
        if (t == typeof(Color)) return v.ValueKind == JsonValueKind.String ? Color.Parse(v.GetString()!) : FromFloats(Floats(v, 4, 1f));
        if (typeof(EngineObject).IsAssignableFrom(t))
        {
            var path = v.ValueKind == JsonValueKind.String ? v.GetString()! : v.TryGetProperty("asset", out var ap) ? ap.GetString()! : throw new TemplateException($"cannot read {v} as {t.Name}");
            // A reader also serves members of a base type of its asset. One that returns null
            // passes the path on to the next reader and finally to the resource loader.
            lock (s_assetByString)
                foreach (var (at, read) in s_assetByString)
                    if (t.IsAssignableFrom(at) && read(path) is { } made) return made;
            return EngineContext.Current.Resources.Load(t, path) ?? throw new TemplateException($"asset '{path}' ({t.Name}) not found");
        }
        if (t.IsArray)
        {
            var et = t.GetElementType()!;
            var items = v.EnumerateArray().Select(e => Read(e, et, root)).ToArray();
            // Reflection can't store an object[] in, say, an int[] field, so the items are moved
            // into an array of the exact element type.
            var arr = Array.CreateInstance(et, items.Length);
            for (int i = 0; i < items.Length; i++) arr.SetValue(items[i], i);
            return arr;
        }
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
        {
            var et = t.GetGenericArguments()[0];
            var list = (IList)Activator.CreateInstance(t)!;
            foreach (var e in v.EnumerateArray()) list.Add(Read(e, et, root));
            return list;
        }
        if (v.ValueKind == JsonValueKind.Object && !t.IsAbstract && (t.IsValueType || t.GetConstructor(Type.EmptyTypes) is not null))
        {
            // The object stays boxed while its members are set, so a struct keeps the writes just
            // as a class does.
            var obj = Activator.CreateInstance(t)!;
            foreach (var p in v.EnumerateObject())
            {
                var m = FieldAccess.Find(t, p.Name) ?? throw new TemplateException($"{t.Name} has no field '{p.Name}'");
                FieldAccess.Set(obj, m, Read(p.Value, FieldAccess.TypeOf(m), root));
            }
            return obj;
        }
        // Takes what is left to the JSON serializer, for example a byte or a Guid.
        return v.Deserialize(t);
    }

    private static object? ResolveRef(GameObject? root, string path, string? componentType, Type t)
    {
        if (root is null) throw new TemplateException("references are resolved only inside a template");
        // "." means the root itself; other paths start below it and don't include its name.
        var tr = path is "" or "." ? root.Transform : root.Transform.Find(path) ?? throw new TemplateException($"reference '{path}' not found under {root.Name}");
        // A member typed as plain EngineObject gets the game object unless the reference names a
        // component.
        if (t == typeof(GameObject) || (t == typeof(EngineObject) && componentType is null)) return tr.GameObject;
        if (t == typeof(Transform)) return tr;
        // The named component narrows the search, for instance when the member's type is an
        // interface or a base class. A name that can't be resolved falls back to the member's
        // type.
        var ct = componentType is null ? t : ComponentRegistry.Resolve(componentType) ?? t;
        return tr.GameObject.GetComponent(ct) ?? throw new TemplateException($"'{path}' has no {ct.Name}");
    }

    public static Vector3 ReadVector3(JsonElement v) { var a = Floats(v, 3); return new Vector3(a[0], a[1], a[2]); }

    /// <summary>Three numbers are Euler degrees; four are a quaternion x, y, z, w.</summary>
    public static Quaternion ReadRotation(JsonElement v)
    {
        var n = v.GetArrayLength();
        var a = Floats(v, n);
        // Normalizing lets a file hold a quaternion of any non-zero length: [0, 0, 0, 2] becomes
        // (0, 0, 0, 1).
        return n == 4 ? Quaternion.Normalize(new Quaternion(a[0], a[1], a[2], a[3])) : VectorMath.Euler(a[0], a[1], a[2]);
    }

    private static Color FromFloats(float[] a) => new(a[0], a[1], a[2], a[3]);

    private static float[] Floats(JsonElement v, int n, float fill = 0f)
    {
        if (v.ValueKind != JsonValueKind.Array) throw new TemplateException($"expected an array of {n} numbers, got {v.ValueKind}");
        var r = new float[n];
        Array.Fill(r, fill);
        int i = 0;
        // Numbers beyond n are counted but dropped.
        foreach (var e in v.EnumerateArray()) { if (i < n) r[i] = e.GetSingle(); i++; }
        // Too few numbers are an error only for a zero fill and a size other than 4: two numbers
        // for a Vector3 throw, while three for a Vector4 leave w at 0.
        if (i < n && fill == 0f && n != 4) throw new TemplateException($"expected {n} numbers");
        return r;
    }
}
