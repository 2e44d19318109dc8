/*
 * Generates the avatar prefab JSON from small tables of coloured primitives. Templates loads each
 * role file through Base, which strips earlier generated parts, then adds faces, dress slots,
 * suits or water items to deep clones; View derives the role-view copies. Files serialises the
 * result and appends the icon files, and WriteAll and Stale pass that sequence to GeneratedFiles.
 * The role files are both input and output, so whatever AddFace and AddSlots add, Base must be
 * able to remove, or parts would pile up with each write. At run time DressBone keeps limb pieces
 * on the body.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Tarn.Client.World;
using Tarn.Engine;

namespace Tarn.Client.Avatar;

/// <summary>
/// The avatar content written from a few lines each: the dress slots of the human role templates, the shelf bodies,
/// the whole-body suits and the water items (networked avatars and their role-view copies), and the face object of
/// the water roles. The role templates under "templates/rooms" are the bodies everything starts from; their
/// generated parts are replaced on every write. Files are rewritten by a test when stale.
/// </summary>
public static partial class AvatarContent
{
    public const int ViewLayer = 6;
    public const float ViewScale = 2.2f;
    public static readonly int[] WaterRoles = [0, 1, 2, 3, 4, 5, 6, 7, 8, 9];
    public static readonly int[] HumanRoles = [PymTool.WomanRole, PymTool.ManRole];
    /// <summary>
    /// Each id listed here gets the same SailorColours and SailorExtras, so a suit with another
    /// look needs its own tables as well as an id.
    /// </summary>
    public static readonly int[] WholeBodySuits = [2101];
    /// <summary>
    /// An id added here also needs a case in WaterItem; without one its group is written with no
    /// pieces.
    /// </summary>
    public static readonly int[] WaterItems = [4001, 4002];

    public static string RoomsFolder(string content) => Path.Combine(content, "templates", "rooms");
    public static string AvatarFolder(string content) => Path.Combine(content, "templates", "avatar");

    /// <summary>One visible piece: a primitive with a colour, at a place; <paramref name="Bone"/> names the limb it moves with.</summary>
    public sealed record Piece(string Mesh, string Color, Vector3 At, Vector3 Size, string? Bone = null, Vector3 Turn = default);

    /// <summary>
    /// Shorthand for pieces without a rotation; a turned piece, such as the medal, calls the Piece
    /// constructor directly.
    /// </summary>
    private static Piece P(string mesh, string color, float x, float y, float z, float sx, float sy, float sz, string? bone = null) =>
        new(mesh, color, new Vector3(x, y, z), new Vector3(sx, sy, sz), bone);

    /// <summary>
    /// Positions are offsets from the leg node, not from the model, because DressBone moves the
    /// wrapper onto the limb. Both legs therefore share x = 0, a negative y lies below the pivot,
    /// and dz shifts shoes along z.
    /// </summary>
    private static IEnumerable<Piece> Legs(string mesh, string color, float y, float sx, float sy, float sz, float dz = 0) =>
        [P(mesh, color, 0, y, dz, sx, sy, sz, "Body/LegL"), P(mesh, color, 0, y, dz, sx, sy, sz, "Body/LegR")];

    /// <summary>
    /// The same number is the drop below the arm's pivot and the scale along it, so a larger value
    /// reaches further down: 0.1 for top 1102, 0.27 for top 1103.
    /// </summary>
    private static IEnumerable<Piece> Sleeves(string color, float length) =>
        [P("Capsule", color, 0, -length, 0, 0.125f, length, 0.125f, "Body/ArmL"), P("Capsule", color, 0, -length, 0, 0.125f, length, 0.125f, "Body/ArmR")];

    /// <summary>The dress parts of the outfit table by slot and id: hair, top, pants, shoes and the medal.</summary>
    public static readonly IReadOnlyDictionary<(OutfitType slot, int id), Piece[]> Parts = new Dictionary<(OutfitType slot, int id), Piece[]>
    {
        // Slot and id become node names: this entry is written as "Hair-1001" under "HairSlot".
        // Pieces without a bone are placed in model coordinates, hence heights such as 1.7.
        [(OutfitType.Hair, 1001)] = [P("Sphere", "#7a4a2a", 0, 1.7f, -0.01f, 0.36f, 0.3f, 0.36f)],
        [(OutfitType.Hair, 1002)] = [P("Sphere", "#e0b04a", 0, 1.7f, -0.01f, 0.37f, 0.31f, 0.37f), P("Cube", "#e0b04a", 0, 1.48f, -0.13f, 0.32f, 0.46f, 0.08f)],
        [(OutfitType.Hair, 1003)] = [P("Sphere", "#151515", 0, 1.74f, 0, 0.35f, 0.2f, 0.35f)],
        [(OutfitType.Top, 1101)] = [P("Cube", "#f4f4f4", 0, 1.22f, 0, 0.45f, 0.58f, 0.27f), .. Sleeves("#f4f4f4", 0.16f)],
        [(OutfitType.Top, 1102)] = [P("Cube", "#f7a8c8", 0, 1.22f, 0, 0.45f, 0.58f, 0.27f), P("Sphere", "#ffffff", -0.1f, 1.3f, 0.14f, 0.07f, 0.07f, 0.02f),
            P("Sphere", "#fff176", 0.08f, 1.16f, 0.14f, 0.07f, 0.07f, 0.02f), .. Sleeves("#f7a8c8", 0.1f)],
        [(OutfitType.Top, 1103)] = [P("Cube", "#27ae60", 0, 1.22f, 0, 0.45f, 0.58f, 0.27f), P("Cube", "#ffffff", 0, 1.22f, 0.14f, 0.46f, 0.08f, 0.01f), .. Sleeves("#27ae60", 0.27f)],
        [(OutfitType.Pants, 1201)] = [P("Cube", "#3b5b92", 0, 0.97f, 0, 0.44f, 0.14f, 0.26f), .. Legs("Capsule", "#3b5b92", -0.42f, 0.19f, 0.43f, 0.19f)],
        [(OutfitType.Pants, 1202)] = [P("Cylinder", "#8e44ad", 0, 0.86f, 0, 0.52f, 0.17f, 0.36f)],
        [(OutfitType.Pants, 1203)] = [P("Cube", "#e67e22", 0, 0.97f, 0, 0.44f, 0.14f, 0.26f), .. Legs("Capsule", "#e67e22", -0.16f, 0.2f, 0.18f, 0.2f)],
        [(OutfitType.Shoes, 1301)] = [.. Legs("Cube", "#ecf0f1", -0.9f, 0.2f, 0.12f, 0.31f, 0.05f)],
        [(OutfitType.Shoes, 1302)] = [.. Legs("Cube", "#5d2e0f", -0.9f, 0.2f, 0.12f, 0.31f, 0.05f)],
        [(OutfitType.Shoes, 1303)] = [.. Legs("Cube", "#e74c3c", -0.9f, 0.21f, 0.14f, 0.33f, 0.06f)],
        [(OutfitType.Medal, 3001)] = [new("Cylinder", "#f1c40f", new Vector3(0.1f, 1.36f, 0.14f), new Vector3(0.1f, 0.012f, 0.1f), Turn: new Vector3(90, 0, 0))],
    };

    /// <summary>The sailor suit: body colours by node name, and a hat.</summary>
    public static readonly IReadOnlyDictionary<string, string> SailorColours = new Dictionary<string, string> { ["Torso"] = "#ffffff", ["Arm"] = "#ffffff", ["Leg"] = "#1f3a93", ["Shoe"] = "#111111" };
    /// <summary>
    /// These pieces must not name a bone. Their "Suit" group hangs directly under the model, while
    /// DressBone expects a slot and a part between itself and the model, so its lookup would start
    /// one level too high.
    /// </summary>
    public static readonly Piece[] SailorExtras =
    [
        P("Cylinder", "#ffffff", 0, 1.84f, 0, 0.38f, 0.04f, 0.38f), P("Cylinder", "#1f3a93", 0, 1.8f, 0, 0.35f, 0.03f, 0.35f),
        P("Cube", "#1f3a93", 0, 1.44f, -0.06f, 0.36f, 0.12f, 0.18f), P("Cube", "#e74c3c", 0, 1.38f, 0.13f, 0.08f, 0.08f, 0.02f),
    ];

    /// <summary>The water items on a water body whose top lies at <paramref name="top"/>.</summary>
    public static Piece[] WaterItem(int item, float top) => item switch
    {
        4001 => [P("Sphere", "#9be7ffaa", -0.5f, top * 0.8f, 0.1f, 0.22f, 0.22f, 0.22f), P("Sphere", "#9be7ffaa", 0.55f, top * 0.6f, 0, 0.16f, 0.16f, 0.16f),
            P("Sphere", "#c3f0ffaa", 0.2f, top + 0.2f, 0.1f, 0.12f, 0.12f, 0.12f)],
        4002 => [.. Enumerable.Range(0, 6).Select(i =>
        {
            // Six points 60 degrees apart on a circle of radius 0.2: i = 1 gives x = 0.1 and z =
            // 0.1732. Even and odd indexes alternate the two colours.
            var a = i * MathF.PI / 3;
            return P("Sphere", i % 2 == 0 ? "#ff6fa5" : "#ffd54f", 0.2f * MathF.Cos(a), top + 0.02f, 0.2f * MathF.Sin(a), 0.1f, 0.08f, 0.1f);
        })],
        _ => [],
    };

    /// <summary>
    /// Node names and file names are built from this, so they do not vary with the machine's
    /// culture.
    /// </summary>
    private static string Inv(int v) => v.ToString(CultureInfo.InvariantCulture);

    /// <summary>Every generated template by its path under "templates" (rooms or avatar).</summary>
    public static IEnumerable<(string path, JsonObject node)> Templates(string content)
    {
        foreach (var panel in PanelTemplates()) yield return panel;
        // Roles 0 to 11 are all read and stripped here, before the first avatar is yielded, so a
        // consumer that rewrites role files while enumerating cannot change the bases used later.
        // A missing role file throws. From here on the bases are only cloned, never edited.
        var bases = Enumerable.Range(0, 12).ToDictionary(r => r, r => Base(content, r));
        foreach (var (role, node) in bases)
        {
            // The clone is needed because the next calls add nodes in place, and the same base
            // serves the shelf, suit and water variants below.
            var avatar = (JsonObject)node.DeepClone();
            AddFace(avatar, role);
            if (role >= PymTool.WomanRole) AddSlots(avatar);
            yield return (Path.Combine("rooms", $"Role_Prefab_{Inv(role)}.prefab.json"), avatar);
            // The view is taken after the face and slots were added, so it carries the same figure
            // as the networked avatar.
            yield return (Path.Combine("avatar", $"RoleView_Prefab_{Inv(role)}.prefab.json"), View(avatar, $"RoleView_Prefab_{Inv(role)}"));
        }
        // A visitor plays role 10000, in the body of the first water role.
        var guest = (JsonObject)bases[0].DeepClone();
        AddFace(guest, 0);
        var guestName = PhotonConnect.AvatarPrefix + Inv(TarnSDK.UILoginPanel.VisitorRole);
        // The clone still bears the name of role 0, so it is renamed to match its own file.
        guest["name"] = guestName;
        yield return (Path.Combine("rooms", guestName + ".prefab.json"), guest);
        foreach (var role in HumanRoles)
        {
            var kind = role == PymTool.WomanRole ? "Woman" : "Man";
            var shelf = (JsonObject)bases[role].DeepClone();
            AddFace(shelf, role);
            AddSlots(shelf);
            shelf["name"] = $"{kind}Reloading_Prefab_Shelf";
            yield return (Path.Combine("avatar", $"{kind}Reloading_Prefab_Shelf.prefab.json"), shelf);
            yield return (Path.Combine("avatar", $"{kind}ViewReloading_Prefab_Shelf.prefab.json"), View(shelf, $"{kind}ViewReloading_Prefab_Shelf"));
            foreach (var suit in WholeBodySuits)
            {
                // A whole-body suit starts from the bare base and gets no dress slots; its look
                // comes from the recoloured body and the "Suit" group alone.
                var whole = (JsonObject)bases[role].DeepClone();
                AddFace(whole, role);
                Recolour(whole, SailorColours);
                Children(whole).Add(Group("Suit", SailorExtras));
                whole["name"] = $"{kind}Reloading_Prefab_{Inv(suit)}";
                yield return (Path.Combine("avatar", $"{kind}Reloading_Prefab_{Inv(suit)}.prefab.json"), whole);
                yield return (Path.Combine("avatar", $"{kind}ViewReloading_Prefab_{Inv(suit)}.prefab.json"), View(whole, $"{kind}ViewReloading_Prefab_{Inv(suit)}"));
            }
        }
        foreach (var role in WaterRoles)
            foreach (var item in WaterItems)
            {
                var water = (JsonObject)bases[role].DeepClone();
                AddFace(water, role);
                // The top of the body is taken as 0.55 below the name label, or 1.2 when there is
                // no label. A label at y = 1.75 also gives 1.2, which puts the spheres of item
                // 4001 at heights 0.96, 0.72 and 1.4.
                var top = Children(water).OfType<JsonObject>().FirstOrDefault(c => (string?)c["name"] == "PlayerName") is { } label ? (float)label["position"]![1]! - 0.55f : 1.2f;
                // The slot holds an empty "Water-0" beside the item. Unlike the dress parts in
                // AddSlots, the item is not marked inactive.
                Children(water).Add(new JsonObject
                {
                    ["name"] = "WaterSlot",
                    ["children"] = new JsonArray(new JsonObject { ["name"] = "Water-0" }, Group($"Water-{Inv(item)}", WaterItem(item, top))),
                });
                // Role and item are joined without a separator: role 3 with item 4001 ends in
                // "34001". The names stay distinct because the roles here have one digit and the
                // items four.
                var name = $"WaterReloading_Prefab_{Inv(role)}{Inv(item)}";
                water["name"] = name;
                yield return (Path.Combine("avatar", name + ".prefab.json"), water);
                var view = $"WaterViewReloading_Prefab_{Inv(role)}{Inv(item)}";
                yield return (Path.Combine("avatar", view + ".prefab.json"), View(water, view));
            }
    }

    /// <summary>A role template without its generated parts.</summary>
    private static JsonObject Base(string content, int role)
    {
        var file = Path.Combine(RoomsFolder(content), $"Role_Prefab_{Inv(role)}.prefab.json");
        var node = JsonNode.Parse(File.ReadAllText(file))!.AsObject();
        var kids = Children(node);
        // Runs backwards because RemoveAt shifts the later entries down. The test is the name's
        // ending, so a handmade child called "...Slot" would be dropped from the template too.
        for (int i = kids.Count - 1; i >= 0; i--)
            if (((string?)kids[i]!["name"])?.EndsWith("Slot", StringComparison.Ordinal) == true) kids.RemoveAt(i);
        // Undoes the FacePanel that AddFace puts on the root; without this, each write would add
        // another.
        if (node["components"] is JsonArray comps)
            for (int i = comps.Count - 1; i >= 0; i--)
                if ((string?)comps[i]!["type"] is "FacePanel") comps.RemoveAt(i);
        // Undoes the face quad of the water roles; a template without a torso or without torso
        // children is left as it is.
        if (Find(node, "Body/Torso") is { } torso && torso["children"] is JsonArray t)
            for (int i = t.Count - 1; i >= 0; i--)
                if ((string?)t[i]!["name"] == FaceObject) t.RemoveAt(i);
        return node;
    }

    public const string FaceObject = "Sphere004";

    /// <summary>Every avatar carries the expressions; a water role also the face its atlas is drawn on.</summary>
    private static void AddFace(JsonObject avatar, int role)
    {
        // An avatar without a component list gets no FacePanel; the list is not created for it.
        if (avatar["components"] is JsonArray comps) comps.Add(new JsonObject { ["type"] = "FacePanel" });
        // Human roles stop here with the component only, and so does a body that has no
        // "Body/Torso" node.
        if (role >= PymTool.WomanRole || Find(avatar, "Body/Torso") is not { } torso) return;
        if (torso["children"] is not JsonArray kids) torso["children"] = kids = new JsonArray();
        kids.Add(new JsonObject
        {
            ["name"] = FaceObject,
            ["position"] = Vec(new Vector3(0, 0.1f, 0.47f)),
            ["rotation"] = Vec(new Vector3(0, 180, 0)),
            ["scale"] = Vec(new Vector3(0.62f, 0.42f, 1)),
            ["components"] = new JsonArray(
                new JsonObject { ["type"] = "MeshFilter", ["mesh"] = "primitive:Quad" },
                new JsonObject { ["type"] = "MeshRenderer", ["materials"] = new JsonArray("unlit:#ffffff00", "unlit:#ffffff00") }),
        });
    }

    /// <summary>One slot child per dress slot, each with its bare part 0 and one child per part of the table.</summary>
    private static void AddSlots(JsonObject avatar)
    {
        // This order is the order of the slot nodes in the file; a dress slot missing from the
        // list is not generated even if Parts has entries for it.
        foreach (var slot in new[] { OutfitType.Hair, OutfitType.Top, OutfitType.Pants, OutfitType.Shoes, OutfitType.Medal })
        {
            // Part 0 is an empty node that stands for wearing nothing in this slot.
            var parts = new JsonArray(new JsonObject { ["name"] = $"{slot}-0" });
            foreach (var ((s, id), pieces) in Parts)
                if (s == slot)
                {
                    var g = Group($"{slot}-{Inv(id)}", pieces);
                    // Each real part is written inactive while part 0 is not, so a fresh avatar
                    // starts bare until a part is switched on.
                    g["active"] = false;
                    parts.Add(g);
                }
            // The "Slot" ending is what Base looks for when it strips generated parts, so the two
            // must change together.
            Children(avatar).Add(new JsonObject { ["name"] = $"{slot}Slot", ["children"] = parts });
        }
    }

    /// <summary>
    /// Turns table pieces into mesh nodes. A piece with a bone is wrapped in a node carrying
    /// DressBone, so its own position stays a fixed offset while the wrapper follows the limb.
    /// </summary>
    private static JsonObject Group(string name, IEnumerable<Piece> pieces)
    {
        var kids = new JsonArray();
        int n = 0;
        foreach (var p in pieces)
        {
            var mesh = new JsonObject
            {
                ["name"] = "P" + Inv(n++),
                ["position"] = Vec(p.At),
                ["scale"] = Vec(p.Size),
                ["components"] = new JsonArray(
                    new JsonObject { ["type"] = "MeshFilter", ["mesh"] = "primitive:" + p.Mesh },
                    new JsonObject { ["type"] = "MeshRenderer", ["material"] = p.Color }),
            };
            // The rotation key is written only for a turned piece; the others keep the file
            // shorter by leaving it out.
            if (p.Turn != default) mesh["rotation"] = Vec(p.Turn);
            // The counter has already moved on, so the wrapper's number is one above its mesh: the
            // first piece is "P0" inside "Bone1".
            if (p.Bone is null) kids.Add(mesh);
            else kids.Add(new JsonObject
            {
                ["name"] = "Bone" + Inv(n),
                ["components"] = new JsonArray(new JsonObject { ["type"] = "DressBone", ["bone"] = p.Bone }),
                ["children"] = new JsonArray(mesh),
            });
        }
        return new JsonObject { ["name"] = name, ["children"] = kids };
    }

    /// <summary>
    /// Matches node names exactly and at any depth, and changes only MeshRenderer materials. Nodes
    /// whose name is not in the table keep their colour, but their children are still searched.
    /// </summary>
    private static void Recolour(JsonObject node, IReadOnlyDictionary<string, string> colours)
    {
        if (node["name"] is JsonValue v && colours.TryGetValue((string)v!, out var colour) && node["components"] is JsonArray comps)
            foreach (var c in comps.OfType<JsonObject>())
                if ((string?)c["type"] == "MeshRenderer") c["material"] = colour;
        if (node["children"] is JsonArray kids)
            foreach (var k in kids.OfType<JsonObject>()) Recolour(k, colours);
    }

    /// <summary>The role-view copy of an avatar: its figure (body, slots, extras) on the view layer, idle, larger,
    /// without the networking, physics and name label.</summary>
    private static JsonObject View(JsonObject avatar, string name)
    {
        // The animation kind is carried over from the avatar's AvatarAnimation component, with
        // "Human" when the component or its kind is absent.
        var kinds = avatar["components"]?.AsArray().OfType<JsonObject>().FirstOrDefault(c => (string?)c["type"] == "AvatarAnimation")?["kind"]?.GetValue<string>() ?? "Human";
        // The root is built anew instead of cloned, so the avatar's other root components,
        // FacePanel included, do not reach the view.
        var view = new JsonObject
        {
            ["name"] = name,
            ["layer"] = ViewLayer,
            ["scale"] = ViewScale,
            ["components"] = new JsonArray(new JsonObject { ["type"] = "AvatarAnimation", ["kind"] = kinds }, new JsonObject { ["type"] = "Animator" }),
        };
        var kids = new JsonArray();
        foreach (var child in Children(avatar).OfType<JsonObject>())
        {
            var n = (string?)child["name"];
            if (n is "PlayerName" or "Point") continue;
            // A JSON node can have only one parent, so the child is cloned before it joins the
            // view; this also keeps the layer change out of the avatar.
            var copy = (JsonObject)child.DeepClone();
            SetLayer(copy, ViewLayer);
            kids.Add(copy);
        }
        view["children"] = kids;
        return view;
    }

    /// <summary>
    /// Writes the layer on the node and all its descendants, overwriting any value they had.
    /// </summary>
    private static void SetLayer(JsonObject node, int layer)
    {
        node["layer"] = layer;
        if (node["children"] is JsonArray kids)
            foreach (var k in kids.OfType<JsonObject>()) SetLayer(k, layer);
    }

    /// <summary>
    /// Creates and attaches the array when the node has none, so callers can add to the result
    /// directly. Calling it on a childless node therefore changes that node.
    /// </summary>
    private static JsonArray Children(JsonObject node) =>
        node["children"] as JsonArray ?? (JsonArray)(node["children"] = new JsonArray());

    /// <summary>
    /// Walks the path one child name at a time, taking the first match on each level, and returns
    /// null at the first missing step. The starting node's own name is not part of the path.
    /// </summary>
    private static JsonObject? Find(JsonObject node, string path)
    {
        var at = node;
        foreach (var part in path.Split('/'))
        {
            at = (at["children"] as JsonArray)?.OfType<JsonObject>().FirstOrDefault(c => (string?)c["name"] == part);
            if (at is null) return null;
        }
        return at;
    }

    /// <summary>
    /// WriteAll and Stale both get their template bytes from here through Files, so a change of
    /// indentation or of the final newline makes every template differ from its copy on disk.
    /// </summary>
    private static string Text(JsonObject node) => node.ToJsonString(GeneratedFiles.Indented) + "\n";

    /// <summary>Every generated file by its path under the content folder: templates, atlases and pictures.</summary>
    public static IEnumerable<(string path, byte[] bytes)> Files(string content) =>
        Templates(content).Select(t => (Path.Combine("templates", t.path), System.Text.Encoding.UTF8.GetBytes(Text(t.node))))
            .Concat(AvatarIcons.Files(content));

    /// <summary>Writes the generated files; returns those that changed.</summary>
    public static List<string> WriteAll(string content) => GeneratedFiles.WriteAll(content, Files(content));

    /// <summary>The generated files whose copy differs from what the generator writes.</summary>
    public static List<string> Stale(string content) => GeneratedFiles.Stale(content, Files(content));

    private static JsonArray Vec(Vector3 v) => new(R(v.X), R(v.Y), R(v.Z));

    /// <summary>
    /// Four decimals keep float noise out of the files: 0.2 times the sine of 60 degrees is written
    /// as 0.1732.
    /// </summary>
    private static JsonNode R(float v) => JsonValue.Create(MathF.Round(v, 4))!;
}

/// <summary>Keeps a dress piece on its limb: each frame it takes the pose of the named body node of its model
/// (the model is three levels up: slot, part, this).</summary>
public sealed class DressBone : MonoBehaviour
{
    /// <summary>
    /// Path of the limb below the model root, such as "Body/ArmL", filled from the template's
    /// "bone" value.
    /// </summary>
    public string bone = "";

    /// <summary>
    /// Both nodes are cached after the first lookup and looked up again once the limb is no longer
    /// alive.
    /// </summary>
    private Transform? _bone;
    private Transform? _body;

    protected override void LateUpdate()
    {
        if (_bone is not { IsAlive: true })
        {
            // The three steps match what AddSlots and Group build: this wrapper, the part, the
            // slot, then the model. Another level in between would make the lookup start from the
            // wrong node.
            var model = Transform.Parent?.Parent?.Parent;
            _bone = model?.Find(bone);
            _body = model?.Find("Body");
            // With no such limb the piece stays where it is, and the search is repeated on the
            // next frame.
            if (_bone is null) return;
        }
        // The limb's position is relative to Body, while this node hangs under a slot and a part
        // that are written without a position of their own. Body's position is therefore added:
        // Body at y = 0.1 with an arm at 1.4 gives 1.5. A limb that is not a direct child of Body
        // gets no offset.
        var offset = _body is { IsAlive: true } body && _bone.Parent == body ? body.LocalPosition : Vector3.Zero;
        Transform.LocalPosition = offset + _bone.LocalPosition;
        Transform.LocalRotation = _bone.LocalRotation;
    }
}
