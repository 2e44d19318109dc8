/*
 * Defines the bodies exchanged for conference rooms, speaking and muting, live streams and
 * removals from the hall, plus the heartbeat. Requests are answered by an IReply whose id is one
 * higher; ConferencePush and HeartbeatMessage are plain messages without a result code. Wire.Body
 * calls Write to build a body, and Wire.Read or Wire.ReadReply calls the matching Read, so the two
 * must agree on field order. Flags travel as plain ints and are not range-checked here. Lists are
 * preceded by a count that is checked against the bytes left.
 */
namespace Tarn.Protocol.Messages;

// Conference hall and live streams.

public sealed record StartConferenceRequest(int Uid, string Room) : IMessage<StartConferenceRequest>
{
    public static int Id => 2101;
    public int MessageId => Id;
    public void Write(PacketWriter w) => w.WriteInt(Uid).WriteString(Room);
    public static StartConferenceRequest Read(PacketReader r) => new(r.ReadInt(), r.ReadString());
}

public sealed record StartConferenceReply(string Room, int Host) : IReply, IMessage<StartConferenceReply>
{
    public static int Id => 2102;
    public int MessageId => Id;
    /// <summary>
    /// The room comes before the int here, the reverse of the request. Read has to take the string
    /// first, or the text's bytes would be read as the host.
    /// </summary>
    public void Write(PacketWriter w) => w.WriteString(Room).WriteInt(Host);
    public static StartConferenceReply Read(PacketReader r) => new(r.ReadString(), r.ReadInt());
}

/// <summary>Flag 1 joins, 0 leaves.</summary>
public sealed record JoinConferenceRequest(int Uid, int Flag, string Room) : IMessage<JoinConferenceRequest>
{
    public static int Id => 2103;
    public int MessageId => Id;
    public void Write(PacketWriter w) => w.WriteInt(Uid).WriteInt(Flag).WriteString(Room);
    public static JoinConferenceRequest Read(PacketReader r) => new(r.ReadInt(), r.ReadInt(), r.ReadString());
}

public sealed record JoinConferenceReply(int Flag, string Room, int Participants) : IReply, IMessage<JoinConferenceReply>
{
    public static int Id => 2104;
    public int MessageId => Id;
    /// <summary>
    /// Participants is a plain number here, as in ConferencePush, whereas ConferenceInfoReply
    /// carries a list under the same name.
    /// </summary>
    public void Write(PacketWriter w) => w.WriteInt(Flag).WriteString(Room).WriteInt(Participants);
    public static JoinConferenceReply Read(PacketReader r) => new(r.ReadInt(), r.ReadString(), r.ReadInt());
}

public sealed record CloseConferenceRequest(int Uid) : IMessage<CloseConferenceRequest>
{
    public static int Id => 2107;
    public int MessageId => Id;
    public void Write(PacketWriter w) => w.WriteInt(Uid);
    public static CloseConferenceRequest Read(PacketReader r) => new(r.ReadInt());
}

public sealed record CloseConferenceReply(string Room) : IReply, IMessage<CloseConferenceReply>
{
    public static int Id => 2108;
    public int MessageId => Id;
    public void Write(PacketWriter w) => w.WriteString(Room);
    public static CloseConferenceReply Read(PacketReader r) => new(r.ReadString());
}

public sealed record ConferenceInfoRequest(int Uid, string Room) : IMessage<ConferenceInfoRequest>
{
    public static int Id => 2109;
    public int MessageId => Id;
    public void Write(PacketWriter w) => w.WriteInt(Uid).WriteString(Room);
    public static ConferenceInfoRequest Read(PacketReader r) => new(r.ReadInt(), r.ReadString());
}

/// <summary>
/// Has a fixed size of two ints on the wire. Adding a field means changing ConferenceInfoReply's
/// Write, its Read and the 8 passed to ReadCount.
/// </summary>
public sealed record Participant(int UserId, int Speaking);

public sealed record ConferenceInfoReply(string Room, int Host, int MuteAll, IReadOnlyList<Participant> Participants) : IReply, IMessage<ConferenceInfoReply>
{
    public static int Id => 2110;
    public int MessageId => Id;

    public void Write(PacketWriter w)
    {
        // The count is taken from the list itself, so it agrees with the entries that follow. It
        // must stay the last int before them, because Read sizes its array from it.
        w.WriteString(Room).WriteInt(Host).WriteInt(MuteAll).WriteInt(Participants.Count);
        foreach (var p in Participants) w.WriteInt(p.UserId).WriteInt(p.Speaking);
    }

    public static ConferenceInfoReply Read(PacketReader r)
    {
        var room = r.ReadString();
        var host = r.ReadInt();
        var mute = r.ReadInt();
        // Each entry takes exactly 8 bytes, so a count of 3 needs 24 bytes left. A negative or
        // larger count throws ProtocolException before the array is allocated.
        var list = new Participant[Wire.ReadCount(r, 8)];
        for (var i = 0; i < list.Length; i++) list[i] = new Participant(r.ReadInt(), r.ReadInt());
        return new ConferenceInfoReply(room, host, mute, list);
    }
}

public sealed record SilenceAllRequest(int Uid, int Flag) : IMessage<SilenceAllRequest>
{
    public static int Id => 2111;
    public int MessageId => Id;
    public void Write(PacketWriter w) => w.WriteInt(Uid).WriteInt(Flag);
    public static SilenceAllRequest Read(PacketReader r) => new(r.ReadInt(), r.ReadInt());
}

public sealed record SilenceAllReply(int Flag) : IReply, IMessage<SilenceAllReply>
{
    public static int Id => 2112;
    public int MessageId => Id;
    public void Write(PacketWriter w) => w.WriteInt(Flag);
    public static SilenceAllReply Read(PacketReader r) => new(r.ReadInt());
}

public sealed record SpeakingRequest(int Uid, int Flag, string Room) : IMessage<SpeakingRequest>
{
    public static int Id => 2113;
    public int MessageId => Id;
    public void Write(PacketWriter w) => w.WriteInt(Uid).WriteInt(Flag).WriteString(Room);
    /// <summary>
    /// StreamingRequest has the same int, int, string layout, so reading one type's body as the
    /// other would raise no error; choosing the type by id is what keeps them apart.
    /// </summary>
    public static SpeakingRequest Read(PacketReader r) => new(r.ReadInt(), r.ReadInt(), r.ReadString());
}

public sealed record SpeakingReply(int Flag) : IReply, IMessage<SpeakingReply>
{
    public static int Id => 2114;
    public int MessageId => Id;
    public void Write(PacketWriter w) => w.WriteInt(Flag);
    public static SpeakingReply Read(PacketReader r) => new(r.ReadInt());
}

/// <summary>Flag 1 joins the live stream, 0 leaves.</summary>
public sealed record StreamingRequest(int Uid, int Flag, string Name) : IMessage<StreamingRequest>
{
    public static int Id => 2115;
    public int MessageId => Id;
    public void Write(PacketWriter w) => w.WriteInt(Uid).WriteInt(Flag).WriteString(Name);
    public static StreamingRequest Read(PacketReader r) => new(r.ReadInt(), r.ReadInt(), r.ReadString());
}

public sealed record StreamingReply(int Flag, string Name, int Viewers) : IReply, IMessage<StreamingReply>
{
    public static int Id => 2116;
    public int MessageId => Id;
    public void Write(PacketWriter w) => w.WriteInt(Flag).WriteString(Name).WriteInt(Viewers);
    public static StreamingReply Read(PacketReader r) => new(r.ReadInt(), r.ReadString(), r.ReadInt());
}

/// <summary>Puts players out of the hosted conference: int count, then that many ids. A count outside 0–200
/// reads with no ids so the server can refuse it.</summary>
public sealed record OutOfHallRequest(int Count, IReadOnlyList<int> Users) : IMessage<OutOfHallRequest>
{
    /// <summary>
    /// At this limit the body is 4 + 200 × 4 = 804 bytes, which still fits the 1018 bytes of a
    /// one-block message.
    /// </summary>
    public const int MaxUsers = 200;
    public static int Id => 2117;
    public int MessageId => Id;
    /// <summary>
    /// Count is sent as given and Take trims the list to it: Count 2 with three users writes 2 and
    /// the first two ids. A zero or negative Count writes no ids. A shorter list is not padded, so
    /// the caller must supply at least Count users.
    /// </summary>
    public void Write(PacketWriter w) => w.WriteInt(Count).WriteInts(Users.Take(Count));

    public static OutOfHallRequest Read(PacketReader r)
    {
        var count = r.ReadInt();
        // The range test comes before ReadInts, which would throw on a negative count. A count of
        // 201 yields Count 201 with an empty list and leaves the ids unread, so the receiver can
        // still answer. A count within the range but beyond the bytes left, such as 50 with 100
        // bytes remaining, throws ProtocolException.
        return new OutOfHallRequest(count, count is < 0 or > MaxUsers ? [] : Wire.ReadInts(r, count));
    }
}

public sealed record OutOfHallReply(int Removed) : IReply, IMessage<OutOfHallReply>
{
    public static int Id => 2118;
    public int MessageId => Id;
    public void Write(PacketWriter w) => w.WriteInt(Removed);
    public static OutOfHallReply Read(PacketReader r) => new(r.ReadInt());
}

/// <summary>Pushed to participants: the conference changed, closed or the receiver was put out (host 0).</summary>
public sealed record ConferencePush(string Room, int Host, int MuteAll, int Participants) : IMessage<ConferencePush>
{
    public static int Id => 2120;
    public int MessageId => Id;
    /// <summary>
    /// This type is not an IReply, so Wire.Body writes no code and the room is the first thing in
    /// the body. Read it with Wire.Read; making it an IReply would put an int before the room and
    /// shift what Read sees.
    /// </summary>
    public void Write(PacketWriter w) => w.WriteString(Room).WriteInt(Host).WriteInt(MuteAll).WriteInt(Participants);
    public static ConferencePush Read(PacketReader r) => new(r.ReadString(), r.ReadInt(), r.ReadInt(), r.ReadInt());
}

public sealed record HeartbeatMessage : IMessage<HeartbeatMessage>
{
    /// <summary>
    /// The number comes from Block so that the framing constant and this message share one
    /// definition. It lies outside the request and reply pairing.
    /// </summary>
    public static int Id => Block.Heartbeat;
    public int MessageId => Id;
    public void Write(PacketWriter w) { }
    /// <summary>
    /// The reader is left untouched, so any bytes after the head, such as the zero fill of the
    /// block, are ignored.
    /// </summary>
    public static HeartbeatMessage Read(PacketReader r) => new();
}
