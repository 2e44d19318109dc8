/*
 * Gives the UI tests a running headless engine, one canvas with a raycaster, and shortcuts for
 * building rectangles and images under it. Input helpers set the simulated mouse and then step the
 * host, since input takes effect when a frame runs. Frame returns what was last rendered, so a
 * test steps after a change before reading it. Disposing the fixture disposes the host.
 */
using System.Numerics;
using Tarn.Engine;
using Tarn.Testing;

namespace Tarn.Engine.Tests.UI;

/// <summary>A headless host with a 1280×720 overlay canvas and helpers to build rectangles and drive the mouse.</summary>
internal sealed class UiFixture : IDisposable
{
    public UiFixture(int width = 1280, int height = 720)
    {
        Host = new HeadlessHost();
        Host.Input.ScreenWidth = width;
        Host.Input.ScreenHeight = height;
        Host.Step();
        Canvas = new GameObject("Canvas").AddComponent<Canvas>();
        Canvas.GameObject.AddComponent<GraphicRaycaster>();
        Host.Step();
    }

    public HeadlessHost Host { get; }
    public Canvas Canvas { get; }
    public RectTransform Root => Canvas.RectTransform;

    /// <summary>
    /// A null parent means the canvas root, and other arguments left null keep the component's
    /// defaults. The position is set last, once anchors and pivot are settled.
    /// </summary>
    public RectTransform Rect(string name, Transform? parent = null, Vector2? anchorMin = null, Vector2? anchorMax = null,
        Vector2? pivot = null, Vector2? pos = null, Vector2? size = null)
    {
        var go = new GameObject(name);
        var rt = go.AddComponent<RectTransform>();
        rt.SetParent(parent ?? Root, false);
        if (anchorMin is { } a) rt.AnchorMin = a;
        if (anchorMax is { } b) rt.AnchorMax = b;
        if (pivot is { } p) rt.Pivot = p;
        if (size is { } s) rt.SizeDelta = s;
        if (pos is { } q) rt.AnchoredPosition = q;
        return rt;
    }

    /// <summary>An image filling a rectangle at a screen position (centre anchors under the canvas).</summary>
    public Image Box(string name, Vector2 centre, Vector2 size, Transform? parent = null)
    {
        var rt = Rect(name, parent, size: size);
        // Set in world space after the size, so the centre is a screen point even when the box has
        // another parent.
        rt.Position = new Vector3(centre, 0);
        return rt.GameObject.AddComponent<Image>();
    }

    public void MoveMouse(Vector2 p) { Host.Input.MousePosition = p; Host.Step(); }

    public void Click(Vector2 p, int button = 0)
    {
        // Press and release fall in separate frames, so a click costs two steps.
        Host.Input.MousePosition = p;
        Host.Input.SetButton(button, true);
        Host.Step();
        Host.Input.SetButton(button, false);
        Host.Step();
    }

    public RenderFrame Frame() => RenderSystem.Of(Host.Context).LastFrame!;

    public void Dispose() => Host.Dispose();
}
