/*
 * Carries room voice chat both ways between an audio device layer and a relay link. EnterRoom
 * needs a successful Init first; it asks for a ticket, and the answer opens or reuses the link and
 * enters the room. Poll, called once a frame, services the link, then drains captured frames,
 * measures them and sends them encoded. Received frames go through OnFrame, which decodes them
 * into a per-speaker stream. The poll counter is the clock for both level readings, and the black
 * list, volume and encoder outlive UnInit.
 */
using Concentus;
using Tarn.Engine;
using Tarn.Realtime.Voice;

namespace Tarn.Client.Voice;

/// <summary>
/// Voice chat through our voice relay: tickets from the backend, Opus (48 kHz mono, 20 ms) encoded from the capture
/// and decoded into one playback stream per speaker, levels measured from the PCM. The black list is kept here and
/// mirrored to the relay, which drops a black-listed member's frames before they are sent. Main thread only.
/// </summary>
public sealed class RelayVoiceService : IVoiceService, IDisposable
{
    /// <summary>Polls after a stream's last frame before its level reads 0.</summary>
    public const int LevelHoldPolls = 12;
    public const int MaxSpeakers = 200;
    /// <summary>A level above this shows the speaking indicator.</summary>
    public const int SpeakingLevel = 5;

    /// <summary>
    /// Each speaker has a separate decoder because Opus decoding carries state from one frame to
    /// the next.
    /// </summary>
    private sealed class Speaker(IOpusDecoder decoder, IVoicePlayback stream)
    {
        public readonly IOpusDecoder Decoder = decoder;
        public readonly IVoicePlayback Stream = stream;
        public int Level;
        public long LastPoll;
        public bool Heard;
    }

    private readonly IVoiceTickets _tickets;
    private readonly IVoiceAudio _audio;
    private readonly HashSet<string> _black = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Speaker> _speakers = new(StringComparer.Ordinal);
    /// <summary>
    /// Scratch for both directions: Poll fills it with captured samples and OnFrame with decoded
    /// ones, so its content must be used before either runs again.
    /// </summary>
    private readonly short[] _pcm = new short[VoiceFormat.FrameSamples];
    private readonly byte[] _opus = new byte[VoiceWire.MaxFrameBytes];
    private IOpusEncoder? _encoder;
    private VoiceLink? _link;
    private string _openId = "";
    private string? _wanted;
    private bool _inited, _paused, _speakerOn = true, _micOn, _noMicLogged;
    private int _volume = 200, _micLevel;
    private long _polls, _lastMicPoll;
    /// <summary>
    /// Number of the latest entry attempt. If room A is request 1 and room B request 2, A's late
    /// ticket finds 1 != 2 and is ignored.
    /// </summary>
    private int _request;

    public RelayVoiceService(IVoiceTickets tickets, IVoiceAudio audio)
    {
        _tickets = tickets;
        _audio = audio;
    }

    /// <summary>
    /// True only while a link exists, which is what lets callers that test it use _link! without a
    /// null check.
    /// </summary>
    public bool IsRoomEntered => _link?.Room is not null;
    public string? CurrentRoom => _link?.Room;
    public bool SpeakerOn => _speakerOn;
    public bool MicOn => _micOn;
    public int SpeakerVolume => _volume;
    public event Action<int, string>? EnterRoomComplete;

    public int Init(string appId, string openId)
    {
        if (string.IsNullOrEmpty(openId)) return VoiceCode.InvalidBuffer;
        _openId = openId;
        try
        {
            // An encoder from an earlier Init is kept, since UnInit does not clear it.
            _encoder ??= VoiceCodec.CreateEncoder();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Debug.LogWarning("voice encoder unavailable: " + e.Message);
            return 1;
        }
        _inited = true;
        if (!_audio.HasMicrophone && !_noMicLogged)
        {
            _noMicLogged = true;
            Debug.Log("语音: no capture device, receive only");
        }
        return 0;
    }

    public int EnterRoom(string roomId, string openId)
    {
        // The failure is reported twice, by the event, raised before this method returns, and by
        // the return code.
        if (!_inited) { EnterRoomComplete?.Invoke(VoiceCode.NoLink, "voice context not initialised"); return VoiceCode.NoLink; }
        _wanted = roomId;
        var request = ++_request;
        _tickets.Request(roomId, ticket =>
        {
            if (request != _request || !_inited) return; // superseded by a later entry, an exit or a shutdown
            if (ticket is null) { EnterRoomComplete?.Invoke(VoiceCode.NoBuffer, "no authentication buffer"); return; }
            if (ticket.AppId.Length > 0) GMEVoice.appId = ticket.AppId;
            // A link to the same host and port is reused with its handlers, so they are subscribed
            // once per link.
            if (_link is null || _link.Host != ticket.Host || _link.Port != ticket.Port)
            {
                _link?.Dispose();
                _link = new VoiceLink(ticket.Host, ticket.Port);
                _link.EnterDone += OnEntered;
                _link.FrameReceived += OnFrame;
            }
            _link.Enter(ticket.Buffer);
        });
        return 0;
    }

    private void OnEntered(int code, string text)
    {
        // Blocks are sent to the relay only while in a room, so the whole local list is sent again
        // after each successful entry.
        if (code == VoiceCode.Ok)
            foreach (var id in _black) _link!.Block(id, true);
        EnterRoomComplete?.Invoke(code, text);
    }

    public int ExitRoom()
    {
        // Raising the number without a new request cancels a ticket still on its way.
        _request++;
        _wanted = null;
        _link?.Exit();
        CloseSpeakers();
        return 0;
    }

    public int AddAudioBlackList(string openId)
    {
        if (!_black.Add(openId)) return 1;
        if (IsRoomEntered) _link!.Block(openId, true);
        // Dropping the entry discards the decoder too; if the member is unblocked later, the next
        // frame creates a new one.
        if (_speakers.Remove(openId, out var s)) s.Stream.Dispose();
        return 0;
    }

    public int RemoveAudioBlackList(string openId)
    {
        if (!_black.Remove(openId)) return 1;
        if (IsRoomEntered) _link!.Block(openId, false);
        return 0;
    }

    public int SetSpeakerVolume(int volume) { _volume = Math.Clamp(volume, 0, 200); return 0; }
    public int EnableSpeaker(bool on) { _speakerOn = on; return 0; }
    public int EnableMic(bool on)
    {
        _micOn = on;
        _audio.SetCapturing(on);
        return 0;
    }

    /// <summary>
    /// With a hold of 12, a frame captured at poll 100 still shows its level at poll 112 and reads
    /// 0 from poll 113.
    /// </summary>
    public int GetMicLevel() => _polls - _lastMicPoll <= LevelHoldPolls ? _micLevel : 0;

    public int GetRecvStreamLevel(string openId) =>
        _speakers.TryGetValue(openId, out var s) && _polls - s.LastPoll <= LevelHoldPolls ? s.Level : 0;

    public void Poll()
    {
        _polls++;
        _link?.Poll();
        // The link is polled before this check, so the connection is still serviced while paused
        // or before Init.
        if (_paused || _encoder is null) return;
        while (_audio.TryCapture(_pcm))
        {
            _micLevel = VoiceFormat.Level(_pcm);
            _lastMicPoll = _polls;
            // Continuing instead of stopping keeps emptying the capture queue and updating the
            // level outside a room, so old speech is not sent on entry.
            if (!_micOn || !IsRoomEntered) continue;
            var n = _encoder.Encode(_pcm, VoiceFormat.FrameSamples, _opus, _opus.Length);
            if (n > 0) _link!.SendFrame(_opus.AsSpan(0, n));
        }
    }

    private void OnFrame(string openId, ushort sequence, ReadOnlySpan<byte> opus)
    {
        // Frames under the local player's own id are skipped, so players do not hear themselves.
        if (_paused || _black.Contains(openId) || openId == _openId) return;
        if (!_speakers.TryGetValue(openId, out var s))
        {
            if (_speakers.Count >= MaxSpeakers) return;
            _speakers[openId] = s = new Speaker(VoiceCodec.CreateDecoder(), _audio.OpenStream(openId));
        }
        int samples;
        try { samples = s.Decoder.Decode(opus, _pcm, VoiceFormat.FrameSamples, false); }
        catch (Exception e) when (e is ArgumentException or IndexOutOfRangeException or InvalidOperationException or Concentus.OpusException)
        {
            return; // a malformed frame from a peer is dropped
        }
        if (samples <= 0) return;
        var pcm = _pcm.AsSpan(0, samples);
        s.Level = VoiceFormat.Level(pcm);
        s.LastPoll = _polls;
        if (!s.Heard && s.Level > SpeakingLevel)
        {
            s.Heard = true;
            Debug.Log($"语音: 听到 {openId} 说话，电平 {s.Level}");
        }
        // Checked only after decoding and measuring, so levels and decoder state stay current
        // while the speaker is off.
        if (!_speakerOn) return;
        // Volume 200 is unity gain and the maximum, so scaling only attenuates and the cast cannot
        // overflow: at volume 100 a sample of 10000 becomes 5000.
        if (_volume != 200)
            for (var i = 0; i < pcm.Length; i++) pcm[i] = (short)(pcm[i] * _volume / 200);
        s.Stream.Write(pcm);
    }

    public void Pause()
    {
        _paused = true;
        _audio.SetPaused(true);
    }

    public void Resume()
    {
        _paused = false;
        _audio.SetPaused(false);
    }

    public void UnInit()
    {
        _request++;
        _micOn = false;
        _audio.SetCapturing(false);
        _inited = false;
        _wanted = null;
        CloseSpeakers();
        _link?.Dispose();
        _link = null;
    }

    public void Dispose()
    {
        // Streams are closed through the audio layer before that layer, owned by this service, is
        // disposed.
        UnInit();
        _audio.Dispose();
    }

    /// <summary>The room last asked for, until it is left.</summary>
    public string? WantedRoom => _wanted;

    private void CloseSpeakers()
    {
        foreach (var s in _speakers.Values) s.Stream.Dispose();
        _speakers.Clear();
    }
}
