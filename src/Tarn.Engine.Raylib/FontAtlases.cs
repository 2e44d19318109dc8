using Raylib_cs;
using RL = Raylib_cs.Raylib;
using RlTexture = Raylib_cs.Texture2D;

namespace Tarn.Engine.Raylib;

/// <summary>
/// Raylib font atlases made from .ttf/.otf files for exactly the codepoints in use. Each file has atlases at a few
/// pixel sizes; an atlas is rebuilt when a frame needs codepoints it lacks. A codepoint that a font cannot draw
/// comes from the first fallback font that can (the Chinese font has no Latin letters, for one).
/// </summary>
internal sealed class FontAtlases : IDisposable
{
    private static readonly int[] s_sizes = [16, 24, 32, 48, 64];
    private readonly Dictionary<(string path, int size), FontAtlas> _atlases = new();
    private readonly Dictionary<string, FontFile?> _files = new(StringComparer.Ordinal);
    private readonly Dictionary<(string path, int codepoint), FontFile> _route = new();
    private readonly string _defaultFont;
    private readonly List<string> _fallbacks;

    public FontAtlases(string defaultFont, IEnumerable<string>? fallbacks = null)
    {
        _defaultFont = defaultFont;
        _fallbacks = (fallbacks ?? []).Where(f => f != defaultFont).ToList();
    }

    /// <summary>The atlas that draws <paramref name="codepoint"/> for a font file at a pixel size.</summary>
    public FontAtlas Get(string? path, float pixelSize, int codepoint)
    {
        var file = Route(Resolve(path), codepoint);
        int size = s_sizes[^1];
        foreach (var s in s_sizes) if (s >= pixelSize) { size = s; break; }
        if (!_atlases.TryGetValue((file?.Path ?? "", size), out var atlas))
            _atlases[(file?.Path ?? "", size)] = atlas = new FontAtlas(file, size);
        return atlas;
    }

    private FontFile? Route(string path, int codepoint)
    {
        if (_route.TryGetValue((path, codepoint), out var chosen)) return chosen;
        var first = LoadFile(path);
        FontFile? pick = first is not null && first.HasGlyph(codepoint) ? first : null;
        if (pick is null)
            foreach (var f in _fallbacks.Prepend(_defaultFont))
                if (LoadFile(f) is { } ff && ff.HasGlyph(codepoint)) { pick = ff; break; }
        pick ??= first ?? LoadFile(_defaultFont);
        if (pick is not null) _route[(path, codepoint)] = pick;
        return pick;
    }

    private string Resolve(string? path)
    {
        if (string.IsNullOrEmpty(path)) return _defaultFont;
        var ext = Path.GetExtension(path.AsSpan());
        if (!ext.Equals(".ttf", StringComparison.OrdinalIgnoreCase) && !ext.Equals(".otf", StringComparison.OrdinalIgnoreCase)) return _defaultFont;
        return LoadFile(path) is null ? _defaultFont : path;
    }

    private FontFile? LoadFile(string path)
    {
        if (_files.TryGetValue(path, out var file)) return file;
        try { file = File.Exists(path) ? new FontFile(path, File.ReadAllBytes(path)) : null; }
        catch (IOException) { file = null; }
        catch (UnauthorizedAccessException) { file = null; }
        if (file is null) Debug.LogWarning($"Font not readable: {path}");
        _files[path] = file;
        return file;
    }

    /// <summary>Builds every atlas that gained codepoints since the last frame.</summary>
    public void Flush()
    {
        foreach (var a in _atlases.Values) a.Build();
    }

    public void Dispose()
    {
        foreach (var a in _atlases.Values) a.Dispose();
        _atlases.Clear();
    }
}

/// <summary>
/// One font file rasterised at one pixel size into a texture of its own packing (Raylib's packer misjudges the
/// atlas size for small sets), with the ascent that places glyphs on a baseline. New codepoints are rasterised on
/// their own and packed after the ones already there, so a new word costs only its new glyphs.
/// </summary>
internal sealed unsafe class FontAtlas : IDisposable
{
    public const int GlyphPadding = 2;
    private const int StartSize = 256, MaxAtlas = 4096;

    private readonly byte[] _data;
    private readonly HashSet<int> _wanted = new();
    private readonly HashSet<int> _pending = new() { '?' };
    private readonly Dictionary<int, (Rectangle rec, int offsetX, int offsetY, int advance)> _glyphs = new();
    private RlTexture _texture;
    private bool _loaded;
    private byte[] _pixels = [];
    private int _size;
    private int _x = GlyphPadding, _y = GlyphPadding, _row;
    private bool _full;

    public FontAtlas(FontFile? file, int baseSize)
    {
        _data = file?.Data ?? [];
        BaseSize = baseSize;
        int asc = file?.Ascent ?? 0, desc = file?.Descent ?? 0;
        // The rasteriser scales ascent-descent to the pixel size and puts glyph boxes below (int)(ascent * scale).
        Ascent = asc - desc == 0 ? baseSize * 0.8f : (int)(asc * (baseSize / (float)(asc - desc)));
        var em = file?.UnitsPerEm ?? 0;
        EmPerHeight = em > 0 && asc - desc > 0 ? (asc - desc) / (float)em : 1f;
    }

    public int BaseSize { get; }
    /// <summary>The rasteriser's size is ascent-to-descent; UI layout sizes are ems: one em is this many of those.</summary>
    public float EmPerHeight { get; }
    /// <summary>Pixels from the line top to the baseline at <see cref="BaseSize"/>.</summary>
    public float Ascent { get; }
    public RlTexture Texture => _texture;
    public bool Loaded => _loaded;
    public int Count => _glyphs.Count;
    /// <summary>Side of the atlas texture in pixels.</summary>
    public int Size => _size;

    public void Require(int codepoint)
    {
        if (codepoint < 32 && codepoint != '\t') return;
        if (_wanted.Add(codepoint)) _pending.Add(codepoint);
    }

    /// <summary>Rasterises and packs the codepoints asked for since the last build.</summary>
    public void Build()
    {
        if (_pending.Count == 0 || _data.Length == 0) return;
        var cps = _pending.Order().ToArray();
        _pending.Clear();
        GlyphInfo* info;
        fixed (byte* d = _data)
        fixed (int* c = cps)
            info = RL.LoadFontData(d, _data.Length, BaseSize, c, cps.Length, FontType.Default);
        if (info == null) { Debug.LogWarning("Font atlas could not be built"); return; }
        try { Pack(info, cps.Length); }
        finally { RL.UnloadFontData(info, cps.Length); }
    }

    private void Pack(GlyphInfo* info, int count)
    {
        if (_size == 0) Grow(StartSize);
        int sizeBefore = _size, top = int.MaxValue, bottom = 0;
        foreach (var i in Enumerable.Range(0, count).OrderByDescending(i => info[i].Image.Height))
        {
            var g = info[i];
            int w = g.Image.Width, h = g.Image.Height;
            if (!Place(w, h, out var x, out var y))
            {
                if (!_full) Debug.LogWarning($"Font atlas of {BaseSize} px is full; some glyphs are left out");
                _full = true;
                continue;
            }
            var src = (byte*)g.Image.Data;
            if (src != null)
                for (int row = 0; row < h; row++)
                    for (int col = 0; col < w; col++)
                    {
                        int at = ((y + row) * _size + x + col) * 4;
                        _pixels[at] = _pixels[at + 1] = _pixels[at + 2] = 255;
                        _pixels[at + 3] = src[row * w + col];
                    }
            _glyphs[g.Value] = (new Rectangle(x, y, w, h), g.OffsetX, g.OffsetY, g.AdvanceX);
            top = Math.Min(top, y); bottom = Math.Max(bottom, y + h);
        }
        if (!_loaded || _size != sizeBefore || _texture.Width != _size) Upload();
        else if (bottom > top)
            fixed (byte* p = &_pixels[top * _size * 4])
                Rlgl.UpdateTexture(_texture.Id, 0, top, _size, bottom - top, PixelFormat.UncompressedR8G8B8A8, p);
    }

    // Shelves across the atlas; a full atlas doubles, keeping what is packed where it is.
    private bool Place(int w, int h, out int x, out int y)
    {
        while (true)
        {
            if (_x + w + GlyphPadding > _size) { _x = GlyphPadding; _y += _row + GlyphPadding; _row = 0; }
            if (w + 2 * GlyphPadding <= _size && _y + h + GlyphPadding <= _size)
            {
                x = _x; y = _y;
                _x += w + GlyphPadding;
                _row = Math.Max(_row, h);
                return true;
            }
            if (_size >= MaxAtlas) { x = y = 0; return false; }
            Grow(_size * 2);
        }
    }

    private void Grow(int size)
    {
        var bigger = new byte[size * size * 4];
        for (int row = 0; row < _size; row++) Array.Copy(_pixels, row * _size * 4, bigger, row * size * 4, _size * 4);
        // The shelf in progress continues into the new width.
        _pixels = bigger;
        _size = size;
    }

    private void Upload()
    {
        if (_loaded) RL.UnloadTexture(_texture);
        fixed (byte* p = _pixels)
        {
            var id = Rlgl.LoadTexture(p, _size, _size, PixelFormat.UncompressedR8G8B8A8, 1);
            _texture = new RlTexture { Id = id, Width = _size, Height = _size, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        }
        RL.SetTextureFilter(_texture, TextureFilter.Bilinear);
        _loaded = true;
    }

    /// <summary>Atlas rectangle and box offset of a codepoint, at <see cref="BaseSize"/>.</summary>
    public bool TryGlyph(int codepoint, out Rectangle rec, out int offsetX, out int offsetY)
    {
        if (_glyphs.TryGetValue(codepoint, out var g)) { rec = g.rec; offsetX = g.offsetX; offsetY = g.offsetY; return true; }
        rec = default; offsetX = offsetY = 0;
        return false;
    }

    /// <summary>Advance of a codepoint in atlas pixels.</summary>
    public float Advance(int codepoint)
    {
        if (!_glyphs.TryGetValue(codepoint, out var g)) return BaseSize * 0.5f;
        return g.advance != 0 ? g.advance : g.rec.Width;
    }

    public void Dispose()
    {
        if (_loaded) RL.UnloadTexture(_texture);
        _loaded = false;
    }
}
