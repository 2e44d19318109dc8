using System.Numerics;
using Tarn.Engine;

/// <summary>Debug lines that outline a camera's view frustum; drawn through <see cref="TarnSDK.ClientSeams.DrawLine"/> when a debug view sets it.</summary>
public static class GizmosEx
{
    private static readonly Vector3[] s_cube =
    [
        new(-1, -1, -1), new(1, -1, -1), new(1, -1, 1), new(-1, -1, 1),
        new(-1, 1, -1), new(1, 1, -1), new(1, 1, 1), new(-1, 1, 1),
    ];

    public static void DrawViewFrustum(Camera camera, Color color) => DrawProjection(camera, s_cube, color);

    /// <summary>The frustum of the view rectangle [xFrom, xTo] × [yFrom, yTo] in clip space.</summary>
    public static void DrawViewFrustumEx(Camera camera, float xFrom, float xTo, float yFrom, float yTo, Color color)
    {
        var corners = new Vector3[8];
        for (int i = 0; i < 8; i++)
        {
            var c = s_cube[i];
            corners[i] = new Vector3(c.X < 0 ? xFrom : xTo, c.Y < 0 ? yFrom : yTo, c.Z);
        }
        DrawProjection(camera, corners, color);
    }

    /// <summary>Maps eight clip-space corners to the world and draws the near loop, the far loop and the four joining edges.</summary>
    public static void DrawProjection(Camera camera, Vector3[] corners, Color color)
    {
        var world = ToWorld(camera, corners);
        for (int i = 0; i < 4; i++)
        {
            Line(world[i], world[(i + 1) % 4], color);
            Line(world[4 + i], world[4 + (i + 1) % 4], color);
            Line(world[i], world[i + 4], color);
        }
    }

    /// <summary>Clip-space points through the inverse projection, then camera to world.</summary>
    public static Vector3[] ToWorld(Camera camera, Vector3[] corners)
    {
        Matrix4x4.Invert(camera.ProjectionMatrix, out var invProjection);
        Matrix4x4.Invert(camera.WorldToCameraMatrix, out var cameraToWorld);
        var result = new Vector3[corners.Length];
        for (int i = 0; i < corners.Length; i++)
        {
            var v = Vector4.Transform(new Vector4(corners[i], 1), invProjection);
            var view = new Vector3(v.X, v.Y, v.Z) / v.W;
            result[i] = Vector3.Transform(view, cameraToWorld);
        }
        return result;
    }

    private static void Line(Vector3 a, Vector3 b, Color color) => TarnSDK.ClientSeams.DrawLine?.Invoke(a, b, color);
}
