/*
 * Checks keys, mouse, axes and touches as game code reads them, with a scripted device in place of
 * hardware. A test changes the device through Dev, calls Step so that the frame picks the change
 * up, and then queries the static input class. Down and up edges last for one frame, so the number
 * of steps between a change and its check matters. The alias In is needed because the enclosing
 * namespace itself ends in Input and would hide the class.
 */
using System.Numerics;
using Tarn.Engine;
using Tarn.Testing;
using Xunit;
using In = Tarn.Engine.Input;

namespace Tarn.Engine.Tests.Input;

public sealed class InputTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The host's scripted device. What is set here shows in the queries after the next Step.
    /// </summary>
    private ScriptedInput Dev => _host.Input;

    [Theory]
    [InlineData("space", KeyCode.Space)]
    [InlineData("a", KeyCode.A)]
    [InlineData("left shift", KeyCode.LeftShift)]
    [InlineData("[1]", KeyCode.Keypad1)]
    [InlineData("f5", KeyCode.F5)]
    [InlineData("up", KeyCode.UpArrow)]
    [InlineData("Escape", KeyCode.Escape)]
    public void Keys_by_name_have_down_held_and_up_edges(string name, KeyCode key)
    {
        // Four frames cover the whole life of a key: down and held, held alone, up alone, then
        // nothing. Names include spaced words, a bracketed keypad digit and a capitalised form.
        Dev.Press(key);
        _host.Step();
        Assert.Equal((true, true, false), (In.GetKeyDown(name), In.GetKey(name), In.GetKeyUp(name)));
        _host.Step();
        Assert.Equal((false, true, false), (In.GetKeyDown(name), In.GetKey(name), In.GetKeyUp(name)));
        Dev.Release(key);
        _host.Step();
        Assert.Equal((false, false, true), (In.GetKeyDown(name), In.GetKey(name), In.GetKeyUp(name)));
        _host.Step();
        Assert.False(In.GetKeyUp(name));
    }

    [Fact]
    public void Unknown_key_and_axis_names_are_errors()
    {
        // Unknown names must throw and not read as "not pressed", so that a misspelling in game
        // code shows itself.
        _host.Step();
        Assert.Throws<ArgumentException>(() => In.GetKey("hyper"));
        Assert.Throws<ArgumentException>(() => In.GetAxis("Sideways"));
        Assert.Throws<ArgumentException>(() => In.GetButton("Sideways"));
    }

    [Fact]
    public void Mouse_buttons_position_delta_wheel_and_their_axes()
    {
        // This first frame sets a starting position, so the next one measures a movement of (30,
        // -10) and not a jump from wherever the mouse began.
        Dev.MousePosition = new Vector2(100, 100);
        _host.Step();
        Dev.MousePosition = new Vector2(130, 90);
        Dev.SetButton(1, true);
        Dev.Scroll(2);
        _host.Step();
        Assert.True(In.GetMouseButtonDown(1));
        Assert.True(In.GetMouseButton(1));
        Assert.True(In.GetKey(KeyCode.Mouse1));
        // Mouse button 1 must be visible in three ways: by number, as the key Mouse1 and through
        // the named button Fire2.
        Assert.True(In.GetButtonDown("Fire2"));
        Assert.Equal(new Vector3(130, 90, 0), In.MousePosition);
        // Mouse axes scale by 0.1: 30 becomes 3, -10 becomes -1, and two wheel notches become 0.2.
        Assert.Equal(3f, In.GetAxis("Mouse X"), 4);
        Assert.Equal(-1f, In.GetAxis("Mouse Y"), 4);
        Assert.Equal(0.2f, In.GetAxis("Mouse ScrollWheel"), 4);
        _host.Step();
        Assert.False(In.GetMouseButtonDown(1));
        // Movement and wheel belong to a single frame, so both axes fall to 0 when nothing new has
        // happened, though the button is still held.
        Assert.Equal(0f, In.GetAxis("Mouse X"));
        Assert.Equal(0f, In.GetAxis("Mouse ScrollWheel"));
        Dev.SetButton(1, false);
        _host.Step();
        Assert.True(In.GetMouseButtonUp(1));
        Assert.True(In.GetButtonUp("Fire2"));
    }

    [Fact]
    public void Horizontal_and_vertical_ramp_up_snap_on_reversal_and_fall_back()
    {
        Dev.Press(KeyCode.D);
        Dev.Press(KeyCode.UpArrow);
        _host.Step(10); // 1/6 s at 3 units per second
        Assert.Equal(0.5f, In.GetAxis("Horizontal"), 3);
        Assert.Equal(0.5f, In.GetAxis("Vertical"), 3);
        // The raw axis skips the ramp and gives the full 1 while the smoothed one is halfway.
        Assert.Equal(1f, In.GetAxisRaw("Horizontal"));
        // Thirty more frames would add 1.5 to the 0.5 reached so far; the axis has to stop at
        // exactly 1.
        _host.Step(30);
        Assert.Equal(1f, In.GetAxis("Horizontal"));
        Dev.Release(KeyCode.D);
        Dev.Press(KeyCode.A);
        // One frame adds 3 / 60 = 0.05. Without the snap, the axis would come down from 1 and
        // still be well above 0.
        _host.Step();
        Assert.Equal(-0.05f, In.GetAxis("Horizontal"), 3); // snapped to 0, then one step the other way
        Dev.Release(KeyCode.A);
        Dev.Release(KeyCode.UpArrow);
        // Half a second without keys must bring Vertical from 1 to exactly 0, without
        // overshooting.
        _host.Step(30);
        Assert.Equal(0f, In.GetAxis("Horizontal"));
        Assert.Equal(0f, In.GetAxis("Vertical"));
    }

    [Fact]
    public void Several_touches_carry_their_own_phases()
    {
        // Ids 3 and 7 are neither consecutive nor equal to list positions, so touches have to be
        // found by FingerId and not by index.
        Dev.TouchDown(3, new Vector2(10, 10));
        Dev.TouchDown(7, new Vector2(500, 300));
        _host.Step();
        Assert.Equal(2, In.TouchCount);
        Assert.All(In.Touches, t => Assert.Equal(TouchPhase.Began, t.Phase));

        Dev.TouchMove(7, new Vector2(520, 300));
        // One finger moves and the other rests: the delta is 520 - 500 = 20 for finger 7, while
        // finger 3 turns from Began to Stationary.
        _host.Step();
        var moved = In.Touches.Single(t => t.FingerId == 7);
        Assert.Equal(TouchPhase.Moved, moved.Phase);
        Assert.Equal(new Vector2(20, 0), moved.DeltaPosition);
        Assert.Equal(TouchPhase.Stationary, In.Touches.Single(t => t.FingerId == 3).Phase);

        Dev.TouchUp(3);
        // A lifted finger is still listed for one frame as Ended, and is gone from the list in the
        // frame after.
        _host.Step();
        Assert.Equal(TouchPhase.Ended, In.Touches.Single(t => t.FingerId == 3).Phase);
        Assert.Equal(TouchPhase.Stationary, In.Touches.Single(t => t.FingerId == 7).Phase);
        _host.Step();
        Assert.Equal([7], In.Touches.Select(t => t.FingerId));

        // A finger put down again under the same id starts afresh.
        Dev.TouchDown(3, new Vector2(40, 40));
        _host.Step();
        Assert.Equal(TouchPhase.Began, In.Touches.Single(t => t.FingerId == 3).Phase);
    }

    [Fact]
    public void The_mouse_is_touch_zero_while_no_finger_is_down()
    {
        Dev.MousePosition = new Vector2(50, 60);
        _host.Step();
        Assert.Equal(0, In.TouchCount);
        // Moving the mouse alone makes no touch; pressing the left button starts one with finger
        // id 0.
        Dev.SetButton(0, true);
        _host.Step();
        Assert.Equal((0, TouchPhase.Began), (In.GetTouch(0).FingerId, In.GetTouch(0).Phase));
        Dev.MousePosition = new Vector2(70, 60);
        _host.Step();
        Assert.Equal(TouchPhase.Moved, In.GetTouch(0).Phase);
        // The release is reported at the last position, and the touch disappears one frame later.
        Dev.SetButton(0, false);
        _host.Step();
        Assert.Equal(TouchPhase.Ended, In.GetTouch(0).Phase);
        Assert.Equal(new Vector2(70, 60), In.GetTouch(0).Position);
        _host.Step();
        Assert.Equal(0, In.TouchCount);

        // With simulation switched off, the same button press must leave the touch list empty.
        _host.Context.Input.SimulateTouchWithMouse = false;
        Dev.SetButton(0, true);
        _host.Step();
        Assert.Equal(0, In.TouchCount);
    }
}
