/*
 * Forwards voice frames between the members of a room, driven by UdpHost's loop: PollEvents raises
 * the listener events on the network thread, so the handlers use the link and room tables without
 * locks. Connecting creates a Member with no room, an accepted Enter puts it in one, and Relay
 * then copies its frames to the others. Leave is the shared way out for an exit, a disconnect, a
 * change of room and a replaced link. The counters are kept so that other threads can read them.
 */
using System.Diagnostics;
using System.Net;
using LiteNetLib;
using Microsoft.Extensions.Hosting;
using Tarn.Realtime.Voice;

namespace Tarn.Server.Voice;

/// <summary>What a voice relay is started with.</summary>
public sealed class VoiceRelayOptions
{
    public string Host { get; init; } = "127.0.0.1";
    /// <summary>UDP port; 0 picks a free one.</summary>
    public int Port { get; init; }
    public required VoiceAuth Auth { get; init; }
    public int MaxLinks { get; init; } = 4000;
    public int MaxMembersPerRoom { get; init; } = 200;
    /// <summary>Open ids one listener may black-list at once.</summary>
    public int MaxBlackList { get; init; } = 1024;
    public Action<string>? Log { get; init; }
}

/// <summary>
/// The voice relay over UDP: rooms by id, members by open id. A member enters with an authentication buffer the
/// backend issued; its Opus frames go to the room's other members except those who black-listed it. The sender of
/// a relayed frame is always the open id its link entered with. All state lives on the relay's own thread.
/// </summary>
public sealed class VoiceRelay : UdpHost
{
    private sealed class Member(NetPeer peer)
    {
        public readonly NetPeer Peer = peer;
        /// <summary>
        /// Survives a change of room, because Leave does not clear it.
        /// </summary>
        public readonly HashSet<string> Black = new(StringComparer.Ordinal);
        /// <summary>
        /// Set together by Enter and cleared together by Leave; null means the link is in no room
        /// and its frames are dropped.
        /// </summary>
        public string? OpenId, Room;
        /// <summary>
        /// Header of this member's relayed frames: type byte, id length, UTF-8 id. Enter builds it
        /// once so that Relay only copies it.
        /// </summary>
        public byte[] Prefix = [];
    }

    private readonly VoiceRelayOptions _options;
    private readonly Dictionary<int, Member> _links = new();
    private readonly Dictionary<string, List<Member>> _rooms = new(StringComparer.Ordinal);
    /// <summary>
    /// Reused for each relayed frame. The size is the largest prefix (2 + id) plus the largest
    /// payload after its type byte (2 + frame), so the limit checked in Relay keeps the copy in
    /// bounds.
    /// </summary>
    private readonly byte[] _out = new byte[2 + VoiceWire.MaxOpenIdBytes + 2 + VoiceWire.MaxFrameBytes];
    private long _framesIn, _framesOut;
    /// <summary>
    /// Copy of _links.Count for other threads, since the dictionary itself belongs to the network
    /// thread.
    /// </summary>
    private volatile int _linkCount;

    public VoiceRelay(VoiceRelayOptions options)
        : base("voice relay", options.Host, options.Port, VoiceWire.ChannelCount, 5000, options.Log)
    {
        _options = options;
        Listener.ConnectionRequestEvent += OnConnectionRequest;
        Listener.PeerConnectedEvent += p => { _links[p.Id] = new Member(p); _linkCount = _links.Count; };
        Listener.PeerDisconnectedEvent += (p, _) => OnUnlinked(p);
        Listener.NetworkReceiveEvent += OnReceive;
    }

    public int LinkCount => _linkCount;
    public long FramesIn => Interlocked.Read(ref _framesIn);
    public long FramesOut => Interlocked.Read(ref _framesOut);

    private void OnConnectionRequest(ConnectionRequest request)
    {
        if (_links.Count >= _options.MaxLinks) { request.Reject(); return; }
        request.AcceptIfKey(VoiceWire.ConnectKey);
    }

    private void OnUnlinked(NetPeer peer)
    {
        if (!_links.Remove(peer.Id, out var m)) return;
        Leave(m);
        _linkCount = _links.Count;
    }

    private void OnReceive(NetPeer peer, NetPacketReader reader, byte channel, DeliveryMethod method)
    {
        // The entry must belong to this very peer, not merely share its id.
        if (!_links.TryGetValue(peer.Id, out var m) || m.Peer != peer) return;
        var data = reader.GetRemainingBytesSpan();
        if (data.Length == 0) return;
        switch (data[0])
        {
            case VoiceWire.Frame: Relay(m, data); break;
            case VoiceWire.Enter: Enter(m, data); break;
            case VoiceWire.Exit: Leave(m); break;
            case VoiceWire.BlackAdd or VoiceWire.BlackRemove:
                if (!VoiceWire.TryText(data, 1, VoiceWire.MaxOpenIdBytes, out var openId, out _)) return;
                // Removal works at any size; an addition at the cap is silently ignored.
                if (data[0] == VoiceWire.BlackRemove) m.Black.Remove(openId);
                else if (m.Black.Count < _options.MaxBlackList) m.Black.Add(openId);
                break;
        }
    }

    /// <summary>
    /// Check runs before anything changes, so a refused request leaves the member in its present
    /// room.
    /// </summary>
    private void Enter(Member m, ReadOnlySpan<byte> data)
    {
        // Little-endian length of the buffer, which must fill the rest of the packet exactly:
        // bytes 44 and 1 give 300, so the packet has 303 bytes. A packet too short to hold a
        // length gives -1 and is refused.
        var length = data.Length >= 3 ? data[1] | data[2] << 8 : -1;
        var code = length > 0 && 3 + length == data.Length
            ? _options.Auth.Check(data[3..], out var room, out var openId)
            : Fail(out room, out openId);
        // A member already in this room may enter again when it is full, as it frees its own place
        // first.
        if (code == VoiceCode.Ok && _rooms.TryGetValue(room, out var members) && members.Count >= _options.MaxMembersPerRoom && m.Room != room)
            code = VoiceCode.RoomFull;
        if (code != VoiceCode.Ok)
        {
            Log($"voice enter refused ({code}) from {m.Peer.Address}");
            Send(m, VoiceWire.Answer(code, code switch { VoiceCode.Expired => "authentication buffer expired", VoiceCode.WrongApp => "another application", VoiceCode.RoomFull => "voice room full", _ => "authentication buffer invalid" }));
            return;
        }
        Leave(m);
        // One open id speaks once per room: a second link of the same member replaces the first.
        if (_rooms.TryGetValue(room, out members) && members.Find(x => x.OpenId == openId) is { } old) Leave(old);
        m.Room = room;
        m.OpenId = openId;
        var id = System.Text.Encoding.UTF8.GetBytes(openId);
        m.Prefix = [VoiceWire.FrameFrom, (byte)id.Length, .. id];
        // Looked up again because either Leave above may have emptied the room and dropped its
        // list; adding to that old list would lose the member.
        if (!_rooms.TryGetValue(room, out members)) _rooms[room] = members = new List<Member>();
        members.Add(m);
        Send(m, VoiceWire.Answer(VoiceCode.Ok, room));
    }

    /// <summary>
    /// Gives both out variables a value on the branch where Check is not called.
    /// </summary>
    private static int Fail(out string room, out string openId)
    {
        room = openId = "";
        return VoiceCode.InvalidBuffer;
    }

    /// <summary>
    /// Does nothing to the rooms for a member that is in none. Empty rooms are removed here, so
    /// _rooms holds no empty list between events.
    /// </summary>
    private void Leave(Member m)
    {
        if (m.Room is { } room && _rooms.TryGetValue(room, out var members))
        {
            members.Remove(m);
            if (members.Count == 0) _rooms.Remove(room);
        }
        m.Room = null;
        m.OpenId = null;
    }

    private void Relay(Member from, ReadOnlySpan<byte> data)
    {
        // Type byte, two bytes passed on unread, then at least one byte of frame.
        if (from.Room is null || from.OpenId is null || data.Length < 4 || data.Length - 3 > VoiceWire.MaxFrameBytes) return;
        if (!_rooms.TryGetValue(from.Room, out var members)) return;
        Interlocked.Increment(ref _framesIn);
        var prefix = from.Prefix;
        prefix.CopyTo(_out, 0);
        data[1..].CopyTo(_out.AsSpan(prefix.Length));
        // The type byte is replaced by the prefix: a 3-byte id and a 63-byte packet give 5 + 63 -
        // 1 = 67.
        var n = prefix.Length + data.Length - 1;
        var sent = 0;
        foreach (var to in members)
        {
            if (to == from || to.Black.Contains(from.OpenId)) continue;
            to.Peer.Send(_out, 0, n, VoiceWire.FrameChannel, DeliveryMethod.Unreliable);
            sent++;
        }
        // Counts one per recipient: in a room of four where one has black-listed the sender, it
        // adds 2.
        if (sent > 0) { Interlocked.Add(ref _framesOut, sent); Sent = true; }
    }

    private void Send(Member m, byte[] message)
    {
        m.Peer.Send(message, VoiceWire.ControlChannel, DeliveryMethod.ReliableOrdered);
        Sent = true;
    }

}
