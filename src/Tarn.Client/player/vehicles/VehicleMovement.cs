using System.Numerics;
using Tarn.Engine;
using TarnSDK;

/// <summary>
/// Moves a flying vehicle that the player rides or sits in: horizontally from the vehicle stick at a speed set by the
/// vehicle's rank, keeping the vertical speed that physics and the fly buttons give it, lifted over small steps and
/// turned toward its motion; the flight button starts the take-off.
/// </summary>
public sealed class VehicleMovement : CharacterMovement
{
    public const string Group = "VehicleMovement/";

    public GameObject? newleftRocker;
    public LeftJoystick? leftJoystick;
    public RightJoystick? rightJoystick;
    public GameObject? unRideButton;
    public GameObject? unSitButton;
    public GameObject? flightbtn;
    public FlyUpHandler? moveUpHandler;
    public FlyDownHandler? moveDownHandler;
    public GameObject? particleEffect;
    public Vector3 targetVelocity;
    public Vector3 appliedVelocity;
    public float velocityScale = 1f;

    /// <summary>Speed factor by rank (N, R, SR, SSR, UR, FlyPig); any other rank crawls at 1.</summary>
    public static float RankFactor(Rank rank) => rank switch
    {
        Rank.N => 10,
        Rank.R => 12,
        Rank.SR => 13,
        Rank.SSR => 14,
        Rank.UR => 15,
        Rank.FlyPig => 10,
        _ => 1,
    };

    private VehiclePhotonManager? Shared => playerPrafeb is { IsAlive: true } v ? v.GetComponent<VehiclePhotonManager>() : null;

    public override void Init(GameObject vehicle, GameObject? camera, GameObject controlRoot)
    {
        stepOffset = 0.3f;
        GravityValue = 0;
        playerPrafeb = vehicle;
        playerCamere = camera;
        yawAngle = vehicle.Transform.LocalEulerAngles.Y;

        var root = controlRoot.Transform;
        GameObject? Find(string path) => root.Find(Group + path)?.GameObject;
        FindGroupControls(root, Group);
        newleftRocker = leftRocker;
        unRideButton = Find("Ride");
        unSitButton = Find("Sit");
        flightbtn = Find("Flight");
        cCameraFollow = controlRoot.GetComponent<CCameraFollow>();
        particleEffect = vehicle.Transform.GetComponentsInChildren<Transform>(true).FirstOrDefault(t => t.Name == "ParticleEffects")?.GameObject;
        if (Find("Right-Camare/FlyUp") is { } up) moveUpHandler = GetOrAdd<FlyUpHandler>(up);
        if (Find("Right-Camare/FlyDown") is { } down) moveDownHandler = GetOrAdd<FlyDownHandler>(down);
        if (newleftRocker?.Transform.Find("Rocker")?.GameObject is { } rocker) leftJoystick = GetOrAdd<LeftJoystick>(rocker);
        if (rightRocker is not null) rightJoystick = GetOrAdd<RightJoystick>(rightRocker);

        unRideButton?.SetActive(false);
        ShowFlyButtons(false);

        if (flightbtn is not null)
        {
            var relay = UIEventManager.Get(flightbtn);
            relay.OnClickCallBack = _ => TakeOff();
        }

        // The capture button serves the current function in flight too (the bubbles of the flight channel).
        if (captureBtn is not null) BindCaptureButton(captureBtn, FunctionalSystem.Instance, CaptureClick.Search);
        playerRig = vehicle.GetComponent<Rigidbody>();
    }

    /// <summary>Shows or hides the climb and descend buttons together.</summary>
    public void ShowFlyButtons(bool show)
    {
        if (moveUpHandler is { IsAlive: true } up) up.GameObject.SetActive(show);
        if (moveDownHandler is { IsAlive: true } down) down.GameObject.SetActive(show);
    }

    /// <summary>The flight button: the pulse, then the take-off unless one is running.</summary>
    public void TakeOff()
    {
        if (flightbtn?.Transform.Find("FlightValidImage")?.GetComponent<CanvasGroup>() is { } ring) ButtonRing.Pulse(ring);
        if (PlayerFlight.isClick || Shared is not { } shared) return;
        shared.ChangeAnimator("IsUp", true);
        if (!PlayerFlight.Flight(flightbtn)) return;
        unRideButton?.SetActive(false);
        if (PlayerPhotonManager.LocalPlayerInstance?.GetComponent<CapsuleCollider>() is { } capsule) capsule.Enabled = false;
        if (shared.VehicleCollider is { } c) c.Enabled = true;
        newleftRocker?.SetActive(true);
        flightbtn?.SetActive(false);
    }

    public override Vector3 CalculateMovementDirection()
    {
        if (playerPrafeb is not { IsAlive: true } vehicle) return Vector3.Zero;
        return StickToWorld(leftJoystick?.dir ?? Vector2.Zero, vehicle.Transform);
    }

    public override void SetGravityValue()
    {
        if (playerRig is not { IsAlive: true } rig || playerPrafeb is not { IsAlive: true } vehicle) return;
        var t = vehicle.Transform;
        var start = t.Position + t.Forward * 0.8f + t.Up * stepOffset;
        var end = t.Position + t.Forward * 0.3f;
        GravityValue = 0;
        if (Physics.Linecast(start, end, out var hit, ~(1 << 2), QueryTriggerInteraction.Ignore)
            && hit.Distance < stepOffset && !hit.Collider.Transform.IsChildOf(t))
            GravityValue = Vector3.Dot(hit.Point - t.Position, VectorMath.Up);
        var rank = Shared?.rank ?? (Rank)(-1);
        targetVelocity = RankFactor(rank) * CalculateMovementDirection() * characterMoveSpeed;

        if (particleEffect is { IsAlive: true } fx)
        {
            bool held = moveUpHandler is { isOnClick: true } || moveDownHandler is { isOnClick: true };
            bool moving = rig.Velocity.Length() > 0.001f;
            bool show = held || moving;
            if (fx.ActiveSelf != show) fx.SetActive(show);
        }
    }

    public override void Movement()
    {
        if (newleftRocker is not { IsAlive: true } || rightRocker is not { IsAlive: true }) return;
        if (playerPrafeb is not { IsAlive: true } || playerRig is not { IsAlive: true } rig) return;
        var v = new Vector3(velocityScale * targetVelocity.X, velocityScale * rig.Velocity.Y, velocityScale * targetVelocity.Z);
        var stick = leftJoystick;
        if (stick is not null && stick.dis != 0) v += VectorMath.Up * GravityValue;
        if (stick is null || !stick.isOnclick || stick.dis == 0)
        {
            v.X = 0;
            v.Z = 0;
        }
        appliedVelocity = v;
        rig.Velocity = v;
    }

    public override void CameraFollow()
    {
        Turn();
        cCameraFollow?.CameraFollow();
    }

    private void Turn()
    {
        if (playerPrafeb is not { IsAlive: true } vehicle) return;
        var t = vehicle.Transform;
        var up = t.Up;
        var v = ProjectOnPlane(targetVelocity, up);
        if (v.Length() < 0.001f) return;
        // Unlike walking, a vehicle already facing its motion still gets its rotation set each frame.
        YawToward(SignedYaw(t.Forward, Vector3.Normalize(v), up, out _));
        t.LocalRotation = VectorMath.Euler(t.LocalEulerAngles.X, yawAngle, 0);
    }

    /// <summary>Leaves the vehicle: off it, the vehicle destroyed; the callback runs once it is gone.</summary>
    public override void CurrentStateToRoleMovement(Action? callback)
    {
        if (VehiclePhotonManager.LocalVehicleInstance is not { IsAlive: true } vehicle) return;
        VehiclePhotonManager.DestoryAction = callback;
        vehicle.GetComponent<VehiclePhotonManager>()?.clickUnRide();
        if (PlayerPhotonManager.LocalPlayerInstance?.GetComponent<CapsuleCollider>() is { } capsule) capsule.Enabled = true;
        PhotonConnect.DestoryPhotonPrefab(vehicle);
        VehiclePhotonManager.LocalVehicleInstance = null;
    }
}
