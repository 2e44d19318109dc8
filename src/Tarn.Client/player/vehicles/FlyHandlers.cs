using System.Numerics;
using Tarn.Engine;
using TarnSDK;

/// <summary>Shared parts of the climb and descend buttons: held by pointer press (or the desktop key) until release,
/// and the pitch of the own vehicle about its right axis (negative is nose up).</summary>
public abstract class FlyButtonBase : MonoBehaviour, IPointerDownHandler, IPointerUpHandler
{
    public float flyPitch;
    public bool isOnClick;

    private bool _pointerHeld;
    private bool _keyHeld;
    private Tween? _ease;

    /// <summary>The desktop key that holds this button.</summary>
    protected abstract KeyCode Key { get; }

    /// <summary>The other fly button is held: easing steps leave the pitch alone.</summary>
    protected abstract bool OtherHeld { get; }

    protected static VehiclePhotonManager? Shared => VehiclePhotonManager.instance is { IsAlive: true } v ? v : null;
    protected static Transform? Vehicle => VehiclePhotonManager.LocalVehicleInstance is { IsAlive: true } v ? v.Transform : null;

    public void OnPointerDown(PointerEventData e)
    {
        _pointerHeld = true;
        Press();
    }

    public void OnPointerUp(PointerEventData e)
    {
        _pointerHeld = false;
        if (!_keyHeld) Release();
    }

    private void Press()
    {
        if (isOnClick) return;
        isOnClick = true;
        _ease?.Kill();
    }

    protected virtual void Release()
    {
        isOnClick = false;
        EasePitch(0.5f, null);
    }

    /// <summary>Reads the desktop key, then runs the held or idle step.</summary>
    protected override void Update()
    {
        var key = !Vosk.DesktopControls.IsTyping() && Input.GetKey(Key);
        if (key && !_keyHeld) { _keyHeld = true; Press(); }
        else if (!key && _keyHeld)
        {
            _keyHeld = false;
            if (!_pointerHeld && isOnClick) Release();
        }
        Step(Time.DeltaTime);
    }

    protected abstract void Step(float dt);

    protected void ApplyPitch(float pitch)
    {
        if (Vehicle is not { } t) return;
        var e = t.LocalEulerAngles;
        t.LocalRotation = VectorMath.Euler(pitch, e.Y, e.Z);
    }

    /// <summary>Eases the pitch back to level; each step applies only while the other button is not held.</summary>
    protected void EasePitch(float seconds, Action? after)
    {
        _ease?.Kill();
        _ease = Tweens.To(() => flyPitch, v =>
        {
            flyPitch = v;
            if (!OtherHeld) ApplyPitch(v);
        }, 0f, seconds).SetTarget(this).OnComplete(() => after?.Invoke());
    }

    protected override void OnDisable()
    {
        _pointerHeld = _keyHeld = false;
        isOnClick = false;
    }

    protected override void OnDestroy() => _ease?.Kill();
}

/// <summary>The climb button: nose up and rising at 10 per second while held, up to the ceiling of the vehicle's rank.</summary>
public sealed class FlyUpHandler : FlyButtonBase
{
    public float climbCeiling = 50f;

    /// <summary>The ceiling by rank; none for an unknown rank (the previous one stays).</summary>
    public static float? CeilingOf(Rank rank) => rank switch
    {
        Rank.N => 38,
        Rank.R => 42,
        Rank.SR => 46,
        Rank.SSR => 50,
        Rank.UR => 50,
        Rank.FlyPig => 20,
        _ => null,
    };

    protected override KeyCode Key => KeyCode.Space;
    protected override bool OtherHeld => Transform.Parent?.GetComponentInChildren<FlyDownHandler>() is { isOnClick: true };

    protected override void OnEnable()
    {
        if (Shared is { } v && CeilingOf(v.rank) is { } c) climbCeiling = c;
    }

    protected override void Step(float dt)
    {
        if (!isOnClick || Shared is not { } shared || Vehicle is not { } t) return;
        if (shared.VehicleHight <= climbCeiling)
        {
            if (flyPitch >= -30)
            {
                flyPitch -= 100 * dt;
                ApplyPitch(flyPitch);
            }
            t.Position += new Vector3(0, 10 * dt, 0);
        }
        else if (flyPitch < 0) EasePitch(0.5f, null);
    }
}

/// <summary>The descend button: nose down and sinking at 10 per second while held; close to the ground it lands.
/// A vehicle that sinks below 1.2 over the ground is pushed back up at 5 per second.</summary>
public sealed class FlyDownHandler : FlyButtonBase
{
    protected override KeyCode Key => KeyCode.LeftShift;
    protected override bool OtherHeld => Transform.Parent?.GetComponentInChildren<FlyUpHandler>() is { isOnClick: true };

    protected override void Step(float dt)
    {
        if (Shared is not { } shared || Vehicle is not { } t) return;
        if (shared.VehicleHight < 1.2f) t.LocalPosition += new Vector3(0, 5 * dt, 0);
        if (!isOnClick) return;
        if (shared.VehicleHight < 1.5f)
        {
            Landed(shared);
            return;
        }
        if (flyPitch <= 30)
        {
            flyPitch += 100 * dt;
            ApplyPitch(flyPitch);
        }
        t.Position -= new Vector3(0, 10 * dt, 0);
    }

    private void Landed(VehiclePhotonManager shared)
    {
        isOnClick = false;
        PlayerFlight.ToGround(shared);
        shared.ChangeAnimator("IsDown", true);
        EasePitch(1f, () =>
        {
            if (!shared.IsAlive) return;
            shared.ChangeAnimator("IsIdle", false);
            shared.ChangeAnimator("IsDown", false);
        });
    }

    protected override void Release()
    {
        if (!isOnClick) return;
        base.Release();
    }
}
