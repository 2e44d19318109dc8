using System.Net;
using LiteNetLib;
using Microsoft.Extensions.Hosting;

namespace Tarn.Server;

/// <summary>
/// A LiteNetLib server on its own thread, as a hosted service: binds the UDP port (0 picks a free one), then polls the
/// network, runs the subclass's turn and flushes what it queued, about once a millisecond, until stopped. All of a
/// subclass's state lives on that thread.
/// </summary>
public abstract class UdpHost : IHostedService, IAsyncDisposable
{
    private readonly string _name, _host;
    private readonly int _port;
    private readonly Action<string>? _log;
    private readonly ManualResetEventSlim _stopping = new();
    private Thread? _thread;

    protected UdpHost(string name, string host, int port, int channels, int disconnectTimeoutMs, Action<string>? log)
    {
        _name = name;
        _host = host;
        _port = port;
        _log = log;
        Net = new NetManager(Listener)
        {
            ChannelsCount = (byte)channels,
            UnsyncedEvents = false,
            AutoRecycle = true,
            UpdateTime = 5,
            DisconnectTimeout = disconnectTimeoutMs,
        };
    }

    protected EventBasedNetListener Listener { get; } = new();
    protected NetManager Net { get; }
    /// <summary>Set when something was queued to send this turn; the turn's end flushes it at once.</summary>
    protected bool Sent { get; set; }

    /// <summary>The bound UDP port (after <see cref="StartAsync"/>).</summary>
    public int Port { get; private set; }

    public Task StartAsync(CancellationToken cancellationToken = default)
    {
        if (_thread is not null) throw new InvalidOperationException($"the {_name} is running");
        var address = IPAddress.Parse(_host);
        var v6 = address.AddressFamily == System.Net.Sockets.AddressFamily.InterNetworkV6;
        Net.IPv6Enabled = v6;
        if (!Net.Start(v6 ? IPAddress.Any : address, v6 ? address : IPAddress.IPv6Any, _port))
            throw new IOException($"{_name} could not bind UDP {_host}:{_port}");
        Port = Net.LocalPort;
        _thread = new Thread(Run) { IsBackground = true, Name = _name };
        _thread.Start();
        Log($"{_name} up: udp {_host}:{Port}");
        return Task.CompletedTask;
    }

    public Task StopAsync(CancellationToken cancellationToken = default)
    {
        if (_thread is null || _stopping.IsSet) return Task.CompletedTask;
        _stopping.Set();
        _thread.Join();
        Net.Stop(true);
        Log($"{_name} stopped");
        return Task.CompletedTask;
    }

    public async ValueTask DisposeAsync()
    {
        await StopAsync();
        GC.SuppressFinalize(this);
    }

    /// <summary>Once a turn on the network thread, after the received events.</summary>
    protected virtual void OnTurn() { }

    protected void Log(string line) => _log?.Invoke(line);

    private void Run()
    {
        while (!_stopping.IsSet)
        {
            Net.PollEvents();
            OnTurn();
            if (Sent)
            {
                Sent = false;
                Net.TriggerUpdate();
            }
            _stopping.Wait(1);
        }
    }
}
