using System.Numerics;
using Tarn.Engine;
using Tarn.Testing;
using TarnSDK;

namespace Tarn.Client.Tests.Control;

public sealed class JumpTests
{
    private static ControlWorld Standing()
    {
        var w = new ControlWorld();
        w.Host.Step(20);
        Assert.Equal(ControllerState.Grounded, w.Walk.controllerState);
        return w;
    }

    [Fact]
    public void Held_key_jumps_once_and_again_only_after_release_and_the_lock()
    {
        using var w = Standing();
        var jumps = new List<float>();
        w.Walk.OnJump += _ => jumps.Add(Time.GameTime);
        w.Input.Press(KeyCode.Space);
        w.Host.StepSeconds(0.9f);
        // One jump; held through the landing it does not jump again.
        Assert.Single(jumps);
        Assert.True(w.Walk.IsGrounded());
        w.Input.Release(KeyCode.Space);
        w.Host.Step(2);
        w.Input.Press(KeyCode.Space);
        w.Host.Step(2);
        // Pressed again within a second of the first jump: the lock holds it back until the second is over.
        Assert.Single(jumps);
        w.Host.StepSeconds(0.3f);
        Assert.Equal(2, jumps.Count);
        Assert.InRange(jumps[1] - jumps[0], 1f, 1.1f);
    }

    [Fact]
    public void A_jump_rises_and_lands_back_on_the_ground()
    {
        using var w = Standing();
        float y0 = w.Position.Y, top = y0;
        w.Input.Press(KeyCode.Space);
        w.Host.Step();
        w.Input.Release(KeyCode.Space);
        for (int i = 0; i < 90; i++) { w.Host.Step(); top = MathF.Max(top, w.Position.Y); }
        Assert.InRange(top - y0, 0.5f, 1.3f);
        Assert.True(w.Walk.IsGrounded());
        Assert.InRange(w.Position.Y, y0 - 0.05f, y0 + 0.05f);
    }

    // Frames the jump button is held; at 60 frames a second, 12 frames is exactly the 0.2 s tap limit.
    [Theory]
    [InlineData(1, true)]
    [InlineData(11, true)]
    [InlineData(14, false)]
    public void The_jump_button_jumps_on_a_short_tap_only(int holdFrames, bool jumps)
    {
        using var w = Standing();
        int count = 0;
        w.Walk.OnJump += _ => count++;
        Pointer.ClickOn(w.Host, w.Find("RoleMovement/Jump/Image"), holdFrames);
        w.Host.Step(5);
        Assert.Equal(jumps ? 1 : 0, count);
        w.Host.StepSeconds(1.2f);
        // A tap jumps once; the button's request is spent on landing.
        Assert.Equal(jumps ? 1 : 0, count);
        Assert.False(w.Walk.jumpImageEffect!.isJump);
    }

    // At 120 frames a second only every other frame runs a physics step, so a tap can be released before the step
    // that starts its jump; both phases are tried.
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void Two_taps_a_second_apart_both_jump(int phase)
    {
        using var w = Standing();
        w.Host.FrameTime = 1f / 120;
        w.Host.Step(phase);
        int count = 0;
        w.Walk.OnJump += _ => count++;
        var button = w.Find("RoleMovement/Jump/Image");
        Pointer.ClickOn(w.Host, button);
        w.Host.StepSeconds(1.2f);
        Pointer.ClickOn(w.Host, button);
        w.Host.Step(10);
        Assert.Equal(2, count);
    }
}
