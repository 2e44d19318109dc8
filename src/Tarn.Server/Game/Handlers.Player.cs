/*
 * Answers requests about player records, roles, mail and dress. RegisterPlayerHandlers ties
 * message ids to handlers, which read their fields in wire order, check them, read or change
 * _store, and reply with Ok or with Error under the request's id. Writes go to the link's own
 * c.UserId, so an id in the body can choose whom to look at or mail but not whose record changes.
 * SendMail also pushes a notice to the recipient. Dress is kept per user, kind and plan, and the
 * worn plan decides which dress is shown or edited.
 */
using System.Globalization;
using Tarn.Server.Protocol;
using Tarn.Server.Storage;

namespace Tarn.Server.Game;

/// <summary>Player records, names, roles, dress and mail.</summary>
internal sealed partial class GameServer
{
    /// <summary>
    /// Message id of the notice SendMail pushes to the recipient; it is not a request id and has no
    /// handler here.
    /// </summary>
    public const int MailPush = 1120;
    /// <summary>
    /// Counted in UTF-16 chars, not bytes: 400 pass, 401 are refused.
    /// </summary>
    private const int MailTextLimit = 400;
    private const int MailListLimit = 50;
    /// <summary>
    /// Upper bound in bytes for the body size MailList adds up; it can cut the list before
    /// MailListLimit does.
    /// </summary>
    private const int BodyBudget = 60_000;

    /// <summary>
    /// None of these ids passes needsLogin: false, because the handlers work on c.UserId or show
    /// other players' data to a logged-in link.
    /// </summary>
    partial void RegisterPlayerHandlers()
    {
        On(1001, PlayerCard);
        foreach (var id in new[] { 1003, 1005, 1007, 1009 }) On(id, Echo);
        On(1011, Rename);
        On(1035, RecordRole);
        On(1037, RecordedRole);
        On(1101, SendMail);
        On(1105, OpenMail);
        On(1109, MailList);
        On(1305, LeaveTeam);
        On(1603, RoomUserId);
        On(1701, DressList);
        On(1703, HumanDress);
        On(1705, SaveDress);
        On(1707, WaterDress);
        On(2021, WearItem);
    }

    private async ValueTask PlayerCard(GameConnection c, PacketReader r)
    {
        var target = r.ReadInt();
        var account = _store.FindAccount(target);
        if (account is null)
        {
            await Error(c, r.Id, Codes.NotFound, "玩家不存在");
            return;
        }
        await c.SendAsync(Ok(r).WriteInt(target).WriteString(account.Name).WriteInt(account.UserType)
            .WriteInt(account.CastingRole).WriteInt(IsOnline(target) ? 1 : 0));
    }

    /// <summary>Ids kept for scripts with no meaning of their own: the argument comes back.</summary>
    private async ValueTask Echo(GameConnection c, PacketReader r) => await c.SendAsync(Ok(r).WriteInt(r.ReadInt()));

    private async ValueTask Rename(GameConnection c, PacketReader r)
    {
        r.ReadInt(); // the sender's id: the link's own user is renamed
        var name = r.ReadString().Trim();
        // Counts text elements, so a character made of a surrogate pair is one, not two. The trim
        // comes first, so a name of spaces has length 0 and is refused, while control characters
        // left inside are caught by IsControl.
        var length = new StringInfo(name).LengthInTextElements;
        if (length is < 1 or > 12 || name.Any(char.IsControl))
        {
            await Error(c, r.Id, Codes.BadRequest, "名称不合法");
            return;
        }
        _store.Rename(c.UserId, name);
        await c.SendAsync(Ok(r).WriteString(name));
    }

    private async ValueTask RecordRole(GameConnection c, PacketReader r)
    {
        r.ReadInt();
        var role = r.ReadInt();
        // Zero is accepted; only negative roles are refused, before anything is stored.
        if (role < 0)
        {
            await Error(c, r.Id, Codes.BadRequest, "角色不合法");
            return;
        }
        _store.SetCastingRole(c.UserId, role);
        await c.SendAsync(Ok(r).WriteInt(role));
    }

    private async ValueTask RecordedRole(GameConnection c, PacketReader r)
    {
        var target = r.ReadInt();
        var account = _store.FindAccount(target);
        if (account is null)
        {
            await Error(c, r.Id, Codes.NotFound, "玩家不存在");
            return;
        }
        await c.SendAsync(Ok(r).WriteInt(target).WriteInt(account.CastingRole));
    }

    /// <summary>1101: the sender is always the link's user, whatever id the body names.</summary>
    private async ValueTask SendMail(GameConnection c, PacketReader r)
    {
        r.ReadInt();
        var recipient = r.ReadInt();
        var text = r.ReadString();
        if (text.Length == 0 || text.Length > MailTextLimit)
        {
            await Error(c, r.Id, Codes.BadRequest, "邮件内容不合法");
            return;
        }
        // The recipient is looked up before the insert, so no mail is stored for an account that
        // does not exist.
        var to = _store.FindAccount(recipient);
        if (to is null)
        {
            await Error(c, r.Id, Codes.NotFound, "玩家不存在");
            return;
        }
        // The mail is stored first because both the reply and the push carry its new id.
        var mailId = _store.SendMail(c.UserId, recipient, text);
        await c.SendAsync(Ok(r).WriteInt((int)mailId));
        var senderName = _store.FindAccount(c.UserId)?.Name ?? "";
        // The push names the mail and its sender but not the text; the recipient reads that
        // through 1105 with this id.
        await PushToUserAsync(recipient, () => new PacketWriter(MailPush).WriteInt((int)mailId).WriteInt((int)c.UserId).WriteString(senderName));
    }

    private async ValueTask OpenMail(GameConnection c, PacketReader r)
    {
        var mailId = r.ReadInt();
        // The link's own user goes into the lookup along with the mail id, and a null result is
        // answered as NotFound.
        var mail = _store.OpenMail(c.UserId, mailId);
        if (mail is null)
        {
            await Error(c, r.Id, Codes.NotFound, "邮件不存在");
            return;
        }
        await c.SendAsync(Ok(r).WriteInt((int)mail.Id).WriteInt((int)mail.SenderId).WriteString(mail.SenderName).WriteString(mail.Text).WriteLong(mail.SentAt));
    }

    /// <summary>1109: the link's own mail, newest first, as many as fit one reply.</summary>
    private async ValueTask MailList(GameConnection c, PacketReader r)
    {
        r.ReadInt();
        var mails = _store.MailOf(c.UserId, MailListLimit);
        // A first pass only measures, because the reply carries the count ahead of the entries.
        var size = 8;
        var count = 0;
        foreach (var m in mails)
        {
            // Must mirror the fields written below: id, sender, name, text, 8-byte time, read
            // flag. A field added there has to be added here too.
            var entry = 4 + 4 + PacketWriter.StringSize(m.SenderName) + PacketWriter.StringSize(m.Text) + 8 + 4;
            // Stops at the first mail that does not fit, so the counted mails are the leading ones
            // and Take(count) picks the same ones. With entries of 2,000 bytes, 29 give 58,008 and
            // the 30th would reach 60,008, so 29 are sent.
            if (size + entry > BodyBudget) break;
            size += entry;
            count++;
        }
        var w = Ok(r).WriteInt(count);
        foreach (var m in mails.Take(count))
            w.WriteInt((int)m.Id).WriteInt((int)m.SenderId).WriteString(m.SenderName).WriteString(m.Text).WriteLong(m.SentAt).WriteInt(m.IsRead ? 1 : 0);
        await c.SendAsync(w);
    }

    /// <summary>Teams live in the room service; the server only acknowledges for the link's own user.</summary>
    private async ValueTask LeaveTeam(GameConnection c, PacketReader r)
    {
        r.ReadInt();
        await c.SendAsync(Ok(r).WriteInt((int)c.UserId));
    }

    private async ValueTask RoomUserId(GameConnection c, PacketReader r)
    {
        r.ReadInt();
        await c.SendAsync(Ok(r).WriteInt((int)c.UserId));
    }

    /// <summary>1701: a = 1 asks the worn dress; a = 0 switches to plan 1 or 2 first. kind 1 human, 0 water.</summary>
    private async ValueTask DressList(GameConnection c, PacketReader r)
    {
        r.ReadInt();
        var ask = r.ReadInt();
        var plan = r.ReadInt();
        var kind = r.ReadInt();
        // The plan is checked only when ask is 0; any other ask ignores it and reads the worn
        // plan.
        if (kind is not (0 or 1) || (ask == 0 && plan is not (1 or 2)))
        {
            await Error(c, r.Id, Codes.BadRequest, "搭配方案不合法");
            return;
        }
        // The switch has to come before WornPlan, so that the reply shows the plan just chosen.
        if (ask == 0) _store.WearPlan(c.UserId, kind, plan);
        var worn = _store.WornPlan(c.UserId, kind);
        await c.SendAsync(WriteItems(Ok(r).WriteInt(worn).WriteInt(kind), _store.GetDress(c.UserId, kind, worn)));
    }

    private async ValueTask HumanDress(GameConnection c, PacketReader r)
    {
        var target = r.ReadInt();
        if (_store.FindAccount(target) is null)
        {
            await Error(c, r.Id, Codes.NotFound, "玩家不存在");
            return;
        }
        // The 1 is the human kind; the dress is that of the player named in the body, not the
        // link's user.
        var worn = _store.WornPlan(target, 1);
        await c.SendAsync(WriteItems(Ok(r).WriteInt(target).WriteInt(worn), _store.GetDress(target, 1, worn)));
    }

    /// <summary>
    /// 1705: int uid, int plan, int wear, int flag; flag 0 is a water role followed by int 0 and the item,
    /// flag 1 a human role followed by its five slot ids.
    /// </summary>
    private async ValueTask SaveDress(GameConnection c, PacketReader r)
    {
        r.ReadInt();
        var plan = r.ReadInt();
        var wear = r.ReadInt();
        var flag = r.ReadInt();
        // Checked before the items are read, since flag decides how the rest of the body is laid
        // out.
        if (plan is not (1 or 2) || flag is not (0 or 1))
        {
            await Error(c, r.Id, Codes.BadRequest, "搭配方案不合法");
            return;
        }
        int[] items;
        if (flag == 0)
        {
            // Skips the filler int that stands before the water item.
            r.ReadInt();
            items = [r.ReadInt()];
        }
        else
        {
            items = new int[5];
            for (var i = 0; i < items.Length; i++) items[i] = r.ReadInt();
        }
        // The flag doubles as the store's kind: 0 water, 1 human. Any wear other than 1 saves the
        // plan without wearing it, and the reply reports it as 0.
        _store.SaveDress(c.UserId, flag, plan, items, wear == 1);
        await c.SendAsync(Ok(r).WriteInt(plan).WriteInt(wear == 1 ? 1 : 0).WriteInt(flag));
    }

    private async ValueTask WaterDress(GameConnection c, PacketReader r)
    {
        r.ReadInt();
        r.ReadInt();
        var worn = _store.WornPlan(c.UserId, 0);
        var items = _store.GetDress(c.UserId, 0, worn);
        // Water dress is a single item, so only the first is sent; null or empty dress becomes 0.
        await c.SendAsync(Ok(r).WriteInt(worn).WriteInt(items is { Length: > 0 } ? items[0] : 0));
    }

    /// <summary>2021: puts one outfit item into its slot (the thousands digit: 11xxx slot 1 ... 15xxx slot 5) of the worn human plan.</summary>
    private async ValueTask WearItem(GameConnection c, PacketReader r)
    {
        r.ReadInt();
        var item = r.ReadInt();
        // Integer division drops the last three digits: 12034 gives 12, so slot 2, stored at index
        // 1. 9999 gives -1 and 16000 gives 6, both refused below.
        var slot = item / 1000 - 10;
        if (slot is < 1 or > 5)
        {
            await Error(c, r.Id, Codes.BadRequest, "物品不合法");
            return;
        }
        var plan = _store.WornPlan(c.UserId, 1);
        // A plan with no saved dress starts as five zeros, and a shorter array is padded with
        // zeros, so the index below is in range.
        var items = _store.GetDress(c.UserId, 1, plan) ?? new int[5];
        if (items.Length < 5) Array.Resize(ref items, 5);
        items[slot - 1] = item;
        // SaveDress takes the whole array, so the other slots are sent back as they were read and
        // only one changes.
        _store.SaveDress(c.UserId, 1, plan, items, wear: true);
        await c.SendAsync(Ok(r).WriteInt(item).WriteInt(plan));
    }

    private static PacketWriter WriteItems(PacketWriter w, int[]? items)
    {
        // Null dress is written as count 0 with no items, so callers can pass GetDress results
        // straight in.
        items ??= [];
        w.WriteInt(items.Length);
        foreach (var i in items) w.WriteInt(i);
        return w;
    }
}
