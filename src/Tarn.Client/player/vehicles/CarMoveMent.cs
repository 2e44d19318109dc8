/*
 * Turns button, key and stick input into the motion of a car whose rigidbody has gravity and
 * physics rotation switched off. Init binds the car's child objects and the controls and must run
 * before the rest has anything to move. SetGravityValue changes carSpeed with the frame time,
 * while Movement works in fixed time steps and turns carSpeed into velocity, heading, body lean
 * and camera motion. HeldButton reports presses through a callback into forwardHeld and
 * reverseHeld, and CarForwardTrigger keeps a flag that Movement reads to lift the car.
 */
using System.Numerics;
using Tarn.Engine;
using TarnSDK;
using Vosk;

/// <summary>
/// Drives the summoned sports car: a signed speed changed by the forward and back-off buttons, steering from the
/// walking stick's horizontal value, a two-second boost, ground rays that push the car down when nothing is under
/// it and a forward trigger that lifts it over what its front runs into, a leaning body and a chase camera.
/// </summary>
public sealed class CarMoveMent : CharacterMovement
{
    public const string Group = "CarMovement/";

    /// <summary>
    /// Signed speed along the car's forward axis, negative in reverse. ChangeSpeed tests its limits
    /// before adding a step, so the value can pass a limit by up to one step.
    /// </summary>
    public float carSpeed;
    /// <summary>
    /// The limit in force now: boostMaxSpeed during a boost, put back to normalMaxSpeed by
    /// EndBoost.
    /// </summary>
    public float maxForwardSpeed = 15f;
    public float normalMaxSpeed = 15f;
    public float boostMaxSpeed = 25f;
    public float forwardAcceleration = 2f;
    public float brakeDeceleration = 5f;
    public float coastDeceleration = 4f;
    public float maxReverseSpeed = -5f;
    public float reverseAcceleration = 4f;
    public Vector3 offset = new(0, 1, -2);
    public float translateSpeed = 20f;
    public float rotationSpeed = 20f;
    /// <summary>
    /// The heading Movement accumulates and applies each step; turning the transform elsewhere does
    /// not last, because the next step writes this value again.
    /// </summary>
    public Quaternion rotationStream = Quaternion.Identity;
    public float groundRayLength = 1f;
    public int groundLayerMask;
    public bool carGrounded;
    public bool boosting;
    public bool forwardHeld;
    public bool reverseHeld;
    public float boostTimer;
    public Vector3 appliedVelocity;

    public Transform? cameraPivot;
    public Transform? frontHitPoint;
    public Transform? rearHitPoint;
    public Transform? carBody;
    public CarForwardTrigger? forwardTrigger;
    public Camera? carCamera;
    public GameObject? particleObj;
    public GameObject? getOffButton;
    public GameObject? accelerateButton;
    public UIEventManager? goForwardEvent;
    public UIEventManager? backOffEvent;

    /// <summary>
    /// The stick value of this step with its sign flipped when rolling backwards, or 0 at low
    /// speed; the body lean reads it too.
    /// </summary>
    private float _steer;

    public CarMoveMent()
    {
        // Layer 3 toggled out of the main camera's layers: the ground rays do not hit the car's own layer.
        groundLayerMask = ((EngineContext.HasCurrent ? Camera.Main?.CullingMask : null) ?? LayerMask.Everything) ^ 8;
    }

    /// <summary>
    /// Finds a descendant by name at any depth, inactive ones included; null when there is none.
    /// </summary>
    private static Transform? Deep(Transform root, string name) =>
        root.GetComponentsInChildren<Transform>(true).FirstOrDefault(t => t.Name == name);

    /// <summary>
    /// Looks up the car's parts and the control buttons by name. A part that is not found stays
    /// null, and the steps that use it are skipped.
    /// </summary>
    public override void Init(GameObject car, GameObject? camera, GameObject controlRoot)
    {
        playerPrafeb = car;
        gravity = 100f;
        var t = car.Transform;
        cameraPivot = t.Find("Point");
        frontHitPoint = t.Find("FrontHitPoint");
        rearHitPoint = t.Find("RearHitPoint");
        carBody = t.Find("Car");
        if (t.Find("ForwardTrigger")?.GameObject is { } trigger) forwardTrigger = GetOrAdd<CarForwardTrigger>(trigger);

        playerCamere = camera;
        carCamera = camera?.GetComponent<Camera>();
        playerRig = car.GetComponent<Rigidbody>();
        if (playerRig is not null)
        {
            // Collisions must not turn the car, since Movement sets the rotation itself; it also
            // supplies the downward push in place of engine gravity.
            playerRig.Constraints = RigidbodyConstraints.FreezeRotation;
            playerRig.UseGravity = false;
        }
        // Starting from the car's present rotation keeps the first physics step from snapping it
        // to another heading.
        rotationStream = t.Rotation;

        var root = controlRoot.Transform;
        GameObject? Find(string path) => root.Find(Group + path)?.GameObject;
        BindWalkingControls(controlRoot, Group);
        // The car has no camera drag area.
        rightJoystickBuoy = null;

        var functions = FunctionalSystem.Instance;
        if (captureBtn is not null) BindCaptureButton(captureBtn, functions, CaptureClick.Nothing);

        // Each summon binds again: every listener is replaced, never added a second time.
        getOffButton = Find("Right-Camare/GetOff");
        if (getOffButton?.GetComponent<Button>() is { } getOff)
        {
            getOff.OnClick.RemoveAllListeners();
            getOff.OnClick.AddListener(GetOffEvent);
        }
        accelerateButton = Find("Right-Camare/Accelerate");
        if (accelerateButton?.GetComponent<Button>() is { } accelerate)
        {
            accelerate.OnClick.RemoveAllListeners();
            accelerate.OnClick.AddListener(CarAccelerateOnclickEvent);
        }
        // On a touch screen entering the button is touching it; with a mouse, held means pressed.
        if (Find("Right-Camare/GoForward") is { } forward)
        {
            goForwardEvent = UIEventManager.Get(forward);
            // Plain assignment replaces the callback of an earlier Init, so a repeated summon does
            // not report one press twice.
            GetOrAdd<HeldButton>(forward).Changed = held => forwardHeld = held;
        }
        if (Find("Right-Camare/BackOff") is { } back)
        {
            backOffEvent = UIEventManager.Get(back);
            GetOrAdd<HeldButton>(back).Changed = held => reverseHeld = held;
        }
        particleObj = Deep(t, "ParticleObj")?.GameObject;
        particleObj?.SetActive(false);
    }

    private bool ForwardInput => forwardHeld || DesktopKey(KeyCode.W, KeyCode.UpArrow);
    private bool ReverseInput => reverseHeld || DesktopKey(KeyCode.S, KeyCode.DownArrow);

    /// <summary>
    /// Keys are ignored while the player types, so a W in a chat text does not drive the car.
    /// </summary>
    private static bool DesktopKey(KeyCode a, KeyCode b) => !DesktopControls.IsTyping() && (Input.GetKey(a) || Input.GetKey(b));

    public override void SetGravityValue() => ChangeSpeed(Time.DeltaTime, ForwardInput, ReverseInput);

    /// <summary>The speed rules, each on the value the one before left.</summary>
    public void ChangeSpeed(float dt, bool forward, bool reverse)
    {
        // At a limit of 15 and dt 0.02, a speed of 14.99 rises to 15.03 here and the next rule
        // takes it to 14.93, so a held forward button hovers around the limit. After a boost the
        // same rule bleeds off the excess at 5 per second.
        if (forward && carSpeed < maxForwardSpeed) carSpeed += dt * forwardAcceleration;
        if (forward && carSpeed > maxForwardSpeed && !boosting) carSpeed -= dt * brakeDeceleration;
        if (reverse && carSpeed > 0) carSpeed -= dt * brakeDeceleration;
        if (!forward && !reverse && carSpeed > 0 && !boosting) carSpeed -= dt * coastDeceleration;
        if (!forward && !reverse && carSpeed < 0) carSpeed += dt * coastDeceleration;
        // Runs after the braking rule, so the call that brings the speed to zero or below already
        // starts reversing. From 10, holding reverse takes about two seconds to stop.
        if (reverse && maxReverseSpeed < carSpeed && carSpeed <= 0) carSpeed -= dt * reverseAcceleration;
    }

    public override void Movement()
    {
        if (leftRocker is not { IsAlive: true } || playerPrafeb is not { IsAlive: true } car) return;
        float fdt = Time.FixedDeltaTime;
        var t = car.Transform;
        var down = -t.Up;
        // The single bar casts both rays each step; one hit at the front or the rear is enough to
        // count as grounded.
        carGrounded = Ray(frontHitPoint, down) | Ray(rearHitPoint, down);

        var v = t.Forward * carSpeed;
        // The velocity is rebuilt every step, so the push does not build up: gravity 100 at a step
        // of 0.02 gives a steady 2 units per second. Lifting wins over falling when both apply.
        if (forwardTrigger is { isTrigger: true }) v += VectorMath.Up * gravity * fdt;
        else if (!carGrounded) v -= VectorMath.Up * gravity * fdt;
        appliedVelocity = v;
        if (playerRig is { IsAlive: true } rig) rig.Velocity = v;

        _steer = 0;
        var h = leftJoystickBuoy?.horizontalValue ?? 0;
        // At a speed of 1 or less the stick turns nothing, so a standing car cannot spin on the
        // spot.
        if (MathF.Abs(carSpeed) > 1)
        {
            bool boostSteer = boosting && h != 0;
            if (boostSteer)
            {
                // This 40 degrees per second adds to the 30 applied below: full stick during a
                // forward boost turns at 70, against 60 without one.
                rotationStream = VectorMath.AngleAxis(h * 40 * fdt, VectorMath.Up) * rotationStream;
                translateSpeed = rotationSpeed = 5;
            }
            else translateSpeed = rotationSpeed = Math.Clamp(fdt * 10, 5, 20);
            turnSpeed = boostSteer ? 30 : 60;
            var velocity = playerRig is { IsAlive: true } body ? body.Velocity : v;
            // Rolling backwards reverses the stick, so the car's nose swings the other way than
            // when driving forward.
            _steer = Vector3.Dot(velocity, t.Forward) >= 0 ? h : -h;
            rotationStream = VectorMath.AngleAxis(_steer * turnSpeed * fdt, VectorMath.Up) * rotationStream;
        }
        if (playerRig is { IsAlive: true } r) r.MoveRotation(rotationStream);
        else t.Rotation = rotationStream;

        if (carBody is { IsAlive: true } bodyT)
        {
            var lean = Math.Clamp(-_steer * turnSpeed, -30, 30);
            // Only a boosted turn leans: full right stick going forward gives lean -30, hence a
            // yaw of 30 and a roll of -30. Otherwise the body eases back to upright.
            var target = boosting && h != 0 ? VectorMath.Euler(0, -lean, lean) : Quaternion.Identity;
            bodyT.LocalRotation = Quaternion.Slerp(bodyT.LocalRotation, target, fdt * 5);
        }

        // The boost ends by its own clock, whether or not other code has hidden the particles.
        if (boosting)
        {
            if (boostTimer <= 2) boostTimer += fdt;
            if (boostTimer > 2) EndBoost();
        }

        if (playerCamere is { IsAlive: true } cam && cameraPivot is { IsAlive: true } pivot)
        {
            var ct = cam.Transform;
            var look = VectorMath.LookRotation(pivot.Position - ct.Position, VectorMath.Up);
            ct.Rotation = Quaternion.Slerp(ct.Rotation, look, rotationSpeed * fdt);
            // The goal is the offset in the pivot's own space, by default one up and two behind.
            // At speed 5 and a step of 0.02 the camera covers a tenth of the gap; the cap at 1
            // stops it overshooting.
            ct.Position = Vector3.Lerp(ct.Position, pivot.TransformPoint(offset), MathF.Min(translateSpeed * fdt, 1));
        }
    }

    /// <summary>
    /// All hits are collected because the car's own colliders may lie in the ray's path; one hit
    /// outside the car's hierarchy is enough. A missing ray origin counts as no ground.
    /// </summary>
    private bool Ray(Transform? from, Vector3 direction)
    {
        if (from is not { IsAlive: true }) return false;
        var hits = Physics.RaycastAll(from.Position, direction, groundRayLength, groundLayerMask, QueryTriggerInteraction.Ignore);
        return hits.Any(h => playerPrafeb is not { IsAlive: true } car || !h.Collider.Transform.IsChildOf(car.Transform));
    }

    private void EndBoost()
    {
        particleObj?.SetActive(false);
        boostTimer = 0;
        boosting = false;
        // carSpeed itself is not cut; ChangeSpeed brings it down to the restored limit while
        // forward is held.
        maxForwardSpeed = normalMaxSpeed;
    }

    /// <summary>The chase camera moves in the physics step; the follow camera is not used.</summary>
    public override void CameraFollow() { }

    /// <summary>The accelerate button: a boost above speed 5, one at a time.</summary>
    public void CarAccelerateOnclickEvent()
    {
        // A car without a particle object cannot boost.
        if (particleObj is null || carSpeed <= 5 || boosting) return;
        if (carCamera is { IsAlive: true } cam)
        {
            cam.DOKill();
            var seq = Tweens.Sequence();
            seq.Append(cam.DOFieldOfView(80, 0.5f).SetEase(Ease.OutQuart));
            seq.Append(cam.DOFieldOfView(60, 0.5f));
            // Naming the camera as the target lets the DOKill above find and stop this sequence
            // when the next boost starts.
            seq.SetTarget(cam);
        }
        maxForwardSpeed = boostMaxSpeed;
        particleObj.SetActive(true);
        boostTimer = 0;
        boosting = true;
    }

    public void GetOffEvent() => VoskLuaTool.Instance.GetOffCar();

    public override void CurrentStateToRoleMovement(Action? callback)
    {
        VoskLuaTool.Instance.GetOffCar();
        callback?.Invoke();
    }
}

/// <summary>A button held from pointer press to release (touch or mouse alike); hovering holds nothing.</summary>
public sealed class HeldButton : MonoBehaviour, IPointerDownHandler, IPointerUpHandler
{
    public bool held;
    public Action<bool>? Changed;

    public void OnPointerDown(PointerEventData e) => Set(true);
    public void OnPointerUp(PointerEventData e) => Set(false);

    private void Set(bool value)
    {
        held = value;
        Changed?.Invoke(value);
    }

    /// <summary>
    /// A button hidden while pressed may get no release event; reporting it here keeps the car from
    /// driving on.
    /// </summary>
    protected override void OnDisable()
    {
        if (held) Set(false);
    }
}

/// <summary>The car's front volume: set while a solid collider other than the car stays in it.</summary>
public sealed class CarForwardTrigger : MonoBehaviour
{
    public bool isTrigger;

    protected override void OnTriggerStay(Collider other)
    {
        if (other.IsTrigger) return;
        // The name test covers the car's root object, the next one its descendants; without them
        // the car would lift itself.
        if (Transform.Parent is { } car && other.GameObject.Name == car.GameObject.Name) return;
        if (Transform.Parent is { } root && other.Transform.IsChildOf(root)) return;
        isTrigger = true;
    }

    /// <summary>
    /// Any collider leaving clears the flag, even if another is still inside; that one sets it
    /// again on its next stay call.
    /// </summary>
    protected override void OnTriggerExit(Collider other) => isTrigger = false;
}
