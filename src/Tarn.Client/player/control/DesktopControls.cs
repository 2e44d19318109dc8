using System.Numerics;
using Tarn.Engine;

namespace Vosk;

/// <summary>
/// The desktop's keys for the on-screen controls: W/A/S/D or the arrow keys give the left stick's direction and Space
/// is the jump key. While a text field has the focus the keys belong to it and move nothing.
/// </summary>
public static class DesktopControls
{
    /// <summary>Whether the focused object is a text field taking keys.</summary>
    public static bool IsTyping()
    {
        if (!EngineContext.HasCurrent || EngineContext.Current.TryService<EventSystem>() is not { } events) return false;
        return events.CurrentSelectedGameObject?.GetComponent<InputField>() is { IsFocused: true };
    }

    /// <summary>The keys' stick direction: unit length (diagonals too) or zero.</summary>
    public static Vector2 KeyDirection()
    {
        if (IsTyping()) return Vector2.Zero;
        float x = Key(KeyCode.D, KeyCode.RightArrow) - Key(KeyCode.A, KeyCode.LeftArrow);
        float y = Key(KeyCode.W, KeyCode.UpArrow) - Key(KeyCode.S, KeyCode.DownArrow);
        var v = new Vector2(x, y);
        return v == Vector2.Zero ? v : Vector2.Normalize(v);
    }

    private static float Key(KeyCode a, KeyCode b) => Input.GetKey(a) || Input.GetKey(b) ? 1f : 0f;
}
