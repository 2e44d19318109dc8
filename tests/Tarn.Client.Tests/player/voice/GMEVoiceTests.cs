/*
 * Tests the voice layer from the static GMEVoice entry point down to the relay service, the sample
 * queues and the level meter. GMEVoice.Service is shared by the whole process, so the constructor
 * swaps in a local service and Dispose puts the saved one back. The constructor also makes the
 * host's context current and collects log messages, because several results show up as log lines.
 */
using Tarn.Client.Voice;
using Tarn.Engine;
using Tarn.Testing;

namespace Tarn.Client.Tests.Voice;

public sealed class GMEVoiceTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly LocalVoiceService _voice = new();
    private readonly List<string> _log = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the service that was set
    /// before the test replaced it.
    /// </summary>
    private readonly IVoiceService _saved = GMEVoice.Service;

    public GMEVoiceTests()
    {
        _host.Context.MakeCurrent();
        GMEVoice.Service = _voice;
        Debug.MessageLogged += Sink;
    }

    /// <summary>
    /// A named method, so that Dispose can unsubscribe the same handler from the static event.
    /// </summary>
    private void Sink(string message, string trace, LogType type) => _log.Add(message);

    public void Dispose()
    {
        Debug.MessageLogged -= Sink;
        GMEVoice.Service = _saved;
        GMEVoice.UserId = null;
        _host.Dispose();
    }

    /// <summary>
    /// Refuses to start with code 7005 and throws when a volume is set, so touching the volume
    /// after a failed start fails the test by itself.
    /// </summary>
    private sealed class FailingInit : IVoiceService
    {
        public bool IsRoomEntered => false;
        public string? CurrentRoom => null;
        /// <summary>
        /// Empty accessors: handlers are accepted and dropped, and the event is not raised.
        /// </summary>
        public event Action<int, string>? EnterRoomComplete { add { } remove { } }
        public int Init(string appId, string openId) => 7005;
        public int EnterRoom(string roomId, string openId) => 1;
        public int ExitRoom() => 0;
        public int AddAudioBlackList(string openId) => 0;
        public int RemoveAudioBlackList(string openId) => 0;
        public int SetSpeakerVolume(int volume) => throw new InvalidOperationException("no volume after a failed start");
        public int EnableSpeaker(bool on) => 0;
        public int EnableMic(bool on) => 0;
        public int GetMicLevel() => 0;
        public int GetRecvStreamLevel(string openId) => 0;
        public void Poll() { }
        public void Pause() { }
        public void Resume() { }
        public void UnInit() { }
    }

    [Theory]
    [InlineData(null, 200)]   // key absent: 1
    [InlineData(0.5f, 100)]
    [InlineData(0.337f, 67)]  // floor(67.4)
    [InlineData(0f, 0)]
    public void InitLogsSuccessAndSetsTheSpeakerVolumeFromTheSoundValue(float? sound, int volume)
    {
        // Preferences can outlast a test case, so the absent case deletes the key. The volume is
        // the value times 200, rounded down: 0.337 gives 67.4 and then 67.
        if (sound is { } v) PlayerPrefs.SetFloat(GMEVoice.SoundValueKey, v);
        else PlayerPrefs.DeleteKey(GMEVoice.SoundValueKey);
        GMEVoice.UserId = "123";
        GMEVoice.InitVoice();
        Assert.Equal("1230000", GMEVoice.SessionId);
        Assert.Contains("语音接入成功", _log);
        Assert.Equal(volume, _voice.SpeakerVolume);
    }

    [Fact]
    public void AFailedInitLogsTheCodeAndSetsNoVolume()
    {
        GMEVoice.Service = new FailingInit();
        GMEVoice.InitVoice();
        Assert.Contains("SDK初始化失败7005", _log);
        Assert.DoesNotContain("语音接入成功", _log);
    }

    [Fact]
    public void TheVoiceObjectPollsEachFrameAndFollowsTheAppsPause()
    {
        var polled = new PcmVoiceAudio(hasMicrophone: true);
        var tickets = new NoTickets();
        using var relay = new RelayVoiceService(tickets, polled);
        GMEVoice.Service = relay;
        GMEVoice.UserId = "7";
        GMEVoice.InitVoice();
        GMEVoice.InitVoice(); // a second connect makes no second voice object
        Assert.Single(EngineObject.FindObjectsOfType<GMEVoice>());

        // One full frame of a loud square wave. The level rises above 5 only if the host's step
        // made the voice object poll the relay, as the test does not poll it itself.
        polled.FeedCapture(new short[VoiceFormat.FrameSamples].Select((_, i) => (short)(i % 2 == 0 ? 8000 : -8000)).ToArray());
        _host.Step();
        Assert.True(relay.GetMicLevel() > 5);

        // Pausing must reach the audio at once, without a frame being stepped.
        _host.Context.SetPaused(true);
        Assert.True(polled.Paused);
        polled.FeedCapture(new short[VoiceFormat.FrameSamples]);
        _host.Context.SetPaused(false);
        Assert.False(polled.Paused);
    }

    /// <summary>
    /// Answers within the request itself and with no ticket, which makes the outcome of entering a
    /// room immediate.
    /// </summary>
    private sealed class NoTickets : IVoiceTickets
    {
        public void Request(string roomId, Action<VoiceTicket?> done) => done(null);
    }

    [Fact]
    public void EnteringAskedOfAnUninitialisedOrTicketlessServiceCompletesWithItsCode()
    {
        using var relay = new RelayVoiceService(new NoTickets(), new PcmVoiceAudio(false));
        var codes = new List<int>();
        relay.EnterRoomComplete += (c, _) => codes.Add(c);
        relay.EnterRoom("频道1", "10000");
        Assert.Equal(0, relay.Init("", "10000"));
        Assert.Contains(_log, l => l.Contains("receive only", StringComparison.Ordinal));
        relay.EnterRoom("频道1", "10000");
        // The first attempt comes before Init and reports NoLink; the second has a started service
        // but no ticket and reports NoBuffer. Both codes arrive without a call to Poll.
        Assert.Equal([Tarn.Realtime.Voice.VoiceCode.NoLink, Tarn.Realtime.Voice.VoiceCode.NoBuffer], codes);
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(1000, 4)]
    [InlineData(2000, 9)]
    [InlineData(32767, 100)]
    public void TheLevelOfASquareWaveIsItsRmsAgainstAFullScaleSine(short amplitude, int level)
    {
        // A square wave's RMS equals its amplitude, and a full-scale sine's is 32767/√2, about
        // 23170. So 1000 gives 4.3 and then 4, 2000 gives 8.6 and then 9, and 32767 would give 141
        // but is capped at 100.
        var pcm = new short[VoiceFormat.FrameSamples];
        for (var i = 0; i < pcm.Length; i++) pcm[i] = (short)(i % 2 == 0 ? amplitude : -amplitude);
        Assert.Equal(level, VoiceFormat.Level(pcm));
    }

    [Fact]
    public void PlaybackAndCaptureQueuesKeepTheNewestSecond()
    {
        var audio = new PcmVoiceAudio(hasMicrophone: true);
        var s = (PcmVoiceAudio.PcmStream)audio.OpenStream("a");
        // Writes one and a half queues of samples valued 0, 1 and 2 in turn. The oldest half is
        // pushed out, so the first sample read is a 1.
        for (var i = 0; i < 3; i++) s.Write(Enumerable.Repeat((short)i, PcmVoiceAudio.QueueSamples / 2).ToArray());
        Assert.Equal(PcmVoiceAudio.QueueSamples, s.Available);
        var first = new short[1];
        s.Read(first);
        Assert.Equal(1, first[0]);
        var frame = new short[VoiceFormat.FrameSamples];
        Assert.False(audio.TryCapture(frame));
        // Capture hands out whole frames: one sample short still yields nothing, and the single
        // sample fed next completes the frame.
        audio.FeedCapture(new short[VoiceFormat.FrameSamples - 1]);
        Assert.False(audio.TryCapture(frame));
        audio.FeedCapture(new short[1]);
        Assert.True(audio.TryCapture(frame));
        Assert.False(new PcmVoiceAudio(hasMicrophone: false).HasMicrophone);
    }
}
