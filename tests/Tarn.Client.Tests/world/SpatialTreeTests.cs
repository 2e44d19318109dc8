/*
 * Checks the Morton codes behind the linear trees and then all four tree types. The main check
 * compares each tree's answer with a brute-force pass that asks the same detector about each
 * object, over seeded random scenes. The other tests fix rules that differ between the trees:
 * linear trees store an object in each cell it touches and skip those outside, while pointer trees
 * store it once, in the deepest node that contains it, and keep outsiders in the root.
 */
using System.Numerics;
using Tarn.Client.World;
using Tarn.Engine;
using Tarn.Testing;
using static Tarn.Client.Tests.World.SpatialFixtures;

namespace Tarn.Client.Tests.World;

public sealed class MortonTests
{
    /// <summary>
    /// Bit n of the input moves to bit 3n: 3 is binary 11, whose bits go to places 0 and 3 and give
    /// 1 + 8 = 9. The largest case, 1023, fills all ten input bits and ends at bit 27.
    /// </summary>
    [Theory]
    [InlineData(0u, 0u)]
    [InlineData(1u, 1u)]
    [InlineData(2u, 8u)]
    [InlineData(3u, 9u)]
    [InlineData(4u, 64u)]
    [InlineData(1023u, 0x09249249u)]
    public void Part1By2_spreads_bits_three_apart(uint v, uint expected) => Assert.Equal(expected, Morton.Part1By2(v));

    /// <summary>
    /// X takes the lowest bit of each group of three, y the next and z the highest, so (1, 1, 1)
    /// gives 1 + 2 + 4 = 7 and x = 2 opens the second group at 8.
    /// </summary>
    [Theory]
    [InlineData(1u, 0u, 0u, 1u)]
    [InlineData(0u, 1u, 0u, 2u)]
    [InlineData(0u, 0u, 1u, 4u)]
    [InlineData(1u, 1u, 1u, 7u)]
    [InlineData(2u, 0u, 0u, 8u)]
    public void Morton3_interleaves_x_y_z(uint x, uint y, uint z, uint expected) => Assert.Equal(expected, Morton.Morton3(x, y, z));

    /// <summary>
    /// The same with two axes: x takes the even bits and z the odd ones. With 16 bits for each
    /// axis, 65535 in x sets every even bit of the 32.
    /// </summary>
    [Theory]
    [InlineData(1u, 0u, 1u)]
    [InlineData(0u, 1u, 2u)]
    [InlineData(2u, 0u, 4u)]
    [InlineData(3u, 3u, 15u)]
    [InlineData(65535u, 0u, 0x55555555u)]
    public void Morton2_interleaves_x_z(uint x, uint z, uint expected) => Assert.Equal(expected, Morton.Morton2(x, z));

    [Fact]
    public void Cell_keys_are_unique_up_to_the_supported_depth()
    {
        // Depth 10 cuts each axis into 1024 cells, here one unit wide. Cell 0 spans -512 to -511,
        // so x - 511.5 is the centre of cell x, clear of the borders where rounding could pick a
        // neighbour.
        var oc = new LinearSceneOcTree<SceneObject>(Vector3.Zero, new Vector3(1024), 10);
        var keys = new HashSet<uint>();
        for (int x = 0; x < 1024; x += 97) for (int y = 0; y < 1024; y += 89) for (int z = 0; z < 1024; z += 83)
            Assert.True(keys.Add(oc.Morton3FromWorldPos(x - 511.5f, y - 511.5f, z - 511.5f)));
        // A key must fit in 32 bits: an octree uses three bits a level, so depth 11 would need 33,
        // and a quadtree uses two, so depth 17 would need 34.
        Assert.Throws<ArgumentOutOfRangeException>(() => new LinearSceneOcTree<SceneObject>(Vector3.Zero, Vector3.One, 11));
        Assert.Throws<ArgumentOutOfRangeException>(() => new LinearSceneQuadTree<SceneObject>(Vector3.Zero, Vector3.One, 17));
    }
}

public sealed class SpatialTreeTests
{
    public static TheoryData<TreeType> AllTrees => new() { TreeType.LinearOcTree, TreeType.LinearQuadTree, TreeType.OcTree, TreeType.QuadTree };

    private static readonly Vector3 TreeCenter = new(0, 50, 0);
    private static readonly Vector3 TreeSize = new(1000, 100, 1000);

    /// <summary>
    /// Centres stay within 490 of the middle and half sizes below 6.25, so x and z never cross the
    /// tree's faces at 500. Heights may pass the range 0 to 100 by up to 0.25. Keep these limits: a
    /// linear tree skips objects outside its box, and brute force would then disagree.
    /// </summary>
    private static List<SceneObject> RandomObjects(Random rng, int count)
    {
        var list = new List<SceneObject>();
        for (int i = 0; i < count; i++)
        {
            var p = new Vector3(rng.NextSingle() * 980 - 490, rng.NextSingle() * 96 + 2, rng.NextSingle() * 980 - 490);
            var s = new Vector3(rng.NextSingle() * 12 + 0.5f, rng.NextSingle() * 4 + 0.5f, rng.NextSingle() * 12 + 0.5f);
            list.Add(new SceneObject(new BoxObject("o" + i, new Bounds(p, s))));
        }
        return list;
    }

    [Theory, MemberData(nameof(AllTrees))]
    public void Box_queries_agree_with_brute_force(TreeType type)
    {
        using var host = new HeadlessHost();
        var rng = new Random(7);
        var objects = RandomObjects(rng, 2000);
        var tree = MakeTree(type, TreeCenter, TreeSize, 4);
        foreach (var o in objects) tree.Add(o);
        for (int q = 0; q < 40; q++)
        {
            // Centres range to 600 and sizes go up to 300, so some boxes cross the tree's edge or
            // miss it altogether.
            var d = BoxDetector(new Vector3(rng.NextSingle() * 1200 - 600, rng.NextSingle() * 100, rng.NextSingle() * 1200 - 600),
                new Vector3(rng.NextSingle() * 300, rng.NextSingle() * 100 + 1, rng.NextSingle() * 300));
            var expected = objects.Where(o => d.IsDetected(o.Bounds)).ToHashSet();
            // Sets have no fixed order, so both sides are sorted by hash code before they are
            // compared as sequences.
            Assert.Equal(expected.OrderBy(o => o.GetHashCode()), Query(tree, d).OrderBy(o => o.GetHashCode()));
        }
    }

    [Theory, MemberData(nameof(AllTrees))]
    public void Camera_queries_agree_with_brute_force(TreeType type)
    {
        using var host = new HeadlessHost();
        var rng = new Random(11);
        var objects = RandomObjects(rng, 2000);
        var tree = MakeTree(type, TreeCenter, TreeSize, 4);
        foreach (var o in objects) tree.Add(o);
        for (int q = 0; q < 40; q++)
        {
            var pos = new Vector3(rng.NextSingle() * 1000 - 500, rng.NextSingle() * 150, rng.NextSingle() * 1000 - 500);
            var look = new Vector3(rng.NextSingle() * 1000 - 500, rng.NextSingle() * 100, rng.NextSingle() * 1000 - 500);
            var d = CameraDetector(pos, look, 30 + rng.NextSingle() * 60, 100 + rng.NextSingle() * 500);
            var expected = objects.Where(o => d.IsDetected(o.Bounds)).ToHashSet();
            var found = Query(tree, d);
            // Subset takes the larger set first, so this says that the tree found nothing brute
            // force did not. Together with equal counts it makes the two sets equal.
            Assert.Subset(expected, found);
            Assert.Equal(expected.Count, found.Count);
        }
    }

    [Fact]
    public void Linear_tree_reports_an_object_once_per_cell_it_is_seen_in()
    {
        using var host = new HeadlessHost();
        // One level cuts the box of 8 into eight cells of side 4. The unit box at the centre
        // overlaps all eight, and the detector covers the whole tree, so each cell reports it.
        var tree = new LinearSceneOcTree<SceneObject>(Vector3.Zero, new Vector3(8), 1);
        var straddler = new SceneObject(new BoxObject("centre", Box(0, 0, 0, 1, 1, 1)));
        tree.Add(straddler);
        Assert.Equal(8, straddler.GetNodes()!.Count);
        int calls = 0;
        tree.Trigger(BoxDetector(Vector3.Zero, new Vector3(8)), _ => calls++);
        Assert.Equal(8, calls);
    }

    [Theory, MemberData(nameof(AllTrees))]
    public void Add_remove_contains_and_clear(TreeType type)
    {
        using var host = new HeadlessHost();
        var tree = MakeTree(type, Vector3.Zero, new Vector3(100), 3);
        var inside = new SceneObject(new BoxObject("in", Box(10, 10, 10, 2, 2, 2)));
        // Runs from x = 50 to 52 and so shares only the face at x = 50 with the tree, which
        // reaches 50 from its centre.
        var touching = new SceneObject(new BoxObject("touch", Box(51, 0, 0, 2, 2, 2)));
        tree.Add(inside);
        tree.Add(touching);
        Assert.True(tree.Contains(inside));
        Assert.True(tree.Contains(touching), "a box touching the tree's face is stored");

        tree.Remove(inside);
        Assert.False(tree.Contains(inside));
        Assert.Empty(inside.GetNodes()!);
        tree.Remove(inside); // not stored: nothing happens

        tree.Clear();
        Assert.False(tree.Contains(touching));
        // Removing after Clear must do no harm, although the tree no longer holds the object. For
        // the linear trees the object's own node list must be empty afterwards.
        tree.Remove(touching);
        if (type is TreeType.LinearOcTree or TreeType.LinearQuadTree) Assert.Empty(touching.GetNodes()!);
        tree.Add(inside);
        Assert.True(tree.Contains(inside), "a cleared tree takes objects again");
    }

    [Theory]
    [InlineData(TreeType.LinearOcTree)]
    [InlineData(TreeType.LinearQuadTree)]
    public void Linear_trees_skip_objects_outside_their_box(TreeType type)
    {
        using var host = new HeadlessHost();
        var tree = MakeTree(type, Vector3.Zero, new Vector3(100), 3);
        var outside = new SceneObject(new BoxObject("out", Box(300, 0, 0, 2, 2, 2)));
        var above = new SceneObject(new BoxObject("above", Box(0, 300, 0, 2, 2, 2)));
        tree.Add(outside);
        tree.Add(above);
        Assert.False(tree.Contains(outside));
        Assert.False(tree.Contains(above), "the y range counts for the quadtree's intersection test too");
    }

    [Fact]
    public void Pointer_tree_keeps_straddlers_and_outsiders_in_the_root()
    {
        using var host = new HeadlessHost();
        var tree = new SceneTree<SceneObject>(Vector3.Zero, new Vector3(100), 4, true);
        // Runs from x = -1 to 1, across the root's dividing plane at 0, so no child can contain it
        // and it stays in the root.
        var straddler = new SceneObject(new BoxObject("s", Box(0, 10, 10, 2, 2, 2)));
        var outside = new SceneObject(new BoxObject("o", Box(500, 0, 0, 2, 2, 2)));
        var deep = new SceneObject(new BoxObject("d", Box(40, 40, 40, 1, 1, 1)));
        tree.Add(straddler); tree.Add(outside); tree.Add(deep);
        Assert.Contains(straddler, tree.Root!.ObjectList);
        Assert.Contains(outside, tree.Root!.ObjectList);
        Assert.DoesNotContain(deep, tree.Root!.ObjectList);

        // A box query that misses the tree's box reports nothing, not even the outsider it would touch.
        Assert.Empty(Query(tree, BoxDetector(new Vector3(500, 0, 0), new Vector3(10))));
        tree.Add(deep); // already stored where the walk ends: no second copy
        Assert.Single(Query(tree, BoxDetector(new Vector3(40, 40, 40), new Vector3(4))));
    }

    [Fact]
    public void Quad_pointer_tree_children_are_as_tall_as_the_root()
    {
        using var host = new HeadlessHost();
        var tree = new SceneTree<SceneObject>(Vector3.Zero, new Vector3(100), 3, false);
        var tall = new SceneObject(new BoxObject("tall", Box(30, 0, 30, 4, 90, 4)));
        tree.Add(tall);
        // The path follows x and z from 28 to 32: the high half of -50 to 50 is child 3 (0 to 50),
        // its high half is child 3 again (25 to 50), and the low half of that is child 0 (25 to
        // 37.5). A height of 90 fits only because y is never divided.
        var node = tree.Root!.GetChild(3)!.GetChild(3)!.GetChild(0)!;
        Assert.Contains(tall, node.ObjectList);
        Assert.Equal(3, node.CurrentDepth);
        Assert.Equal(100f, node.Bounds.Size.Y);
    }

    /// <summary>
    /// With no levels below the root, the single node takes all five objects, and queries must
    /// still tell them apart: the box spans x from -21.5 to -18.5 and meets only the object at -20.
    /// </summary>
    [Fact]
    public void Depth_zero_trees_hold_everything_in_one_node()
    {
        using var host = new HeadlessHost();
        var objs = Enumerable.Range(0, 5).Select(i => new SceneObject(new BoxObject("o" + i, Box(i * 10 - 20, 0, 0, 1, 1, 1)))).ToList();
        var linear = new LinearSceneOcTree<SceneObject>(Vector3.Zero, new Vector3(100), 0);
        var pointer = new SceneTree<SceneObject>(Vector3.Zero, new Vector3(100), 0, true);
        foreach (var o in objs) { linear.Add(o); pointer.Add(o); }
        Assert.Equal(1, linear.LeafCount);
        Assert.Equal(5, pointer.Root!.ObjectList.Count);
        var d = BoxDetector(new Vector3(-20, 0, 0), new Vector3(3));
        Assert.Single(Query(linear, d));
        var cam = CameraDetector(new Vector3(0, 0, -30), Vector3.Zero);
        Assert.Equal(5, Query(linear, cam).Count);
    }

    /// <summary>
    /// Contrasts with the pointer tree, which makes no second copy when the object is already
    /// stored where its walk ends. In a linear tree one Remove undoes only one of the two Adds, so
    /// an object must be removed before it is added again.
    /// </summary>
    [Fact]
    public void Added_twice_without_remove_leaves_the_earlier_copy()
    {
        using var host = new HeadlessHost();
        var tree = new LinearSceneOcTree<SceneObject>(Vector3.Zero, new Vector3(100), 2);
        var o = new SceneObject(new BoxObject("twice", Box(10, 10, 10, 1, 1, 1)));
        tree.Add(o);
        tree.Add(o);
        tree.Remove(o);
        Assert.True(tree.Contains(o));
    }
}
