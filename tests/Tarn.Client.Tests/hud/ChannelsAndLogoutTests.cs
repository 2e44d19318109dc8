/*
 * Covers changing channel, switching team voice, and the two ways of leaving the session. Room and
 * voice services are swapped for versions that write to one shared log, so tests can check the
 * order of shutdown and which user was still set at each step. Tests act through the tool
 * singletons or a real button click, then step the host, because joins, voice switches and scene
 * loads finish in later frames.
 */
using System.Numerics;
using Tarn.Client.Tests.Frame;
using Tarn.Engine;
using TarnSDK;

namespace Tarn.Client.Tests.Hud;

/// <summary>Records the order in which the room and voice services are told to stop, and what the session held then.</summary>
internal sealed class OrderLog
{
    public readonly List<string> Steps = new();
}

internal static class LoggingRoom
{
    /// <summary>
    /// The user id is read at the moment of disconnecting, which shows whether the session was
    /// still whole. Only the clearing of the room user is logged; setting an id adds no step.
    /// </summary>
    public static LocalRoomService Create(OrderLog log) => new()
    {
        Disconnecting = () => log.Steps.Add("room disconnect, user " + (GMEVoice.UserId ?? "none")),
        UserIdSet = id => { if (id is null) log.Steps.Add("room user cleared"); },
    };
}

/// <summary>
/// Writes each step before passing the call to a local service, so the log shows the state the call
/// found and the room state still behaves normally.
/// </summary>
internal sealed class LoggingVoice(OrderLog log) : IVoiceService
{
    private readonly LocalVoiceService _inner = new();
    public bool IsRoomEntered => _inner.IsRoomEntered;
    public string? CurrentRoom => _inner.CurrentRoom;
    public int EnterRoom(string roomId, string openId) { log.Steps.Add("voice enter " + roomId); return _inner.EnterRoom(roomId, openId); }
    public int ExitRoom() { log.Steps.Add("voice exit"); return _inner.ExitRoom(); }
    public int AddAudioBlackList(string openId) => _inner.AddAudioBlackList(openId);
    public int RemoveAudioBlackList(string openId) => _inner.RemoveAudioBlackList(openId);
    public void UnInit() { log.Steps.Add("voice shut down, user " + (GMEVoice.UserId ?? "none")); _inner.UnInit(); }
}

[Collection(FrameCollection.Name)]
public sealed class ChannelsAndLogoutTests : IDisposable
{
    private readonly HudWorld _w = new();
    private readonly OrderLog _log = new();

    /// <summary>
    /// Runs after the field initialiser has built the world, so the logging services are the ones
    /// in force when a test begins.
    /// </summary>
    public ChannelsAndLogoutTests()
    {
        PhotonConnect.Service = LoggingRoom.Create(_log);
        GMEVoice.Service = new LoggingVoice(_log);
    }

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// The kind depends on which text the name contains: 飞行频道 gives 1, 寻宝频道 gives 2, anything else
    /// 0. A name holding both gives 1 even though 飞行频道 comes second.
    /// </summary>
    [Theory]
    [InlineData("飞行频道2", 1)]
    [InlineData("寻宝频道3", 2)]
    [InlineData("频道1", 0)]
    [InlineData("寻宝频道飞行频道", 1)]
    [InlineData("Main", 0)]
    [InlineData("", 0)]
    public void The_channel_kind_is_read_from_the_room_name(string room, int kind)
    {
        PhotonConnect.RoomName = room;
        Assert.Equal(kind, MirelEventTool.Instance.GetCurChannelType());
    }

    [Fact]
    public void A_channel_change_keeps_the_avatar_place_and_runs_its_action_after_the_join()
    {
        _w.Member();
        _w.Avatar(new Vector3(7, 2, 9));
        new GameObject("PhotonConnect").AddComponent<PhotonConnect>();
        _w.Host.Step(2);
        Assert.Equal("频道1", PhotonConnect.RoomName);
        var ran = 0;
        MirelEventTool.Instance.ChangeChannel("频道1", () => ran++);
        // The avatar's place is stored during the call, even when the room asked for is the
        // current one.
        Assert.Equal(new Vector3(7, 2, 9), PhotonConnect.playerPos);
        _w.Host.Step(2);
        Assert.Equal(0, ran); // the same room changes nothing in the room layer

        MirelEventTool.Instance.ChangeChannel("飞行频道1", () => ran++);
        // The action waits for the join: it has not run when the call returns, and has run exactly
        // once two frames later.
        Assert.Equal(0, ran);
        _w.Host.Step(2);
        Assert.Equal(1, ran);
        Assert.Equal("飞行频道1", PhotonConnect.RoomName);
        Assert.Equal(1, MirelEventTool.Instance.GetCurChannelType());
    }

    [Fact]
    public void The_activity_channel_request_remembers_the_room_and_sends_its_kind()
    {
        MirelEventTool.Instance.ChangeActivityChannel(2, "寻宝频道1");
        Assert.Equal("寻宝频道1", MirelEventTool.Instance.pendingActivityRoom);
        var p = Assert.Single(_w.Pack.Pushed);
        Assert.Equal(1503, p.packHead);
        // The pack was just written, so it is rewound before its first int, the kind, can be read
        // back.
        p.Rewind();
        Assert.Equal(2, p.ReadInt());
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void Team_voice_leaves_the_room_and_comes_back_unless_the_team_is_left(bool exitTeam, bool inVoiceAfter)
    {
        PhotonConnect.RoomName = "频道1";
        // Being in a voice room is what makes the switch happen; the next test shows the other
        // case.
        GMEVoice.Service.EnterRoom("频道1", "x");
        MirelEventTool.Instance.JoinRanksSwitchVoice("team7", exitTeam);
        Assert.True(MirelEventTool.Instance.isChangeVoice);
        Assert.False(GMEVoice.Service.IsRoomEntered);
        // The switch leaves the old room at once and settles later. After 2.1 s the flag is down
        // again, with the team room entered or, when the team is left, no room at all.
        _w.Host.StepSeconds(2.1f);
        Assert.Equal(inVoiceAfter, GMEVoice.Service.IsRoomEntered);
        if (inVoiceAfter) Assert.Equal("team7", GMEVoice.Service.CurrentRoom);
        Assert.False(MirelEventTool.Instance.isChangeVoice);
    }

    [Fact]
    public void Team_voice_outside_a_voice_room_only_keeps_the_room_id()
    {
        MirelEventTool.Instance.JoinRanksSwitchVoice("team7", false);
        Assert.Equal("team7", MirelEventTool.Instance.CurRanksVoiceRoomID);
        Assert.False(MirelEventTool.Instance.isChangeVoice);
        // Neither an exit nor an enter was logged, so the voice service was left alone.
        Assert.Empty(_log.Steps);
    }

    [Fact]
    public void A_voice_block_uses_the_open_id_of_the_user()
    {
        // Replaces the logging service because the test needs to read the black list directly.
        var voice = new LocalVoiceService();
        GMEVoice.Service = voice;
        Assert.Equal(0, MirelEventTool.Instance.VoiceBlack("123", true));
        // The listed id is 1230000, not the user id 123 that was passed in; unblocking must build
        // the same form to find it.
        Assert.Contains("1230000", voice.BlackList);
        Assert.Equal(0, MirelEventTool.Instance.VoiceBlack("123", false));
        Assert.Empty(voice.BlackList);
    }

    [Fact]
    public void Log_out_closes_the_panel_stops_room_and_voice_resets_the_session_and_returns_to_loading()
    {
        _w.Member("10001");
        // These fields get values that differ from their reset values, such as 11 against 0 and 3
        // against -1, so a reset that is skipped shows up.
        Player.token = "t";
        Player.PlayerName = "小明";
        Player.castingRole = 11;
        Player.currentCompound = 3;
        PhotonConnect.PlayerName = "小明";
        PhotonConnect.isLocalSignin = true;
        EventManager.isRePos = EventManager.isSummonVehicl = EventManager.isInVehicle = true;
        PlayerFlight.isFlight = true;
        var connect = new GameObject("PhotonConnect").AddComponent<PhotonConnect>();
        _w.Avatar(Vector3.Zero);
        Vosk.VoskKestTool.Instance.ShowUIPanel(InstantUI_Panel.PanelKey);
        // The settings panel is opened with the button on the instant panel, so the log-out starts
        // from the same state as in play.
        _w.Click(HudWorld.Panel(InstantUI_Panel.PanelKey)!, "DisplayButton/Set");
        var panel = HudWorld.Panel(GlobalDate.SETTINGPANEL)!;

        panel.Transform.Find("Pages/Account/LoginOut")!.GetComponent<Button>()!.OnClick.Invoke();
        _w.Host.Step(2);

        Assert.False(panel.ActiveSelf);
        // Both services stop while user 10001 is still set, and the room user is cleared last.
        // Clearing the id any earlier would show as "none" in the first two entries.
        Assert.Equal(["room disconnect, user 10001", "voice shut down, user 10001", "room user cleared"], _log.Steps);
        Assert.False(PhotonConnect.isLocalSignin);
        Assert.Equal("游客", PhotonConnect.PlayerName);
        Assert.False(connect.IsAlive);
        Assert.Null(PhotonConnect.photonConnect);
        Assert.Null(PlayerPhotonManager.LocalPlayerInstance);
        Assert.Null(GMEVoice.UserId);
        Assert.False(EventManager.isRePos || EventManager.isSummonVehicl || EventManager.isInVehicle || PlayerFlight.isFlight);
        Assert.Equal((0, -1, "", "", "", -1), (Player.castingRole, Player.currentCompound, Player.userID, Player.token, Player.PlayerName, Player.PersonInfoPanerUserID));
        Assert.Equal("Loading", SceneManager.GetActiveScene().Name);
    }

    [Fact]
    public void The_exit_without_quitting_hides_the_fixed_layer_and_loads_the_first_scene()
    {
        _w.Member();
        Vosk.VoskKestTool.Instance.ShowUIPanel(InstantUI_Panel.PanelKey);
        var instant = HudWorld.Panel(InstantUI_Panel.PanelKey)!;
        GavKeshTool.Instance.Exit(false);
        // The scene change takes a varying number of frames, so the host steps until it happens,
        // within a limit of 120.
        _w.Host.StepUntil(() => SceneManager.GetActiveScene().Name == "Loading", 120);
        Assert.False(instant.ActiveSelf);
        Assert.Null(GMEVoice.UserId);
        // Only the first step is pinned here: the room disconnects before anything else is logged,
        // with the user still set.
        Assert.Equal("room disconnect, user 10001", _log.Steps[0]);
    }
}
