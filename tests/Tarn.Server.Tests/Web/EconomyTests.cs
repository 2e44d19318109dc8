/*
 * Exercises merging products, unlocking a human from water drops and dissolving it again, all
 * through HTTP, and then reads the store to see what was really spent or gained. xUnit creates a
 * new instance for each test case, so InitializeAsync gives each one a fresh backend and token,
 * and the expected counts rely on that seeded stock. The refusal tests compare counts before and
 * after, because a refused request must leave the stock as it was.
 */
using System.Text.Json.Nodes;
using Tarn.Server.Storage;
using Tarn.Testing;

namespace Tarn.Server.Tests.Web;

public sealed class EconomyTests : IAsyncLifetime
{
    private BackendFixture _f = null!;
    private string _token = "";
    /// <summary>
    /// The account behind the default login; its products are the ones the token may spend.
    /// </summary>
    private const long Demo = 10001;
    private const long Partner = 10002;

    public async Task InitializeAsync()
    {
        _f = await BackendFixture.StartAsync();
        _token = (await _f.LoginAsync()).Token;
    }

    public async Task DisposeAsync() => await _f.DisposeAsync();

    /// <summary>
    /// Reads the store directly, so assertions do not depend on the replies being tested.
    /// </summary>
    private List<Product> Own(string kind) => _f.Backend.Store().ProductsOf(Demo, kind);

    /// <summary>
    /// Writes the ids 1 and 2 as ["1","2"] when asText is set and as [1,2] otherwise. The tests
    /// send both forms.
    /// </summary>
    private static JsonArray Ids(IEnumerable<long> ids, bool asText) =>
        new(ids.Select(id => asText ? (JsonNode)JsonValue.Create(id.ToString())! : JsonValue.Create(id)).ToArray());

    [Fact]
    public async Task Mount_merge_trades_ingredients_for_the_mount_in_one_step()
    {
        var insects = Own(Kinds.Insect).Take(4).Select(p => p.Id).ToList();
        var reply = await _f.PostAsync("/app/productMerge/doMerge", new JsonObject { ["productIds"] = Ids(insects, true), ["mergeId"] = 11, ["group"] = 1 }, _token);
        Assert.Equal("0", reply["code"]!.ToString());
        // Four insects are spent, which leaves 20 of the seeded 24.
        Assert.Equal(20, Own(Kinds.Insect).Count);
        Assert.Contains(Own(Kinds.Mount), m => m.Type == 11 && m.Name == "R蜻蜓飞行器(2座)");
    }

    [Fact]
    public async Task Role_stage_merge_succeeds_with_200_and_raises_the_stage()
    {
        var stage5 = Own(Kinds.Essence).Where(p => p.MergeGroup == 5).Take(2).Select(p => p.Id).ToList();
        var reply = await _f.PostAsync("/app/productMerge/doMerge", new JsonObject { ["productIds"] = Ids(stage5, false), ["mergeId"] = 5 }, _token);
        // A stage merge reports success with 200, a mount merge with 0. The refusal test therefore
        // has to rule out both codes.
        Assert.Equal("200", reply["code"]!.ToString());
        Assert.Equal(2, Own(Kinds.Essence).Count(p => p.MergeGroup == 5));
        Assert.Equal(5, Own(Kinds.Essence).Count(p => p.MergeGroup == 6));
    }

    /// <summary>
    /// Each entry is a function because product ids exist only after InitializeAsync has run, while
    /// this data is built without a test instance. Each case departs from a valid request in one
    /// respect.
    /// </summary>
    public static TheoryData<string, Func<EconomyTests, JsonObject>> RefusedMerges => new()
    {
        { "too few mount ingredients", t => t.MountBody(t.Own(Kinds.Insect).Take(3).Select(p => p.Id)) },
        { "an ingredient of another player", t => t.MountBody(t.Own(Kinds.Insect).Take(3).Select(p => p.Id).Append(t.PartnerInsect())) },
        { "an id twice", t => t.MountBody(Enumerable.Repeat(t.Own(Kinds.Insect)[0].Id, 4)) },
        { "an id that does not exist", t => t.MountBody(t.Own(Kinds.Insect).Take(3).Select(p => p.Id).Append(999_999)) },
        { "water drops as mount ingredients", t => t.MountBody(t.Own(Kinds.Drop).Take(4).Select(p => p.Id)) },
        { "a role-stage rule with a group", t => new JsonObject { ["productIds"] = Ids(t.Own(Kinds.Essence).Take(2).Select(p => p.Id), false), ["mergeId"] = 5, ["group"] = 1 } },
        { "a mount rule without a group", t => new JsonObject { ["productIds"] = Ids(t.Own(Kinds.Insect).Take(4).Select(p => p.Id), false), ["mergeId"] = 10 } },
        { "stage ingredients of another stage", t => new JsonObject { ["productIds"] = Ids(t.Own(Kinds.Essence).Where(p => p.MergeGroup == 6).Take(2).Select(p => p.Id), false), ["mergeId"] = 5 } },
        { "an unknown rule", t => t.MountBody(t.Own(Kinds.Insect).Take(4).Select(p => p.Id), 99) },
    };

    private JsonObject MountBody(IEnumerable<long> ids, int mergeId = 11) => new() { ["productIds"] = Ids(ids, true), ["mergeId"] = mergeId, ["group"] = 1 };
    /// <summary>
    /// An id that exists but belongs to the other account, so that ownership is the only thing
    /// wrong with it.
    /// </summary>
    private long PartnerInsect() => _f.Backend.Store().ProductsOf(Partner, Kinds.Insect)[0].Id;

    [Theory]
    [MemberData(nameof(RefusedMerges))]
    public async Task Refused_merge_changes_nothing_and_says_why(string why, Func<EconomyTests, JsonObject> body)
    {
        _ = why;
        // One total over four kinds is enough to notice a merge: four insects turned into one
        // mount would lower it by three.
        var before = _f.Backend.Store().ProductsOf(Demo, Kinds.Insect, Kinds.Essence, Kinds.Drop, Kinds.Mount).Count;
        var partnerBefore = _f.Backend.Store().ProductsOf(Partner, Kinds.Insect).Count;
        var reply = await _f.PostAsync("/app/productMerge/doMerge", body(this), _token);
        // Compares the whole code with each entry, so a code such as 500 passes although it
        // contains a 0.
        Assert.DoesNotContain(reply["code"]!.ToString(), new[] { "0", "200" });
        Assert.False(string.IsNullOrEmpty(reply["msg"]!.ToString()));
        Assert.Equal(before, _f.Backend.Store().ProductsOf(Demo, Kinds.Insect, Kinds.Essence, Kinds.Drop, Kinds.Mount).Count);
        Assert.Equal(partnerBefore, _f.Backend.Store().ProductsOf(Partner, Kinds.Insect).Count);
    }

    [Fact]
    public async Task Concurrent_merges_of_the_same_ingredients_succeed_once()
    {
        var insects = Own(Kinds.Insect).Take(4).Select(p => p.Id).ToList();
        // All eight requests name the same four insects and are started without waiting for one
        // another. Only one may find them unspent.
        var replies = await Task.WhenAll(Enumerable.Range(0, 8).Select(_ =>
            _f.PostAsync("/app/productMerge/doMerge", MountBody(insects), _token)));
        Assert.Single(replies, r => r["code"]!.ToString() == "0");
        Assert.Single(Own(Kinds.Mount), m => m.Type == 11);
    }

    /// <summary>
    /// Unlocking takes exactly 32 drops. Apart from the case with 33, each list has 32 entries, 31
    /// of them good, so the count alone cannot be the reason for the refusal.
    /// </summary>
    public static TheoryData<string, Func<EconomyTests, IEnumerable<long>>> RefusedUnlocks => new()
    {
        { "one id twice among 32", t => t.Own(Kinds.Drop).Take(31).Select(p => p.Id).Append(t.Own(Kinds.Drop)[0].Id) },
        { "a drop of another player", t => t.Own(Kinds.Drop).Take(31).Select(p => p.Id).Append(t.PartnerDrop()) },
        { "an id that does not exist", t => t.Own(Kinds.Drop).Take(31).Select(p => p.Id).Append(999_999) },
        { "33 drops", t => t.Own(Kinds.Drop).Take(33).Select(p => p.Id) },
        { "a non-drop product", t => t.Own(Kinds.Drop).Take(31).Select(p => p.Id).Append(t.Own(Kinds.Insect)[0].Id) },
    };

    private long PartnerDrop() => _f.Backend.Store().ProductsOf(Partner, Kinds.Drop)[0].Id;

    [Theory]
    [MemberData(nameof(RefusedUnlocks))]
    public async Task Unlock_refuses_a_forged_id_list_and_spends_nothing(string why, Func<EconomyTests, IEnumerable<long>> ids)
    {
        var before = Own(Kinds.Drop).Count;
        var reply = await _f.PostAsync("/app/Version/HUMAN_UNLOCK", new JsonObject { ["mergeType"] = 0, ["productIds"] = Ids(ids(this), true) }, _token);
        // On this path 0 means success and 1 refusal. The case text is passed along to name the
        // failing case.
        Assert.True(reply["code"]!.ToString() == "1", why);
        Assert.False(string.IsNullOrEmpty(reply["msg"]?.ToString()), why);
        Assert.Equal(before, Own(Kinds.Drop).Count);
        Assert.Empty(Own(Kinds.Human));
    }

    [Fact]
    public async Task Unlock_then_resolve_round_trips_the_drops()
    {
        var drops = Own(Kinds.Drop).Take(32).Select(p => p.Id).ToList();
        // One drop short is refused and must spend nothing, since the next call uses the same 31
        // drops plus the missing one.
        Assert.Equal("1", (await _f.PostAsync("/app/Version/HUMAN_UNLOCK", new JsonObject { ["mergeType"] = 0, ["productIds"] = Ids(drops.Take(31), true) }, _token))["code"]!.ToString());
        var unlock = await _f.PostAsync("/app/Version/HUMAN_UNLOCK", new JsonObject { ["mergeType"] = 0, ["productIds"] = Ids(drops, true) }, _token);
        Assert.Equal("0", unlock["code"]!.ToString());
        // 40 seeded drops less 32 leave 8.
        Assert.Equal(8, Own(Kinds.Drop).Count);

        var bag = await _f.PostAsync("/app/Version/BAG_DROP", new JsonObject { ["ownerUserId"] = "10001" }, _token);
        Assert.Single(bag["virtualList"]!.AsArray());
        Assert.Equal(8, bag["productFormList"]!.AsArray().Count);
        var bagNew = await _f.PostAsync("/app/Version/BAG_DROP_NEW", new JsonObject { ["ownerUserId"] = "10001" }, _token);
        // The first element is the id that the dissolve request below sends as serviceId; the rest
        // are compared as numbers.
        var human = bagNew["virtualStringLists"]!.AsArray().Single()!.AsArray();
        Assert.Equal([10010, 10011], human.Skip(1).Select(v => (int)v!).ToArray());

        var resolve = await _f.PostTextAsync("/app/Version/DISSOLUTION_USER", $$"""{"serviceId":"{{human[0]}}"}""", _token);
        Assert.Equal("0", JsonNode.Parse(resolve.Body)!["code"]!.ToString());
        var back = Own(Kinds.Drop);
        // The 8 drops left over and the 32 given back make 40 again, and the next check wants all
        // nine types among them.
        Assert.Equal(40, back.Count);
        Assert.Equal(Enumerable.Range(1, 9).ToArray(), back.Select(d => d.Type).Distinct().Order().ToArray());
        Assert.Empty(Own(Kinds.Human));
        // Dissolving the same human again is refused, so its drops cannot be paid out twice.
        Assert.Equal("1", JsonNode.Parse((await _f.PostTextAsync("/app/Version/DISSOLUTION_USER", $$"""{"serviceId":"{{human[0]}}"}""", _token)).Body)!["code"]!.ToString());
    }
}
