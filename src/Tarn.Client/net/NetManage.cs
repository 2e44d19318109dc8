namespace TarnSDK;

/// <summary>Owns every network service: settings, web API, TCP link, packet service and listener registry.</summary>
public sealed class NetManage
{
    private static NetManage? s_instance;

    private NetManage() { }

    /// <summary>Created on first use, on the main thread at start-up.</summary>
    public static NetManage Instance
    {
        get
        {
            if (s_instance is null)
            {
                var m = new NetManage();
                m.IntiNet(false);
                s_instance = m;
            }
            return s_instance;
        }
    }

    public NetValue value { get; private set; } = null!;
    public IMethodPOST post { get; private set; } = null!;
    public IMethodTCP tcp { get; private set; } = null!;
    public IMethodPack pack { get; private set; } = null!;
    public IMethodMessage message { get; private set; } = null!;

    /// <summary>The dispatch queue between the receive thread and the main thread.</summary>
    public NetMessageAllot queue { get; private set; } = null!;

    /// <summary>With <paramref name="renew"/> replaces every service, else creates the missing ones.</summary>
    public void IntiNet(bool renew)
    {
        if (renew && tcp is not null) tcp.UnConnect();
        if (renew || post is null) post = new MethodPOST();
        if (renew || value is null) value = new NetValue();
        if (renew || message is null) message = new MethodMessage();
        if (renew || queue is null) queue = new NetMessageAllot(() => message);
        if (renew || tcp is null)
        {
            tcp = new MethodTCP(value, queue, ClientSeams.Sockets, ClientSeams.Scheduler)
            {
                Announce = StartInitializeCallOnce.ReConnectInit,
                Notice = static text => NetSession.Notice?.Invoke(text),
            };
        }
        if (renew || pack is null) pack = new MethodPack(() => tcp, queue);
    }

    /// <summary>Closes the link and forgets the instance, so the next use starts afresh.</summary>
    public static void Shutdown()
    {
        var m = s_instance;
        s_instance = null;
        m?.tcp.UnConnect();
    }
}
