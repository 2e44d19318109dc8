using System.Numerics;
using Tarn.Engine;
using TarnSDK;
using Vosk;

/// <summary>Destinations of the scene transfer points.</summary>
public enum SceneType
{
    FreshVillage = 0,
    Main = 1,
    SY_island = 2,
    Y_island = 3,
    XZ_island = 4,
    /// <summary>A move inside "Y_island" to or from the apple orchard; no scene load.</summary>
    Y_idlandApple = 5,
}

/// <summary>
/// A scene transfer volume: while the local avatar stands in it on foot, the context column offers one button per
/// destination; a click loads the destination behind the temporary loading panel and leaves the landing in
/// <see cref="PhotonConnect.AfterLevel"/>.
/// </summary>
public sealed class SceneTransmissionManager : MonoBehaviour
{
    public const string GuestTipsPanel = "JumpPageWeb_Popup_Tips";
    /// <summary>The volume whose orchard button goes to the orchard; the others' come back from it.</summary>
    public const string OrchardGateName = "WarpGate_Fresh_Village";

    public List<SceneType> sceneTypeList = new();
    public List<GameObject> destinationButtons = new();
    public bool guestTransferOpen;

    /// <summary>The row of "_Interactive", scene, channel (none: stay) and landing point of each destination.</summary>
    public readonly record struct Destination(int TextId, string? Scene, string? Channel, Vector3 Landing);

    /// <summary>A visitor login. The account kind stays "no account" for a member until the role list has been read, so
    /// the visitor flag of the login decides with it.</summary>
    public static bool IsVisitor => Player.accountStatus == AccountStatus.NoAccount && Player.isTourists;

    public static readonly Vector3 MainDefaultLanding = new(512, 36, 4615);
    public static readonly Vector3 YIslandLanding = new(3879, 119, 6332);
    public static readonly Vector3 OrchardLanding = new(5409, 117, 4457);

    /// <summary>The destinations offered in each scene, in button order.</summary>
    public static IReadOnlyList<SceneType> DestinationsOf(string scene) => scene switch
    {
        "Main" => [SceneType.FreshVillage, SceneType.SY_island, SceneType.Y_island, SceneType.XZ_island],
        "FreshVillage" => [SceneType.Main, SceneType.SY_island, SceneType.Y_island, SceneType.XZ_island],
        "SY_island" => [SceneType.FreshVillage, SceneType.Main, SceneType.Y_island, SceneType.XZ_island],
        "Y_island" => [SceneType.FreshVillage, SceneType.Main, SceneType.SY_island, SceneType.XZ_island, SceneType.Y_idlandApple],
        "XZ_island" => [SceneType.FreshVillage, SceneType.Main, SceneType.SY_island, SceneType.Y_island],
        _ => [],
    };

    /// <summary>Where "Main" lands: the saved position while its height is plausible there.</summary>
    public static Vector3 MainLanding()
    {
        var saved = MirelEventTool.PlayerPos;
        return saved.Y > 10 && saved.Y < 100 ? saved : MainDefaultLanding;
    }

    /// <summary>The table row of <paramref name="type"/> for a volume named <paramref name="volumeName"/>.</summary>
    public static Destination? Describe(SceneType type, string volumeName) => type switch
    {
        SceneType.FreshVillage => new Destination(60004, "FreshVillage", "频道1", new Vector3(0, 1000, 0)),
        SceneType.Main => new Destination(60005, "Main", "星岛1", MainLanding()),
        SceneType.SY_island => new Destination(60008, "SY_island", "天海集1", new Vector3(64, 1, 76)),
        SceneType.Y_island => new Destination(60006, "Y_island", null, YIslandLanding),
        SceneType.XZ_island => new Destination(60007, "XZ_island", "星舟岛1", new Vector3(652, -2, 2173)),
        SceneType.Y_idlandApple when volumeName == OrchardGateName => new Destination(60009, null, null, OrchardLanding),
        SceneType.Y_idlandApple => new Destination(60006, null, null, YIslandLanding),
        _ => null,
    };

    protected override void Awake()
    {
        ReadButtonActive.ReadFromCSV("_ButtonActive");
        guestTransferOpen = ReadButtonActive.GetIpModelData(1) is { State: not 1 };
        // A volume made by a scene load wakes before its scene becomes the active one: its own scene decides.
        sceneTypeList.AddRange(DestinationsOf(GameObject.Scene?.Name ?? SceneManager.GetActiveScene().Name));
    }

    protected override void OnDestroy()
    {
        sceneTypeList.Clear();
        destinationButtons.Clear();
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.GameObject.CompareTag("Player")) return;
        if (IsVisitor && !guestTransferOpen)
        {
            VoskKestTool.Instance.ShowUIPanel(GuestTipsPanel);
            return;
        }
        if (ControlManage.instance?.movementSystemCtr?.currenttMoveType is { } move && move != RoleMoveType.RoleMove) return;
        foreach (var type in sceneTypeList) CreateButton(type);
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (!other.GameObject.CompareTag("Player")) return;
        var column = InteractiveScript.Instance;
        foreach (var button in destinationButtons)
            if (button.IsAlive) column.DestroyButton(button);
        destinationButtons.Clear();
    }

    public void CreateButton(SceneType type)
    {
        if (Describe(type, GameObject.Name) is not { } d) return;
        Action click = d.Scene is null ? () => MoveToOrchard(type) : () => Transfer(d);
        if (InteractiveScript.Instance.CreateButton(d.TextId, click, true) is { } button) destinationButtons.Add(button);
    }

    private void MoveToOrchard(SceneType type)
    {
        if (Describe(type, GameObject.Name) is not { } d) return;
        if (PlayerPhotonManager.LocalPlayerInstance is { IsAlive: true } avatar) avatar.Transform.Position = d.Landing;
        var utility = OstKeshTool.Instance.utilityScript;
        if (GameObject.Name == OrchardGateName) utility.ShowFieldAppleTreeRoot();
        else utility.HideFieldAppleTreeRoot();
        InteractiveScript.Instance.ClearButton();
    }

    private static void Transfer(Destination d)
    {
        var tool = VoskKestTool.Instance;
        tool.LoadingAysncScene(d.Scene + VoskKestTool.SceneEnding, _ => { }, null);
        tool.TempLoadedScenePanel();
        PhotonConnect.AfterLevel = () => Land(d.Channel, d.Landing);
        InteractiveScript.Instance.ClearButton();
    }

    /// <summary>
    /// After the scene load: controls, control and camera back on the avatar, the avatar at the landing point, then
    /// the destination's channel. The avatar is placed before the switch, because the room session makes the new
    /// avatar where the old one stood when the switch began. Without a channel, or when the player is in it already
    /// (the switch then does nothing and would never run its action), the loading panel goes at once.
    /// </summary>
    public static void Land(string? channel, Vector3 landing)
    {
        var tool = VoskKestTool.Instance;
        var stay = channel is null || channel == PhotonConnect.RoomName;
        if (stay) tool.DestroyTempLoadedScenePanel();
        RebindControl();
        if (PlayerPhotonManager.LocalPlayerInstance is { IsAlive: true } avatar) Place(avatar, landing);
        if (!stay) MirelEventTool.Instance.ChangeChannel(channel!, tool.DestroyTempLoadedScenePanel);
    }

    /// <summary>The player controls shown, and the control singleton and follow camera bound to the local avatar.</summary>
    public static void RebindControl()
    {
        VoskKestTool.Instance.SetRoleControllerInit();
        if (ControlManage.instance is not { IsAlive: true } control) return;
        if (PlayerPhotonManager.LocalPlayerInstance is { IsAlive: true } avatar) control.setplayerPrafeb(avatar);
        control.characterMovement?.cCameraFollow?.PlayerInitSetting();
    }

    /// <summary>Puts an avatar (and its body) at a world point.</summary>
    public static void Place(GameObject avatar, Vector3 point)
    {
        avatar.Transform.Position = point;
        if (avatar.GetComponent<Rigidbody>() is { } body)
        {
            body.Position = point;
            body.Velocity = Vector3.Zero;
        }
    }
}
