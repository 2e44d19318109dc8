using Tarn.Protocol;
using Tarn.Protocol.Messages;
using Tarn.Server.Storage;

namespace Tarn.Server.Game;

/// <summary>Equipping a vehicle from the backpack: a flying vehicle needs the owned mount of that merge id; the sports
/// cars are open to every player.</summary>
internal sealed class VehicleHandlers : IMessageHandlers
{
    /// <summary>Flying vehicles are the mounts of merge ids 10–17.</summary>
    public const int FirstFlying = 10, LastFlying = 17;
    /// <summary>The sports cars every player may drive.</summary>
    public static readonly int[] SportsCars = [1];

    private readonly Store _store;

    public VehicleHandlers(Store store) => _store = store;

    public void Register(MessageTable t) => t.On<EquipVehicleRequest>(Equip);

    private async ValueTask Equip(GameConnection c, EquipVehicleRequest m)
    {
        if (SportsCars.Contains(m.VehicleId))
        {
            await c.SendAsync(new EquipVehicleReply(m.VehicleId, EquipVehicleReply.SportsCar));
            return;
        }
        if (m.VehicleId is < FirstFlying or > LastFlying)
        {
            await c.FailAsync(EquipVehicleRequest.Id, Codes.NotFound, "没有该载具");
            return;
        }
        if (!_store.ProductsOf(c.UserId, Kinds.Mount).Any(p => p.Type == m.VehicleId))
        {
            await c.FailAsync(EquipVehicleRequest.Id, Codes.Refused, "未拥有该载具");
            return;
        }
        await c.SendAsync(new EquipVehicleReply(m.VehicleId, EquipVehicleReply.Flying));
    }
}
