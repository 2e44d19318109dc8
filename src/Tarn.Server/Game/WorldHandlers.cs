/*
 * Answers game messages about activities, bubbles, picked-up items, bombs, battle rooms, shop
 * goods and work rooms. Register ties each message type to a handler, which checks its conditions
 * in order, sends one failure reply and returns at the first that does not hold, and otherwise
 * sends one success reply. Counters, marks, rooms and applications go through Store, while battle
 * kills live in WorldState and are touched only inside its Locked method. WorldPushes supplies the
 * activity names, the billboard schedule and the absolute picture addresses, so replies and pushes
 * agree.
 */
using System.Globalization;
using Tarn.Protocol;
using Tarn.Protocol.Messages;
using Tarn.Server.Storage;

namespace Tarn.Server.Game;

/// <summary>Activities, island battle, shop, billboards and work rooms.</summary>
internal sealed class WorldHandlers : IMessageHandlers
{
    public const int IntroCharacters = 50;
    /// <summary>
    /// A character takes at most four bytes in UTF-8, so 50 × 4 = 200 admits any text of 50
    /// characters; the character limit is the one that decides at the edge.
    /// </summary>
    public const int IntroBytes = 200;
    public const int ApplicationsPerRoom = 100;

    private readonly Store _store;
    private readonly WorldState _world;
    private readonly WorldPushes _pushes;
    private readonly string _downloadRoot;
    /// <summary>
    /// Held only around the store call that counts and adds an application; the replies are awaited
    /// after it is released, since a lock cannot span an await.
    /// </summary>
    private readonly object _applyGate = new();

    public WorldHandlers(Store store, WorldState world, WorldPushes pushes, BackendSettings settings)
    {
        _store = store;
        _world = world;
        _pushes = pushes;
        _downloadRoot = settings.ResolvedDownloadFolder;
    }

    /// <summary>
    /// The three registrations with needsLogin: false do not read c.UserId. A handler that does
    /// read it works on that user's counters, marks or mounts, so it must not be given that flag.
    /// </summary>
    public void Register(MessageTable t)
    {
        t.On<CatchBubbleRequest>(CatchBubble);
        t.On<HouseStateRequest>(HouseState);
        t.On<BillboardRequest>((c, _) => Send(c, new BillboardReply(_pushes.Schedule())), needsLogin: false);
        t.On<ActivityChannelRequest>(ActivityChannel);
        t.On<PickUpRequest>(PickUp);
        t.On<WorkRoomRequest>(WorkRoom);
        t.On<ShopApplyRequest>(ShopApply);
        t.On<KillReportRequest>(KillReport);
        t.On<SettlementRequest>(Settlement);
        t.On<BattleRoomsRequest>(BattleRooms);
        t.On<BombPairRequest>((c, m) => Send(c, new BombPairReply(m.A, m.B, Counter(c, Counters.Bombs))));
        t.On<BombActivityRequest>(BombActivityState, needsLogin: false);
        t.On<GoldenApplesRequest>((c, _) => Send(c, new GoldenApplesReply(Counter(c, Counters.GoldenApples))));
        t.On<ShoppingCardRequest>((c, _) => Send(c, new ShoppingCardReply((int)c.UserId, Counter(c, Counters.Coins))));
        t.On<CommodityInfoRequest>(CommodityInfo);
        t.On<PingRequest>((c, _) => Send(c, new PingReply()), needsLogin: false);
        t.On<BombsRequest>((c, _) => Send(c, new BombsReply(Counter(c, Counters.Bombs))));
        t.On<MakeBombRequest>(MakeBomb);
    }

    /// <summary>
    /// Gives the one-line lambdas in Register a ValueTask to return, whatever reply type they
    /// build.
    /// </summary>
    private static async ValueTask Send(GameConnection c, IMessage reply) => await c.SendAsync(reply);

    private int Counter(GameConnection c, string name) => _store.GetCounter(c.UserId, name);

    /// <summary>Bombs are made only while the bomb-throwing activity is open.</summary>
    private async ValueTask MakeBomb(GameConnection c, MakeBombRequest m)
    {
        // A missing activity and a closed one get the same refusal, and this comes before the
        // counter is touched, so a refused request costs no bomb.
        if (_store.FindActivity(WorldPushes.BombActivity) is not { } a || !_store.IsOpen(a))
        {
            await c.FailAsync(MakeBombRequest.Id, Codes.Refused, "活动未开启");
            return;
        }
        // One call both tests and spends: null means the bomb could not be taken, otherwise the
        // result is the count left. With 3 bombs the reply carries 2. Reading the counter first
        // and subtracting later would let parallel requests act on the same count.
        if (_store.AddCounter(c.UserId, Counters.Bombs, -1) is not { } left)
        {
            await c.FailAsync(MakeBombRequest.Id, Codes.Refused, "炸弹不足");
            return;
        }
        await c.SendAsync(new MakeBombReply(left));
    }

    /// <summary>Bubbles in the flight channel's grid.</summary>
    public const int BubbleSlots = 25;

    /// <summary>
    /// Goes from the free checks to the costly ones: activity open, bubble number valid, bubble not
    /// yet caught, catch available. Marking the bubble and spending the catch are two store calls,
    /// so a failure of the second has to undo the first.
    /// </summary>
    private async ValueTask CatchBubble(GameConnection c, CatchBubbleRequest m)
    {
        if (_store.FindActivity(WorldPushes.TreasureActivity) is not { } a || !_store.IsOpen(a))
        {
            await c.FailAsync(CatchBubbleRequest.Id, Codes.Refused, "活动未开启");
            return;
        }
        // A named bubble is caught once per player and game day; a catch that names none only counts.
        string? mark = m.Bubble is >= 1 and <= BubbleSlots
            ? Counters.CaughtBubble + _store.GameClock.ToString("yyyyMMdd", CultureInfo.InvariantCulture) + "_" + m.Bubble.ToString(CultureInfo.InvariantCulture)
            : null;
        // Bubble 0 names none and passes without a mark; 1 to 25 have one by now. What is left,
        // such as 26 or -1, is refused here before anything is stored.
        if (m.Bubble != 0 && mark is null)
        {
            await c.FailAsync(CatchBubbleRequest.Id, Codes.BadRequest, "无效的泡泡");
            return;
        }
        // The mark is set before the catch is spent, so repeating bubble 7 on the same game day is
        // refused without costing a catch. The key ends in the day and "_7", which makes the
        // bubble catchable again on the next game day.
        if (mark is not null && !_store.TryMark(c.UserId, mark))
        {
            await c.FailAsync(CatchBubbleRequest.Id, Codes.Refused, "已经拾取过了");
            return;
        }
        if (_store.AddCounter(c.UserId, Counters.CatchTimes, -1) is not { } left)
        {
            // No catch was spent: the bubble stays catchable once catches are given again.
            if (mark is not null) _store.Unmark(c.UserId, mark);
            await c.FailAsync(CatchBubbleRequest.Id, Codes.Refused, "今日次数已用完");
            return;
        }
        await c.SendAsync(new CatchBubbleReply(left));
    }

    /// <summary>
    /// An unknown house is not a failure: it is answered with owner 0 and state 0. The state is 1
    /// only when the manor exists and its FileUrl is neither null nor empty.
    /// </summary>
    private async ValueTask HouseState(GameConnection c, HouseStateRequest m)
    {
        var manor = _store.FindManor(m.House);
        await c.SendAsync(new HouseStateReply(m.House, (int)(manor?.UserId ?? 0), manor is { FileUrl.Length: > 0 } ? 1 : 0));
    }

    /// <summary>Kind 1 is the flight channel (needs an owned mount), 2 the treasure channel (needs the treasure activity open).</summary>
    private async ValueTask ActivityChannel(GameConnection c, ActivityChannelRequest m)
    {
        // Kinds 1 and 2 only decide this flag, so their refusal is sent in one place below; an
        // unknown kind sends its own BadRequest and leaves. A new kind needs a case that assigns
        // the flag.
        bool allowed;
        switch (m.Kind)
        {
            case 1:
                allowed = _store.ProductsOf(c.UserId, Kinds.Mount).Count > 0;
                break;
            case 2:
                allowed = _store.FindActivity(WorldPushes.TreasureActivity) is { } a && _store.IsOpen(a);
                break;
            default:
                await c.FailAsync(ActivityChannelRequest.Id, Codes.BadRequest, "频道类型错误");
                return;
        }
        if (!allowed)
        {
            await c.FailAsync(ActivityChannelRequest.Id, Codes.Refused, "条件不满足");
            return;
        }
        await c.SendAsync(new ActivityChannelReply(m.Kind));
    }

    /// <summary>Each item is picked up once per player; a second report is refused and counts nothing.</summary>
    private async ValueTask PickUp(GameConnection c, PickUpRequest m)
    {
        // The key holds the item type but no day, unlike the bubble marks, so a picked item stays
        // picked on later game days. The mark comes before the bean is added; the other order
        // would pay for a repeated report.
        if (!_store.TryMark(c.UserId, Counters.PickedItem + m.Type.ToString(System.Globalization.CultureInfo.InvariantCulture)))
        {
            await c.FailAsync(PickUpRequest.Id, Codes.Refused, "已经拾取过了");
            return;
        }
        // Null is no refusal here, unlike for bombs and catches: the reply then carries the stored
        // count.
        var beans = _store.AddCounter(c.UserId, Counters.GoldenBeans, 1) ?? _store.GetCounter(c.UserId, Counters.GoldenBeans);
        await c.SendAsync(new PickUpReply(m.Type, beans));
    }

    /// <summary>
    /// Owner 0 stands for a room without an owner and gives an empty name with no account lookup.
    /// An owner or clerk whose account is not found keeps the id and gets an empty name, so the
    /// clerk list has as many entries as the room.
    /// </summary>
    private async ValueTask WorkRoom(GameConnection c, WorkRoomRequest m)
    {
        if (_store.WorkRoom(m.Room) is not { } room)
        {
            await c.FailAsync(WorkRoomRequest.Id, Codes.NotFound, "房间不存在");
            return;
        }
        var ownerName = room.Owner == 0 ? "" : _store.FindAccount(room.Owner)?.Name ?? "";
        var clerks = room.Clerks.Select(clerk => new Clerk((int)clerk, _store.FindAccount(clerk)?.Name ?? "")).ToList();
        await c.SendAsync(new WorkRoomReply(m.Room, (int)room.Owner, ownerName, clerks, Web.WorkRoomPictures.Paths(_downloadRoot, m.Room)));
    }

    /// <summary>
    /// The applicant is the link's user, whatever id the body names. A room takes applications while it has an
    /// owner, one per player who is neither its owner nor one of its clerks, up to <see cref="ApplicationsPerRoom"/>.
    /// </summary>
    private async ValueTask ShopApply(GameConnection c, ShopApplyRequest m)
    {
        if (_store.WorkRoom(m.Room) is not { } room)
        {
            await c.FailAsync(ShopApplyRequest.Id, Codes.NotFound, "房间不存在");
            return;
        }
        // Null means the text is too long or holds a refused character. An empty introduction
        // comes back as an empty string, which matches the pattern and is accepted; the trimmed
        // text is what gets stored.
        if (PlayerNames.CleanText(m.Intro, IntroCharacters, IntroBytes) is not { } intro)
        {
            await c.FailAsync(ShopApplyRequest.Id, Codes.BadRequest, "自我介绍最多50个字，不能含有特殊字符");
            return;
        }
        // Must come before the membership test so that a room with no owner gets its own message.
        if (room.Owner == 0)
        {
            await c.FailAsync(ShopApplyRequest.Id, Codes.Refused, "该店铺还没有店主");
            return;
        }
        if (room.Owner == c.UserId || room.Clerks.Contains(c.UserId))
        {
            await c.FailAsync(ShopApplyRequest.Id, Codes.Refused, "你已是该店铺的成员");
            return;
        }
        ShopApplyResult result;
        // Parallel links of many players must not pass the room's cap at once.
        lock (_applyGate) result = _store.AddShopApplication(m.Room, c.UserId, intro, ApplicationsPerRoom);
        // Only the two refusals are handled; any other result falls through to the success reply,
        // so a new refusing value of ShopApplyResult needs its own case here.
        switch (result)
        {
            case ShopApplyResult.Duplicate:
                await c.FailAsync(ShopApplyRequest.Id, Codes.Refused, "你已提交过申请，请等待店主同意");
                return;
            case ShopApplyResult.Full:
                await c.FailAsync(ShopApplyRequest.Id, Codes.Refused, "该店铺的申请人数已满");
                return;
        }
        await c.SendAsync(new ShopApplyReply(m.Room));
    }

    /// <summary>The kill is credited to the link's user (the thrower's own client runs the explosion).</summary>
    private async ValueTask KillReport(GameConnection c, KillReportRequest m)
    {
        // Kills are kept in a dictionary by room number, which creates an entry for any number it
        // is given. This range check keeps the entries to rooms 1 to 4.
        if (m.Room is < 1 or > WorldState.BattleRooms)
        {
            await c.FailAsync(KillReportRequest.Id, Codes.BadRequest, "房间不存在");
            return;
        }
        if (m.Victim <= 0 || m.Victim == c.UserId)
        {
            await c.FailAsync(KillReportRequest.Id, Codes.BadRequest, "击杀对象无效");
            return;
        }
        // AddKill remembers room, thrower, victim and bomb together. The first report of bomb 5
        // against victim 9 raises the thrower's count from 0 to 1; the same report again returns 1
        // and adds nothing, as long as the hit is among the 4096 remembered.
        var kills = _world.Locked(w => w.AddKill(m.Room, c.UserId, m.Victim, m.Bomb));
        await c.SendAsync(new KillReportReply(m.Room, kills));
    }

    private async ValueTask Settlement(GameConnection c, SettlementRequest m)
    {
        if (m.Room is < 1 or > WorldState.BattleRooms)
        {
            await c.FailAsync(SettlementRequest.Id, Codes.BadRequest, "房间不存在");
            return;
        }
        // Tally builds a new list under the lock, so the account names can be looked up after it
        // is released. The order is most kills first, then lower id: user 5 with 4 kills, then 3
        // and 7 with 2 each.
        var tally = _world.Locked(w => w.Tally(m.Room));
        await c.SendAsync(new SettlementReply(m.Room, tally.Select(t => new Tally((int)t.User, _store.FindAccount(t.User)?.Name ?? "", t.Kills)).ToList()));
    }

    /// <summary>
    /// Lists all battle rooms, including those with no tally. The player number is the count of
    /// users in the room's kill tally, so a room without a counted kill shows 0.
    /// </summary>
    private async ValueTask BattleRooms(GameConnection c, BattleRoomsRequest m)
    {
        var rooms = new List<BattleRoom>();
        for (var room = 1; room <= WorldState.BattleRooms; room++)
        {
            // Locked runs the lambda before it returns, so the captured loop variable still has
            // this pass's value.
            var players = _world.Locked(s => s.PlayersIn(room));
            rooms.Add(new BattleRoom(room, WorldState.BattleRoomName + room.ToString(CultureInfo.InvariantCulture), players, WorldState.BattleRoomSize));
        }
        await c.SendAsync(new BattleRoomsReply(rooms));
    }

    /// <summary>
    /// When the activity does not exist, the reply is a closed state with empty times, not a
    /// failure.
    /// </summary>
    private async ValueTask BombActivityState(GameConnection c, BombActivityRequest m)
    {
        var a = _store.FindActivity(WorldPushes.BombActivity);
        await c.SendAsync(a is null ? new BombActivityReply(0, "", "") : new BombActivityReply(_store.IsOpen(a) ? 1 : 0, a.StartTime, a.EndTime));
    }

    /// <summary>Ids as decimal text separated by commas; unknown ids are left out, at most 50 are read.</summary>
    private async ValueTask CommodityInfo(GameConnection c, CommodityInfoRequest m)
    {
        // The limit of 50 applies before parsing, so unreadable entries use up places too.
        // NumberStyles.None refuses signs, and such text, like a number too big for int, becomes
        // -1 and is dropped: "3, x,,-5,7" yields 3 and 7.
        var ids = m.Ids.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).Take(50)
            .Select(s => int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out var id) ? id : -1).Where(id => id >= 0);
        // Pictures go through the same address rule as billboards, so the client receives full
        // addresses.
        var goods = _store.Commodities(ids).Select(g => new Goods(g.Id, g.Name, g.Price, _pushes.Absolute(g.Picture))).ToList();
        await c.SendAsync(new CommodityInfoReply(goods));
    }
}
