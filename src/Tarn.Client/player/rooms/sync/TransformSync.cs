using System.Numerics;
using Tarn.Engine;
using Tarn.Realtime;

namespace Tarn.Client.Rooms;

/// <summary>
/// Streams the object's position and rotation from the owner; copies glide to the newest state at the speed the
/// owner moved between its last two sends, and jump when they are further than <see cref="TeleportDistance"/> away.
/// </summary>
public sealed class TransformSync : MonoBehaviour, IStreamSync
{
    private Vector3 _target;
    private Quaternion _targetRotation = Quaternion.Identity;
    private float _speed, _angularSpeed;
    private bool _hasTarget;
    private float _sinceReceive;
    private NetworkView? _view;

    public bool SyncPosition = true;
    public bool SyncRotation = true;
    /// <summary>Further than this from the newest state, a copy jumps there.</summary>
    public float TeleportDistance = 20f;

    /// <summary>The newest state received (copies only).</summary>
    public Vector3 TargetPosition => _target;
    public bool HasTarget => _hasTarget;

    void IStreamSync.WriteStream(WireWriter w)
    {
        w.Vector(Transform.Position);
        w.Rotation(Transform.Rotation);
    }

    void IStreamSync.ReadStream(ref WireReader r)
    {
        var pos = r.Vector();
        var rot = r.Rotation();
        if (!_hasTarget)
        {
            Transform.Position = SyncPosition ? pos : Transform.Position;
            Transform.Rotation = SyncRotation ? rot : Transform.Rotation;
            _speed = 0;
            _angularSpeed = 0;
        }
        else
        {
            // Spread the step over the time since the previous state, at least one send interval of 1/20 s.
            var interval = Math.Max(_sinceReceive, 0.05f);
            _speed = Vector3.Distance(_target, pos) / interval;
            _angularSpeed = AngleBetween(_targetRotation, rot) / interval;
        }
        _target = pos;
        _targetRotation = rot;
        _hasTarget = true;
        _sinceReceive = 0;
    }

    protected override void Update()
    {
        _view ??= GetComponent<NetworkView>();
        if (!_hasTarget || _view is not { IsMine: false }) return;
        var dt = Time.DeltaTime;
        _sinceReceive += dt;
        if (SyncPosition)
        {
            var pos = Transform.Position;
            var distance = Vector3.Distance(pos, _target);
            if (distance > TeleportDistance) Transform.Position = _target;
            else if (distance > 0)
            {
                // Never slower than closing the gap in a quarter second, so a copy that fell behind catches up.
                var step = Math.Max(_speed, distance * 4f) * dt;
                Transform.Position = step >= distance ? _target : pos + (_target - pos) * (step / distance);
            }
        }
        if (SyncRotation)
        {
            var rot = Transform.Rotation;
            var angle = AngleBetween(rot, _targetRotation);
            if (angle > 0)
            {
                var step = Math.Max(_angularSpeed, angle * 4f) * dt;
                Transform.Rotation = step >= angle ? _targetRotation : Quaternion.Slerp(rot, _targetRotation, step / angle);
            }
        }
    }

    private static float AngleBetween(Quaternion a, Quaternion b)
    {
        var dot = Math.Min(Math.Abs(Quaternion.Dot(a, b)), 1f);
        return dot > 0.999999f ? 0 : 2f * MathF.Acos(dot) * (180f / MathF.PI);
    }
}
