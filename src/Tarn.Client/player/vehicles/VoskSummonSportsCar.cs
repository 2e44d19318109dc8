using Tarn.Engine;
using TarnSDK;

/// <summary>
/// Turns the player into a sports car and back. The swap of the networked avatar, the controller switch and the
/// panels around it belong to the room session and the player controls; until those bind a local avatar
/// (<see cref="ChangePlayerPrefab"/>), a summon outside the barred scenes finds no avatar and changes nothing.
/// </summary>
public sealed partial class VoskSummonSportsCar
{
    public const string BarredText = "该场景限制使用跑车！";
    public const string CarTemplate = "SportsCar_Prefab_{0}";
    private static readonly string[] s_barredScenes = ["FreshVillage", "shenhecj"];

    private bool summoned;
    private GameObject? carObject;

    /// <summary>Swaps the local networked avatar for a template; none without a local avatar.</summary>
    public static Func<string, GameObject?> ChangePlayerPrefab { get; set; } = NoAvatar;

    private static GameObject? NoAvatar(string template) => null;

    internal static void ResetState()
    {
        ChangePlayerPrefab = NoAvatar;
        RestorePlayerPrefab = null;
    }

    /// <summary>Swaps the car back for the avatar of the played role.</summary>
    public static Action<string>? RestorePlayerPrefab { get; set; }

    public bool GetIsSummon() => summoned;
    public void SetIsSummon(bool value) => summoned = value;
    public GameObject? GetCar() => carObject;
    public void SetCar(GameObject? car) => carObject = car;
    public bool carISNull => !EngineObject.Alive(carObject);

    public void SummonSportsCar(int carId)
    {
        if (Array.IndexOf(s_barredScenes, SceneManager.GetActiveScene().Name) >= 0)
        {
            Vosk.PopUpWindowTool.Instance.ShowPopUpWindow(BarredText);
            return;
        }
        var car = ChangePlayerPrefab(string.Format(System.Globalization.CultureInfo.InvariantCulture, CarTemplate, carId));
        if (car is null) return;
        carObject = car;
        summoned = true;
    }

    public void CarToPlayerController()
    {
        RestorePlayerPrefab?.Invoke("Role_Prefab_" + Player.castingRole.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Initialized();
    }

    public void Initialized()
    {
        summoned = false;
        carObject = null;
    }
}
