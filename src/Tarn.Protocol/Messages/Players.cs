/*
 * Defines the bodies for player cards, echoes, renaming, binding a link to a user, roles, leaving
 * a team and room user ids. Write and Read of a record are mirror images: constructor arguments
 * are evaluated left to right, so the order of the reads is the order on the wire. Each reply
 * takes the id that follows its request's. The bodies carry no version, so a field can be added
 * compatibly only at the end and with a read that copes when it is absent, as BindRequest does
 * with its token.
 */
namespace Tarn.Protocol.Messages;

// Players, names and roles. Requests carry the sender's id where the client writes one; the server uses the
// link's own user instead.

public sealed record PlayerCardRequest(int UserId) : IMessage<PlayerCardRequest>
{
    /// <summary>
    /// Static, so the id can be had from the type before there is an instance; MessageId gives the
    /// same number from an instance.
    /// </summary>
    public static int Id => 1001;
    public int MessageId => Id;
    public void Write(PacketWriter w) => w.WriteInt(UserId);
    public static PlayerCardRequest Read(PacketReader r) => new(r.ReadInt());
}

/// <summary>
/// UserType follows a string, so its offset depends on the name: with "Ann" it starts at byte 4 + 2
/// + 3 = 9. Online travels as a full int, and nothing here limits it to 0 or 1.
/// </summary>
public sealed record PlayerCardReply(int UserId, string Name, int UserType, int Role, int Online) : IReply, IMessage<PlayerCardReply>
{
    public static int Id => 1002;
    public int MessageId => Id;
    public void Write(PacketWriter w) => w.WriteInt(UserId).WriteString(Name).WriteInt(UserType).WriteInt(Role).WriteInt(Online);
    public static PlayerCardReply Read(PacketReader r) => new(r.ReadInt(), r.ReadString(), r.ReadInt(), r.ReadInt(), r.ReadInt());
}

/// <summary>1003, 1005, 1007, 1009: ids kept for scripts, the int comes back.</summary>
public sealed record Echo1003Request(int A) : IMessage<Echo1003Request>
{
    public static int Id => 1003;
    public int MessageId => Id;
    public void Write(PacketWriter w) => w.WriteInt(A);
    public static Echo1003Request Read(PacketReader r) => new(r.ReadInt());
}

/// <summary>
/// The echo bodies are all one int, so only the message id tells one echo from another. Id is
/// static per type, which is why each number needs its own record.
/// </summary>
public sealed record Echo1003Reply(int A) : IReply, IMessage<Echo1003Reply>
{
    public static int Id => 1004;
    public int MessageId => Id;
    public void Write(PacketWriter w) => w.WriteInt(A);
    public static Echo1003Reply Read(PacketReader r) => new(r.ReadInt());
}

public sealed record Echo1005Request(int A) : IMessage<Echo1005Request>
{
    public static int Id => 1005;
    public int MessageId => Id;
    public void Write(PacketWriter w) => w.WriteInt(A);
    public static Echo1005Request Read(PacketReader r) => new(r.ReadInt());
}

public sealed record Echo1005Reply(int A) : IReply, IMessage<Echo1005Reply>
{
    public static int Id => 1006;
    public int MessageId => Id;
    public void Write(PacketWriter w) => w.WriteInt(A);
    public static Echo1005Reply Read(PacketReader r) => new(r.ReadInt());
}

public sealed record Echo1007Request(int A) : IMessage<Echo1007Request>
{
    public static int Id => 1007;
    public int MessageId => Id;
    public void Write(PacketWriter w) => w.WriteInt(A);
    public static Echo1007Request Read(PacketReader r) => new(r.ReadInt());
}

public sealed record Echo1007Reply(int A) : IReply, IMessage<Echo1007Reply>
{
    public static int Id => 1008;
    public int MessageId => Id;
    public void Write(PacketWriter w) => w.WriteInt(A);
    public static Echo1007Reply Read(PacketReader r) => new(r.ReadInt());
}

public sealed record Echo1009Request(int A) : IMessage<Echo1009Request>
{
    public static int Id => 1009;
    public int MessageId => Id;
    public void Write(PacketWriter w) => w.WriteInt(A);
    public static Echo1009Request Read(PacketReader r) => new(r.ReadInt());
}

public sealed record Echo1009Reply(int A) : IReply, IMessage<Echo1009Reply>
{
    public static int Id => 1010;
    public int MessageId => Id;
    public void Write(PacketWriter w) => w.WriteInt(A);
    public static Echo1009Reply Read(PacketReader r) => new(r.ReadInt());
}

/// <summary>
/// The name is limited only by WriteString, which throws above 65535 UTF-8 bytes. Reading trims NUL
/// characters from both ends, so such a name does not come back exactly as it was written.
/// </summary>
public sealed record RenameRequest(int Uid, string Name) : IMessage<RenameRequest>
{
    public static int Id => 1011;
    public int MessageId => Id;
    public void Write(PacketWriter w) => w.WriteInt(Uid).WriteString(Name);
    public static RenameRequest Read(PacketReader r) => new(r.ReadInt(), r.ReadString());
}

/// <summary>
/// Carries the name alone, without a user id, so the receiver has to know from the request whose
/// name it is.
/// </summary>
public sealed record RenameReply(string Name) : IReply, IMessage<RenameReply>
{
    public static int Id => 1012;
    public int MessageId => Id;
    public void Write(PacketWriter w) => w.WriteString(Name);
    public static RenameReply Read(PacketReader r) => new(r.ReadString());
}

/// <summary>The player announcement: binds the link when the token is a live login of that user. Older peers send
/// only the two ints; the token then reads as null.</summary>
public sealed record BindRequest(int UserId, int Platform, string? Token) : IMessage<BindRequest>
{
    public static int Id => 1015;
    public int MessageId => Id;
    /// <summary>
    /// A null token is written as an empty string, a zero count of two bytes, so this side always
    /// sends at least 10 bytes: 4 + 4 + 2.
    /// </summary>
    public void Write(PacketWriter w) => w.WriteInt(UserId).WriteInt(Platform).WriteString(Token ?? "");
    /// <summary>
    /// The token must stay last. With fewer than two bytes left ReadOptionalString returns null,
    /// and a zero count, whether written or read from zero fill, gives null too. A count larger
    /// than the rest of the body still throws ProtocolException.
    /// </summary>
    public static BindRequest Read(PacketReader r) => new(r.ReadInt(), r.ReadInt(), r.ReadOptionalString());
}

/// <summary>
/// Platform comes after the name here but directly after the user id in BindRequest, so the two
/// layouts cannot share code.
/// </summary>
public sealed record BindReply(int UserId, string Name, int Platform) : IReply, IMessage<BindReply>
{
    public static int Id => 1016;
    public int MessageId => Id;
    public void Write(PacketWriter w) => w.WriteInt(UserId).WriteString(Name).WriteInt(Platform);
    public static BindReply Read(PacketReader r) => new(r.ReadInt(), r.ReadString(), r.ReadInt());
}

/// <summary>
/// Two ints side by side: swapping them in only one of Write and Read would still compile and
/// decode, with user id and role exchanged.
/// </summary>
public sealed record RecordRoleRequest(int Uid, int Role) : IMessage<RecordRoleRequest>
{
    public static int Id => 1035;
    public int MessageId => Id;
    public void Write(PacketWriter w) => w.WriteInt(Uid).WriteInt(Role);
    public static RecordRoleRequest Read(PacketReader r) => new(r.ReadInt(), r.ReadInt());
}

/// <summary>
/// Four bytes holding only the role; RecordedRoleReply, with a similar name, puts a user id before
/// it.
/// </summary>
public sealed record RecordRoleReply(int Role) : IReply, IMessage<RecordRoleReply>
{
    public static int Id => 1036;
    public int MessageId => Id;
    public void Write(PacketWriter w) => w.WriteInt(Role);
    public static RecordRoleReply Read(PacketReader r) => new(r.ReadInt());
}

/// <summary>
/// Carries an id and no role, unlike RecordRoleRequest, whose name differs by two letters.
/// </summary>
public sealed record RecordedRoleRequest(int UserId) : IMessage<RecordedRoleRequest>
{
    public static int Id => 1037;
    public int MessageId => Id;
    public void Write(PacketWriter w) => w.WriteInt(UserId);
    public static RecordedRoleRequest Read(PacketReader r) => new(r.ReadInt());
}

public sealed record RecordedRoleReply(int UserId, int Role) : IReply, IMessage<RecordedRoleReply>
{
    public static int Id => 1038;
    public int MessageId => Id;
    public void Write(PacketWriter w) => w.WriteInt(UserId).WriteInt(Role);
    public static RecordedRoleReply Read(PacketReader r) => new(r.ReadInt(), r.ReadInt());
}

/// <summary>
/// The property is called User where other requests say Uid; names do not travel, so this makes no
/// difference to the bytes.
/// </summary>
public sealed record LeaveTeamRequest(int User) : IMessage<LeaveTeamRequest>
{
    public static int Id => 1305;
    public int MessageId => Id;
    public void Write(PacketWriter w) => w.WriteInt(User);
    public static LeaveTeamRequest Read(PacketReader r) => new(r.ReadInt());
}

public sealed record LeaveTeamReply(int UserId) : IReply, IMessage<LeaveTeamReply>
{
    public static int Id => 1306;
    public int MessageId => Id;
    public void Write(PacketWriter w) => w.WriteInt(UserId);
    public static LeaveTeamReply Read(PacketReader r) => new(r.ReadInt());
}

public sealed record RoomUserIdRequest(int Uid) : IMessage<RoomUserIdRequest>
{
    public static int Id => 1603;
    public int MessageId => Id;
    public void Write(PacketWriter w) => w.WriteInt(Uid);
    public static RoomUserIdRequest Read(PacketReader r) => new(r.ReadInt());
}

/// <summary>
/// Same four-byte shape as its request, so a body decoded as the wrong one of the two raises no
/// error; the message id has to select the type.
/// </summary>
public sealed record RoomUserIdReply(int UserId) : IReply, IMessage<RoomUserIdReply>
{
    public static int Id => 1604;
    public int MessageId => Id;
    public void Write(PacketWriter w) => w.WriteInt(UserId);
    public static RoomUserIdReply Read(PacketReader r) => new(r.ReadInt());
}
