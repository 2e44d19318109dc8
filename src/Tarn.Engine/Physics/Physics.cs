/*
 * Forwards static calls to the PhysicsWorld of the current engine context and keeps no state of
 * its own. The overloads differ in how a ray is given and in whether the hit is wanted; they meet
 * in one world method per kind of query, which checks the input and brings the world up to date.
 * Casts default to the default raycast layers, while overlaps default to all layers.
 */
using System.Numerics;

namespace Tarn.Engine;

/// <summary>Queries and settings of the current context's physics world.</summary>
public static class Physics
{
    public const int DefaultRaycastLayers = LayerMask.DefaultRaycastLayers;
    public const int AllLayers = LayerMask.Everything;
    /// <summary>
    /// A mask with bit 2 set (value 4), not a layer index, so it combines with other masks but must
    /// not be passed to IgnoreLayerCollision.
    /// </summary>
    public const int IgnoreRaycastLayer = 1 << 2;

    /// <summary>
    /// Looked up again on each call, so a change of EngineContext.Current redirects the next call;
    /// do not cache the result in a static field.
    /// </summary>
    private static PhysicsWorld W => PhysicsWorld.Of(EngineContext.Current);

    public static Vector3 Gravity { get => W.Gravity; set => W.Gravity = value; }
    /// <summary>
    /// Decides only for queries left at UseGlobal; Ignore and Collide override it per call.
    /// </summary>
    public static bool QueriesHitTriggers { get => W.QueriesHitTriggers; set => W.QueriesHitTriggers = value; }
    /// <summary>
    /// Off by default. Queries then see existing colliders where the last step or SyncTransforms
    /// left them, though newly enabled colliders are still built before a query.
    /// </summary>
    public static bool AutoSyncTransforms { get => W.AutoSyncTransforms; set => W.AutoSyncTransforms = value; }

    /// <summary>Applies transform changes made since the last step to the simulation now.</summary>
    public static void SyncTransforms() { W.SyncPending(); W.SyncTransforms(); }

    /// <summary>
    /// Works in both directions, so the order of the layers does not matter. A layer outside 0..31
    /// throws here, while GetIgnoreLayerCollision answers false for it.
    /// </summary>
    public static void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true) => W.IgnoreLayerCollision(layer1, layer2, ignore);
    public static bool GetIgnoreLayerCollision(int layer1, int layer2) => W.GetIgnoreLayerCollision(layer1, layer2);
    /// <summary>
    /// Stored by instance id whichever way round the two are given. It governs contacts between the
    /// colliders; rays, casts and overlaps do not look at it.
    /// </summary>
    public static void IgnoreCollision(Collider a, Collider b, bool ignore = true) => W.IgnoreCollision(a, b, ignore);
    public static bool GetIgnoreCollision(Collider a, Collider b) => W.GetIgnoreCollision(a, b);

    // ---- rays ----

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction query = QueryTriggerInteraction.UseGlobal) =>
        W.Raycast(origin, direction, maxDistance, layerMask, query, out _);

    /// <summary>
    /// The direction may have any length: the world normalises it, so distances are in world units.
    /// A zero or non-finite direction gives false and a default hit.
    /// </summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction query = QueryTriggerInteraction.UseGlobal) =>
        W.Raycast(origin, direction, maxDistance, layerMask, query, out hit);

    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction query = QueryTriggerInteraction.UseGlobal) =>
        W.Raycast(ray.Origin, ray.Direction, maxDistance, layerMask, query, out hit);

    public static bool Raycast(Ray ray, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction query = QueryTriggerInteraction.UseGlobal) =>
        W.Raycast(ray.Origin, ray.Direction, maxDistance, layerMask, query, out _);

    /// <summary>Every collider along the ray, nearest first.</summary>
    public static RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction query = QueryTriggerInteraction.UseGlobal) =>
        W.RaycastAll(origin, direction, maxDistance, layerMask, query);

    /// <summary>
    /// Unlike Raycast, this reports one hit for each collider the ray meets, at that collider's
    /// nearest shape, and an empty array when there is none.
    /// </summary>
    public static RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction query = QueryTriggerInteraction.UseGlobal) =>
        W.RaycastAll(ray.Origin, ray.Direction, maxDistance, layerMask, query);

    /// <summary>Fills <paramref name="results"/> with the nearest hits; returns how many were written.</summary>
    public static int RaycastNonAlloc(Ray ray, RaycastHit[] results, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction query = QueryTriggerInteraction.UseGlobal) =>
        Copy(W.RaycastAll(ray.Origin, ray.Direction, maxDistance, layerMask, query), results);

    public static bool Linecast(Vector3 start, Vector3 end, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction query = QueryTriggerInteraction.UseGlobal) => Linecast(start, end, out _, layerMask, query);

    public static bool Linecast(Vector3 start, Vector3 end, out RaycastHit hit, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction query = QueryTriggerInteraction.UseGlobal)
    {
        // The raw difference serves as direction and its length as the range: from (0,0,0) to
        // (3,0,4) the ray runs along (0.6, 0, 0.8) for 5 units.
        var d = end - start;
        var len = d.Length();
        // Needed because a zero-length line skips the call that would otherwise assign hit.
        hit = default;
        return len > 0f && W.Raycast(start, d, len, layerMask, query, out hit);
    }

    // ---- shape casts ----

    public static bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction query = QueryTriggerInteraction.UseGlobal) =>
        W.SphereCast(origin, radius, direction, maxDistance, layerMask, query, out hit);

    /// <summary>
    /// The hit distance is how far the sphere's centre travels before contact, not the distance
    /// from the origin to the contact point. A radius of zero or less hits nothing.
    /// </summary>
    public static bool SphereCast(Ray ray, float radius, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction query = QueryTriggerInteraction.UseGlobal) =>
        W.SphereCast(ray.Origin, radius, ray.Direction, maxDistance, layerMask, query, out hit);

    /// <summary>
    /// Colliders the sphere already overlaps at its start are reported with distance 0, whereas
    /// SphereCast passes over them.
    /// </summary>
    public static RaycastHit[] SphereCastAll(Vector3 origin, float radius, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction query = QueryTriggerInteraction.UseGlobal) =>
        W.SphereCastAll(origin, radius, direction, maxDistance, layerMask, query);

    public static RaycastHit[] SphereCastAll(Ray ray, float radius, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction query = QueryTriggerInteraction.UseGlobal) =>
        W.SphereCastAll(ray.Origin, radius, ray.Direction, maxDistance, layerMask, query);

    /// <summary>Sweeps a capsule whose cap centres are <paramref name="point1"/> and <paramref name="point2"/>.</summary>
    public static bool CapsuleCast(Vector3 point1, Vector3 point2, float radius, Vector3 direction, out RaycastHit hit,
        float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction query = QueryTriggerInteraction.UseGlobal) =>
        W.CapsuleCast(point1, point2, radius, direction, maxDistance, layerMask, query, out hit);

    /// <summary>
    /// The points are the centres of the caps, so the whole capsule is their distance plus twice
    /// the radius long. Equal points sweep a sphere.
    /// </summary>
    public static RaycastHit[] CapsuleCastAll(Vector3 point1, Vector3 point2, float radius, Vector3 direction,
        float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction query = QueryTriggerInteraction.UseGlobal) =>
        W.CapsuleCastAll(point1, point2, radius, direction, maxDistance, layerMask, query);

    // ---- overlaps ----

    public static Collider[] OverlapSphere(Vector3 position, float radius, int layerMask = AllLayers,
        QueryTriggerInteraction query = QueryTriggerInteraction.UseGlobal) => W.OverlapSphere(position, radius, layerMask, query);

    /// <summary>
    /// Colliders come in the order the search finds them, so when the array is too small, which
    /// ones are left out has nothing to do with distance.
    /// </summary>
    public static int OverlapSphereNonAlloc(Vector3 position, float radius, Collider[] results, int layerMask = AllLayers,
        QueryTriggerInteraction query = QueryTriggerInteraction.UseGlobal) => Copy(W.OverlapSphere(position, radius, layerMask, query), results);

    /// <summary>Colliders touching the box of half size <paramref name="halfExtents"/> turned by <paramref name="orientation"/>.</summary>
    public static Collider[] OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion? orientation = null, int layerMask = AllLayers,
        QueryTriggerInteraction query = QueryTriggerInteraction.UseGlobal) =>
        W.OverlapBox(center, halfExtents, orientation ?? Quaternion.Identity, layerMask, query);

    public static Collider[] OverlapCapsule(Vector3 point0, Vector3 point1, float radius, int layerMask = AllLayers,
        QueryTriggerInteraction query = QueryTriggerInteraction.UseGlobal) => W.OverlapCapsule(point0, point1, radius, layerMask, query);

    /// <summary>
    /// Copies as many items as fit and leaves the rest of the target untouched. With 5 hits and
    /// room for 3 it returns 3, the nearest ones for a ray; with 2 hits it returns 2 and the third
    /// slot keeps its old value, so callers must read only up to the returned count.
    /// </summary>
    private static int Copy<T>(T[] from, T[] to)
    {
        var n = Math.Min(from.Length, to.Length);
        Array.Copy(from, to, n);
        return n;
    }
}
