using System.Numerics;
using Tarn.Engine;

namespace Tarn.Testing;

/// <summary>Input a test sets by hand: keys, mouse and several touches.</summary>
public sealed class ScriptedInput : IInputBackend
{
    private readonly HashSet<KeyCode> _keys = new();
    private readonly bool[] _buttons = new bool[7];
    private readonly Dictionary<int, Vector2> _touches = new();
    private readonly List<char> _typed = new();
    private Vector2 _wheel;

    public Vector2 MousePosition { get; set; }
    public int ScreenWidth { get; set; } = 1280;
    public int ScreenHeight { get; set; } = 720;

    public void Press(KeyCode k) => _keys.Add(k);
    public void Release(KeyCode k) => _keys.Remove(k);
    public void SetButton(int button, bool down) => _buttons[button] = down;
    public void Scroll(float dy) => _wheel += new Vector2(0, dy);
    public void Type(string text) => _typed.AddRange(text);
    public void TouchDown(int id, Vector2 pos) => _touches[id] = pos;
    public void TouchMove(int id, Vector2 pos) => _touches[id] = pos;
    public void TouchUp(int id) => _touches.Remove(id);

    public void Poll(RawInput into)
    {
        into.KeysHeld.Clear(); into.KeysHeld.UnionWith(_keys);
        Array.Copy(_buttons, into.MouseButtons, _buttons.Length);
        into.MousePosition = MousePosition;
        into.MouseWheel = _wheel; _wheel = default;
        into.TypedChars.AddRange(_typed); _typed.Clear();
        into.Touches.Clear();
        foreach (var (id, p) in _touches) into.Touches.Add((id, p));
        into.ScreenWidth = ScreenWidth; into.ScreenHeight = ScreenHeight;
    }
}

/// <summary>Runs an engine context without a window on a manual clock: a fixed step per frame.</summary>
public sealed class HeadlessHost : IDisposable
{
    private readonly ManualClock _clock = new();

    public HeadlessHost(float frameTime = 1f / 60f, string? dataFolder = null, IReadOnlyList<string>? resourceRoots = null,
        string? scenesFolder = null, IRenderBackend? render = null)
    {
        FrameTime = frameTime;
        DataFolder = dataFolder ?? Path.Combine(Path.GetTempPath(), "tarn-test-" + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(DataFolder);
        Platform = new RecordingPlatform();
        Context = new EngineContext(new EngineOptions
        {
            Clock = _clock,
            Input = Input,
            Render = render,
            Platform = Platform,
            Paths = new EnginePaths(DataFolder, Path.Combine(DataFolder, "StreamingAssets"), AppContext.BaseDirectory),
            ResourceRoots = resourceRoots ?? [],
            ScenesFolder = scenesFolder,
            SynchronousReads = true,
        });
        Context.MakeCurrent();
    }

    public EngineContext Context { get; }
    public ScriptedInput Input { get; } = new();
    public RecordingPlatform Platform { get; }
    public string DataFolder { get; }
    public float FrameTime { get; set; }
    public ManualClock Clock => _clock;
    public int Frame => Context.Clock.FrameCount;

    /// <summary>Runs <paramref name="frames"/> frames of <see cref="FrameTime"/> each.</summary>
    public void Step(int frames = 1)
    {
        Context.MakeCurrent();
        for (int i = 0; i < frames; i++)
        {
            _clock.Advance(FrameTime);
            Context.RunFrame(FrameTime);
        }
    }

    /// <summary>Steps until the condition holds; fails after <paramref name="maxFrames"/> frames.</summary>
    public int StepUntil(Func<bool> condition, int maxFrames = 600)
    {
        Context.MakeCurrent();
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return i;
            Step();
        }
        if (condition()) return maxFrames;
        throw new TimeoutException($"Condition not met within {maxFrames} frames");
    }

    /// <summary>Steps for a span of game time, rounded up to whole frames.</summary>
    public void StepSeconds(float seconds) => Step((int)MathF.Ceiling(seconds / FrameTime - 1e-4f));

    public void Dispose()
    {
        Context.Dispose();
        try { Directory.Delete(DataFolder, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
