/*
 * Compares the room server with a bare LiteNetLib relay under the same stream traffic and prints
 * cost, bandwidth and latency. RunAsync starts one child server at a time and passes it with
 * matching bots to LoadAsync, which connects them, lets traffic settle, sends for a fixed time and
 * works out a Result. RoomBots and RelayBots hide the two protocols behind Bots, so both loads use
 * the same send loop. The Serve methods are what the child processes run. Only the share of lost
 * deliveries decides the final exit code.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Numerics;
using LiteNetLib;
using Tarn.Realtime;
using Tarn.Server.Rooms;

namespace Tarn.Bench.Rooms;

/// <summary>
/// Load of the room server against a bare LiteNetLib relay of the same traffic, each in a child process so its CPU
/// time is its own: bot clients in one room each send a transform-sized stream at 10 Hz; every other bot receives it.
/// Reports server CPU per message received, bytes per client per second and delivery latency (send to receipt on
/// the same clock). Then the client side: one frame applying the streams of 199 remote avatars.
/// </summary>
public static class RoomsLoad
{
    /// <summary>
    /// Eight bytes of timestamp and seven floats (three for position, four for rotation) make 36.
    /// Only the timestamp is filled in; the rest stays zero and is there for its size.
    /// </summary>
    private const int StreamBytes = 8 + 28; // send time + position and rotation

    public static async Task<int> RunAsync(string[] args)
    {
        var smoke = args.Contains("--smoke");
        // A smoke run sends about 20 * 10 * 2 = 400 streams and expects 19 deliveries of each,
        // 7,600 in all. A full run sends about 20,000 and expects 3,980,000.
        var bots = smoke ? 20 : 200;
        var seconds = smoke ? 2 : 10;
        // Alternate the two in full runs and keep each one's better run: the machine's load moves between them.
        Result? room = null, relay = null;
        for (var round = 0; round < (smoke ? 1 : 2); round++)
        {
            // The using block ends the relay child before the room server starts, so the two do
            // not compete for the processor.
            using (var server = await ServerChild.StartAsync("relay-server"))
                relay = Better(relay, await LoadAsync(new RelayBots(server.Port, bots), server, seconds));
            using (var server = await ServerChild.StartAsync("rooms-server"))
                room = Better(room, await LoadAsync(new RoomBots(server.Port, bots), server, seconds));
        }
        // At least one round runs, so both are set by now; the check settles nullability for the
        // lines below.
        if (room is null || relay is null) return 1;
        Report("rooms server", room);
        Report("rooms bare relay (limit)", relay);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"rooms ratio: cpu/message x{room.CpuPerMessageUs / Math.Max(0.001, relay.CpuPerMessageUs):F2} (goal <= 2), p99 {room.P99Ms:F2} ms (goal < 20)"));
        var (apply, idle) = RoomsClientFrame.Measure(smoke ? 120 : 600);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"rooms client: 199 remote avatars {apply:F0} us/frame (goal < 2000), the same objects without sync {idle:F0} us/frame"));
        // The CPU and latency goals are only printed. With 7,600 expected, 7,300 received is a
        // loss of 0.039 and returns 0, while 7,200 is 0.053 and returns 1.
        var lost = 1 - room.Received / (double)Math.Max(1, room.Expected);
        return lost < 0.05 ? 0 : 1;
    }

    /// <summary>
    /// Lower CPU per message wins and a tie keeps the earlier run. The whole Result is taken, so
    /// its latencies and byte counts come from that same run.
    /// </summary>
    private static Result Better(Result? a, Result b) => a is null || b.CpuPerMessageUs < a.CpuPerMessageUs ? b : a;

    /// <summary>
    /// Sent counts streams leaving the bots and Received counts their arrivals at other bots.
    /// CpuPerMessageUs is per message coming into the server, not per delivery.
    /// </summary>
    private sealed record Result(long Sent, long Received, long Expected, double CpuPerMessageUs, double BytesPerClientSecond, double P50Ms, double P99Ms);

    /// <summary>
    /// The cost per delivery spreads the cost of a message over its receivers: 100 us with 400 sent
    /// and 7,600 expected gives 5.26 us.
    /// </summary>
    private static void Report(string name, Result r) => Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"{name}: {r.Sent} sent, {r.Received}/{r.Expected} delivered, server cpu {r.CpuPerMessageUs:F1} us/message received " +
        $"({r.CpuPerMessageUs * r.Sent / Math.Max(1, r.Expected):F2} us/delivery), " +
        $"{r.BytesPerClientSecond / 1024:F1} KiB/client/s received, latency p50 {r.P50Ms:F2} ms p99 {r.P99Ms:F2} ms"));

    /// <summary>The bots of one run: linked, in the room, each able to send and to report what it received.</summary>
    private abstract class Bots
    {
        /// <summary>
        /// Milliseconds, one entry per delivery, so its length is also the count of received
        /// streams. LoadAsync clears it before measuring.
        /// </summary>
        public readonly List<double> Latencies = new();
        public abstract int Count { get; }
        /// <summary>
        /// LoadAsync keeps calling Poll until this is true, so anything it waits for has to make
        /// progress inside Poll.
        /// </summary>
        public abstract bool Ready { get; }
        public abstract void Start();
        public abstract void Poll();
        public abstract void Send(int bot, ReadOnlySpan<byte> payload);
        public abstract long BytesReceived { get; }
        public abstract void Stop();

        /// <summary>
        /// Sender and receiver live in this process, so their Stopwatch ticks can be subtracted
        /// directly. At a frequency of 10,000,000 a difference of 25,000 ticks is 2.5 ms. A payload
        /// too short to hold the timestamp is ignored.
        /// </summary>
        protected void Received(ReadOnlySpan<byte> payload)
        {
            if (payload.Length < 8) return;
            var sent = BinaryPrimitives.ReadInt64LittleEndian(payload);
            Latencies.Add((Stopwatch.GetTimestamp() - sent) * 1000.0 / Stopwatch.Frequency);
        }
    }

    private sealed class RoomBots(int port, int count) : Bots
    {
        private readonly List<RealtimeClient> _clients = new();
        private readonly List<int> _views = new();
        /// <summary>
        /// The view id each bot sends on; zero means the bot has not spawned its avatar yet.
        /// </summary>
        private readonly int[] _own = new int[count];

        public override int Count => count;
        /// <summary>
        /// Being in the room is not enough: each client must also know the avatars of all the bots,
        /// or early streams could reach clients that have no view for them.
        /// </summary>
        public override bool Ready => _clients.All(c => c.InRoom) && _views.Count == count && _clients.All(c => c.Views.Count == count);

        public override void Start()
        {
            for (var i = 0; i < count; i++)
            {
                var c = new RealtimeClient { ObjectSink = new Sink(this) };
                c.Connect(new RealtimeSettings { Port = port, GameVersion = "bench", NickName = "bot" + i });
                _clients.Add(c);
            }
        }

        public override void Poll()
        {
            for (var i = 0; i < _clients.Count; i++)
            {
                var c = _clients[i];
                // Joining is driven by state, one step per poll: connect, then enter the shared
                // room, then spawn. All bots name the same room, so whichever comes first creates
                // it and the others join.
                c.Service();
                if (c.State == ClientState.ConnectedToMaster) c.JoinOrCreateRoom("频道1", new RoomOptions { MaxPlayers = 0, PublishUserId = true });
                else if (c.InRoom && _own[i] == 0 && c.Spawn(c.AllocateViewId(), "Role_Prefab_11.prefab", default, Quaternion.Identity) is { } spawn)
                {
                    // Recording the id stops the bot from spawning again. When Spawn returns null
                    // the entry stays zero and the next poll tries once more.
                    _own[i] = spawn.ViewId;
                    _views.Add(spawn.ViewId);
                }
            }
        }

        public override void Send(int bot, ReadOnlySpan<byte> payload)
        {
            _clients[bot].SendStream(_own[bot], payload);
        }

        public override long BytesReceived => _clients.Sum(c => c.BytesReceived);

        public override void Stop()
        {
            foreach (var c in _clients) c.Dispose();
        }

        /// <summary>
        /// Feeds incoming streams to the latency list. Spawns need no handling here because Ready
        /// reads the client's own Views.
        /// </summary>
        private sealed class Sink(RoomBots bots) : INetworkObjectSink
        {
            public void OnSpawn(NetworkSpawn spawn) { }
            public void OnDespawn(int viewId) { }
            public void OnStream(int viewId, int senderActor, ReadOnlySpan<byte> data) => bots.Received(data);
        }
    }

    private sealed class RelayBots(int port, int count) : Bots
    {
        private readonly List<(NetManager Net, NetPeer Peer, EventBasedNetListener Listener)> _links = new();
        /// <summary>
        /// One buffer used again for each send: 1 byte op, 4 view id, 2 length and 36 payload, 43
        /// in all.
        /// </summary>
        private readonly byte[] _frame = new byte[1 + 4 + 2 + StreamBytes];

        public override int Count => count;
        public override bool Ready => _links.All(l => l.Peer.ConnectionState == ConnectionState.Connected);

        public override void Start()
        {
            for (var i = 0; i < count; i++)
            {
                var listener = new EventBasedNetListener();
                // Statistics must be enabled because BytesReceived reads them. AutoRecycle takes
                // the reader back after the handler returns, so the payload has to be read within
                // it. The relay inserts four sender bytes, so a 43-byte frame arrives as 47 and
                // its payload starts at offset 11.
                var net = new NetManager(listener) { ChannelsCount = RealtimeProtocol.ChannelCount, AutoRecycle = true, UpdateTime = 5, EnableStatistics = true };
                // The relay's frame is the room stream's frame: op, view id, length, payload.
                listener.NetworkReceiveEvent += (_, reader, _, _) => Received(reader.GetRemainingBytesSpan()[(1 + 4 + 4 + 2)..]);
                net.Start();
                // The key has to match the one ServeRelayAsync passes to its relay.
                var peer = net.Connect(new IPEndPoint(IPAddress.Loopback, port), "relay");
                _links.Add((net, peer!, listener));
            }
        }

        public override void Poll()
        {
            foreach (var l in _links) l.Net.PollEvents();
        }

        public override void Send(int bot, ReadOnlySpan<byte> payload)
        {
            _frame[0] = (byte)Op.Stream;
            BinaryPrimitives.WriteInt32LittleEndian(_frame.AsSpan(1), bot + 1);
            BinaryPrimitives.WriteUInt16LittleEndian(_frame.AsSpan(5), (ushort)payload.Length);
            payload.CopyTo(_frame.AsSpan(7));
            var l = _links[bot];
            l.Peer.Send(_frame, RealtimeProtocol.StreamChannel, DeliveryMethod.Sequenced);
            // Wakes the network thread to send now; otherwise a packet could wait for the next 5
            // ms update and that wait would count as latency.
            l.Net.TriggerUpdate();
        }

        public override long BytesReceived => _links.Sum(l => l.Net.Statistics.BytesReceived);

        public override void Stop()
        {
            foreach (var l in _links) l.Net.Stop();
        }
    }

    /// <summary>
    /// Runs one whole load on bots that have not been started and stops them at the end. Server
    /// counters are running totals, so each figure is a difference between two readings.
    /// </summary>
    private static async Task<Result> LoadAsync(Bots bots, ServerChild server, int seconds)
    {
        bots.Start();
        var setup = Stopwatch.StartNew();
        while (!bots.Ready)
        {
            // Gives up after a minute, so a server that does not answer fails the run instead of
            // hanging it.
            if (setup.Elapsed.TotalSeconds > 60) throw new TimeoutException("bots did not reach the room");
            bots.Poll();
            await Task.Delay(1);
        }
        // Let the last joins' traffic settle, then measure only the stream load.
        for (var i = 0; i < 200; i++) { bots.Poll(); await Task.Delay(1); }
        // Anything received while joining is dropped, and the baselines are read only now, so
        // connection traffic stays out of the figures.
        bots.Latencies.Clear();
        var bytesBefore = bots.BytesReceived;
        var cpuBefore = server.CpuTime();
        var inBefore = server.MessagesIn();
        var payload = new byte[StreamBytes];
        var sends = 0L;
        var clock = Stopwatch.StartNew();
        var next = new long[bots.Count];
        // Spreads the first sends over one 100 ms period: with 200 bots they are 0.5 ms apart and
        // bot 100 starts at 50 ms. Without this all bots would send in one burst. Multiplying by b
        // before dividing by the count keeps integer rounding small.
        for (var b = 0; b < bots.Count; b++) next[b] = Stopwatch.Frequency / 10 * b / bots.Count;
        var end = Stopwatch.Frequency * seconds;
        while (clock.ElapsedTicks < end)
        {
            var now = clock.ElapsedTicks;
            for (var b = 0; b < bots.Count; b++)
            {
                if (now < next[b]) continue;
                // Steps from the planned time and not from now, so a late pass is made up for and
                // the average stays at 10 Hz.
                next[b] += Stopwatch.Frequency / 10;
                // The stamp is taken anew for each bot right before its send; one stamp for the
                // whole pass would add the loop's own time to the later bots' latency.
                BinaryPrimitives.WriteInt64LittleEndian(payload, Stopwatch.GetTimestamp());
                bots.Send(b, payload);
                sends++;
            }
            bots.Poll();
            // Gives up the time slice without a fixed pause. A delay of a millisecond or more, as
            // used during set-up, would make sends late and delay the receipt times.
            Thread.Sleep(0);
        }
        // Goes on polling for at least 100 ms so that streams still on their way are counted
        // before the totals are read.
        for (var i = 0; i < 100; i++) { bots.Poll(); await Task.Delay(1); }
        var cpu = server.CpuTime() - cpuBefore;
        var received = server.MessagesIn() - inBefore;
        var bytes = bots.BytesReceived - bytesBefore;
        var lat = bots.Latencies.Order().ToArray();
        bots.Stop();
        // Picks from the sorted latencies by rank: for 7,600 samples p = 0.5 gives index 3,800.
        // The Min keeps p = 1 inside the array, and an empty list gives 0.
        double Pct(double p) => lat.Length == 0 ? 0 : lat[Math.Min(lat.Length - 1, (int)(p * lat.Length))];
        // Divides by what the server says it took in, falling back to the bots' own count when it
        // reports none; the Max avoids dividing by zero.
        var perMessage = cpu.TotalMicroseconds / Math.Max(1, received > 0 ? received : sends);
        var bytesPerClient = bytes / (double)bots.Count / seconds;
        return new Result(sends, lat.Length, sends * (bots.Count - 1), perMessage, bytesPerClient, Pct(0.5), Pct(0.99));
    }

    // ---- child processes ----

    /// <summary>Child mode "rooms-server": the room server, visitors only.</summary>
    public static async Task<int> ServeRoomsAsync()
    {
        // Port 0 lets the system choose a free port, so the real number is known only after
        // StartAsync and is handed to ServeAsync from there.
        await using var server = new RoomServer(new RoomServerOptions { Port = 0, VerifyToken = _ => null });
        await server.StartAsync();
        await ServerChild.ServeAsync(server.Port, () => server.MessagesIn);
        return 0;
    }

    /// <summary>Child mode "relay-server": LiteNetLib alone, forwarding each stream packet to every other peer.</summary>
    public static Task<int> ServeRelayAsync()
    {
        // One buffer serves all packets. It takes input of up to 60 bytes, and the bots' 43-byte
        // frames become 47.
        var frame = new byte[64];
        return ServerChild.ServeBareRelayAsync(RealtimeProtocol.ChannelCount, "relay", (from, data, channel, method, peers) =>
        {
            // Seven bytes are the op, view id and length; anything shorter has no full header and
            // is dropped, as is a packet that would not fit with its stamp.
            if (data.Length < 7 || data.Length + 4 > frame.Length) return;
            // The same stamp the room server adds: the sender, after the view id.
            data[..5].CopyTo(frame);
            BinaryPrimitives.WriteInt32LittleEndian(frame.AsSpan(5), from.Id);
            // The stamp fills bytes 5 to 8, so the length moves to offset 9 and the payload to 11,
            // where RelayBots reads it.
            data[5..].CopyTo(frame.AsSpan(9));
            var outgoing = frame.AsSpan(0, data.Length + 4);
            // Leaving out the sender gives count - 1 deliveries per stream, the number LoadAsync
            // expects.
            foreach (var p in peers)
                if (p != from) p.Send(outgoing, channel, method);
        });
    }
}
