/*
 * Tests the detectors that decide which boxes are in reach of a camera or an object, including the
 * extra reach added in the direction of movement. The moving tests step the host once, shift the
 * object, then call UpdateExtension, which derives the reach from the change of position. A box
 * detector also reports, as a bit mask, which children around a point it touches.
 */
using System.Numerics;
using Tarn.Client.World;
using Tarn.Engine;
using Tarn.Testing;
using static Tarn.Client.Tests.World.SpatialFixtures;

namespace Tarn.Client.Tests.World;

public sealed class DetectorTests
{
    [Theory]
    [InlineData(1f, 0f, 0f, 0f)]     // moved right: the right side widens
    [InlineData(-1f, 0f, 2f, 0f)]    // moved left: the left side
    [InlineData(0f, 1f, 0f, 3f)]     // moved up: the top
    [InlineData(0f, -1f, 0f, 0f)]    // moved down: the bottom
    public void Camera_detector_widens_towards_its_movement(float dx, float dy, float leftExpected, float topExpected)
    {
        using var host = new HeadlessHost();
        var go = new GameObject("cam");
        var cam = go.AddComponent<Camera>();
        var d = go.AddComponent<SceneCameraExDetector>();
        d.DetectorCamera = cam;
        d.HorizontalExtDis = 2; d.TopExtDis = 3; d.BottomExtDis = 4;
        host.Step();
        go.Transform.Position += new Vector3(dx, dy, 0);
        d.UpdateExtension();
        var (left, right, bottom, top) = d.Extension;
        // Left and bottom extensions are negative numbers. With nothing expected on the left this
        // compares -0 with 0, which are equal.
        Assert.Equal(-leftExpected, left);
        Assert.Equal(dx > 0 ? 2f : 0f, right);
        Assert.Equal(topExpected, top);
        Assert.Equal(dy < 0 ? -4f : 0f, bottom);

        go.Transform.Position += new Vector3(0, 0, 5); // along the view axis: no widening
        // Movement is measured from the previous update, so the earlier sideways move no longer
        // counts and the old extension is cleared.
        d.UpdateExtension();
        Assert.Equal((0f, 0f, 0f, 0f), d.Extension);
    }

    [Fact]
    public void Widened_camera_sees_a_box_beside_its_view()
    {
        using var host = new HeadlessHost();
        var go = new GameObject("cam");
        var cam = go.AddComponent<Camera>();
        var d = go.AddComponent<SceneCameraExDetector>();
        d.DetectorCamera = cam;
        d.HorizontalExtDis = 1;
        host.Step();
        var beside = Box(20, 0, 10, 1, 1, 1);
        Assert.False(d.IsDetected(beside));
        go.Transform.Position += new Vector3(0.5f, 0, 0);
        d.UpdateExtension();
        Assert.True(d.IsDetected(beside));
        // The code is 0 although the box is detected, so here it cannot stand in for IsDetected.
        Assert.Equal(0, d.GetDetectedCode(20, 0, 10, true));
    }

    [Fact]
    public void Box_detector_child_mask_and_its_moving_extension()
    {
        using var host = new HeadlessHost();
        var d = BoxDetector(new Vector3(10, 0, 10), new Vector3(4, 4, 4)); // x and z 8..12
        // With y ignored, bits 0 and 1 are the low-x children, 2 and 3 the high-x ones, and the
        // odd bits are high z. Seen from x = 20 the box lies wholly on the low side, hence 0011.
        var cases = new (Vector3 point, bool ignoreY, int mask)[]
        {
            (new Vector3(10, 0, 10), true, 0b1111),
            (new Vector3(20, 0, 10), true, 0b0011),   // the box lies on the low-x side
            (new Vector3(0, 0, 10), true, 0b1100),
            (new Vector3(10, 0, 0), true, 0b1010),
            (new Vector3(10, 0, 10), false, 0xFF),
            (new Vector3(10, 5, 10), false, 0b00110011), // only the low-y children
        };
        foreach (var (p, ignoreY, mask) in cases)
            Assert.Equal(mask, d.GetDetectedCode(p.X, p.Y, p.Z, ignoreY));

        var go = new GameObject("walker");
        var ex = go.AddComponent<SceneTransformExDetector>();
        ex.DetectorSize = new Vector3(10, 10, 10);
        ex.RightExtDis = 6; ex.BottomExtDis = 2;
        host.Step();
        // From x = 1 and z = -1 with half size 5, x reaches 1 + 5 + 6 = 12 and z goes down to -1 -
        // 5 - 2 = -8. BottomExtDis acts along z here, not along y as for the camera.
        go.Transform.Position += new Vector3(1, 0, -1);
        ex.UpdateExtension();
        var b = ex.DetectorBounds;
        // Reaches 6 further towards +x and 2 further towards −z; the other sides stay at ±5 from the object.
        Assert.Equal(new Vector3(-4, -5, -8), b.Min);
        Assert.Equal(new Vector3(12, 5, 4), b.Max);
    }
}
