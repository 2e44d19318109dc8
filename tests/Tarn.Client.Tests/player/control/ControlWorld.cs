/*
 * Sets up the world that the movement, camera and minimap tests share. Order matters in the
 * constructor: static state is cleared, then the camera, ground and avatar are made, then the
 * control panel is shown and given a frame, and only then is the avatar bound to it. Dispose
 * clears the same statics again so that nothing leaks into the next test. MakeAvatar and Box are
 * static and also serve tests that run on a bare host.
 */
using System.Numerics;
using Tarn.Engine;
using Tarn.Testing;
using TarnSDK;
using Vosk;

namespace Tarn.Client.Tests.Control;

/// <summary>
/// A client world with the player-control panel shown and bound to a small test avatar standing on real colliders:
/// a ground box, whatever the test adds, and the main camera.
/// </summary>
public sealed class ControlWorld : IDisposable
{
    private readonly ClientWorld _world = new();

    /// <summary>
    /// The ground box is centred at −0.5 and 1 high, so its top lies at y = 0 and the default start
    /// is 0.02 above it. Pass withGround false to supply other footing.
    /// </summary>
    public ControlWorld(Vector3? start = null, bool withGround = true)
    {
        TarnSDK.Player.ResetToDefaults();
        // The listener table is static, so entries from an earlier world would otherwise still be
        // called here.
        EventListenerManager.EventDic.Clear();
        PlayerPhotonManager.LocalPlayerInstance = null;
        var cam = new GameObject("Main Camera") { Tag = "MainCamera" };
        cam.AddComponent<Camera>();
        if (withGround) Box("Ground", new Vector3(0, -0.5f, 0), new Vector3(200, 1, 200));
        Avatar = MakeAvatar(start ?? new Vector3(0, 0.02f, 0));
        PlayerPhotonManager.LocalPlayerInstance = Avatar;
        VoskKestTool.Instance.SetRoleControllerInit();
        Host.Step();
        // Read only after the frame above; a missing singleton stops the test here with a clear
        // message instead of a null failure later.
        Control = ControlManage.instance ?? throw new InvalidOperationException("no control singleton");
        Control.setplayerPrafeb(Avatar);
        Walk.cCameraFollow?.PlayerInitSetting();
        Host.Step();
    }

    public HeadlessHost Host => _world.Host;
    public ScriptedInput Input => Host.Input;
    public GameObject Avatar { get; }
    public ControlManage Control { get; }
    public CharacterMovement Walk => Control.characterMovement!;
    public GameObject Panel => Control.GameObject;
    public CCameraFollow Follow => Panel.GetComponent<CCameraFollow>()!;
    public Animator Animator => Avatar.GetComponent<Animator>()!;

    /// <summary>The avatar: feet at its origin, a capsule 1.8 high, the camera pivot "Point" and an animator with the three flags.</summary>
    public static GameObject MakeAvatar(Vector3 position)
    {
        var avatar = new GameObject("Role_Prefab_10") { Tag = "Player" };
        avatar.Transform.Position = position;
        var capsule = avatar.AddComponent<CapsuleCollider>();
        capsule.Height = 1.8f;
        capsule.Radius = 0.3f;
        // Half the height, so the capsule spans 0 to 1.8 above the origin and the avatar's
        // position is where its feet are.
        capsule.Center = new Vector3(0, 0.9f, 0);
        var body = avatar.AddComponent<Rigidbody>();
        // The engine does not pull the body down, so falling is left to the movement code. Frozen
        // rotation keeps the capsule upright and is also the value expected again once the menu
        // closes.
        body.UseGravity = false;
        body.Constraints = RigidbodyConstraints.FreezeRotation;
        new GameObject("Point").Transform.SetParent(avatar.Transform, false);
        avatar.Transform.Find("Point")!.LocalPosition = new Vector3(0, 1.5f, 0);
        var controller = new AnimatorController("Avatar");
        foreach (var p in new[] { "IsMove", "IsJump", "IsFalling" })
            controller.Parameters.Add(new AnimatorControllerParameter(p, AnimatorControllerParameterType.Bool));
        // A single state is enough because tests read the three bools, not which clip plays.
        controller.Layers.Add(new AnimatorLayer { Name = "Base", States = { new AnimatorState { Name = "Idle" } } });
        avatar.AddComponent<Animator>().RuntimeAnimatorController = controller;
        avatar.AddComponent<PlayerState>();
        return avatar;
    }

    /// <summary>
    /// The size goes to the collider and not to the transform's scale, and the centre is in world
    /// space. A face therefore lies half the size away: depth 1 centred at z = −3 has its near face
    /// at −2.5.
    /// </summary>
    public static GameObject Box(string name, Vector3 centre, Vector3 size, Quaternion? rotation = null)
    {
        var go = new GameObject(name);
        go.Transform.Position = centre;
        if (rotation is { } r) go.Transform.Rotation = r;
        go.AddComponent<BoxCollider>().Size = size;
        return go;
    }

    public Vector3 Position => Avatar.Transform.Position;

    /// <summary>
    /// The path is relative to the control panel; a wrong one throws with the path in the message.
    /// </summary>
    public GameObject Find(string path) => Panel.Transform.Find(path)?.GameObject ?? throw new InvalidOperationException("no " + path);

    public void Dispose()
    {
        PlayerPhotonManager.LocalPlayerInstance = null;
        TarnSDK.Player.ResetToDefaults();
        EventListenerManager.EventDic.Clear();
        _world.Dispose();
    }
}
