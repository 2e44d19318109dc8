/*
 * Deletes abandoned uploads on a timer that runs from StartAsync to StopAsync. Each pass first
 * walks the folder, for partial files and for finished ones the store has no record of, then walks
 * the store's own list of unregistered uploads. Files with a record are left to the second step,
 * which also forgets the record.
 */
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Tarn.Server.Storage;

namespace Tarn.Server.Web;

/// <summary>
/// Hourly clean-up of the upload folder: ".part" files of uploads cut off an hour ago, and uploads that no manor
/// registered within a day (older files without a record are judged by their time on disk).
/// </summary>
internal sealed class UploadJanitor : IHostedService
{
    public static readonly TimeSpan Period = TimeSpan.FromHours(1);
    public static readonly TimeSpan PartAge = TimeSpan.FromHours(1);
    public static readonly TimeSpan UnregisteredAge = TimeSpan.FromHours(24);

    private readonly Store _store;
    private readonly BackendSettings _settings;
    private readonly ILogger<UploadJanitor> _log;
    private readonly object _gate = new();
    private ITimer? _timer;

    public UploadJanitor(Store store, BackendSettings settings, ILogger<UploadJanitor> log)
    {
        _store = store;
        _settings = settings;
        _log = log;
    }

    public Task StartAsync(CancellationToken cancellationToken)
    {
        // The first pass comes one period after the start, not at once.
        _timer = _settings.Time.CreateTimer(_ => Run(), null, Period, Period);
        return Task.CompletedTask;
    }

    public Task StopAsync(CancellationToken cancellationToken)
    {
        _timer?.Dispose();
        return Task.CompletedTask;
    }

    /// <summary>
    /// Returns the number removed, or 0 when a pass fails, even if it had deleted files before the
    /// error. The next tick tries again.
    /// </summary>
    public int Run()
    {
        try
        {
            // A pass longer than the period would otherwise overlap the next tick.
            lock (_gate) return Clean();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or Microsoft.Data.Sqlite.SqliteException)
        {
            _log.LogInformation("upload clean-up failed: {Reason}", e.Message);
            return 0;
        }
    }

    private int Clean()
    {
        var folder = _settings.UploadFolder;
        if (!Directory.Exists(folder)) return 0;
        var now = _settings.Time.GetUtcNow();
        var removed = 0;
        foreach (var path in Directory.EnumerateFiles(folder))
        {
            var name = Path.GetFileName(path);
            var age = now - File.GetLastWriteTimeUtc(path);
            if (name.EndsWith(".part", StringComparison.Ordinal))
            {
                if (age > PartAge && Delete(path)) removed++;
            }
            else if (DownloadHost.IsGeneratedName(name) && !_store.IsRecordedUpload(name) && age > UnregisteredAge && !_store.IsRegisteredUpload(name))
            {
                if (Delete(path)) removed++;
            }
        }
        foreach (var name in _store.UnregisteredUploads((now - UnregisteredAge).ToUnixTimeSeconds()))
        {
            // A file that is already gone counts as removed too. If the deletion throws, the
            // record is not forgotten and a later pass can retry.
            if (Delete(Path.Combine(folder, name)) || !File.Exists(Path.Combine(folder, name))) removed++;
            _store.ForgetUpload(name);
        }
        if (removed > 0) _log.LogInformation("uploads cleaned: {Count} files", removed);
        return removed;
    }

    private static bool Delete(string path)
    {
        // File.Delete is silent about a missing file, so this test is what makes the result false.
        if (!File.Exists(path)) return false;
        File.Delete(path);
        return true;
    }
}
