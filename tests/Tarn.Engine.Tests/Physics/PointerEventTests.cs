/*
 * Checks the mouse callbacks a collider gets as the pointer moves, presses and releases, and that
 * UI under the pointer holds them back. The constructor puts a camera at z = -10 and a logging
 * unit box at the origin. Frame sets the pointer and button and then steps once, so a test is a
 * list of frames followed by a check of the log.
 */
using System.Numerics;
using Tarn.Engine;
using Tarn.Testing;
using Xunit;

namespace Tarn.Engine.Tests.Physics;

public sealed class MouseLog : MonoBehaviour
{
    public readonly List<string> Events = new();
    /// <summary>
    /// Counted apart from Events, because hovering repeats in each frame and would clutter the
    /// sequence.
    /// </summary>
    public int Overs;

    protected override void OnMouseEnter() => Events.Add("Enter");
    protected override void OnMouseExit() => Events.Add("Exit");
    protected override void OnMouseOver() => Overs++;
    protected override void OnMouseDown() => Events.Add("Down");
    protected override void OnMouseDrag() => Events.Add("Drag");
    protected override void OnMouseUp() => Events.Add("Up");
    protected override void OnMouseUpAsButton() => Events.Add("Click");

    public string Sequence() => string.Join(" ", Events.Where((e, i) => i == 0 || e != Events[i - 1]));
}

public sealed class PointerEventTests : IDisposable
{
    /// <summary>
    /// The first pixel looks at the box through the camera; the second, near a corner of the
    /// screen, misses it.
    /// </summary>
    private static readonly Vector2 OnBox = new(640, 360), OffBox = new(10, 10);
    private readonly HeadlessHost _host = new();
    private readonly MouseLog _log;

    public PointerEventTests()
    {
        var cam = new GameObject("Camera") { Tag = "MainCamera" };
        cam.AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 0, -10);
        _log = Make.Box(Vector3.Zero, Vector3.One).AddComponent<MouseLog>();
    }

    public void Dispose() => _host.Dispose();

    private void Frame(Vector2 mouse, bool button)
    {
        // Input has to be set before the step, which is when it is read.
        _host.Input.MousePosition = mouse;
        _host.Input.SetButton(0, button);
        _host.Step();
    }

    [Fact]
    public void Press_drag_off_and_release_sends_down_drag_up_then_exit_without_a_click()
    {
        Frame(OnBox, false);
        Frame(OnBox, true);
        Frame(OffBox, true);
        Frame(OffBox, true);
        Frame(OffBox, false);
        // The pointer leaves in the third frame, but the exit is held back until the button is
        // released. The release is off the box, so no click follows.
        Assert.Equal("Enter Down Drag Up Exit", _log.Sequence());
        // The first two frames are the ones with the pointer on the box; dragging outside adds
        // none.
        Assert.Equal(2, _log.Overs);
    }

    [Fact]
    public void Press_and_release_over_the_collider_is_a_click()
    {
        // Pointer and button arrive in the same frame, so enter and down both come from this one
        // step.
        Frame(OnBox, true);
        Frame(OnBox, false);
        Frame(OffBox, false);
        Assert.Equal("Enter Down Up Click Exit", _log.Sequence());
    }

    [Fact]
    public void Nothing_is_sent_while_the_pointer_is_over_ui()
    {
        // The probe stands in for a real UI and reports the pointer as covered throughout.
        _host.Context.Input.PointerOverUiProbe = () => true;
        Frame(OnBox, true);
        Frame(OnBox, false);
        Assert.Empty(_log.Events);
    }

    [Theory]
    [InlineData(640f, "")]                       // a panel covers the box
    [InlineData(100f, "Enter Down Up Click")]    // the panel is elsewhere
    public void A_ui_graphic_under_the_pointer_keeps_the_click_from_the_collider(float panelX, string expected)
    {
        var canvas = new GameObject("Canvas").AddComponent<Canvas>();
        canvas.GameObject.AddComponent<GraphicRaycaster>();
        var rt = new GameObject("Panel").AddComponent<RectTransform>();
        rt.SetParent(canvas.RectTransform, false);
        rt.SizeDelta = new Vector2(200, 200);
        // The panel is 200 wide: placed at x = 640 it lies under the pointer, placed at 100 it
        // ends far short of it.
        rt.Position = new Vector3(panelX, 360, 0);
        rt.GameObject.AddComponent<Image>();
        _host.Step();
        Frame(OnBox, true);
        Assert.Equal(expected == "", Engine.Input.IsPointerOverUi);
        Frame(OnBox, false);
        // The pointer stays on the box to the end, so the sequence has no exit.
        Assert.Equal(expected, _log.Sequence());
    }
}
