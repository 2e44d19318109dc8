using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.AspNetCore.StaticFiles;

namespace Tarn.Server.Web;

/// <summary>Static files with range requests: "/download/..." from the download folder, "/uploads/NAME" from the uploads.</summary>
internal sealed class DownloadHost
{
    public const string DownloadPrefix = "/download/";
    public const string UploadPrefix = "/uploads/";

    private static readonly FileExtensionContentTypeProvider ContentTypes = new();
    private readonly string _downloadRoot;
    private readonly string _uploadRoot;

    public DownloadHost(BackendSettings settings)
    {
        _downloadRoot = settings.ResolvedDownloadFolder;
        _uploadRoot = settings.UploadFolder;
    }

    public void Map(IEndpointRouteBuilder app)
    {
        app.MapMethods(DownloadPrefix + "{**path}", ["GET", "HEAD"], (string? path) => Serve(_downloadRoot, path));
        app.MapMethods(UploadPrefix + "{name}", ["GET", "HEAD"], (string name) =>
            IsGeneratedName(name) ? Serve(_uploadRoot, name) : Results.NotFound());
    }

    /// <summary>Upload names the backend makes: 32 lower-case hex digits and a known extension.</summary>
    public static bool IsGeneratedName(string name)
    {
        var dot = name.IndexOf('.');
        if (dot != 32) return false;
        for (var i = 0; i < 32; i++)
            if (!char.IsAsciiHexDigitLower(name[i]) && !char.IsAsciiDigit(name[i])) return false;
        return name[dot..] is ".csv" or ".jpg" or ".png";
    }

    /// <summary>The full path of a relative request path when it stays inside root; null otherwise.</summary>
    public static string? Resolve(string root, string? relative)
    {
        if (string.IsNullOrEmpty(relative) || relative.Length > 512) return null;
        if (relative.Contains('\\') || relative.Contains('\0') || relative.Contains(':')) return null;
        var segments = relative.Split('/');
        foreach (var s in segments)
            if (s.Length == 0 || s == "." || s == ".." || s.StartsWith('.')) return null;
        var full = Path.GetFullPath(Path.Combine([root, .. segments]));
        if (!IsInside(root, full)) return null;
        // Links are followed only while they stay inside: the real path of the file must lie in the real root.
        var real = RealPath(full);
        var realRoot = RealPath(root);
        return real is not null && realRoot is not null && IsInside(realRoot, real) ? full : null;
    }

    private static bool IsInside(string root, string full)
    {
        var rootWithSep = root.EndsWith(Path.DirectorySeparatorChar) ? root : root + Path.DirectorySeparatorChar;
        return full.StartsWith(rootWithSep, StringComparison.Ordinal);
    }

    /// <summary>The path with every symbolic link along it resolved; null for a loop or a chain over 32 links.</summary>
    private static string? RealPath(string path, int depth = 0)
    {
        if (depth > 32) return null;
        var full = Path.GetFullPath(path);
        var current = Path.GetPathRoot(full)!;
        foreach (var part in full[current.Length..].Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries))
        {
            var next = Path.Combine(current, part);
            if (new FileInfo(next).LinkTarget is { } target)
            {
                var resolved = RealPath(Path.IsPathRooted(target) ? target : Path.Combine(current, target), depth + 1);
                if (resolved is null) return null;
                next = resolved;
            }
            current = next;
        }
        return current;
    }

    private static IResult Serve(string root, string? relative)
    {
        var full = Resolve(root, relative);
        if (full is null || !File.Exists(full)) return Results.NotFound();
        if (!ContentTypes.TryGetContentType(full, out var type)) type = "application/octet-stream";
        return Results.File(full, type, enableRangeProcessing: true);
    }
}
