/*
 * Builds the meshes of building pieces and editor handles in code and hands them out by name.
 * RegisterForm hooks Read into the reader of Mesh texts when the module loads; Read cuts off the
 * prefix, finds the builder and runs it on the first request. The result stays in a locked cache
 * and is shared, so a change to a returned mesh shows wherever that name is used. Builders either
 * merge moved boxes, cylinders and spheres through Combine, or append flat polygons through Face,
 * as the roof and the ring do.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Tarn.Engine;

/// <summary>
/// The generated meshes of the architecture pieces and the editor's handles, at their real sizes in the piece's own
/// frame (pivot at the bottom centre), so their vertices are the snap points. Templates name them in the short form
/// "architecture:NAME", read without a resource store (the content builder checks templates before any engine runs).
/// </summary>
public static class ArchitectureMeshes
{
    public const string Folder = "architecture:";

    /// <summary>
    /// Keyed by the full text with its prefix. It is also the lock object for its own access, and
    /// entries stay for the life of the process.
    /// </summary>
    private static readonly Dictionary<string, Mesh> s_made = new();

#pragma warning disable CA2255 // The short form must be known before the first template is read.
    /// <summary>
    /// Read gives null for a foreign text or an unknown name, so a misspelt piece name goes on to
    /// RenderAssets.ReadMesh with its prefix still in place.
    /// </summary>
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void RegisterForm() => ValueReader.RegisterStringAsset(typeof(Mesh), s => Read(s) ?? RenderAssets.ReadMesh(s));

    /// <summary>The shared mesh of "architecture:NAME", or none for any other text.</summary>
    public static Mesh? Read(string s)
    {
        // Prefix and name are both matched with case: "architecture:Wall" is found,
        // "architecture:wall" is not.
        if (!s.StartsWith(Folder, StringComparison.Ordinal) || !Builders.TryGetValue(s[Folder.Length..], out var build)) return null;
        // The build runs inside the lock, so two threads asking for the same name at once get one
        // and the same mesh.
        lock (s_made)
        {
            if (!s_made.TryGetValue(s, out var m))
            {
                m = build();
                m.Name = s[Folder.Length..];
                // Stored only after the build has succeeded; a builder that throws leaves no
                // entry, and the next request tries again.
                s_made[s] = m;
            }
            return m;
        }
    }

    /// <summary>
    /// Calling a builder directly makes a new mesh outside the cache. Boxes are given as centre and
    /// full size, so a piece standing on the ground has its centre at half its height: the wall is
    /// 2.5 high with its centre at 1.25. The window's four outer boxes leave a hole 1.2 wide from y
    /// 0.9 to 1.9, which the two thin bars cross.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, Func<Mesh>> Builders = new Dictionary<string, Func<Mesh>>
    {
        ["Floor"] = () => Boxes((new Vector3(0, 0.05f, 0), new Vector3(2, 0.1f, 2))),
        ["Grass"] = () => Boxes((new Vector3(0, 0.025f, 0), new Vector3(2, 0.05f, 2))),
        ["Wall"] = () => Boxes((new Vector3(0, 1.25f, 0), new Vector3(2, 2.5f, 0.1f))),
        ["Window"] = () => Boxes(
            (new Vector3(0, 0.45f, 0), new Vector3(2, 0.9f, 0.1f)),
            (new Vector3(0, 2.2f, 0), new Vector3(2, 0.6f, 0.1f)),
            (new Vector3(-0.8f, 1.4f, 0), new Vector3(0.4f, 1f, 0.1f)),
            (new Vector3(0.8f, 1.4f, 0), new Vector3(0.4f, 1f, 0.1f)),
            (new Vector3(0, 1.4f, 0), new Vector3(1.2f, 0.04f, 0.04f)),
            (new Vector3(0, 1.4f, 0), new Vector3(0.04f, 1f, 0.04f))),
        ["Door"] = () => Boxes(
            (new Vector3(-0.85f, 1.25f, 0), new Vector3(0.3f, 2.5f, 0.1f)),
            (new Vector3(0.85f, 1.25f, 0), new Vector3(0.3f, 2.5f, 0.1f)),
            (new Vector3(0, 2.3f, 0), new Vector3(1.4f, 0.4f, 0.1f)),
            (new Vector3(0, 1.05f, 0.02f), new Vector3(1.36f, 2.1f, 0.05f)),
            (new Vector3(0.5f, 1.05f, 0.07f), new Vector3(0.08f, 0.08f, 0.06f))),
        ["RoofGable"] = Gable,
        ["RoofFlat"] = () => Boxes((new Vector3(0, 0.075f, 0), new Vector3(2f, 0.15f, 2f))),
        ["Stairs"] = () => Boxes(Enumerable.Range(0, 5)
            .Select(i => (new Vector3(0, 0.125f + 0.25f * i, -0.6f + 0.3f * i), new Vector3(1, 0.25f, 0.3f))).ToArray()),
        ["Fence"] = () => Boxes(
            (new Vector3(-0.95f, 0.5f, 0), new Vector3(0.1f, 1f, 0.1f)),
            (new Vector3(0, 0.5f, 0), new Vector3(0.1f, 1f, 0.1f)),
            (new Vector3(0.95f, 0.5f, 0), new Vector3(0.1f, 1f, 0.1f)),
            (new Vector3(0, 0.35f, 0), new Vector3(2, 0.08f, 0.05f)),
            (new Vector3(0, 0.8f, 0), new Vector3(2, 0.08f, 0.05f))),
        ["Chair"] = () => Boxes(
            (new Vector3(0, 0.45f, 0), new Vector3(0.5f, 0.06f, 0.5f)),
            (new Vector3(-0.22f, 0.21f, -0.22f), new Vector3(0.05f, 0.42f, 0.05f)),
            (new Vector3(0.22f, 0.21f, -0.22f), new Vector3(0.05f, 0.42f, 0.05f)),
            (new Vector3(-0.22f, 0.21f, 0.22f), new Vector3(0.05f, 0.42f, 0.05f)),
            (new Vector3(0.22f, 0.21f, 0.22f), new Vector3(0.05f, 0.42f, 0.05f)),
            (new Vector3(0, 0.75f, 0.23f), new Vector3(0.5f, 0.55f, 0.05f))),
        ["Table"] = () => Combine(
            Moved(MeshBuilder.Cylinder(0.6f, 0.06f, 20), new Vector3(0, 0.72f, 0)),
            Moved(MeshBuilder.Cylinder(0.06f, 0.7f, 8), new Vector3(0, 0.35f, 0)),
            Moved(MeshBuilder.Cylinder(0.3f, 0.04f, 12), new Vector3(0, 0.02f, 0))),
        ["Pot"] = () => Combine(
            Moved(MeshBuilder.Cylinder(0.25f, 0.4f, 12), new Vector3(0, 0.2f, 0)),
            Moved(MeshBuilder.Sphere(0.3f, 10, 8), new Vector3(0, 0.65f, 0))),
        ["Lamp"] = () => Combine(
            Moved(MeshBuilder.Cylinder(0.05f, 3f, 8), new Vector3(0, 1.5f, 0)),
            Moved(MeshBuilder.Sphere(0.2f, 10, 8), new Vector3(0, 3.1f, 0)),
            Moved(MeshBuilder.Cylinder(0.2f, 0.08f, 10), new Vector3(0, 0.04f, 0))),
        ["HandleArrowX"] = () => Arrow(Vector3.UnitX),
        ["HandleArrowY"] = () => Arrow(Vector3.UnitY),
        ["HandleArrowZ"] = () => Arrow(Vector3.UnitZ),
        ["HandleRing"] = () => Ring(1.15f, 1.3f, 48),
    };

    /// <summary>A shaft of length 1 from the origin along the axis with a square tip.</summary>
    private static Mesh Arrow(Vector3 axis)
    {
        // Gives length 1 along the axis and 0.05 across it: for X, 0.05 + 0.95 = 1, and 0.05 for y
        // and z. This holds only for a positive unit axis.
        var thin = Vector3.One * 0.05f + axis * 0.95f;
        // The shaft's centre lies at half its length, so it starts at the origin. The tip cube
        // reaches from 0.98 to 1.12 and overlaps the shaft's end by 0.02, which leaves no gap.
        return Boxes((axis * 0.5f, thin), (axis * 1.05f, new Vector3(0.14f)));
    }

    /// <summary>
    /// Changes the given mesh itself and returns it, so pass only a freshly built one, never a mesh
    /// from the cache. Bounds are left to Combine.
    /// </summary>
    private static Mesh Moved(Mesh m, Vector3 offset)
    {
        m.Vertices = m.Vertices.Select(v => v + offset).ToArray();
        return m;
    }

    private static Mesh Boxes(params (Vector3 centre, Vector3 size)[] boxes) =>
        Combine(boxes.Select(b => Moved(MeshBuilder.Box(b.size), b.centre)).ToArray());

    private static Mesh Combine(params Mesh[] parts)
    {
        var v = new List<Vector3>(); var n = new List<Vector3>(); var uv = new List<Vector2>(); var t = new List<int>();
        foreach (var p in parts)
        {
            // Indices of each part count from its own first vertex, so they are raised by the
            // vertices already collected: after a part of 24 vertices, index 0 of the next one
            // becomes 24.
            var b = v.Count;
            v.AddRange(p.Vertices);
            // A part without matching normals or UVs gets filler values, because the lists must
            // stay as long as the vertex list or the data of later parts would slide onto wrong
            // vertices.
            n.AddRange(p.Normals.Length == p.Vertices.Length ? p.Normals : Enumerable.Repeat(Vector3.UnitY, p.Vertices.Length));
            uv.AddRange(p.UV.Length == p.Vertices.Length ? p.UV : Enumerable.Repeat(Vector2.Zero, p.Vertices.Length));
            t.AddRange(p.AllIndices().Select(i => i + b));
        }
        var m = new Mesh { Vertices = v.ToArray(), Normals = n.ToArray(), UV = uv.ToArray(), Triangles = t.ToArray() };
        m.RecalculateBounds();
        return m;
    }

    /// <summary>Appends one flat polygon (a fan) wound the way the engine's own meshes are.</summary>
    private static void Face(List<Vector3> v, List<Vector3> n, List<Vector2> uv, List<int> t, Vector3 normal, params Vector3[] corners)
    {
        // Corners must go round the outline of a convex polygon in order. Each face adds its own
        // vertices, even where faces meet, so every face keeps its flat normal and the edges stay
        // sharp.
        var b = v.Count;
        v.AddRange(corners);
        n.AddRange(corners.Select(_ => normal));
        uv.AddRange(corners.Select(c => new Vector2(c.X, c.Y + c.Z)));
        // Fans out from the first corner, giving two triangles fewer than corners: four corners
        // give (0,1,2) and (0,2,3).
        for (int i = 1; i + 1 < corners.Length; i++)
        {
            int a = b, c1 = b + i, c2 = b + i + 1;
            // A triangle whose cross product points along the normal is turned round, so callers
            // may list corners in either direction. The roof's end at z = 1 has cross product
            // (0,0,2) and is swapped; the end at z = -1, with the same cross product but the
            // opposite normal, is kept.
            if (Vector3.Dot(Vector3.Cross(v[c1] - v[a], v[c2] - v[a]), normal) > 0) (c1, c2) = (c2, c1);
            t.AddRange([a, c1, c2]);
        }
    }

    /// <summary>A gable roof 2 wide (x), 1 high and 2 deep (z): a triangular prism along z.</summary>
    private static Mesh Gable()
    {
        var v = new List<Vector3>(); var n = new List<Vector3>(); var uv = new List<Vector2>(); var t = new List<int>();
        const float hw = 1f, hd = 1f, h = 1f;
        Vector3 l0 = new(-hw, 0, -hd), r0 = new(hw, 0, -hd), top0 = new(0, h, -hd);
        Vector3 l1 = new(-hw, 0, hd), r1 = new(hw, 0, hd), top1 = new(0, h, hd);
        Face(v, n, uv, t, -Vector3.UnitZ, l0, r0, top0);
        Face(v, n, uv, t, Vector3.UnitZ, l1, r1, top1);
        // The normal (-h, hw) is at right angles to the slope's direction (hw, h), so it stays
        // correct if the height or half width is changed.
        Face(v, n, uv, t, Vector3.Normalize(new Vector3(-h, hw, 0)), l0, top0, top1, l1);
        Face(v, n, uv, t, Vector3.Normalize(new Vector3(h, hw, 0)), r0, r1, top1, top0);
        Face(v, n, uv, t, -Vector3.UnitY, l0, l1, r1, r0);
        var m = new Mesh { Vertices = v.ToArray(), Normals = n.ToArray(), UV = uv.ToArray(), Triangles = t.ToArray() };
        m.RecalculateBounds();
        return m;
    }

    /// <summary>A flat ring in the x-z plane, a little thick so a ray from above or the side finds it.</summary>
    private static Mesh Ring(float inner, float outer, int segments)
    {
        // Centred on the pivot, unlike the pieces that stand on it. Each segment adds four quads:
        // top, bottom, outer wall and inner wall.
        var v = new List<Vector3>(); var n = new List<Vector3>(); var uv = new List<Vector2>(); var t = new List<int>();
        const float hh = 0.03f;
        for (int i = 0; i < segments; i++)
        {
            // Both angles are worked out from the index instead of being added up, so one
            // segment's end is exactly the next one's start. With 48 segments each spans 7.5
            // degrees.
            float a0 = MathF.Tau * i / segments, a1 = MathF.Tau * (i + 1) / segments;
            Vector3 D(float a, float r, float y) => new(MathF.Cos(a) * r, y, MathF.Sin(a) * r);
            Face(v, n, uv, t, Vector3.UnitY, D(a0, inner, hh), D(a0, outer, hh), D(a1, outer, hh), D(a1, inner, hh));
            Face(v, n, uv, t, -Vector3.UnitY, D(a0, inner, -hh), D(a1, inner, -hh), D(a1, outer, -hh), D(a0, outer, -hh));
            // A wall quad is flat between its two angles, so the direction halfway between them is
            // its true normal; the inner wall uses the reverse.
            var mid = (a0 + a1) / 2;
            Face(v, n, uv, t, new Vector3(MathF.Cos(mid), 0, MathF.Sin(mid)), D(a0, outer, -hh), D(a1, outer, -hh), D(a1, outer, hh), D(a0, outer, hh));
            Face(v, n, uv, t, -new Vector3(MathF.Cos(mid), 0, MathF.Sin(mid)), D(a0, inner, -hh), D(a0, inner, hh), D(a1, inner, hh), D(a1, inner, -hh));
        }
        var m = new Mesh { Vertices = v.ToArray(), Normals = n.ToArray(), UV = uv.ToArray(), Triangles = t.ToArray() };
        m.RecalculateBounds();
        return m;
    }
}
