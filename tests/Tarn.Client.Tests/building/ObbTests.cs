/*
 * Tests the oriented box intersection used for building pieces, which looks for an axis along
 * which two boxes do not overlap. Cube builds a posed box from the corners of a unit cube plus the
 * margin, and the case table places pairs just inside and just outside contact. Each pair is
 * tested in both orders. Two further tests cover a box built from inverted start corners and the
 * signed projection onto an axis.
 */
using System.Numerics;

namespace Tarn.Client.Tests.Building;

public sealed class ObbTests
{
    private static readonly Vector3 Half = new(0.5f);

    /// <summary>A unit cube's box (vertices ±0.5, widened by the margin) at a pose.</summary>
    private static ObbShape Cube(Vector3 at, Quaternion? rotation = null, Vector3? scale = null)
    {
        // The rotation is used twice: inside the matrix that places the corners and on its own as
        // the box's orientation. Both must come from the same quaternion.
        var q = rotation ?? Quaternion.Identity;
        // System.Numerics multiplies row vectors, so this order scales first, then rotates, then
        // moves. Reversing it would scale or turn the offset too.
        var world = Matrix4x4.CreateScale(scale ?? Vector3.One) * Matrix4x4.CreateFromQuaternion(q) * Matrix4x4.CreateTranslation(at);
        return ObbShape.From(-Half - new Vector3(OBB.Margin), Half + new Vector3(OBB.Margin), world, q);
    }

    private static Quaternion Yaw(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * MathF.PI / 180);
    private static Quaternion About(Vector3 axis, float degrees) => Quaternion.CreateFromAxisAngle(axis, degrees * MathF.PI / 180);

    public static TheoryData<string, ObbShape, ObbShape, bool> Cases()
    {
        // A cube turned 45° reaches 0.6 * 1.414, about 0.849, towards its edge, so two such edges
        // meet when the centres are about 1.697 apart.
        var s2 = MathF.Sqrt(2);
        // For the turned cube at (1.3, 0, 1.3), the reaches along world x add up to 0.6 + 0.849 =
        // 1.449, more than 1.3, so that axis shows overlap. Along the diagonal the centres are
        // 1.838 apart and the sum is again 1.449, which separates them; at (1, 0, 1) the distance
        // is 1.414 and they meet. The scaled pair touches at 1.2 + 0.6 = 1.8.
        return new()
        {
            // The margins of 0.1 make cubes 0.15 apart neighbours; touching boxes (1.2 apart) still meet.
            { "gap 0.15 along x", Cube(Vector3.Zero), Cube(new Vector3(1.15f, 0, 0)), true },
            { "touching faces", Cube(Vector3.Zero), Cube(new Vector3(1.2f, 0, 0)), true },
            { "gap 0.25 along x", Cube(Vector3.Zero), Cube(new Vector3(1.25f, 0, 0)), false },
            { "apart along y", Cube(Vector3.Zero), Cube(new Vector3(0, 1.3f, 0)), false },
            { "overlapping", Cube(Vector3.Zero), Cube(new Vector3(0.3f, 0.2f, -0.1f)), true },
            // World axes and A's axes overlap; only B's diagonal axis separates.
            { "B turned 45°, only a B axis separates", Cube(Vector3.Zero), Cube(new Vector3(1.3f, 0, 1.3f), Yaw(45)), false },
            { "B turned 45°, near corner meets", Cube(Vector3.Zero), Cube(new Vector3(1.0f, 0, 1.0f), Yaw(45)), true },
            // An edge along z over an edge along x, 0.05 apart in y: only A.z × B.x separates.
            { "crossed edges 0.05 apart", Cube(Vector3.Zero, About(Vector3.UnitZ, 45)), Cube(new Vector3(0, 0.6f * s2 * 2 + 0.05f, 0), About(Vector3.UnitX, 45)), false },
            { "crossed edges overlapping", Cube(Vector3.Zero, About(Vector3.UnitZ, 45)), Cube(new Vector3(0, 0.6f * s2 * 2 - 0.05f, 0), About(Vector3.UnitX, 45)), true },
            // Parallel axes: the nine cross products are zero and never separate.
            { "both turned 30°, gap 0.15 along their x", Cube(Vector3.Zero, Yaw(30)), Cube(Vector3.Transform(new Vector3(1.15f, 0, 0), Yaw(30)), Yaw(30)), true },
            { "both turned 30°, gap 0.25 along their x", Cube(Vector3.Zero, Yaw(30)), Cube(Vector3.Transform(new Vector3(1.25f, 0, 0), Yaw(30)), Yaw(30)), false },
            // The margin is added before the scale: a cube scaled 2 on x reaches 1.2 from its centre.
            { "scaled 2 on x, 1.75 apart", Cube(Vector3.Zero, scale: new Vector3(2, 1, 1)), Cube(new Vector3(1.75f, 0, 0)), true },
            { "scaled 2 on x, 1.85 apart", Cube(Vector3.Zero, scale: new Vector3(2, 1, 1)), Cube(new Vector3(1.85f, 0, 0)), false },
        };
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Boxes_intersect_unless_one_of_the_fifteen_axes_separates_them(string name, ObbShape a, ObbShape b, bool expected)
    {
        Assert.True(ObbShape.Intersects(a, b) == expected, name);
        // The answer must not depend on which box comes first, although the axes are derived from
        // each box in turn.
        Assert.True(ObbShape.Intersects(b, a) == expected, name + " (swapped)");
    }

    [Fact]
    public void A_box_without_vertices_spans_its_start_values_and_meets_anything_near_the_origin()
    {
        // Minimum and maximum are inverted, as they are before any vertex has narrowed them. The
        // corners still span 999.9 either way, so a cube at 50 meets the box, while one at 1200
        // begins at 1199.4 and does not.
        var empty = ObbShape.From(new Vector3(999.9f), new Vector3(-999.9f), Matrix4x4.Identity, Quaternion.Identity);
        Assert.True(ObbShape.Intersects(empty, Cube(new Vector3(50, 3, -20))));
        Assert.False(ObbShape.Intersects(empty, Cube(new Vector3(1200, 0, 0))));
    }

    /// <summary>
    /// The axes given are unit length or zero. Projecting (1, 1, 0) on the diagonal gives 1.4142, a
    /// point at right angles gives 0, and a zero axis must give 0 and not NaN, since parallel edges
    /// produce such an axis as their cross product.
    /// </summary>
    [Theory]
    [InlineData(3, 0, 0, 2, 0, 0, 3)]
    [InlineData(-3, 0, 0, 2, 0, 0, -3)]
    [InlineData(1, 1, 0, 0.7071068f, 0.7071068f, 0, 1.4142135f)]
    [InlineData(0, 5, 0, 1, 0, 0, 0)]
    [InlineData(4, 4, 4, 0, 0, 0, 0)]
    public void Signed_projection_is_the_length_along_the_axis_with_its_sign(float px, float py, float pz, float ax, float ay, float az, float expected) =>
        Assert.Equal(expected, ObbShape.GetSignProjectValue(new Vector3(px, py, pz), new Vector3(ax, ay, az)), 4);
}
