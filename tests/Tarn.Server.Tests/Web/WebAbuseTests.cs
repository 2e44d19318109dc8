/*
 * Runs a live backend and pushes it past its limits over HTTP: repeated logins, oversized or too
 * many uploads, stale upload files and links that leave the download folder. Each test starts its
 * own backend in a fresh data folder, so counters, quotas and files don't carry over between
 * tests. Tests that need small limits or a movable clock pass their settings through Tuned, and
 * time-dependent rules are reached by advancing that clock, not by waiting.
 */
using System.Net;
using System.Text.Json.Nodes;
using Tarn.Testing;

namespace Tarn.Server.Tests.Web;

/// <summary>Guessing, flooding and escaping through the web API and the download host.</summary>
public sealed class WebAbuseTests
{
    /// <summary>
    /// Builds a new settings object, so only the members listed here survive from the fixture.
    /// Dropping Log would leave WaitForLogAsync with no lines to match. Both upload limits are
    /// replaced even when a test passes only a clock.
    /// </summary>
    private static BackendSettings Tuned(BackendSettings s, long uploadLimit = 1024 * 1024, long quota = 20 * 1024 * 1024, TimeProvider? time = null) => new()
    {
        DataFolder = s.DataFolder,
        PasswordIterations = s.PasswordIterations,
        Log = s.Log,
        UploadLimitBytes = uploadLimit,
        UploadQuotaBytes = quota,
        Time = time ?? s.Time,
    };

    /// <summary>
    /// Returns the raw reply, where the fixture's LoginAsync throws on any code but 200, so a
    /// refusal's message can be asserted.
    /// </summary>
    private static Task<JsonNode> Login(BackendFixture f, string phone, string password) =>
        f.PostAsync("/app/user/loginNew", new JsonObject { ["userTel"] = phone, ["userPassword"] = password, ["platformType"] = "0" });

    [Fact]
    public async Task GuessingOnePhoneLocksItAndTheRightPasswordWaitsForTheWindow()
    {
        var clock = new ManualTimeProvider();
        await using var f = await BackendFixture.StartAsync(s => Tuned(s, time: clock));
        for (var i = 0; i < 5; i++)
            Assert.Equal("账号或密码错误", (await Login(f, BackendFixture.DemoPhone, "guess" + i))["msg"]!.ToString());
        // The sixth attempt carries the correct password and is still refused, so the lock does
        // not depend on what is sent.
        var locked = await Login(f, BackendFixture.DemoPhone, BackendFixture.DemoPassword);
        Assert.Equal("500", locked["code"]!.ToString());
        Assert.Equal("尝试次数过多，请稍后再试", locked["msg"]!.ToString());
        // Another phone is not locked by this one's guesses.
        Assert.Equal("200", (await Login(f, BackendFixture.PartnerPhone, BackendFixture.DemoPassword))["code"]!.ToString());

        // Nothing but the clock changes between the refusal and the success, so the lock must
        // lapse within 16 minutes of server time.
        clock.Advance(TimeSpan.FromMinutes(16));
        Assert.Equal("200", (await Login(f, BackendFixture.DemoPhone, BackendFixture.DemoPassword))["code"]!.ToString());
    }

    [Fact]
    public async Task GuessingManyPhonesFromOneAddressIsLimited()
    {
        await using var f = await BackendFixture.StartAsync();
        string? msg = null;
        // Phones run from 19900000000 to 19900000039 with one guess each, so a per-phone count
        // can't cause the refusal. If none of the 40 is refused, msg stays null and the assertion
        // fails.
        for (var i = 0; i < 40 && msg is null; i++)
        {
            var reply = await Login(f, "1990000" + i.ToString("0000", System.Globalization.CultureInfo.InvariantCulture), "guess");
            if (reply["msg"]!.ToString() != "账号或密码错误") msg = reply["msg"]!.ToString();
        }
        Assert.Equal("尝试次数过多，请稍后再试", msg);
    }

    /// <summary>
    /// The limit is inclusive: 4096 bytes pass and 4097 fail. Multipart framing makes the request
    /// itself longer than 4096, so the limit must count the file's bytes, not the body's. The
    /// second column is a code for success and a message for refusal.
    /// </summary>
    public static TheoryData<int, string> UploadSizes => new()
    {
        { 4000, "200" },
        { 4096, "200" },
        { 4097, "文件过大" },
        { 4096 + 70 * 1024, "文件过大" },
        { 3 * 1024 * 1024, "文件过大" },
    };

    [Theory]
    [MemberData(nameof(UploadSizes))]
    public async Task AnUploadOverTheLimitSaysTooLarge(int size, string expected)
    {
        await using var f = await BackendFixture.StartAsync(s => Tuned(s, uploadLimit: 4096));
        var (_, token) = await f.LoginAsync();
        var reply = await f.UploadAsync(new byte[size], token);
        Assert.Equal(expected, expected == "200" ? reply["code"]!.ToString() : reply["msg"]!.ToString());
    }

    [Fact]
    public async Task UploadsStopAtTheUsersQuota()
    {
        // Each 4000-byte file is under the per-file limit, so only the total can refuse: 8000 fits
        // in 10000, 12000 does not.
        await using var f = await BackendFixture.StartAsync(s => Tuned(s, uploadLimit: 4096, quota: 10_000));
        var (_, token) = await f.LoginAsync();
        for (var i = 0; i < 2; i++) Assert.Equal("200", (await f.UploadAsync(new byte[4000], token))["code"]!.ToString());
        var over = await f.UploadAsync(new byte[4000], token);
        Assert.Equal("500", over["code"]!.ToString());
        Assert.Equal("上传空间已满", over["msg"]!.ToString());
        // Another user has a quota of their own.
        var (_, partner) = await f.LoginAsync(BackendFixture.PartnerPhone);
        Assert.Equal("200", (await f.UploadAsync(new byte[4000], partner))["code"]!.ToString());
    }

    [Fact]
    public async Task CleanUpRemovesCutPartsAndUnregisteredUploadsButKeepsLayouts()
    {
        // Starting at the real time keeps the manual clock in line with timestamps the file system
        // gives.
        var clock = new ManualTimeProvider(DateTimeOffset.UtcNow);
        await using var f = await BackendFixture.StartAsync(s => Tuned(s, time: clock));
        var (_, token) = await f.LoginAsync();
        var kept = (await f.UploadAsync([1, 2, 3], token))["data"]!.ToString();
        var dropped = (await f.UploadAsync([4, 5, 6], token))["data"]!.ToString();
        // Registering the first upload as a housing layout is the only difference between the two
        // files, and it is what spares that one.
        await f.PostTextAsync("/app/user/updateUserHousingDocuments", $$"""{"housingId":"1","fileUrl":"{{kept}}","campId":"1"}""", token);
        var uploads = Path.Combine(f.DataFolder, "uploads");
        var part = Path.Combine(uploads, new string('a', 32) + ".csv.part");
        await File.WriteAllBytesAsync(part, new byte[10]);
        // Dated on the test's clock, so the advance below makes the part exactly 25 hours old.
        File.SetLastWriteTimeUtc(part, clock.GetUtcNow().UtcDateTime);

        clock.Advance(TimeSpan.FromHours(25));
        // The clean-up runs apart from the test, so checking files before its log line appears
        // would be a race.
        Assert.True(await f.WaitForLogAsync(l => l.Contains("uploads cleaned", StringComparison.Ordinal)));
        Assert.False(File.Exists(part));
        Assert.Equal(HttpStatusCode.NotFound, (await f.Http.GetAsync(dropped)).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await f.Http.GetAsync(kept)).StatusCode);
    }

    [Fact]
    public async Task TheDownloadHostDoesNotFollowLinksOutOfItsFolder()
    {
        await using var f = await BackendFixture.StartAsync();
        // A sibling of the download folder: inside the data folder, yet outside what the host may
        // serve.
        var outside = Path.Combine(f.DataFolder, "secret");
        Directory.CreateDirectory(outside);
        await File.WriteAllTextAsync(Path.Combine(outside, "key.txt"), "secret");
        var download = Path.Combine(f.DataFolder, "download");
        await File.WriteAllTextAsync(Path.Combine(download, "inside.txt"), "ok");
        File.CreateSymbolicLink(Path.Combine(download, "file-link.txt"), Path.Combine(outside, "key.txt"));
        Directory.CreateSymbolicLink(Path.Combine(download, "dir-link"), outside);
        // A link whose target stays inside is still served, which shows that the target decides
        // and not the mere presence of a link.
        File.CreateSymbolicLink(Path.Combine(download, "inside-link.txt"), Path.Combine(download, "inside.txt"));

        Assert.Equal(HttpStatusCode.NotFound, (await f.Http.GetAsync("/download/file-link.txt")).StatusCode);
        Assert.Equal(HttpStatusCode.NotFound, (await f.Http.GetAsync("/download/dir-link/key.txt")).StatusCode);
        Assert.Equal("ok", await f.Http.GetStringAsync("/download/inside-link.txt"));
    }
}
