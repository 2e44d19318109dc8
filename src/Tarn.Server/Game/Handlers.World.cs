using Tarn.Server.Protocol;
using Tarn.Server.Storage;

namespace Tarn.Server.Game;

/// <summary>Activities, island battle, shop, billboards, work rooms and conferences.</summary>
internal sealed partial class GameServer
{
    partial void RegisterWorldHandlers()
    {
        On(2247, (c, r) => CounterReply(c, r, Counters.GoldenApples));
        On(2625, (c, r) => CounterReply(c, r, Counters.Bombs));
    }

    private async ValueTask CounterReply(GameConnection c, PacketReader r, string counter)
    {
        r.ReadInt();
        await c.SendAsync(Ok(r).WriteInt(_store.GetCounter(c.UserId, counter)));
    }
}
