/*
 * Tests the life of the TCP link: connecting, heartbeats, queued blocks, drops and reconnects.
 * LinkRig joins a MethodTCP, its message queue and a MethodPack on fake sockets, and timers move
 * when a test advances the manual clock. The receive thread is real, so after a break tests first
 * call JoinThreads to let its drop handling finish, and then RunDue to run the reconnect that is
 * due at once. Shared expectations are one drop event per lost link and a local notice left in the
 * queue.
 */
using System.Buffers.Binary;
using Tarn.Testing;
using TarnSDK;

namespace Tarn.Client.Tests.Net;

/// <summary>A link on fake sockets and a manual timer clock.</summary>
public sealed class LinkRig : IDisposable
{
    public ManualScheduler Clock { get; } = new();
    public FakeSocketFactory Sockets { get; } = new();
    public NetValue Value { get; } = new() { ipAdress = "10.1.2.3", ipPort = "8889" };
    public MethodMessage Registry { get; } = new();
    public NetMessageAllot Queue { get; }
    public MethodTCP Tcp { get; }
    public MethodPack Pack { get; }
    public List<string> Notices { get; } = new();
    /// <summary>
    /// A field because Interlocked.Increment needs a reference to it; the drop event can be raised
    /// on the receive thread.
    /// </summary>
    public int Drops;

    public LinkRig()
    {
        // Built first because the link and the packer share this one queue. The packer gets the
        // link through a lambda, and Announce, which needs the packer, is attached once both
        // exist.
        Queue = new NetMessageAllot(() => Registry);
        Tcp = new MethodTCP(Value, Queue, Sockets, Clock) { Notice = Notices.Add };
        Pack = new MethodPack(() => Tcp, Queue);
        // Called by the link after a reconnect; the first connect of a link sends no bind packet,
        // as the heartbeat test shows.
        Tcp.Announce = () => Pack.PushPack(LoginBind.Create());
        Tcp.DisConnectEvent += () => Interlocked.Increment(ref Drops);
    }

    public FakeSocket Socket => Sockets.Last;

    public FakeSocket ConnectNow()
    {
        Tcp.Connect();
        Assert.True(Value.isConnected);
        Socket.WaitReading();
        return Socket;
    }

    /// <summary>The ids of packets waiting for dispatch, oldest first.</summary>
    public List<int> Waiting() => Queue.packQueue.Select(p => p.packHead).ToList();

    /// <summary>
    /// A deliberate close also cancels a pending reconnect, so no link outlives its test.
    /// </summary>
    public void Dispose() => Tcp.UnConnect();
}

public sealed class MethodTcpTests : IDisposable
{
    private readonly ClientFixture _client = new();
    private readonly LinkRig _rig = new();
    private readonly SystemLogCapture _log = new();

    public MethodTcpTests()
    {
        // These three values return as the body of the bind packet in the reconnect test: 321, 1
        // and "tok-abc".
        NetSession.VoiceUserId = () => "321";
        Player.platformType = 1;
        Player.token = "tok-abc";
    }

    public void Dispose()
    {
        _rig.Dispose();
        _log.Dispose();
        _client.Dispose();
    }

    [Fact]
    public void Connect_opens_the_configured_address_once()
    {
        var s = _rig.ConnectNow();
        Assert.Equal("10.1.2.3:8889", s.Endpoint!.ToString());
        Assert.Equal(1, _log.Count("建立TCP连接成功！"));

        _rig.Tcp.Connect();
        // A second Connect on a live link makes no socket and logs a line instead.
        Assert.Single(_rig.Sockets.Made);
        Assert.Equal(1, _log.Count("建立TCP连接已经连接成功，无需重复连接！"));
        bool? status = null;
        // The callback has run by the time CheckStatus returns, so the result can be asserted at
        // once.
        _rig.Tcp.CheckStatus(c => status = c);
        Assert.True(status);
    }

    /// <summary>
    /// A usable address is an IPv4 literal with a numeric port: host names, IPv6, an empty port and
    /// 70000, which is above 65535, are all turned down.
    /// </summary>
    [Theory]
    [InlineData("not-an-ip", "8889")]
    [InlineData("game.example.org", "8889")]
    [InlineData("::1", "8889")]
    [InlineData("10.0.0.1", "port")]
    [InlineData("10.0.0.1", "70000")]
    [InlineData("10.0.0.1", "")]
    public void An_unusable_address_is_reported_once_and_never_retried(string ip, string port)
    {
        _rig.Value.ipAdress = ip;
        _rig.Value.ipPort = port;
        _rig.Tcp.Connect();
        // A minute of manual time shows that no retry was scheduled. A bad address raises no drop
        // either, unlike a refused connect.
        _rig.Clock.Advance(60_000);

        Assert.Equal(0, _rig.Sockets.Attempts);
        Assert.Equal(0, _rig.Drops);
        Assert.False(_rig.Tcp.IsReconnecting);
        Assert.Equal(1, _log.Count("建立TCP连接失败："));
        Assert.Equal([MethodTCP.AddressNotice], _rig.Notices);
    }

    [Fact]
    public void Heartbeat_goes_out_after_five_idle_seconds_and_any_send_restarts_the_wait()
    {
        _rig.Value.tcpReceiveHeatTime = 60_000;   // no server in this test to keep the link alive
        var s = _rig.ConnectNow();
        _rig.Clock.Advance(3000);
        _rig.Pack.PushPack(PacketBuild.Net(1305, 9));
        // The clock now stands at 7999 ms, well past five seconds from the connect but 1 ms short
        // of five seconds from the send. Without the restart a heartbeat would have gone out at
        // 5000.
        _rig.Clock.Advance(4999);
        Assert.Equal([1305], s.SentIds);

        _rig.Clock.Advance(1);
        Assert.Equal([1305, 1000], s.SentIds);
        Assert.Equal(1024, s.Sent[1].Length);
        Assert.Equal(1, _log.Count("发送协议:[1305！]"));
        // Heartbeats leave without the log line that other packets get.
        Assert.Equal(0, _log.Count("发送协议:[1000！]"));
    }

    [Fact]
    public void Six_seconds_without_a_block_closes_the_link_and_raises_the_drop_once()
    {
        var s = _rig.ConnectNow();
        _rig.Clock.Advance(5000);
        s.Feed(Blocks.Of(1000));                 // a heartbeat restarts the wait and is not dispatched
        // The heartbeat came at 5000 ms, so the deadline moved to 11000 and the link is still up
        // at 10999. The single millisecond below crosses it.
        _rig.Clock.Advance(5999);
        Assert.True(_rig.Value.isConnected);
        Assert.Empty(_rig.Waiting());

        // Refusing new connects keeps the link down, so the state after the drop can be examined.
        _rig.Sockets.Refuse = true;
        _rig.Clock.Advance(1);
        Assert.False(_rig.Value.isConnected);
        Assert.True(s.Closed);
        Assert.Equal(1, _rig.Drops);
        Assert.Equal(1, _log.Count("未接收到心跳，断开网络连接"));
        Assert.Equal([NetIds.Disconnected], _rig.Waiting());
    }

    [Fact]
    public void Received_blocks_are_queued_in_order_and_a_split_block_waits_for_its_rest()
    {
        var s = _rig.ConnectNow();
        var two = Blocks.Concat(Blocks.Of(1502, 1), Blocks.Of(1504, 2));
        // A block is 1024 bytes, so 600 do not complete the first one. The remaining 1448 complete
        // both, which is why two packets appear together.
        s.Feed(two[..600]);
        Assert.Empty(_rig.Waiting());
        Assert.Equal(1, _log.Count("包体不完整,继续等待接收"));
        s.Feed(two[600..]);
        Assert.Equal([1502, 1504], _rig.Waiting());
        // Packets wait with their read position at the start of the body.
        Assert.Equal(0, _rig.Queue.packQueue.Peek().pointer);
    }

    /// <summary>
    /// Each case holds a label for failure messages, the action that breaks the stream and the log
    /// line it should cause.
    /// </summary>
    public static TheoryData<string, Action<FakeSocket>, string> Breaks => new()
    {
        { "peer close", s => s.PeerClose(), "服务器关闭了连接" },
        { "overrunning length", s => s.Feed(Bad(1020)), "数据包格式错误" },
        { "zero length", s => s.Feed(Bad(0)), "数据包格式错误" },
    };

    private static byte[] Bad(int length)
    {
        var b = Blocks.Of(1717);
        // The length stands in the two bytes after the four byte id, big-endian. A 1024 byte block
        // has 1024 - 6 = 1018 bytes for the body, so 1020 runs past its end; 0 is refused as well.
        BinaryPrimitives.WriteUInt16BigEndian(b.AsSpan(4), (ushort)length);
        return b;
    }

    [Theory]
    [MemberData(nameof(Breaks))]
    public void A_broken_stream_drops_the_link_cleanly_and_reconnects(string name, Action<FakeSocket> brk, string line)
    {
        var s = _rig.ConnectNow();
        s.Feed(Blocks.Of(1502, 1));
        brk(s);
        _rig.Clock.JoinThreads();
        Assert.False(_rig.Value.isConnected, name);
        Assert.Equal(1, _log.Count(line));
        Assert.Equal(1, _rig.Drops);
        // What came before the break is not delivered; the local notice is.
        Assert.Equal([NetIds.Disconnected], _rig.Waiting());

        // The first reconnect is due at once, so no time has to be advanced for it.
        _rig.Clock.RunDue();
        Assert.True(_rig.Value.isConnected, name);
        Assert.Equal(2, _rig.Sockets.Made.Count);
    }

    [Fact]
    public void Reconnect_announces_the_player_and_resends_the_failed_packet_once()
    {
        var first = _rig.ConnectNow();
        // The next send throws, which drops the link from within PushPack on the calling thread.
        first.FailSends = true;
        _rig.Pack.PushPack(PacketBuild.Net(1101, 5));      // fails: cached for the next link
        Assert.False(_rig.Value.isConnected);
        _rig.Pack.PushPack(PacketBuild.Net(1109, 6));      // pushed while down: dropped
        Assert.Equal(1, _log.Count("发送数据包失败，正在等待重新连接！"));

        _rig.Clock.RunDue();
        var second = _rig.Socket;
        Assert.NotSame(first, second);
        // The bind goes out before the cached packet, and 1109 is absent because it was pushed
        // while the link was down.
        Assert.Equal([LoginBind.Id, 1101], second.SentIds);
        // Skips the six header bytes, leaving the 1018 byte body to be read field by field.
        var bind = Packed.Received(LoginBind.Id, 1018, second.Sent[0][6..]);
        Assert.Equal((321, 1, "tok-abc"), (bind.ReadInt(), bind.ReadInt(), bind.ReadString()));
        Assert.Null(_rig.Tcp.ReConnectCache);

        // A later drop does not send the old packet again.
        second.Close();
        // Closing the fake makes the blocked read throw, and the link treats that as a drop. The
        // third socket then carries just the bind, since the cache was emptied after the first
        // resend.
        _rig.Clock.JoinThreads();
        _rig.Clock.RunDue();
        Assert.Equal(3, _rig.Sockets.Made.Count);
        Assert.Equal([LoginBind.Id], _rig.Socket.SentIds);
        Assert.Equal(2, _log.Count("网络重新连接完成！"));
    }

    [Fact]
    public void Reconnect_is_single_flight_every_three_seconds_and_gives_up_with_a_notice()
    {
        // Four attempts at most: one at once and three more at three second intervals. With the
        // first connect that makes the 5 attempts counted below, and the "3 seconds" line is
        // logged 3 times.
        _rig.Tcp.MaxReconnectAttempts = 4;
        // The handler of the start-up services reconnects at once, as does the link itself.
        _rig.Tcp.DisConnectEvent += () => _rig.Tcp.ReConnect();
        _rig.ConnectNow();
        _rig.Sockets.Refuse = true;
        _rig.Clock.Advance(6000);
        Assert.Equal(1, _rig.Drops);

        // The link and the handler have both asked for a reconnect already; these five calls must
        // join the one in progress, so a single attempt follows.
        for (int i = 0; i < 5; i++) _rig.Tcp.ReConnect();
        _rig.Clock.RunDue();
        Assert.Equal(2, _rig.Sockets.Attempts);           // the first link and one attempt
        _rig.Clock.Advance(2999);
        Assert.Equal(2, _rig.Sockets.Attempts);
        _rig.Clock.Advance(1);
        Assert.Equal(3, _rig.Sockets.Attempts);
        _rig.Clock.Advance(60_000);
        Assert.Equal(5, _rig.Sockets.Attempts);
        Assert.False(_rig.Tcp.IsReconnecting);
        Assert.Equal([MethodTCP.GiveUpNotice], _rig.Notices);
        Assert.Equal(1, _rig.Drops);
        Assert.Equal(3, _log.Count("3秒后尝试重新连接！"));
    }

    [Fact]
    public void Closing_on_purpose_stops_a_reconnect_in_progress()
    {
        var s = _rig.ConnectNow();
        _rig.Sockets.Refuse = true;
        s.PeerClose();
        _rig.Clock.JoinThreads();
        // This attempt is refused, which leaves the link waiting for its next try. That is the
        // state the close below has to cancel.
        _rig.Clock.RunDue();
        Assert.True(_rig.Tcp.IsReconnecting);

        _rig.Tcp.UnConnect();
        // The server accepts again, so the missing second socket can be explained by the cancelled
        // retry and not by a refusal.
        _rig.Sockets.Refuse = false;
        _rig.Clock.Advance(30_000);
        Assert.False(_rig.Value.isConnected);
        Assert.Single(_rig.Sockets.Made);
    }

    [Fact]
    public void Closing_while_a_connect_blocks_leaves_the_link_down_without_retries()
    {
        // The close arrives in the middle of Connect, and the fake connect still succeeds
        // afterwards. The link has to notice this and close the new socket instead of reporting
        // itself connected.
        _rig.Sockets.DuringConnect = () => _rig.Tcp.UnConnect();
        _rig.Tcp.Connect();
        _rig.Clock.Advance(30_000);
        Assert.False(_rig.Value.isConnected);
        Assert.True(_rig.Socket.Closed);
        Assert.Equal(1, _rig.Sockets.Attempts);
        Assert.Equal(0, _rig.Drops);
    }

    [Fact]
    public void A_first_connect_to_a_refusing_server_keeps_retrying_until_it_is_up()
    {
        _rig.Sockets.Refuse = true;
        _rig.Tcp.Connect();
        Assert.False(_rig.Value.isConnected);
        // A failed first connect counts as a drop and starts the same retries as a lost link.
        Assert.Equal(1, _rig.Drops);
        Assert.Equal(1, _log.Count("建立TCP连接失败："));

        // This retry is still refused; the next one, three seconds later, finds the server
        // accepting.
        _rig.Clock.RunDue();
        _rig.Sockets.Refuse = false;
        _rig.Clock.Advance(3000);
        Assert.True(_rig.Value.isConnected);
    }

    [Fact]
    public void Sends_from_several_threads_never_overlap_on_the_socket()
    {
        var s = _rig.ConnectNow();
        int inside = 0, worst = 0;
        // Counts the threads that are inside Send together. The hook runs outside the fake's own
        // lock, so a worst value of 1 shows that the link itself serialises its sends.
        s.BeforeSend = () =>
        {
            int n = Interlocked.Increment(ref inside);
            int w;
            // Raises worst to n without a lock: the loop repeats if another thread changed worst
            // between the read and the exchange, and ends when n is no longer larger.
            while (n > (w = Volatile.Read(ref worst)) && Interlocked.CompareExchange(ref worst, n, w) != w) { }
            // Stays inside for a moment, so that an overlapping sender has time to be counted.
            Thread.SpinWait(200);
            Interlocked.Decrement(ref inside);
            return true;
        };
        var threads = Enumerable.Range(0, 4).Select(t => new Thread(() =>
        {
            for (int i = 0; i < 200; i++) _rig.Pack.PushPack(PacketBuild.Net(2000 + t, i));
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());

        Assert.Equal(1, worst);
        // Four threads with 200 packets each: none was lost or sent twice.
        Assert.Equal(800, s.Sent.Count);
        Assert.All(s.Sent, b => Assert.Equal(1024, b.Length));
    }
}
