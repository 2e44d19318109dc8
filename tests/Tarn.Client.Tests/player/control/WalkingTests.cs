using System.Numerics;
using Tarn.Engine;
using TarnSDK;

namespace Tarn.Client.Tests.Control;

public sealed class WalkingTests
{
    [Fact]
    public void W_walks_the_avatar_away_from_the_camera()
    {
        using var w = new ControlWorld();
        w.Host.Step(30);
        var start = w.Position;
        var cam = Camera.Main!.Transform.Position;
        Assert.True(w.Walk.IsGrounded(), $"state {w.Walk.controllerState} at {start}");
        w.Input.Press(KeyCode.W);
        w.Host.StepSeconds(1);
        w.Input.Release(KeyCode.W);
        var moved = w.Position - start;
        var away = Vector3.Normalize(new Vector3(start.X - cam.X, 0, start.Z - cam.Z));
        Assert.InRange(Vector3.Dot(moved, away), 3f, 4.5f);
        Assert.InRange(w.Position.Y, -0.05f, 0.1f);
    }
}
