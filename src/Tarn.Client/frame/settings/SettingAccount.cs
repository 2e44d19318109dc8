using Tarn.Engine;
using Vosk;

namespace TarnSDK;

/// <summary>The account page: log-out, quit and the information buttons.</summary>
public sealed class SettingAccount : MonoBehaviour
{
    public const string FirstScene = "Loading";

    public Button? LoginOut;
    public Button? GameQuit;
    public Button? UserAgreement;
    public Button? PrivacyPolicy;
    public Button? ThePrivacy;
    public Button? CustomerService;
    public Button? Information;

    protected override void Awake()
    {
        GameQuit?.OnClick.AddListener(Application.Quit);
        LoginOut?.OnClick.AddListener(LogOut);
        foreach (var b in new[] { UserAgreement, PrivacyPolicy, ThePrivacy, CustomerService, Information }) b?.OnClick.AddListener(Nothing);
    }

    private static void Nothing() { }

    /// <summary>Closes the panel, leaves the room and voice, resets the session and returns to the first scene.</summary>
    public static void LogOut()
    {
        UIManage.form.HideUI(GlobalDate.SETTINGPANEL);
        ClientSeams.Rooms.Disconnect();
        PhotonConnect.isLocalSignin = false;
        GMEVoice.UnInitVoice();
        MirelEventTool.Instance.ExitGame();
        VoskKestTool.Instance.InitGamePlayerInfo();
        SceneManager.LoadScene(FirstScene, LoadSceneMode.Single);
    }
}
