/*
 * Converts vectors and rotations between System.Numerics and Jitter by copying components, so that
 * PhysicsWorld can pass poses both ways, and holds the vector maths its queries share and the
 * choice of collider for a primitive.
 */
using System.Numerics;
using Jitter2.LinearMath;

namespace Tarn.Engine;

/// <summary>Conversions between the engine's math types and the physics library's.</summary>
internal static class JitterMath
{
    public static JVector ToJ(this Vector3 v) => new(v.X, v.Y, v.Z);
    public static Vector3 ToV(this JVector v) => new(v.X, v.Y, v.Z);
    public static JQuaternion ToJ(this Quaternion q) => new(q.X, q.Y, q.Z, q.W);
    public static Quaternion ToQ(this JQuaternion q) => new(q.X, q.Y, q.Z, q.W);

    public static JMatrix ToMatrix(this Quaternion q)
    {
        var jq = q.ToJ();
        return JMatrix.CreateFromQuaternion(jq);
    }

    public static Bounds ToBounds(this JBoundingBox b)
    {
        var r = new Bounds();
        r.SetMinMax(b.Min.ToV(), b.Max.ToV());
        return r;
    }

    /// <summary>The shortest rotation taking unit vector <paramref name="from"/> onto unit vector <paramref name="to"/>.</summary>
    public static Quaternion FromTo(Vector3 from, Vector3 to)
    {
        var d = Vector3.Dot(from, to);
        if (d > 0.999999f) return Quaternion.Identity;
        if (d < -0.999999f)
        {
            // Opposite vectors have a zero cross product, so any axis at right angles to from will
            // do for the half turn. X is tried first, and Z when from lies along X itself.
            var axis = Vector3.Cross(Vector3.UnitX, from);
            if (axis.LengthSquared() < 1e-6f) axis = Vector3.Cross(Vector3.UnitZ, from);
            return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.PI);
        }
        // The cross product with 1 + cosine as W is the half-angle form of the rotation once
        // normalised: UnitY to UnitX gives (0, 0, -1, 1), then (0, 0, -0.707, 0.707), a quarter
        // turn about -Z.
        return Quaternion.Normalize(new Quaternion(Vector3.Cross(from, to), 1f + d));
    }

    public static Vector3 Abs(Vector3 v) => new(MathF.Abs(v.X), MathF.Abs(v.Y), MathF.Abs(v.Z));
}

/// <summary>The collider each primitive comes with.</summary>
internal static class PrimitiveColliders
{
    public static void Add(GameObject go, PrimitiveType type)
    {
        switch (type)
        {
            case PrimitiveType.Cube: go.AddComponent<BoxCollider>(); break;
            case PrimitiveType.Sphere: go.AddComponent<SphereCollider>(); break;
            case PrimitiveType.Capsule: case PrimitiveType.Cylinder: go.AddComponent<CapsuleCollider>(); break;
            default: go.AddComponent<MeshCollider>(); break;
        }
    }
}
