using Tarn.Engine;

namespace TarnSDK;

/// <summary>
/// The host classes scripts may use, registered by name before the Lua environment is created, and the
/// persistent object whose bound scripts hear the server's messages.
/// </summary>
public static class ScriptHost
{
    /// <summary>Template of the persistent object that carries the scripts receiving server messages.</summary>
    public const string NetScriptsKey = "Scripts_Prefab_NetScripts";
    public const string NetScriptsName = "NetScripts";

    /// <summary>The classes scripts reach: the facades, the link and its packet builders, the session, the
    /// UI framework and assets, and the tables scripts read. Each is reachable under its full name.</summary>
    public static readonly Type[] HostClasses =
    [
        // facades
        typeof(Vosk.VoskLuaTool), typeof(MirelEventTool), typeof(Vosk.PopUpWindowTool), typeof(Vosk.VoskKestTool),
        typeof(SingleManager), typeof(DRET.LimitedName), typeof(Utility), typeof(UtilityPym), typeof(InteractiveScript), typeof(PlayMusicManager), typeof(GoldenBean), typeof(Vosk.ToviEventTool),
        typeof(PopCreat), typeof(GMEVoice), typeof(PhotonConnect),
        // the island bomb battle and the open-world bombs
        typeof(IslandBaseInfo), typeof(IslandBigBattlePlayer), typeof(IslandControlPanel), typeof(ActivityManager), typeof(IsInActivityTime),
        typeof(IslandBigBattlePlayer101), typeof(IslandBombInfo101), typeof(InvisibleBtn),
        // social panels the scripts open and fill
        typeof(EventManager), typeof(UIRePosPanel), typeof(Wim.TeamPanel), typeof(ConferencePanel), typeof(LivePanel), typeof(PlayerPhotonManager),
        // the link
        typeof(NetManage), typeof(Packed), typeof(PackedType), typeof(PacketBuild), typeof(LoginBind), typeof(PostManage),
        typeof(DRET.PostMessage), typeof(OST.PostMessage), typeof(Pym.PostMessage), typeof(Wim.ReqServerMessage),
        // the dress tool and its reply handlers
        typeof(PymTool), typeof(Pym.OutfitPanelData),
        // session, runtime, UI and assets
        typeof(Player), typeof(AccountStatus), typeof(GameDateManage), typeof(UIManage), typeof(AssetsManage), typeof(UIMassagePanel),
        typeof(Log), typeof(EventListenerManager),
        // tables
        typeof(Vosk.ReadRoleData), typeof(Vosk.ReadButtonActive), typeof(Vosk.ReadMountDesc), typeof(MedalTable),
        typeof(SupermarketTable), typeof(PreciousDepositsTable), typeof(OutfitTable), typeof(ArchitectureTable),
        typeof(DeliveryPointTable), typeof(ReadRevivePointCSV), typeof(ReadTribeInfoCSV), typeof(MenuTable),
        // world activities: work rooms and activity requests
        typeof(DoWorkSystem), typeof(ApplyAdminPanel), typeof(Vosk.ActivitySystem),
        // world activities: the capture button's searches, the treasure reveal and the compass
        typeof(FunctionalSystem), typeof(SearchSystem), typeof(TreasureFunction), typeof(Vosk.SearchFunction), typeof(OST.UtilityScript), typeof(ThreeDCanvasRoot),
        typeof(System.Numerics.Vector3),
    ];

    /// <summary>Before the environment is made: registers the host classes and has the message-script object
    /// made at the first scene load whose content holds its template (before the link opens in "Loading").</summary>
    public static void Prepare()
    {
        RegisterHostClasses();
        SceneManager.SceneLoaded += (_, _) =>
        {
            if (GameObject.Find(NetScriptsName) is null && AddressableSystem.Of(EngineContext.Current).Exists(NetScriptsKey)) CreateNetScripts();
        };
    }

    /// <summary>Registers <see cref="HostClasses"/>; runs before the environment is made.</summary>
    public static void RegisterHostClasses()
    {
        foreach (var type in HostClasses) LuaSandbox.Register(type.FullName!, type);
    }

    /// <summary>Creates the persistent message-script object once; null when its template is missing.</summary>
    public static GameObject? CreateNetScripts()
    {
        if (GameObject.Find(NetScriptsName) is { } existing) return existing;
        var template = AssetsManage.Instance.LoadAsset<GameObject>(NetScriptsKey);
        if (template is null)
        {
            Log.Error("未找到消息脚本对象：" + NetScriptsKey);
            return null;
        }
        var go = EngineObject.Instantiate(template);
        go.Name = NetScriptsName;
        EngineObject.DontDestroyOnLoad(go);
        return go;
    }
}
