/*
 * Gives the tests a running RoomServer and real clients in one process. StartAsync opens the
 * server, ConnectAsync and JoinAsync bring new clients to the master server or into a room, and
 * PumpUntil and Settle drive them by calling Service. A test therefore acts, pumps until the
 * recorded calls or the client's state show the result, and then asserts. Each TestClient joins a
 * client to a Recorder and an ObjectLog that hold what it was told. Disposal ends the held clients
 * first and the server last.
 */
using Tarn.Server.Rooms;

namespace Tarn.Realtime.Tests;

/// <summary>Records every callback of one client, in order.</summary>
public sealed class Recorder : IRealtimeCallbacks
{
    /// <summary>
    /// Short names, some with an actor number, such as "entered 2". Events and property updates go
    /// to their own lists, so tests can compare this one as an exact sequence.
    /// </summary>
    public List<string> Calls { get; } = new();
    public List<RoomEvent> Events { get; } = new();
    public List<(short Code, string Message)> Failures { get; } = new();
    public List<(RoomPlayer Player, IReadOnlyDictionary<string, object?> Changed)> PlayerUpdates { get; } = new();
    /// <summary>
    /// Null until the link has ended once, then the latest cause.
    /// </summary>
    public DisconnectCause? Disconnected { get; private set; }

    public int Count(string call) => Calls.Count(c => c == call);

    void IRealtimeCallbacks.OnConnectedToMaster() => Calls.Add("master");
    void IRealtimeCallbacks.OnDisconnected(DisconnectCause cause) { Calls.Add("disconnected"); Disconnected = cause; }
    void IRealtimeCallbacks.OnJoinedRoom() => Calls.Add("joined");
    void IRealtimeCallbacks.OnCreatedRoom() => Calls.Add("created");
    /// <summary>
    /// The three kinds of failure share the Failures list, so a test can read the code without
    /// knowing which call was refused.
    /// </summary>
    void IRealtimeCallbacks.OnJoinRoomFailed(short code, string message) { Calls.Add("join failed"); Failures.Add((code, message)); }
    void IRealtimeCallbacks.OnJoinRandomFailed(short code, string message) { Calls.Add("random failed"); Failures.Add((code, message)); }
    void IRealtimeCallbacks.OnCreateRoomFailed(short code, string message) { Calls.Add("create failed"); Failures.Add((code, message)); }
    void IRealtimeCallbacks.OnLeftRoom() => Calls.Add("left");
    void IRealtimeCallbacks.OnPlayerEnteredRoom(RoomPlayer player) => Calls.Add("entered " + player.ActorNumber);
    void IRealtimeCallbacks.OnPlayerLeftRoom(RoomPlayer player) => Calls.Add("player left " + player.ActorNumber);
    void IRealtimeCallbacks.OnMasterClientSwitched(RoomPlayer newMaster) => Calls.Add("master switched " + newMaster.ActorNumber);
    void IRealtimeCallbacks.OnPlayerPropertiesUpdate(RoomPlayer player, IReadOnlyDictionary<string, object?> changed) => PlayerUpdates.Add((player, changed));
    void IRealtimeCallbacks.OnEvent(RoomEvent e) => Events.Add(e);
}

/// <summary>Records the networked objects a client is told of.</summary>
public sealed class ObjectLog : INetworkObjectSink
{
    public Dictionary<int, NetworkSpawn> Live { get; } = new();
    public List<(int View, int Sender, byte[] Data)> Streams { get; } = new();

    /// <summary>
    /// Keyed by view id: a second spawn with the same id replaces the first and leaves the count as
    /// it was.
    /// </summary>
    public void OnSpawn(NetworkSpawn spawn) => Live[spawn.ViewId] = spawn;
    public void OnDespawn(int viewId) => Live.Remove(viewId);
    /// <summary>
    /// The span is valid only during the call, so its bytes are copied before they are kept.
    /// </summary>
    public void OnStream(int viewId, int senderActor, ReadOnlySpan<byte> data) => Streams.Add((viewId, senderActor, data.ToArray()));
}

/// <summary>A client with its recorders.</summary>
public sealed class TestClient : IDisposable
{
    /// <summary>
    /// Property initialisers run before this body, so the three objects exist. Hooking them up
    /// here, ahead of any Connect, means that no callback is missed.
    /// </summary>
    public TestClient()
    {
        Client.AddCallbackTarget(Calls);
        Client.ObjectSink = Objects;
    }

    public RealtimeClient Client { get; } = new();
    public Recorder Calls { get; } = new();
    public ObjectLog Objects { get; } = new();
    /// <summary>
    /// 0 while there is no local player, so read it before the client leaves if the number is
    /// needed later.
    /// </summary>
    public int Actor => Client.LocalPlayer?.ActorNumber ?? 0;

    public void Dispose() => Client.Dispose();
}

/// <summary>A room server on a loopback port chosen at run time; tokens are "token-N" for user N.</summary>
public sealed class RoomHarness : IAsyncDisposable
{
    /// <summary>
    /// Holds each client made by ConnectAsync until disposal, disconnected ones included, so a
    /// client can connect again and still be serviced.
    /// </summary>
    private readonly List<TestClient> _clients = new();

    private RoomHarness(RoomServer server, RoomServerOptions options)
    {
        Server = server;
        Options = options;
    }

    /// <summary>
    /// RestartAsync puts a new server here, so read it afresh and keep no copy across a restart.
    /// </summary>
    public RoomServer Server { get; private set; }
    public RoomServerOptions Options { get; }
    public int Port => Server.Port;

    /// <summary>
    /// Returns the part between the prefix and the next dash: "token-10001-other-device" gives
    /// "10001", so two different tokens can name one user. Without the prefix, as in "forged", the
    /// result is null and the server refuses the token.
    /// </summary>
    public static string? Verify(string token) =>
        token.StartsWith("token-", StringComparison.Ordinal) ? token["token-".Length..].Split('-')[0] : null;

    public static async Task<RoomHarness> StartAsync(Func<RoomServerOptions, RoomServerOptions>? configure = null)
    {
        // Port 0 lets the system choose a free port, which Server.Port then reports. A configure
        // function that builds new options must carry VerifyToken over itself.
        var options = new RoomServerOptions { Port = 0, VerifyToken = Verify };
        if (configure is not null) options = configure(options);
        var server = new RoomServer(options);
        await server.StartAsync();
        return new RoomHarness(server, options);
    }

    /// <summary>Stops the server and starts a new one on the same port (a room-server restart).</summary>
    public async Task RestartAsync()
    {
        // Read before the stop and reused, so that the settings clients have kept still lead to
        // the new server. Of the options, those copied below survive the restart.
        var port = Server.Port;
        await Server.StopAsync();
        var options = new RoomServerOptions
        {
            Port = port, VerifyToken = Options.VerifyToken, Templates = Options.Templates, PlayerCap = Options.PlayerCap,
        };
        Server = new RoomServer(options);
        await Server.StartAsync();
    }

    public RealtimeSettings Settings(string? token = null, string version = "1.0", string nick = "p") =>
        new() { Port = Port, Token = token, GameVersion = version, NickName = nick, DisconnectTimeoutMs = 3000 };

    /// <summary>A client linked to the master server.</summary>
    public async Task<TestClient> ConnectAsync(string? token = null, string version = "1.0", string nick = "p")
    {
        var c = new TestClient();
        // Must come before the pump, which services only listed clients.
        _clients.Add(c);
        Assert.True(c.Client.Connect(Settings(token, version, nick)));
        // Disconnected ends the wait as well, so a refused link fails at the assert below at once
        // and not by timeout.
        await PumpUntil(() => c.Client.State == ClientState.ConnectedToMaster || c.Client.State == ClientState.Disconnected);
        Assert.Equal(ClientState.ConnectedToMaster, c.Client.State);
        return c;
    }

    /// <summary>A client in the room <paramref name="room"/> (joined or created).</summary>
    public async Task<TestClient> JoinAsync(string room, string? token = null, byte maxPlayers = 0, string version = "1.0")
    {
        var c = await ConnectAsync(token, version);
        Assert.True(c.Client.JoinOrCreateRoom(room, new RoomOptions { MaxPlayers = maxPlayers, PublishUserId = true }));
        await PumpUntil(() => c.Client.InRoom);
        // Being in the room does not mean that everything has arrived. Tests that read cached
        // events or objects right after joining, or expect earlier players to know the newcomer,
        // lean on this wait.
        await Settle();
        return c;
    }

    /// <summary>Services every client until the condition holds; bounded.</summary>
    public async Task PumpUntil(Func<bool> condition, int rounds = 1500)
    {
        for (var i = 0; i < rounds; i++)
        {
            // Service comes before the condition, so even a condition that already holds gets one
            // round. With 1500 rounds of at least 2 ms the bound is 3 seconds or more.
            foreach (var c in _clients) c.Client.Service();
            if (condition()) return;
            await Task.Delay(2);
        }
        throw new TimeoutException("room state not reached within the bound");
    }

    /// <summary>Services every client for a while, so that anything in flight has arrived.</summary>
    public async Task Settle(int rounds = 40)
    {
        // 40 rounds of at least 2 ms make 80 ms or more. There is no condition to meet, so this
        // never throws.
        for (var i = 0; i < rounds; i++)
        {
            foreach (var c in _clients) c.Client.Service();
            await Task.Delay(2);
        }
    }

    public async ValueTask DisposeAsync()
    {
        foreach (var c in _clients) c.Dispose();
        await Server.StopAsync();
    }
}

/// <summary>
/// For clients built outside ConnectAsync, such as one whose token is to be refused, since
/// ConnectAsync asserts that the link succeeds.
/// </summary>
public static class HarnessExtensions
{
    /// <summary>Services one client that the harness does not hold until the condition holds; bounded.</summary>
    public static async Task PumpUntilFor(this RoomHarness h, TestClient c, Func<bool> condition, int rounds = 1500)
    {
        for (var i = 0; i < rounds; i++)
        {
            // Only this client is serviced; those the harness holds stand still meanwhile.
            c.Client.Service();
            if (condition()) return;
            await Task.Delay(2);
        }
        throw new TimeoutException("state not reached within the bound");
    }
}
