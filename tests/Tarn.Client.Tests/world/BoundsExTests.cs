/*
 * Covers the visibility maths in layers: outcodes of single points, boxes against a camera, one
 * box inside another, and culling from eight corner codes. An outcode sets one bit for each clip
 * plane the point lies beyond. TreeCullingCode rejects a node only when all its corners share a
 * bit, so a node with every corner outside can still count as visible.
 */
using System.Numerics;
using Tarn.Client.World;
using Tarn.Engine;
using Tarn.Testing;
using static Tarn.Client.Tests.World.SpatialFixtures;

namespace Tarn.Client.Tests.World;

public sealed class BoundsExTests
{
    // Identity clip space: a point is inside when |x|, |y|, |z| <= w.
    public static TheoryData<float, float, float, float, int> OutCodes => new()
    {
        { 0, 0, 0, 1, 0 },
        { -1.5f, 0, 0, 1, MatrixEx.Left },
        { 1.5f, 0, 0, 1, MatrixEx.Right },
        { 0, -2, 0, 1, MatrixEx.Bottom },
        { 0, 2, 0, 1, MatrixEx.Top },
        { 0, 0, -2, 1, MatrixEx.Near },
        { 0, 0, 2, 1, MatrixEx.Far },
        { 1, 1, 1, 1, 0 },                       // on the planes is inside
        { 2, 2, 2, 1, MatrixEx.Right | MatrixEx.Top | MatrixEx.Far },
        { -2, -2, -2, 1, MatrixEx.Left | MatrixEx.Bottom | MatrixEx.Near },
    };

    [Theory, MemberData(nameof(OutCodes))]
    public void Outcode_of_a_point_against_the_clip_volume(float x, float y, float z, float w, int expected) =>
        Assert.Equal(expected, MatrixEx.ComputeOutCode(new Vector4(x, y, z, w), Matrix4x4.Identity));

    /// <summary>
    /// The extensions shift the side limits in units of w: with 0.5 on the right, x = 1.4 is within
    /// the limit of 1.5 and 1.6 is not. Left extensions are negative, so -0.5 moves that limit to
    /// -1.5.
    /// </summary>
    [Theory]
    [InlineData(1.4f, 0f, 0.5f, 0)]        // right side moved to 1.5 w
    [InlineData(1.6f, 0f, 0.5f, MatrixEx.Right)]
    [InlineData(-1.4f, -0.5f, 0f, 0)]      // left side moved to -1.5 w
    [InlineData(0f, 0f, 0f, 0)]
    public void Widened_outcode_moves_the_sides_but_not_near_and_far(float x, float leftExt, float rightExt, int expected)
    {
        Assert.Equal(expected, MatrixEx.ComputeOutCodeEx(new Vector4(x, 0, 0, 1), Matrix4x4.Identity, leftExt, rightExt, 0, 0));
        // All four sides are moved by 5, yet z = 1.2 with w = 1 still reports Far.
        Assert.Equal(MatrixEx.Far, MatrixEx.ComputeOutCodeEx(new Vector4(0, 0, 1.2f, 1), Matrix4x4.Identity, -5, 5, -5, 5));
    }

    [Fact]
    public void Box_against_a_camera()
    {
        using var host = new HeadlessHost();
        var cam = new GameObject("cam").AddComponent<Camera>();
        cam.FarClipPlane = 100f;
        // Camera at the origin looking along +z.
        var cases = new (string name, Bounds box, bool visible)[]
        {
            ("in front", Box(0, 0, 10, 1, 1, 1), true),
            ("wide box beyond both sides", Box(0, 0, 10, 200, 1, 1), true),
            ("behind", Box(0, 0, -10, 1, 1, 1), false),
            ("wholly left", Box(-100, 0, 10, 1, 1, 1), false),
            ("beyond far", Box(0, 0, 150, 1, 1, 1), false),
            ("zero size inside", Box(0, 0, 10, 0, 0, 0), true),
            ("zero size outside", Box(0, 50, 10, 0, 0, 0), false),
        };
        // The wide box has its corners outside the view, some to the left and some to the right,
        // so no single side plane excludes it.
        foreach (var (name, box, visible) in cases)
            Assert.True(BoundsEx.IsBoundsInCamera(box, cam) == visible, name);

        var left = Box(-20, 0, 10, 1, 1, 1);
        Assert.False(BoundsEx.IsBoundsInCameraEx(left, cam, 0, 0, 0, 0));
        Assert.True(BoundsEx.IsBoundsInCameraEx(left, cam, -5, 0, 0, 0));
    }

    [Fact]
    public void Containment_needs_every_corner_inside()
    {
        // Outer spans -5 to 5 on each axis. A box equal to it counts as contained, so the faces
        // are inclusive; the one centred at x = 4 with size 4 reaches 6 and is not contained.
        var outer = Box(0, 0, 0, 10, 10, 10);
        Assert.True(BoundsEx.IsBoundsContainsAnotherBounds(outer, Box(0, 0, 0, 2, 2, 2)));
        Assert.True(BoundsEx.IsBoundsContainsAnotherBounds(outer, outer));
        Assert.False(BoundsEx.IsBoundsContainsAnotherBounds(outer, Box(4, 0, 0, 4, 2, 2)), "overlapping is not contained");
        Assert.False(BoundsEx.IsBoundsContainsAnotherBounds(outer, Box(20, 0, 0, 1, 1, 1)));
    }

    [Fact]
    public void Node_is_culled_only_when_all_corners_share_a_bit()
    {
        // 1 & 3 & 1 & 5 & 1 & 1 & 9 & 1 = 1, so every corner lies beyond the same plane.
        Assert.True(new TreeCullingCode { leftbottomback = 1, leftbottomforward = 3, lefttopback = 1, lefttopforward = 5, rightbottomback = 1, rightbottomforward = 1, righttopback = 9, righttopforward = 1 }.IsCulled());
        // Each corner is outside something, but 1 & 2 = 0: there is no common plane, so the node
        // stays.
        Assert.False(new TreeCullingCode { leftbottomback = 1, leftbottomforward = 2, lefttopback = 1, lefttopforward = 1, rightbottomback = 1, rightbottomforward = 1, righttopback = 1, righttopforward = 1 }.IsCulled());
        // One corner with code 0 is inside, which is enough to keep the node.
        Assert.False(new TreeCullingCode { leftbottomback = 0, leftbottomforward = 63, lefttopback = 63, lefttopforward = 63, rightbottomback = 63, rightbottomforward = 63, righttopback = 63, righttopforward = 63 }.IsCulled());
    }
}
