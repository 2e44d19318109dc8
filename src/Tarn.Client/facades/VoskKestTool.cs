using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using Tarn.Engine;
using TarnSDK;

namespace Vosk;

/// <summary>
/// The scene and panel tool: scene loads behind loading panels, panels by name, the player's controls after a scene
/// change, the session reset at logout, and the role view that draws 3D role models over the interface.
/// </summary>
public sealed partial class VoskKestTool : Singleton<VoskKestTool>
{
    public const string RoleSelectLoadingPanel = "SelectRoleSystem_Prefab_LoadScenePanel";
    public const string TempLoadingPanel = "LoadingPanel_Prefab_TempLoadScenePanel";
    public const string LoadedPanel = "LoadingPanel_Prefab_LoadedScenePanel";
    public const string PlayerControlPanel = "PlayerControl_Prefab_PlayerControl";
    /// <summary>The player-control panel's name once loaded: its template's root object, "Fixation/PlayerControl".</summary>
    public const string PlayerControlKey = "PlayerControl";
    public const string ActivityPanel = "NOA_Prefab_ActivityUIPanel";
    public const string PhotoFrameActivityPanel = "NOA_Prefab_PhotoFrameActivityUIPanel";
    public const string ActivitySystemObj = "NOA_Prefab_ActivitySystemObj";
    public const string SceneEnding = ".unity";

    private static readonly string[] s_playScenes = ["Y_island", "Main", "SY_island", "XZ_island", "Y_HongMeng", "PingGuoDao"];
    private static readonly Regex s_positiveDigits = new("^[0-9]*[1-9][0-9]*$");

    public GameObject? uiCameraObj;
    public Camera? uiCamera;
    public List<string> loadedModelNames = new();
    public string lastSceneName = "";

    private static string ActiveSceneName => SceneManager.GetActiveScene().Name;

    /// <summary>Loads a scene by key; the completion runs the callback, then broadcasts "loadingScene".</summary>
    public void LoadingAysncScene(string sceneKey, Action<float>? progress, Action? resultCallBack)
    {
        lastSceneName = ActiveSceneName;
        if (lastSceneName is not ("Check" or "shenhecj")) AssetsManage.Instance.ReleaseAssets(lastSceneName + SceneEnding);
        AssetsManage.Instance.LoadSceneAsync(sceneKey, progress, () =>
        {
            resultCallBack?.Invoke();
            EventListenerManager.Broadcast("loadingScene");
        });
    }

    /// <summary>
    /// Shows the panel of a key: a loaded one again, in front of the panels of its layer opened while it was hidden;
    /// otherwise a new one from the key's template.
    /// </summary>
    public void ShowUIPanel(string name)
    {
        var form = UIManage.form;
        if (form.GetUIForms(name) is { } panel)
        {
            form.LoadUI(panel);
            panel.Transform.SetAsLastSibling();
            return;
        }
        if (AssetsManage.Instance.LoadAsset<GameObject>(name + ".prefab") is { } template) form.LoadUI(template);
    }

    public void TempLoadedScenePanel()
    {
        UIManage.form.DestroyUI(RoleSelectLoadingPanel);
        Show(TempLoadingPanel + ".prefab");
    }

    public void DestroyTempLoadedScenePanel()
    {
        if (UIManage.form.GetUIForms(TempLoadingPanel) is not null) UIManage.form.DestroyUI(TempLoadingPanel);
        GameDateManage.ResetGame(ActiveSceneName);
    }

    public void LoadedScenePanel() => Show(LoadedPanel + ".prefab");

    public void DestroyLoadedScenePanel()
    {
        if (UIManage.form.GetUIForms(LoadedPanel) is not null) UIManage.form.DestroyUI(LoadedPanel);
    }

    /// <summary>Shows the player's controls, loaded once and kept below the other panels of their layer.</summary>
    public void SetRoleControllerInit()
    {
        var form = UIManage.form;
        var panel = form.GetUIForms(PlayerControlKey);
        if (panel is null)
        {
            Show(PlayerControlPanel + ".prefab");
            panel = form.GetUIForms(PlayerControlKey);
            panel?.Transform.SetAsFirstSibling();
        }
        if (panel is not null) form.LoadUI(panel);
    }

    public void GetAcitivityPanelObj()
    {
        if (UIManage.form.GetUIForms(ActivityPanel) is { } panel) UIManage.form.LoadUI(panel);
        else Show(PhotoFrameActivityPanel + ".prefab");
    }

    public void ActivitySystemShow()
    {
        if (AssetsManage.Instance.LoadAsset<GameObject>(ActivitySystemObj + ".prefab") is not { } template) return;
        var clone = EngineObject.Instantiate(template);
        clone.Transform.Position = Vector3.Zero;
        clone.Transform.Rotation = Quaternion.Identity;
        clone.Transform.LocalScale = Vector3.One;
    }

    public bool IsUsedTool() => ActiveSceneName == "Main";

    public bool IsUserPlayTool() => Array.IndexOf(s_playScenes, ActiveSceneName) >= 0;

    /// <summary>Decimal digits only, at least one of them not zero.</summary>
    public bool IsInt(string text) => text is not null && s_positiveDigits.IsMatch(text);

    public void GetSystemDateTime(int kind)
    {
        var prefix = kind switch { 0 => "发送： ", 1 => "发送完成： ", 2 => "接收： ", _ => null };
        if (prefix is not null) Debug.Log(prefix + DateTime.Now.ToString(CultureInfo.CurrentCulture));
    }

    /// <summary>The session record's values after a logout.</summary>
    public void InitGamePlayerInfo()
    {
        Player.userID = "";
        Player.isTourists = false;
        Player.castingRole = 0;
        Player.token = "";
        Player.currentCompound = -1;
        Player.PersonInfoPanerUserID = -1;
        Player.accountStatus = AccountStatus.NoAccount;
        Player.roleMoveSpeed = 2.5f;
        Player.PlayerName = "";
    }

    private static void Show(string address)
    {
        if (AssetsManage.Instance.LoadAsset<GameObject>(address) is { } template) UIManage.form.LoadUI(template);
    }
}
