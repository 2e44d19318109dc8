/*
 * Stores scene objects in a grid of 2^maxDepth cells per axis and finds the ones a detector
 * reaches; a dictionary holds leaves for just the cells that have received an object. Add walks
 * down from the root box, comparing the object's bounds with node centres, and stores the object
 * in each cell it reaches. Trigger splits nodes the same way but follows the detector's codes: a
 * child mask for box detectors, corner outcodes shared through CameraLattice for cameras. Both
 * compute a leaf's Morton key from the cell's centre, so their splitting arithmetic has to stay
 * identical.
 */
using System.Numerics;
using Tarn.Engine;

namespace Tarn.Client.World;

/// <summary>Morton bit interleaves in 32-bit unsigned arithmetic; inputs are not masked.</summary>
public static class Morton
{
    /// <summary>
    /// Spreads the low 10 bits so that two zero bits separate neighbours, each step moving the
    /// upper half of every group further up and masking off the leftovers. 5 (binary 101) becomes
    /// 65, with bits 0 and 6 set.
    /// </summary>
    public static uint Part1By2(uint v)
    {
        v = (v ^ (v << 16)) & 0xFF0000FF;
        v = (v ^ (v << 8)) & 0x0300F00F;
        v = (v ^ (v << 4)) & 0x030C30C3;
        v = (v ^ (v << 2)) & 0x09249249;
        return v;
    }

    /// <summary>
    /// Spreads the low 16 bits with one zero bit between neighbours, so 5 becomes 17, with bits 0
    /// and 4 set.
    /// </summary>
    public static uint Part1By1(uint v)
    {
        v = (v ^ (v << 8)) & 0x00FF00FF;
        v = (v ^ (v << 4)) & 0x0F0F0F0F;
        v = (v ^ (v << 2)) & 0x33333333;
        v = (v ^ (v << 1)) & 0x55555555;
        return v;
    }

    /// <summary>
    /// The spread values occupy different bits, so adding them works like a bitwise or: cell (1, 0,
    /// 1) gets 1 + 4 = 5. Here x holds the lowest bit, while in the trees' child index x holds the
    /// highest; the two orders never meet, because keys are made from positions.
    /// </summary>
    public static uint Morton3(uint ix, uint iy, uint iz) => Part1By2(ix) + 2 * Part1By2(iy) + 4 * Part1By2(iz);
    public static uint Morton2(uint ix, uint iz) => Part1By1(ix) + 2 * Part1By1(iz);
}

/// <summary>One grid cell of a linear tree.</summary>
public sealed class LinearSceneTreeLeaf<T> where T : class, ISceneObject, ISOLinkedListNode
{
    public LinkedList<T> Datas { get; } = new();

    /// <summary>
    /// The returned node is what the object keeps, and it lets Remove unlink the object without
    /// searching the list.
    /// </summary>
    public LinkedListNode<T> Insert(T obj) => Datas.AddFirst(obj);

    public bool Contains(T obj) => Datas.Contains(obj);

    /// <summary>
    /// An object stored in several cells is reported from each leaf visited, so the handler has to
    /// bear repeats. It must not remove the current object from the tree either: an unlinked node
    /// has no Next, and the rest of the leaf would be skipped.
    /// </summary>
    public void Trigger(IDetector detector, TriggerHandle<T> handle)
    {
        for (var n = Datas.First; n is not null; n = n.Next)
            if (detector.IsDetected(n.Value.Bounds)) handle(n.Value);
    }
}

/// <summary>A tree that stores only its leaves, keyed by the Morton code of their cell; inner levels exist only as recursion.</summary>
public abstract class LinearSceneTree<T> : ISeparateTree<T> where T : class, ISceneObject, ISOLinkedListNode
{
    protected readonly int maxDepth;
    protected readonly Bounds bounds;
    protected readonly Dictionary<uint, LinearSceneTreeLeaf<T>> leaves = new();
    protected readonly int cellCount;

    protected LinearSceneTree(Vector3 center, Vector3 size, int maxDepth)
    {
        // Keys collide past 10 levels (octree) or 16 (quadtree); a deeper tree would merge distant cells.
        if (maxDepth < 0 || maxDepth > MaxSupportedDepth)
            throw new ArgumentOutOfRangeException(nameof(maxDepth), maxDepth, $"depth must be 0..{MaxSupportedDepth}");
        this.maxDepth = maxDepth;
        bounds = new Bounds(center, size);
        cellCount = 1 << maxDepth;
    }

    /// <summary>
    /// The base constructor reads this before the body of the derived constructor has run, so an
    /// override has to return a constant and not a value set there.
    /// </summary>
    protected abstract int MaxSupportedDepth { get; }

    public virtual Bounds Bounds => bounds;
    public virtual int MaxDepth => maxDepth;
    /// <summary>Leaves created so far.</summary>
    public int LeafCount => leaves.Count;

    public virtual void Clear() => leaves.Clear();

    public virtual bool Contains(T item)
    {
        if (item is null) return false;
        foreach (var leaf in leaves.Values)
            if (leaf.Contains(item)) return true;
        return false;
    }

    public virtual void Remove(T item)
    {
        if (item is null) return;
        var nodes = item.GetNodes();
        if (nodes is null) return;
        // The List check passes over nodes left from before a Clear. The object still holds them,
        // but a leaf created since under the same key has a different list, and LinkedList.Remove
        // throws for a node of another list.
        foreach (var (key, value) in nodes)
            if (leaves.TryGetValue(key, out var leaf) && value is LinkedListNode<T> node && node.List == leaf.Datas)
                leaf.Datas.Remove(node);
        nodes.Clear();
    }

    public abstract void Add(T item);
    public abstract void Trigger(IDetector detector, TriggerHandle<T> handle);

    /// <summary>
    /// Creates the leaf on first use and files the list node with the item under the cell's key,
    /// which is where Remove looks for it. No earlier entry is searched for, so an item whose
    /// bounds changed has to be removed before it is added again.
    /// </summary>
    protected void StoreInLeaf(uint key, T item)
    {
        if (!leaves.TryGetValue(key, out var leaf)) leaves[key] = leaf = new LinearSceneTreeLeaf<T>();
        item.SetLinkedListNode(key, leaf.Insert(item));
    }

    protected void TriggerLeaf(uint key, IDetector detector, TriggerHandle<T> handle)
    {
        if (leaves.TryGetValue(key, out var leaf)) leaf.Trigger(detector, handle);
    }

    /// <summary>
    /// With a minimum of -100 and cells of 25, the value -12.5 gives 87.5 / 25 = 3.5 and so index
    /// 3. Values should run from the minimum up to, but not including, the maximum; a lower one
    /// gives a negative index, which the callers' cast to uint turns into a huge number.
    /// </summary>
    protected int CellIndex(float v, float min, float cell) => (int)MathF.Floor((v - min) / cell);

    public static implicit operator bool(LinearSceneTree<T>? tree) => tree is not null;
}

/// <summary>Linear tree over three axes, eight children per node.</summary>
public sealed class LinearSceneOcTree<T> : LinearSceneTree<T> where T : class, ISceneObject, ISOLinkedListNode
{
    private readonly float _cellSizeX, _cellSizeY, _cellSizeZ;

    public LinearSceneOcTree(Vector3 center, Vector3 size, int maxDepth) : base(center, size, maxDepth)
    {
        _cellSizeX = size.X / cellCount;
        _cellSizeY = size.Y / cellCount;
        _cellSizeZ = size.Z / cellCount;
    }

    protected override int MaxSupportedDepth => 10;

    public uint Morton3FromWorldPos(float x, float y, float z)
    {
        var min = bounds.Min;
        return Morton.Morton3((uint)CellIndex(x, min.X, _cellSizeX), (uint)CellIndex(y, min.Y, _cellSizeY), (uint)CellIndex(z, min.Z, _cellSizeZ));
    }

    public override void Add(T item)
    {
        if (item is null) return;
        // Something wholly outside the root box is dropped without a sign to the caller. Something
        // partly outside goes into the cells along that edge.
        if (!item.Bounds.Intersects(bounds)) return;
        // Key 0 is also what the centre of a one-cell grid gives, floor(0.5) = 0 on each axis, so
        // the camera walk, which computes its key, finds this same leaf.
        if (maxDepth == 0) { StoreInLeaf(0, item); return; }
        InsertToNode(item, 0, bounds.Center, bounds.Size);
    }

    /// <summary>
    /// Relies on the caller having established that the item reaches this node, so the centre
    /// planes are enough to pick children. With centre 0 and size 100, an item from x = -5 to 30
    /// enters both halves; in the lower one, centred at -25, it then goes to the high side alone.
    /// An item that fills the tree lands in all 8^maxDepth cells, 512 at depth 3.
    /// </summary>
    private bool InsertToNode(T item, int depth, Vector3 c, Vector3 s)
    {
        if (depth == maxDepth)
        {
            // The centre lies half a cell from each border, so small rounding errors in the
            // halving cannot push the floor into a neighbouring cell.
            StoreInLeaf(Morton3FromWorldPos(c.X, c.Y, c.Z), item);
            return true;
        }
        var b = item.Bounds;
        var m = b.Min; var M = b.Max;
        var q = s / 4f; var h = s / 2f;
        bool any = false;
        for (int i = 0; i < 8; i++)
        {
            bool xh = (i & 4) != 0, yh = (i & 2) != 0, zh = (i & 1) != 0;
            if (!(xh ? M.X >= c.X : m.X <= c.X)) continue;
            if (!(yh ? M.Y >= c.Y : m.Y <= c.Y)) continue;
            if (!(zh ? M.Z >= c.Z : m.Z <= c.Z)) continue;
            var cc = new Vector3(c.X + (xh ? q.X : -q.X), c.Y + (yh ? q.Y : -q.Y), c.Z + (zh ? q.Z : -q.Z));
            any |= InsertToNode(item, depth + 1, cc, h);
        }
        return any;
    }

    public override void Trigger(IDetector detector, TriggerHandle<T> handle)
    {
        if (handle is null || detector is null) return;
        if (detector.UseCameraCulling)
        {
            var codes = TreeCullingCode.OfBox(detector, bounds.Min, bounds.Max);
            TriggerToNodeByCamera(detector, handle, 0, codes, bounds.Center, bounds.Size);
        }
        else if (maxDepth == 0) TriggerLeaf(0, detector, handle);
        else TriggerToNode(detector, handle, 0, bounds.Center, bounds.Size);
    }

    private void TriggerToNode(IDetector detector, TriggerHandle<T> handle, int depth, Vector3 c, Vector3 s)
    {
        if (depth == maxDepth) { TriggerLeaf(Morton3FromWorldPos(c.X, c.Y, c.Z), detector, handle); return; }
        // The node's outer faces are not compared, so a box beside the tree still leads down to
        // cells at that edge. The IsDetected call in the leaf drops the objects it does not touch.
        int code = detector.GetDetectedCode(c.X, c.Y, c.Z, false);
        var q = s / 4f; var h = s / 2f;
        for (int i = 0; i < 8; i++)
        {
            if ((code & (1 << i)) == 0) continue;
            var cc = new Vector3(c.X + ((i & 4) != 0 ? q.X : -q.X), c.Y + ((i & 2) != 0 ? q.Y : -q.Y), c.Z + ((i & 1) != 0 ? q.Z : -q.Z));
            TriggerToNode(detector, handle, depth + 1, cc, h);
        }
    }

    private void TriggerToNodeByCamera(IDetector detector, TriggerHandle<T> handle, int depth, TreeCullingCode codes, Vector3 c, Vector3 s)
    {
        if (codes.IsCulled()) return;
        if (depth == maxDepth) { TriggerLeaf(Morton3FromWorldPos(c.X, c.Y, c.Z), detector, handle); return; }
        // The eight children share these 27 points. Eight are the node's own corners, passed in
        // with codes, and at most 19 need an outcode, where eight corners for each of eight
        // children would take 64.
        Span<int> lattice = stackalloc int[27];
        CameraLattice.Fill3x3x3(detector, codes, c, s, lattice);
        var q = s / 4f; var h = s / 2f;
        for (int i = 0; i < 8; i++)
        {
            int xi = (i >> 2) & 1, yi = (i >> 1) & 1, zi = i & 1;
            var child = CameraLattice.ChildCodes(lattice, xi, yi, zi, 3);
            var cc = new Vector3(c.X + (xi != 0 ? q.X : -q.X), c.Y + (yi != 0 ? q.Y : -q.Y), c.Z + (zi != 0 ? q.Z : -q.Z));
            TriggerToNodeByCamera(detector, handle, depth + 1, child, cc, h);
        }
    }
}

/// <summary>Linear tree over x and z, four children per node; each node spans the tree's whole height.</summary>
public sealed class LinearSceneQuadTree<T> : LinearSceneTree<T> where T : class, ISceneObject, ISOLinkedListNode
{
    private readonly float _cellSizeX, _cellSizeZ;

    public LinearSceneQuadTree(Vector3 center, Vector3 size, int maxDepth) : base(center, size, maxDepth)
    {
        _cellSizeX = size.X / cellCount;
        _cellSizeZ = size.Z / cellCount;
    }

    protected override int MaxSupportedDepth => 16;

    public uint Morton2FromWorldPos(float x, float z)
    {
        var min = bounds.Min;
        return Morton.Morton2((uint)CellIndex(x, min.X, _cellSizeX), (uint)CellIndex(z, min.Z, _cellSizeZ));
    }

    public override void Add(T item)
    {
        if (item is null) return;
        // This test includes height, so an item wholly above or below the tree is left out
        // although y plays no part in choosing its cells.
        if (!item.Bounds.Intersects(bounds)) return;
        if (maxDepth == 0) { StoreInLeaf(0, item); return; }
        InsertToNode(item, 0, new Vector2(bounds.Center.X, bounds.Center.Z), new Vector2(bounds.Size.X, bounds.Size.Z));
    }

    /// <summary>
    /// In c and s the Y component holds the world z, and so it does in q and h.
    /// </summary>
    private bool InsertToNode(T item, int depth, Vector2 c, Vector2 s)
    {
        if (depth == maxDepth)
        {
            StoreInLeaf(Morton2FromWorldPos(c.X, c.Y), item);
            return true;
        }
        var b = item.Bounds;
        var m = b.Min; var M = b.Max;
        var q = s / 4f; var h = s / 2f;
        bool any = false;
        for (int i = 0; i < 4; i++)
        {
            bool xh = (i & 2) != 0, zh = (i & 1) != 0;
            if (!(xh ? M.X >= c.X : m.X <= c.X)) continue;
            if (!(zh ? M.Z >= c.Y : m.Z <= c.Y)) continue;
            any |= InsertToNode(item, depth + 1, new Vector2(c.X + (xh ? q.X : -q.X), c.Y + (zh ? q.Y : -q.Y)), h);
        }
        return any;
    }

    public override void Trigger(IDetector detector, TriggerHandle<T> handle)
    {
        if (handle is null || detector is null) return;
        if (detector.UseCameraCulling)
        {
            var codes = TreeCullingCode.OfBox(detector, bounds.Min, bounds.Max);
            TriggerToNodeByCamera(detector, handle, 0, codes, new Vector2(bounds.Center.X, bounds.Center.Z), new Vector2(bounds.Size.X, bounds.Size.Z));
        }
        else if (maxDepth == 0) TriggerLeaf(0, detector, handle);
        else TriggerToNode(detector, handle, 0, new Vector2(bounds.Center.X, bounds.Center.Z), new Vector2(bounds.Size.X, bounds.Size.Z));
    }

    private void TriggerToNode(IDetector detector, TriggerHandle<T> handle, int depth, Vector2 c, Vector2 s)
    {
        if (depth == maxDepth) { TriggerLeaf(Morton2FromWorldPos(c.X, c.Y), detector, handle); return; }
        // The height is a filler, since true for ignoreY asks for the four-child mask over x and
        // z.
        int code = detector.GetDetectedCode(c.X, bounds.Center.Y, c.Y, true);
        var q = s / 4f; var h = s / 2f;
        for (int i = 0; i < 4; i++)
        {
            if ((code & (1 << i)) == 0) continue;
            TriggerToNode(detector, handle, depth + 1, new Vector2(c.X + ((i & 2) != 0 ? q.X : -q.X), c.Y + ((i & 1) != 0 ? q.Y : -q.Y)), h);
        }
    }

    private void TriggerToNodeByCamera(IDetector detector, TriggerHandle<T> handle, int depth, TreeCullingCode codes, Vector2 c, Vector2 s)
    {
        if (codes.IsCulled()) return;
        if (depth == maxDepth) { TriggerLeaf(Morton2FromWorldPos(c.X, c.Y), detector, handle); return; }
        // Three points on x, two on y and three on z: height is not split, so each level needs at
        // most 10 new outcodes beside the eight corners from the parent.
        Span<int> lattice = stackalloc int[18];
        CameraLattice.Fill3x2x3(detector, codes, new Vector3(c.X, 0, c.Y), new Vector3(s.X, 0, s.Y), bounds.Min.Y, bounds.Max.Y, lattice);
        var q = s / 4f; var h = s / 2f;
        for (int i = 0; i < 4; i++)
        {
            int xi = (i >> 1) & 1, zi = i & 1;
            var child = CameraLattice.ChildCodes(lattice, xi, 0, zi, 2);
            TriggerToNodeByCamera(detector, handle, depth + 1, child, new Vector2(c.X + (xi != 0 ? q.X : -q.X), c.Y + (zi != 0 ? q.Y : -q.Y)), h);
        }
    }
}

/// <summary>Outcodes of the lattice of points a camera query needs per node: corners come from the parent, the rest are computed once.</summary>
internal static class CameraLattice
{
    // Lattice index of point (x, y, z), each 0..2 (min, centre, max) on x and z and 0..ny-1 on y.
    private static int Index(int x, int y, int z, int ny) => (x * ny + y) * 3 + z;

    /// <summary>Every corner inside the (convex) view: so is every point of the node, and no outcode needs computing.</summary>
    private static bool AllInside(in TreeCullingCode c) =>
        (c.leftbottomback | c.leftbottomforward | c.lefttopback | c.lefttopforward |
         c.rightbottomback | c.rightbottomforward | c.righttopback | c.righttopforward) == 0;

    public static void Fill3x3x3(IDetector d, in TreeCullingCode codes, Vector3 c, Vector3 s, Span<int> lattice)
    {
        // The zeros pass on to the children as their corner codes, so this shortcut holds for the
        // whole subtree below and its leaves are reached without another outcode.
        if (AllInside(codes)) { lattice.Clear(); return; }
        var h = s / 2f;
        Span<float> xs = [c.X - h.X, c.X, c.X + h.X];
        Span<float> ys = [c.Y - h.Y, c.Y, c.Y + h.Y];
        Span<float> zs = [c.Z - h.Z, c.Z, c.Z + h.Z];
        for (int x = 0; x < 3; x++)
            for (int y = 0; y < 3; y++)
                for (int z = 0; z < 3; z++)
                {
                    // Skips the eight corners, where no coordinate is the middle one; SetCorners
                    // fills them from the parent's codes.
                    if (x != 1 && y != 1 && z != 1) continue;
                    lattice[Index(x, y, z, 3)] = d.GetDetectedCode(xs[x], ys[y], zs[z], true);
                }
        SetCorners(codes, lattice, 3);
    }

    public static void Fill3x2x3(IDetector d, in TreeCullingCode codes, Vector3 c, Vector3 s, float minY, float maxY, Span<int> lattice)
    {
        if (AllInside(codes)) { lattice.Clear(); return; }
        var h = s / 2f;
        Span<float> xs = [c.X - h.X, c.X, c.X + h.X];
        Span<float> ys = [minY, maxY];
        Span<float> zs = [c.Z - h.Z, c.Z, c.Z + h.Z];
        for (int x = 0; x < 3; x++)
            for (int y = 0; y < 2; y++)
                for (int z = 0; z < 3; z++)
                {
                    // Both y values are outer faces here, so a corner is any point with neither x
                    // nor z in the middle.
                    if (x != 1 && z != 1) continue;
                    lattice[Index(x, y, z, 2)] = d.GetDetectedCode(xs[x], ys[y], zs[z], true);
                }
        SetCorners(codes, lattice, 2);
    }

    /// <summary>
    /// Fixes the naming that ChildCodes has to mirror: left, bottom and back are the low ends of x,
    /// y and z, and right, top and forward the high ends.
    /// </summary>
    private static void SetCorners(in TreeCullingCode codes, Span<int> lattice, int ny)
    {
        int top = ny - 1;
        lattice[Index(0, 0, 0, ny)] = codes.leftbottomback;
        lattice[Index(0, 0, 2, ny)] = codes.leftbottomforward;
        lattice[Index(0, top, 0, ny)] = codes.lefttopback;
        lattice[Index(0, top, 2, ny)] = codes.lefttopforward;
        lattice[Index(2, 0, 0, ny)] = codes.rightbottomback;
        lattice[Index(2, 0, 2, ny)] = codes.rightbottomforward;
        lattice[Index(2, top, 0, ny)] = codes.righttopback;
        lattice[Index(2, top, 2, ny)] = codes.righttopforward;
    }

    /// <summary>The corner codes of child (xi, yi, zi): on y a 3-point lattice splits, a 2-point one keeps the full height.</summary>
    public static TreeCullingCode ChildCodes(ReadOnlySpan<int> lattice, int xi, int yi, int zi, int ny)
    {
        // A child covers the lattice points from its index to the next one on each split axis.
        // Octree child (1, 0, 1) therefore runs from point (1, 0, 1), slot 10, to point (2, 1, 2),
        // slot 23.
        int y0 = ny == 3 ? yi : 0, y1 = ny == 3 ? yi + 1 : 1;
        return new TreeCullingCode
        {
            leftbottomback = lattice[Index(xi, y0, zi, ny)],
            leftbottomforward = lattice[Index(xi, y0, zi + 1, ny)],
            lefttopback = lattice[Index(xi, y1, zi, ny)],
            lefttopforward = lattice[Index(xi, y1, zi + 1, ny)],
            rightbottomback = lattice[Index(xi + 1, y0, zi, ny)],
            rightbottomforward = lattice[Index(xi + 1, y0, zi + 1, ny)],
            righttopback = lattice[Index(xi + 1, y1, zi, ny)],
            righttopforward = lattice[Index(xi + 1, y1, zi + 1, ny)],
        };
    }
}
