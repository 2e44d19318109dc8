using Raylib_cs;

namespace Tarn.Engine.Raylib;

/// <summary>Settings of the native window, read once at start.</summary>
public sealed record WindowSettings
{
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public string Title { get; init; } = "Tarn";
    /// <summary>Multisampling is chosen when the window is made; 4 or 0.</summary>
    public int Msaa { get; init; } = 4;
    public bool VSync { get; init; } = true;
    public bool Resizable { get; init; } = true;
    /// <summary>Frames per second the host waits for; 0 runs unthrottled.</summary>
    public int TargetFps { get; init; } = 60;
}

/// <summary>The Raylib window. Only one can exist per process.</summary>
public sealed class RaylibWindow : IWindow, IDisposable
{
    private string _title;
    private bool _open;

    public RaylibWindow(WindowSettings settings)
    {
        var flags = (ConfigFlags)0;
        if (settings.Msaa > 0) flags |= ConfigFlags.Msaa4xHint;
        if (settings.VSync) flags |= ConfigFlags.VSyncHint;
        if (settings.Resizable) flags |= ConfigFlags.ResizableWindow;
        Raylib_cs.Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib_cs.Raylib.SetConfigFlags(flags);
        _title = settings.Title;
        Raylib_cs.Raylib.InitWindow(Math.Max(1, settings.Width), Math.Max(1, settings.Height), settings.Title);
        if (!Raylib_cs.Raylib.IsWindowReady()) throw new InvalidOperationException("The window could not be created (is there a display?)");
        _open = true;
        // Escape belongs to the game, not to closing the window.
        Raylib_cs.Raylib.SetExitKey(KeyboardKey.Null);
        // Always set: the cap outlives a closed window in the same process.
        Raylib_cs.Raylib.SetTargetFPS(Math.Max(0, settings.TargetFps));
    }

    /// <summary>True when a display is there to open a window on.</summary>
    public static bool DisplayAvailable =>
        !OperatingSystem.IsLinux() || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    public int Width => _open ? Raylib_cs.Raylib.GetScreenWidth() : 0;
    public int Height => _open ? Raylib_cs.Raylib.GetScreenHeight() : 0;

    public string Title
    {
        get => _title;
        set { _title = value ?? ""; if (_open) Raylib_cs.Raylib.SetWindowTitle(_title); }
    }

    public bool CloseRequested => _open && Raylib_cs.Raylib.WindowShouldClose();
    public bool IsFocused => _open && Raylib_cs.Raylib.IsWindowFocused();

    public void Dispose()
    {
        if (!_open) return;
        _open = false;
        Raylib_cs.Raylib.CloseWindow();
    }
}
