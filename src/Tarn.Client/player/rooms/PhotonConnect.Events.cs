using System.Globalization;
using Tarn.Engine;
using TarnSDK;
using Vosk;

/// <summary>The room events the connection object handles. Every event is checked against the sender the server
/// stamped on it: a payload alone never names who acts.</summary>
public sealed partial class PhotonConnect
{
    public const string SettingsPanel = "Core/Settings";

    /// <summary>Hands a seat event (ride or leave) to the shared vehicles: the vehicle owner's id, the passenger's id
    /// and the seat index. The vehicles set it.</summary>
    public static Action<byte, string, string, int>? SeatEvent { get; set; }

    public void OnEvent(RoomEventData e)
    {
        var senderId = e.SenderUserId;
        if (e.Code == ClosePlayerByte)
        {
            // Only the same account, from its other client, may close this one.
            if (e.Payload is string target && target.Length > 0 && target == GMEVoice.UserId && senderId == target)
                ClosedByOtherClient();
        }
        else if (e.Code == ChangeDress || e.Code == Invisible)
        {
            if (e.Payload is not string id || id.Length == 0 || id != senderId) return;
            if (OtherAvatarOf(e.SenderActor, senderId) is not { } avatar) return;
            if (e.Code == ChangeDress) avatar.GetPlayerDress();
            else avatar.GetPlayerInvisible();
        }
        else if (e.Code == RequestForRide || e.Code == LeaveTheVehicle)
        {
            if (e.Payload is not IReadOnlyDictionary<string, string> map) return;
            if (!map.TryGetValue("VehicleUserId", out var owner) || !map.TryGetValue("userId", out var passenger)) return;
            // A passenger speaks for itself; the vehicle's owner may also put one off.
            if (senderId.Length == 0 || (senderId != passenger && !(e.Code == LeaveTheVehicle && senderId == owner))) return;
            var seatKey = e.Code == RequestForRide ? "i" : "chairNum";
            if (!map.TryGetValue(seatKey, out var seatText) || !int.TryParse(seatText, NumberStyles.None, CultureInfo.InvariantCulture, out var seat)) return;
            SeatEvent?.Invoke(e.Code, owner, passenger, seat);
        }
    }

    /// <summary>The avatar of another player owned by <paramref name="sender"/>, or none.</summary>
    private static PlayerPhotonManager? OtherAvatarOf(int actor, string userId)
    {
        foreach (var other in GameObject.FindGameObjectsWithTag(PlayerPhotonManager.OtherPlayerTag))
            if (other.GetComponent<PlayerPhotonManager>() is { } m && m.OwnerActor == actor && m.PlayerUserId == userId)
                return m;
        return null;
    }

    private void ClosedByOtherClient()
    {
        UIManage.form.HideUI(SettingsPanel);
        Service.Disconnect();
        GMEVoice.UnInitVoice();
        isConnecting = false;
        PlayerPrefs.SetInt(ConnectLogin.KeyState, 0);
        PopUpWindowTool.Instance.ShowPopUpWindow(KickedText, Application.Quit);
    }
}
