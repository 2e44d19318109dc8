using TarnSDK;
using Vosk;

/// <summary>The access gates of the heads-up buttons, read from the session record at each press.</summary>
public static class MenuGate
{
    public const string GuestNotice = "您是游客身份";
    public const string ClosedNotice = "此功能暂未开放";
    public const string OffNotice = "此功能已关闭";
    public const string VehicleOutNotice = "请先收回飞行器再切换频道。";

    public static bool IsGuest => Player.isTourists;
    public static bool IsRestricted => Player.platformType == 1;
    public static bool IsReviewBuild => !Player.isChecked;

    public static void Notice(string text) => PopUpWindowTool.Instance.ShowPopUpWindow(text);

    /// <summary>True when the player may go on; otherwise the first gate that applies shows its notice.</summary>
    public static bool Pass(bool restricted = true, bool guest = true)
    {
        if (restricted && IsRestricted) { Notice(ClosedNotice); return false; }
        if (guest && IsGuest) { Notice(GuestNotice); return false; }
        return true;
    }
}
