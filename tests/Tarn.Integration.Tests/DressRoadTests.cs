/*
 * Drives the dressing feature end to end: a headless client logs in to a local backend, takes a
 * role, opens the dressing panel and changes clothes by pointer clicks. A test calls StartAsync
 * first, since the backend and client don't exist before it. Waiting goes through Until, which
 * steps frames and, through the callback given to RoomRoad, polls the extra players in _others.
 * One test follows a plan to the game server and back, the other follows a worn item to a second
 * player's view of the room.
 */
using System.Numerics;
using Tarn.Client.Rooms;
using Tarn.Engine;
using Tarn.Server;
using Tarn.Testing;
using TarnSDK;
using Vosk;

namespace Tarn.Integration.Tests;

/// <summary>
/// Dressing on the game's own road against the local backend: log in, start, the dress asked and put on at spawn,
/// the dressing panel's plans saved and read back from the game server through the message scripts, and the change
/// seen by another player in the channel.
/// </summary>
public sealed class DressRoadTests : IAsyncLifetime
{
    /// <summary>
    /// Ten hex digits of a fresh GUID give a test instance its own folder, so leftovers of an
    /// earlier run can't be served as downloads. StartAsync fills it and DisposeAsync deletes it.
    /// </summary>
    private readonly string _hosted = Path.Combine(Path.GetTempPath(), "tarn-dress-" + Guid.NewGuid().ToString("N")[..10]);
    private BackendFixture? _backend;
    private ClientFixture? _client;
    /// <summary>
    /// Further players in the channel, with the prefab addresses their room service was asked to
    /// spawn. An entry here gets its service polled during waits and is disposed at the end.
    /// </summary>
    private readonly List<(HeadlessHost Host, RealtimeRoomService Service, List<string> Spawned)> _others = new();
    private readonly RoomRoad _road;

    /// <summary>
    /// Host and Backend are passed as lambdas because both are still null when the constructor
    /// runs. The callback makes a player's own context current before polling, so that what its
    /// service does lands in that player's world and not in the client's.
    /// </summary>
    public DressRoadTests() => _road = new RoomRoad(() => Host, () => Backend, () =>
    {
        foreach (var (host, service, _) in _others) { host.Context.MakeCurrent(); service.Poll(); host.Step(); }
    });

    private HeadlessHost Host => _client!.Host;
    private BackendFixture Backend => _backend!;

    /// <summary>
    /// Nothing starts here because the role differs from test to test; StartAsync takes it as an
    /// argument.
    /// </summary>
    public Task InitializeAsync() => Task.CompletedTask;

    /// <summary>
    /// The extra players and the client go before the backend they are connected to, and the folder
    /// goes last because the backend serves from it. The catch also covers a folder that was never
    /// made, as DirectoryNotFoundException is an IOException, so a failed start isn't hidden behind
    /// a cleanup error.
    /// </summary>
    public async Task DisposeAsync()
    {
        foreach (var (host, service, _) in _others)
        {
            host.Context.MakeCurrent();
            service.Disconnect();
            service.Dispose();
            host.Dispose();
        }
        _client?.Dispose();
        if (_backend is not null) await _backend.DisposeAsync();
        try { Directory.Delete(_hosted, true); } catch (IOException) { }
    }

    private async Task StartAsync(int role)
    {
        // The copy is made before the backend starts, because the backend is given this folder to
        // serve downloads from.
        ClientRoad.HostedCopy(_hosted, ("testResVer", "1.0"), ("resVer", "1.0"));
        _backend = await BackendFixture.StartAsync(s => new BackendSettings
        {
            DataFolder = s.DataFolder, PasswordIterations = s.PasswordIterations, Log = s.Log, DownloadFolder = _hosted,
        });
        // The room service needs the backend's host and room port, so the client can be configured
        // once the backend is running.
        var b = Backend.Backend;
        // The replies reach the dress tool through the shipped message scripts, as in the app.
        _client = ClientRoad.Start(Backend, configure: () => ClientSeams.Rooms = new RealtimeRoomService { Address = (b.Host, b.RoomPort) },
            services: [typeof(LuaSetting), .. ClientRoad.Services]);
        await LogInAndStartAsync(role);
    }

    private Task Until(Func<bool> condition, string what, int maxFrames = 3000) => _road.Until(condition, what, maxFrames);


    /// <summary>Logs the demo account in through the login panel and starts the game as <paramref name="role"/>
    /// through the casting panel's Sure; the role is set over the wheel's choice, since the demo bag owns no human.</summary>
    private async Task LogInAndStartAsync(int role)
    {
        await _road.LogInToRoleChoiceAsync();
        Player.castingRole = role;
        await _road.SureRoleAsync();
        await Until(() => SceneManager.GetActiveScene().Name == StartupSettings.WorldScene, "world scene");
        await Until(() => PlayerPhotonManager.LocalPlayerInstance is { IsAlive: true } && PymTool.Instance.isDressing, "the avatar dressed at spawn");
    }

    private Task Step(int n) => _road.Frames(n);

    private async Task<OutfitPanel> OpenPanelAsync()
    {
        // A player waits for the entry's loading panel to go.
        await Until(() => ClientRoad.Panel("LoadingPanel_Prefab_LoadedScenePanel") is null && ClientRoad.Panel(InstantUI_Panel.PanelKey) is not null, "the world without its loading panel");
        var dress = ClientRoad.Panel(InstantUI_Panel.PanelKey)!.Transform.Find("DisplayButton/Dress")!.GameObject;
        Pointer.ClickOn(Host, dress);
        // A dressPlan of 0 means no plan has been set yet, so the wait covers both the item list
        // and the plan before a test reads either.
        await Until(() => PymTool.OpenPanel() is { } p && p.outfitScrollView!.AllItems().Any() && p.dressPlan != 0, "the dressing panel with its list and plan");
        await Step(5);
        return PymTool.OpenPanel()!;
    }

    /// <summary>
    /// Looks through the active rows of the list for the cell whose item has this id and returns
    /// its button. First throws if the item isn't shown, so the panel must have its list already.
    /// </summary>
    private static GameObject Cell(OutfitPanel panel, int id) =>
        panel.outfitScrollView!.content!.Transform.Children.Where(r => r.GameObject.ActiveSelf).SelectMany(r => r.Children)
            .First(c => c.GetComponent<OutfitData>()?.OutfitItem?.id == id).Find("Button")!.GameObject;

    private void Click(OutfitPanel panel, string path) => Pointer.ClickOn(Host, panel.Transform.Find(path)!.GameObject);

    [Fact]
    public async Task A_plan_switched_in_the_panel_is_saved_on_the_game_server_and_read_back_without_touching_the_avatar()
    {
        await StartAsync(role: 3);
        var avatar = PlayerPhotonManager.LocalPlayerInstance!;
        Assert.Equal("Role_Prefab_3", avatar.Name);
        var panel = await OpenPanelAsync();
        Assert.Equal([4001, 4002], panel.outfitScrollView!.AllItems().Select(i => i.id));
        Assert.Equal(OutfitPanel.DressPlan.PlanOne, panel.dressPlan);
        // Two values are followed here: panel.dressPlan is the plan on show, PymTool.DressingPlan
        // the plan being worn. Switching and saving change the first alone; the second stays 1
        // until WearButton.
        Assert.Equal(1, PymTool.DressingPlan);

        Click(panel, "ButtonToggleGroup/RecordTwoButton");
        await Until(() => panel.dressPlan == OutfitPanel.DressPlan.PlanTwo, "plan 2 shown");
        Pointer.ClickOn(Host, Cell(panel, 4002));
        Assert.Equal(4002, panel.equipmentManager!.WaterCurDressID);
        Click(panel, "SaveButton");
        await Until(() => ClientRoad.Panel(PopUpWindowTool.PanelKey) is not null, "the saved notice");
        Pointer.ClickOn(Host, ClientRoad.Panel(PopUpWindowTool.PanelKey)!.Transform.Find("TopUp/Button/Consent")!.GameObject);
        await Until(() => ClientRoad.Panel(PopUpWindowTool.PanelKey) is null, "the notice closed");
        await Step(3);

        // Plan 1 again, then plan 2 from the server: the saved item comes back; the avatar stayed as it was.
        Click(panel, "ButtonToggleGroup/RecordOneButton");
        // Waiting for a water dress of 0 shows that plan 1 holds none. The 4002 seen after the
        // next switch therefore can't be left over from the earlier click; it has to come with
        // plan 2.
        await Until(() => panel.dressPlan == OutfitPanel.DressPlan.PlanOne && panel.equipmentManager.WaterCurDressID == 0, "plan 1 shown");
        Click(panel, "ButtonToggleGroup/RecordTwoButton");
        await Until(() => panel.dressPlan == OutfitPanel.DressPlan.PlanTwo && panel.equipmentManager.WaterCurDressID == 4002, "plan 2 read back");
        // The panel's own figure shows the item while the avatar in the world is still the same
        // object as at the start.
        Assert.Equal("WaterViewReloading_Prefab_34002(Clone)", UtilityPym.FindRoleObj()!.Name);
        Assert.Same(avatar, PlayerPhotonManager.LocalPlayerInstance);
        Assert.Equal(1, PymTool.DressingPlan);

        // Wearing plan 2 makes it the worn plan and puts the item on the avatar.
        Click(panel, "WearButton");
        await Until(() => PlayerPhotonManager.LocalPlayerInstance is { Name: "WaterReloading_Prefab_34002(Clone)" }, "the avatar wears plan 2");
        Assert.Equal(2, PymTool.DressingPlan);
    }

    [Fact]
    public async Task A_dress_worn_from_the_panel_reaches_another_player_in_the_channel()
    {
        await StartAsync(role: 10);
        var me = GMEVoice.UserId;
        var token = await RoomBot.LoginAsync(Backend, BackendFixture.PartnerPhone);
        var host = new HeadlessHost();
        host.Context.MakeCurrent();
        var spawned = new List<string>();
        // A bare prototype stands for whatever prefab is asked for, so the second player needs no
        // assets; the address is recorded in spawned and checked at the end.
        var bare = Template.FromJson("""{"name":"Bot","components":[{"type":"NetworkView"},{"type":"TransformSync"}]}""").Prototype;
        var other = new RealtimeRoomService(address => { spawned.Add(address); return bare; })
        {
            Address = (Backend.Backend.Host, Backend.Backend.RoomPort), Token = () => token, NickName = "演示伙伴",
        };
        // Added before the first wait, because Until polls the services in this list; outside it
        // the connection would never advance.
        _others.Add((host, other, spawned));
        other.ConnectUsingSettings(Application.Version);
        await Until(() => other.Client.IsConnectedAndReady, "the other player on the master server");
        // The wait stepped more than one host, so the partner's context is made current again
        // before its service is called.
        host.Context.MakeCurrent();
        other.JoinOrCreateRoom("频道1", new Tarn.Realtime.RoomOptions { MaxPlayers = 200, PublishUserId = true });
        await Until(() => other.InRoom, "the other player in the channel");

        var panel = await OpenPanelAsync();
        Pointer.ClickOn(Host, Cell(panel, 2002));
        Click(panel, "WearButton");
        await Until(() => PlayerPhotonManager.LocalPlayerInstance is { Name: "WomanReloading_Prefab_Shelf(Clone)" } a && a.Transform.Find("TopSlot/Top-1102")!.GameObject.ActiveSelf,
            "the avatar wears the spring suit");

        // Finds the client's player in the partner's member list by user id; null until the
        // partner has seen it join.
        RoomMember? Seen() { host.Context.MakeCurrent(); return other.Players.FirstOrDefault(p => p.UserId == me); }
        await Until(() => Seen()?.CustomProperties.TryGetValue("top", out var top) == true && Convert.ToInt32(top, System.Globalization.CultureInfo.InvariantCulture) == 2002,
            "the other player sees the new top");
        var props = Seen()!.CustomProperties;
        // One suit fills several slots: item 2002 stands under the first four dress keys and the
        // fifth stays 0.
        Assert.Equal([2002, 2002, 2002, 2002, 0], RoomProperties.DressKeys.Select(k => Convert.ToInt32(props[k], System.Globalization.CultureInfo.InvariantCulture)).ToArray());
        Assert.Contains("WomanReloading_Prefab_Shelf.prefab", spawned);
    }
}
