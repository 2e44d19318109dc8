namespace TarnSDK;

/// <summary>
/// The lifecycle services in declaration order, which is the order of every pass. A service is listed here once its
/// class exists; keep each slot on its own line.
/// </summary>
public static class GameDateModules
{
    public static IReadOnlyList<Type> Declared { get; set; } = Default;

    public static IReadOnlyList<Type> Default =>
    [
        typeof(LuaSetting),

        typeof(AssetsCheckSDK),

        typeof(GameSystemInit),

        typeof(AssetsSetting),

        typeof(CSVSetting),

        typeof(GameSetting),

        typeof(NetSetting),

        typeof(ProcessDeepLinkMngr),
    ];
}
