using System.Diagnostics;

namespace Tarn.Engine;

/// <summary>Folders of the application: the persistent data folder, the shipped assets folder, the program folder.</summary>
public sealed record EnginePaths(string PersistentData, string StreamingAssets, string ApplicationFolder)
{
    /// <summary>Persistent data under $XDG_DATA_HOME/Tarn (or ~/.local/share/Tarn); shipped assets beside the program.</summary>
    public static EnginePaths Default()
    {
        var dataHome = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (string.IsNullOrEmpty(dataHome))
            dataHome = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        var app = AppContext.BaseDirectory;
        return new EnginePaths(Path.Combine(dataHome, "Tarn"), Path.Combine(app, "StreamingAssets"), app);
    }
}

/// <summary>Outside effects of the platform: opening URLs in the browser.</summary>
public interface IPlatform
{
    /// <summary>Opens an http(s) URL in the system browser.</summary>
    void OpenUrl(Uri url);
}

/// <summary>Opens URLs with xdg-open, passing the URL as one argument (never through a shell).</summary>
public sealed class DefaultPlatform : IPlatform
{
    public void OpenUrl(Uri url)
    {
        try
        {
            var psi = new ProcessStartInfo("xdg-open") { UseShellExecute = false };
            psi.ArgumentList.Add(url.AbsoluteUri);
            Process.Start(psi)?.Dispose();
        }
        catch (Exception e) { Debug.LogWarning($"Could not open {url.Host}: {e.Message}"); }
    }
}

/// <summary>Records URLs instead of opening them; for tests and headless runs.</summary>
public sealed class RecordingPlatform : IPlatform
{
    public List<Uri> Opened { get; } = new();
    public void OpenUrl(Uri url) => Opened.Add(url);
}

/// <summary>The application values of one engine context, each starting at its default.</summary>
public sealed class ApplicationState
{
    public string Version { get; set; } = "1.0.0";
    public string ProductName { get; set; } = "Tarn";
    public int TargetFrameRate { get; set; } = -1;
    public bool RunInBackground { get; set; } = true;
    /// <summary>The launch URL of a deep link, or empty.</summary>
    public string AbsoluteUrl { get; set; } = "";
    /// <summary>Raised when the application is opened by a deep link while running.</summary>
    public event Action<string>? DeepLinkActivated;

    internal void RaiseDeepLink() => DeepLinkActivated?.Invoke(AbsoluteUrl);
}

/// <summary>Application-level settings and events of the current context.</summary>
public static class Application
{
    // Code that runs with no context at all (a tool, a static initialiser) reads and writes values of its own.
    private static readonly ApplicationState s_detached = new();

    private static EngineContext C => EngineContext.Current;
    private static ApplicationState S => EngineContext.TryCurrent?.Application ?? s_detached;

    public static string PersistentDataPath => C.Paths.PersistentData;
    public static string StreamingAssetsPath => C.Paths.StreamingAssets;
    public static string DataPath => C.Paths.ApplicationFolder;
    public static string Platform => "LinuxPlayer";
    public static bool IsMobilePlatform => false;
    public static string Version { get => S.Version; set => S.Version = value; }
    public static string ProductName { get => S.ProductName; set => S.ProductName = value; }
    public static bool IsPlaying => EngineContext.HasCurrent;
    public static bool IsFocused => C.HasFocus;
    public static int TargetFrameRate { get => S.TargetFrameRate; set => S.TargetFrameRate = value; }
    public static bool RunInBackground { get => S.RunInBackground; set => S.RunInBackground = value; }

    /// <summary>The launch URL of a deep link, or empty.</summary>
    public static string AbsoluteUrl => S.AbsoluteUrl;

    /// <summary>Raised when the application is opened by a deep link while running.</summary>
    public static event Action<string>? DeepLinkActivated
    {
        add => S.DeepLinkActivated += value;
        remove => S.DeepLinkActivated -= value;
    }

    public static event Action? Quitting
    {
        add => C.Quitting += value;
        remove => C.Quitting -= value;
    }

    public static void SetDeepLink(string url, bool raise)
    {
        var s = S;
        s.AbsoluteUrl = url ?? "";
        if (raise) s.RaiseDeepLink();
    }

    public static void Quit() => C.RequestQuit();

    /// <summary>Opens an http or https URL in the browser; anything else is refused and logged.</summary>
    public static bool OpenURL(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Debug.LogWarning("OpenURL refused: only http and https addresses are opened");
            return false;
        }
        C.Platform.OpenUrl(uri);
        return true;
    }
}
