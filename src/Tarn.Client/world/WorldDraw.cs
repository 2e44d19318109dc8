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

    public static WorldDraw Current => EngineContext.Current.Service(_ => new WorldDraw());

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

    // Draws last one frame: the first draw of a new frame drops the previous frame's.
    private void Roll()
    {
        int f = EngineContext.Current.Clock.FrameCount;
        if (f == _frame) return;
        _frame = f;
        _draws.Clear();
    }
}
