/*
 * Covers the minimap and three scene behaviours that react to the player or the mouse. The minimap
 * tests use ControlWorld, show the panel through ShowMinimap and inspect the camera, texture and
 * label behind it. Of the scene tests, the stairs need the full walking avatar, while the
 * animation and click-to-move tests build just the objects they need on a bare HeadlessHost.
 */
using System.Numerics;
using Tarn.Engine;
using Tarn.Testing;
using TarnSDK;

namespace Tarn.Client.Tests.Control;

public sealed class MinimapTests
{
    /// <summary>
    /// Runs two frames after opening, so the camera and label have been updated before a test reads
    /// them.
    /// </summary>
    private static GameObject ShowMinimap(ControlWorld w)
    {
        SetMinMapUI.SetMinMap();
        w.Host.Step(2);
        return UIManage.form.GetUIForms(SetMinMapUI.MinMapKey) ?? throw new InvalidOperationException("no minimap panel");
    }

    [Fact]
    public void The_minimap_follows_the_avatar_and_shows_its_x_and_z()
    {
        using var w = new ControlWorld(start: new Vector3(12.34f, 0.02f, -7.25f));
        var panel = ShowMinimap(w);
        w.Host.Step();
        var cam = GameObject.Find(MinCamera.CameraName)!.GetComponent<Camera>()!;
        Assert.True(cam.Orthographic);
        Assert.Equal(MinCamera.MapLayerMask, cam.CullingMask);
        Assert.Same(cam.TargetTexture, panel.Transform.Find("MapMask/RawImage")!.GetComponent<RawImage>()!.Texture);
        // The camera hangs 50 straight above the avatar.
        Assert.Equal(w.Position + new Vector3(0, 50, 0), cam.Transform.Position);
        var label = panel.Transform.Find("PosMask/PosText")!.GetComponent<Text>()!;
        // One decimal is shown, and the height is left out: 12.34 reads as 12.3 and −7.25 as −7.2.
        Assert.Equal("X:12.3   Y:-7.2", label.Value);
        w.Input.Press(KeyCode.W);
        w.Host.StepSeconds(0.5f);
        Assert.Equal(w.Position.X + 0, cam.Transform.Position.X, 3);
        Assert.Equal(w.Position.Z, cam.Transform.Position.Z, 3);
    }

    [Fact]
    public void A_later_minimap_panel_reuses_the_camera_and_leaves_its_button_alone()
    {
        using var w = new ControlWorld();
        var first = ShowMinimap(w);
        Assert.Equal(1, ListenerCount(first));
        UIManage.form.DestroyUI(SetMinMapUI.MinMapKey);
        w.Host.Step();
        var second = ShowMinimap(w);
        Assert.NotSame(first, second);
        // The camera is not part of the panel, so it outlives the first one and must be found
        // again, not made twice.
        Assert.Single(Camera.AllCameras, c => c.GameObject.Name == MinCamera.CameraName);
        // Only the panel that came with the new camera got a click listener; the later one gets
        // the texture but no listener.
        Assert.Equal(0, ListenerCount(second));
        Assert.NotNull(second.Transform.Find("MapMask/RawImage")!.GetComponent<RawImage>()!.Texture);
    }

    private static int ListenerCount(GameObject panel) => panel.Transform.Find("MapMask")!.GetComponent<Button>()!.OnClick.ListenerCount;
}

public sealed class SceneBehaviourTests
{
    [Fact]
    public void Stairs_lift_a_walking_player_only()
    {
        using var w = new ControlWorld();
        var stairs = new GameObject("Stairs");
        // Centred at 1 and 2 high, the trigger reaches from the ground to y = 2 and 2 to each
        // side, so the avatar at the origin stands inside it from the start.
        stairs.Transform.Position = new Vector3(0, 1, 0);
        var trigger = stairs.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        trigger.Size = new Vector3(4, 2, 4);
        stairs.AddComponent<Stairs>();
        var body = w.Avatar.GetComponent<Rigidbody>()!;
        w.Host.Step(10);
        // Standing: nothing is added to the body's (zero) vertical speed.
        Assert.Equal(0f, body.Velocity.Y, 2);
        w.Input.Press(KeyCode.W);
        w.Host.Step(6);
        Assert.Equal(0.2f, body.Velocity.Y, 2);
        // W stays held and the avatar stays in the trigger; only the move type changes, so the
        // lift must depend on it.
        w.Control.movementSystemCtr!.currenttMoveType = RoleMoveType.MountMove;
        w.Host.Step(6);
        Assert.Equal(0f, body.Velocity.Y, 2);
    }

    [Fact]
    public void PlayGif_sets_the_type_only_when_it_changes()
    {
        using var host = new HeadlessHost();
        var go = new GameObject("Gif");
        var controller = new AnimatorController("Gif");
        controller.Parameters.Add(new AnimatorControllerParameter("Type", AnimatorControllerParameterType.Int));
        controller.Layers.Add(new AnimatorLayer { Name = "Base", States = { new AnimatorState { Name = "A" } } });
        var animator = go.AddComponent<Animator>();
        animator.RuntimeAnimatorController = controller;
        var gif = go.AddComponent<PlayGif>();
        // 7 is a marker that no call below would write. Clip 500000 leaves it alone, as type 0
        // counts as already current; 500003 writes 3. The marker 9 then shows that repeating the
        // same clip writes nothing.
        animator.SetInteger("Type", 7);
        gif.AddAnimationClip(500000);
        Assert.Equal(7, animator.GetInteger("Type"));
        gif.AddAnimationClip(500003);
        Assert.Equal(3, animator.GetInteger("Type"));
        animator.SetInteger("Type", 9);
        gif.AddAnimationClip(500003);
        Assert.Equal(9, animator.GetInteger("Type"));
    }

    [Fact]
    public void Click_to_move_sends_the_agent_to_the_clicked_ground()
    {
        using var host = new HeadlessHost();
        host.Input.ScreenWidth = 1280;
        host.Input.ScreenHeight = 720;
        ControlWorld.Box("Ground", new Vector3(0, -0.5f, 0), new Vector3(60, 1, 60));
        var cam = new GameObject("Camera") { Tag = "MainCamera" };
        // The walker is created at the origin, so this position is also the offset that the camera
        // is expected to keep at the end.
        cam.Transform.Position = new Vector3(0, 12, -12);
        cam.Transform.LookAt(Vector3.Zero);
        var camera = cam.AddComponent<Camera>();
        var walker = new GameObject("Walker");
        var agent = walker.AddComponent<NavMeshAgent>();
        var click = walker.AddComponent<PlayerController>();
        click.camera = camera;
        host.Step();
        // The middle of the 1280 by 720 screen. The camera looks at the origin, so a ray through
        // this point meets the ground top at (0, 0, 0), the destination expected below.
        host.Input.MousePosition = new Vector2(640, 360);
        host.Step();
        host.Input.SetButton(0, true);
        host.Step();
        host.Input.SetButton(0, false);
        Assert.True(Vector3.Distance(agent.Destination, Vector3.Zero) < 0.2f, $"destination {agent.Destination}");
        host.StepUntil(() => walker.Transform.Position.Length() < 0.5f, 600);
        // The camera trails its target, so it gets time to catch up before its offset is measured.
        host.Step(120);
        // The camera chases with its first offset.
        Assert.True(Vector3.Distance(cam.Transform.Position, walker.Transform.Position + new Vector3(0, 12, -12)) < 0.2f);
    }
}
