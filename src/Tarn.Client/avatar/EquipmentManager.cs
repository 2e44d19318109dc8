using System.Globalization;
using System.Numerics;
using Tarn.Engine;
using TarnSDK;
using Vosk;

/// <summary>
/// Dresses the dressing panel's preview model in the role view and keeps the preview dress the panel saves. The
/// preview dress is in panel order: medal, hair, top, pants, shoes.
/// </summary>
public sealed class EquipmentManager : MonoBehaviour
{
    public const string WomanViewShelf = "WomanViewReloading_Prefab_Shelf.prefab";
    public const string ManViewShelf = "ManViewReloading_Prefab_Shelf.prefab";

    /// <summary>The preview model being dressed.</summary>
    public GameObject? player;
    /// <summary>Panel order: 0 medal, 1 hair, 2 top, 3 pants, 4 shoes (part ids, or a whole-body suit in 1 to 4).</summary>
    public List<int> DressDataList = [0, 0, 0, 0, 0];
    public int WaterDressID;
    public int WaterCurDressID;
    public int CurSuitID;
    public DressingView? dressingView;

    private static bool IsWater => Player.castingRole < PymTool.WomanRole;

    private static string Shelf => Player.castingRole == PymTool.WomanRole ? WomanViewShelf : ManViewShelf;

    protected override void Awake() => dressingView = Transform.Find("DressingView")?.GetComponent<DressingView>();

    /// <summary>The open dressing panel's preview position.</summary>
    public Vector3 GetPos() => PymTool.OpenPanel()?.pos ?? GetComponent<OutfitPanel>()?.pos ?? Vector3.Zero;

    private GameObject? Player_ => player is { IsAlive: true } ? player : player = UtilityPym.FindRoleObj();

    private GameObject Spawn(string address) => VoskKestTool.Instance.SpawnThirdModel(address, GetPos());

    /// <summary>Builds the preview from a dress in model order (none counts as empty).</summary>
    public void LoadEquipment(List<int>? list)
    {
        player = GetComponent<OutfitPanel>()?.RoleObj ?? player;
        if (IsWater)
        {
            var item = list is { Count: > 0 } ? list[0] : 0;
            WaterDressID = WaterCurDressID = item;
            if (item != 0) ChangeWaterPrefab();
            else DefaultPrefab();
            return;
        }
        CurSuitID = 0;
        list = list is { Count: > 0 } ? list : [0, 0, 0, 0, 0];
        if (list.Count > 1 && list[1] != 0 && OutfitTable.GetDressModelData(list[1]) is { SuitList: "0" })
        {
            Parsesuit(list[1]);
            return;
        }
        for (int c = 0; c < list.Count - 1; c++)
        {
            var part = OutfitTable.GetItemID(list[c], c + 1);
            ChangeOutfit(c + 1, part);
            dressingView?.ChangeDressView(part.ToString(CultureInfo.InvariantCulture), c);
        }
    }

    /// <summary>Puts one part on the preview, spawning the shelf body first when the preview is not it.</summary>
    public void ChangeOutfit(int slot, int part, int suit = 0)
    {
        var model = Player_;
        DressDataList[slot == (int)OutfitType.Medal ? 0 : slot] = part;
        var shelfName = Shelf[..^".prefab".Length] + "(Clone)";
        if (model is null || model.Name != shelfName) player = model = Spawn(Shelf);
        PymTool.Instance.ChangeModel(slot, part, model);
    }

    /// <summary>Puts a whole-body suit on the preview.</summary>
    public void ChangePrefab(int slot, int suit, int unused = 0)
    {
        _ = Player_;
        DressDataList = [0, suit, suit, suit, suit];
        var row = OutfitTable.GetDressModelData(suit);
        var prefix = Player.castingRole == PymTool.WomanRole ? "WomanViewReloading_Prefab_" : "ManViewReloading_Prefab_";
        // The old reference stays; the next part change looks the model up again.
        Spawn(prefix + (row?.Model ?? suit.ToString(CultureInfo.InvariantCulture)) + ".prefab");
    }

    /// <summary>Shows the water item <see cref="WaterCurDressID"/> on the preview.</summary>
    public void ChangeWaterPrefab()
    {
        player = Spawn(string.Format(CultureInfo.InvariantCulture, "WaterViewReloading_Prefab_{0}{1}.prefab", Player.castingRole, WaterCurDressID));
        dressingView?.ChangeDressView(WaterCurDressID.ToString(CultureInfo.InvariantCulture), 4);
    }

    /// <summary>Puts a suit on as a whole: a whole-body model, or its four parts.</summary>
    public void Parsesuit(int suit)
    {
        CurSuitID = suit;
        dressingView?.InitSprite(-1);
        var row = OutfitTable.GetDressModelData(suit);
        if (row is null || row.SuitList == "0")
        {
            ChangePrefab(0, suit);
            dressingView?.ChangeDressView(suit.ToString(CultureInfo.InvariantCulture), 4);
            return;
        }
        var parts = row.SuitList.Split('/');
        for (int a = 0; a < parts.Length && a < 4; a++)
        {
            if (!int.TryParse(parts[a], NumberStyles.Integer, CultureInfo.InvariantCulture, out var part)) continue;
            dressingView?.ChangeDressView(parts[a], a);
            ChangeOutfit(a + 1, part);
        }
    }

    /// <summary>Takes slot button <paramref name="index"/>'s item off; the medal button (4) resets the whole preview.</summary>
    public void GetOff(int index)
    {
        if (index is >= 0 and < 4)
        {
            if (Player_ is { } model) PymTool.Instance.ChangeModel(index + 1, 0, model);
            DressDataList[index + 1] = 0;
            return;
        }
        if (index != 4) return;
        InitModel();
        if (IsWater) WaterCurDressID = 0;
        else DressDataList = [0, 0, 0, 0, 0];
    }

    /// <summary>The undressed preview of the casting role.</summary>
    public void InitModel()
    {
        _ = Player_;
        player = Spawn(string.Format(CultureInfo.InvariantCulture, "RoleView_Prefab_{0}.prefab", Player.castingRole));
    }

    public void DefaultPrefab()
    {
        InitModel();
        if (!IsWater) DressDataList[2] = 0;
        dressingView?.InitSprite(-1);
    }
}
