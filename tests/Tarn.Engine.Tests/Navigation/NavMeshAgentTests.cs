/*
 * Sends a navigation agent to goals in small physics scenes and steps a headless host until its
 * path is used up. The constructor lays the ground, whose top is at y = 0; a test then adds its
 * obstacles and calls Agent for a walker at a start point. SetDestination reports whether a path
 * exists, so it is called once the colliders that matter are in place. Walks are then judged by
 * the end position and, where the route matters, by values gathered in the StepUntil condition
 * while the agent moves.
 */
using System.Numerics;
using Tarn.Engine;
using Tarn.Engine.Tests.Physics;
using Tarn.Testing;
using Xunit;

namespace Tarn.Engine.Tests.Navigation;

public sealed class NavMeshAgentTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public NavMeshAgentTests() => Make.Ground();

    public void Dispose() => _host.Dispose();

    private static NavMeshAgent Agent(Vector3 at)
    {
        var go = new GameObject("Walker");
        go.Transform.Position = at;
        go.AddComponent<CapsuleCollider>(); // its own collider must not block its own path
        var agent = go.AddComponent<NavMeshAgent>();
        agent.Speed = 4f;
        return agent;
    }

    [Theory]
    [InlineData(40f)]
    [InlineData(4000f)] // a world this wide must not coarsen the cells around a short walk
    public void Agent_walks_around_a_wall_to_a_goal_behind_it_without_touching_the_wall(float worldSize)
    {
        // The slab spans y from -2 to -1, right under the ground's underside, so it widens the
        // world without changing the surface walked on.
        Make.Box(new Vector3(0, -1.5f, 0), new Vector3(worldSize, 1, worldSize), name: "Bedrock");
        var agent = Agent(new Vector3(0, 0, -5));
        Assert.True(agent.SetDestination(new Vector3(0, 0, 5)));
        Assert.Equal(10f, agent.RemainingDistance, 1); // nothing in the way yet

        var wall = Make.Box(new Vector3(0, 1, 0), new Vector3(10, 2, 0.5f), name: "Wall");
        // The goal is set again so that this path is found with the wall present.
        Assert.True(agent.SetDestination(new Vector3(0, 0, 5)));
        // Even a path hugging the wall's corners needs 2 × √(5² + 4.75²) + 0.5, about 14.3 m, so
        // anything near the direct 10 m goes through the wall.
        Assert.True(agent.RemainingDistance > 12f, $"path of {agent.RemainingDistance} m cannot pass the wall");

        var closest = float.MaxValue;
        _host.StepUntil(() =>
        {
            var p = agent.Transform.Position;
            // Distance from the wall's footprint (x in ±5, z in ±0.25).
            var dx = MathF.Max(0, MathF.Abs(p.X) - 5f); var dz = MathF.Max(0, MathF.Abs(p.Z) - 0.25f);
            // Beside the wall one of dx and dz is 0; past a corner both count, so (5.3, 0.65)
            // gives √(0.3² + 0.4²) = 0.5.
            closest = MathF.Min(closest, MathF.Sqrt(dx * dx + dz * dz));
            return !agent.HasPath;
        }, 600);
        Assert.True(Vector3.Distance(agent.Transform.Position, new Vector3(0, 0, 5)) < 0.05f, $"ended at {agent.Transform.Position}");
        Assert.True(closest >= 0.45f, $"came within {closest} m of the wall");
        Assert.True(wall.IsAlive);
    }

    [Fact]
    public void Agent_stops_at_the_stopping_distance_and_faces_where_it_walked()
    {
        var agent = Agent(new Vector3(-5, 0, 0));
        agent.StoppingDistance = 2f;
        agent.AngularSpeed = 720f;
        Assert.True(agent.SetDestination(new Vector3(5, 0, 0)));
        _host.StepUntil(() => !agent.HasPath, 400);
        // The goal is at x = 5 and the agent halts 2 m short of it.
        Assert.Equal(3f, agent.Transform.Position.X, 1);
        Assert.True(Vector3.Dot(agent.Transform.Forward, Vector3.UnitX) > 0.99f);
        Assert.Equal(Vector3.Zero, agent.Velocity);
    }

    [Fact]
    public void A_goal_inside_a_closed_pen_is_unreachable()
    {
        // Each wall is 5 long and the pairs stand 4 apart, so they cross at the corners and leave
        // no gap around the goal at (10, 10).
        foreach (var (p, s) in new[] { (new Vector3(10, 1, 8), new Vector3(5, 2, 0.5f)), (new Vector3(10, 1, 12), new Vector3(5, 2, 0.5f)),
                     (new Vector3(8, 1, 10), new Vector3(0.5f, 2, 5)), (new Vector3(12, 1, 10), new Vector3(0.5f, 2, 5)) })
            Make.Box(p, s, name: "Pen");
        var agent = Agent(new Vector3(-5, 0, -5));
        Assert.False(agent.SetDestination(new Vector3(10, 0, 10)));
        Assert.False(agent.HasPath);
        _host.Step(10);
        Assert.Equal(new Vector3(-5, 0, -5), agent.Transform.Position);
    }

    [Fact]
    public void Clicking_the_ground_through_the_camera_sets_a_reachable_destination()
    {
        var cam = new GameObject("Camera") { Tag = "MainCamera" };
        cam.AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 20, 0);
        // The view is straight down, parallel to the usual Y up vector, so Z has to serve as up.
        cam.Transform.LookAt(Vector3.Zero, Vector3.UnitZ);
        var agent = Agent(new Vector3(-3, 0, -3));
        var ray = Camera.Main!.ScreenPointToRay(new Vector2(640, 360));
        // Plain Physics would bind to the namespace Tarn.Engine.Tests.Physics here, hence the
        // longer name.
        Assert.True(Engine.Physics.Raycast(ray, out var hit, 100f, Engine.Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore));
        Assert.Equal("Ground", hit.Collider.Name);
        Assert.True(agent.SetDestination(hit.Point));
        _host.StepUntil(() => !agent.HasPath, 300);
        Assert.True(new Vector2(agent.Transform.Position.X, agent.Transform.Position.Z).Length() < 0.05f);
    }

    [Fact]
    public void Agent_follows_the_ground_over_a_hill()
    {
        var hill = new GameObject("Hill");
        hill.Transform.Position = new Vector3(-5, 0, -5);
        var heights = new float[11, 11];
        // Rows run along z and columns along x. The height is 0 at the rim and peaks at 1.5 in the
        // middle, x = z = 5.
        for (int z = 0; z <= 10; z++) for (int x = 0; x <= 10; x++) heights[z, x] = 1.5f * MathF.Sin(x / 10f * MathF.PI) * MathF.Sin(z / 10f * MathF.PI);
        var field = hill.AddComponent<HeightFieldCollider>();
        field.SetHeights(heights, 10, 10);
        // SampleHeight takes coordinates from the field's corner at (-5, -5), so world (-4, 0.3)
        // becomes (1, 5.3).
        var agent = Agent(new Vector3(-4, field.SampleHeight(1, 5.3f), 0.3f));
        Assert.True(agent.SetDestination(new Vector3(4, 0, 0.3f)));
        var worst = 0f;
        var top = 0f;

        _host.StepUntil(() =>
        {
            var p = agent.Transform.Position;
            worst = MathF.Max(worst, MathF.Abs(p.Y - field.SampleHeight(p.X + 5, p.Z + 5)));
            top = MathF.Max(top, p.Y);
            return !agent.HasPath;
        }, 600);
        Assert.True(worst < 0.02f, $"left the surface by {worst} m");
        Assert.True(top > 1.2f, "went over the hill, not around it");
    }
}
