using System.Numerics;
using Tarn.Client.Rooms;
using Tarn.Engine;
using Tarn.Testing;
using TarnSDK;

namespace Tarn.Integration.Tests.Activities;

/// <summary>
/// The island battle on the game's road against the local backend and its room server, with three players in one
/// battle room: the demo player's client walks through the village's gate and joins a battle room from its panel;
/// the partner (a rival of the other camp) and a visitor are bots in the same process that speak the room protocol.
/// </summary>
public sealed class BattleRoadTests : IAsyncLifetime
{
    private readonly string _hosted = Path.Combine(Path.GetTempPath(), "tarn-hosted-" + Guid.NewGuid().ToString("N")[..10]);
    private readonly Func<string, byte[]?> _scriptSource = LuaSetting.ScriptSource;
    private BackendFixture? _backend;
    private ClientFixture? _client;
    private readonly List<RoomBot> _bots = new();
    private readonly RoomRoad _road;

    public BattleRoadTests() => _road = new RoomRoad(() => Host, () => Backend, _bots);

    private HeadlessHost Host => _client?.Host ?? throw new InvalidOperationException("client not started");
    private BackendFixture Backend => _backend ?? throw new InvalidOperationException("backend not started");
    private static string BattleRoom => PhotonConnect.IslandBattleName + "1";

    public async Task InitializeAsync()
    {
        ClientRoad.HostedCopy(_hosted, ("testResVer", "1.0"), ("resVer", "1.0"));
        _backend = await BackendFixture.StartAsync(s => new Tarn.Server.BackendSettings
        {
            DataFolder = s.DataFolder, PasswordIterations = s.PasswordIterations, Log = s.Log, DownloadFolder = _hosted,
        });
        var b = Backend.Backend;
        _client = ClientRoad.Start(Backend,
            arrange: () => LuaSetting.ScriptSource = Repo.Script,
            configure: () => ClientSeams.Rooms = new RealtimeRoomService { Address = (b.Host, b.RoomPort) },
            services: [typeof(LuaSetting), .. ClientRoad.Services]);
    }

    public async Task DisposeAsync()
    {
        RoomRoad.Close(_bots, _client);
        LuaSetting.ScriptSource = _scriptSource;
        if (_backend is not null) await _backend.DisposeAsync();
        try { Directory.Delete(_hosted, true); } catch (DirectoryNotFoundException) { }
    }

    private Task Until(Func<bool> condition, string what, int maxFrames = 3000) => _road.Until(condition, what, maxFrames);

    private Task Frames(int n) => _road.Frames(n);


    private static GameObject? Panel(string key) => ClientRoad.Panel(key);

    /// <summary>A player in the battle room with its camp and the battle's flags, hearing the room's events.</summary>
    private async Task<(RoomBot Bot, EventRecorder Heard)> InBattleRoomAsync(string? phone, string nick, int camp)
    {
        var token = phone is null ? null : await RoomBot.LoginAsync(Backend, phone);
        Host.Context.MakeCurrent();
        var bot = new RoomBot(token, nick, (Backend.Backend.Host, Backend.Backend.RoomPort));
        _bots.Add(bot);
        var heard = new EventRecorder();
        bot.Service.AddCallbackTarget(heard);
        bot.Connect();
        await Until(() => bot.Service.Client.IsConnectedAndReady, nick + " on the master server");
        bot.Join(BattleRoom, 10);
        await Until(() => bot.Service.InRoom, nick + " in the battle room");
        bot.SetProperties(new() { [RoomProperties.Camp] = camp, [RoomProperties.IsDied] = false, [RoomProperties.IsInvincible] = false });
        await Frames(5);
        return (bot, heard);
    }

    private async Task LogInAndStartAsync()
    {
        await _road.LogInToRoleChoiceAsync();
        await _road.SureRoleAsync();
        await Until(() => PlayerPhotonManager.LocalPlayerInstance is { IsAlive: true } && PhotonConnect.RoomName == "频道1", "avatar in 频道1");
        await Until(() => Panel(Vosk.VoskKestTool.LoadedPanel) is null, "landing panel closed");
    }

    private int KillReports() => Backend.Log().Count(l => l.Contains("message 2211", StringComparison.Ordinal));

    [Fact]
    public async Task One_kill_is_reported_once_and_the_victim_takes_only_a_verified_rivals_hit()
    {
        await LogInAndStartAsync();
        // Through the gate behind the landing point to the island, then "加入房间".
        var gate = GameObject.Find("HaidaoGate") ?? throw new InvalidOperationException("no battle gate in " + SceneManager.GetActiveScene().Name);
        SceneTransmissionManager.Place(PlayerPhotonManager.LocalPlayerInstance!, gate.Transform.Position + new Vector3(0, 0.5f, 0));
        await Until(() => Panel(IslandControlPanel.PanelName) is not null, "battle panel");
        // The partner and a visitor are in battle room 1 already, both of camp 0.
        var (rival, rivalHeard) = await InBattleRoomAsync(BackendFixture.PartnerPhone, "演示伙伴", 0);
        var (visitor, visitorHeard) = await InBattleRoomAsync(null, "游客", 0);
        await Frames(2);
        Pointer.ClickOn(Host, Panel(IslandControlPanel.PanelName)!.Transform.Find(IslandControlPanel.JoinPath)!.GameObject);
        await Until(() => PhotonConnect.RoomName == BattleRoom && IslandBigBattlePlayer.Instance is { IsAlive: true }
            && ClientSeams.Rooms.LocalPlayer?.CustomProperties.GetValueOrDefault(RoomProperties.Camp) is 1, "joined battle room 1 in camp 1");
        await Until(() => Panel(Vosk.VoskKestTool.LoadedPanel) is null && Panel(Vosk.VoskKestTool.TempLoadingPanel) is null, "room switch panels closed");
        var avatar = PlayerPhotonManager.LocalPlayerInstance!;

        // The rival stands two and a half steps ahead of the demo player, who taps the throw stick once.
        var ahead = avatar.Transform.Position + Vector3.Normalize(avatar.Transform.Forward) * 2.5f;
        rival.SpawnAvatar(ahead);
        await Until(() => GameObject.FindGameObjectsWithTag(PlayerPhotonManager.OtherPlayerTag)
            .Any(o => o.GetComponent<PlayerPhotonManager>()?.PlayerUserId == "10002" && Vector3.Distance(o.Transform.Position, ahead) < 0.5f), "the rival's avatar beside the player");
        Host.Context.MakeCurrent();
        var stick = Panel(IslandControlPanel.PanelName)!.Transform.Find(IslandControlPanel.ThrowBombPath + "/center")!.GameObject;
        Pointer.ClickOn(Host, stick);
        await Until(() => rivalHeard.Events.Any(e => e.Code == PhotonConnect.BoomPlayer), "the rival hit", maxFrames: 600);
        await Until(() => Panel(IslandControlPanel.PanelName)!.Transform.Find(IslandControlPanel.KillCountPath + "/count")!.GetComponent<Text>()!.Value == "1", "kill count 1");
        // Some seconds more: the blast is over and nothing else is reported.
        await Frames(200);
        var hit = Assert.Single(rivalHeard.Events, e => e.Code == PhotonConnect.BoomPlayer);
        Assert.Equal(("10002", "10001"), (hit.Payload as string, hit.SenderUserId));
        Assert.Single(visitorHeard.Events, e => e.Code == PhotonConnect.BoomPlayer);
        Assert.Equal(1, KillReports());

        // Hits on the demo player: a visitor's event carries no verified user and is ignored; the rival's downs the
        // player once.
        visitor.Raise(PhotonConnect.BoomPlayer, "10001");
        await Frames(60);
        Assert.Null(Panel(BombPlayerBase.DiedPanel));
        Assert.NotEqual(true, ClientSeams.Rooms.LocalPlayer!.CustomProperties.GetValueOrDefault(RoomProperties.IsDied));
        rival.Raise(PhotonConnect.BoomPlayer, "10001");
        await Until(() => Panel(BombPlayerBase.DiedPanel) is not null, "the died panel");
        await Until(() => rival.Service.Players.Any(p => p.UserId == "10001" && p.CustomProperties.GetValueOrDefault(RoomProperties.IsDied) is true), "down as the rival sees it");
        Assert.Equal(1, KillReports());
    }
}
