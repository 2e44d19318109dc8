using System.Numerics;
using Tarn.Engine;
using TarnSDK;
using Vosk;

/// <summary>Flying-pigeon mail.</summary>
public sealed partial class MirelEventTool
{
    public const int MailListRequest = 1109;
    public const int MailOpenRequest = 1105;
    public const string MailSystemPanel = "MailSystem_Prefab_NewMailPanel";
    public const string MailReceivePanel = "Mail_Prefab_UIMailReceivePanel";
    public const string MailGlowPath = "Fixation/InstantUI/DisplayButton/Mail/Guang";

    /// <summary>The logged-in user id as an integer, 0 when there is none; a text that is no decimal integer is a format error.</summary>
    private static int OwnUid() => GMEVoice.UserId is null ? 0 : PacketBuild.Uid(GMEVoice.UserId);

    /// <summary>The glow of the mail button; the instant column's object bears its panel key under the fixed layer.</summary>
    private static GameObject? MailGlow() =>
        UIManage.coreDate.canvas?.Transform.Find(MailGlowPath)?.GameObject
        ?? UIManage.coreDate.fixation?.Find(InstantUI_Panel.PanelKey + "/DisplayButton/Mail/Guang")?.GameObject;

    public void GetCurAllMail() => NetManage.Instance.pack.PushPack(PacketBuild.Net(MailListRequest, OwnUid()));

    /// <summary>The player's own mail system panel; <paramref name="text"/> is not used.</summary>
    public void OpenMailUI(string? text = null)
    {
        var uid = OwnUid();
        Player.PersonInfoPanerUserID = uid;
        new DRET.PostMessage().SendMessage_OneParameter(MailListRequest, uid);
        Player.MailState = 1;
        VoskKestTool.Instance.ShowUIPanel(MailSystemPanel);
    }

    public void OpenReceiveMail()
    {
        if (curMailID == 0)
        {
            PopUpWindowTool.Instance.ShowPopUpWindow("当前没有飞鸽信件");
            return;
        }
        NetManage.Instance.pack.PushPack(PacketBuild.Net(MailOpenRequest, curMailID));
        VoskKestTool.Instance.ShowUIPanel(MailReceivePanel);
        MailGlow()?.SetActive(false);
    }

    /// <summary>A letter arrived: a pigeon flies across the view for 5 s and the mail button glows.</summary>
    public void ReceiveMailEffect(int mailId)
    {
        GameObject? pigeon = null;
        try
        {
            pigeon = AssetBundleSDK.Instance.updataManage.LoadAsset("maileffect", "Gezi", typeof(GameObject)) as GameObject;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            // Without the effect the letter is still announced.
            Log.Warning("飞鸽特效加载失败：" + e.Message);
        }
        MailGlow()?.SetActive(true);
        if (pigeon is not null && Camera.Main is { } cam)
        {
            var clone = EngineObject.Instantiate(pigeon, cam.Transform);
            clone.Transform.LocalPosition = new Vector3(0, 28, 80);
            clone.Transform.LocalEulerAngles = new Vector3(20, 180, 0);
            DelayCall(5f, () => { if (clone.IsAlive) EngineObject.Destroy(clone); });
        }
        curMailID = mailId;
    }
}
