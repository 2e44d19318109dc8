using System.Globalization;
using Tarn.Engine;
using Vosk;

namespace TarnSDK;

/// <summary>The form on which the player writes a mail to another player; it goes out as message 1101.</summary>
public sealed class UIMailSendPanel : MonoBehaviour
{
    public const int SendMailId = 1101;
    /// <summary>Joins the title and the content in the mail text, unescaped; the receiver splits at its first occurrence.</summary>
    public const string Separator = "/bt/";
    public const string NoReceiver = "请输入玩家ID";
    public const string NoTitle = "请输入邮件标题";
    public const string NoContent = "请输入邮件内容";

    public InputField? IDInput;
    public InputField? TitleInput;
    public InputField? ContentInput;
    public Button? SendButton;

    protected override void Start() => SendButton?.OnClick.AddListener(SendMailEvent);

    /// <summary>The first notice that applies, or the mail sent. The sender is the session's user, never a form field.</summary>
    public void SendMailEvent()
    {
        var receiver = IDInput?.Text ?? "";
        var title = TitleInput?.Text ?? "";
        var content = ContentInput?.Text ?? "";
        string? notice = receiver.Length == 0 ? NoReceiver
            : title.Length == 0 ? NoTitle
            : content.Length == 0 ? NoContent
            : null;
        if (notice is not null)
        {
            PopUpWindowTool.Instance.ShowPopUpWindow(notice);
            return;
        }
        if (!TryUid(GMEVoice.UserId, out var sender) || !TryUid(receiver, out var to)) return;
        var p = PacketBuild.Net(SendMailId, sender, to);
        p.WriteString(title + Separator + content);
        NetManage.Instance.pack.PushPack(p);
    }

    /// <summary>A decimal integer id; none counts as 0.</summary>
    private static bool TryUid(string? text, out int id)
    {
        id = 0;
        return text is null || int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out id);
    }

    /// <summary>The title and content of a mail text: split at the first separator.</summary>
    public static (string Title, string Content) Split(string text)
    {
        var i = text.IndexOf(Separator, StringComparison.Ordinal);
        return i < 0 ? (text, "") : (text[..i], text[(i + Separator.Length)..]);
    }
}
