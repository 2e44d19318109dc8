using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Tarn.Engine;

internal sealed partial class PhysicsWorld
{
    /// <summary>Two touching colliders, ordered by instance id, with the bodies they had when found.</summary>
    private readonly record struct Pair(Collider A, Collider B);

    private sealed class Touch
    {
        public required Collider A, B;
        public Rigidbody? BodyA, BodyB;
        public Vector3 VelocityA, VelocityB;
        /// <summary>Contact points as seen from A (normals point from B toward A).</summary>
        public readonly List<(Vector3 point, Vector3 normal, float separation, float impulse)> Points = new();
    }

    private Dictionary<Pair, Touch> _triggerPairs = new(), _collisionPairs = new();
    private Dictionary<Pair, Touch> _spareTriggers = new(), _spareCollisions = new();

    private static Pair Order(Collider a, Collider b) => a.InstanceId < b.InstanceId ? new Pair(a, b) : new Pair(b, a);

    private void DispatchContacts()
    {
        var triggers = _spareTriggers; triggers.Clear();
        var collisions = _spareCollisions; collisions.Clear();
        FindTriggerOverlaps(triggers);
        FindCollisions(collisions);
        var oldTriggers = _triggerPairs; var oldCollisions = _collisionPairs;
        _triggerPairs = triggers; _collisionPairs = collisions;
        _spareTriggers = oldTriggers; _spareCollisions = oldCollisions;

        foreach (var (k, t) in triggers) if (!oldTriggers.ContainsKey(k)) SendTrigger(t, 0);
        foreach (var (k, t) in triggers) if (oldTriggers.ContainsKey(k)) SendTrigger(t, 1);
        foreach (var (k, t) in oldTriggers) if (!triggers.ContainsKey(k)) SendTrigger(t, 2);
        foreach (var (k, t) in collisions) if (!oldCollisions.ContainsKey(k)) SendCollision(t, 0);
        foreach (var (k, t) in collisions) if (oldCollisions.ContainsKey(k)) SendCollision(t, 1);
        foreach (var (k, t) in oldCollisions) if (!collisions.ContainsKey(k)) SendCollision(t, 2, ended: true);
    }

    private void FindTriggerOverlaps(Dictionary<Pair, Touch> into)
    {
        if (_triggers.Count == 0) return;
        var candidates = new List<Jitter2.Collision.IDynamicTreeProxy>();
        foreach (var trig in _triggers.ToArray())
        {
            var body = trig.Body;
            var ori = body.Orientation; var pos = body.Position;
            foreach (var ts in trig.Shapes)
            {
                candidates.Clear();
                var box = ts.WorldBoundingBox;
                _world.DynamicTree.Query(candidates, box);
                foreach (var p in candidates)
                {
                    var other = EntryOf(p);
                    if (other is null || other == trig || p is not RigidBodyShape os) continue;
                    // Events need something that moves; colliders of one rigid body never meet.
                    if (trig.Rigidbody is null && other.Rigidbody is null) continue;
                    if (trig.Rigidbody is not null && trig.Rigidbody == other.Rigidbody) continue;
                    var key = Order(trig.Collider, other.Collider);
                    if (into.ContainsKey(key) || !MayInteract(trig.Collider, other.Collider)) continue;
                    var shape = ts;
                    if (os.Distance(in shape, in ori, in pos, out _, out _, out _, out _)) continue; // separated
                    into[key] = NewTouch(key, key.A == trig.Collider ? trig : other, key.A == trig.Collider ? other : trig);
                }
            }
        }
    }

    private static Touch NewTouch(Pair key, ColliderEntry a, ColliderEntry b) => new()
    {
        A = key.A, B = key.B, BodyA = a.Rigidbody, BodyB = b.Rigidbody,
        VelocityA = a.Rigidbody?.VelocityBeforeStep ?? Vector3.Zero, VelocityB = b.Rigidbody?.VelocityBeforeStep ?? Vector3.Zero,
    };

    private void FindCollisions(Dictionary<Pair, Touch> into)
    {
        foreach (var rb in _bodies)
        {
            if (rb.Body is not { } body) continue;
            foreach (var arbiter in body.Contacts)
            {
                ref var cd = ref arbiter.Handle.Data;
                if ((cd.UsageMask & ContactData.MaskContactAll) == 0) continue;
                if (!_byShape.TryGetValue(cd.Key.Key1, out var e1) || !_byShape.TryGetValue(cd.Key.Key2, out var e2)) continue;
                if (e1.Collider == e2.Collider) continue;
                var key = Order(e1.Collider, e2.Collider);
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
        var separation = -Vector3.Dot(p1 - p2, n);
        t.Points.Add((aIsBody1 ? p1 : p2, aIsBody1 ? -n : n, separation, c.Impulse));
    }

    // ---- sending ----

    private static void SendTrigger(Touch t, int phase)
    {
        Send(t.A, t.BodyA, b => Call(b, phase, t.B), static h => h.Triggers);
        Send(t.B, t.BodyB, b => Call(b, phase, t.A), static h => h.Triggers);

        static void Call(MonoBehaviour b, int phase, Collider other)
        {
            switch (phase)
            {
                case 0: b.OnTriggerEnter(other); break;
                case 1: b.OnTriggerStay(other); break;
                default: b.OnTriggerExit(other); break;
            }
        }
    }

    private static void SendCollision(Touch t, int phase, bool ended = false)
    {
        var forA = MakeCollision(t, true, ended);
        var forB = MakeCollision(t, false, ended);
        Send(t.A, t.BodyA, b => Call(b, phase, forA), static h => h.Collisions);
        Send(t.B, t.BodyB, b => Call(b, phase, forB), static h => h.Collisions);

        static void Call(MonoBehaviour b, int phase, Collision c)
        {
            switch (phase)
            {
                case 0: b.OnCollisionEnter(c); break;
                case 1: b.OnCollisionStay(c); break;
                default: b.OnCollisionExit(c); break;
            }
        }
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
                var normal = forA ? n : -n;
                points.Add(new ContactPoint(p, normal, sep, self, other));
                impulse += normal * imp;
            }
        var rel = forA ? t.VelocityB - t.VelocityA : t.VelocityA - t.VelocityB;
        return new Collision { Collider = other, Contacts = points, RelativeVelocity = rel, Impulse = impulse };
    }

    /// <summary>Calls the behaviours of a collider's object, and of its rigid body's object when that is another one.</summary>
    private static void Send(Collider c, Rigidbody? rb, Action<MonoBehaviour> call, Func<HookSet, bool> listens)
    {
        if (!c.IsAlive) return;
        SendTo(c.GameObject, call, listens);
        if (rb is not null && rb.IsAlive && rb.GameObject != c.GameObject) SendTo(rb.GameObject, call, listens);
    }

    private static void SendTo(GameObject go, Action<MonoBehaviour> call, Func<HookSet, bool> listens)
    {
        if (!go.IsAlive || !go.ActiveInHierarchy) return;
        foreach (var comp in go.Components.ToArray())
        {
            // Disabled behaviours hear contacts too, so they can enable themselves in response.
            if (comp is not MonoBehaviour b || !b.IsAlive || !listens(b.Hooks)) continue;
            try { call(b); } catch (Exception e) { Debug.LogException(e, b); }
        }
    }
}
