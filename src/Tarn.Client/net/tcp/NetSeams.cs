using System.Net;
using System.Net.Sockets;

namespace TarnSDK;

/// <summary>One TCP connection as the client uses it: a blocking connect, whole-buffer sends and blocking reads.</summary>
public interface INetSocket : IDisposable
{
    /// <summary>Connects, blocking the calling thread; throws when the peer cannot be reached.</summary>
    void Connect(IPAddress address, int port);

    /// <summary>Writes every byte of <paramref name="data"/>; throws when the link is broken.</summary>
    void Send(byte[] data);

    /// <summary>Reads at most <paramref name="buffer"/>'s length; 0 means the peer closed the link.</summary>
    int Receive(byte[] buffer);

    /// <summary>Closes the link; a blocked <see cref="Receive"/> then returns or throws.</summary>
    void Close();
}

public interface INetSocketFactory
{
    INetSocket Create();
}

/// <summary>A timer of the network code. Ticks arrive on a worker thread (or, in tests, when the fake is advanced).</summary>
public interface INetTimer : IDisposable
{
    /// <summary>Starts, or restarts, the wait for the next tick.</summary>
    void Start();

    void Stop();
}

/// <summary>Creates the heartbeat, time-out and retry timers, and the receive thread.</summary>
public interface INetScheduler
{
    /// <summary>A timer that ticks every <paramref name="periodMs"/> once started.</summary>
    INetTimer Periodic(double periodMs, Action tick);

    /// <summary>A timer that ticks once, <paramref name="delayMs"/> after it is started.</summary>
    INetTimer Once(double delayMs, Action tick);

    /// <summary>Runs <paramref name="loop"/> on a background thread of its own.</summary>
    void StartThread(string name, Action loop);
}

/// <summary>The system's TCP socket, IPv4, no Nagle delay (blocks are sent whole).</summary>
public sealed class SystemNetSocket : INetSocket
{
    private readonly Socket _socket = new(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };

    public static readonly TimeSpan DefaultConnectTimeout = TimeSpan.FromSeconds(5);

    /// <summary>How long a connect may block before it counts as failed.</summary>
    public static TimeSpan ConnectTimeout { get; set; } = DefaultConnectTimeout;

    public void Connect(IPAddress address, int port)
    {
        // Blocking by design; the time-out keeps an unreachable host from holding the caller for minutes.
        var pending = _socket.BeginConnect(address, port, null, null);
        if (!pending.AsyncWaitHandle.WaitOne(ConnectTimeout))
        {
            _socket.Close();
            throw new SocketException((int)SocketError.TimedOut);
        }
        _socket.EndConnect(pending);
    }

    public void Send(byte[] data)
    {
        int sent = 0;
        while (sent < data.Length) sent += _socket.Send(data, sent, data.Length - sent, SocketFlags.None);
    }

    public int Receive(byte[] buffer) => _socket.Receive(buffer, 0, buffer.Length, SocketFlags.None);

    public void Close()
    {
        try { _socket.Shutdown(SocketShutdown.Both); } catch (SocketException) { } catch (ObjectDisposedException) { }
        _socket.Close();
    }

    public void Dispose() => _socket.Dispose();
}

public sealed class SystemNetSocketFactory : INetSocketFactory
{
    public INetSocket Create() => new SystemNetSocket();
}

/// <summary>Thread-pool timers and background threads.</summary>
public sealed class SystemNetScheduler : INetScheduler
{
    public INetTimer Periodic(double periodMs, Action tick) => new PoolTimer(periodMs, true, tick);
    public INetTimer Once(double delayMs, Action tick) => new PoolTimer(delayMs, false, tick);

    public void StartThread(string name, Action loop) =>
        new Thread(() => loop()) { IsBackground = true, Name = name }.Start();

    private sealed class PoolTimer : INetTimer
    {
        private readonly Timer _timer;
        private readonly TimeSpan _due;
        private readonly bool _repeat;

        public PoolTimer(double ms, bool repeat, Action tick)
        {
            _due = TimeSpan.FromMilliseconds(ms);
            _repeat = repeat;
            _timer = new Timer(_ => tick(), null, Timeout.Infinite, Timeout.Infinite);
        }

        public void Start()
        {
            try { _timer.Change(_due, _repeat ? _due : Timeout.InfiniteTimeSpan); } catch (ObjectDisposedException) { }
        }

        public void Stop()
        {
            try { _timer.Change(Timeout.Infinite, Timeout.Infinite); } catch (ObjectDisposedException) { }
        }

        public void Dispose() => _timer.Dispose();
    }
}
