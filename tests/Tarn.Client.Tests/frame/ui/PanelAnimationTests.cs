/*
 * Drives the open and close animations of dynamic panels through a headless host and checks them
 * at exact frames. Each test registers a template with the fixture, loads it through the form
 * layer, steps some frames, then hides or destroys the panel and reads its scale, position and
 * active state. Frame counts add up within a test, so adding or moving one step shifts every later
 * check.
 */
using System.Numerics;
using TarnSDK;

namespace Tarn.Client.Tests.Frame;

[Collection(FrameCollection.Name)]
public sealed class PanelAnimationTests : IDisposable
{
    private readonly PanelFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Eased values need not land on exact floats, so positions and scales are compared by distance
    /// and not by equality.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    // 60 frames a second: 0.08 s ends within frame 5, 0.16 s within frame 10, 0.26 s within frame 16.
    [Fact]
    public void A_pop_up_opens_with_a_bounce_of_its_scale()
    {
        _f.Panel("P", FormsType.PopUp, dynamic: true);
        var p = _f.Load("P")!;
        Assert.IsType<UIFrameDynamic>(p.iUIAnimation);
        Assert.True(p.GameObject.ActiveSelf);
        // Loading makes the panel active at once but at scale zero; the frames below are counted
        // from here.
        Near(Vector3.Zero, p.Transform.LocalScale);

        // Running totals are 4, 5, 10, 15 and 16 frames. Frame 5 is at 0.083 s, just past the 0.08
        // s peak, and frame 15 is at 0.25 s, still short of the 0.26 s end.
        _f.Host.Step(4);
        Assert.InRange(p.Transform.LocalScale.X, 0.9f, 1.1f);
        _f.Host.Step(1);
        Assert.InRange(p.Transform.LocalScale.X, 1.05f, 1.1f);
        _f.Host.Step(5);
        Assert.InRange(p.Transform.LocalScale.X, 0.95f, 1.0f);
        _f.Host.Step(5);
        Assert.InRange(p.Transform.LocalScale.X, 0.95f, 1.0f);
        _f.Host.Step(1);
        Near(Vector3.One, p.Transform.LocalScale);

        // Showing an active pop-up again plays nothing.
        _f.Load("P");
        Near(Vector3.One, p.Transform.LocalScale);
    }

    [Fact]
    public void A_pop_up_closes_hidden_after_the_shrink_and_gets_its_size_back()
    {
        _f.Panel("P", FormsType.PopUp, dynamic: true);
        var p = _f.Load("P")!;
        // Opening takes 16 frames, so 20 leave the panel at rest before the close begins.
        _f.Host.Step(20);
        UIManage.form.HideUI("P");
        _f.Host.Step(9);
        Assert.True(p.GameObject.ActiveSelf);
        _f.Host.Step(1);
        Assert.False(p.GameObject.ActiveSelf);
        // The panel is hidden on frame 10 while its scale is still above zero. Six more frames
        // bring the scale back to one on the inactive object, so a close does not leave it
        // shrunken.
        Assert.InRange(p.Transform.LocalScale.X, 0.01f, 0.4f);
        _f.Host.Step(6);
        Near(Vector3.One, p.Transform.LocalScale);
    }

    [Fact]
    public void Destroying_a_pop_up_plays_its_close_before_the_object_goes()
    {
        _f.Panel("P", FormsType.PopUp, dynamic: true);
        var p = _f.Load("P")!;
        _f.Host.Step(20);
        UIManage.form.DestroyUI("P");
        // The key is gone from the lookup at once, while the object lives on for the length of its
        // closing animation.
        Assert.Null(UIManage.form.GetUIForms("P"));
        _f.Host.Step(15);
        Assert.True(p.IsAlive);
        _f.Host.Step(2);
        Assert.False(p.IsAlive);
    }

    [Fact]
    public void A_fixed_panel_slides_out_past_its_nearest_corner_and_back_to_where_it_rests()
    {
        _f.Panel("F", FormsType.Fixation, dynamic: true, position: new Vector3(100, 900, 0));
        var p = _f.Load("F")!;
        Near(new Vector3(100, 900, 0), p.Transform.Position);
        _f.Host.Step(20);
        Near(new Vector3(100, 900, 0), p.Transform.Position);

        UIManage.form.HideUI("F");
        // The slide ends on frame 18, at 0.3 s; at frame 17 the panel must still be active.
        _f.Host.Step(17);
        Assert.True(p.GameObject.ActiveSelf);
        _f.Host.Step(1);
        Near(new Vector3(-200, 1080, 0), p.Transform.Position);
        Assert.False(p.GameObject.ActiveSelf);

        _f.Load("F");
        Assert.True(p.GameObject.ActiveSelf);
        _f.Host.Step(18);
        Near(new Vector3(100, 900, 0), p.Transform.Position);
    }

    /// <summary>
    /// On a 1920 by 1080 screen the 200 margin goes on x whenever the panel is off centre sideways,
    /// and y then goes to the bare edge: (100, 900) gives (-200, 1080). Only at x 960 does y take
    /// the margin, giving 1280 or -200. At y 540 the height is kept.
    /// </summary>
    public static TheoryData<float, float, float?, float?> Targets => new()
    {
        { 100, 900, -200, 1080 }, { 1800, 900, 2120, 1080 }, { 960, 900, 960, 1280 },
        { 100, 100, -200, 0 }, { 1800, 100, 2120, 0 }, { 960, 100, 960, -200 },
        { 100, 540, -200, 540 }, { 1800, 540, 2120, 540 }, { 960, 540, null, null },
    };

    [Theory]
    [MemberData(nameof(Targets))]
    public void The_slide_target_is_the_screen_edge_on_the_panel_side_of_the_centre(float x, float y, float? tx, float? ty)
    {
        var t = UIFrameDynamic.OutTarget(new Vector2(x, y), (1920, 1080), 200);
        // Rows give both target values or neither, so the second is read only when the first is
        // present.
        Assert.Equal(tx is null ? null : new Vector2(tx.Value, ty!.Value), t);
    }

    [Fact]
    public void A_fixed_panel_at_the_exact_centre_closes_and_is_destroyed_without_a_slide()
    {
        _f.Panel("F", FormsType.Fixation, dynamic: true, position: new Vector3(960, 540, 0));
        var p = _f.Load("F")!;
        _f.Host.Step(20);
        // The exact centre has no slide target, so the panel is inactive as soon as the call
        // returns, with no frame stepped.
        UIManage.form.HideUI("F");
        Assert.False(p.GameObject.ActiveSelf);
        Near(new Vector3(960, 540, 0), p.Transform.Position);

        _f.Load("F");
        _f.Host.Step(20);
        UIManage.form.DestroyUI("F");
        _f.Host.Step();
        Assert.False(p.IsAlive);
    }

    [Fact]
    public void General_panels_have_no_open_or_close_animation_of_their_own()
    {
        var anim = new UIFrameDynamic();
        var t = new Tarn.Engine.GameObject("g").Transform;
        Assert.Throws<NotImplementedException>(() => anim.GeneralOpen(t, null));
        Assert.Throws<NotImplementedException>(() => anim.GeneralClose(t, null));

        // Both methods above throw, yet a general panel marked dynamic shows and hides within the
        // call itself.
        _f.Panel("G", FormsType.General, dynamic: true);
        var p = _f.Load("G")!;
        Assert.True(p.GameObject.ActiveSelf);
        UIManage.form.HideUI("G");
        Assert.False(p.GameObject.ActiveSelf);
    }
}
