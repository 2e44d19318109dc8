/*
 * Covers login replies, session tokens, stored password hashes, restarts and the server log. Most
 * tests log in over HTTP and then use the token on a session path, where a result of True means it
 * was accepted and code 401 that it was not. Others look straight into the accounts table or the
 * captured log, because replies would not show what is kept there.
 */
using System.Text.Json.Nodes;
using Tarn.Testing;

namespace Tarn.Server.Tests.Web;

public sealed class LoginTests
{
    /// <summary>
    /// After the valid login come a wrong password, an unknown phone number, a missing password,
    /// JSON cut off midway, an array in place of an object, and an empty body. Each must get a
    /// readable JSON reply.
    /// </summary>
    [Theory]
    [InlineData("""{"userTel":"13800000000","userPassword":"demo1234","platformType":"1"}""", "200")]
    [InlineData("""{"userTel":"13800000000","userPassword":"wrong","platformType":"0"}""", "500")]
    [InlineData("""{"userTel":"19900000000","userPassword":"demo1234","platformType":"0"}""", "500")]
    [InlineData("""{"userTel":"13800000000"}""", "500")]
    [InlineData("""{"userTel":""", "500")]
    [InlineData("""[1,2,3]""", "500")]
    [InlineData("", "500")]
    public async Task LoginRepliesByTheCallersShape(string body, string code)
    {
        await using var f = await BackendFixture.StartAsync();
        var (_, text) = await f.PostTextAsync("/app/user/loginNew", body);
        var reply = JsonNode.Parse(text)!;
        Assert.Equal(code, reply["code"]!.ToString());
        Assert.False(string.IsNullOrEmpty(reply["msg"]?.ToString()));
        // A refused login must carry no data, and the checks below apply only to a successful one.
        if (code != "200")
        {
            Assert.Null(reply["data"]);
            return;
        }
        var data = reply["data"]!;
        Assert.Equal("演示玩家", data["name"]!.ToString());
        Assert.Equal("10001", data["userId"]!.ToString());
        Assert.Equal(64, data["token"]!.ToString().Length);
        Assert.Equal("0", data["userType"]!.ToString());
        Assert.Equal("1", data["conferenceAdministrator"]!.ToString());
    }

    [Fact]
    public async Task EveryLoginGetsItsOwnTokenAndPasswordsNeverReachTheLog()
    {
        await using var f = await BackendFixture.StartAsync();
        var a = await f.LoginAsync();
        var b = await f.LoginAsync();
        Assert.NotEqual(a.Token, b.Token);
        var log = string.Join('\n', f.Log());
        Assert.DoesNotContain(BackendFixture.DemoPassword, log);
        Assert.DoesNotContain(a.Token, log);
        // Finding the request line proves that the log was captured; without it the two absence
        // checks would also pass on an empty log.
        Assert.Contains("HTTP POST /app/user/loginNew 200", log);
    }

    [Fact]
    public async Task PasswordsAreStoredAsSaltedHashes()
    {
        await using var f = await BackendFixture.StartAsync();
        using var c = f.Backend.Store().Db.Open();
        using var cmd = c.CreateCommand();
        // Reads the column itself, since no reply exposes it.
        cmd.CommandText = "SELECT password_hash FROM accounts ORDER BY id LIMIT 2";
        using var r = cmd.ExecuteReader();
        var hashes = new List<string>();
        while (r.Read()) hashes.Add(r.GetString(0));
        // Both demo accounts share a password; the salt makes the stored hashes differ.
        Assert.Equal(2, hashes.Count);
        Assert.All(hashes, h => Assert.StartsWith("pbkdf2-sha256$", h));
        Assert.All(hashes, h => Assert.DoesNotContain("demo1234", h));
        Assert.NotEqual(hashes[0], hashes[1]);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("not-a-token")]
    public async Task SessionPathsRefuseAMissingOrWrongToken(string? token)
    {
        await using var f = await BackendFixture.StartAsync();
        // The refusal must show in the HTTP status as well as in the body's code.
        var (status, text) = await f.PostTextAsync("/app/user/queryHaveTime", """{"userId":"10001"}""", token);
        var reply = JsonNode.Parse(text)!;
        Assert.Equal(401, status);
        Assert.Equal("401", reply["code"]!.ToString());
        Assert.NotNull(reply["msg"]);
        Assert.Null(reply["result"]);
    }

    [Fact]
    public async Task TokensExpireAfterTheirLifetime()
    {
        var time = new ManualTimeProvider();
        await using var f = await BackendFixture.StartAsync(s => new BackendSettings
        {
            DataFolder = s.DataFolder, PasswordIterations = s.PasswordIterations, Log = s.Log, Time = time, TokenLifetime = TimeSpan.FromHours(1),
        });
        var (_, token) = await f.LoginAsync();
        // The token has to work before the clock moves, or the later 401 would prove nothing about
        // expiry.
        Assert.Equal("True", (await f.PostAsync("/app/user/queryHaveTime", new JsonObject { ["userId"] = "10001" }, token))["result"]!.ToString());
        // One minute past the lifetime of one hour set above.
        time.Advance(TimeSpan.FromMinutes(61));
        Assert.Equal("401", (await f.PostAsync("/app/user/queryHaveTime", new JsonObject { ["userId"] = "10001" }, token))["code"]!.ToString());
    }

    [Fact]
    public async Task DataSurvivesARestartAndTheDemoIsSeededOnce()
    {
        // The test picks the folder itself so that both backends can be started on it.
        var folder = Path.Combine(Path.GetTempPath(), "tarn-restart-" + Guid.NewGuid().ToString("N"));
        var first = await BackendFixture.StartAsync(dataFolder: folder);
        var token = (await first.LoginAsync()).Token;
        // Stop only the backend: the fixture's disposal would delete the folder.
        await first.Backend.StopAsync();
        first.Http.Dispose();
        await using var second = await BackendFixture.StartAsync(dataFolder: folder);
        // The token comes from the first run, so sessions have to be stored and not merely held in
        // memory.
        Assert.Equal("True", (await second.PostAsync("/app/user/queryHaveTime", new JsonObject(), token))["result"]!.ToString());
        using var c = second.Backend.Store().Db.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT COUNT(*) FROM accounts";
        // Two accounts after two starts; seeding again would have raised the number.
        Assert.Equal(2L, (long)cmd.ExecuteScalar()!);
    }
}

/// <summary>
/// Sends a path with an encoded line break and checks that the log keeps it on one line.
/// </summary>
public sealed class ServerLogTests
{
    [Fact]
    public async Task OutsideTextCannotForgeLogLines()
    {
        await using var f = await BackendFixture.StartAsync();
        // %0D%0A encodes a carriage return and line feed. Written out decoded, the rest of the
        // path would look like a log line of its own for a successful login.
        await f.PostTextAsync("/app/user/x%0D%0AHTTP%20POST%20/app/user/loginNew%20200", "{}");
        Assert.DoesNotContain(f.Log(), l => l.Contains('\n') || l.Contains('\r'));
        // The path must appear still encoded. The wait allows for the entry not being there yet.
        Assert.True(await f.WaitForLogAsync(l => l.Contains("/app/user/x%0D%0AHTTP", StringComparison.Ordinal)));
    }
}
