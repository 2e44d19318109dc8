/// <summary>The hosted voice service as the client sees it: one room at a time, an audio blacklist, a context
/// that is shut down at logout.</summary>
public interface IVoiceService
{
    bool IsRoomEntered { get; }
    string? CurrentRoom { get; }
    int EnterRoom(string roomId, string openId);
    int ExitRoom();
    int AddAudioBlackList(string openId);
    int RemoveAudioBlackList(string openId);
    void UnInit();
}

/// <summary>Voice without a hosted service: rooms and the blacklist are kept locally, nobody is heard.</summary>
public sealed class LocalVoiceService : IVoiceService
{
    public readonly HashSet<string> BlackList = new(StringComparer.Ordinal);
    public bool IsRoomEntered => CurrentRoom is not null;
    public string? CurrentRoom { get; private set; }
    public bool ShutDown { get; private set; }

    public int EnterRoom(string roomId, string openId) { CurrentRoom = roomId; ShutDown = false; return 0; }
    public int ExitRoom() { CurrentRoom = null; return 0; }
    public int AddAudioBlackList(string openId) => BlackList.Add(openId) ? 0 : 1;
    public int RemoveAudioBlackList(string openId) => BlackList.Remove(openId) ? 0 : 1;
    public void UnInit() { CurrentRoom = null; ShutDown = true; }
}

public sealed partial class GMEVoice
{
    /// <summary>The voice service; the composition root or a test replaces it.</summary>
    public static IVoiceService Service { get; set; } = new LocalVoiceService();

    /// <summary>The voice open id of a user: the user id followed by "0000".</summary>
    public static string OpenId(string? userId) => (userId ?? "") + "0000";

    /// <summary>Enters the team's voice room when the player has one, else the room of the current channel.</summary>
    public static void JoinVoiceRoom()
    {
        var team = MirelEventTool.Instance.CurRanksVoiceRoomID;
        var room = string.IsNullOrEmpty(team) ? PhotonConnect.RoomName : team;
        if (string.IsNullOrEmpty(room)) return;
        Service.EnterRoom(room, OpenId(UserId));
    }

    /// <summary>Prepares the voice context before the room session connects; the local voice service needs nothing.</summary>
    public static void InitVoice() { }

    public static void UnInitVoice() => Service.UnInit();
}
