using System.Numerics;
using System.Text.Json;

namespace Tarn.Engine;

/// <summary>
/// Named sprites cut from one texture. Read from a "*.spriteatlas.json" resource:
/// <c>{"texture": "path/of/texture", "pixelsPerUnit": 100, "sprites": [{"name": "a", "rect": [x, y, w, h], "pivot": [0.5, 0.5], "border": [l, b, r, t]}]}</c>,
/// rectangles in pixels from the texture's bottom-left corner.
/// </summary>
public sealed class SpriteAtlas : EngineObject
{
    private readonly Dictionary<string, Sprite> _sprites = new(StringComparer.Ordinal);
    private readonly List<Sprite> _ordered = new();

    public SpriteAtlas(string name, Texture texture) { Name = name; Texture = texture; }

    public Texture Texture { get; }
    public int SpriteCount => _ordered.Count;

    public Sprite Add(string name, Rect rect, Vector2 pivot, float pixelsPerUnit = 100f, Vector4 border = default)
    {
        var s = Sprite.Create(Texture, rect, pivot, pixelsPerUnit, border);
        s.Name = name;
        if (!_sprites.TryAdd(name, s)) throw new ArgumentException($"Sprite '{name}' is already in atlas {Name}");
        _ordered.Add(s);
        return s;
    }

    /// <summary>The sprite of that name, or null.</summary>
    public Sprite? GetSprite(string name) => _sprites.GetValueOrDefault(name);

    /// <summary>Copies the sprites into <paramref name="into"/> in file order; returns how many.</summary>
    public int GetSprites(Sprite[] into)
    {
        var n = Math.Min(into.Length, _ordered.Count);
        for (int i = 0; i < n; i++) into[i] = _ordered[i];
        return n;
    }

    public IReadOnlyList<Sprite> Sprites => _ordered;

    /// <summary>Reads an atlas description; the texture comes from <paramref name="loadTexture"/>.</summary>
    public static SpriteAtlas Parse(string name, string json, Func<string, Texture?> loadTexture)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip }); }
        catch (JsonException e) { throw new TemplateException($"atlas {name}: bad JSON: {e.Message}", e); }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("texture", out var tp) || tp.ValueKind != JsonValueKind.String)
                throw new TemplateException($"atlas {name}: no texture");
            var texturePath = tp.GetString()!;
            var texture = loadTexture(texturePath) ?? throw new TemplateException($"atlas {name}: texture '{texturePath}' not found");
            var ppu = root.TryGetProperty("pixelsPerUnit", out var p) && p.ValueKind == JsonValueKind.Number ? p.GetSingle() : 100f;
            var atlas = new SpriteAtlas(name, texture);
            if (!root.TryGetProperty("sprites", out var list) || list.ValueKind != JsonValueKind.Array) return atlas;
            foreach (var s in list.EnumerateArray())
            {
                var sn = s.TryGetProperty("name", out var n) ? n.GetString() : null;
                if (string.IsNullOrEmpty(sn)) throw new TemplateException($"atlas {name}: a sprite without a name");
                var r = Floats(s, "rect", 4, null) ?? throw new TemplateException($"atlas {name}: sprite {sn} has no rect");
                if (r[2] <= 0 || r[3] <= 0 || r[0] < 0 || r[1] < 0 || r[0] + r[2] > texture.Width || r[1] + r[3] > texture.Height)
                    throw new TemplateException($"atlas {name}: sprite {sn} lies outside the {texture.Width}x{texture.Height} texture");
                var pv = Floats(s, "pivot", 2, [0.5f, 0.5f])!;
                var b = Floats(s, "border", 4, [0, 0, 0, 0])!;
                atlas.Add(sn, new Rect(r[0], r[1], r[2], r[3]), new Vector2(pv[0], pv[1]), ppu, new Vector4(b[0], b[1], b[2], b[3]));
            }
            return atlas;
        }
    }

    private static float[]? Floats(JsonElement e, string prop, int n, float[]? fallback)
    {
        if (!e.TryGetProperty(prop, out var a)) return fallback;
        if (a.ValueKind != JsonValueKind.Array || a.GetArrayLength() != n) throw new TemplateException($"'{prop}' must be {n} numbers");
        var r = new float[n];
        int i = 0;
        foreach (var x in a.EnumerateArray()) r[i++] = x.GetSingle();
        return r;
    }
}

/// <summary>Loads "*.spriteatlas.json" resources.</summary>
public sealed class SpriteAtlasLoader : IAssetLoader
{
    public Type AssetType => typeof(SpriteAtlas);
    public IReadOnlyList<string> Extensions { get; } = [".spriteatlas.json", ".atlas.json", ".json"];

    /// <summary>The texture is a resource path, or a picture beside the atlas file (an atlas shipped as a data file).</summary>
    public EngineObject Load(EngineContext ctx, string file, string assetPath) =>
        SpriteAtlas.Parse(Path.GetFileName(assetPath), File.ReadAllText(file), p => Beside(file, p) ?? ctx.Resources.Load<Texture>(p));

    private static Texture? Beside(string atlasFile, string texture)
    {
        if (!SafePath.IsRelativeInside(texture) || Path.GetDirectoryName(atlasFile) is not { } dir) return null;
        var png = Path.Combine(dir, texture + ".png");
        return File.Exists(png) ? ImageConversion.FromFile(png) : null;
    }
}

/// <summary>Sprites by atlas and name.</summary>
public static class Sprites
{
    /// <summary>The sprite <paramref name="name"/> of the atlas resource at <paramref name="atlasPath"/>, or null.</summary>
    public static Sprite? Load(string atlasPath, string name)
    {
        var ctx = EngineContext.Current;
        UiAssets.EnsureLoaders(ctx);
        try { return ctx.Resources.Load<SpriteAtlas>(atlasPath)?.GetSprite(name); }
        catch (Exception e) when (e is TemplateException or IOException or FormatException or InvalidOperationException)
        {
            Debug.LogError($"Sprite atlas {atlasPath}: {e.Message}");
            return null;
        }
    }

    /// <summary>The atlas resource at <paramref name="atlasPath"/>, or null (logged) when it is missing or unreadable.</summary>
    public static SpriteAtlas? LoadAtlas(string atlasPath)
    {
        var ctx = EngineContext.Current;
        UiAssets.EnsureLoaders(ctx);
        MediaLoaders.Install(ctx);
        try { return ctx.Resources.Load<SpriteAtlas>(atlasPath); }
        catch (Exception e) when (e is TemplateException or IOException or FormatException or InvalidOperationException)
        {
            Debug.LogError($"Sprite atlas {atlasPath}: {e.Message}");
            return null;
        }
    }

    /// <summary>"atlas#name" picks from an atlas; a plain path makes a sprite of a whole texture.</summary>
    public static Sprite? FromReference(string reference)
    {
        var hash = reference.LastIndexOf('#');
        if (hash > 0) return Load(reference[..hash], reference[(hash + 1)..]);
        var ctx = EngineContext.Current;
        return ctx.Resources.Load<Texture>(reference) is { } t ? Sprite.Create(t) : null;
    }
}
