using System.Numerics;
using Tarn.Engine;

namespace Tarn.Client.World;

/// <summary>Six-bit outcodes of a point against a clip volume. Matrices are in the engine's row-vector form (q = p·M).</summary>
public static class MatrixEx
{
    public const int Left = 1, Right = 2, Bottom = 4, Top = 8, Near = 16, Far = 32;

    public static int ComputeOutCode(Vector4 point, Matrix4x4 matrix)
    {
        var q = Vector4.Transform(point, matrix);
        var w = q.W;
        int code = 0;
        if (q.X < -w) code |= Left;
        if (q.X > w) code |= Right;
        if (q.Y < -w) code |= Bottom;
        if (q.Y > w) code |= Top;
        if (q.Z < -w) code |= Near;
        if (q.Z > w) code |= Far;
        return code;
    }

    /// <summary>As <see cref="ComputeOutCode"/> with the four sides moved outward by that many half-widths; near and far stay.</summary>
    public static int ComputeOutCodeEx(Vector4 point, Matrix4x4 matrix, float leftExt, float rightExt, float bottomExt, float topExt)
    {
        var q = Vector4.Transform(point, matrix);
        var w = q.W;
        int code = 0;
        if (q.X < (leftExt - 1f) * w) code |= Left;
        if (q.X > (rightExt + 1f) * w) code |= Right;
        if (q.Y < (bottomExt - 1f) * w) code |= Bottom;
        if (q.Y > (topExt + 1f) * w) code |= Top;
        if (q.Z < -w) code |= Near;
        if (q.Z > w) code |= Far;
        return code;
    }
}

/// <summary>Box tests against a camera's view and against another box.</summary>
public static class BoundsEx
{
    /// <summary>World to clip space of a camera, in the engine's row-vector form.</summary>
    public static Matrix4x4 CullingMatrix(Camera camera) => camera.WorldToCameraMatrix * camera.ProjectionMatrix;

    public static bool IsBoundsInCamera(Bounds box, Camera camera) => IsBoundsInMatrix(box, CullingMatrix(camera));

    public static bool IsBoundsInCameraEx(Bounds box, Camera camera, float leftExt, float rightExt, float bottomExt, float topExt) =>
        IsBoundsInMatrixEx(box, CullingMatrix(camera), leftExt, rightExt, bottomExt, topExt);

    /// <summary>False only when all eight corners lie outside one and the same plane (conservative).</summary>
    public static bool IsBoundsInMatrix(Bounds box, Matrix4x4 m)
    {
        var min = box.Min; var max = box.Max;
        int and = ~0;
        for (int i = 0; i < 8 && and != 0; i++)
            and &= MatrixEx.ComputeOutCode(Corner(min, max, i), m);
        return and == 0;
    }

    public static bool IsBoundsInMatrixEx(Bounds box, Matrix4x4 m, float leftExt, float rightExt, float bottomExt, float topExt)
    {
        var min = box.Min; var max = box.Max;
        int and = ~0;
        for (int i = 0; i < 8 && and != 0; i++)
            and &= MatrixEx.ComputeOutCodeEx(Corner(min, max, i), m, leftExt, rightExt, bottomExt, topExt);
        return and == 0;
    }

    /// <summary>True when every corner of <paramref name="inner"/> lies in <paramref name="outer"/> (faces count as inside).</summary>
    public static bool IsBoundsContainsAnotherBounds(Bounds outer, Bounds inner)
    {
        var min = inner.Min; var max = inner.Max;
        for (int i = 0; i < 8; i++)
        {
            var c = Corner(min, max, i);
            if (!outer.Contains(new Vector3(c.X, c.Y, c.Z))) return false;
        }
        return true;
    }

    /// <summary>Corner i of a box in the child order 4·xHigh + 2·yHigh + zHigh, w = 1.</summary>
    public static Vector4 Corner(Vector3 min, Vector3 max, int i) =>
        new((i & 4) != 0 ? max.X : min.X, (i & 2) != 0 ? max.Y : min.Y, (i & 1) != 0 ? max.Z : min.Z, 1f);
}

/// <summary>Outcodes of a box's eight corners; a node is dropped when all corners share an outside bit.</summary>
public struct TreeCullingCode
{
    // Field order is the corner order 4·xHigh + 2·yHigh + zHigh (left/right = x, bottom/top = y, back/forward = z).
    public int leftbottomback;
    public int leftbottomforward;
    public int lefttopback;
    public int lefttopforward;
    public int rightbottomback;
    public int rightbottomforward;
    public int righttopback;
    public int righttopforward;

    public readonly bool IsCulled() =>
        (leftbottomback & leftbottomforward & lefttopback & lefttopforward &
         rightbottomback & rightbottomforward & righttopback & righttopforward) != 0;

    /// <summary>The codes of the eight corners of a box, each from the detector.</summary>
    public static TreeCullingCode OfBox(IDetector detector, Vector3 min, Vector3 max) => new()
    {
        leftbottomback = detector.GetDetectedCode(min.X, min.Y, min.Z, true),
        leftbottomforward = detector.GetDetectedCode(min.X, min.Y, max.Z, true),
        lefttopback = detector.GetDetectedCode(min.X, max.Y, min.Z, true),
        lefttopforward = detector.GetDetectedCode(min.X, max.Y, max.Z, true),
        rightbottomback = detector.GetDetectedCode(max.X, min.Y, min.Z, true),
        rightbottomforward = detector.GetDetectedCode(max.X, min.Y, max.Z, true),
        righttopback = detector.GetDetectedCode(max.X, max.Y, min.Z, true),
        righttopforward = detector.GetDetectedCode(max.X, max.Y, max.Z, true),
    };
}
