using TarnSDK;

namespace Tarn.Testing;

/// <summary>Timers on a manual millisecond clock, fired on the test thread by <see cref="Advance"/>;
/// threads are real so blocking reads behave as they do in the client.</summary>
public sealed class ManualScheduler : INetScheduler
{
    private readonly object _gate = new();
    private readonly List<ManualTimer> _timers = new();
    private readonly List<Thread> _threads = new();

    public double Now { get; private set; }

    public INetTimer Periodic(double periodMs, Action tick) => Add(new ManualTimer(this, periodMs, true, tick));
    public INetTimer Once(double delayMs, Action tick) => Add(new ManualTimer(this, delayMs, false, tick));

    public void StartThread(string name, Action loop)
    {
        var t = new Thread(() => loop()) { IsBackground = true, Name = name };
        lock (_gate) _threads.Add(t);
        t.Start();
    }

    /// <summary>Waits for every thread started so far to end (receive threads end when their link drops).</summary>
    public void JoinThreads()
    {
        List<Thread> threads;
        lock (_gate) threads = _threads.ToList();
        foreach (var t in threads)
            if (!t.Join(TimeSpan.FromSeconds(10))) throw new TimeoutException("a network thread did not end");
    }

    private ManualTimer Add(ManualTimer t)
    {
        lock (_gate) _timers.Add(t);
        return t;
    }

    /// <summary>Moves the clock on, firing every timer that falls due, in time order.</summary>
    public void Advance(double ms)
    {
        double end = Now + ms;
        while (true)
        {
            ManualTimer? next;
            lock (_gate)
            {
                next = _timers.Where(t => t.Due is { } d && d <= end).MinBy(t => t.Due);
                if (next is null) break;
                Now = Math.Max(Now, next.Due!.Value);
                next.Due = next.Repeat ? Now + next.Period : null;
            }
            next.Tick();
        }
        lock (_gate) Now = end;
    }

    /// <summary>Runs timers that are due now (a retry scheduled with no delay).</summary>
    public void RunDue() => Advance(0);

    private sealed class ManualTimer(ManualScheduler owner, double period, bool repeat, Action tick) : INetTimer
    {
        public double Period { get; } = period;
        public bool Repeat { get; } = repeat;
        public double? Due { get; set; }
        public void Tick() => tick();

        public void Start()
        {
            lock (owner._gate) Due = owner.Now + Period;
        }

        public void Stop()
        {
            lock (owner._gate) Due = null;
        }

        public void Dispose()
        {
            lock (owner._gate) { Due = null; owner._timers.Remove(this); }
        }
    }
}
