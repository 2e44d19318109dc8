/*
 * Lets a test drive timer-based code deterministically. CreateTimer registers timers in a list,
 * and Advance hops the clock from one due time to the next, running callbacks on the calling
 * thread. The list, the clock and the due times are shared under one lock, which is released while
 * a callback runs.
 */
namespace Tarn.Testing;

/// <summary>A clock that only moves when a test calls <see cref="Advance"/>; timers fire inside Advance.</summary>
public sealed class ManualTimeProvider : TimeProvider
{
    private readonly object _gate = new();
    private readonly List<ManualTimer> _timers = new();
    private DateTimeOffset _now;

    public ManualTimeProvider(DateTimeOffset? start = null) => _now = start ?? new DateTimeOffset(2026, 1, 1, 0, 0, 0, TimeSpan.Zero);

    public override DateTimeOffset GetUtcNow()
    {
        lock (_gate) return _now;
    }

    /// <summary>
    /// Timestamps are the clock's UTC ticks, matching TimestampFrequency: advancing one second adds
    /// 10,000,000.
    /// </summary>
    public override long GetTimestamp()
    {
        lock (_gate) return _now.UtcTicks;
    }

    public override long TimestampFrequency => TimeSpan.TicksPerSecond;

    public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period)
    {
        var timer = new ManualTimer(this, callback, state);
        timer.Change(dueTime, period);
        lock (_gate) _timers.Add(timer);
        return timer;
    }

    /// <summary>Moves the clock forward, firing every timer that falls due on the way, in time order.</summary>
    public void Advance(TimeSpan by)
    {
        DateTimeOffset end;
        lock (_gate) end = _now + by;
        // The timers are searched afresh each round, since a callback may add, change or dispose
        // them. A 10 ms periodic timer advanced by 25 ms fires at 10 and 20, then the clock stops
        // at 25 with 30 pending.
        while (true)
        {
            ManualTimer? next = null;
            lock (_gate)
            {
                // The strict comparison lets the timer created first win when due times are equal.
                foreach (var t in _timers)
                    if (t.Due is { } due && due <= end && (next is null || due < next.Due)) next = t;
                if (next is null)
                {
                    _now = end;
                    break;
                }
                // Clock and next due time are set before the callback, so it reads its own due
                // time and any Change it makes stands.
                _now = next.Due!.Value;
                next.Due = next.Period > TimeSpan.Zero ? _now + next.Period : null;
            }
            next.Fire();
        }
    }

    private void Remove(ManualTimer timer)
    {
        lock (_gate) _timers.Remove(timer);
    }

    private sealed class ManualTimer : ITimer
    {
        private readonly ManualTimeProvider _owner;
        private readonly TimerCallback _callback;
        private readonly object? _state;

        public ManualTimer(ManualTimeProvider owner, TimerCallback callback, object? state)
        {
            _owner = owner;
            _callback = callback;
            _state = state;
        }

        public DateTimeOffset? Due { get; set; }
        public TimeSpan Period { get; private set; }

        public void Fire() => _callback(_state);

        public bool Change(TimeSpan dueTime, TimeSpan period)
        {
            lock (_owner._gate)
            {
                // A zero Period marks a one-shot timer, so an infinite period is stored as zero. A
                // zero dueTime is due at once but still waits for the next Advance.
                Period = period == Timeout.InfiniteTimeSpan ? TimeSpan.Zero : period;
                Due = dueTime == Timeout.InfiniteTimeSpan ? null : _owner._now + dueTime;
            }
            return true;
        }

        public void Dispose() => _owner.Remove(this);
        public ValueTask DisposeAsync()
        {
            Dispose();
            return ValueTask.CompletedTask;
        }
    }
}
