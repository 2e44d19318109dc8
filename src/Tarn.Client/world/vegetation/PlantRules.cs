using System.Numerics;
using Tarn.Engine;

namespace Tarn.Client.World;

/// <summary>The rule that makes the plant positions.</summary>
public enum RenderModle { Default = 0, Modle = 1, Terrain = 2, Overlay = 3, Points = 4 }

/// <summary>The plant meshes: a triangle or a quad of half-width w and height h standing on the origin.</summary>
public static class DrawInstanceExpand
{
    public static Mesh CreatMesh(Mesh? mesh, bool triangle, float w, float h)
    {
        if (mesh is not null) return mesh;
        var m = new Mesh { Name = triangle ? "GrassTriangle" : "GrassQuad" };
        if (triangle)
        {
            m.Vertices = [new(-w, 0, 0), new(w, 0, 0), new(0, h, 0)];
            m.SetTriangles([2, 1, 0], 0);
        }
        else
        {
            m.Vertices = [new(-w, h, 0), new(w, h, 0), new(w, 0, 0), new(-w, 0, 0)];
            m.UV = [new(-w, h), new(w, h), new(w, 0), new(-w, 0)];
            m.SetTriangles([0, 1, 3, 1, 2, 3], 0);
        }
        m.Normals = Enumerable.Repeat(-Vector3.UnitZ, m.VertexCount).ToArray();
        m.RecalculateBounds();
        return m;
    }

    /// <summary>The indirect arguments of submesh 0 of a mesh for a number of instances; all zero without a mesh.</summary>
    public static void WriteArgs(IndirectArgs args, Mesh? mesh, int instances)
    {
        var v = args.Values;
        if (mesh is null) { Array.Clear(v); return; }
        v[0] = (uint)mesh.GetTriangles(0).Length;
        v[1] = (uint)Math.Max(0, instances);
        v[2] = 0;
        v[3] = 0;
        v[4] = 0;
    }

    /// <summary>A plant's size: a random number between 2 and 5.</summary>
    public static float Size(Random rng) => 2f + rng.NextSingle() * 3f;
}

/// <summary>Random points in the square −1..1 on x and z, y 0.</summary>
public sealed class CreatDefaultPlant(int creatCount, Random rng) : IDrawModle
{
    public override void MaterialBuff() { }

    public override Vector4[] Positions()
    {
        var list = new Vector4[Math.Max(0, creatCount)];
        for (int i = 0; i < list.Length; i++)
        {
            float x = rng.NextSingle() * 2f - 1f;
            float z = rng.NextSingle() * 2f - 1f;
            list[i] = new Vector4(x, 0, z, DrawInstanceExpand.Size(rng));
        }
        return list;
    }
}

/// <summary>Points scattered over the up-facing triangles of a mesh.</summary>
public sealed class CreatMeshPlant(Mesh? mesh, int scatterCount, float slope, Random rng)
{
    public Vector4[] Positions()
    {
        if (mesh is null) return [];
        var v = mesh.Vertices;
        var points = new List<Vector3>();
        foreach (var tris in Enumerable.Range(0, mesh.SubMeshCount).Select(mesh.GetTriangles))
            for (int t = 0; t + 2 < tris.Length; t += 3)
            {
                var p1 = v[tris[t]]; var p2 = v[tris[t + 1]]; var p3 = v[tris[t + 2]];
                var n = VectorMath.NormalizedOrZero(Vector3.Cross(p2 - p1, p3 - p1));
                if (Vector3.Dot(n, Vector3.UnitY) <= slope) continue;
                for (int i = 0; i < scatterCount; i++)
                {
                    float r1 = rng.NextSingle(), r2 = rng.NextSingle();
                    float u, w;
                    if (r2 > 1f - r1) { u = 1f - r2; w = 1f - r1; } else { u = r1; w = r2; }
                    points.Add(p1 + u * (p2 - p1) + w * (p3 - p1));
                }
            }
        var result = new Vector4[points.Count];
        for (int i = 0; i < result.Length; i++) result[i] = new Vector4(points[i], DrawInstanceExpand.Size(rng));
        return result;
    }
}

/// <summary>One plant per opaque pixel of a plant map laid over a terrain, on slopes gentle enough.</summary>
public sealed class CreatTerrainPlant(TerrainSurface? terrain, int terrainwidth, Texture2D? plantMap, Random rng)
{
    public Vector4[] Positions()
    {
        if (terrain is null || plantMap is null) return [];
        var list = new List<Vector4>();
        var origin = terrain.Position;
        var size = terrain.Size;
        int w = plantMap.Width, h = plantMap.Height;
        var pixels = plantMap.GetPixels32();
        for (int px = 0; px < w; px++)
            for (int py = 0; py < h; py++)
            {
                if (pixels[py * w + px].A == 0) continue;
                int r = rng.Next(-3, 3);
                float x = origin.X + (float)terrainwidth / w * px + r;
                float z = origin.Z + (float)terrainwidth / h * py + r;
                float y = terrain.SampleHeight(new Vector3(x, 1, z));
                var n = terrain.GetInterpolatedNormal(x / size.X, z / size.Z);
                if (Vector3.Dot(n, Vector3.UnitY) <= 0.95f) continue;
                list.Add(new Vector4(x, y, z, DrawInstanceExpand.Size(rng)));
            }
        return list.ToArray();
    }
}

/// <summary>Plants from a terrain's detail layer: n plants for a cell of density n, each with its own offset.</summary>
public sealed class CreatOverlayPlant(TerrainSurface? terrain, int greatRang, int affectLayer, float offsetPos, Random rng)
{
    private int[,]? _cachedMap;

    public int[,]? CachedMap => _cachedMap;
    public TerrainSurface? Terrain => terrain;

    public Vector4[] Positions()
    {
        if (terrain is null) return [];
        int res = terrain.DetailResolution;
        _cachedMap = terrain.GetDetailLayer(0, 0, greatRang, res, affectLayer);
        var size = terrain.Size;
        var list = new List<Vector4>();
        for (int i = 0; i < _cachedMap.GetLength(0); i++)
            for (int j = 0; j < _cachedMap.GetLength(1); j++)
            {
                int n = _cachedMap[i, j];
                for (int k = 0; k < n; k++)
                {
                    float r = (rng.NextSingle() * 2f - 1f) * offsetPos;
                    float x = r + size.X / res * j;
                    float z = r + size.Z / res * i;
                    float y = terrain.SampleHeight(new Vector3(x, 1, z));
                    list.Add(new Vector4(x, y, z, DrawInstanceExpand.Size(rng)));
                }
                _cachedMap[i, j] = 0;
            }
        return list.ToArray();
    }

    /// <summary>Writes the cached map (all zero once read) back into detail layer 0, clearing the terrain's own plants there.</summary>
    public void ClearTerrainLayer()
    {
        if (terrain is not null && _cachedMap is not null) terrain.SetDetailLayer(0, 0, 0, _cachedMap);
    }
}

/// <summary>One plant at the world position of each direct child of a parent object.</summary>
public sealed class CreatPointPlant(GameObject? parent, Random rng)
{
    public Vector4[] Positions()
    {
        if (parent is null || !parent.IsAlive) return [];
        var t = parent.Transform;
        var list = new Vector4[t.ChildCount];
        for (int i = 0; i < list.Length; i++) list[i] = new Vector4(t.GetChild(i).Position, DrawInstanceExpand.Size(rng));
        return list;
    }
}
