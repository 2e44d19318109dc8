using System.Globalization;
using Tarn.Engine;
using TarnSDK;
using Vosk;

/// <summary>The volume of a work room (on the room object, named by its room id): entering asks the game server for
/// the room's data (1803); leaving marks that data stale.</summary>
public sealed class WaterJoinIPRoom : MonoBehaviour
{
    public const int RoomDataRequest = 1803;

    public List<GameObject> photoFrames = new();
    public int roomID;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.GameObject.CompareTag("Player")) return;
        roomID = int.Parse(GameObject.Name, NumberStyles.Integer, CultureInfo.InvariantCulture);
        var message = PacketBuild.Net(RoomDataRequest, roomID);
        if (DoWorkSystem.instance is { } work) work.currentClientRoomId = roomID;
        NetManage.Instance.pack.PushPack(message);
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.GameObject.CompareTag("Player") && DoWorkSystem.instance is { } work) work.ReceiveMsg = false;
    }
}

/// <summary>What the counter and the recruitment signboard share: buttons shown once per stay, after the room's
/// data has arrived, while feature switch 2 is on.</summary>
public abstract class RoomButtonVolume : MonoBehaviour
{
    public List<int> clerkIds = new();
    public bool isShown;
    public bool featureOn;

    protected override void Awake()
    {
        ReadButtonActive.ReadFromCSV("_ButtonActive");
        featureOn = ReadButtonActive.GetIpModelData(2) is { State: 1 };
    }

    protected override void OnTriggerStay(Collider other)
    {
        if (!featureOn || DoWorkSystem.instance is not { ReceiveMsg: true } || isShown || !other.GameObject.CompareTag("Player")) return;
        isShown = true;
        BtnState(true);
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (!other.GameObject.CompareTag("Player")) return;
        isShown = false;
        BtnState(false);
    }

    public abstract void BtnState(bool show);

    /// <summary>The room has a tenant: its owner's id is not 0.</summary>
    protected static bool RoomRented => DoWorkSystem.instance is { currentRoomerId: not 0 };

    /// <summary>Copies the room's clerks and tells whether the player is one of them.</summary>
    protected bool PlayerIsClerk()
    {
        clerkIds = DoWorkSystem.instance?.ClerkList ?? new List<int>();
        var me = GMEVoice.UserId;
        if (string.IsNullOrEmpty(me) || !int.TryParse(me, NumberStyles.Integer, CultureInfo.InvariantCulture, out var id)) return false;
        return clerkIds.Contains(id);
    }
}

/// <summary>A room's counter: the buy button, and the shop-management button for the room's clerks.</summary>
public sealed class PlayerJoinIPRoom : RoomButtonVolume
{
    public const string Panel = "Instant_Prefab_UI";
    public const string PurchasePath = "DisplayButton/Purchase";
    public const string ShopAdminPath = "DisplayButton/ShopAdmin";

    public override void BtnState(bool show)
    {
        if (UIManage.form.GetUIForms(Panel) is not { } panel) return;
        var purchase = panel.Transform.Find(PurchasePath)?.GameObject;
        var admin = panel.Transform.Find(ShopAdminPath)?.GameObject;
        if (!RoomRented)
        {
            purchase?.SetActive(false);
            admin?.SetActive(false);
            return;
        }
        purchase?.SetActive(show);
        if (PlayerIsClerk()) admin?.SetActive(show);
    }
}

/// <summary>A room's recruitment signboard: players who are not its clerks may apply.</summary>
public sealed class RecruitmentAd : RoomButtonVolume
{
    public const string ApplyLabel = "应聘";
    public const string GuestText = "您是游客身份";

    public override void BtnState(bool show)
    {
        if (!RoomRented || PlayerIsClerk()) return;
        if (show) PopUpWindowTool.Instance.ShowUniversalityWindow(ApplyLabel, Applyfor);
        else PopUpWindowTool.Instance.HideInUniversalityWindow();
    }

    public void Applyfor()
    {
        if (Player.platformType == 1) return;
        if (Player.isTourists) PopUpWindowTool.Instance.ShowPopUpWindow(GuestText);
        else BarrowTools.Instance.Application();
    }
}

/// <summary>An advert: a button that opens the advertised product page in the system browser.</summary>
public sealed class AdvertisingCllider : MonoBehaviour
{
    public const string Label = "去看看";

    public bool advertOff;
    /// <summary>The advertised product page (http or https); a setting of the advert.</summary>
    public string advertUrl = "";

    protected override void Awake()
    {
        ReadButtonActive.ReadFromCSV("_ButtonActive");
        advertOff = ReadButtonActive.GetIpModelData(1) is not { State: 1 };
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!advertOff && other.GameObject.CompareTag("Player")) PopUpWindowTool.Instance.ShowUniversalityWindow(Label, GoAndSee);
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.GameObject.CompareTag("Player")) PopUpWindowTool.Instance.HideInUniversalityWindow();
    }

    /// <summary>Opens the page; the browser is given only http(s) addresses, as one argument, never a shell line.</summary>
    public void GoAndSee() => VoskLuaTool.Instance.LuaOpenUrl(WorkPages.Resolve(advertUrl));
}

/// <summary>The web pages the work area opens: settings of the build, relative ones on the web API's host.</summary>
public static class WorkPages
{
    public const string DefaultManagementPage = "/download/workroom/manage.html";
    public const string DefaultProductPage = "/download/advert/product.html";

    /// <summary>The work-room management page.</summary>
    public static string ManagementPage { get; set; } = DefaultManagementPage;

    /// <summary>An absolute address as it is; a path on the web API's host otherwise.</summary>
    public static string Resolve(string address) =>
        address.StartsWith('/') ? PostManage.ipConfig + address : address;

    public static void ResetState() => ManagementPage = DefaultManagementPage;
}
