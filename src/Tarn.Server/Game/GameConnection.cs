using System.Buffers;
using System.Net;
using System.Net.Sockets;
using System.Threading.Channels;
using Tarn.Protocol;

namespace Tarn.Server.Game;

/// <summary>
/// One client link: cuts the stream into blocks and hands each to the server. Replies and pushes go into the
/// link's own queue, written out by the link's writer, so a sender never waits on another player's socket; a link
/// that lets more than its bound pile up, or whose socket takes too long to take a block, is dropped.
/// </summary>
internal sealed class GameConnection
{
    private static int _nextId;
    private readonly Socket _socket;
    private readonly GameServer _server;
    private readonly BackendSettings _settings;
    private readonly Channel<byte[]> _outbox = Channel.CreateUnbounded<byte[]>(new UnboundedChannelOptions { SingleReader = true });
    private readonly CancellationTokenSource _cts = new();
    private readonly ITimer _idleTimer;
    private readonly ITimer _bindTimer;
    private readonly ITimer _sendTimer;
    private long _queued;
    private int _closed;

    public GameConnection(Socket socket, GameServer server, BackendSettings settings)
    {
        _socket = socket;
        _server = server;
        _settings = settings;
        Number = Interlocked.Increment(ref _nextId);
        Remote = socket.RemoteEndPoint as IPEndPoint;
        Address = Remote?.Address ?? IPAddress.None;
        _idleTimer = settings.Time.CreateTimer(_ => Close("no block within the idle time-out"), null, settings.TcpIdleTimeout, Timeout.InfiniteTimeSpan);
        _bindTimer = settings.Time.CreateTimer(_ => { if (UserId == 0) Close("not bound to a login in time"); }, null, settings.BindTimeout, Timeout.InfiniteTimeSpan);
        // Armed while a block is being written: a socket that takes none for this long closes the link.
        _sendTimer = settings.Time.CreateTimer(_ => Close("send timed out: slow link dropped"), null, Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan);
    }

    public int Number { get; }
    public IPEndPoint? Remote { get; }
    public IPAddress Address { get; }

    /// <summary>The user this link proved with a live login (message 1015); 0 while unbound. Set by <see cref="GameLinks"/>.</summary>
    public long UserId { get; private set; }
    public int PlatformType { get; set; }
    public bool IsClosed => Volatile.Read(ref _closed) != 0;

    /// <summary>Bound links have no bind deadline; a link that loses its binding gets a new one.</summary>
    internal void SetUser(long userId)
    {
        UserId = userId;
        try
        {
            _bindTimer.Change(userId == 0 ? _settings.BindTimeout : Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan);
        }
        catch (ObjectDisposedException)
        {
        }
    }

    public async Task RunAsync()
    {
        _ = Task.Run(WriteLoopAsync);
        var head = new byte[Block.HeadSize];
        try
        {
            while (!_cts.IsCancellationRequested)
            {
                if (!await ReadExactAsync(head, endAllowed: true)) break;
                var (id, length) = Block.ReadHead(head);
                // Clients send whole blocks of at least one block's length.
                var wire = Block.WireSizeOf(length);
                if (length < Block.OneBlockLength || wire == 0)
                    throw new ProtocolException($"message {id}: length {length} is not that of whole blocks");
                var body = ArrayPool<byte>.Shared.Rent(wire - Block.HeadSize);
                try
                {
                    if (!await ReadExactAsync(body.AsMemory(0, wire - Block.HeadSize), endAllowed: false))
                        throw new ProtocolException($"message {id}: stream ended inside the block");
                    _idleTimer.Change(_settings.TcpIdleTimeout, Timeout.InfiniteTimeSpan);
                    await _server.DispatchAsync(this, new PacketReader(id, body.AsMemory(0, length)));
                }
                finally
                {
                    ArrayPool<byte>.Shared.Return(body);
                }
            }
            Close("peer closed");
        }
        catch (ProtocolException e)
        {
            Close("bad block: " + e.Message);
        }
        catch (Exception e) when (e is SocketException or IOException or ObjectDisposedException or OperationCanceledException)
        {
            Close(e is OperationCanceledException ? "stopped" : "link error: " + e.Message);
        }
    }

    /// <summary>Failure reply of a request: its reply id, the code and the message.</summary>
    public ValueTask<bool> FailAsync(int requestId, int code, string message) => SendAsync(new Failure(requestId + 1, code, message));

    /// <summary>Queues the framed message for this link's writer; never waits on the socket. False when the link is
    /// closed, or was just dropped because its queue is full.</summary>
    public ValueTask<bool> SendAsync(IMessage message) => new(Enqueue(Wire.Frame(message)));

    private bool Enqueue(byte[] wire)
    {
        if (IsClosed) return false;
        if (Interlocked.Add(ref _queued, wire.Length) > _settings.SendQueueBytes)
        {
            Close($"send queue full ({_settings.SendQueueBytes} bytes): slow link dropped");
            return false;
        }
        return _outbox.Writer.TryWrite(wire);
    }

    private async Task WriteLoopAsync()
    {
        try
        {
            await foreach (var wire in _outbox.Reader.ReadAllAsync(_cts.Token))
            {
                var sent = 0;
                while (sent < wire.Length)
                {
                    var pending = _socket.SendAsync(wire.AsMemory(sent), SocketFlags.None, _cts.Token);
                    if (pending.IsCompleted)
                    {
                        sent += pending.Result;
                        continue;
                    }
                    // Only a send the socket could not take at once is timed.
                    _sendTimer.Change(_settings.SendTimeout, Timeout.InfiniteTimeSpan);
                    sent += await pending;
                    _sendTimer.Change(Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan);
                }
                Interlocked.Add(ref _queued, -wire.Length);
            }
        }
        catch (Exception e) when (e is SocketException or IOException or ObjectDisposedException or OperationCanceledException)
        {
            Close(e is OperationCanceledException ? "stopped" : "send failed");
        }
    }

    public void Close(string reason)
    {
        if (Interlocked.Exchange(ref _closed, 1) != 0) return;
        _idleTimer.Dispose();
        _bindTimer.Dispose();
        _sendTimer.Dispose();
        _outbox.Writer.TryComplete();
        try
        {
            _cts.Cancel();
        }
        catch (ObjectDisposedException)
        {
        }
        try
        {
            _socket.Shutdown(SocketShutdown.Both);
        }
        catch (SocketException)
        {
        }
        catch (ObjectDisposedException)
        {
        }
        _socket.Dispose();
        _server.Closed(this, reason);
    }

    private async Task<bool> ReadExactAsync(Memory<byte> buffer, bool endAllowed)
    {
        var read = 0;
        while (read < buffer.Length)
        {
            var n = await _socket.ReceiveAsync(buffer[read..], SocketFlags.None, _cts.Token);
            if (n == 0)
            {
                if (read == 0 && endAllowed) return false;
                throw new ProtocolException($"stream ended {read} bytes into a {buffer.Length}-byte read");
            }
            read += n;
        }
        return true;
    }
}
