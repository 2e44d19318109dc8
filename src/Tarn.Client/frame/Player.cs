namespace TarnSDK;

/// <summary>Kind of the logged-in account.</summary>
public enum AccountStatus
{
    NoAccount = 0,
    /// <summary>Logged in; the account owns no role yet.</summary>
    NoWaterAccount = 1,
    /// <summary>The account owns roles.</summary>
    WaterAccount = 2,
}

/// <summary>The session of the logged-in player: read and written directly by every part of the client, on the main thread.</summary>
public static class Player
{
    /// <summary>Web-API base address of the build; the composition root sets the deployment's value.</summary>
    public const string DefaultWebApi = "http://127.0.0.1:8080";

    public static bool isMove { get; set; }
    public static bool isJump { get; set; }
    public static bool isFalling { get; set; }
    public static string ip { get; set; } = DefaultWebApi;
    public static string? TcpIP { get; set; }
    /// <summary>Camera pitch factor: pitch step = vertical drag direction × drag pixels ÷ 30 × this.</summary>
    public static float pitchValue = 0.01f;
    /// <summary>Camera yaw factor: yaw step = horizontal drag direction × drag pixels × this ÷ 30.</summary>
    public static float YawValue = 0.02f;
    /// <summary>Scripts write it from the server's rename reply.</summary>
    [ScriptWritable] public static string PlayerName { get; set; } = "";
    public static int castingRole;
    public static string? userID { get; set; }
    public static string? token { get; set; }
    public static float roleMoveSpeed = 4f;
    public static float CameraSpeedValue = 1f;
    public static float MountSpeedValue = 1f;
    /// <summary>Current mount (compound) vehicle, -1 = none.</summary>
    public static int currentCompound = -1;
    /// <summary>User whose personal-info or mail panel is open, -1 = none.</summary>
    public static int PersonInfoPanerUserID = -1;
    public static AccountStatus accountStatus = AccountStatus.NoAccount;
    public static bool isTourists { get; set; }
    /// <summary>0 the digital platform, 1 the art platform.</summary>
    public static int platformType { get; set; }
    public static int curCommodityIndex { get; set; }
    public static long timeStamp;
    [ScriptWritable] public static int BombCount;
    /// <summary>1 opened from the mail entry, 2 from a character interaction.</summary>
    public static int MailState;
    /// <summary>1 = the bomb activity is running.</summary>
    [ScriptWritable] public static int ActivityTime { get; set; }
    /// <summary>True when the installed version is not the one under store review (full feature set).</summary>
    public static bool isChecked { get; set; }
    /// <summary>Server mode from the version check: 0 local, 1 test, 2 and 3 formal.</summary>
    public static int RunMode { get; set; }
    [ScriptWritable] public static bool Invisible { get; set; }
    public static int OwnerIDInGarden { get; set; }

    /// <summary>Puts every member back to its process-start value; for tests and tools that need a fresh session.</summary>
    internal static void ResetToDefaults()
    {
        isMove = false; isJump = false; isFalling = false;
        ip = DefaultWebApi; TcpIP = null;
        pitchValue = 0.01f; YawValue = 0.02f;
        PlayerName = ""; castingRole = 0; userID = null; token = null;
        roleMoveSpeed = 4f; CameraSpeedValue = 1f; MountSpeedValue = 1f;
        currentCompound = -1; PersonInfoPanerUserID = -1; accountStatus = AccountStatus.NoAccount;
        isTourists = false; platformType = 0; curCommodityIndex = 0; timeStamp = 0;
        BombCount = 0; MailState = 0; ActivityTime = 0; isChecked = false; RunMode = 0;
        Invisible = false; OwnerIDInGarden = 0;
    }
}
