using Tarn.Engine.Hosting;

namespace Tarn.Engine.Raylib;

/// <summary>Settings of a windowed host.</summary>
public sealed record RaylibHostSettings
{
    public WindowSettings Window { get; init; } = new();
    public required string DefaultFont { get; init; }
    public IReadOnlyList<string> FallbackFonts { get; init; } = [];
    public bool Audio { get; init; } = true;
}

/// <summary>
/// Opens the window and the Raylib backends, and runs an engine context one frame per window frame:
/// the frame's drawing is shown after the frame, so end-of-frame captures read what was drawn.
/// </summary>
public sealed class RaylibHost : IDisposable
{
    private bool _everFocused;
    private readonly int _defaultFps;
    private int _appliedFps;

    public RaylibHost(RaylibHostSettings settings)
    {
        Window = new RaylibWindow(settings.Window);
        _defaultFps = _appliedFps = settings.Window.TargetFps;
        Input = new RaylibInput();
        Renderer = new RaylibRenderer(new RendererSettings { DefaultFont = settings.DefaultFont, FallbackFonts = settings.FallbackFonts });
        Audio = new RaylibAudio(settings.Audio);
    }

    public RaylibWindow Window { get; }
    public RaylibInput Input { get; }
    public RaylibRenderer Renderer { get; }
    public RaylibAudio Audio { get; }

    /// <summary>The caller's options (paths, clock, content) with this window's backends.</summary>
    public EngineOptions Options(EngineOptions baseOptions) =>
        baseOptions with { Input = Input, Render = Renderer, Audio = Audio, Window = Window };

    /// <summary>
    /// Runs frames until the window closes, the game quits or <paramref name="maxFrames"/> ran. With a
    /// <paramref name="manualClock"/> each frame advances it by <paramref name="fixedDelta"/> (repeatable runs);
    /// otherwise frames take the real time that passed. <paramref name="beforeFrame"/> gets the frame's index.
    /// </summary>
    public int Run(EngineContext ctx, int? maxFrames = null, ManualClock? manualClock = null, float fixedDelta = 1f / 60f, Action<int>? beforeFrame = null)
    {
        var loop = new FrameLoop(ctx, manualClock, fixedDelta)
        {
            BeforeFrame = frame => { TrackFocus(ctx); ApplyFrameRate(ctx); beforeFrame?.Invoke(frame); },
        };
        while (maxFrames is null || loop.Frame < maxFrames)
        {
            if (Window.CloseRequested) { ctx.DoQuit(); break; }
            loop.RunFrame();
            Renderer.Present();
            if (ctx.QuitRequested) break;
        }
        return loop.Frame;
    }

    // The game's frame-rate cap; without one the window's setting holds.
    private void ApplyFrameRate(EngineContext ctx)
    {
        var want = ctx.Application.TargetFrameRate > 0 ? ctx.Application.TargetFrameRate : _defaultFps;
        if (want == _appliedFps) return;
        _appliedFps = want;
        Raylib_cs.Raylib.SetTargetFPS(Math.Max(0, want));
    }

    // A window that never had focus (a virtual display) does not tell the game it lost it.
    private void TrackFocus(EngineContext ctx)
    {
        var focused = Window.IsFocused;
        if (focused) _everFocused = true;
        if (_everFocused) ctx.SetFocus(focused);
    }

    public void Dispose()
    {
        Renderer.Dispose();
        Audio.Dispose();
        Window.Dispose();
    }
}
