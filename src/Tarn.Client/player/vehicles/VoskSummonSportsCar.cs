using System.Globalization;
using Tarn.Engine;
using TarnSDK;

/// <summary>
/// Turns the player into a sports car and back: the networked avatar is swapped for the car template (so other
/// players see the car), the controls switch to the car controller, and the equipment and skill panels and the
/// avatar's invisibility are kept aside during the drive. The car is made before the avatar goes: a car that cannot
/// be made leaves the player walking as before.
/// </summary>
public sealed class VoskSummonSportsCar
{
    public const string BarredText = "该场景限制使用跑车！";
    public const string CarTemplate = "SportsCar_Prefab_{0}";
    public const string ThrowBombPanel = "Bomb_prefab_activityThrowBomb";
    private static readonly string[] s_barredScenes = ["FreshVillage", "shenhecj"];

    private bool summoned;
    private GameObject? carObject;
    public CarMoveMent? carMovement;
    public bool wasInvisible;

    /// <summary>Shows the throw-bomb window where the activity allows it; the activity feature sets it.</summary>
    public static Action? ShowThrowBombUI { get; set; }

    internal static void ResetState() => ShowThrowBombUI = null;

    public bool GetIsSummon() => summoned;
    public void SetIsSummon(bool value) => summoned = value;
    public GameObject? GetCar() => carObject;
    public void SetCar(GameObject? car) => carObject = car;
    public bool carISNull => !EngineObject.Alive(carObject);

    private static (ControlManage Control, MovementSystemController Ctr)? Control =>
        ControlManage.instance is { IsAlive: true, movementSystemCtr: { } ctr } c ? (c, ctr) : null;

    public void SummonSportsCar(int carId)
    {
        if (Array.IndexOf(s_barredScenes, SceneManager.GetActiveScene().Name) >= 0)
        {
            Vosk.PopUpWindowTool.Instance.ShowPopUpWindow(BarredText);
            return;
        }
        if (PlayerPhotonManager.LocalPlayerInstance is not { IsAlive: true } avatar) return;
        var before = Control is var (_, c0) ? (c0.currentMovement, c0.currenttMoveType, c0.RoleObj) : default;
        var utility = new OST.UtilityScript();
        utility.HideEquipPanel();
        if (Control is var (_, ctr)) ctr.currenttMoveType = RoleMoveType.MountMove;
        wasInvisible = PlayerPhotonManager.InvisibleState;
        var riding = VehiclePhotonManager.instance is { IsAlive: true, isRide: true };
        if (!riding) ChangeControllerType(true);
        var car = ChangePlayerPrefab(string.Format(CultureInfo.InvariantCulture, CarTemplate, carId));
        if (car is null)
        {
            // The avatar is still there: back to walking as before.
            if (!riding) ShowGroups(car: false);
            if (Control is var (_, back))
            {
                back.SetMovement(before.currentMovement);
                back.currenttMoveType = before.currenttMoveType;
                back.RoleObj = before.RoleObj;
            }
            carMovement = null;
            utility.ShowEquipPanel();
            return;
        }
        carObject = car;
        if (!riding)
        {
            ChangeControllerLogic();
            car.Transform.Position = avatar.Transform.Position + new System.Numerics.Vector3(0, 0.5f, 0);
        }
        summoned = true;
        PymTool.Instance.HideSkillPanel();
        if (wasInvisible) PlayerPhotonManager.Instance?.SetPlayerInvisible(false);
    }

    private static void ShowGroups(bool car)
    {
        if (Control is not var (control, _)) return;
        control.Transform.Find("RoleMovement")?.GameObject.SetActive(!car);
        control.Transform.Find("CarMovement")?.GameObject.SetActive(car);
    }

    public void ChangeControllerType(bool car)
    {
        ShowGroups(car);
        carMovement = new CarMoveMent();
        if (Control is var (_, ctr)) ctr.SetMovement(carMovement);
    }

    /// <summary>Replaces the local networked avatar by <paramref name="name"/>; none (and the avatar kept) when the
    /// template cannot be made.</summary>
    public static GameObject? ChangePlayerPrefab(string name)
    {
        if (PlayerPhotonManager.LocalPlayerInstance is not { IsAlive: true }) return null;
        var made = PhotonConnect.ChangePlayerPrefab(name);
        if (made is null)
        {
            Debug.LogError("无法找到人物模型路径为：" + name);
            return null;
        }
        if (VehiclePhotonManager.instance is { IsAlive: true, isRide: true } vehicle)
        {
            vehicle.ChangePlayerModle();
            if (vehicle.seat is { } seat)
            {
                made.Transform.SetParent(seat, false);
                made.Transform.LocalPosition = System.Numerics.Vector3.Zero;
            }
        }
        UIManage.form.DestroyUI(ThrowBombPanel);
        return made;
    }

    /// <summary>Binds the car controller to the car and the main camera.</summary>
    public void ChangeControllerLogic()
    {
        if (Control is not var (control, ctr) || carObject is not { IsAlive: true } car) return;
        ctr.cameraObj = Camera.Main?.GameObject;
        if (ctr.currentMovement is CarMoveMent m && !ReferenceEquals(m.playerPrafeb, car)) m.Init(car, ctr.cameraObj, control.GameObject);
        if (ctr.currentMovement is { } current) current.playerPrafeb = car;
        ctr.RoleObj = car;
    }

    public void CarToPlayerController()
    {
        if (Control is var (control, ctr))
        {
            ShowGroups(car: false);
            ctr.SetMovement(control.characterMovement);
        }
        PhotonConnect.ChangePlayerPrefab("Role_Prefab_" + Player.castingRole.ToString(CultureInfo.InvariantCulture));
        var utility = new OST.UtilityScript();
        utility.ShowEquipPanel();
        ShowThrowBombUI?.Invoke();
        if (Control is var (_, walk)) walk.currenttMoveType = RoleMoveType.RoleMove;
        Initialized();
        PymTool.Instance.SyncDressAfterChangeModel();
        if (wasInvisible) PlayerPhotonManager.Instance?.SetPlayerInvisible(true);
        PymTool.Instance.ShowSkillPanel();
    }

    public void Initialized()
    {
        summoned = false;
        if (carMovement is not null) carMovement.particleObj = null;
        carObject = null;
        carMovement = null;
    }
}
