/*
 * Drives the on-screen stick, the keys and the camera-turning area through simulated input and
 * checks what the avatar and camera do. A test builds a ControlWorld, lets it settle, changes the
 * mouse, touches or keys on w.Input and then steps the host, because input has an effect only once
 * a frame has run. Results are read from the stick component, the knob's position, the avatar's
 * position, the camera angles and the static flags on TarnSDK.Player. The second class checks the
 * highlight around the stick, which plays once.
 */
using System.Numerics;
using Tarn.Engine;
using Tarn.Testing;
using TarnSDK;
using Vosk;

namespace Tarn.Client.Tests.Control;

public sealed class StickTests
{
    /// <summary>
    /// Twenty steps let the avatar come to rest, so any later displacement is due to the input
    /// under test.
    /// </summary>
    private static ControlWorld Standing()
    {
        var w = new ControlWorld();
        w.Host.Step(20);
        return w;
    }

    /// <summary>
    /// Rocker takes the press and carries the stick component; the knob that moves is its sibling
    /// OnclickImage.
    /// </summary>
    private static GameObject Rocker(ControlWorld w) => w.Find("RoleMovement/Left-Rocker/Rocker");
    private static LeftJoystickBuoy Stick(ControlWorld w) => Rocker(w).GetComponent<LeftJoystickBuoy>()!;
    private static RectTransform Knob(ControlWorld w) => (RectTransform)w.Find("RoleMovement/Left-Rocker/OnclickImage").Transform;

    // Screen pixels per canvas unit at 1280×720 against the 1920×1080 reference.
    private const float Scale = 1280f / 1920f;

    // Press offset from the rest point (screen pixels); the expected stick direction right after the press.
    [Theory]
    [InlineData(0, 0, 0, 0)]
    [InlineData(0, 30, 0, 1)]
    [InlineData(-40, 0, -1, 0)]
    [InlineData(20, -20, 0.7071f, -0.7071f)]
    public void A_press_gives_the_direction_from_the_rest_point(float dx, float dy, float x, float y)
    {
        using var w = Standing();
        var centre = Pointer.ScreenCentre(Rocker(w));
        w.Input.MousePosition = centre + new Vector2(dx, dy);
        // The pointer gets a frame at its new place before the button goes down, so the press
        // starts there and not at the old position.
        w.Host.Step();
        w.Input.SetButton(0, true);
        w.Host.Step();
        var s = Stick(w);
        // The direction has unit length whatever the distance: (20, -20) is 28.28 long and gives
        // 0.7071 and -0.7071. A press on the rest point itself has no direction and must give
        // zero, not NaN.
        Assert.True(s.isOnclick);
        Assert.Equal(x, s.dir.X, 3);
        Assert.Equal(y, s.dir.Y, 3);
        // A press alone leaves dis at 0, even 30 pixels from the rest point.
        Assert.Equal(0, s.dis);
        // The knob sits under the finger.
        Assert.True(Vector2.Distance(s.knobRestPosition + new Vector2(dx, dy) / Scale, Knob(w).AnchoredPosition) < 0.5f);
        w.Input.SetButton(0, false);
        w.Host.Step();
        Assert.Equal(Vector2.Zero, s.dir);
        Assert.Equal(s.knobRestPosition, Knob(w).AnchoredPosition);
    }

    [Fact]
    public void A_press_on_the_rest_point_does_not_move_the_avatar()
    {
        using var w = Standing();
        var start = w.Position;
        w.Input.MousePosition = Pointer.ScreenCentre(Rocker(w));
        w.Host.Step();
        w.Input.SetButton(0, true);
        // Thirty frames of holding let even a slow drift add up past the 0.01 allowed below.
        w.Host.Step(30);
        Assert.True(Vector3.Distance(start, w.Position) < 0.01f);
        Assert.False(TarnSDK.Player.isMove);
    }

    [Fact]
    public void A_drag_beyond_the_rim_keeps_the_knob_on_the_rim_and_release_returns_it()
    {
        using var w = Standing();
        var s = Stick(w);
        var centre = Pointer.ScreenCentre(Rocker(w));
        w.Input.MousePosition = centre + new Vector2(5, 0);
        w.Host.Step();
        w.Input.SetButton(0, true);
        w.Host.Step();
        // 400 pixels are 600 canvas units at this scale, well past the rim, so the offset is cut
        // to stickRadius while the direction keeps unit length.
        w.Input.MousePosition = centre + new Vector2(400, 0);
        w.Host.Step();
        Assert.Equal(new Vector2(1, 0), s.dir);
        // The two angles run in opposite senses: a drag to the right reads -90 in angle and 90 in
        // moveAngle.
        Assert.Equal(-90, s.angle, 2);
        Assert.Equal(90, s.moveAngle, 2);
        Assert.Equal(s.stickRadius, s.knobOffset.X, 2);
        Assert.Equal(1, s.horizontalValue, 3);
        Assert.Equal(s.knobRestPosition + new Vector2(s.stickRadius, 0), Knob(w).AnchoredPosition);
        w.Input.SetButton(0, false);
        w.Host.Step();
        Assert.Equal((0f, 0f), (s.horizontalValue, s.verticalValue));
        Assert.False(s.isOnclick);
        Assert.Equal(s.knobRestPosition, Knob(w).AnchoredPosition);
    }

    /// <summary>
    /// Returns the displacement from before the hold until ten frames after the release, so
    /// starting and stopping count too, as do any steps that hold makes itself.
    /// </summary>
    private static Vector3 WalkOneSecond(ControlWorld w, Action hold, Action release)
    {
        var start = w.Position;
        hold();
        w.Host.StepSeconds(1);
        release();
        w.Host.Step(10);
        return w.Position - start;
    }

    [Fact]
    public void The_keys_and_the_stick_give_the_same_motion()
    {
        Vector3 byKeys, byStick, byDiagonalKeys, byDiagonalStick;
        // Each world is disposed before the next is built, so the four runs never overlap.
        using (var w = Standing())
            byKeys = WalkOneSecond(w, () => w.Input.Press(KeyCode.W), () => w.Input.Release(KeyCode.W));
        using (var w = Standing())
            byDiagonalKeys = WalkOneSecond(w, () => { w.Input.Press(KeyCode.UpArrow); w.Input.Press(KeyCode.D); },
                () => { w.Input.Release(KeyCode.UpArrow); w.Input.Release(KeyCode.D); });
        using (var w = Standing())
            byStick = WalkOneSecond(w, () => HoldStick(w, new Vector2(0, 120)), () => ReleaseStick(w));
        using (var w = Standing())
            byDiagonalStick = WalkOneSecond(w, () => HoldStick(w, new Vector2(100, 100)), () => ReleaseStick(w));
        Assert.InRange(byKeys.Z, 3.5f, 4.2f);
        // HoldStick spends two steps of its own before the second begins. At about 4 units a
        // second and 60 steps a second a step covers 0.067, so two of them still fit in the 0.15
        // allowed.
        Assert.True(Vector3.Distance(byKeys, byStick) < 0.15f, $"keys {byKeys}, stick {byStick}");
        Assert.True(Vector3.Distance(byDiagonalKeys, byDiagonalStick) < 0.15f, $"keys {byDiagonalKeys}, stick {byDiagonalStick}");
        // Two keys held together must head evenly between their directions, so X and Z match to
        // one decimal.
        Assert.Equal(byDiagonalKeys.X, byDiagonalKeys.Z, 1);
    }

    /// <summary>
    /// Presses at a hundredth of the offset, (0, 1.2) for (0, 120), so that the press lands on the
    /// rocker, and then drags outward. The last move is not stepped here; the caller's next step
    /// delivers it.
    /// </summary>
    private static void HoldStick(ControlWorld w, Vector2 offset)
    {
        var centre = Pointer.ScreenCentre(Rocker(w));
        w.Input.MousePosition = centre + offset * 0.01f;
        w.Host.Step();
        w.Input.SetButton(0, true);
        w.Host.Step();
        w.Input.MousePosition = centre + offset;
    }

    /// <summary>
    /// Lifts the button without a step; the ten steps at the end of WalkOneSecond let the stick see
    /// it.
    /// </summary>
    private static void ReleaseStick(ControlWorld w) => w.Input.SetButton(0, false);

    [Fact]
    public void Typing_in_a_text_field_does_not_move_the_player()
    {
        using var w = Standing();
        // A text field over the world, focused by a click as the player focuses it.
        var field = new GameObject("Name field");
        var rt = field.AddComponent<RectTransform>();
        rt.SetParent(UIManage.coreDate.generalFull!, false);
        rt.SizeDelta = new Vector2(400, 80);
        field.AddComponent<Image>();
        var label = new GameObject("Text");
        label.AddComponent<RectTransform>().SetParent(rt, false);
        var input = field.AddComponent<InputField>();
        input.TextComponent = label.AddComponent<Text>();
        Pointer.ClickOn(w.Host, field);
        // Checked first, so that a click that misses the field is reported here and not as
        // unexpected movement.
        Assert.True(input.IsFocused);
        var start = w.Position;
        // Space is held as well, so the grounded check at the end would reveal a jump.
        foreach (var k in new[] { KeyCode.W, KeyCode.D, KeyCode.Space }) w.Input.Press(k);
        w.Host.StepSeconds(0.5f);
        Assert.True(Vector3.Distance(start, w.Position) < 0.01f);
        Assert.True(w.Walk.IsGrounded());
    }

    private static (float, float) Angles(ControlWorld w) => (w.Follow.nextXAxisAngle, w.Follow.nextYAxisAngle);

    [Fact]
    public void Dragging_the_turn_area_turns_the_camera_by_the_drag()
    {
        using var w = Standing();
        var (x0, y0) = Angles(w);
        var from = new Vector2(1000, 400);
        w.Input.MousePosition = from;
        w.Host.Step();
        w.Input.SetButton(1, true);
        // The press has its own frame, so the drag is measured from the press point and comes to
        // exactly 50 across.
        w.Host.Step();
        w.Input.MousePosition = from + new Vector2(50, 0);
        w.Host.Step();
        w.Input.SetButton(1, false);
        w.Host.Step();
        // 50 screen units across: −0.008 radians each.
        Assert.Equal(x0 - 0.4f, Angles(w).Item1, 3);
        Assert.Equal(y0, Angles(w).Item2, 4);
    }

    [Fact]
    public void A_resting_second_finger_stops_the_turn_unless_it_holds_the_stick()
    {
        using var w = Standing();
        var stickPoint = Pointer.ScreenCentre(Rocker(w)) + new Vector2(0, 40);
        // Finger 1 rests while finger 0 drags 120 to the right in two moves. Both are lifted and
        // stepped out at the end, so the next call starts with no finger down.
        void Drag(Vector2 restingFinger)
        {
            w.Input.TouchDown(1, restingFinger);
            w.Input.TouchDown(0, new Vector2(1000, 400));
            w.Host.Step();
            w.Input.TouchMove(0, new Vector2(1060, 400));
            w.Host.Step();
            w.Input.TouchMove(0, new Vector2(1120, 400));
            w.Host.Step();
            w.Input.TouchUp(0);
            w.Input.TouchUp(1);
            w.Host.Step(2);
        }
        var x0 = Angles(w).Item1;
        Drag(new Vector2(640, 650));
        Assert.Equal(x0, Angles(w).Item1);
        Drag(stickPoint);
        // At the 0.008 radians per unit of the mouse drag, one move of 60 gives 0.48 and both give
        // 0.96, so passing 0.5 takes more than a single move.
        Assert.True(Angles(w).Item1 < x0 - 0.5f, $"angle {Angles(w).Item1}");
    }

    [Fact]
    public void Disabling_the_walking_sticks_clears_the_move_jump_and_fall_flags()
    {
        using var w = Standing();
        w.Input.Press(KeyCode.W);
        w.Host.Step(10);
        // isFalling is expected to be true after plain walking, so do not read it as airborne.
        Assert.True(TarnSDK.Player.isMove && TarnSDK.Player.isFalling);
        // Set by hand because nothing here jumps; otherwise its clearing would not be tested.
        TarnSDK.Player.isJump = true;
        w.Find("RoleMovement/Left-Rocker").SetActive(false);
        // No step runs in between: the flags have to be cleared by the deactivation itself.
        Assert.False(TarnSDK.Player.isMove || TarnSDK.Player.isJump || TarnSDK.Player.isFalling);
        Assert.Equal(Vector2.Zero, Stick(w).dir);
    }
}

public sealed class ControlHighlightTests
{
    [Fact]
    public void The_stick_highlight_grows_once_on_the_first_touch_and_not_again()
    {
        using var w = new ControlWorld();
        w.Host.Step(5);
        var effect = w.Find("RoleMovement/Left-Rocker/Effect");
        var rocker = w.Find("RoleMovement/Left-Rocker/Rocker");
        Assert.Equal(Vector3.One, effect.Transform.LocalScale);
        // A press elsewhere does nothing.
        Pointer.ClickOn(w.Host, w.Find("RoleMovement/Jump/Image"));
        w.Host.Step(30);
        Assert.Equal(Vector3.One, effect.Transform.LocalScale);
        Pointer.ClickOn(w.Host, rocker);
        w.Host.StepSeconds(0.4f);
        Assert.Equal(3f, effect.Transform.LocalScale.X, 3);
        // Deactivating puts the scale back to 1, so a second growth would be visible. The memory
        // of having played must outlast being switched off and on.
        w.Find("RoleMovement/Left-Rocker").SetActive(false);
        Assert.Equal(Vector3.One, effect.Transform.LocalScale);
        w.Find("RoleMovement/Left-Rocker").SetActive(true);
        Pointer.ClickOn(w.Host, rocker);
        w.Host.StepSeconds(0.4f);
        Assert.Equal(Vector3.One, effect.Transform.LocalScale);
    }
}
