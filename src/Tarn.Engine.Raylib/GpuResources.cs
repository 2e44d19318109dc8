/*
 * Mirrors engine meshes, textures and render targets as Raylib objects, held in three dictionaries
 * keyed by object identity. A getter creates or refreshes the entry on demand, stamps it with the
 * frame counter and returns the GPU handle by value. BeginFrame advances that counter, so it
 * belongs once at the start of each frame; its periodic Sweep releases entries by their stamp. The
 * handles stay owned here: a caller must not unload them, nor keep them across frames, since a
 * refresh or sweep can delete the object behind them.
 */
using System.Runtime.InteropServices;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using RlTexture = Raylib_cs.Texture2D;

namespace Tarn.Engine.Raylib;

/// <summary>
/// GPU copies of engine meshes and textures, uploaded on first use and again when their version changes.
/// Copies unused for a while, or whose source was destroyed, are released.
/// </summary>
internal sealed unsafe class GpuResources : IDisposable
{
    private const int ReleaseAfterFrames = 600;

    /// <summary>
    /// Parts is indexed by sub-mesh number; Version is the source's version at upload, and a
    /// mismatch makes the entry stale.
    /// </summary>
    private sealed class MeshEntry { public int Version; public Raylib_cs.Mesh[] Parts = []; public int LastUsed; }
    private sealed class TextureEntry { public int Version; public RlTexture Gpu; public int LastUsed; }
    private sealed class TargetEntry { public RenderTexture2D Gpu; public int Width, Height; public int LastUsed; }

    private readonly Dictionary<Mesh, MeshEntry> _meshes = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Tarn.Engine.Texture2D, TextureEntry> _textures = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<RenderTexture, TargetEntry> _targets = new(ReferenceEqualityComparer.Instance);
    private int _frame;

    public void BeginFrame()
    {
        _frame++;
        // Age is checked only on multiples of 120, so release comes later than the limit: an entry
        // last used at frame 1 survives the sweep at 600 (age 599) and goes at 720 (age 719).
        if (_frame % 120 == 0) Sweep();
    }

    /// <summary>The Raylib mesh of one sub-mesh, or null when it has nothing to draw.</summary>
    public Raylib_cs.Mesh? GetMesh(Mesh mesh, int subMesh)
    {
        // A new version replaces all sub-meshes together, so the parts of one entry always come
        // from the same version.
        if (!_meshes.TryGetValue(mesh, out var e) || e.Version != mesh.Version)
        {
            if (e is not null) Unload(e);
            e = new MeshEntry { Version = mesh.Version, Parts = new Raylib_cs.Mesh[mesh.SubMeshCount] };
            for (int s = 0; s < mesh.SubMeshCount; s++) e.Parts[s] = Upload(mesh, s);
            _meshes[mesh] = e;
        }
        e.LastUsed = _frame;
        if (subMesh < 0 || subMesh >= e.Parts.Length) return null;
        var p = e.Parts[subMesh];
        // Upload returns a default struct for an empty sub-mesh, with both fields zero. Testing
        // VertexCount too keeps a part that has vertices but no vertex array object.
        return p.VaoId == 0 && p.VertexCount == 0 ? null : p;
    }

    /// <summary>The GPU texture that shows an engine texture; the default white texture for null.</summary>
    public RlTexture GetTexture(Texture? texture)
    {
        switch (texture)
        {
            case RenderTexture rt: return GetTarget(rt).Texture;
            case Tarn.Engine.Texture2D t2: return GetTexture2D(t2);
            // An external texture keeps its own GPU id and gets no entry, so Sweep and Dispose
            // leave it alone. While its id is 0 it falls through to the default texture.
            case IExternalTexture ext when ext.GpuId != 0:
                return new RlTexture { Id = ext.GpuId, Width = texture.Width, Height = texture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            default: return new RlTexture { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        }
    }

    public RenderTexture2D GetTarget(RenderTexture rt)
    {
        // Only a size change recreates the target; the new one does not carry over what was drawn
        // in the old.
        if (!_targets.TryGetValue(rt, out var e) || e.Width != rt.Width || e.Height != rt.Height)
        {
            if (e is not null) RL.UnloadRenderTexture(e.Gpu);
            e = new TargetEntry { Gpu = RL.LoadRenderTexture(rt.Width, rt.Height), Width = rt.Width, Height = rt.Height };
            ApplySampling(e.Gpu.Texture, rt);
            _targets[rt] = e;
        }
        e.LastUsed = _frame;
        return e.Gpu;
    }

    private RlTexture GetTexture2D(Tarn.Engine.Texture2D t)
    {
        if (_textures.TryGetValue(t, out var e) && e.Version == t.Version && e.Gpu.Width == t.Width && e.Gpu.Height == t.Height)
        {
            e.LastUsed = _frame;
            return e.Gpu;
        }
        var pixels = t.GetPixels32();
        fixed (Color32* p = pixels)
        {
            // With an unchanged size the pixels are overwritten in place and the GPU id stays the
            // same. Another size needs a new texture, so the old one is unloaded and the id
            // changes.
            if (e is not null && e.Gpu.Width == t.Width && e.Gpu.Height == t.Height)
                Rlgl.UpdateTexture(e.Gpu.Id, 0, 0, t.Width, t.Height, PixelFormat.UncompressedR8G8B8A8, p);
            else
            {
                if (e is not null) RL.UnloadTexture(e.Gpu);
                // Rows go up from the bottom, which is where texture coordinate 0 is.
                var id = Rlgl.LoadTexture(p, t.Width, t.Height, PixelFormat.UncompressedR8G8B8A8, 1);
                e = new TextureEntry { Gpu = new RlTexture { Id = id, Width = t.Width, Height = t.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 } };
                _textures[t] = e;
            }
        }
        ApplySampling(e.Gpu, t);
        e.Version = t.Version;
        e.LastUsed = _frame;
        return e.Gpu;
    }

    private static void ApplySampling(RlTexture gpu, Texture t)
    {
        RL.SetTextureFilter(gpu, t.FilterMode == FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
        RL.SetTextureWrap(gpu, t.WrapMode switch
        {
            TextureWrapMode.Clamp => TextureWrap.Clamp,
            TextureWrapMode.Mirror => TextureWrap.MirrorRepeat,
            _ => TextureWrap.Repeat,
        });
    }

    private static Raylib_cs.Mesh Upload(Mesh mesh, int subMesh)
    {
        var tris = mesh.GetTriangles(subMesh);
        var verts = mesh.Vertices;
        // The default struct is what GetMesh recognises as nothing to draw.
        if (tris.Length < 3 || verts.Length == 0) return default;
        var normals = mesh.Normals; var uvs = mesh.UV; var colors = mesh.Colors;

        // Compact to the vertices this sub-mesh uses; beyond 16-bit indices, expand to plain triangles.
        var remap = new Dictionary<int, int>();
        var order = new List<int>();
        // The unsigned comparison rejects negative and too large indices in one test. Slots are
        // given in order of first use: triangles 7, 9, 7 give order [7, 9] and remap 7 to 0, 9 to
        // 1.
        foreach (var i in tris)
            if ((uint)i < (uint)verts.Length && remap.TryAdd(i, order.Count)) order.Add(i);
        // Integer division drops one or two leftover indices: 8 indices make 2 triangles.
        int triCount = tris.Length / 3;
        // At 65535 vertices the highest index is 65534, which fits a ushort. Above that each
        // corner gets its own vertex, so 30000 triangles become 90000 vertices.
        bool indexed = order.Count <= ushort.MaxValue;
        int vcount = indexed ? order.Count : triCount * 3;

        var m = new Raylib_cs.Mesh { VertexCount = vcount, TriangleCount = triCount };
        m.Vertices = (float*)NativeMemory.Alloc((nuint)(vcount * 3), sizeof(float));
        m.Normals = (float*)NativeMemory.Alloc((nuint)(vcount * 3), sizeof(float));
        m.TexCoords = (float*)NativeMemory.Alloc((nuint)(vcount * 2), sizeof(float));
        // Colours count only when there is one for each vertex; otherwise the pointer stays null
        // and the loop below skips them.
        if (colors is not null && colors.Length == verts.Length) m.Colors = (byte*)NativeMemory.Alloc((nuint)(vcount * 4));
        for (int k = 0; k < vcount; k++)
        {
            int src = indexed ? order[k] : SafeIndex(tris[k], verts.Length);
            var v = verts[src];
            m.Vertices[k * 3] = v.X; m.Vertices[k * 3 + 1] = v.Y; m.Vertices[k * 3 + 2] = v.Z;
            var n = src < normals.Length ? normals[src] : System.Numerics.Vector3.UnitY;
            m.Normals[k * 3] = n.X; m.Normals[k * 3 + 1] = n.Y; m.Normals[k * 3 + 2] = n.Z;
            var uv = src < uvs.Length ? uvs[src] : default;
            m.TexCoords[k * 2] = uv.X; m.TexCoords[k * 2 + 1] = uv.Y;
            if (m.Colors != null)
            {
                var c = colors![src].ToColor32();
                m.Colors[k * 4] = c.R; m.Colors[k * 4 + 1] = c.G; m.Colors[k * 4 + 2] = c.B; m.Colors[k * 4 + 3] = c.A;
            }
        }
        if (indexed)
        {
            m.Indices = (ushort*)NativeMemory.Alloc((nuint)(triCount * 3), sizeof(ushort));
            // An index that was out of range has no slot and is drawn with slot 0, so the triangle
            // count still holds.
            for (int k = 0; k < triCount * 3; k++) m.Indices[k] = (ushort)(remap.TryGetValue(tris[k], out var r) ? r : 0);
        }
        // UploadMesh reads through these pointers, so the buffers can be freed only after it. Each
        // pointer is then nulled so that a later UnloadMesh does not free it again.
        RL.UploadMesh(ref m, false);
        // The GPU holds the vertex data now.
        NativeMemory.Free(m.Vertices); m.Vertices = null;
        NativeMemory.Free(m.Normals); m.Normals = null;
        NativeMemory.Free(m.TexCoords); m.TexCoords = null;
        if (m.Colors != null) { NativeMemory.Free(m.Colors); m.Colors = null; }
        // Indices stay: DrawMesh draws indexed only while the pointer is set.
        return m;
    }

    /// <summary>
    /// Maps a bad index to vertex 0; a negative one turns into a huge unsigned value and fails the
    /// same test.
    /// </summary>
    private static int SafeIndex(int i, int count) => (uint)i < (uint)count ? i : 0;

    private static void Unload(MeshEntry e)
    {
        foreach (var part in e.Parts)
        {
            // The indices came from NativeMemory, so they are freed here with the matching call
            // and nulled before UnloadMesh, which frees what pointers remain with Raylib's own
            // allocator.
            var p = part;
            if (p.Indices != null) { NativeMemory.Free(p.Indices); p.Indices = null; }
            if (p.VaoId != 0 || p.VboId != null) RL.UnloadMesh(p);
        }
        e.Parts = [];
    }

    private void Sweep()
    {
        // Loops over a copy because entries are removed on the way. A destroyed source is released
        // whatever its age.
        foreach (var (k, e) in _meshes.ToArray())
            if (!k.IsAlive || _frame - e.LastUsed > ReleaseAfterFrames) { Unload(e); _meshes.Remove(k); }
        foreach (var (k, e) in _textures.ToArray())
            if (!k.IsAlive || _frame - e.LastUsed > ReleaseAfterFrames) { RL.UnloadTexture(e.Gpu); _textures.Remove(k); }
        foreach (var (k, e) in _targets.ToArray())
            if (!k.IsAlive || _frame - e.LastUsed > ReleaseAfterFrames) { RL.UnloadRenderTexture(e.Gpu); _targets.Remove(k); }
    }

    /// <summary>
    /// Needs the GL context to be still open, as each unload deletes GL objects.
    /// </summary>
    public void Dispose()
    {
        foreach (var e in _meshes.Values) Unload(e);
        foreach (var e in _textures.Values) RL.UnloadTexture(e.Gpu);
        foreach (var e in _targets.Values) RL.UnloadRenderTexture(e.Gpu);
        _meshes.Clear(); _textures.Clear(); _targets.Clear();
    }
}

/// <summary>A texture whose pixels already live on the GPU (video frames, model textures).</summary>
public interface IExternalTexture
{
    uint GpuId { get; }
}
