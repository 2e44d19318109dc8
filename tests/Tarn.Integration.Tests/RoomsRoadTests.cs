/*
 * Plays a client and further players in one process against a backend and room server on loopback,
 * and checks what each sees of the others. A test first calls StartAsync, which brings up the
 * backend and then a client pointed at it; LogInAndStartAsync then drives the panels to the world
 * scene, and BotAsync adds connected players. Until and Frames step the client and the bots in
 * _bots together through RoomRoad, so a request made to a bot takes effect during the next wait.
 * Client and bots have separate engine contexts: a bot call leaves the bot's current, and the next
 * wait switches back to the client's.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Tarn.Client.Rooms;
using Tarn.Engine;
using Tarn.Server;
using Tarn.Testing;
using TarnSDK;

namespace Tarn.Integration.Tests;

/// <summary>
/// Another player in the same process: its own engine context and room client, logged in through the web API,
/// with a bare networked stand-in of an avatar (the client under test sees the real avatar template).
/// </summary>
internal sealed class RoomBot : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly GameObject _template;

    public RoomBot(string? token, string nickName, (string Host, int Port) address)
    {
        // Has to precede the template, which is an engine object and belongs in this bot's context
        // rather than in the one the caller left current.
        _host.Context.MakeCurrent();
        _template = Template.FromJson("""{"name":"Bot","components":[{"type":"NetworkView"},{"type":"TransformSync"}]}""").Prototype;
        // The factory ignores the name it is asked for, so the prefab name given in SpawnAvatar
        // yields the bare object here. The token may be null, for a player who never logged in.
        Service = new RealtimeRoomService(_ => _template) { Address = address, Token = () => token, NickName = nickName };
    }

    public RealtimeRoomService Service { get; }
    /// <summary>
    /// Null until SpawnAvatar, and not cleared by Leave.
    /// </summary>
    public GameObject? Avatar { get; private set; }

    public static async Task<string> LoginAsync(BackendFixture backend, string phone) => (await backend.LoginAsync(phone)).Token;

    /// <summary>
    /// Polls before stepping, so that what has arrived from the room server is in place for this
    /// frame. RoomRoad calls it after the client's step; the bot's context stays current
    /// afterwards, which is why RoomRoad makes the client's current again before a condition is
    /// checked.
    /// </summary>
    public void Step()
    {
        _host.Context.MakeCurrent();
        Service.Poll();
        _host.Step();
    }

    /// <summary>
    /// Only begins the connection. It completes over later steps, so a caller waits for
    /// IsConnectedAndReady, as BotAsync does, before joining.
    /// </summary>
    public void Connect() { _host.Context.MakeCurrent(); Service.ConnectUsingSettings(Application.Version); }
    /// <summary>
    /// Also only a request; wait for InRoom before spawning an avatar or raising events. The
    /// default of 200 does not outrank the server's own cap: with a cap of 1, one bot joining this
    /// way fills the channel.
    /// </summary>
    public void Join(string room, byte max = 200) { _host.Context.MakeCurrent(); Service.JoinOrCreateRoom(room, new Tarn.Realtime.RoomOptions { MaxPlayers = max, PublishUserId = true }); }
    public void Leave() { _host.Context.MakeCurrent(); Service.LeaveRoom(); }

    /// <summary>
    /// The tests call this once InRoom holds. Properties set before it are there when the copy
    /// wakes on the client, which is how the dress tests get their first values across.
    /// </summary>
    public void SpawnAvatar(Vector3 at)
    {
        _host.Context.MakeCurrent();
        Avatar = Service.Instantiate("Role_Prefab_10.prefab", at, Quaternion.Identity, 0);
    }

    /// <summary>
    /// Needs an earlier SpawnAvatar, since Avatar is dereferenced unchecked. The position changes
    /// at once in the bot's world only; the client's copy moves toward it over the following
    /// frames.
    /// </summary>
    public void MoveTo(Vector3 at)
    {
        _host.Context.MakeCurrent();
        Avatar!.Transform.Position = at;
    }

    /// <summary>
    /// The payload is whatever the sender claims, for instance another player's id, so a test can
    /// send an event whose content disagrees with its real sender.
    /// </summary>
    public void Raise(byte code, object? payload) { _host.Context.MakeCurrent(); Service.RaiseEvent(code, payload); }

    public void SetProperties(Dictionary<string, object?> p) { _host.Context.MakeCurrent(); Service.SetLocalPlayerProperties(p); }

    /// <summary>
    /// Leaves the service first and drops the host last, because the service's networked objects
    /// live in that host's context.
    /// </summary>
    public void Dispose()
    {
        _host.Context.MakeCurrent();
        Service.Disconnect();
        Service.Dispose();
        _host.Dispose();
    }
}

/// <summary>
/// The room session on the game's own road against the local backend and its room server on loopback: log in
/// through the panels, start the game, and the connection object of the world scene joins a channel, makes the
/// avatar and announces the player; other players in the same process meet it there.
/// </summary>
public sealed class RoomsRoadTests : IAsyncLifetime
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each test gets its own folder.
    /// StartAsync fills it as the backend's download folder, and DisposeAsync deletes it.
    /// </summary>
    private readonly string _hosted = Path.Combine(Path.GetTempPath(), "tarn-hosted-" + Guid.NewGuid().ToString("N")[..10]);
    private BackendFixture? _backend;
    private ClientFixture? _client;
    /// <summary>
    /// RoomRoad holds this same list and walks it every frame, so a bot added here is stepped from
    /// the next frame on. Add to it between frames only, as changing it during the walk would
    /// throw.
    /// </summary>
    private readonly List<RoomBot> _bots = new();
    /// <summary>
    /// Backends that were stopped and replaced during a test. They are disposed at the end, after
    /// the one that took over their data folder.
    /// </summary>
    private readonly List<BackendFixture> _retired = new();
    /// <summary>
    /// The heads of the replies listened for, in order of arrival and with repeats, so a test can
    /// check both their order and that one came just once.
    /// </summary>
    private readonly List<int> _replies = new();
    /// <summary>
    /// Records the dress calls instead of carrying them out: the slot values and the avatar they
    /// were meant for.
    /// </summary>
    private readonly List<(List<int> Dress, GameObject Avatar)> _dressed = new();
    private readonly RoomRoad _road;

    /// <summary>
    /// Host and Backend are passed as lambdas because neither exists yet at this point, and because
    /// the restart test replaces the backend halfway; the road looks them up on use.
    /// </summary>
    public RoomsRoadTests() => _road = new RoomRoad(() => Host, () => Backend, _bots);

    private HeadlessHost Host => _client?.Host ?? throw new InvalidOperationException("client not started");
    private BackendFixture Backend => _backend ?? throw new InvalidOperationException("backend not started");
    private (string, int) RoomAddress => (Backend.Backend.Host, Backend.Backend.RoomPort);

    /// <summary>
    /// Nothing is started here, since the tests call StartAsync themselves with different caps,
    /// worlds and scripts.
    /// </summary>
    public Task InitializeAsync() => Task.CompletedTask;

    /// <param name="scripts">The game's scripts run too (the scene scripts and the message scripts), as in the app.</param>
    /// <param name="world">The world scene the login enters, when not the first village.</param>
    private async Task StartAsync(byte playerCap = 0, string? dataFolder = null, int httpPort = 0, int tcpPort = 0, int roomPort = 0, bool scripts = false, string? world = null)
    {
        // The shipped pack is current: the road goes straight to the login.
        ClientRoad.HostedCopy(_hosted, ("testResVer", "1.0"), ("resVer", "1.0"));
        // The settings object is built anew from the fixture's values, so a value of s that is not
        // copied here falls back to the default of BackendSettings. The restart test repeats this
        // block with fixed ports and the old data folder.
        _backend = await BackendFixture.StartAsync(s => new BackendSettings
        {
            DataFolder = s.DataFolder, PasswordIterations = s.PasswordIterations, Log = s.Log, DownloadFolder = _hosted,
            RoomPlayerCap = playerCap, HttpPort = httpPort, TcpPort = tcpPort, RoomPort = roomPort,
        }, dataFolder);
        // The client is started second because it needs the ports in use, which are read from the
        // running backend and not from the arguments, whose default is 0.
        var b = Backend.Backend;
        _client = ClientRoad.Start(Backend, configure: () =>
        {
            // Set inside configure so that it is in place when the client's world comes up.
            // SyncDress is replaced only after Start, because the composition sets it too and
            // would overwrite an earlier value.
            ClientSeams.Rooms = new RealtimeRoomService { Address = (b.Host, b.RoomPort) };
            if (world is not null) StartupSettings.WorldScene = world;
        }, services: scripts ? [.. ClientRoad.Services, typeof(LuaSetting)] : null);
        // In place of the dress tool the composition joined: these tests read what the copies are given.
        PlayerPhotonManager.SyncDress = (dress, avatar) => _dressed.Add((dress, avatar));
        // Registered before any login, so the first replies after the bind are caught as well.
        foreach (var id in new[] { 1016, 1036, 1110, 1604, 1002 })
            NetManage.Instance.message.AddMessageListener(id, p => _replies.Add(p.packHead));
    }

    /// <summary>
    /// The bound counts frames, not time. Each frame also waits at least about a millisecond for
    /// the sockets, so 3000 frames give a reply some three seconds or more of real time.
    /// </summary>
    private Task Until(Func<bool> condition, string what, int maxFrames = 3000) => _road.Until(condition, what, maxFrames);

    private Task Frames(int n) => _road.Frames(n);

    private static GameObject? Panel(string key) => ClientRoad.Panel(key);

    /// <summary>
    /// Null when any step of the lookup finds nothing, which the tests read as no notice being
    /// shown.
    /// </summary>
    private static string? PopUpText() => Panel(Vosk.PopUpWindowTool.PanelKey)?.Transform.Find(Vosk.PopUpWindowTool.MessagePath)?.GetComponent<Text>()?.Value;

    /// <summary>
    /// With a null phone the web login is skipped and the player connects without a token, as a
    /// visitor. Needs StartAsync first, because the wait below steps the client too.
    /// </summary>
    private async Task<RoomBot> BotAsync(string? phone, string nick)
    {
        var token = phone is null ? null : await RoomBot.LoginAsync(Backend, phone);
        Host.Context.MakeCurrent();
        var bot = new RoomBot(token, nick, RoomAddress);
        // Must come before the wait: a bot outside the list is not stepped, its service is not
        // polled, and it would never become ready.
        _bots.Add(bot);
        bot.Connect();
        await Until(() => bot.Service.Client.IsConnectedAndReady, nick + " on the master server");
        return bot;
    }

    /// <summary>Logs the demo account in through the login panel and starts the game from the login-end panel and
    /// the casting panel, tapping the role <paramref name="pick"/> on its wheel first when given.</summary>
    private async Task LogInAndStartAsync(string phone = BackendFixture.DemoPhone, int? pick = null)
    {
        await _road.LogInToRoleChoiceAsync(phone);
        // The role choice: the wheel shows the bag, Sure keeps the chosen role (the first one unless tapped) and enters the world.
        if (pick is { } role)
        {
            // Inactive children of the wheel are passed over, and the match is on the role's type.
            // First throws when the bag does not hold the role, so pick has to be one that the
            // account owns.
            var item = Panel(CastingUIPanel.PanelName)!.Transform.Find("RolePanel/Center")!.Children
                .First(c => c.GameObject.ActiveSelf && c.GetComponent<CastingRoleData>()?.roleDataItem?.type == role);
            Pointer.ClickOn(Host, item.Find("Ico")!.GameObject);
            // Lets the wheel take the tap before Sure reads the chosen role.
            await Frames(2);
        }
        await _road.SureRoleAsync();
        // Compares with the setting and not a fixed name, since StartAsync may have put another
        // world there. The avatar comes later still, so tests wait for it separately.
        await Until(() => SceneManager.GetActiveScene().Name == StartupSettings.WorldScene, "world scene");
    }

    /// <summary>
    /// Searches the current context, so call it inside a wait's condition or right after a wait.
    /// OfType drops tagged objects that carry no PlayerPhotonManager.
    /// </summary>
    private static IEnumerable<PlayerPhotonManager> Others() =>
        GameObject.FindGameObjectsWithTag(PlayerPhotonManager.OtherPlayerTag).Select(o => o.GetComponent<PlayerPhotonManager>()).OfType<PlayerPhotonManager>();

    [Fact]
    public async Task Starting_the_game_joins_channel_1_makes_the_avatar_and_announces_the_player_to_the_game_server()
    {
        await StartAsync();
        await LogInAndStartAsync(pick: 3);

        // The pattern fails both for null and for an avatar that has been destroyed, so one
        // condition covers "not made yet" and "already gone".
        await Until(() => PlayerPhotonManager.LocalPlayerInstance is { IsAlive: true }, "local avatar");
        var avatar = PlayerPhotonManager.LocalPlayerInstance!;
        Assert.Equal("频道1", PhotonConnect.RoomName);
        // The role tapped on the casting wheel is the one played, at its speed from the role table.
        Assert.Equal(3, Player.castingRole);
        Assert.Equal("Role_Prefab_3", avatar.Name);
        Assert.Equal(Vosk.ReadRoleData.GetIpModelData(3)!.SpeedRatio, Player.roleMoveSpeed);
        // Made at the creation point; the controller may already have moved it a hair on the ground below.
        Assert.True(Vector3.Distance(PhotonConnect.playerPos, avatar.Transform.Position) < 0.05f, $"{avatar.Transform.Position} against {PhotonConnect.playerPos}");
        var me = avatar.GetComponent<PlayerPhotonManager>()!;
        Assert.Equal(GMEVoice.UserId, me.PlayerUserId);
        Assert.Equal("玩家ID:" + GMEVoice.UserId, me.idTextMesh!.Text);
        Assert.Equal(new DRET.LimitedName().StringToUnicode(Player.PlayerName), me.textMesh!.Text);

        // The bind (1015) is accepted first; the role, the mail list after 1 s and the room id after 1.7 s follow, once.
        await Until(() => _replies.Contains(1604), "room id reply");
        Assert.True(_replies.IndexOf(1016) < _replies.IndexOf(1036), string.Join(",", _replies));
        Assert.Null(PopUpText()); // nothing refused
        Assert.True(_replies.IndexOf(1016) < _replies.IndexOf(1110) && _replies.IndexOf(1110) < _replies.IndexOf(1604), string.Join(",", _replies));
        // A second room id reply would need time to arrive, so the single-reply check comes only
        // after these extra frames.
        await Frames(150);
        Assert.Single(_replies, 1604);
        Assert.Null(Panel(Vosk.VoskKestTool.TempLoadingPanel));

        // The island lies just under the creation point, so a new player lands on it instead of falling past it.
        var feet = avatar.Transform.Position;
        // The ray starts 1 above the feet and is 12 long, so it reaches 11 below them: with feet
        // at height 100 it runs from 101 down to 89. The avatar's own colliders are filtered out,
        // or the nearest hit could be the avatar itself.
        var ground = Physics.RaycastAll(feet + Vector3.UnitY, -Vector3.UnitY, 12f, Physics.AllLayers, QueryTriggerInteraction.Ignore)
            .Where(h => !h.Transform.IsChildOf(avatar.Transform)).OrderBy(h => h.Distance).ToArray();
        Assert.True(ground.Length > 0, $"no ground under the avatar at {feet}");
        // The feet may be up to 0.3 inside the ground or 6 above it, as the avatar may still be
        // dropping from the creation point. Feet at 100 over ground at 98 give 2, which passes.
        Assert.InRange(feet.Y - ground[0].Point.Y, -0.3f, 6f);
    }

    [Fact]
    public async Task After_login_the_keys_walk_the_avatar_and_the_camera_follows()
    {
        await StartAsync();
        await LogInAndStartAsync();
        await Until(() => PlayerPhotonManager.LocalPlayerInstance is { IsAlive: true }, "local avatar");
        var avatar = PlayerPhotonManager.LocalPlayerInstance!;
        // The composition binds the avatar the room session made to the control root and its follow camera.
        await Until(() => ControlManage.instance?.movementSystemCtr?.RoleObj == avatar, "control bound to the avatar");
        // Lets the avatar land and the camera come to rest, so that the positions noted next are
        // not changed by anything but the walk.
        await Frames(60);
        var camera = Camera.Main!.Transform;
        var (from, cameraFrom) = (avatar.Transform.Position, camera.Position);

        Host.Input.Press(KeyCode.W);
        await Frames(90);
        Host.Input.Release(KeyCode.W);
        await Frames(10);

        // Length on the ground plane only, so falling or stepping up does not count as walking.
        static float Flat(Vector3 v) => new Vector2(v.X, v.Z).Length();
        var walked = avatar.Transform.Position - from;
        Assert.True(Flat(walked) > 2f, $"walked {walked}");
        // Forward is the camera's view direction on the ground.
        var view = Vector3.Normalize(new Vector3(from.X - cameraFrom.X, 0, from.Z - cameraFrom.Z));
        // Both vectors have length 1, so the dot product is the cosine of the angle between them;
        // above 0.7 means within about 45 degrees of the view direction.
        Assert.True(Vector3.Dot(Vector3.Normalize(walked with { Y = 0 }), view) > 0.7f, $"walked {walked}, view {view}");
        Assert.True(Flat(camera.Position - cameraFrom) > 1f, $"camera stayed at {cameraFrom}");
        // Still on the island, not fallen through it.
        Assert.InRange(avatar.Transform.Position.Y - from.Y, -3f, 3f);
    }

    [Fact]
    public async Task Another_player_is_seen_with_its_name_follows_its_moves_and_goes_when_it_leaves()
    {
        await StartAsync();
        await LogInAndStartAsync();
        await Until(() => PlayerPhotonManager.LocalPlayerInstance is { IsAlive: true }, "local avatar");
        // A copy of the position, not a live reference, so the offsets below stay measured from
        // one fixed point.
        var mine = PlayerPhotonManager.LocalPlayerInstance!.Transform.Position;

        var bot = await BotAsync(BackendFixture.PartnerPhone, "演示伙伴");
        bot.Join("频道1");
        await Until(() => bot.Service.InRoom, "partner in the room");
        // Across the dress tests, hair is the first of the five slots, top the second, shoes the
        // fourth and medal the last, so these two values are expected as 3, 4, 0, 0, 0.
        bot.SetProperties(new() { ["hair"] = 3, ["top"] = 4 });
        bot.SpawnAvatar(mine + new Vector3(2, 0, 0));
        await Until(() => Others().Any(), "partner's avatar");
        var other = Others().Single();
        Assert.Equal("演示伙伴", other.PlayerName);
        Assert.Equal("演示伙伴", other.textMesh!.Text);
        Assert.Equal("玩家ID:10002", other.idTextMesh!.Text);
        Assert.Equal(PlayerPhotonManager.NamePanelTag, other.textMesh.GameObject.Tag);
        // Layer 2 is where a copy stands while it is not invisible; the event test relies on the
        // same number to show that nothing changed.
        Assert.Equal(2, other.GameObject.Layer);
        // Properties set before the avatar came dress it when it wakes; a missing slot reads 0.
        Assert.Contains(_dressed, d => d.Avatar == other.GameObject && d.Dress.SequenceEqual([3, 4, 0, 0, 0]));

        bot.MoveTo(mine + new Vector3(6, 0, 3));
        // The copy closes in on the sent position over several frames, hence a wait with a
        // tolerance and not an immediate comparison.
        await Until(() => Vector3.Distance(other.Transform.Position, mine + new Vector3(6, 0, 3)) < 0.05f, "copy converges");

        // Far away the copy hides its children; near again it shows them.
        bot.MoveTo(mine + new Vector3(30.5f, 0, 0));
        // The two stops, 30.5 and 29.5, lie half a unit either side of the limit, well beyond the
        // small error left in the copy's position. Only the children are switched off, so the copy
        // itself can still be found and moved.
        await Until(() => other.Transform.Children.All(c => !c.GameObject.ActiveSelf), "hidden beyond 30");
        bot.MoveTo(mine + new Vector3(29.5f, 0, 0));
        await Until(() => other.Transform.Children.All(c => c.GameObject.ActiveSelf), "shown within 30");

        bot.Leave();
        await Until(() => !other.IsAlive, "copy removed after the player left");
    }

    [Fact]
    public async Task Walking_into_the_hall_opens_the_conference_the_hosts_row_mutes_clears_and_ends_it_and_the_screen_shows_the_live_stream()
    {
        await StartAsync(scripts: true, world: "Main");
        // Opened before the login, so the script error check at the end covers the whole road from
        // there on.
        using var log = new LogCapture();
        await LogInAndStartAsync();   // the demo account is a conference administrator
        await Until(() => PlayerPhotonManager.LocalPlayerInstance is { IsAlive: true }, "local avatar");
        var avatar = PlayerPhotonManager.LocalPlayerInstance!;
        await Until(() => Panel(Vosk.VoskKestTool.LoadedPanel) is null && Panel(Vosk.VoskKestTool.TempLoadingPanel) is null, "loading panels gone");
        var volume = GameObject.FindWithTag(PymTool.HallTag)!.Transform;
        // Same height as the places used inside the hall, but 14 back along Z, which takes the
        // avatar out of the volume.
        var outside = volume.Position + new Vector3(0, -2, -14);

        // Another player of the channel stands in the hall and has joined its conference from its own client.
        var bot = await BotAsync(BackendFixture.PartnerPhone, "演示伙伴");
        bot.Join("频道1");
        await Until(() => bot.Service.InRoom, "partner in the room");
        bot.SpawnAvatar(volume.Position + new Vector3(4, -2, 0));
        // Waits for the partner's copy in the client's own world, because clearing the hall later
        // works from the avatars found there.
        await Until(() => Others().Any(o => Vector3.Distance(o.Transform.Position, volume.Position + new Vector3(4, -2, 0)) < 0.1f), "partner in the hall");
        // The bot has only a room session. Taking part in the conference goes over the game
        // server, so the partner gets a second, bound link under the same account.
        var (partnerLink, partnerId, _) = await Backend.ConnectBoundAsync(BackendFixture.PartnerPhone);
        await using var partner = partnerLink;

        SceneTransmissionManager.Place(avatar, volume.Position + new Vector3(0, -2, 0));
        await Until(() => Panel(ConferencePanel.PanelName) is not null, "conference panel");
        GameObject panel = Panel(ConferencePanel.PanelName)!;
        var row = panel.Transform.Find("Host")!.GameObject;
        await Until(() => row.ActiveSelf, "host's row");
        // Sent by hand because the bot has no conference panel. The title rising to two
        // participants shows that the server accepted it.
        await partner.SendAsync(new Tarn.Protocol.PacketWriter(2103).WriteInt(partnerId).WriteInt(1).WriteString("频道1"));
        // Captures the variable panel and not its present value, so after panel is assigned again
        // below, the same function reads the newly opened panel.
        string Title() => panel.Transform.Find("Title")!.GetComponent<Text>()!.Value;
        await Until(() => Title() == "会议中（2人）", "two participants");

        var silence = panel.Transform.Find("Host/Silence")!;
        Pointer.ClickOn(Host, silence.GameObject);
        // The button's label names what the next press will do, so the label for lifting the mute
        // means that the mute is on.
        await Until(() => silence.Find("Text")!.GetComponent<Text>()!.Value == "解除禁言", "everyone muted");
        Pointer.ClickOn(Host, silence.GameObject);
        await Until(() => silence.Find("Text")!.GetComponent<Text>()!.Value == "全体禁言", "mute lifted");

        // Clearing takes the partner's avatar found in the hall out of the conference.
        Pointer.ClickOn(Host, panel.Transform.Find("Host/Clear")!.GameObject);
        await Until(() => log.Has("会议清场：1人") && Title() == "会议中（1人）", "hall cleared");

        // Walking out leaves; walking back in makes the host a participant again; ending closes the panel.
        SceneTransmissionManager.Place(avatar, outside);
        await Until(() => Panel(ConferencePanel.PanelName) is null, "left the conference");
        SceneTransmissionManager.Place(avatar, volume.Position + new Vector3(0, -2, 0));
        await Until(() => Panel(ConferencePanel.PanelName) is not null, "back in the conference");
        // The first panel was closed on leaving, so the new one must be fetched before Title is
        // used again.
        panel = Panel(ConferencePanel.PanelName)!;
        await Until(() => Title() == "会议中（1人）" && panel.Transform.Find("Host")!.GameObject.ActiveSelf, "host back in");
        Pointer.ClickOn(Host, panel.Transform.Find("Host/End")!.GameObject);
        await Until(() => Panel(ConferencePanel.PanelName) is null, "conference ended");
        SceneTransmissionManager.Place(avatar, outside);
        await Frames(10);
        Assert.Null(PopUpText());

        // Before the live screen the stage is shown and the main camera draws nothing; stepping away gives it back.
        var screen = GameObject.Find("LiveScreen")!.Transform;
        // Taken before stepping up to the screen, as the mask is 0 while the live panel is open
        // and the old value is needed for the last comparison.
        var mask = Camera.Main!.CullingMask;
        SceneTransmissionManager.Place(avatar, screen.Position + new Vector3(0, 0.5f, -1.5f));
        await Until(() => Panel(LivePanel.PanelName) is not null && GameObject.Find(LivePanel.CameraName) is not null, "live panel");
        Assert.Equal(0, Camera.Main!.CullingMask);
        SceneTransmissionManager.Place(avatar, screen.Position + new Vector3(0, 0.5f, -12));
        await Until(() => Panel(LivePanel.PanelName) is null, "live panel closed");
        Assert.Equal(mask, Camera.Main!.CullingMask);
        Assert.False(log.Has("Lua脚本错误"), string.Join("\n", log.Lines.Select(l => l.Text).Where(t => t.Contains("Lua", StringComparison.Ordinal))));
    }

    [Fact]
    public async Task A_later_joiner_sees_a_player_already_in_the_channel_dressed_and_hidden_as_its_properties_say()
    {
        await StartAsync();
        var bot = await BotAsync(BackendFixture.PartnerPhone, "演示伙伴");
        bot.Join("频道1");
        await Until(() => bot.Service.InRoom, "partner in the room");
        // Set before the client logs in, so the client has to learn these values from the player's
        // state on joining, without having seen them change.
        bot.SetProperties(new() { ["medal"] = 5, ["invisible"] = true });
        bot.SpawnAvatar(new Vector3(-4, 1000, 0));
        await LogInAndStartAsync();

        await Until(() => Others().Any(), "partner's avatar");
        var other = Others().Single();
        Assert.Contains(_dressed, d => d.Avatar == other.GameObject && d.Dress.SequenceEqual([0, 0, 0, 0, 5]));
        Assert.Equal(LayerMask.NameToLayer(PlayerPhotonManager.InvisibleLayer), other.GameObject.Layer);
    }

    [Fact]
    public async Task Dress_and_invisible_events_act_only_for_the_stamped_sender_and_a_forged_logout_is_ignored()
    {
        await StartAsync();
        await LogInAndStartAsync();
        await Until(() => PlayerPhotonManager.LocalPlayerInstance is { IsAlive: true }, "local avatar");
        var bot = await BotAsync(BackendFixture.PartnerPhone, "演示伙伴");
        var visitor = await BotAsync(null, "游客");
        bot.Join("频道1");
        visitor.Join("频道1");
        await Until(() => bot.Service.InRoom && visitor.Service.InRoom, "both in the room");
        bot.SpawnAvatar(PlayerPhotonManager.LocalPlayerInstance!.Transform.Position + Vector3.UnitX);
        await Until(() => Others().Any(o => o.PlayerUserId == "10002"), "partner's avatar");
        var other = Others().First(o => o.PlayerUserId == "10002");

        // Waking the copy already recorded a dress call. Without clearing, the check for no calls
        // would fail for that reason alone.
        _dressed.Clear();
        // Changing the properties must not alter the copy by itself; the new values are applied
        // only once the owner's events arrive below.
        bot.SetProperties(new() { ["shoes"] = 9, ["invisible"] = true });
        // Naming another user, or sent by another sender, the events change nothing.
        visitor.Raise(PhotonConnect.ChangeDress, "10002");
        visitor.Raise(PhotonConnect.Invisible, "10002");
        bot.Raise(PhotonConnect.ChangeDress, GMEVoice.UserId);
        bot.Raise(PhotonConnect.ClosePlayerByte, GMEVoice.UserId);
        visitor.Raise(PhotonConnect.ClosePlayerByte, GMEVoice.UserId);
        // Here the expected outcome is that nothing happens, so there is no condition to wait for
        // and a fixed number of frames gives the events time to arrive.
        await Frames(60);
        Assert.Empty(_dressed);
        Assert.Equal(2, other.GameObject.Layer);
        Assert.True(ClientSeams.Rooms.InRoom);
        Assert.Null(PopUpText());

        bot.Raise(PhotonConnect.ChangeDress, "10002");
        bot.Raise(PhotonConnect.Invisible, "10002");
        await Until(() => _dressed.Count > 0 && other.GameObject.Layer == LayerMask.NameToLayer(PlayerPhotonManager.InvisibleLayer), "dress and invisibility applied");
        // Shoes fill the fourth slot. Single also shows that just one of the dress events sent in
        // this test was acted on.
        Assert.Equal([0, 0, 0, 9, 0], _dressed.Single().Dress);
    }

    [Fact]
    public async Task The_same_account_already_in_the_service_is_told_by_the_failure_code_and_sent_back_to_log_in()
    {
        await StartAsync();
        // The same account on another device is in a channel already.
        var twin = await BotAsync(BackendFixture.DemoPhone, "twin");
        twin.Join("频道1");
        await Until(() => twin.Service.InRoom, "twin in the room");
        // The login itself still succeeds and reaches the world scene; the refusal comes
        // afterwards, from the room service, when the connection object connects.
        await LogInAndStartAsync();

        await Until(() => PopUpText() == PhotonConnect.DuplicateLoginText, "duplicate-login notice");
        Assert.Null(PlayerPhotonManager.LocalPlayerInstance);
        Assert.Equal(Tarn.Realtime.RoomErrorCode.UserAlreadyInService, ((RealtimeRoomService)ClientSeams.Rooms).Client.LastErrorCode);
        Pointer.ClickOn(Host, Panel(Vosk.PopUpWindowTool.PanelKey)!.Transform.Find(Vosk.PopUpWindowTool.ConsentPath)!.GameObject);
        await Until(() => SceneManager.GetActiveScene().Name == "Loading", "back to the login scene");
        Assert.False(ClientSeams.Rooms.IsConnected);
        Assert.Null(GMEVoice.UserId);
        Assert.Equal(0, PlayerPrefs.GetInt(ConnectLogin.KeyState));
    }

    [Fact]
    public async Task A_full_channel_moves_the_player_to_the_next_and_a_full_switch_says_so_and_falls_back_to_the_numbered_channels()
    {
        // The cap is set on the server, so the two visitors fill their channels although they ask
        // for rooms of 200.
        await StartAsync(playerCap: 1);
        var first = await BotAsync(BackendFixture.PartnerPhone, "演示伙伴");
        first.Join("频道1");
        var flight = await BotAsync(null, "游客");
        flight.Join("飞行频道1");
        await Until(() => first.Service.InRoom && flight.Service.InRoom, "channels taken");
        await LogInAndStartAsync();

        await Until(() => PlayerPhotonManager.LocalPlayerInstance is { IsAlive: true }, "local avatar");
        Assert.Equal("频道2", PhotonConnect.RoomName);
        Assert.True(PhotonConnect.isLocalSignin);
        Assert.Null(PopUpText()); // the first join moves on without a word

        UIChannelPanel.Instance.ChangeChannelPopUp("飞行频道1");
        await Until(() => Panel(MirelEventTool.PopUpKey) is not null, "switch question");
        // The button is picked by its label among the active ones, so the test does not depend on
        // the order of the buttons.
        var agree = Panel(MirelEventTool.PopUpKey)!.Transform.Find("Window/Buttons")!.Children
            .First(c => c.GameObject.ActiveSelf && c.Find("Text")!.GetComponent<Text>()!.Value == "同意");
        Pointer.ClickOn(Host, agree.GameObject);

        await Until(() => PopUpText() == PhotonConnect.ChannelFullText, "channel-full notice");
        // Back to the numbered channels with the first join's prefix: "频道1" is full, "频道2" free again.
        await Until(() => ClientSeams.Rooms.InRoom && PlayerPhotonManager.LocalPlayerInstance is { IsAlive: true }, "back in a channel");
        Assert.Equal("频道2", PhotonConnect.RoomName);
        Assert.False(PhotonConnect.isSwitchingRoom);
    }

    [Fact]
    public async Task After_the_room_server_restarts_the_client_reconnects_into_the_same_channel()
    {
        await StartAsync();
        await LogInAndStartAsync();
        await Until(() => PlayerPhotonManager.LocalPlayerInstance is { IsAlive: true }, "local avatar");
        var old = Backend;
        // Read before the stop, so the new backend can take over the same ports and data: the
        // client keeps the room address it was given at the start and could not find a server on
        // another port.
        var (folder, http, tcp, room) = (old.DataFolder, old.Backend.HttpPort, old.Backend.TcpPort, old.Backend.RoomPort);
        await old.Backend.StopAsync();
        await Until(() => !ClientSeams.Rooms.IsConnected, "link lost", 2000);
        Assert.True(PlayerPhotonManager.LocalPlayerInstance is not { IsAlive: true });

        _backend = await BackendFixture.StartAsync(s => new BackendSettings
        {
            DataFolder = s.DataFolder, PasswordIterations = s.PasswordIterations, Log = s.Log, DownloadFolder = _hosted,
            HttpPort = http, TcpPort = tcp, RoomPort = room,
        }, folder);
        // Added only after _backend holds the new fixture, so the old one is reachable for
        // DisposeAsync from exactly one place at any moment, even if the start above throws.
        _retired.Add(old);
        await Until(() => ClientSeams.Rooms.InRoom && PlayerPhotonManager.LocalPlayerInstance is { IsAlive: true }, "rejoined", 4000);
        Assert.Equal("频道1", PhotonConnect.RoomName);
        Assert.Null(Panel(PhotonConnect.reconnectFormName));
    }

    [Fact]
    public async Task A_full_service_queues_the_first_join_and_a_later_check_joins_the_scenes_room()
    {
        await StartAsync();
        // A service of one channel of one player, taken.
        PhotonConnect.MaxPlayersSetting = 1;
        // Both limits are set on the client, unlike the server cap of the full-channel test, and
        // before the login, because the world scene's connection object joins as soon as it can.
        PhotonConnect.ChannelCountSetting = 1;
        var taker = await BotAsync(BackendFixture.PartnerPhone, "演示伙伴");
        taker.Join("频道1");
        await Until(() => taker.Service.InRoom, "taker in the room");
        await LogInAndStartAsync();

        await Until(() => PopUpText() == PhotonConnect.QueueText, "queue notice");
        Assert.True(PhotonConnect.photonConnect!.isQueueing);
        await Frames(700);
        Assert.False(ClientSeams.Rooms.InRoom); // still full at the 10 s check

        taker.Leave();
        await Until(() => ClientSeams.Rooms.InRoom, "joined after the queue", 1500);
        // After queueing the player goes to the room named after the scene and not to the numbered
        // channel that the taker has just left.
        Assert.Equal(StartupSettings.WorldScene, PhotonConnect.RoomName);
        Assert.False(PhotonConnect.photonConnect.isQueueing);
        Assert.Equal(0, ((RealtimeRoomService)ClientSeams.Rooms).Client.CurrentRoom!.MaxPlayers);
    }

    /// <summary>The room events another player receives.</summary>
    private sealed class EventLog : IRoomCallbacks
    {
        public List<RoomEventData> Events { get; } = new();
        public void OnEvent(RoomEventData e) => Events.Add(e);
    }

    [Fact]
    public async Task A_note_played_at_the_village_zither_reaches_another_player_through_the_room_server()
    {
        await StartAsync(scripts: true);
        await LogInAndStartAsync();
        await Until(() => PlayerPhotonManager.LocalPlayerInstance is { IsAlive: true } && ClientSeams.Rooms.InRoom, "local avatar in the room");
        var bot = await BotAsync(BackendFixture.PartnerPhone, "演示伙伴");
        var heard = new EventLog();
        // Registered before joining, so no event of the room can pass unrecorded.
        bot.Service.AddCallbackTarget(heard);
        bot.Join("频道1");
        await Until(() => bot.Service.InRoom, "partner in the room");
        await Until(() => Panel(Vosk.VoskKestTool.LoadedPanel) is not { ActiveInHierarchy: true } && Panel(Vosk.VoskKestTool.TempLoadingPanel) is null, "loading panels gone");

        // The player walks onto the zither spot, sits down at the instrument and shares what it plays.
        var spot = GameObject.Find("ZitherSpot")!;
        SceneTransmissionManager.Place(PlayerPhotonManager.LocalPlayerInstance!, spot.Transform.Position);
        // The button appears only after the client has noticed the avatar at the spot, some frames
        // after the placement. IsAlive leaves out buttons already destroyed but still listed.
        await Until(() => InteractiveScript.Instance.buttonList.Any(b => b.IsAlive), "the zither's button");
        Pointer.ClickOn(Host, InteractiveScript.Instance.buttonList.First(b => b.IsAlive));
        await Until(() => Panel(PlayMusicManager.PanelName) is not null, "instrument panel");
        await Frames(2);
        var panel = Panel(PlayMusicManager.PanelName)!;
        Pointer.ClickOn(Host, panel.Transform.Find("Window/Share/Toggle")!.GameObject);
        // The pointer is only moved onto the key, with no press; that is enough to sound the note.
        // Sharing has to be on by then, or the note would stay with the player.
        Host.Input.MousePosition = Pointer.ScreenCentre(panel.Transform.Find("Window/Keys/中1")!.GameObject);
        await Until(() => heard.Events.Any(e => e.Code == PhotonConnect.MusicVoice), "the note at the partner");

        var note = heard.Events.Single(e => e.Code == PhotonConnect.MusicVoice);
        Assert.Equal(GMEVoice.UserId, note.SenderUserId);
        var fields = Assert.IsAssignableFrom<System.Collections.IDictionary>(note.Payload);
        // Converted instead of cast, so the check does not depend on which integer type the values
        // have after the trip through the room server.
        Assert.Equal((10001, 7), (Convert.ToInt32(fields["userId"], System.Globalization.CultureInfo.InvariantCulture),
            Convert.ToInt32(fields["thisScale"], System.Globalization.CultureInfo.InvariantCulture)));
    }

    /// <summary>
    /// Players and client close first, while their server still runs; then the backends stop, and
    /// only then is the download folder deleted. It also copes with a test that failed early:
    /// client and backend may be null, and a folder that was never made is ignored.
    /// </summary>
    public async Task DisposeAsync()
    {
        RoomRoad.Close(_bots, _client);
        if (_backend is not null) await _backend.DisposeAsync();
        foreach (var b in _retired) await b.DisposeAsync();
        try { Directory.Delete(_hosted, true); } catch (DirectoryNotFoundException) { }
    }
}
