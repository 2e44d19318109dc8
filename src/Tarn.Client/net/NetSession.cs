namespace TarnSDK;

/// <summary>What the network code reads from services that other parts of the client own and that may not exist
/// in every build: the voice session, the address table and the popup. The composition
/// root points each at its owner.</summary>
public static class NetSession
{
    /// <summary>The user id kept for the voice service at login; the same account's id as the session record's.</summary>
    public static Func<string?> VoiceUserId { get; set; } = DefaultVoiceUserId;

    /// <summary>A row of the server-address table by its key, or none.</summary>
    public static Func<string, IPDate?> AddressRow { get; set; } = DefaultAddressRow;

    /// <summary>Shows a notice to the player, from any thread; by default the common message box, on the main thread.</summary>
    public static Action<string>? Notice { get; set; } = DefaultNotice;

    /// <summary>Back to the defaults above.</summary>
    public static void Reset()
    {
        VoiceUserId = DefaultVoiceUserId;
        AddressRow = DefaultAddressRow;
        Notice = DefaultNotice;
    }

    /// <summary>Without an engine on the main thread yet, the log line stands alone.</summary>
    private static void DefaultNotice(string text) =>
        NetMainThread.Captured?.Post(() => Vosk.PopUpWindowTool.Instance.ShowPopUpWindow(text));

    private static string? DefaultVoiceUserId() => Player.userID;

    /// <summary>Reads "_IPConfig" afresh and returns the row; a table that cannot be read gives none.</summary>
    private static IPDate? DefaultAddressRow(string key)
    {
        try
        {
            IPTable.ReadFromCSV("_IPConfig");
        }
        catch (Exception e)
        {
            Log.Error("错误   =========> NetSetting脚本   读取服务器地址表 _IPConfig 失败：" + e.Message);
        }
        return IPTable.dict.GetValueOrDefault(key);
    }
}
