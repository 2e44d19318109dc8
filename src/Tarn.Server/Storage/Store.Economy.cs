using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Tarn.Server.Storage;

/// <summary>Outcome of an inventory change: success, or the message that refuses it.</summary>
internal readonly record struct Change(bool Ok, string Msg, long ProductId = 0);

internal sealed partial class Store
{
    public const int HumanUnlockCount = 32;

    public List<Product> ProductsOf(long userId, params string[] kinds)
    {
        using var c = _db.Open();
        return ProductsOf(c, null, userId, kinds);
    }

    private static List<Product> ProductsOf(SqliteConnection c, SqliteTransaction? tx, long userId, string[] kinds)
    {
        var names = string.Join(", ", kinds.Select((_, i) => "$k" + i.ToString(CultureInfo.InvariantCulture)));
        var args = new List<(string, object?)> { ("$u", userId) };
        args.AddRange(kinds.Select((k, i) => ("$k" + i.ToString(CultureInfo.InvariantCulture), (object?)k)));
        using var cmd = Database.Command(c, tx, $"SELECT id, kind, type, name, merge_group, source FROM products WHERE user_id = $u AND kind IN ({names}) ORDER BY id", args.ToArray());
        using var r = cmd.ExecuteReader();
        var list = new List<Product>();
        while (r.Read()) list.Add(new Product(r.GetInt64(0), r.GetString(1), r.GetInt32(2), r.GetString(3), r.GetInt32(4), r.IsDBNull(5) ? null : r.GetString(5)));
        return list;
    }

    public List<MergeRule> Rules()
    {
        using var c = _db.Open();
        using var cmd = Database.Command(c, null, "SELECT merge_id, kind, rule_name, need_min, need_max, result_name FROM merge_rules ORDER BY merge_id");
        using var r = cmd.ExecuteReader();
        var list = new List<MergeRule>();
        while (r.Read()) list.Add(new MergeRule(r.GetInt32(0), r.GetString(1), r.GetString(2), r.GetInt32(3), r.GetInt32(4), r.GetString(5)));
        return list;
    }

    /// <summary>Ingredients of a rule: essences of the stage for role stages, mount ingredients otherwise.</summary>
    public List<Product> Materials(long userId, MergeRule? rule)
    {
        var all = ProductsOf(userId, rule?.Kind == "stage" ? Kinds.Essence : Kinds.Insect);
        return rule?.Kind == "stage" ? all.Where(p => p.MergeGroup == rule.MergeId).ToList() : all;
    }

    /// <summary>Merges 32 owned water drops into the human roles, in one transaction.</summary>
    public Change UnlockHuman(long userId, IReadOnlyList<long> ids)
    {
        if (ids.Count != HumanUnlockCount || ids.Distinct().Count() != ids.Count)
            return new Change(false, "不满足合成规则,请选择32个水滴");
        using var c = _db.Open();
        using var tx = c.BeginTransaction(deferred: false);
        var owned = ProductsOf(c, tx, userId, [Kinds.Drop]).ToDictionary(p => p.Id);
        if (!ids.All(owned.ContainsKey)) return new Change(false, "合成材料不存在或不属于你");
        Consume(c, tx, userId, ids);
        var source = string.Join(',', ids.Select(id => owned[id].Type.ToString(CultureInfo.InvariantCulture)));
        var product = Seed.AddProduct(c, tx, userId, Kinds.Human, 10, "人型角色", 0, source);
        tx.Commit();
        return new Change(true, "合成成功", product);
    }

    /// <summary>Dissolves an owned human role back into the water drops it was made of.</summary>
    public Change Dissolve(long userId, long productId)
    {
        using var c = _db.Open();
        using var tx = c.BeginTransaction(deferred: false);
        var human = ProductsOf(c, tx, userId, [Kinds.Human]).FirstOrDefault(p => p.Id == productId);
        if (human is null) return new Change(false, "分解素材不存在或不属于你");
        Consume(c, tx, userId, [productId]);
        var types = (human.Source ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries)
            .Select(t => int.TryParse(t, NumberStyles.None, CultureInfo.InvariantCulture, out var v) && v is >= 1 and <= 9 ? v : 1).ToList();
        if (types.Count == 0) types.AddRange(Enumerable.Range(0, HumanUnlockCount).Select(i => i % 9 + 1));
        foreach (var t in types) Seed.AddProduct(c, tx, userId, Kinds.Drop, t, Seed.Colours[t - 1], 0);
        tx.Commit();
        return new Change(true, "分解成功");
    }

    /// <summary>
    /// A merge by rule: every id must be a distinct ingredient of that rule owned by the user, and their number
    /// within the rule's bounds. The ingredients go and the result comes in one transaction.
    /// </summary>
    public Change Merge(long userId, MergeRule rule, IReadOnlyList<long> ids)
    {
        if (ids.Distinct().Count() != ids.Count) return new Change(false, "合成材料重复");
        if (ids.Count < rule.NeedMin) return new Change(false, $"合成材料不足，至少需要{rule.NeedMin}个");
        if (ids.Count > rule.NeedMax) return new Change(false, $"合成材料过多，最多{rule.NeedMax}个");
        using var c = _db.Open();
        using var tx = c.BeginTransaction(deferred: false);
        var kind = rule.Kind == "stage" ? Kinds.Essence : Kinds.Insect;
        var owned = ProductsOf(c, tx, userId, [kind])
            .Where(p => rule.Kind != "stage" || p.MergeGroup == rule.MergeId).ToDictionary(p => p.Id);
        if (!ids.All(owned.ContainsKey)) return new Change(false, "合成材料不存在或不属于你");
        Consume(c, tx, userId, ids);
        long product;
        if (rule.Kind == "stage")
        {
            var first = owned[ids[0]];
            product = rule.MergeId < 9
                ? Seed.AddProduct(c, tx, userId, Kinds.Essence, first.Type, first.Name, rule.MergeId + 1)
                : Seed.AddProduct(c, tx, userId, Kinds.Stage, rule.MergeId, rule.ResultName, rule.MergeId);
        }
        else
        {
            product = Seed.AddProduct(c, tx, userId, Kinds.Mount, rule.MergeId, rule.ResultName, rule.MergeId);
        }
        tx.Commit();
        return new Change(true, "合成成功", product);
    }

    private static void Consume(SqliteConnection c, SqliteTransaction tx, long userId, IEnumerable<long> ids)
    {
        foreach (var id in ids)
            if (Database.Execute(c, tx, "DELETE FROM products WHERE id = $id AND user_id = $u", ("$id", id), ("$u", userId)) != 1)
                throw new InvalidOperationException("ingredient vanished during a merge");
    }
}
