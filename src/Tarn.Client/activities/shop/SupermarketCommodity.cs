/*
 * Reacts to the player coming near the shop's displays. A SupermarketCommodity stand records its
 * index in Player.curCommodityIndex and shows the commodity panel until the player leaves, while a
 * CommodityLargeScreen asks the server for the table's commodities and the shopping card. Both
 * take their rows from SupermarketTable and call EnsureRead first, the stand in its first Update
 * and the screen in Awake. The screens share one ObjData flag, held by ThreeDCanvasRoot, which
 * marks that the request was made for the present visit.
 */
using System.Text;
using Tarn.Engine;
using TarnSDK;

/// <summary>A commodity stand: walking into it selects its "_Supermarket" row and opens the commodity panel.</summary>
public sealed class SupermarketCommodity : MonoBehaviour
{
    public int index;
    private bool _checked;

    protected override void Update()
    {
        if (_checked) return;
        _checked = true;
        SupermarketTable.EnsureRead();
        // A missing row fails this pattern too, so the stand stays only if its row exists with
        // OnState "1".
        if (SupermarketTable.GetCommodityData(index) is not { OnState: "1" }) GameObject.SetActive(false);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("Player")) return;
        // A missing control object gives null, which also differs from RoleMove and ends here.
        if (ControlManage.instance?.movementSystemCtr?.currenttMoveType != RoleMoveType.RoleMove) return;
        Player.curCommodityIndex = index;
        if (SupermarketTable.GetCommodityData(index) is not null) new OST.UtilityScript().ShowSupermarketCommodityPanel();
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (!other.CompareTag("Player")) return;
        Player.curCommodityIndex = 0;
        new OST.UtilityScript().HideSupermarketCommodityPanel();
    }
}

/// <summary>A large commodity screen: near it, the game server is asked for every commodity and the shop card.</summary>
public sealed class CommodityLargeScreen : MonoBehaviour
{
    public const string Flag = "commodity";
    public string commodityIds = "";

    protected override void Awake()
    {
        SupermarketTable.EnsureRead();
        var ids = new StringBuilder();
        // A comma follows the last id too: ids 7 and 9 give "7,9,".
        foreach (var row in SupermarketTable.dict.Values) ids.Append(row.CommodityId).Append(',');
        commodityIds = ids.ToString();
    }

    private static ObjData? Data => ThreeDCanvasRoot.Instance?.objDataDic.GetValueOrDefault(Flag);

    private void Ask()
    {
        var post = new OST.PostMessage();
        post.GetCommodityInfo(commodityIds);
        post.GetShoppingCard();
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("Player")) return;
        if (Data is { } d) d.isActive = true;
        Ask();
    }

    protected override void OnTriggerStay(Collider other)
    {
        // Asks again if the flag has dropped while the player is still inside, as when leaving
        // another screen clears it. Without canvas data it returns, so the request is not repeated
        // on each stay call.
        if (!other.CompareTag("Player") || Data is not { isActive: false } d) return;
        d.isActive = true;
        Ask();
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (!other.CompareTag("Player")) return;
        if (Data is { } d) d.isActive = false;
    }
}

/// <summary>The root of the screens' three-dimensional canvas and the flags its scripts share.</summary>
public sealed class ThreeDCanvasRoot : MonoBehaviour
{
    private static ThreeDCanvasRoot? s_instance;

    /// <summary>
    /// A destroyed root counts as none, so the Awake of a later root can take its place.
    /// </summary>
    public static ThreeDCanvasRoot? Instance => EngineObject.Alive(s_instance) ? s_instance : null;

    internal static void ResetState() => s_instance = null;

    public readonly Dictionary<string, ObjData> objDataDic = new();

    protected override void Awake()
    {
        if (Instance is null) s_instance = this;
        objDataDic[CommodityLargeScreen.Flag] = new ObjData();
    }
}

/// <summary>The supermarket building's volume; it does nothing yet.</summary>
public sealed class SupermarkHouse : MonoBehaviour
{
    protected override void OnTriggerEnter(Collider other) { }
    protected override void OnTriggerStay(Collider other) { }
    protected override void OnTriggerExit(Collider other) { }
}
