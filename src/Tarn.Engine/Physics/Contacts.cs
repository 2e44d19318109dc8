/*
 * Turns the contacts found in the physics world into enter, stay and exit callbacks for triggers
 * and collisions. DispatchContacts collects the pairs touching now into two spare dictionaries,
 * swaps them with those of the previous dispatch, and derives each phase by comparing the two
 * generations. Send then addresses both sides of a pair, and SendTo calls the listening behaviours
 * from a pooled snapshot, which SendMouse also uses for pointer hooks. Touch records move from the
 * pool into a dictionary and return one dispatch later, so nothing may hold one after its Exit is
 * sent.
 */
using System.Buffers;
using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Tarn.Engine;

internal sealed partial class PhysicsWorld
{
    /// <summary>Two touching colliders, ordered by instance id, with the bodies they had when found.</summary>
    private readonly record struct Pair(Collider A, Collider B);

    /// <summary>
    /// The state of one pair for one dispatch. Bodies and velocities are captured on finding the
    /// pair, so an Exit sent in the next dispatch still uses the values from when the two touched.
    /// </summary>
    private sealed class Touch
    {
        public Collider A = null!, B = null!;
        public Rigidbody? BodyA, BodyB;
        public Vector3 VelocityA, VelocityB;
        /// <summary>Contact points as seen from A (normals point from B toward A).</summary>
        public readonly List<(Vector3 point, Vector3 normal, float separation, float impulse)> Points = new();
    }

    /// <summary>
    /// Pairs found by the latest dispatch, which the next one compares against to tell Enter, Stay
    /// and Exit apart.
    /// </summary>
    private Dictionary<Pair, Touch> _triggerPairs = new(), _collisionPairs = new();
    /// <summary>
    /// Must be empty when a dispatch starts, because the finders treat a key already present as
    /// found in this pass; Recycle empties them at the end.
    /// </summary>
    private Dictionary<Pair, Touch> _spareTriggers = new(), _spareCollisions = new();
    // Pairs are found again every step; their records are reused so a settled scene allocates nothing.
    private readonly Stack<Touch> _touchPool = new();
    private readonly List<Jitter2.Collision.IDynamicTreeProxy> _triggerCandidates = new();
    private readonly List<ColliderEntry> _triggerList = new();

    /// <summary>
    /// Gives a pair the same key whichever collider is met first: ids 7 and 3 make (3, 7) both
    /// ways. Without this, a pair met in the other order would look like an Exit plus a new Enter.
    /// </summary>
    private static Pair Order(Collider a, Collider b) => a.InstanceId < b.InstanceId ? new Pair(a, b) : new Pair(b, a);

    private void DispatchContacts()
    {
        var triggers = _spareTriggers;
        var collisions = _spareCollisions;
        FindTriggerOverlaps(triggers);
        FindCollisions(collisions);
        // The swap comes before sending, so the fields already describe the current contacts while
        // callbacks run.
        var oldTriggers = _triggerPairs; var oldCollisions = _collisionPairs;
        _triggerPairs = triggers; _collisionPairs = collisions;
        _spareTriggers = oldTriggers; _spareCollisions = oldCollisions;

        // With old pairs {P, Q} and new pairs {Q, R}, R gets Enter, Q gets Stay and P gets Exit.
        // Exit uses the old record, since no new one exists for that pair.
        foreach (var (k, t) in triggers) Send(t, trigger: true, oldTriggers.ContainsKey(k) ? Phase.Stay : Phase.Enter);
        foreach (var (k, t) in oldTriggers) if (!triggers.ContainsKey(k)) Send(t, trigger: true, Phase.Exit);
        foreach (var (k, t) in collisions) Send(t, trigger: false, oldCollisions.ContainsKey(k) ? Phase.Stay : Phase.Enter);
        foreach (var (k, t) in oldCollisions) if (!collisions.ContainsKey(k)) Send(t, trigger: false, Phase.Exit);

        // Only now are the old records free: the Exit loops above still read them.
        Recycle(oldTriggers);
        Recycle(oldCollisions);
    }

    private void Recycle(Dictionary<Pair, Touch> pairs)
    {
        // References are dropped so that pooled records don't keep destroyed colliders or bodies
        // reachable. Velocities can stay, because NewTouch overwrites them.
        foreach (var t in pairs.Values) { t.A = null!; t.B = null!; t.BodyA = t.BodyB = null; t.Points.Clear(); _touchPool.Push(t); }
        pairs.Clear();
    }

    private void FindTriggerOverlaps(Dictionary<Pair, Touch> into)
    {
        // Leaving the dictionary empty is enough to end earlier overlaps: each old pair then gets
        // its Exit.
        if (_triggers.Count == 0) return;
        var candidates = _triggerCandidates;
        _triggerList.Clear();
        _triggerList.AddRange(_triggers);
        foreach (var trig in _triggerList)
        {
            var body = trig.Body;
            var ori = body.Orientation; var pos = body.Position;
            foreach (var ts in trig.Shapes)
            {
                candidates.Clear();
                var box = ts.WorldBoundingBox;
                // The tree compares bounding boxes only, so these are candidates; the Distance
                // test below decides whether the shapes really overlap.
                _world.DynamicTree.Query(candidates, box);
                foreach (var p in candidates)
                {
                    var other = EntryOf(p);
                    if (other is null || other == trig || p is not RigidBodyShape os) continue;
                    // Events need something that moves; colliders of one rigid body never meet.
                    if (trig.Rigidbody is null && other.Rigidbody is null) continue;
                    if (trig.Rigidbody is not null && trig.Rigidbody == other.Rigidbody) continue;
                    var key = Order(trig.Collider, other.Collider);
                    // A pair can turn up repeatedly, through several shapes or because both
                    // colliders are triggers. The first overlap settles it, and skipping known
                    // keys also avoids further distance tests.
                    if (into.ContainsKey(key) || !MayInteract(trig.Collider, other.Collider)) continue;
                    var shape = ts;
                    if (os.Distance(in shape, in ori, in pos, out _, out _, out _, out _)) continue; // separated
                    // The entries are passed in key order, so BodyA belongs to A even when the
                    // trigger is B. Trigger records get no contact points.
                    into[key] = NewTouch(key, key.A == trig.Collider ? trig : other, key.A == trig.Collider ? other : trig);
                }
            }
        }
    }

    private Touch NewTouch(Pair key, ColliderEntry a, ColliderEntry b)
    {
        var t = _touchPool.Count > 0 ? _touchPool.Pop() : new Touch();
        t.A = key.A; t.B = key.B; t.BodyA = a.Rigidbody; t.BodyB = b.Rigidbody;
        t.VelocityA = a.Rigidbody?.VelocityBeforeStep ?? Vector3.Zero;
        t.VelocityB = b.Rigidbody?.VelocityBeforeStep ?? Vector3.Zero;
        return t;
    }

    private void FindCollisions(Dictionary<Pair, Touch> into)
    {
        // Starting from rigid bodies means contacts are only reached through something that can
        // carry a Rigidbody; one without a simulated body is skipped.
        foreach (var rb in _bodies)
        {
            if (rb.Body is not { } body) continue;
            foreach (var arbiter in body.Contacts)
            {
                ref var cd = ref arbiter.Handle.Data;
                // An arbiter with no contact slot in use doesn't count as touching, so its pair
                // can move on to Exit.
                if ((cd.UsageMask & ContactData.MaskContactAll) == 0) continue;
                if (!_byShape.TryGetValue(cd.Key.Key1, out var e1) || !_byShape.TryGetValue(cd.Key.Key2, out var e2)) continue;
                if (e1.Collider == e2.Collider) continue;
                var key = Order(e1.Collider, e2.Collider);
                // Colliders made of several shapes can have several arbiters for one pair; their
                // points gather in a single record, so listeners get one callback per phase.
                if (!into.TryGetValue(key, out var touch))
                {
                    var (ea, eb) = key.A == e1.Collider ? (e1, e2) : (e2, e1);
                    into[key] = touch = NewTouch(key, ea, eb);
                }
                // The library's normal points from body 1 into body 2; ours point from the other collider toward this one.
                var aIsBody1 = arbiter.Body1 == (key.A == e1.Collider ? e1 : e2).Body;
                var b1 = arbiter.Body1.Position; var b2 = arbiter.Body2.Position;
                AddPoint(touch, ref cd.Contact0, cd.UsageMask, ContactData.MaskContact0, b1, b2, aIsBody1);
                AddPoint(touch, ref cd.Contact1, cd.UsageMask, ContactData.MaskContact1, b1, b2, aIsBody1);
                AddPoint(touch, ref cd.Contact2, cd.UsageMask, ContactData.MaskContact2, b1, b2, aIsBody1);
                AddPoint(touch, ref cd.Contact3, cd.UsageMask, ContactData.MaskContact3, b1, b2, aIsBody1);
            }
        }
    }

    private static void AddPoint(Touch t, ref ContactData.Contact c, uint usage, uint mask, JVector b1, JVector b2, bool aIsBody1)
    {
        if ((usage & mask) == 0) return;
        var p1 = (b1 + c.RelativePosition1).ToV();
        var p2 = (b2 + c.RelativePosition2).ToV();
        var n = c.Normal.ToV();
        // Negative when the bodies overlap. With n = (0, 1, 0), p1 at height 0.02 and p2 at 0, the
        // result is -0.02.
        var separation = -Vector3.Dot(p1 - p2, n);
        t.Points.Add((aIsBody1 ? p1 : p2, aIsBody1 ? -n : n, separation, c.Impulse));
    }

    // ---- sending ----

    private enum Phase { Enter, Stay, Exit }

    /// <summary>Sends one phase of a contact to both sides; collision records are only made for sides that listen.</summary>
    private static void Send(Touch t, bool trigger, Phase phase)
    {
        for (int side = 0; side < 2; side++)
        {
            var self = side == 0 ? t.A : t.B;
            var other = side == 0 ? t.B : t.A;
            var rb = side == 0 ? t.BodyA : t.BodyB;
            // Only the receiving side must be alive, so the survivor still hears the Exit when the
            // other collider was destroyed.
            if (!self.IsAlive) continue;
            var first = self.GameObject;
            // A collider on a child object reports to its own object and to the rigid body's
            // object. When both are the same object, second is null so it isn't called twice.
            var second = rb is not null && rb.IsAlive && rb.GameObject != first ? rb.GameObject : null;
            if (!Listens(first, trigger) && (second is null || !Listens(second, trigger))) continue;
            var collision = trigger ? null : MakeCollision(t, side == 0, phase == Phase.Exit);
            SendTo(first, trigger, phase, other, collision);
            if (second is not null) SendTo(second, trigger, phase, other, collision);
        }
    }

    private static bool Listens(GameObject go, bool trigger)
    {
        if (!go.IsAlive || !go.ActiveInHierarchy) return false;
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is MonoBehaviour b && b.IsAlive && (trigger ? b.Hooks.Triggers : b.Hooks.Collisions)) return true;
        return false;
    }

    private static Collision MakeCollision(Touch t, bool forA, bool ended)
    {
        var self = forA ? t.A : t.B;
        var other = forA ? t.B : t.A;
        var points = new List<ContactPoint>(ended ? 0 : t.Points.Count);
        var impulse = Vector3.Zero;
        if (!ended)
            foreach (var (p, n, sep, imp) in t.Points)
            {
                // Points are stored as A sees them, so B gets the same position with the normal
                // reversed.
                var normal = forA ? n : -n;
                points.Add(new ContactPoint(p, normal, sep, self, other));
                impulse += normal * imp;
            }
        // Velocity of the other minus this one: if A falls at (0, -5, 0) onto a static B, A
        // receives (0, 5, 0) and B receives (0, -5, 0). An Exit has no points and zero impulse but
        // keeps this velocity.
        var rel = forA ? t.VelocityB - t.VelocityA : t.VelocityA - t.VelocityB;
        return new Collision { Collider = other, Contacts = points, RelativeVelocity = rel, Impulse = impulse };
    }

    /// <summary>Calls the listening behaviours of one object; disabled ones hear contacts too, so they can enable themselves.</summary>
    private static void SendTo(GameObject go, bool trigger, Phase phase, Collider other, Collision? collision)
    {
        var listens = trigger ? s_hearsTriggers : s_hearsCollisions;
        if (RentBehaviours(go, listens, out int count) is not { } snapshot) return;
        try
        {
            for (int i = 0; i < count; i++)
            {
                var b = snapshot[i];
                // Checked again for each call, since an earlier callback may have destroyed this
                // behaviour; the snapshot also holds behaviours that don't listen.
                if (!b.IsAlive || !listens(b.Hooks)) continue;
                try
                {
                    if (trigger)
                    {
                        if (phase == Phase.Enter) b.OnTriggerEnter(other);
                        else if (phase == Phase.Stay) b.OnTriggerStay(other);
                        else b.OnTriggerExit(other);
                    }
                    else
                    {
                        if (phase == Phase.Enter) b.OnCollisionEnter(collision!);
                        else if (phase == Phase.Stay) b.OnCollisionStay(collision!);
                        else b.OnCollisionExit(collision!);
                    }
                }
                catch (Exception e) { Debug.LogException(e, b); }
            }
        }
        finally { ReturnBehaviours(snapshot, count); }
    }

    /// <summary>Calls the enabled behaviours of a collider's object that hear the mouse hooks.</summary>
    private static void SendMouse(Collider c, Action<MonoBehaviour> call)
    {
        if (RentBehaviours(c.GameObject, s_hearsMouse, out int count) is not { } snapshot) return;
        try
        {
            for (int i = 0; i < count; i++)
            {
                var b = snapshot[i];
                // Unlike contacts, mouse hooks skip disabled behaviours, including one disabled by
                // a callback earlier in this loop.
                if (!b.IsAlive || !b.Hooks.Mouse || !b.Enabled) continue;
                try { call(b); } catch (Exception e) { Debug.LogException(e, b); }
            }
        }
        finally { ReturnBehaviours(snapshot, count); }
    }

    private static readonly Func<HookSet, bool> s_hearsTriggers = static h => h.Triggers;
    private static readonly Func<HookSet, bool> s_hearsCollisions = static h => h.Collisions;
    private static readonly Func<HookSet, bool> s_hearsMouse = static h => h.Mouse;

    /// <summary>
    /// The behaviours of an active object when one of them listens, copied into a pooled array: a callback may add or
    /// remove components, and the ones there when sending began are called. Null when none listens. Contacts and the
    /// pointer send every frame an object is touched or hovered, so the copy is not made anew each time.
    /// </summary>
    private static MonoBehaviour[]? RentBehaviours(GameObject go, Func<HookSet, bool> listens, out int count)
    {
        count = 0;
        if (!go.IsAlive || !go.ActiveInHierarchy) return null;
        var comps = go.Components;
        bool any = false;
        for (int i = 0; i < comps.Count && !any; i++) any = comps[i] is MonoBehaviour b && listens(b.Hooks);
        if (!any) return null;
        // The rented array may be longer than asked for, so callers must stop at count and hand it
        // back through ReturnBehaviours, in a finally block.
        var snapshot = ArrayPool<MonoBehaviour>.Shared.Rent(comps.Count);
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is MonoBehaviour b) snapshot[count++] = b;
        return snapshot;
    }

    private static void ReturnBehaviours(MonoBehaviour[] snapshot, int count)
    {
        // The shared pool would otherwise keep these behaviours reachable; only the first count
        // slots were written, so only those are cleared.
        Array.Clear(snapshot, 0, count);
        ArrayPool<MonoBehaviour>.Shared.Return(snapshot);
    }
}
