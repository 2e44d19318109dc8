/*
 * Gathers folder names, file names, request paths and reply member names as constants, together
 * with paths built from the shipped assets folder. The constants are fixed at compile time,
 * whereas the path properties ask the engine for the folder on each access. Three static text
 * fields hold values shared by the whole process.
 */
namespace TarnSDK;

/// <summary>Constants of the pack-building tools; nothing at run time reads them.</summary>
public static class DozadeDate
{
    public const string EXTRACT_FOLDER_NAME = "Tamp";
    public const string VERIFY_FOLDER_NAME = "Verify";
    public const string VERIFY_FILE_NAME = "verify";
    public const string VERSION_FOLDER = "LocalAssets";
    public const string ENCRYPT_FOLDER_NAME = "Date";
    public const string ASSETSBUNDLE_FOLDER_NAME = "AssetBundle";
    public const string SUFFIX_NAME = ".unity3d";
    public const string VERSION_FILE = "_Config.hdm";
    public const string ISSUE_FOLDER_NAME = "Issue";
    public const string SETTING_FILE_NAME = "BundleSetting.asset";
    public const string TOOL_SETTING_PATH = "Settings/BundleSetting";
    public const string GET_TEST_VER_PORT = "/app/Version/TEST_APP_VER";
    public const string GET_FORMAL_VER_PORT = "/app/Version/APP_VER";
    /// <summary>
    /// The member names match the SET values below. GameUpdate spells the same names as literals in
    /// its version queries, so a rename here does not reach it.
    /// </summary>
    public const string GET_TEST_APP_VER_VLAUE = "testAppVer";
    public const string GET_TEST_RES_VER_VLAUE = "testResVer";
    public const string GET_Formal_APP_VER_VLAUE = "appVer";
    public const string GET_Formal_RES_VER_VLAUE = "resVer";
    public const string SET_TEST_VER_PORT = "/app/Version/updateTEST_APP_VER";
    public const string SET_FORMAL_VER_PORT = "/app/Version/updateAPP_VER";
    public const string SET_TEST_RESVER_Value = "testResVer";
    public const string SET_TEST_APPVER_Value = "testAppVer";
    public const string SET_Formal_RESVER_Value = "resVer";
    public const string SET_Formal_APPVER_Value = "appVer";
    public const string OSS_TEST_VERIFY_FILE = "Verify/TestService/verify";
    public const string OSS_FORMAL_VERIFY_FILE = "Verify/FormalService/verify";

    public const string ASSETS_NAME = "Assets";
    public const string STREAMINGASSETS_NAME = "StreamingAssets";
    public const string RESOURCES_NAME = "Resources";
    /// <summary>
    /// Relative to the project folder and built from the constants above, giving
    /// "Assets/StreamingAssets"; the properties below start from the engine's folder instead.
    /// </summary>
    public const string LOCAL_STREAMINGASSETS_PATH = ASSETS_NAME + "/" + STREAMINGASSETS_NAME;
    public const string LOCAL_RESOURCES_PATH = ASSETS_NAME + "/" + RESOURCES_NAME;

    public const string VERSION_EDITOR_NAME = "版本管理";
    public const string SETTING_EDITOR_NAME = "打包设置";
    public const string TOOL_EDITOR_NAME = "资源工具";

    // Paths in the shipped assets folder, read when first asked for (the folder is known once the engine runs).
    private static string Shipped => Tarn.Engine.Application.StreamingAssetsPath;
    /// <summary>
    /// The folder and file names in these paths are written out, so changing ENCRYPT_FOLDER_NAME or
    /// VERIFY_FILE_NAME does not move them.
    /// </summary>
    public static string LOCAL_VERIFY_FILE => Shipped + "/Date/verify";
    public static string SERVER_VERIFY_FILE => Shipped + "/Tamp/Verify/verify";
    public static string LOCAL_VERIFY_FILE_NAME_PATH => Shipped + "/Tamp/Issue/verify";
    public static string LOCAL_ISSUE_FOLDER_PATH => Shipped + "/Tamp/Issue";
    public static string VERSION_FILE_PATH => Shipped + "/LocalAssets/_Config.hdm";
    /// <summary>
    /// Takes its last part from VERSION_FOLDER and so follows that constant, while
    /// VERSION_FILE_PATH writes the same folder out; change both together.
    /// </summary>
    public static string ASSETSBUNDLE_OUT_PATH => Shipped + "/" + VERSION_FOLDER;

    /// <summary>Working texts of the tools, unset until a tool sets them.</summary>
    public static string? newVersionZip;
    /// <summary>
    /// Null until assigned, like its neighbours, so readers must check first; nothing here clears
    /// it after use.
    /// </summary>
    public static string? localAssetsFoloder;
    public static string? localConfig;
}

/// <summary>A file and its checksum; the checksum lists themselves are JSON objects of file names to checksums.</summary>
public sealed class Verify
{
    public string path = "";
    public string md5 = "";
}
