using System.Text.Json;

namespace Vosk;

/// <summary>The web-API requests of the timed activities; each reply text goes to the caller as it came.</summary>
public sealed class ActivitySystem : Singleton<ActivitySystem>
{
    public const string EventStartPath = "/app/EventConfig/EventStart";
    public const string EventInfoPath = "/app/EventConfig/EventInfo";
    public const string StartAndEndTimePath = "/app/EventConfig/StartAndEndTime";
    public const string CatchTimesPath = "/app/user/queryUserCatchTimes";

    public void ShowButterflyUIPanel(Action<string> callback, string body) => TarnSDK.PostManage.NetSendJson(EventStartPath, body, callback);

    public void GetSearchButterflyActivityData(Action<string> callback) => TarnSDK.PostManage.NetSendJson(EventInfoPath, "", callback);

    public void GetActivityTime(Action<string> callback, string body) => TarnSDK.PostManage.NetSendJson(StartAndEndTimePath, body, callback);

    /// <summary>The player's catch count; the id goes into the body as a JSON string, written by the serializer.</summary>
    public void GetActivityCountNum(string userId, Action<string> callback) =>
        TarnSDK.PostManage.NetSendJson(CatchTimesPath, JsonSerializer.Serialize(new Dictionary<string, string> { ["userId"] = userId ?? "" }), callback);
}
