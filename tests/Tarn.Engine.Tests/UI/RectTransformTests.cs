/*
 * Pins down the arithmetic of RectTransform: how anchors, pivot, anchored position and size delta
 * become a rectangle, and how the properties that set them indirectly convert back. Most expected
 * values are screen pixels, with y upwards, on the 1280×720 canvas of a UiFixture. A 400×200
 * parent centred at (640, 360) recurs, so its edges lie at x 440 and 840 and y 260 and 460.
 * Several checks read the rectangle straight after a setter, with no Step between, so layout
 * values must be current at once.
 */
using System.Numerics;
using Tarn.Engine;

namespace Tarn.Engine.Tests.UI;

public sealed class RectTransformTests
{
    private static Vector2 V(float x, float y) => new(x, y);

    // Parent 400×200 with its pivot at the centre, so the parent's local space runs (-200,-100)..(200,100).
    public static TheoryData<Vector2, Vector2, Vector2, Vector2, Vector2, Vector2, Vector2> Cases => new()
    {
        // anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta -> local min corner, size
        { V(0.5f, 0.5f), V(0.5f, 0.5f), V(0.5f, 0.5f), V(0, 0), V(100, 50), V(-50, -25), V(100, 50) },
        { V(0, 0), V(0, 0), V(0, 0), V(10, 20), V(100, 50), V(-190, -80), V(100, 50) },
        { V(0, 1), V(0, 1), V(0, 1), V(10, -20), V(100, 50), V(-190, 30), V(100, 50) },
        { V(1, 1), V(1, 1), V(1, 1), V(0, 0), V(100, 50), V(100, 50), V(100, 50) },
        { V(0, 0), V(1, 1), V(0.5f, 0.5f), V(0, 0), V(0, 0), V(-200, -100), V(400, 200) },
        { V(0, 0), V(1, 1), V(0.5f, 0.5f), V(0, 0), V(-20, -40), V(-190, -80), V(380, 160) },
        { V(0, 0), V(1, 0), V(0.5f, 0), V(0, 5), V(0, 30), V(-200, -95), V(400, 30) },
        { V(0.25f, 0.5f), V(0.75f, 0.5f), V(0, 0.5f), V(0, 0), V(0, 10), V(-100, -5), V(200, 10) },
    };

    /// <summary>
    /// Size is the anchor span times the parent's size plus sizeDelta; the pivot then sits at the
    /// anchor point plus anchoredPosition. For anchors (0,0) to (1,0), pivot (0.5,0), position
    /// (0,5) and sizeDelta (0,30), the width is 400 + 0, the height is 0 + 30, and the bottom edge
    /// is -100 + 5 = -95.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void Anchors_and_pivot_place_the_rectangle(Vector2 aMin, Vector2 aMax, Vector2 pivot, Vector2 pos, Vector2 size, Vector2 wantMin, Vector2 wantSize)
    {
        using var ui = new UiFixture();
        var parent = ui.Rect("Parent", size: V(400, 200));
        var rt = ui.Rect("R", parent, aMin, aMax, pivot, pos, size);
        var corners = new Vector3[4];
        rt.GetWorldCorners(corners);
        parent.GetLocalCorners(new Vector3[4]);
        // World of the parent is the screen with the parent centred at (640, 360).
        var min = new Vector2(corners[0].X - 640, corners[0].Y - 360);
        Assert.Equal(wantMin.X, min.X, 3);
        Assert.Equal(wantMin.Y, min.Y, 3);
        Assert.Equal(wantSize.X, rt.Rect.Width, 3);
        Assert.Equal(wantSize.Y, rt.Rect.Height, 3);
        // Corners run bottom-left, top-left, top-right, bottom-right, so 1 and 3 can be rebuilt
        // from 0 and 2 while the rectangle is unrotated.
        Assert.Equal(new Vector3(corners[0].X, corners[2].Y, 0), corners[1]);
        Assert.Equal(new Vector3(corners[2].X, corners[0].Y, 0), corners[3]);
    }

    [Fact]
    public void Offsets_round_trip_and_stretched_children_follow_the_parent_size()
    {
        using var ui = new UiFixture();
        var parent = ui.Rect("Parent", size: V(400, 200));
        var child = ui.Rect("C", parent, V(0, 0), V(1, 1), V(0.5f, 0.5f));
        child.OffsetMin = V(10, 20);
        child.OffsetMax = V(-30, -40);
        // The offsets are the distances from the parent's corners: 400 - 10 - 30 = 360 wide and
        // 200 - 20 - 40 = 140 high.
        Assert.Equal(V(360, 140), child.Rect.Size);
        Assert.Equal(V(10, 20), child.OffsetMin);
        Assert.Equal(V(-30, -40), child.OffsetMax);

        // The parent grows about its centre and the child's offsets stay, so the child becomes 600
        // - 40 by 300 - 60.
        parent.SizeDelta = V(600, 300);
        Assert.Equal(V(560, 240), child.Rect.Size);
        var c = new Vector3[4];
        child.GetWorldCorners(c);
        Assert.Equal(640 - 300 + 10, c[0].X, 3);
        Assert.Equal(360 + 150 - 40, c[2].Y, 3);
    }

    [Fact]
    public void Setting_the_local_position_moves_the_anchored_position()
    {
        using var ui = new UiFixture();
        var parent = ui.Rect("Parent", size: V(400, 200));
        var rt = ui.Rect("R", parent, V(0, 1), V(0, 1), V(0, 1), V(0, 0), V(50, 50));
        // LocalPosition is measured from the parent's pivot, its centre, while AnchoredPosition is
        // measured from the anchor, here the top-left corner at (-200, 100). Moving to (-150, 60)
        // therefore gives (-150 + 200, 60 - 100) = (50, -40).
        Assert.Equal(new Vector3(-200, 100, 0), rt.LocalPosition);
        rt.LocalPosition = new Vector3(-150, 60, 0);
        Assert.Equal(V(50, -40), rt.AnchoredPosition);
        // This world point is the parent's centre, local (0, 0), which lies 200 right of and 100
        // below the anchor.
        rt.Position = new Vector3(640, 360, 0);
        Assert.Equal(V(200, -100), rt.AnchoredPosition);
    }

    [Fact]
    public void Instantiating_under_a_parent_keeps_anchors_and_anchored_position()
    {
        using var ui = new UiFixture();
        var parent = ui.Rect("Parent", size: V(400, 200));
        var proto = GameObject.CreatePrototype("Row", rectTransform: true);
        var prt = proto.RectTransform!;
        prt.AnchorMin = prt.AnchorMax = prt.Pivot = V(0, 1);
        prt.AnchoredPosition = V(10, -10);
        prt.SizeDelta = V(80, 20);

        var row = EngineObject.Instantiate(proto, parent).RectTransform!;
        Assert.Equal("Row(Clone)", row.GameObject.Name);
        Assert.Equal(V(10, -10), row.AnchoredPosition);
        var c = new Vector3[4];
        row.GetWorldCorners(c);
        // The pivot is the top-left corner, so corner 1 is the anchored position itself, counted
        // from the parent's top-left at (440, 460).
        Assert.Equal(new Vector3(640 - 200 + 10, 360 + 100 - 10, 0), c[1]);
    }

    [Fact]
    public void Screen_points_convert_to_local_points_of_rotated_and_scaled_rects()
    {
        using var ui = new UiFixture();
        var rt = ui.Rect("R", size: V(200, 100));
        rt.LocalRotation = VectorMath.Euler(0, 0, 90);
        rt.LocalScale = new Vector3(2, 2, 1);
        // A point 40 px right of the centre on screen is 20 units down the rect's local y after a 90° turn at scale 2.
        Assert.True(RectTransformUtility.ScreenPointToLocalPointInRectangle(rt, V(680, 360), null, out var local));
        Assert.Equal(0, local.X, 3);
        Assert.Equal(-20, local.Y, 3);
        // The quarter turn puts the 200-unit width upright, and scale 2 makes it 400 px high and
        // 200 px wide. A point 190 px above the centre is within the half-height of 200; one 110
        // px to the side is past the half-width of 100.
        Assert.True(RectTransformUtility.RectangleContainsScreenPoint(rt, V(640, 360 + 190)));
        Assert.False(RectTransformUtility.RectangleContainsScreenPoint(rt, V(640 + 110, 360)));
    }

    [Fact]
    public void Inset_from_parent_edge_and_size_with_current_anchors()
    {
        using var ui = new UiFixture();
        var parent = ui.Rect("Parent", size: V(400, 200));
        var rt = ui.Rect("R", parent);
        // Each call settles one axis and must leave the other alone. Top puts y between 445 and
        // 415, Left puts x between 445 and 505.
        rt.SetInsetAndSizeFromParentEdge(RectTransform.Edge.Top, 15, 30);
        rt.SetInsetAndSizeFromParentEdge(RectTransform.Edge.Left, 5, 60);
        var c = new Vector3[4];
        rt.GetWorldCorners(c);
        Assert.Equal(new Vector3(440 + 5, 460 - 15, 0), c[1]);
        Assert.Equal(new Vector3(440 + 65, 460 - 45, 0), c[3]);

        var stretch = ui.Rect("S", parent, V(0, 0), V(1, 1));
        stretch.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, 50);
        Assert.Equal(50, stretch.Rect.Height, 3);
        // The anchors already span the parent's height of 200, so a height of 50 needs a size
        // delta of 50 - 200 = -150.
        Assert.Equal(-150, stretch.SizeDelta.Y, 3);
    }

    [Fact]
    public void Screen_canvas_covers_the_screen_and_follows_the_scaler()
    {
        using var ui = new UiFixture(1920, 1080);
        Assert.Equal(V(1920, 1080), ui.Root.Rect.Size);
        var scaler = ui.Canvas.GameObject.AddComponent<CanvasScaler>();
        scaler.UiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = V(1280, 720);
        scaler.MatchWidthOrHeight = 1;
        ui.Host.Step();
        // Height decides at a match of 1: 1080 / 720 = 1.5. The root then measures 1920 / 1.5 by
        // 1080 / 1.5 units, while its world corners stay in screen pixels.
        Assert.Equal(1.5f, ui.Canvas.ScaleFactor, 4);
        Assert.Equal(V(1280, 720), ui.Root.Rect.Size);
        var c = new Vector3[4];
        ui.Root.GetWorldCorners(c);
        Assert.Equal(new Vector3(0, 0, 0), c[0]);
        Assert.Equal(new Vector3(1920, 1080, 0), c[2]);
    }
}
