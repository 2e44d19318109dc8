/*
 * Tells every link when an activity opens or closes, and sends out the billboard schedule.
 * StartAsync records the current state of each activity and starts a timer; each tick compares the
 * store with that record and pushes the differences. WorldHandlers uses the same Schedule and
 * Absolute for its replies.
 */
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Tarn.Protocol.Messages;
using Tarn.Server.Hosting;
using Tarn.Server.Storage;

namespace Tarn.Server.Game;

/// <summary>Activity and billboard state sent to every bound link; a hosted service that checks the activity
/// windows every 30 s of server time.</summary>
internal sealed class WorldPushes : IHostedService
{
    /// <summary>
    /// Both names are keys for Store.FindActivity and must equal the stored activity names, or the
    /// handlers treat the activity as closed.
    /// </summary>
    public const string BombActivity = "throwBomb";
    public const string TreasureActivity = "treasure";

    private readonly Store _store;
    private readonly GameLinks _links;
    private readonly BackendAddresses _addresses;
    private readonly BackendSettings _settings;
    private readonly ILogger<WorldPushes> _log;
    /// <summary>
    /// Last seen open state by activity name; it is also the lock object for its own reads and
    /// writes.
    /// </summary>
    private readonly Dictionary<string, bool> _activityOpen = new();
    private ITimer? _watch;

    public WorldPushes(Store store, GameLinks links, BackendAddresses addresses, BackendSettings settings, ILogger<WorldPushes> log)
    {
        _store = store;
        _links = links;
        _addresses = addresses;
        _settings = settings;
        _log = log;
    }

    public Task StartAsync(CancellationToken cancellationToken)
    {
        // Without this first record, the first check would push every activity as changed.
        lock (_activityOpen)
            foreach (var a in _store.Activities()) _activityOpen[a.Name] = _store.IsOpen(a);
        _watch = _settings.Time.CreateTimer(_ => _ = WatchAsync(), null, TimeSpan.FromSeconds(30), TimeSpan.FromSeconds(30));
        return Task.CompletedTask;
    }

    public Task StopAsync(CancellationToken cancellationToken)
    {
        _watch?.Dispose();
        return Task.CompletedTask;
    }

    /// <summary>
    /// The timer callback drops the returned task, so exceptions are caught and logged here; the
    /// next tick tries again.
    /// </summary>
    private async Task WatchAsync()
    {
        try
        {
            await CheckActivitiesAsync();
        }
        catch (Exception e)
        {
            _log.LogInformation("activity check failed: {Reason}", e.Message);
        }
    }

    /// <summary>Pushes 2240 for every activity whose open state changed since the last look.</summary>
    public async Task<List<string>> CheckActivitiesAsync()
    {
        var changed = new List<Activity>();
        lock (_activityOpen)
        {
            foreach (var a in _store.Activities())
            {
                var open = _store.IsOpen(a);
                // A name not seen before counts as changed, even when closed. Open, open, closed
                // on three looks gives one push, at the third.
                if (_activityOpen.TryGetValue(a.Name, out var was) && was == open) continue;
                _activityOpen[a.Name] = open;
                changed.Add(a);
            }
        }
        // Sent after the lock is released, because a lock body cannot await.
        foreach (var a in changed) await PushActivityAsync(a);
        return changed.Select(a => a.Name).ToList();
    }

    public Task PushActivityAsync(Activity a) =>
        _links.PushToAllAsync(new ActivityPush(a.Name, _store.IsOpen(a) ? 1 : 0, a.StartTime, a.EndTime));

    public Task PushBillboardsAsync() => _links.PushToAllAsync(new BillboardPush(Schedule()));

    public List<BillboardEntry> Schedule() => _store.Billboards().Select(b => new BillboardEntry(Absolute(b.Url), b.StartTime, b.EndTime)).ToList();

    /// <summary>Relative addresses of the schedule and the shop are files of the download host.</summary>
    public string Absolute(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var abs) && abs.Scheme is "http" or "https" ? abs.AbsoluteUri : new Uri(_addresses.Download, url).AbsoluteUri;
}
