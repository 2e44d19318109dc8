/*
 * Opens and closes interface panels by fixed keys and handles a few world objects for digging and
 * the apple field. Showing goes through the VoskKestTool singleton, which reuses a loaded panel or
 * loads its template; closing goes straight to UIManage.form. No state is kept here: the scene,
 * the deposit table and the local avatar are read afresh on each call.
 */
using System.Numerics;
using Tarn.Engine;
using TarnSDK;
using Vosk;

namespace OST;

/// <summary>Panel openers of the digging, broadcast, supermarket, equipment, lease and person panels, the apple-tree
/// field, the deposit finder and the treasure-box rise. A new object per use.</summary>
public sealed class UtilityScript
{
    public const string AppleRoot = "Art_pingguodao";
    public const string AppleField = "FieldAppleTree_Prefab_FieldAppleTreeRoot";

    /// <summary>
    /// The key goes without ".prefab", because ShowUIPanel looks for a loaded panel under the bare
    /// key and adds the ending only to load the template.
    /// </summary>
    private static void Show(string key) => VoskKestTool.Instance.ShowUIPanel(key);
    private static void Destroy(string key) => UIManage.form.DestroyUI(key);

    public void ShowInstrumentPanel() => Show("DigTrrasure_Prefab_InstrumentPanel");
    public void HideInstrumentPanel() => Destroy("DigTrrasure_Prefab_InstrumentPanel");
    public void ShowComPassPopUp() => Show("DigTrrasure_Prefab_ComPassPopUp");
    public void HideComPassPopUp() => Destroy("DigTrrasure_Prefab_ComPassPopUp");
    public void ShowBroadcastMessagePanel() => Show("ZarudoRirodo_Prefab_BroadcastMessagePanel");
    public void InitBroadcastMessagePanel() => Show("ZarudoRirodo_Prefab_BroadcastMessagePanel");
    public void HideBroadcastMessagePanel() => Destroy("ZarudoRirodo_Prefab_BroadcastMessagePanel");
    public void ShowSupermarketCommodityPanel() => Show("Supermarket_Prefab_CommodityInfo");

    public void InitSupermarketCommodityPanel()
    {
        Show("Supermarket_Prefab_CommodityInfo");
        Destroy("Supermarket_Prefab_CommodityInfo");
    }

    public void HideSupermarketCommodityPanel() => Destroy("Supermarket_Prefab_CommodityInfo");

    public void ShowEquipPanel()
    {
        if (Player.isChecked) Show("Equip_Prefab_EquipPanel");
    }

    public void InitEquipPanel() => ShowEquipPanel();
    public void HideEquipPanel() => UIManage.form.HideUI("Equip_Prefab_EquipPanel");
    public void ShowLeaseCompanyListPanel() => Show("OstLease_Prefab_LeasePanel");
    public void HideLeaseCompanyListPanel() => Destroy("OstLease_Prefab_LeasePanel");

    public void SpawnCharacter(int userId)
    {
        // The id is set first, so code that runs while the panel opens already sees the new
        // person.
        Player.PersonInfoPanerUserID = userId;
        Show("PersonalInfo_Prefab_PersonalInfoPanel");
    }

    public void HidePersoninfo() => Destroy("PersonalInfo_Prefab_PersonalInfoPanel");
    public void ShowZarudoRirodoPanel() => Show("ZarudoRirodo_Prefab_NewZarudoRirodoPanel");
    public void HideZarudoRirodoPanel() => Destroy("ZarudoRirodo_Prefab_NewZarudoRirodoPanel");
    public void ShowItemSelect() => Show("KivaEditor_Prefab_ArchitectureUIPanel");

    public void HideFieldAppleTreeRoot() => SetAppleField(false);
    public void ShowFieldAppleTreeRoot() => SetAppleField(true);

    private static void SetAppleField(bool active)
    {
        // Only root objects of the active scene are searched, by exact name; without the root or
        // the field below it the call does nothing.
        var root = SceneManager.GetActiveScene().GetRootGameObjects().FirstOrDefault(g => g.Name == AppleRoot);
        root?.Transform.Find(AppleField)?.GameObject.SetActive(active);
    }

    public int CheckUseHammer() => DepositNearPlayer();
    public int CheckUseShovel() => DepositNearPlayer();

    /// <summary>The first deposit of the table within 1 unit of the avatar, or -1.</summary>
    private static int DepositNearPlayer()
    {
        if (PlayerPhotonManager.LocalPlayerInstance is not { IsAlive: true } avatar) return -1;
        var p = avatar.Transform.Position;
        // The first match in the table's enumeration order wins, not the nearest: with rows at 0.9
        // and then 0.2 units, the ID of the first is returned. Height counts in the distance.
        foreach (var row in PreciousDepositsTable.dict.Values)
            if (Vector3.Distance(row.Pos, p) <= 1f) return row.ID;
        return -1;
    }

    /// <summary>A dug-up chest rises out of the ground in front of the camera, then opens.</summary>
    public void ShowTreasureBox()
    {
        if (PlayerPhotonManager.LocalPlayerInstance is not { IsAlive: true } avatar) return;
        if (AssetsManage.Instance.LoadAsset<GameObject>("DigTrrasure_Prefab_TreasureBox.prefab") is not { } template) return;
        var p = avatar.Transform.Position;
        var box = EngineObject.Instantiate(template);
        // The chest starts half a unit under the avatar's position and ends half a unit above it:
        // with p.Y at 2 it moves from 1.5 to 2.5 in 1.5 seconds.
        box.Transform.Position = new Vector3(p.X, p.Y - 0.5f, p.Z);
        box.Transform.LocalScale = new Vector3(0.2f);
        if (ControlManage.instance?.movementSystemCtr?.cameraObj is { } cam)
        {
            // Y stays 0 so that the chest turns without tilting; a camera straight above gives a
            // vector of no length, which has no direction, and the rotation is then left alone.
            var look = new Vector3(cam.Transform.Position.X - box.Transform.Position.X, 0, cam.Transform.Position.Z - box.Transform.Position.Z);
            if (look.LengthSquared() > 0) box.Transform.Forward = look;
        }
        var animator = box.Transform.Find("Box")?.GetComponent<Animator>();
        if (animator is not null) animator.Speed = 0;
        var particles = box.Transform.Find("Par")?.GetComponent<ParticleSystem>();
        box.Transform.DOMoveY(p.Y + 0.5f, 1.5f).OnComplete(() =>
        {
            // The callback runs after the rise, when the chest may already be destroyed, so both
            // parts are checked again.
            if (animator is { IsAlive: true }) animator.Speed = 1;
            if (particles is { IsAlive: true }) particles.Play();
        });
    }
}
