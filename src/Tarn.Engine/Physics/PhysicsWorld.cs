/*
 * Mirrors the colliders and rigid bodies of one context in a Jitter world. Colliders are queued
 * when enabled or changed, and SyncPending later builds each into a ColliderEntry, attached to the
 * nearest active rigid body above it or to a static body of its own. A fixed step builds the
 * queue, takes over moved transforms, applies forces and kinematic targets, steps Jitter and
 * writes poses back. Transform version numbers tell moves made by code from those written here,
 * and _byShape leads from a Jitter shape back to its collider for filters and queries.
 */
using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Tarn.Engine;

/// <summary>What the physics world keeps for one enabled collider: its shapes and the body carrying them.</summary>
internal sealed class ColliderEntry
{
    public required Collider Collider { get; init; }
    public required RigidBody Body { get; init; }
    /// <summary>
    /// Null when the collider stands on a static body of its own, which DropEntry must then remove
    /// along with the shapes.
    /// </summary>
    public Rigidbody? Rigidbody { get; init; }
    public bool OwnsBody => Rigidbody is null;
    public readonly List<RigidBodyShape> Shapes = new();
    /// <summary>
    /// The scale built into the shapes. A shape cannot follow a later change of scale, so
    /// SyncTransforms compares against this and rebuilds.
    /// </summary>
    public Vector3 Scale;
    /// <summary>
    /// Transform version last taken over for a static collider; equal versions let SyncTransforms
    /// skip it without comparing poses.
    /// </summary>
    public int Version;
    /// <summary>
    /// Pose in the rigid body's frame at build time, also built into the shapes; stays at zero and
    /// identity for a static collider.
    /// </summary>
    public Vector3 RelPosition;
    public Quaternion RelRotation = Quaternion.Identity;
    public bool IsTrigger;
}

/// <summary>
/// The simulation of one engine context: keeps a body for every rigid body and static collider, steps inside
/// the fixed step, writes poses back to transforms, answers queries and sends contact callbacks.
/// </summary>
internal sealed partial class PhysicsWorld : IBroadPhaseFilter, IDisposable
{
    private readonly EngineContext _ctx;
    private readonly World _world = new();
    /// <summary>
    /// Holds the shapes of each built entry. Build and DropEntry must keep it in step with the
    /// entries, since a shape missing here is passed over by queries and escapes the layer rules.
    /// </summary>
    private readonly Dictionary<ulong, ColliderEntry> _byShape = new();
    private readonly HashSet<ColliderEntry> _owned = new();
    private readonly HashSet<ColliderEntry> _triggers = new();
    private readonly List<Rigidbody> _bodies = new();
    /// <summary>
    /// A set, so a collider changed several times before the next SyncPending is built once.
    /// </summary>
    private readonly HashSet<Collider> _pending = new();
    /// <summary>
    /// Bit b of element a is set when layers a and b ignore each other; the mirrored bit is kept
    /// equal, so one lookup is enough.
    /// </summary>
    private readonly uint[] _layerIgnore = new uint[32];
    private readonly HashSet<(int, int)> _ignoredPairs = new();
    private readonly List<IDisposable> _systems = new();
    private bool _disposed;

    private PhysicsWorld(EngineContext ctx)
    {
        _ctx = ctx;
        _world.BroadPhaseFilter = this;
        _world.NarrowPhaseFilter = new TriangleEdgeCollisionFilter();
        _world.Gravity = new JVector(0, -9.81f, 0);
        _world.SubstepCount = 2;
        _world.AllowDeactivation = true;
        // The registrations are kept so that Dispose can stop the callbacks before the Jitter
        // world goes away.
        _systems.Add(ctx.AddSystem(FramePhase.FixedStep, 0, Step));
        _systems.Add(ctx.AddSystem(FramePhase.FixedContacts, 0, DispatchContacts));
        _systems.Add(ctx.AddSystem(FramePhase.PreUpdate, 100, UpdatePointer));
    }

    public static PhysicsWorld Of(EngineContext ctx) => ctx.Service(c => new PhysicsWorld(c));

    /// <summary>Bumped whenever static colliders are added, removed or moved (navigation grids rebake on change).</summary>
    public int StaticVersion { get; private set; }

    public Vector3 Gravity { get => _world.Gravity.ToV(); set => _world.Gravity = value.ToJ(); }

    /// <summary>When true, queries first pick up transforms moved since the last step.</summary>
    public bool AutoSyncTransforms { get; set; }

    public bool QueriesHitTriggers { get; set; } = true;

    // ---- registration ----

    public void AddCollider(Collider c) { if (c.Entry is null && !_disposed) _pending.Add(c); }

    /// <summary>
    /// Clears both places a collider can be in: still waiting to be built, or already built.
    /// </summary>
    public void RemoveCollider(Collider c)
    {
        _pending.Remove(c);
        if (c.Entry is { } e) DropEntry(e);
    }

    /// <summary>
    /// Removes the old shapes at once but only queues the new ones, so the collider is absent from
    /// the simulation until the next SyncPending. Since this changes _owned and the body's collider
    /// list, it must not be called while looping over either.
    /// </summary>
    public void MarkDirty(Collider c)
    {
        if (c.Entry is { } e) DropEntry(e);
        if (c.IsAlive && c.EnabledCalled) _pending.Add(c);
    }

    public void AddRigidbody(Rigidbody rb)
    {
        if (rb.Body is not null || _disposed) return;
        var t = rb.Transform;
        var body = _world.CreateRigidBody();
        body.Tag = rb;
        // Slow rolling and sliding should not fall asleep mid-way (the library's default is 0.3 m/s).
        body.DeactivationThreshold = (0.1f, 0.05f);
        body.Position = t.Position.ToJ();
        body.Orientation = t.Rotation.ToJ();
        // Set before ApplySettings and ApplyMass, which both return at once without a body.
        rb.Body = body;
        rb.World = this;
        // Marks the starting pose as known, so the next SyncTransforms does not take it for a
        // move.
        rb.SyncedVersion = t.Version;
        _bodies.Add(rb);
        ApplySettings(rb);
        ApplyMass(rb);
        // Velocities come after ApplySettings, which clears them when it turns the body kinematic.
        body.Velocity = rb.Filter(rb.StoredVelocity, true).ToJ();
        body.AngularVelocity = rb.Filter(rb.StoredAngularVelocity, false).ToJ();
        // Colliders below this body now move with it.
        foreach (var c in rb.GetComponentsInChildren<Collider>())
            if (c.EnabledCalled && !c.AlwaysStatic && NearestBody(c) == rb) MarkDirty(c);
    }

    public void RemoveRigidbody(Rigidbody rb)
    {
        if (rb.Body is null) return;
        // Loops over a copy because DropEntry removes from rb.Colliders. It runs while rb.Body is
        // still set, so the shapes are properly detached; the colliders are then queued and end up
        // on a body further up or on static ones.
        foreach (var e in rb.Colliders.ToArray())
        {
            DropEntry(e);
            if (e.Collider.IsAlive && e.Collider.EnabledCalled) _pending.Add(e.Collider);
        }
        if (!_disposed) _world.Remove(rb.Body);
        rb.Body = null;
        rb.World = null;
        _bodies.Remove(rb);
        rb.PendingPosition = null; rb.PendingRotation = null;
    }

    public void ApplySettings(Rigidbody rb)
    {
        var b = rb.Body;
        if (b is null) return;
        var wantKinematic = rb.IsKinematic;
        var type = wantKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        if (b.MotionType != type)
        {
            // Becoming kinematic stops the body, while becoming dynamic carries its velocity over
            // the change of type.
            var v = b.Velocity; var w = b.AngularVelocity;
            b.MotionType = type;
            if (wantKinematic) { b.Velocity = JVector.Zero; b.AngularVelocity = JVector.Zero; }
            else { b.Velocity = v; b.AngularVelocity = w; }
        }
        b.AffectedByGravity = rb.UseGravity;
        var dt = _ctx.Clock.FixedDeltaTime;
        // With x = drag * dt the factor is x / (1 + x), so it grows with drag without
        // overshooting: drag 1 at dt 0.02 gives about 0.0196, and drag 50 gives 0.5.
        b.Damping = (Damping(rb.Drag, dt), Damping(rb.AngularDrag, dt));
        // Remembered so that Step can notice a changed fixed step and work the damping out again.
        rb.DampingStep = dt;
        // Assigning restrictions clears the solver's saved impulses, so only on a real change.
        var allowed = rb.AllowedMotion;
        if (b.AllowedMotion != allowed) b.AllowedMotion = allowed;
        b.EnableCcd = rb.CollisionDetectionMode != CollisionDetectionMode.Discrete;
        b.SetActivationState(true);
    }

    /// <summary>Per-step damping factor equal to a per-second drag.</summary>
    private static float Damping(float drag, float dt) => Math.Clamp(drag * dt / (1f + drag * dt), 0f, 1f);

    public void ForceSleep(Rigidbody rb)
    {
        SyncPending(); // a collider still to be attached would wake the body again
        if (rb.Body is not { } b || b.MotionType == MotionType.Static) return;
        // Also replaces a wake-up still queued for the next step.
        b.SetActivationState(false);
        _world.ForceSleepIsland(b.Island);
    }

    /// <summary>Mass and inertia from the body's solid shapes only: triggers weigh nothing.</summary>
    public void ApplyMass(Rigidbody rb)
    {
        if (rb.Body is not { } body) return;
        var inertia = default(JSymmetricMatrix);
        var total = 0f;
        foreach (var e in rb.Colliders)
        {
            if (e.IsTrigger) continue;
            foreach (var s in e.Shapes)
            {
                s.CalculateMassInertia(out var si, out _, out var sm);
                // Written as a negation so that a NaN mass is skipped too, along with zero,
                // negative and infinite ones; one such shape would spoil the sums.
                if (!(sm > 0f) || !float.IsFinite(sm)) continue;
                inertia += si;
                total += sm;
            }
        }
        // With no usable solid shape there is nothing to scale, so Jitter gets the mass alone.
        if (total <= 0f) { body.SetMassInertia(rb.Mass); return; }
        // Inertia is proportional to mass, so scaling by the ratio keeps the distribution: shapes
        // weighing 8 in total on a body of mass 2 have their inertia multiplied by 0.25.
        var scaled = inertia * (rb.Mass / total);
        body.SetMassInertia(scaled, rb.Mass, false);
    }

    private static Rigidbody? NearestBody(Collider c)
    {
        // Starts at the collider's own object and climbs. A dead or inactive rigid body does not
        // end the search, so a valid one higher up still wins.
        for (var t = c.Transform; t is not null; t = t.Parent)
        {
            var rb = t.GameObject.GetComponent<Rigidbody>();
            if (rb is not null && rb.IsAlive && t.GameObject.ActiveInHierarchy) return rb;
        }
        return null;
    }

    /// <summary>Builds the entries of colliders enabled or changed since the last call.</summary>
    public void SyncPending()
    {
        if (_pending.Count == 0) return;
        if (_disposed) { _pending.Clear(); return; }
        // Copied and emptied before building, so a collider queued during a build waits for the
        // next call instead of disturbing this loop.
        var list = _pending.ToArray();
        _pending.Clear();
        foreach (var c in list)
        {
            // Checked again because things may have changed since queuing; a collider that fails
            // is dropped from the queue, not kept for later.
            if (!c.IsAlive || !c.EnabledCalled || c.Entry is not null || !c.GameObject.ActiveInHierarchy) continue;
            // A collider that fails to build is logged, and the others are still built.
            try { Build(c); }
            catch (Exception e) { Debug.LogException(e, c); }
        }
    }

    private void Build(Collider c)
    {
        var t = c.Transform;
        var rb = c.AlwaysStatic ? null : NearestBody(c);
        // A rigid body component not yet added to the simulation does not count, so the collider
        // becomes static for now; AddRigidbody marks it dirty and it moves over then.
        if (rb?.Body is null) rb = null;
        RigidBody body;
        var relPos = Vector3.Zero; var relRot = Quaternion.Identity;
        if (rb is not null)
        {
            body = rb.Body!;
            var rbRot = rb.Transform.Rotation;
            // Undoing the body's rotation brings the collider into the body's frame. For a body at
            // (10,0,0) turned 90 degrees about Y and a collider at (10,0,-1), the difference
            // (0,0,-1) becomes (1,0,0).
            var inv = Quaternion.Inverse(rbRot);
            relRot = Quaternion.Normalize(inv * t.Rotation);
            relPos = Vector3.Transform(t.Position - rb.Transform.Position, inv);
        }
        else
        {
            body = _world.CreateRigidBody();
            // Posed before it turns static: a new body moved after that stays in the active set.
            body.Position = t.Position.ToJ();
            body.Orientation = t.Rotation.ToJ();
            body.MotionType = MotionType.Static;
            StaticVersion++;
        }
        var entry = new ColliderEntry
        {
            Collider = c, Body = body, Rigidbody = rb, Scale = t.LossyScale, Version = t.Version,
            RelPosition = relPos, RelRotation = relRot, IsTrigger = c.IsTrigger,
        };
        // Static bodies carry their entry as tag, while bodies from AddRigidbody carry the
        // Rigidbody; code reading Tag must allow for both.
        if (rb is null) body.Tag = entry;
        foreach (var part in c.BuildShapes(entry.Scale))
        {
            RigidBodyShape shape = part.Shape;
            // A part's offset is given in the collider's frame, so it is turned into the body's
            // frame before the collider's own offset is added.
            var offset = relPos + Vector3.Transform(part.Offset, relRot);
            var rot = relRot * part.Rotation;
            // Shapes that need no shift are left unwrapped, which also lets the ray filter
            // recognise a plain TriangleShape.
            if (offset.LengthSquared() > 1e-12f || !IsIdentity(rot))
                shape = new TransformedShape(shape, offset.ToJ(), rot.ToMatrix());
            entry.Shapes.Add(shape);
        }
        // Preserve keeps Jitter from recomputing mass for the added shapes; ApplyMass below sets
        // it from the solid ones.
        if (entry.Shapes.Count > 0) body.AddShapes(entry.Shapes, MassInertiaUpdateMode.Preserve);
        foreach (var s in entry.Shapes) _byShape[s.ShapeId] = entry;
        c.Entry = entry;
        if (rb is not null) { rb.Colliders.Add(entry); ApplyMass(rb); body.SetActivationState(true); }
        else _owned.Add(entry);
        if (entry.IsTrigger) _triggers.Add(entry);
    }

    /// <summary>
    /// A quaternion and its negative are the same rotation, so W near -1 counts as identity as well
    /// as W near 1.
    /// </summary>
    private static bool IsIdentity(Quaternion q) => MathF.Abs(MathF.Abs(q.W) - 1f) < 1e-6f;

    private void DropEntry(ColliderEntry e)
    {
        foreach (var s in e.Shapes) _byShape.Remove(s.ShapeId);
        _triggers.Remove(e);
        if (e.OwnsBody)
        {
            _owned.Remove(e);
            if (!_disposed) _world.Remove(e.Body);
            StaticVersion++;
        }
        else if (e.Rigidbody is { } rb)
        {
            rb.Colliders.Remove(e);
            // Shapes are detached only while the rigid body still has the body they were added to.
            if (rb.Body == e.Body && !_disposed)
            {
                if (e.Shapes.Count > 0) e.Body.RemoveShapes(e.Shapes, MassInertiaUpdateMode.Preserve);
                ApplyMass(rb);
                // Woken because losing a collider may leave a resting body without support.
                e.Body.SetActivationState(true);
            }
        }
        // Guards against clearing a newer entry the collider may have been given.
        if (e.Collider.Entry == e) e.Collider.Entry = null;
    }

    internal ColliderEntry? EntryOf(IDynamicTreeProxy proxy) =>
        proxy is Shape s && _byShape.TryGetValue(s.ShapeId, out var e) ? e : null;

    // ---- layers ----

    public void IgnoreLayerCollision(int a, int b, bool ignore)
    {
        if (a is < 0 or > 31 || b is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(a), "Layers are 0..31");
        if (ignore) { _layerIgnore[a] |= 1u << b; _layerIgnore[b] |= 1u << a; }
        else { _layerIgnore[a] &= ~(1u << b); _layerIgnore[b] &= ~(1u << a); }
    }

    public bool GetIgnoreLayerCollision(int a, int b) => a is >= 0 and <= 31 && b is >= 0 and <= 31 && (_layerIgnore[a] & (1u << b)) != 0;

    public void IgnoreCollision(Collider a, Collider b, bool ignore)
    {
        var key = PairKey(a, b);
        if (ignore) _ignoredPairs.Add(key); else _ignoredPairs.Remove(key);
    }

    public bool GetIgnoreCollision(Collider a, Collider b) => _ignoredPairs.Contains(PairKey(a, b));

    /// <summary>
    /// Puts the smaller id first so that both orders give one key: ids 7 and 3 become (3, 7) either
    /// way.
    /// </summary>
    private static (int, int) PairKey(Collider a, Collider b) =>
        a.InstanceId < b.InstanceId ? (a.InstanceId, b.InstanceId) : (b.InstanceId, a.InstanceId);

    /// <summary>Whether two colliders may touch under the layer matrix and ignore pairs.</summary>
    internal bool MayInteract(Collider a, Collider b)
    {
        if (GetIgnoreLayerCollision(a.GameObject.Layer, b.GameObject.Layer)) return false;
        return _ignoredPairs.Count == 0 || !_ignoredPairs.Contains(PairKey(a, b));
    }

    bool IBroadPhaseFilter.Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        var a = EntryOf(proxyA); var b = EntryOf(proxyB);
        // Shapes without an entry are not subject to the layer rules and may collide.
        if (a is null || b is null) return true;
        // Triggers never make solid contacts; their overlaps are found separately.
        if (a.IsTrigger || b.IsTrigger) return false;
        return MayInteract(a.Collider, b.Collider);
    }

    // ---- stepping ----

    private void Step()
    {
        var dt = _ctx.Clock.FixedDeltaTime;
        if (dt <= 0f) return;
        foreach (var rb in _bodies) if (rb.DampingStep != dt) ApplySettings(rb); // drag is per second, damping per step
        // Shapes and poses must be current before forces and targets are applied, since both work
        // on the body's present state.
        SyncPending();
        SyncTransforms();
        foreach (var rb in _bodies)
        {
            var b = rb.Body!;
            if (rb.IsKinematic) DriveKinematic(rb, b, dt);
            else if (rb.PendingForce != Vector3.Zero || rb.PendingTorque != Vector3.Zero)
            {
                // Force times step length is an impulse: 10 at dt 0.02 gives 0.2. Forces pending
                // on a kinematic body are not applied, only cleared below.
                var j = (rb.PendingForce * dt).ToJ();
                b.ApplyImpulse(j);
                if (rb.PendingTorque != Vector3.Zero) rb.AngularVelocity += rb.AngularChange(rb.PendingTorque * dt);
            }
            rb.PendingForce = Vector3.Zero; rb.PendingTorque = Vector3.Zero;
            // Taken after forces and kinematic targets but before the solver alters the velocity.
            rb.VelocityBeforeStep = b.Velocity.ToV();
        }
        _world.Step(dt, false);
        foreach (var rb in _bodies)
        {
            var b = rb.Body!;
            var driven = rb.PendingPosition is not null || rb.PendingRotation is not null;
            if (driven)
            {
                rb.PendingPosition = null; rb.PendingRotation = null;
                // A kinematic body had its velocity set just to reach its target in this step;
                // left in place, it would carry the body past it in the next.
                b.Velocity = JVector.Zero; b.AngularVelocity = JVector.Zero;
            }
            // Sleeping bodies have not moved, so their transforms are left alone, unless a target
            // was just driven.
            if (!b.IsActive && !driven) continue;
            var t = rb.Transform;
            t.SetPositionAndRotation(b.Position.ToV(), b.Orientation.ToQ());
            // Writing the pose may change the transform's version; recording it keeps
            // SyncTransforms from treating the body's own motion as a move made by code.
            rb.SyncedVersion = t.Version;
        }
    }

    private static void DriveKinematic(Rigidbody rb, RigidBody b, float dt)
    {
        // Picks the velocity that covers the distance in exactly one step: from 1 to 1.5 at dt
        // 0.02 is 25 per second.
        if (rb.PendingPosition is { } p) b.Velocity = ((p - b.Position.ToV()) / dt).ToJ();
        if (rb.PendingRotation is { } r)
        {
            var cur = b.Orientation.ToQ();
            var d = Quaternion.Normalize(r * Quaternion.Inverse(cur));
            // The negated quaternion is the same rotation, and a positive W takes the shorter way
            // round.
            if (d.W < 0) d = new Quaternion(-d.X, -d.Y, -d.Z, -d.W);
            var angle = 2f * MathF.Acos(Math.Clamp(d.W, -1f, 1f));
            var s = MathF.Sqrt(MathF.Max(0f, 1f - d.W * d.W));
            // Close to no rotation the sine is too small to divide by, so the axis, and with it
            // the spin, is zero. A quarter turn at dt 0.02 gives 1.571 / 0.02, about 78.5 radians
            // per second.
            var axis = s < 1e-6f ? Vector3.Zero : new Vector3(d.X, d.Y, d.Z) / s;
            b.AngularVelocity = (axis * (angle / dt)).ToJ();
        }
        if (rb.PendingPosition is not null || rb.PendingRotation is not null) b.SetActivationState(true);
    }

    /// <summary>Moves bodies whose transforms were changed by code since the last step.</summary>
    public void SyncTransforms()
    {
        // Colliders to rebuild are collected and handled after the loops, because MarkDirty
        // changes the collections being looped over.
        List<Collider>? rebuild = null;
        foreach (var e in _owned)
        {
            var t = e.Collider.Transform;
            if (t.Version == e.Version) continue;
            e.Version = t.Version;
            if (!Near(t.LossyScale, e.Scale)) { (rebuild ??= new()).Add(e.Collider); continue; }
            var pos = t.Position.ToJ(); var rot = t.Rotation.ToJ();
            // A new version can come with an unchanged pose; skipping it leaves StaticVersion
            // alone and spares the navigation grids a rebake.
            if (e.Body.Position.ToV() == t.Position && e.Body.Orientation.ToQ() == t.Rotation) continue;
            e.Body.Position = pos;
            e.Body.Orientation = rot;
            StaticVersion++;
        }
        foreach (var rb in _bodies)
        {
            var t = rb.Transform;
            if (t.Version != rb.SyncedVersion)
            {
                rb.SyncedVersion = t.Version;
                var b = rb.Body!;
                if (b.Position.ToV() != t.Position) b.Position = t.Position.ToJ();
                if (b.Orientation.ToQ() != t.Rotation) b.Orientation = t.Rotation.ToJ();
            }
            foreach (var e in rb.Colliders)
            {
                var ct = e.Collider.Transform;
                if (!Near(ct.LossyScale, e.Scale)) { (rebuild ??= new()).Add(e.Collider); continue; }
                // A collider on the body's own transform has no relative pose that could change.
                if (ct == t) continue;
                var inv = Quaternion.Inverse(t.Rotation);
                var relPos = Vector3.Transform(ct.Position - t.Position, inv);
                var relRot = Quaternion.Normalize(inv * ct.Rotation);
                // The absolute dot product treats both signs of a quaternion alike. The limit
                // 0.99999 is the cosine of half the angle, so turns under about half a degree do
                // not cause a rebuild.
                if (!Near(relPos, e.RelPosition) || MathF.Abs(Quaternion.Dot(relRot, e.RelRotation)) < 0.99999f) (rebuild ??= new()).Add(e.Collider);
            }
        }
        if (rebuild is null) return;
        foreach (var c in rebuild) MarkDirty(c);
        SyncPending();
    }

    /// <summary>
    /// Compares squared distance, so the tolerance is 0.00001 units.
    /// </summary>
    private static bool Near(Vector3 a, Vector3 b) => Vector3.DistanceSquared(a, b) < 1e-10f;

    public void Dispose()
    {
        if (_disposed) return;
        // Set first, so that later removals only tidy the lists and no longer touch the disposed
        // Jitter world.
        _disposed = true;
        foreach (var s in _systems) s.Dispose();
        _world.Dispose();
    }
}
