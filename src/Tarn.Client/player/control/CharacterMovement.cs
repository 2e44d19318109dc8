using System.Numerics;
using Tarn.Engine;
using TarnSDK;
using Vosk;

public enum ControllerState
{
    Grounded = 0,
    Sliding = 1,
    Falling = 2,
    Rising = 3,
    Jumping = 4,
}

/// <summary>
/// Walks the local avatar on its rigid body: the stick relative to the camera, momentum with gravity and friction,
/// sliding on steep ground, timed jumps with a lock, and turning toward the motion. Base of the vehicle controllers.
/// </summary>
public class CharacterMovement : MovementBase
{
    public const string RoleGroup = "RoleMovement/";
    public const string LeftRockerPath = RoleGroup + "Left-Rocker";
    public const string RightRockerPath = RoleGroup + "RotatePanel";
    public const string SearchPath = RoleGroup + "SearchSystem";
    public const string CapturePath = RoleGroup + "CaptureButton";
    public const string JumpPath = RoleGroup + "Jump/Image";

    public virtual GameObject? playerCamere { get; set; }
    public virtual GameObject? playerPrafeb { get; set; }
    public virtual GameObject? leftRocker { get; set; }
    public virtual GameObject? rightRocker { get; set; }
    public virtual GameObject? SearchObj { get; set; }
    /// <summary>The capture button's target finder, on the search object (or the button when there is none).</summary>
    public virtual SearchSystem? searchSystem { get; set; }
    public virtual GameObject? captureBtn { get; set; }
    public virtual GameObject? jumpObj { get; set; }
    public virtual LeftJoystickBuoy? leftJoystickBuoy { get; set; }
    public virtual RightJoystickBuoy? rightJoystickBuoy { get; set; }
    public virtual JumpImageEffect? jumpImageEffect { get; set; }
    public virtual CCameraFollow? cCameraFollow { get; set; }
    public virtual float stepOffset { get; set; } = 0.3f;
    public virtual float GravityValue { get; set; }
    public Button? RideButton { get; set; }
    public Button? SitButton { get; set; }

    public float movementSpeed = Player.roleMoveSpeed;
    public float characterMoveSpeed = 1f;
    public float airControlRate = 2f;
    public float jumpSpeed = 5f;
    public float jumpDuration = 0.2f;
    public float airFriction = 0.5f;
    public float groundFriction = 100f;
    public float gravity = 20f;
    public float slideGravity = 5f;
    public float slopeLimit = 80f;
    public bool useLocalMomentum = true;
    public float turnSpeed = 1000f;
    public float turnFalloffAngle = 90f;
    public bool ignoreControllerMomentum;
    public float jumpLockTime = 1f;
    /// <summary>Fastest fall, units per second.</summary>
    public float maxFallSpeed = 9f;

    public ControllerState controllerState = ControllerState.Falling;
    /// <summary>Kept in the role's local frame while <see cref="useLocalMomentum"/>; use the accessors for the world value.</summary>
    public Vector3 momentum;
    public Vector3 lastVelocity;
    public Vector3 lastMovementVelocity;
    public float jumpStartTime;
    public bool jumpKeyHeld, jumpKeyDown, jumpKeyReleased, jumpInputLocked, jumpLockActive;
    public float jumpLockTimer;
    public float yawAngle;
    public Animator? roleAnimator;

    public event Action<Vector3>? OnJump;
    public event Action<Vector3>? OnLand;

    private bool Bound => leftRocker is { IsAlive: true } && rightRocker is { IsAlive: true } && playerPrafeb is { IsAlive: true };

    private Transform Role => playerPrafeb!.Transform;
    private Vector3 Up => playerPrafeb is { IsAlive: true } p ? p.Transform.Up : Vector3.UnitY;

    // ---- binding ----

    /// <summary>Binds the role, the camera and the control widgets under <paramref name="controlRoot"/>.</summary>
    public virtual void Init(GameObject role, GameObject? camera, GameObject controlRoot)
    {
        stepOffset = 0.3f;
        GravityValue = 0;
        playerPrafeb = role;
        playerCamere = camera;
        roleAnimator = role.GetComponent<Animator>() ?? role.GetComponentInChildren<Animator>();
        playerRig = role.GetComponent<Rigidbody>();

        BindWalkingControls(controlRoot, RoleGroup);
        if (rightRocker is not null) rightJoystickBuoy = GetOrAdd<RightJoystickBuoy>(rightRocker);
        if (captureBtn is not null) BindCaptureButton(captureBtn, FunctionalSystem.Instance, CaptureClick.Search);

        mover = GetOrAdd<Mover>(role);
        characterInput = role.GetComponent<CharacterInput>() ?? role.AddComponent<CharacterKeyboardInput>();
        ceilingDetector = GetOrAdd<CeilingDetector>(role);
        playerRig ??= role.GetComponent<Rigidbody>();
        Setup();
        yawAngle = role.Transform.LocalEulerAngles.Y;
    }

    protected static T GetOrAdd<T>(GameObject go) where T : Component => go.GetComponent<T>() ?? go.AddComponent<T>();

    /// <summary>Finds the widgets every control group has: the stick group, the camera drag area, the capture button and its search object.</summary>
    protected void FindGroupControls(Transform root, string group)
    {
        leftRocker = root.Find(group + "Left-Rocker")?.GameObject;
        rightRocker = root.Find(group + "RotatePanel")?.GameObject;
        SearchObj = root.Find(group + "SearchSystem")?.GameObject;
        captureBtn = root.Find(group + "CaptureButton")?.GameObject;
    }

    /// <summary>
    /// Binds a group with the walking stick (walking and the car): the shared widgets, the jump button's effect, the
    /// ride and sit buttons (hidden), the follow camera and the walking stick on the stick group's "Rocker".
    /// </summary>
    protected void BindWalkingControls(GameObject controlRoot, string group)
    {
        var root = controlRoot.Transform;
        FindGroupControls(root, group);
        jumpObj = root.Find(group + "Jump/Image")?.GameObject;
        if (jumpObj is not null) jumpImageEffect = GetOrAdd<JumpImageEffect>(jumpObj);
        RideButton = root.Find(group + "Ride")?.GetComponent<Button>();
        SitButton = root.Find(group + "Sit")?.GetComponent<Button>();
        RideButton?.GameObject.SetActive(false);
        SitButton?.GameObject.SetActive(false);
        cCameraFollow = controlRoot.GetComponent<CCameraFollow>();
        if (leftRocker?.Transform.Find("Rocker")?.GameObject is { } rocker) leftJoystickBuoy = GetOrAdd<LeftJoystickBuoy>(rocker);
    }

    /// <summary>What a press of the capture button does once it is bound.</summary>
    protected enum CaptureClick
    {
        /// <summary>The search component (on the search object, else the button) is the only listener.</summary>
        Search,
        /// <summary>The button is left without listeners.</summary>
        Nothing,
    }

    /// <summary>
    /// Hands the capture button's icon and texts to the function buttons, lets the current function refresh its view,
    /// then sets the button's listeners as <paramref name="click"/> says.
    /// </summary>
    protected void BindCaptureButton(GameObject button, FunctionalSystem functions, CaptureClick click)
    {
        var btn = button.Transform;
        functions.icoSprite = btn.Find("BG/Image")?.GameObject;
        functions.contentText = btn.Find("BG/Image/BottomText")?.GameObject;
        functions.nameText = btn.Find("BG/Image/TopText")?.GameObject;
        if (functions.currentFunciton is { } f && functions.icoSprite?.GetComponent<Image>() is { } icon
            && functions.contentText?.GetComponent<Text>() is { } content && functions.nameText?.GetComponent<Text>() is { } name)
            f.UpdateButtonView(icon, content, name);
        if (click == CaptureClick.Nothing)
        {
            button.GetComponent<Button>()?.OnClick.RemoveAllListeners();
            return;
        }
        searchSystem = GetOrAdd<SearchSystem>(SearchObj ?? button);
        var search = searchSystem;
        if (button.GetComponent<Button>() is { } capture)
        {
            capture.OnClick.RemoveAllListeners();
            capture.OnClick.AddListener(() => search.SearchActivityItemsEvent());
        }
    }

    /// <summary>The role's component of the wanted kind, added when missing.</summary>
    public T GetPlayerComponent<T>(GameObject role) where T : Component => GetOrAdd<T>(role);

    public virtual void Setup() { }

    /// <summary>Returns to walking from the current movement; the walking controller only runs the callback.</summary>
    public virtual void CurrentStateToRoleMovement(Action? callback) => callback?.Invoke();

    public void ResetRoleSpeed()
    {
        movementSpeed = Player.roleMoveSpeed;
        if (playerRig is { IsAlive: true } rig) rig.Velocity = Vector3.Zero;
    }

    public void InitializeRoleSpeed()
    {
        momentum = Vector3.Zero;
        movementSpeed = 0;
        if (playerRig is { IsAlive: true } rig) rig.Velocity = Vector3.Zero;
    }

    // ---- per frame ----

    public virtual bool IsJumpKeyPressed()
    {
        if (characterInput is null || characterInput is Component { IsAlive: false }) return false;
        if (jumpImageEffect is { isJump: true }) return true;
        return characterInput.IsJumpKeyPressed();
    }

    /// <summary>The per-frame step: jump key edges, the session's flags and the jump lock's timer.</summary>
    public virtual void SetGravityValue()
    {
        if (!Bound) return;
        bool pressed = IsJumpKeyPressed();
        if (pressed && !jumpKeyHeld) jumpKeyDown = true;
        if (!pressed && jumpKeyHeld)
        {
            jumpKeyReleased = true;
            jumpInputLocked = false;
        }
        jumpKeyHeld = pressed;

        // Named for the animator's landing flag: true while the feet are on the ground.
        if (IsGrounded())
        {
            Player.isFalling = true;
            if (jumpImageEffect is not null) jumpImageEffect.isJump = false;
            Player.isJump = false;
        }
        else Player.isFalling = false;

        if (jumpLockActive)
        {
            jumpLockTimer += Time.DeltaTime;
            if (jumpLockTimer >= jumpLockTime)
            {
                jumpLockTimer = 0;
                jumpLockActive = false;
            }
        }
    }

    // ---- per physics step ----

    public virtual void Movement()
    {
        if (!Bound || mover is null) return;
        mover.CheckForGround();
        controllerState = DetermineControllerState();
        HandleMomentum();
        HandleJumping();

        var velocity = controllerState == ControllerState.Grounded ? CalculateMovementVelocity() : Vector3.Zero;
        velocity += GetMomentum();
        mover.SetExtendSensorRange(IsGrounded());
        Player.isMove = velocity.Length() > 0.01f && IsGrounded();
        mover.SetVelocity(velocity);
        lastVelocity = velocity;
        lastMovementVelocity = CalculateMovementVelocity();

        jumpKeyDown = false;
        jumpKeyReleased = false;
        ceilingDetector?.ResetFlags();
    }

    public virtual Vector3 CalculateMovementDirection()
    {
        if (characterInput is null || playerPrafeb is not { IsAlive: true } role) return Vector3.Zero;
        return StickToWorld(leftJoystickBuoy?.dir ?? Vector2.Zero, role.Transform);
    }

    /// <summary>
    /// A stick direction in the world: along the camera's right and forward flattened onto the plane normal to the
    /// body's up (the body's own right and forward without a camera), no longer than 1.
    /// </summary>
    protected Vector3 StickToWorld(Vector2 stick, Transform body)
    {
        var up = body.Up;
        Vector3 dir;
        if (playerCamere is { IsAlive: true } cam)
        {
            var right = VectorMath.NormalizedOrZero(ProjectOnPlane(cam.Transform.Right, up));
            var forward = VectorMath.NormalizedOrZero(ProjectOnPlane(cam.Transform.Forward, up));
            dir = right * stick.X + forward * stick.Y;
        }
        else dir = body.Right * stick.X + body.Forward * stick.Y;
        return dir.LengthSquared() > 1f ? Vector3.Normalize(dir) : dir;
    }

    public virtual Vector3 CalculateMovementVelocity() => CalculateMovementDirection() * movementSpeed;

    private ControllerState DetermineControllerState()
    {
        var m = GetMomentum();
        var vertical = Project(m, Up);
        bool rising = vertical.Length() > 0.001f && Vector3.Dot(vertical, Up) > 0;
        bool ground = mover!.IsGrounded();
        bool steep = ground && VectorMath.Angle(mover.GetGroundNormal(), Up) > slopeLimit;
        bool ceiling = ceilingDetector is not null && ceilingDetector.HitCeiling();

        switch (controllerState)
        {
            case ControllerState.Grounded:
                if (rising) { OnGroundContactLost(); return ControllerState.Rising; }
                if (!ground) { OnGroundContactLost(); return ControllerState.Falling; }
                if (steep) { OnGroundContactLost(); return ControllerState.Sliding; }
                return ControllerState.Grounded;
            case ControllerState.Sliding:
                if (rising) { OnGroundContactLost(); return ControllerState.Rising; }
                if (!ground) { OnGroundContactLost(); return ControllerState.Falling; }
                if (steep) return ControllerState.Sliding;
                OnGroundContactRegained();
                return ControllerState.Grounded;
            case ControllerState.Falling:
                if (rising) return ControllerState.Rising;
                return Tail(ground, steep);
            case ControllerState.Rising:
                if (!rising) return Tail(ground, steep);
                if (ceiling) { OnCeilingContact(); return ControllerState.Falling; }
                return ControllerState.Rising;
            case ControllerState.Jumping:
                if (Time.GameTime - jumpStartTime > jumpDuration || jumpKeyReleased) return ControllerState.Rising;
                if (ceiling) { OnCeilingContact(); return ControllerState.Falling; }
                return ControllerState.Jumping;
        }
        return ControllerState.Falling;
    }

    private ControllerState Tail(bool ground, bool steep)
    {
        if (ground && !steep) { OnGroundContactRegained(); return ControllerState.Grounded; }
        return steep ? ControllerState.Sliding : ControllerState.Falling;
    }

    private void HandleMomentum()
    {
        float dt = Time.DeltaTime;
        var up = Up;
        var m = GetMomentum();
        var vertical = m == Vector3.Zero ? Vector3.Zero : Project(m, up);
        var horizontal = m - vertical;

        vertical -= up * gravity * dt;
        // The fall is capped at the fastest fall speed.
        if (vertical.Y < -maxFallSpeed) vertical.Y = -maxFallSpeed;
        if (controllerState == ControllerState.Grounded && Vector3.Dot(vertical, up) < 0) vertical = Vector3.Zero;

        if (!IsGrounded())
        {
            var v = CalculateMovementVelocity();
            if (horizontal.Length() > movementSpeed)
            {
                var h = Vector3.Normalize(horizontal);
                if (Vector3.Dot(v, h) > 0) v -= Project(v, h);
                horizontal += v * dt * airControlRate * 0.25f;
            }
            else
            {
                horizontal += v * dt * airControlRate;
                horizontal = VectorMath.ClampMagnitude(horizontal, movementSpeed);
            }
        }

        if (controllerState == ControllerState.Sliding)
        {
            var d = VectorMath.NormalizedOrZero(ProjectOnPlane(mover!.GetGroundNormal(), up));
            var v = CalculateMovementVelocity();
            v -= Project(v, d);
            horizontal += v * Time.FixedDeltaTime;
        }

        float friction = controllerState == ControllerState.Grounded ? groundFriction : airFriction;
        horizontal = VectorMath.MoveTowards(horizontal, Vector3.Zero, friction * dt);
        m = horizontal + vertical;

        if (controllerState == ControllerState.Sliding)
        {
            var n = mover!.GetGroundNormal();
            m = ProjectOnPlane(m, n);
            if (Vector3.Dot(m, up) > 0) m -= Project(m, up);
            var slide = VectorMath.NormalizedOrZero(ProjectOnPlane(-up, n));
            m += slide * slideGravity * dt;
        }

        if (controllerState == ControllerState.Jumping)
        {
            m -= Project(m, up);
            m += up * jumpSpeed;
        }
        SetMomentum(m);
    }

    private void HandleJumping()
    {
        if (controllerState != ControllerState.Grounded) return;
        if (!(jumpKeyHeld || jumpKeyDown) || jumpInputLocked || jumpLockActive) return;
        Player.isJump = true;
        jumpLockActive = true;
        OnGroundContactLost();
        AddMomentum(Up * jumpSpeed);
        jumpStartTime = Time.GameTime;
        // A tap already released before this step has nothing left to lock; locking it would swallow the next tap.
        jumpInputLocked = jumpKeyHeld;
        OnJump?.Invoke(GetMomentum());
        controllerState = ControllerState.Jumping;
    }

    /// <summary>Carries the last stick velocity into the air without piling it on momentum that already goes that way.</summary>
    private void OnGroundContactLost()
    {
        var m = GetMomentum();
        var v = lastMovementVelocity;
        if (m != Vector3.Zero && v != Vector3.Zero)
        {
            var p = Project(m, Vector3.Normalize(v));
            bool same = Vector3.Dot(p, v) > 0;
            if (same && p.Length() >= v.Length()) v = Vector3.Zero;
            else if (same) v -= p;
        }
        SetMomentum(m + v);
    }

    private void OnGroundContactRegained() => OnLand?.Invoke(GetMomentum());

    private void OnCeilingContact()
    {
        var m = GetMomentum();
        SetMomentum(m - Project(m, Up));
    }

    // ---- after the frame ----

    /// <summary>Turns the role toward its motion, then places the follow camera.</summary>
    public virtual void CameraFollow()
    {
        if (!Bound) return;
        Turn();
        cCameraFollow?.CameraFollow();
    }

    private void Turn()
    {
        var up = Up;
        var v = ProjectOnPlane(ignoreControllerMomentum ? lastMovementVelocity : lastVelocity, up);
        if (leftJoystickBuoy is { } stick && stick.dis < 0.01f && !stick.isOnclick) return;
        if (leftJoystickBuoy is null) return;
        v = VectorMath.NormalizedOrZero(v);
        float a = SignedYaw(Role.Forward, v, up, out float side);
        if (a < 0.001f && side >= 0) return;
        YawToward(a);
        Role.LocalRotation = VectorMath.Euler(0, yawAngle, 0);
    }

    /// <summary>Degrees from <paramref name="forward"/> to the unit <paramref name="direction"/> about <paramref name="up"/>; <paramref name="side"/> gives the sign, zero counting as positive.</summary>
    protected static float SignedYaw(Vector3 forward, Vector3 direction, Vector3 up, out float side)
    {
        side = Vector3.Dot(Vector3.Cross(forward, direction), up);
        return VectorMath.Angle(forward, direction) * (side < 0 ? -1 : 1);
    }

    /// <summary>
    /// One frame's turn by <paramref name="angle"/>: at <see cref="turnSpeed"/>, slowed below <see cref="turnFalloffAngle"/>,
    /// never past the angle; <see cref="yawAngle"/> stays within ±360.
    /// </summary>
    protected void YawToward(float angle)
    {
        float step = MathF.Sign(angle) * MathF.Min(MathF.Abs(angle) / turnFalloffAngle, 1f) * Time.DeltaTime * turnSpeed;
        if (MathF.Abs(step) > MathF.Abs(angle)) step = angle;
        yawAngle += step;
        if (yawAngle > 360) yawAngle -= 360;
        if (yawAngle < -360) yawAngle += 360;
    }

    // ---- queries ----

    public bool IsGrounded() => controllerState is ControllerState.Grounded or ControllerState.Sliding;
    public bool IsSliding() => controllerState == ControllerState.Sliding;
    public Vector3 GetVelocity() => lastVelocity;
    public Vector3 GetMovementVelocity() => lastMovementVelocity;

    public Vector3 GetMomentum() =>
        useLocalMomentum && playerPrafeb is { IsAlive: true } p ? p.Transform.TransformDirection(momentum) : momentum;

    public void SetMomentum(Vector3 world) =>
        momentum = useLocalMomentum && playerPrafeb is { IsAlive: true } p ? p.Transform.InverseTransformDirection(world) : world;

    public void AddMomentum(Vector3 world) => SetMomentum(GetMomentum() + world);

    /// <summary>The name of the clip playing on the first layer of the role's animator.</summary>
    public string getCurrentClipInfo() => roleAnimator is { IsAlive: true } a ? a.GetCurrentClipName(0) : "";

    protected static Vector3 Project(Vector3 v, Vector3 onto)
    {
        float len = onto.LengthSquared();
        return len < 1e-12f ? Vector3.Zero : onto * (Vector3.Dot(v, onto) / len);
    }

    protected static Vector3 ProjectOnPlane(Vector3 v, Vector3 normal) => v - Project(v, normal);
}
