using System.Numerics;

namespace Tarn.Engine;

/// <summary>Gets told when a renderer on its object comes into a camera's view or leaves every view.</summary>
public interface IVisibilityHandler
{
    void OnBecameVisible();
    void OnBecameInvisible();
}

/// <summary>The six planes of a view (OpenGL depth -1..1, row-vector matrices); inside is where a·p + d ≥ 0.</summary>
public static class Frustum
{
    public static void Planes(Matrix4x4 viewProjection, Vector4[] into)
    {
        var m = viewProjection;
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        into[0] = c4 + c1; into[1] = c4 - c1; into[2] = c4 + c2; into[3] = c4 - c2; into[4] = c4 + c3; into[5] = c4 - c3;
    }

    public static bool Intersects(Vector4[] planes, Bounds b)
    {
        var min = b.Min; var max = b.Max;
        foreach (var p in planes)
        {
            var v = new Vector3(p.X >= 0 ? max.X : min.X, p.Y >= 0 ? max.Y : min.Y, p.Z >= 0 ? max.Z : min.Z);
            if (p.X * v.X + p.Y * v.Y + p.Z * v.Z + p.W < 0) return false;
        }
        return true;
    }
}
