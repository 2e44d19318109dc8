/*
 * Gives a scene object its mass, damping, constraints and motion, and translates calls on it into
 * state of a Jitter2 body. Enabling the component registers it with the current context's
 * PhysicsWorld, and disabling it saves the velocities and deregisters it. While a body exists,
 * reads of position, rotation and velocity come from it; otherwise they come from the transform
 * and the stored fields. Setting changes go to the world at once, whereas continuous forces and
 * kinematic moves wait in pending fields for the next step.
 */
using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Tarn.Engine;

/// <summary>Axes a rigid body may not move or turn along; 112 freezes rotation, 126 everything.</summary>
[Flags]
public enum RigidbodyConstraints
{
    None = 0,
    FreezePositionX = 2,
    FreezePositionY = 4,
    FreezePositionZ = 8,
    FreezeRotationX = 16,
    FreezeRotationY = 32,
    FreezeRotationZ = 64,
    /// <summary>
    /// Union of the three position bits: 2 + 4 + 8 = 14. Testing it with != 0 matches any frozen
    /// axis, so a check for all three must compare with the full value.
    /// </summary>
    FreezePosition = 14,
    FreezeRotation = 112,
    FreezeAll = 126,
}

public enum ForceMode { Force = 0, Acceleration = 5, Impulse = 1, VelocityChange = 2 }

public enum CollisionDetectionMode { Discrete, Continuous, ContinuousDynamic, ContinuousSpeculative }

public enum RigidbodyInterpolation { None, Interpolate, Extrapolate }

/// <summary>Puts an object under the physics simulation. Colliders on it and its children move with it.</summary>
[DisallowMultipleComponent]
public sealed class Rigidbody : Component
{
    [SerializeField] private float _mass = 1f;
    [SerializeField] private float _drag;
    [SerializeField] private float _angularDrag = 0.05f;
    [SerializeField] private bool _useGravity = true;
    [SerializeField] private bool _isKinematic;
    [SerializeField] private RigidbodyConstraints _constraints;
    [SerializeField] private CollisionDetectionMode _collisionDetectionMode;
    [SerializeField] private RigidbodyInterpolation _interpolation;
    /// <summary>
    /// Hold the last assigned value before any axis filtering, or the body's velocity captured on
    /// disable. The public getters return them only while there is no body.
    /// </summary>
    private Vector3 _velocity, _angularVelocity;

    /// <summary>The simulated body while the component is enabled in a running scene.</summary>
    internal RigidBody? Body;
    /// <summary>
    /// While null, the setting properties only change their fields, because each of them calls the
    /// world through a null-conditional.
    /// </summary>
    internal PhysicsWorld? World;
    /// <summary>
    /// Transform version recorded when the Position or Rotation setter last wrote both transform
    /// and body; -1 until something sets it.
    /// </summary>
    internal int SyncedVersion = -1;
    /// <summary>
    /// Null means no move is requested, which keeps a move to the origin distinct from no move.
    /// </summary>
    internal Vector3? PendingPosition;
    internal Quaternion? PendingRotation;
    internal Vector3 VelocityBeforeStep;
    /// <summary>Force and torque added since the last step; applied as impulses over the coming step.</summary>
    internal Vector3 PendingForce, PendingTorque;
    internal readonly List<ColliderEntry> Colliders = new();
    internal float DampingStep;

    public float Mass
    {
        get => _mass;
        // The floor keeps mass above zero, so dividing by it stays defined: assigning 0 or -3
        // stores 1e-7.
        set { _mass = MathF.Max(value, 1e-7f); World?.ApplyMass(this); }
    }

    /// <summary>Linear damping per second.</summary>
    public float Drag { get => _drag; set { _drag = MathF.Max(0f, value); World?.ApplySettings(this); } }
    public float AngularDrag { get => _angularDrag; set { _angularDrag = MathF.Max(0f, value); World?.ApplySettings(this); } }
    public bool UseGravity { get => _useGravity; set { _useGravity = value; World?.ApplySettings(this); } }
    /// <summary>
    /// Assigning the current value returns early, so the world reapplies settings only on a real
    /// switch.
    /// </summary>
    public bool IsKinematic { get => _isKinematic; set { if (_isKinematic == value) return; _isKinematic = value; World?.ApplySettings(this); } }
    public RigidbodyConstraints Constraints { get => _constraints; set { _constraints = value; World?.ApplySettings(this); } }
    public bool FreezeRotation
    {
        // True only when all three axes are frozen: X and Y alone give 48, which is not 112.
        get => (_constraints & RigidbodyConstraints.FreezeRotation) == RigidbodyConstraints.FreezeRotation;
        // Clearing removes only the rotation bits, so 126 becomes 14 and position stays frozen.
        // Going through Constraints also informs the world.
        set => Constraints = value ? _constraints | RigidbodyConstraints.FreezeRotation : _constraints & ~RigidbodyConstraints.FreezeRotation;
    }
    public CollisionDetectionMode CollisionDetectionMode { get => _collisionDetectionMode; set { _collisionDetectionMode = value; World?.ApplySettings(this); } }
    /// <summary>
    /// Only stored here; unlike the neighbouring properties, a change is not pushed to the world.
    /// </summary>
    public RigidbodyInterpolation Interpolation { get => _interpolation; set => _interpolation = value; }

    public Vector3 Velocity
    {
        get => Body is null ? _velocity : Body.Velocity.ToV();
        set
        {
            // Stored before the body check, so a value set while there is no body is kept and
            // exposed through StoredVelocity.
            _velocity = value;
            // A kinematic body moves only as MovePosition drives it.
            if (Body is null || Body.MotionType != MotionType.Dynamic) return;
            Body.Velocity = Filter(value, linear: true).ToJ();
            // A zero velocity requests no wake-up, so stopping a body does not by itself ask for
            // it to be activated.
            if (value != Vector3.Zero) Body.SetActivationState(true);
        }
    }

    public Vector3 AngularVelocity
    {
        get => Body is null ? _angularVelocity : Body.AngularVelocity.ToV();
        set
        {
            _angularVelocity = value;
            if (Body is null || Body.MotionType != MotionType.Dynamic) return;
            Body.AngularVelocity = Filter(value, linear: false).ToJ();
            if (value != Vector3.Zero) Body.SetActivationState(true);
        }
    }

    /// <summary>World position of the body; setting it moves the body and its object at once.</summary>
    public Vector3 Position
    {
        get => Body?.Position.ToV() ?? Transform.Position;
        set
        {
            Transform.Position = value;
            // The version is read after the transform write so that it includes that write.
            if (Body is not null) { Body.Position = value.ToJ(); SyncedVersion = Transform.Version; }
        }
    }

    public Quaternion Rotation
    {
        get => Body?.Orientation.ToQ() ?? Transform.Rotation;
        set
        {
            Transform.Rotation = value;
            // The body receives a unit quaternion, while the transform is given the value as
            // passed.
            if (Body is not null) { Body.Orientation = Quaternion.Normalize(value).ToJ(); SyncedVersion = Transform.Version; }
        }
    }

    public Vector3 WorldCenterOfMass => Position;

    // ---- forces ----

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        // Without a body, or on a kinematic one, the call is dropped rather than kept for later.
        if (!Dynamic(out var b)) return;
        switch (mode)
        {
            case ForceMode.Force: PendingForce += force; break;
            // Multiplying by mass cancels the later division by it: acceleration 3 on mass 2 adds
            // force 6, and 6 / 2 = 3.
            case ForceMode.Acceleration: PendingForce += force * _mass; break;
            // Impulses act on the body immediately instead of joining the pending sum.
            case ForceMode.Impulse: { var j = force.ToJ(); b.ApplyImpulse(j); break; }
            case ForceMode.VelocityChange: { var j = (force * _mass).ToJ(); b.ApplyImpulse(j); break; }
        }
        b.SetActivationState(true);
    }

    public void AddForce(float x, float y, float z, ForceMode mode = ForceMode.Force) => AddForce(new Vector3(x, y, z), mode);

    public void AddRelativeForce(Vector3 force, ForceMode mode = ForceMode.Force) => AddForce(Vector3.Transform(force, Rotation), mode);

    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        if (!Dynamic(out var b)) return;
        // Lever arm from the body's position; an arm of (1,0,0) with force (0,2,0) yields torque
        // (0,0,2).
        var arm = position - b.Position.ToV();
        switch (mode)
        {
            case ForceMode.Force: PendingForce += force; PendingTorque += Vector3.Cross(arm, force); break;
            case ForceMode.Acceleration: PendingForce += force * _mass; PendingTorque += Vector3.Cross(arm, force * _mass); break;
            case ForceMode.Impulse: { var j = force.ToJ(); var p = position.ToJ(); b.ApplyImpulse(j, p); break; }
            case ForceMode.VelocityChange: { var j = (force * _mass).ToJ(); var p = position.ToJ(); b.ApplyImpulse(j, p); break; }
        }
        b.SetActivationState(true);
    }

    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (!Dynamic(out _)) return;
        switch (mode)
        {
            case ForceMode.Force: PendingTorque += torque; break;
            case ForceMode.Acceleration: PendingTorque += torque * _mass; break;
            // Going through the AngularVelocity property applies the rotation constraints to the
            // sum of current and added spin.
            case ForceMode.Impulse: AngularVelocity += AngularChange(torque); break;
            case ForceMode.VelocityChange: AngularVelocity += torque; break;
        }
        Body!.SetActivationState(true);
    }

    /// <summary>Turning speed gained from an angular impulse.</summary>
    internal Vector3 AngularChange(Vector3 angularImpulse)
    {
        // Needs a body; AddTorque guarantees one by checking Dynamic first.
        var inv = Body!.InverseInertia;
        var j = angularImpulse.ToJ();
        return JVector.Transform(j, inv).ToV();
    }

    public void AddRelativeTorque(Vector3 torque, ForceMode mode = ForceMode.Force) => AddTorque(Vector3.Transform(torque, Rotation), mode);

    /// <summary>Velocity of the body at a world point, turning included.</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint) => Velocity + Vector3.Cross(AngularVelocity, worldPoint - Position);

    // ---- moves and sleep ----

    /// <summary>Moves the body to <paramref name="position"/> during the next step; a kinematic body pushes what it meets.</summary>
    public void MovePosition(Vector3 position)
    {
        // Without a kinematic body there is nothing to drive, so the object is placed at the
        // target immediately.
        if (Body is null || !_isKinematic) { Position = position; return; }
        // A second call before the target is consumed replaces the first; targets do not add up.
        PendingPosition = position;
    }

    public void MoveRotation(Quaternion rotation)
    {
        if (Body is null || !_isKinematic) { Rotation = rotation; return; }
        PendingRotation = Quaternion.Normalize(rotation);
    }

    /// <summary>Puts the body (and what it rests on or touches) to sleep now; velocities are cleared.</summary>
    public void Sleep() => World?.ForceSleep(this);
    public void WakeUp() => Body?.SetActivationState(true);
    /// <summary>
    /// An object with no body reports false, not asleep.
    /// </summary>
    public bool IsSleeping() => Body is not null && !Body.IsActive;

    // ---- lifecycle ----

    protected internal override void OnComponentEnable() => PhysicsWorld.Of(EngineContext.Current).AddRigidbody(this);

    protected internal override void OnComponentDisable()
    {
        // Must run before RemoveRigidbody, while the body can still be read, so that Velocity and
        // AngularVelocity keep their values after disabling.
        if (Body is not null) { _velocity = Body.Velocity.ToV(); _angularVelocity = Body.AngularVelocity.ToV(); }
        World?.RemoveRigidbody(this);
    }

    internal Vector3 StoredVelocity => _velocity;
    internal Vector3 StoredAngularVelocity => _angularVelocity;

    /// <summary>
    /// The out value may be null when this returns false; callers use it only after a true result.
    /// </summary>
    private bool Dynamic(out RigidBody body)
    {
        body = Body!;
        return Body is not null && !_isKinematic;
    }

    /// <summary>Removes the frozen components of a world velocity.</summary>
    internal Vector3 Filter(Vector3 v, bool linear)
    {
        // The vector is a copy, so the caller's value is untouched. With X position and Z rotation
        // frozen (2 + 64 = 66), (3,4,5) becomes (0,4,5) as linear and (3,4,0) as angular velocity.
        var c = _constraints;
        if (linear)
        {
            if ((c & RigidbodyConstraints.FreezePositionX) != 0) v.X = 0;
            if ((c & RigidbodyConstraints.FreezePositionY) != 0) v.Y = 0;
            if ((c & RigidbodyConstraints.FreezePositionZ) != 0) v.Z = 0;
        }
        else
        {
            if ((c & RigidbodyConstraints.FreezeRotationX) != 0) v.X = 0;
            if ((c & RigidbodyConstraints.FreezeRotationY) != 0) v.Y = 0;
            if ((c & RigidbodyConstraints.FreezeRotationZ) != 0) v.Z = 0;
        }
        return v;
    }

    /// <summary>
    /// Inverts the constraints: starts with every axis allowed and clears one bit per frozen axis.
    /// It must agree with Filter axis by axis, or assigned velocities and permitted motion would
    /// differ.
    /// </summary>
    internal MotionAxes AllowedMotion
    {
        get
        {
            var m = MotionAxes.All;
            var c = _constraints;
            if ((c & RigidbodyConstraints.FreezePositionX) != 0) m &= ~MotionAxes.LinearX;
            if ((c & RigidbodyConstraints.FreezePositionY) != 0) m &= ~MotionAxes.LinearY;
            if ((c & RigidbodyConstraints.FreezePositionZ) != 0) m &= ~MotionAxes.LinearZ;
            if ((c & RigidbodyConstraints.FreezeRotationX) != 0) m &= ~MotionAxes.AngularX;
            if ((c & RigidbodyConstraints.FreezeRotationY) != 0) m &= ~MotionAxes.AngularY;
            if ((c & RigidbodyConstraints.FreezeRotationZ) != 0) m &= ~MotionAxes.AngularZ;
            return m;
        }
    }
}
