/*
 * Serialises packets and writes them to one link's socket, while a periodic timer calls the
 * owner's Heartbeat. Each successful send restarts that timer, so it ticks only after a full
 * period without one. Socket failures go to the owner's SendFailed rather than to the caller.
 */
using System.Globalization;

namespace TarnSDK;

/// <summary>Sends whole blocks on one link; one send at a time so blocks never interleave on the wire.</summary>
public sealed class NetMessageSend
{
    private readonly MethodTCP _owner;
    private readonly INetSocket _socket;
    private readonly object _sendLock = new();

    internal NetMessageSend(MethodTCP owner, INetSocket socket, INetScheduler scheduler, double periodMs)
    {
        _owner = owner;
        _socket = socket;
        sendTimer = scheduler.Periodic(periodMs, () => _owner.Heartbeat(this));
        sendTimer.Start();
    }

    public INetTimer sendTimer { get; }

    public void SendDate(Packed packet)
    {
        ArgumentNullException.ThrowIfNull(packet);
        if (!_owner.IsCurrent(this))
        {
            Log.Warning("MethodTCP脚本(93行)   提醒 =========> 发送数据包失败，正在等待重新连接！");
            return;
        }
        byte[] bytes;
        try
        {
            // Done before the lock and the socket: a packet too large for the 16-bit length is
            // logged and dropped, and the link stays up.
            bytes = packet.SendByte();
        }
        catch (PacketFormatException e)
        {
            Log.Error("错误   =========> NetMessageSend脚本   数据包无法发送：" + e.Message);
            return;
        }
        bool failed = false;
        lock (_sendLock)
        {
            try { _socket.Send(bytes); }
            catch (Exception) { failed = true; }
        }
        // Reported after the lock is released, so the owner's handling doesn't hold up other
        // senders; the packet goes along with the report.
        if (failed)
        {
            _owner.SendFailed(this, packet);
            return;
        }
        TimeReset();
        if (packet.packHead != NetIds.Heartbeat)
            Log.Write(string.Format(CultureInfo.InvariantCulture, "提示   =========> NetMessageSend脚本(57行)   发送协议:[{0}！] ", packet.packHead));
    }

    public void TimerSwitch(bool on)
    {
        if (on) sendTimer.Start();
        else sendTimer.Stop();
    }

    public void TimeReset()
    {
        sendTimer.Stop();
        sendTimer.Start();
    }

    public void Close() => sendTimer.Dispose();
}
