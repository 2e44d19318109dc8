using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using Tarn.Server.Protocol;
using Tarn.Server.Storage;

namespace Tarn.Server.Game;

internal delegate ValueTask MessageHandler(GameConnection connection, PacketReader body);

/// <summary>The TCP game server: accepts links, dispatches each block to the handler of its id.</summary>
internal sealed partial class GameServer
{
    private readonly BackendSettings _settings;
    private readonly ServerLog _log;
    private readonly Store _store;
    private readonly Dictionary<int, MessageHandler> _handlers = new();
    private readonly HashSet<int> _publicIds = new();
    private readonly ConcurrentDictionary<GameConnection, byte> _connections = new();
    private readonly ConcurrentDictionary<long, ConcurrentDictionary<GameConnection, byte>> _byUser = new();
    private readonly CancellationTokenSource _stop = new();
    private TcpListener? _listener;
    private Task? _acceptLoop;

    public GameServer(BackendSettings settings, ServerLog log, Store store, Func<Uri> downloadBase)
    {
        _settings = settings;
        _log = log;
        _store = store;
        _downloadBase = downloadBase;
        RegisterHandlers();
    }

    public int Port { get; private set; }
    public int ConnectionCount => _connections.Count;
    public IReadOnlyCollection<int> HandledIds => _handlers.Keys;

    public void Start(IPAddress address, int port)
    {
        _listener = new TcpListener(address, port);
        _listener.Start(512);
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _acceptLoop = AcceptLoopAsync();
        StartActivityWatch();
    }

    public async Task StopAsync()
    {
        _stop.Cancel();
        _activityWatch?.Dispose();
        _listener?.Stop();
        if (_acceptLoop is not null)
        {
            try
            {
                await _acceptLoop;
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
            {
            }
        }
        foreach (var c in _connections.Keys) c.Close("server stopping");
    }

    private async Task AcceptLoopAsync()
    {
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
                _log.Write("TCP accept failed: " + e.SocketErrorCode);
                continue;
            }
            if (_connections.Count >= _settings.MaxConnections)
            {
                _log.Write("TCP link refused: connection limit reached");
                socket.Dispose();
                continue;
            }
            socket.NoDelay = true;
            var connection = new GameConnection(socket, this, _settings.Time, _settings.TcpIdleTimeout);
            _connections[connection] = 0;
            _log.Write($"TCP #{connection.Number} open from {connection.Remote}");
            _ = Task.Run(connection.RunAsync);
        }
    }

    internal void Closed(GameConnection connection, string reason)
    {
        _connections.TryRemove(connection, out _);
        Unbind(connection);
        _log.Write($"TCP #{connection.Number} closed: {reason}");
    }

    internal async ValueTask DispatchAsync(GameConnection connection, PacketReader body)
    {
        if (body.Id == Block.Heartbeat)
        {
            await connection.SendAsync(new PacketWriter(Block.Heartbeat));
            return;
        }
        if (!_handlers.TryGetValue(body.Id, out var handler))
        {
            _log.Write($"TCP #{connection.Number} message {body.Id} has no handler; dropped");
            return;
        }
        if (connection.UserId == 0 && !_publicIds.Contains(body.Id))
        {
            _log.Write($"TCP #{connection.Number} message {body.Id} refused: link not bound to a login");
            await Error(connection, body.Id, Codes.NotBound, "未登录或登录已过期");
            return;
        }
        try
        {
            await handler(connection, body);
            if (_log.Enabled) _log.Write($"TCP #{connection.Number} user {connection.UserId} message {body.Id}");
        }
        catch (ProtocolException)
        {
            throw;
        }
        catch (Exception e)
        {
            // A failing handler answers with an error; the link and the server stay up.
            _log.Write($"TCP #{connection.Number} message {body.Id} failed: {e.GetType().Name}: {e.Message}");
            await Error(connection, body.Id, Codes.ServerError, "服务器内部错误");
        }
    }

    // ---- sessions ----

    internal void Bind(GameConnection connection, long userId)
    {
        if (connection.UserId == userId) return;
        Unbind(connection);
        connection.UserId = userId;
        _byUser.GetOrAdd(userId, _ => new ConcurrentDictionary<GameConnection, byte>())[connection] = 0;
    }

    private void Unbind(GameConnection connection)
    {
        if (connection.UserId != 0 && _byUser.TryGetValue(connection.UserId, out var set))
            set.TryRemove(connection, out _);
        connection.UserId = 0;
    }

    public bool IsOnline(long userId) => _byUser.TryGetValue(userId, out var set) && !set.IsEmpty;

    /// <summary>Sends a server push to every link of the user.</summary>
    public async Task PushToUserAsync(long userId, Func<PacketWriter> build)
    {
        if (!_byUser.TryGetValue(userId, out var set)) return;
        foreach (var c in set.Keys) await c.SendAsync(build());
    }

    /// <summary>Sends a server push to every bound link.</summary>
    public async Task PushToAllAsync(Func<PacketWriter> build)
    {
        foreach (var c in _connections.Keys)
            if (c.UserId != 0) await c.SendAsync(build());
    }

    // ---- replies ----

    private void On(int id, MessageHandler handler, bool needsLogin = true)
    {
        _handlers.Add(id, handler);
        if (!needsLogin) _publicIds.Add(id);
    }

    /// <summary>Reply of a request: id + 1, the int code 0, then the fields.</summary>
    private static PacketWriter Ok(PacketReader request)
    {
        var w = new PacketWriter(request.Id + 1);
        w.WriteInt(Codes.Ok);
        return w;
    }

    private static async ValueTask Error(GameConnection c, int requestId, int code, string msg)
    {
        var w = new PacketWriter(requestId + 1);
        w.WriteInt(code).WriteString(msg);
        await c.SendAsync(w);
    }
}

/// <summary>Result codes, the first int of every reply.</summary>
internal static class Codes
{
    public const int Ok = 0;
    public const int Refused = 1;
    public const int BadRequest = 400;
    public const int NotBound = 401;
    public const int Forbidden = 403;
    public const int NotFound = 404;
    public const int ServerError = 500;
}
