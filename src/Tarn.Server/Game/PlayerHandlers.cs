using Tarn.Protocol;
using Tarn.Protocol.Messages;
using Tarn.Server.Storage;

namespace Tarn.Server.Game;

/// <summary>Player records, names, roles and dress.</summary>
internal sealed class PlayerHandlers : IMessageHandlers
{
    private readonly Store _store;
    private readonly GameLinks _links;

    public PlayerHandlers(Store store, GameLinks links)
    {
        _store = store;
        _links = links;
    }

    public void Register(MessageTable t)
    {
        t.On<PlayerCardRequest>(PlayerCard);
        // Ids kept for scripts with no meaning of their own: the argument comes back.
        t.On<Echo1003Request>((c, m) => Send(c, new Echo1003Reply(m.A)));
        t.On<Echo1005Request>((c, m) => Send(c, new Echo1005Reply(m.A)));
        t.On<Echo1007Request>((c, m) => Send(c, new Echo1007Reply(m.A)));
        t.On<Echo1009Request>((c, m) => Send(c, new Echo1009Reply(m.A)));
        t.On<RenameRequest>(Rename);
        t.On<RecordRoleRequest>(RecordRole);
        t.On<RecordedRoleRequest>(RecordedRole);
        // Teams live in the room service; the server only acknowledges for the link's own user.
        t.On<LeaveTeamRequest>((c, _) => Send(c, new LeaveTeamReply((int)c.UserId)));
        t.On<RoomUserIdRequest>((c, _) => Send(c, new RoomUserIdReply((int)c.UserId)));
        t.On<DressListRequest>(DressList);
        t.On<HumanDressRequest>(HumanDress);
        t.On<SaveDressRequest>(SaveDress);
        t.On<WaterDressRequest>(WaterDress);
        t.On<WearItemRequest>(WearItem);
    }

    private static async ValueTask Send(GameConnection c, IMessage reply) => await c.SendAsync(reply);

    private async ValueTask PlayerCard(GameConnection c, PlayerCardRequest m)
    {
        var account = _store.FindAccount(m.UserId);
        if (account is null)
        {
            await c.FailAsync(PlayerCardRequest.Id, Codes.NotFound, "玩家不存在");
            return;
        }
        await c.SendAsync(new PlayerCardReply(m.UserId, account.Name, account.UserType, account.CastingRole, _links.IsOnline(m.UserId) ? 1 : 0));
    }

    private async ValueTask Rename(GameConnection c, RenameRequest m)
    {
        if (PlayerNames.Clean(m.Name) is not { } name)
        {
            await c.FailAsync(RenameRequest.Id, Codes.BadRequest, "名称不合法");
            return;
        }
        _store.Rename(c.UserId, name);
        await c.SendAsync(new RenameReply(name));
    }

    private async ValueTask RecordRole(GameConnection c, RecordRoleRequest m)
    {
        if (m.Role < 0)
        {
            await c.FailAsync(RecordRoleRequest.Id, Codes.BadRequest, "角色不合法");
            return;
        }
        _store.SetCastingRole(c.UserId, m.Role);
        await c.SendAsync(new RecordRoleReply(m.Role));
    }

    private async ValueTask RecordedRole(GameConnection c, RecordedRoleRequest m)
    {
        var account = _store.FindAccount(m.UserId);
        if (account is null)
        {
            await c.FailAsync(RecordedRoleRequest.Id, Codes.NotFound, "玩家不存在");
            return;
        }
        await c.SendAsync(new RecordedRoleReply(m.UserId, account.CastingRole));
    }

    /// <summary>Ask 1 reads the worn plan's dress, ask 0 the dress saved under <c>plan</c>; kind 1 human, 0 water.
    /// Human dress is stored medal first (as 1705 sends it) and answered in model order (medal last).</summary>
    private async ValueTask DressList(GameConnection c, DressListRequest m)
    {
        if (m.Kind is not (0 or 1) || m.Ask is not (0 or 1) || (m.Ask == 0 && m.Plan is not (1 or 2)))
        {
            await c.FailAsync(DressListRequest.Id, Codes.BadRequest, "搭配方案不合法");
            return;
        }
        var worn = _store.WornPlan(c.UserId, m.Kind);
        var plan = m.Ask == 1 ? worn : m.Plan;
        var stored = _store.GetDress(c.UserId, m.Kind, plan) ?? [];
        await c.SendAsync(new DressListReply(m.Ask, plan, worn, m.Kind, ModelOrder(m.Kind, stored)));
    }

    /// <summary>Stored medal-first five (human) or one item (water) as the client's model order.</summary>
    internal static int[] ModelOrder(int kind, int[] stored)
    {
        if (kind == 0) return [stored.Length > 0 ? stored[0] : 0, 0];
        var five = new int[5];
        Array.Copy(stored, five, Math.Min(5, stored.Length));
        return [five[1], five[2], five[3], five[4], five[0]];
    }

    /// <summary>The owned human dress items of the player named in the body (anyone's; they are shown to others).</summary>
    private async ValueTask HumanDress(GameConnection c, HumanDressRequest m)
    {
        if (_store.FindAccount(m.UserId) is null)
        {
            await c.FailAsync(HumanDressRequest.Id, Codes.NotFound, "玩家不存在");
            return;
        }
        await c.SendAsync(new HumanDressReply(m.UserId, _store.OwnedDress(m.UserId, 1)));
    }

    /// <summary>Flag 0 saves a water role's item (the second int after the flag), flag 1 a human role's five slots
    /// (medal first). Only owned items (or 0) are stored; wear 1 also makes the plan the worn one.</summary>
    private async ValueTask SaveDress(GameConnection c, SaveDressRequest m)
    {
        if (m.Plan is not (1 or 2) || m.Flag is not (0 or 1) || m.Wear is not (0 or 1))
        {
            await c.FailAsync(SaveDressRequest.Id, Codes.BadRequest, "搭配方案不合法");
            return;
        }
        int[] items = m.Flag == 0 ? [m.Items[1]] : m.Items.ToArray();
        var owned = _store.OwnedDress(c.UserId, m.Flag);
        if (items.Any(i => i != 0 && Array.IndexOf(owned, i) < 0))
        {
            await c.FailAsync(SaveDressRequest.Id, Codes.BadRequest, "未拥有该装扮");
            return;
        }
        _store.SaveDress(c.UserId, m.Flag, m.Plan, items, m.Wear == 1);
        await c.SendAsync(new SaveDressReply(m.Plan, m.Wear, m.Flag));
    }

    /// <summary>The owned water items of the session's player.</summary>
    private async ValueTask WaterDress(GameConnection c, WaterDressRequest m) =>
        await c.SendAsync(new WaterDressReply(_store.OwnedDress(c.UserId, 0)));

    /// <summary>Puts one outfit item into its slot (the thousands digit: 11xxx slot 1 ... 15xxx slot 5) of the worn human plan.</summary>
    private async ValueTask WearItem(GameConnection c, WearItemRequest m)
    {
        var slot = m.Item / 1000 - 10;
        if (slot is < 1 or > 5)
        {
            await c.FailAsync(WearItemRequest.Id, Codes.BadRequest, "物品不合法");
            return;
        }
        var plan = _store.WornPlan(c.UserId, 1);
        var items = _store.GetDress(c.UserId, 1, plan) ?? new int[5];
        if (items.Length < 5) Array.Resize(ref items, 5);
        items[slot - 1] = m.Item;
        _store.SaveDress(c.UserId, 1, plan, items, wear: true);
        await c.SendAsync(new WearItemReply(m.Item, plan));
    }
}
