/*
 * Serves the bag, unlock, dissolve and merge endpoints. MapEconomy registers the handlers behind
 * the token filter, so c.UserId is the session's user and is what the store calls receive. The
 * handlers parse and check the body, then leave the decision to the store, whose Ok and Msg shape
 * the reply. Reply codes differ by path: the "/Version" handlers succeed with "0" and fail with
 * "1", while the merge paths use "200" and "500" style codes, apart from a mount merge and the
 * bare array of ListRule.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Tarn.Server.Storage;

namespace Tarn.Server.Web;

/// <summary>Bag, human-role unlock, resolve and the merge rules of role stages and mounts.</summary>
internal sealed partial class WebApi
{
    private void MapEconomy()
    {
        Post("/Version/BAG_DROP", true, "1", BagDrop);
        Post("/Version/BAG_DROP_NEW", true, "1", BagDropNew);
        Post("/Version/HUMAN_UNLOCK", true, "1", HumanUnlock);
        Post("/Version/DISSOLUTION_USER", true, "1", Dissolve);
        // The last argument is the code sent when the body cannot be read or the handler throws.
        // DoMerge picks its own codes only once it has the body, so "500" also covers a mount
        // merge in those two cases.
        Post("/productMerge/listRule", true, "500", ListRule);
        Post("/productMerge/getMaterial", true, "500", GetMaterial);
        Post("/productMerge/doMerge", true, "500", DoMerge);
    }

    private IResult BagDrop(Call c)
    {
        if (!SameUser(c, "ownerUserId")) return WrongUser("1");
        var forms = new JsonArray();
        var virtualList = new JsonArray();
        // The loop's else branch takes whatever is not a drop as a human entry, so adding a kind
        // to this query needs a branch of its own.
        foreach (var p in _store.ProductsOf(c.UserId, Kinds.Drop, Kinds.Human))
        {
            if (p.Kind == Kinds.Drop) forms.Add(new JsonObject { ["flag"] = p.Type, ["productName"] = p.Name });
            else virtualList.Add(p.Id);
        }
        return Replies.Envelope("0", "success", ("productFormList", forms), ("virtualList", virtualList));
    }

    /// <summary>Roles are sent as role type + 10000; a human entry carries both human roles (10010 and 10011).</summary>
    private IResult BagDropNew(Call c)
    {
        if (!SameUser(c, "ownerUserId")) return WrongUser("1");
        var pairs = new JsonArray();
        var triples = new JsonArray();
        foreach (var p in _store.ProductsOf(c.UserId, Kinds.Drop, Kinds.Human))
        {
            // A drop of type 3 goes out as [id, 10003].
            if (p.Kind == Kinds.Drop) pairs.Add(new JsonArray(p.Id, p.Type + 10000));
            else triples.Add(new JsonArray(p.Id, 10010, 10011));
        }
        return Replies.Envelope("0", "success", ("virtualStringLists", triples), ("productIdList", pairs));
    }

    private IResult HumanUnlock(Call c)
    {
        // Only a mergeType that is present and not "0" is refused; a null one passes.
        if (c.Body.Text("mergeType") is { } type && type != "0") return Replies.Fail("1", "合成类型错误");
        // TryIds checks the form alone. Whether the ids suit the unlock is for UnlockHuman to say,
        // through result.Msg.
        if (!TryIds(c.Body.Element("productIds"), out var ids)) return Replies.Fail("1", "合成材料格式错误");
        var result = _store.UnlockHuman(c.UserId, ids);
        return result.Ok ? Replies.Envelope("0", result.Msg, ("data", result.ProductId)) : Replies.Fail("1", result.Msg);
    }

    private IResult Dissolve(Call c)
    {
        // NumberStyles.None takes digits only, so "-5", "+5", " 5" and a null text all end in the
        // failure reply.
        if (!long.TryParse(c.Body.Text("serviceId"), NumberStyles.None, CultureInfo.InvariantCulture, out var id))
            return Replies.Fail("1", "请选择分解素材");
        var result = _store.Dissolve(c.UserId, id);
        return result.Ok ? Replies.Envelope("0", result.Msg) : Replies.Fail("1", result.Msg);
    }

    /// <summary>Top-level array of the rules the player holds enough ingredients for.</summary>
    private IResult ListRule(Call c)
    {
        if (!SameUser(c, "userId")) return WrongUser("500");
        var list = new JsonArray();
        foreach (var rule in _store.Rules())
        {
            var have = _store.Materials(c.UserId, rule).Count;
            // With NeedMin 3, a player holding 2 does not see the rule and one holding 3 does.
            // NeedMax is sent but does not filter.
            if (have < rule.NeedMin) continue;
            list.Add(new JsonObject
            {
                ["mergeId"] = rule.MergeId,
                ["ruleName"] = rule.RuleName,
                ["needMin"] = rule.NeedMin,
                ["needMax"] = rule.NeedMax,
                ["have"] = have,
            });
        }
        return Replies.Json(list);
    }

    /// <summary>An empty merge id lists every mount ingredient (the stage panel counts them).</summary>
    private IResult GetMaterial(Call c)
    {
        if (!SameUser(c, "userId")) return WrongUser("500");
        var text = c.Body.Text("mergeId") ?? "";
        // Stays null for an empty merge id, which asks Materials for the unfiltered list.
        MergeRule? rule = null;
        if (text.Length > 0)
        {
            // The lookup runs only after the number parsed, and it assigns rule inside the
            // condition. Both failures keep an empty productList in the reply.
            if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var mergeId) ||
                (rule = _store.Rules().FirstOrDefault(r => r.MergeId == mergeId)) is null)
                return Replies.Envelope("404", "合成规则不存在", ("productList", new JsonArray()));
        }
        var list = new JsonArray();
        foreach (var p in _store.Materials(c.UserId, rule))
            list.Add(new JsonObject { ["productName"] = p.Name, ["productId"] = p.Id });
        return Replies.Envelope("200", "success", ("productList", list));
    }

    /// <summary>
    /// With "group" the body is a mount merge (success "0", failure "1"); without it a role-stage merge
    /// (success "200", failure "500"), as the two callers read them.
    /// </summary>
    private IResult DoMerge(Call c)
    {
        // The presence of "group" decides, not its value.
        var mount = c.Body.Has("group");
        var ok = mount ? "0" : "200";
        var fail = mount ? "1" : "500";
        if (!int.TryParse(c.Body.Text("mergeId"), NumberStyles.None, CultureInfo.InvariantCulture, out var mergeId))
            return Replies.Fail(fail, "合成规则不存在");
        var rule = _store.Rules().FirstOrDefault(r => r.MergeId == mergeId);
        // The rule's kind must agree with the form of the body: a mount rule sent without "group"
        // fails with "500", a stage rule sent with it fails with "1".
        if (rule is null || (rule.Kind == "mount") != mount) return Replies.Fail(fail, "合成规则不存在");
        if (!TryIds(c.Body.Element("productIds"), out var ids)) return Replies.Fail(fail, "合成材料格式错误");
        var result = _store.Merge(c.UserId, rule, ids);
        return result.Ok ? Replies.Envelope(ok, result.Msg, ("data", result.ProductId)) : Replies.Fail(fail, result.Msg);
    }

    /// <summary>An array of ids given as numbers or numeric texts, at most 64 of them.</summary>
    private static bool TryIds(JsonElement? element, out List<long> ids)
    {
        ids = new List<long>();
        // 64 ids pass and 65 fail. An empty array returns true with an empty list, and duplicates
        // are kept in order.
        if (element is not { ValueKind: JsonValueKind.Array } array || array.GetArrayLength() > 64) return false;
        foreach (var item in array.EnumerateArray())
        {
            // [12, "34"] gives 12 and 34. On a bad item the list still holds the ids before it, so
            // callers must not use it after false.
            if (!long.TryParse(Request.AsText(item), NumberStyles.None, CultureInfo.InvariantCulture, out var id)) return false;
            ids.Add(id);
        }
        return true;
    }
}
