/*
 * Dispatches crafted server messages and checks what the message scripts do to panels, cameras and
 * the voice service. The constructor builds a world whose setup reads the scripts from the
 * repository, starts the network manager and installs a local voice service, then sets the own
 * user id and room name in static fields. Receive delivers one message and steps a frame, after
 * which a test looks the form up through Panel and reads the recorded voice state.
 */
using Tarn.Client.Tests.Frame;
using Tarn.Engine;
using TarnSDK;

namespace Tarn.Client.Tests.Social;

/// <summary>The message scripts that open the social panels, on crafted server messages.</summary>
[Collection(FrameCollection.Name)]
public sealed class SocialScriptTests : IDisposable
{
    private readonly ClientWorld _world;
    private readonly LocalVoiceService _voice = new();
    private readonly LogCapture _log = new();

    public SocialScriptTests()
    {
        _world = new ClientWorld(() =>
        {
            LuaSetting.ScriptSource = Repo.Script;
            NetManage.Instance.IntiNet(true);
            ClientSeams.Voice = _voice;
        }, typeof(LuaSetting));
        GMEVoice.UserId = "10001";
        TarnSDK.Player.userID = "10001";
        PhotonConnect.RoomName = "频道2";
    }

    public void Dispose()
    {
        _log.Dispose();
        _world.Dispose();
    }

    /// <summary>
    /// Passed as the message of the assertions most likely to fail on a script error, so the logged
    /// text shows up in the test result.
    /// </summary>
    private string Errors => string.Join("\n", _log.Lines.Select(l => l.Text));

    /// <summary>
    /// The fields are positional and must follow the order the script for that id reads them in.
    /// The frame stepped afterwards lets the opened or changed panel take effect before the test
    /// looks at it.
    /// </summary>
    private void Receive(int id, params object[] fields)
    {
        NetManage.Instance.message.AllotMessage(Tarn.Client.Tests.Facades.Lua.NetScriptTests.Message(id, fields));
        _world.Host.Step();
    }

    private static GameObject? Panel(string name) => UIManage.form.GetUIForms(name);

    [Fact]
    public void Joining_a_conference_opens_its_panel_and_everyone_speaks_and_hears_up_to_fifty()
    {
        Receive(2104, 0, 1, "频道2", 3);
        Assert.True(Panel(ConferencePanel.PanelName) is { ActiveInHierarchy: true }, Errors);
        Assert.Equal("频道2", _voice.CurrentRoom);
        Assert.True(_voice.SpeakerOn && _voice.MicOn);
        Assert.Equal(50, PlayerPhotonManager.VoiceDistence);

        // Put out (push 2120 with host 0): the panel closes; the distance stays until something resets it.
        Receive(2120, "频道2", 0, 0, 2);
        _world.Host.StepUntil(() => Panel(ConferencePanel.PanelName) is null, 120);
        Assert.Null(Panel(ConferencePanel.PanelName));
        Assert.Equal(50, PlayerPhotonManager.VoiceDistence);

        // This refusal proves something because the panel was already confirmed gone: a first
        // field of 404 must not bring it back.
        Receive(2104, 404, "没有会议");
        Assert.Null(Panel(ConferencePanel.PanelName));
    }

    [Fact]
    public void Watching_a_live_stream_shows_the_stage_and_listens_only()
    {
        var main = new GameObject("Main Camera") { Tag = "MainCamera" };
        var camera = main.AddComponent<Camera>();
        // A mask that is neither empty nor full, so the last check tells a restored value from one
        // that was merely reset.
        camera.CullingMask = 0x37;
        Receive(2116, 0, 1, "舞台", 1);
        var panel = Panel(LivePanel.PanelName);
        Assert.True(panel is { ActiveInHierarchy: true }, Errors);
        var live = panel.GetComponent<LivePanel>()!;
        Assert.Equal((1280, 720), (live.liveTexture!.Width, live.liveTexture.Height));
        var liveCamera = GameObject.Find(LivePanel.CameraName)!.GetComponent<Camera>()!;
        Assert.Same(live.liveTexture, liveCamera.TargetTexture);
        Assert.Equal(new System.Numerics.Vector3(460, 48, 4696), liveCamera.Transform.Position);
        Assert.Same(live.liveTexture, panel.Transform.Find(LivePanel.ImagePath)!.GetComponent<RawImage>()!.Texture);
        Assert.Equal(0, camera.CullingMask);
        Assert.True(_voice.SpeakerOn);
        Assert.False(_voice.MicOn);
        Assert.Equal(50, PlayerPhotonManager.VoiceDistence);

        Receive(2116, 0, 0, "舞台", 0);
        _world.Host.Step();
        Assert.Equal(0x37, camera.CullingMask);
        Assert.Null(GameObject.Find(LivePanel.CameraName));
    }

    [Fact]
    public void The_card_of_another_player_gets_its_name_and_a_voice_block_button()
    {
        new DRET.UtilityScript().SpawnCharacter(20002);
        _world.Host.Step();
        Receive(1002, 0, 20002, "小明", 1, 10, 1);
        var card = Panel(CharacterInteractionPanel.PanelName)!;
        Assert.Equal("小明（ID:20002）", card.Transform.Find("Top/Name")!.GetComponent<Text>()!.Value);
        Pointer.ClickOn(_world.Host, card.Transform.Find("Bottom/Black")!.GameObject);
        // The voice id is the player id followed by four zeros: 20002 becomes 200020000.
        Assert.Contains("200020000", _voice.BlackList);
        Assert.Equal("取消屏蔽", card.Transform.Find("Bottom/Black/Text")!.GetComponent<Text>()!.Value);
        // The same button toggles, so the second click must take the id off the list again.
        Pointer.ClickOn(_world.Host, card.Transform.Find("Bottom/Black")!.GameObject);
        Assert.Empty(_voice.BlackList);
    }

    [Fact]
    public void Leaving_a_team_leaves_its_voice_room()
    {
        MirelEventTool.Instance.JoinRanksSwitchVoice("team9", false);
        GMEVoice.JoinVoiceRoom();
        Assert.Equal("team9", _voice.CurrentRoom);
        Receive(1306, 0, 10001);
        Assert.False(_voice.IsRoomEntered, Errors);
        // Waits past the leave itself, so a delayed rejoin of the team's room would be caught.
        _world.Host.StepSeconds(2.1f);
        Assert.False(_voice.IsRoomEntered);
        Assert.Equal("", MirelEventTool.Instance.CurRanksVoiceRoomID);
    }
}
