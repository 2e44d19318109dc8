/*
 * Defines the bodies for sending, opening and listing mail and for the push that announces a new
 * one. Each message writes its fields through PacketWriter in a fixed order, and its static Read
 * must take them back in that same order, because the body holds no field names or types. A
 * reply's id is its request's id plus one, while the push has an id of its own and no reply. Read
 * does not look at bytes after the last field, so zero fill behind a body is ignored.
 */
namespace Tarn.Protocol.Messages;

public sealed record SendMailRequest(int Uid, int Recipient, string Text) : IMessage<SendMailRequest>
{
    public static int Id => 1101;
    public int MessageId => Id;
    public void Write(PacketWriter w) => w.WriteInt(Uid).WriteInt(Recipient).WriteString(Text);
    public static SendMailRequest Read(PacketReader r) => new(r.ReadInt(), r.ReadInt(), r.ReadString());
}

public sealed record SendMailReply(int MailId) : IReply, IMessage<SendMailReply>
{
    public static int Id => 1102;
    public int MessageId => Id;
    public void Write(PacketWriter w) => w.WriteInt(MailId);
    public static SendMailReply Read(PacketReader r) => new(r.ReadInt());
}

public sealed record OpenMailRequest(int MailId) : IMessage<OpenMailRequest>
{
    public static int Id => 1105;
    public int MessageId => Id;
    public void Write(PacketWriter w) => w.WriteInt(MailId);
    public static OpenMailRequest Read(PacketReader r) => new(r.ReadInt());
}

/// <summary>
/// SenderName and Text vary in length, so SentAt has no fixed offset and is found only by reading
/// the fields before it.
/// </summary>
public sealed record OpenMailReply(int MailId, int SenderId, string SenderName, string Text, long SentAt) : IReply, IMessage<OpenMailReply>
{
    public static int Id => 1106;
    public int MessageId => Id;
    public void Write(PacketWriter w) => w.WriteInt(MailId).WriteInt(SenderId).WriteString(SenderName).WriteString(Text).WriteLong(SentAt);
    public static OpenMailReply Read(PacketReader r) => new(r.ReadInt(), r.ReadInt(), r.ReadString(), r.ReadString(), r.ReadLong());
}

public sealed record MailListRequest(int Uid) : IMessage<MailListRequest>
{
    public static int Id => 1109;
    public int MessageId => Id;
    public void Write(PacketWriter w) => w.WriteInt(Uid);
    public static MailListRequest Read(PacketReader r) => new(r.ReadInt());
}

/// <summary>
/// Has no id and is not sent alone: MailListReply writes and reads its fields. A new field must be
/// added there in both directions and counted in Size. With SenderName "Ann" and Text "Hi", Size is
/// 4 + 4 + 5 + 4 + 8 + 4 = 29.
/// </summary>
public sealed record MailEntry(int MailId, int SenderId, string SenderName, string Text, long SentAt, int Read)
{
    /// <summary>Bytes the entry takes in a body.</summary>
    public int Size => 4 + 4 + PacketWriter.StringSize(SenderName) + PacketWriter.StringSize(Text) + 8 + 4;
}

public sealed record MailListReply(IReadOnlyList<MailEntry> Mails) : IReply, IMessage<MailListReply>
{
    public static int Id => 1110;
    public int MessageId => Id;

    public void Write(PacketWriter w)
    {
        // The count goes first so that Read knows how many entries follow; an empty list is just
        // four zero bytes.
        w.WriteInt(Mails.Count);
        foreach (var m in Mails) w.WriteInt(m.MailId).WriteInt(m.SenderId).WriteString(m.SenderName).WriteString(m.Text).WriteLong(m.SentAt).WriteInt(m.Read);
    }

    public static MailListReply Read(PacketReader r)
    {
        // 24 is the size of an entry whose two strings are empty: 4 + 4 + 2 + 2 + 8 + 4.
        var mails = new MailEntry[Wire.ReadCount(r, 24)];
        for (var i = 0; i < mails.Length; i++) mails[i] = new MailEntry(r.ReadInt(), r.ReadInt(), r.ReadString(), r.ReadString(), r.ReadLong(), r.ReadInt());
        return new MailListReply(mails);
    }
}

/// <summary>Pushed to the recipient's links when a mail arrives.</summary>
public sealed record MailPush(int MailId, int SenderId, string SenderName) : IMessage<MailPush>
{
    public static int Id => 1120;
    public int MessageId => Id;
    public void Write(PacketWriter w) => w.WriteInt(MailId).WriteInt(SenderId).WriteString(SenderName);
    public static MailPush Read(PacketReader r) => new(r.ReadInt(), r.ReadInt(), r.ReadString());
}
