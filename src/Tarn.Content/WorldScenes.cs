/*
 * Generates the world scenes as JSON trees and writes them to disk. WriteAll calls Build for each
 * name; Build has Layout choose a scene builder, passes the result through PlaceActivities, and
 * serialises the tree with number lists on one line. The scene builders assemble lists of pieces,
 * which rest on a few node helpers that end in one shared SceneJson. Islands are laid out in their
 * own coordinates from 0 to size and moved as a whole near the end, so the stage at which a piece
 * is added decides which coordinates it needs. Random placement uses fixed seeds, because WriteAll
 * finds stale files by comparing text.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Tarn.Client.World;
using Tarn.Engine;

namespace Tarn.Content;

/// <summary>
/// Writes the world scene files ("content/scenes/{name}.scene.json") from a few lines of layout each: generated
/// terrain, primitives, the streaming set-up of "Main" and the moving props. The files are not edited by hand: the
/// content tests fail when one is stale, and rewrite them all with TARN_WRITE_SCENES=1.
/// </summary>
public static partial class WorldScenes
{
    // "Loading" and "Check" are the start-up road's own scenes, written with it.
    public static readonly string[] Names =
        ["FreshVillage", "Main", "Y_island", "SY_island", "XZ_island", "Y_HongMeng", "PingGuoDao", "shenhecj", "SceneEditor", "Test"];

    /// <summary>Where the avatar is created after joining a room: the landing point of "Main".</summary>
    public static readonly Vector3 MainLanding = new(500, WorldTerrainShape.BaseHeight, 4600);

    /// <summary>
    /// A name that Layout doesn't list still gives a valid scene, a plaza, so a misspelt name shows
    /// up as the wrong content and not as an exception.
    /// </summary>
    public static string Build(string name) =>
        InlineNumberLists(Layout(name).ToJsonString(new JsonSerializerOptions { WriteIndented = true }));

    /// <summary>
    /// The switch is evaluated before PlaceActivities runs, so activities are added to a finished,
    /// already moved scene. The seed, size and height of the four islands with transfer points must
    /// equal their entries in s_islands, and those of "FreshVillage" are passed again to
    /// VillageStairs and HaidaoGate: each recomputes ground heights from them, and a mismatch would
    /// leave pieces floating or buried.
    /// </summary>
    private static JsonObject Layout(string name) => PlaceActivities(name, name switch
    {
        "Main" => MainScene(),
        "FreshVillage" => Island(name, seed: 3, size: 240, height: 14, village: true, extra: s => { Doorway(s); VillageStairs(s, 240, 14, 3); HaidaoGate(s, 240, 14, 3); },
            after: s => s.Add(HaidaoIsland())),
        "Y_island" => Island(name, seed: 5, size: 260, height: 22, village: false, extra: s => Floaters(s, new Vector3(150, 2, 20))),
        "SY_island" => Island(name, seed: 7, size: 220, height: 18, village: false, extra: s => Wheel(s, new Vector3(120, 8, 110))),
        "XZ_island" => Island(name, seed: 9, size: 280, height: 26, village: true, extra: s => Shuttle(s, new Vector3(90, 12, 150))),
        "Y_HongMeng" => Island(name, seed: 11, size: 260, height: 16, village: false, extra: s => Hall(s, new Vector3(130, 16, 130))),
        "PingGuoDao" => Island(name, seed: 13, size: 220, height: 12, village: false, extra: s => Orchard(s, new Vector3(110, 12, 110))),
        "shenhecj" => Plaza(name),
        "SceneEditor" => Tarn.Client.Building.EditorContent.Scene(name),
        _ => Plaza(name),
    });

    /// <summary>Puts every list of plain numbers (vectors, colours, positions) on one line: the indented form
    /// gave each number a line of its own, and the scenes are mostly vectors.</summary>
    private static string InlineNumberLists(string json) => s_numberList.Replace(json, m =>
        "[" + string.Join(", ", m.Groups[1].Captures.Select(c => c.Value)) + "]");

    // The indented writer puts a line break after "[" and after each comma only between elements, never inside a text.
    private static readonly System.Text.RegularExpressions.Regex s_numberList =
        new(@"\[(?:\r?\n[ ]*(-?[0-9][0-9.eE+\-]*),?)+\r?\n[ ]*\]", System.Text.RegularExpressions.RegexOptions.CultureInvariant);

    /// <summary>Writes every scene into a folder; returns the names whose files changed.</summary>
    public static List<string> WriteAll(string folder)
    {
        // Collects just the names that were written, so an empty list means the folder was already
        // up to date.
        var changed = new List<string>();
        foreach (var n in Names)
        {
            var file = Path.Combine(folder, n + ".scene.json");
            var text = Build(n) + "\n";
            // The comparison covers the whole text with its final newline. An equal file is left
            // untouched; a missing or different one is written and reported.
            if (File.Exists(file) && File.ReadAllText(file) == text) continue;
            AtomicFile.WriteAllText(file, text);
            changed.Add(n);
        }
        return changed;
    }

    // ---- scenes ----

    private static JsonObject Scene(string name, IEnumerable<JsonObject> objects) =>
        new() { ["name"] = name, ["objects"] = new JsonArray(objects.Select(o => (JsonNode)o).ToArray()) };

    private static JsonObject Backdrop(string name, string sky) => Scene(name,
    [
        Camera(new Vector3(0, 2, -8), new Vector3(0, 1, 0), sky),
        Sun(),
        Prim("Ground", PrimitiveType.Plane, "#3c5a48", new Vector3(0, 0, 0), scale: new Vector3(4, 1, 4)),
    ]);

    /// <summary>
    /// Lays out the town in world coordinates around MainLanding. Most town pieces take the landing
    /// point's own height, while the meadows, beasts, train track, live stage and streamed props
    /// sample the terrain through G, as they reach ground that need not be level with it.
    /// </summary>
    private static JsonObject MainScene()
    {
        var l = MainLanding;
        float G(float x, float z) => WorldTerrainShape.Height(x, z);
        var objs = new List<JsonObject>
        {
            Camera(l + new Vector3(-55, 32, -70), l + new Vector3(10, 0, 20), "#9cc3e6"),
            Sun(),
            Obj("Environment", l, comps: [Comp("EnvironmentManager")]),
            Obj("TerrainStreaming", l, comps: [Comp("ChunkController"), Comp("WorldStreamingStart", ("landingPoint", Ref("LandingPoint")))],
                children: [Obj("LandingPoint", Vector3.Zero)]),
            Player(l + new Vector3(0, 1, 0)),
            RoomSession(),
        };
        // Gives three extra points, LandingPoint_1 to LandingPoint_3, at x offsets -30, 0 and 30,
        // all 25 behind the main landing point.
        for (int i = 0; i < 3; i++)
        {
            var p = l + new Vector3(30 * (i - 1), 0, -25);
            objs.Add(Obj("LandingPoint_" + (i + 1), p));
        }
        // Town: shop stands along a street, a conference hall and a sliding-door shop.
        for (int i = 0; i < 6; i++) objs.Add(Stand(i, l + new Vector3(-30 + 12 * i, 0, 18)));
        objs.Add(HallObject(l + new Vector3(45, 0, 45)));
        objs.Add(LiveStage(G));
        // The rails get a base half a unit up, and ElectricTrain subtracts that base again when it
        // works out point heights, so the offset isn't counted twice.
        objs.Add(ShopWithSlidingDoor(l + new Vector3(-45, 0, 40)));
        // Rails round the town with at least 11 points, a shuttle, the wheel, rotors, floating and flying things, clouds.
        objs.Add(ElectricTrain(l + new Vector3(0, 0.5f, -45), G));
        Shuttle(objs, l + new Vector3(-70, 0.5f, -10));
        Wheel(objs, l + new Vector3(75, 0, -15));
        objs.Add(HelicopterObject(l + new Vector3(20, 25, 60)));
        Floaters(objs, l + new Vector3(-20, 4, 60));
        objs.Add(Obj("Bird", l + new Vector3(0, 18, 0), comps: [Comp("FlightTrajectroy")], children: [Prim("Body", PrimitiveType.Sphere, "#f4f4f4", Vector3.Zero, new Vector3(1.4f, 0.6f, 2f))]));
        objs.Add(Obj("Clouds", l + new Vector3(0, 90, 60), rotation: new Vector3(90, 0, 0), scale: new Vector3(160, 90, 1),
            comps: [Comp("CloudsVolume", ("volumeSamples", 8), ("volumeSize", 30), ("quadMesh", "primitive:Quad"), ("cloudsMaterial", "unlit:#f2f6fa"))]));
        objs.Add(Obj("WelcomeSign", l + new Vector3(0, 6, 25), comps: [Comp("ComprehesionRotate"), Comp("TextMesh", ("text", "欢迎来到小镇"), ("fontSize", 48), ("characterSize", 0.04f), ("color", "#fff6c8"))]));
        // Grass meadows drawn instanced.
        foreach (var (dx, dz) in new[] { (-20f, -10f), (25f, -5f), (0f, 55f) })
            objs.Add(Obj("Grass", new Vector3(l.X + dx, G(l.X + dx, l.Z + dz), l.Z + dz),
                comps: [Comp("DrawInstanceFromGPU", ("creatCount", 3000), ("randerSize", Vec(40, 40, 40)), ("drawDistance", 150))]));
        // The distant trees, houses and rocks go in as data for a loader component rather than as
        // scene objects, which keeps them out of the object list here.
        objs.Add(StreamedObjects(l, G));
        // Little year beasts that open-world bombs can hit.
        for (int i = 0; i < 3; i++)
        {
            // Only x and z of this point count; the height is sampled from the terrain on the next
            // line.
            var p = l + new Vector3(-12 + 12 * i, 0, -12);
            objs.Add(YearBeast("小年兽" + (i + 1), new Vector3(p.X, G(p.X, p.Z), p.Z)));
        }
        // Starts 6 ahead of the landing point and runs about 10.9 towards +z, so it ends near
        // 16.9, just short of the shop stands at 18.
        objs.Add(StairsAndRamp(l + new Vector3(0, 0, 6)));
        // The marks repeat by hand the offsets of the pieces above: stands at -30 + 12 * i, hall
        // at (45, 45), shop at (-45, 40). Moving a piece means moving its mark too. Their heights
        // step from -0.5 through -0.45 to -0.4, so seen from above the street lies over the town's
        // mark and the buildings over both.
        objs.Add(Obj("MinMapMarks", l, children:
        [
            MapMark("Town", "#7d9a6a", new Vector3(10, -0.5f, 20), 190, 170),
            MapMark("Street", "#c9b98f", new Vector3(0, -0.45f, 18), 70, 5),
            .. Enumerable.Range(0, 6).Select(i => MapMark("Stand" + i, "#b07a4a", new Vector3(-30 + 12 * i, -0.4f, 18), 4, 2)),
            MapMark("Hall", "#e8e2d0", new Vector3(45, -0.4f, 45), 20, 14),
            MapMark("Shop", "#d8c9a8", new Vector3(-45, -0.4f, 40), 10, 6),
            MapMark("Stairs", "#9a8f80", new Vector3(0, -0.4f, 11.5f), 3, 11),
        ]));
        return Scene("Main", objs);
    }

    /// <summary>
    /// Builds an island with its corner at the origin, then moves it so its centre's ground is at
    /// (0, 996, 0). The extra callback runs before that move and must place things in 0 to size
    /// coordinates; after runs behind it and places things in final coordinates. Both receive the
    /// live object list and add to it.
    /// </summary>
    private static JsonObject Island(string name, int seed, float size, float height, bool village, Action<List<JsonObject>> extra,
        Action<List<JsonObject>>? after = null)
    {
        // The y stays 0 here; heights come from G, which must use the same size, height and seed
        // as the GeneratedTerrain component below, or objects leave the visible ground.
        var centre = new Vector3(size / 2, 0, size / 2);
        float G(float x, float z) => WorldTerrainShape.Island(x, z, size, height, seed);
        var objs = new List<JsonObject>
        {
            // The far plane reaches the sea's far corner from anywhere over the island, and no further.
            Camera(centre + new Vector3(-size * 0.55f, height + 45, -size * 0.6f), centre + new Vector3(0, height * 0.5f, 0), "#a6cbe8", far: MathF.Round(size * 2.6f)),
            Sun(),
            Obj("Environment", Vector3.Zero, comps: [Comp("EnvironmentManager")]),
            // The sea is drawn only where the ground lies below it (the terrain makes it, from its heights).
            Obj("Terrain", Vector3.Zero, comps: [Comp("GeneratedTerrain", ("shape", "Island"), ("size", size), ("height", height), ("samples", 49), ("seed", seed),
                ("seaSize", size * 2.5f), ("seaLevel", 0.2f), ("seaColor", "#3d7fb5"))]),
            Obj("LandingPoint", new Vector3(centre.X, G(centre.X, centre.Z) + 1, centre.Z)),
            Obj("Grass", new Vector3(centre.X, G(centre.X, centre.Z), centre.Z),
                comps: [Comp("DrawInstanceFromGPU", ("creatCount", 2000), ("randerSize", Vec(size * 0.25f, 20, size * 0.25f)))]),
            RoomSession(),
        };
        // Seeded with the island's own seed, so the trees come out the same on each build. The
        // sequence of draws matters as well: one more draw inside the loop would move the trees
        // after it and change the file.
        var rng = new Random(seed);
        for (int i = 0; i < 14; i++)
        {
            // Spreads the trees over a ring from 0.12 to 0.34 of the size around the centre. For
            // size 240 that is 28.8 to 81.6 units, which leaves the landing point clear.
            float a = rng.NextSingle() * MathF.Tau, r = size * (0.12f + rng.NextSingle() * 0.22f);
            float x = centre.X + MathF.Cos(a) * r, z = centre.Z + MathF.Sin(a) * r;
            objs.Add(Tree("Tree_" + i, new Vector3(x, G(x, z), z)));
        }
        // The island's mark is a square of 0.7 of its size. House marks lie 0.1 higher so that
        // they show on top of it from above.
        var marks = new List<JsonObject> { MapMark("Island", "#7d9a6a", new Vector3(centre.X, 0, centre.Z), size * 0.7f, size * 0.7f) };
        if (village)
            for (int i = 0; i < 4; i++)
            {
                // Puts four houses in a row 18 ahead of the centre, at x offsets -20, -6, 8 and
                // 22. Each samples its own ground, so they may stand at different heights.
                float x = centre.X - 20 + 14 * i, z = centre.Z + 18;
                objs.Add(House("House_" + i, new Vector3(x, G(x, z), z)));
                marks.Add(MapMark("House_" + i, "#b23a2e", new Vector3(x, 0.1f, z), 6, 5));
            }
        objs.Add(Obj("MinMapMarks", Vector3.Zero, children: marks));
        // Must come before the move below: the pieces it adds use the unmoved coordinates and are
        // carried along with the rest.
        extra(objs);
        // The login creates the avatar a little above (−5, 1000, 0): the island is laid out around the origin with
        // its centre's ground just below that height, so a new player lands on it at once.
        var lift = IslandGroundHeight - G(centre.X, centre.Z);
        // Only top-level objects are moved; children have positions relative to their parent and
        // follow it. The landing point, 1 above the centre's ground, ends at (0, 997, 0).
        // PlaceActivities may move the island again: "Y_island" gets its centre at (3879, 118,
        // 6332), so its landing point ends at y 119.
        foreach (var o in objs) Shift(o, new Vector3(-centre.X, lift, -centre.Z));
        // Adds objects that must not be lifted with the island. The battle island relies on this
        // to keep its ground at height 8 while the village sits near 996.
        after?.Invoke(objs);
        return Scene(name, objs);
    }

    /// <summary>Height of an island's ground at its centre, which lies under the world origin.</summary>
    public const float IslandGroundHeight = 996f;

    /// <summary>
    /// Moves one object by rewriting its position in the JSON tree. An object without a position
    /// counts as standing at the origin, so it ends at the offset itself.
    /// </summary>
    private static void Shift(JsonObject o, Vector3 by)
    {
        var p = o["position"] is JsonArray a ? new Vector3(a[0]!.GetValue<float>(), a[1]!.GetValue<float>(), a[2]!.GetValue<float>()) : Vector3.Zero;
        p += by;
        o["position"] = Vec(p.X, p.Y, p.Z);
    }

    /// <summary>
    /// A small flat scene whose coordinates are final: it isn't moved like the islands, and
    /// PlaceActivities adds nothing to the scenes built from it. Ground height is 0, so pieces can
    /// be placed without sampling.
    /// </summary>
    private static JsonObject Plaza(string name) => Scene(name,
    [
        Camera(new Vector3(40, 16, -2), new Vector3(40, 0, 38), "#b4d2ea"),
        Sun(),
        Obj("Ground", Vector3.Zero, comps: [Comp("GeneratedTerrain", ("shape", "Flat"), ("size", 80), ("samples", 2), ("color", "#8f9c8a"))]),
        Obj("LandingPoint", new Vector3(40, 1, 30)),
        HallObject(new Vector3(40, 0, 55)),
        Stand(0, new Vector3(25, 0, 35)),
        Stand(1, new Vector3(55, 0, 35)),
        Player(new Vector3(40, 1, 30)),
    ]);

    // ---- pieces ----

    /// <summary>The room session's connection object; the first one survives later scene loads.</summary>
    private static JsonObject RoomSession() => Obj("PhotonConnect", Vector3.Zero, comps: [Comp("PhotonConnect")]);

    private static JsonObject Player(Vector3 p) => Obj("Player", p, tag: "Player", comps:
    [
        Comp("MeshFilter", ("mesh", "primitive:Capsule")), Comp("MeshRenderer", ("materials", new JsonArray("#f0ad4e"))),
        Comp("CapsuleCollider"), Comp("Rigidbody", ("isKinematic", true)),
    ]);

    /// <summary>
    /// The origin is on the ground: posts 3.2 high are centred at 1.6, and the awning, 0.2 thick at
    /// 3.3, rests on their tops at 3.2. The index names the stand and alternates the awning's
    /// colour. Counter and posts block the player; the awning has no collider.
    /// </summary>
    private static JsonObject Stand(int i, Vector3 p) => Obj("ShopStand_" + i, p, children:
    [
        Solid("Counter", PrimitiveType.Cube, "#b07a4a", new Vector3(0, 0.6f, 0), new Vector3(4, 1.2f, 1.6f)),
        Solid("PostL", PrimitiveType.Cube, "#8a5a33", new Vector3(-1.9f, 1.6f, 0.7f), new Vector3(0.2f, 3.2f, 0.2f)),
        Solid("PostR", PrimitiveType.Cube, "#8a5a33", new Vector3(1.9f, 1.6f, 0.7f), new Vector3(0.2f, 3.2f, 0.2f)),
        Prim("Awning", PrimitiveType.Cube, i % 2 == 0 ? "#d9534f" : "#5bc0de", new Vector3(0, 3.3f, 0.3f), new Vector3(4.4f, 0.2f, 2.4f)),
        Obj("Label", new Vector3(0, 4.2f, 0), comps: [Comp("TextMesh", ("text", "商店"), ("fontSize", 40), ("characterSize", 0.03f), ("color", "#ffffff"))]),
    ]);

    /// <summary>
    /// The open-air stage the hall's live stream shows: in front of the fixed live camera, on the ground there,
    /// facing the camera, low enough to fill the lower half of its level view.
    /// </summary>
    private static JsonObject LiveStage(Func<float, float, float> ground)
    {
        // Measured along the level view direction from the camera's position. The stage is derived
        // from LivePanel's camera, so moving or turning that camera moves the stage with it on the
        // next build.
        const float distance = 46;
        var yaw = global::LivePanel.CameraYaw;
        // Turns +z by the camera's yaw, converted from degrees to radians, to get the direction it
        // looks in. Pitch and roll are 0, so the result stays level: a yaw of 90 gives (1, 0, 0)
        // and puts the stage 46 units along +x.
        var ahead = Vector3.Transform(Vector3.UnitZ, Quaternion.CreateFromYawPitchRoll(yaw * MathF.PI / 180, 0, 0));
        // Only x and z are used from here; the height comes from the ground at that spot, not from
        // the camera.
        var at = global::LivePanel.CameraPosition + ahead * distance;
        // Turned to face the camera: local +z points back at it, the backdrop stands at the far side.
        return Obj("LiveStage", new Vector3(at.X, ground(at.X, at.Z), at.Z), rotation: new Vector3(0, yaw + 180, 0), children:
        [
            Solid("Platform", PrimitiveType.Cube, "#6b4a3a", new Vector3(0, 0.6f, 0), new Vector3(26, 1.2f, 10)),
            Solid("Backdrop", PrimitiveType.Cube, "#2c3e66", new Vector3(0, 7.2f, -4.6f), new Vector3(26, 12, 0.6f)),
            Prim("Screen", PrimitiveType.Cube, "#4fa3d9", new Vector3(0, 8, -4.2f), new Vector3(16, 8, 0.2f)),
            Solid("SpeakerL", PrimitiveType.Cube, "#1e1e1e", new Vector3(-11, 2.7f, -2), new Vector3(2, 3, 1.6f)),
            Solid("SpeakerR", PrimitiveType.Cube, "#1e1e1e", new Vector3(11, 2.7f, -2), new Vector3(2, 3, 1.6f)),
            Solid("TowerL", PrimitiveType.Cube, "#3a3a3a", new Vector3(-14.5f, 6.5f, -3), new Vector3(1, 13, 1)),
            Solid("TowerR", PrimitiveType.Cube, "#3a3a3a", new Vector3(14.5f, 6.5f, -3), new Vector3(1, 13, 1)),
            Prim("LampL", PrimitiveType.Sphere, "#ffe9a8", new Vector3(-14.5f, 13.5f, -2.2f), new Vector3(1.6f, 1.6f, 1.6f)),
            Prim("LampR", PrimitiveType.Sphere, "#ffe9a8", new Vector3(14.5f, 13.5f, -2.2f), new Vector3(1.6f, 1.6f, 1.6f)),
            Obj("Label", new Vector3(0, 14.6f, -4.2f), comps: [Comp("TextMesh", ("text", "直播舞台"), ("fontSize", 64), ("characterSize", 0.08f), ("color", "#fff6c8"))]),
        ]);
    }

    /// <summary>The conference hall: walls round an inner volume with a door gap, the volume tagged
    /// "ConferenceTrigger" (walking in opens or joins the channel's conference), a stage at the back and, outside,
    /// the screen where the channel's live stream is watched.</summary>
    private static JsonObject HallObject(Vector3 p) => Obj("ConferenceHall", p,
        comps: [Comp("BoxCollider", ("isTrigger", true), ("center", Vec(0, 1.5f, -7.5f)), ("size", Vec(5, 3, 4))),
                Comp("OpenTheDoor", ("door_1", Ref("DoorL")), ("door_2", Ref("DoorR")), ("openType", "Rotate"))],
        children:
        [
            Solid("WallBack", PrimitiveType.Cube, "#e8e2d0", new Vector3(0, 4, 6.75f), new Vector3(20, 8, 0.5f)),
            Solid("WallLeft", PrimitiveType.Cube, "#e8e2d0", new Vector3(-9.75f, 4, 0), new Vector3(0.5f, 8, 14)),
            Solid("WallRight", PrimitiveType.Cube, "#e8e2d0", new Vector3(9.75f, 4, 0), new Vector3(0.5f, 8, 14)),
            Solid("WallFrontL", PrimitiveType.Cube, "#e8e2d0", new Vector3(-5.75f, 4, -6.75f), new Vector3(8.5f, 8, 0.5f)),
            Solid("WallFrontR", PrimitiveType.Cube, "#e8e2d0", new Vector3(5.75f, 4, -6.75f), new Vector3(8.5f, 8, 0.5f)),
            Solid("Lintel", PrimitiveType.Cube, "#e8e2d0", new Vector3(0, 5.5f, -6.75f), new Vector3(3, 5, 0.5f)),
            Prim("Stage", PrimitiveType.Cube, "#8a4b3c", new Vector3(0, 0.05f, 4.5f), new Vector3(12, 0.1f, 3.5f)),
            Obj("HallVolume", new Vector3(0, 3, 0), scale: new Vector3(19, 6, 13), tag: "ConferenceTrigger",
                comps: [Comp("BoxCollider", ("isTrigger", true)), Comp("LuaBindVell", ("luaFile", "ConferenceHall"))]),
            Obj("LiveScreen", new Vector3(14, 0, -10),
                comps: [Comp("BoxCollider", ("isTrigger", true), ("center", Vec(0, 1.5f, -1.5f)), ("size", Vec(4, 3, 3))),
                        Comp("LuaBindVell", ("luaFile", "ConferenceLive"))],
                children:
                [
                    Solid("Post", PrimitiveType.Cube, "#444444", new Vector3(0, 1.5f, 0.3f), new Vector3(0.3f, 3, 0.3f)),
                    Prim("Screen", PrimitiveType.Cube, "#1d2a3a", new Vector3(0, 3.6f, 0.2f), new Vector3(4, 2.4f, 0.2f)),
                    Obj("Label", new Vector3(0, 5.3f, 0), comps: [Comp("TextMesh", ("text", "直播"), ("fontSize", 48), ("characterSize", 0.04f), ("color", "#ffffff"))]),
                ]),
            Solid("Roof", PrimitiveType.Cube, "#6f6a8a", new Vector3(0, 8.5f, 0), new Vector3(21, 1, 15)),
            Obj("DoorL", new Vector3(-1.5f, 0, -7.05f), children: [Solid("Leaf", PrimitiveType.Cube, "#5b3d28", new Vector3(0.75f, 1.5f, 0), new Vector3(1.5f, 3, 0.1f))]),
            Obj("DoorR", new Vector3(1.5f, 0, -7.05f), children: [Solid("Leaf", PrimitiveType.Cube, "#5b3d28", new Vector3(-0.75f, 1.5f, 0), new Vector3(1.5f, 3, 0.1f))]),
            Obj("Label", new Vector3(0, 10, -7), comps: [Comp("TextMesh", ("text", "会议厅"), ("fontSize", 64), ("characterSize", 0.05f), ("color", "#fff6c8"))]),
        ]);

    /// <summary>
    /// The front faces -z. The walls are 6 deep, so their front is at -3, and the door, 0.1 thick
    /// at -3.05, lies right against it. The trigger spans z -5.5 to -2.5, so it is entered from
    /// outside before the door is reached. The reference "Door" has to keep matching the child's
    /// name.
    /// </summary>
    private static JsonObject ShopWithSlidingDoor(Vector3 p) => Obj("Shop", p,
        comps: [Comp("BoxCollider", ("isTrigger", true), ("center", Vec(0, 1.5f, -4)), ("size", Vec(4, 3, 3))), Comp("CDoor1", ("door", Ref("Door")))],
        children:
        [
            Solid("Walls", PrimitiveType.Cube, "#d8c9a8", new Vector3(0, 2.5f, 0), new Vector3(10, 5, 6)),
            Solid("Door", PrimitiveType.Cube, "#4a6d8c", new Vector3(0, 1.4f, -3.05f), new Vector3(1.44f, 2.8f, 0.1f)),
            Obj("Label", new Vector3(0, 6, -3), comps: [Comp("TextMesh", ("text", "超市"), ("fontSize", 48), ("characterSize", 0.04f), ("color", "#ffffff"))]),
        ]);

    /// <summary>
    /// Builds the track, the engine and two carriages under one parent at p. The train finds its
    /// parts and path through the names in its references, so renaming a child means changing the
    /// matching reference.
    /// </summary>
    private static JsonObject ElectricTrain(Vector3 p, Func<float, float, float> ground)
    {
        var points = new List<JsonObject>();
        for (int i = 0; i < 14; i++)
        {
            // Fourteen points, 10 apart from x -65 to 65, weave sideways by up to 6. The second
            // one, for example, is at x -55 and z 6 * sin(0.6), about 3.4.
            float x = -65 + 10 * i, z = 6f * MathF.Sin(i * 0.6f);
            // Ground is sampled in world coordinates, while the point is stored relative to the
            // parent, so p.Y is taken off again; the extra 0.5 keeps the point above the ground.
            points.Add(Obj("P" + i, new Vector3(x, ground(p.X + x, p.Z + z) - p.Y + 0.5f, z)));
        }
        // Height of the first track point, where the sine is 0. The carriages wait 5 and 10 units
        // behind the engine, before the track begins, and share this height instead of sampling
        // their own.
        var y0 = ground(p.X - 65, p.Z) - p.Y + 0.5f;
        return Obj("ElectricTrainLine", p, children:
        [
            Obj("Track", Vector3.Zero, children: points),
            Obj("Train", new Vector3(-65, y0, 0), comps: [Comp("CElectricTrain", ("carriages", new JsonArray(Ref("Train"), Ref("Carriage1"), Ref("Carriage2"))), ("pathPoints", Ref("Track")), ("speed", 8))],
                children: [Prim("Body", PrimitiveType.Cube, "#2f6fb0", new Vector3(0, 1, 0), new Vector3(2, 2, 4.5f))]),
            Obj("Carriage1", new Vector3(-70, y0, 0), children: [Prim("Body", PrimitiveType.Cube, "#e6e6e6", new Vector3(0, 1, 0), new Vector3(2, 2, 4.5f))]),
            Obj("Carriage2", new Vector3(-75, y0, 0), children: [Prim("Body", PrimitiveType.Cube, "#e6e6e6", new Vector3(0, 1, 0), new Vector3(2, 2, 4.5f))]),
        ]);
    }

    /// <summary>
    /// The car starts at point A and has a second point B 40 units further along z. Both are
    /// siblings named in its references. On an island p is given in the unmoved coordinates, since
    /// this runs from the extra callback.
    /// </summary>
    private static void Shuttle(List<JsonObject> objs, Vector3 p) => objs.Add(Obj("ShuttleLine", p, children:
    [
        Obj("A", new Vector3(0, 0, -20)), Obj("B", new Vector3(0, 0, 20)),
        Obj("Car", new Vector3(0, 0, -20), comps: [Comp("CTrain", ("point1", Ref("A")), ("point2", Ref("B")))],
            children: [Prim("Body", PrimitiveType.Cube, "#8e44ad", new Vector3(0, 0.8f, 0), new Vector3(2, 1.6f, 3.5f))]),
    ]));

    /// <summary>
    /// The cabins are children of the turning "Wheel" node, so they travel with it, while the post
    /// stays outside and remains still. With the hub 11 up and a radius of 9, cabin centres pass no
    /// lower than 2 above p.
    /// </summary>
    private static void Wheel(List<JsonObject> objs, Vector3 p)
    {
        var cabins = new List<JsonObject>();
        for (int i = 0; i < 10; i++)
        {
            // Ten cabins, 36 degrees apart, laid out in the wheel's local x-z plane; the hub's
            // 90-degree turn about x is what stands that ring upright.
            float a = i * MathF.Tau / 10;
            cabins.Add(Prim("Cabin" + i, PrimitiveType.Cube, i % 2 == 0 ? "#f0ad4e" : "#5cb85c", new Vector3(MathF.Cos(a) * 9, 0, MathF.Sin(a) * 9), new Vector3(1.6f, 1.6f, 1.6f)));
        }
        // The hub's local y lies horizontal, so turning about it turns the wheel upright.
        objs.Add(Obj("FerrisWheel", p, children:
        [
            Solid("Post", PrimitiveType.Cube, "#777777", new Vector3(0, 5.5f, 0), new Vector3(0.6f, 11, 0.6f)),
            Obj("Hub", new Vector3(0, 11, -0.8f), rotation: new Vector3(90, 0, 0), children:
            [
                Obj("Wheel", Vector3.Zero, comps: [Comp("CFerrisWheel")],
                    children: [Prim("Axle", PrimitiveType.Cylinder, "#999999", Vector3.Zero, new Vector3(1, 0.3f, 1)), .. cabins]),
            ]),
        ]));
    }

    private static JsonObject HelicopterObject(Vector3 p) => Obj("Helicopter", p, comps: [Comp("Helicopter")], children:
    [
        Prim("MainRotor", PrimitiveType.Cube, "#333333", new Vector3(0, 1.6f, 0), new Vector3(9, 0.1f, 0.4f)),
        Prim("TailRotor", PrimitiveType.Cube, "#333333", new Vector3(0.4f, 1, -5), new Vector3(0.1f, 2, 0.3f)),
        Prim("Body", PrimitiveType.Sphere, "#c0392b", Vector3.Zero, new Vector3(3, 2.4f, 5)),
    ]);

    /// <summary>
    /// Three balls in a row, 6 apart. The outer node holds the place and the component sits on a
    /// child at local zero, so the motion is kept apart from the placement. Frequencies 4, 5 and 6
    /// keep them from bobbing in step.
    /// </summary>
    private static void Floaters(List<JsonObject> objs, Vector3 p)
    {
        for (int i = 0; i < 3; i++)
            objs.Add(Obj("Floating_" + i, p + new Vector3(i * 6, 0, 0), children:
            [
                Obj("Float", Vector3.Zero, comps: [Comp("FloatingObj", ("offset", Vec(0.6f, 0.8f, 0)), ("frequency", 4 + i), ("playAwake", true))],
                    children: [Prim("Ball", PrimitiveType.Sphere, "#ffd54f", Vector3.Zero, new Vector3(2, 2, 2))]),
            ]));
    }

    /// <summary>The stairs and ramp a few steps ahead of an island's landing point, on its ground.</summary>
    private static void VillageStairs(List<JsonObject> objs, float size, float height, int seed)
    {
        // Six units ahead of the centre, in the island's unmoved coordinates: (120, 126) on the
        // village's size of 240. The ground is sampled there rather than at the centre, since the
        // terrain isn't level.
        float x = size / 2, z = size / 2 + 6;
        objs.Add(StairsAndRamp(new Vector3(x, WorldTerrainShape.Island(x, z, size, height, seed), z)));
    }

    /// <summary>
    /// Given in the unmoved coordinates of the 240-wide village, so x 150 and z 100 end up 30 to
    /// the +x side and 20 behind the centre.
    /// </summary>
    private static void Doorway(List<JsonObject> objs) => objs.Add(ShopWithSlidingDoor(new Vector3(150, 14, 100)));

    /// <summary>
    /// Wraps HallObject to suit the extra callback. For "Y_HongMeng" the point (130, 130) is the
    /// middle of an island 260 wide, so the hall stands around the landing point.
    /// </summary>
    private static void Hall(List<JsonObject> objs, Vector3 p) => objs.Add(HallObject(p));

    /// <summary>The gate to the island battle area, straight behind the village's landing point and clear of the
    /// warp gate beside it: walking in runs the gate's script, which takes the player to the island.</summary>
    private static void HaidaoGate(List<JsonObject> objs, float size, float height, int seed)
    {
        // After the island's move this is x -4, z -16. The trigger then covers x -5.5 to -2.5 and
        // z -17 to -15, apart from the warp gate that PlaceActivities puts at (-10, -8).
        float x = size / 2 - 4, z = size / 2 - 16;
        var y = WorldTerrainShape.Island(x, z, size, height, seed);
        objs.Add(Obj("HaidaoGate", new Vector3(x, y, z),
            comps: [Comp("BoxCollider", ("isTrigger", true), ("center", Vec(0, 1.5f, 0)), ("size", Vec(3, 3, 2))), Comp("LuaBindVell", ("luaFile", "HaidaoEntry"))],
            children:
            [
                Solid("PostL", PrimitiveType.Cube, "#2f6fb0", new Vector3(-1.8f, 1.75f, 0), new Vector3(0.4f, 3.5f, 0.4f)),
                Solid("PostR", PrimitiveType.Cube, "#2f6fb0", new Vector3(1.8f, 1.75f, 0), new Vector3(0.4f, 3.5f, 0.4f)),
                Prim("Beam", PrimitiveType.Cube, "#e0533d", new Vector3(0, 3.7f, 0), new Vector3(4.4f, 0.5f, 0.5f)),
                Obj("Label", new Vector3(0, 4.6f, 0), comps: [Comp("TextMesh", ("text", "海岛大作战"), ("fontSize", 48), ("characterSize", 0.04f), ("color", "#fff6c8"))]),
            ]));
    }

    /// <summary>Top of the battle island's ground. The island lies far below the village's own island, in the same
    /// scene: the trip there and the camps' spawn areas are given in these coordinates.</summary>
    public const float HaidaoGroundHeight = 8f;

    /// <summary>
    /// Positions here are final world coordinates under a parent at the origin, which holds only
    /// because Island adds this after its move and PlaceActivities doesn't shift "FreshVillage".
    /// </summary>
    private static JsonObject HaidaoIsland()
    {
        // Surfaces are set from this one height. The ground block is 2 thick and centred 1 lower,
        // so its top is exactly g; the sea sits 1.5 below that. The block spans x -95 to 75 and z
        // -85 to 85, and both camps fit inside it.
        var g = HaidaoGroundHeight;
        var children = new List<JsonObject>
        {
            Obj("Sea", new Vector3(-10, g - 1.5f, 0), scale: new Vector3(60, 1, 60),
                comps: [Comp("MeshFilter", ("mesh", "primitive:Plane")), Comp("MeshRenderer", ("materials", new JsonArray("#3d7fb5")))]),
            Obj("Ground", new Vector3(-10, g - 1, 0), scale: new Vector3(170, 2, 170), tag: "Ground",
                comps: [Comp("MeshFilter", ("mesh", "primitive:Cube")), Comp("MeshRenderer", ("materials", new JsonArray("#d9c38a"))), Comp("BoxCollider")]),
            Prim("Camp0", PrimitiveType.Cube, "#d9534f", new Vector3(55.25f, g + 0.05f, 59.5f), new Vector3(9, 0.1f, 25)),
            Prim("Camp1", PrimitiveType.Cube, "#7a5fc9", new Vector3(-77, g + 0.05f, -60), new Vector3(8, 0.1f, 25)),
            Obj("Sign", new Vector3(-10, g + 6, 12), comps: [Comp("TextMesh", ("text", "海岛大作战"), ("fontSize", 64), ("characterSize", 0.06f), ("color", "#fff6c8"))]),
        };
        // Cover to hide behind: a blast does not reach a player behind a wall.
        (Vector3 At, Vector3 Size)[] walls =
        [
            (new(0, 0, 20), new(12, 3, 1)), (new(-30, 0, -25), new(1, 3, 12)), (new(30, 0, -30), new(10, 3, 1)),
            (new(-20, 0, 40), new(1, 3, 10)), (new(25, 0, 40), new(8, 3, 1)), (new(-55, 0, -40), new(10, 3, 1)),
            (new(40, 0, 10), new(1, 3, 14)), (new(-60, 0, 20), new(12, 3, 1)),
        ];
        // The table gives each wall's foot with y 0. Adding half the wall's height stands it on
        // the ground: a wall 3 high is centred at 8 + 1.5 = 9.5.
        for (int i = 0; i < walls.Length; i++)
            children.Add(Solid("Wall_" + i, PrimitiveType.Cube, "#9a8f80", walls[i].At + new Vector3(0, g + walls[i].Size.Y / 2, 0), walls[i].Size));
        // A fixed seed of its own keeps the palms in place from build to build.
        var rng = new Random(29);
        for (int i = 0; i < 12; i++)
        {
            // Covers x -85 to 65 and z -75 to 75, which keeps trunks at least 10 units from the
            // edges of the ground block. The block is flat, so g serves as the height for all of
            // them.
            float x = -85 + rng.NextSingle() * 150, z = -75 + rng.NextSingle() * 150;
            children.Add(Tree("Palm_" + i, new Vector3(x, g, z)));
        }
        return Obj("HaidaoIsland", Vector3.Zero, children: children);
    }

    /// <summary>
    /// Serves two callers: on "PingGuoDao" the trees become top-level objects in unmoved
    /// coordinates, and in the field of "Y_island" they become children placed relative to their
    /// parent. The trees share p's height, so the ground under p should be level.
    /// </summary>
    private static void Orchard(List<JsonObject> objs, Vector3 p)
    {
        for (int i = 0; i < 8; i++)
        {
            // Four columns at -12, -4, 4 and 12 and two rows at -4 and 4; the row relies on
            // integer division. Tree 5 has column 1 and row 1, so it stands at (-4, 4) from p.
            var q = p + new Vector3((i % 4) * 8 - 12, 0, (i / 4) * 8 - 4);
            objs.Add(Obj("AppleTree_" + i, q, children:
            [
                Solid("Trunk", PrimitiveType.Cylinder, "#7a5230", new Vector3(0, 1.2f, 0), new Vector3(0.4f, 1.2f, 0.4f)),
                Prim("Crown", PrimitiveType.Sphere, "#3f8f3a", new Vector3(0, 3.2f, 0), new Vector3(3, 2.6f, 3)),
                Prim("Apple", PrimitiveType.Sphere, "#d9342b", new Vector3(1, 2.6f, -1), new Vector3(0.4f, 0.4f, 0.4f)),
            ]));
        }
    }

    /// <summary>Trees, houses and rocks around the town that the scene-object loader streams around the player.</summary>
    private static JsonObject StreamedObjects(Vector3 l, Func<float, float, float> ground)
    {
        var list = new JsonArray();
        // The draws depend on each other in order: x, z, then kind and yaw for a spot that is
        // kept. Changing the count, the skip radius or the order rearranges the props that follow.
        var rng = new Random(42);
        // Repeating an entry weights the choice: three in five props are trees, one in five a
        // house and one in five a rock.
        string[] kinds = ["Tree", "Tree", "Tree", "House", "Rock"];
        for (int i = 0; i < 160; i++)
        {
            // Spots lie within 400 of the landing point on each axis, inside the loader's bounds
            // below, whose extents are 512.
            float x = l.X - 400 + rng.NextSingle() * 800, z = l.Z - 400 + rng.NextSingle() * 800;
            // Keeps props out of the town, measured from the same centre as its minimap mark, (10,
            // 20). A rejected spot isn't drawn again, so the list can hold fewer than 160 entries
            // and the numbers in the names can have gaps.
            if (Vector2.Distance(new Vector2(x, z), new Vector2(l.X + 10, l.Z + 20)) < 85) continue;
            var kind = kinds[rng.Next(kinds.Length)];
            var pos = new Vector3(x, ground(x, z), z);
            float yaw = MathF.Round(rng.NextSingle() * 360);
            // Positions are world coordinates, even though the object carrying the list stands at
            // l. The bounds are centred 3 above the foot because the prop stands upwards from
            // there.
            list.Add(new JsonObject
            {
                ["m_name"] = kind + "_" + i.ToString(CultureInfo.InvariantCulture),
                ["m_Bounds"] = new JsonObject { ["center"] = Vec(pos.X, pos.Y + 3, pos.Z), ["extents"] = Vec(4, 4, 4) },
                ["m_Position"] = Vec(pos.X, pos.Y, pos.Z),
                ["m_Rotation"] = Vec(0, yaw, 0),
                ["m_Size"] = Vec(1, 1, 1),
                ["m_ResPath"] = WorldPropTemplates.Prefix + kind,
            });
        }
        return Obj("StreamedObjects", l, comps:
        [
            Comp("SceneObjectLoadController"),
            Comp("PositionCullingExample", ("desc", "小镇周围的树木和房屋按玩家位置加载"), ("treeType", "LinearQuadTree"),
                ("bounds", new JsonObject { ["center"] = Vec(l.X, 40, l.Z), ["extents"] = Vec(512, 64, 512) }), ("loadObjects", list)),
        ]);
    }

    /// <summary>Six steps up to a platform (with the stairs lift volume over them) and a ramp back down, going +z.</summary>
    private static JsonObject StairsAndRamp(Vector3 p)
    {
        // Local z runs from 0 at the first step: steps to 3, platform to 6, ramp to about 10.9.
        // The totals below derive from these constants, so the parts stay joined when one changes.
        const float rise = 0.3f, depth = 0.5f, width = 3;
        var parts = new List<JsonObject>();
        for (int i = 0; i < 6; i++)
        {
            // Each step is a full block from the ground up, not a thin tread, so there is no gap
            // beneath it. The third one is 0.9 high, centred at y 0.45 and z 1.25.
            float h = rise * (i + 1);
            parts.Add(Solid("Step" + i, PrimitiveType.Cube, i % 2 == 0 ? "#a89f91" : "#b8afa1", new Vector3(0, h / 2, depth * (i + 0.5f)), new Vector3(width, h, depth)));
        }
        // Gives a top of 1.8 and a platform end of 6. The platform is 3 long and as high as the
        // last step, so the player walks onto it without a further rise.
        float top = rise * 6, platformEnd = depth * 6 + 3;
        parts.Add(Solid("Platform", PrimitiveType.Cube, "#9a8f80", new Vector3(0, top / 2, depth * 6 + 1.5f), new Vector3(width, top, 3)));
        // The ramp's top face runs from the platform's edge down to the ground at 20 degrees.
        float a = 20 * MathF.PI / 180, len = top / MathF.Sin(a);
        // The ramp's length is 1.8 / sin 20°, about 5.26. Its centre starts from the middle of the
        // sloping top face and goes 0.25, half the thickness, inwards at right angles to it: cos
        // 20° of that down and sin 20° back. That gives y about 0.67 and z about 8.39. Without
        // this step the top face would stick out above the platform's edge.
        parts.Add(Obj("Ramp", new Vector3(0, top / 2 - MathF.Cos(a) * 0.25f, platformEnd + MathF.Cos(a) * len / 2 - MathF.Sin(a) * 0.25f),
            rotation: new Vector3(20, 0, 0), scale: new Vector3(width, 0.5f, len),
            comps: [Comp("MeshFilter", ("mesh", "primitive:Cube")), Comp("MeshRenderer", ("materials", new JsonArray("#8c8478"))), Comp("BoxCollider")]));
        // The volume covers z 0 to 3, exactly the six steps, up to a height of 3; platform and
        // ramp are left out. A change in the number of steps needs the factors 3 and 6 here
        // changed too.
        parts.Add(Obj("LiftVolume", Vector3.Zero, comps:
            [Comp("BoxCollider", ("isTrigger", true), ("center", Vec(0, 1.5f, depth * 3)), ("size", Vec(width, 3, depth * 6))), Comp("Stairs")]));
        return Obj("StairsAndRamp", p, children: parts);
    }

    /// <summary>
    /// A cylinder is 2 high at scale 1, so a y scale of 1.5 centred at 1.5 reaches from the ground
    /// to 3. The crown begins at 2.4 and hides the trunk's top. Only the trunk has a collider, so
    /// players can pass under the crown.
    /// </summary>
    private static JsonObject Tree(string name, Vector3 p) => Obj(name, p, children:
    [
        Solid("Trunk", PrimitiveType.Cylinder, "#6e4a2c", new Vector3(0, 1.5f, 0), new Vector3(0.5f, 1.5f, 0.5f)),
        Prim("Crown", PrimitiveType.Sphere, "#2f6d2c", new Vector3(0, 4, 0), new Vector3(3, 3.2f, 3)),
    ]);

    /// <summary>
    /// The single collider sits on the tagged root and the visible parts have none, so a hit finds
    /// the object that carries the tag. The box runs from the ground to 1.2.
    /// </summary>
    private static JsonObject YearBeast(string name, Vector3 p) => Obj(name, p, tag: "Monter_xiaoNian",
        comps: [Comp("BoxCollider", ("center", Vec(0, 0.6f, 0)), ("size", Vec(1, 1.2f, 1)))],
        children:
        [
            Prim("Body", PrimitiveType.Sphere, "#d9302c", new Vector3(0, 0.5f, 0), new Vector3(0.9f, 0.8f, 0.9f)),
            Prim("Head", PrimitiveType.Sphere, "#f0c419", new Vector3(0, 1.05f, 0.15f), new Vector3(0.55f, 0.5f, 0.55f)),
            Prim("HornL", PrimitiveType.Cylinder, "#f4f4f4", new Vector3(-0.15f, 1.35f, 0.15f), new Vector3(0.08f, 0.15f, 0.08f)),
            Prim("HornR", PrimitiveType.Cylinder, "#f4f4f4", new Vector3(0.15f, 1.35f, 0.15f), new Vector3(0.08f, 0.15f, 0.08f)),
        ]);

    /// <summary>
    /// The roof spans 4.0 to 5.2, resting on walls 4 high, and overhangs them by 0.3 on each side.
    /// The 6 by 5 footprint is repeated in the house marks of Island.
    /// </summary>
    private static JsonObject House(string name, Vector3 p) => Obj(name, p, children:
    [
        Solid("Body", PrimitiveType.Cube, "#efe3c8", new Vector3(0, 2, 0), new Vector3(6, 4, 5)),
        Solid("Roof", PrimitiveType.Cube, "#b23a2e", new Vector3(0, 4.6f, 0), new Vector3(6.6f, 1.2f, 5.6f)),
    ]);

    // ---- nodes ----

    private static JsonObject Camera(Vector3 p, Vector3 lookAt, string sky, float far = 1200)
    {
        // Turns a look-at point into the stored Euler angles, so lookAt must differ from p to give
        // a direction. Roll is written as 0 and the angles are rounded to two decimals, which
        // keeps tiny float differences out of the files.
        var e = VectorMath.ToEuler(VectorMath.LookRotation(lookAt - p));
        // The mask has all bits set but 7 and 9, so map marks and invisible avatars aren't drawn
        // by this camera. The default far plane of 1200 serves the town and plazas; islands pass
        // their own, 624 for a size of 240.
        return Obj("Main Camera", p, rotation: new Vector3(MathF.Round(e.X, 2), MathF.Round(e.Y, 2), 0), tag: "MainCamera", comps:
            [Comp("Camera", ("fieldOfView", 60), ("farClipPlane", far), ("clearFlags", "SolidColor"), ("backgroundColor", sky),
                ("cullingMask", ~((1 << MinimapLayer) | (1 << InvisibleLayer))))]);
    }

    private static JsonObject Sun() => Obj("Directional Light", Vector3.Zero, rotation: new Vector3(50, -30, 0), comps: [Comp("Light", ("intensity", 1.0f), ("color", "#fff4e0"))]);

    /// <summary>
    /// Only the visible shape, with nothing to bump into; Solid adds the collider. The enum's name
    /// becomes part of the mesh string, as in "primitive:Cube", and the colour goes unchanged into
    /// the materials list, so forms such as "unlit:#ffffff" work as well.
    /// </summary>
    private static JsonObject Prim(string name, PrimitiveType type, string color, Vector3 p, Vector3? scale = null) => Obj(name, p, scale: scale, comps:
        [Comp("MeshFilter", ("mesh", "primitive:" + type)), Comp("MeshRenderer", ("materials", new JsonArray(color)))]);

    /// <summary>A primitive the player walks on or bumps into: the shape with a collider of its own size.</summary>
    private static JsonObject Solid(string name, PrimitiveType type, string color, Vector3 p, Vector3? scale = null)
    {
        // Prim passes components, so the array exists and the collider can be appended to it.
        // Colliders are given in unscaled units and grow with the object's scale; a cylinder gets
        // a capsule 2 high with radius 0.5, so its ends are rounded where the shape is flat.
        var o = Prim(name, type, color, p, scale);
        ((JsonArray)o["components"]!).Add(type switch
        {
            PrimitiveType.Cube => Comp("BoxCollider"),
            PrimitiveType.Sphere => Comp("SphereCollider"),
            _ => Comp("CapsuleCollider", ("height", 2f), ("radius", 0.5f)),
        });
        return o;
    }

    /// <summary>A flat mark on the minimap's layer 7, which only the minimap camera draws.</summary>
    private static JsonObject MapMark(string name, string color, Vector3 p, float sizeX, float sizeZ)
    {
        // A slab only 0.05 thick, centred on p; sizes are full widths, so a mark of 20 by 14
        // covers the hall's walls exactly.
        var o = Prim(name, PrimitiveType.Cube, color, p, new Vector3(sizeX, 0.05f, sizeZ));
        o["layer"] = MinimapLayer;
        return o;
    }

    /// <summary>
    /// Used both to tag the marks and to mask them out of the main cameras, so the two sides can't
    /// drift apart.
    /// </summary>
    private const int MinimapLayer = 7;
    /// <summary>Where other players' avatars go while their invisibility skill is on; the main cameras leave it out.</summary>
    private const int InvisibleLayer = 9;

    /// <summary>
    /// Shared by the wrappers below, so vectors, single numbers and objects are written with the
    /// same settings throughout.
    /// </summary>
    private static readonly SceneJson Json = new(3);

    /// <summary>
    /// Returns a node that callers may still change, as MapMark does with the layer. A JSON node
    /// can have just one parent, so each use needs a newly built object; adding the same one in two
    /// places throws.
    /// </summary>
    private static JsonObject Obj(string name, Vector3 position, Vector3? rotation = null, Vector3? scale = null, string? tag = null,
        JsonObject[]? comps = null, IEnumerable<JsonObject>? children = null) => Json.Obj(name, position, rotation, scale, tag, null, comps, children);

    private static JsonObject Comp(string type, params (string key, object value)[] fields) => Json.Comp(type, fields);

    private static JsonObject Ref(string path) => SceneJson.Ref(path);

    /// <summary>
    /// Makes a new array on each call, which matters because an array that already sits in one
    /// component can't be put into another.
    /// </summary>
    private static JsonArray Vec(float x, float y, float z) => Json.Vec(new Vector3(x, y, z));

    private static JsonNode R(float v) => Json.R(v);
}
