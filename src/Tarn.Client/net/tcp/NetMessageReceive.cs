
namespace TarnSDK;

/// <summary>Reads one link on its own thread, cuts the stream into blocks and queues whole packets.</summary>
public sealed class NetMessageReceive
{
    private readonly MethodTCP _owner;
    private readonly INetSocket _socket;
    private readonly NetMessageAllot _queue;
    private readonly INetScheduler _scheduler;
    private readonly PacketFramer _framer = new();
    private readonly PacketFramer.BlockHandler _onBlock;
    private long _isStop;
    private long _blocks;
    private int _closed;

    internal NetMessageReceive(MethodTCP owner, INetSocket socket, NetMessageAllot queue, INetScheduler scheduler, double periodMs)
    {
        _owner = owner;
        _socket = socket;
        _queue = queue;
        _scheduler = scheduler;
        _onBlock = OnBlock;
        receiveTimer = scheduler.Periodic(periodMs, () => _owner.ReceiveTimedOut(this));
        receiveTimer.Start();
    }

    public INetTimer receiveTimer { get; }
    public byte[] receiveBuffer { get; } = new byte[PacketWire.BlockSize];
    /// <summary>Bytes received and not yet cut into blocks.</summary>
    public int receiveCache => _framer.Pending;
    /// <summary>Whole blocks received on this link, heartbeats included.</summary>
    public long blocksReceived => Interlocked.Read(ref _blocks);
    /// <summary>1 once this link is down.</summary>
    public long isStop => Interlocked.Read(ref _isStop);

    internal void StartThread() => _scheduler.StartThread("TarnSDK.NetMessageReceive", Loop);

    private void Loop()
    {
        while (Volatile.Read(ref _closed) == 0)
        {
            int k;
            try
            {
                k = _socket.Receive(receiveBuffer);
            }
            catch (Exception e)
            {
                if (Volatile.Read(ref _closed) != 0) return;
                Down("错误 =========> NetMessageReceive脚本(165行)   接收数据异常：" + e.Message);
                return;
            }
            if (k <= 0)
            {
                if (Volatile.Read(ref _closed) != 0) return;
                // The peer closed the link: a disconnect, not something to spin on.
                Down("错误 =========> NetMessageReceive脚本(165行)   接收数据异常：服务器关闭了连接");
                return;
            }
            try
            {
                _framer.Feed(receiveBuffer.AsSpan(0, k), _onBlock);
            }
            catch (PacketFormatException e)
            {
                Down("错误 =========> NetMessageReceive脚本   数据包格式错误，断开网络连接：" + e.Message);
                return;
            }
            if (_framer.LastFeedIncomplete)
                Log.Warning("提示   =========> NetMessageReceive脚本(191行)   包体不完整,继续等待接收");
        }
    }

    private void Down(string errorLine)
    {
        Interlocked.Exchange(ref _isStop, 1);
        _owner.LinkLost(this, errorLine);
    }

    private void OnBlock(int id, ushort length, ReadOnlySpan<byte> body)
    {
        TimeReset();
        Interlocked.Increment(ref _blocks);
        if (id == NetIds.Heartbeat) return;
        // The packet outlives the read: it goes to the main thread with a body of its own.
        _queue.AddMessageQueue(Packed.Received(id, length, body.ToArray()));
    }

    public void TimerSwitch(bool on)
    {
        if (on) receiveTimer.Start();
        else receiveTimer.Stop();
    }

    public void TimeReset()
    {
        receiveTimer.Stop();
        receiveTimer.Start();
    }

    public void Close()
    {
        Interlocked.Exchange(ref _closed, 1);
        Interlocked.Exchange(ref _isStop, 1);
        receiveTimer.Dispose();
    }
}
