using System.Numerics;
using Tarn.Engine;
using TarnSDK;

/// <summary>The flight state of the local player's vehicle, with the take-off and the landing.</summary>
public static class PlayerFlight
{
    public const string LandingEffect = "FlightDown.prefab";

    /// <summary>The vehicle is in the air.</summary>
    public static bool isFlight;
    /// <summary>A take-off or landing is running.</summary>
    public static bool isClick;
    public static float flyHieght = 2f;
    public static GameObject? landingEffectTemplate;

    internal static void ResetState()
    {
        isFlight = isClick = false;
        flyHieght = 2f;
        landingEffectTemplate = null;
    }

    /// <summary>Logout: no flight under way.</summary>
    public static void ExitGame()
    {
        isFlight = false;
        isClick = false;
    }

    private static (GameObject Vehicle, VehiclePhotonManager Shared)? Own =>
        VehiclePhotonManager.LocalVehicleInstance is { IsAlive: true } v && VehiclePhotonManager.instance is { IsAlive: true } m ? (v, m) : null;

    /// <summary>The take-off target: the flight height above the start, less the height the vehicle already stands at.</summary>
    public static float TakeOffHeight(float start, float flightHeight) => start + flightHeight - flyHieght;

    /// <summary>Lifts the own vehicle to flight height over 1.5 s; false when there is none or another move runs.</summary>
    public static bool Flight(GameObject? flightButton)
    {
        if (Own is not var (vehicle, shared) || isClick) return false;
        isClick = true;
        shared.ChangeFlightState("1");
        var t = vehicle.Transform;
        t.DOKill();
        t.DOMoveY(TakeOffHeight(t.Position.Y, shared.FilghtHight), 1.5f).SetEase(Ease.InOutCubic).SetTarget(t).OnComplete(() =>
        {
            isFlight = true;
            isClick = false;
            // In the flight channel the bubble hunt starts with the take-off.
            if (PhotonConnect.RoomName.Contains(UIChannelPanel.FlightName, StringComparison.Ordinal)) BubbleTreasure.CreateTreasure();
            if (!shared.IsAlive) return;
            shared.ChangeAnimator("IsUp", false);
            shared.ChangeAnimator("IsIdle", true);
            shared.vehicleMovement?.ShowFlyButtons(true);
        });
        return true;
    }

    /// <summary>Where a landing puts the vehicle: the ground measured below it, else the ground it was summoned on.</summary>
    public static float LandingHeight(float y, float vehicleHeight) =>
        vehicleHeight > 0 ? y - vehicleHeight : MirelEventTool.Instance.curHeight + flyHieght;

    /// <summary>Lands the own vehicle with the landing effect over 0.5 s, then runs <paramref name="callback"/>.</summary>
    public static bool Land(GameObject? flightButton, Action? callback)
    {
        if (Own is not var (vehicle, shared) || isClick) return false;
        isClick = true;
        landingEffectTemplate ??= AssetsManage.Instance.LoadAsset<GameObject>(LandingEffect);
        var t = vehicle.Transform;
        var ground = LandingHeight(t.Position.Y, shared.VehicleHight);
        GameObject? effect = landingEffectTemplate is { } template
            ? EngineObject.Instantiate(template, new Vector3(t.Position.X, ground + 0.5f, t.Position.Z), Quaternion.Identity)
            : null;
        shared.ChangeFlightState("2");
        t.DOKill();
        t.DOMoveY(ground, 0.5f).SetTarget(t).OnComplete(() =>
        {
            isFlight = false;
            isClick = false;
            if (flightButton is { IsAlive: true } button)
            {
                button.Transform.Find("FlightImage/up")?.GameObject.SetActive(true);
                button.Transform.Find("FlightImage/down")?.GameObject.SetActive(false);
            }
            if (shared.IsAlive)
            {
                shared.ChangeAnimator("IsIdle", false);
                shared.ChangeAnimator("IsDown", false);
                ToGround(shared);
            }
            if (effect is { IsAlive: true }) EngineObject.Destroy(effect);
            callback?.Invoke();
        });
        BubbleTreasure.ClearAllBubble();
        return true;
    }

    /// <summary>The ground controls again: flight and get-off buttons, no fly buttons or stick; the rider's capsule back.</summary>
    public static void ToGround(VehiclePhotonManager shared)
    {
        isFlight = false;
        if (shared.vehicleMovement is { } m)
        {
            m.ShowFlyButtons(false);
            m.flightbtn?.SetActive(true);
            m.unRideButton?.SetActive(true);
            m.newleftRocker?.SetActive(false);
        }
        if (PlayerPhotonManager.LocalPlayerInstance?.GetComponent<CapsuleCollider>() is { } capsule) capsule.Enabled = true;
        if (shared.VehicleCollider is { } c) c.Enabled = false;
        shared.ChangeFlightState("2");
    }

    /// <summary>Runs <paramref name="action"/> once after <paramref name="seconds"/>.</summary>
    public static void DelayCall(float seconds, Action action)
    {
        float v = 0;
        Tweens.To(() => v, x => v = x, 1f, seconds).OnComplete(action);
    }
}
