using System.Numerics;

namespace Tarn.Engine;

/// <summary>A world-space polyline drawn as a ribbon facing the camera.</summary>
public readonly record struct LineItem(Vector3[] Points, float StartWidth, float EndWidth, Color StartColor, Color EndColor, bool Loop, Material Material);

/// <summary>Live particles of one system for one camera: world positions, sizes and colours.</summary>
public sealed record ParticleItem(Vector3[] Positions, float[] Sizes, Color[] Colors, int Count, Material Material);

/// <summary>A mesh to draw as an outline of one colour, <paramref name="Width"/> world units outside its surface.</summary>
public readonly record struct OutlineItem(Mesh Mesh, int SubMesh, Matrix4x4 World, Color Color, float Width);

/// <summary>One mesh drawn many times with one material in one call; matrices are object-to-world.</summary>
public readonly record struct InstancedItem(Mesh Mesh, int SubMesh, Material Material, Matrix4x4[] Matrices, int Count);

/// <summary>A polyline in world (or local) space with widths and colours from its start to its end.</summary>
public sealed class LineRenderer : Renderer
{
    [SerializeField] private List<Vector3> _positions = new();
    [SerializeField] private float _startWidth = 0.1f;
    [SerializeField] private float _endWidth = 0.1f;
    [SerializeField] private Color _startColor = Color.White;
    [SerializeField] private Color _endColor = Color.White;
    [SerializeField] private bool _loop;
    [SerializeField] private bool _useWorldSpace = true;

    public int PositionCount
    {
        get => _positions.Count;
        set { value = Math.Max(0, value); while (_positions.Count < value) _positions.Add(Vector3.Zero); if (_positions.Count > value) _positions.RemoveRange(value, _positions.Count - value); }
    }
    public float StartWidth { get => _startWidth; set => _startWidth = value; }
    public float EndWidth { get => _endWidth; set => _endWidth = value; }
    public float WidthMultiplier { get => _startWidth; set { _startWidth = value; _endWidth = value; } }
    public Color StartColor { get => _startColor; set => _startColor = value; }
    public Color EndColor { get => _endColor; set => _endColor = value; }
    public bool Loop { get => _loop; set => _loop = value; }
    public bool UseWorldSpace { get => _useWorldSpace; set => _useWorldSpace = value; }

    public void SetPosition(int index, Vector3 p) => _positions[index] = p;
    public Vector3 GetPosition(int index) => _positions[index];
    public void SetPositions(Vector3[] points) { _positions.Clear(); _positions.AddRange(points); }
    public int GetPositions(Vector3[] into) { int n = Math.Min(into.Length, _positions.Count); _positions.CopyTo(0, into, 0, n); return n; }

    public override Bounds Bounds
    {
        get
        {
            var pts = WorldPoints();
            if (pts.Length == 0) return new Bounds(Transform.Position, Vector3.Zero);
            var b = new Bounds(); b.SetMinMax(pts.Aggregate(Vector3.Min), pts.Aggregate(Vector3.Max));
            return b;
        }
    }

    private Vector3[] WorldPoints()
    {
        var pts = _positions.ToArray();
        if (!_useWorldSpace) { var m = Transform.LocalToWorldMatrix; for (int i = 0; i < pts.Length; i++) pts[i] = Vector3.Transform(pts[i], m); }
        return pts;
    }

    internal override void Collect(CameraPass pass)
    {
        if (_positions.Count < 2) return;
        pass.Lines.Add(new LineItem(WorldPoints(), _startWidth, _endWidth, _startColor, _endColor, _loop, SharedMaterial ?? Material.Default));
    }
}

/// <summary>Camera-facing ribbon geometry of lines, shared by backends.</summary>
public static class LineGeometry
{
    /// <summary>Two vertices per point (left then right, seen from the camera); quads between neighbours.</summary>
    public static (Vector3[] vertices, Color[] colors) Ribbon(LineItem line, Vector3 cameraPosition)
    {
        var p = line.Points;
        int n = p.Length;
        bool loop = line.Loop && n > 2;
        int count = loop ? n + 1 : n;
        var verts = new Vector3[count * 2];
        var cols = new Color[count * 2];
        for (int k = 0; k < count; k++)
        {
            int i = k % n;
            var prev = loop ? p[(i - 1 + n) % n] : p[Math.Max(0, i - 1)];
            var next = loop ? p[(i + 1) % n] : p[Math.Min(n - 1, i + 1)];
            var tangent = VectorMath.NormalizedOrZero(next - prev);
            var toCam = VectorMath.NormalizedOrZero(cameraPosition - p[i]);
            var side = VectorMath.NormalizedOrZero(Vector3.Cross(tangent, toCam));
            if (side == Vector3.Zero) side = Vector3.UnitY;
            float t = count == 1 ? 0 : (float)k / (count - 1);
            var half = (line.StartWidth + (line.EndWidth - line.StartWidth) * t) / 2;
            verts[k * 2] = p[i] - side * half;
            verts[k * 2 + 1] = p[i] + side * half;
            cols[k * 2] = cols[k * 2 + 1] = Color.Lerp(line.StartColor, line.EndColor, t);
        }
        return (verts, cols);
    }
}

/// <summary>Draws a coloured outline around the meshes of its object and its children while enabled.</summary>
public sealed class Outline : Behaviour
{
    [SerializeField] private Color _outlineColor = Color.Yellow;
    [SerializeField] private float _outlineWidth = 0.04f;

    public Color OutlineColor { get => _outlineColor; set => _outlineColor = value; }
    /// <summary>World units outside the surface.</summary>
    public float OutlineWidth { get => _outlineWidth; set => _outlineWidth = Math.Max(0, value); }

    protected internal override void OnComponentEnable() => RenderSystem.Of(EngineContext.Current).Outlines.Add(this);
    protected internal override void OnComponentDisable() => RenderSystem.Of(EngineContext.Current).Outlines.Remove(this);

    internal void Collect(CameraPass pass, int mask)
    {
        foreach (var r in GetComponentsInChildren<MeshRenderer>(false))
        {
            if (!r.IsActiveAndEnabled || (mask & (1 << r.GameObject.Layer)) == 0) continue;
            var mesh = r.GetComponent<MeshFilter>()?.Mesh;
            if (mesh is null || mesh.VertexCount == 0) continue;
            var world = r.Transform.LocalToWorldMatrix;
            for (int s = 0; s < mesh.SubMeshCount; s++) pass.Outlines.Add(new OutlineItem(mesh, s, world, _outlineColor, _outlineWidth));
        }
    }
}

/// <summary>
/// A GLSL 330 program for materials. Uniforms named like a material's floats, vectors, colours and textures get
/// those values; "time", "ambient", "lightDir" and "lightColor" (first directional light) and the usual "mvp",
/// "matModel", "matNormal" come from the frame. An instanced program reads its model matrix from the attribute
/// "instanceTransform".
/// </summary>
public sealed class ShaderProgram : EngineObject
{
    public ShaderProgram(string name, string vertexSource, string fragmentSource, bool instanced = false)
    {
        Name = name; VertexSource = vertexSource; FragmentSource = fragmentSource; Instanced = instanced;
    }

    public string VertexSource { get; }
    public string FragmentSource { get; }
    public bool Instanced { get; }
}

/// <summary>Immediate draws of the current frame, collected by the render system and then cleared.</summary>
public static class Graphics
{
    /// <summary>Draws <paramref name="count"/> copies of a mesh this frame, for cameras that see <paramref name="layer"/>.</summary>
    public static void DrawMeshInstanced(Mesh mesh, int subMesh, Material material, Matrix4x4[] matrices, int count = -1, int layer = 0, Camera? camera = null)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        ArgumentNullException.ThrowIfNull(material);
        ArgumentNullException.ThrowIfNull(matrices);
        if (count < 0 || count > matrices.Length) count = matrices.Length;
        if (count == 0) return;
        RenderSystem.Of(EngineContext.Current).QueueInstanced(new InstancedItem(mesh, subMesh, material, matrices, count), layer, camera);
    }

    public static void DrawMesh(Mesh mesh, Matrix4x4 matrix, Material material, int layer = 0, Camera? camera = null, int subMesh = 0) =>
        DrawMeshInstanced(mesh, subMesh, material, [matrix], 1, layer, camera);
}

/// <summary>Hull geometry of outlines, shared by backends.</summary>
public static class OutlineGeometry
{
    /// <summary>The outline's world matrix: the mesh grown about its bounds' centre by the width on every side.</summary>
    public static Matrix4x4 Hull(OutlineItem o)
    {
        var b = o.Mesh.Bounds;
        var size = b.Size;
        var w = o.World;
        var axisScale = new Vector3(new Vector3(w.M11, w.M12, w.M13).Length(), new Vector3(w.M21, w.M22, w.M23).Length(), new Vector3(w.M31, w.M32, w.M33).Length());
        static float Grow(float extent, float scale, float width) => extent * scale <= 1e-6f ? 1f : 1f + 2f * width / (extent * scale);
        var k = new Vector3(Grow(size.X, axisScale.X, o.Width), Grow(size.Y, axisScale.Y, o.Width), Grow(size.Z, axisScale.Z, o.Width));
        return Matrix4x4.CreateTranslation(-b.Center) * Matrix4x4.CreateScale(k) * Matrix4x4.CreateTranslation(b.Center) * w;
    }
}
