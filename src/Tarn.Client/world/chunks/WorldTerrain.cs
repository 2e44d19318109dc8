using System.Globalization;
using System.Numerics;
using Tarn.Engine;

namespace Tarn.Client.World;

/// <summary>The ground of the generated world: smooth value noise, the same everywhere it is asked, so tiles join.</summary>
public static class WorldTerrainShape
{
    public const float BaseHeight = 30f;

    /// <summary>Height of the open world's ground at (x, z): rolling hills with a flat town around the landing point.</summary>
    public static float Height(float x, float z)
    {
        float h = BaseHeight + 6f * Noise(x / 180f, z / 180f, 1) + 2.5f * Noise(x / 60f, z / 60f, 2) - 3f;
        // The town around the landing point lies flat at the base height.
        float d = Vector2.Distance(new Vector2(x, z), new Vector2(520f, 4620f));
        float flat = Mathf.Clamp01((d - 90f) / 80f);
        return BaseHeight + (h - BaseHeight) * flat;
    }

    /// <summary>An island: high in the middle, sinking below the sea (y 0) towards the edge of a square of side <paramref name="size"/>.</summary>
    public static float Island(float x, float z, float size, float height, int seed)
    {
        float u = x / size * 2f - 1f, v = z / size * 2f - 1f;
        float r = MathF.Sqrt(u * u + v * v);
        float dome = 1f - Mathf.SmoothStep(0f, 1f, Mathf.Clamp01((r - 0.25f) / 0.6f));
        float hills = 0.2f * Noise(x / 40f, z / 40f, seed);
        return height * (dome + hills * dome) - 3f * (1f - dome);
    }

    /// <summary>Value noise in −1..1, smooth between integer lattice points.</summary>
    public static float Noise(float x, float z, int seed)
    {
        int ix = (int)MathF.Floor(x), iz = (int)MathF.Floor(z);
        float fx = x - ix, fz = z - iz;
        float sx = fx * fx * (3 - 2 * fx), sz = fz * fz * (3 - 2 * fz);
        float a = Hash(ix, iz, seed), b = Hash(ix + 1, iz, seed), c = Hash(ix, iz + 1, seed), d = Hash(ix + 1, iz + 1, seed);
        return Mathf.LerpUnclamped(Mathf.LerpUnclamped(a, b, sx), Mathf.LerpUnclamped(c, d, sx), sz);
    }

    private static float Hash(int x, int z, int seed)
    {
        uint h = (uint)(x * 374761393 + z * 668265263 + seed * 982451653);
        h = (h ^ (h >> 13)) * 1274126177u;
        h ^= h >> 16;
        return (h & 0xFFFF) / 32767.5f - 1f;
    }

    /// <summary>
    /// The sea around and over a terrain of <paramref name="sizeX"/> × <paramref name="sizeZ"/> from its origin: a square
    /// of side <paramref name="seaSize"/> centred on it, left out wherever the ground stands above the sea level, so the
    /// sea's pixels are drawn only where they can show. Each row's run of covered cells is one quad.
    /// </summary>
    public static Mesh SeaMesh(float[,] heights, float sizeX, float sizeZ, float level, float seaSize)
    {
        int rz = heights.GetLength(0), rx = heights.GetLength(1);
        float dx = sizeX / (rx - 1), dz = sizeZ / (rz - 1);
        var v = new List<Vector3>();
        var t = new List<int>();
        void Quad(float x0, float z0, float x1, float z1)
        {
            if (x1 <= x0 || z1 <= z0) return;
            int a = v.Count;
            v.Add(new(x0, level, z0)); v.Add(new(x1, level, z0)); v.Add(new(x0, level, z1)); v.Add(new(x1, level, z1));
            t.AddRange([a, a + 3, a + 2, a, a + 1, a + 3]);
        }
        float lo = -(seaSize - sizeX) / 2, hi = sizeX + (seaSize - sizeX) / 2;
        float loZ = -(seaSize - sizeZ) / 2, hiZ = sizeZ + (seaSize - sizeZ) / 2;
        Quad(lo, loZ, hi, 0);
        Quad(lo, sizeZ, hi, hiZ);
        Quad(lo, 0, 0, sizeZ);
        Quad(sizeX, 0, hi, sizeZ);
        for (int z = 0; z < rz - 1; z++)
        {
            int start = -1;
            for (int x = 0; x <= rx - 1; x++)
            {
                bool wet = x < rx - 1 && MathF.Min(MathF.Min(heights[z, x], heights[z, x + 1]), MathF.Min(heights[z + 1, x], heights[z + 1, x + 1])) < level;
                if (wet && start < 0) start = x;
                else if (!wet && start >= 0) { Quad(start * dx, z * dz, x * dx, (z + 1) * dz); start = -1; }
            }
        }
        var m = new Mesh { Name = "Sea", Vertices = v.ToArray(), Normals = Enumerable.Repeat(Vector3.UnitY, v.Count).ToArray(), UV = new Vector2[v.Count], Triangles = t.ToArray() };
        m.RecalculateBounds();
        return m;
    }

    /// <summary>A terrain object: heights sampled from <paramref name="height"/> over a square from its position, drawn, walkable.</summary>
    public static GameObject BuildTerrain(GameObject go, Vector3 origin, float sizeX, float sizeZ, int samples, Func<float, float, float> height, Color color)
    {
        var heights = new float[samples, samples];
        for (int z = 0; z < samples; z++)
            for (int x = 0; x < samples; x++)
                heights[z, x] = height(origin.X + x / (float)(samples - 1) * sizeX, origin.Z + z / (float)(samples - 1) * sizeZ) - origin.Y;
        go.Transform.Position = origin;
        var mesh = MeshBuilder.HeightField(heights, new Vector3(sizeX, 1, sizeZ));
        mesh.Name = go.Name;
        go.AddComponent<MeshFilter>().Mesh = mesh;
        go.AddComponent<MeshRenderer>().SharedMaterial = new Material { Name = go.Name, Color = color };
        go.AddComponent<HeightFieldCollider>().SetHeights(heights, sizeX, sizeZ);
        var surface = go.AddComponent<TerrainSurface>();
        surface.SetHeights(heights, new Vector3(sizeX, 1, sizeZ));
        return go;
    }
}

/// <summary>
/// Makes the terrain tile templates "TerrainPrefabs_Prefab_Yd{r}_{c}" of the open world on demand. A tile covers the
/// world square whose positions the tile formula maps to its cell, so the origin's row and column are 512 wide.
/// </summary>
public sealed class TerrainTileFactory(ChunkController grid)
{
    public const string Prefix = "TerrainPrefabs_Prefab_Yd";
    private const int SamplesPer256 = 17;
    private readonly Dictionary<string, GameObject> _made = new(StringComparer.Ordinal);

    /// <summary>Parses "TerrainPrefabs_Prefab_Yd{r}_{c}" (with or without ".prefab") into a zero-based cell.</summary>
    public static bool TryParse(string name, out ChunkVector2 tile)
    {
        tile = default;
        if (name.EndsWith(".prefab", StringComparison.Ordinal)) name = name[..^".prefab".Length];
        if (!name.StartsWith(Prefix, StringComparison.Ordinal)) return false;
        var parts = name[Prefix.Length..].Split('_');
        if (parts.Length != 2 || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var r)
            || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var c) || r < 1 || c < 1) return false;
        tile = new ChunkVector2(r - 1, c - 1);
        return true;
    }

    /// <summary>The world x and z ranges of a cell under truncation toward zero.</summary>
    public (float minX, float maxX, float minZ, float maxZ) Extent(ChunkVector2 tile)
    {
        var (x0, x1) = Span(grid.OriginX, tile.colNum - grid.ColOffset, grid.ChunkLength);
        var (z0, z1) = Span(grid.OriginZ, tile.rowNum - grid.RowOffset, grid.ChunkLength);
        return (x0, x1, z0, z1);
    }

    // index = trunc((origin − p) / L): index 0 spans origin ± L, index k > 0 spans origin − (k+1)L .. origin − kL, k < 0 mirrored.
    private static (float min, float max) Span(float origin, int k, float length) =>
        k == 0 ? (origin - length, origin + length)
        : k > 0 ? (origin - (k + 1) * length, origin - k * length)
        : (origin - k * length, origin - (k - 1) * length);

    public GameObject? Load(string name)
    {
        if (!TryParse(name, out var tile) || tile.rowNum >= grid.Rows || tile.colNum >= grid.Cols) return null;
        if (name.EndsWith(".prefab", StringComparison.Ordinal)) name = name[..^".prefab".Length];
        if (_made.TryGetValue(name, out var ready) && ready.IsAlive) return ready;
        var (x0, x1, z0, z1) = Extent(tile);
        int samples = (int)MathF.Round((x1 - x0) / grid.ChunkLength * (SamplesPer256 - 1)) + 1;
        var proto = GameObject.CreatePrototype(name);
        var shade = ((tile.rowNum + tile.colNum) & 1) == 0 ? new Color(0.42f, 0.60f, 0.33f) : new Color(0.45f, 0.63f, 0.35f);
        WorldTerrainShape.BuildTerrain(proto, new Vector3(x0, 0, z0), x1 - x0, z1 - z0, samples, WorldTerrainShape.Height, shade);
        return _made[name] = proto;
    }
}

/// <summary>An island or ground generated from a few numbers when the scene loads, so scene files stay small.</summary>
public sealed class GeneratedTerrain : MonoBehaviour
{
    public enum Shape { Island, Flat, Rolling }

    [SerializeField] private Shape _shape = Shape.Island;
    [SerializeField] private float _size = 200f;
    [SerializeField] private float _height = 20f;
    [SerializeField] private int _samples = 49;
    [SerializeField] private int _seed = 1;
    [SerializeField] private Color _color = new(0.45f, 0.62f, 0.34f);
    /// <summary>Side of the sea square centred on the terrain; 0 for none.</summary>
    [SerializeField] private float _seaSize = 0f;
    /// <summary>Sea level above the terrain's position.</summary>
    [SerializeField] private float _seaLevel = 0.2f;
    [SerializeField] private Color _seaColor = new(0.24f, 0.5f, 0.71f);

    public Shape Kind { get => _shape; set => _shape = value; }
    public float Size { get => _size; set => _size = value; }

    protected override void Awake()
    {
        var p = Transform.Position;
        float size = _size, height = _height;
        int seed = _seed;
        Func<float, float, float> f = _shape switch
        {
            Shape.Flat => (_, _) => p.Y,
            Shape.Rolling => (x, z) => p.Y + height * 0.5f * (1f + WorldTerrainShape.Noise(x / 50f, z / 50f, seed)),
            _ => (x, z) => p.Y + WorldTerrainShape.Island(x - p.X, z - p.Z, size, height, seed),
        };
        WorldTerrainShape.BuildTerrain(GameObject, p, size, size, Math.Max(2, _samples), f, _color);
        if (_seaSize > 0 && GetComponent<TerrainSurface>() is { } surface)
        {
            var sea = new GameObject("Sea");
            sea.Transform.SetParent(Transform, false);
            sea.AddComponent<MeshFilter>().Mesh = WorldTerrainShape.SeaMesh(surface.Heights, size, size, _seaLevel, _seaSize);
            sea.AddComponent<MeshRenderer>().SharedMaterial = new Material { Name = "Sea", Color = _seaColor };
        }
    }
}
