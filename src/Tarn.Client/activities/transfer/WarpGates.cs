using System.Numerics;
using Tarn.Engine;
using TarnSDK;
using Vosk;

/// <summary>What the warp gates share: the travel popup and the landing after a scene load. Gates that load a scene
/// keep the player in the room it was in.</summary>
public static class WarpGate
{
    public const string Title = "提示";
    public const string Cancel = "取消";
    public static readonly Vector3 FreshVillageLanding = new(3.67f, 1004.5f, 2.1f);

    public static void ShowPopUp(string text, params PopCreat[] travel)
    {
        var tool = MirelEventTool.Instance;
        tool.ShowPopUp(Title, text, [new PopCreat(Cancel, tool.HidePopUp), .. travel]);
    }

    /// <summary>Closes the popup when a collider tagged "Player" leaves a scene-loading gate.</summary>
    public static void LeaveGate(Collider other)
    {
        if (!other.GameObject.CompareTag("Player")) return;
        if (UIManage.form.GetUIForms(MirelEventTool.PopUpKey) is not null) MirelEventTool.Instance.HidePopUp();
    }

    /// <summary>Loads <paramref name="scene"/> behind the temporary loading panel and lands
    /// <paramref name="traveller"/> at <paramref name="landing"/> once it is up.</summary>
    public static void Travel(string scene, GameObject traveller, Vector3 landing)
    {
        var tool = VoskKestTool.Instance;
        tool.LoadingAysncScene(scene + VoskKestTool.SceneEnding, _ => { }, null);
        tool.TempLoadedScenePanel();
        PhotonConnect.AfterLevel = () =>
        {
            tool.DestroyTempLoadedScenePanel();
            SceneTransmissionManager.RebindControl();
            if (traveller.IsAlive) SceneTransmissionManager.Place(traveller, landing);
        };
    }
}

/// <summary>The first village's gate to the star island or the moon island.</summary>
public sealed class WarpGate_FreshVillage_ToMain_orY_island : MonoBehaviour
{
    public const string Text = "是否要传送到星月岛";
    public bool guestTransferOpen;

    protected override void Awake()
    {
        ReadButtonActive.ReadFromCSV("_ButtonActive");
        guestTransferOpen = ReadButtonActive.GetIpModelData(1) is { State: not 1 };
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.GameObject.CompareTag("Player")) return;
        // A visitor travels as through the transfer points: only while the guest switch is open.
        if (SceneTransmissionManager.IsVisitor && !guestTransferOpen)
        {
            VoskKestTool.Instance.ShowUIPanel(SceneTransmissionManager.GuestTipsPanel);
            return;
        }
        var traveller = other.GameObject;
        WarpGate.ShowPopUp(Text,
            new PopCreat("去星岛", () => Go("Main", traveller, SceneTransmissionManager.MainLanding())),
            new PopCreat("去月岛", () => Go("Y_island", traveller, SceneTransmissionManager.YIslandLanding)));
    }

    protected override void OnTriggerExit(Collider other) => WarpGate.LeaveGate(other);

    private static void Go(string scene, GameObject traveller, Vector3 landing)
    {
        UIManage.form.GetUIForms(MirelEventTool.PopUpKey)?.SetActive(false);
        MirelEventTool.Instance.HidePopUp();
        WarpGate.Travel(scene, traveller, landing);
    }
}

/// <summary>The gate of "Main" and "Y_island" to the first village or the other island.</summary>
public sealed class WarpGate_Main_ToFreshVillage_orY_island : MonoBehaviour
{
    public const string Text = "是否要传送";

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.GameObject.CompareTag("Player")) return;
        if (ControlManage.instance?.movementSystemCtr?.currenttMoveType == RoleMoveType.MountMove) return;
        var traveller = other.GameObject;
        var village = new PopCreat("去新手村", () => Go("FreshVillage", traveller, WarpGate.FreshVillageLanding));
        switch (SceneManager.GetActiveScene().Name)
        {
            case "Main":
                WarpGate.ShowPopUp(Text, village, new PopCreat("去月岛", () => Go("Y_island", traveller, SceneTransmissionManager.YIslandLanding)));
                break;
            case "Y_island":
                WarpGate.ShowPopUp(Text, village, new PopCreat("去星岛", () => Go("Main", traveller, SceneTransmissionManager.MainDefaultLanding)));
                break;
        }
    }

    protected override void OnTriggerExit(Collider other) => WarpGate.LeaveGate(other);

    private static void Go(string scene, GameObject traveller, Vector3 landing)
    {
        WarpGate.Travel(scene, traveller, landing);
        MirelEventTool.Instance.HidePopUp();
    }
}

/// <summary>The gate to the shops: a move to a point of the same scene.</summary>
public sealed class WarpGate_ShaYu : MonoBehaviour
{
    public const string Text = "是否要传送到商铺";
    public Transform? teleporterPoint;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.GameObject.CompareTag("Player")) return;
        var traveller = other.GameObject;
        WarpGate.ShowPopUp(Text, new PopCreat("确定", () =>
        {
            if (teleporterPoint is { IsAlive: true } point && traveller.IsAlive) SceneTransmissionManager.Place(traveller, point.Position);
            MirelEventTool.Instance.HidePopUp();
        }));
    }
}
