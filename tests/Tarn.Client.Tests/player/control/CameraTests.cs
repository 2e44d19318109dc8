using System.Numerics;
using Tarn.Engine;
using TarnSDK;

namespace Tarn.Client.Tests.Control;

public sealed class CameraTests
{
    private static Vector3 Pivot(ControlWorld w) => w.Avatar.Transform.Find("Point")!.Position;

    private static ControlWorld Level()
    {
        var w = new ControlWorld();
        // A level line of sight straight behind the avatar (−z).
        w.Follow.yAxisAngle = w.Follow.nextYAxisAngle = 0;
        w.Follow.Vec3Length = 4;
        return w;
    }

    // Wall's face behind the pivot (none = open), then the camera's distance from the pivot.
    [Theory]
    [InlineData(null, 4f)]
    [InlineData(2.5f, 2.4f)]
    [InlineData(1f, 0.9f)]
    [InlineData(0.4f, 0.7f)]
    public void Scenery_behind_the_avatar_pulls_the_camera_in(float? wall, float expected)
    {
        using var w = Level();
        if (wall is { } d) ControlWorld.Box("Wall", Pivot(w) + new Vector3(0, 0, -d - 0.5f), new Vector3(6, 6, 1));
        w.Host.Step(60);
        var cam = Camera.Main!.Transform.Position;
        Assert.Equal(expected, Vector3.Distance(cam, Pivot(w)), 2);
        Assert.True(cam.Z < Pivot(w).Z, "the camera stays behind the pivot");
    }

    [Fact]
    public void A_low_wall_under_the_line_of_sight_leaves_the_camera_where_it_is()
    {
        using var w = Level();
        // Its top is 0.15 under the level line from the pivot to the camera, between the two.
        var p = Pivot(w);
        ControlWorld.Box("Low wall", new Vector3(p.X, p.Y - 0.65f, p.Z - 2.5f), new Vector3(6, 1, 1));
        w.Host.Step(60);
        Assert.Equal(4f, Vector3.Distance(Camera.Main!.Transform.Position, p), 2);
    }

    [Fact]
    public void The_avatars_own_collider_does_not_block_the_camera()
    {
        using var w = Level();
        // A pivot ahead of the avatar: the line of sight back to the camera crosses the avatar's own capsule.
        w.Avatar.Transform.Find("Point")!.LocalPosition = new Vector3(0, 1.2f, 1f);
        w.Host.Step(60);
        Assert.Equal(4f, Vector3.Distance(Camera.Main!.Transform.Position, Pivot(w)), 2);
        Assert.Equal(0, w.Avatar.Layer);
    }

    // Drag amounts fed through Pitch: far up and far down stop at the limits; yaw is free.
    [Theory]
    [InlineData(-10f, 1.2217306f)]
    [InlineData(10f, -0.5235988f)]
    public void Pitch_stops_at_its_limits(float amount, float limit)
    {
        using var w = Level();
        for (int i = 0; i < 5; i++) { w.Follow.Pitch(amount); w.Host.Step(10); }
        Assert.Equal(limit, w.Follow.nextYAxisAngle, 4);
        w.Follow.Yaw(-100);
        Assert.Equal(w.Follow.xAxisAngle + 1200, w.Follow.nextXAxisAngle, 2);
    }

    [Fact]
    public void Camera_speed_zero_freezes_both_angles()
    {
        using var w = Level();
        TarnSDK.Player.CameraSpeedValue = 0;
        var (x, y) = (w.Follow.nextXAxisAngle, w.Follow.nextYAxisAngle);
        w.Follow.Yaw(3);
        w.Follow.Pitch(3);
        Assert.Equal((x, y), (w.Follow.nextXAxisAngle, w.Follow.nextYAxisAngle));
    }
}
