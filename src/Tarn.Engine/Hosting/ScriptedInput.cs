/*
 * Holds device state set by method calls and hands it over when Poll is called. Keys, buttons and
 * touches persist until released, whereas wheel movement and typed text are delivered once. A key
 * pressed and released between two polls is never seen.
 */
using System.Numerics;

namespace Tarn.Engine.Hosting;

/// <summary>Input set by hand: keys, mouse and several touches. A headless host's devices.</summary>
public class ScriptedInput : IInputBackend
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
    /// <summary>
    /// Valid buttons are 0 to 6; other indexes throw.
    /// </summary>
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
        // Reset after delivery, so two Scroll(1) calls before a poll report 2 once and the next
        // poll reports 0.
        into.MouseWheel = _wheel; _wheel = default;
        into.TypedChars.AddRange(_typed); _typed.Clear();
        into.Touches.Clear();
        foreach (var (id, p) in _touches) into.Touches.Add((id, p));
        into.ScreenWidth = ScreenWidth; into.ScreenHeight = ScreenHeight;
    }
}
