/*
 * Routes packets by type: Local ones go into the in-process dispatch queue, others to the sender
 * of the current TCP link. PushHeatPack and PushNullPack build their packet with CreatPack and
 * then take the same path through PushPack.
 */
namespace TarnSDK;

public abstract class IMethodPack
{
    public abstract void PushPack(Packed packet);
    public abstract void PushHeatPack();
    public abstract void PushNullPack(PackedType type, int id);
    public abstract Packed CreatPack(PackedType type, int id);
}

/// <summary>The packet service: server packets go to the link, local ones to the dispatch queue.</summary>
public sealed class MethodPack : IMethodPack
{
    /// <summary>
    /// A delegate rather than the link itself, so the link is looked up at each push.
    /// </summary>
    private readonly Func<IMethodTCP> _tcp;
    private readonly NetMessageAllot _queue;

    public MethodPack(Func<IMethodTCP> tcp, NetMessageAllot queue)
    {
        _tcp = tcp;
        _queue = queue;
    }

    public override void PushPack(Packed packet)
    {
        ArgumentNullException.ThrowIfNull(packet);
        if (packet.packedType == PackedType.Local)
        {
            _queue.AddMessageQueue(packet);
            return;
        }
        // Read once into a local, since another thread can set Send to null between the test and
        // the call. Without a sender the packet is dropped after the warning, not queued.
        var send = _tcp().Send;
        if (send is null)
        {
            Log.Warning("MethodTCP脚本(93行)   提醒 =========> 发送数据包失败，正在等待重新连接！");
            return;
        }
        send.SendDate(packet);
    }

    public override void PushHeatPack() => PushPack(CreatPack(PackedType.Net, NetIds.Heartbeat));

    public override void PushNullPack(PackedType type, int id) => PushPack(CreatPack(type, id));

    public override Packed CreatPack(PackedType type, int id) => new(type, id);
}
