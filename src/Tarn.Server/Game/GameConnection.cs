using System.Buffers;
using System.Net;
using System.Net.Sockets;
using Tarn.Protocol;

namespace Tarn.Server.Game;

/// <summary>One client link: cuts the stream into blocks, hands each to the server, serialises sends.</summary>
internal sealed class GameConnection
{
    private static int _nextId;
    private readonly Socket _socket;
    private readonly GameServer _server;
    private readonly SemaphoreSlim _sendLock = new(1, 1);
    private readonly CancellationTokenSource _cts = new();
    private readonly ITimer _idleTimer;
    private readonly TimeSpan _idleTimeout;
    private int _closed;

    public GameConnection(Socket socket, GameServer server, TimeProvider time, TimeSpan idleTimeout)
    {
        _socket = socket;
        _server = server;
        _idleTimeout = idleTimeout;
        Number = Interlocked.Increment(ref _nextId);
        Remote = socket.RemoteEndPoint as IPEndPoint;
        _idleTimer = time.CreateTimer(_ => Close("no block within the idle time-out"), null, idleTimeout, Timeout.InfiniteTimeSpan);
    }

    public int Number { get; }
    public IPEndPoint? Remote { get; }

    /// <summary>The user this link proved with a live login (message 1015); 0 while unbound.</summary>
    public long UserId { get; set; }
    public int PlatformType { get; set; }
    public bool IsClosed => Volatile.Read(ref _closed) != 0;

    public async Task RunAsync()
    {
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
                    _idleTimer.Change(_idleTimeout, Timeout.InfiniteTimeSpan);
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
    public Task<bool> FailAsync(int requestId, int code, string message) => SendAsync(new Failure(requestId + 1, code, message));

    public async Task<bool> SendAsync(IMessage message)
    {
        if (IsClosed) return false;
        var wire = Wire.Frame(message);
        try
        {
            await _sendLock.WaitAsync(_cts.Token);
        }
        catch (OperationCanceledException)
        {
            return false;
        }
        try
        {
            var sent = 0;
            while (sent < wire.Length)
                sent += await _socket.SendAsync(wire.AsMemory(sent), SocketFlags.None, _cts.Token);
            return true;
        }
        catch (Exception e) when (e is SocketException or IOException or ObjectDisposedException or OperationCanceledException)
        {
            Close("send failed");
            return false;
        }
        finally
        {
            _sendLock.Release();
        }
    }

    public void Close(string reason)
    {
        if (Interlocked.Exchange(ref _closed, 1) != 0) return;
        _idleTimer.Dispose();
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
