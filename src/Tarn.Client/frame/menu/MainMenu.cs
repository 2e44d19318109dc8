using Tarn.Engine;
using Vosk;

namespace TarnSDK;

/// <summary>Button handlers of the panel "MainMenu", bound in its template.</summary>
public sealed class MainMenu : MonoBehaviour
{
    public const string PanelName = "MainMenu";

    public void Mail() => MirelEventTool.Instance.OpenReceiveMail();
    public void SendMail() => MirelEventTool.Instance.OpenMailUI();
    public void Summon() => MirelEventTool.Instance.SummonVehicle(0);
    public void RePos() => MirelEventTool.Instance.PlayerRePos();
    public void Activity() => VoskKestTool.Instance.GetAcitivityPanelObj();

    /// <summary>An empty or non-numeric own id opens nothing.</summary>
    public void UserInfoBtn()
    {
        if (int.TryParse(GMEVoice.UserId, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var uid))
            new OST.UtilityScript().SpawnCharacter(uid);
    }

    public void MountCompoundBtn() => GuestWithoutId();
    public void CompoundBtn() => GuestWithoutId();

    private static void GuestWithoutId()
    {
        if (string.IsNullOrEmpty(GMEVoice.UserId)) MenuGate.Notice(MenuGate.GuestNotice);
    }

    public void Voice()
    {
        if (Transform.Find("Voice") is { ChildCount: > 0 } v)
        {
            var first = v.GetChild(0).GameObject;
            first.SetActive(!first.ActiveSelf);
        }
    }

    /// <summary>The simpler quality panel: its asset "Settings" is fetched from the bundle "main", and the panel is
    /// shown under "Core/Settings", the key its own close and the log-out hide.</summary>
    public void Setting()
    {
        try
        {
            AssetBundleSDK.Instance.updataManage.LoadAsset("main", "Settings", typeof(GameObject));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            // The shipped template still opens the panel.
            Log.Warning("资源包加载失败：main/Settings " + e.Message);
        }
        UIManage.form.LoadUI(GlobalDate.SCENESETTINGPANEL);
    }
    public void MenuBtn() => AssetBundleSDK.Instance.updataManage.LoadAsset("menu", "MenuPanel", typeof(GameObject));

    public void FaceBtn()
    {
        var control = ControlManage.instance;
        if (control?.movementSystemCtr?.currenttMoveType == RoleMoveType.MountMove) return;
        try
        {
            AssetBundleSDK.Instance.updataManage.LoadAsset("face", "FacePanel", typeof(GameObject));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            // The shipped template still opens the panel.
            Log.Warning("资源包加载失败：face/FacePanel " + e.Message);
        }
        // The fetched template alone shows nothing: the face panel is shown by its name.
        VoskKestTool.Instance.ShowUIPanel(FacePanel.FacePanelForm);
        if (UIManage.form.GetUIForms(PanelName)?.GetComponent<CanvasGroup>() is { } group)
        {
            group.Alpha = 0;
            group.Interactable = false;
        }
        if (control?.characterMovement?.leftJoystickBuoy is { } stick) stick.moveAngle = -180;
        var root = UIManage.coreDate.canvas?.Transform;
        root?.Find("Fixation/PlayerControl/RoleMovement/Left-Rocker")?.GameObject.SetActive(false);
        root?.Find("Fixation/PlayerControl/RoleMovement/Jump")?.GameObject.SetActive(false);
    }

    /// <summary>The dressing panel; a visitor has no dress to edit.</summary>
    public void Dress()
    {
        if (MenuGate.Pass(restricted: false)) VoskKestTool.Instance.ShowUIPanel(PymTool.OutfitPanelName);
    }

    public void Report() { }
    public void Feedback() { }
    public void Role() { }
    public void Carrier() { }
    public void Backpack() { }
}

/// <summary>Start and per-frame hooks that do nothing.</summary>
public sealed class MainMoveDG : MonoBehaviour;
