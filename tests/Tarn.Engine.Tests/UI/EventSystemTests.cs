/*
 * Checks how mouse and touch input becomes pointer events on UI objects: which graphic is hit,
 * which events it gets, and how buttons react. Each test builds its own UiFixture, places boxes,
 * and drives input through the fixture or the host's input object, stepping a frame for each
 * change of state. PointerProbe, attached to a box, turns the events it receives into strings,
 * which the tests compare. Button tests count clicks or log them through OnClick listeners.
 */
using System.Numerics;
using Tarn.Engine;

namespace Tarn.Engine.Tests.UI;

/// <summary>Records every pointer event it gets, with the pointer id and button.</summary>
public sealed class PointerProbe : MonoBehaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler,
    IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public readonly List<string> Log = new();
    /// <summary>
    /// Entries read as event, pointer id, button, such as "down:3:Left" for finger 3 or
    /// "click:-2:Right" for the right mouse button. The assertions match these strings, so changing
    /// the format breaks them.
    /// </summary>
    private void Add(string what, PointerEventData e) => Log.Add($"{what}:{e.PointerId}:{e.Button}");
    public void OnPointerEnter(PointerEventData e) => Add("enter", e);
    public void OnPointerExit(PointerEventData e) => Add("exit", e);
    public void OnPointerDown(PointerEventData e) => Add("down", e);
    public void OnPointerUp(PointerEventData e) => Add("up", e);
    public void OnPointerClick(PointerEventData e) => Add("click", e);
    public void OnBeginDrag(PointerEventData e) => Add("begin", e);
    public void OnDrag(PointerEventData e) => Add("drag", e);
    public void OnEndDrag(PointerEventData e) => Add("end", e);
    public void OnScroll(PointerEventData e) => Add("scroll", e);
}

public sealed class EventSystemTests
{
    private static Vector2 V(float x, float y) => new(x, y);

    /// <summary>
    /// The left button reports id -1 and the right -2, while enter, exit and scroll use the left
    /// button's id. The whole log is compared, so a second enter between the clicks would fail the
    /// test.
    /// </summary>
    [Fact]
    public void Mouse_events_carry_pointer_ids_and_buttons()
    {
        using var ui = new UiFixture();
        var probe = ui.Box("A", V(640, 360), V(100, 100)).GameObject.AddComponent<PointerProbe>();
        ui.MoveMouse(V(640, 360));
        ui.Click(V(640, 360));
        ui.Click(V(640, 360), button: 1);
        ui.Host.Input.Scroll(1);
        ui.Host.Step();
        ui.MoveMouse(V(10, 10));
        Assert.Equal(new[]
        {
            "enter:-1:Left", "down:-1:Left", "up:-1:Left", "click:-1:Left",
            "down:-2:Right", "up:-2:Right", "click:-2:Right", "scroll:-1:Left", "exit:-1:Left",
        }, probe.Log);
        // The pointer was last moved to (10, 10), off the only box.
        Assert.False(EventSystem.Of(ui.Host.Context).IsPointerOverGameObject());
    }

    /// <summary>
    /// Three rules are tried in turn: a later sibling is in front, reordering siblings changes who
    /// is hit, and a canvas's sorting order outranks the order of siblings.
    /// </summary>
    [Fact]
    public void The_topmost_graphic_in_draw_order_takes_the_hit_across_canvases()
    {
        using var ui = new UiFixture();
        var under = ui.Box("Under", V(640, 360), V(200, 200)).GameObject.AddComponent<PointerProbe>();
        var over = ui.Box("Over", V(640, 360), V(100, 100)).GameObject.AddComponent<PointerProbe>();
        ui.Click(V(640, 360));
        Assert.Contains("click:-1:Left", over.Log);
        Assert.DoesNotContain("click:-1:Left", under.Log);

        // Moving "Over" first in sibling order puts it under "Under".
        over.Transform.SetAsFirstSibling();
        // Emptied so that entries from the first click can't satisfy the next check.
        over.Log.Clear(); under.Log.Clear();
        ui.Click(V(640, 360));
        Assert.Contains("click:-1:Left", under.Log);

        // A second canvas with a higher sort order is above the first, whatever its children's order.
        var top = new GameObject("Top").AddComponent<Canvas>();
        top.SortingOrder = 5;
        ui.Host.Step();
        var onTop = ui.Box("OnTop", V(640, 360), V(20, 20), top.Transform).GameObject.AddComponent<PointerProbe>();
        // Under won the previous click, so its log has to be emptied before it can show that this
        // one missed it.
        under.Log.Clear();
        ui.Click(V(640, 360));
        Assert.Contains("click:-1:Left", onTop.Log);
        Assert.DoesNotContain(under.Log, l => l.StartsWith("click"));
        Assert.True(EventSystem.Of(ui.Host.Context).IsPointerOverGameObject());
    }

    /// <summary>
    /// Compares the two switches on a group. Interactable off still takes the hit but ignores it,
    /// so nothing behind gets the click; BlocksRaycasts off takes the group's children out of hit
    /// testing, and the click reaches Back.
    /// </summary>
    [Fact]
    public void A_canvas_group_that_blocks_no_raycasts_lets_hits_through()
    {
        using var ui = new UiFixture();
        var back = ui.Box("Back", V(640, 360), V(300, 300)).GameObject.AddComponent<PointerProbe>();
        // Created after Back, so the panel and its child are in front of it.
        var panel = ui.Rect("Panel", size: V(300, 300));
        var group = panel.GameObject.AddComponent<CanvasGroup>();
        var front = ui.Box("Front", V(640, 360), V(100, 100), panel).GameObject.AddComponent<PointerProbe>();
        var button = front.GameObject.AddComponent<Button>();
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);

        ui.Click(V(640, 360));
        Assert.Equal(1, clicks);

        group.Interactable = false;
        ui.Click(V(640, 360));
        Assert.Equal(1, clicks); // hit, but not interactable
        Assert.DoesNotContain(back.Log, l => l.StartsWith("click"));

        group.BlocksRaycasts = false;
        ui.Click(V(640, 360));
        Assert.Contains("click:-1:Left", back.Log);
    }

    /// <summary>
    /// The button sits inside the area and covers the pointer, but it doesn't handle drags, so the
    /// drag goes to its parent. Press target and drag target then differ, and that is what cancels
    /// the click.
    /// </summary>
    [Fact]
    public void Dragging_starts_past_the_threshold_and_cancels_the_click_of_another_press_target()
    {
        using var ui = new UiFixture();
        var area = ui.Box("Area", V(640, 360), V(400, 400));
        var dragger = area.GameObject.AddComponent<PointerProbe>();
        var btnImage = ui.Box("Btn", V(640, 360), V(100, 100), area.Transform);
        var button = btnImage.GameObject.AddComponent<Button>();
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        var input = ui.Host.Input;

        // Under the threshold: no drag, the click stands.
        input.MousePosition = V(640, 360); input.SetButton(0, true); ui.Host.Step();
        // Five pixels are too few to start a drag, while the 20 of the second gesture are enough.
        // A changed threshold has to stay between the two for this test to hold.
        input.MousePosition = V(645, 360); ui.Host.Step();
        input.SetButton(0, false); ui.Host.Step();
        Assert.Equal(1, clicks);
        Assert.DoesNotContain(dragger.Log, l => l.StartsWith("begin"));

        // Past it: the area drags, the button's press is cancelled.
        input.MousePosition = V(640, 360); input.SetButton(0, true); ui.Host.Step();
        input.MousePosition = V(660, 360); ui.Host.Step();
        input.MousePosition = V(680, 360); ui.Host.Step();
        input.SetButton(0, false); ui.Host.Step();
        // Still 1, from the first gesture.
        Assert.Equal(1, clicks);
        // The frame that crosses the threshold gives both begin and the first drag; the move to
        // 680 gives the second. The filter leaves out enter, down and other entries, which are not
        // the point here.
        Assert.Equal(new[] { "begin:-1:Left", "drag:-1:Left", "drag:-1:Left", "end:-1:Left" },
            dragger.Log.Where(l => l.StartsWith("begin") || l.StartsWith("drag") || l.StartsWith("end")));
    }

    /// <summary>
    /// Both fingers go down and up in the same frames, so events can be kept apart only by finger
    /// id. Touches report the left button, and each probe must hear from its own finger alone.
    /// </summary>
    [Fact]
    public void Touches_are_pointers_with_their_finger_ids()
    {
        using var ui = new UiFixture();
        var left = ui.Box("L", V(200, 360), V(100, 100)).GameObject.AddComponent<PointerProbe>();
        var right = ui.Box("R", V(1000, 360), V(100, 100)).GameObject.AddComponent<PointerProbe>();
        var input = ui.Host.Input;
        input.TouchDown(3, V(200, 360));
        input.TouchDown(7, V(1000, 360));
        ui.Host.Step();
        input.TouchUp(3);
        input.TouchUp(7);
        ui.Host.Step();
        Assert.Contains("down:3:Left", left.Log);
        Assert.Contains("click:3:Left", left.Log);
        Assert.Contains("click:7:Left", right.Log);
        Assert.DoesNotContain(left.Log, l => l.Contains(":7:"));
    }

    [Fact]
    public void Removed_and_replaced_click_listeners_and_disabled_buttons()
    {
        using var ui = new UiFixture();
        var button = ui.Box("B", V(640, 360), V(100, 100)).GameObject.AddComponent<Button>();
        var log = new List<string>();
        // Kept in a variable because RemoveListener needs the same delegate again; the lambdas
        // below can only be removed all at once.
        Action a = () => log.Add("a");
        button.OnClick.AddListener(a);
        button.OnClick.AddListener(() => log.Add("b"));
        ui.Click(V(640, 360));
        button.OnClick.RemoveListener(a);
        ui.Click(V(640, 360));
        button.OnClick.RemoveAllListeners();
        button.OnClick.AddListener(() => log.Add("c"));
        button.Interactable = false;
        ui.Click(V(640, 360));
        button.Interactable = true;
        ui.Click(V(640, 360));
        // Click by click: "a" and "b", then "b" alone, then nothing while the button is disabled,
        // then "c".
        Assert.Equal(new[] { "a", "b", "b", "c" }, log);
    }

    [Fact]
    public void Colour_tint_follows_the_pointer_state()
    {
        using var ui = new UiFixture();
        var image = ui.Box("B", V(640, 360), V(100, 100));
        var button = image.GameObject.AddComponent<Button>();
        var colors = ColorBlock.DefaultColorBlock;
        // Without a fade the tint reaches its target at once, so it can be read right after a
        // step.
        colors.FadeDuration = 0;
        colors.PressedColor = Color.Red;
        colors.DisabledColor = Color.Gray;
        button.Colors = colors;
        ui.Host.Input.MousePosition = V(640, 360);
        ui.Host.Input.SetButton(0, true);
        ui.Host.Step();
        Assert.Equal(Color.Red, image.CanvasRenderer.Color);
        ui.Host.Input.SetButton(0, false);
        ui.Host.Step();
        // After the release the button counts as selected, and that colour wins although the
        // pointer is still over it.
        Assert.Equal(colors.SelectedColor, image.CanvasRenderer.Color);
        button.Interactable = false;
        // No step in between: setting Interactable updates the tint straight away.
        Assert.Equal(Color.Gray, image.CanvasRenderer.Color);
    }
}
