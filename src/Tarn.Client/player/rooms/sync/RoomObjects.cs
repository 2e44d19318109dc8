using System.Numerics;
using Tarn.Engine;
using Tarn.Realtime;

namespace Tarn.Client.Rooms;

/// <summary>
/// The networked objects of one room client in the engine: makes the local player's objects and the copies of
/// everybody else's, routes stream data to their synchronisers and removes them when their owner leaves.
/// Templates come from <c>templates</c> (the content catalog): a name it does not hold is neither made nor copied.
/// </summary>
public sealed class RoomObjects : INetworkObjectSink
{
    private readonly Func<string, GameObject?> _templates;
    private readonly Dictionary<int, NetworkView> _views = new();

    public RoomObjects(RealtimeClient client, Func<string, GameObject?> templates)
    {
        Client = client;
        _templates = templates;
        client.ObjectSink = this;
    }

    public RealtimeClient Client { get; }

    /// <summary>Runs after a copy of another player's object (or a room object) has been made and activated.</summary>
    public event Action<NetworkView>? RemoteSpawned;

    /// <summary>Runs before a networked object is destroyed because the room removed it.</summary>
    public event Action<NetworkView>? Despawning;

    /// <summary>Called with a message when a template is missing from the catalog.</summary>
    public Action<string>? Log { get; set; }

    public IReadOnlyCollection<NetworkView> Views => _views.Values;

    public NetworkView? Find(int viewId) => _views.GetValueOrDefault(viewId);

    /// <summary>Reads the network and runs callbacks; call once a frame on the main thread.</summary>
    public void Service() => Client.Service();

    /// <summary>Makes <paramref name="template"/> for every player of the room, owned by the local player; none when not in a room or the template is unknown.</summary>
    public GameObject? Instantiate(string template, Vector3 position, Quaternion rotation, byte group = 0, object?[]? data = null) =>
        Make(template, position, rotation, group, data, roomObject: false);

    /// <summary>Makes a room-owned object (it stays when its creator leaves); only the master client may.</summary>
    public GameObject? InstantiateRoomObject(string template, Vector3 position, Quaternion rotation, byte group = 0, object?[]? data = null) =>
        Make(template, position, rotation, group, data, roomObject: true);

    /// <summary>Removes a networked object this client controls, for every player; false (and nothing done) otherwise.</summary>
    public bool Destroy(GameObject obj)
    {
        if (!obj.IsAlive || obj.GetComponent<NetworkView>() is not { } view || !view.IsMine) return false;
        Client.Despawn(view.ViewId);
        _views.Remove(view.ViewId);
        view.Released = true;
        EngineObject.Destroy(obj);
        return true;
    }

    private GameObject? Make(string template, Vector3 position, Quaternion rotation, byte group, object?[]? data, bool roomObject)
    {
        if (!Client.InRoom || !SpawnWire.IsTemplateName(template)) return null;
        if (roomObject && Client.LocalPlayer is not { IsMasterClient: true }) return null;
        var viewId = Client.AllocateViewId();
        if (viewId == 0) return null;
        var spawn = new NetworkSpawn(viewId, roomObject ? 0 : Client.LocalPlayer!.ActorNumber, roomObject, template, position, rotation, group, data)
        {
            CreatorActor = Client.LocalPlayer!.ActorNumber,
        };
        var obj = Build(spawn);
        if (obj is null) return null;
        if (Client.Spawn(viewId, template, position, rotation, group, roomObject, data) is null)
        {
            var view = obj.GetComponent<NetworkView>()!;
            _views.Remove(viewId);
            view.Released = true;
            EngineObject.DestroyImmediate(obj);
            return null;
        }
        return obj;
    }

    /// <summary>Clones the template inactive, gives it its view, then activates it, so its components wake knowing their owner.</summary>
    private GameObject? Build(NetworkSpawn spawn)
    {
        if (_templates(spawn.Template) is not { } source)
        {
            Log?.Invoke($"networked template not in the catalog: {spawn.Template}");
            return null;
        }
        // A template prototype lies outside every scene: switching it off for the copy wakes nothing.
        var holdBack = source.IsPrototype && source.ActiveSelf;
        if (holdBack) source.SetActive(false);
        GameObject obj;
        try { obj = EngineObject.Instantiate(source, spawn.Position, spawn.Rotation); }
        finally { if (holdBack) source.SetActive(true); }
        var view = obj.GetComponent<NetworkView>() ?? obj.AddComponent<NetworkView>();
        view.Bind(this, spawn);
        _views[spawn.ViewId] = view;
        if (holdBack) obj.SetActive(true);
        return obj;
    }

    void INetworkObjectSink.OnSpawn(NetworkSpawn spawn)
    {
        if (_views.ContainsKey(spawn.ViewId)) return;
        if (Build(spawn) is { } obj && obj.GetComponent<NetworkView>() is { } view) RemoteSpawned?.Invoke(view);
    }

    void INetworkObjectSink.OnDespawn(int viewId)
    {
        if (!_views.Remove(viewId, out var view)) return;
        view.Released = true;
        if (!view.IsAlive || !view.GameObject.IsAlive) return;
        Despawning?.Invoke(view);
        EngineObject.Destroy(view.GameObject);
    }

    void INetworkObjectSink.OnStream(int viewId, int senderActor, ReadOnlySpan<byte> data)
    {
        if (_views.TryGetValue(viewId, out var view) && view.IsAlive && !view.IsMine) view.Receive(data);
    }

    void INetworkObjectSink.OnOwnerChanged(int viewId, int ownerActor)
    {
        if (_views.TryGetValue(viewId, out var view)) view.OwnerActor = ownerActor;
    }

    /// <summary>A view whose object was destroyed locally (not through the room) leaves the registry.</summary>
    internal void Forget(NetworkView view)
    {
        if (_views.TryGetValue(view.ViewId, out var known) && known == view) _views.Remove(view.ViewId);
    }
}
