using System.Numerics;
using Tarn.Client.Rooms;
using Tarn.Engine;
using Tarn.Server;
using Tarn.Testing;
using TarnSDK;

namespace Tarn.Integration.Tests;

/// <summary>What another player's client hears: the room events raised to it.</summary>
internal sealed class EventRecorder : IRoomCallbacks
{
    public readonly List<RoomEventData> Events = new();
    public void OnEvent(RoomEventData e) => Events.Add(e);
}

/// <summary>
/// Shared vehicles on the game's own road against the local backend and its room server: the demo player logs in to
/// the town, summons a flying vehicle from the backpack and rides it; the partner's client, a bot in the same process
/// that speaks the seat events and properties as the game does, takes and leaves its seat, or owns the vehicle the
/// demo player sits in.
/// </summary>
public sealed class VehicleSeatsTests : IAsyncLifetime
{
    private readonly string _hosted = Path.Combine(Path.GetTempPath(), "tarn-hosted-" + Guid.NewGuid().ToString("N")[..10]);
    private BackendFixture? _backend;
    private ClientFixture? _client;
    private readonly List<RoomBot> _bots = new();
    private readonly RoomRoad _road;

    public VehicleSeatsTests() => _road = new RoomRoad(() => Host, () => Backend, _bots);

    private readonly Func<string, byte[]?> _scriptSource = LuaSetting.ScriptSource;

    private HeadlessHost Host => _client?.Host ?? throw new InvalidOperationException("client not started");
    private BackendFixture Backend => _backend ?? throw new InvalidOperationException("backend not started");

    public Task InitializeAsync() => Task.CompletedTask;

    private async Task StartAsync()
    {
        ClientRoad.HostedCopy(_hosted, ("testResVer", "1.0"), ("resVer", "1.0"));
        _backend = await BackendFixture.StartAsync(s => new BackendSettings
        {
            DataFolder = s.DataFolder, PasswordIterations = s.PasswordIterations, Log = s.Log, DownloadFolder = _hosted,
        });
        var b = Backend.Backend;
        _client = ClientRoad.Start(Backend,
            // The game's message scripts, read from the content sources.
            arrange: () => LuaSetting.ScriptSource = Repo.Script,
            configure: () =>
            {
                // The town, where vehicles may be summoned; the avatar is made at its landing point.
                StartupSettings.WorldScene = "Main";
                SceneManager.SceneLoaded += OnSceneLoaded;
                ClientSeams.Rooms = new RealtimeRoomService { Address = (b.Host, b.RoomPort) };
            },
            services: [typeof(LuaSetting), .. ClientRoad.Services]);
    }

    private static void OnSceneLoaded(Scene scene, LoadSceneMode mode)
    {
        if (scene.Name == "Main" && GameObject.Find("TerrainStreaming/LandingPoint") is { } landing)
            PhotonConnect.playerPos = landing.Transform.Position + Vector3.UnitY;
    }

    private Task Until(Func<bool> condition, string what, int maxFrames = 3000) => _road.Until(condition, what, maxFrames);

    private Task Frames(int n) => _road.Frames(n);

    private const string MenuPanel = "Menu_Prefab_MenuPanel.prefab";

    private static GameObject? Panel(string key) => UIManage.form.GetUIForms(key) is { ActiveInHierarchy: true } p ? p : null;

    private static string? PopUpText() => Panel(Vosk.PopUpWindowTool.PanelKey)?.Transform.Find(Vosk.PopUpWindowTool.MessagePath)?.GetComponent<Text>()?.Value;

    private static GameObject Controls(string path) =>
        ControlManage.instance!.Transform.Find(path)?.GameObject ?? throw new InvalidOperationException("no control " + path);

    private Task Click(GameObject target) => _road.Click(target);

    private async Task<(RoomBot Bot, EventRecorder Heard)> PartnerAsync()
    {
        var token = await RoomBot.LoginAsync(Backend, BackendFixture.PartnerPhone);
        Host.Context.MakeCurrent();
        var bot = new RoomBot(token, "演示伙伴", (Backend.Backend.Host, Backend.Backend.RoomPort));
        _bots.Add(bot);
        var heard = new EventRecorder();
        bot.Service.AddCallbackTarget(heard);
        bot.Connect();
        await Until(() => bot.Service.Client.IsConnectedAndReady, "partner on the master server");
        bot.Join("频道1");
        await Until(() => bot.Service.InRoom, "partner in the room");
        return (bot, heard);
    }

    /// <summary>Logs the demo account in and enters the town through the login panels.</summary>
    private async Task EnterTownAsync()
    {
        await _road.LogInToRoleChoiceAsync();
        await _road.SureRoleAsync();
        await Until(() => SceneManager.GetActiveScene().Name == "Main" && PlayerPhotonManager.LocalPlayerInstance is { IsAlive: true } && ControlManage.instance is { IsAlive: true }
            && Panel(Vosk.VoskKestTool.TempLoadingPanel) is null && Panel(Vosk.VoskKestTool.LoadedPanel) is null, "avatar in the town");
        await Frames(30);
    }

    /// <summary>The menu, its backpack, and the vehicle's entry: 1041 goes out, the script on 1042 summons it.</summary>
    private async Task SummonFromBackpackAsync(int vehicleId)
    {
        // The column of buttons the village showed stays up in the town.
        Vosk.VoskKestTool.Instance.ShowUIPanel(GameSystemInit.InstantPanel);
        await Until(() => Panel(GameSystemInit.InstantPanel) is not null, "button column");
        await Click(Panel(GameSystemInit.InstantPanel)!.Transform.Find("Fold")!.GameObject);
        await Until(() => Panel(MenuPanel) is not null, "menu");
        await Frames(40);
        await Click(Panel(MenuPanel)!.Transform.Find("Gather/Knapsack")!.GameObject);
        await Until(() => Panel(VehicleChoice.PanelName) is not null, "backpack");
        await Click(Panel(VehicleChoice.PanelName)!.Transform.Find("List/Vehicle_" + vehicleId)!.GameObject);
        await Until(() => VehiclePhotonManager.instance is { IsAlive: true }, "own vehicle");
        if (Panel(MenuPanel) is { } menu) await Click(menu.Transform.Find("Close")!.GameObject);
        await Until(() => Panel(MenuPanel) is null, "menu closed");
        await Frames(60); // it slides out
    }

    private static IReadOnlyDictionary<string, object?> PropertiesOf(RoomBot bot, string userId) =>
        bot.Service.Players.First(p => p.UserId == userId).CustomProperties;

    private static string? Prop(RoomBot bot, string userId, string key) =>
        PropertiesOf(bot, userId).TryGetValue(key, out var v) ? Convert.ToString(v, System.Globalization.CultureInfo.InvariantCulture) : null;

    private static Dictionary<string, string> Seat(string owner, string passenger, string seatKey, int seat) =>
        new() { ["VehicleUserId"] = owner, ["userId"] = passenger, [seatKey] = seat.ToString(System.Globalization.CultureInfo.InvariantCulture) };

    [Fact]
    public async Task The_owner_keeps_the_seat_table_shows_a_passenger_in_its_seat_turns_away_bad_requests_and_frees_the_seat()
    {
        await StartAsync();
        await EnterTownAsync();
        var (bot, heard) = await PartnerAsync();
        var me = PlayerPhotonManager.LocalPlayerInstance!;
        bot.SpawnAvatar(me.Transform.Position + new Vector3(4, 0, 0));
        await Until(() => GameObject.FindGameObjectsWithTag(PlayerPhotonManager.OtherPlayerTag).Any(), "partner's avatar");
        var partner = GameObject.FindGameObjectsWithTag(PlayerPhotonManager.OtherPlayerTag).Single();

        await SummonFromBackpackAsync(10);
        var vehicle = VehiclePhotonManager.instance!;
        await Until(() => Controls("RoleMovement/Ride").ActiveSelf, "ride button");
        await Click(Controls("RoleMovement/Ride"));
        Assert.True(vehicle.isRide);
        await Until(() => Prop(bot, "10001", "SitPlayerID0") == "0" && Prop(bot, "10001", "CurSitNum") == "0", "empty seat table seen by the partner");

        // The partner takes seat 0: the owner writes it down and shows the partner's copy in the seat's human chair.
        bot.Raise(PhotonConnect.RequestForRide, Seat("10001", "10002", "i", 0));
        await Until(() => Prop(bot, "10001", "SitPlayerID0") == "10002" && Prop(bot, "10001", "CurSitNum") == "1", "seat taken in the owner's table");
        var copy = Assert.Single(vehicle.riderCopies);
        Assert.Same(vehicle.AllChair[0].Find("Chair1"), copy.Transform.Parent);
        Assert.Equal("10002", copy.GetComponent<OtherPlayerRideManager>()!.PlayerUserId);
        Assert.False(partner.ActiveSelf);
        Assert.Same(vehicle.seat, me.Transform.Parent);

        // A seat out of range or taken is turned away: the requester is put off, nothing is written.
        heard.Events.Clear();
        bot.Raise(PhotonConnect.RequestForRide, Seat("10001", "10002", "i", 5));
        await Until(() => heard.Events.Any(e => e.Code == PhotonConnect.LeaveTheVehicle), "bad request answered");
        var answer = (IReadOnlyDictionary<string, string>)heard.Events.First(e => e.Code == PhotonConnect.LeaveTheVehicle).Payload!;
        Assert.Equal(("10002", "5"), (answer["userId"], answer["chairNum"]));
        Assert.Equal("1", Prop(bot, "10001", "CurSitNum"));
        Assert.Single(vehicle.riderCopies);

        // The partner gets off: the seat is free again, the copy goes, the real avatar shows; the owner stays seated.
        bot.Raise(PhotonConnect.LeaveTheVehicle, Seat("10001", "10002", "chairNum", 0));
        await Until(() => Prop(bot, "10001", "SitPlayerID0") == "0" && Prop(bot, "10001", "CurSitNum") == "0", "seat freed");
        Assert.Empty(vehicle.riderCopies);
        Assert.False(copy.IsAlive);
        Assert.True(partner.ActiveSelf);
        Assert.True(me.IsAlive);
        Assert.Same(vehicle.seat, me.Transform.Parent);

        // Seated again, then gone from the room: the owner frees the seat.
        bot.Raise(PhotonConnect.RequestForRide, Seat("10001", "10002", "i", 0));
        await Until(() => Prop(bot, "10001", "CurSitNum") == "1", "seated again");
        bot.Leave();
        await Until(() => vehicle.riderCopies.Count == 0 && vehicle.SitPlayerId(0) == "0" && vehicle.CurSitNum == 0, "seat freed when the partner left");
    }

    [Fact]
    public async Task A_passenger_takes_the_free_seat_rides_along_and_getting_off_in_flight_asks_first_and_goes_back()
    {
        await StartAsync();
        await EnterTownAsync();
        var (bot, heard) = await PartnerAsync();
        var me = PlayerPhotonManager.LocalPlayerInstance!;
        var start = me.Transform.Position;

        // The partner's vehicle, with its seat table, stands a few steps ahead of the demo player.
        var ahead = Camera.Main!.Transform.Forward;
        ahead = Vector3.Normalize(new Vector3(ahead.X, 0, ahead.Z));
        bot.SetProperties(new() { ["CurSitNum"] = 0, ["IsFlight"] = "2", ["SitPlayerID0"] = "99999" });
        bot.Step();
        var theirs = bot.Service.Instantiate("Vehicle_Prefab_10.prefab", start + ahead * 4.5f, Quaternion.Identity, 0)!;
        await Until(() => GameObject.FindGameObjectsWithTag(VehiclePhotonManager.VehicleTag).Any(), "partner's vehicle");
        var vehicle = GameObject.FindGameObjectsWithTag(VehiclePhotonManager.VehicleTag).Single().GetComponent<VehiclePhotonManager>()!;
        Assert.False(vehicle.IsOwn);
        Assert.Equal("10002", vehicle.PlayerUserId);

        // Walking up to it shows the sit button; the table names no free seat, so it says the vehicle is full and sends nothing.
        Host.Input.Press(KeyCode.W);
        await Until(() => Controls("RoleMovement/Sit").ActiveSelf, "sit button", 300);
        Host.Input.Release(KeyCode.W);
        await Frames(10);
        start = me.Transform.Position;
        await Click(Controls("RoleMovement/Sit"));
        await Until(() => PopUpText() == VehiclePhotonManager.FullText, "full vehicle notice");
        Pointer.ClickOn(Host, Panel(Vosk.PopUpWindowTool.PanelKey)!.Transform.Find(Vosk.PopUpWindowTool.ConsentPath)!.GameObject);
        Assert.DoesNotContain(heard.Events, e => e.Code == PhotonConnect.RequestForRide);
        Assert.False(vehicle.isPassenger);

        // A free seat: taken, and the owner's client hears the request for it.
        bot.SetProperties(new() { ["SitPlayerID0"] = "0" });
        await Until(() => vehicle.SitPlayerId(0) == "0", "seat free");
        await Click(Controls("RoleMovement/Sit"));
        Assert.True(vehicle.isPassenger);
        Assert.Same(vehicle.AllChair[0].Find("Chair2"), me.Transform.Parent);   // the water role sits in "Chair2"
        Assert.IsType<VehicleMovement>(ControlManage.instance!.movementSystemCtr!.currentMovement);
        Assert.True(Controls("VehicleMovement/Sit").ActiveSelf);
        Assert.False(Controls("VehicleMovement/Flight").ActiveSelf);
        await Until(() => heard.Events.Any(e => e.Code == PhotonConnect.RequestForRide), "ride request heard");
        var request = (IReadOnlyDictionary<string, string>)heard.Events.First(e => e.Code == PhotonConnect.RequestForRide).Payload!;
        Assert.Equal(("10002", "10001", "0"), (request["VehicleUserId"], request["userId"], request["i"]));
        bot.SetProperties(new() { ["SitPlayerID0"] = "10001", ["CurSitNum"] = 1 });

        // The owner flies off: the passenger goes with the vehicle.
        bot.Step();
        theirs.Transform.Position = start + new Vector3(1.5f, 9, 12);
        bot.SetProperties(new() { ["IsFlight"] = "1" });
        await Until(() => Vector3.Distance(me.Transform.Position, vehicle.AllChair[0].Find("Chair2")!.Position) < 0.01f
            && vehicle.Transform.Position.Y > start.Y + 8, "passenger carried along");

        // Getting off in flight asks first; cancelled, the passenger stays seated.
        await Click(Controls("VehicleMovement/Sit"));
        await Until(() => Panel(MirelEventTool.PopUpKey) is not null, "question");
        Transform Window() => Panel(MirelEventTool.PopUpKey)!.Transform;
        var window = Window();
        Assert.Equal(VehiclePhotonManager.LeaveInFlightTitle, window.Find("Window/Title")!.GetComponent<Text>()!.Value);
        Assert.Equal(VehiclePhotonManager.LeaveInFlightText, window.Find("Window/Content")!.GetComponent<Text>()!.Value);
        GameObject Button(string label) => Window().Find("Window/Buttons")!.Children.First(c => c.GameObject.ActiveSelf && c.Find("Text")!.GetComponent<Text>()!.Value == label).GameObject;
        await Click(Button("取消"));
        await Until(() => GameObject.Find("Canvas/PopUp/" + MirelEventTool.PopUpKey) is null, "question closed");
        Assert.True(vehicle.isPassenger);

        await Click(Controls("VehicleMovement/Sit"));
        await Until(() => Panel(MirelEventTool.PopUpKey) is not null, "question again");
        await Click(Button("确定"));
        await Until(() => !vehicle.isPassenger && heard.Events.Any(e => e.Code == PhotonConnect.LeaveTheVehicle), "off and heard");
        Assert.True(Vector3.Distance(start, me.Transform.Position) < 0.6f, $"back at {me.Transform.Position}, boarded at {start}");
        Assert.IsType<CharacterMovement>(ControlManage.instance!.movementSystemCtr!.currentMovement);
        Assert.True(Controls("RoleMovement").ActiveSelf);
        var leave = (IReadOnlyDictionary<string, string>)heard.Events.Last(e => e.Code == PhotonConnect.LeaveTheVehicle).Payload!;
        Assert.Equal(("10002", "10001", "0"), (leave["VehicleUserId"], leave["userId"], leave["chairNum"]));
    }

    public async Task DisposeAsync()
    {
        SceneManager.SceneLoaded -= OnSceneLoaded;
        LuaSetting.ScriptSource = _scriptSource;
        RoomRoad.Close(_bots, _client);
        if (_backend is not null) await _backend.DisposeAsync();
        try { Directory.Delete(_hosted, true); } catch (DirectoryNotFoundException) { }
    }
}
