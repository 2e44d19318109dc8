/*
 * Answers rays, sweeps and overlaps against Jitter's collision tree. A query checks its input,
 * calls Filter to bring the world up to date and set the one reused QueryFilter, then either asks
 * the tree for the first hit or gathers candidates and tests their shapes one by one. MakeHit
 * turns Jitter's results into RaycastHit values, and Nearest reduces them to one per collider. The
 * filter and the candidate list are shared by the queries, so one query must finish before the
 * next begins.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Tarn.Engine;

/// <summary>Whether a query hits trigger colliders; the global setting is <see cref="Physics.QueriesHitTriggers"/>.</summary>
public enum QueryTriggerInteraction { UseGlobal, Ignore, Collide }

/// <summary>What a ray or shape cast hit.</summary>
public struct RaycastHit
{
    public Vector3 Point { get; set; }
    /// <summary>Surface normal at the hit, facing back along the cast.</summary>
    public Vector3 Normal { get; set; }
    public float Distance { get; set; }
    public Collider Collider { get; set; }
    public readonly Transform Transform => Collider.Transform;
    public readonly Rigidbody? Rigidbody => Collider.AttachedRigidbody;
    public readonly GameObject GameObject => Collider.GameObject;
}

internal sealed partial class PhysicsWorld
{
    /// <summary>
    /// Finite range used in place of an unlimited one, about ten thousand kilometres if a unit is a
    /// metre.
    /// </summary>
    private const float FarAway = 1e7f;
    /// <summary>
    /// Scratch list emptied at the start of each query that uses it; its contents mean nothing
    /// afterwards.
    /// </summary>
    private readonly List<IDynamicTreeProxy> _candidates = new();
    private QueryFilter? _filter;

    /// <summary>Reused per query (queries run on the main thread only).</summary>
    private sealed class QueryFilter
    {
        private readonly PhysicsWorld _w;
        public int Mask;
        public bool HitTriggers;
        /// <summary>
        /// When set, restricts the query to this one collider.
        /// </summary>
        public Collider? Only;
        /// <summary>
        /// Filter resets this to false, so callers that want it must set it after calling Filter.
        /// </summary>
        public bool StaticOnly;
        /// <summary>While set, the ray pre-filter sets triangles aside for <see cref="RayTriangle"/> instead of letting the tree test them.</summary>
        public bool CollectTriangles;
        public readonly List<TriangleShape> Triangles = new();
        public readonly DynamicTree.RayCastFilterPre RayPre;
        public readonly DynamicTree.RayCastFilterPost RayPost;
        public readonly DynamicTree.SweepCastFilterPre SweepPre;
        public readonly DynamicTree.SweepCastFilterPost SweepPost;

        public QueryFilter(PhysicsWorld w)
        {
            _w = w;
            // Returning false keeps the tree from testing the shape. Accepted triangles are set
            // aside first, so RayFirst can still test them.
            RayPre = p =>
            {
                if (!Accept(p)) return false;
                if (!CollectTriangles || p is not TriangleShape t) return true;
                Triangles.Add(t);
                return false;
            };
            // A ray that starts inside a collider does not report that collider.
            RayPost = r => r.Lambda > 0f || r.Normal.LengthSquared() > 0f;
            SweepPre = Accept;
            // A first-hit sweep ignores what it overlaps at its start.
            SweepPost = r => r.Lambda > 0f;
        }

        /// <summary>
        /// A shape without an entry belongs to no known collider and is never reported, which is
        /// why MakeHit may rely on finding one.
        /// </summary>
        public bool Accept(IDynamicTreeProxy p) => _w.EntryOf(p) is { } e && Accept(e);

        public bool Accept(ColliderEntry e)
        {
            if (Only is not null && e.Collider != Only) return false;
            // The navigation bake sees only the static scene, not the agents walking in it.
            if (StaticOnly && (e.Rigidbody is not null || e.Collider.GetComponentInParent<NavMeshAgent>(true) is not null)) return false;
            // The layer number picks one bit of the mask: layer 3 is tested against 8.
            if ((Mask & (1 << e.Collider.GameObject.Layer)) == 0) return false;
            return !e.IsTrigger || HitTriggers;
        }
    }

    /// <summary>
    /// Must run before the tree is read, since it may move bodies and build shapes. It returns the
    /// shared filter with its settings replaced, so a filter from an earlier call must not be used
    /// after it.
    /// </summary>
    private QueryFilter Filter(int mask, QueryTriggerInteraction q, Collider? only = null)
    {
        if (AutoSyncTransforms) SyncTransforms();
        SyncPending();
        var f = _filter ??= new QueryFilter(this);
        f.Mask = mask;
        // The global setting is read at each query, so a change takes effect with the next one.
        f.HitTriggers = q switch { QueryTriggerInteraction.Collide => true, QueryTriggerInteraction.Ignore => false, _ => QueriesHitTriggers };
        f.Only = only;
        f.StaticOnly = false;
        return f;
    }

    /// <summary>Unit direction of a cast, or zero for a zero, infinite or NaN input (such casts hit nothing).</summary>
    private static Vector3 Direction(Vector3 origin, Vector3 direction)
    {
        if (!Finite(origin) || !Finite(direction)) return Vector3.Zero;
        return VectorMath.NormalizedOrZero(direction);
    }

    private static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    /// <summary>
    /// Infinity and NaN both become FarAway, and a negative range becomes 0.
    /// </summary>
    private static float Limit(float maxDistance) => float.IsFinite(maxDistance) ? MathF.Max(0f, maxDistance) : FarAway;

    /// <summary>
    /// Flips a normal that points along the cast, so callers get the side the cast came from.
    /// </summary>
    private static Vector3 Facing(Vector3 normal, Vector3 dir) =>
        Vector3.Dot(normal, dir) > 0f ? -normal : normal;

    private RaycastHit MakeHit(IDynamicTreeProxy proxy, Vector3 point, Vector3 normal, float distance, Vector3 dir) => new()
    {
        Point = point, Normal = Facing(VectorMath.NormalizedOrZero(normal), dir), Distance = distance, Collider = EntryOf(proxy)!.Collider,
    };

    // ---- rays ----

    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int mask, QueryTriggerInteraction q, out RaycastHit hit)
    {
        hit = default;
        var dir = Direction(origin, direction);
        // The zero test comes first, so an invalid cast costs no synchronisation and leaves the
        // default hit.
        return dir != Vector3.Zero && RayFirst(origin, dir, Limit(maxDistance), Filter(mask, q), out hit);
    }

    /// <summary>Nearest hit of a unit ray: the tree tests convex shapes, triangles are tested here with their edges included.</summary>
    private bool RayFirst(Vector3 origin, Vector3 dir, float max, QueryFilter f, out RaycastHit hit)
    {
        hit = default;
        f.Triangles.Clear();
        f.CollectTriangles = true;
        bool found;
        // The finally block switches collecting off even if the cast throws; the shared filter
        // would otherwise keep setting triangles aside.
        try
        {
            found = _world.DynamicTree.RayCast(origin.ToJ(), dir.ToJ(), max, f.RayPre, f.RayPost, out var proxy, out var n, out var lambda);
            // The direction has length 1, so lambda is the distance as well as the factor for the
            // hit point.
            if (found) hit = MakeHit(proxy!, origin + dir * lambda, n.ToV(), lambda, dir);
        }
        finally { f.CollectTriangles = false; }
        foreach (var t in f.Triangles)
        {
            // A triangle replaces the tree's hit, or that of an earlier triangle, only when
            // strictly nearer. With the tree's hit at 4, a triangle at 3 wins and one at 4 does
            // not.
            if (!RayTriangle(t, origin, dir, out var lambda, out var n) || lambda >= max || (found && lambda >= hit.Distance)) continue;
            hit = MakeHit(t, origin + dir * lambda, n, lambda, dir);
            found = true;
        }
        // Emptied again so that the filter does not hold on to shapes that may be removed later.
        f.Triangles.Clear();
        return found;
    }

    /// <summary>
    /// A ray against the front face of one triangle, edges included: a ray straight down a shared edge of a height
    /// field hits, where a strict test on both triangles would let it through.
    /// </summary>
    private static bool RayTriangle(TriangleShape t, Vector3 o, Vector3 d, out float lambda, out Vector3 normal)
    {
        // Slack on the barycentric coordinates, so it is a fraction of the triangle's size and not
        // a length.
        const float edge = 1e-5f;
        lambda = 0f;
        t.GetWorldVertices(out var ja, out var jb, out var jc);
        Vector3 a = ja.ToV(), e1 = jb.ToV() - a, e2 = jc.ToV() - a;
        normal = Vector3.Cross(e1, e2);
        var p = Vector3.Cross(d, e2);
        // Equals the negative dot product of the ray and the unnormalised normal, so it is
        // positive when the ray runs against the front face.
        var det = Vector3.Dot(e1, p);
        if (det <= 1e-12f) return false; // seen from behind, or edge-on
        var inv = 1f / det;
        var s = o - a;
        // Position within the triangle as shares of e1 (u) and e2 (v). For a = (0,0,0), b =
        // (0,0,1), c = (1,0,0) and a ray down from (0.5, 2, 0.5), det is 1, u and v are both 0.5
        // and lambda is 2. Their sum of 1 lies exactly on the edge between b and c, which counts
        // as a hit.
        var u = Vector3.Dot(s, p) * inv;
        if (u < -edge || u > 1f + edge) return false;
        var q = Vector3.Cross(s, e1);
        var v = Vector3.Dot(d, q) * inv;
        if (v < -edge || u + v > 1f + edge) return false;
        lambda = Vector3.Dot(e2, q) * inv;
        // Rejects triangles behind the origin; the upper limit is left to the caller.
        return lambda >= 0f;
    }

    /// <summary>A ray against one shape of a collider; false when it misses or starts inside a convex shape.</summary>
    private static bool RayShape(RigidBodyShape s, Vector3 origin, Vector3 dir, out float lambda, out Vector3 normal)
    {
        if (s is TriangleShape t) return RayTriangle(t, origin, dir, out lambda, out normal);
        var o = origin.ToJ(); var d = dir.ToJ();
        var hit = s.RayCast(o, d, out var n, out lambda);
        normal = n.ToV();
        // Distance 0 together with a zero normal marks an origin inside the shape. This is the
        // same rule as RayPost, so single and multiple rays agree.
        return hit && !(lambda <= 0f && n.LengthSquared() == 0f);
    }

    public RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance, int mask, QueryTriggerInteraction q)
    {
        var dir = Direction(origin, direction);
        if (dir == Vector3.Zero) return [];
        var f = Filter(mask, q);
        var max = Limit(maxDistance);
        var o = origin.ToJ(); var d = dir.ToJ();
        _candidates.Clear();
        // This search gets no length, so hits beyond the range are sorted out below by comparing
        // lambda with max.
        _world.DynamicTree.Query(_candidates, o, d);
        var hits = new List<RaycastHit>();
        foreach (var p in _candidates)
        {
            if (!f.Accept(p) || p is not RigidBodyShape s) continue;
            if (!RayShape(s, origin, dir, out var lambda, out var n) || lambda > max) continue;
            hits.Add(MakeHit(p, origin + dir * lambda, n, lambda, dir));
        }
        return Nearest(hits);
    }

    /// <summary>One hit per collider (its nearest shape), nearest first.</summary>
    private static RaycastHit[] Nearest(List<RaycastHit> hits)
    {
        // A collider made of several shapes can be hit more than once. With A at 5 and 3 and B at
        // 4, the result is A at 3, then B at 4.
        if (hits.Count > 1)
        {
            var best = new Dictionary<Collider, RaycastHit>();
            foreach (var h in hits)
                if (!best.TryGetValue(h.Collider, out var old) || h.Distance < old.Distance) best[h.Collider] = h;
            hits = best.Values.ToList();
        }
        hits.Sort((a, b) => a.Distance.CompareTo(b.Distance));
        return hits.ToArray();
    }

    /// <summary>
    /// Tests one collider directly, without the tree, the layer mask or the trigger setting. It
    /// does not synchronise either, so a collider still waiting to be built gives false.
    /// </summary>
    internal bool RaycastCollider(Collider c, Ray ray, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        if (c.Entry is not { } e || ray.Direction == Vector3.Zero) return false;
        var max = Limit(maxDistance);
        var found = false;
        foreach (var s in e.Shapes)
        {
            // The direction is used as given, so lambda and maxDistance count in lengths of
            // ray.Direction; they are world distances when it has length 1.
            if (!RayShape(s, ray.Origin, ray.Direction, out var lambda, out var n) || lambda > max) continue;
            if (found && lambda >= hit.Distance) continue;
            hit = MakeHit(s, ray.Origin + ray.Direction * lambda, n, lambda, ray.Direction);
            found = true;
        }
        return found;
    }

    // ---- sweeps ----

    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, float maxDistance, int mask, QueryTriggerInteraction q, out RaycastHit hit)
    {
        hit = default;
        var dir = Direction(origin, direction);
        if (dir == Vector3.Zero || radius <= 0f) return false;
        var f = Filter(mask, q);
        var o = origin.ToJ(); var d = dir.ToJ();
        if (!_world.DynamicTree.SweepCastSphere(radius, o, d, Limit(maxDistance), f.SweepPre, f.SweepPost,
                out var proxy, out _, out var pointB, out var n, out var lambda)) return false;
        // The sweep yields a contact point on either shape; pointB, the one on the collider that
        // was hit, is reported.
        hit = MakeHit(proxy!, pointB.ToV(), n.ToV(), lambda, dir);
        return true;
    }

    public bool CapsuleCast(Vector3 p0, Vector3 p1, float radius, Vector3 direction, float maxDistance, int mask, QueryTriggerInteraction q, out RaycastHit hit)
    {
        hit = default;
        // Passing the sum checks both points at once, because a NaN or infinite component in
        // either makes the sum non-finite too.
        var dir = Direction(p0 + p1, direction);
        if (dir == Vector3.Zero || radius <= 0f) return false;
        var f = Filter(mask, q);
        // Jitter takes a capsule as centre, rotation and half the distance between cap centres, so
        // the end points are converted first.
        var (center, rot, half) = CapsulePose(p0, p1);
        var o = center.ToJ(); var d = dir.ToJ(); var jr = rot.ToJ();
        if (!_world.DynamicTree.SweepCastCapsule(radius, half, jr, o, d, Limit(maxDistance), f.SweepPre, f.SweepPost,
                out var proxy, out _, out var pointB, out var n, out var lambda)) return false;
        hit = MakeHit(proxy!, pointB.ToV(), n.ToV(), lambda, dir);
        return true;
    }

    public RaycastHit[] SphereCastAll(Vector3 origin, float radius, Vector3 direction, float maxDistance, int mask, QueryTriggerInteraction q)
    {
        var dir = Direction(origin, direction);
        if (dir == Vector3.Zero || radius <= 0f) return [];
        var support = SupportPrimitives.CreateSphere(radius);
        // The sphere's radius is also its reach, the margin by which SweepAll widens its search
        // box.
        return SweepAll(ref support, Quaternion.Identity, origin, radius, dir, maxDistance, Filter(mask, q));
    }

    public RaycastHit[] CapsuleCastAll(Vector3 p0, Vector3 p1, float radius, Vector3 direction, float maxDistance, int mask, QueryTriggerInteraction q)
    {
        var dir = Direction(p0 + p1, direction);
        if (dir == Vector3.Zero || radius <= 0f) return [];
        var (center, rot, half) = CapsulePose(p0, p1);
        var support = SupportPrimitives.CreateCapsule(radius, half);
        // Radius plus half length covers the capsule however it is turned.
        return SweepAll(ref support, rot, center, radius + half, dir, maxDistance, Filter(mask, q));
    }

    private RaycastHit[] SweepAll<T>(ref T support, Quaternion rot, Vector3 origin, float reach, Vector3 dir, float maxDistance, QueryFilter f)
        where T : struct, ISupportMappable
    {
        // An unlimited sweep is cut at 10000 here, shorter than FarAway, because the range sets
        // the size of the search box below.
        var max = float.IsFinite(maxDistance) ? MathF.Max(0f, maxDistance) : 1e4f;
        var end = origin + dir * max;
        // Encloses the shape at both ends of its path and so everything between. From x = 0 along
        // +X with range 10 and reach 1, the box spans -1 to 11 in x.
        var box = new JBoundingBox((Vector3.Min(origin, end) - new Vector3(reach)).ToJ(), (Vector3.Max(origin, end) + new Vector3(reach)).ToJ());
        _candidates.Clear();
        _world.DynamicTree.Query(_candidates, box);
        var jr = rot.ToJ(); var o = origin.ToJ(); var sweep = (dir * max).ToJ();
        var hits = new List<RaycastHit>();
        foreach (var p in _candidates)
        {
            if (!f.Accept(p) || p is not RigidBodyShape s) continue;
            if (!s.Sweep(in support, in jr, in o, in sweep, out _, out var pointB, out var n, out var lambda)) continue;
            // The sweep vector has the full length of the range, so lambda is a fraction of it:
            // 0.25 of a range of 10 is a distance of 2.5.
            var dist = lambda * max;
            // Shapes overlapping at the start report distance 0, a zero point and the normal against the cast.
            hits.Add(lambda <= 0f
                ? new RaycastHit { Point = Vector3.Zero, Normal = -dir, Distance = 0f, Collider = EntryOf(p)!.Collider }
                : MakeHit(p, pointB.ToV(), n.ToV(), dist, dir));
        }
        return Nearest(hits);
    }

    private static (Vector3 center, Quaternion rot, float halfLength) CapsulePose(Vector3 p0, Vector3 p1)
    {
        // A capsule lies along its local Y axis, so the rotation takes Y onto the line between the
        // points. (0,0,0) and (0,4,0) give centre (0,2,0), no rotation and half length 2. Nearly
        // equal points have no usable direction and keep the identity.
        var axis = p1 - p0;
        var len = axis.Length();
        var rot = len < 1e-6f ? Quaternion.Identity : JitterMath.FromTo(Vector3.UnitY, axis / len);
        return ((p0 + p1) * 0.5f, rot, len * 0.5f);
    }

    /// <summary>First hit among static, solid colliders only (the navigation bake).</summary>
    internal bool RaycastStatic(Vector3 origin, Vector3 direction, float maxDistance, int mask, out RaycastHit hit)
    {
        hit = default;
        var dir = Direction(origin, direction);
        if (dir == Vector3.Zero) return false;
        var f = Filter(mask, QueryTriggerInteraction.Ignore);
        // Set after Filter, which clears it, and cleared again by the next query's call to Filter.
        f.StaticOnly = true;
        return RayFirst(origin, dir, Limit(maxDistance), f, out hit);
    }

    /// <summary>Whether an axis-aligned box touches a static, solid collider.</summary>
    internal bool CheckBoxStatic(Vector3 center, Vector3 halfExtents, int mask)
    {
        // Keeps each half size above zero so that a flat or empty box still makes a usable shape.
        var h = Vector3.Max(halfExtents, new Vector3(1e-5f));
        var support = SupportPrimitives.CreateBox(h.ToJ());
        var f = Filter(mask, QueryTriggerInteraction.Ignore);
        f.StaticOnly = true;
        return Overlap(ref support, Quaternion.Identity, center, h, f).Length > 0;
    }

    /// <summary>World box around every static, solid collider; false when there is none.</summary>
    internal bool StaticBounds(out Bounds bounds)
    {
        // Builds waiting colliders first so that newly enabled ones count. Looping over _owned
        // already leaves out those attached to a rigid body.
        SyncPending();
        bounds = default;
        var any = false;
        foreach (var e in _owned)
        {
            if (e.IsTrigger || e.Shapes.Count == 0 || e.Collider.GetComponentInParent<NavMeshAgent>(true) is not null) continue;
            var b = e.Collider.Bounds;
            // The first box is taken as it is; growing the default box instead would always
            // include the world origin.
            if (!any) { bounds = b; any = true; } else bounds.Encapsulate(b);
        }
        return any;
    }

    // ---- overlaps ----

    public Collider[] OverlapSphere(Vector3 center, float radius, int mask, QueryTriggerInteraction q)
    {
        var support = SupportPrimitives.CreateSphere(MathF.Max(radius, 1e-5f));
        return Overlap(ref support, Quaternion.Identity, center, new Vector3(radius), Filter(mask, q));
    }

    public Collider[] OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion orientation, int mask, QueryTriggerInteraction q)
    {
        // Negative half sizes are read as positive, and zero ones raised to a small minimum.
        var h = Vector3.Max(JitterMath.Abs(halfExtents), new Vector3(1e-5f));
        var support = SupportPrimitives.CreateBox(h.ToJ());
        var m = Matrix4x4.CreateFromQuaternion(orientation);
        // Half size of the axis-aligned box around the turned one: each world axis sums the
        // absolute share of the three local half sizes. Half sizes (2,1,1) turned 90 degrees about
        // Y give (1,1,2); turned 45 degrees, x becomes 0.707 * 2 + 0.707 * 1, about 2.12.
        var ext = new Vector3(
            MathF.Abs(m.M11) * h.X + MathF.Abs(m.M21) * h.Y + MathF.Abs(m.M31) * h.Z,
            MathF.Abs(m.M12) * h.X + MathF.Abs(m.M22) * h.Y + MathF.Abs(m.M32) * h.Z,
            MathF.Abs(m.M13) * h.X + MathF.Abs(m.M23) * h.Y + MathF.Abs(m.M33) * h.Z);
        return Overlap(ref support, orientation, center, ext, Filter(mask, q));
    }

    public Collider[] OverlapCapsule(Vector3 p0, Vector3 p1, float radius, int mask, QueryTriggerInteraction q)
    {
        var (center, rot, half) = CapsulePose(p0, p1);
        var support = SupportPrimitives.CreateCapsule(MathF.Max(radius, 1e-5f), half);
        return Overlap(ref support, rot, center, new Vector3(radius + half), Filter(mask, q));
    }

    /// <summary>
    /// Finds candidates by their boxes, then tests the exact shapes. The extents must enclose the
    /// turned shape, since colliders outside that box are not looked at.
    /// </summary>
    private Collider[] Overlap<T>(ref T support, Quaternion rot, Vector3 center, Vector3 extents, QueryFilter f) where T : struct, ISupportMappable
    {
        var box = new JBoundingBox((center - extents).ToJ(), (center + extents).ToJ());
        _candidates.Clear();
        _world.DynamicTree.Query(_candidates, box);
        var jr = rot.ToJ(); var pos = center.ToJ();
        var found = new List<Collider>();
        var seen = new HashSet<Collider>();
        foreach (var p in _candidates)
        {
            if (!f.Accept(p) || p is not RigidBodyShape s) continue;
            var c = EntryOf(p)!.Collider;
            // Checked before the costlier distance test, so once one shape of a collider touches,
            // its other shapes are skipped.
            if (seen.Contains(c)) continue;
            if (s.Distance(in support, in jr, in pos, out _, out _, out _, out _)) continue; // separated
            seen.Add(c);
            found.Add(c);
        }
        return found.ToArray();
    }
}
