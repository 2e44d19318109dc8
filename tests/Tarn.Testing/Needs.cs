using Xunit;

namespace Tarn.Testing;

/// <summary>Outside things a test needs from the machine.</summary>
[Flags]
public enum Need
{
    /// <summary>An X or Wayland display (scripts/test.sh runs the tests under xvfb-run).</summary>
    Display = 1,
    /// <summary>ffmpeg and ffprobe on PATH.</summary>
    Ffmpeg = 2,
    /// <summary>The local S3 stand-in, moto_server, on PATH.</summary>
    ObjectStore = 4,
}

/// <summary>Finds what a machine lacks of a test's needs; scripts/setup.sh installs them all.</summary>
public static class Needs
{
    /// <summary>Why a test with these needs cannot run here, or null when it can.</summary>
    public static string? Missing(Need needs)
    {
        var missing = new List<string>();
        if (needs.HasFlag(Need.Display) && !DisplayAvailable) missing.Add("a display (DISPLAY is unset)");
        if (needs.HasFlag(Need.Ffmpeg) && (OnPath("ffmpeg") is null || OnPath("ffprobe") is null)) missing.Add("ffmpeg and ffprobe");
        if (needs.HasFlag(Need.ObjectStore) && OnPath("moto_server") is null) missing.Add("moto_server");
        return missing.Count == 0 ? null : "Needs " + string.Join(", ", missing) + ": scripts/setup.sh installs it and scripts/test.sh runs under xvfb-run";
    }

    public static bool DisplayAvailable =>
        !OperatingSystem.IsLinux() || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) ||
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    /// <summary>The full path of a program on PATH, or null.</summary>
    public static string? OnPath(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Select(d => Path.Combine(d, name)).FirstOrDefault(File.Exists);
}

/// <summary>A fact that is reported as skipped, with the reason, where the machine lacks what it needs.</summary>
public sealed class NeedsFactAttribute : FactAttribute
{
    public NeedsFactAttribute(Need needs)
    {
        if (Needs.Missing(needs) is { } why) Skip = why;
    }
}

/// <summary>A theory that is reported as skipped, with the reason, where the machine lacks what it needs.</summary>
public sealed class NeedsTheoryAttribute : TheoryAttribute
{
    public NeedsTheoryAttribute(Need needs)
    {
        if (Needs.Missing(needs) is { } why) Skip = why;
    }
}
