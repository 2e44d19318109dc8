using System.Numerics;
using System.Text.Json.Nodes;
using Tarn.Client.World;
using Tarn.Engine;

namespace Tarn.Content;

/// <summary>
/// The world activities' placements, added after a scene is laid out: the islands moved under their landing points,
/// the scene transfer points and warp gates, the apple orchard of "Y_island", and the work area of "Main" (rooms with
/// photo frames, counters and recruitment signboards, the shops gate that leads to them, and an advert).
/// </summary>
public static partial class WorldScenes
{
    /// <summary>Seed, size and height of the islands that have transfer points (as laid out above).</summary>
    private static readonly Dictionary<string, (int Seed, float Size, float Height)> s_islands = new()
    {
        ["FreshVillage"] = (3, 240, 14),
        ["Y_island"] = (5, 260, 22),
        ["SY_island"] = (7, 220, 18),
        ["XZ_island"] = (9, 280, 26),
    };

    /// <summary>Where each island's centre goes: one unit under the landing point of its destination row.</summary>
    private static readonly Dictionary<string, Vector3> s_islandCentres = new()
    {
        ["Y_island"] = new Vector3(3879, 118, 6332),
        ["SY_island"] = new Vector3(64, 0, 76),
        ["XZ_island"] = new Vector3(652, -3, 2173),
    };

    public static readonly Vector3 OrchardLanding = new(5409, 117, 4457);

    private static JsonObject PlaceActivities(string name, JsonObject scene)
    {
        var objects = (JsonArray)scene["objects"]!;
        if (s_islandCentres.TryGetValue(name, out var centre))
            foreach (var o in objects) Shift((JsonObject)o!, centre - new Vector3(0, IslandGroundHeight, 0));
        var add = new List<JsonObject>();
        switch (name)
        {
            case "Main":
            {
                var l = MainLanding;
                float G(float x, float z) => WorldTerrainShape.Height(x, z);
                Vector3 At(float dx, float dz) => new(l.X + dx, G(l.X + dx, l.Z + dz), l.Z + dz);
                add.Add(TransferPoint("SceneTransmission", At(24, 6)));
                add.Add(Gate("WarpGate_Main", "WarpGate_Main_ToFreshVillage_orY_island", At(-14, 6), "#8e7cc3"));
                var rooms = At(14, -14);
                add.AddRange(WorkRooms(rooms, [5, 6]));
                var shops = At(-26, 6);
                add.Add(Gate("WarpGate_ShaYu", "WarpGate_ShaYu", shops, "#e8a33d", ("teleporterPoint", new JsonObject { ["ref"] = "Target", ["component"] = "Transform" })));
                ((JsonArray)((JsonObject)add[^1])["children"]!).Add(Obj("Target", rooms + new Vector3(0, 0, 8) - shops));
                break;
            }
            case "FreshVillage":
                add.Add(TransferPoint("SceneTransmission", IslandGround(name, 10, -8)));
                add.Add(Gate("WarpGate_FreshVillage", "WarpGate_FreshVillage_ToMain_orY_island", IslandGround(name, -10, -8), "#8e7cc3"));
                add.Add(Advert(IslandGround(name, 22, -12)));
                add.AddRange(VillagePastimes(name));
                break;
            case "Y_island":
                add.Add(TransferPoint("SceneTransmission", IslandGround(name, 10, -8)));
                add.Add(TransferPoint("WarpGate_Fresh_Village", IslandGround(name, 10, 8), "#7bc96f"));
                add.Add(Gate("WarpGate_Main", "WarpGate_Main_ToFreshVillage_orY_island", IslandGround(name, -10, -8), "#8e7cc3"));
                add.AddRange(OrchardField());
                break;
            case "SY_island":
                add.Add(TransferPoint("SceneTransmission", IslandGround(name, 10, -8)));
                add.AddRange(BallField());
                break;
            case "XZ_island":
                add.Add(TransferPoint("SceneTransmission", IslandGround(name, 10, -8)));
                break;
        }
        foreach (var o in add) objects.Add(o);
        return scene;
    }

    /// <summary>The ground of a moved island at an offset from its centre.</summary>
    private static Vector3 IslandGround(string name, float dx, float dz)
    {
        var (seed, size, height) = s_islands[name];
        var c = size / 2;
        var lift = IslandGroundHeight - WorldTerrainShape.Island(c, c, size, height, seed);
        var shift = s_islandCentres.TryGetValue(name, out var centre) ? centre - new Vector3(0, IslandGroundHeight, 0) : Vector3.Zero;
        var y = WorldTerrainShape.Island(c + dx, c + dz, size, height, seed) + lift;
        return new Vector3(dx, y, dz) + shift;
    }

    /// <summary>A pad with a trigger volume over it and a label: the scene transfer point.</summary>
    private static JsonObject TransferPoint(string name, Vector3 p, string color = "#5bc0de") => Obj(name, p,
        comps: [Comp("BoxCollider", ("isTrigger", true), ("center", Vec(0, 1.5f, 0)), ("size", Vec(4, 3, 4))), Comp("SceneTransmissionManager")],
        children:
        [
            Prim("Pad", PrimitiveType.Cylinder, color, new Vector3(0, 0.05f, 0), new Vector3(4, 0.05f, 4)),
            Obj("Label", new Vector3(0, 3.2f, 0), comps: [Comp("TextMesh", ("text", "传送点"), ("fontSize", 48), ("characterSize", 0.04f), ("color", "#ffffff"))]),
        ]);

    /// <summary>A coloured pad with a trigger volume over it carrying a warp-gate component, and its label.</summary>
    private static JsonObject Gate(string name, string component, Vector3 p, string color, params (string key, object value)[] fields) => Obj(name, p,
        comps: [Comp("BoxCollider", ("isTrigger", true), ("center", Vec(0, 1.5f, 0)), ("size", Vec(3, 3, 3))), Comp(component, fields)],
        children:
        [
            Prim("Pad", PrimitiveType.Cylinder, color, new Vector3(0, 0.05f, 0), new Vector3(3, 0.05f, 3)),
            Obj("Label", new Vector3(0, 3.2f, 0), comps: [Comp("TextMesh", ("text", "传送门"), ("fontSize", 48), ("characterSize", 0.04f), ("color", "#ffffff"))]),
        ]);

    /// <summary>The work rooms in a row along +x, open towards +z, under the work system: each room (named by its id)
    /// has its volume, three photo frames on the back wall with a click volume before each, a counter volume and the
    /// recruitment signboard in front, inside the room's volume; the floor and back wall ("WorkRoomsShell") are shared.</summary>
    private static IEnumerable<JsonObject> WorkRooms(Vector3 p, int[] ids)
    {
        var children = new List<JsonObject>();
        for (int r = 0; r < ids.Length; r++)
        {
            var id = ids[r].ToString(System.Globalization.CultureInfo.InvariantCulture);
            var parts = new List<JsonObject>
            {
                Obj("CounterVolume", new Vector3(2.5f, 0, 1.5f), comps: [Trigger(2.4f, 1.6f), Comp("PlayerJoinIPRoom")]),
                Obj("P_RecruitmentAd_A", new Vector3(-3, 0, 5.5f), comps: [Trigger(2.5f, 2.5f), Comp("RecruitmentAd"),
                    Comp("TextMesh", ("text", "招聘"), ("fontSize", 48), ("characterSize", 0.04f), ("color", "#f4e1a1"))]),
            };
            var frames = new JsonArray();
            for (int f = 0; f < 3; f++)
            {
                float x = -2.5f + 2.5f * f;
                parts.Add(Prim("Frame_" + f, PrimitiveType.Cube, "unlit:#ffffff", new Vector3(x, 2.3f, -3.8f), new Vector3(1.8f, 1.8f, 0.05f)));
                parts.Add(Obj("FrameVolume_" + f, new Vector3(x, 0, -2.6f), comps: [Trigger(1.8f, 1.6f), Comp("PhotonFrameUpdate", ("roomID", ids[r]), ("frameID", f))]));
                frames.Add(Ref(id + "/Frame_" + f));
            }
            // The room's volume reaches over the signboard in front of it: leaving the volume makes the room's data
            // stale, and the signboard offers its button only while the data is there.
            children.Add(Obj(id, new Vector3(12 * r, 0, 0), comps: [Trigger(8, 11.5f, 1.75f), Comp("WaterJoinIPRoom", ("photoFrames", frames))], children: parts));
        }
        // The rooms are every child of the work system, so the shell stands beside it.
        yield return Obj("WorkRooms", p, comps: [Comp("DoWorkSystem")], children: children);
        float width = 12 * ids.Length - 4;
        yield return Obj("WorkRoomsShell", p, children:
        [
            Solid("Floor", PrimitiveType.Cube, "#cdb89a", new Vector3(width / 2 - 4, 0.1f, 0), new Vector3(width, 0.2f, 8)),
            Solid("BackWall", PrimitiveType.Cube, "#efe3c8", new Vector3(width / 2 - 4, 2, -4), new Vector3(width, 4, 0.3f)),
        ]);
    }

    /// <summary>A trigger volume from the ground up to 3, of the given width and depth, its middle
    /// <paramref name="z"/> ahead.</summary>
    private static JsonObject Trigger(float width, float depth, float z = 0) =>
        Comp("BoxCollider", ("isTrigger", true), ("center", Vec(0, 1.5f, z)), ("size", Vec(width, 3, depth)));

    /// <summary>An advert board with the volume that offers its product page.</summary>
    private static JsonObject Advert(Vector3 p) => Obj("Advert", p,
        comps: [Comp("BoxCollider", ("isTrigger", true), ("center", Vec(0, 1.5f, 1.5f)), ("size", Vec(4, 3, 3))),
                Comp("AdvertisingCllider", ("advertUrl", "/download/advert/product.html"))],
        children:
        [
            Solid("PostL", PrimitiveType.Cube, "#555555", new Vector3(-1.8f, 1.5f, 0), new Vector3(0.2f, 3, 0.2f)),
            Solid("PostR", PrimitiveType.Cube, "#555555", new Vector3(1.8f, 1.5f, 0), new Vector3(0.2f, 3, 0.2f)),
            Prim("Board", PrimitiveType.Cube, "#d9534f", new Vector3(0, 3.5f, 0), new Vector3(4.4f, 2, 0.15f)),
            Obj("Text", new Vector3(0, 3.5f, 0.12f), rotation: new Vector3(0, 180, 0), comps: [Comp("TextMesh", ("text", "新品推荐"), ("fontSize", 64), ("characterSize", 0.05f), ("color", "#ffffff"))]),
        ]);

    /// <summary>The apple orchard of "Y_island" at its landing point: ground, a transfer point back, and the trees,
    /// hidden until the orchard button shows them.</summary>
    private static IEnumerable<JsonObject> OrchardField()
    {
        var ground = OrchardLanding - new Vector3(0, 1, 0);
        var trees = new List<JsonObject>();
        Orchard(trees, new Vector3(0, 0, 14));
        var field = Obj("FieldAppleTree_Prefab_FieldAppleTreeRoot", Vector3.Zero, children: trees);
        field["active"] = false;
        yield return Obj("Art_pingguodao", ground, children:
        [
            Solid("Ground", PrimitiveType.Cube, "#6f9a58", new Vector3(0, -0.5f, 6), new Vector3(60, 1, 60)),
            field,
        ]);
        yield return TransferPoint("SceneTransmission_Orchard", ground + new Vector3(8, 0, -6));
    }
}
