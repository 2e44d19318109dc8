/*
 * Checks how an update is planned: version texts are parsed, the gap between local and server is
 * cut into steps of 0.01, and each step names one zip. PackVersion does the arithmetic, and
 * GameUpdate.Decide turns two version pairs into a verdict plus the list of packs. The remaining
 * tests cover reading the server's reply, the progress line and the addresses a download may use.
 */
using TarnSDK;

namespace Tarn.Client.Tests.Resources.Update;

public sealed class PackVersionTests
{
    /// <summary>
    /// The local version is left out and the server's is included: 1.00 to 1.03 gives 1.01, 1.02
    /// and 1.03. Names drop trailing zeros, so 1.10 is asked for as 1.1.zip and 1.00 as 1.zip.
    /// </summary>
    [Theory]
    [InlineData("1.00", "1.03", 3, "1.01.zip", "1.03.zip")]
    [InlineData("1.09", "1.12", 3, "1.1.zip", "1.12.zip")]
    [InlineData("0.99", "1.0", 1, "1.zip", "1.zip")]
    [InlineData("1.0", "1.5", 50, "1.01.zip", "1.5.zip")]
    // The single-precision sum gave "0.9299999.zip" for the last pack; the exact sum names the server's version.
    [InlineData("0.5", "0.93", 43, "0.51.zip", "0.93.zip")]
    public void Steps_are_exact_and_end_at_the_server_version(string local, string server, int count, string first, string last)
    {
        Assert.True(PackVersion.TryParse(local, out var l));
        Assert.True(PackVersion.TryParse(server, out var s));
        Assert.True(PackVersion.TrySteps(l, s, out var queue));
        var steps = queue.Select(PackVersion.PackName).ToList();
        Assert.Equal(count, steps.Count);
        Assert.Equal(first, steps[0]);
        Assert.Equal(last, steps[^1]);
    }

    /// <summary>
    /// A differing app version wins: 1.0.1 against 1.0.0 gives NewApp although 1.02 is also newer
    /// than 1.0. A thousand steps of 0.01, from 1.0 to 11.0, is the longest jump accepted. Verdicts
    /// other than Update come with an empty list.
    /// </summary>
    [Theory]
    [InlineData("1.0.0", "1.02", "1.0.0", "1.0", VersionVerdict.Update, 2)]
    [InlineData("1.0.0", "1.0", "1.0.0", "1.0", VersionVerdict.Current, 0)]
    [InlineData("1.0.1", "1.02", "1.0.0", "1.0", VersionVerdict.NewApp, 0)]
    // Texts that differ but read the same, and a server below the local version, leave nothing to fetch.
    [InlineData("1.0.0", "1.10", "1.0.0", "1.1", VersionVerdict.Current, 0)]
    [InlineData("1.0.0", "1.0", "1.0.0", "1.02", VersionVerdict.Unknown, 0)]
    [InlineData("1.0.0", "abc", "1.0.0", "1.0", VersionVerdict.Unknown, 0)]
    // A jump of at most ten whole versions is fetched; beyond that the version is refused, not queued (a billion
    // packs for "10000000") and not overflowed ("100000000").
    [InlineData("1.0.0", "11.0", "1.0.0", "1.0", VersionVerdict.Update, 1000)]
    [InlineData("1.0.0", "11.01", "1.0.0", "1.0", VersionVerdict.TooFar, 0)]
    [InlineData("1.0.0", "10000000", "1.0.0", "1.0", VersionVerdict.TooFar, 0)]
    [InlineData("1.0.0", "100000000", "1.0.0", "1.0", VersionVerdict.TooFar, 0)]
    [InlineData("1.0.0", "99999999999999999999999999999999", "1.0.0", "1.0", VersionVerdict.Unknown, 0)]
    public void The_decision(string serverApp, string serverRes, string localApp, string localRes, VersionVerdict verdict, int packs)
    {
        Assert.Equal(verdict, GameUpdate.Decide([serverApp, serverRes], [localApp, localRes], out var list));
        Assert.Equal(packs, list.Count);
    }

    /// <summary>
    /// A reply that lacks one of the two keys counts as unreadable, just like HTML or an array.
    /// </summary>
    [Theory]
    [InlineData("{\"testAppVer\":\"1.0.0\",\"testResVer\":\"1.02\"}", true)]
    [InlineData("<html>502 Bad Gateway</html>", false)]
    [InlineData("[1,2]", false)]
    [InlineData("{\"testAppVer\":\"1.0.0\"}", false)]
    [InlineData("", false)]
    public void A_reply_that_is_not_the_version_object_is_no_reply(string reply, bool read) =>
        Assert.Equal(read, GameUpdate.ReadPair(reply, "testAppVer", "testResVer") is not null);

    /// <summary>
    /// A speed of 1.25 is shown as 1.2, not 1.3.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 1.25, 3, 3, "当前下载进度：50.0%(1.2M/S)      更新数量：3/3")]
    [InlineData(1f, 0, 1, 3, "当前下载进度：100.0%(0.0M/S)      更新数量：1/3")]
    public void Progress_text(float progress, double speed, int left, int sum, string text) =>
        Assert.Equal(text, PackRun.ProgressText(progress, speed, left, sum));

    [Theory]
    [InlineData("https://cdn.example.com/Local/TestServer/", true)]
    [InlineData("http://127.0.0.1:8088/download/Local/TestServer/", true)]
    [InlineData("http://cdn.example.com/Local/TestServer/", false)]
    [InlineData("file:///etc/", false)]
    [InlineData("", false)]
    public void Plain_http_only_for_a_local_host(string address, bool allowed) =>
        Assert.Equal(allowed, GameUpdateDate.IsAllowedAddress(address));
}
