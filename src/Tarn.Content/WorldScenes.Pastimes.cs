using System.Numerics;
using System.Text.Json.Nodes;
using Tarn.Engine;

namespace Tarn.Content;

/// <summary>
/// The pastimes of the first village, a few steps from its landing point: the zither spot, the billboard, the golden
/// beans, the treasure field with its boxes, the pigeons, and the supermarket's commodity stands and large screen.
/// Each opener is the scene script or component on its volume.
/// </summary>
public static partial class WorldScenes
{
    private static IEnumerable<JsonObject> VillagePastimes(string name)
    {
        Vector3 At(float dx, float dz) => IslandGround(name, dx, dz);
        yield return ZitherSpot(At(-16, 4));
        yield return Billboard(At(16, 10) + new Vector3(0, 2.5f, 0));
        yield return GoldenBeans([At(6, 3), At(9, 5), At(12, 3)]);
        foreach (var o in TreasureField(name, -30, -28)) yield return o;
        foreach (var o in PigeonField(name, -30, 16)) yield return o;
        foreach (var o in SupermarketFront(name)) yield return o;
    }

    /// <summary>A mat with a zither on a low table; standing on the mat offers "弹奏".</summary>
    private static JsonObject ZitherSpot(Vector3 p) => Volume(Obj("ZitherSpot", p,
        comps: [Trigger(3, 3), Comp("LuaBindVell", ("luaFile", "ZitherSpot"))],
        children:
        [
            Prim("Mat", PrimitiveType.Cylinder, "#b5473a", new Vector3(0, 0.03f, 0), new Vector3(3, 0.03f, 3)),
            Solid("Table", PrimitiveType.Cube, "#5b3a22", new Vector3(0, 0.3f, 1.9f), new Vector3(1.8f, 0.6f, 0.6f)),
            Prim("Zither", PrimitiveType.Cube, "#7a4a26", new Vector3(0, 0.65f, 1.9f), new Vector3(1.6f, 0.08f, 0.36f)),
            Obj("Label", new Vector3(0, 2.6f, 1.9f), comps: [Comp("TextMesh", ("text", "古筝"), ("fontSize", 48), ("characterSize", 0.04f), ("color", "#fff6c8"))]),
        ]));

    /// <summary>A billboard on two posts facing −z: its board carries the schedule's video ("MyPlayerVideo") or
    /// picture ("MyImage"), each a world canvas of the board's size just in front of it.</summary>
    private static JsonObject Billboard(Vector3 p)
    {
        const float w = 8, h = 4.5f, d = 0.2f;
        JsonObject Screen(string child, bool video)
        {
            var comps = new List<JsonObject>
            {
                Comp("RectTransform", ("sizeDelta", new JsonArray(R(w), R(h)))),
                Comp("Canvas", ("renderMode", "WorldSpace")),
                Comp("RawImage", ("color", "#ffffff"), ("raycastTarget", false)),
            };
            if (video) comps.Add(Comp("VideoPlayer", ("playOnAwake", false)));
            var o = Obj(child, new Vector3(0, 0, -0.6f), scale: new Vector3(1 / w, 1 / h, 1 / d), comps: [.. comps]);
            o["rect"] = true;
            o["active"] = false;
            return o;
        }
        return Obj("Billboard", p, children:
        [
            Solid("PostL", PrimitiveType.Cube, "#555555", new Vector3(-3.2f, -0.5f, 0.3f), new Vector3(0.3f, 5, 0.3f)),
            Solid("PostR", PrimitiveType.Cube, "#555555", new Vector3(3.2f, -0.5f, 0.3f), new Vector3(0.3f, 5, 0.3f)),
            // The board is the billboard's renderer: its visibility switches the video image.
            Obj("Board", new Vector3(0, h / 2, 0), scale: new Vector3(w, h, d),
                comps: [Comp("MeshFilter", ("mesh", "primitive:Cube")), Comp("MeshRenderer", ("materials", new JsonArray("#2b2b2b"))), Comp("BillboardShow")],
                children: [Screen("MyPlayerVideo", true), Screen("MyImage", false)]),
        ]);
    }

    /// <summary>Golden beans on the grass; the scene script gives each its type id (1, 2, 3, ...).</summary>
    private static JsonObject GoldenBeans(Vector3[] at) => Obj("GoldenBeans", Vector3.Zero,
        comps: [Comp("LuaBindVell", ("luaFile", "GoldenBeans"))],
        children: at.Select((p, i) => Volume(Obj("GoldenBean_" + (i + 1), p,
            comps: [Comp("SphereCollider", ("isTrigger", true), ("center", Vec(0, 0.6f, 0)), ("radius", 1.2f)), Comp("GoldenBean")],
            children: [Obj("Bean", new Vector3(0, 0.6f, 0), comps: [Comp("MeshFilter", ("mesh", "primitive:Sphere")), Comp("MeshRenderer", ("materials", new JsonArray("#f2c230")))],
                scale: new Vector3(0.45f, 0.6f, 0.45f))]))));

    /// <summary>The treasure field: inside its volume the capture button picks up the boxes ("ActivityItems", the
    /// highlight as child 3) and the compass points at the nearest one.</summary>
    private static IEnumerable<JsonObject> TreasureField(string name, float cx, float cz)
    {
        (float X, float Z)[] spots = [(-6, -5), (5, -7), (7, 4), (-4, 7), (0, 0)];
        var centre = IslandGround(name, cx, cz);
        var boxes = spots.Select((s, i) => Obj("TreasureBox_" + (i + 1), IslandGround(name, cx + s.X, cz + s.Z) - centre, tag: "ActivityItems",
            comps: [Comp("BoxCollider", ("isTrigger", true), ("center", Vec(0, 0.35f, 0)), ("size", Vec(1.2f, 0.8f, 1)))],
            children:
            [
                Prim("Base", PrimitiveType.Cube, "#8a5a2b", new Vector3(0, 0.25f, 0), new Vector3(1, 0.5f, 0.7f)),
                Prim("Lid", PrimitiveType.Cube, "#a8733b", new Vector3(0, 0.56f, 0), new Vector3(1.02f, 0.14f, 0.72f)),
                Prim("Lock", PrimitiveType.Cube, "#f2c94c", new Vector3(0, 0.45f, 0.36f), new Vector3(0.14f, 0.16f, 0.04f)),
                Hidden(Prim("Highlight", PrimitiveType.Cylinder, "unlit:#fff3a0", new Vector3(0, 0.02f, 0), new Vector3(1.6f, 0.02f, 1.2f))),
            ])).ToArray();
        yield return Volume(Obj("TreasureField", centre,
            comps: [Comp("BoxCollider", ("isTrigger", true), ("center", Vec(0, 2, 0)), ("size", Vec(26, 6, 26))),
                    Comp("AreaInfrom", ("areaName", "寻宝区")), Comp("LuaBindVell", ("luaFile", "TreasureField"))],
            children:
            [
                Obj("Sign", new Vector3(0, 3.5f, -13), comps: [Comp("TextMesh", ("text", "寻宝区"), ("fontSize", 48), ("characterSize", 0.04f), ("color", "#fff6c8"))]),
                Obj("Boxes", Vector3.Zero, children: boxes),
            ]));
    }

    /// <summary>Pigeons pecking on a square: inside its volume the capture button catches them.</summary>
    private static IEnumerable<JsonObject> PigeonField(string name, float cx, float cz)
    {
        (float X, float Z)[] spots = [(-4, -3), (3, -4), (5, 3), (-2, 5)];
        var centre = IslandGround(name, cx, cz);
        var pigeons = spots.Select((s, i) => Obj("Pigeon_" + (i + 1), IslandGround(name, cx + s.X, cz + s.Z) - centre, rotation: new Vector3(0, 70 * i, 0), tag: "ActivityItems",
            comps: [Comp("SphereCollider", ("isTrigger", true), ("center", Vec(0, 0.35f, 0)), ("radius", 0.6f))],
            children:
            [
                Prim("Body", PrimitiveType.Sphere, "#9aa3ad", new Vector3(0, 0.3f, 0), new Vector3(0.4f, 0.35f, 0.6f)),
                Prim("Head", PrimitiveType.Sphere, "#6d7782", new Vector3(0, 0.55f, 0.25f), new Vector3(0.22f, 0.22f, 0.22f)),
                Prim("Beak", PrimitiveType.Cube, "#e0a030", new Vector3(0, 0.53f, 0.38f), new Vector3(0.05f, 0.05f, 0.1f)),
            ])).ToArray();
        yield return Volume(Obj("PigeonSquare", centre,
            comps: [Comp("BoxCollider", ("isTrigger", true), ("center", Vec(0, 2, 0)), ("size", Vec(18, 6, 18))), Comp("LuaBindVell", ("luaFile", "PigeonSquare"))],
            children:
            [
                Obj("Sign", new Vector3(0, 3.5f, -9), comps: [Comp("TextMesh", ("text", "鸽子广场"), ("fontSize", 48), ("characterSize", 0.04f), ("color", "#fff6c8"))]),
                Obj("Pigeons", Vector3.Zero, children: pigeons),
            ]));
    }

    /// <summary>Before the supermarket's door: a stand for each commodity row (1–4; a row not on sale hides its
    /// stand) and the large screen, whose world canvas lists the commodities and the shopping card.</summary>
    private static IEnumerable<JsonObject> SupermarketFront(string name)
    {
        for (int i = 0; i < 4; i++)
        {
            var p = IslandGround(name, 16 + 4 * i, -31);
            yield return Volume(Obj("CommodityStand_" + (i + 1), p,
                comps: [Trigger(2.4f, 2.4f), Comp("SupermarketCommodity", ("index", i + 1))],
                children:
                [
                    Solid("Shelf", PrimitiveType.Cube, "#c9a66b", new Vector3(0, 0.5f, 0.8f), new Vector3(2, 1, 0.6f)),
                    Prim("Goods", PrimitiveType.Cube, i % 2 == 0 ? "#5bc0de" : "#f0ad4e", new Vector3(0, 1.2f, 0.8f), new Vector3(0.6f, 0.4f, 0.4f)),
                ]));
        }
        var screen = IslandGround(name, 38, -31);
        yield return Volume(Obj("CommodityLargeScreen", screen,
            comps: [Comp("BoxCollider", ("isTrigger", true), ("center", Vec(0, 1.5f, -3)), ("size", Vec(8, 3, 6))), Comp("CommodityLargeScreen")],
            children:
            [
                Solid("PostL", PrimitiveType.Cube, "#555555", new Vector3(-3.3f, 1.4f, 0.2f), new Vector3(0.3f, 2.8f, 0.3f)),
                Solid("PostR", PrimitiveType.Cube, "#555555", new Vector3(3.3f, 1.4f, 0.2f), new Vector3(0.3f, 2.8f, 0.3f)),
                Prim("Back", PrimitiveType.Cube, "#1d2733", new Vector3(0, 2.9f, 0.1f), new Vector3(6.4f, 3.6f, 0.15f)),
                CommodityCanvas(new Vector3(0, 2.9f, -0.01f)),
            ]));
    }

    /// <summary>The screen's world canvas (600 × 340 units at 1 cm): title, four commodity rows (name, price) and the card line,
    /// filled by the shop script from the server's answers.</summary>
    private static JsonObject CommodityCanvas(Vector3 p)
    {
        JsonObject Ui(string n, float x, float y, float wd, float ht, params JsonObject[] comps)
        {
            var o = Obj(n, Vector3.Zero, comps: [Comp("RectTransform", ("anchoredPosition", new JsonArray(R(x), R(y))), ("sizeDelta", new JsonArray(R(wd), R(ht)))), .. comps]);
            o["rect"] = true;
            return o;
        }
        JsonObject Label(string n, string text, float x, float y, float wd, int size, string align = "MiddleLeft", string color = "#ffffff") =>
            Ui(n, x, y, wd, size + 12, Comp("Text", ("text", text), ("fontSize", size), ("alignment", align), ("color", color), ("raycastTarget", false)));
        var rows = new List<JsonObject>();
        for (int i = 0; i < 4; i++)
        {
            var row = Ui("Row" + i, 0, 80 - 56 * i, 560, 50,
                Comp("Image", ("color", i % 2 == 0 ? "#2c3a4a" : "#263241"), ("raycastTarget", false)));
            row["children"] = new JsonArray(
                Label("Name", "", -60, 0, 400, 26),
                Label("Price", "", 210, 0, 120, 26, "MiddleRight", "#f2c94c"));
            row["active"] = false;
            rows.Add(row);
        }
        var canvas = Obj("ThreeDCanvas", p, scale: new Vector3(0.01f, 0.01f, 0.01f),
            comps: [Comp("RectTransform", ("sizeDelta", new JsonArray(600, 340))), Comp("Canvas", ("renderMode", "WorldSpace")), Comp("ThreeDCanvasRoot")],
            children:
            [
                Label("Title", "超市商品", 0, 140, 560, 34, "MiddleCenter", "#fff6c8"),
                Obj("Goods", Vector3.Zero, comps: [Comp("RectTransform", ("sizeDelta", new JsonArray(600, 340)))], children: rows),
                Label("Card", "走近屏幕查看商品", 0, -140, 560, 24, "MiddleCenter", "#bcd7f0"),
            ]);
        canvas["rect"] = true;
        ((JsonObject)((JsonArray)canvas["children"]!)[1]!)["rect"] = true;
        return canvas;
    }

    /// <summary>Puts a volume on the "Ignore Raycast" layer: the capture button's line of sight and the pointer's
    /// ground picks pass through it (its children keep their own layers).</summary>
    /// <summary>The ball's field on "SY_island": the ball returns to a fixed point, and the island's shore lies 20 m
    /// under it, so the pitch is a raised block whose top is level with the island's centre, reached along a
    /// causeway from the ground west of the landing point. The "BallBorder" volume stands on the pitch, inside its
    /// edge: a ball kicked over the edge leaves it and comes back.</summary>
    private static IEnumerable<JsonObject> BallField()
    {
        var c = new Vector3(Ball.Restart.X, 0, Ball.Restart.Z);
        const float w = 36, d = 26, depth = 22, border = 30, borderDepth = 20;
        var lines = new List<JsonObject>
        {
            Prim("Turf", PrimitiveType.Cube, "#4f9a4a", new Vector3(0, 0.01f, 0), new Vector3(border, 0.02f, borderDepth)),
            Prim("HalfwayLine", PrimitiveType.Cube, "#f4f4f4", new Vector3(0, 0.03f, 0), new Vector3(0.2f, 0.02f, borderDepth)),
            Prim("CentreSpot", PrimitiveType.Cylinder, "#f4f4f4", new Vector3(0, 0.03f, 0), new Vector3(1.2f, 0.02f, 1.2f)),
        };
        foreach (var side in new[] { -1, 1 })
        {
            var x = side * (border / 2 - 1);
            var n = side < 0 ? "W" : "E";
            lines.Add(Prim("GoalPostL_" + n, PrimitiveType.Cube, "#ffffff", new Vector3(x, 1, -2), new Vector3(0.15f, 2, 0.15f)));
            lines.Add(Prim("GoalPostR_" + n, PrimitiveType.Cube, "#ffffff", new Vector3(x, 1, 2), new Vector3(0.15f, 2, 0.15f)));
            lines.Add(Prim("GoalBar_" + n, PrimitiveType.Cube, "#ffffff", new Vector3(x, 2, 0), new Vector3(0.15f, 0.15f, 4.15f)));
        }
        lines.Add(Obj("Label", new Vector3(0, 5, borderDepth / 2), comps: [Comp("TextMesh", ("text", "足球场"), ("fontSize", 48), ("characterSize", 0.05f), ("color", "#fff6c8"))]));
        yield return Obj("BallPitch", c, children:
        [
            Solid("Pitch", PrimitiveType.Cube, "#8f8a7a", new Vector3(0, -depth / 2, 0), new Vector3(w, depth, d)),
            // From the pitch's north edge to the island's ground, which is level with the pitch there.
            Solid("Causeway", PrimitiveType.Cube, "#b9a98a", new Vector3(0, -depth / 2, d / 2 + 67 / 2f), new Vector3(8, depth, 67)),
            .. lines,
        ]);
        yield return Volume(Obj(Ball.Border, c, comps: [Comp("BoxCollider", ("isTrigger", true), ("center", Vec(0, 3, 0)), ("size", Vec(border, 6, borderDepth)))]));
        yield return Obj("Ball", Ball.Restart, comps:
        [
            Comp("MeshFilter", ("mesh", "primitive:Sphere")), Comp("MeshRenderer", ("materials", new JsonArray("#f8f8f8"))),
            Comp("SphereCollider", ("radius", 0.5f)), Comp("Rigidbody", ("mass", 0.45f), ("drag", 0.3f), ("angularDrag", 0.5f)),
            Comp("Ball", ("speed", 8f)),
        ], scale: new Vector3(0.7f, 0.7f, 0.7f));
    }

    private static JsonObject Volume(JsonObject o)
    {
        o["layer"] = 2;
        return o;
    }

    private static JsonObject Hidden(JsonObject o)
    {
        o["active"] = false;
        return o;
    }
}
