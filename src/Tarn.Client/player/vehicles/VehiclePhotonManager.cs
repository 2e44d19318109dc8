using System.Numerics;
using Tarn.Engine;

/// <summary>The local player's summoned vehicle and the ride state.</summary>
public sealed class VehiclePhotonManager : MonoBehaviour
{
    public static VehiclePhotonManager? instance;
    /// <summary>The vehicle the local player summoned, or none.</summary>
    public static GameObject? LocalVehicleInstance;
    /// <summary>Runs after the vehicle has been left and destroyed.</summary>
    public static Action? DestoryAction;

    /// <summary>The local player sits in this vehicle.</summary>
    public bool isRide;

    protected override void Awake()
    {
        if (!Alive(instance)) instance = this;
    }

    /// <summary>The local player takes the seat.</summary>
    public void Ride()
    {
        isRide = true;
        EventManager.isInVehicle = true;
    }

    /// <summary>The local rider gets off: flags cleared, gravity back, the avatar under the vehicle's parent keeping its yaw.</summary>
    public void clickUnRide()
    {
        isRide = false;
        EventManager.isSummonVehicl = false;
        EventManager.isInVehicle = false;
        if (PlayerPhotonManager.LocalPlayerInstance is not { IsAlive: true } avatar) return;
        if (avatar.GetComponent<Rigidbody>() is { } body) body.UseGravity = true;
        avatar.Transform.SetParent(Transform.Parent, true);
        avatar.Layer = 0;
        var yaw = avatar.Transform.EulerAngles.Y;
        avatar.Transform.EulerAngles = new Vector3(0, yaw, 0);
    }

    protected override void OnDestroy()
    {
        if (isRide) EventManager.VehiclePos = Transform.Position;
        else EventManager.isInVehicle = false;
        if (instance == this) instance = null;
        var after = DestoryAction;
        DestoryAction = null;
        after?.Invoke();
    }
}
