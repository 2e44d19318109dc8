using System.Numerics;
using Tarn.Engine;

namespace Tarn.Testing;

/// <summary>
/// Presses UI objects the way a player does: the mouse moves to the rectangle's screen centre, goes down, and comes up
/// on a later frame. A hidden, covered or non-interactable target fails here instead of being clicked by hand.
/// </summary>
public static class Pointer
{
    private static readonly Vector3[] s_corners = new Vector3[4];

    /// <summary>The screen point at the centre of <paramref name="target"/>'s rectangle.</summary>
    public static Vector2 ScreenCentre(GameObject target)
    {
        var rt = target.Transform as RectTransform ?? throw new InvalidOperationException($"{target.Name} has no rect transform");
        Canvas.ForceUpdateCanvases();
        rt.GetWorldCorners(s_corners);
        var centre = (s_corners[0] + s_corners[2]) * 0.5f;
        var root = Canvas.RootOf(rt);
        var cam = root is { RenderMode: RenderMode.WorldSpace } ? root.WorldCamera ?? Camera.Main : null;
        return RectTransformUtility.WorldToScreenPoint(cam, centre);
    }

    /// <summary>Moves the mouse to <paramref name="target"/>, presses and releases the left button over it.</summary>
    public static void ClickOn(Tarn.Engine.Hosting.HeadlessHost host, GameObject target, int holdFrames = 1)
    {
        host.Context.MakeCurrent();
        if (!target.IsAlive) throw new InvalidOperationException($"{target.Name} is destroyed");
        if (!target.ActiveInHierarchy) throw new InvalidOperationException($"{target.Name} is not active");
        var point = SettledCentre(host, target);
        var hit = TopHit(point);
        if (hit is null || !(hit == target || hit.Transform.IsChildOf(target.Transform) || target.Transform.IsChildOf(hit.Transform)))
            throw new InvalidOperationException($"{target.Name} is not the topmost graphic at {point} (hit: {(hit is null ? "nothing" : PathOf(hit))})");
        if (target.GetComponent<Selectable>() is { } s && !s.IsInteractable())
            throw new InvalidOperationException($"{target.Name} is not interactable");
        host.Input.MousePosition = point;
        host.Step();
        host.Input.SetButton(0, true);
        host.Step(Math.Max(1, holdFrames));
        host.Input.SetButton(0, false);
        host.Step();
    }

    /// <summary>Presses the left button at <paramref name="from"/>, moves to <paramref name="to"/> over
    /// <paramref name="steps"/> frames and releases there, as a player drags.</summary>
    public static void Drag(Tarn.Engine.Hosting.HeadlessHost host, Vector2 from, Vector2 to, int steps = 10)
    {
        host.Context.MakeCurrent();
        host.Input.MousePosition = from;
        host.Step();
        host.Input.SetButton(0, true);
        host.Step();
        for (int i = 1; i <= Math.Max(1, steps); i++)
        {
            host.Input.MousePosition = Vector2.Lerp(from, to, i / (float)Math.Max(1, steps));
            host.Step();
        }
        host.Input.SetButton(0, false);
        host.Step();
    }

    /// <summary>Clicks <paramref name="target"/> through the headless host that drives the current context.</summary>
    public static void ClickOn(GameObject target, int holdFrames = 1) =>
        ClickOn(Tarn.Engine.Hosting.HeadlessHost.Of(EngineContext.Current) ?? throw new InvalidOperationException("the current context has no headless host"), target, holdFrames);

    /// <summary>Clicks the object found by path "A/B/C" in the loaded scenes.</summary>
    public static void ClickOn(Tarn.Engine.Hosting.HeadlessHost host, string path, int holdFrames = 1)
    {
        host.Context.MakeCurrent();
        var obj = GameObject.Find(path) ?? throw new InvalidOperationException($"no object at {path}");
        ClickOn(host, obj, holdFrames);
    }

    /// <summary>Waits (a bounded number of frames) until the target stops moving, as a player waits for a panel's show animation.</summary>
    private static Vector2 SettledCentre(Tarn.Engine.Hosting.HeadlessHost host, GameObject target, int maxFrames = 180)
    {
        var (point, size) = Box(target);
        for (int i = 0; i < maxFrames && target.IsAlive; i++)
        {
            host.Step();
            var (p, s) = Box(target);
            if (Vector2.DistanceSquared(p, point) < 0.01f && Vector2.DistanceSquared(s, size) < 0.01f) return p;
            (point, size) = (p, s);
        }
        return point;
    }

    private static (Vector2 Centre, Vector2 Size) Box(GameObject target)
    {
        var centre = ScreenCentre(target);
        return (centre, new Vector2(s_corners[2].X - s_corners[0].X, s_corners[2].Y - s_corners[0].Y));
    }

    private static string PathOf(GameObject o)
    {
        var path = o.Name;
        for (var t = o.Transform.Parent; t is not null; t = t.Parent) path = t.GameObject.Name + "/" + path;
        return path;
    }

    private static GameObject? TopHit(Vector2 point)
    {
        var hits = new List<RaycastResult>();
        EventSystem.Current.RaycastAll(point, hits);
        return hits.Count > 0 ? hits[0].GameObject : null;
    }
}
