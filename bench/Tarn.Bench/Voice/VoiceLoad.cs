/*
 * Puts simulated speakers on a voice relay and on a bare relay, each in its own child process, and
 * compares server CPU per frame and delivery latency; then measures the Opus codec in this
 * process. RunAsync starts a child and hands its port to Bots; LoadAsync waits for the speakers,
 * sends paced frames and turns timestamps and counters into a Result. The two Serve methods are
 * the child's side and must agree with Bots on keys and channel count. Bots' network events are
 * raised inside Poll, so joining and receiving advance only while it is called.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using LiteNetLib;
using Tarn.Client.Voice;
using Tarn.Realtime.Voice;
using Tarn.Server.Voice;

namespace Tarn.Bench.Voice;

/// <summary>
/// Speakers in one voice room at 50 frames a second against the voice relay and a bare LiteNetLib relay of the same
/// bytes, each server in a child process (its CPU is the child's); then Opus encode + decode CPU per 20 ms frame.
/// </summary>
public static class VoiceLoad
{
    private const string Key = "BenchKey12345678";
    private const string AppId = "1400000001";
    private const int FrameBytes = 60; // about what 24 kbit/s Opus makes of 20 ms
    private const int Rate = 50;

    public static async Task<int> RunAsync(string[] args)
    {
        var smoke = args.Contains("--smoke");
        var speakers = smoke ? 10 : 50;
        var seconds = smoke ? 1 : 10;
        Result? voice = null, bare = null;
        for (var round = 0; round < (smoke ? 1 : 2); round++)
        {
            // One server at a time: the using block stops this child before the next one starts,
            // so the two loads don't compete for the machine.
            using (var server = await ServerChild.StartAsync("voice-bare-server"))
                bare = Better(bare, await LoadAsync(new Bots(server.Port, speakers, relay: false), server, seconds));
            using (var server = await ServerChild.StartAsync("voice-server"))
                voice = Better(voice, await LoadAsync(new Bots(server.Port, speakers, relay: true), server, seconds));
        }
        if (voice is null || bare is null) return 1;
        Report("voice relay", voice);
        Report("voice bare relay (limit)", bare);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"voice ratio: cpu/frame x{voice.CpuPerFrameUs / Math.Max(0.001, bare.CpuPerFrameUs):F2} (goal <= 2), p99 {voice.P99Ms:F2} ms vs {bare.P99Ms:F2} ms"));
        // The game's settings against full band at complexity 5 (the encoder's usual setting), alternated so both
        // see the same machine load; the thread's own CPU time, not the wall clock.
        double codec = double.MaxValue, fullBand = double.MaxValue;
        for (var round = 0; round < 3; round++)
        {
            codec = Math.Min(codec, CodecMicroseconds(smoke ? 100 : 1000, VoiceCodec.CreateEncoder));
            fullBand = Math.Min(fullBand, CodecMicroseconds(smoke ? 100 : 1000, FullBandEncoder));
        }
        // A 20 ms frame lasts 20,000 us, so dividing by 200 gives percent of one core: 300 us is
        // 1.5 %.
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"voice codec: Opus encode+decode {codec:F0} us CPU per 20 ms frame = {codec / 200:F2} % of a core per speaker (goal < 5 %); full band at complexity 5: {fullBand:F0} us = {fullBand / 200:F2} %"));
        // Only frame loss on the voice relay decides the exit code here: 97 % delivered returns 0,
        // 90 % returns 1. The CPU and codec goals are just printed.
        var lost = 1 - voice.Received / (double)Math.Max(1, voice.Expected);
        return lost < 0.05 ? 0 : 1;
    }

    private static Result Better(Result? a, Result b) => a is null || b.CpuPerFrameUs < a.CpuPerFrameUs ? b : a;

    /// <summary>
    /// Expected is Sent × (speakers - 1), since the sender gets no copy: 50 speakers for 10 s send
    /// about 25,000 frames and expect about 1,225,000 deliveries. CpuPerFrameUs is per frame the
    /// server received, not per delivery.
    /// </summary>
    private sealed record Result(long Sent, long Received, long Expected, double CpuPerFrameUs, double P50Ms, double P99Ms);

    private static void Report(string name, Result r) => Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"{name}: {r.Sent} frames sent, {r.Received}/{r.Expected} delivered, server cpu {r.CpuPerFrameUs:F1} us/frame received, latency p50 {r.P50Ms:F2} ms p99 {r.P99Ms:F2} ms"));

    private static Concentus.IOpusEncoder FullBandEncoder()
    {
        var e = Concentus.OpusCodecFactory.CreateEncoder(VoiceFormat.SampleRate, 1, Concentus.Enums.OpusApplication.OPUS_APPLICATION_VOIP);
        e.Bitrate = VoiceCodec.Bitrate;
        e.Complexity = 5;
        return e;
    }

    /// <summary>Encodes and decodes a spoken-level sine frame by frame; CPU microseconds of this thread per frame.</summary>
    public static double CodecMicroseconds(int frames, Func<Concentus.IOpusEncoder> makeEncoder)
    {
        var encoder = makeEncoder();
        var decoder = VoiceCodec.CreateDecoder();
        var pcm = new short[VoiceFormat.FrameSamples];
        var output = new short[VoiceFormat.FrameSamples];
        var opus = new byte[VoiceWire.MaxFrameBytes];
        var t = 0;
        double Once()
        {
            // t runs on across frames, so the sine has no jump at a frame's edge.
            for (var i = 0; i < pcm.Length; i++, t++) pcm[i] = (short)(9000 * Math.Sin(2 * Math.PI * 220 * t / VoiceFormat.SampleRate));
            var n = encoder.Encode(pcm, VoiceFormat.FrameSamples, opus, opus.Length);
            return decoder.Decode(opus.AsSpan(0, n), output, VoiceFormat.FrameSamples, false);
        }
        // Fifty untimed frames let the code compile and the codec settle. Encoding and timing stay
        // on one thread, as ThreadCpu reads the calling thread's time; frames must be above zero,
        // being the divisor.
        for (var i = 0; i < 50; i++) Once();
        var start = ThreadCpu.Microseconds();
        for (var i = 0; i < frames; i++) Once();
        return (ThreadCpu.Microseconds() - start) / frames;
    }

    /// <summary>Raw LiteNetLib clients speaking the voice relay's messages (or bare frames to the bare relay).</summary>
    private sealed class Bots
    {
        private readonly List<NetManager> _nets = new();
        private readonly List<NetPeer?> _peers = new();
        private readonly bool _relay;
        private int _entered;
        public readonly List<double> Latencies = new();

        public Bots(int port, int count, bool relay)
        {
            _relay = relay;
            var auth = new VoiceAuth(AppId, Key, TimeSpan.FromMinutes(10), TimeProvider.System);
            for (var i = 0; i < count; i++)
            {
                var listener = new EventBasedNetListener();
                var net = new NetManager(listener) { ChannelsCount = VoiceWire.ChannelCount, AutoRecycle = true, UpdateTime = 5, UnsyncedEvents = false, DisconnectTimeout = 20000 };
                // The handlers run later, when i has moved on; the copy gives each speaker its own
                // id, such as 1070000 for index 7.
                var index = i;
                listener.PeerConnectedEvent += p =>
                {
                    // On the voice relay a speaker counts as in only once the Entered answer
                    // arrives; the bare relay has no such step, so there the connection itself
                    // counts.
                    if (_relay) p.Send(VoiceWire.EnterMessage(auth.Issue("bench", (100 + index).ToString(CultureInfo.InvariantCulture) + "0000")), VoiceWire.ControlChannel, DeliveryMethod.ReliableOrdered);
                    else _entered++;
                };
                listener.NetworkReceiveEvent += (_, reader, _, _) =>
                {
                    var data = reader.GetRemainingBytesSpan();
                    if (data.Length > 0 && data[0] == VoiceWire.Entered) { _entered++; return; }
                    if (data.Length < 8) return;
                    // The timestamp is read from the end, so bytes that a relay puts in front
                    // don't move it. Sending and receiving both happen in this process, which
                    // makes the Stopwatch values comparable.
                    var sentAt = BinaryPrimitives.ReadInt64LittleEndian(data[^8..]);
                    Latencies.Add((Stopwatch.GetTimestamp() - sentAt) * 1000.0 / Stopwatch.Frequency);
                };
                net.Start();
                _nets.Add(net);
                _peers.Add(net.Connect(new IPEndPoint(IPAddress.Loopback, port), _relay ? VoiceWire.ConnectKey : "bare"));
            }
        }

        public int Count => _nets.Count;
        public bool Ready => _entered >= _nets.Count;

        public void Send(int bot, byte[] frame)
        {
            _peers[bot]!.Send(frame, VoiceWire.FrameChannel, DeliveryMethod.Unreliable);
            // Asks for a flush at once; otherwise the frame could wait for the next update, about
            // 5 ms (UpdateTime), and add to the latency.
            _nets[bot].TriggerUpdate();
        }

        public void Poll()
        {
            foreach (var n in _nets) n.PollEvents();
        }

        public void Stop()
        {
            foreach (var n in _nets) n.Stop();
        }
    }

    private static async Task<Result> LoadAsync(Bots bots, ServerChild server, int seconds)
    {
        var setup = Stopwatch.StartNew();
        while (!bots.Ready)
        {
            if (setup.Elapsed.TotalSeconds > 60) throw new TimeoutException("speakers did not reach the voice room");
            bots.Poll();
            await Task.Delay(1);
        }
        // At least 100 ms of polling lets the join traffic drain; then the latencies are cleared
        // and the counters read, so that the results cover the paced load.
        for (var i = 0; i < 100; i++) { bots.Poll(); await Task.Delay(1); }
        bots.Latencies.Clear();
        var cpuBefore = server.CpuTime();
        var inBefore = server.MessagesIn();
        var frame = new byte[3 + FrameBytes];
        frame[0] = VoiceWire.Frame;
        var sends = 0L;
        var clock = Stopwatch.StartNew();
        var period = Stopwatch.Frequency / Rate;
        var next = new long[bots.Count];
        // Staggers the speakers over one period: with 50 speakers and 20 ms, speaker b starts at b
        // × 0.4 ms, so the frames don't reach the server in one burst.
        for (var b = 0; b < bots.Count; b++) next[b] = period * b / bots.Count;
        var end = Stopwatch.Frequency * seconds;
        while (clock.ElapsedTicks < end)
        {
            var now = clock.ElapsedTicks;
            for (var b = 0; b < bots.Count; b++)
            {
                if (now < next[b]) continue;
                // Steps from the due time, not from now, so a late turn doesn't lower the average
                // rate.
                next[b] += period;
                // In the 63 bytes the type is at 0, this counter at 1 and 2, and the send time in
                // the last 8 (55 to 62). The counter is shared by all speakers and wraps to 0
                // after 65,535.
                BinaryPrimitives.WriteUInt16LittleEndian(frame.AsSpan(1), (ushort)sends);
                BinaryPrimitives.WriteInt64LittleEndian(frame.AsSpan(frame.Length - 8), Stopwatch.GetTimestamp());
                bots.Send(b, frame);
                sends++;
            }
            bots.Poll();
            Thread.Sleep(0);
        }
        // Collects frames still on the way before the CPU time and counters are read; what arrives
        // later counts as lost.
        for (var i = 0; i < 100; i++) { bots.Poll(); await Task.Delay(1); }
        var cpu = server.CpuTime() - cpuBefore;
        var received = server.MessagesIn() - inBefore;
        var lat = bots.Latencies.Order().ToArray();
        bots.Stop();
        // Needs the sorted array: 200 latencies put p99 at index 198. Min keeps p = 1 inside the
        // array, and no deliveries at all give 0.
        double Pct(double p) => lat.Length == 0 ? 0 : lat[Math.Min(lat.Length - 1, (int)(p * lat.Length))];
        return new Result(sends, lat.Length, sends * (bots.Count - 1), cpu.TotalMicroseconds / Math.Max(1, received), Pct(0.5), Pct(0.99));
    }

    // ---- child processes ----

    /// <summary>Child mode "voice-server": the voice relay with the bench's key.</summary>
    public static async Task<int> ServeVoiceAsync()
    {
        // Port 0 lets the system choose a free port, so the number is read after StartAsync;
        // ServeAsync then reports it to the parent and keeps the relay open until the parent ends
        // it.
        await using var relay = new VoiceRelay(new VoiceRelayOptions { Host = "127.0.0.1", Port = 0, Auth = new VoiceAuth(AppId, Key, TimeSpan.FromMinutes(10), TimeProvider.System) });
        await relay.StartAsync();
        await ServerChild.ServeAsync(relay.Port, () => relay.FramesIn);
        return 0;
    }

    /// <summary>Child mode "voice-bare-server": LiteNetLib alone, forwarding each frame's bytes to every other peer.</summary>
    public static Task<int> ServeBareAsync() =>
        ServerChild.ServeBareRelayAsync(VoiceWire.ChannelCount, "bare", (from, data, channel, method, peers) =>
        {
            // The list includes the sender, which is skipped; the bytes go on unchanged, on the
            // channel and by the delivery method they came with.
            foreach (var p in peers)
                if (p != from) p.Send(data, channel, method);
        });
}

/// <summary>CPU time of the calling thread (Linux), so a loaded machine does not count other work; elsewhere the wall clock.</summary>
internal static partial class ThreadCpu
{
    private const int ClockThreadCpuTimeId = 3;

    private struct TimeSpec { public long Seconds, Nanoseconds; }

    [System.Runtime.InteropServices.LibraryImport("libc", EntryPoint = "clock_gettime")]
    private static partial int ClockGetTime(int clock, out TimeSpec time);

    public static double Microseconds()
    {
        // 2 s and 500,000 ns give 2,000,500 us. Only the difference between two readings on the
        // same thread has a meaning; a failed call falls through to the wall clock.
        if (OperatingSystem.IsLinux() && ClockGetTime(ClockThreadCpuTimeId, out var t) == 0) return t.Seconds * 1e6 + t.Nanoseconds / 1e3;
        return Stopwatch.GetTimestamp() * 1e6 / Stopwatch.Frequency;
    }
}
