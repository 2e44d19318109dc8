using Tarn.Engine;
using Tarn.Engine.Hosting;
using Tarn.Engine.Raylib;

namespace Tarn.App;

/// <summary>
/// The composition root: finds the content, makes the engine context with the window's backends (or none when
/// headless), loads the start scene and runs frames.
/// </summary>
public sealed class TarnApp : IDisposable
{
    public const string FontFile = "DroidSansFallbackFull.ttf";
    public const string LatinFontFile = "DejaVuSans.ttf";
    private const float FrameTime = 1f / 60f;
    private static readonly string[] s_systemFonts = ["/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf"];
    private static readonly string[] s_systemLatinFonts = ["/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf"];

    private readonly AppOptions _options;
    private readonly ManualClock? _manualClock;
    private RaylibHost? _host;
    private readonly HeadlessHost? _headless;

    public TarnApp(AppOptions options)
    {
        _options = options;
        ContentRoot = FindContentRoot(options.ContentRoot);
        var content = Path.Combine(ContentRoot, "content");
        var defaults = EnginePaths.Default();
        var data = options.DataFolder is { } d ? Path.GetFullPath(d) : defaults.PersistentData;
        Directory.CreateDirectory(data);
        var built = Path.Combine(ContentRoot, "build", "StreamingAssets");
        var streaming = Directory.Exists(built) ? built : content;
        var baseOptions = new EngineOptions
        {
            Paths = new EnginePaths(data, streaming, defaults.ApplicationFolder),
            ResourceRoots = [content],
            ScenesFolder = Path.Combine(content, "scenes"),
        };
        // Multisampling is chosen when the window opens, from the stored quality choice ("MSAA": 0, 2, 4 or 8);
        // without one, from the renderer: 4× on a GPU, off on a software renderer.
        var prefs = new PlayerPrefsStore(Path.Combine(data, "prefs.json"));
        var msaa = prefs.HasKey("MSAA") ? prefs.GetInt("MSAA", 4) : WindowSettings.MsaaByRenderer;
        // Templates and scenes name the client's components too.
        ComponentRegistry.RegisterAssembly(typeof(TarnSDK.Player).Assembly);
        // Runs with a frame count are repeatable: each frame advances a fixed step.
        if (options.Headless)
        {
            _headless = new HeadlessHost(baseOptions, FrameTime, realTime: options.FrameLimit is null);
            Context = _headless.Context;
        }
        else
        {
            if (options.FrameLimit is not null) _manualClock = new ManualClock();
            _host = new RaylibHost(new RaylibHostSettings
            {
                Window = new WindowSettings { Width = options.Width, Height = options.Height, Title = "Tarn", Msaa = msaa },
                DefaultFont = FindFont(content),
                FallbackFonts = FallbackFonts(content),
            });
            Context = new EngineContext(_host.Options(baseOptions) with { Clock = _manualClock ?? (IClock)new StopwatchClock() });
            if (msaa == WindowSettings.MsaaByRenderer) msaa = _host.Window.Msaa;
        }
        if (msaa == WindowSettings.MsaaByRenderer) msaa = 4;
        Context.MakeDefault();
        MediaLoaders.Install(Context);
        RenderPipeline.Of(Context).Asset.MsaaSampleCount = Math.Max(1, msaa);
    }

    public EngineContext Context { get; }
    public string ContentRoot { get; }
    public int FramesRun { get; private set; }

    /// <summary>Queues the start scene: the one asked for, or the first of the build list.</summary>
    public bool LoadStartScene()
    {
        var scenes = Context.Scenes;
        if (_options.Scene is { } name)
        {
            if (scenes.FindEntry(name) is null) { Debug.LogError($"Scene '{name}' is not in the build list"); return false; }
            scenes.LoadScene(name);
            return true;
        }
        if (scenes.BuildList.Count == 0) { Debug.LogError($"No scenes in {Path.Combine(ContentRoot, "content", "scenes", "build.json")}"); return false; }
        scenes.LoadScene(0);
        return true;
    }

    /// <summary>TARN_WORLD_SCENE names the world scene the login enters instead of the first village (e.g. "Main",
    /// where the channel list is), for trying a scene the world's roads do not lead to yet.</summary>
    private void UseWorldSceneFromEnvironment()
    {
        if (Environment.GetEnvironmentVariable("TARN_WORLD_SCENE") is not { Length: > 0 } world) return;
        if (Context.Scenes.FindEntry(world) is null) { Debug.LogWarning($"TARN_WORLD_SCENE: '{world}' is not in the build list"); return; }
        TarnSDK.StartupSettings.WorldScene = world;
        Debug.Log($"World scene after the login: {world}");
        // The avatar of that world is made at its landing point rather than at the village's, and the village's
        // column of buttons stays up as after a walk from there.
        SceneManager.SceneLoaded += (scene, _) =>
        {
            if (scene.Name != world || world == TarnSDK.GameSystemInit.FreshVillage) return;
            if (GameObject.Find("TerrainStreaming/LandingPoint") is { } landing)
                PhotonConnect.playerPos = landing.Transform.Position + System.Numerics.Vector3.UnitY;
            if (!TarnSDK.Player.isTourists) Vosk.VoskKestTool.Instance.ShowUIPanel(TarnSDK.GameSystemInit.InstantPanel);
        };
    }

    /// <summary>Runs the frames the options ask for; returns the process exit code.</summary>
    public async Task<int> RunAsync(CancellationToken cancel = default)
    {
        await using var startup = new ClientStartup();
        using var quitOnCancel = cancel.Register(() => Context.RequestQuit());
        if (_options.StartsBackend) await startup.StartBackendAsync(ContentRoot, Context.Paths.PersistentData, cancel);
        else if (_options.Server is { } server) ClientStartup.UseRemoteBackend(server, _options.HttpPort ?? AppOptions.DefaultHttpPort, _options.TcpPort ?? AppOptions.DefaultTcpPort);
        // The launch URL is known before the services start, so the deep-link service reads it at its start.
        if (_options.Url is { } url) Application.SetDeepLink(url, false);
        startup.UseRoomServer();
        startup.UseVoiceRelay(devices: _host is not null);
        ClientStartup.BeforeFirstScene(Path.Combine(ContentRoot, "content"));
        UseWorldSceneFromEnvironment();
        if (!LoadStartScene()) return 1;
        int? limit = _options.FrameLimit;
        var shot = _options.Screenshot is { } s ? Path.GetFullPath(s) : null;
        void BeforeFrame(int frame)
        {
            // The first scene has loaded at the end of frame 0.
            if (frame == 1) ClientStartup.AfterFirstScene();
            if (shot is not null && frame == limit - 1) RenderSystem.Of(Context).RequestCapture(shot);
        }

        if (_host is not null) FramesRun = _host.Run(Context, limit, _manualClock, FrameTime, BeforeFrame);
        else
        {
            _headless!.BeforeFrame = BeforeFrame;
            FramesRun = await _headless.RunAsync(limit, cancel);
        }

        Context.DoQuit();
        if (shot is not null)
        {
            if (_host is null) { Debug.LogWarning("No screenshot: a headless run draws nothing"); return 0; }
            if (!File.Exists(shot)) { Debug.LogError($"Screenshot was not written: {shot}"); return 1; }
            Debug.Log($"Screenshot written: {shot}");
        }
        return 0;
    }

    /// <summary>The folder holding content/: the one given, else the first above the program or the working folder.</summary>
    public static string FindContentRoot(string? given)
    {
        if (given is not null) return Path.GetFullPath(given);
        foreach (var start in new[] { AppContext.BaseDirectory, Directory.GetCurrentDirectory() })
            for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
                if (File.Exists(Path.Combine(dir.FullName, "content", "scenes", "build.json"))) return dir.FullName;
        return Directory.GetCurrentDirectory();
    }

    /// <summary>The shipped Chinese font, or the system's copy of it.</summary>
    public static string FindFont(string contentFolder)
    {
        var shipped = Path.Combine(contentFolder, "fonts", FontFile);
        if (File.Exists(shipped)) return shipped;
        foreach (var f in s_systemFonts) if (File.Exists(f)) return f;
        Debug.LogWarning($"Font {FontFile} not found; Chinese text will not show");
        return shipped;
    }

    /// <summary>Fonts for the letters the Chinese font lacks: the shipped Latin font, then the system's.</summary>
    public static IReadOnlyList<string> FallbackFonts(string contentFolder) =>
        new[] { Path.Combine(contentFolder, "fonts", LatinFontFile) }.Concat(s_systemLatinFonts).Where(File.Exists).ToList();

    public void Dispose()
    {
        if (_headless is not null) _headless.Dispose();
        else Context.Dispose();
        _host?.Dispose();
        _host = null;
    }
}
