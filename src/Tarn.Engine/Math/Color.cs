/*
 * Defines the small value types for colours, a picking ray, a 3D box and a 2D rectangle. Colour
 * maths runs on unclamped float channels; Color32 is the byte form, reached through a call that
 * rounds and clamps and left through an implicit conversion. Text becomes a colour through
 * TryParse, which Parse wraps to throw instead of returning false. Bounds stores only centre and
 * extents, so its corners are worked out on each read and it grows through SetMinMax.
 */
using System.Globalization;
using System.Numerics;

namespace Tarn.Engine;

/// <summary>An RGBA colour with float channels in 0..1.</summary>
public struct Color : IEquatable<Color>
{
    public float R, G, B, A;

    public Color(float r, float g, float b, float a = 1f) { R = r; G = g; B = b; A = a; }

    /// <summary>
    /// Static initialisers run in textual order, so Gray has to stay ahead of Grey; swapped, Grey
    /// would copy an all-zero colour.
    /// </summary>
    public static readonly Color White = new(1, 1, 1), Black = new(0, 0, 0), Red = new(1, 0, 0), Green = new(0, 1, 0),
        Blue = new(0, 0, 1), Yellow = new(1, 0.92f, 0.016f), Cyan = new(0, 1, 1), Magenta = new(1, 0, 1),
        Gray = new(0.5f, 0.5f, 0.5f), Grey = Gray, Clear = new(0, 0, 0, 0);

    public static Color Lerp(Color a, Color b, float t)
    {
        t = Mathf.Clamp01(t);
        return new Color(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
    }

    public static Color operator *(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);
    /// <summary>
    /// Alpha is scaled with the rest, so White * 0.5f is also half transparent; use WithAlpha to
    /// put it back.
    /// </summary>
    public static Color operator *(Color a, float s) => new(a.R * s, a.G * s, a.B * s, a.A * s);
    public static Color operator +(Color a, Color b) => new(a.R + b.R, a.G + b.G, a.B + b.B, a.A + b.A);
    public static bool operator ==(Color a, Color b) => a.Equals(b);
    public static bool operator !=(Color a, Color b) => !a.Equals(b);

    public readonly Color WithAlpha(float a) => new(R, G, B, a);
    public readonly Vector4 ToVector4() => new(R, G, B, A);
    public readonly Color32 ToColor32() => new(ToByte(R), ToByte(G), ToByte(B), ToByte(A));
    /// <summary>
    /// Clamps as an int before the cast, because a bare cast would wrap 256 to 0. For example 0.5
    /// gives 127.5, which rounds to 128, and 2.0 gives 510, which ends at 255.
    /// </summary>
    private static byte ToByte(float f) => (byte)Math.Clamp((int)MathF.Round(f * 255f), 0, 255);

    public readonly bool Equals(Color o) => R == o.R && G == o.G && B == o.B && A == o.A;
    public override readonly bool Equals(object? obj) => obj is Color c && Equals(c);
    public override readonly int GetHashCode() => HashCode.Combine(R, G, B, A);
    public override readonly string ToString() => string.Create(CultureInfo.InvariantCulture, $"RGBA({R:F3}, {G:F3}, {B:F3}, {A:F3})");

    /// <summary>Parses "#RGB", "#RRGGBB", "#RRGGBBAA" or a colour name ("red", "white"...).</summary>
    public static Color Parse(string s) => TryParse(s, out var c) ? c : throw new FormatException($"Not a colour: {s}");

    public static bool TryParse(string? s, out Color c)
    {
        // Set first so that every failing return hands back White.
        c = White;
        if (string.IsNullOrWhiteSpace(s)) return false;
        s = s.Trim();
        if (s[0] == '#')
        {
            var hex = s[1..];
            // Short forms double each digit: "F80" becomes "FF8800", and a fourth digit becomes
            // the alpha pair.
            if (hex.Length == 3 || hex.Length == 4) hex = string.Concat(hex.Select(ch => $"{ch}{ch}"));
            if ((hex.Length != 6 && hex.Length != 8) || !uint.TryParse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var v)) return false;
            // Six digits carry no alpha, so they move up a byte and get an opaque one: FF8800
            // becomes FF8800FF, the layout the shifts below expect.
            if (hex.Length == 6) v = (v << 8) | 0xFF;
            c = new Color(((v >> 24) & 0xFF) / 255f, ((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f);
            return true;
        }
        switch (s.ToLowerInvariant())
        {
            case "white": c = White; return true;
            case "black": c = Black; return true;
            case "red": c = Red; return true;
            case "green": c = Green; return true;
            case "blue": c = Blue; return true;
            case "yellow": c = Yellow; return true;
            case "cyan": c = Cyan; return true;
            case "magenta": c = Magenta; return true;
            case "gray": case "grey": c = Gray; return true;
            case "clear": c = Clear; return true;
            case "orange": c = new Color(1f, 0.65f, 0f); return true;
            case "purple": c = new Color(0.5f, 0f, 0.5f); return true;
        }
        return false;
    }

    /// <summary>
    /// Implicit because nothing is lost: ToColor32 rounds each channel back to the same byte.
    /// </summary>
    public static implicit operator Color(Color32 c) => new(c.R / 255f, c.G / 255f, c.B / 255f, c.A / 255f);
}

/// <summary>An RGBA colour with byte channels.</summary>
public readonly record struct Color32(byte R, byte G, byte B, byte A);

/// <summary>A half-line for picking and casts.</summary>
public readonly struct Ray
{
    /// <summary>
    /// A direction too short to normalise becomes zero, and GetPoint then returns Origin whatever
    /// the distance.
    /// </summary>
    public Ray(Vector3 origin, Vector3 direction) { Origin = origin; Direction = VectorMath.NormalizedOrZero(direction); }
    public Vector3 Origin { get; }
    public Vector3 Direction { get; }
    public Vector3 GetPoint(float distance) => Origin + Direction * distance;
}

/// <summary>An axis-aligned box by centre and extents.</summary>
public struct Bounds
{
    public Vector3 Center, Extents;
    /// <summary>
    /// Takes the full size, while the field holds half of it: size 2 gives extents 1.
    /// </summary>
    public Bounds(Vector3 center, Vector3 size) { Center = center; Extents = size * 0.5f; }
    public readonly Vector3 Size => Extents * 2f;
    public readonly Vector3 Min => Center - Extents;
    public readonly Vector3 Max => Center + Extents;
    public void SetMinMax(Vector3 min, Vector3 max) { Center = (min + max) * 0.5f; Extents = (max - min) * 0.5f; }
    /// <summary>
    /// Min and Max are read before SetMinMax overwrites the fields they come from. A default Bounds
    /// is a point at the origin, so growing it by (5, 5, 5) spans 0 to 5.
    /// </summary>
    public void Encapsulate(Vector3 p) => SetMinMax(Vector3.Min(Min, p), Vector3.Max(Max, p));
    public void Encapsulate(Bounds b) { Encapsulate(b.Min); Encapsulate(b.Max); }
    public readonly bool Contains(Vector3 p) => p.X >= Min.X && p.X <= Max.X && p.Y >= Min.Y && p.Y <= Max.Y && p.Z >= Min.Z && p.Z <= Max.Z;
    /// <summary>
    /// Touching faces count as intersecting, unlike Rect.Overlaps.
    /// </summary>
    public readonly bool Intersects(Bounds b) =>
        Min.X <= b.Max.X && Max.X >= b.Min.X && Min.Y <= b.Max.Y && Max.Y >= b.Min.Y && Min.Z <= b.Max.Z && Max.Z >= b.Min.Z;

    /// <summary>The axis-aligned box around this box after a transform.</summary>
    public readonly Bounds Transformed(Matrix4x4 m)
    {
        var c = Vector3.Transform(Center, m);
        // Absolute values add up how far each local axis reaches along a world axis, so the eight
        // corners need no transform. Extents (1, 1, 1) turned 45 degrees about Y give X = 0.707 +
        // 0 + 0.707 = 1.414.
        var e = new Vector3(
            MathF.Abs(m.M11) * Extents.X + MathF.Abs(m.M21) * Extents.Y + MathF.Abs(m.M31) * Extents.Z,
            MathF.Abs(m.M12) * Extents.X + MathF.Abs(m.M22) * Extents.Y + MathF.Abs(m.M32) * Extents.Z,
            MathF.Abs(m.M13) * Extents.X + MathF.Abs(m.M23) * Extents.Y + MathF.Abs(m.M33) * Extents.Z);
        return new Bounds { Center = c, Extents = e };
    }
}

/// <summary>A rectangle by position (bottom-left in screen space) and size.</summary>
public struct Rect : IEquatable<Rect>
{
    public float X, Y, Width, Height;
    public Rect(float x, float y, float w, float h) { X = x; Y = y; Width = w; Height = h; }
    public readonly float XMin => X;
    public readonly float YMin => Y;
    public readonly float XMax => X + Width;
    public readonly float YMax => Y + Height;
    public readonly Vector2 Center => new(X + Width / 2, Y + Height / 2);
    public readonly Vector2 Size => new(Width, Height);
    public readonly Vector2 Position => new(X, Y);
    /// <summary>
    /// The far edges are excluded, so a point on the border between two adjoining rectangles
    /// belongs to just one: x = 0 with width 10 holds 0 but not 10.
    /// </summary>
    public readonly bool Contains(Vector2 p) => p.X >= X && p.X < X + Width && p.Y >= Y && p.Y < Y + Height;
    public readonly bool Overlaps(Rect o) => o.XMax > XMin && o.XMin < XMax && o.YMax > YMin && o.YMin < YMax;
    public static Rect MinMaxRect(float xmin, float ymin, float xmax, float ymax) => new(xmin, ymin, xmax - xmin, ymax - ymin);
    public readonly bool Equals(Rect o) => X == o.X && Y == o.Y && Width == o.Width && Height == o.Height;
    public override readonly bool Equals(object? obj) => obj is Rect r && Equals(r);
    public override readonly int GetHashCode() => HashCode.Combine(X, Y, Width, Height);
    public static bool operator ==(Rect a, Rect b) => a.Equals(b);
    public static bool operator !=(Rect a, Rect b) => !a.Equals(b);
    public override readonly string ToString() => string.Create(CultureInfo.InvariantCulture, $"(x:{X:F2}, y:{Y:F2}, width:{Width:F2}, height:{Height:F2})");
}
