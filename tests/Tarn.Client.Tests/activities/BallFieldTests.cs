using System.Numerics;
using Tarn.Client.Tests.Frame;
using Tarn.Engine;

namespace Tarn.Client.Tests.Activities;

/// <summary>The ball's field on "SY_island" as shipped: the ball lies on the pitch inside "BallBorder", and a ball
/// kicked over the edge comes back to its spot and stays there.</summary>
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
    public void The_ball_rests_on_the_pitch_inside_its_border_and_comes_back_there_after_leaving_it()
    {
        var ball = Find("Ball");
        Assert.True(InBorder(Ball.Restart), "the return point lies outside the border");
        Assert.True(InBorder(ball.Transform.Position), "the ball starts outside the border");

        _w.Host.Step(120);
        var rest = ball.Transform.Position;
        Assert.True(InBorder(rest) && rest.Y is > 0 and < 1, "the ball does not lie on the pitch: " + rest);

        // Rolled east over the edge of the border: it is put back on its spot and lies still there.
        var body = ball.GetComponent<Rigidbody>()!;
        body.Velocity = new Vector3(12, 0, 0);
        var farthest = 0f;
        for (int i = 0; i < 240; i++)
        {
            _w.Host.Step();
            farthest = MathF.Max(farthest, ball.Transform.Position.X - Ball.Restart.X);
        }
        Assert.True(farthest > 10, "the ball did not roll: " + farthest);
        var back = ball.Transform.Position;
        Assert.True(Vector2.Distance(new(back.X, back.Z), new(Ball.Restart.X, Ball.Restart.Z)) < 1 && back.Y is > 0 and < 1.5f && body.Velocity.Length() < 1,
            "the ball is not back on its spot: " + back + ", moving at " + body.Velocity);
    }
}
