using Tarn.Engine;

namespace TarnSDK;

/// <summary>Hands the messages of its ids from the second registry to every "onMessage" handler under
/// <see cref="Canvas"/>; registers when created and unregisters when destroyed.</summary>
public sealed class NetLocalListener : MonoBehaviour
{
    public GameObject? Canvas;
    public PackageHander[] packeHand = [];

    private PackDelegate? _callback;

    protected override void Awake()
    {
        _callback = OnPacket;
        foreach (var h in packeHand) PackEvent.AddEvent(h.key, _callback);
    }

    protected override void OnDestroy()
    {
        if (_callback is null) return;
        foreach (var h in packeHand) PackEvent.RomoveNetEvent(h.key, _callback);
    }

    private void OnPacket(Packed packet)
    {
        if (EngineObject.Alive(Canvas)) Canvas!.BroadcastMessage("onMessage", packet);
    }
}
