/*
 * Checks the web API's contract against a live backend: reply shapes, seeded data, token and user
 * checks, rejection of bad bodies, and writes that can be read back. xUnit builds a new instance
 * for each test case, so InitializeAsync gives each its own backend and demo login, and
 * DisposeAsync removes them. The tests share only that fixture and token, and can change stored
 * data without affecting one another. Most requests go through PostAsync; PostTextAsync serves
 * where the HTTP status or the exact text matters.
 */
using System.Text.Json.Nodes;
using Tarn.Testing;

namespace Tarn.Server.Tests.Web;

public sealed class WebApiTests : IAsyncLifetime
{
    /// <summary>
    /// Null only until InitializeAsync runs, which xUnit awaits before the test body.
    /// </summary>
    private BackendFixture _f = null!;
    private string _token = "";

    public async Task InitializeAsync()
    {
        _f = await BackendFixture.StartAsync();
        // The default login is the demo user, whose id 10001 the request bodies below repeat.
        _token = (await _f.LoginAsync()).Token;
    }

    public async Task DisposeAsync() => await _f.DisposeAsync();

    /// <summary>path, body, whether a token is needed, expected code (null: the reply is not an envelope), members that must be there.</summary>
    public static TheoryData<string, string, bool, string?, string[]> Paths => new()
    {
        { "/app/Version/APP_VER", "\"\"", false, "200", ["appVer", "resVer"] },
        { "/app/Version/TEST_APP_VER", "\"\"", false, "200", ["testAppVer", "testResVer"] },
        { "/app/Version/EDITOR_TEST_APP_VER", "", false, "200", ["editorTest"] },
        { "/app/Version/EDITOR_APP_VER", "", false, "200", ["editorVer"] },
        { "/app/Version/QUERY_GAME_VERSION", "", false, "200", ["gameVersion", "gameVersionNew"] },
        { "/app/Version/QUERY_RESOURCES_VERSION", "", false, "200", ["resourcesVersion", "resourcesVersionNew"] },
        { "/app/Version/QUERY_WHETHER_MAINTAIN", "", false, "200", ["whetherMaintain", "maintenanceTime", "maintenancePlatform", "maintenanceVersion"] },
        { "/app/Version/QUERY_VERSION_ANNOUNCEMENT", """{"versionNo":"1.00"}""", false, "200", ["msg"] },
        { "/app/user/updateUserPoint", """{"userX":"1.5","userY":"2","userZ":"-3.25","userId":"10001"}""", true, "200", [] },
        { "/app/user/queryUserHousingDocumentsNew", """{"userId":"10001"}""", true, null, [] },
        { "/app/user/queryUserHousingDocuments", """{"userId":"10001" , "housingId":"1", "campId":"1"}""", true, "200", ["msg"] },
        { "/app/user/queryHaveTime", """{"userId":"10001"}""", true, "200", ["result"] },
        { "/app/user/queryUserCatchTimes", """{"userId":"10001"}""", true, null, [] },
        { "/app/Version/BAG_DROP", """{"ownerUserId":"10001"}""", true, "0", ["productFormList", "virtualList"] },
        { "/app/Version/BAG_DROP_NEW", """{"ownerUserId":"10001"}""", true, "0", ["virtualStringLists", "productIdList"] },
        { "/app/productMerge/listRule", """{"userId":"10001"}""", true, null, [] },
        { "/app/productMerge/getMaterial", """{"mergeId":"5","userId":"10001"}""", true, "200", ["productList"] },
        { "/app/productMerge/getMaterial", """{"mergeId":"","userId":""}""", true, "200", ["productList"] },
        { "/app/EventConfig/EventStart", """{"eventName":"butterfly"}""", true, "200", ["data"] },
        { "/app/EventConfig/StartAndEndTime", """{"eventName":"treasure"}""", true, "200", ["id", "remainTimes", "startTime", "endTime"] },
        { "/app/EventConfig/EventInfo", "", true, "200", ["data"] },
    };

    [Theory]
    [MemberData(nameof(Paths))]
    public async Task EveryPathAnswersInTheShapeItsCallerReads(string path, string body, bool needsToken, string? code, string[] members)
    {
        // Sent as text because some rows need an empty body and others a quoted empty string,
        // which are different requests. Public paths get the token here too, so having one must
        // not upset them.
        var (status, text) = await _f.PostTextAsync(path, body, _token);
        Assert.Equal(200, status);
        var reply = JsonNode.Parse(text)!;
        // Rows with a null code answer with a bare array or number, so for them only the HTTP
        // status and parseable JSON are checked, and a members list would be ignored.
        if (code is not null)
        {
            Assert.Equal(code, reply["code"]!.ToString());
            // The indexer also gives null for a member whose JSON value is null, so a member must
            // be present and hold a value.
            foreach (var m in members) Assert.NotNull(reply[m]);
        }
        if (!needsToken) return;

        // Without a token: the failure code and a message, never the data.
        var (failStatus, failText) = await _f.PostTextAsync(path, body, "");
        Assert.Equal(401, failStatus);
        var failure = JsonNode.Parse(failText)!.AsObject();
        Assert.Equal("401", failure["code"]!.ToString());
        // Compares the full key list in order, so any extra member in a refusal fails the test.
        Assert.Equal(["code", "msg"], failure.Select(p => p.Key).ToArray());
    }

    [Fact]
    public async Task RepliesCarryTheSeededDemoData()
    {
        var manors = (await _f.PostAsync("/app/user/queryUserHousingDocumentsNew", new JsonObject { ["userId"] = "10001" }, _token)).AsArray();
        // Compared as text, which pins the nesting, the order and that the ids are strings, not
        // numbers.
        Assert.Equal("[[\"1\",\"1\"],[\"2\",\"2\"],[\"3\",\"3\"]]", manors.ToJsonString());

        var (_, count) = await _f.PostTextAsync("/app/user/queryUserCatchTimes", """{"userId":"10001"}""", _token);
        // The whole body is the bare count with no envelope around it, hence the raw text call.
        Assert.Equal("10", count);

        var bag = await _f.PostAsync("/app/Version/BAG_DROP_NEW", new JsonObject { ["ownerUserId"] = "10001" }, _token);
        var pairs = bag["productIdList"]!.AsArray();
        Assert.Equal(40, pairs.Count);
        // Each entry is an array whose element at index 1 is a product id; both ends of the range
        // are allowed.
        Assert.All(pairs, p => Assert.InRange((int)p![1]!, 10001, 10009));

        var rules = (await _f.PostAsync("/app/productMerge/listRule", new JsonObject { ["userId"] = "10001" }, _token)).AsArray();
        Assert.Contains(rules, r => r!["mergeId"]!.ToString() == "5");

        var info = await _f.PostAsync("/app/EventConfig/EventInfo", null, _token);
        Assert.Equal(3, info["data"]!.AsArray().Count);
        Assert.Equal("欢迎进入空间", (await _f.PostAsync("/app/Version/QUERY_VERSION_ANNOUNCEMENT", new JsonObject { ["versionNo"] = "1.00" }))["msg"]!.ToString());
    }

    [Theory]
    [InlineData("/app/user/queryHaveTime", "userId")]
    [InlineData("/app/Version/BAG_DROP_NEW", "ownerUserId")]
    [InlineData("/app/productMerge/getMaterial", "userId")]
    [InlineData("/app/user/updateUserPoint", "userId")]
    public async Task AnotherUsersIdInTheBodyIsRefused(string path, string member)
    {
        // The token belongs to 10001 while the body names 10002. The coordinates are there for
        // updateUserPoint, so that a refusal can't be blamed on missing values.
        var reply = await _f.PostAsync(path, new JsonObject { [member] = "10002", ["userX"] = "1", ["userY"] = "1", ["userZ"] = "1" }, _token);
        Assert.NotEqual("200", reply["code"]!.ToString());
        // BAG_DROP_NEW reports success as 0 and the other paths as 200, so both must be ruled out.
        Assert.NotEqual("0", reply["code"]!.ToString());
        Assert.Null(reply["productIdList"]);
        Assert.Null(reply["result"]);
    }

    /// <summary>
    /// The rows mix values of the wrong kind or range with a body cut off after the colon, which
    /// isn't JSON at all.
    /// </summary>
    [Theory]
    [InlineData("/app/user/updateUserPoint", """{"userX":"NaN","userY":"1","userZ":"1"}""")]
    [InlineData("/app/user/updateUserPoint", """{"userX":"abc"}""")]
    [InlineData("/app/user/queryUserHousingDocuments", """{"housingId":"x"}""")]
    [InlineData("/app/user/queryHaveTime", """{"userId":""")]
    [InlineData("/app/productMerge/doMerge", """{"productIds":"1","mergeId":5}""")]
    [InlineData("/app/Version/HUMAN_UNLOCK", """{"mergeType":0,"productIds":[1,2]}""")]
    [InlineData("/app/Version/DISSOLUTION_USER", """{"serviceId":"-1"}""")]
    public async Task BadBodiesGetAFailureReplyAndTheServerKeepsServing(string path, string body)
    {
        // PostAsync takes a JsonNode and could not send the cut-off body, so the text goes out as
        // written.
        var (_, text) = await _f.PostTextAsync(path, body, _token);
        var reply = JsonNode.Parse(text)!;
        Assert.DoesNotContain(reply["code"]!.ToString(), new[] { "0", "200" });
        Assert.False(string.IsNullOrEmpty(reply["msg"]!.ToString()));
        // A normal request on the same backend afterwards shows that the bad body did not take the
        // server down.
        Assert.Equal("200", (await _f.PostAsync("/app/Version/APP_VER", null))["code"]!.ToString());
    }

    [Fact]
    public async Task PositionReportIsStored()
    {
        await _f.PostAsync("/app/user/updateUserPoint", new JsonObject { ["userX"] = "1.5", ["userY"] = "2", ["userZ"] = "-3.25", ["userId"] = "10001" }, _token);
        // Reads the store directly instead of trusting the reply. The three numbers are exact in
        // binary, so comparing doubles for equality is sound here.
        Assert.Equal((1.5, 2.0, -3.25), _f.Backend.Store().GetPosition(10001));
    }

    [Fact]
    public async Task PlayTimeRunsOutIntoForcedOffline()
    {
        // Written straight to the store, so the test needs no waiting and no web call to use up
        // play time.
        _f.Backend.Store().SetPlayUntil(10001, 1);
        // The capital F matters: the member is a string, since a JSON boolean would print as false
        // in lower case.
        Assert.Equal("False", (await _f.PostAsync("/app/user/queryHaveTime", new JsonObject { ["userId"] = "10001" }, _token))["result"]!.ToString());
    }

    [Fact]
    public async Task VersionUpdatesNeedTheAdministratorToken()
    {
        var body = new JsonObject { ["appVer"] = "1.0.1", ["resVer"] = "1.02" };
        // A logged-in user and a caller without a token both get 403 here, whereas the user paths
        // answer a missing token with 401.
        Assert.Equal("403", (await _f.PostAsync("/app/Version/updateAPP_VER", body, _token))["code"]!.ToString());
        Assert.Equal("403", (await _f.PostAsync("/app/Version/updateAPP_VER", body, ""))["code"]!.ToString());
        // The administrator token does not excuse a malformed version; the value is still checked.
        Assert.Equal("500", (await _f.PostAsync("/app/Version/updateAPP_VER", new JsonObject { ["appVer"] = "1;DROP" }, _f.Backend.AdminToken()))["code"]!.ToString());
        Assert.Equal("200", (await _f.PostAsync("/app/Version/updateAPP_VER", body, _f.Backend.AdminToken()))["code"]!.ToString());
        // Reads back through the public path without a token, so it sees what an ordinary client
        // would.
        var now = await _f.PostAsync("/app/Version/APP_VER", JsonValue.Create(""));
        Assert.Equal("1.0.1", now["appVer"]!.ToString());
        Assert.Equal("1.02", now["resVer"]!.ToString());
        // Only one of the two test versions is sent, so a partial update must be accepted.
        Assert.Equal("200", (await _f.PostAsync("/app/Version/updateTEST_APP_VER", new JsonObject { ["testResVer"] = "1.05" }, _f.Backend.AdminToken()))["code"]!.ToString());
        Assert.Equal("1.05", (await _f.PostAsync("/app/Version/TEST_APP_VER", null))["testResVer"]!.ToString());
    }

    [Fact]
    public async Task UnknownPathsGetAFailureEnvelope()
    {
        // The token and the body are both valid, so the path alone causes the failure, and 404
        // must appear in the HTTP status as well as in the envelope.
        var (status, text) = await _f.PostTextAsync("/app/user/nothing", "{}", _token);
        Assert.Equal(404, status);
        Assert.Equal("404", JsonNode.Parse(text)!["code"]!.ToString());
    }
}
