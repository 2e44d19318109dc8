using System.Diagnostics;

namespace Tarn.Content;

/// <summary>
/// The billboards' short video: 24 seconds of colour bars with the town's greeting running across, made with ffmpeg
/// into content/videos (kept there, so a build without ffmpeg still ships it) and hosted as "billboard/welcome.mp4".
/// </summary>
public static class BillboardVideo
{
    public const string Source = "videos/billboard.mp4";
    public const string HostedPath = "billboard/welcome.mp4";
    public const string Greeting = "欢迎来到星岛";

    /// <summary>The ffmpeg arguments that write the video to <paramref name="outFile"/> (an argument list, no shell).</summary>
    public static string[] Arguments(string fontFile, string outFile)
    {
        // drawtext reads ':' and '\' as its own separators; the font path is ours, the text is fixed.
        var font = fontFile.Replace("\\", "/").Replace(":", "\\:");
        return
        [
            "-hide_banner", "-loglevel", "error", "-y",
            "-f", "lavfi", "-i", "smptehdbars=size=384x216:rate=10:duration=24",
            "-vf", $"drawtext=fontfile='{font}':text='{Greeting}':fontsize=40:fontcolor=white:box=1:boxcolor=black@0.6:boxborderw=10:x=w-mod(t*70\\,w+tw):y=(h-th)/2",
            "-c:v", "mpeg4", "-q:v", "14", "-g", "120", "-pix_fmt", "yuv420p", "-an", "-movflags", "+faststart", "-f", "mp4", outFile,
        ];
    }

    /// <summary>Makes the video in <paramref name="contentFolder"/> when it is missing; false (with the reason) when
    /// ffmpeg is not there or fails.</summary>
    public static bool Ensure(string contentFolder, out string? problem)
    {
        problem = null;
        var file = Path.Combine(contentFolder, Source);
        if (File.Exists(file)) return true;
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        var temp = file + ".tmp.mp4";
        var start = new ProcessStartInfo("ffmpeg") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in Arguments(Path.Combine(contentFolder, "fonts", "DroidSansFallbackFull.ttf"), temp)) start.ArgumentList.Add(a);
        try
        {
            using var p = Process.Start(start)!;
            var err = p.StandardError.ReadToEndAsync();
            p.StandardOutput.ReadToEnd();
            if (!p.WaitForExit(60_000)) { p.Kill(true); problem = "ffmpeg took longer than a minute"; return false; }
            if (p.ExitCode != 0 || !File.Exists(temp)) { problem = "ffmpeg failed: " + err.Result.Trim(); return false; }
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            problem = "ffmpeg not found: " + e.Message;
            return false;
        }
        File.Move(temp, file, overwrite: true);
        return true;
    }
}
