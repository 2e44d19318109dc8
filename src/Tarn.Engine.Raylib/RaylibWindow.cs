using Raylib_cs;

namespace Tarn.Engine.Raylib;

/// <summary>Settings of the native window, read once at start.</summary>
public sealed record WindowSettings
{
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public string Title { get; init; } = "Tarn";
    /// <summary>Multisampling is chosen when the window is made: 4 or 0, or <see cref="MsaaByRenderer"/>.</summary>
    public int Msaa { get; init; } = 4;
    public bool VSync { get; init; } = true;
    public bool Resizable { get; init; } = true;
    /// <summary>Frames per second the host waits for; 0 runs unthrottled.</summary>
    public int TargetFps { get; init; } = 60;

    /// <summary>Multisampling that fits the renderer: 4× on a GPU, off on a software renderer, where it halves the frame rate.</summary>
    public const int MsaaByRenderer = -1;

    /// <summary>True for the GL renderer strings of Mesa's and Microsoft's software rasterisers.</summary>
    public static bool IsSoftwareRenderer(string renderer) =>
        s_softwareRenderers.Any(r => renderer.Contains(r, StringComparison.OrdinalIgnoreCase));

    private static readonly string[] s_softwareRenderers = ["llvmpipe", "softpipe", "swrast", "Software Rasterizer", "SWR", "GDI Generic", "lavapipe"];
}

/// <summary>The Raylib window. Only one can exist per process.</summary>
public sealed class RaylibWindow : IWindow, IDisposable
{
    private string _title;
    private bool _open;

    public RaylibWindow(WindowSettings settings)
    {
        _title = settings.Title;
        Raylib_cs.Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Open(settings, settings.Msaa != 0);
        RendererName = Gl.RendererName();
        // The renderer is known only once a context exists: a software renderer's window opens again without samples.
        if (settings.Msaa == WindowSettings.MsaaByRenderer && WindowSettings.IsSoftwareRenderer(RendererName))
        {
            Raylib_cs.Raylib.CloseWindow();
            Open(settings, false);
            Msaa = 0;
            Debug.Log($"Software renderer ({RendererName}): multisampling off");
        }
        else Msaa = settings.Msaa != 0 ? 4 : 0;
        _open = true;
        // Escape belongs to the game, not to closing the window.
        Raylib_cs.Raylib.SetExitKey(KeyboardKey.Null);
        // Always set: the cap outlives a closed window in the same process.
        Raylib_cs.Raylib.SetTargetFPS(Math.Max(0, settings.TargetFps));
    }

    private static void Open(WindowSettings settings, bool msaa)
    {
        var flags = (ConfigFlags)0;
        if (msaa) flags |= ConfigFlags.Msaa4xHint;
        if (settings.VSync) flags |= ConfigFlags.VSyncHint;
        if (settings.Resizable) flags |= ConfigFlags.ResizableWindow;
        Raylib_cs.Raylib.SetConfigFlags(flags);
        Raylib_cs.Raylib.InitWindow(Math.Max(1, settings.Width), Math.Max(1, settings.Height), settings.Title);
        if (!Raylib_cs.Raylib.IsWindowReady()) throw new InvalidOperationException("The window could not be created (is there a display?)");
    }

    /// <summary>Samples per pixel the window was made with (4 or 0).</summary>
    public int Msaa { get; }

    /// <summary>The GL renderer string of the window's context.</summary>
    public string RendererName { get; }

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
