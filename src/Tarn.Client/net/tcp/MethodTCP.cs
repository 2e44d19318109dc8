using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace TarnSDK;

/// <summary>Raised when the game-server link is found broken.</summary>
public delegate void NetDropCallBack();

public abstract class IMethodTCP
{
    public abstract NetDropCallBack? DisConnectEvent { get; set; }
    /// <summary>Kept for scripts; nothing raises it.</summary>
    public abstract NetDropCallBack? ResConnectEvent { get; set; }
    public abstract NetMessageSend? Send { get; set; }
    public abstract NetMessageReceive? Receive { get; set; }
    public abstract NetMessageAllot? Allot { get; set; }
    public abstract Packed? ReConnectCache { get; set; }
    public abstract void Connect();
    public abstract void UnConnect();
    public abstract void ReConnect();
    public abstract void TimeDelay();
    public abstract void CheckStatus(Action<bool> callback);
}

/// <summary>The one TCP link to the game server: connect, receive thread, heartbeat, and a single-flight reconnect.</summary>
public sealed class MethodTCP : IMethodTCP
{
    /// <summary>Shown to the player when the link stays down after every retry.</summary>
    public const string GiveUpNotice = "网络连接已断开，请检查网络后重试";

    /// <summary>Shown to the player when the configured server address cannot be used.</summary>
    public const string AddressNotice = "服务器地址配置错误，无法连接服务器";

    private readonly object _gate = new();
    private readonly NetValue _value;
    private readonly NetMessageAllot _queue;
    private readonly INetSocketFactory _sockets;
    private readonly INetScheduler _scheduler;
    private NetDropCallBack? _disconnect, _resConnect;
    private volatile NetMessageSend? _send;
    private volatile NetMessageReceive? _receive;
    private NetMessageAllot? _allot;
    private Packed? _cache;
    // Bumped by UnConnect: work started before it (a blocking connect, a retry) must not bring the link back.
    private int _epoch;
    private bool _reconnecting;
    private int _attempts;
    private INetTimer? _retryTimer;

    public MethodTCP(NetValue value, NetMessageAllot queue, INetSocketFactory sockets, INetScheduler scheduler)
    {
        _value = value;
        _queue = queue;
        _sockets = sockets;
        _scheduler = scheduler;
    }

    /// <summary>Sends the player announcement after a reconnect.</summary>
    public Action? Announce { get; set; }

    /// <summary>Tells the player something went wrong for good (a popup); the log gets the line anyway.</summary>
    public Action<string>? Notice { get; set; }

    public double RetryIntervalMs { get; set; } = 3000;

    /// <summary>Reconnect attempts before the player is told; with the 3 s interval about one minute.</summary>
    public int MaxReconnectAttempts { get; set; } = 20;

    public bool IsReconnecting
    {
        get { lock (_gate) return _reconnecting; }
    }

    public override NetDropCallBack? DisConnectEvent { get => _disconnect; set => _disconnect = value; }
    public override NetDropCallBack? ResConnectEvent { get => _resConnect; set => _resConnect = value; }
    public override NetMessageSend? Send { get => _send; set => _send = value; }
    public override NetMessageReceive? Receive { get => _receive; set => _receive = value; }
    public override NetMessageAllot? Allot { get => _allot; set => _allot = value; }
    public override Packed? ReConnectCache { get => Volatile.Read(ref _cache); set => Volatile.Write(ref _cache, value); }

    public override void TimeDelay() { }

    public override void CheckStatus(Action<bool> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        callback(_value.isConnected);
    }

    public override void Connect()
    {
        if (_value.isConnected)
        {
            Log.Warning("提示   =========> MethodTCP脚本(86行)   建立TCP连接已经连接成功，无需重复连接！");
            return;
        }
        if (!TryEndpoint(out var address, out var port, out var problem))
        {
            // A bad address will not get better by retrying: say so once instead of reconnecting forever.
            Log.Error("错误   =========> MethodTCP脚本(81行)   建立TCP连接失败：" + problem);
            Notice?.Invoke(AddressNotice);
            return;
        }
        int epoch;
        lock (_gate) epoch = _epoch;
        try
        {
            Establish(address, port, epoch);
        }
        catch (OperationCanceledException)
        {
            // Closed on purpose while connecting: nothing to report, nothing to retry.
        }
        catch (Exception e)
        {
            Log.Error("错误   =========> MethodTCP脚本(81行)   建立TCP连接失败：" + e);
            RaiseDisconnect();
            ReConnect();
        }
    }

    public override void UnConnect()
    {
        lock (_gate)
        {
            _epoch++;
            StopRetries();
            CloseLink();
        }
    }

    /// <summary>Starts reconnecting unless an attempt is already under way: the first attempt at once, then one
    /// every <see cref="RetryIntervalMs"/>, at most <see cref="MaxReconnectAttempts"/>. Attempts run on a timer
    /// thread, one at a time, so callers on any thread (and handlers of <see cref="DisConnectEvent"/>) may call it.</summary>
    public override void ReConnect()
    {
        lock (_gate)
        {
            if (_reconnecting || _value.isConnected) return;
            _reconnecting = true;
            _attempts = 0;
            ScheduleAttempt(0, _epoch);
        }
    }

    private void ScheduleAttempt(double delayMs, int epoch)
    {
        _retryTimer?.Dispose();
        _retryTimer = _scheduler.Once(delayMs, () => Attempt(epoch));
        _retryTimer.Start();
    }

    private void StopRetries()
    {
        _reconnecting = false;
        _retryTimer?.Dispose();
        _retryTimer = null;
    }

    private void Attempt(int epoch)
    {
        lock (_gate)
        {
            if (!_reconnecting || epoch != _epoch) return;
            if (_value.isConnected) { StopRetries(); return; }
            _attempts++;
        }
        Exception? failure = null;
        try
        {
            if (!TryEndpoint(out var address, out var port, out var problem)) throw new FormatException(problem);
            Establish(address, port, epoch);
        }
        catch (Exception e)
        {
            failure = e;
        }

        if (failure is null)
        {
            lock (_gate) StopRetries();
            try { Announce?.Invoke(); } catch (Exception e) { NetLog.Exception(e); }
            var cached = Interlocked.Exchange(ref _cache, null);
            if (cached is not null) _send?.SendDate(cached);
            NetLog.Console("提示   =========> MethodTCP脚本(105行)   网络重新连接完成！");
            return;
        }

        bool giveUp;
        lock (_gate)
        {
            // A failed attempt installed nothing; a link that came up another way meanwhile stays.
            if (!_reconnecting || epoch != _epoch) return;
            giveUp = _attempts >= MaxReconnectAttempts;
            if (giveUp) StopRetries();
            else ScheduleAttempt(RetryIntervalMs, epoch);
        }
        Log.Error("错误   =========> NetMessageReceive脚本(80行)   尝试重新连接失败:" + failure);
        if (giveUp)
        {
            Log.Error(string.Format(CultureInfo.InvariantCulture,
                "错误   =========> MethodTCP脚本   重新连接{0}次均失败，停止重连", _attempts));
            Notice?.Invoke(GiveUpNotice);
        }
        else
        {
            Log.Warning("错误   =========> NetMessageReceive脚本(73行)   网络连接失败，3秒后尝试重新连接！");
        }
    }

    private bool TryEndpoint(out IPAddress address, out int port, out string problem)
    {
        port = 0;
        problem = "";
        if (!IPAddress.TryParse(_value.ipAdress ?? "", out address!) || address.AddressFamily != AddressFamily.InterNetwork)
        {
            address = IPAddress.None;
            problem = "服务器地址无法解析: \"" + _value.ipAdress + "\"";
            return false;
        }
        if (!int.TryParse(_value.ipPort, NumberStyles.None, CultureInfo.InvariantCulture, out port) || port is < 1 or > 65535)
        {
            problem = "服务器端口无法解析: \"" + _value.ipPort + "\"";
            return false;
        }
        return true;
    }

    /// <summary>Connects a fresh socket (blocking, outside the lock) and installs it unless the link came up
    /// another way or was closed on purpose meanwhile.</summary>
    private void Establish(IPAddress address, int port, int epoch)
    {
        var socket = _sockets.Create();
        try
        {
            socket.Connect(address, port);
        }
        catch
        {
            socket.Dispose();
            throw;
        }
        NetMessageReceive receive;
        lock (_gate)
        {
            if (epoch != _epoch || _value.isConnected)
            {
                socket.Close();
                socket.Dispose();
                if (epoch != _epoch) throw new OperationCanceledException("the link was closed while connecting");
                return;
            }
            _value.client = socket;
            _value.isConnected = true;
            receive = new NetMessageReceive(this, socket, _queue, _scheduler, _value.tcpReceiveHeatTime);
            _receive = receive;
            _send = new NetMessageSend(this, socket, _scheduler, _value.tcpSendHeatTime);
            _allot = _queue;
        }
        receive.StartThread();
        Log.Write("提示   =========> MethodTCP脚本(72行)   建立TCP连接成功！");
    }

    /// <summary>Closes the live link, if any; queues the local disconnect notice 404. Caller holds the gate.</summary>
    private void CloseLink()
    {
        var socket = _value.client;
        if (socket is null) return;
        _receive?.Close();
        _send?.Close();
        _receive = null;
        _send = null;
        _allot = null;
        _value.isConnected = false;
        _value.client = null;
        try { socket.Close(); } catch (Exception e) when (e is SocketException or ObjectDisposedException) { }
        socket.Dispose();
        _queue.DropReceived();
        _queue.AddMessageQueue(new Packed(PackedType.Local, NetIds.Disconnected));
    }

    /// <summary>The link behind <paramref name="receive"/> broke: close it, tell the handlers, start reconnecting.</summary>
    internal void LinkLost(NetMessageReceive receive, string errorLine)
    {
        lock (_gate)
        {
            if (!ReferenceEquals(_receive, receive)) return;
            CloseLink();
        }
        Log.Error(errorLine);
        RaiseDisconnect();
        ReConnect();
    }

    internal void SendFailed(NetMessageSend send, Packed packet)
    {
        NetMessageReceive? receive;
        lock (_gate)
        {
            if (!ReferenceEquals(_send, send)) return;
            receive = _receive;
        }
        NetLog.Console("MethodTCP脚本(57行)   提醒 =========> 发送数据包失败，请检查网络连接！");
        ReConnectCache = packet;
        if (receive is not null) LinkLost(receive, "MethodTCP脚本(57行)   提醒 =========> 发送数据包失败，请检查网络连接！");
    }

    internal bool IsCurrent(NetMessageSend send) => _value.isConnected && ReferenceEquals(_send, send);

    internal void Heartbeat(NetMessageSend send)
    {
        if (IsCurrent(send)) send.SendDate(new Packed(PackedType.Net, NetIds.Heartbeat));
    }

    internal void ReceiveTimedOut(NetMessageReceive receive)
    {
        if (_value.isConnected && ReferenceEquals(_receive, receive))
            LinkLost(receive, "错误   =========> NetMessageReceive脚本(212行)   未接收到心跳，断开网络连接");
        else
            Log.Error("错误   =========> NetMessageReceive脚本(212行)   接收心跳失败，正在等待重新网络连接");
    }

    private void RaiseDisconnect()
    {
        try { _disconnect?.Invoke(); }
        catch (Exception e) { NetLog.Exception(e); }
    }
}
