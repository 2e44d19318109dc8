using Tarn.Client.Rooms;
using Tarn.Engine;
using Tarn.Testing;
using TarnSDK;

namespace Tarn.Integration.Tests;

/// <summary>
/// The client under test and the other players of the process, stepped together with a moment for the sockets each
/// frame; the login road from the login panel through the role choice; and the set-up and ending steps that the
/// loopback tests share.
/// </summary>
internal sealed class RoomRoad(Func<HeadlessHost> host, Func<BackendFixture> backend, Action stepOthers)
{
    public RoomRoad(Func<HeadlessHost> host, Func<BackendFixture> backend, IEnumerable<RoomBot> bots)
        : this(host, backend, () => { foreach (var bot in bots) bot.Step(); }) { }

    private HeadlessHost Host => host();

    /// <summary>Steps until the condition holds; past the bound, fails naming the scene, room, panels and backend log.</summary>
    public async Task Until(Func<bool> condition, string what, int maxFrames = 3000)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            Host.Context.MakeCurrent();
            if (condition()) return;
            await Frame();
        }
        Host.Context.MakeCurrent();
        Assert.True(condition(), $"{what} not reached in {SceneManager.GetActiveScene().Name}; room {PhotonConnect.RoomName}; shown: "
            + string.Join(",", UIManage.form.GetShowUIS().Select(g => g.Name)) + "; backend:\n" + string.Join("\n", backend().Log().TakeLast(8)));
    }

    /// <summary>Steps a fixed number of frames.</summary>
    public async Task Frames(int n)
    {
        for (var i = 0; i < n; i++) await Frame();
        Host.Context.MakeCurrent();
    }

    private async Task Frame()
    {
        Host.Context.MakeCurrent();
        Host.Step();
        stepOthers();
        await Task.Delay(1);
    }

    /// <summary>Pointer down and up on the target, a moment after the last frame.</summary>
    public async Task Click(GameObject target)
    {
        await Frames(2);
        Pointer.ClickOn(Host, target);
        await Frames(1);
    }

    /// <summary>Logs the account in through the login panel (agreeing to the privacy panel when it shows) and starts
    /// from the login-end panel; returns once the casting wheel shows the bag.</summary>
    public async Task LogInToRoleChoiceAsync(string phone = BackendFixture.DemoPhone)
    {
        await Until(() => ClientRoad.Panel(ConnectLogin.LoginPanel) is not null, "login panel");
        await Frames(2);
        if (ClientRoad.Panel(ConnectLogin.PrivacyPanel) is { } privacy) await Click(privacy.Transform.Find("AgreeBtn")!.GameObject);
        var login = ClientRoad.Panel(ConnectLogin.LoginPanel)!.GetComponent<UILoginPanel>()!;
        login.Account!.Text = phone;
        login.Password!.Text = BackendFixture.DemoPassword;
        await Click(login.LoginBtn!.GameObject);
        await Until(() => ClientRoad.Panel(ConnectLogin.LoginEndPanel) is not null, "login-end panel");
        await Click(ClientRoad.Panel(ConnectLogin.LoginEndPanel)!.GetComponent<UILoginEndPanel>()!.StartGameBtn!.GameObject);
        await Until(() => ClientRoad.CastingSure() is not null, "casting wheel");
        await Frames(2);
    }

    /// <summary>The casting panel's Sure: the chosen role is played and the world entered.</summary>
    public Task SureRoleAsync() => Click(ClientRoad.CastingSure()!);

    /// <summary>
    /// Starts the backend and a client world whose game-server link and web sender point at it, timers on
    /// <paramref name="clock"/>. The link is set before the world is made, so what the world makes (the message
    /// scripts) listens on its dispatcher; <paramref name="arrange"/> swaps the test's own seams after it.
    /// </summary>
    public static async Task<(BackendFixture Backend, ClientWorld World)> StartWorldAsync(ManualScheduler clock, Action? arrange = null, params Type[] services)
    {
        var backend = await BackendFixture.StartAsync();
        var world = new ClientWorld(() =>
        {
            ClientLink.PointAt(backend, clock);
            arrange?.Invoke();
        }, services);
        return (backend, world);
    }

    /// <summary>Closes the other players, then the client under test with its room session.</summary>
    public static void Close(IEnumerable<RoomBot> bots, ClientFixture? client)
    {
        foreach (var bot in bots) bot.Dispose();
        if (client is null) return;
        client.Host.Context.MakeCurrent();
        if (ClientSeams.Rooms is RealtimeRoomService rooms) rooms.Dispose();
        client.Dispose();
    }

    /// <summary>Steps the app's net service on the world's frames, as the app does; the game server hears the voice id as the player's.</summary>
    public static void RunNetService(ClientWorld world, NetSetting setting)
    {
        NetSession.VoiceUserId = () => GMEVoice.UserId;
        world.Host.Context.AddSystem(FramePhase.PreUpdate, 0, setting.OnUpdate);
    }

    /// <summary>
    /// Ends a linked world that ran the net service: the service quits, the room session (when one was joined)
    /// closes, the world ends and the script source the test found is put back, then the backend stops.
    /// </summary>
    public static async Task EndNetWorldAsync(ClientWorld world, BackendFixture backend, NetSetting setting, RealtimeRoomService? rooms, Func<string, byte[]?> scripts)
    {
        setting.OnQuit();
        rooms?.Dispose();
        world.Dispose();
        LuaSetting.ScriptSource = scripts;
        await backend.DisposeAsync();
    }

    /// <summary>
    /// Logs in through the game's own login request, lets the net service connect as after the loading scene, and
    /// starts the room session with a connection object, whose avatar announces the player to the game server (the
    /// bind reply follows after several round trips). Returns the room session, for the test to close.
    /// </summary>
    public static async Task<RealtimeRoomService> LogInAndJoinAsync(HeadlessHost host, BackendFixture backend, NetSetting setting)
    {
        await ClientLink.LoginAsync(host, backend);
        setting.OnDateRest(NetSetting.LoadingScene);
        var rooms = new RealtimeRoomService { Address = (backend.Backend.Host, backend.Backend.RoomPort) };
        ClientSeams.Rooms = rooms;
        new GameObject("PhotonConnect").AddComponent<PhotonConnect>();
        return rooms;
    }

    /// <summary>The shipped role table, which the role choice and the compounds read (the test world reads no packed tables).</summary>
    public static void LoadShippedRoles()
    {
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        foreach (var line in File.ReadAllLines(Path.Combine(Repo.Content, "tables", "_Role.csv")).Skip(1).Where(l => l.Length > 0))
        {
            var c = line.Split(',');
            var id = int.Parse(c[0], inv) - Vosk.ReadRoleData.IdOffset;
            Vosk.ReadRoleData.dict[id] = new Vosk.Role { ID = id, Type = c[1], Name = c[2], SpeedRatio = float.Parse(c[4], inv) };
        }
    }
}
