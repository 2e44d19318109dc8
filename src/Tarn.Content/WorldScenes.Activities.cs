using System.Numerics;
using System.Text.Json.Nodes;
using Tarn.Client.World;
using Tarn.Engine;

namespace Tarn.Content;

/// <summary>
/// The world activities' placements, added after a scene is laid out: the islands moved under their landing points,
/// the scene transfer points and warp gates, the apple orchard of "Y_island", and the work area of "Main" (rooms with
/// photo frames, counters and recruitment signboards, and an advert).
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
                break;
            }
            case "FreshVillage":
                add.Add(TransferPoint("SceneTransmission", IslandGround(name, 10, -8)));
                add.Add(Gate("WarpGate_FreshVillage", "WarpGate_FreshVillage_ToMain_orY_island", IslandGround(name, -10, -8), "#8e7cc3"));
                break;
            case "Y_island":
                add.Add(TransferPoint("SceneTransmission", IslandGround(name, 10, -8)));
                add.Add(TransferPoint("WarpGate_Fresh_Village", IslandGround(name, 10, 8), "#7bc96f"));
                add.Add(Gate("WarpGate_Main", "WarpGate_Main_ToFreshVillage_orY_island", IslandGround(name, -10, -8), "#8e7cc3"));
                add.AddRange(OrchardField());
                break;
            case "SY_island":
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

    /// <summary>An arch with a trigger volume under it carrying a warp-gate component.</summary>
    private static JsonObject Gate(string name, string component, Vector3 p, string color, params (string key, object value)[] fields) => Obj(name, p,
        comps: [Comp("BoxCollider", ("isTrigger", true), ("center", Vec(0, 1.5f, 0)), ("size", Vec(3, 3, 2))), Comp(component, fields)],
        children:
        [
            Solid("PostL", PrimitiveType.Cube, color, new Vector3(-2, 2, 0), new Vector3(0.5f, 4, 0.5f)),
            Solid("PostR", PrimitiveType.Cube, color, new Vector3(2, 2, 0), new Vector3(0.5f, 4, 0.5f)),
            Prim("Top", PrimitiveType.Cube, color, new Vector3(0, 4.2f, 0), new Vector3(4.5f, 0.5f, 0.5f)),
            Obj("Label", new Vector3(0, 5, 0), comps: [Comp("TextMesh", ("text", "传送门"), ("fontSize", 48), ("characterSize", 0.04f), ("color", "#ffffff"))]),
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
