using System.Buffers.Binary;
using System.Net;
using LiteNetLib;

namespace Tarn.Realtime.Voice;

/// <summary>Receives another member's Opus frame; the bytes are valid only during the call.</summary>
public delegate void VoiceFrameHandler(string openId, ushort sequence, ReadOnlySpan<byte> opus);

/// <summary>
/// One link to the voice relay: enter a room with a buffer the backend issued, send Opus frames, keep the relay's
/// black list, receive the others' frames. Not thread-safe: call everything, and <see cref="Poll"/> once a frame,
/// from one thread; the handlers run inside <see cref="Poll"/>.
/// </summary>
public sealed class VoiceLink : IDisposable
{
    private readonly EventBasedNetListener _listener = new();
    private readonly NetManager _net;
    private readonly byte[] _frame = new byte[3 + VoiceWire.MaxFrameBytes];
    private readonly List<byte[]> _pending = new();
    private NetPeer? _peer;
    private bool _linked, _sent;
    private ushort _sequence;

    public VoiceLink(string host, int port)
    {
        Host = host;
        Port = port;
        _net = new NetManager(_listener) { ChannelsCount = VoiceWire.ChannelCount, UnsyncedEvents = false, AutoRecycle = true, UpdateTime = 5, DisconnectTimeout = 5000 };
        _listener.PeerConnectedEvent += p => { if (p == _peer) { _linked = true; Flush(); } };
        _listener.PeerDisconnectedEvent += (p, _) => OnUnlinked(p);
        _listener.NetworkReceiveEvent += OnReceive;
    }

    public string Host { get; }
    public int Port { get; }
    /// <summary>The room entered (after the relay accepted the buffer), else null.</summary>
    public string? Room { get; private set; }
    public bool Entering { get; private set; }

    /// <summary>The relay's answer to an enter: code (<see cref="VoiceCode"/>) and the room id or the reason.</summary>
    public event Action<int, string>? EnterDone;
    public event VoiceFrameHandler? FrameReceived;

    /// <summary>Links (when not linked) and asks to enter the room the buffer names; the answer comes through <see cref="EnterDone"/>.</summary>
    public void Enter(byte[] buffer)
    {
        Entering = true;
        Send(VoiceWire.EnterMessage(buffer));
    }

    public void Exit()
    {
        Room = null;
        Entering = false;
        if (_peer is not null) Send([VoiceWire.Exit]);
    }

    /// <summary>The relay stops (or resumes) sending this member's frames to this link.</summary>
    public void Block(string openId, bool block) => Send(VoiceWire.Control(block ? VoiceWire.BlackAdd : VoiceWire.BlackRemove, openId));

    /// <summary>Sends one encoded frame to the room's other members; nothing when not in a room.</summary>
    public void SendFrame(ReadOnlySpan<byte> opus)
    {
        if (Room is null || !_linked || _peer is null || opus.Length is 0 or > VoiceWire.MaxFrameBytes) return;
        var n = VoiceWire.WriteFrame(_frame, _sequence++, opus);
        _peer.Send(_frame, 0, n, VoiceWire.FrameChannel, DeliveryMethod.Unreliable);
        _sent = true;
    }

    public void Poll()
    {
        if (!_net.IsRunning) return;
        _net.PollEvents();
        if (_sent) { _sent = false; _net.TriggerUpdate(); }
    }

    public void Dispose()
    {
        _peer?.Disconnect();
        _net.Stop();
        _peer = null;
        _linked = false;
        Room = null;
    }

    private void Send(byte[] message)
    {
        if (_peer is null)
        {
            if (!_net.IsRunning && !_net.Start()) { Answer(VoiceCode.NoLink, "voice relay unreachable"); return; }
            _peer = _net.Connect(new IPEndPoint(IPAddress.Parse(Host), Port), VoiceWire.ConnectKey);
        }
        if (!_linked) { if (_pending.Count < 64) _pending.Add(message); return; }
        _peer.Send(message, VoiceWire.ControlChannel, DeliveryMethod.ReliableOrdered);
        _sent = true;
    }

    private void Flush()
    {
        foreach (var m in _pending) _peer!.Send(m, VoiceWire.ControlChannel, DeliveryMethod.ReliableOrdered);
        _pending.Clear();
        _sent = true;
    }

    private void OnUnlinked(NetPeer peer)
    {
        if (peer != _peer) return;
        var wasEntering = Entering || _pending.Count > 0;
        _peer = null;
        _linked = false;
        _pending.Clear();
        Room = null;
        if (wasEntering) Answer(VoiceCode.NoLink, "voice relay unreachable");
    }

    private void Answer(int code, string text)
    {
        Entering = false;
        EnterDone?.Invoke(code, text);
    }

    private void OnReceive(NetPeer peer, NetPacketReader reader, byte channel, DeliveryMethod method)
    {
        if (peer != _peer) return;
        var m = reader.GetRemainingBytesSpan();
        if (m.Length == 0) return;
        switch (m[0])
        {
            case VoiceWire.Entered or VoiceWire.Refused when m.Length >= 6:
                var code = BinaryPrimitives.ReadInt32LittleEndian(m[1..]);
                if (!VoiceWire.TryText(m, 5, 255, out var text, out _)) return;
                Room = code == VoiceCode.Ok ? text : null;
                Answer(code, text);
                break;
            case VoiceWire.FrameFrom when Room is not null:
                if (!VoiceWire.TryText(m, 1, VoiceWire.MaxOpenIdBytes, out var openId, out var at) || at + 2 >= m.Length) return;
                var seq = BinaryPrimitives.ReadUInt16LittleEndian(m[at..]);
                var opus = m[(at + 2)..];
                if (opus.Length > VoiceWire.MaxFrameBytes) return;
                FrameReceived?.Invoke(openId, seq, opus);
                break;
        }
    }
}
