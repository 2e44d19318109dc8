using System.Globalization;

namespace Tarn.Server.Storage;

internal sealed partial class Store
{
    private static readonly string[] ClockFormats = ["H:mm:ss", "HH:mm:ss", "H:mm", "HH:mm"];

    public static bool TryClock(string text, out TimeOnly clock) =>
        TimeOnly.TryParseExact(text, ClockFormats, CultureInfo.InvariantCulture, DateTimeStyles.None, out clock);

    /// <summary>The game's wall clock: UTC moved by the configured offset.</summary>
    public DateTime GameClock => _settings.Time.GetUtcNow().ToOffset(_settings.ClockOffset).DateTime;

    public List<Activity> Activities()
    {
        using var c = _db.Open();
        using var cmd = Database.Command(c, null, "SELECT name, title, start_time, end_time FROM activities ORDER BY name");
        using var r = cmd.ExecuteReader();
        var list = new List<Activity>();
        while (r.Read()) list.Add(new Activity(r.GetString(0), r.GetString(1), r.GetString(2), r.GetString(3)));
        return list;
    }

    public Activity? FindActivity(string name) => Activities().FirstOrDefault(a => a.Name == name);

    public bool SetActivityWindow(string name, string start, string end)
    {
        if (!TryClock(start, out _) || !TryClock(end, out _)) throw new ArgumentException("clock times are H:mm:ss");
        using var c = _db.Open();
        return Database.Execute(c, null, "UPDATE activities SET start_time = $s, end_time = $e WHERE name = $n", ("$s", start), ("$e", end), ("$n", name)) == 1;
    }

    /// <summary>Open while today's clock is inside [start, end]; a window whose end is before its start runs past midnight.</summary>
    public bool IsOpen(Activity a) => SecondsLeft(a) > 0;

    public int SecondsLeft(Activity a)
    {
        if (!TryClock(a.StartTime, out var start) || !TryClock(a.EndTime, out var end)) return 0;
        var now = TimeOnly.FromDateTime(GameClock);
        var inside = start <= end ? now >= start && now <= end : now >= start || now <= end;
        if (!inside) return 0;
        var left = end - now; // TimeOnly subtraction wraps past midnight
        return Math.Max(1, (int)left.TotalSeconds);
    }

    public List<Billboard> Billboards()
    {
        using var c = _db.Open();
        using var cmd = Database.Command(c, null, "SELECT id, url, start_time, end_time FROM billboards ORDER BY id");
        using var r = cmd.ExecuteReader();
        var list = new List<Billboard>();
        while (r.Read()) list.Add(new Billboard(r.GetInt64(0), r.GetString(1), r.GetString(2), r.GetString(3)));
        return list;
    }

    public void SetBillboards(IEnumerable<(string Url, string Start, string End)> entries)
    {
        using var c = _db.Open();
        using var tx = c.BeginTransaction();
        Database.Execute(c, tx, "DELETE FROM billboards");
        foreach (var (url, start, end) in entries)
        {
            if (!TryClock(start, out _) || !TryClock(end, out _)) throw new ArgumentException("clock times are H:mm:ss");
            Database.Execute(c, tx, "INSERT INTO billboards (url, start_time, end_time) VALUES ($u, $s, $e)", ("$u", url), ("$s", start), ("$e", end));
        }
        tx.Commit();
    }

    public List<Commodity> Commodities(IEnumerable<int> ids)
    {
        var wanted = ids.ToHashSet();
        using var c = _db.Open();
        using var cmd = Database.Command(c, null, "SELECT id, name, price, picture FROM commodities ORDER BY id");
        using var r = cmd.ExecuteReader();
        var list = new List<Commodity>();
        while (r.Read())
            if (wanted.Contains(r.GetInt32(0))) list.Add(new Commodity(r.GetInt32(0), r.GetString(1), r.GetInt32(2), r.GetString(3)));
        return list;
    }

    public (long Owner, long[] Clerks)? WorkRoom(int roomId)
    {
        using var c = _db.Open();
        using var cmd = Database.Command(c, null, "SELECT owner_id, clerks FROM work_rooms WHERE id = $id", ("$id", roomId));
        using var r = cmd.ExecuteReader();
        if (!r.Read()) return null;
        var clerks = r.GetString(1).Split(',', StringSplitOptions.RemoveEmptyEntries)
            .Select(s => long.Parse(s, NumberStyles.None, CultureInfo.InvariantCulture)).ToArray();
        return (r.GetInt64(0), clerks);
    }

    /// <summary>Stores a player's application to work in a room, unless the player has one there already or the room
    /// holds <paramref name="maxPerRoom"/>; the check and the insert are one transaction.</summary>
    public ShopApplyResult AddShopApplication(int roomId, long userId, string intro, int maxPerRoom)
    {
        using var c = _db.Open();
        using var tx = c.BeginTransaction();
        if (Database.Scalar(c, tx, "SELECT 1 FROM shop_applications WHERE room_id = $r AND user_id = $u", ("$r", roomId), ("$u", userId)) is not null)
            return ShopApplyResult.Duplicate;
        if ((long)Database.Scalar(c, tx, "SELECT COUNT(*) FROM shop_applications WHERE room_id = $r", ("$r", roomId))! >= maxPerRoom)
            return ShopApplyResult.Full;
        Database.Execute(c, tx, "INSERT INTO shop_applications (room_id, user_id, intro, created_at) VALUES ($r, $u, $i, $now)",
            ("$r", roomId), ("$u", userId), ("$i", intro), ("$now", Now));
        tx.Commit();
        return ShopApplyResult.Added;
    }
}

public enum ShopApplyResult
{
    Added,
    Duplicate,
    Full,
}
