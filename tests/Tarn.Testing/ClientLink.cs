using System.Globalization;
using TarnSDK;

namespace Tarn.Testing;

/// <summary>Points the client's game-server link and web-API sender at a loopback backend, and back.</summary>
public static class ClientLink
{
    /// <summary>Real sockets and HTTP to <paramref name="backend"/>, timers on <paramref name="scheduler"/>; the local
    /// server row of "_IPConfig" names the backend's game-server port.</summary>
    public static void PointAt(BackendFixture backend, INetScheduler scheduler)
    {
        NetManage.Shutdown();
        ClientSeams.Scheduler = scheduler;
        ClientSeams.Sockets = new SystemNetSocketFactory();
        ClientSeams.WebTransport = new SystemWebTransport();
        PostManage.ipConfig = backend.Backend.BaseAddress;
        Player.RunMode = 0;
        var port = backend.Backend.TcpPort.ToString(CultureInfo.InvariantCulture);
        NetSession.AddressRow = key => key == "AddRess_Local" ? new IPDate { AddRess = key, TCPIp = "127.0.0.1", TCPPort = port } : null;
    }

    /// <summary>Closes the link and puts the link's seams back to their defaults.</summary>
    public static void Release()
    {
        NetManage.Shutdown();
        ClientSeams.Scheduler = new SystemNetScheduler();
        NetSession.Reset();
        PostManage.ipConfig = "";
    }

    /// <summary>Logs in through the game's own login request, so the session is stored as after the login panel;
    /// a refusal fails the test with the server's message.</summary>
    public static async Task LoginAsync(HeadlessHost host, BackendFixture backend, string phone = BackendFixture.DemoPhone)
    {
        bool? ok = null;
        ConnectLogin.Instance.RequestSeverMessage(phone, BackendFixture.DemoPassword, () => ok = true, () => ok = false);
        await host.StepUntilAsync(() => ok is not null, () => Describe(backend));
        if (ok != true) throw new InvalidOperationException("login refused: " + ConnectLogin.SeverMessage);
    }

    /// <summary>The backend's last log lines, for a wait that timed out.</summary>
    public static string Describe(BackendFixture backend) => "backend said:\n" + string.Join("\n", backend.Log().TakeLast(8));
}
