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
    private readonly BackendSettings _settings;
    private readonly object _sendGate = new();

    public MailHandlers(Store store, GameLinks links, BackendSettings settings)
    {
        _store = store;
        _links = links;
        _settings = settings;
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
        long mailId;
        string? refused;
        // One sender's check and insert happen together, so parallel links of one user cannot pass the caps at once.
        lock (_sendGate)
        {
            refused = CapReached(c.UserId, m.Text);
            mailId = refused is null ? _store.SendMail(c.UserId, m.Recipient, m.Text) : 0;
        }
        if (refused is not null)
        {
            await c.FailAsync(SendMailRequest.Id, Codes.Refused, refused);
            return;
        }
        await c.SendAsync(new SendMailReply((int)mailId));
        var senderName = _store.FindAccount(c.UserId)?.Name ?? "";
        await _links.PushToUserAsync(m.Recipient, new MailPush((int)mailId, (int)c.UserId, senderName));
    }

    /// <summary>The server's message when the sender has sent too many mails this minute or too many bytes today.</summary>
    private string? CapReached(long sender, string text)
    {
        var now = _settings.Time.GetUtcNow().ToUnixTimeSeconds();
        if (_store.MailSentSince(sender, now - 60).Count >= _settings.MailPerMinute) return "发信太频繁，请稍后再试";
        var today = _store.MailSentSince(sender, now - 24 * 3600).Bytes;
        return today + System.Text.Encoding.UTF8.GetByteCount(text) > _settings.MailBytesPerDay ? "今日发信已达上限" : null;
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
            // An entry that cannot fit is left out; the ones after it still go.
            if (size + entry.Size > BodyBudget) continue;
            size += entry.Size;
            entries.Add(entry);
        }
        await c.SendAsync(new MailListReply(entries));
    }
}
