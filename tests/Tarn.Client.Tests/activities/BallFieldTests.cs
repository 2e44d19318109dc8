using System.Numerics;
using Tarn.Client.Tests.Frame;
using Tarn.Engine;

namespace Tarn.Client.Tests.Activities;

/// <summary>The ball's field on "SY_island" as shipped: the ball lies on the pitch inside "BallBorder", and a ball
/// kicked over the edge comes back to its spot still rolling.</summary>
[Collection(FrameCollection.Name)]
public sealed class BallFieldTests : IDisposable
{
    private readonly ActivityWorld _w = new("SY_island", shipped: "SY_island");

    public void Dispose() => _w.Dispose();

    private static GameObject Find(string name) => GameObject.Find(name) ?? throw new InvalidOperationException("the island has no " + name);

    private static bool InBorder(Vector3 p)
    {
        var border = Find(Ball.Border);
        var box = border.GetComponent<BoxCollider>()!;
        var d = p - (border.Transform.Position + box.Center);
        return MathF.Abs(d.X) < box.Size.X / 2 && MathF.Abs(d.Y) < box.Size.Y / 2 && MathF.Abs(d.Z) < box.Size.Z / 2;
    }

    [Fact]
    public void The_ball_rests_on_the_pitch_inside_its_border_and_comes_back_there_rolling_after_leaving_it()
    {
        var ball = Find("Ball");
        Assert.True(InBorder(Ball.Restart), "the return point lies outside the border");
        Assert.True(InBorder(ball.Transform.Position), "the ball starts outside the border");

        _w.Host.Step(120);
        var rest = ball.Transform.Position;
        Assert.True(InBorder(rest) && rest.Y is > 0 and < 1, "the ball does not lie on the pitch: " + rest);

        // Rolled east over the edge of the border: it is put back on its spot and keeps rolling with the speed it had.
        var body = ball.GetComponent<Rigidbody>()!;
        body.Velocity = new Vector3(12, 0, 0);
        Vector3? back = null;
        var speedOut = 0f;
        for (int i = 0; i < 240 && back is null; i++)
        {
            var (was, speed) = (ball.Transform.Position, body.Velocity.X);
            _w.Host.Step();
            if (ball.Transform.Position.X < was.X - 5) (back, speedOut) = (ball.Transform.Position, speed);
        }
        Assert.True(back is { } b && Vector2.Distance(new(b.X, b.Z), new(Ball.Restart.X, Ball.Restart.Z)) < 1.5f, "the ball was not put back on its spot: " + back);
        Assert.True(speedOut > 1 && body.Velocity.X > speedOut * 0.8f, $"left at {speedOut}, back at {body.Velocity}");
    }
}
