/*
 * Steps a client world frame by frame against a local backend and checks what the net scripts make
 * of replies and pushes. Each test gets its own backend and world, enters the loading scene
 * through _setting to open the link, then pushes the bind packet. After that it waits on the
 * places where script results show up: Player values, the mail ids, a log line or the pop-up text.
 * The user id and token have to be in Player before the bind packet is built.
 */
using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;
using Tarn.Engine;
using Tarn.Testing;
using TarnSDK;

namespace Tarn.Integration.Tests.Facades;

/// <summary>The game's own message scripts, bound by their template, hear the local backend's replies and pushes
/// and hand them to the session record.</summary>
public sealed class ScriptListenerTests : IAsyncLifetime
{
    private readonly ManualScheduler _clock = new();
    private readonly NetSetting _setting = new();
    private ClientWorld _world = null!;
    private BackendFixture _backend = null!;

    public async Task InitializeAsync()
    {
        _backend = await BackendFixture.StartAsync();
        _world = new ClientWorld(() =>
        {
            ClientLink.PointAt(_backend, _clock);
            LuaSetting.ScriptSource = Repo.Script;
            NetManage.Instance.IntiNet(true);
        }, typeof(LuaSetting));
        _world.Host.Context.AddSystem(FramePhase.PreUpdate, 0, _setting.OnUpdate);
    }

    public async Task DisposeAsync()
    {
        _setting.OnQuit();
        _world.Dispose();
        await _backend.DisposeAsync();
    }

    private Task Until(Func<bool> condition, int maxFrames = 1500) =>
        _world.Host.StepUntilAsync(condition, () => ClientLink.Describe(_backend), maxFrames);

    private async Task LoginAsync()
    {
        await ClientLink.LoginAsync(_world.Host, _backend);
    }

    [Fact]
    public async Task Replies_and_pushes_reach_the_session_through_the_bound_scripts()
    {
        using var log = new LogCapture();
        var scripts = GameObject.Find(ScriptHost.NetScriptsName);   // made at the first scene load
        Assert.NotNull(scripts);
        Assert.Same(scripts, ScriptHost.CreateNetScripts());        // and only once
        await LoginAsync();
        _setting.OnDateRest(NetSetting.LoadingScene);
        NetManage.Instance.pack.PushPack(LoginBind.Create());
        // The log line names user 10001, so the login of the fixture has to yield that id.
        await Until(() => log.Has("游戏服务器已绑定用户 10001"));

        var uid = int.Parse(Player.userID!, CultureInfo.InvariantCulture);
        Wim.ReqServerMessage.Instance.ReqBombCount(uid);
        Wim.ReqServerMessage.Instance.ReqThrowBombIsOpen();
        // The two answers arrive separately, so the wait asks for both values at once.
        await Until(() => Player.BombCount == 5 && Player.ActivityTime == 1);

        NetManage.Instance.pack.PushPack(PacketBuild.Net(2627, uid));   // one bomb made
        await Until(() => Player.BombCount == 4);

        // Closing the window pushes 2240 to every bound link.
        var away = DateTime.UtcNow.AddHours(8 + 12);
        // Only the time of day is passed. At 03:00 UTC the window is 23:00:00 to 23:00:01, one
        // second long and far from the present moment, so the activity counts as closed.
        Assert.True(await _backend.Backend.SetActivityWindowAsync("throwBomb",
            away.ToString("H:mm:ss", CultureInfo.InvariantCulture), away.AddSeconds(1).ToString("H:mm:ss", CultureInfo.InvariantCulture)));
        // No request is sent after the window change, so the drop from 1 to 0 has to come from the
        // push.
        await Until(() => Player.ActivityTime == 0);

        // A letter to oneself: the sender hears 1102, the recipient's link the push 1120.
        var mail = PacketBuild.Net(1101, uid, uid);
        mail.WriteString("你好/bt/见面聊");
        NetManage.Instance.pack.PushPack(mail);
        await Until(() => MirelEventTool.Instance.curMailID != 0);
        Assert.Equal(MirelEventTool.Instance.curMailID.ToString(CultureInfo.InvariantCulture), MirelEventTool.Instance.ReceiveMailID);
        Assert.False(log.Has("Lua脚本错误 [NetActivity]") || log.Has("Lua脚本错误 [NetLink]"));
    }

    [Fact]
    public async Task A_refused_bind_shows_the_servers_message()
    {
        Assert.NotNull(ScriptHost.CreateNetScripts());
        _setting.OnDateRest(NetSetting.LoadingScene);
        Player.userID = "10001";
        Player.token = "forged";
        NetManage.Instance.pack.PushPack(LoginBind.Create());
        // Each step yields null until the pop-up exists, so the lookup is repeated on every poll
        // and null just means not shown yet.
        string? Box() => UIManage.form.GetUIForms(Vosk.PopUpWindowTool.PanelKey)?.Transform.Find(Vosk.PopUpWindowTool.MessagePath)?.GetComponent<Text>()?.Value;
        await Until(() => !string.IsNullOrEmpty(Box()));
    }
}
