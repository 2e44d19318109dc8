/*
 * Checks catalog updates and downloads against a remote that exists only in memory. The
 * constructor ships catalog 1.0 with its files in the data folder and puts catalog 1.01 with the
 * changed files into FakeFetcher, which takes the place of the network. The tests go in a fixed
 * order: CheckForCatalogUpdates, UpdateCatalogs, then DownloadDependenciesAsync, after which loads
 * use the cached copy instead of the shipped one. Run steps the host until a handle is done and
 * insists on success.
 */
using System.Security.Cryptography;
using System.Text;
using Tarn.Engine;
using Tarn.Testing;

namespace Tarn.Engine.Tests.Assets;

public sealed class RemoteContentTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly FakeFetcher _fetch = new();
    private static readonly Uri Remote = new("http://127.0.0.1:9/aa/catalog.json");

    /// <summary>
    /// Serves files by URL path and notes each request, so a test can tell what was not fetched. A
    /// missing path gives a faulted task, not a direct throw.
    /// </summary>
    private sealed class FakeFetcher : IContentFetcher
    {
        public Dictionary<string, byte[]> Files { get; } = new();
        public List<string> Asked { get; } = new();
        public Task<byte[]> FetchAsync(Uri url, CancellationToken cancel)
        {
            Asked.Add(url.AbsolutePath);
            return Files.TryGetValue(url.AbsolutePath, out var b) ? Task.FromResult(b) : Task.FromException<byte[]>(new HttpRequestException("404 " + url.AbsolutePath));
        }
    }

    /// <summary>
    /// Size and MD5 come from the UTF-8 content, so the shipped and remote entries for a match
    /// while those for b differ; that difference is what makes b need a download.
    /// </summary>
    private static CatalogEntry Entry(string key, string file, string content, params string[] labels) => new()
    {
        Key = key, File = file, Labels = labels.ToList(), Size = Encoding.UTF8.GetByteCount(content),
        Md5 = Convert.ToHexString(MD5.HashData(Encoding.UTF8.GetBytes(content))),
    };

    public RemoteContentTests()
    {
        var shipped = Path.Combine(_host.DataFolder, "StreamingAssets", "aa");
        Directory.CreateDirectory(shipped);
        File.WriteAllText(Path.Combine(shipped, "a.txt"), "same");
        File.WriteAllText(Path.Combine(shipped, "b.txt"), "old");
        var local = new AddressableCatalog { Version = "1.0", Entries = [Entry("a", "a.txt", "same", "All"), Entry("b", "b.txt", "old", "All")] };
        File.WriteAllText(Path.Combine(shipped, AddressableCatalog.FileName), local.ToJson());

        // Against the shipped set, a is unchanged, b has new content under the same file name and
        // c is new, in a subfolder. a.txt is left out of the fetcher, so a needless request for it
        // would fail.
        var remote = new AddressableCatalog { Version = "1.01", Entries = [Entry("a", "a.txt", "same", "All"), Entry("b", "b.txt", "newer", "All"), Entry("c", "sub/c.txt", "added!", "All")] };
        _fetch.Files["/aa/catalog.json"] = Encoding.UTF8.GetBytes(remote.ToJson());
        _fetch.Files["/aa/b.txt"] = Encoding.UTF8.GetBytes("newer");
        _fetch.Files["/aa/sub/c.txt"] = Encoding.UTF8.GetBytes("added!");
        Sys.Fetcher = _fetch;
        Sys.RemoteCatalogUrl = Remote;
    }

    private AddressableSystem Sys => AddressableSystem.Of(_host.Context);

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// For handles that should succeed only; tests of failures step the host themselves.
    /// </summary>
    private T Run<T>(AddressableHandle<T> h)
    {
        _host.StepUntil(() => h.IsDone, 60);
        Assert.True(h.Status == AsyncOperationStatus.Succeeded, h.OperationException?.Message);
        return h.Result!;
    }

    [Fact]
    public void Newer_catalog_is_taken_in_and_only_changed_content_is_downloaded()
    {
        Assert.Single(Run(Sys.CheckForCatalogUpdates()));
        Run(Sys.UpdateCatalogs());
        Assert.Equal("old", Sys.LoadAssetAsync<TextAsset>("b").WaitForCompletion()!.Text); // not downloaded yet: the shipped copy
        // 5 bytes for newer and 6 for added!; a adds nothing, as its shipped copy already matches.
        Assert.Equal(5 + 6, Run(Sys.GetDownloadSizeAsync("All")));
        var dl = Sys.DownloadDependenciesAsync("All");
        Run(dl);
        Assert.Equal(1f, dl.Progress);
        Assert.DoesNotContain("/aa/a.txt", _fetch.Asked);
        Assert.Equal(0, Run(Sys.GetDownloadSizeAsync("All")));
        Assert.Equal("added!", Sys.LoadAssetAsync<TextAsset>("c").WaitForCompletion()!.Text);
        // The earlier handle on b was not released, yet b now gives newer: the asset loaded from
        // the shipped copy is not reused after the download.
        Assert.Equal(["same", "newer", "added!"], Sys.LoadAssetsAsync<TextAsset>("All", null).WaitForCompletion()!.Select(t => t.Text));
        Assert.True(File.Exists(Path.Combine(Sys.CacheFolder, "sub", "c.txt")));

        // A later run starts with the cached catalog and content, and finds nothing to update.
        using var next = new HeadlessHost(dataFolder: _host.DataFolder);
        var again = AddressableSystem.Of(next.Context);
        again.Fetcher = _fetch;
        again.RemoteCatalogUrl = Remote;
        Assert.Equal("newer", again.LoadAssetAsync<TextAsset>("b").WaitForCompletion()!.Text);
        // Run steps the first host, so this handle has to be driven by its own.
        var check = again.CheckForCatalogUpdates();
        next.StepUntil(() => check.IsDone, 10);
        Assert.Empty(check.Result!);
    }

    [Fact]
    public void Content_that_fails_its_checksum_fails_the_download()
    {
        // The remote catalog still describes newer, so these bytes match neither its size nor its
        // checksum. The download must fail and leave no file in the cache.
        _fetch.Files["/aa/b.txt"] = Encoding.UTF8.GetBytes("tampered");
        Run(Sys.CheckForCatalogUpdates());
        Run(Sys.UpdateCatalogs());
        var dl = Sys.DownloadDependenciesAsync("b");
        _host.StepUntil(() => dl.IsDone, 60);
        Assert.Equal(AsyncOperationStatus.Failed, dl.Status);
        Assert.IsType<InvalidDataException>(dl.OperationException);
        Assert.False(File.Exists(Path.Combine(Sys.CacheFolder, "b.txt")));
    }

    [Fact]
    public void Unreachable_remote_fails_the_check_and_clearing_the_cache_goes_back_to_shipped_content()
    {
        _fetch.Files.Remove("/aa/catalog.json");
        var h = Sys.CheckForCatalogUpdates();
        _host.StepUntil(() => h.IsDone, 10);
        Assert.Equal(AsyncOperationStatus.Failed, h.Status);

        // The failed check does not stick: the same system succeeds once the catalog can be
        // fetched.
        _fetch.Files["/aa/catalog.json"] = Encoding.UTF8.GetBytes(new AddressableCatalog { Version = "2", Entries = [Entry("b", "b.txt", "newer")] }.ToJson());
        Run(Sys.CheckForCatalogUpdates());
        Run(Sys.UpdateCatalogs());
        Run(Sys.DownloadDependenciesAsync("b"));
        Assert.True(Sys.ClearCache());
        Assert.False(Directory.Exists(Sys.CacheFolder));
        Assert.Equal("old", Sys.LoadAssetAsync<TextAsset>("b").WaitForCompletion()!.Text);
    }
}
