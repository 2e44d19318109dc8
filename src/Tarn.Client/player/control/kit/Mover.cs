using System.Numerics;
using Tarn.Engine;

namespace Vosk;

/// <summary>The ground test a walking controller reads: contact, the ground normal, the range switch and the velocity setter.</summary>
public interface IGroundSensor
{
    void CheckForGround();
    bool IsGrounded();
    Vector3 GetGroundNormal();
    void SetExtendSensorRange(bool extend);
    void SetVelocity(Vector3 velocity);
}

/// <summary>
/// Ground sensor of a walking rigid body. The capsule floats a step above the feet; a sphere (or capsule) cast down
/// from the middle of the body finds the ground under it, and the velocity setter adds what keeps the feet on that
/// ground, so the body walks up steps and slopes and stays on them going down.
/// </summary>
public sealed class Mover : MonoBehaviour, IGroundSensor
{
    public enum CastShape { Sphere, Capsule }

    /// <summary>Body height from the feet (the object's origin) to the top.</summary>
    public float colliderHeight = 1.8f;
    public float colliderThickness = 0.6f;
    /// <summary>Share of the height below the capsule: the highest step walked onto.</summary>
    public float stepHeightRatio = 0.25f;
    public CastShape sensorShape = CastShape.Sphere;
    /// <summary>Sensor radius as a share of the capsule's radius.</summary>
    public float sensorRadiusModifier = 0.8f;
    /// <summary>Layers that count as ground; the body's own layer is taken out during a cast.</summary>
    public int groundLayers = LayerMask.DefaultRaycastLayers;

    private const int IgnoreRaycastLayer = 2;

    private Rigidbody? _rig;
    private CapsuleCollider? _capsule;
    private bool _grounded;
    private bool _extended;
    private Vector3 _normal = Vector3.UnitY;
    private Vector3 _point;
    private float _distance;
    private Vector3 _adjustment;

    public float StepHeight => colliderHeight * stepHeightRatio;
    /// <summary>The ground point of the last check (valid while grounded).</summary>
    public Vector3 GroundPoint => _point;
    /// <summary>Distance from the sensor's origin to the ground at the last check.</summary>
    public float GroundDistance => _distance;

    protected override void Awake() => Setup();

    /// <summary>
    /// Takes (or adds) the rigid body and the capsule and shapes the capsule above the step height. A capsule the
    /// object already has gives the body's size (its top above the feet, its width).
    /// </summary>
    public void Setup()
    {
        if (_capsule is { IsAlive: true }) return;
        _rig = GetComponent<Rigidbody>() ?? GameObject.AddComponent<Rigidbody>();
        _rig.UseGravity = false;
        _rig.FreezeRotation = true;
        _rig.IsKinematic = false;
        _capsule = GetComponent<CapsuleCollider>();
        if (_capsule is not null)
        {
            colliderHeight = MathF.Max(_capsule.Center.Y + _capsule.Height / 2, 0.2f);
            colliderThickness = MathF.Max(_capsule.Radius * 2, 0.05f);
        }
        else _capsule = GameObject.AddComponent<CapsuleCollider>();
        float step = StepHeight, h = MathF.Max(colliderHeight - step, colliderThickness);
        _capsule.Radius = colliderThickness / 2;
        _capsule.Height = h;
        _capsule.Center = new Vector3(0, step + h / 2, 0);
    }

    private Vector3 Up => Transform.Up;

    // The cast starts in the middle of the body; resting distance from there is half the height.
    private Vector3 Origin => Transform.Position + Up * (colliderHeight / 2);
    private float RestDistance => colliderHeight / 2;
    private float SensorRadius => colliderThickness / 2 * sensorRadiusModifier;

    private float CastLength => RestDistance + (_extended ? StepHeight : 0.01f);

    public void CheckForGround()
    {
        _adjustment = Vector3.Zero;
        var go = GameObject;
        int layer = go.Layer;
        go.Layer = IgnoreRaycastLayer;
        bool hit;
        RaycastHit h;
        try
        {
            float r = SensorRadius;
            var down = -Up;
            // The sphere starts r above the bottom of its path so the reported distance is from the origin to the ground.
            if (sensorShape == CastShape.Sphere)
                hit = Physics.SphereCast(Origin, r, down, out h, CastLength - r, groundLayers & ~Physics.IgnoreRaycastLayer, QueryTriggerInteraction.Ignore);
            else
            {
                var top = Origin + Up * (colliderHeight / 4);
                hit = Physics.CapsuleCast(top, Origin, r, down, out h, CastLength - r, groundLayers & ~Physics.IgnoreRaycastLayer, QueryTriggerInteraction.Ignore);
            }
        }
        finally { go.Layer = layer; }

        _grounded = hit;
        if (!hit) { _normal = Up; _distance = float.PositiveInfinity; return; }
        _normal = h.Normal == Vector3.Zero ? Up : h.Normal;
        _point = h.Point;
        // The ground under the middle of the body: the sweep's travel plus the sphere's radius.
        _distance = h.Distance + SensorRadius;
        float step = Time.FixedDeltaTime;
        _adjustment = Up * ((RestDistance - _distance) / step);
    }

    public bool IsGrounded() => _grounded;
    public Vector3 GetGroundNormal() => _normal;
    public void SetExtendSensorRange(bool extend) => _extended = extend;
    public bool IsExtended => _extended;

    public void SetVelocity(Vector3 velocity)
    {
        if (_rig is null || !_rig.IsAlive) return;
        _rig.Velocity = velocity + _adjustment;
    }
}

/// <summary>Whether the body touched a ceiling since the last reset.</summary>
public interface ICeilingDetector
{
    bool HitCeiling();
    void ResetFlags();
}

/// <summary>Remembers whether the body touched a ceiling since the last reset.</summary>
public sealed class CeilingDetector : MonoBehaviour, ICeilingDetector
{
    /// <summary>Largest angle between a contact's normal and straight down that counts as a ceiling.</summary>
    public float ceilingAngleLimit = 10f;

    private bool _hit;

    public bool HitCeiling() => _hit;
    public void ResetFlags() => _hit = false;

    protected override void OnCollisionEnter(Collision collision) => Check(collision);
    protected override void OnCollisionStay(Collision collision) => Check(collision);

    private void Check(Collision collision)
    {
        var up = Transform.Up;
        float limit = MathF.Cos(ceilingAngleLimit * MathF.PI / 180f);
        float middle = Vector3.Dot(Transform.Position, up) + (GetComponent<Mover>()?.colliderHeight ?? 1.8f) / 2;
        foreach (var c in collision.Contacts)
        {
            // Contacts above the middle of the body whose surface faces down are the ceiling, whichever way the normal is given.
            if (Vector3.Dot(c.Point, up) > middle && MathF.Abs(Vector3.Dot(c.Normal, up)) >= limit) { _hit = true; return; }
        }
    }
}

/// <summary>The jump key of a walking controller.</summary>
public abstract class CharacterInput : MonoBehaviour
{
    public abstract bool IsJumpKeyPressed();
}

/// <summary>Space is the jump key, except while the player types into a text field.</summary>
public sealed class CharacterKeyboardInput : CharacterInput
{
    public KeyCode jumpKey = KeyCode.Space;

    public override bool IsJumpKeyPressed() => !DesktopControls.IsTyping() && Input.GetKey(jumpKey);
}
