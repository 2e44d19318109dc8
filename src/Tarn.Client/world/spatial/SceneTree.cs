/*
 * Stores objects by their bounds in a tree of boxes and reports those a detector reaches.
 * SceneTree guards the arguments and hands the work to its root SceneTreeNode, which recurses.
 * Child nodes are created on demand during Insert, and each object keeps a reference to its list
 * node under key 0, which Insert and Remove use to recognise the holding node. Queries take one of
 * two paths: a child mask for box detectors, or corner outcodes passed down from parent to child
 * for camera detectors.
 */
using System.Numerics;
using Tarn.Engine;

namespace Tarn.Client.World;

/// <summary>A loose tree of nodes: each object lies in the deepest node whose box wholly contains it. Octree or x/z quadtree.</summary>
public class SceneTree<T> : ISeparateTree<T> where T : class, ISceneObject, ISOLinkedListNode
{
    protected readonly int maxDepth;
    protected readonly SceneTreeNode<T>? root;

    public SceneTree(Vector3 center, Vector3 size, int maxDepth, bool isOcTree)
    {
        this.maxDepth = maxDepth;
        root = new SceneTreeNode<T>(new Bounds(center, size), 0, isOcTree ? 8 : 4);
    }

    public virtual Bounds Bounds => root?.Bounds ?? default;
    public virtual int MaxDepth => maxDepth;
    public SceneTreeNode<T>? Root => root;

    /// <summary>
    /// An object that fits no child, even one outside the root box, stays in the root's list.
    /// Bounds are read at insertion, and nothing here moves an object that changes them later.
    /// </summary>
    public virtual void Add(T item)
    {
        if (item is null) return;
        root?.Insert(item, 0, maxDepth);
    }

    public virtual void Clear() => root?.Clear();
    public virtual bool Contains(T item) => item is not null && root is not null && root.Contains(item);
    public virtual void Remove(T item) { if (item is not null) root?.Remove(item); }

    public virtual void Trigger(IDetector detector, TriggerHandle<T> handle)
    {
        if (handle is null || detector is null || root is null) return;
        // A camera query tests the root box inside the node through its outcodes; a box query has
        // to be tested here, as the node's Trigger does not check its own box.
        if (detector.UseCameraCulling) root.Trigger(detector, handle);
        else if (detector.IsDetected(root.Bounds)) root.Trigger(detector, handle);
    }

    public static implicit operator bool(SceneTree<T>? tree) => tree is not null;
}

public sealed class SceneTreeNode<T> where T : class, ISceneObject, ISOLinkedListNode
{
    private readonly Bounds _bounds;
    private readonly int _depth;
    private readonly LinkedList<T> _objects = new();
    private readonly SceneTreeNode<T>?[] _children;
    private readonly int _childCount;
    private readonly Vector3 _childSize;

    public SceneTreeNode(Bounds box, int level, int count)
    {
        _bounds = box;
        _depth = level;
        _childCount = count;
        _children = new SceneTreeNode<T>?[count];
        var s = box.Size;
        // A quadtree splits only x and z, so its children keep the full height.
        _childSize = new Vector3(s.X / 2f, count == 8 ? s.Y / 2f : s.Y, s.Z / 2f);
    }

    public Bounds Bounds => _bounds;
    public int CurrentDepth => _depth;
    public LinkedList<T> ObjectList => _objects;
    public SceneTreeNode<T>? GetChild(int i) => _children[i];

    public SceneTreeNode<T> Insert(T obj, int atDepth, int maxDepth)
    {
        // One tree keeps one back-reference per object (key 0), so it tells whether this node already holds it.
        if (obj.GetLinkedListNode<T>(0) is { } existing && existing.List == _objects) return this;
        // Nodes exist at depths 0 to maxDepth. With a depth of 5, a root 100 wide has smallest
        // nodes 3.125 wide.
        if (atDepth < maxDepth && GetContainerNode(obj, atDepth) is { } child)
            return child.Insert(obj, atDepth + 1, maxDepth);
        obj.SetLinkedListNode(0, _objects.AddFirst(obj));
        return this;
    }

    /// <summary>
    /// May create the child it returns. Slots are tried in index order and the first that contains
    /// the whole object wins; null means it crosses a border and stays in this node.
    /// </summary>
    public SceneTreeNode<T>? GetContainerNode(T obj, int atDepth)
    {
        for (int i = 0; i < _childCount; i++)
        {
            var (c, s) = ChildBox(i);
            if (CreateNode(i, atDepth, c, s, obj) is { } node) return node;
        }
        return null;
    }

    public SceneTreeNode<T>? CreateNode(int slot, int atDepth, Vector3 center, Vector3 size, T obj)
    {
        var existing = _children[slot];
        if (existing is not null)
            return BoundsEx.IsBoundsContainsAnotherBounds(existing._bounds, obj.Bounds) ? existing : null;
        var box = new Bounds(center, size);
        // Tested before the node is made, so a rejected object leaves no empty child behind.
        if (!BoundsEx.IsBoundsContainsAnotherBounds(box, obj.Bounds)) return null;
        return _children[slot] = new SceneTreeNode<T>(box, atDepth + 1, _childCount);
    }

    /// <summary>
    /// The bits of the index choose the side on each axis. In an octree, index 5 (binary 101) is
    /// +x, -y, +z: a box of size (100, 40, 100) at the origin gives centre (25, -10, 25) and size
    /// (50, 20, 50).
    /// </summary>
    private (Vector3 center, Vector3 size) ChildBox(int i)
    {
        float sx, sy, sz;
        if (_childCount == 8) { sx = (i & 4) != 0 ? 1 : -1; sy = (i & 2) != 0 ? 1 : -1; sz = (i & 1) != 0 ? 1 : -1; }
        else { sx = (i & 2) != 0 ? 1 : -1; sy = 0; sz = (i & 1) != 0 ? 1 : -1; }
        var c = _bounds.Center + new Vector3(sx * _childSize.X / 2f, sy * _childSize.Y / 2f, sz * _childSize.Z / 2f);
        return (c, _childSize);
    }

    public void Remove(T obj)
    {
        var node = obj.GetLinkedListNode<T>(0);
        // LinkedList throws when asked to remove another list's node, so only the holding node may
        // do it.
        if (node is not null && node.List == _objects)
        {
            _objects.Remove(node);
            obj.GetNodes()?.Clear();
            return;
        }
        foreach (var child in _children) child?.Remove(obj);
    }

    public bool Contains(T obj)
    {
        foreach (var child in _children)
            if (child is not null && child.Contains(obj)) return true;
        return _objects.Contains(obj);
    }

    /// <summary>
    /// Empties the lists but keeps the child nodes for reuse. Clearing detaches the list nodes, so
    /// old back-references match no node and the objects can be inserted again.
    /// </summary>
    public void Clear()
    {
        foreach (var child in _children) child?.Clear();
        _objects.Clear();
    }

    public void Trigger(IDetector detector, TriggerHandle<T> handle)
    {
        if (handle is null) return;
        if (detector.UseCameraCulling)
        {
            TriggerByCamera(detector, handle, TreeCullingCode.OfBox(detector, _bounds.Min, _bounds.Max));
            return;
        }
        var c = _bounds.Center;
        int code = detector.GetDetectedCode(c.X, c.Y, c.Z, _childCount == 4);
        // Bit i stands for child slot i, so the mask has to follow the order of ChildBox: 5 visits
        // children 0 and 2.
        for (int i = 0; i < _childCount; i++)
            if ((code & (1 << i)) != 0) _children[i]?.Trigger(detector, handle);
        // Next is read after the callback, so the callback must not remove its object from the
        // tree; the walk would end there.
        for (var n = _objects.First; n is not null; n = n.Next)
            if (detector.IsDetected(n.Value.Bounds)) handle(n.Value);
    }

    public void TriggerByCamera(IDetector detector, TriggerHandle<T> handle, TreeCullingCode codes)
    {
        // Skips the node's own objects and its whole subtree.
        if (codes.IsCulled()) return;
        for (var n = _objects.First; n is not null; n = n.Next)
            if (detector.IsDetected(n.Value.Bounds)) handle(n.Value);
        if (!HasChildren()) return;
        if (_childCount == 8)
        {
            // The eight children share corners: 27 points serve them instead of 8 x 8 = 64. The
            // index bits below pick x, y and z as in ChildBox.
            Span<int> lattice = stackalloc int[27];
            CameraLattice.Fill3x3x3(detector, codes, _bounds.Center, _bounds.Size, lattice);
            for (int i = 0; i < 8; i++)
                _children[i]?.TriggerByCamera(detector, handle, CameraLattice.ChildCodes(lattice, (i >> 2) & 1, (i >> 1) & 1, i & 1, 3));
        }
        else
        {
            // Without a split in y there are two layers of 3 x 3 points, 18 instead of 4 x 8 = 32.
            Span<int> lattice = stackalloc int[18];
            CameraLattice.Fill3x2x3(detector, codes, _bounds.Center, _bounds.Size, _bounds.Min.Y, _bounds.Max.Y, lattice);
            for (int i = 0; i < 4; i++)
                _children[i]?.TriggerByCamera(detector, handle, CameraLattice.ChildCodes(lattice, (i >> 1) & 1, 0, i & 1, 2));
        }
    }

    // A leaf node's lattice would be computed for no child; skipping it changes no result.
    private bool HasChildren()
    {
        foreach (var c in _children) if (c is not null) return true;
        return false;
    }
}
