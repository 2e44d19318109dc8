/*
 * Copies the window's current keyboard, mouse and text state into the engine's RawInput, once per
 * Poll. Held keys and buttons are read afresh as levels, while typed characters are drained from
 * Raylib's queue. The key table, built once, decides which keys are looked at: a key missing from
 * it is not reported.
 */
using System.Numerics;
using Raylib_cs;

namespace Tarn.Engine.Raylib;

/// <summary>Keyboard and mouse of the Raylib window, with the mouse origin turned to bottom-left.</summary>
public sealed class RaylibInput : IInputBackend
{
    // Engine key to GLFW/Raylib key number.
    private static readonly (KeyCode key, int raylib)[] s_keys = BuildKeyTable();

    public void Poll(RawInput into)
    {
        into.ClearFrameEvents();
        into.KeysHeld.Clear();
        // The set was emptied above, so a key released since the last poll drops out simply by not
        // being added again.
        foreach (var (key, rk) in s_keys)
            if (Raylib_cs.Raylib.IsKeyDown((KeyboardKey)rk)) into.KeysHeld.Add(key);
        for (int b = 0; b < into.MouseButtons.Length; b++) into.MouseButtons[b] = Raylib_cs.Raylib.IsMouseButtonDown((MouseButton)b);
        int h = Raylib_cs.Raylib.GetScreenHeight();
        var m = Raylib_cs.Raylib.GetMousePosition();
        // With a height of 720, a pointer 20 pixels below the top gets y = 700.
        into.MousePosition = new Vector2(m.X, h - m.Y);
        into.MouseWheel = Raylib_cs.Raylib.GetMouseWheelMoveV();
        into.MousePresent = true;
        // Raylib returns 0 when its queue is empty; stopping earlier would leave characters for a
        // later frame.
        for (int c = Raylib_cs.Raylib.GetCharPressed(); c != 0; c = Raylib_cs.Raylib.GetCharPressed())
        {
            // A code point above 0xFFFF does not fit one char and is added as a surrogate pair:
            // U+1F600 becomes D83D, DE00.
            if (c <= 0xFFFF) into.TypedChars.Add((char)c);
            else foreach (var ch in char.ConvertFromUtf32(c)) into.TypedChars.Add(ch);
        }
        // Raylib reports the mouse as touch 0 on the desktop; the engine maps the mouse itself, so no device touches here.
        into.Touches.Clear();
        into.ScreenWidth = Raylib_cs.Raylib.GetScreenWidth();
        into.ScreenHeight = h;
    }

    internal static IReadOnlyList<(KeyCode key, int raylib)> KeyTable => s_keys;

    /// <summary>
    /// Pairs single keys by hand and fills the runs by offset, which relies on the KeyCode members
    /// of each run being consecutive.
    /// </summary>
    private static (KeyCode, int)[] BuildKeyTable()
    {
        var t = new List<(KeyCode, int)>
        {
            (KeyCode.Backspace, 259), (KeyCode.Tab, 258), (KeyCode.Return, 257), (KeyCode.Pause, 284), (KeyCode.Escape, 256),
            (KeyCode.Space, 32), (KeyCode.Quote, 39), (KeyCode.Comma, 44), (KeyCode.Minus, 45), (KeyCode.Period, 46),
            (KeyCode.Slash, 47), (KeyCode.Semicolon, 59), (KeyCode.Equals, 61), (KeyCode.LeftBracket, 91),
            (KeyCode.Backslash, 92), (KeyCode.RightBracket, 93), (KeyCode.BackQuote, 96), (KeyCode.Delete, 261),
            (KeyCode.KeypadPeriod, 330), (KeyCode.KeypadDivide, 331), (KeyCode.KeypadMultiply, 332), (KeyCode.KeypadMinus, 333),
            (KeyCode.KeypadPlus, 334), (KeyCode.KeypadEnter, 335), (KeyCode.KeypadEquals, 336),
            (KeyCode.UpArrow, 265), (KeyCode.DownArrow, 264), (KeyCode.RightArrow, 262), (KeyCode.LeftArrow, 263),
            (KeyCode.Insert, 260), (KeyCode.Home, 268), (KeyCode.End, 269), (KeyCode.PageUp, 266), (KeyCode.PageDown, 267),
            (KeyCode.Numlock, 282), (KeyCode.CapsLock, 280), (KeyCode.ScrollLock, 281),
            (KeyCode.RightShift, 344), (KeyCode.LeftShift, 340), (KeyCode.RightControl, 345), (KeyCode.LeftControl, 341),
            (KeyCode.RightAlt, 346), (KeyCode.LeftAlt, 342),
        };
        // For i = 3 this pairs Alpha3 with 51 and Keypad3 with 323.
        for (int i = 0; i < 10; i++) { t.Add((KeyCode.Alpha0 + i, 48 + i)); t.Add((KeyCode.Keypad0 + i, 320 + i)); }
        for (int i = 0; i < 26; i++) t.Add((KeyCode.A + i, 65 + i));
        for (int i = 0; i < 12; i++) t.Add((KeyCode.F1 + i, 290 + i));
        return t.ToArray();
    }
}
