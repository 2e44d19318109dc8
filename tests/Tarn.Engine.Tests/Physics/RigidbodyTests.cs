using System.Numerics;
using Tarn.Engine;
using Tarn.Testing;
using Xunit;

namespace Tarn.Engine.Tests.Physics;

public sealed class RigidbodyTests
{
    [Fact]
    public void Falling_sphere_comes_to_rest_on_the_ground_and_the_transform_follows()
    {
        using var host = new HeadlessHost();
        Make.Ground();
        var ball = Make.Sphere(new Vector3(0, 3, 0), 0.5f);
        var rb = ball.Body();
        host.StepSeconds(3f);
        Assert.InRange(ball.Transform.Position.Y, 0.45f, 0.55f);
        Assert.True(rb.Velocity.Length() < 0.05f);
    }
}
