namespace Tarn.Server.Web;

/// <summary>
/// Failed logins per phone and per client address in a sliding window. A key with too many recent failures is
/// refused before its password is checked; a success clears the phone's failures.
/// </summary>
internal sealed class LoginThrottle
{
    public const int PerPhone = 5;
    public const int PerAddress = 20;
    public static readonly TimeSpan Window = TimeSpan.FromMinutes(15);
    /// <summary>Past this many keys, expired ones are swept so that guessing many phones costs no memory.</summary>
    private const int SweepAbove = 10_000;

    private readonly TimeProvider _time;
    private readonly Dictionary<string, Queue<DateTimeOffset>> _failures = new(StringComparer.Ordinal);

    public LoginThrottle(BackendSettings settings) => _time = settings.Time;

    public bool IsLocked(string phone, string address)
    {
        lock (_failures) return Recent("p:" + phone) >= PerPhone || Recent("a:" + address) >= PerAddress;
    }

    public void Failed(string phone, string address)
    {
        var now = _time.GetUtcNow();
        lock (_failures)
        {
            if (_failures.Count > SweepAbove) Sweep();
            foreach (var key in new[] { "p:" + phone, "a:" + address })
            {
                if (!_failures.TryGetValue(key, out var q)) _failures[key] = q = new Queue<DateTimeOffset>();
                q.Enqueue(now);
            }
        }
    }

    public void Succeeded(string phone)
    {
        lock (_failures) _failures.Remove("p:" + phone);
    }

    private int Recent(string key)
    {
        if (!_failures.TryGetValue(key, out var q)) return 0;
        var since = _time.GetUtcNow() - Window;
        while (q.Count > 0 && q.Peek() <= since) q.Dequeue();
        if (q.Count == 0) _failures.Remove(key);
        return q.Count;
    }

    private void Sweep()
    {
        foreach (var key in _failures.Keys.ToList()) Recent(key);
    }
}
