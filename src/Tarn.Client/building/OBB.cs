using System.Numerics;
using Tarn.Engine;

/// <summary>
/// The eight world corners and three world axes of one oriented box, with the separating-axis test over 15 axes.
/// Pure maths: the component below fills it from a piece's placement.
/// </summary>
public struct ObbShape
{
    public Vector3 P0, P1, P2, P3, P4, P5, P6, P7;
    public Vector3 XAxis, YAxis, ZAxis;

    /// <summary>The local box (min, max) mapped by a local-to-world matrix; the axes are the matrix's unit directions.</summary>
    public static ObbShape From(Vector3 min, Vector3 max, Matrix4x4 world, Quaternion rotation)
    {
        var s = new ObbShape
        {
            P0 = Vector3.Transform(new Vector3(min.X, min.Y, min.Z), world),
            P1 = Vector3.Transform(new Vector3(max.X, min.Y, min.Z), world),
            P2 = Vector3.Transform(new Vector3(max.X, max.Y, min.Z), world),
            P3 = Vector3.Transform(new Vector3(min.X, max.Y, min.Z), world),
            P4 = Vector3.Transform(new Vector3(min.X, min.Y, max.Z), world),
            P5 = Vector3.Transform(new Vector3(max.X, min.Y, max.Z), world),
            P6 = Vector3.Transform(new Vector3(max.X, max.Y, max.Z), world),
            P7 = Vector3.Transform(new Vector3(min.X, max.Y, max.Z), world),
            XAxis = Vector3.Transform(Vector3.UnitX, rotation),
            YAxis = Vector3.Transform(Vector3.UnitY, rotation),
            ZAxis = Vector3.Transform(Vector3.UnitZ, rotation),
        };
        return s;
    }

    /// <summary>Signed length of the point's projection onto the axis; a zero axis projects everything to 0.</summary>
    public static float GetSignProjectValue(Vector3 point, Vector3 axis)
    {
        var sq = Vector3.Dot(axis, axis);
        if (sq < float.Epsilon) return 0f;
        var proj = axis * (Vector3.Dot(point, axis) / sq);
        var len = proj.Length();
        return Vector3.Dot(axis, proj) >= 0 ? len : -len;
    }

    private readonly void Interval(Vector3 axis, out float min, out float max)
    {
        min = max = GetSignProjectValue(P0, axis);
        Widen(GetSignProjectValue(P1, axis), ref min, ref max);
        Widen(GetSignProjectValue(P2, axis), ref min, ref max);
        Widen(GetSignProjectValue(P3, axis), ref min, ref max);
        Widen(GetSignProjectValue(P4, axis), ref min, ref max);
        Widen(GetSignProjectValue(P5, axis), ref min, ref max);
        Widen(GetSignProjectValue(P6, axis), ref min, ref max);
        Widen(GetSignProjectValue(P7, axis), ref min, ref max);
    }

    private static void Widen(float v, ref float min, ref float max)
    {
        if (v < min) min = v;
        if (v > max) max = v;
    }

    /// <summary>True when the two boxes' projections onto the axis are disjoint; touching intervals intersect.</summary>
    public static bool ProjectionIsNotIntersect(in ObbShape a, in ObbShape b, Vector3 axis)
    {
        a.Interval(axis, out var minA, out var maxA);
        b.Interval(axis, out var minB, out var maxB);
        static bool In(float v, float lo, float hi) => v >= lo && v <= hi;
        return !(In(minB, minA, maxA) || In(minA, minB, maxB) || In(maxB, minA, maxA) || In(maxA, minB, maxB));
    }

    /// <summary>Normalised cross product; a product of length 1e-5 or less is the zero vector (parallel axes).</summary>
    public static Vector3 Cross(Vector3 a, Vector3 b)
    {
        var c = Vector3.Cross(a, b);
        var len = c.Length();
        return len <= 1e-5f ? Vector3.Zero : c / len;
    }

    /// <summary>True when no axis of the 15 separates the boxes. Every axis is evaluated, as the editor always did.</summary>
    public static bool Intersects(in ObbShape a, in ObbShape b)
    {
        var separated = false;
        separated |= ProjectionIsNotIntersect(a, b, a.XAxis);
        separated |= ProjectionIsNotIntersect(a, b, a.YAxis);
        separated |= ProjectionIsNotIntersect(a, b, a.ZAxis);
        separated |= ProjectionIsNotIntersect(a, b, b.XAxis);
        separated |= ProjectionIsNotIntersect(a, b, b.YAxis);
        separated |= ProjectionIsNotIntersect(a, b, b.ZAxis);
        separated |= ProjectionIsNotIntersect(a, b, Cross(a.XAxis, b.XAxis));
        separated |= ProjectionIsNotIntersect(a, b, Cross(a.XAxis, b.YAxis));
        separated |= ProjectionIsNotIntersect(a, b, Cross(a.XAxis, b.ZAxis));
        separated |= ProjectionIsNotIntersect(a, b, Cross(a.YAxis, b.XAxis));
        separated |= ProjectionIsNotIntersect(a, b, Cross(a.YAxis, b.YAxis));
        separated |= ProjectionIsNotIntersect(a, b, Cross(a.YAxis, b.ZAxis));
        separated |= ProjectionIsNotIntersect(a, b, Cross(a.ZAxis, b.XAxis));
        separated |= ProjectionIsNotIntersect(a, b, Cross(a.ZAxis, b.YAxis));
        separated |= ProjectionIsNotIntersect(a, b, Cross(a.ZAxis, b.ZAxis));
        return !separated;
    }

    /// <summary>The smallest and largest corner per world axis: a box around this one for a cheap first test.</summary>
    public readonly (Vector3 min, Vector3 max) WorldExtent()
    {
        var min = Vector3.Min(Vector3.Min(Vector3.Min(P0, P1), Vector3.Min(P2, P3)), Vector3.Min(Vector3.Min(P4, P5), Vector3.Min(P6, P7)));
        var max = Vector3.Max(Vector3.Max(Vector3.Max(P0, P1), Vector3.Max(P2, P3)), Vector3.Max(Vector3.Max(P4, P5), Vector3.Max(P6, P7)));
        return (min, max);
    }
}

/// <summary>
/// A piece's oriented bounding box: its mesh vertices in its own frame, widened by 0.1 on every side, following the
/// piece's position, rotation and scale. Two pieces whose boxes intersect are neighbours for snapping.
/// </summary>
public sealed class OBB : MonoBehaviour
{
    public const float Margin = 0.1f;

    public Vector3 size;
    public Color gizmosColor = Color.White;
    public float maxX = -1000, maxY = -1000, maxZ = -1000;
    public float minX = 1000, minY = 1000, minZ = 1000;

    // The shape is recomputed only when the placement differs from the one it was made for, so a moved piece is
    // always tested where it stands.
    private ObbShape _shape;
    private Matrix4x4 _shapeFor;
    private bool _shapeValid;

    /// <summary>Fits the box to the given local vertices and adds the margin.</summary>
    public void Build(IReadOnlyList<Vector3> vertices)
    {
        foreach (var v in vertices)
        {
            maxX = Math.Max(maxX, v.X); maxY = Math.Max(maxY, v.Y); maxZ = Math.Max(maxZ, v.Z);
            minX = Math.Min(minX, v.X); minY = Math.Min(minY, v.Y); minZ = Math.Min(minZ, v.Z);
        }
        maxX += Margin; maxY += Margin; maxZ += Margin;
        minX -= Margin; minY -= Margin; minZ -= Margin;
        _shapeValid = false;
    }

    protected override void Awake()
    {
        if (GetComponent<ArchitecturePrefabItem>() is { } item) Build(item.allVerticesList);
    }

    public ObbShape Shape
    {
        get
        {
            var world = Transform.LocalToWorldMatrix;
            if (!_shapeValid || world != _shapeFor)
            {
                _shape = ObbShape.From(new Vector3(minX, minY, minZ), new Vector3(maxX, maxY, maxZ), world, Transform.Rotation);
                _shapeFor = world;
                _shapeValid = true;
            }
            return _shape;
        }
    }

    public Vector3 P0 => Shape.P0;
    public Vector3 P1 => Shape.P1;
    public Vector3 P2 => Shape.P2;
    public Vector3 P3 => Shape.P3;
    public Vector3 P4 => Shape.P4;
    public Vector3 P5 => Shape.P5;
    public Vector3 P6 => Shape.P6;
    public Vector3 P7 => Shape.P7;
    public Vector3 XAxis => Transform.Right;
    public Vector3 YAxis => Transform.Up;
    public Vector3 ZAxis => Transform.Forward;

    public bool Intersects(OBB other)
    {
        var a = Shape;
        var b = other.Shape;
        return ObbShape.Intersects(a, b);
    }

    public static bool ProjectionIsNotIntersect(OBB a, OBB b, Vector3 axis) => ObbShape.ProjectionIsNotIntersect(a.Shape, b.Shape, axis);

    public static float GetSignProjectValue(Vector3 point, Vector3 axis) => ObbShape.GetSignProjectValue(point, axis);
}
