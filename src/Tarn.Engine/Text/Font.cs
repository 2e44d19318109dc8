namespace Tarn.Engine;

/// <summary>A font file: its path (the renderer rasterises from it) and the metrics read from it for layout.</summary>
public sealed class Font : EngineObject
{
    /// <summary>File name of the font used when a text names none.</summary>
    public const string DefaultFileName = "DroidSansFallbackFull.ttf";

    private static readonly Dictionary<string, Font> s_byPath = new(StringComparer.Ordinal);
    private static string? s_defaultPath;
    private readonly Dictionary<int, float> _advances = new();

    private Font(string path, TrueTypeFont metrics)
    {
        Path = path;
        Metrics = metrics;
        Name = System.IO.Path.GetFileNameWithoutExtension(path);
    }

    public string Path { get; }
    public TrueTypeFont Metrics { get; }

    /// <summary>Line height of one em: ascender minus descender plus line gap, as a fraction of the font size.</summary>
    public float LineHeightPerEm => (Metrics.Ascender - Metrics.Descender + Metrics.LineGap) / (float)Metrics.UnitsPerEm;
    public float AscentPerEm => Metrics.Ascender / (float)Metrics.UnitsPerEm;
    public float DescentPerEm => -Metrics.Descender / (float)Metrics.UnitsPerEm;

    /// <summary>Advance of a character as a fraction of the font size.</summary>
    public float AdvancePerEm(int codepoint)
    {
        lock (_advances)
        {
            if (_advances.TryGetValue(codepoint, out var a)) return a;
            a = Metrics.AdvanceWidth(Metrics.GlyphIndex(codepoint)) / (float)Metrics.UnitsPerEm;
            _advances[codepoint] = a;
            return a;
        }
    }

    public float KerningPerEm(int left, int right) =>
        Metrics.HasKerning ? Metrics.Kerning(Metrics.GlyphIndex(left), Metrics.GlyphIndex(right)) / (float)Metrics.UnitsPerEm : 0f;

    public bool HasCharacter(int codepoint) => Metrics.HasGlyph(codepoint);

    private readonly Dictionary<int, Font> _faceFor = new();

    /// <summary>The font that draws a character: this one when it has the glyph, else the first fallback that has it.</summary>
    public Font FaceFor(int codepoint)
    {
        if (codepoint < 0x21 || HasCharacter(codepoint)) return this;
        lock (_faceFor)
        {
            if (_faceFor.TryGetValue(codepoint, out var f)) return f;
            f = this;
            foreach (var fb in Fallbacks())
                if (fb != this && fb.HasCharacter(codepoint)) { f = fb; break; }
            _faceFor[codepoint] = f;
            return f;
        }
    }

    private static List<Font>? s_fallbacks;
    private static List<string>? s_fallbackPaths;

    /// <summary>
    /// Fonts tried for characters the chosen font lacks (the default font has no Latin letters). When unset: other
    /// font files beside the default font, then common system sans-serif fonts.
    /// </summary>
    public static IList<string> FallbackPaths
    {
        get
        {
            lock (s_byPath)
            {
                if (s_fallbackPaths is null)
                {
                    s_fallbackPaths = new List<string>();
                    if (FindDefault() is { } def && System.IO.Path.GetDirectoryName(def) is { } dir)
                        foreach (var f in Directory.EnumerateFiles(dir).Where(f => f.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || f.EndsWith(".otf", StringComparison.OrdinalIgnoreCase)).Order(StringComparer.Ordinal))
                            if (!string.Equals(System.IO.Path.GetFullPath(f), System.IO.Path.GetFullPath(def), StringComparison.Ordinal)) s_fallbackPaths.Add(f);
                    var sys = Environment.GetFolderPath(Environment.SpecialFolder.Fonts);
                    string[] known =
                    [
                        System.IO.Path.Combine("/usr", "share", "fonts", "truetype", "dejavu", "DejaVuSans.ttf"),
                        System.IO.Path.Combine("/usr", "share", "fonts", "truetype", "liberation", "LiberationSans-Regular.ttf"),
                        System.IO.Path.Combine("/usr", "share", "fonts", "truetype", "noto", "NotoSans-Regular.ttf"),
                        System.IO.Path.Combine("/usr", "share", "fonts", "TTF", "DejaVuSans.ttf"),
                    ];
                    s_fallbackPaths.AddRange(known);
                    if (sys.Length > 0) { s_fallbackPaths.Add(System.IO.Path.Combine(sys, "arial.ttf")); s_fallbackPaths.Add(System.IO.Path.Combine(sys, "segoeui.ttf")); }
                }
                s_fallbacks = null;
                return s_fallbackPaths;
            }
        }
    }

    private static List<Font> Fallbacks()
    {
        lock (s_byPath)
        {
            if (s_fallbacks is not null) return s_fallbacks;
        }
        var list = new List<Font>();
        foreach (var p in FallbackPaths.ToArray())
        {
            if (!File.Exists(p)) continue;
            try { list.Add(Load(p)); }
            catch (Exception e) when (e is FontFormatException or IOException) { Debug.LogWarning($"Fallback font {p} skipped: {e.Message}"); }
        }
        lock (s_byPath) s_fallbacks = list;
        return list;
    }

    /// <summary>Loads a font file once per full path.</summary>
    public static Font Load(string path)
    {
        var full = System.IO.Path.GetFullPath(path);
        lock (s_byPath)
        {
            if (s_byPath.TryGetValue(full, out var f)) return f;
            f = new Font(full, TrueTypeFont.FromFile(full));
            s_byPath[full] = f;
            return f;
        }
    }

    /// <summary>Where the default font is read from; when unset it is looked up under the resource roots and the content folder.</summary>
    public static string? DefaultPath
    {
        get => s_defaultPath;
        set { lock (s_byPath) s_defaultPath = value; }
    }

    /// <summary>The default font of the current context; null (with one error in the log) when no file is found.</summary>
    public static Font? Default
    {
        get
        {
            // Texts ask for it every frame: the answer is kept until the setting or the current context changes.
            var ctx = EngineContext.HasCurrent ? EngineContext.Current : null;
            var roots = ctx?.Resources.Roots.Count ?? -1;
            var cached = s_defaultCache;
            if (cached is not null && ReferenceEquals(cached.Setting, s_defaultPath) && cached.Roots == roots
                && (cached.Context.TryGetTarget(out var was) ? ReferenceEquals(was, ctx) : ctx is null))
                return cached.Font;
            var path = FindDefault();
            if (path is null)
            {
                if (!s_missingLogged) { s_missingLogged = true; Debug.LogError($"Default font {DefaultFileName} not found; texts have no glyphs"); }
                return null;
            }
            var font = Load(path);
            s_defaultCache = new DefaultLookup(s_defaultPath, new WeakReference<EngineContext>(ctx!), roots, font);
            return font;
        }
    }

    // The context is held weakly: a finished context is not kept alive by the font lookup.
    private sealed record DefaultLookup(string? Setting, WeakReference<EngineContext> Context, int Roots, Font Font);

    private static DefaultLookup? s_defaultCache;

    private static bool s_missingLogged;

    private static string? FindDefault()
    {
        if (s_defaultPath is not null && File.Exists(s_defaultPath)) return s_defaultPath;
        if (EngineContext.HasCurrent)
            foreach (var root in EngineContext.Current.Resources.Roots)
                foreach (var rel in new[] { System.IO.Path.Combine("fonts", DefaultFileName), DefaultFileName })
                {
                    var p = System.IO.Path.Combine(root, rel);
                    if (File.Exists(p)) return p;
                }
        // Development runs and tests: the content folder of the source tree above the program.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var p = System.IO.Path.Combine(dir.FullName, "content", "fonts", DefaultFileName);
            if (File.Exists(p)) { s_defaultPath ??= p; return p; }
        }
        return null;
    }
}

/// <summary>Loads ".ttf"/".otf" resources as fonts.</summary>
public sealed class FontLoader : IAssetLoader
{
    public Type AssetType => typeof(Font);
    public IReadOnlyList<string> Extensions { get; } = [".ttf", ".otf", ""];
    public EngineObject Load(EngineContext ctx, string file, string assetPath) => Font.Load(file);
}
