/*
 * Gives a building piece its state, snap vertices and box, and keeps a dragged piece aligned with
 * its neighbours and inside the buildable volume. Awake reads the catch boxes before the mesh,
 * because the boxes decide which vertices are kept for snapping. While the piece is dragged,
 * Update looks for a touching neighbour in the registry and, when snapping is switched on, hands
 * it to AdsorbToItem. A snap sets isAdsorbing, which holds back further snaps until it is cleared,
 * as ChangePosition does. Ground pieces leave Awake early and take no part in this.
 */
using System.Numerics;
using Tarn.Engine;

public enum ItemState { Ground = 0, HasPlaced = 1, IsDraging = 2 }

/// <summary>
/// The member names are written as text into the piece templates, so renaming one breaks the match
/// with template files already on disk.
/// </summary>
public enum AxisDir { none = 0, xAxis = 1, yAxis = 2, zAxis = 3 }

public enum CloneDir { XZ = 0, XY = 1 }

/// <summary>Marks a blueprint's root; no behaviour.</summary>
public sealed class BluePrintPrefabItem : MonoBehaviour;

/// <summary>
/// A placed architecture piece: its row of the architecture table, its selection state, the snap vertices of its
/// mesh, its bounds and oriented box, and the placement rules of the editor (moves stay inside the buildable volume,
/// vertex-to-vertex snapping onto an overlapping neighbour, red outline while a vertex sticks out, clone positions).
/// </summary>
public sealed partial class ArchitecturePrefabItem : MonoBehaviour
{
    public const int SelectedLayer = 9;
    public const int PlacedLayer = 10;
    public const float VertexTolerance = 0.02f;

    public ItemState itemState;
    public List<Vector3> verticesList = new();
    public List<Vector3> allVerticesList = new();
    public ArchitectureData? architectureData;
    /// <summary>
    /// Vertex pairs that must line up before a snap is accepted. The pair being tested counts
    /// itself, so 1 asks for no further match.
    /// </summary>
    public int adsorbVerticesNum = 1;
    public AxisDir axisDir = AxisDir.none;
    /// <summary>
    /// Position of the snap plane along axisDir, in the mesh's own coordinates; without an axis it
    /// has no effect.
    /// </summary>
    public float middleValue = 0.1f;
    public CloneDir cloneDir = CloneDir.XZ;
    public bool isAdsorbing;
    public Bounds meshBounds;
    public OBB? obb;
    public int itemIndex;
    public GameObject? nearItem;
    public GameObject? catchCube;
    public List<Bounds> catchBounds = new();
    /// <summary>
    /// Reach of a snap in world units, exclusive: a gap of exactly 0.25 does not snap.
    /// </summary>
    public float snapDistance = 0.25f;

    /// <summary>
    /// Set through SetNear so that nearItem follows it.
    /// </summary>
    private ArchitecturePrefabItem? _nearPiece;

    public ItemState GetState() => itemState;
    public int GetIndex() => itemIndex;
    public void SetIndex(int index) => itemIndex = index;
    public Bounds GetBound() => meshBounds;
    public OBB? GetObbBound() => obb;
    public void ShowInit() { }

    protected override void Awake()
    {
        // Ground takes no index, vertices or box, and its state makes Update return at once.
        if (GameObject.CompareTag("Ground"))
        {
            itemState = ItemState.Ground;
            return;
        }
        itemState = ItemState.IsDraging;
        itemIndex = PrefabItemDataManage.Instance.GetItemIndex();
        catchCube = Transform.Find("CatchCube")?.GameObject;
        if (catchCube is not null)
            foreach (var c in catchCube.Transform.Children)
                catchBounds.Add(new Bounds(c.LocalPosition, c.LocalScale));
        // Child 0 has to be the model: its mesh supplies both the snap vertices and meshBounds.
        // Without a mesh the vertex lists stay empty and the bounds keep their default.
        var first = Transform.ChildCount > 0 ? Transform.GetChild(0) : null;
        var mesh = first?.GetComponent<MeshFilter>()?.Mesh;
        if (mesh is not null)
        {
            CollectVertices(mesh.Vertices, first!.LocalPosition);
            meshBounds = mesh.Bounds;
        }
        obb = GameObject.AddComponent<OBB>();
    }

    /// <summary>The creation steps' vertex pass: duplicates (0.02) dropped, catch boxes and the plane filter applied.</summary>
    internal void CollectVertices(IReadOnlyList<Vector3> vertices, Vector3 firstChildOffset)
    {
        foreach (var v in vertices)
        {
            if (IsRepeat(v)) continue;
            allVerticesList.Add(v);
            // With catch boxes, a vertex must lie in at least one of them and then also pass the
            // plane test. Without boxes only the plane test applies, and with neither every
            // distinct vertex is kept.
            if (catchBounds.Count > 0)
            {
                if (!catchBounds.Any(b => b.Contains(v))) continue;
                if (axisDir == AxisDir.none) verticesList.Add(v + firstChildOffset);
                else if (OnPlane(v)) verticesList.Add(v);
            }
            else if (axisDir == AxisDir.none || OnPlane(v)) verticesList.Add(v);
        }
    }

    /// <summary>
    /// Keeps vertices less than 0.01 from the plane: with yAxis and middleValue 0.1, a height of
    /// 0.105 passes and 0.12 does not.
    /// </summary>
    private bool OnPlane(Vector3 v) => axisDir switch
    {
        AxisDir.xAxis => MathF.Abs(v.X - middleValue) < 0.01f,
        AxisDir.yAxis => MathF.Abs(v.Y - middleValue) < 0.01f,
        AxisDir.zAxis => MathF.Abs(v.Z - middleValue) < 0.01f,
        _ => true,
    };

    /// <summary>
    /// Compares axis by axis, not by distance: points 0.015 apart on all three axes are equal
    /// although they lie about 0.026 apart.
    /// </summary>
    public static bool IsEqual(Vector3 a, Vector3 b) =>
        MathF.Abs(a.X - b.X) < VertexTolerance && MathF.Abs(a.Y - b.Y) < VertexTolerance && MathF.Abs(a.Z - b.Z) < VertexTolerance;

    public bool IsRepeat(Vector3 p)
    {
        foreach (var v in verticesList) if (IsEqual(v, p)) return true;
        return false;
    }

    protected override void Update()
    {
        if (itemState == ItemState.Ground) return;
        // When the box is missing or destroyed, this frame only fetches it again; the neighbour
        // search needs it and waits for a later frame.
        if (obb is null || !obb.IsAlive)
        {
            obb = GetComponent<OBB>();
            return;
        }
        var fsm = FSMSystem.Instance;
        if (itemState != ItemState.IsDraging || fsm.currentState is null) return;
        FindNearItem(PrefabItemDataManage.Instance.architecturePrefabItems);
        // The "or" belongs to the pattern, so Drag and Position both still need the neighbour, the
        // toggle and a piece that is not already snapped.
        if (_nearPiece is not null && itemState == ItemState.IsDraging && ArchitectureUIManage.Instance.GetToggleState("LeftToggle2") &&
            !isAdsorbing && fsm.currentStateID is StateID.Drag or StateID.Position)
            AdsorbToItem(_nearPiece);
    }

    /// <summary>Keeps the neighbour while the boxes still meet; otherwise the first registry piece whose box meets this one.</summary>
    public void FindNearItem(List<ArchitecturePrefabItem> registry)
    {
        // Drops a neighbour that was destroyed, lost its box or no longer touches, so that the
        // search below can pick another.
        if (_nearPiece is not null && (!_nearPiece.IsAlive || _nearPiece.obb is null || !_nearPiece.obb.IsAlive || !obb!.Intersects(_nearPiece.obb)))
            SetNear(null);
        if (_nearPiece is not null || obb is null) return;
        var mine = obb.Shape;
        var (lo, hi) = mine.WorldExtent();
        foreach (var other in registry)
        {
            // The piece recognises itself by index, so indices have to be unique: two pieces
            // sharing one would never become neighbours.
            if (other.itemIndex == itemIndex || !other.IsAlive || other.obb is not { IsAlive: true } ob) continue;
            var theirs = ob.Shape;
            // The corners' world extents hold each box, so disjoint extents can skip the 15-axis test.
            var (olo, ohi) = theirs.WorldExtent();
            if (olo.X > hi.X || olo.Y > hi.Y || olo.Z > hi.Z || lo.X > ohi.X || lo.Y > ohi.Y || lo.Z > ohi.Z) continue;
            if (!ObbShape.Intersects(mine, theirs)) continue;
            SetNear(other);
            return;
        }
    }

    private void SetNear(ArchitecturePrefabItem? piece)
    {
        _nearPiece = piece;
        nearItem = piece?.GameObject;
    }

    internal ArchitecturePrefabItem? NearPiece => _nearPiece;

    /// <summary>
    /// Applies rotation only; WorldVertex adds the position. Scale does not enter, so vertices
    /// count at mesh size.
    /// </summary>
    private Vector3 Rotated(Vector3 v) => Vector3.Transform(v, Transform.Rotation);
    private Vector3 WorldVertex(Vector3 v) => Rotated(v) + Transform.Position;

    /// <summary>Snaps this piece so that one of its vertices meets one of the other's, when a pair lies within reach.</summary>
    public void AdsorbToItem(ArchitecturePrefabItem other)
    {
        var best = 100f;
        var otherRot = other.Transform.Rotation;
        var otherPos = other.Transform.Position;
        var rot = Transform.Rotation;
        var pos = Transform.Position;
        foreach (var a in other.verticesList)
        {
            var wa = Vector3.Transform(a, otherRot) + otherPos;
            foreach (var b in verticesList)
            {
                var wb = Vector3.Transform(b, rot) + pos;
                var d = Vector3.Distance(wa, wb);
                // Only a pair closer than all earlier ones is looked at, and best drops even if
                // that pair is then refused. The first pair to pass wins, which need not be the
                // closest of all.
                if (d >= best) continue;
                best = d;
                if (d >= snapDistance || !GetOffsetVec(a, other.verticesList, other, b, verticesList)) continue;
                // Shifts the whole piece by the gap between the two vertices: with wa.X = 2, wb.X
                // = 1.8 and pos.X = 1, the target X is 1.2.
                var target = pos + (wa - wb);
                if (OstSceneEditorManager.Instance is { } m && m.BuildBound.Contains(target))
                {
                    Transform.Position = target;
                    isAdsorbing = true;
                    var mouse = Input.MousePosition;
                    m.AdsorbBeginVec = new Vector2(mouse.X, mouse.Y);
                }
                // The search ends here even when the target lies outside the volume; the piece
                // then stays where it was and isAdsorbing stays false.
                return;
            }
        }
    }

    /// <summary>True when at least <see cref="adsorbVerticesNum"/> vertex pairs share the offset of the pair (a, b).</summary>
    public bool GetOffsetVec(Vector3 a, List<Vector3> listA, ArchitecturePrefabItem pieceA, Vector3 b, List<Vector3> listB)
    {
        var rotA = pieceA.Transform.Rotation;
        var rotB = Transform.Rotation;
        // Positions are left out because they add the same constant to every pair's offset and
        // would cancel in the comparison.
        var reference = Vector3.Transform(a, rotA) - Vector3.Transform(b, rotB);
        var count = 0;
        foreach (var p in listA)
        {
            var rp = Vector3.Transform(p, rotA);
            foreach (var q in listB)
            {
                // The limit is a squared length, so offsets may differ by less than 0.00001 units.
                if ((rp - Vector3.Transform(q, rotB) - reference).LengthSquared() >= 1e-10f) continue;
                if (++count >= adsorbVerticesNum) return true;
            }
        }
        return false;
    }

    /// <summary>Moves the piece to a world point inside the buildable volume; a point outside changes nothing.</summary>
    public void ChangePosition(Vector3 p)
    {
        if (OstSceneEditorManager.Instance is not { } m || !m.BuildBound.Contains(p)) return;
        Transform.Position = p;
        // A successful move releases the snap, so Update may snap the piece again.
        isAdsorbing = false;
        m.HaveChange = true;
    }

    /// <summary>
    /// Tests only the kept snap vertices, so parts of the mesh that the filters dropped are not
    /// checked. With no vertices or no manager the answer is false.
    /// </summary>
    public bool IsOutside()
    {
        if (OstSceneEditorManager.Instance is not { } m) return false;
        foreach (var v in verticesList)
            if (!m.BuildBound.Contains(WorldVertex(v))) return true;
        return false;
    }

    public static readonly Color OutsideColor = new(1f, 0.15f, 0.1f, 1f);
    public static readonly Color InsideColor = new(0.2f, 0.95f, 0.3f, 1f);

    public void ChangeOutlineColor()
    {
        if (GetComponent<Outline>() is { } o) o.OutlineColor = IsOutside() ? OutsideColor : InsideColor;
    }

    /// <summary>
    /// Switches outline and layer together, then records the state. The layer reaches children and
    /// grandchildren but nothing deeper, so a deeper collider would keep its old layer.
    /// </summary>
    public void ChangeState(ItemState s)
    {
        var outline = GetComponent<Outline>();
        int layer;
        switch (s)
        {
            case ItemState.HasPlaced:
                if (outline is not null) outline.Enabled = false;
                layer = PlacedLayer;
                break;
            case ItemState.IsDraging:
                if (outline is not null) outline.Enabled = true;
                layer = SelectedLayer;
                break;
            default:
                layer = SelectedLayer;
                break;
        }
        GameObject.Layer = layer;
        foreach (var c in Transform.Children)
        {
            c.GameObject.Layer = layer;
            foreach (var cc in c.Children) cc.GameObject.Layer = layer;
        }
        itemState = s;
    }

    /// <summary>Where a clone goes next to this piece: 0 forward (or up), 1 back (or down), 2 left, 3 right.</summary>
    public Vector3 GetNearPos(int direction)
    {
        // The step is the unrotated mesh size taken along the piece's own turned axes, so a clone
        // lands edge to edge: a mesh 2 wide puts direction 3 two units to the right. Any other
        // direction returns the piece's own position.
        var size = meshBounds.Max - meshBounds.Min;
        var t = Transform;
        return (direction, cloneDir) switch
        {
            (0, CloneDir.XY) => t.Position + t.Up * size.Y,
            (0, CloneDir.XZ) => t.Position + t.Forward * size.Z,
            (1, CloneDir.XY) => t.Position - t.Up * size.Y,
            (1, CloneDir.XZ) => t.Position - t.Forward * size.Z,
            (2, CloneDir.XY or CloneDir.XZ) => t.Position - t.Right * size.X,
            (3, CloneDir.XY or CloneDir.XZ) => t.Position + t.Right * size.X,
            _ => t.Position,
        };
    }
}
