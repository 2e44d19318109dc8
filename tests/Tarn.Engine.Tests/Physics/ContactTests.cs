/*
 * Checks which contact callbacks colliders and bodies send, to whom, in what order and with what
 * data. ContactLog and OrderLog turn callbacks into lists of strings, and Shredder destroys what
 * enters its trigger from inside the callback. A test builds a small scene, steps the host and
 * compares the log with the expected text. Sequence folds equal neighbours, so the expected text
 * does not depend on how many steps a contact lasted.
 */
using System.Numerics;
using Tarn.Engine;
using Tarn.Testing;
using Xunit;

namespace Tarn.Engine.Tests.Physics;

/// <summary>Writes every contact callback it receives as "kind:other".</summary>
public sealed class ContactLog : MonoBehaviour
{
    public readonly List<string> Events = new();
    /// <summary>
    /// Null until the first collision, then replaced by each later one.
    /// </summary>
    public Collision? LastEnter;

    protected override void OnTriggerEnter(Collider other) => Events.Add("TriggerEnter:" + other.Name);
    protected override void OnTriggerStay(Collider other) => Events.Add("TriggerStay:" + other.Name);
    protected override void OnTriggerExit(Collider other) => Events.Add("TriggerExit:" + other.Name);
    protected override void OnCollisionEnter(Collision c) { LastEnter = c; Events.Add("CollisionEnter:" + c.Collider.Name); }
    protected override void OnCollisionStay(Collision c) => Events.Add("CollisionStay:" + c.Collider.Name);
    protected override void OnCollisionExit(Collision c) => Events.Add("CollisionExit:" + c.Collider.Name);

    /// <summary>The events with repeated stays folded into one, e.g. "TriggerEnter:A TriggerStay:A TriggerExit:A".</summary>
    public string Sequence() => string.Join(" ", Events.Where((e, i) => i == 0 || e != Events[i - 1]));
}

/// <summary>Notes the order of its fixed update, contact callbacks and update.</summary>
public sealed class OrderLog : MonoBehaviour
{
    public readonly List<string> Calls = new();
    /// <summary>
    /// Overwritten in each fixed update, so it holds the value from the latest one.
    /// </summary>
    public float XInFixed;
    protected override void FixedUpdate() { Calls.Add("fixed"); XInFixed = Transform.Position.X; }
    protected override void OnCollisionEnter(Collision c) => Calls.Add("enter");
    protected override void Update() => Calls.Add("update");
}

/// <summary>Destroys at once whatever enters its trigger.</summary>
public sealed class Shredder : MonoBehaviour
{
    public int Shredded;
    /// <summary>
    /// The object is gone before the callback returns, while other contacts of the same step may
    /// still be waiting for delivery.
    /// </summary>
    protected override void OnTriggerEnter(Collider other) { Shredded++; DestroyImmediate(other.GameObject); }
}

public sealed class ContactTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The zone reaches to ±1 and the ball has radius 0.5, so they overlap while the ball's centre
    /// is between x = -1.5 and 1.5. Gravity is off to keep the ball on the X axis.
    /// </summary>
    private static (ContactLog zone, ContactLog mover, GameObject moverGo) TriggerScene(Vector3 velocity)
    {
        var zone = Make.Box(Vector3.Zero, new Vector3(2, 2, 2), trigger: true, name: "Zone");
        var ball = Make.Sphere(new Vector3(-3, 0, 0), 0.5f, name: "Ball");
        var rb = ball.Body(gravity: false);
        rb.Velocity = velocity;
        return (zone.AddComponent<ContactLog>(), ball.AddComponent<ContactLog>(), ball);
    }

    [Fact]
    public void A_body_passing_through_a_trigger_sends_enter_stay_exit_to_both_sides()
    {
        var (zone, ball, _) = TriggerScene(new Vector3(5, 0, 0));
        // From x = -3 at 5 m/s the ball enters after 0.3 s and leaves after 0.9 s, so two seconds
        // cover the whole passage.
        _host.StepSeconds(2f);
        Assert.Equal("TriggerEnter:Ball TriggerStay:Ball TriggerExit:Ball", zone.Sequence());
        Assert.Equal("TriggerEnter:Zone TriggerStay:Zone TriggerExit:Zone", ball.Sequence());
    }

    [Theory]
    [InlineData("disable")]
    [InlineData("deactivate")]
    [InlineData("destroy")]
    public void Removing_a_collider_inside_a_trigger_ends_the_contact_with_an_exit(string how)
    {
        var (zone, ball, ballGo) = TriggerScene(Vector3.Zero);
        // Puts the resting ball at the centre of the zone before the first step, so the contact
        // begins without any movement.
        ballGo.Transform.Position = Vector3.Zero;
        _host.StepSeconds(0.1f);
        Assert.Equal("TriggerEnter:Ball TriggerStay:Ball", zone.Sequence());
        switch (how)
        {
            case "disable": ballGo.GetComponent<SphereCollider>()!.Enabled = false; break;
            case "deactivate": ballGo.SetActive(false); break;
            default: EngineObject.Destroy(ballGo); break;
        }
        _host.StepSeconds(0.1f);
        Assert.Equal("TriggerEnter:Ball TriggerStay:Ball TriggerExit:Ball", zone.Sequence());
        // With the collider disabled, the ball's object and its log are still active and can be
        // told of the exit. The other two cases check the zone's side alone.
        if (how == "disable") Assert.EndsWith("TriggerExit:Zone", ball.Sequence());
    }

    [Fact]
    public void Static_colliders_and_ignored_layers_send_no_trigger_events()
    {
        var zone = Make.Box(Vector3.Zero, new Vector3(2, 2, 2), trigger: true, name: "Zone").AddComponent<ContactLog>();
        Make.Box(Vector3.Zero, Vector3.One, name: "Wall");
        var ghost = Make.Sphere(Vector3.Zero, 0.5f, layer: 9, name: "Ghost");
        ghost.Body(gravity: false);
        // The zone is on layer 0 and the ghost on 9. The ghost has a body and overlaps the zone,
        // so this setting is what keeps it silent; the wall is silent because neither it nor the
        // zone has a body.
        Engine.Physics.IgnoreLayerCollision(0, 9);
        _host.StepSeconds(0.2f);
        Assert.Empty(zone.Events);
    }

    [Fact]
    public void Landing_ball_gets_collision_enter_with_contacts_and_relative_velocity_then_exit_when_lifted()
    {
        var ground = Make.Ground();
        var groundLog = ground.AddComponent<ContactLog>();
        var ball = Make.Sphere(new Vector3(0, 2, 0), 0.5f, name: "Ball");
        var rb = ball.Body();
        var log = ball.AddComponent<ContactLog>();
        // The ball's centre falls from 2 to 0.5. Under normal gravity that takes about 0.55 s and
        // ends near 5.4 m/s, which leaves time for stays to follow the landing.
        _host.StepSeconds(1.5f);

        Assert.Equal("CollisionEnter:Ground CollisionStay:Ground", log.Sequence());
        Assert.Equal("CollisionEnter:Ball CollisionStay:Ball", groundLog.Sequence());
        var hit = log.LastEnter!;
        Assert.NotEmpty(hit.Contacts);
        // The ball was falling at about 5 m/s: seen from the ball the ground comes up at it.
        Assert.InRange(hit.RelativeVelocity.Y, 4f, 6f);
        foreach (var c in hit.Contacts)
        {
            Assert.InRange(c.Point.Y, -0.05f, 0.05f);
            Assert.InRange(c.Separation, -0.15f, 0.01f); // it lands at 5 m/s, 0.1 m per step
            Assert.True(c.Normal.Y > 0.99f, $"normal {c.Normal} should point from the ground to the ball");
            // Contacts are told from the receiver's side: in the ball's log, ThisCollider is the
            // ball's own.
            Assert.Same(ball.GetComponent<SphereCollider>(), c.ThisCollider);
        }
        // The ground sees the same contacts with the normal turned round, pointing away from the
        // ball.
        Assert.True(groundLog.LastEnter!.Contacts.All(c => c.Normal.Y < -0.99f));

        rb.Velocity = new Vector3(0, 8, 0);
        // At 8 m/s upwards the ball is about 2 m up after 0.3 s, well clear of the ground and
        // still rising.
        _host.StepSeconds(0.3f);
        Assert.Equal("CollisionEnter:Ground CollisionStay:Ground CollisionExit:Ground", log.Sequence());
    }

    [Fact]
    public void Destroying_what_a_body_rests_on_sends_collision_exit()
    {
        var ground = Make.Ground();
        // The ball starts with its underside exactly at the ground's top, so it is resting there
        // before the ground goes.
        var ball = Make.Sphere(new Vector3(0, 0.5f, 0), 0.5f, name: "Ball");
        ball.Body();
        var log = ball.AddComponent<ContactLog>();
        _host.StepSeconds(0.3f);
        EngineObject.Destroy(ground);
        _host.StepSeconds(0.1f);
        // The exit still carries the name of the destroyed ground, because the log reads it from
        // the collider inside the callback.
        Assert.Equal("CollisionEnter:Ground CollisionStay:Ground CollisionExit:Ground", log.Sequence());
    }

    [Theory]
    [InlineData("layers")]
    [InlineData("pair")]
    [InlineData("none")]
    public void Ignored_layer_pairs_and_collider_pairs_pass_through_each_other(string ignore)
    {
        var ground = Make.Ground();
        ground.Layer = 10;
        var ball = Make.Sphere(new Vector3(0, 1, 0), 0.5f, layer: 11, name: "Ball");
        ball.Body();
        if (ignore == "layers")
        {
            Engine.Physics.IgnoreLayerCollision(10, 11);
            // Asks with the layers swapped, since the rule has to hold both ways round.
            Assert.True(Engine.Physics.GetIgnoreLayerCollision(11, 10));
        }
        if (ignore == "pair") Engine.Physics.IgnoreCollision(ground.GetComponent<Collider>()!, ball.GetComponent<Collider>()!);
        _host.StepSeconds(1f);
        // If ignored, the ball falls nearly 5 m in the second and ends far below -1; otherwise it
        // rests at 0.5. The "none" case shows that the ground does stop it when nothing is
        // ignored.
        Assert.Equal(ignore != "none", ball.Transform.Position.Y < -1f);
    }

    [Fact]
    public void Events_reach_behaviours_on_the_rigid_body_object_of_a_child_collider()
    {
        Make.Ground();
        var root = new GameObject("Root");
        root.Transform.Position = new Vector3(0, 2, 0);
        root.Body();
        var log = root.AddComponent<ContactLog>();
        var child = Make.Sphere(new Vector3(0, 2, 0), 0.5f, name: "Foot");
        // The root has a body but no collider, so the foot's sphere becomes the body's shape
        // through this parenting. The log sits on the root, which is where the events have to
        // arrive.
        child.Transform.SetParent(root.Transform);
        _host.StepSeconds(1.5f);
        Assert.StartsWith("CollisionEnter:Ground", log.Sequence());
        // The foot stays centred on the root, so the root comes to rest one radius above the
        // ground.
        Assert.InRange(root.Transform.Position.Y, 0.45f, 0.55f);
    }

    [Fact]
    public void A_callback_destroying_the_other_object_at_once_is_safe_and_ends_the_contact()
    {
        var zone = Make.Box(Vector3.Zero, new Vector3(2, 2, 2), trigger: true, name: "Zone");
        var log = zone.AddComponent<ContactLog>();
        var shredder = zone.AddComponent<Shredder>();
        // The balls sit at x = -0.3, 0 and 0.3, well inside the zone, so their enters all fall due
        // together and the first destruction happens with others still to come.
        var balls = Enumerable.Range(0, 3).Select(i => Make.Sphere(new Vector3(i * 0.3f - 0.3f, 0, 0), 0.2f, name: "Ball" + i)).ToList();
        foreach (var b in balls) b.Body(gravity: false);
        _host.StepSeconds(0.2f);
        Assert.Equal(3, shredder.Shredded);
        Assert.All(balls, b => Assert.False(b.IsAlive));
        // Each destroyed ball must still be matched by an exit, so that whoever counts enters
        // against exits gets back to zero.
        Assert.Equal(3, log.Events.Count(e => e.StartsWith("TriggerExit:")));
        // The balls are gone before a further step could turn their enters into stays.
        Assert.DoesNotContain(log.Events, e => e.StartsWith("TriggerStay:"));
    }

    [Fact]
    public void Fixed_update_then_the_step_then_contacts_then_update_within_one_frame()
    {
        Make.Ground();
        // The centre is 0.01 lower than the radius, so ball and ground already overlap and the
        // enter comes in the first step. With gravity off, the ball has just its sideways speed.
        var ball = Make.Sphere(new Vector3(0, 0.49f, 0), 0.5f, name: "Ball");
        ball.Body(gravity: false).Velocity = new Vector3(1, 0, 0);
        var log = ball.AddComponent<OrderLog>();
        _host.Context.RunFrame(0.02f); // Start runs; one fixed step
        Assert.Equal(["fixed", "enter", "update"], log.Calls);
        // The fixed update saw the pose from before the step; the transform now holds the pose after it.
        Assert.Equal(0f, log.XInFixed, 4);
        // One step of 0.02 s at 1 m/s.
        Assert.Equal(0.02f, ball.Transform.Position.X, 3);
    }
}
