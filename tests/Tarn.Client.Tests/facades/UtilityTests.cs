/*
 * Tests the scene tree helpers in Utility and UtilityPym: searching, setting layers and tags,
 * hiding, cloning and destroying children. Each test builds a small tree of named objects in its
 * own host and compares the helper's answer with the nodes it kept. Much of the checking concerns
 * whether the root itself counts and whether inactive objects are included, because the helpers
 * differ on both points.
 */
using Tarn.Engine;
using Tarn.Testing;

namespace Tarn.Client.Tests.Facades;

public sealed class UtilityTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Passing false to SetParent keeps the local values as they are, so a new child sits at its
    /// parent's origin.
    /// </summary>
    private static GameObject Node(string name, GameObject? parent = null)
    {
        var g = new GameObject(name);
        if (parent is not null) g.Transform.SetParent(parent.Transform, false);
        return g;
    }

    /// <summary>
    /// The tree is a with children b and c, and b holds another a. Searching for a must return the
    /// inner one, and searching b for its own name gives null. Pre-order lists b, inner, c: a
    /// branch is finished before its sibling starts.
    /// </summary>
    [Fact]
    public void Deep_searches_skip_the_root_and_go_in_pre_order()
    {
        var root = Node("a");
        var b = Node("b", root);
        var inner = Node("a", b);
        var c = Node("c", root);
        Assert.Same(inner, Utility.DeepFind(root, "a"));
        Assert.Null(Utility.DeepFind(b, "b"));
        Assert.Equal([inner], Utility.DeepFindChildren(root, "a"));
        Assert.Equal([b, inner, c], Utility.GetAllChildren(root));
        Assert.Null(Utility.GetAllChildren(null));
        Assert.Empty(Utility.DeepFindChildren(root, "zzz"));
    }

    [Fact]
    public void Layers_and_tags_reach_inactive_descendants()
    {
        var root = Node("r");
        var hidden = Node("h", root);
        hidden.SetActive(false);
        var deep = Node("d", hidden);
        Utility.SetGameObjectLayer(root, "UI");
        Utility.SetGameObjectTag(root, "Player");
        // The name UI resolves to layer 5. The empty name used afterwards matches no layer and
        // must leave that 5 in place.
        Assert.All(new[] { root, hidden, deep }, g => { Assert.Equal(5, g.Layer); Assert.Equal("Player", g.Tag); });
        Utility.SetGameObjectLayer(root, "");
        Assert.Equal(5, deep.Layer);
    }

    [Fact]
    public void Destroying_children_keeps_inactive_ones_unless_asked()
    {
        var root = Node("r");
        var on = Node("on", root);
        var off = Node("off", root);
        off.SetActive(false);
        // DestoryAllChildren and DestroyAllChildren are two separate methods. The first, given
        // false, spares inactive children. The second takes off and x alike, and the child count
        // is 0 straight away, without a step.
        Utility.DestoryAllChildren(root, false);
        _host.Step();
        Assert.False(on.IsAlive);
        Assert.True(off.IsAlive);
        Node("x", root);
        Assert.True(Utility.DestroyAllChildren(root));
        Assert.Equal(0, root.Transform.ChildCount);
        Assert.False(Utility.DestroyAllChildren(null));
    }

    private sealed class Mark : MonoBehaviour;

    [Fact]
    public void Components_in_children_and_clones_beside_the_source()
    {
        var root = Node("r");
        root.AddComponent<Mark>();
        var a = Node("a", root);
        var a1 = Node("a1", a);
        a1.AddComponent<Mark>();
        var b = Node("b", root);
        b.AddComponent<Mark>();
        // The last argument decides whether the root's own component counts: three marks with it,
        // two without.
        Assert.Equal(3, Utility.GetAllComponentsInChildren(root, typeof(Mark), true).Length);
        Assert.Equal(new[] { a1, b }, Utility.GetAllComponentsInChildren(root, typeof(Mark), false).Select(c => c.GameObject));

        // The source is moved and switched off so that the clone's zero position and active state
        // can only come from Clone resetting them.
        b.Transform.LocalPosition = new System.Numerics.Vector3(3, 4, 5);
        b.SetActive(false);
        var copy = Utility.Clone(b.GetComponent<Mark>())!;
        Assert.Same(root.Transform, copy.Transform.Parent);
        Assert.Equal(System.Numerics.Vector3.Zero, copy.Transform.LocalPosition);
        Assert.True(copy.GameObject.ActiveSelf);
        Assert.Null(Utility.Clone<Mark>(null));
    }
}

public sealed class UtilityPymTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    public void Dispose() => _host.Dispose();

    /// <summary>
    /// An empty list counts as default for any value, while one differing item is enough to make
    /// the answer false.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0, 0, 0 }, 0, true)]
    [InlineData(new[] { 0, 5 }, 0, false)]
    [InlineData(new int[0], 7, true)]
    public void Default_lists(int[] items, int value, bool expected) => Assert.Equal(expected, UtilityPym.ListIsDefault(items.ToList(), value));

    [Fact]
    public void Inactive_objects_are_not_found_and_one_child_is_shown()
    {
        var root = new GameObject("root");
        var a = new GameObject("a");
        a.Transform.SetParent(root.Transform, false);
        var hidden = new GameObject("target");
        hidden.Transform.SetParent(a.Transform, false);
        hidden.SetActive(false);
        // The search skips the inactive target, yet it does test the starting object itself,
        // unlike Utility.DeepFind.
        Assert.Null(UtilityPym.FindChildGameObject(root, "target"));
        Assert.Same(root, UtilityPym.FindChildGameObject(root, "root"));
        var b = new GameObject("b");
        b.Transform.SetParent(root.Transform, false);
        Assert.True(UtilityPym.HideAllChildrenExcept(root.Transform, "b"));
        Assert.False(a.ActiveSelf);
        Assert.True(b.ActiveSelf);
        // The exception may be a path as well as a direct child's name. The target was inactive
        // before, so the call has to switch it on, not merely spare it.
        Assert.True(UtilityPym.HideAllChildrenExcept(root.Transform, "a/target"));
        Assert.True(hidden.ActiveSelf);
        Assert.False(UtilityPym.HideAllChildrenExcept(null, "a"));
    }
}
