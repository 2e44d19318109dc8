using System.Numerics;

namespace Tarn.Engine;

/// <summary>The native window: size, title, close requests, typed characters.</summary>
public interface IWindow
{
    int Width { get; }
    int Height { get; }
    string Title { get; set; }
    bool CloseRequested { get; }
    bool IsFocused { get; }
}

/// <summary>Raw input of one frame, filled by a backend's poll.</summary>
public sealed class RawInput
{
    public readonly HashSet<KeyCode> KeysHeld = new();
    public readonly bool[] MouseButtons = new bool[7];
    /// <summary>Mouse position in screen pixels, origin bottom-left.</summary>
    public Vector2 MousePosition;
    public Vector2 MouseWheel;
    public bool MousePresent = true;
    public readonly List<char> TypedChars = new();
    /// <summary>Touches reported by the device (not the mouse); ids are stable while a finger is down.</summary>
    public readonly List<(int id, Vector2 position)> Touches = new();
    public int ScreenWidth = 1280, ScreenHeight = 720;

    public void ClearFrameEvents() { MouseWheel = default; TypedChars.Clear(); }
}

public interface IInputBackend
{
    /// <summary>Fills <paramref name="into"/> with the current device state.</summary>
    void Poll(RawInput into);
}

/// <summary>Input that never changes; the default of a context with no devices.</summary>
public sealed class NullInputBackend : IInputBackend
{
    public void Poll(RawInput into) { into.ClearFrameEvents(); }
}

/// <summary>Draws what the engine's render systems collected for a frame.</summary>
public interface IRenderBackend
{
    int ScreenWidth { get; }
    int ScreenHeight { get; }
    void Render(RenderFrame frame);
    /// <summary>Writes the last rendered frame to a PNG or JPG file.</summary>
    void CaptureScreenshot(string path);
}

/// <summary>Plays sounds; absent on machines without a sound device.</summary>
public interface IAudioBackend
{
    bool Available { get; }
}
