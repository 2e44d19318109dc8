/*
 * Builds a render texture from a small JSON description. Load reads the file's text and names the
 * texture after the last part of the asset path; Parse then checks the numbers before it
 * constructs anything. Bad JSON and bad values both end in a TemplateException that carries the
 * texture's name.
 */
using System.Text.Json;

namespace Tarn.Engine;

/// <summary>Loads "*.renderTexture.json" assets: <c>{"width": 1280, "height": 720, "depth": 24}</c>. Each load makes a
/// new texture; sizes are 1–4096.</summary>
public sealed class RenderTextureLoader : IAssetLoader
{
    public const string Extension = ".renderTexture.json";
    public const int MaxSize = 4096;

    public Type AssetType => typeof(RenderTexture);
    public IReadOnlyList<string> Extensions { get; } = [Extension];

    public EngineObject Load(EngineContext ctx, string file, string assetPath) => Parse(Path.GetFileName(assetPath), File.ReadAllText(file));

    public static RenderTexture Parse(string name, string json)
    {
        try
        {
            using var doc = JsonDocument.Parse(json);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new TemplateException($"render texture {name}: not an object");
            int Size(string key, int fallback, int max)
            {
                // A missing key takes the fallback, but a key that is present must be valid: null,
                // "720" or 1.5 throws.
                if (!root.TryGetProperty(key, out var v)) return fallback;
                if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out var n) || n < 0 || n > max)
                    throw new TemplateException($"render texture {name}: '{key}' must be a whole number from 0 to {max}");
                return n;
            }
            // The fallback 0 makes width and height required, since a missing one fails the check
            // below.
            var w = Size("width", 0, MaxSize);
            var h = Size("height", 0, MaxSize);
            if (w < 1 || h < 1) throw new TemplateException($"render texture {name}: width and height must be 1 to {MaxSize}");
            return new RenderTexture(w, h, Size("depth", 24, 32)) { Name = name };
        }
        catch (JsonException e) { throw new TemplateException($"render texture {name}: bad JSON: {e.Message}", e); }
    }
}
