/*
 * Checks that connection failures reach the player as a message box, and that the box is built in
 * the host's frame step and not where the failure happens. Each test makes the host context
 * current, starts the loading scene through NetSetting, asserts that no box is up yet, then steps
 * the host once and reads the text. The constructor puts a fake socket factory and a manual
 * scheduler into the static ClientSeams, so connection work waits for a test to advance the clock.
 */
using Tarn.Engine;
using Tarn.Testing;
using TarnSDK;
using Vosk;

namespace Tarn.Client.Tests.Net;

public sealed class NoticeTests : IDisposable
{
    private readonly ClientWorld _world = new();
    private readonly ManualScheduler _clock = new();

    public NoticeTests()
    {
        ClientSeams.Sockets = new FakeSocketFactory();
        ClientSeams.Scheduler = _clock;
    }

    public void Dispose() => _world.Dispose();

    private static string? BoxText() =>
        UIManage.form.GetUIForms(PopUpWindowTool.PanelKey)?.Transform.Find(PopUpWindowTool.MessagePath)?.GetComponent<Text>()?.Value;

    [Fact]
    public void A_missing_server_row_shows_the_message_box_in_the_next_frame()
    {
        _world.Host.Context.MakeCurrent();
        NetSession.AddressRow = _ => null;
        new NetSetting().OnDateRest(NetSetting.LoadingScene);
        Assert.Null(BoxText());
        _world.Host.Step();
        Assert.Equal(MethodTCP.AddressNotice, BoxText());
    }

    [Fact]
    public void Giving_up_on_a_worker_thread_shows_the_message_box_on_the_main_thread()
    {
        _world.Host.Context.MakeCurrent();
        var sockets = new FakeSocketFactory { Refuse = true };
        ClientSeams.Sockets = sockets;
        NetManage.Shutdown();
        NetSession.AddressRow = _ => new IPDate { TCPIp = "127.0.0.1", TCPPort = "7002" };
        new NetSetting().OnDateRest(NetSetting.LoadingScene);
        ((MethodTCP)NetManage.Instance.tcp).MaxReconnectAttempts = 1;

        // Advancing the clock here makes the refused connection give up off the main thread. Join
        // ends the worker before the assert, so a missing box cannot be a matter of timing.
        var worker = new Thread(() => _clock.Advance(0));
        worker.Start();
        worker.Join();
        Assert.Null(BoxText());
        _world.Host.Step();
        Assert.Equal(MethodTCP.GiveUpNotice, BoxText());
    }
}
