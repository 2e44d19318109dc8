/*
 * Puts two voice clients and a voice relay together and checks who hears whom. A client asks for a
 * ticket over HTTP, enters a room with it and then exchanges audio frames through the relay.
 * Nothing moves by itself: tickets are handed over and the voice service advances only when a test
 * pumps, so the helpers pump the clients they are given in a loop with short real delays. Most
 * tests use in-memory audio, while the last one goes through the engine's audio with a fake
 * speaker device and microphone.
 */
using System.Text.Json.Nodes;
using Tarn.Client.Voice;
using Tarn.Realtime.Voice;
using Tarn.Testing;

namespace Tarn.Integration.Tests.Voice;

/// <summary>Voice clients of the game against the backend's voice relay: tickets from the web path, Opus over the relay.</summary>
public sealed class VoiceRoadTests
{
    /// <summary>Tickets fetched over HTTP with one player's token; answers are handed over inside <see cref="Pump"/>,
    /// as the web layer hands replies to the main thread.</summary>
    private sealed class HttpTickets(BackendFixture f, string token) : IVoiceTickets
    {
        private readonly List<(Task<JsonNode> Reply, Action<VoiceTicket?> Done)> _pending = new();
        /// <summary>
        /// When set, replaces the buffer of each ticket before it is handed over, which lets a test
        /// present a damaged one.
        /// </summary>
        public Func<byte[], byte[]>? Tamper;

        /// <summary>
        /// The request starts at once, but its answer waits in _pending until Pump finds it
        /// finished.
        /// </summary>
        public void Request(string roomId, Action<VoiceTicket?> done) =>
            _pending.Add((f.PostAsync(WebVoiceTickets.Path, new JsonObject { ["roomId"] = roomId }, token), done));

        public void Pump()
        {
            // ToList takes a snapshot, because the loop removes entries and a callback may add a
            // new request to the same list.
            foreach (var p in _pending.Where(p => p.Reply.IsCompleted).ToList())
            {
                _pending.Remove(p);
                // The task has already completed, so Result does not block. A failed request would
                // throw here, inside the pump of the test.
                var t = WebVoiceTickets.Parse(p.Reply.Result.ToJsonString(), f.Backend.BaseAddress);
                // A null ticket is passed on as null and skips Tamper, so the service itself has
                // to report the missing buffer.
                p.Done(t is not null && Tamper is not null ? t with { Buffer = Tamper(t.Buffer) } : t);
            }
        }
    }

    private sealed class Client : IDisposable
    {
        public readonly PcmVoiceAudio Audio = new(hasMicrophone: true);
        public readonly HttpTickets Tickets;
        public readonly RelayVoiceService Voice;
        public readonly List<int> Codes = new();
        public readonly string OpenId;

        public Client(BackendFixture f, (int UserId, string Token) login)
        {
            Tickets = new HttpTickets(f, login.Token);
            Voice = new RelayVoiceService(Tickets, Audio);
            // The number is joined as text, not added: user 10001 gets the open id "100010000".
            OpenId = login.UserId + "0000";
            Assert.Equal(0, Voice.Init("", OpenId));
            // Subscribed in the constructor, before a room can be entered, so no completion code
            // is missed.
            Voice.EnterRoomComplete += (code, _) => Codes.Add(code);
        }

        /// <summary>
        /// Tickets go first, so one that has arrived is already delivered when the service polls in
        /// the same round.
        /// </summary>
        public void Pump() { Tickets.Pump(); Voice.Poll(); }
        public void Dispose() => Voice.Dispose();
    }

    /// <summary>
    /// Pass each client that has to make progress, as one left out is not polled. The bound is 1500
    /// rounds of at least 2 ms, roughly three seconds or more.
    /// </summary>
    private static async Task Until(Func<bool> condition, params Client[] clients)
    {
        for (var i = 0; i < 1500; i++)
        {
            foreach (var c in clients) c.Pump();
            if (condition()) return;
            await Task.Delay(2);
        }
        throw new TimeoutException("voice state not reached within the bound");
    }

    private static async Task Enter(Client c, string room, params Client[] all)
    {
        // Codes keeps the results of earlier entries, so a second entry has to wait for the count
        // to grow rather than for any code at all.
        var before = c.Codes.Count;
        // The 0 returned here means just that the attempt was accepted; the outcome arrives later
        // as a code.
        Assert.Equal(0, c.Voice.EnterRoom(room, c.OpenId));
        await Until(() => c.Codes.Count > before, all);
        Assert.Equal(VoiceCode.Ok, c.Codes[^1]);
        Assert.Equal(room, c.Voice.CurrentRoom);
    }

    /// <summary>
    /// The phase starts at zero on each call. A 20 ms frame holds 8.8 periods of 440 Hz, so
    /// repeating Sine(1) gives a small jump at each join, and crossing counts are therefore checked
    /// against a range.
    /// </summary>
    private static short[] Sine(int frames, double hz = 440, double amplitude = 0.4)
    {
        var pcm = new short[frames * VoiceFormat.FrameSamples];
        // The amplitude is a share of full scale: 0.4 gives a peak of about 13106. Above 1 the
        // value would no longer fit a short.
        for (var i = 0; i < pcm.Length; i++) pcm[i] = (short)(amplitude * short.MaxValue * Math.Sin(2 * Math.PI * hz * i / VoiceFormat.SampleRate));
        return pcm;
    }

    /// <summary>Feeds a sine a frame at a time (a live microphone) until the listener's stream of the speaker has audio.</summary>
    private static async Task<short[]> SpeakUntilHeard(Client speaker, Client listener, Client[] all)
    {
        var sine = Sine(1);
        for (var i = 0; i < 200; i++)
        {
            speaker.Audio.FeedCapture(sine);
            foreach (var c in all) c.Pump();
            // The first pump sends the captured frame, the delay gives the sockets time, and the
            // second pump takes in what has arrived.
            await Task.Delay(5);
            foreach (var c in all) c.Pump();
            // Five frames are required because the callers look at the last two and last four
            // frames of the result; with less audio their slices would start before the array.
            if (listener.Audio.Stream(speaker.OpenId) is { Available: >= 5 * VoiceFormat.FrameSamples } s)
            {
                var heard = new short[s.Available];
                // Reading also empties the stream, so later checks on it see just newer audio.
                s.Read(heard);
                return heard;
            }
        }
        throw new TimeoutException("the sine never reached the listener");
    }

    /// <summary>
    /// Speaks for a set number of frames without expecting anything to be heard, for tests that
    /// assert silence.
    /// </summary>
    private static async Task SpeakFor(Client speaker, int frames, Client[] all)
    {
        var sine = Sine(1);
        for (var i = 0; i < frames; i++)
        {
            speaker.Audio.FeedCapture(sine);
            foreach (var c in all) c.Pump();
            await Task.Delay(5);
        }
        // Keeps pumping for 40 rounds after the last frame, so audio still on its way can arrive.
        // Without this a silence check could pass merely because it looked too early.
        for (var i = 0; i < 40; i++) { foreach (var c in all) c.Pump(); await Task.Delay(2); }
    }

    [Fact]
    public async Task ASineCapturedByOneClientReachesTheOthersPlaybackInTheirRoomOnly()
    {
        await using var f = await BackendFixture.StartAsync();
        using var a = new Client(f, await f.LoginAsync());
        using var b = new Client(f, await f.LoginAsync(BackendFixture.PartnerPhone));
        Client[] all = [a, b];
        await Enter(a, "频道1", all);
        await Enter(b, "频道1", all);
        a.Voice.EnableMic(true);
        b.Voice.EnableMic(true);

        var heard = await SpeakUntilHeard(a, b, all);
        // The decoded sine: loud, and crossing zero about 2 × 440 times a second.
        Assert.InRange(VoiceFormat.Level(heard.AsSpan(heard.Length - 2 * VoiceFormat.FrameSamples)), 20, 60);
        // The last four frames are used, leaving out the start of the decoded stream.
        var tail = heard.AsSpan(heard.Length - 4 * VoiceFormat.FrameSamples);
        var crossings = 0;
        // Counts sign changes between neighbouring samples, with zero counted as not negative.
        for (var i = 1; i < tail.Length; i++) if ((tail[i - 1] < 0) != (tail[i] < 0)) crossings++;
        Assert.InRange(crossings, 60, 80); // 80 ms of 440 Hz: 70 crossings
        Assert.True(b.Voice.GetRecvStreamLevel(a.OpenId) > 5, "speaking level over the indicator threshold");
        Assert.True(a.Voice.GetMicLevel() > 5);
        await SpeakUntilHeard(b, a, all);

        // In another room nobody hears them, and they hear nothing of it.
        await Enter(b, "频道2", all);
        while (b.Audio.Stream(a.OpenId) is { Available: > 0 } s) s.Read(new short[s.Available]);
        // What was left over from the shared room has just been read out, so anything found after
        // this would have come across rooms.
        await SpeakFor(a, 20, all);
        Assert.True(b.Audio.Stream(a.OpenId) is null or { Available: 0 });
        Assert.Equal(0, b.Voice.GetRecvStreamLevel(a.OpenId));
    }

    [Fact]
    public async Task ABlackListedSpeakerIsNotHeardUntilTakenOff()
    {
        await using var f = await BackendFixture.StartAsync();
        using var a = new Client(f, await f.LoginAsync());
        using var b = new Client(f, await f.LoginAsync(BackendFixture.PartnerPhone));
        Client[] all = [a, b];
        // Black-listed before the entry: the list reaches the relay when the room is entered.
        Assert.Equal(0, b.Voice.AddAudioBlackList(a.OpenId));
        await Enter(a, "频道1", all);
        await Enter(b, "频道1", all);
        a.Voice.EnableMic(true);
        // Taken from the running backend so the test can read the relay's own frame counters.
        var relay = f.Backend.Services.GetService(typeof(Tarn.Server.Voice.VoiceRelay)) as Tarn.Server.Voice.VoiceRelay;
        // The count before speaking is the baseline, so frames sent out earlier do not matter.
        var sent = relay!.FramesOut;

        await SpeakFor(a, 20, all);
        // Shows that the speaker's frames did reach the relay; otherwise an unchanged output count
        // would prove nothing.
        Assert.True(relay.FramesIn > 0);
        Assert.Equal(sent, relay.FramesOut); // dropped at the relay, not merely muted here
        Assert.Null(b.Audio.Stream(a.OpenId));
        Assert.Equal(0, b.Voice.GetRecvStreamLevel(a.OpenId));

        // Taken off while both are still in the room, so the change has to take effect without a
        // new entry.
        Assert.Equal(0, b.Voice.RemoveAudioBlackList(a.OpenId));
        await SpeakUntilHeard(a, b, all);
    }

    [Theory]
    [InlineData("forged", VoiceCode.InvalidBuffer)]
    [InlineData("none", VoiceCode.NoBuffer)]
    public async Task AnEntryWithoutAValidBufferIsRefusedWithItsCode(string kind, int code)
    {
        await using var f = await BackendFixture.StartAsync();
        var login = await f.LoginAsync();
        // With the stale token the web path gives no usable ticket, so the service gets null and
        // reports NoBuffer. With a real login the ticket comes, and Tamper damages it.
        using var a = new Client(f, kind == "none" ? (login.UserId, "stale-token") : login);
        // Flips a single bit in the fifth byte from the end of a copy, leaving length and the
        // other bytes as they were.
        a.Tickets.Tamper = b => { var x = (byte[])b.Clone(); x[^5] ^= 0x40; return x; };
        a.Voice.EnterRoom("频道1", a.OpenId);
        await Until(() => a.Codes.Count > 0, a);
        Assert.Equal(code, a.Codes[0]);
        Assert.False(a.Voice.IsRoomEntered);
    }

    /// <summary>A sound device that keeps what each stream is given.</summary>
    private sealed class StreamDevice : Tarn.Engine.IAudioBackend, Tarn.Engine.IAudioStreamDevice
    {
        public readonly Dictionary<int, List<short>> Streams = new();
        private int _next;
        public bool Available => true;
        /// <summary>
        /// Handles count up from 1 and are not reused after a stream is closed.
        /// </summary>
        public int OpenStream(int sampleRate, int channels) { Streams[++_next] = new List<short>(); return _next; }
        public void WriteStream(int stream, ReadOnlySpan<short> pcm) => Streams[stream].AddRange(pcm.ToArray());
        /// <summary>
        /// Nothing is played off, so this reports all samples written since the stream was opened,
        /// and the number only grows.
        /// </summary>
        public int StreamQueued(int stream) => Streams[stream].Count;
        public void SetStreamVolume(int stream, float volume) { }
        public void CloseStream(int stream) => Streams.Remove(stream);
    }

    /// <summary>A microphone that records what is played into it while it captures, as a real one does.</summary>
    private sealed class Microphone : Tarn.Engine.IAudioCaptureDevice
    {
        private readonly Queue<short> _recorded = new();
        public bool Capturing { get; private set; }
        public int SampleRate => VoiceFormat.SampleRate;
        /// <summary>
        /// Switching off throws away samples not yet read, so old sound does not come out when
        /// capturing starts again.
        /// </summary>
        public void SetCapturing(bool on) { Capturing = on; if (!on) _recorded.Clear(); }
        /// <summary>
        /// Samples offered while capturing is off are dropped, not kept for later.
        /// </summary>
        public void Hear(short[] pcm) { if (Capturing) foreach (var s in pcm) _recorded.Enqueue(s); }
        /// <summary>
        /// Returns the number of samples copied, which may be less than asked for, or 0 when
        /// nothing is recorded.
        /// </summary>
        public int Read(Span<short> into)
        {
            var n = Math.Min(into.Length, _recorded.Count);
            for (var i = 0; i < n; i++) into[i] = _recorded.Dequeue();
            return n;
        }
        public void Dispose() { }
    }

    [Fact]
    public async Task OnTheDevicesTheSineGoesFromOneMicrophoneToTheOthersSpeakerStreamOnlyWhileTheMicrophoneIsOn()
    {
        await using var f = await BackendFixture.StartAsync();
        var device = new StreamDevice();
        var data = Path.Combine(Path.GetTempPath(), "tarn-voice-" + Guid.NewGuid().ToString("N")[..8]);
        using var ctx = new Tarn.Engine.EngineContext(new Tarn.Engine.EngineOptions
        {
            Audio = device, Platform = new Tarn.Engine.RecordingPlatform(), Paths = new Tarn.Engine.EnginePaths(data, data, data),
        });
        ctx.MakeCurrent();
        var micA = new Microphone();
        var loginA = await f.LoginAsync();
        var loginB = await f.LoginAsync(BackendFixture.PartnerPhone);
        var tA = new HttpTickets(f, loginA.Token);
        var tB = new HttpTickets(f, loginB.Token);
        using var a = new RelayVoiceService(tA, new EngineVoiceAudio(micA));
        // The second player has no microphone and only listens, so all sound can come from the
        // first alone.
        using var b = new RelayVoiceService(tB, new EngineVoiceAudio(null));
        Assert.Equal(0, a.Init("", loginA.UserId + "0000"));
        Assert.Equal(0, b.Init("", loginB.UserId + "0000"));
        // Both services share one engine context, which is made current again before each round of
        // polling.
        void Pump() { ctx.MakeCurrent(); tA.Pump(); tB.Pump(); a.Poll(); b.Poll(); }
        async Task Until(Func<bool> done)
        {
            // The condition is tested before each pump and once more in the assertion, so it may
            // run several times and must allow for that.
            for (var i = 0; i < 1500 && !done(); i++) { Pump(); await Task.Delay(2); }
            Assert.True(done(), "voice state not reached within the bound");
        }
        a.EnterRoom("频道1", loginA.UserId + "0000");
        b.EnterRoom("频道1", loginB.UserId + "0000");
        await Until(() => a.IsRoomEntered && b.IsRoomEntered);

        // The microphone is off: nothing is recorded, nothing is heard.
        var sine = Sine(1);
        for (var i = 0; i < 20; i++) { micA.Hear(sine); Pump(); await Task.Delay(5); }
        Assert.False(micA.Capturing);
        // No stream at all has been opened, which is stricter than finding an empty one.
        Assert.Empty(device.Streams);

        a.EnableMic(true);
        Assert.True(micA.Capturing);
        await Until(() =>
        {
            // The condition also does the speaking: each test of it plays one more frame into the
            // microphone before looking at the streams.
            micA.Hear(sine);
            return device.Streams.Values.Any(s => s.Count >= 5 * VoiceFormat.FrameSamples);
        });
        // Exactly one stream may exist: the listener's stream of the speaker. A second would mean
        // that someone else, or the speaker, is being played too.
        var heard = Assert.Single(device.Streams).Value.ToArray();
        Assert.InRange(VoiceFormat.Level(heard.AsSpan(heard.Length - 2 * VoiceFormat.FrameSamples)), 20, 60);
        var tail = heard.AsSpan(heard.Length - 4 * VoiceFormat.FrameSamples);
        var crossings = 0;
        for (var i = 1; i < tail.Length; i++) if ((tail[i - 1] < 0) != (tail[i] < 0)) crossings++;
        Assert.InRange(crossings, 60, 80);

        a.EnableMic(false);
        Assert.False(micA.Capturing);
    }
}
