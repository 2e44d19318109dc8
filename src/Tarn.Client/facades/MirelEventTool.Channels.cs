using System.Numerics;
using Tarn.Engine;
using TarnSDK;
using Vosk;

/// <summary>Channels, room-service objects, voice and the logout reset.</summary>
public sealed partial class MirelEventTool
{
    public const string ChannelPanel = "Channel_Prefab_UIPanel";
    public const string FirstChannel = "频道1";
    public const int ActivityChannelRequest = 1503;

    /// <summary>1 in a flight channel, 2 in a treasure channel, otherwise 0; read from the room name.</summary>
    public int GetCurChannelType()
    {
        var room = PhotonConnect.RoomName ?? "";
        if (room.Contains("飞行频道", StringComparison.Ordinal)) return 1;
        if (room.Contains("寻宝频道", StringComparison.Ordinal)) return 2;
        return 0;
    }

    public void OpenChannel() => VoskKestTool.Instance.ShowUIPanel(ChannelPanel);

    /// <summary>Switches to <paramref name="roomName"/>, creating the avatar where it stands now.</summary>
    public void ChangeChannel(string roomName, Action? action)
    {
        if (PlayerPhotonManager.LocalPlayerInstance is { IsAlive: true } avatar) PhotonConnect.playerPos = avatar.Transform.Position;
        PhotonConnect.ChangeRoomByRoomName(roomName, action);
    }

    /// <summary>Asks the server for the activity channel <paramref name="kind"/> (1 flight, 2 treasure); the scripts handle its answer.</summary>
    public void ChangeActivityChannel(int kind, string roomName)
    {
        pendingActivityRoom = roomName;
        NetManage.Instance.pack.PushPack(PacketBuild.Net(ActivityChannelRequest, kind));
    }

    public void ChangeActivityChannel() => UIChannelPanel.Instance.ChangeChannelPopUp(pendingActivityRoom);

    public void KickOutChannel()
    {
        PopUpWindowTool.Instance.ShowPopUpWindow("条件不满足，已被踢出活动频道");
        PhotonConnect.ChangeRoomByRoomName(FirstChannel, null);
    }

    public void KickOutChannelPom()
    {
        IslandControlPanel.Instance?.HideUI();
        PhotonConnect.ChangeRoomByRoomName(FirstChannel, () => IslandControlPanel.Instance?.close());
    }

    /// <summary>A networked object for every player, under <paramref name="parent"/> or the avatar's parent; none without an avatar.</summary>
    public GameObject? CreatePhotonPrefab(string name, Vector3 position, Transform? parent)
    {
        if (PlayerPhotonManager.LocalPlayerInstance is not { IsAlive: true } avatar) return null;
        var obj = ClientSeams.Rooms.Instantiate(name + ".prefab", position, Quaternion.Identity, 0);
        obj?.Transform.SetParent(parent ?? avatar.Transform.Parent, true);
        return obj;
    }

    public GameObject? CreatePhotonPrefab(string name, float x, float y, float z, Transform? parent) =>
        CreatePhotonPrefab(name, new Vector3(x, y, z), parent);

    public void ChangePlayerColor(string userId, Color color)
    {
        PlayerPhotonManager? target = null;
        if (userId == GMEVoice.UserId) target = PlayerPhotonManager.LocalPlayerInstance?.GetComponent<PlayerPhotonManager>();
        else
        {
            foreach (var other in GameObject.FindGameObjectsWithTag("OtherPlayer"))
                if (other.GetComponent<PlayerPhotonManager>() is { } m && m.PlayerUserId == userId) { target = m; break; }
        }
        target?.ChangePlayerColor(userId, color);
    }

    /// <summary>Blocks (or unblocks) the voice of <paramref name="userId"/>; the voice service's result code.</summary>
    public int VoiceBlack(string userId, bool block)
    {
        var openId = GMEVoice.OpenId(userId);
        return block ? ClientSeams.Voice.AddAudioBlackList(openId) : ClientSeams.Voice.RemoveAudioBlackList(openId);
    }

    /// <summary>The team voice room; a voice room already entered is left and, unless leaving the team, joined again 2 s later.</summary>
    public void JoinRanksSwitchVoice(string? roomId, bool isExitRoom)
    {
        CurRanksVoiceRoomID = roomId ?? "";
        if (!ClientSeams.Voice.IsRoomEntered) return;
        isChangeVoice = true;
        ClientSeams.Voice.ExitRoom();
        DelayCall(2f, () =>
        {
            if (!isExitRoom) GMEVoice.JoinVoiceRoom();
            // The switch is over either way; a flag left set would mark every later voice change as a switch.
            isChangeVoice = false;
        });
    }

    /// <summary>Logout reset of the room, voice and player state.</summary>
    public void ExitGame()
    {
        PlayerFlight.ExitGame();
        EventManager.isRePos = false;
        EventManager.isSummon = false;
        EventManager.isInVehicle = false;
        EventManager.isSummonVehicl = false;
        PhotonConnect.PlayerName = "游客";
        ClientSeams.Rooms.UserId = null;
        if (PhotonConnect.photonConnect is { IsAlive: true } connect) EngineObject.Destroy(connect.GameObject);
        PhotonConnect.photonConnect = null;
        PlayerPhotonManager.LocalPlayerInstance = null;
        Player.castingRole = 0;
        Player.currentCompound = -1;
        GMEVoice.UserId = null;
    }

    /// <summary>Forced return to the first scene after a full logout.</summary>
    public void BlockingExit()
    {
        ClientSeams.Rooms.Disconnect();
        PhotonConnect.isLocalSignin = false;
        GMEVoice.UnInitVoice();
        ExitGame();
        VoskKestTool.Instance.InitGamePlayerInfo();
        SceneManager.LoadScene("Loading");
    }
}
