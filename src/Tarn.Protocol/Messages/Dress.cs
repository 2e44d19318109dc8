namespace Tarn.Protocol.Messages;

internal static class DressWire
{
    /// <summary>A list count no larger than <paramref name="max"/>.</summary>
    public static int Count(PacketReader r, int max)
    {
        var n = r.ReadInt();
        if (n < 0 || n > max) throw new ProtocolException($"message {r.Id}: {n} dress items, at most {max}");
        return n;
    }
}

// Dress: kind 1 is a human role (five slot ids), kind 0 a water role (one item); plans 1 and 2.

public sealed record DressListRequest(int Uid, int Ask, int Plan, int Kind) : IMessage<DressListRequest>
{
    public static int Id => 1701;
    public int MessageId => Id;
    public void Write(PacketWriter w) => w.WriteInt(Uid).WriteInt(Ask).WriteInt(Plan).WriteInt(Kind);
    public static DressListRequest Read(PacketReader r) => new(r.ReadInt(), r.ReadInt(), r.ReadInt(), r.ReadInt());
}

/// <summary>A plan's dress: the ask flag and plan of the request, the kind's worn plan, and the items in model
/// order (human: hair, top, pants, shoes, medal; water: the item and 0).</summary>
public sealed record DressListReply(int Ask, int Plan, int WornPlan, int Kind, IReadOnlyList<int> Items) : IReply, IMessage<DressListReply>
{
    public const int MaxItems = 8;
    public static int Id => 1702;
    public int MessageId => Id;
    public void Write(PacketWriter w) => w.WriteInt(Ask).WriteInt(Plan).WriteInt(WornPlan).WriteInt(Kind).WriteInt(Items.Count).WriteInts(Items);
    public static DressListReply Read(PacketReader r) => new(r.ReadInt(), r.ReadInt(), r.ReadInt(), r.ReadInt(), Wire.ReadInts(r, DressWire.Count(r, MaxItems)));
}

public sealed record HumanDressRequest(int UserId) : IMessage<HumanDressRequest>
{
    public static int Id => 1703;
    public int MessageId => Id;
    public void Write(PacketWriter w) => w.WriteInt(UserId);
    public static HumanDressRequest Read(PacketReader r) => new(r.ReadInt());
}

/// <summary>The dress items a player owns (human suits and medals).</summary>
public sealed record HumanDressReply(int UserId, IReadOnlyList<int> Items) : IReply, IMessage<HumanDressReply>
{
    public const int MaxItems = 200;
    public static int Id => 1704;
    public int MessageId => Id;
    public void Write(PacketWriter w) => w.WriteInt(UserId).WriteInt(Items.Count).WriteInts(Items);
    public static HumanDressReply Read(PacketReader r) => new(r.ReadInt(), Wire.ReadInts(r, DressWire.Count(r, MaxItems)));
}

/// <summary>
/// Saves a plan. Flag 0 (water role) is followed by int 0 and the item; flag 1 (human role) by the slot ids (the
/// default-dress save puts its last item first). The writer sends the items it is given; the reader takes two
/// ints after flag 0 and five after flag 1.
/// </summary>
public sealed record SaveDressRequest(int Uid, int Plan, int Wear, int Flag, IReadOnlyList<int> Items) : IMessage<SaveDressRequest>
{
    public static int Id => 1705;
    public int MessageId => Id;
    public void Write(PacketWriter w) => w.WriteInt(Uid).WriteInt(Plan).WriteInt(Wear).WriteInt(Flag).WriteInts(Items);

    public static SaveDressRequest Read(PacketReader r)
    {
        var uid = r.ReadInt();
        var plan = r.ReadInt();
        var wear = r.ReadInt();
        var flag = r.ReadInt();
        return new SaveDressRequest(uid, plan, wear, flag, Wire.ReadInts(r, flag == 0 ? 2 : 5));
    }
}

public sealed record SaveDressReply(int Plan, int Wear, int Kind) : IReply, IMessage<SaveDressReply>
{
    public static int Id => 1706;
    public int MessageId => Id;
    public void Write(PacketWriter w) => w.WriteInt(Plan).WriteInt(Wear).WriteInt(Kind);
    public static SaveDressReply Read(PacketReader r) => new(r.ReadInt(), r.ReadInt(), r.ReadInt());
}

public sealed record WaterDressRequest(int Uid, int A) : IMessage<WaterDressRequest>
{
    public static int Id => 1707;
    public int MessageId => Id;
    public void Write(PacketWriter w) => w.WriteInt(Uid).WriteInt(A);
    public static WaterDressRequest Read(PacketReader r) => new(r.ReadInt(), r.ReadInt());
}

/// <summary>The water items the session's player owns.</summary>
public sealed record WaterDressReply(IReadOnlyList<int> Items) : IReply, IMessage<WaterDressReply>
{
    public const int MaxItems = 200;
    public static int Id => 1708;
    public int MessageId => Id;
    public void Write(PacketWriter w) => w.WriteInt(Items.Count).WriteInts(Items);
    public static WaterDressReply Read(PacketReader r) => new(Wire.ReadInts(r, DressWire.Count(r, MaxItems)));
}

public sealed record WearItemRequest(int Uid, int Item) : IMessage<WearItemRequest>
{
    public static int Id => 2021;
    public int MessageId => Id;
    public void Write(PacketWriter w) => w.WriteInt(Uid).WriteInt(Item);
    public static WearItemRequest Read(PacketReader r) => new(r.ReadInt(), r.ReadInt());
}

public sealed record WearItemReply(int Item, int Plan) : IReply, IMessage<WearItemReply>
{
    public static int Id => 2022;
    public int MessageId => Id;
    public void Write(PacketWriter w) => w.WriteInt(Item).WriteInt(Plan);
    public static WearItemReply Read(PacketReader r) => new(r.ReadInt(), r.ReadInt());
}
