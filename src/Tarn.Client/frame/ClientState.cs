using Tarn.Engine;
using Vosk;
using Wim;

namespace TarnSDK;

/// <summary>
/// The client keeps its session and tools in statics, as its code has always done. This is the one place that puts
/// every one of them back to its start value: the link is closed, caches and listeners are dropped, the session is
/// logged out and the seams (<see cref="ClientSeams"/>) are the real ones again. Tests call it before and after each
/// test; a new static of the client's is added here.
/// </summary>
public static class ClientState
{
    public static void ResetAll()
    {
        // The link first: its threads post into the statics below.
        NetManage.Shutdown();
        ClientSeams.Reset();

        // Frame: lifecycle runtime, panels, events, log.
        GameDateRuntime.ResetState();
        UIManage.ResetState();
        EventListenerManager.EventDic.Clear();
        EventManager.ResetState();
        Log.ResetState();

        // Resources.
        AssetsManage.ResetForTests();
        AssetBundleLoad.ResetForTests();
        AssetBundleSDK.ResetForTests();
        XlsxManager.ResetForTests();
        StartupSettings.Reset();
        StartupDialog.ResetForTests();

        // Session and account.
        Player.ResetToDefaults();
        ConnectLogin.ResetForTests();
        PostManage.ipConfig = "";
        LuaSetting.ResetClock();
    }
}
