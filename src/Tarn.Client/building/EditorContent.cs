/*
 * Generates the editor's templates and scene as JSON trees, so that pieces, handles and panels are
 * defined in code and the files on disk are only its output. Templates pairs each relative path
 * with a freshly built tree; WriteAll writes those whose text differs, and Stale reports them
 * without writing. Install registers the same folder as a resource root, which makes the written
 * paths loadable addresses. A piece's entry in Pieces ends up as the component fields and child
 * objects that ArchitecturePrefabItem reads when it wakes.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Tarn.Engine;

namespace Tarn.Client.Building
{
    /// <summary>
    /// The editor's content: one object template per architecture row ("ArchitecturePrefab/Prefab/MODEL"), the two
    /// handle templates ("ArchitecturePrefab/Handles/..."), written from a few lines each; and the set-up that makes
    /// them and their generated meshes loadable. Files are rewritten by a test when stale.
    /// </summary>
    public static partial class EditorContent
    {
        /// <summary>
        /// Install, WriteAll and Stale all take the folder from here, so templates are written and
        /// checked where they are loaded from.
        /// </summary>
        public static string Folder(string contentFolder) => Path.Combine(contentFolder, "templates", "building");

        /// <summary>The templates' folder as a resource root.</summary>
        public static void Install(EngineContext ctx, string contentFolder)
        {
            ctx.Resources.AddRoot(Folder(contentFolder));
            // The editor scene carries the framework's canvas.
            ctx.Resources.AddRoot(TarnSDK.FrameStartup.TemplatesFolder(contentFolder));
        }

        /// <summary>How one piece is made: its mesh, colour and the template settings of the piece component.</summary>
        public sealed record PieceKind(string Model, string Mesh, string Color, AxisDir Axis = AxisDir.none, float Middle = 0.1f,
            CloneDir Cloning = CloneDir.XZ, int Vertices = 1, (Vector3 centre, Vector3 size)[]? Catch = null);

        /// <summary>
        /// Catch boxes around both ends of a two-unit wall at floor level. Each reaches 0.15 either
        /// way from its centre, so the right one keeps vertices with X from 0.85 to 1.15 and Y from
        /// -0.15 to 0.15. These arrays must stay above Pieces: static fields are initialised in
        /// textual order, and Pieces would otherwise take null and lose its catch boxes.
        /// </summary>
        private static readonly (Vector3, Vector3)[] WallEnds = [(new Vector3(-1, 0, 0), new Vector3(0.3f)), (new Vector3(1, 0, 0), new Vector3(0.3f))];
        /// <summary>
        /// Flatter than the wall boxes: a height of 0.1 keeps only vertices within 0.05 of the
        /// floor line.
        /// </summary>
        private static readonly (Vector3, Vector3)[] FenceEnds = [(new Vector3(-1, 0, 0), new Vector3(0.25f, 0.1f, 0.3f)), (new Vector3(1, 0, 0), new Vector3(0.25f, 0.1f, 0.3f))];

        /// <summary>
        /// Model becomes the template's file name and root object name, and Mesh must be a key of
        /// ArchitectureMeshes.Builders. A piece limits its snap vertices by a plane (Axis and
        /// Middle) or by catch boxes: Floor_Wood keeps those within 0.01 of Y = 0.1, while walls
        /// keep those at their two ends. Stairs_Wood sets neither, so all its distinct vertices can
        /// snap.
        /// </summary>
        public static readonly PieceKind[] Pieces =
        [
            new("Floor_Wood", "Floor", "#b08850", AxisDir.yAxis, 0.1f),
            new("Floor_Stone", "Floor", "#9a9a96", AxisDir.yAxis, 0.1f),
            new("Floor_Grass", "Grass", "#6fa84f", AxisDir.yAxis, 0.05f),
            new("Wall_Wood", "Wall", "#c8a27a", Catch: WallEnds),
            new("Wall_Brick", "Wall", "#a0523c", Catch: WallEnds),
            new("Window_Wood", "Window", "#d8c29a", Catch: WallEnds),
            new("Door_Wood", "Door", "#8b5a2b", Catch: WallEnds),
            new("Roof_Tile", "RoofGable", "#b0413e", AxisDir.yAxis, 0f),
            new("Roof_Flat", "RoofFlat", "#8f8f8f", AxisDir.yAxis, 0f, CloneDir.XY),
            new("Chair_Wood", "Chair", "#9c6b3c", AxisDir.yAxis, 0f),
            new("Table_Round", "Table", "#b7895a", AxisDir.yAxis, 0f),
            new("Plant_Pot", "Pot", "#4f8f3a", AxisDir.yAxis, 0f),
            new("Street_Lamp", "Lamp", "#505860", AxisDir.yAxis, 0f),
            new("Stairs_Wood", "Stairs", "#a0703c"),
            new("Fence_Wood", "Fence", "#c09060", Catch: FenceEnds),
        ];

        public static JsonObject PieceTemplate(PieceKind k)
        {
            // The mesh is built here only to measure it for the collider; the template stores its
            // address, not its geometry.
            var mesh = ArchitectureMeshes.Builders[k.Mesh]();
            var b = mesh.Bounds;
            // The keys spell the component's public field names, and enums are stored by member
            // name, so renaming either in ArchitecturePrefabItem has to be matched here.
            var item = Comp("ArchitecturePrefabItem", ("adsorbVerticesNum", k.Vertices), ("axisDir", k.Axis.ToString()),
                ("middleValue", k.Middle), ("cloneDir", k.Cloning.ToString()));
            // The colour is InsideColor in hex (0.2 * 255 = 51 = 0x33). The outline starts
            // disabled, which fits the placed layer used below; ChangeState turns it on when the
            // piece is dragged.
            var outline = Comp("Outline", ("outlineColor", "#33f24c"), ("outlineWidth", 0.03f));
            outline["enabled"] = false;
            // Model has to come first, because the piece takes its mesh from child 0.
            var children = new List<JsonObject>
            {
                Obj("Model", Vector3.Zero, layer: ArchitecturePrefabItem.PlacedLayer, comps:
                [
                    Comp("MeshFilter", ("mesh", ArchitectureMeshes.Folder + k.Mesh)),
                    Comp("MeshRenderer", ("materials", new JsonArray(k.Color))),
                    Comp("BoxCollider", ("center", Vec(b.Center)), ("size", Vec(b.Size))),
                ]),
            };
            // Awake finds this child by the name "CatchCube" and reads each box back from a
            // child's position and scale, so centre and size travel as a transform. The boxes
            // carry no components and are neither drawn nor hit.
            if (k.Catch is { } boxes)
                children.Add(Obj("CatchCube", Vector3.Zero, layer: ArchitecturePrefabItem.PlacedLayer,
                    children: boxes.Select((c, i) => Obj("Catch" + i, c.centre, scale: c.size, layer: ArchitecturePrefabItem.PlacedLayer))));
            // Both components sit on the root, where the piece's own GetComponent looks for the
            // outline.
            return Obj(k.Model, Vector3.Zero, layer: ArchitecturePrefabItem.PlacedLayer, comps: [item, outline], children: children);
        }

        /// <summary>
        /// One arm of the move handle. Its direction is stored by member name, and its box collider
        /// is passed in rather than measured from the mesh.
        /// </summary>
        private static JsonObject Arrow(string name, axisPostion dir, string mesh, string color, Vector3 centre, Vector3 size) =>
            Obj(name, Vector3.Zero, layer: FSMSystem.HandleLayer, comps:
            [
                Comp("XYZHandles", ("myDirection", dir.ToString())),
                Comp("MeshFilter", ("mesh", ArchitectureMeshes.Folder + mesh)),
                Comp("MeshRenderer", ("materials", new JsonArray("unlit:" + color))),
                Comp("BoxCollider", ("center", Vec(centre)), ("size", Vec(size))),
            ]);

        /// <summary>
        /// Each collider is centred at half its length, so it runs from the origin outwards: centre
        /// 0.6 and size 1.2 cover 0 to 1.2 along the axis, and 0.18 gives 0.09 to either side.
        /// </summary>
        public static JsonObject PositionHandlesTemplate() =>
            Obj("PositionHandles", Vector3.Zero, layer: FSMSystem.HandleLayer, comps: [Comp("PositionHandles")], children:
            [
                Arrow("X", axisPostion.x_dir, "HandleArrowX", "#e8433a", new Vector3(0.6f, 0, 0), new Vector3(1.2f, 0.18f, 0.18f)),
                Arrow("Y", axisPostion.y_dir, "HandleArrowY", "#4ccf45", new Vector3(0, 0.6f, 0), new Vector3(0.18f, 1.2f, 0.18f)),
                Arrow("Z", axisPostion.z_dir, "HandleArrowZ", "#3b7de8", new Vector3(0, 0, 0.6f), new Vector3(0.18f, 0.18f, 1.2f)),
            ]);

        /// <summary>
        /// The components sit on the Ring child and the root only carries the name that the scene
        /// refers to. The collider uses the drawn mesh itself, so what can be hit has the same
        /// shape as what is seen.
        /// </summary>
        public static JsonObject RotationHandlesTemplate() =>
            Obj("RotationHandles", Vector3.Zero, layer: FSMSystem.HandleLayer, children:
            [
                Obj("Ring", Vector3.Zero, layer: FSMSystem.HandleLayer, comps:
                [
                    Comp("RotationHandles"),
                    Comp("MeshFilter", ("mesh", ArchitectureMeshes.Folder + "HandleRing")),
                    Comp("MeshRenderer", ("materials", new JsonArray("unlit:#f0c419"))),
                    Comp("MeshCollider", ("sharedMesh", ArchitectureMeshes.Folder + "HandleRing")),
                ]),
            ]);

        public const string PanelName = "KivaEditor_Prefab_ArchitectureUIPanel";

        /// <summary>The upload's loading panel (framework key "LoadingPanel"): a dimmed screen, a turning spinner, a line of text.</summary>
        public static JsonObject LoadingPanelTemplate() =>
            UiNode(OstSceneEditorManager.LoadingPanelKey, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero,
            [
                Comp("Image", ("color", "#00000088")),
                Comp("UIDeploy", ("formsType", "PopUp"), ("loadType", "Default"), ("isDynamic", false)),
                Comp("UpLoadPanel", ("spinner", Ref("loadImage"))),
            ],
            [
                UiNode("loadImage", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(64, 64), new Vector2(0, 24),
                    [Comp("Image", ("color", "#e8a33d"))]),
                UiNode("Text", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(400, 40), new Vector2(0, -40),
                    [Comp("Text", ("text", "正在上传房屋数据……"), ("fontSize", 22), ("alignment", "MiddleCenter"), ("color", "#ffffff"))]),
            ]);

        /// <summary>
        /// Builds a canvas object, with its RectTransform placed ahead of the given components. The
        /// components and children must be new nodes on each call, since a JsonNode can have only
        /// one parent and adding it to a second throws.
        /// </summary>
        private static JsonObject UiNode(string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 sizeDelta, Vector2 anchored,
            JsonObject[] comps, IEnumerable<JsonObject>? children = null)
        {
            var rect = Comp("RectTransform", ("anchorMin", new JsonArray(R(anchorMin.X), R(anchorMin.Y))), ("anchorMax", new JsonArray(R(anchorMax.X), R(anchorMax.Y))),
                ("sizeDelta", new JsonArray(R(sizeDelta.X), R(sizeDelta.Y))), ("anchoredPosition", new JsonArray(R(anchored.X), R(anchored.Y))));
            var o = new JsonObject { ["name"] = name, ["rect"] = true, ["layer"] = "UI" };
            o["components"] = new JsonArray(comps.Prepend(rect).Select(c => (JsonNode)c).ToArray());
            var kids = children?.ToArray();
            // The key is left out when there are no children, whether null or empty was passed.
            if (kids is { Length: > 0 }) o["children"] = new JsonArray(kids.Select(c => (JsonNode)c).ToArray());
            return o;
        }

        /// <summary>Every template file by its path under the building templates folder.</summary>
        public static IEnumerable<(string path, JsonObject node)> Templates()
        {
            // Runs lazily and builds new trees at each enumeration. A template added here is
            // covered by both WriteAll and Stale. The path without ".prefab.json" is the address
            // used for loading, as in "ArchitecturePrefab/Handles/PositionHandles" in the scene.
            foreach (var k in Pieces) yield return (Path.Combine("ArchitecturePrefab", "Prefab", k.Model + ".prefab.json"), PieceTemplate(k));
            yield return (Path.Combine("ArchitecturePrefab", "Handles", "PositionHandles.prefab.json"), PositionHandlesTemplate());
            yield return (Path.Combine("ArchitecturePrefab", "Handles", "RotationHandles.prefab.json"), RotationHandlesTemplate());
            yield return (PanelName + ".prefab.json", ArchitecturePanelTemplate());
            yield return (OstSceneEditorManager.LoadingPanelAddress + ".prefab.json", LoadingPanelTemplate());
            yield return (ManorChoiceAddress + ".prefab.json", ManorChoiceTemplate());
        }

        /// <summary>Writes the templates under the building folder; returns the files that changed.</summary>
        public static List<string> WriteAll(string contentFolder)
        {
            // Collects relative paths, not full ones. Files of pieces that have left the list are
            // not deleted, and an exception part-way leaves the earlier files written.
            var changed = new List<string>();
            foreach (var (rel, node) in Templates())
            {
                var file = Path.Combine(Folder(contentFolder), rel);
                // Stale builds its text with the same options and the same final line break.
                // Change both together, or files just written will be reported as stale.
                var text = node.ToJsonString(new JsonSerializerOptions { WriteIndented = true }) + "\n";
                // Files that already match are left alone and keep their timestamps. The
                // comparison is exact, so a difference in line endings alone causes a rewrite.
                if (File.Exists(file) && File.ReadAllText(file) == text) continue;
                Directory.CreateDirectory(Path.GetDirectoryName(file)!);
                AtomicFile.WriteAllText(file, text);
                changed.Add(rel);
            }
            return changed;
        }

        /// <summary>Reads every template and returns the stale ones without writing.</summary>
        public static List<string> Stale(string contentFolder) =>
            Templates().Where(t =>
            {
                // A missing file counts as stale, just as one with different text does.
                var file = Path.Combine(Folder(contentFolder), t.path);
                return !File.Exists(file) || File.ReadAllText(file) != t.node.ToJsonString(new JsonSerializerOptions { WriteIndented = true }) + "\n";
            }).Select(t => t.path).ToList();

        /// <summary>The editor scene: the camera rig, the ground, the plot outline, the piece root, the manager with the handles.</summary>
        public static JsonObject Scene(string name)
        {
            // The rig stands 15 up and 20 back and looks at a point 1 above the origin. That is 14
            // down over 20 forward, a pitch of about 35 degrees (atan 0.7 = 34.99). The angles are
            // rounded to two decimals below, which keeps float noise out of the scene text.
            var rigAt = new Vector3(0, 15, -20);
            var look = VectorMath.ToEuler(VectorMath.LookRotation(new Vector3(0, 1, 0) - rigAt));
            // Draws all twelve edges of a box in one unbroken line of 16 points. A single stroke
            // cannot cover a box without retracing, so three of the 15 segments go back over an
            // upright edge. The corners span -1 to 1 in X and Z and 0 to 1 in Y.
            var line = new JsonArray(new[]
            {
                V(-1, 0, -1), V(1, 0, -1), V(1, 0, 1), V(-1, 0, 1), V(-1, 0, -1), V(-1, 1, -1), V(1, 1, -1), V(1, 0, -1),
                V(1, 1, -1), V(1, 1, 1), V(1, 0, 1), V(1, 1, 1), V(-1, 1, 1), V(-1, 0, 1), V(-1, 1, 1), V(-1, 1, -1),
            }.Select(v => (JsonNode)Vec(v)).ToArray());
            // Names tie this tree together: each Ref must match the name of an object in it, and
            // the "Ground" tag is what makes that piece's Awake treat it as ground. With a unit
            // cube, the ground's top lies at 0 (-0.05 plus half of 0.1), and the plot's top lies
            // at 0.008, just above it, so the two surfaces do not coincide.
            return new JsonObject
            {
                ["name"] = name,
                ["objects"] = new JsonArray(new JsonNode[]
                {
                    Obj("TourCamera", rigAt, rotation: new Vector3(MathF.Round(look.X, 2), MathF.Round(look.Y, 2), 0), comps: [Comp("Tourcamera")], children:
                    [
                        Obj("Main Camera", Vector3.Zero, tag: "MainCamera", comps:
                            [Comp("Camera", ("fieldOfView", 60), ("farClipPlane", 1200), ("clearFlags", "SolidColor"), ("backgroundColor", "#c4d7e6"), ("orthographicSize", 12))]),
                    ]),
                    Template("Canvas", "Core/Canvas"),
                    Obj("Directional Light", Vector3.Zero, rotation: new Vector3(50, -30, 0), comps: [Comp("Light", ("intensity", 1.0f), ("color", "#fff4e0"))]),
                    Obj("Ground", new Vector3(0, -0.05f, 0), tag: "Ground", comps:
                    [
                        Comp("ArchitecturePrefabItem"),
                        Comp("MeshFilter", ("mesh", "primitive:Cube")), Comp("MeshRenderer", ("materials", new JsonArray("#9fb58f"))),
                        Comp("BoxCollider"),
                    ], scale: new Vector3(80, 0.1f, 80)),
                    Obj("ItemRoot", Vector3.Zero, tag: OstSceneEditorManager.ItemRootTag),
                    Obj("SceneEditorManager", Vector3.Zero, comps:
                    [
                        Comp("OstSceneEditorManager", ("scopePlane", Ref("ScopePlane")), ("positionHandles", Ref("PositionHandles")), ("rotationHandles", Ref("RotationHandles"))),
                        Comp("FSMSystem"),
                        Comp("PrefabItemDataManage"),
                    ], children:
                    [
                        Obj("ScopePlane", Vector3.Zero, comps:
                        [
                            Comp("LineRenderer", ("materials", new JsonArray("unlit:#ffffff")), ("useWorldSpace", true), ("startWidth", 0.06f), ("endWidth", 0.06f), ("startColor", "#ffffff"), ("endColor", "#ffffff"), ("positions", line)),
                        ], children:
                        [
                            Obj("Plot", new Vector3(0, 0.004f, 0), scale: new Vector3(1, 0.008f, 1), comps:
                                [Comp("MeshFilter", ("mesh", "primitive:Cube")), Comp("MeshRenderer", ("materials", new JsonArray("#b9cba6")))]),
                        ]),
                        Template("PositionHandles", "ArchitecturePrefab/Handles/PositionHandles"),
                        Template("RotationHandles", "ArchitecturePrefab/Handles/RotationHandles"),
                    ]),
                }),
            };
        }

        private static Vector3 V(float x, float y, float z) => new(x, y, z);

        /// <summary>
        /// Obj, Comp, Vec and R all work through this instance. Static fields are initialised in
        /// textual order, so a static field declared above it must not call them in its
        /// initialiser; Pieces holds plain records, and the trees are built later inside methods.
        /// </summary>
        private static readonly Tarn.Client.World.SceneJson Json = new(4);

        private static JsonObject Template(string name, string path) => Tarn.Client.World.SceneJson.Template(name, path);

        private static JsonObject Obj(string name, Vector3 position, Vector3? rotation = null, Vector3? scale = null, string? tag = null, int? layer = null,
            JsonObject[]? comps = null, IEnumerable<JsonObject>? children = null) => Json.Obj(name, position, rotation, scale, tag, layer, comps, children);

        private static JsonObject Comp(string type, params (string key, object value)[] fields) => Json.Comp(type, fields);

        /// <summary>
        /// The path names an object within the same tree, as "loadImage" does for the loading
        /// panel's spinner, so renaming that object means changing the reference too.
        /// </summary>
        private static JsonObject Ref(string path) => Tarn.Client.World.SceneJson.Ref(path);

        private static JsonArray Vec(Vector3 v) => Json.Vec(v);

        private static JsonNode R(float v) => Json.R(v);
    }
}
