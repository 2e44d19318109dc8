namespace TarnSDK;

/// <summary>The game-wide network service: connects when "Loading" starts, dispatches one received message per
/// frame, disconnects on quit. The lifecycle runtime calls its hooks on the main thread.</summary>
public sealed class NetSetting : GameDateBehaviour
{
    public const string LoadingScene = "Loading";

    /// <summary>The address-table row of a run mode, or none for a mode that keeps the current address.</summary>
    public static string? RowKey(int runMode) => runMode switch
    {
        0 => "AddRess_Local",
        1 => "AddRess_Test",
        2 or 3 => "AddRess_Formal",
        _ => null,
    };

    public override void OnDateRest(string sceneName)
    {
        if (sceneName != LoadingScene) return;
        NetMainThread.Capture();
        var net = NetManage.Instance;
        var key = RowKey(Player.RunMode);
        if (key is not null)
        {
            var row = NetSession.AddressRow(key);
            if (row is null)
            {
                Log.Error("错误   =========> NetSetting脚本   服务器地址表 _IPConfig 中没有 " + key + " 行，无法连接服务器");
                NetSession.Notice?.Invoke(MethodTCP.AddressNotice);
                return;
            }
            net.value.ipAdress = row.TCPIp ?? "";
            net.value.ipPort = row.TCPPort ?? "";
        }
        net.tcp.Connect();
    }

    public override void OnUpdate()
    {
        var net = NetManage.Instance;
        net.tcp.CheckStatus(connected => net.queue.AllotMessage(connected));
    }

    public override void OnQuit() => NetManage.Instance.tcp.UnConnect();
}
