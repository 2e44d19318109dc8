using System.Globalization;

namespace Tarn.Server.Storage;

internal sealed partial class Store
{
    /// <summary>Items of a dress plan (kind 1 human, 0 water); null when the plan was never saved.</summary>
    public int[]? GetDress(long userId, int kind, int plan)
    {
        using var c = _db.Open();
        var text = Database.Scalar(c, null, "SELECT items FROM dress WHERE user_id = $u AND kind = $k AND plan = $p",
            ("$u", userId), ("$k", kind), ("$p", plan)) as string;
        return text is null ? null : ParseItems(text);
    }

    /// <summary>The worn plan of a kind (1 when none is marked).</summary>
    public int WornPlan(long userId, int kind)
    {
        using var c = _db.Open();
        return Database.Scalar(c, null, "SELECT plan FROM dress WHERE user_id = $u AND kind = $k AND worn = 1 LIMIT 1",
            ("$u", userId), ("$k", kind)) is long p ? (int)p : 1;
    }

    public void SaveDress(long userId, int kind, int plan, int[] items, bool wear)
    {
        using var c = _db.Open();
        using var tx = c.BeginTransaction();
        Database.Execute(c, tx, "INSERT INTO dress (user_id, kind, plan, items, worn) VALUES ($u, $k, $p, $i, 0) ON CONFLICT(user_id, kind, plan) DO UPDATE SET items = $i",
            ("$u", userId), ("$k", kind), ("$p", plan), ("$i", string.Join(',', items.Select(i => i.ToString(CultureInfo.InvariantCulture)))));
        if (wear) WearPlan(c, tx, userId, kind, plan);
        tx.Commit();
    }

    public void WearPlan(long userId, int kind, int plan)
    {
        using var c = _db.Open();
        using var tx = c.BeginTransaction();
        Database.Execute(c, tx, "INSERT OR IGNORE INTO dress (user_id, kind, plan, items, worn) VALUES ($u, $k, $p, $i, 0)",
            ("$u", userId), ("$k", kind), ("$p", plan), ("$i", kind == 1 ? "0,0,0,0,0" : "0"));
        WearPlan(c, tx, userId, kind, plan);
        tx.Commit();
    }

    private static void WearPlan(Microsoft.Data.Sqlite.SqliteConnection c, Microsoft.Data.Sqlite.SqliteTransaction tx, long userId, int kind, int plan) =>
        Database.Execute(c, tx, "UPDATE dress SET worn = (plan = $p) WHERE user_id = $u AND kind = $k", ("$u", userId), ("$k", kind), ("$p", plan));

    private static int[] ParseItems(string text) =>
        text.Length == 0 ? [] : text.Split(',').Select(s => int.Parse(s, NumberStyles.Integer, CultureInfo.InvariantCulture)).ToArray();
}

internal sealed partial class Store
{
    /// <summary>What every account owns before it gets anything else: the outfit rows of the shipped table (human
    /// suits, the whole-body sailor suit and the first medal; the two water items).</summary>
    public static readonly IReadOnlyList<int> StarterHumanItems = [2001, 2002, 2003, 2101, 3001];
    public static readonly IReadOnlyList<int> StarterWaterItems = [4001, 4002];

    /// <summary>Dress items the user owns (kind 1 human, 0 water), in the order they were given; an account that has
    /// none of a kind yet is given the starter set of that kind first.</summary>
    public int[] OwnedDress(long userId, int kind)
    {
        using var c = _db.Open();
        using var tx = c.BeginTransaction();
        var items = ReadOwned(c, tx, userId, kind);
        if (items.Count == 0)
        {
            foreach (var item in kind == 1 ? StarterHumanItems : StarterWaterItems)
                Database.Execute(c, tx, "INSERT OR IGNORE INTO dress_items (user_id, kind, item) VALUES ($u, $k, $i)", ("$u", userId), ("$k", kind), ("$i", item));
            items = ReadOwned(c, tx, userId, kind);
        }
        tx.Commit();
        return items.ToArray();
    }

    private static List<int> ReadOwned(Microsoft.Data.Sqlite.SqliteConnection c, Microsoft.Data.Sqlite.SqliteTransaction tx, long userId, int kind)
    {
        using var cmd = Database.Command(c, tx, "SELECT item FROM dress_items WHERE user_id = $u AND kind = $k ORDER BY rowid", ("$u", userId), ("$k", kind));
        using var r = cmd.ExecuteReader();
        var list = new List<int>();
        while (r.Read()) list.Add(r.GetInt32(0));
        return list;
    }
}
