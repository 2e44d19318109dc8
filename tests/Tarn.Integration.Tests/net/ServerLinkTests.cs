/*
 * Runs the client's socket link and its web requests against a backend on loopback. _setting opens
 * the link when the loading scene is entered, listeners collect replies in _replies, and tests
 * step frames until the expected number has arrived. Time-outs and reconnects run on _clock, so
 * they happen when a test advances it, while socket traffic needs real waiting; a test that mixes
 * both has to let replies arrive before it moves the clock again.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Tarn.Engine;
using Tarn.Server;
using Tarn.Testing;
using TarnSDK;

namespace Tarn.Integration.Tests.Net;

/// <summary>The client's link and web-API client against the local backend over loopback. Timers run on a manual
/// clock; replies travel over real sockets, so waits step frames until they arrive (bounded by a frame count).</summary>
public sealed class ServerLinkTests : IAsyncLifetime
{
    private readonly ClientFixture _client = new();
    private readonly ManualScheduler _clock = new();
    private readonly NetSetting _setting = new();
    /// <summary>
    /// Grows through a test and is never cleared, so waits compare the total count and assertions
    /// index by arrival order.
    /// </summary>
    private readonly List<(int Id, int Code, int Value)> _replies = new();
    private BackendFixture _backend = null!;
    /// <summary>
    /// Kept so that the restart test can start a second backend on the data of the first.
    /// </summary>
    private string _dataFolder = "";

    public async Task InitializeAsync()
    {
        _backend = await BackendFixture.StartAsync();
        _dataFolder = _backend.DataFolder;
        ClientLink.PointAt(_backend, _clock);
        Host.Context.AddSystem(FramePhase.PreUpdate, 0, _setting.OnUpdate);
        // The first int of a reply is its code. The second is read only if four more bytes remain,
        // so a reply that carries just a code is stored with value 0.
        foreach (var id in new[] { 1016, 1004 })
            NetManage.Instance.message.AddMessageListener(id, p => _replies.Add((p.packHead, p.ReadInt(), p.Readable >= 4 ? p.ReadInt() : 0)));
    }

    public async Task DisposeAsync()
    {
        _setting.OnQuit();
        _client.Dispose();
        await _backend.DisposeAsync();
    }

    private HeadlessHost Host => _client.Host;

    private static NetValue Link => NetManage.Instance.value;

    private Task Until(Func<bool> condition, int maxFrames = 1500) =>
        Host.StepUntilAsync(condition, () => ClientLink.Describe(_backend), maxFrames);

    private async Task LoginAsync()
    {
        await ClientLink.LoginAsync(Host, _backend);
    }

    [Fact]
    public async Task Entering_loading_connects_and_the_announcement_binds_the_logged_in_player()
    {
        await LoginAsync();
        _setting.OnDateRest(NetSetting.LoadingScene);
        // No frame is stepped in between, so the connection has to be up when OnDateRest returns.
        Assert.True(Link.isConnected);

        NetManage.Instance.pack.PushPack(LoginBind.Create());
        await Until(() => _replies.Count == 1);
        Assert.Equal((1016, 0, int.Parse(Player.userID!, CultureInfo.InvariantCulture)), _replies[0]);

        new OST.PostMessage().SendMessage_1(77);
        await Until(() => _replies.Count == 2);
        Assert.Equal((1004, 0, 77), _replies[1]);
    }

    [Fact]
    public async Task An_announcement_without_a_live_login_is_refused()
    {
        _setting.OnDateRest(NetSetting.LoadingScene);
        Player.userID = "1";
        Player.token = "forged";
        NetManage.Instance.pack.PushPack(LoginBind.Create());
        await Until(() => _replies.Count == 1);
        Assert.Equal(1016, _replies[0].Id);
        // A refusal still comes back as 1016; the non-zero code is what tells it from a successful
        // bind.
        Assert.NotEqual(0, _replies[0].Code);
    }

    [Fact]
    public async Task Heartbeats_keep_an_idle_link_alive_past_the_receive_time_out()
    {
        _setting.OnDateRest(NetSetting.LoadingScene);
        // Held on to so the end of the test can tell the same connection from a silent reconnect,
        // which would also report isConnected.
        var receive = NetManage.Instance.tcp.Receive!;
        for (int beat = 1; beat <= 6; beat++)
        {
            // Six rounds of 5000 ms make 30 seconds of idle time on the manual clock. Waiting for
            // the answer in each round matters: advancing all at once would give the server's
            // blocks no chance to arrive in between.
            _clock.Advance(5000);                       // idle: the client sends a heartbeat
            await Until(() => receive.blocksReceived >= beat);   // and the server's answer restarts the time-out
        }
        Assert.True(Link.isConnected);
        Assert.Same(receive, NetManage.Instance.tcp.Receive);
    }

    [Fact]
    public async Task The_link_comes_back_after_a_server_restart_and_announces_again()
    {
        await LoginAsync();
        _setting.OnDateRest(NetSetting.LoadingScene);
        // Both ports are read while the backend still runs, because the replacement has to listen
        // where the client will try again.
        var port = _backend.Backend.TcpPort;
        var http = _backend.Backend.HttpPort;
        var first = NetManage.Instance.tcp.Receive;

        await _backend.Backend.StopAsync();
        await Until(() => !Link.isConnected);
        _clock.RunDue();                                   // the first attempt finds nobody
        Assert.False(Link.isConnected);

        // Same folder and same ports: the folder carries over what the old backend stored, so the
        // token from the earlier login is still accepted.
        _backend = await BackendFixture.StartAsync(s => new BackendSettings
        {
            DataFolder = _dataFolder, TcpPort = port, HttpPort = http, PasswordIterations = s.PasswordIterations, Log = s.Log,
        }, _dataFolder);
        // Moving the clock by 3000 ms makes the next attempt due, and the link is expected to be
        // up as soon as Advance returns.
        _clock.Advance(3000);
        Assert.True(Link.isConnected);
        Assert.NotSame(first, NetManage.Instance.tcp.Receive);

        // The reconnect announced the player with the token of the login before the restart.
        await Until(() => _replies.Count == 1);
        Assert.Equal((1016, 0), (_replies[0].Id, _replies[0].Code));
    }

    [Fact]
    public async Task Web_requests_reach_the_backend_with_the_token_and_report_unreachable_hosts()
    {
        await LoginAsync();
        string? reply = null;
        PostManage.NetSendJson("/app/user/updateUserPoint",
            PostManage.ToJson(new { userX = "1.5", userY = "2", userZ = "-3", userId = Player.userID }), r => reply = r);
        await Until(() => reply is not null);
        Assert.Equal("200", JsonNode.Parse(reply!)!["code"]!.ToString());

        Player.token = "expired-or-forged";
        // Reset before the next request, otherwise the wait below would be met by the previous
        // answer.
        reply = null;
        PostManage.NetSendJson("/app/user/updateUserPoint", "{}", r => reply = r);
        await Until(() => reply is not null);
        Assert.NotEqual("200", JsonNode.Parse(reply!)!["code"]!.ToString());

        string? upload = null;
        // The forged token is cleared and a new login made, since the upload has to succeed.
        Player.token = null;
        await LoginAsync();
        PostManage.NetSendJson("/app/user/upload", [1, 2, 3, 4], r => upload = r);
        await Until(() => upload is not null);
        var stored = JsonNode.Parse(upload!)!;
        Assert.Equal("200", stored["code"]!.ToString());
        // The stored file is reported as a full address under the backend's own base address, not
        // as a bare path.
        Assert.StartsWith(_backend.Backend.BaseAddress + "/uploads/", stored["data"]!.ToString());

        bool failed = false;
        // Nothing is expected to listen on this port, so the request has to end in the failure
        // callback; the reply callback fails the test if it is called.
        PostManage.ipConfig = "http://127.0.0.1:1";
        PostManage.NetSendJson("/app/user/loginNew", "{}", _ => Assert.Fail("no reply expected"), null, () => failed = true);
        await Until(() => failed);
    }
}
