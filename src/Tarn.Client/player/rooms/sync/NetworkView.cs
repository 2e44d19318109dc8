using Tarn.Engine;
using Tarn.Realtime;

namespace Tarn.Client.Rooms;

/// <summary>A stream of one synchroniser of a networked object: the owner writes, the copies read.</summary>
public interface IStreamSync
{
    /// <summary>Owner side: the component's current state.</summary>
    void WriteStream(WireWriter w);

    /// <summary>Copy side: a newer state from the owner.</summary>
    void ReadStream(ref WireReader r);
}

/// <summary>
/// The network identity of an object: its view id, its owner and the template it was made from. The owner sends the
/// state of the object's synchronisers (<see cref="IStreamSync"/> components on the object, in component order)
/// <see cref="SendRate"/> times a second, unreliable and sequenced.
/// </summary>
public sealed class NetworkView : MonoBehaviour
{
    private readonly WireWriter _stream = new(128);
    private IStreamSync[] _syncs = [];
    private float _sinceSend, _sinceChange;
    private byte[] _lastSent = [];
    private int _repeats;

    /// <summary>Stream sends per second of the owner (10 to 20).</summary>
    public float SendRate = 15f;

    public RoomObjects? Network { get; private set; }
    public int ViewId { get; private set; }
    public int OwnerActor { get; internal set; }
    public int CreatorActor { get; private set; }
    public bool IsRoomObject { get; private set; }
    public string Template { get; private set; } = "";
    public byte Group { get; private set; }
    public object?[]? InstantiationData { get; private set; }

    /// <summary>The room removed it (or this client destroyed it through the room).</summary>
    internal bool Released { get; set; }

    /// <summary>This client controls the object: its owner, or the master client for a room object.</summary>
    public bool IsMine => Network?.Client is { LocalPlayer: { } local } && (IsRoomObject ? local.IsMasterClient : OwnerActor == local.ActorNumber);

    /// <summary>The owning player (none for a room object or after the owner left).</summary>
    public RoomPlayer? Owner => IsRoomObject ? null : Network?.Client.CurrentRoom?.GetPlayer(OwnerActor);

    internal void Bind(RoomObjects network, NetworkSpawn spawn)
    {
        Network = network;
        ViewId = spawn.ViewId;
        OwnerActor = spawn.OwnerActor;
        CreatorActor = spawn.CreatorActor;
        IsRoomObject = spawn.IsRoomObject;
        Template = spawn.Template;
        Group = spawn.Group;
        InstantiationData = spawn.Data;
    }

    protected override void Start() => _syncs = GetComponents<IStreamSync>().ToArray();

    protected override void LateUpdate()
    {
        if (Network is null || Released || !IsMine || _syncs.Length == 0) return;
        _sinceSend += Time.UnscaledDeltaTime;
        var interval = 1f / Math.Clamp(SendRate, 1f, 60f);
        if (_sinceSend < interval) return;
        _sinceSend = Math.Min(_sinceSend - interval, interval);
        _stream.Reset();
        _stream.Byte((byte)_syncs.Length);
        foreach (var sync in _syncs)
        {
            var at = _stream.Length;
            _stream.UShort(0);
            sync.WriteStream(_stream);
            var len = _stream.Length - at - 2;
            System.Buffers.Binary.BinaryPrimitives.WriteUInt16LittleEndian(_stream.Buffer.AsSpan(at), (ushort)len);
        }
        // An object at rest sends its unchanged state only once a second, so idle avatars cost little; a change is
        // repeated in the next two sends, so one lost packet does not hold it back for that second.
        _sinceChange += interval;
        if (_stream.Span.SequenceEqual(_lastSent))
        {
            if (++_repeats > 2 && _sinceChange < 1f) return;
        }
        else _repeats = 0;
        if (_repeats is 0 or > 2) _sinceChange = 0;
        if (_lastSent.Length != _stream.Length) _lastSent = new byte[_stream.Length];
        _stream.Span.CopyTo(_lastSent);
        Network.Client.SendStream(ViewId, _stream.Span);
    }

    internal void Receive(ReadOnlySpan<byte> data)
    {
        if (_syncs.Length == 0) _syncs = GetComponents<IStreamSync>().ToArray();
        try
        {
            var r = new WireReader(data);
            var n = r.Byte();
            for (var i = 0; i < n && i < _syncs.Length; i++)
            {
                var part = new WireReader(r.Blob(RealtimeProtocol.MaxStreamBytes));
                _syncs[i].ReadStream(ref part);
            }
        }
        catch (WireFormatException)
        {
            // A malformed stream is dropped; the next one replaces it.
        }
    }

    protected override void OnDestroy()
    {
        if (Network is null) return;
        // Destroyed by the game rather than through the room: tell the others when it was ours.
        if (!Released && IsMine && Network.Client.InRoom) Network.Client.Despawn(ViewId);
        Network.Forget(this);
    }
}
