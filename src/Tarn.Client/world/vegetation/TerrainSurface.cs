using System.Numerics;
using Tarn.Engine;

namespace Tarn.Client.World;

/// <summary>
/// A height-map terrain: heights over a size, sampled bilinearly, with interpolated normals and integer detail layers
/// (plant densities per cell). Its object's position is the terrain's minimum corner.
/// </summary>
public sealed class TerrainSurface : MonoBehaviour
{
    private float[,] _heights = new float[2, 2];
    private Vector3 _size = new(100, 10, 100);
    private readonly List<int[,]> _detailLayers = new();
    private int _detailResolution = 64;

    /// <summary>Width (x), height scale (y) and depth (z) in world units.</summary>
    public Vector3 Size => _size;
    public int HeightResolution => _heights.GetLength(0);
    /// <summary>The height grid itself, [z, x]; not to be changed.</summary>
    internal float[,] Heights => _heights;
    public int DetailResolution => _detailResolution;
    public int DetailLayerCount => _detailLayers.Count;
    public Vector3 Position => Transform.Position;

    /// <summary>Replaces the height grid: <paramref name="heights"/>[z, x] in world units above the terrain's position.</summary>
    public void SetHeights(float[,] heights, Vector3 size)
    {
        if (heights.GetLength(0) < 2 || heights.GetLength(1) < 2) throw new ArgumentException("A terrain needs at least 2 × 2 heights");
        _heights = heights;
        _size = size;
    }

    public void SetDetailResolution(int resolution, int layers)
    {
        _detailResolution = Math.Max(1, resolution);
        _detailLayers.Clear();
        for (int i = 0; i < layers; i++) _detailLayers.Add(new int[_detailResolution, _detailResolution]);
    }

    /// <summary>Height in world units of the surface under a world (x, z); the y of the point is ignored.</summary>
    public float SampleHeight(Vector3 world)
    {
        var p = world - Position;
        return Position.Y + HeightAt(p.X / _size.X, p.Z / _size.Z);
    }

    /// <summary>The surface normal at normalised (u, v) in 0..1, from the height differences around it.</summary>
    public Vector3 GetInterpolatedNormal(float u, float v)
    {
        int rz = _heights.GetLength(0), rx = _heights.GetLength(1);
        float du = 1f / (rx - 1), dv = 1f / (rz - 1);
        float hl = HeightAt(u - du, v), hr = HeightAt(u + du, v), hd = HeightAt(u, v - dv), hu = HeightAt(u, v + dv);
        var n = new Vector3((hl - hr) / (2f * du * _size.X), 1f, (hd - hu) / (2f * dv * _size.Z));
        return Vector3.Normalize(n);
    }

    /// <summary>Detail densities [row (z), column (x)] of a block of cells; cells outside the map read 0.</summary>
    public int[,] GetDetailLayer(int xBase, int yBase, int width, int height, int layer)
    {
        var map = new int[Math.Max(0, height), Math.Max(0, width)];
        if (layer < 0 || layer >= _detailLayers.Count) return map;
        var src = _detailLayers[layer];
        for (int i = 0; i < height; i++)
            for (int j = 0; j < width; j++)
            {
                int y = yBase + i, x = xBase + j;
                if (y >= 0 && y < _detailResolution && x >= 0 && x < _detailResolution) map[i, j] = src[y, x];
            }
        return map;
    }

    public void SetDetailLayer(int xBase, int yBase, int layer, int[,] details)
    {
        if (layer < 0 || layer >= _detailLayers.Count) return;
        var dst = _detailLayers[layer];
        for (int i = 0; i < details.GetLength(0); i++)
            for (int j = 0; j < details.GetLength(1); j++)
            {
                int y = yBase + i, x = xBase + j;
                if (y >= 0 && y < _detailResolution && x >= 0 && x < _detailResolution) dst[y, x] = details[i, j];
            }
    }

    private float HeightAt(float u, float v)
    {
        int rz = _heights.GetLength(0), rx = _heights.GetLength(1);
        float fx = Mathf.Clamp01(u) * (rx - 1), fz = Mathf.Clamp01(v) * (rz - 1);
        int ix = Math.Min((int)fx, rx - 2), iz = Math.Min((int)fz, rz - 2);
        float tx = fx - ix, tz = fz - iz;
        float h0 = _heights[iz, ix] + (_heights[iz, ix + 1] - _heights[iz, ix]) * tx;
        float h1 = _heights[iz + 1, ix] + (_heights[iz + 1, ix + 1] - _heights[iz + 1, ix]) * tx;
        return h0 + (h1 - h0) * tz;
    }
}
