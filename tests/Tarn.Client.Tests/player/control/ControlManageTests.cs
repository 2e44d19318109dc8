/*
 * Exercises the control root around a live avatar: the menu freezing it, its speed being zeroed
 * and reset, a rebuilt root replacing the singleton, and frame work being skipped while no role is
 * bound. Tests that need motion hold W through the scripted input and compare positions before and
 * after a number of frames, so a held avatar shows up as almost no distance.
 */
using System.Numerics;
using Tarn.Engine;
using Tarn.Testing;
using TarnSDK;
using Vosk;

namespace Tarn.Client.Tests.Control;

public sealed class ControlManageTests
{
    /// <summary>
    /// Lets the avatar settle for 20 frames, then presses W and leaves it held. The caller owns the
    /// world and must dispose it.
    /// </summary>
    private static ControlWorld Walking()
    {
        var w = new ControlWorld();
        w.Host.Step(20);
        w.Input.Press(KeyCode.W);
        w.Host.Step(20);
        return w;
    }

    [Fact]
    public void The_open_menu_holds_the_walking_avatar_until_it_closes()
    {
        using var w = Walking();
        var body = w.Avatar.GetComponent<Rigidbody>()!;
        MirelEventTool.Instance.OpenMenuPrefab();
        w.Host.Step();
        Assert.Equal(RigidbodyConstraints.FreezeAll, body.Constraints);
        var held = w.Position;
        w.Host.Step(30);
        Assert.True(Vector3.Distance(held, w.Position) < 0.01f, "the avatar stays put while the menu is open");

        var menu = UIManage.form.GetUIForms(GAV_UIBehaviour.MenuKey)!;
        w.Host.StepSeconds(0.4f);
        Pointer.ClickOn(w.Host, menu.Transform.Find("Close")!.GameObject);
        w.Host.Step();
        Assert.Equal(RigidbodyConstraints.FreezeRotation, body.Constraints);
        var freed = w.Position;
        w.Host.Step(30);
        // W was never released, so lifting the freeze alone must set the avatar walking again.
        Assert.True(w.Position.Z > freed.Z + 1, "walking again");
    }

    [Fact]
    public void Speed_zero_until_reset_and_a_new_role_speed_arrives_only_through_the_reset()
    {
        using var w = Walking();
        w.Control.InitializeRoleMoveSpeed();
        var still = w.Position;
        w.Host.Step(30);
        Assert.True(Vector3.Distance(still, w.Position) < 0.05f);
        TarnSDK.Player.roleMoveSpeed = 2.5f;
        w.Host.Step(10);
        // Ten frames after the new role speed was set the walker still reads 0: the value is not
        // polled, only ResetRoleMoveSpeed copies it over.
        Assert.Equal(0, w.Walk.movementSpeed);
        w.Control.ResetRoleMoveSpeed();
        Assert.Equal(2.5f, w.Walk.movementSpeed);
        var z = w.Position.Z;
        w.Host.StepSeconds(1);
        // One second at 2.5 units a second gives 2.5; the lower bound leaves room for getting up
        // to speed.
        Assert.InRange(w.Position.Z - z, 2.3f, 2.6f);
    }

    [Fact]
    public void A_reloaded_control_root_takes_over_the_singleton()
    {
        using var w = new ControlWorld();
        var first = w.Control;
        UIManage.form.DestroyUI(VoskKestTool.PlayerControlKey);
        // The singleton is checked after a frame, once the destruction has been carried out.
        w.Host.Step();
        Assert.False(first.IsAlive);
        Assert.Null(ControlManage.instance);
        VoskKestTool.Instance.SetRoleControllerInit();
        w.Host.Step();
        var second = ControlManage.instance;
        Assert.NotNull(second);
        Assert.NotSame(first, second);
        // The new root knows no avatar until it is bound here; the old avatar lives outside the
        // panel and survived it.
        second!.setplayerPrafeb(w.Avatar);
        w.Input.Press(KeyCode.W);
        var z = w.Position.Z;
        w.Host.Step(30);
        Assert.True(w.Position.Z > z + 1);
    }

    [Fact]
    public void Frame_work_waits_for_a_bound_role()
    {
        using var w = new ControlWorld();
        var spare = ControlWorld.MakeAvatar(new Vector3(5, 0.02f, 0));
        var ctr = w.Control.movementSystemCtr!;
        ctr.RoleObj = null;
        // A marker: the key is not pressed, so any frame step that ran would turn this back to
        // false.
        w.Walk.jumpKeyHeld = true;
        w.Host.Step(3);
        // The per-frame step is skipped: the held flag is not re-read from the (released) key.
        Assert.True(w.Walk.jumpKeyHeld);
        w.Control.setplayerPrafeb(spare);
        w.Host.Step();
        Assert.False(w.Walk.jumpKeyHeld);
        Assert.Same(spare, w.Walk.playerPrafeb);
        // MakeAvatar adds no Mover, so its presence shows that binding equipped the new avatar.
        Assert.NotNull(spare.GetComponent<Mover>());
    }
}
