/*
 * Covers single building pieces in an editor world: which mesh vertices become snap points, when
 * one piece snaps to another, and how the build volume limits movement. Tests use either
 * world.Place with a known table entry or Fixture, which assembles a piece from raw vertices where
 * exact geometry matters. Snapping is driven by calling AdsorbToItem on the moving piece and
 * reading isAdsorbing and its position. The remaining tests look at the outline colour, the layers
 * set by the item state and the indices handed out by the shared registry.
 */
using System.Numerics;
using Tarn.Engine;

namespace Tarn.Client.Tests.Building;

public sealed class PieceTests
{
    /// <summary>A piece made in code from a mesh of the given vertices, its template settings applied before creation.</summary>
    private static ArchitecturePrefabItem Fixture(EditorWorld world, Vector3[] vertices, Vector3 at, Action<ArchitecturePrefabItem>? settings = null,
        (Vector3 centre, Vector3 size)[]? catchBoxes = null, Vector3 modelOffset = default)
    {
        var go = new GameObject("Fixture");
        // Kept inactive until model, catch boxes and settings are in place, because the piece
        // works out its vertices from them once it becomes active.
        go.SetActive(false);
        go.Transform.SetParent(world.Manager.itemRoot!.Transform, false);
        go.Transform.Position = at;
        var model = new GameObject("Model");
        model.Transform.SetParent(go.Transform, false);
        model.Transform.LocalPosition = modelOffset;
        var mesh = new Mesh { Vertices = vertices };
        mesh.RecalculateBounds();
        model.AddComponent<MeshFilter>().Mesh = mesh;
        if (catchBoxes is not null)
        {
            // The catch boxes hang beside the model and not below it, so modelOffset does not move
            // them. Each box is described by its transform alone, with the position as centre and
            // the scale as full size.
            var c = new GameObject("CatchCube");
            c.Transform.SetParent(go.Transform, false);
            foreach (var (centre, size) in catchBoxes)
            {
                var b = new GameObject("Box");
                b.Transform.SetParent(c.Transform, false);
                b.Transform.LocalPosition = centre;
                b.Transform.LocalScale = size;
            }
        }
        var item = go.AddComponent<ArchitecturePrefabItem>();
        settings?.Invoke(item);
        go.SetActive(true);
        // Registers the piece by hand, so a fixture counts as known to the registry until a test
        // removes it.
        PrefabItemDataManage.Instance.AddPrefabItemList(item);
        return item;
    }

    /// <summary>
    /// Vertices merge only when they are close on all three axes: 0.019 apart counts as the same,
    /// 0.02 on a single axis does not. With AxisDir.none the middle value filters nothing. In the
    /// catch case the box spans x from 0.9 to 1.1, so 1.2 and 0 drop out; the test uses mesh
    /// coordinates, and the model offset is added to the vertices that are kept.
    /// </summary>
    public static TheoryData<string, Vector3[], AxisDir, float, bool, Vector3[]> VertexCases() => new()
    {
        { "0.019 apart on every axis: one vertex", [new(0, 0, 0), new(0.019f, 0.019f, 0.019f)], AxisDir.none, 0.1f, false, [new(0, 0, 0)] },
        { "0.02 apart on one axis: two vertices", [new(0, 0, 0), new(0.02f, 0, 0)], AxisDir.none, 0.1f, false, [new(0, 0, 0), new(0.02f, 0, 0)] },
        { "plane y = 0.1 keeps what lies within 0.01", [new(0, 0.1f, 0), new(1, 0.105f, 0), new(0, 0.5f, 0), new(1, 0.111f, 0)], AxisDir.yAxis, 0.1f, false, [new(0, 0.1f, 0), new(1, 0.105f, 0)] },
        { "plane x = 1", [new(1, 0, 0), new(-1, 0, 0), new(1, 2, 0)], AxisDir.xAxis, 1f, false, [new(1, 0, 0), new(1, 2, 0)] },
        // Inside a catch box (faces included), moved by the model child's offset (0, 0.5, 0).
        { "catch boxes", [new(1.1f, 0, 0), new(1.2f, 0, 0), new(0, 0, 0), new(0.9f, 0.1f, 0)], AxisDir.none, 0.1f, true, [new(1.1f, 0.5f, 0), new(0.9f, 0.6f, 0)] },
    };

    [Theory]
    [MemberData(nameof(VertexCases))]
    public void Snap_vertices_come_from_the_mesh_without_near_duplicates(string name, Vector3[] mesh, AxisDir axis, float middle, bool withCatch, Vector3[] expected)
    {
        using var world = new EditorWorld();
        var item = Fixture(world, mesh, Vector3.Zero, i => { i.axisDir = axis; i.middleValue = middle; },
            withCatch ? [(new Vector3(1, 0, 0), new Vector3(0.2f))] : null, withCatch ? new Vector3(0, 0.5f, 0) : default);
        // The count is checked first and its message lists the vertices found, which also keeps
        // the indexing below in range.
        Assert.True(expected.Length == item.verticesList.Count, $"{name}: {string.Join(" ", item.verticesList)}");
        for (int i = 0; i < expected.Length; i++) Assert.True(Vector3.Distance(expected[i], item.verticesList[i]) < 1e-5f, name);
        Assert.Equal(ItemState.IsDraging, item.itemState);
        Assert.NotNull(item.obb);
    }

    /// <summary>
    /// The reach is 0.25 and exclusive: 0.249 snaps and 0.25 does not.
    /// </summary>
    [Theory]
    [InlineData(0.1f, true)]
    [InlineData(0.249f, true)]
    [InlineData(0.25f, false)]
    [InlineData(0.3f, false)]
    public void A_piece_snaps_onto_the_nearest_vertex_only_within_reach(float gap, bool snaps)
    {
        using var world = new EditorWorld();
        var a = world.Place(EditorWorld.Wall, Vector3.Zero);
        // Two walls side by side meet at 2 on x, so gap is the distance between the nearest
        // vertices, and a snap brings the position back to exactly 2.
        var b = world.Place(EditorWorld.Wall, new Vector3(2 + gap, 0, 0));
        b.AdsorbToItem(a);
        Assert.Equal(snaps, b.isAdsorbing);
        Assert.Equal(snaps ? 2f : 2 + gap, b.Transform.Position.X, 4);
    }

    [Fact]
    public void A_snap_whose_target_lies_outside_the_volume_leaves_the_piece_and_tries_no_other_pair()
    {
        using var world = new EditorWorld();
        var a = world.Place(EditorWorld.Wall, new Vector3(9, 0, 0));
        // The gap is 0.1, well within reach, so the refusal comes from the target at x = 11 and
        // not from the distance.
        var b = world.Place(EditorWorld.Wall, new Vector3(11.1f, 0, 0));
        b.AdsorbToItem(a);
        Assert.False(b.isAdsorbing);
        Assert.Equal(new Vector3(11.1f, 0, 0), b.Transform.Position);
    }

    /// <summary>
    /// The moving piece starts at 1.1, so its first vertex needs an offset of -0.1 to reach 1. A
    /// second vertex at 1.5 lands on 2.6, with no partner at that offset, which leaves one pair. At
    /// -1 it lands on 0.1 and needs the same -0.1 to reach 0, which makes two.
    /// </summary>
    [Theory]
    [InlineData(1, 1.5f, true)]
    [InlineData(2, 1.5f, false)] // only the nearest pair has the offset
    [InlineData(2, -1f, true)]   // both pairs share it
    public void Several_pairs_must_share_the_offset_when_the_template_asks(int needed, float secondVertex, bool snaps)
    {
        using var world = new EditorWorld();
        var a = Fixture(world, [Vector3.Zero, new Vector3(1, 0, 0)], Vector3.Zero);
        var b = Fixture(world, [Vector3.Zero, new Vector3(secondVertex, 0, 0)], new Vector3(1.1f, 0, 0), i => i.adsorbVerticesNum = needed);
        b.AdsorbToItem(a);
        Assert.Equal(snaps, b.isAdsorbing);
        Assert.Equal(snaps ? 1f : 1.1f, b.Transform.Position.X, 4);
    }

    /// <summary>
    /// With side 20 the box runs from -10 to 10 on x and z. Its vertical range is shifted down by
    /// 0.05, so -0.05 and 19.95 are accepted while -0.06 and 20 are refused.
    /// </summary>
    [Theory]
    [InlineData(10f, 0f, 0f, true)]
    [InlineData(10.01f, 0f, 0f, false)]
    [InlineData(0f, -0.05f, 0f, true)]
    [InlineData(0f, -0.06f, 0f, false)]
    [InlineData(0f, 19.95f, -10f, true)]
    [InlineData(0f, 20f, 0f, false)]
    public void The_build_box_refuses_moves_outside_it_and_accepts_its_faces(float x, float y, float z, bool accepted)
    {
        using var world = new EditorWorld(side: 20, height: 20);
        var item = world.Place(EditorWorld.Floor, new Vector3(1, 0, 1));
        // Cleared after placing, so that the flag read below can only come from ChangePosition.
        world.Manager.HaveChange = false;
        var target = new Vector3(x, y, z);
        item.ChangePosition(target);
        // A refused move leaves the piece where it was; it is not clamped to the nearest face.
        Assert.Equal(accepted ? target : new Vector3(1, 0, 1), item.Transform.Position);
        Assert.Equal(accepted, world.Manager.HaveChange);
        Assert.Equal(!accepted, world.Manager.IsOutside(target));
    }

    [Fact]
    public void A_piece_sticking_out_of_the_plot_is_outlined_red_and_green_inside()
    {
        using var world = new EditorWorld();
        var item = world.Place(EditorWorld.Wall, new Vector3(9.5f, 0, 0));
        item.ChangeOutlineColor();
        var outline = item.GetComponent<Outline>()!;
        Assert.True(item.IsOutside());
        Assert.Equal(ArchitecturePrefabItem.OutsideColor, outline.OutlineColor);
        item.ChangePosition(new Vector3(5, 0, 0));
        // The colour is refreshed by this call, so it is repeated after the move before the
        // outline is read again.
        item.ChangeOutlineColor();
        Assert.False(item.IsOutside());
        Assert.Equal(ArchitecturePrefabItem.InsideColor, outline.OutlineColor);
    }

    [Fact]
    public void Selection_state_sets_the_layers_two_levels_deep_and_switches_the_outline()
    {
        using var world = new EditorWorld();
        var item = world.Place(EditorWorld.Wall, Vector3.Zero);
        var outline = item.GetComponent<Outline>()!;
        Assert.True(outline.Enabled);
        // Looks at a grandchild, the deepest level that the layer change has to reach.
        Assert.Equal(9, item.Transform.Find("CatchCube/Catch0")!.GameObject.Layer);
        item.ChangeState(ItemState.HasPlaced);
        Assert.False(outline.Enabled);
        // One object from each level: the piece, its child and its grandchild.
        Assert.All(new[] { item.GameObject, item.Transform.Find("Model")!.GameObject, item.Transform.Find("CatchCube/Catch1")!.GameObject },
            g => Assert.Equal(10, g.Layer));
    }

    [Fact]
    public void Registry_indices_are_never_reused_and_removing_an_unknown_piece_changes_nothing()
    {
        using var world = new EditorWorld();
        var a = world.Place(EditorWorld.Floor, Vector3.Zero);
        var b = world.Place(EditorWorld.Floor, new Vector3(3, 0, 0));
        var registry = PrefabItemDataManage.Instance;
        Assert.True(b.itemIndex > a.itemIndex);
        var stranger = Fixture(world, [Vector3.Zero], Vector3.Zero);
        // Fixture registered this piece, so the first removal really takes it out; the second one
        // below meets a piece the registry no longer knows.
        registry.RemovePrefabItem(stranger);
        Assert.DoesNotContain(stranger, registry.architecturePrefabItems);
        var count = registry.architecturePrefabItems.Count;
        registry.RemovePrefabItem(stranger);
        Assert.Equal(count, registry.architecturePrefabItems.Count);
        // The next index lies beyond that of the removed piece, so an index is not handed out
        // again after a removal.
        Assert.True(registry.GetItemIndex() > stranger.itemIndex);
    }
}
