/*
 * Summons the player's vehicle, takes it away again, and moves the player to a random start point
 * of the scene. SummonVehicle and UnRideVehicle drop VehiclePhotonManager.LocalVehicleInstance
 * right after asking PhotonConnect to destroy the object, so later checks see no vehicle.
 * PlayerRePos only checks and asks; the accept button runs RePosTo, which does the move and starts
 * the cooldown. Flags on EventManager gate summoning and repositioning, and ExitGame resets them
 * at logout.
 */
using System.Numerics;
using Tarn.Engine;
using TarnSDK;
using Vosk;

/// <summary>One scene's reposition area: x and z ranges, the avatar's height, and whether a ridden vehicle is moved instead.</summary>
public readonly record struct RePosArea(float MinX, float MaxX, float MinZ, float MaxZ, float AvatarY, bool MovesVehicle, bool WholeNumbers = false);

/// <summary>Vehicles, repositioning and pickups.</summary>
public sealed partial class MirelEventTool
{
    /// <summary>
    /// In seconds; the popup text in PlayerRePos gives the same wait as 5 minutes, so the two must
    /// change together.
    /// </summary>
    public const float RePosCooldown = 300f;
    public const string VehiclePrefix = "Vehicle_Prefab_";

    /// <summary>Reposition areas by active scene name, in local coordinates of the avatar under its parent.</summary>
    public static readonly IReadOnlyDictionary<string, RePosArea> RePosAreas = new Dictionary<string, RePosArea>(StringComparer.Ordinal)
    {
        ["FreshVillage"] = new(-6, -3, -5, 7, 1000, false),
        ["shenhecj"] = new(-6, -4, 4, 9, 999, false),
        ["Y_island"] = new(3880, 3885, 6338, 6345, 121, true, WholeNumbers: true),
        ["Main"] = new(500, 520, 4590, 4620, 36, true),
        ["SY_island"] = new(62, 66, 80, 84, 1, true),
        ["XZ_island"] = new(650, 654, 2170, 2174, -2, true),
    };

    /// <summary>The draws of the reposition; tests seed it.</summary>
    public Random RePosRandom = new();

    private static string ActiveScene => SceneManager.GetActiveScene().Name;

    /// <summary>Summons the vehicle <paramref name="id"/> (0: the one chosen before) two units in front of the avatar.</summary>
    public void SummonVehicle(int id)
    {
        if (PlayerPhotonManager.LocalPlayerInstance is not { IsAlive: true } avatar) return;
        if (!VoskKestTool.Instance.IsUserPlayTool())
        {
            PopUpWindowTool.Instance.ShowPopUpWindow("只能在主场景召唤飞行器！");
            return;
        }
        var vehicle = VehiclePhotonManager.LocalVehicleInstance;
        var vehicleOut = vehicle is { IsAlive: true };
        if (id != 0)
        {
            if (id == Player.currentCompound && vehicleOut) return;
            // Stored before the checks below, so the choice holds even when one of them stops this
            // summon, and a later call with 0 uses it.
            Player.currentCompound = id;
        }
        if (EventManager.isSummon) return;
        // A vehicle that is out but not ridden is destroyed and replaced, also when id is 0; a
        // ridden one ends the call.
        if (vehicleOut)
        {
            if (vehicle!.GetComponent<VehiclePhotonManager>() is { isRide: true }) return;
            PhotonConnect.DestoryPhotonPrefab(vehicle);
            VehiclePhotonManager.LocalVehicleInstance = null;
        }
        else if (Player.currentCompound == -1)
        {
            // ExitGame sets currentCompound to -1, so after a logout a call with 0 ends here until
            // a vehicle has been chosen.
            PopUpWindowTool.Instance.ShowPopUpWindow("请在背包选择载具！");
            return;
        }
        var t = avatar.Transform;
        curHeight = t.Position.Y - 2;
        PhotonConnect.CreateVehiclePrefab(VehiclePrefix + Player.currentCompound.ToString(System.Globalization.CultureInfo.InvariantCulture),
            t.Position + t.Forward * 2);
        EventManager.isSummonVehicl = true;
    }

    /// <summary>
    /// Without a live local vehicle the action is neither stored nor run. Otherwise it is stored in
    /// DestoryAction first, so it is in place while the unride and destroy calls run.
    /// </summary>
    public void UnRideVehicle(Action? action)
    {
        if (VehiclePhotonManager.LocalVehicleInstance is not { IsAlive: true } vehicle) return;
        VehiclePhotonManager.DestoryAction = action;
        vehicle.GetComponent<VehiclePhotonManager>()?.clickUnRide();
        if (PlayerPhotonManager.LocalPlayerInstance?.GetComponent<CapsuleCollider>() is { } capsule) capsule.Enabled = true;
        PhotonConnect.DestoryPhotonPrefab(vehicle);
        VehiclePhotonManager.LocalVehicleInstance = null;
    }

    /// <summary>The ground straight below <paramref name="position"/>, or the point itself when nothing is below.</summary>
    public Vector3 GetRaycastPosition(Vector3 position) =>
        Physics.Raycast(position, -Transform.Up, out var hit) ? hit.Point : position;

    /// <summary>Asks, then puts the player at a random start point of the scene; once every 300 s.</summary>
    public void PlayerRePos()
    {
        if (EventManager.isRePos || VehiclePhotonManager.LocalVehicleInstance is { IsAlive: true }) return;
        var scene = ActiveScene;
        if (!RePosAreas.TryGetValue(scene, out var area)) return;
        // Scene and area are captured now, so the accept button uses the values of the moment the
        // popup opened. Refusing only closes the popup and starts no cooldown.
        ShowPopUp("通知", "是否重置玩家位置\n(每5分钟可重置一次)！",
        [
            new PopCreat("拒绝", HidePopUp),
            new PopCreat("同意", () => RePosTo(scene, area)),
        ]);
    }

    /// <summary>
    /// Random.Next leaves out its upper bound, so whole draws from 3880 to 3885 give 3880 to 3884.
    /// A fractional draw of 0.5 between -6 and -3 gives -4.5.
    /// </summary>
    private float Draw(float min, float max, bool whole) =>
        whole ? RePosRandom.Next((int)min, (int)max) : min + (float)RePosRandom.NextDouble() * (max - min);

    private void RePosTo(string scene, RePosArea area)
    {
        var x = Draw(area.MinX, area.MaxX, area.WholeNumbers);
        var z = Draw(area.MinZ, area.MaxZ, area.WholeNumbers);
        if (scene == "Y_island") new OST.UtilityScript().HideFieldAppleTreeRoot();
        var vehicle = VehiclePhotonManager.LocalVehicleInstance;
        // PlayerRePos turns away a live vehicle before asking, so this branch needs one that was
        // mounted while the popup was open.
        if (area.MovesVehicle && vehicle is { IsAlive: true } && vehicle.GetComponent<VehiclePhotonManager>() is { isRide: true })
        {
            vehicle.Transform.LocalPosition = new Vector3(x, vehicle.Transform.LocalPosition.Y, z);
        }
        else if (PlayerPhotonManager.LocalPlayerInstance is { IsAlive: true } avatar)
        {
            var body = avatar.GetComponent<Rigidbody>();
            // Holds the avatar's height during the move; the delayed call below replaces this with
            // the rotation freeze after half a second.
            if (body is not null) body.Constraints = RigidbodyConstraints.FreezePositionY;
            avatar.Transform.LocalPosition = new Vector3(x, area.AvatarY, z);
            ControlManage.instance?.InitializeRoleMoveSpeed();
            DelayCall(0.5f, () =>
            {
                ControlManage.instance?.ResetRoleMoveSpeed();
                // The avatar may be destroyed during the delay, so the body is checked again.
                if (body is { IsAlive: true }) body.Constraints = RigidbodyConstraints.FreezeRotation;
            });
        }
        HidePopUp();
        EventManager.isRePos = true;
        DelayCall(RePosCooldown, () => EventManager.isRePos = false);
    }

    /// <summary>The pop of a granted bubble catch (<see cref="BubbleTreasure.CatchBubble"/>).</summary>
    public void CatchBubble() => BubbleTreasure.CatchBubble();
}
