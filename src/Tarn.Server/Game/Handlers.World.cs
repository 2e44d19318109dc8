/*
 * Answers requests about activities, battle rooms, the shop, billboards and work rooms, and pushes
 * activity and billboard changes to all links. Lasting data and per-user counters come from
 * _store, while battle kills and room occupancy live in _world and are reached through its Locked
 * method. StartActivityWatch records which activities are open and starts a 30-second timer; each
 * tick runs CheckActivitiesAsync, which compares against that record in _activityOpen and pushes
 * the differences. The writers for schedules and activities are shared by replies and pushes, so a
 * layout change reaches both.
 */
using System.Globalization;
using Tarn.Server.Protocol;
using Tarn.Server.Storage;

namespace Tarn.Server.Game;

/// <summary>Activities, island battle, shop, billboards and work rooms.</summary>
internal sealed partial class GameServer
{
    public const int BillboardPush = 1520;
    public const int ActivityPush = 2240;
    private const string BombActivity = "throwBomb";
    private const string TreasureActivity = "treasure";

    /// <summary>
    /// Shared by requests from different links, so the handlers touch it only inside Locked.
    /// </summary>
    private readonly WorldState _world = new();
    /// <summary>
    /// Open state by activity name as of the last look. CheckActivitiesAsync locks on it; the first
    /// fill needs no lock because the timer does not exist yet.
    /// </summary>
    private readonly Dictionary<string, bool> _activityOpen = new();
    /// <summary>
    /// Kept in a field so the timer stays referenced; an unreferenced timer can be collected and
    /// stop firing.
    /// </summary>
    private ITimer? _activityWatch;

    partial void RegisterWorldHandlers()
    {
        On(1031, CatchBubble);
        On(1057, HouseState);
        On(1501, BillboardSchedule, needsLogin: false);
        On(1503, ActivityChannel);
        On(1601, PickUp);
        On(1803, WorkRoom);
        On(2211, KillReport);
        On(2213, Settlement);
        On(2215, BattleRooms);
        // 2229 and 2625 answer the same bomb count but differ in body layout, which the twoInts
        // argument selects.
        On(2229, (c, r) => BombCount(c, r, twoInts: true));
        On(2233, BombActivityState, needsLogin: false);
        On(2247, (c, r) => CounterReply(c, r, Counters.GoldenApples));
        On(2303, ShoppingCard);
        On(2307, CommodityInfo);
        // Acknowledged with an empty Ok reply; the body is not read.
        On(2527, async (c, r) => await c.SendAsync(Ok(r)), needsLogin: false);
        On(2625, (c, r) => BombCount(c, r, twoInts: false));
        On(2627, MakeBomb);
        RegisterConferenceHandlers();
    }

    partial void RegisterConferenceHandlers();

    private async ValueTask CounterReply(GameConnection c, PacketReader r, string counter)
    {
        // The id in the body is skipped; the counter read is that of the link's own user.
        r.ReadInt();
        await c.SendAsync(Ok(r).WriteInt(_store.GetCounter(c.UserId, counter)));
    }

    private async ValueTask BombCount(GameConnection c, PacketReader r, bool twoInts)
    {
        var a = r.ReadInt();
        var w = Ok(r);
        // The two-int form echoes both ints ahead of the count: 7 and 9 come back as 7, 9, bombs.
        // The one-int form answers with the count alone.
        if (twoInts) w.WriteInt(a).WriteInt(r.ReadInt());
        await c.SendAsync(w.WriteInt(_store.GetCounter(c.UserId, Counters.Bombs)));
    }

    private async ValueTask MakeBomb(GameConnection c, PacketReader r)
    {
        r.ReadInt();
        // Taking the bomb and learning whether there was one is a single store call; null means
        // refused, otherwise it is the number left.
        if (_store.AddCounter(c.UserId, Counters.Bombs, -1) is not { } left)
        {
            await Error(c, r.Id, Codes.Refused, "炸弹不足");
            return;
        }
        await c.SendAsync(Ok(r).WriteInt(left));
    }

    private async ValueTask CatchBubble(GameConnection c, PacketReader r)
    {
        r.ReadInt();
        r.ReadInt();
        r.ReadInt();
        // Checked before the counter, so a try is not spent while the activity is closed or
        // unknown.
        if (_store.FindActivity(TreasureActivity) is not { } a || !_store.IsOpen(a))
        {
            await Error(c, r.Id, Codes.Refused, "活动未开启");
            return;
        }
        if (_store.AddCounter(c.UserId, Counters.CatchTimes, -1) is not { } left)
        {
            await Error(c, r.Id, Codes.Refused, "今日次数已用完");
            return;
        }
        await c.SendAsync(Ok(r).WriteInt(left));
    }

    private async ValueTask HouseState(GameConnection c, PacketReader r)
    {
        var house = r.ReadInt();
        var manor = _store.FindManor(house);
        // An unknown house is no error here: it is answered with owner 0 and flag 0. The flag is 1
        // only when the manor has a non-empty FileUrl.
        await c.SendAsync(Ok(r).WriteInt(house).WriteInt((int)(manor?.UserId ?? 0)).WriteInt(manor is { FileUrl.Length: > 0 } ? 1 : 0));
    }

    private PacketWriter WriteSchedule(PacketWriter w)
    {
        var entries = _store.Billboards();
        w.WriteInt(entries.Count);
        // Absolute also tests the scheme, because a path such as "/a.png" can parse as an absolute
        // file address on some systems; it is then resolved against the download base instead.
        foreach (var b in entries) w.WriteString(Absolute(b.Url)).WriteString(b.StartTime).WriteString(b.EndTime);
        return w;
    }

    /// <summary>Relative addresses of the schedule and the shop are files of the download host.</summary>
    private string Absolute(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var abs) && abs.Scheme is "http" or "https" ? abs.AbsoluteUri : new Uri(_downloadBase(), url).AbsoluteUri;

    private async ValueTask BillboardSchedule(GameConnection c, PacketReader r) => await c.SendAsync(WriteSchedule(Ok(r)));

    /// <summary>1503: 1 flight channel (needs an owned mount), 2 treasure channel (needs the treasure activity open).</summary>
    private async ValueTask ActivityChannel(GameConnection c, PacketReader r)
    {
        var kind = r.ReadInt();
        // Both known kinds set this and the default branch returns, so an unknown kind gets
        // BadRequest and an unmet condition gets Refused.
        bool allowed;
        switch (kind)
        {
            case 1:
                allowed = _store.ProductsOf(c.UserId, Kinds.Mount).Count > 0;
                break;
            case 2:
                allowed = _store.FindActivity(TreasureActivity) is { } a && _store.IsOpen(a);
                break;
            default:
                await Error(c, r.Id, Codes.BadRequest, "频道类型错误");
                return;
        }
        if (!allowed)
        {
            await Error(c, r.Id, Codes.Refused, "条件不满足");
            return;
        }
        await c.SendAsync(Ok(r).WriteInt(kind));
    }

    private async ValueTask PickUp(GameConnection c, PacketReader r)
    {
        var type = r.ReadInt();
        // When the store refuses the increment with null, the current count is sent instead, so
        // the client still gets an Ok.
        var beans = _store.AddCounter(c.UserId, Counters.GoldenBeans, 1) ?? _store.GetCounter(c.UserId, Counters.GoldenBeans);
        await c.SendAsync(Ok(r).WriteInt(type).WriteInt(beans));
    }

    private async ValueTask WorkRoom(GameConnection c, PacketReader r)
    {
        var roomId = r.ReadInt();
        if (_store.WorkRoom(roomId) is not { } room)
        {
            await Error(c, r.Id, Codes.NotFound, "房间不存在");
            return;
        }
        // Owner 0 means nobody, so no lookup is made. An owner or clerk whose account is not found
        // gets an empty name rather than failing the reply.
        var w = Ok(r).WriteInt(roomId).WriteInt((int)room.Owner).WriteString(room.Owner == 0 ? "" : _store.FindAccount(room.Owner)?.Name ?? "");
        w.WriteInt(room.Clerks.Length);
        foreach (var clerk in room.Clerks) w.WriteInt((int)clerk).WriteString(_store.FindAccount(clerk)?.Name ?? "");
        await c.SendAsync(w);
    }

    /// <summary>2211: the kill is credited to the link's user (the thrower's own client runs the explosion).</summary>
    private async ValueTask KillReport(GameConnection c, PacketReader r)
    {
        r.ReadInt();
        var room = r.ReadInt();
        // Rooms are numbered from 1 up to and including WorldState.BattleRooms; the check keeps
        // other numbers away from AddKill.
        if (room is < 1 or > WorldState.BattleRooms)
        {
            await Error(c, r.Id, Codes.BadRequest, "房间不存在");
            return;
        }
        var kills = _world.Locked(w => w.AddKill(room, c.UserId));
        await c.SendAsync(Ok(r).WriteInt(room).WriteInt(kills));
    }

    private async ValueTask Settlement(GameConnection c, PacketReader r)
    {
        r.ReadInt();
        var room = r.ReadInt();
        if (room is < 1 or > WorldState.BattleRooms)
        {
            await Error(c, r.Id, Codes.BadRequest, "房间不存在");
            return;
        }
        // Only the tally is taken under the lock; the name lookups in the store happen after it is
        // released.
        var tally = _world.Locked(w => w.Tally(room));
        var w = Ok(r).WriteInt(room).WriteInt(tally.Count);
        foreach (var (user, kills) in tally) w.WriteInt((int)user).WriteString(_store.FindAccount(user)?.Name ?? "").WriteInt(kills);
        await c.SendAsync(w);
    }

    private async ValueTask BattleRooms(GameConnection c, PacketReader r)
    {
        r.ReadInt();
        var w = Ok(r).WriteInt(WorldState.BattleRooms);
        for (var room = 1; room <= WorldState.BattleRooms; room++)
        {
            // The lock is taken once per room, so the counts are not one snapshot: a player moving
            // meanwhile may be seen in two rooms or in none.
            var players = _world.Locked(s => s.PlayersIn(room));
            w.WriteInt(room).WriteString(WorldState.BattleRoomName + room.ToString(CultureInfo.InvariantCulture)).WriteInt(players).WriteInt(WorldState.BattleRoomSize);
        }
        await c.SendAsync(w);
    }

    /// <summary>
    /// Leaves out the name, since 2233 asks for one fixed activity; the push writes the name in
    /// front.
    /// </summary>
    private PacketWriter WriteActivity(PacketWriter w, Activity a) =>
        w.WriteInt(_store.IsOpen(a) ? 1 : 0).WriteString(a.StartTime).WriteString(a.EndTime);

    private async ValueTask BombActivityState(GameConnection c, PacketReader r)
    {
        var a = _store.FindActivity(BombActivity);
        // A missing activity is answered as closed with two empty times, keeping the same field
        // layout as WriteActivity.
        await c.SendAsync(a is null ? Ok(r).WriteInt(0).WriteString("").WriteString("") : WriteActivity(Ok(r), a));
    }

    private async ValueTask ShoppingCard(GameConnection c, PacketReader r)
    {
        r.ReadInt();
        await c.SendAsync(Ok(r).WriteInt((int)c.UserId).WriteInt(_store.GetCounter(c.UserId, Counters.Coins)));
    }

    /// <summary>2307: ids as decimal text separated by commas; unknown ids are left out, at most 50 are read.</summary>
    private async ValueTask CommodityInfo(GameConnection c, PacketReader r)
    {
        r.ReadInt();
        // The limit of 50 applies before parsing, so bad entries use it up too. NumberStyles.None
        // accepts digits only; signs, letters and overflow become -1 and are dropped. "12, ,x,7"
        // splits into 12, x and 7 and asks for 12 and 7.
        var ids = r.ReadString().Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).Take(50)
            .Select(s => int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out var id) ? id : -1).Where(id => id >= 0);
        var goods = _store.Commodities(ids);
        var w = Ok(r).WriteInt(goods.Count);
        foreach (var g in goods) w.WriteInt(g.Id).WriteString(g.Name).WriteInt(g.Price).WriteString(Absolute(g.Picture));
        await c.SendAsync(w);
    }

    // ---- pushes ----

    internal void StartActivityWatch()
    {
        // Records the starting state before the timer runs; without it the first check would push
        // every activity as changed.
        foreach (var a in _store.Activities()) _activityOpen[a.Name] = _store.IsOpen(a);
        _activityWatch = _settings.Time.CreateTimer(_ => _ = WatchActivitiesAsync(), null, TimeSpan.FromSeconds(30), TimeSpan.FromSeconds(30));
    }

    private async Task WatchActivitiesAsync()
    {
        // The timer callback drops this task, so an exception would go unseen; it is logged here
        // and the next tick checks again.
        try
        {
            await CheckActivitiesAsync();
        }
        catch (Exception e)
        {
            _log.Write("activity check failed: " + e.Message);
        }
    }

    /// <summary>Pushes 2240 for every activity whose open state changed since the last look.</summary>
    internal async Task<List<string>> CheckActivitiesAsync()
    {
        var changed = new List<Activity>();
        // Comparing and recording happen under one lock, so overlapping checks do not both report
        // the same change. Awaiting is not allowed inside a lock, hence the pushes wait in a list.
        lock (_activityOpen)
        {
            foreach (var a in _store.Activities())
            {
                var open = _store.IsOpen(a);
                // A name not seen before counts as changed, so an activity added after the start
                // is pushed at the next check even if it is closed.
                if (_activityOpen.TryGetValue(a.Name, out var was) && was == open) continue;
                _activityOpen[a.Name] = open;
                changed.Add(a);
            }
        }
        foreach (var a in changed) await PushActivityAsync(a);
        return changed.Select(a => a.Name).ToList();
    }

    /// <summary>
    /// WriteActivity asks IsOpen again while the packet is built, so the flag sent is the state at
    /// that moment, not the one compared earlier.
    /// </summary>
    internal Task PushActivityAsync(Activity a) => PushToAllAsync(() => WriteActivity(new PacketWriter(ActivityPush).WriteString(a.Name), a));

    internal Task PushBillboardsAsync() => PushToAllAsync(() => WriteSchedule(new PacketWriter(BillboardPush)));
}
