/*
 * Checks raycasts, line, sphere and capsule casts and overlap queries against one row of three
 * boxes along +X. Cases lists combinations of query, layer mask and trigger handling with the
 * names expected back, and one theory runs them by turning the query's name into a call. The
 * remaining tests look at distances, points and normals, range limits, changes to the scene and
 * input that can hit nothing. The boxes are 1 wide, so their near faces are at x = 2.5, 4.5 and
 * 7.5, and most expected numbers follow from those.
 */
using System.Numerics;
using Tarn.Engine;
using Tarn.Testing;
using Xunit;

namespace Tarn.Engine.Tests.Physics;

public sealed class QueryTests : IDisposable
{
    /// <summary>
    /// Layer numbers, not masks; the masks below are made by shifting 1 by them.
    /// </summary>
    private const int Trig = 8, Far = 9;
    private readonly HeadlessHost _host = new();

    // Along +X from the origin: a trigger on layer 8 at x = 3, a solid box on layer 0 at x = 5, one on layer 9 at x = 8.
    public QueryTests()
    {
        Make.Box(new Vector3(3, 0, 0), Vector3.One, Trig, trigger: true, name: "T");
        Make.Box(new Vector3(5, 0, 0), Vector3.One, 0, name: "A");
        Make.Box(new Vector3(8, 0, 0), Vector3.One, Far, name: "B");
    }

    public void Dispose() => _host.Dispose();

    private const int All = LayerMask.Everything;
    /// <summary>
    /// Bit n of a mask stands for layer n, so this is 1 &lt;&lt; 9 = 512.
    /// </summary>
    private const int OnlyFar = 1 << Far;
    private const int OnlyTrig = 1 << Trig;

    public static TheoryData<string, int, QueryTriggerInteraction, string> Cases()
    {
        var d = new TheoryData<string, int, QueryTriggerInteraction, string>();
        string[] casts = ["ray", "rayAll", "line", "sphere", "sphereAll", "capsule", "capsuleAll"];
        foreach (var k in casts)
        {
            var all = k.EndsWith("All");
            // A single cast gives the nearest hit, while the All form gives the hits along the
            // way. Their names are compared unsorted, so the order from near to far is checked as
            // well.
            d.Add(k, All, QueryTriggerInteraction.Collide, all ? "T,A,B" : "T");
            d.Add(k, All, QueryTriggerInteraction.Ignore, all ? "A,B" : "A");
            // T and A stand in front of B but are not in the mask, so they must not block the
            // cast.
            d.Add(k, OnlyFar, QueryTriggerInteraction.Collide, "B");
            // The mask picks the trigger and the trigger handling drops it again, so nothing is
            // left.
            d.Add(k, OnlyTrig, QueryTriggerInteraction.Ignore, "");
            d.Add(k, 0, QueryTriggerInteraction.Collide, "");
            // The row lies on the +X side, so the same cast the other way finds nothing.
            d.Add(k + "-back", All, QueryTriggerInteraction.Collide, "");
        }
        foreach (var k in new[] { "overlapSphere", "overlapBox", "overlapCapsule" })
        {
            // The shapes are centred at x = 4, in the gap between T, which ends at 3.5, and A,
            // which starts at 4.5. A reach of 1.2, 0.7 or 0.6 touches both but stays short of B at
            // 7.5. Turned, the box reaches just 0.1 along X.
            d.Add(k, All, QueryTriggerInteraction.Collide, "A,T");
            d.Add(k, All, QueryTriggerInteraction.Ignore, "A");
            d.Add(k, OnlyTrig, QueryTriggerInteraction.Collide, "T");
            d.Add(k, OnlyFar, QueryTriggerInteraction.Collide, "");
        }
        // Turned a quarter about Y, the thin box lies across the gap and touches nothing.
        d.Add("overlapBox-turned", All, QueryTriggerInteraction.Collide, "");
        return d;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Query_respects_mask_and_trigger_handling(string kind, int mask, QueryTriggerInteraction q, string expected)
    {
        var back = kind.EndsWith("-back");
        var dir = back ? -Vector3.UnitX : Vector3.UnitX;
        var o = Vector3.Zero;
        // Arguments are evaluated from left to right, so the cast has filled its out variable
        // before First receives it. An unknown name throws, so a misspelt case cannot pass by
        // returning nothing.
        string[] names = kind.Replace("-back", "") switch
        {
            "ray" => First(Engine.Physics.Raycast(o, dir, out var h, 20f, mask, q), h),
            "rayAll" => Names(Engine.Physics.RaycastAll(o, dir, 20f, mask, q)),
            "line" => First(Engine.Physics.Linecast(o, dir * 20f, out var h2, mask, q), h2),
            "sphere" => First(Engine.Physics.SphereCast(o, 0.25f, dir, out var h3, 20f, mask, q), h3),
            "sphereAll" => Names(Engine.Physics.SphereCastAll(o, 0.25f, dir, 20f, mask, q)),
            "capsule" => First(Engine.Physics.CapsuleCast(new Vector3(0, -0.2f, 0), new Vector3(0, 0.2f, 0), 0.2f, dir, out var h4, 20f, mask, q), h4),
            "capsuleAll" => Names(Engine.Physics.CapsuleCastAll(new Vector3(0, -0.2f, 0), new Vector3(0, 0.2f, 0), 0.2f, dir, 20f, mask, q)),
            "overlapSphere" => Sorted(Engine.Physics.OverlapSphere(new Vector3(4, 0, 0), 1.2f, mask, q)),
            "overlapBox" => Sorted(Engine.Physics.OverlapBox(new Vector3(4, 0, 0), new Vector3(0.7f, 0.1f, 0.1f), null, mask, q)),
            "overlapBox-turned" => Sorted(Engine.Physics.OverlapBox(new Vector3(4, 0, 0), new Vector3(0.7f, 0.1f, 0.1f),
                Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2), mask, q)),
            "overlapCapsule" => Sorted(Engine.Physics.OverlapCapsule(new Vector3(4, -1, 0), new Vector3(4, 1, 0), 0.6f, mask, q)),
            _ => throw new ArgumentException(kind),
        };
        Assert.Equal(expected, string.Join(",", names));
    }

    /// <summary>
    /// On a miss the hit holds no collider to read, so its name is touched only after a success.
    /// </summary>
    private static string[] First(bool hit, RaycastHit h) => hit ? [h.Collider.Name] : [];
    private static string[] Names(RaycastHit[] hits) => hits.Select(h => h.Collider.Name).ToArray();
    /// <summary>
    /// Ordinal order gives the overlap results a fixed sequence to compare, whatever order the
    /// query returns them in.
    /// </summary>
    private static string[] Sorted(Collider[] cs) => cs.Select(c => c.Name).Order(StringComparer.Ordinal).ToArray();

    [Fact]
    public void Hits_report_distance_point_and_a_normal_facing_the_cast()
    {
        Assert.True(Engine.Physics.Raycast(Vector3.Zero, Vector3.UnitX, out var ray, 20f, All, QueryTriggerInteraction.Collide));
        Assert.Equal(2.5f, ray.Distance, 3);
        AssertNear(new Vector3(2.5f, 0, 0), ray.Point);
        AssertNear(-Vector3.UnitX, ray.Normal);

        Assert.True(Engine.Physics.SphereCast(Vector3.Zero, 0.25f, Vector3.UnitX, out var sphere, 20f, All, QueryTriggerInteraction.Ignore));
        Assert.Equal("A", sphere.Collider.Name);
        // The distance is how far the sphere's centre travels: A's face at 4.5 less the radius
        // 0.25. The point is where the surfaces meet, so it stays at 4.5.
        Assert.Equal(4.25f, sphere.Distance, 2);
        AssertNear(new Vector3(4.5f, 0, 0), sphere.Point, 0.02f);
        AssertNear(-Vector3.UnitX, sphere.Normal, 0.02f);

        var all = Engine.Physics.RaycastAll(Vector3.Zero, Vector3.UnitX, 20f, All, QueryTriggerInteraction.Collide);
        Assert.Equal([2.5f, 4.5f, 7.5f], all.Select(h => MathF.Round(h.Distance, 3)));
    }

    /// <summary>
    /// The trigger at 2.5 is ignored, so both lengths are judged by A's near face at 4.5.
    /// </summary>
    [Theory]
    [InlineData(4.4f, false)] // ends just short of A
    [InlineData(4.6f, true)]
    public void Max_distance_limits_a_cast(float max, bool hits) =>
        Assert.Equal(hits, Engine.Physics.Raycast(Vector3.Zero, Vector3.UnitX, max, All, QueryTriggerInteraction.Ignore));

    [Fact]
    public void A_ray_starting_inside_a_collider_does_not_report_it()
    {
        // The ray starts at the centre of A, so the first collider it can report is B.
        Assert.True(Engine.Physics.Raycast(new Vector3(5, 0, 0), Vector3.UnitX, out var hit, 20f, All, QueryTriggerInteraction.Ignore));
        Assert.Equal("B", hit.Collider.Name);
    }

    [Fact]
    public void Queries_see_moved_disabled_and_destroyed_colliders_after_a_step()
    {
        var a = GameObject.Find("A")!;
        a.Transform.Position = new Vector3(5, 10, 0);
        // The step carries the moved transform into the physics world before the next query.
        _host.Step();
        Assert.True(Engine.Physics.Raycast(new Vector3(5, 0, 0), Vector3.UnitY, out var up, 20f));
        Assert.Equal("A", up.Collider.Name);

        a.GetComponent<BoxCollider>()!.Enabled = false;
        // Unlike the move and the destruction, switching the collider off or on shows in the next
        // query without a step.
        Assert.False(Engine.Physics.Raycast(new Vector3(5, 0, 0), Vector3.UnitY, 20f));
        a.GetComponent<BoxCollider>()!.Enabled = true;
        Assert.True(Engine.Physics.Raycast(new Vector3(5, 0, 0), Vector3.UnitY, 20f));

        EngineObject.Destroy(a);
        // Destroy needs the step to take effect.
        _host.Step();
        Assert.False(Engine.Physics.Raycast(new Vector3(5, 0, 0), Vector3.UnitY, 20f));
    }

    [Fact]
    public void Ignore_raycast_layer_is_skipped_by_default()
    {
        Make.Box(new Vector3(0, 0, 3), Vector3.One, 2, name: "Hidden");
        // Without a mask argument the query leaves out layer 2, where the box is; the next line
        // names all layers and finds it.
        Assert.False(Engine.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 20f));
        Assert.True(Engine.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 20f, LayerMask.Everything));
    }

    /// <summary>
    /// Compares by distance rather than by component. A NaN in either vector fails the check, since
    /// no comparison with NaN is true.
    /// </summary>
    internal static void AssertNear(Vector3 expected, Vector3 actual, float tol = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tol, $"expected {expected}, got {actual}");

    [Fact]
    public void Degenerate_casts_hit_nothing()
    {
        // One NaN component is enough to make an origin or a direction unusable.
        var nan = new Vector3(float.NaN, 0, 0);
        Assert.False(Engine.Physics.Raycast(Vector3.Zero, Vector3.Zero, 20f, All));
        Assert.False(Engine.Physics.Raycast(Vector3.Zero, nan, 20f, All));
        Assert.False(Engine.Physics.Raycast(nan, Vector3.UnitX, 20f, All));
        Assert.False(Engine.Physics.Raycast(Vector3.Zero, Vector3.UnitX, -1f, All));
        // A sphere of radius 0 is a miss here and does not act as a ray; with a positive radius
        // the same cast would meet the row of boxes.
        Assert.False(Engine.Physics.SphereCast(Vector3.Zero, 0f, Vector3.UnitX, out _, 20f, All));
        Assert.False(Engine.Physics.Linecast(Vector3.Zero, Vector3.Zero, All));
        Assert.Empty(Engine.Physics.SphereCastAll(Vector3.Zero, -1f, Vector3.UnitX, 20f, All));
        // The All forms report unusable input as an empty array, so callers can loop over the
        // result without a check.
        Assert.Empty(Engine.Physics.CapsuleCastAll(Vector3.Zero, Vector3.UnitY, 0.2f, nan, 20f, All));
    }
}
