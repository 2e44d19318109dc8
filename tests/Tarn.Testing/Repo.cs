using Tarn.Engine;

namespace Tarn.Testing;

/// <summary>Paths of the checked-out repository, found from the test binaries.</summary>
public static class Repo
{
    private static string? s_root;

    /// <summary>The folder holding Tarn.sln, above the running binaries.</summary>
    public static string Root => TryRoot ?? throw new DirectoryNotFoundException("Tarn.sln not found above " + AppContext.BaseDirectory);

    /// <summary>The repository root, or null for binaries run outside a checkout.</summary>
    public static string? TryRoot => s_root ??= Find();

    public static string Content => Path.Combine(Root, "content");

    private static string? Find()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Tarn.sln"))) return dir.FullName;
        return null;
    }

    /// <summary>A message script's plain source under content/scripts, by file name as the content build keys it
    /// (for <c>LuaSetting.ScriptSource</c>); null when there is none.</summary>
    public static byte[]? Script(string name) =>
        Directory.EnumerateFiles(Path.Combine(Content, "scripts"), name + ".lua", SearchOption.AllDirectories).Select(File.ReadAllBytes).FirstOrDefault();

    /// <summary>The content builder's output: the shipped folder and the hosted packs.</summary>
    public static string Built(string part)
    {
        var folder = Path.Combine(Root, "build", part);
        if (!Directory.Exists(folder)) throw new InvalidOperationException("build/ is missing: run the content builder first");
        return folder;
    }

    /// <summary>Copies a folder tree, replacing files of the same name.</summary>
    public static void CopyFolder(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories)) Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories)) File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)), true);
    }

    /// <summary>A catalog of every template under content/templates, keyed as the content builder keys them.</summary>
    public static AddressableCatalog TemplateCatalog()
    {
        var catalog = new AddressableCatalog { Version = "source" };
        var root = Path.Combine(Content, "templates");
        foreach (var file in Directory.EnumerateFiles(root, "*.json", SearchOption.AllDirectories).OrderBy(f => f, StringComparer.Ordinal))
        {
            var rel = Path.GetRelativePath(root, file);
            var name = Path.GetFileName(file)[..^".json".Length];
            var type = file.EndsWith(RenderTextureLoader.Extension, StringComparison.Ordinal) ? "renderTexture" : "template";
            catalog.Entries.Add(new CatalogEntry { Key = name, Type = type, File = rel, Labels = ["All", "Templates"] });
            if (name.EndsWith(".prefab", StringComparison.Ordinal))
                catalog.Entries.Add(new CatalogEntry { Key = name[..^".prefab".Length], Type = "template", File = rel, Labels = ["All", "Templates"] });
        }
        return catalog;
    }
}
