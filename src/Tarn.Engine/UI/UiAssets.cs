/*
 * Turns the font and sprite strings of templates into assets, and gives a context its atlas and
 * font loaders. RegisterReaders is process-wide and does its work on the first call only, while
 * EnsureLoaders works per context, with a Marker service standing for loaders already added. Font
 * lookup needs a current context, except for the default font.
 */
namespace Tarn.Engine;

/// <summary>Lets templates name fonts by path ("fonts/X.ttf", or "default" for the default font).</summary>
internal static class UiAssets
{
    private static int s_registered;

    public static void RegisterReaders()
    {
        if (Interlocked.Exchange(ref s_registered, 1) == 1) return;
        ValueReader.RegisterStringAsset(typeof(Font), ReadFont);
        ValueReader.RegisterStringAsset(typeof(Sprite), s => EngineContext.HasCurrent ? Sprites.FromReference(s) : null);
    }

    private sealed class Marker;

    /// <summary>Adds the atlas and font loaders to a context's resources, once.</summary>
    public static void EnsureLoaders(EngineContext ctx) => ctx.Service(c =>
    {
        c.Resources.AddLoader(new SpriteAtlasLoader());
        c.Resources.AddLoader(new FontLoader());
        return new Marker();
    });

    private static Font? ReadFont(string path)
    {
        if (path is "" or "default") return Font.Default;
        if (!SafePath.IsRelativeInside(path.Replace('\\', '/'))) return null;
        if (!EngineContext.HasCurrent) return null;
        // Roots are tried in order, and within a root the bare path comes before the added
        // extensions, so the first existing file wins.
        foreach (var root in EngineContext.Current.Resources.Roots)
            foreach (var ext in new[] { "", ".ttf", ".otf" })
            {
                var file = Path.Combine(root, path + ext);
                if (File.Exists(file)) return Font.Load(file);
            }
        return Path.GetFileName(path).StartsWith(Path.GetFileNameWithoutExtension(Font.DefaultFileName), StringComparison.OrdinalIgnoreCase) ? Font.Default : null;
    }
}
