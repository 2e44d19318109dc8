/*
 * Checks layout groups, content fitters, scrolling and masking by stepping the host and comparing
 * the resulting rectangles with sums worked out by hand. Layout tests change properties, step a
 * frame so that the groups place their children, and measure through TopLeftInParent. Scroll tests
 * mostly share the view built by MakeScroll and feed it mouse input one frame at a time, since
 * dragging, spring-back and inertia all develop over frames. Screen y grows upwards here, while
 * the measured offsets grow downwards.
 */
using System.Numerics;
using Tarn.Engine;

namespace Tarn.Engine.Tests.UI;

public sealed class LayoutAndScrollTests
{
    private static Vector2 V(float x, float y) => new(x, y);

    /// <summary>
    /// Returns how far the rectangle's top left corner lies right of and below its parent's,
    /// whatever the anchors and pivots are. Corner 1 is the top left, and y is subtracted the other
    /// way round so that down is positive. The rectangle must have a parent.
    /// </summary>
    private static Vector2 TopLeftInParent(RectTransform rt)
    {
        var c = new Vector3[4];
        rt.GetWorldCorners(c);
        var p = new Vector3[4];
        rt.ParentRect!.GetWorldCorners(p);
        return new Vector2(c[1].X - p[1].X, p[1].Y - c[1].Y);
    }

    [Fact]
    public void A_grid_with_a_content_size_fitter_places_cells_and_grows_to_fit_them()
    {
        using var ui = new UiFixture();
        // The width of 330 fits three columns exactly: 5 + 3 * 100 + 2 * 10 + 5. The height starts
        // at 0 so that only the fitter can supply it, and the top pivot makes the content grow
        // downwards.
        var content = ui.Rect("Content", anchorMin: V(0, 1), anchorMax: V(0, 1), pivot: V(0, 1), size: V(330, 0));
        var grid = content.GameObject.AddComponent<GridLayoutGroup>();
        grid.CellSize = V(100, 50);
        grid.Spacing = V(10, 5);
        grid.Padding = new RectOffset(5, 5, 10, 0);
        grid.ConstraintMode = GridLayoutGroup.Constraint.FixedColumnCount;
        grid.ConstraintCount = 3;
        var fitter = content.GameObject.AddComponent<ContentSizeFitter>();
        fitter.VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
        var cells = Enumerable.Range(0, 7).Select(i => ui.Rect($"Cell{i}", content)).ToList();
        ui.Host.Step();

        // Seven cells in three columns need three rows: 10 of top padding, 150 of cells and two
        // gaps of 5 give 170. Cell 6 opens the third row, two steps of 50 + 5 below the padding.
        Assert.Equal(10 + 3 * 50 + 2 * 5, content.Rect.Height, 3);
        Assert.Equal(V(5, 10), TopLeftInParent(cells[0]));
        Assert.Equal(V(5 + 2 * 110, 10), TopLeftInParent(cells[2]));
        Assert.Equal(V(5, 10 + 2 * 55), TopLeftInParent(cells[6]));
        Assert.Equal(V(100, 50), cells[6].Rect.Size);

        // Switching a cell off reflows the rest on the next frame; the fitter shrinks the content.
        cells[6].GameObject.SetActive(false);
        ui.Host.Step();
        // Six active cells fill two rows, so the height drops to 115.
        Assert.Equal(10 + 2 * 50 + 5, content.Rect.Height, 3);

        // A disabled grid leaves its cells where code puts them.
        grid.Enabled = false;
        cells[0].LocalPosition += new Vector3(0, -500, 0);
        ui.Host.Step();
        // An active grid would have put the cell back at 10.
        Assert.Equal(10 + 500, TopLeftInParent(cells[0]).Y, 3);
    }

    [Fact]
    public void A_vertical_group_sizes_texts_to_their_preferred_height_and_a_fitter_sums_them()
    {
        using var ui = new UiFixture();
        var panel = ui.Rect("Panel", anchorMin: V(0.5f, 1), anchorMax: V(0.5f, 1), pivot: V(0.5f, 1), size: V(200, 0));
        var group = panel.GameObject.AddComponent<VerticalLayoutGroup>();
        group.Spacing = 4;
        // Without this, children could be stretched beyond their preferred height, and the line
        // counts below would no longer hold.
        group.ChildForceExpandHeight = false;
        panel.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
        var short1 = ui.Rect("A", panel).GameObject.AddComponent<Tarn.Engine.Text>();
        short1.FontSize = 20;
        short1.Value = "一行";
        var longText = ui.Rect("B", panel).GameObject.AddComponent<Tarn.Engine.Text>();
        longText.FontSize = 20;
        longText.Value = new string('字', 25); // 500 px of ideographs wrap into three 200 px lines
        ui.Host.Step();

        var line = 20 * Font.Default!.LineHeightPerEm;
        Assert.Equal(200, longText.RectTransform.Rect.Width, 3);
        Assert.Equal(line, short1.RectTransform.Rect.Height, 2);
        Assert.Equal(3 * line, longText.RectTransform.Rect.Height, 2);
        // One line plus three lines plus the single gap of 4 between the two texts.
        Assert.Equal(4 * line + 4, panel.Rect.Height, 2);
        Assert.Equal(line + 4, TopLeftInParent(longText.RectTransform).Y, 2);

        // Forcing a rebuild of a layout that has already settled must give the same height, not
        // add to it.
        LayoutRebuilder.ForceRebuildLayoutImmediate(panel);
        Assert.Equal(4 * line + 4, panel.Rect.Height, 2);
    }

    [Fact]
    public void A_horizontal_group_shares_spare_width_by_flexible_size()
    {
        using var ui = new UiFixture();
        var bar = ui.Rect("Bar", size: V(300, 40));
        var group = bar.GameObject.AddComponent<HorizontalLayoutGroup>();
        group.ChildForceExpandWidth = false;
        var a = ui.Rect("A", bar); a.GameObject.AddComponent<LayoutElement>().PreferredWidth = 100;
        var b = ui.Rect("B", bar); var be = b.GameObject.AddComponent<LayoutElement>(); be.PreferredWidth = 50; be.FlexibleWidth = 1;
        // C would take part in the row if it were not marked as ignored; it must neither use up
        // width nor be resized.
        var ignored = ui.Rect("C", bar, size: V(7, 7)); ignored.GameObject.AddComponent<LayoutElement>().IgnoreLayout = true;
        ui.Host.Step();
        Assert.Equal(100, a.Rect.Width, 3);
        // The preferred widths take 150 of the 300. Only B has a flexible width, so it gets all
        // the spare 150 on top of its own 50.
        Assert.Equal(200, b.Rect.Width, 3);
        Assert.Equal(V(100, 0), TopLeftInParent(b));
        Assert.Equal(V(7, 7), ignored.Rect.Size);
        Assert.Equal(40, a.Rect.Height, 3);
    }

    /// <summary>
    /// Builds a vertical scroll view of 200 by 300 centred on (640, 360), so it covers x 540 to 740
    /// and y 210 to 510. The content hangs from the top edge, takes the view's width and is 1000
    /// high, which leaves 1000 - 300 = 700 to scroll.
    /// </summary>
    private static (ScrollRect scroll, RectTransform content) MakeScroll(UiFixture ui)
    {
        var view = ui.Box("Scroll", V(640, 360), V(200, 300));
        view.GameObject.AddComponent<RectMask2D>();
        var content = ui.Rect("Content", view.Transform, V(0, 1), V(1, 1), V(0.5f, 1), size: V(0, 1000));
        var scroll = view.GameObject.AddComponent<ScrollRect>();
        scroll.Content = content;
        scroll.Horizontal = false;
        return (scroll, content);
    }

    [Fact]
    public void Scroll_position_clamps_and_normalized_position_maps_to_the_content_offset()
    {
        using var ui = new UiFixture();
        var (scroll, content) = MakeScroll(ui);
        ui.Host.Step();
        Assert.Equal(1f, scroll.VerticalNormalizedPosition, 4);
        scroll.VerticalNormalizedPosition = 0;
        // Normalized position runs from 1 at the top to 0 at the bottom, so the content offset is
        // (1 - position) * 700: 0 gives 700 and 0.5 gives 350.
        Assert.Equal(700, content.AnchoredPosition.Y, 2);
        scroll.VerticalNormalizedPosition = 0.5f;
        Assert.Equal(350, content.AnchoredPosition.Y, 2);

        scroll.Movement = ScrollRect.MovementType.Clamped;
        ui.Host.Input.MousePosition = V(640, 360);
        // Keeps turning the wheel well past the end; in clamped mode the offset must stop at 700.
        for (int i = 0; i < 40; i++) { ui.Host.Input.Scroll(-30); ui.Host.Step(); }
        Assert.Equal(700, content.AnchoredPosition.Y, 2);
        Assert.Equal(0f, scroll.VerticalNormalizedPosition, 4);
    }

    [Fact]
    public void Dragging_past_the_end_stretches_elastically_and_springs_back_over_frames()
    {
        using var ui = new UiFixture();
        var (scroll, content) = MakeScroll(ui);
        ui.Host.Step();
        var input = ui.Host.Input;
        input.MousePosition = V(640, 360); input.SetButton(0, true); ui.Host.Step();
        // Drag down by 200 px at the top: the content follows less than the finger.
        for (int i = 1; i <= 10; i++) { input.MousePosition = V(640, 360 - 20 * i); ui.Host.Step(); }
        Assert.True(scroll.IsDragging);
        var stretched = content.AnchoredPosition.Y;
        // The pointer moved 200, so a value short of -199 proves resistance, and one beyond -20
        // proves that the content did follow.
        Assert.InRange(stretched, -199f, -20f);
        input.SetButton(0, false); ui.Host.Step();

        var values = new List<float>();
        for (int i = 0; i < 60; i++) { ui.Host.Step(); values.Add(content.AnchoredPosition.Y); }
        Assert.True(values[0] > stretched);
        // Each frame may fall back by 0.001 at most, which leaves room for rounding but not for a
        // bounce.
        Assert.True(values.Zip(values.Skip(1)).All(p => p.Second >= p.First - 0.001f), "returns without overshooting back");
        Assert.Equal(0, values[^1], 1);
    }

    [Fact]
    public void A_fling_keeps_moving_with_inertia_then_stops()
    {
        using var ui = new UiFixture();
        var (scroll, content) = MakeScroll(ui);
        ui.Host.Step();
        var input = ui.Host.Input;
        input.MousePosition = V(640, 250); input.SetButton(0, true); ui.Host.Step();
        // Moves up 150 in six frames. The pointer stays inside the view, and the content still has
        // most of its 700 range left to coast through after release.
        for (int i = 1; i <= 6; i++) { input.MousePosition = V(640, 250 + 25 * i); ui.Host.Step(); }
        input.SetButton(0, false); ui.Host.Step();
        var released = content.AnchoredPosition.Y;
        ui.Host.Step(30);
        var later = content.AnchoredPosition.Y;
        Assert.True(later > released + 20, $"kept moving: {released} -> {later}");
        ui.Host.Step(600);
        // Velocity must reach exactly zero, so slowing down by ever smaller amounts is not enough.
        Assert.Equal(Vector2.Zero, scroll.Velocity);
    }

    [Fact]
    public void A_mask_clips_drawing_and_hits_of_its_children()
    {
        using var ui = new UiFixture();
        var (scroll, content) = MakeScroll(ui);
        var rows = new List<Button>();
        for (int i = 0; i < 10; i++)
        {
            var row = ui.Rect($"Row{i}", content, V(0, 1), V(1, 1), V(0.5f, 1), V(0, -100 * i), V(0, 100));
            row.GameObject.AddComponent<Image>();
            rows.Add(row.GameObject.AddComponent<Button>());
        }
        var clicked = new List<int>();
        // The copy is needed because a for loop has one variable shared by all its closures:
        // without it each listener would add 10, the final value of i.
        for (int i = 0; i < rows.Count; i++) { var k = i; rows[i].OnClick.AddListener(() => clicked.Add(k)); }
        ui.Host.Step();

        var list = Assert.IsType<UiDrawList>(Assert.Single(ui.Frame().Overlays));
        var clipped = list.Commands.Where(c => c.Clip is not null).ToList();
        Assert.NotEmpty(clipped);
        // The clip is the view's rectangle in screen space: 640 - 100 = 540 and 360 - 150 = 210.
        Assert.All(clipped, c => Assert.Equal(new Rect(540, 210, 200, 300), c.Clip!.Value));

        // Row 4 lies below the viewport: a click there hits the view's background (no row).
        ui.Click(V(640, 510 - 450));
        // Row 0 covers y 410 to 510, so 460 hits it. The click before, at y 60, falls within row
        // 4's span of 10 to 110 but under the view's bottom edge at 210, so that row must not
        // receive it.
        ui.Click(V(640, 510 - 50));
        Assert.Equal(new[] { 0 }, clicked);
    }

    [Fact]
    public void A_hidden_mask_graphic_is_not_drawn_yet_takes_the_wheel_where_no_child_lies()
    {
        using var ui = new UiFixture();
        var view = ui.Box("Scroll", V(640, 360), V(200, 300));
        view.Color = new Color(1, 0, 0, 1);
        view.GameObject.AddComponent<Mask>().ShowMaskGraphic = false;
        var content = ui.Rect("Content", view.Transform, V(0, 1), V(1, 1), V(0.5f, 1), size: V(0, 1000));
        var row = ui.Rect("Row", content, V(0, 1), V(1, 1), V(0.5f, 1), Vector2.Zero, V(0, 40));
        row.GameObject.AddComponent<Image>();
        var scroll = view.GameObject.AddComponent<ScrollRect>();
        scroll.Content = content;
        scroll.Horizontal = false;
        scroll.Movement = ScrollRect.MovementType.Clamped;
        ui.Host.Step();
        // Only the mask's own graphic is hidden; the row inside it must still be drawn.
        Assert.False(view.CanvasRenderer.WasDrawn);
        Assert.True(row.GetComponent<Image>()!.CanvasRenderer.WasDrawn);

        // The view's centre lies below the row: only the hidden mask graphic is there.
        ui.Host.Input.MousePosition = V(640, 360);
        for (int i = 0; i < 3; i++) { ui.Host.Input.Scroll(-1); ui.Host.Step(); }
        // Three wheel steps of one unit each move the content by the sensitivity, which shows that
        // the undrawn graphic still received them.
        Assert.Equal(3 * scroll.ScrollSensitivity, content.AnchoredPosition.Y, 2);
    }
}
