/*
 * Holds indexed triangle geometry split into sub-meshes, and generates the standard shapes and
 * height fields. Each builder fills lists of positions, normals, texture coordinates and indices;
 * all but HeightField hand them to Finish, which settles the winding, makes the Mesh and measures
 * it. HeightField fixes its own winding and lets the mesh derive normals from it. Mesh.Primitive
 * keeps one built mesh per shape and gives the same instance to its callers. The geometry setters
 * raise Version but leave Bounds and normals alone, so code that replaces positions calls the
 * Recalculate methods once the triangles are in place.
 */
using System.Numerics;

namespace Tarn.Engine;

public enum PrimitiveType { Sphere, Capsule, Cylinder, Cube, Plane, Quad }

/// <summary>Triangle geometry. Front faces wind clockwise seen from outside, in the engine's left-handed space.</summary>
public sealed class Mesh : EngineObject, ICloneableAsset
{
    private Vector3[] _vertices = [];
    private Vector3[] _normals = [];
    private Vector2[] _uv = [];
    private Color[]? _colors;
    /// <summary>
    /// Keeps at least one entry between calls: the Triangles setter and Clear put a first list
    /// back, and SubMeshCount stops cutting at one. The Triangles getter relies on this when it
    /// reads index 0.
    /// </summary>
    private readonly List<int[]> _subMeshes = new() { Array.Empty<int>() };

    public Mesh() { Name = "Mesh"; }

    /// <summary>Bumped on every geometry change so a backend knows when to upload again.</summary>
    public int Version { get; private set; }
    public Bounds Bounds { get; set; }

    /// <summary>
    /// Stores and returns the array itself, without a copy. Writing to its elements does not raise
    /// Version, so assign the array again to have such an edit counted.
    /// </summary>
    public Vector3[] Vertices { get => _vertices; set { _vertices = value ?? []; Version++; } }
    public Vector3[] Normals { get => _normals; set { _normals = value ?? []; Version++; } }
    public Vector2[] UV { get => _uv; set { _uv = value ?? []; Version++; } }
    public Color[]? Colors { get => _colors; set { _colors = value; Version++; } }
    /// <summary>
    /// Reads the first sub-mesh only, but assigning drops all sub-meshes and leaves a single one.
    /// Use SetTriangles to change one part of a divided mesh.
    /// </summary>
    public int[] Triangles { get => _subMeshes[0]; set { _subMeshes.Clear(); _subMeshes.Add(value ?? []); Version++; } }
    /// <summary>
    /// Adds empty sub-meshes or cuts from the end, and never goes below one: with three sub-meshes,
    /// setting 0 removes two and keeps the first.
    /// </summary>
    public int SubMeshCount { get => _subMeshes.Count; set { while (_subMeshes.Count < value) _subMeshes.Add([]); while (_subMeshes.Count > Math.Max(1, value)) _subMeshes.RemoveAt(_subMeshes.Count - 1); Version++; } }
    public int VertexCount => _vertices.Length;

    public int[] GetTriangles(int subMesh) => _subMeshes[subMesh];
    /// <summary>
    /// Grows the list first so that the index exists: on a mesh with one sub-mesh, index 2 gives
    /// three, the middle one empty. Math.Max keeps a low index from cutting off later sub-meshes.
    /// </summary>
    public void SetTriangles(int[] tris, int subMesh) { SubMeshCount = Math.Max(SubMeshCount, subMesh + 1); _subMeshes[subMesh] = tris; Version++; }

    /// <summary>All triangles of every sub-mesh.</summary>
    public IEnumerable<int> AllIndices() => _subMeshes.SelectMany(s => s);

    public void RecalculateBounds()
    {
        if (_vertices.Length == 0) { Bounds = default; return; }
        // Starting from a real vertex keeps the origin out of the box: vertices at x 3 and 5 give
        // 3 to 5, where starting from zero would give 0 to 5.
        Vector3 min = _vertices[0], max = _vertices[0];
        foreach (var v in _vertices) { min = Vector3.Min(min, v); max = Vector3.Max(max, v); }
        var b = new Bounds(); b.SetMinMax(min, max); Bounds = b;
    }

    /// <summary>
    /// Derives smooth normals from the winding by adding each face normal to its three corners.
    /// Sums run across sub-meshes, so they blend where they share a vertex; corners stored as
    /// separate vertices keep a hard edge.
    /// </summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[_vertices.Length];
        foreach (var tris in _subMeshes)
            for (int i = 0; i + 2 < tris.Length; i += 3)
            {
                var a = _vertices[tris[i]]; var b = _vertices[tris[i + 1]]; var c = _vertices[tris[i + 2]];
                // Clockwise front faces: the outward normal is (c - a) x (b - a).
                var fn = Vector3.Cross(c - a, b - a);
                // The cross product is twice as long as the triangle's area, so adding it
                // unnormalised lets larger faces weigh more in a shared normal.
                n[tris[i]] += fn; n[tris[i + 1]] += fn; n[tris[i + 2]] += fn;
            }
        // A vertex that no triangle uses still has a zero sum here, which a plain division by
        // length would turn into NaN.
        for (int i = 0; i < n.Length; i++) n[i] = VectorMath.NormalizedOrZero(n[i]);
        Normals = n;
    }

    public void Clear() { _vertices = []; _normals = []; _uv = []; _colors = null; _subMeshes.Clear(); _subMeshes.Add([]); Version++; }

    public EngineObject CloneAsset()
    {
        // Arrays are cloned so that edits to one mesh do not reach the other. The fields are
        // written directly, so the copy's Version starts at 0.
        var m = new Mesh { Name = Name, _vertices = (Vector3[])_vertices.Clone(), _normals = (Vector3[])_normals.Clone(), _uv = (Vector2[])_uv.Clone(), _colors = (Color[]?)_colors?.Clone(), Bounds = Bounds };
        // A new mesh already has one empty sub-mesh; left in place, it would shift each copied
        // sub-mesh up by one index.
        m._subMeshes.Clear();
        foreach (var s in _subMeshes) m._subMeshes.Add((int[])s.Clone());
        return m;
    }

    private static readonly Dictionary<PrimitiveType, Mesh> s_primitives = new();

    /// <summary>Shared built-in meshes of the usual sizes: unit cube, sphere of radius 0.5, capsule and cylinder 2 high, plane 10×10, quad 1×1.</summary>
    public static Mesh Primitive(PrimitiveType type)
    {
        // The lock covers lookup and building, so two threads asking for the same shape get one
        // mesh. Callers share it: clone it with CloneAsset before editing.
        lock (s_primitives)
        {
            if (!s_primitives.TryGetValue(type, out var m))
                s_primitives[type] = m = type switch
                {
                    PrimitiveType.Cube => MeshBuilder.Box(Vector3.One),
                    PrimitiveType.Sphere => MeshBuilder.Sphere(0.5f, 24, 16),
                    PrimitiveType.Capsule => MeshBuilder.Capsule(0.5f, 2f, 24, 8),
                    PrimitiveType.Cylinder => MeshBuilder.Cylinder(0.5f, 2f, 24),
                    PrimitiveType.Plane => MeshBuilder.Plane(10f, 10f, 10),
                    _ => MeshBuilder.Quad(1f, 1f),
                };
            m.Name = type.ToString();
            return m;
        }
    }
}

/// <summary>Generated geometry.</summary>
public static class MeshBuilder
{
    public static Mesh Box(Vector3 size)
    {
        var h = size / 2;
        var v = new List<Vector3>(); var n = new List<Vector3>(); var uv = new List<Vector2>(); var t = new List<int>();
        void Face(Vector3 normal, Vector3 u, Vector3 w)
        {
            int b = v.Count;
            // The products are per component, so the unit axes pick out half sizes. For size (2,
            // 4, 6), the +X face has its centre at (1, 0, 0), du (0, 0, 3) and dw (0, 2, 0).
            var c = normal * h;
            var du = u * h; var dw = w * h;
            v.AddRange([c - du - dw, c + du - dw, c + du + dw, c - du + dw]);
            n.AddRange([normal, normal, normal, normal]);
            uv.AddRange([new(0, 0), new(1, 0), new(1, 1), new(0, 1)]);
            t.AddRange([b, b + 1, b + 2, b, b + 2, b + 3]);
        }
        // Faces do not share vertices, which gives 24 in all and flat normals. Opposite faces use
        // the same two axes, so one of each pair comes out wound the wrong way until Finish turns
        // it.
        Face(Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY); Face(-Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY);
        Face(Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ); Face(-Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ);
        Face(Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY); Face(-Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY);
        return Finish(v, n, uv, t);
    }

    public static Mesh Sphere(float radius, int segments, int rings)
    {
        var v = new List<Vector3>(); var n = new List<Vector3>(); var uv = new List<Vector2>(); var t = new List<int>();
        for (int r = 0; r <= rings; r++)
        {
            var phi = MathF.PI * r / rings;
            // Runs one column past the last segment: the seam needs two vertices at the same
            // place, one with u 0 and one with u 1. With 24 segments and 16 rings that makes 25 ×
            // 17 = 425 vertices.
            for (int s = 0; s <= segments; s++)
            {
                var th = 2 * MathF.PI * s / segments;
                var d = new Vector3(MathF.Sin(phi) * MathF.Cos(th), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(th));
                v.Add(d * radius); n.Add(d); uv.Add(new((float)s / segments, 1 - (float)r / rings));
            }
        }
        Grid(t, rings, segments);
        return Finish(v, n, uv, t);
    }

    public static Mesh Capsule(float radius, float height, int segments, int capRings)
    {
        var v = new List<Vector3>(); var n = new List<Vector3>(); var uv = new List<Vector2>(); var t = new List<int>();
        // Half the length of the straight part: radius 0.5 and height 2 give 0.5. A height below
        // twice the radius gives 0, and the shape becomes a sphere of the full radius.
        var half = MathF.Max(0, height / 2 - radius);
        int rows = capRings * 2 + 1;
        for (int r = 0; r <= rows; r++)
        {
            float phi; float yOff;
            // The equator is laid down twice, once at each offset, and the band between the two
            // rows is the straight side. With 8 cap rings, rows 0 to 8 form the top cap and rows 9
            // to 17 the bottom one.
            if (r <= capRings) { phi = MathF.PI / 2 * r / capRings; yOff = half; }
            else { phi = MathF.PI / 2 + MathF.PI / 2 * (r - capRings - 1) / capRings; yOff = -half; }
            for (int s = 0; s <= segments; s++)
            {
                var th = 2 * MathF.PI * s / segments;
                var d = new Vector3(MathF.Sin(phi) * MathF.Cos(th), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(th));
                v.Add(d * radius + new Vector3(0, yOff, 0)); n.Add(d); uv.Add(new((float)s / segments, 1 - (float)r / rows));
            }
        }
        Grid(t, rows, segments);
        return Finish(v, n, uv, t);
    }

    public static Mesh Cylinder(float radius, float height, int segments)
    {
        var v = new List<Vector3>(); var n = new List<Vector3>(); var uv = new List<Vector2>(); var t = new List<int>();
        var h = height / 2;
        for (int i = 0; i <= 1; i++)
            for (int s = 0; s <= segments; s++)
            {
                var th = 2 * MathF.PI * s / segments;
                var d = new Vector3(MathF.Cos(th), 0, MathF.Sin(th));
                v.Add(d * radius + new Vector3(0, i == 0 ? h : -h, 0)); n.Add(d); uv.Add(new((float)s / segments, 1 - i));
            }
        // Grid counts vertices from 0, so the side has to be in the lists before the caps are
        // added.
        Grid(t, 1, segments);
        // The caps repeat the rim positions because their normals point along Y, while those of
        // the side point outwards.
        foreach (var (y, up) in new[] { (h, 1f), (-h, -1f) })
        {
            int c = v.Count;
            v.Add(new Vector3(0, y, 0)); n.Add(new Vector3(0, up, 0)); uv.Add(new(0.5f, 0.5f));
            for (int s = 0; s <= segments; s++)
            {
                var th = 2 * MathF.PI * s / segments;
                v.Add(new Vector3(MathF.Cos(th) * radius, y, MathF.Sin(th) * radius)); n.Add(new Vector3(0, up, 0));
                uv.Add(new(0.5f + MathF.Cos(th) / 2, 0.5f + MathF.Sin(th) / 2));
            }
            for (int s = 0; s < segments; s++) t.AddRange([c, c + 1 + s, c + 2 + s]);
        }
        return Finish(v, n, uv, t);
    }

    /// <summary>
    /// Lays a flat grid centred on the origin and facing +Y; 10 cells a side give 11 × 11 = 121
    /// vertices. At least one cell is needed, since positions are divided by the count.
    /// </summary>
    public static Mesh Plane(float width, float depth, int cells)
    {
        var v = new List<Vector3>(); var n = new List<Vector3>(); var uv = new List<Vector2>(); var t = new List<int>();
        for (int z = 0; z <= cells; z++)
            for (int x = 0; x <= cells; x++)
            {
                v.Add(new Vector3((x / (float)cells - 0.5f) * width, 0, (z / (float)cells - 0.5f) * depth));
                n.Add(Vector3.UnitY); uv.Add(new(x / (float)cells, z / (float)cells));
            }
        Grid(t, cells, cells);
        return Finish(v, n, uv, t);
    }

    /// <summary>A quad in the XY plane facing -Z (towards a camera that looks along +Z).</summary>
    public static Mesh Quad(float width, float height)
    {
        var hw = width / 2; var hh = height / 2;
        var v = new List<Vector3> { new(-hw, -hh, 0), new(hw, -hh, 0), new(hw, hh, 0), new(-hw, hh, 0) };
        var n = Enumerable.Repeat(-Vector3.UnitZ, 4).ToList();
        var uv = new List<Vector2> { new(0, 0), new(1, 0), new(1, 1), new(0, 1) };
        return Finish(v, n, uv, [0, 1, 2, 0, 2, 3]);
    }

    /// <summary>A grid of height samples: <paramref name="heights"/>[z, x] in world units over size.X × size.Z.</summary>
    public static Mesh HeightField(float[,] heights, Vector3 size)
    {
        int rz = heights.GetLength(0), rx = heights.GetLength(1);
        var v = new List<Vector3>(); var uv = new List<Vector2>(); var t = new List<int>();
        for (int z = 0; z < rz; z++)
            for (int x = 0; x < rx; x++)
            {
                // The field starts at the origin and runs to size.X and size.Z, not centred like
                // Plane. Each dimension needs two samples or more, because the last index is the
                // divisor.
                v.Add(new Vector3(x / (float)(rx - 1) * size.X, heights[z, x], z / (float)(rz - 1) * size.Z));
                uv.Add(new(x / (float)(rx - 1), z / (float)(rz - 1)));
            }
        for (int z = 0; z < rz - 1; z++)
            for (int x = 0; x < rx - 1; x++)
            {
                // Corners of one cell: with 3 samples per row, z 1 and x 0 give a 3, b 4, c 6 and
                // d 7. The order below already winds clockwise from above, which
                // RecalculateNormals needs to point the normals up.
                int a = z * rx + x, b = a + 1, c = a + rx, d = c + 1;
                t.AddRange([a, d, c, a, b, d]);
            }
        var m = new Mesh { Vertices = v.ToArray(), UV = uv.ToArray(), Triangles = t.ToArray() };
        m.RecalculateNormals();
        m.RecalculateBounds();
        return m;
    }

    private static void Grid(List<int> t, int rows, int cols)
    {
        // Each row has one vertex more than it has cells. With 24 columns, row 1 and column 2 give
        // a 27, b 28, c 52 and d 53.
        int stride = cols + 1;
        for (int r = 0; r < rows; r++)
            for (int s = 0; s < cols; s++)
            {
                int a = r * stride + s, b = a + 1, c = a + stride, d = c + 1;
                t.AddRange([a, c, d, a, d, b]);
            }
    }

    /// <summary>Makes every triangle wind clockwise seen from the side its vertex normals point to.</summary>
    private static Mesh Finish(List<Vector3> v, List<Vector3> n, List<Vector2> uv, List<int> t)
    {
        for (int i = 0; i + 2 < t.Count; i += 3)
        {
            var a = v[t[i]]; var b = v[t[i + 1]]; var c = v[t[i + 2]];
            var normal = n[t[i]] + n[t[i + 1]] + n[t[i + 2]];
            // A positive dot product means the triangle winds counter-clockwise from its normals'
            // side, and swapping two corners reverses it. Triangles without area give zero and
            // stay as they are.
            if (Vector3.Dot(Vector3.Cross(b - a, c - a), normal) > 0) (t[i + 1], t[i + 2]) = (t[i + 2], t[i + 1]);
        }
        var m = new Mesh { Vertices = v.ToArray(), Normals = n.ToArray(), UV = uv.ToArray(), Triangles = t.ToArray() };
        m.RecalculateBounds();
        return m;
    }
}
