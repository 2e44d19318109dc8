/*
 * Defines the message bodies for battle kill reports, settlement, room lists, and bomb and golden
 * apple counts. Sending goes through Wire.Body, which calls Write; receiving goes through
 * Wire.Read for a request and Wire.ReadReply for a reply, which call the static Read. Fields carry
 * no names or tags on the wire, so Write and Read of a type must keep the same order. A reply's id
 * is its request's id plus one, and its code 0 is written and consumed by Wire, not here.
 */
namespace Tarn.Protocol.Messages;

// Island battle and bombs.

/// <summary>One hit: after the thrower, the room and the constant 1 come the victim's user id and the bomb's view id,
/// by which the server counts each victim once per bomb.</summary>
public sealed record KillReportRequest(int Thrower, int Room, int One, int Victim, int Bomb) : IMessage<KillReportRequest>
{
    /// <summary>
    /// Id serves generic code that knows only the message type, while MessageId gives the same
    /// number to code holding an instance, such as Wire.Body when it creates the writer.
    /// </summary>
    public static int Id => 2211;
    public int MessageId => Id;
    public void Write(PacketWriter w) => w.WriteInt(Thrower).WriteInt(Room).WriteInt(One).WriteInt(Victim).WriteInt(Bomb);
    /// <summary>
    /// C# evaluates arguments from left to right, so these reads follow the constructor's order,
    /// which has to match Write. Swapping two int parameters in one place would still compile and
    /// would silently exchange their values.
    /// </summary>
    public static KillReportRequest Read(PacketReader r) => new(r.ReadInt(), r.ReadInt(), r.ReadInt(), r.ReadInt(), r.ReadInt());
}

public sealed record KillReportReply(int Room, int Kills) : IReply, IMessage<KillReportReply>
{
    public static int Id => 2212;
    public int MessageId => Id;
    /// <summary>
    /// Leave the result code out here: Wire.Body puts it first because the type is an IReply. A
    /// reply with Room 7 and Kills 3 therefore goes out as the ints 0, 7, 3.
    /// </summary>
    public void Write(PacketWriter w) => w.WriteInt(Room).WriteInt(Kills);
    public static KillReportReply Read(PacketReader r) => new(r.ReadInt(), r.ReadInt());
}

public sealed record SettlementRequest(int Uid, int Room) : IMessage<SettlementRequest>
{
    public static int Id => 2213;
    public int MessageId => Id;
    public void Write(PacketWriter w) => w.WriteInt(Uid).WriteInt(Room);
    public static SettlementRequest Read(PacketReader r) => new(r.ReadInt(), r.ReadInt());
}

/// <summary>
/// A list entry rather than a message, so it has no id. SettlementReply writes and reads its
/// fields; a new field changes both of those methods and the least entry size given to ReadCount.
/// </summary>
public sealed record Tally(int UserId, string Name, int Kills);

/// <summary>
/// Record equality compares Players by the list's own equality, so two replies read from the same
/// bytes hold different arrays and are not equal.
/// </summary>
public sealed record SettlementReply(int Room, IReadOnlyList<Tally> Players) : IReply, IMessage<SettlementReply>
{
    public static int Id => 2214;
    public int MessageId => Id;

    public void Write(PacketWriter w)
    {
        w.WriteInt(Room).WriteInt(Players.Count);
        foreach (var p in Players) w.WriteInt(p.UserId).WriteString(p.Name).WriteInt(p.Kills);
    }

    public static SettlementReply Read(PacketReader r)
    {
        var room = r.ReadInt();
        // The 10 is an entry's least size: two ints take 8 bytes, leaving 2 for the shortest name.
        // ReadCount checks before the array is allocated: a count of 3 needs 30 bytes left, so
        // with 25 left it throws ProtocolException. A count of 0 gives an empty list.
        var players = new Tally[Wire.ReadCount(r, 10)];
        for (var i = 0; i < players.Length; i++) players[i] = new Tally(r.ReadInt(), r.ReadString(), r.ReadInt());
        return new SettlementReply(room, players);
    }
}

public sealed record BattleRoomsRequest(int Uid) : IMessage<BattleRoomsRequest>
{
    public static int Id => 2215;
    public int MessageId => Id;
    public void Write(PacketWriter w) => w.WriteInt(Uid);
    public static BattleRoomsRequest Read(PacketReader r) => new(r.ReadInt());
}

public sealed record BattleRoom(int Room, string Name, int Players, int MaxPlayers);

public sealed record BattleRoomsReply(IReadOnlyList<BattleRoom> Rooms) : IReply, IMessage<BattleRoomsReply>
{
    public static int Id => 2216;
    public int MessageId => Id;

    public void Write(PacketWriter w)
    {
        w.WriteInt(Rooms.Count);
        foreach (var b in Rooms) w.WriteInt(b.Room).WriteString(b.Name).WriteInt(b.Players).WriteInt(b.MaxPlayers);
    }

    public static BattleRoomsReply Read(PacketReader r)
    {
        // Three ints and the shortest name make 14 bytes at least, so 28 bytes left allow a count
        // of 2 but not 3.
        var rooms = new BattleRoom[Wire.ReadCount(r, 14)];
        for (var i = 0; i < rooms.Length; i++) rooms[i] = new BattleRoom(r.ReadInt(), r.ReadString(), r.ReadInt(), r.ReadInt());
        return new BattleRoomsReply(rooms);
    }
}

/// <summary>Bomb count with the two ints echoed for the script that asked.</summary>
public sealed record BombPairRequest(int A, int B) : IMessage<BombPairRequest>
{
    public static int Id => 2229;
    public int MessageId => Id;
    public void Write(PacketWriter w) => w.WriteInt(A).WriteInt(B);
    public static BombPairRequest Read(PacketReader r) => new(r.ReadInt(), r.ReadInt());
}

public sealed record BombPairReply(int A, int B, int Bombs) : IReply, IMessage<BombPairReply>
{
    public static int Id => 2230;
    public int MessageId => Id;
    public void Write(PacketWriter w) => w.WriteInt(A).WriteInt(B).WriteInt(Bombs);
    public static BombPairReply Read(PacketReader r) => new(r.ReadInt(), r.ReadInt(), r.ReadInt());
}

public sealed record BombActivityRequest : IMessage<BombActivityRequest>
{
    public static int Id => 2233;
    public int MessageId => Id;
    /// <summary>
    /// The id alone carries the request. Block.WireSize(0) still comes to one 1024-byte block, as
    /// (0 + 6 + 1023) / 1024 is 1.
    /// </summary>
    public void Write(PacketWriter w) { }
    public static BombActivityRequest Read(PacketReader r) => new();
}

public sealed record BombActivityReply(int Open, string Start, string End) : IReply, IMessage<BombActivityReply>
{
    public static int Id => 2234;
    public int MessageId => Id;
    public void Write(PacketWriter w) => w.WriteInt(Open).WriteString(Start).WriteString(End);
    public static BombActivityReply Read(PacketReader r) => new(r.ReadInt(), r.ReadString(), r.ReadString());
}

public sealed record GoldenApplesRequest(int User) : IMessage<GoldenApplesRequest>
{
    public static int Id => 2247;
    public int MessageId => Id;
    public void Write(PacketWriter w) => w.WriteInt(User);
    public static GoldenApplesRequest Read(PacketReader r) => new(r.ReadInt());
}

public sealed record GoldenApplesReply(int Apples) : IReply, IMessage<GoldenApplesReply>
{
    public static int Id => 2248;
    public int MessageId => Id;
    public void Write(PacketWriter w) => w.WriteInt(Apples);
    public static GoldenApplesReply Read(PacketReader r) => new(r.ReadInt());
}

public sealed record BombsRequest(int User) : IMessage<BombsRequest>
{
    public static int Id => 2625;
    public int MessageId => Id;
    public void Write(PacketWriter w) => w.WriteInt(User);
    /// <summary>
    /// This body is a single int, just like those of GoldenApplesRequest and MakeBombRequest, so
    /// only the id in the head tells them apart.
    /// </summary>
    public static BombsRequest Read(PacketReader r) => new(r.ReadInt());
}

public sealed record BombsReply(int Bombs) : IReply, IMessage<BombsReply>
{
    public static int Id => 2626;
    public int MessageId => Id;
    public void Write(PacketWriter w) => w.WriteInt(Bombs);
    public static BombsReply Read(PacketReader r) => new(r.ReadInt());
}

public sealed record MakeBombRequest(int User) : IMessage<MakeBombRequest>
{
    public static int Id => 2627;
    public int MessageId => Id;
    public void Write(PacketWriter w) => w.WriteInt(User);
    public static MakeBombRequest Read(PacketReader r) => new(r.ReadInt());
}

public sealed record MakeBombReply(int Left) : IReply, IMessage<MakeBombReply>
{
    public static int Id => 2628;
    public int MessageId => Id;
    public void Write(PacketWriter w) => w.WriteInt(Left);
    public static MakeBombReply Read(PacketReader r) => new(r.ReadInt());
}
