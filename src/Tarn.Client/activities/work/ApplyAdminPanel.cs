using Tarn.Engine;
using Tarn.Protocol.Messages;
using TarnSDK;
using Vosk;

/// <summary>
/// The apply panel of a work room's recruitment signboard: an optional short introduction and a submit button that
/// sends the application for the room the player stands in (1805). The room script hands the reply (1806) to
/// <see cref="Replied"/>: an accepted application closes the panel, a refused one lets the player try again.
/// </summary>
public sealed class ApplyAdminPanel : MonoBehaviour
{
    public const string PanelName = "ShopWork_Prefab_ApplyAdmin";
    public const string SentText = "申请已提交，请等待店主同意";
    public const string NoRoomText = "请在店铺的招聘牌前应聘";
    public const int IntroLimit = 50;

    public InputField? IntroInput;
    public Button? SubmitBtn;
    public Text? RoomText;

    /// <summary>The room the open panel applies to; 0 when none.</summary>
    public int room;

    protected override void Start()
    {
        room = DoWorkSystem.instance?.currentRoomId ?? 0;
        if (RoomText is not null) RoomText.Value = room > 0 ? $"应聘 {room} 号店铺的店员，店主同意后生效" : NoRoomText;
        if (IntroInput is not null) IntroInput.CharacterLimit = IntroLimit;
        SubmitBtn?.OnClick.AddListener(Submit);
    }

    /// <summary>Sends the application once; the button stays off until the server answers.</summary>
    public void Submit()
    {
        if (room <= 0)
        {
            PopUpWindowTool.Instance.ShowPopUpWindow(NoRoomText);
            return;
        }
        if (SubmitBtn is { } button) button.Interactable = false;
        // The server takes the session's user as the applicant; the id here is only the body's field.
        var intro = (IntroInput?.Text ?? "").Trim();
        NetManage.Instance.pack.PushPack(PacketBuild.Net(new ShopApplyRequest(PacketBuild.Uid(GMEVoice.UserId), room, intro)));
    }

    /// <summary>The server's answer to the application: the notice shown, and the panel closed when it was taken.</summary>
    public static void Replied(bool accepted, string text)
    {
        PopUpWindowTool.Instance.ShowPopUpWindow(accepted ? SentText : text);
        if (UIManage.form.GetUIForms(PanelName)?.GetComponent<ApplyAdminPanel>() is not { } panel) return;
        if (accepted) UIManage.form.DestroyUI(PanelName);
        else if (panel.SubmitBtn is { } button) button.Interactable = true;
    }
}
