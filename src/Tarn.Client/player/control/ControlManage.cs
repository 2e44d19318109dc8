using System.Numerics;
using Tarn.Engine;

namespace TarnSDK;

/// <summary>
/// The local player's control, on the control root (the player-control panel, which also carries the follow camera
/// and the control groups): one current movement, bound to the role and the main camera and driven by the frame.
/// </summary>
public sealed class ControlManage : MonoBehaviour
{
    /// <summary>The live control singleton; a destroyed one gives way to the next one created.</summary>
    public static ControlManage? instance;

    public MovementSystemController? movementSystemCtr;
    /// <summary>The controller the singleton owns: walking, or the flying vehicle's while riding one.</summary>
    public CharacterMovement? characterMovement;
    public bool isEnterPhotoFrame;
    /// <summary>A role object set on the scene's control root, bound at the first update.</summary>
    public GameObject? playerObject;

    protected override void Awake()
    {
        if (!Alive(instance)) instance = this;
        IntiControl();
    }

    private void IntiControl()
    {
        movementSystemCtr = new MovementSystemController();
        characterMovement = new CharacterMovement { movementSpeed = Player.roleMoveSpeed };
        movementSystemCtr.currentMovement = characterMovement;
        EventListenerManager.AddListener<bool>(EventListenerManager.Event_isMove, controlerMove);
    }

    protected override void Start()
    {
        if (playerObject is { IsAlive: true } role) setplayerPrafeb(role);
    }

    /// <summary>Binds the current movement to <paramref name="role"/> and the main camera.</summary>
    public void setplayerPrafeb(GameObject role)
    {
        if (movementSystemCtr is null) return;
        movementSystemCtr.cameraObj = Camera.Main?.GameObject;
        movementSystemCtr.currentMovement?.Init(role, movementSystemCtr.cameraObj, GameObject);
        movementSystemCtr.RoleObj = role;
    }

    /// <summary>Hands the room session the two binding steps of a new avatar (and of the area-switch stand-in).</summary>
    public static void ComposeRoomHooks()
    {
        PhotonConnect.BindControl = BindRole;
        PhotonConnect.PreparePlaceholder = copy =>
        {
            if (copy.GetComponent<PlayerStareBySwitchArea>() is null) copy.AddComponent<PlayerStareBySwitchArea>();
        };
    }

    /// <summary>The control singleton and its follow camera take <paramref name="role"/>.</summary>
    public static void BindRole(GameObject role)
    {
        if (instance is not { IsAlive: true } control) return;
        control.setplayerPrafeb(role);
        control.characterMovement?.cCameraFollow?.PlayerInitSetting();
    }

    private CharacterMovement? Current => movementSystemCtr?.currentMovement;

    protected override void Update()
    {
        if (movementSystemCtr is { cameraObj: { IsAlive: true }, RoleObj: { IsAlive: true } } && Current is { } m) m.SetGravityValue();
    }

    protected override void FixedUpdate() => Current?.Movement();

    protected override void LateUpdate() => Current?.CameraFollow();

    /// <summary>The role's speed again, the body stopped; momentum stays.</summary>
    public void ResetRoleMoveSpeed()
    {
        if (Current is not { } m) return;
        m.movementSpeed = Player.roleMoveSpeed;
        if (RoleBody is { } body) body.Velocity = Vector3.Zero;
    }

    /// <summary>No momentum, no speed, no velocity: the stick no longer moves the player.</summary>
    public void InitializeRoleMoveSpeed()
    {
        if (Current is not { } m) return;
        m.momentum = Vector3.Zero;
        m.movementSpeed = 0;
        if (RoleBody is { } body) body.Velocity = Vector3.Zero;
    }

    public float GetFPS() => Time.TimeScale / MathF.Max(Time.UnscaledDeltaTime, 1e-6f);

    private Rigidbody? RoleBody => movementSystemCtr?.RoleObj is { IsAlive: true } role ? role.GetComponent<Rigidbody>() : null;

    /// <summary>"isMove": false holds the role in place, true lets it move again; its rotation stays frozen.</summary>
    public void controlerMove(bool canMove)
    {
        if (RoleBody is not { } body) return;
        if (canMove) body.Constraints = RigidbodyConstraints.FreezeRotation;
        else
        {
            body.Velocity = Vector3.Zero;
            body.Constraints = RigidbodyConstraints.FreezeAll;
        }
    }

    protected override void OnDestroy()
    {
        movementSystemCtr = null;
        characterMovement = null;
        isEnterPhotoFrame = false;
        EventListenerManager.RemoveListener<bool>(EventListenerManager.Event_isMove, controlerMove);
        // A reloaded world makes a new control root; the singleton must not keep the destroyed one.
        if (instance == this) instance = null;
    }
}
