using System.Security.Cryptography;

namespace Tarn.Engine;

/// <summary>Fetches remote content (catalogs and their files).</summary>
public interface IContentFetcher
{
    Task<byte[]> FetchAsync(Uri url, CancellationToken cancel);
}

/// <summary>Fetches over http(s) only.</summary>
public sealed class HttpContentFetcher : IContentFetcher, IDisposable
{
    private readonly HttpClient _http = new() { Timeout = TimeSpan.FromSeconds(60) };

    public async Task<byte[]> FetchAsync(Uri url, CancellationToken cancel)
    {
        if (url.Scheme != Uri.UriSchemeHttp && url.Scheme != Uri.UriSchemeHttps) throw new ArgumentException("only http(s) content is fetched");
        return await _http.GetByteArrayAsync(url, cancel).ConfigureAwait(false);
    }

    public void Dispose() => _http.Dispose();
}

/// <summary>
/// Remote content of the addressable system: a remote catalog checked and taken into use, the size of what a key
/// or label still lacks, and the download of it into the cache folder (checked against the catalog's MD5).
/// Network work runs off the main thread; its handles complete on the main thread while frames run.
/// </summary>
public sealed partial class AddressableSystem
{
    /// <summary>Folder of downloaded catalogs and content, directly in the persistent data folder.</summary>
    public const string CacheFolderName = "aa-cache";

    private AddressableCatalog? _fetchedRemote;

    public string CacheFolder => Path.Combine(_ctx.Paths.PersistentData, CacheFolderName);

    /// <summary>Where the remote catalog lives; its files are fetched relative to it. None: no remote content.</summary>
    public Uri? RemoteCatalogUrl { get; set; }

    public IContentFetcher Fetcher { get; set; } = new HttpContentFetcher();

    /// <summary>Fetches the remote catalog; the result lists it when its version differs from the catalog in use.</summary>
    public AddressableHandle<List<string>> CheckForCatalogUpdates()
    {
        EnsureInitialized();
        var h = new AddressableHandle<List<string>>(this, "catalog");
        if (RemoteCatalogUrl is not { } url)
        {
            h.Work = hh => { hh.Finish(new List<string>(), null); return true; };
            Queue(h);
            return h;
        }
        var task = Fetcher.FetchAsync(url, CancellationToken.None);
        h.Work = hh =>
        {
            if (!task.IsCompleted) return false;
            if (task.IsFaulted || task.IsCanceled) { hh.Finish(null, task.Exception?.GetBaseException() ?? new OperationCanceledException()); return true; }
            try
            {
                var remote = AddressableCatalog.Parse(System.Text.Encoding.UTF8.GetString(task.Result));
                var current = _catalogs.Count > 0 ? _catalogs[^1].catalog.Version : null;
                _fetchedRemote = remote;
                hh.Finish(remote.Version != current ? new List<string> { url.AbsoluteUri } : new List<string>(), null);
            }
            catch (Exception e) when (e is InvalidDataException or System.Text.Json.JsonException) { hh.Finish(null, e); }
            return true;
        };
        Queue(h);
        return h;
    }

    /// <summary>Takes the fetched remote catalog into use and keeps it in the cache folder for later runs.</summary>
    public AddressableHandle<List<AddressableCatalog>> UpdateCatalogs(IList<string>? catalogs = null)
    {
        var h = new AddressableHandle<List<AddressableCatalog>>(this, "catalog");
        h.Work = hh =>
        {
            if (_fetchedRemote is not { } remote) { hh.Finish(null, new InvalidOperationException("no remote catalog was checked")); return true; }
            try
            {
                AtomicFile.WriteAllText(Path.Combine(CacheFolder, AddressableCatalog.FileName), remote.ToJson());
                AddCatalog(remote, CacheFolder);
                _fetchedRemote = null;
                hh.Finish(new List<AddressableCatalog> { remote }, null);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { hh.Finish(null, e); }
            return true;
        };
        Queue(h);
        return h;
    }

    /// <summary>Bytes still to download for a key or label (0 when everything is present).</summary>
    public AddressableHandle<long> GetDownloadSizeAsync(string keyOrLabel)
    {
        EnsureInitialized();
        var h = new AddressableHandle<long>(this, keyOrLabel);
        h.Work = hh =>
        {
            try { hh.Finish(Missing(keyOrLabel).Sum(m => m.Size), null); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { hh.Finish(null, e); }
            return true;
        };
        Queue(h);
        return h;
    }

    /// <summary>Downloads what a key or label lacks into the cache folder, reporting progress by bytes.</summary>
    public AddressableHandle<bool> DownloadDependenciesAsync(string keyOrLabel)
    {
        EnsureInitialized();
        var h = new AddressableHandle<bool>(this, keyOrLabel);
        var missing = Missing(keyOrLabel);
        long total = Math.Max(1, missing.Sum(m => m.Size)), done = 0;
        var baseUrl = RemoteCatalogUrl;
        var cache = CacheFolder;
        var fetcher = Fetcher;
        // Started in place: fetches that complete at once (a local host, tests) finish before the next frame.
        async Task Fetch()
        {
            if (baseUrl is null) throw new InvalidOperationException("no remote catalog address");
            foreach (var e in missing)
            {
                var bytes = await fetcher.FetchAsync(new Uri(baseUrl, e.File), CancellationToken.None).ConfigureAwait(false);
                if (e.Md5 is { Length: > 0 } md5 && !string.Equals(Convert.ToHexString(MD5.HashData(bytes)), md5, StringComparison.OrdinalIgnoreCase))
                    throw new InvalidDataException($"'{e.File}' does not match its checksum");
                AtomicFile.WriteAllBytes(SafePath.Combine(cache, e.File), bytes);
                Interlocked.Add(ref done, e.Size);
            }
        }
        var task = missing.Count == 0 ? Task.CompletedTask : Fetch();
        h.Work = hh =>
        {
            hh.Report(Math.Min(1f, Interlocked.Read(ref done) / (float)total));
            if (!task.IsCompleted) return false;
            hh.Finish(task.IsCompletedSuccessfully, task.IsCompletedSuccessfully ? null : task.Exception?.GetBaseException() ?? new OperationCanceledException());
            return true;
        };
        Queue(h);
        return h;
    }

    /// <summary>Deletes the cache folder (downloaded catalogs and content) and forgets its catalog.</summary>
    public bool ClearCache()
    {
        var cache = ForgetCachedCatalog();
        try { if (Directory.Exists(cache)) Directory.Delete(cache, true); return true; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Debug.LogWarning("Addressable cache not cleared: " + e.Message); return false; }
    }

    /// <summary>Deletes only the downloaded catalog and forgets it; the downloaded content stays, so a catalog
    /// fetched again that names the same files (by checksum) finds them present.</summary>
    public bool ClearCachedCatalog()
    {
        var cache = ForgetCachedCatalog();
        try { File.Delete(Path.Combine(cache, AddressableCatalog.FileName)); return true; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Debug.LogWarning("Addressable catalog not cleared: " + e.Message); return false; }
    }

    private string ForgetCachedCatalog()
    {
        var cache = Path.GetFullPath(CacheFolder);
        _catalogs.RemoveAll(c => Path.GetFullPath(c.folder) == cache);
        _byKey.Clear(); _byLabel.Clear();
        foreach (var (folder, catalog) in _catalogs)
            foreach (var e in catalog.Entries)
            {
                Index(_byKey, e.Key, folder, e);
                foreach (var l in e.Labels) Index(_byLabel, l, folder, e);
            }
        return cache;
    }

    /// <summary>Entries of the newest remote catalog under a key or label whose content is not present: neither in the
    /// cache with its checksum, nor in another catalog's folder with the same checksum.</summary>
    private List<CatalogEntry> Missing(string keyOrLabel)
    {
        var cache = Path.GetFullPath(CacheFolder);
        var result = new List<CatalogEntry>();
        var seenFiles = new HashSet<string>(StringComparer.Ordinal);
        var candidates = new List<(string folder, CatalogEntry entry)>();
        if (_byKey.TryGetValue(keyOrLabel, out var k)) candidates.Add(k[0]);
        if (_byLabel.TryGetValue(keyOrLabel, out var l)) candidates.AddRange(l);
        foreach (var (folder, entry) in candidates)
        {
            if (Path.GetFullPath(folder) != cache || !seenFiles.Add(entry.File)) continue;
            // Only the newest entry of each key counts.
            if (!_byKey.TryGetValue(entry.Key, out var newest) || newest[0].entry != entry) continue;
            if (Present(folder, entry)) continue;
            if (_byKey[entry.Key].Skip(1).Any(o => o.entry.Md5 == entry.Md5 && entry.Md5 is not null && File.Exists(SafePath.Combine(o.folder, o.entry.File)))) continue;
            result.Add(entry);
        }
        return result;
    }

    private static bool Present(string folder, CatalogEntry e)
    {
        var file = SafePath.Combine(folder, e.File);
        if (!File.Exists(file)) return false;
        if (e.Md5 is not { Length: > 0 }) return true;
        using var s = File.OpenRead(file);
        return string.Equals(Convert.ToHexString(MD5.HashData(s)), e.Md5, StringComparison.OrdinalIgnoreCase);
    }
}
