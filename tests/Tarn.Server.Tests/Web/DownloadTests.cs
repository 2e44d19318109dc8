/*
 * Checks the files that the backend takes in and hands out: uploaded housing layouts and the
 * contents of the download folder. A layout is uploaded first, the address from that reply is
 * registered for a manor, and a later query returns an address from which the same bytes can be
 * fetched. Other tests cover refused registrations, the upload limit, partial downloads and the
 * resolving of relative paths. Each test that needs a backend starts one of its own, with its own
 * login.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json.Nodes;
using Tarn.Server.Web;
using Tarn.Testing;

namespace Tarn.Server.Tests.Web;

public sealed class DownloadTests
{
    /// <summary>
    /// Three heading rows and one data row. It is kept as bytes so that downloads can be compared
    /// exactly, and it is well below the 1024-byte limit used further down.
    /// </summary>
    private static readonly byte[] Layout = Encoding.UTF8.GetBytes("ID,Name,Pos,Scale,Rot\nint,string,string,string,string\nid,name,pos,scale,rot\n1001,Wall,1|0|2,1|1|1,0|90|0\n");

    [Fact]
    public async Task Layout_upload_then_register_then_query_then_download()
    {
        await using var f = await BackendFixture.StartAsync();
        var (_, token) = await f.LoginAsync();
        var upload = await f.UploadAsync(Layout, token);
        Assert.Equal("200", upload["code"]!.ToString());
        // Upload and query replies both carry the file's address in msg.
        var url = upload["msg"]!.ToString();
        Assert.StartsWith(f.Backend.UploadAddress.AbsoluteUri, url);

        var register = await f.PostTextAsync("/app/user/updateUserHousingDocuments", $$"""{"userId":"10001" , "housingId":"1" , "fileUrl":"{{url}}", "campId":"1"}""", token);
        Assert.Equal("200", JsonNode.Parse(register.Body)!["code"]!.ToString());
        var query = await f.PostTextAsync("/app/user/queryUserHousingDocuments", """{"userId":"10001" , "housingId":"1", "campId":"1"}""", token);
        Assert.Equal(url, JsonNode.Parse(query.Body)!["msg"]!.ToString());

        Assert.Equal(Layout, await f.Http.GetByteArrayAsync(url));
        using var ranged = new HttpRequestMessage(HttpMethod.Get, url);
        // Both ends of an HTTP range are included, so 3 to 6 means four bytes. The C# slice 3..7
        // leaves out its end and covers the same four.
        ranged.Headers.Range = new RangeHeaderValue(3, 6);
        using var part = await f.Http.SendAsync(ranged);
        Assert.Equal(HttpStatusCode.PartialContent, part.StatusCode);
        Assert.Equal(Layout[3..7], await part.Content.ReadAsByteArrayAsync());
    }

    [Fact]
    public async Task A_registered_layout_is_served_after_a_restart_on_other_ports()
    {
        var first = await BackendFixture.StartAsync();
        var (_, token) = await first.LoginAsync();
        var url = (await first.UploadAsync(Layout, token))["msg"]!.ToString();
        await first.PostTextAsync("/app/user/updateUserHousingDocuments", $$"""{"userId":"10001","housingId":"2","fileUrl":"{{url}}","campId":"2"}""", token);
        // Stops only the backend, because disposing the fixture would delete the folder that the
        // second one opens.
        await first.Backend.StopAsync();

        await using var again = await BackendFixture.StartAsync(dataFolder: first.DataFolder);
        (_, token) = await again.LoginAsync();
        var query = await again.PostAsync("/app/user/queryUserHousingDocuments", JsonNode.Parse("""{"userId":"10001","housingId":"2","campId":"2"}"""), token);
        var now = query["msg"]!.ToString();
        // The address must begin with the upload address of the running backend, so the query has
        // to answer for the present run even though the file was registered in the previous one.
        Assert.StartsWith(again.Backend.UploadAddress.AbsoluteUri, now);
        Assert.Equal(Layout, await again.Http.GetByteArrayAsync(now));
    }

    /// <summary>
    /// UPLOADS and OWN are placeholders that the test replaces, since the real addresses are known
    /// only once a backend runs. The second case has a name of 32 hex digits but no file behind it.
    /// </summary>
    public static TheoryData<string, string> RefusedRegistrations => new()
    {
        { "an address on another host", """{"userId":"10001","housingId":"1","fileUrl":"http://example.com/x.csv","campId":"1"}""" },
        { "an address of no stored file", """{"userId":"10001","housingId":"1","fileUrl":"UPLOADS0123456789abcdef0123456789abcdef.csv","campId":"1"}""" },
        { "a manor of another player", """{"userId":"10001","housingId":"77","fileUrl":"OWN","campId":"1"}""" },
        { "another user's id", """{"userId":"10002","housingId":"1","fileUrl":"OWN","campId":"1"}""" },
    };

    [Theory]
    [MemberData(nameof(RefusedRegistrations))]
    public async Task Registration_only_takes_own_manors_and_own_uploads(string why, string body)
    {
        _ = why;
        await using var f = await BackendFixture.StartAsync();
        var (_, token) = await f.LoginAsync();
        // The address manor 1 has before the attempt. Finding it again afterwards shows that the
        // refusal wrote nothing there.
        var seeded = f.Backend.Store().FindManor(1)!.FileUrl;
        var own = (await f.UploadAsync(Layout, token))["msg"]!.ToString();
        body = body.Replace("UPLOADS", f.Backend.UploadAddress.AbsoluteUri).Replace("OWN", own);
        var reply = JsonNode.Parse((await f.PostTextAsync("/app/user/updateUserHousingDocuments", body, token)).Body)!;
        Assert.NotEqual("200", reply["code"]!.ToString());
        Assert.Equal(seeded, f.Backend.Store().FindManor(1)!.FileUrl);
    }

    [Fact]
    public async Task Uploads_are_bounded_and_need_a_login()
    {
        await using var f = await BackendFixture.StartAsync(s => new BackendSettings
        {
            DataFolder = s.DataFolder, PasswordIterations = s.PasswordIterations, Log = s.Log, UploadLimitBytes = 1024,
        });
        var (_, token) = await f.LoginAsync();
        // The folder may already hold files, so the last assertion compares with this count. Of
        // the three uploads below only the accepted one may add a file.
        var seeded = Directory.GetFiles(Path.Combine(f.DataFolder, "uploads")).Length;
        Assert.Equal("401", (await f.UploadAsync(Layout, ""))["code"]!.ToString());
        Assert.NotEqual("200", (await f.UploadAsync(new byte[4096], token))["code"]!.ToString());
        // A name from the request never reaches the disk: only a known extension is kept.
        var stored = (await f.UploadAsync(Layout, token, "../../evil.sh"))["msg"]!.ToString();
        // The requested name ended in .sh, yet the stored one ends in .csv.
        Assert.EndsWith(".csv", stored);
        // Cutting off the upload address leaves the bare file name for the check.
        Assert.True(DownloadHost.IsGeneratedName(stored[f.Backend.UploadAddress.AbsoluteUri.Length..]));
        Assert.Equal(seeded + 1, Directory.GetFiles(Path.Combine(f.DataFolder, "uploads")).Length);
    }

    [Fact]
    public async Task Download_host_serves_its_folder_with_ranges()
    {
        await using var f = await BackendFixture.StartAsync();
        var folder = Path.Combine(f.DataFolder, "download", "packs");
        Directory.CreateDirectory(folder);
        // The cast wraps at 256, so byte 4000 holds 160.
        var pack = Enumerable.Range(0, 5000).Select(i => (byte)i).ToArray();
        File.WriteAllBytes(Path.Combine(folder, "1.01.zip"), pack);

        var url = new Uri(f.Backend.DownloadAddress, "packs/1.01.zip");
        Assert.Equal(pack, await f.Http.GetByteArrayAsync(url));
        using var resume = new HttpRequestMessage(HttpMethod.Get, url);
        // Without an end the range runs to the last byte, as when a download is resumed: 1000 of
        // the 5000 bytes.
        resume.Headers.Range = new RangeHeaderValue(4000, null);
        using var tail = await f.Http.SendAsync(resume);
        Assert.Equal(HttpStatusCode.PartialContent, tail.StatusCode);
        Assert.Equal(pack[4000..], await tail.Content.ReadAsByteArrayAsync());
        Assert.Equal(HttpStatusCode.NotFound, (await f.Http.GetAsync(new Uri(f.Backend.DownloadAddress, "packs/none.zip"))).StatusCode);
        // %2e stands for a dot and %2f, below, for a slash. Both requests aim at the database one
        // level above the download folder and must get 404.
        Assert.Equal(HttpStatusCode.NotFound, (await f.Http.GetAsync(f.Backend.BaseAddress + "/download/%2e%2e/backend.db")).StatusCode);
        Assert.Equal(HttpStatusCode.NotFound, (await f.Http.GetAsync(f.Backend.BaseAddress + "/download/..%2fbackend.db")).StatusCode);
    }

    [Theory]
    [InlineData("a/b.zip", true)]
    [InlineData("1.01.zip", true)]
    [InlineData("../backend.db", false)]
    [InlineData("a/../../backend.db", false)]
    [InlineData("a/./b.zip", false)]
    [InlineData("/etc/passwd", false)]
    [InlineData("a\\..\\b", false)]
    [InlineData(".hidden", false)]
    [InlineData("c:/x", false)]
    [InlineData("a//b", false)]
    [InlineData("", false)]
    public void Paths_stay_inside_the_folder(string relative, bool allowed)
    {
        var root = Path.Combine(Path.GetTempPath(), "tarn-root");
        // Resolve gives null for a refused path, so the test compares null with the expected
        // verdict.
        var resolved = DownloadHost.Resolve(root, relative);
        Assert.Equal(allowed, resolved is not null);
        // The separator is part of the prefix because a sibling folder such as tarn-root2 would
        // also start with the bare root.
        if (resolved is not null) Assert.StartsWith(root + Path.DirectorySeparatorChar, resolved);
    }
}
