/*
 * Holds the images and surface settings that renderers draw with. A texture carries a version
 * number that rises when its content is announced as changed, so pixel edits should end with
 * Apply. A material keeps its shader values in dictionaries by name, and its colour and main
 * texture are ordinary entries under "_Color" and "_MainTex". Cloning goes through the copy
 * constructor, which gives the new material its own dictionaries but shares the textures and the
 * program.
 */
using System.Numerics;

namespace Tarn.Engine;

/// <summary>An image usable by materials and UI.</summary>
public abstract class Texture : EngineObject
{
    public abstract int Width { get; }
    public abstract int Height { get; }
    /// <summary>
    /// Apply and Reinitialize raise it; SetPixel and SetPixels32 don't.
    /// </summary>
    public int Version { get; protected set; }
    public FilterMode FilterMode { get; set; } = FilterMode.Bilinear;
    public TextureWrapMode WrapMode { get; set; } = TextureWrapMode.Repeat;
}

public enum FilterMode { Point, Bilinear, Trilinear }
public enum TextureWrapMode { Repeat, Clamp, Mirror }

/// <summary>A texture with pixels in memory (RGBA, rows from the bottom).</summary>
public sealed class Texture2D : Texture
{
    private int _w, _h;
    /// <summary>
    /// Row after row from the bottom, pixel (x, y) at y * _w + x. The length must stay _w * _h.
    /// </summary>
    private Color32[] _pixels;

    public Texture2D(int width, int height)
    {
        // A size of at least 1 also keeps GetPixel working, since Math.Clamp throws when its upper
        // limit is below its lower one.
        _w = Math.Max(1, width); _h = Math.Max(1, height);
        _pixels = new Color32[_w * _h];
        Name = "Texture2D";
    }

    public override int Width => _w;
    public override int Height => _h;
    /// <summary>
    /// The live array, not a copy: ImageConversion.LoadImage fills it in place and then calls
    /// Apply. Reinitialize swaps in a new array, so one fetched earlier no longer belongs to the
    /// texture.
    /// </summary>
    public Color32[] GetPixels32() => _pixels;
    /// <summary>
    /// Keeps the caller's array without copying it, so later writes to that array show up here.
    /// </summary>
    public void SetPixels32(Color32[] pixels) { if (pixels.Length != _pixels.Length) throw new ArgumentException("Pixel count mismatch"); _pixels = pixels; }
    /// <summary>
    /// Reading outside the image gives the nearest edge pixel, whereas SetPixel ignores such a
    /// position. In a 2 by 2 texture, GetPixel(5, -1) reads index 1, the bottom right.
    /// </summary>
    public Color GetPixel(int x, int y) => _pixels[Math.Clamp(y, 0, _h - 1) * _w + Math.Clamp(x, 0, _w - 1)];
    public void SetPixel(int x, int y, Color c) { if (x >= 0 && y >= 0 && x < _w && y < _h) _pixels[y * _w + x] = c.ToColor32(); }
    public void Apply() => Version++;
    /// <summary>Decodes a PNG or JPG into this texture; false when the bytes are not a picture.</summary>
    public bool LoadImage(byte[] data) => ImageConversion.LoadImage(this, data);
    /// <summary>
    /// The old pixels are dropped, not scaled, even when the size stays the same.
    /// </summary>
    public void Reinitialize(int w, int h) { _w = Math.Max(1, w); _h = Math.Max(1, h); _pixels = new Color32[_w * _h]; Version++; }

    public static Texture2D Solid(Color c)
    {
        var t = new Texture2D(1, 1);
        t.SetPixel(0, 0, c); t.Apply();
        return t;
    }
}

/// <summary>Surface settings of a renderer: colour, main texture with offset and scale, named shader values.</summary>
public sealed class Material : EngineObject, ICloneableAsset
{
    /// <summary>
    /// Each kind has its own dictionary, so one name can hold a float and a colour at once.
    /// </summary>
    private readonly Dictionary<string, float> _floats = new();
    private readonly Dictionary<string, Vector4> _vectors = new();
    private readonly Dictionary<string, Color> _colors = new();
    private readonly Dictionary<string, Texture?> _textures = new();

    public Material(string shader = "Standard") { Shader = shader; Name = "Material"; }

    /// <summary>
    /// CloneAsset relies on this constructor, so a new setting must be copied here too or clones
    /// will lose it.
    /// </summary>
    public Material(Material source) : this(source.Shader)
    {
        Name = source.Name;
        foreach (var (k, v) in source._floats) _floats[k] = v;
        foreach (var (k, v) in source._vectors) _vectors[k] = v;
        foreach (var (k, v) in source._colors) _colors[k] = v;
        foreach (var (k, v) in source._textures) _textures[k] = v;
        RenderQueue = source.RenderQueue;
        MainTextureOffset = source.MainTextureOffset; MainTextureScale = source.MainTextureScale;
        Program = source.Program;
    }

    public string Shader { get; set; }
    /// <summary>A custom GLSL program; null draws with the backend's lit (or unlit) shader named by <see cref="Shader"/>.</summary>
    public ShaderProgram? Program { get; set; }
    /// <summary>2000 opaque, 3000 transparent; higher draws later.</summary>
    public int RenderQueue { get; set; } = 2000;
    /// <summary>
    /// Either condition is enough: alpha 0.5 makes a material transparent even at queue 2000, and
    /// RenderQueue itself stays as it was.
    /// </summary>
    public bool IsTransparent => RenderQueue >= 2500 || Color.A < 0.999f;

    public Color Color { get => GetColor("_Color"); set => SetColor("_Color", value); }
    public Texture? MainTexture { get => GetTexture("_MainTex"); set => SetTexture("_MainTex", value); }
    public Vector2 MainTextureOffset { get; set; }
    public Vector2 MainTextureScale { get; set; } = Vector2.One;

    public void SetFloat(string name, float v) => _floats[name] = v;
    public float GetFloat(string name) => _floats.GetValueOrDefault(name);
    /// <summary>
    /// Stored as a float, so whole numbers are exact only up to 16777216; 16777217 reads back as
    /// 16777216. GetInt cuts off a fraction, turning 2.9 into 2.
    /// </summary>
    public void SetInt(string name, int v) => _floats[name] = v;
    public int GetInt(string name) => (int)_floats.GetValueOrDefault(name);
    public void SetVector(string name, Vector4 v) => _vectors[name] = v;
    public Vector4 GetVector(string name) => _vectors.GetValueOrDefault(name);
    public void SetColor(string name, Color c) => _colors[name] = c;
    /// <summary>
    /// A colour that was never set reads as white, while unset floats and vectors read as zero and
    /// unset textures as null.
    /// </summary>
    public Color GetColor(string name) => _colors.TryGetValue(name, out var c) ? c : Color.White;
    public void SetTexture(string name, Texture? t) => _textures[name] = t;
    public Texture? GetTexture(string name) => _textures.GetValueOrDefault(name);
    /// <summary>
    /// Tests for an entry, not a value: a texture set to null still counts.
    /// </summary>
    public bool HasProperty(string name) => _floats.ContainsKey(name) || _vectors.ContainsKey(name) || _colors.ContainsKey(name) || _textures.ContainsKey(name);
    public IReadOnlyDictionary<string, float> Floats => _floats;
    public IReadOnlyDictionary<string, Vector4> Vectors => _vectors;
    public IReadOnlyDictionary<string, Color> Colors => _colors;
    public IReadOnlyDictionary<string, Texture?> Textures => _textures;

    public EngineObject CloneAsset() => new Material(this);

    private static Material? s_default;
    /// <summary>
    /// Created on first use and then shared, so changing it affects everything that falls back on
    /// it, such as a LineRenderer without a material.
    /// </summary>
    public static Material Default => s_default ??= new Material { Name = "Default-Material" };
}
