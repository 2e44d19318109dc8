/*
 * Checks the way of a packet from the socket to its listeners. Entering the loading scene through
 * NetSetting opens a FakeSocket; blocks fed to it are queued by the receive thread, and
 * NetSetting.OnUpdate hands them to the registry of NetManage as host frames run. The PackEvent
 * registry is tested beside it and has no queue: it calls its listeners inside DispatchEvent. The
 * constructor puts fakes into the static ClientSeams and NetSession, which has to happen before a
 * test connects.
 */
using Tarn.Engine;
using Tarn.Testing;
using TarnSDK;

namespace Tarn.Client.Tests.Net;

public sealed class DispatchTests : IDisposable
{
    private readonly ManualScheduler _clock = new();
    private readonly FakeSocketFactory _sockets = new();
    private readonly ClientFixture _client = new();
    private readonly SystemLogCapture _log = new();
    private readonly NetSetting _setting = new();
    private readonly List<string> _notices = new();
    private readonly Dictionary<string, IPDate> _rows = new()
    {
        ["AddRess_Local"] = Row("127.0.0.1", "7001"),
        ["AddRess_Test"] = Row("10.0.0.2", "7002"),
        ["AddRess_Formal"] = Row("10.0.0.3", "7003"),
    };

    private static IPDate Row(string ip, string port) => new() { TCPIp = ip, TCPPort = port };

    private HeadlessHost Host => _client.Host;

    public DispatchTests()
    {
        ClientSeams.Sockets = _sockets;
        ClientSeams.Scheduler = _clock;
        // The dictionary is read at each lookup, so a test can remove a row after construction; a
        // missing key then yields null, as an absent address row.
        NetSession.AddressRow = key => _rows.GetValueOrDefault(key);
        NetSession.Notice = _notices.Add;
        // Frames of the host drive the service as the lifecycle runtime would.
        Host.Context.AddSystem(FramePhase.PreUpdate, 0, _setting.OnUpdate);
    }

    public void Dispose()
    {
        _log.Dispose();
        _client.Dispose();
    }

    private static IMethodMessage Registry => NetManage.Instance.message;

    /// <summary>
    /// The socket exists as soon as OnDateRest returns, so Last can be read at once. WaitReading
    /// then makes sure that the receive thread is running before the test goes on.
    /// </summary>
    private FakeSocket Connected()
    {
        _setting.OnDateRest(NetSetting.LoadingScene);
        var s = _sockets.Last;
        s.WaitReading();
        return s;
    }

    [Fact]
    public void Messages_received_together_reach_their_listeners_one_per_frame_in_order()
    {
        var s = Connected();
        var got = new List<(int Frame, int Id, int Value)>();
        foreach (var id in new[] { 1502, 1504 })
            Registry.AddMessageListener(id, p => got.Add((Host.Frame, p.packHead, p.ReadInt())));
        s.Feed(Blocks.Concat(Blocks.Of(1502, 1), Blocks.Of(1504, 2), Blocks.Of(1502, 3)));

        // The three blocks arrive in one read but leave one per frame; the fourth frame shows that
        // nothing is delivered twice.
        Host.Step(4);
        Assert.Equal([(1, 1502, 1), (2, 1504, 2), (3, 1502, 3)], got);
    }

    [Fact]
    public void Every_listener_of_an_id_reads_the_body_from_its_start_in_the_order_added()
    {
        var s = Connected();
        var got = new List<string>();
        PackEventDelegate first = p => got.Add("a" + p.ReadInt());
        PackEventDelegate second = p => got.Add("b" + p.ReadInt() + "," + p.ReadInt());
        PackEventDelegate failing = _ => throw new InvalidOperationException("listener fault");
        Registry.AddMessageListener(1503, first);
        // The failing listener sits between the other two on purpose: "b5,6" shows that its
        // exception is logged without stopping the next one. It also shows that the packet is
        // rewound for each listener, since the first had already read the 5.
        Registry.AddMessageListener(1503, failing);
        Registry.AddMessageListener(1503, second);

        s.Feed(Blocks.Of(1503, 5, 6));
        Host.Step();
        Assert.Equal(["a5", "b5,6"], got);
        Assert.Single(_log.Console, l => l.Type == Tarn.Engine.LogType.Exception && l.Text.Contains("listener fault"));

        Registry.RemoveMessageListener(1503, first);
        Registry.RemoveMessageListener(1503, failing);
        s.Feed(Blocks.Of(1503, 7, 8));
        Host.Step();
        Assert.Equal(["a5", "b5,6", "b7,8"], got);

        Registry.RemoveMessageListener(1503, second);
        // Removing the last listener also removes the id's entry, so the next 1503 takes the path
        // that logs a packet without a listener.
        Assert.False(Registry.messageEvents.ContainsKey(1503));
        s.Feed(Blocks.Of(1503));
        Host.Step();
        Assert.Equal(1, _log.Count(" MethodMessage脚本(89行)   警告 =========>    检测到协议 [1503.00] 没有被监听!"));
    }

    [Fact]
    public void A_listener_added_twice_runs_twice_and_removing_it_once_leaves_one()
    {
        int calls = 0;
        PackEventDelegate l = _ => calls++;
        var registry = new MethodMessage();
        registry.AddMessageListener(9, l);
        registry.AddMessageListener(9, l);
        registry.AllotMessage(new Packed(PackedType.Local, 9));
        registry.RemoveMessageListener(9, l);
        registry.AllotMessage(new Packed(PackedType.Local, 9));
        // Two calls from the first dispatch and one from the second, after a single removal, make
        // 3.
        Assert.Equal(3, calls);
    }

    [Fact]
    public void After_a_drop_old_server_messages_are_gone_but_local_messages_and_the_drop_notice_arrive()
    {
        var s = Connected();
        var got = new List<int>();
        foreach (var id in new[] { 404, 501, 1502 }) Registry.AddMessageListener(id, p => got.Add(p.packHead));
        // Set before the peer closes, so that an automatic reconnect cannot bring the link up
        // again before the last assertion.
        _sockets.Refuse = true;
        s.Feed(Blocks.Of(1502, 1));
        s.PeerClose();
        // Once the receive thread has ended, the drop notice is in the queue, so the local message
        // posted next comes after it: 404, then 501. No frame has run since the 1502 was fed, so
        // that packet was still waiting when the link dropped.
        _clock.JoinThreads();
        new Pym.PostMessage().SendDressAbility("加速");

        Host.Step(3);
        Assert.Equal([404, 501], got);
        Assert.False(NetManage.Instance.value.isConnected);
    }

    /// <summary>
    /// Modes 0 to 2 each have a row of their own, and mode 3 shares the row of mode 2.
    /// </summary>
    [Theory]
    [InlineData(0, "127.0.0.1:7001")]
    [InlineData(1, "10.0.0.2:7002")]
    [InlineData(2, "10.0.0.3:7003")]
    [InlineData(3, "10.0.0.3:7003")]
    [InlineData(7, "127.0.0.1:8889")]     // an unknown mode keeps what the settings hold
    public void Entering_loading_connects_to_the_row_of_the_run_mode(int mode, string endpoint)
    {
        Player.RunMode = mode;
        _setting.OnDateRest("Main");
        // Another scene makes no attempt; entering the loading scene is what connects.
        Assert.Equal(0, _sockets.Attempts);

        var s = Connected();
        Assert.Equal(endpoint, s.Endpoint!.ToString());
        // Entering the loading scene again while the link is up is answered with a log line.
        _setting.OnDateRest(NetSetting.LoadingScene);
        Assert.Equal(1, _log.Count("无需重复连接"));

        _setting.OnQuit();
        Assert.True(s.Closed);
        Assert.False(NetManage.Instance.value.isConnected);
    }

    [Fact]
    public void The_lifecycle_runtime_connects_on_loading_dispatches_in_its_frames_and_disconnects_at_quit()
    {
        // NetSetting is the one module declared here, and it must be declared before OnActive. The
        // calls then follow the lifecycle: active, finish, scene changes, frames, quit.
        GameDateModules.Declared = [typeof(NetSetting)];
        GameDateRuntime.OnActive();
        GameDateRuntime.OnFinish();
        GameDateManage.ResetGame("Main");
        Assert.Equal(0, _sockets.Attempts);
        GameDateManage.ResetGame(NetSetting.LoadingScene);
        var s = _sockets.Last;
        s.WaitReading();

        var got = new List<int>();
        Registry.AddMessageListener(1502, p => got.Add(p.ReadInt()));
        s.Feed(Blocks.Of(1502, 8));
        Host.Step();
        Assert.Equal([8], got);

        // The test does not call OnQuit itself; the quit of the host context has to reach the
        // service and close its socket.
        Host.Context.DoQuit();
        Assert.True(s.Closed);
    }

    [Fact]
    public void A_missing_address_row_is_logged_and_shown_without_connecting()
    {
        _rows.Remove("AddRess_Test");
        Player.RunMode = 1;
        _setting.OnDateRest(NetSetting.LoadingScene);
        // Thirty seconds on the manual clock show that no retry was scheduled: a missing row is
        // not handled like a lost connection.
        _clock.Advance(30_000);
        Assert.Equal(0, _sockets.Attempts);
        Assert.Equal(1, _log.Count("_IPConfig 中没有 AddRess_Test"));
        Assert.Equal([MethodTCP.AddressNotice], _notices);
    }

    [Fact]
    public void The_second_registry_dispatches_only_what_a_caller_hands_it()
    {
        var got = new List<int>();
        PackDelegate l = p => got.Add(p.ReadInt());
        PackEvent.AddEvent(2501, l);
        var p = new Packed(PackedType.Local, 2501);
        p.WriteInt(4);
        // No frame is stepped here, because PackEvent runs its listeners before DispatchEvent
        // returns. The second dispatch, after the removal, reaches nobody and logs the warning.
        PackEvent.DispatchEvent(p);
        PackEvent.RomoveNetEvent(2501, l);
        PackEvent.DispatchEvent(p);
        Assert.Equal([4], got);
        Assert.Equal(1, _log.Count(" NetEvent脚本(43行)   警告 =========>    检测到协议 [2501.00] 没有被监听!"));
    }

    /// <summary>
    /// Receives forwarded packets through onMessage. The class implements no interface, so the
    /// handler is found by that method name and renaming it would cut the forwarding.
    /// </summary>
    private sealed class MessageSink : MonoBehaviour
    {
        public List<int> Got { get; } = new();
        public void onMessage(Packed p) => Got.Add(p.ReadInt());
    }

    [Fact]
    public void A_local_listener_forwards_its_ids_to_the_handlers_under_its_canvas_until_destroyed()
    {
        Host.Context.MakeCurrent();
        var canvas = new GameObject("Canvas");
        var child = new GameObject("Panel");
        child.Transform.SetParent(canvas.Transform);
        var sink = child.AddComponent<MessageSink>();
        var holder = new GameObject("Listener");
        // Kept inactive until Canvas and packeHand are set, so the listener first becomes active
        // with both filled in.
        holder.SetActive(false);
        var listener = holder.AddComponent<NetLocalListener>();
        listener.Canvas = canvas;
        listener.packeHand = [new PackageHander { key = 3001 }];
        holder.SetActive(true);

        var p = new Packed(PackedType.Local, 3001);
        p.WriteInt(12);
        PackEvent.DispatchEvent(p);
        Assert.Equal([12], sink.Got);

        // Destroyed at once and not at the end of a frame, because the next dispatch follows
        // without a step and must find the registration gone.
        EngineObject.DestroyImmediate(holder);
        PackEvent.DispatchEvent(p);
        Assert.Equal([12], sink.Got);
        Assert.Equal(1, _log.Count("检测到协议 [3001.00] 没有被监听!"));
    }
}
