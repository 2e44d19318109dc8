/*
 * Defines the bodies for bubble catches, house state, the billboard schedule, activities,
 * pick-ups, work rooms, shop goods and an empty ping. Simple records write their fields in order
 * and read them back in the same order. Lists travel as an int count followed by the entries;
 * Schedule holds that code for both billboard messages, while WorkRoomReply and CommodityInfoReply
 * carry their own. Each reply's id is its request's plus one, and the two pushes have ids without
 * a reply. Bytes after the last field are not checked.
 */
namespace Tarn.Protocol.Messages;

// Activities, world and shop.

/// <summary>A bubble catch. <see cref="Bubble"/> names the bubble's grid slot plus one (1–25); 0, as the block's zero
/// fill reads where a sender leaves the field out, names none.</summary>
public sealed record CatchBubbleRequest(int Uid, int VehicleOwner, int VehicleType, int Bubble = 0) : IMessage<CatchBubbleRequest>
{
    public static int Id => 1031;
    public int MessageId => Id;
    public void Write(PacketWriter w) => w.WriteInt(Uid).WriteInt(VehicleOwner).WriteInt(VehicleType).WriteInt(Bubble);
    /// <summary>
    /// Remaining is tested after the first three reads, since arguments are evaluated left to
    /// right. A 12-byte body leaves 0 and gives Bubble 0; a 16-byte body leaves 4 and the value is
    /// read. One to three stray bytes also give 0 instead of an error. Bubble can be optional only
    /// because it is last. The range 1–25 is not checked here.
    /// </summary>
    public static CatchBubbleRequest Read(PacketReader r) => new(r.ReadInt(), r.ReadInt(), r.ReadInt(), r.Remaining >= 4 ? r.ReadInt() : 0);
}

public sealed record CatchBubbleReply(int Left) : IReply, IMessage<CatchBubbleReply>
{
    public static int Id => 1032;
    public int MessageId => Id;
    public void Write(PacketWriter w) => w.WriteInt(Left);
    public static CatchBubbleReply Read(PacketReader r) => new(r.ReadInt());
}

public sealed record HouseStateRequest(int House) : IMessage<HouseStateRequest>
{
    public static int Id => 1057;
    public int MessageId => Id;
    public void Write(PacketWriter w) => w.WriteInt(House);
    public static HouseStateRequest Read(PacketReader r) => new(r.ReadInt());
}

/// <summary>
/// HasLayout is a full int on the wire, and neither direction restricts its value, so the reader
/// decides how to treat numbers other than 0 and 1.
/// </summary>
public sealed record HouseStateReply(int House, int Owner, int HasLayout) : IReply, IMessage<HouseStateReply>
{
    public static int Id => 1058;
    public int MessageId => Id;
    public void Write(PacketWriter w) => w.WriteInt(House).WriteInt(Owner).WriteInt(HasLayout);
    public static HouseStateReply Read(PacketReader r) => new(r.ReadInt(), r.ReadInt(), r.ReadInt());
}

/// <summary>A billboard entry: address, start and end clock texts "H:mm:ss".</summary>
public sealed record BillboardEntry(string Url, string Start, string End);

/// <summary>
/// Keeps the entry layout in one place, so BillboardReply and BillboardPush cannot drift apart; a
/// change here alters both messages.
/// </summary>
internal static class Schedule
{
    /// <summary>
    /// Returns the writer it was given, as PacketWriter's own methods do, so further fields could
    /// be chained after the list.
    /// </summary>
    public static PacketWriter Write(PacketWriter w, IReadOnlyList<BillboardEntry> entries)
    {
        w.WriteInt(entries.Count);
        // Start and End go out as plain text; their clock format is not checked in either
        // direction.
        foreach (var b in entries) w.WriteString(b.Url).WriteString(b.Start).WriteString(b.End);
        return w;
    }

    public static BillboardEntry[] Read(PacketReader r)
    {
        // 6 is the smallest entry: three empty strings of two count bytes each.
        var entries = new BillboardEntry[Wire.ReadCount(r, 6)];
        for (var i = 0; i < entries.Length; i++) entries[i] = new BillboardEntry(r.ReadString(), r.ReadString(), r.ReadString());
        return entries;
    }
}

/// <summary>
/// Has no fields, so Write adds nothing and Read does not touch the reader; whatever the body holds
/// is ignored.
/// </summary>
public sealed record BillboardRequest : IMessage<BillboardRequest>
{
    public static int Id => 1501;
    public int MessageId => Id;
    public void Write(PacketWriter w) { }
    public static BillboardRequest Read(PacketReader r) => new();
}

public sealed record BillboardReply(IReadOnlyList<BillboardEntry> Entries) : IReply, IMessage<BillboardReply>
{
    public static int Id => 1502;
    public int MessageId => Id;
    /// <summary>
    /// Delegates the whole body to Schedule, so it is byte for byte the one BillboardPush writes
    /// for the same entries; the ids 1502 and 1520 keep them apart.
    /// </summary>
    public void Write(PacketWriter w) => Schedule.Write(w, Entries);
    public static BillboardReply Read(PacketReader r) => new(Schedule.Read(r));
}

/// <summary>Pushed to every bound link when the schedule changed.</summary>
public sealed record BillboardPush(IReadOnlyList<BillboardEntry> Entries) : IMessage<BillboardPush>
{
    public static int Id => 1520;
    public int MessageId => Id;
    public void Write(PacketWriter w) => Schedule.Write(w, Entries);
    public static BillboardPush Read(PacketReader r) => new(Schedule.Read(r));
}

public sealed record ActivityChannelRequest(int Kind) : IMessage<ActivityChannelRequest>
{
    public static int Id => 1503;
    public int MessageId => Id;
    public void Write(PacketWriter w) => w.WriteInt(Kind);
    public static ActivityChannelRequest Read(PacketReader r) => new(r.ReadInt());
}

/// <summary>
/// Holds one int, just like its request; the ids 1503 and 1504 are what separates the two
/// directions.
/// </summary>
public sealed record ActivityChannelReply(int Kind) : IReply, IMessage<ActivityChannelReply>
{
    public static int Id => 1504;
    public int MessageId => Id;
    public void Write(PacketWriter w) => w.WriteInt(Kind);
    public static ActivityChannelReply Read(PacketReader r) => new(r.ReadInt());
}

public sealed record PickUpRequest(int Type) : IMessage<PickUpRequest>
{
    public static int Id => 1601;
    public int MessageId => Id;
    public void Write(PacketWriter w) => w.WriteInt(Type);
    public static PickUpRequest Read(PacketReader r) => new(r.ReadInt());
}

/// <summary>
/// Type is repeated from the request's shape in front of Beans, so a receiver can read what the
/// beans belong to without keeping the request.
/// </summary>
public sealed record PickUpReply(int Type, int Beans) : IReply, IMessage<PickUpReply>
{
    public static int Id => 1602;
    public int MessageId => Id;
    public void Write(PacketWriter w) => w.WriteInt(Type).WriteInt(Beans);
    public static PickUpReply Read(PacketReader r) => new(r.ReadInt(), r.ReadInt());
}

public sealed record WorkRoomRequest(int Room) : IMessage<WorkRoomRequest>
{
    public static int Id => 1803;
    public int MessageId => Id;
    public void Write(PacketWriter w) => w.WriteInt(Room);
    public static WorkRoomRequest Read(PacketReader r) => new(r.ReadInt());
}

/// <summary>
/// Has no id of its own; WorkRoomReply writes it as an int and a string.
/// </summary>
public sealed record Clerk(int UserId, string Name);

/// <summary>The room's owner and clerks, and the download-host paths of its photo frames' pictures in frame order.</summary>
public sealed record WorkRoomReply(int Room, int Owner, string OwnerName, IReadOnlyList<Clerk> Clerks, IReadOnlyList<string> Pictures) : IReply, IMessage<WorkRoomReply>
{
    public static int Id => 1804;
    public int MessageId => Id;

    public void Write(PacketWriter w)
    {
        // Two lists follow each other in this body, so each needs its own count. The clerk count
        // ends the fixed part and must match the loop below, which means Clerks must not change
        // while it is being written.
        w.WriteInt(Room).WriteInt(Owner).WriteString(OwnerName).WriteInt(Clerks.Count);
        foreach (var c in Clerks) w.WriteInt(c.UserId).WriteString(c.Name);
        // Starts only after the last clerk, so a reader has to decode all clerks before it can
        // find the pictures.
        w.WriteInt(Pictures.Count);
        foreach (var p in Pictures) w.WriteString(p);
    }

    public static WorkRoomReply Read(PacketReader r)
    {
        // Locals are used because the two lists must be filled by loops before the record can be
        // built; these reads must keep the order of Write.
        var room = r.ReadInt();
        var owner = r.ReadInt();
        var name = r.ReadString();
        // 6 is the smallest clerk: a four-byte id and the two-byte count of an empty name.
        var clerks = new Clerk[Wire.ReadCount(r, 6)];
        for (var i = 0; i < clerks.Length; i++) clerks[i] = new Clerk(r.ReadInt(), r.ReadString());
        // 2 is the count field of an empty path, the least a picture can take. The array keeps the
        // order of the wire, which is the frame order.
        var pictures = new string[Wire.ReadCount(r, 2)];
        for (var i = 0; i < pictures.Length; i++) pictures[i] = r.ReadString();
        return new WorkRoomReply(room, owner, name, clerks, pictures);
    }
}

/// <summary>An application to work as a clerk of a work room, with a short introduction of the applicant.</summary>
public sealed record ShopApplyRequest(int Uid, int Room, string Intro) : IMessage<ShopApplyRequest>
{
    public static int Id => 1805;
    public int MessageId => Id;
    /// <summary>
    /// Uid and Room are neighbouring ints, so exchanging them on one side only would go unnoticed
    /// by the reader.
    /// </summary>
    public void Write(PacketWriter w) => w.WriteInt(Uid).WriteInt(Room).WriteString(Intro);
    public static ShopApplyRequest Read(PacketReader r) => new(r.ReadInt(), r.ReadInt(), r.ReadString());
}

public sealed record ShopApplyReply(int Room) : IReply, IMessage<ShopApplyReply>
{
    public static int Id => 1806;
    public int MessageId => Id;
    public void Write(PacketWriter w) => w.WriteInt(Room);
    public static ShopApplyReply Read(PacketReader r) => new(r.ReadInt());
}

public sealed record ShoppingCardRequest(int Uid) : IMessage<ShoppingCardRequest>
{
    public static int Id => 2303;
    public int MessageId => Id;
    public void Write(PacketWriter w) => w.WriteInt(Uid);
    public static ShoppingCardRequest Read(PacketReader r) => new(r.ReadInt());
}

public sealed record ShoppingCardReply(int UserId, int Coins) : IReply, IMessage<ShoppingCardReply>
{
    public static int Id => 2304;
    public int MessageId => Id;
    public void Write(PacketWriter w) => w.WriteInt(UserId).WriteInt(Coins);
    public static ShoppingCardReply Read(PacketReader r) => new(r.ReadInt(), r.ReadInt());
}

/// <summary>Goods ids as decimal text separated by commas ("1,2,3").</summary>
public sealed record CommodityInfoRequest(int Uid, string Ids) : IMessage<CommodityInfoRequest>
{
    public static int Id => 2307;
    public int MessageId => Id;
    /// <summary>
    /// The ids stay one string: this record neither splits nor checks them, so an empty or
    /// malformed list reaches the receiver as it is. "1,2,3" takes 4 + 2 + 5 = 11 bytes in all.
    /// </summary>
    public void Write(PacketWriter w) => w.WriteInt(Uid).WriteString(Ids);
    public static CommodityInfoRequest Read(PacketReader r) => new(r.ReadInt(), r.ReadString());
}

public sealed record Goods(int Id, string Name, int Price, string Picture);

/// <summary>
/// The property Goods has the same name as the record Goods. In an expression such as Goods.Count
/// it means the list; after new, or as a type argument, it means the type.
/// </summary>
public sealed record CommodityInfoReply(IReadOnlyList<Goods> Goods) : IReply, IMessage<CommodityInfoReply>
{
    public static int Id => 2308;
    public int MessageId => Id;

    public void Write(PacketWriter w)
    {
        // An empty list is valid and gives a body of four zero bytes.
        w.WriteInt(Goods.Count);
        foreach (var g in Goods) w.WriteInt(g.Id).WriteString(g.Name).WriteInt(g.Price).WriteString(g.Picture);
    }

    public static CommodityInfoReply Read(PacketReader r)
    {
        // 12 is an entry with empty name and picture: 4 + 2 + 4 + 2.
        var goods = new Goods[Wire.ReadCount(r, 12)];
        for (var i = 0; i < goods.Length; i++) goods[i] = new Goods(r.ReadInt(), r.ReadString(), r.ReadInt(), r.ReadString());
        return new CommodityInfoReply(goods);
    }
}

/// <summary>Load-test ping; works unbound.</summary>
public sealed record PingRequest : IMessage<PingRequest>
{
    public static int Id => 2527;
    public int MessageId => Id;
    public void Write(PacketWriter w) { }
    public static PingRequest Read(PacketReader r) => new();
}

/// <summary>
/// Empty like its request, so the message id is all the information it carries.
/// </summary>
public sealed record PingReply : IReply, IMessage<PingReply>
{
    public static int Id => 2528;
    public int MessageId => Id;
    public void Write(PacketWriter w) { }
    public static PingReply Read(PacketReader r) => new();
}

/// <summary>Pushed to every bound link when an activity opened, closed or had its window changed.</summary>
public sealed record ActivityPush(string Name, int Open, string Start, string End) : IMessage<ActivityPush>
{
    public static int Id => 2240;
    public int MessageId => Id;
    /// <summary>
    /// Name comes first and varies in length, so Open has no fixed offset. All four fields are sent
    /// whatever the value of Open, and a null string would arrive as an empty one.
    /// </summary>
    public void Write(PacketWriter w) => w.WriteString(Name).WriteInt(Open).WriteString(Start).WriteString(End);
    public static ActivityPush Read(PacketReader r) => new(r.ReadString(), r.ReadInt(), r.ReadString(), r.ReadString());
}
