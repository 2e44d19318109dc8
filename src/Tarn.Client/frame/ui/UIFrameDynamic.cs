using System.Numerics;
using Tarn.Engine;

namespace TarnSDK;

/// <summary>The framework's animation player of one panel.</summary>
public interface IUIAnimation
{
    void GeneralOpen(Transform UI, Action? callBack);
    void GeneralClose(Transform UI, Action? callBack);
    void FixationAwake(Transform UI, Action? callBack);
    void FixationOpen(Transform UI, Action? callBack);
    void FixationClose(Transform UI, Action? callBack);
    void PopUpOpen(Transform UI, Action? callBack);
    void PopUpClose(Transform UI, Action? callBack);
}

/// <summary>
/// Opens and closes pop-up panels with a short bounce of their scale, and slides fixed panels off the nearest screen
/// edge and back to where they rest. The panel's z scale is kept (a zero depth scale would leave its transform without
/// an inverse, and with it the pointer's hit tests).
/// </summary>
public sealed class UIFrameDynamic : IUIAnimation
{
    public const float SlideOffset = 200f;

    public (float, float)? screenPix;
    public Vector3? savePos;
    public float time = 0.3f;

    public void GeneralOpen(Transform UI, Action? callBack) => throw new NotImplementedException();

    public void GeneralClose(Transform UI, Action? callBack) => throw new NotImplementedException();

    /// <summary>Remembers the resting position and the screen size, once.</summary>
    public void FixationAwake(Transform UI, Action? callBack)
    {
        savePos = UI.Position;
        var cam = Camera.Main;
        screenPix = cam is not null ? (cam.PixelWidth, cam.PixelHeight) : (ScreenSize.Width, ScreenSize.Height);
    }

    public void FixationOpen(Transform UI, Action? callBack)
    {
        UI.GameObject.SetActive(true);
        Tweens.Kill(UI);
        var move = UI.DOMove(savePos ?? UI.Position, time);
        if (callBack is not null) move.OnComplete(callBack);
    }

    public void FixationClose(Transform UI, Action? callBack)
    {
        var p = UI.Position;
        UIOutAnima(UI, new Vector2(p.X, p.Y), screenPix ?? (ScreenSize.Width, ScreenSize.Height), time, SlideOffset, callBack);
    }

    /// <summary>
    /// Slides the panel past the screen edge on the side of the centre it rests on, then deactivates it. A panel
    /// exactly at the centre has no side to leave by; it is deactivated at once.
    /// </summary>
    public static void UIOutAnima(Transform UI, Vector2 position, (float, float) screen, float duration, float offset, Action? callBack)
    {
        var target = OutTarget(position, screen, offset);
        void Done()
        {
            if (UI.IsAlive) UI.GameObject.SetActive(false);
            callBack?.Invoke();
        }
        Tweens.Kill(UI);
        if (target is not { } t) { Done(); return; }
        UI.DOMove(new Vector3(t, 0f), duration).OnComplete(Done);
    }

    /// <summary>Where a panel at <paramref name="position"/> slides to, or null at the exact centre.</summary>
    public static Vector2? OutTarget(Vector2 position, (float, float) screen, float offset)
    {
        var (w, h) = screen;
        float cx = w / 2f, cy = h / 2f;
        var x = position.X < cx ? -offset : position.X > cx ? w + offset : cx;
        var y = position.Y > cy ? h : position.Y < cy ? 0f : cy;
        if (position.X == cx && position.Y == cy) return null;
        if (position.X == cx) y = position.Y > cy ? h + offset : -offset;
        return new Vector2(x, y);
    }

    /// <summary>From nothing to a little over full size, a little under, then full size (0.26 s).</summary>
    public void PopUpOpen(Transform UI, Action? callBack)
    {
        var s = UI.LocalScale;
        UI.LocalScale = Vector3.Zero;
        UI.GameObject.SetActive(true);
        var seq = Sequence(UI)
            .Append(UI.DOScale(new Vector3(1.1f * s.X, 1.1f * s.Y, s.Z), 0.08f))
            .Append(UI.DOScale(new Vector3(0.95f * s.X, 0.95f * s.Y, s.Z), 0.08f))
            .Append(UI.DOScale(s, 0.1f));
        if (callBack is not null) seq.AppendCallback(callBack);
    }

    /// <summary>A little over full size, down to almost nothing, hidden, then its size restored for the next open (0.26 s).</summary>
    public void PopUpClose(Transform UI, Action? callBack)
    {
        var s = UI.LocalScale;
        var seq = Sequence(UI)
            .Append(UI.DOScale(new Vector3(1.1f * s.X, 1.1f * s.Y, s.Z), 0.08f))
            .Append(UI.DOScale(new Vector3(0.01f * s.X, 0.01f * s.Y, s.Z), 0.08f))
            .AppendCallback(() => { if (UI.IsAlive) UI.GameObject.SetActive(false); })
            .Append(UI.DOScale(s, 0.1f));
        if (callBack is not null) seq.AppendCallback(callBack);
    }

    // One sequence per panel: a new open or close replaces the one still running.
    private static Sequence Sequence(Transform UI)
    {
        Tweens.Kill(UI);
        return Tweens.Sequence().SetId(UI);
    }
}
