using Tarn.Protocol;
using Tarn.Protocol.Messages;
using Tarn.Server.Storage;

namespace Tarn.Server.Game;

/// <summary>Mail: send, open, list; the recipient's links get a push.</summary>
internal sealed class MailHandlers : IMessageHandlers
{
    private const int MailTextLimit = 400;
    private const int MailListLimit = 50;
    private const int BodyBudget = 60_000;

    private readonly Store _store;
    private readonly GameLinks _links;

    public MailHandlers(Store store, GameLinks links)
    {
        _store = store;
        _links = links;
    }

    public void Register(MessageTable t)
    {
        t.On<SendMailRequest>(SendMail);
        t.On<OpenMailRequest>(OpenMail);
        t.On<MailListRequest>(MailList);
    }

    /// <summary>The sender is always the link's user, whatever id the body names.</summary>
    private async ValueTask SendMail(GameConnection c, SendMailRequest m)
    {
        if (m.Text.Length == 0 || m.Text.Length > MailTextLimit)
        {
            await c.FailAsync(SendMailRequest.Id, Codes.BadRequest, "邮件内容不合法");
            return;
        }
        if (_store.FindAccount(m.Recipient) is null)
        {
            await c.FailAsync(SendMailRequest.Id, Codes.NotFound, "玩家不存在");
            return;
        }
        var mailId = _store.SendMail(c.UserId, m.Recipient, m.Text);
        await c.SendAsync(new SendMailReply((int)mailId));
        var senderName = _store.FindAccount(c.UserId)?.Name ?? "";
        await _links.PushToUserAsync(m.Recipient, new MailPush((int)mailId, (int)c.UserId, senderName));
    }

    private async ValueTask OpenMail(GameConnection c, OpenMailRequest m)
    {
        var mail = _store.OpenMail(c.UserId, m.MailId);
        if (mail is null)
        {
            await c.FailAsync(OpenMailRequest.Id, Codes.NotFound, "邮件不存在");
            return;
        }
        await c.SendAsync(new OpenMailReply((int)mail.Id, (int)mail.SenderId, mail.SenderName, mail.Text, mail.SentAt));
    }

    /// <summary>The link's own mail, newest first, as many as fit one reply.</summary>
    private async ValueTask MailList(GameConnection c, MailListRequest m)
    {
        var entries = new List<MailEntry>();
        var size = 8;
        foreach (var mail in _store.MailOf(c.UserId, MailListLimit))
        {
            var entry = new MailEntry((int)mail.Id, (int)mail.SenderId, mail.SenderName, mail.Text, mail.SentAt, mail.IsRead ? 1 : 0);
            if (size + entry.Size > BodyBudget) break;
            size += entry.Size;
            entries.Add(entry);
        }
        await c.SendAsync(new MailListReply(entries));
    }
}
