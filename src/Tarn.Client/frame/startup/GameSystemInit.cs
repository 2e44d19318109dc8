using Tarn.Engine;

namespace TarnSDK;

/// <summary>
/// Reconnects the game server whenever the link drops, and sets up each scene's heads-up panels when the system
/// resets for it.
/// </summary>
public sealed class GameSystemInit : GameDateBehaviour
{
    public const string FreshVillage = "FreshVillage";
    public const string MainScene = "Main";
    public const string InstantPanel = "Instant_Prefab_UI";
    public const string CanvasRoot = "3DCanvasRoot";
    public const string CommodityInfo = "Supermarket_Prefab_3DCommodityInfo.prefab";

    private static NetDropCallBack? s_reconnect;

    /// <summary>Opens the interaction list of the village.</summary>
    public static Action? OpenInteractive { get; set; } = DefaultInteractive;

    public static void DefaultInteractive() => BarrowTools.Instance.Interactive();

    /// <summary>Shows the equip panel when the player may have it; set by the facades when they are present.</summary>
    public static Action? InitEquipPanel { get; set; }

    internal static void ResetState()
    {
        s_reconnect = null;
        OpenInteractive = DefaultInteractive;
        InitEquipPanel = null;
    }

    public override void OnActive()
    {
        var tcp = NetManage.Instance.tcp;
        s_reconnect ??= () => NetManage.Instance.tcp.ReConnect();
        tcp.DisConnectEvent -= s_reconnect;
        tcp.DisConnectEvent += s_reconnect;
    }

    public override void OnDateRest(string sceneName)
    {
        switch (sceneName)
        {
            case null:
                return;
            case FreshVillage:
                OpenInteractive?.Invoke();
                if (Player.isTourists) return;
                Vosk.VoskKestTool.Instance.ShowUIPanel(InstantPanel);
                InitEquipPanel?.Invoke();
                PymTool.Instance.InitSkillPanel();
                return;
            case MainScene:
                foreach (var root in SceneManager.GetActiveScene().GetRootGameObjects())
                {
                    if (root.Name != CanvasRoot) continue;
                    if (AssetsManage.Instance.LoadAsset<GameObject>(CommodityInfo) is { } template) EngineObject.Instantiate(template, root.Transform);
                }
                return;
        }
    }
}

/// <summary>Announces the player to the game server (1015) after the role is created in the world, and after every reconnect.</summary>
public static class StartInitializeCallOnce
{
    /// <summary>The bind, then the bomb count, the bomb activity state and the golden-apple count.</summary>
    public static void Init() => Init(NetManage.Instance.pack);

    internal static void Init(IMethodPack pack)
    {
        var text = NetSession.VoiceUserId();
        var user = text is null ? 0 : PacketBuild.Uid(text);
        pack.PushPack(LoginBind.Create());
        var req = new Wim.ReqServerMessage(pack);
        req.ReqBombCount(user);
        req.ReqThrowBombIsOpen();
        req.ReqGoldAppleNum(user);
    }

    public static void ReConnectInit() => ReConnectInit(NetManage.Instance.pack);

    internal static void ReConnectInit(IMethodPack pack) => pack.PushPack(LoginBind.Create());
}

/// <summary>Where the start-up panels come from: the built-in "Core/..." update panels live in their own folder.</summary>
public static class StartupTemplates
{
    public static string Folder(string contentFolder) => Path.Combine(contentFolder, "templates", "startup");

    public static void AddRoots(string contentFolder) => EngineContext.Current.Resources.AddRoot(Folder(contentFolder));
}
