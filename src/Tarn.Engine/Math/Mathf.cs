/*
 * Provides scalar, vector and quaternion maths, with angles taken and returned in degrees and
 * converted to radians only around the calls that need them. Mathf holds the scalar half, where
 * Clamp and Repeat underlie the interpolation and angle methods. VectorMath builds on it and on
 * System.Numerics, taking +Z as forward and +Y as up. The methods keep no state, and several
 * answer degenerate input such as a zero vector with a fixed value.
 */
using System.Numerics;

namespace Tarn.Engine;

/// <summary>Float helpers in degrees, matching the conventions the game code was written for.</summary>
public static class Mathf
{
    public const float PI = MathF.PI;
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;
    public const float Epsilon = 1e-6f;

    public static float Clamp(float v, float min, float max) => v < min ? min : v > max ? max : v;
    public static int Clamp(int v, int min, int max) => v < min ? min : v > max ? max : v;
    public static float Clamp01(float v) => Clamp(v, 0f, 1f);
    public static float Lerp(float a, float b, float t) => a + (b - a) * Clamp01(t);
    public static float LerpUnclamped(float a, float b, float t) => a + (b - a) * t;
    public static float InverseLerp(float a, float b, float v) => a == b ? 0f : Clamp01((v - a) / (b - a));
    /// <summary>
    /// The tolerance is absolute, 1e-5, up to magnitude 10 and relative beyond that: near 1000 it
    /// is 0.001.
    /// </summary>
    public static bool Approximately(float a, float b) => MathF.Abs(a - b) < MathF.Max(1e-6f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), 1e-5f);
    /// <summary>
    /// Floor, unlike %, brings negative input into range: Repeat(-30, 360) is -30 + 360 = 330. The
    /// clamp catches rounding drift.
    /// </summary>
    public static float Repeat(float t, float length) => Clamp(t - MathF.Floor(t / length) * length, 0f, length);
    /// <summary>
    /// Folds a cycle of twice the length: PingPong(5, 3) is 3 - |5 - 3| = 1.
    /// </summary>
    public static float PingPong(float t, float length) { t = Repeat(t, length * 2f); return length - MathF.Abs(t - length); }
    public static float MoveTowards(float current, float target, float maxDelta) =>
        MathF.Abs(target - current) <= maxDelta ? target : current + MathF.Sign(target - current) * maxDelta;
    /// <summary>
    /// Picks the shorter way round, in (-180, 180]: going from 10 to 350 repeats to 340, which
    /// becomes -20.
    /// </summary>
    public static float DeltaAngle(float current, float target) { var d = Repeat(target - current, 360f); if (d > 180f) d -= 360f; return d; }
    public static float LerpAngle(float a, float b, float t) => a + DeltaAngle(a, b) * Clamp01(t);
    public static float SmoothStep(float from, float to, float t) { t = Clamp01(t); t = -2f * t * t * t + 3f * t * t; return to * t + from * (1f - t); }
    public static int RoundToInt(float v) => (int)MathF.Round(v, MidpointRounding.ToEven);
    public static int FloorToInt(float v) => (int)MathF.Floor(v);
    public static int CeilToInt(float v) => (int)MathF.Ceiling(v);
    /// <summary>Wraps an angle into [0, 360).</summary>
    public static float WrapAngle(float deg) { deg %= 360f; if (deg < 0) deg += 360f; return deg >= 360f ? 0f : deg; }
}

/// <summary>Vector and quaternion helpers; angles are in degrees.</summary>
public static class VectorMath
{
    public static readonly Vector3 Forward = new(0, 0, 1);
    public static readonly Vector3 Up = Vector3.UnitY;
    public static readonly Vector3 Right = Vector3.UnitX;

    /// <summary>Rotation by z, then x, then y degrees about the fixed axes.</summary>
    public static Quaternion Euler(float x, float y, float z) =>
        Quaternion.CreateFromYawPitchRoll(y * Mathf.Deg2Rad, x * Mathf.Deg2Rad, z * Mathf.Deg2Rad);

    public static Quaternion Euler(Vector3 e) => Euler(e.X, e.Y, e.Z);

    /// <summary>Euler angles in degrees, each in [0, 360), inverse of <see cref="Euler(float,float,float)"/>.</summary>
    public static Vector3 ToEuler(Quaternion q)
    {
        // The formulas below hold only for a unit quaternion.
        q = Quaternion.Normalize(q);
        float sinX = 2f * (q.W * q.X - q.Y * q.Z);
        float x, y, z;
        // Near x = 90 or -90 degrees, y and z turn about the same axis and can't be told apart.
        // The other branch then gives the whole turn to y and sets z to 0.
        if (MathF.Abs(sinX) < 0.99999f)
        {
            x = MathF.Asin(sinX);
            y = MathF.Atan2(2f * (q.W * q.Y + q.X * q.Z), 1f - 2f * (q.X * q.X + q.Y * q.Y));
            z = MathF.Atan2(2f * (q.W * q.Z + q.X * q.Y), 1f - 2f * (q.X * q.X + q.Z * q.Z));
        }
        else
        {
            x = MathF.CopySign(MathF.PI / 2f, sinX);
            y = MathF.Atan2(-2f * (q.X * q.Z - q.W * q.Y), 1f - 2f * (q.Y * q.Y + q.Z * q.Z));
            z = 0f;
        }
        return new Vector3(Mathf.WrapAngle(x * Mathf.Rad2Deg), Mathf.WrapAngle(y * Mathf.Rad2Deg), Mathf.WrapAngle(z * Mathf.Rad2Deg));
    }

    public static Quaternion AngleAxis(float degrees, Vector3 axis) =>
        Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * Mathf.Deg2Rad);

    /// <summary>Rotation whose forward (+Z) looks along <paramref name="forward"/> with the given up.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3? up = null)
    {
        var u = up ?? Vector3.UnitY;
        if (forward.LengthSquared() < 1e-12f) return Quaternion.Identity;
        var f = Vector3.Normalize(forward);
        var r = Vector3.Cross(u, f);
        // With up parallel to forward the cross product vanishes, so another axis stands in: Y, or
        // X when forward is itself nearly vertical.
        if (r.LengthSquared() < 1e-12f) r = Vector3.Cross(MathF.Abs(f.Y) < 0.99f ? Vector3.UnitY : Vector3.UnitX, f);
        r = Vector3.Normalize(r);
        // Rebuilt from f and r so the three are perpendicular; the given up only sets the roll.
        var nu = Vector3.Cross(f, r);
        // Rows are the basis vectors in System.Numerics' row-vector convention.
        var m = new Matrix4x4(r.X, r.Y, r.Z, 0, nu.X, nu.Y, nu.Z, 0, f.X, f.Y, f.Z, 0, 0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    public static Vector3 Rotate(Quaternion q, Vector3 v) => Vector3.Transform(v, q);

    public static float Angle(Quaternion a, Quaternion b)
    {
        // q and -q are the same rotation, hence the absolute value; the cap keeps rounding from
        // pushing Acos into NaN.
        var d = MathF.Min(MathF.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b))), 1f);
        // The dot product is the cosine of half the angle, hence the doubling. Angles under about
        // 0.16 degrees count as 0.
        return d > 1f - 1e-6f ? 0f : MathF.Acos(d) * 2f * Mathf.Rad2Deg;
    }

    public static float Angle(Vector3 from, Vector3 to)
    {
        var denom = MathF.Sqrt(from.LengthSquared() * to.LengthSquared());
        if (denom < 1e-15f) return 0f;
        return MathF.Acos(Mathf.Clamp(Vector3.Dot(from, to) / denom, -1f, 1f)) * Mathf.Rad2Deg;
    }

    public static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxDelta)
    {
        var d = target - current; var len = d.Length();
        // The first test stops overshoot; the second avoids dividing by zero when maxDelta is
        // negative.
        return len <= maxDelta || len == 0f ? target : current + d / len * maxDelta;
    }

    public static Vector3 ClampMagnitude(Vector3 v, float max) => v.LengthSquared() > max * max ? Vector3.Normalize(v) * max : v;
    /// <summary>
    /// Anything shorter than 1e-6 counts as zero, since normalising a zero vector gives NaN.
    /// </summary>
    public static Vector3 NormalizedOrZero(Vector3 v) => v.LengthSquared() < 1e-12f ? Vector3.Zero : Vector3.Normalize(v);
}
