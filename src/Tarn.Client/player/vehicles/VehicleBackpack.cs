using Tarn.Engine;
using TarnSDK;

/// <summary>
/// One entry of the backpack's vehicle page: choosing it asks the game server to equip the vehicle (TCP 1041); the
/// message script on the answer summons the flying vehicle or the sports car. The backpack closes so the player sees
/// it arrive.
/// </summary>
public sealed class VehicleChoice : MonoBehaviour
{
    public const int EquipMessage = 1041;
    public const string PanelName = "Backpack_Prefab_Main";

    public int vehicleId;

    public void Choose()
    {
        var uid = int.TryParse(GMEVoice.UserId, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var id) ? id : 0;
        var p = NetManage.Instance.pack.CreatPack(PackedType.Net, EquipMessage);
        p.WriteInt(uid);
        p.WriteInt(vehicleId);
        NetManage.Instance.pack.PushPack(p);
        UIManage.form.HideUI(PanelName);
    }

    /// <summary>The backpack's put-away entry: off the flying vehicle, which then goes.</summary>
    public void PutAway()
    {
        MirelEventTool.Instance.UnRideVehicle(null);
        UIManage.form.HideUI(PanelName);
    }
}
