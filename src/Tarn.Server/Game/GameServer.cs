/*
 * Runs the TCP side of the game from host start to host stop. StartAsync opens the port, and
 * AcceptLoopAsync wraps each accepted socket in a GameConnection, has GameLinks admit it and
 * starts its read loop. That loop hands every block to DispatchAsync, which finds the handler in
 * the MessageTable and turns its exceptions into failure replies. A closing connection reports
 * back through Closed, which takes it out of GameLinks. The _stop token ends the accept loop; the
 * links are closed after that.
 */
using System.Net;
using System.Net.Sockets;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Tarn.Protocol;
using Tarn.Protocol.Messages;

namespace Tarn.Server.Game;

/// <summary>The TCP game server, a hosted service: accepts links and dispatches each block to the handler of its id.</summary>
internal sealed class GameServer : IHostedService
{
    private readonly BackendSettings _settings;
    private readonly ILogger<GameServer> _log;
    private readonly MessageTable _table;
    private readonly GameLinks _links;
    private readonly IHostApplicationLifetime _lifetime;
    private readonly CancellationTokenSource _stop = new();
    private TcpListener? _listener;
    private Task? _acceptLoop;

    public GameServer(BackendSettings settings, ILogger<GameServer> log, MessageTable table, GameLinks links, IHostApplicationLifetime lifetime)
    {
        _settings = settings;
        _log = log;
        _table = table;
        _links = links;
        _lifetime = lifetime;
    }

    private const int SocketSendBuffer = 64 * 1024;

    public int Port { get; private set; }

    /// <summary>Binds the port at once; links are accepted once the whole host has started.</summary>
    public Task StartAsync(CancellationToken cancellationToken)
    {
        _listener = new TcpListener(IPAddress.Parse(_settings.Host), _settings.TcpPort);
        _listener.Start(512);
        // Read back from the listener, because a configured port of 0 lets the system pick a free
        // one.
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _log.LogInformation("game server on tcp {Port}, answering {Count} message ids", Port, _table.Ids.Count);
        // Kept rather than awaited, so that host start-up is not held up; StopAsync awaits it
        // later.
        _acceptLoop = AcceptLoopAsync();
        return Task.CompletedTask;
    }

    public async Task StopAsync(CancellationToken cancellationToken)
    {
        _stop.Cancel();
        _listener?.Stop();
        if (_acceptLoop is not null)
        {
            try
            {
                // The loop must have ended before the links are closed below, or a link admitted
                // in between would be missed and stay open.
                await _acceptLoop;
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
            {
            }
        }
        foreach (var c in _links.All) c.Close("server stopping");
    }

    private async Task AcceptLoopAsync()
    {
        await WhenStartedAsync();
        while (!_stop.IsCancellationRequested)
        {
            Socket socket;
            try
            {
                socket = await _listener!.AcceptSocketAsync(_stop.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException)
            {
                return;
            }
            catch (SocketException e)
            {
                _log.LogInformation("TCP accept failed: {Error}", e.SocketErrorCode);
                // One failed accept does not end the server. During a stop the token is already
                // cancelled, so the loop condition ends the loop here.
                continue;
            }
            socket.NoDelay = true;
            // A fixed kernel buffer per link: what a slow reader cannot take waits in the link's own bounded queue.
            socket.SendBufferSize = SocketSendBuffer;
            var connection = new GameConnection(socket, this, _settings);
            var evicted = new List<GameConnection>();
            if (!_links.Admit(connection, _settings.MaxConnections, _settings.MaxUnboundPerAddress, evicted))
            {
                _log.LogInformation("TCP link refused: every place is held by a bound player");
                connection.Close("connection limit reached");
                continue;
            }
            // Admit only picks these links; they are closed here, outside its lock, and each
            // leaves GameLinks through Closed.
            foreach (var old in evicted) old.Close("oldest unbound link, closed to make room");
            _log.LogInformation("TCP #{Link} open from {Remote}", connection.Number, connection.Remote);
            // Reading starts only after admission, since GameLinks.Bind ignores a link it does not
            // hold.
            _ = Task.Run(connection.RunAsync);
        }
    }

    private async Task WhenStartedAsync()
    {
        // Completed by whichever comes first, host started or stop requested, so a host that stops
        // before it has fully started does not leave StopAsync waiting. TrySetResult accepts the
        // second signal without throwing.
        var started = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        using var a = _lifetime.ApplicationStarted.Register(() => started.TrySetResult());
        using var b = _stop.Token.Register(() => started.TrySetResult());
        await started.Task;
    }

    internal void Closed(GameConnection connection, string reason)
    {
        // GameConnection.Close gets here once per link, whichever side closes it. For a link that
        // was refused admission, Remove finds nothing to take out.
        _links.Remove(connection);
        _log.LogInformation("TCP #{Link} closed: {Reason}", connection.Number, reason);
    }

    /// <summary>
    /// RunAsync awaits this call before it reads the next block and then returns the body's rented
    /// buffer to the pool. So the blocks of one link are handled in order, and a handler must not
    /// keep the reader after it completes.
    /// </summary>
    internal async ValueTask DispatchAsync(GameConnection connection, PacketReader body)
    {
        if (body.Id == Block.Heartbeat)
        {
            await connection.SendAsync(new HeartbeatMessage());
            return;
        }
        if (!_table.TryGet(body.Id, out var entry))
        {
            _log.LogInformation("TCP #{Link} message {Id} has no handler; dropped", connection.Number, body.Id);
            return;
        }
        if (connection.UserId == 0 && entry.NeedsLogin)
        {
            _log.LogInformation("TCP #{Link} message {Id} refused: link not bound to a login", connection.Number, body.Id);
            // The failure goes out under the request id plus one, so a refused 2101 is answered as
            // 2102. The link stays open and may still bind.
            await connection.FailAsync(body.Id, Codes.NotBound, "未登录或登录已过期");
            return;
        }
        try
        {
            await entry.Run(connection, body);
            // The hot path: skip building the line when nobody listens.
            if (_log.IsEnabled(LogLevel.Information)) _log.LogInformation("TCP #{Link} user {User} message {Id}", connection.Number, connection.UserId, body.Id);
        }
        catch (ProtocolException)
        {
            // Passed on to RunAsync, which closes the link: a malformed body is treated as a
            // broken stream, not as a failed request.
            throw;
        }
        catch (Exception e)
        {
            // A failing handler answers with an error; the link and the server stay up.
            _log.LogInformation("TCP #{Link} message {Id} failed: {Error}: {Reason}", connection.Number, body.Id, e.GetType().Name, e.Message);
            await connection.FailAsync(body.Id, Codes.ServerError, "服务器内部错误");
        }
    }
}
