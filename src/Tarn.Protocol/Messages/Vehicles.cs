namespace Tarn.Protocol.Messages;

// Vehicles: equipping a flying vehicle or a sports car from the backpack.

public sealed record EquipVehicleRequest(int Uid, int VehicleId) : IMessage<EquipVehicleRequest>
{
    public static int Id => 1041;
    public int MessageId => Id;
    public void Write(PacketWriter w) => w.WriteInt(Uid).WriteInt(VehicleId);
    public static EquipVehicleRequest Read(PacketReader r) => new(r.ReadInt(), r.ReadInt());
}

/// <summary>Kind 1 is a flying vehicle (its id is the mount's merge id), 2 a sports car.</summary>
public sealed record EquipVehicleReply(int VehicleId, int Kind) : IReply, IMessage<EquipVehicleReply>
{
    public const int Flying = 1;
    public const int SportsCar = 2;

    public static int Id => 1042;
    public int MessageId => Id;
    public void Write(PacketWriter w) => w.WriteInt(VehicleId).WriteInt(Kind);
    public static EquipVehicleReply Read(PacketReader r) => new(r.ReadInt(), r.ReadInt());
}
