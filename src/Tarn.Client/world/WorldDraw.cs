using System.Numerics;
using Tarn.Engine;

namespace Tarn.Client.World;

/// <summary>A buffer of instance records as the grass shader reads them: x, y, z of the position and w, the plant's size.</summary>
public sealed class InstanceBuffer(Vector4[] data)
{
    public const int Stride = 16;
    public Vector4[] Data { get; } = data;
    public int Count => Data.Length;
    public bool Released { get; private set; }
    public void Release() => Released = true;
}

/// <summary>The five arguments of an indirect instanced draw: index count, instance count, index start, base vertex, 0.</summary>
public sealed class IndirectArgs
{
    public uint[] Values { get; } = new uint[5];
    public bool Released { get; private set; }
    public void Release() => Released = true;
}

/// <summary>One instanced draw of a frame: the plant or slice mesh, its material and either instance records or matrices.</summary>
public readonly record struct InstancedDraw(Mesh Mesh, int SubMesh, Material Material, Bounds Bounds, InstanceBuffer? Instances,
    IndirectArgs? Args, Matrix4x4[]? Matrices, int Layer);

/// <summary>
/// The world's instanced draws and global shader values of the current frame, per engine context. Systems add draws
/// during the frame; the renderer takes them when it builds the frame, and headless tests read them.
/// </summary>
public sealed class WorldDraw
{
    private readonly List<InstancedDraw> _draws = new();
    private readonly Dictionary<string, float> _globals = new(StringComparer.Ordinal);
    private readonly HashSet<string> _keywords = new(StringComparer.Ordinal);
    private int _frame = -1;
    private readonly System.Runtime.CompilerServices.ConditionalWeakTable<InstanceBuffer, Mesh> _baked = new();
    private MeshRenderer? _carrier;

    private WorldDraw(EngineContext ctx) => RenderSystem.Of(ctx).FrameBuilt += AddToFrame;

    public static WorldDraw Current => EngineContext.Current.Service(c => new WorldDraw(c));

    /// <summary>Draws added during the current frame.</summary>
    public IReadOnlyList<InstancedDraw> Draws { get { Roll(); return _draws; } }
    public IReadOnlyDictionary<string, float> GlobalFloats => _globals;
    public IReadOnlySet<string> GlobalKeywords => _keywords;

    public void DrawMeshInstancedIndirect(Mesh mesh, int subMesh, Material material, Bounds bounds, InstanceBuffer instances, IndirectArgs args, int layer = 0)
    {
        Roll();
        _draws.Add(new InstancedDraw(mesh, subMesh, material, bounds, instances, args, null, layer));
    }

    public void DrawMeshInstanced(Mesh mesh, int subMesh, Material material, Matrix4x4[] matrices, int layer = 0)
    {
        Roll();
        var b = new Bounds();
        if (matrices.Length > 0)
        {
            b = new Bounds(matrices[0].Translation, Vector3.Zero);
            foreach (var m in matrices) b.Encapsulate(mesh.Bounds.Transformed(m));
        }
        _draws.Add(new InstancedDraw(mesh, subMesh, material, b, null, null, matrices, layer));
    }

    public void SetGlobalFloat(string name, float value) => _globals[name] = value;
    public float GetGlobalFloat(string name) => _globals.GetValueOrDefault(name);

    public void SetGlobalKeyword(string name, bool on)
    {
        if (on) _keywords.Add(name);
        else _keywords.Remove(name);
    }

    /// <summary>
    /// Hands the frame's instanced draws to the camera passes as plain draw items: matrix draws as one item per
    /// matrix, instance-buffer draws as one mesh baked once per buffer from the records (the shader's placement rule),
    /// so every backend shows them.
    /// </summary>
    private void AddToFrame(RenderFrame frame)
    {
        Roll();
        if (_draws.Count == 0) return;
        if (_carrier is not { IsAlive: true })
        {
            var go = new GameObject("[World Draw]");
            EngineObject.DontDestroyOnLoad(go);
            _carrier = go.AddComponent<MeshRenderer>();
            _carrier.Enabled = false;
        }
        foreach (var pass in frame.Passes)
        {
            if (pass.IsOverlay) continue;
            foreach (var d in _draws)
            {
                if ((pass.Camera.CullingMask & (1 << d.Layer)) == 0) continue;
                if (d.Matrices is { } ms)
                    foreach (var m in ms) pass.Items.Add(new DrawItem(d.Mesh, d.Material, m, d.SubMesh, _carrier));
                else if (d.Instances is { Released: false } inst)
                    pass.Items.Add(new DrawItem(Baked(inst, d), d.Material, Matrix4x4.Identity, 0, _carrier));
            }
        }
    }

    private Mesh Baked(InstanceBuffer inst, InstancedDraw d)
    {
        if (_baked.TryGetValue(inst, out var mesh)) return mesh;
        mesh = PlantBake.Bake(d.Mesh, inst.Data, d.Material);
        _baked.Add(inst, mesh);
        return mesh;
    }

    // Draws last one frame: the first draw of a new frame drops the previous frame's.
    private void Roll()
    {
        int f = EngineContext.Current.Clock.FrameCount;
        if (f == _frame) return;
        _frame = f;
        _draws.Clear();
    }
}

/// <summary>Lays the plant mesh at every instance record as the grass shader does, both faces, in one mesh.</summary>
internal static class PlantBake
{
    public static Mesh Bake(Mesh plant, Vector4[] records, Material material)
    {
        bool local = material.GetFloat("_LocalPositions") > 0.5f;
        var origin = material.GetVector("_meshPosition");
        var size = material.GetVector("_meshSize");
        var pv = plant.Vertices;
        var pt = plant.GetTriangles(0);
        var verts = new Vector3[records.Length * pv.Length];
        var normals = new Vector3[verts.Length];
        var tris = new int[records.Length * pt.Length * 2];
        int v = 0, t = 0;
        foreach (var r in records)
        {
            var root = local ? new Vector3(origin.X + r.X * size.X * 0.5f, origin.Y + r.Y, origin.Z + r.Z * size.Z * 0.5f) : new Vector3(r.X, r.Y, r.Z);
            float a = (root.X * 0.13f + root.Z * 0.17f) * 12.9898f;
            var across = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
            int b = v;
            foreach (var p in pv)
            {
                verts[v] = root + across * (p.X * r.W) + new Vector3(0, p.Y * r.W, 0);
                normals[v++] = Vector3.UnitY;
            }
            for (int i = 0; i < pt.Length; i += 3)
            {
                tris[t++] = b + pt[i]; tris[t++] = b + pt[i + 1]; tris[t++] = b + pt[i + 2];
                tris[t++] = b + pt[i]; tris[t++] = b + pt[i + 2]; tris[t++] = b + pt[i + 1];
            }
        }
        var mesh = new Mesh { Name = "PlantBatch", Vertices = verts, Normals = normals, Triangles = tris };
        mesh.RecalculateBounds();
        return mesh;
    }
}
