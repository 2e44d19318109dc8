using System.Globalization;
using Tarn.Engine;
using TarnSDK;
using Vosk;

/// <summary>
/// The dress tool: what the player owns, what each slot wears, the two dress plans, and the dressing of the local
/// avatar and of the other players' copies. Replies of the game server reach it through the message scripts, which
/// hand the decoded lists to <see cref="Pym.OutfitPanelData"/>. Also carries the hall, stage and voice operations
/// and the role view of the personal panel.
/// </summary>
public sealed partial class PymTool : Singleton<PymTool>
{
    public const string OutfitPanelName = "Outfit_Prefab_OutfitPanel";
    public const string SkillPanelName = "InvisibleSkill_Prefab_SkillBtnPanel";
    /// <summary>The dress ability that gives the invisibility skill (the "Ability" text of local message 501).</summary>
    public const string InvisibleAbility = "Invisible";
    public const string SkillAtlas = "Skill_SpriteAtlas_Icons.spriteatlas";
    public const string SkillSpriteOff = "Skill_Sprite_Invisible_Off";
    public const string SkillSpriteOn = "Skill_Sprite_Invisible_On";
    public const string SlotFormat = "{0}Slot";
    public const string PartFormat = "{0}-";
    public const string WomanShelf = "WomanReloading_Prefab_Shelf";
    public const string ManShelf = "ManReloading_Prefab_Shelf";
    public const int WomanRole = 10;
    public const int ManRole = 11;
    public const int SuitType = 7;

    private List<int>? _dressDataList;
    private List<int>? _waterCurList;
    private List<int>? _suitList;
    private List<int>? _waterList;

    /// <summary>Human dress in model order: hair, top, pants, shoes, medal (suit ids, or 0).</summary>
    public List<int> DressDataList { get => _dressDataList ??= [0, 0, 0, 0, 0]; set => _dressDataList = value; }
    /// <summary>Water-role dress; only entry 0 is shown.</summary>
    public List<int> WaterCurList { get => _waterCurList ??= [0, 0]; set => _waterCurList = value; }
    /// <summary>Owned suits (human roles).</summary>
    public List<int> SuitList { get => _suitList ??= []; set => _suitList = value; }
    /// <summary>Owned water items.</summary>
    public List<int> WaterList { get => _waterList ??= []; set => _waterList = value; }

    public List<int> HairList = [];
    public List<int> TopList = [];
    public List<int> PantList = [];
    public List<int> ShoesList = [];
    public List<int> MedalList = [];
    public List<int> AllList = [];
    /// <summary>The dress last saved in the scene, put on again after model swaps.</summary>
    public List<int>? outfitDataList;
    /// <summary>Rows of the dressing panel's "all" list.</summary>
    public List<OutfitRowData> outfitItemList = [];

    /// <summary>0 water role, 1 human role.</summary>
    public int RoleType;
    /// <summary>A dress has been saved in the scene.</summary>
    public bool isDressing;
    /// <summary>The next current-dress reply dresses the avatar in the scene (true) or the open panel's preview.</summary>
    public bool ChangingDressInScence = true;

    /// <summary>The dress plan worn in the scene (1 or 2); the message scripts set it from the dress reply.</summary>
    [ScriptWritable] public static int DressingPlan { get; set; } = 1;

    /// <summary>The player may manage the conference hall; set by the login.</summary>
    public static bool isManager { get; set; }

    internal static void ResetState()
    {
        DressingPlan = 1;
        isManager = false;
    }

    /// <summary>A new message builder on every read.</summary>
    public Pym.PostMessage PostMessage => new();

    /// <summary>The stateless reply handlers, new on every read.</summary>
    public Pym.OutfitPanelData OutfitPanelData => new();

    /// <summary>Joins the room session's two dress steps to this tool (the app's composition calls it).</summary>
    public static void ComposeRoomHooks()
    {
        PhotonConnect.GetDressInfo = () => Instance.GetDressInfo();
        PlayerPhotonManager.SyncDress = (list, model) => Instance.SyncDress(list, model);
    }

    private static bool IsHuman(int role) => role is WomanRole or ManRole;

    /// <summary>Where a role model stands for an interface object: the object's screen point at the canvas plane
    /// of the role-view camera, as a canvas drawn by that camera places its objects.</summary>
    public static System.Numerics.Vector3 RoleViewPoint(Transform? mark)
    {
        if (mark is null) return System.Numerics.Vector3.Zero;
        var p = mark.Position;
        if (VoskKestTool.Instance.uiCamera is not { IsAlive: true } camera || UIManage.coreDate.canvas is not { RenderMode: RenderMode.ScreenSpaceCamera } canvas)
            return p;
        return camera.ScreenToWorldPoint(new System.Numerics.Vector3(p.X, p.Y, canvas.PlaneDistance));
    }

    /// <summary>The open dressing panel, or none.</summary>
    public static OutfitPanel? OpenPanel() =>
        UIManage.form.GetUIForms(OutfitPanelName) is { IsAlive: true, ActiveInHierarchy: true } go ? go.GetComponent<OutfitPanel>() : null;

    // ---- asking on spawn ----

    public void GetDressInfo()
    {
        if (string.IsNullOrEmpty(GMEVoice.UserId)) return;
        var role = Player.castingRole;
        if (role is >= 0 and < WomanRole)
        {
            RoleType = 0;
            ChangingDressInScence = true;
            PostMessage.SendMessage_3(1);
        }
        else if (IsHuman(role))
        {
            RoleType = 1;
            ChangingDressInScence = true;
            PostMessage.SendMessage_2(PacketBuild.PlayerUid());
        }
    }

    /// <summary>Splits the owned suits into their parts by slot; <see cref="AllList"/> is the suits, then the parts.</summary>
    public void ParsePartList()
    {
        HairList.Clear(); TopList.Clear(); PantList.Clear(); ShoesList.Clear(); AllList.Clear();
        List<int>[] bySlot = [HairList, TopList, PantList, ShoesList];
        foreach (var suit in SuitList)
            for (int slot = 1; slot <= 4; slot++)
            {
                var part = OutfitTable.GetItemID(suit, slot);
                if (part != 0 && part != suit) bySlot[slot - 1].Add(part);
            }
        AllList.AddRange(SuitList);
        foreach (var l in bySlot) AllList.AddRange(l);
    }

    /// <summary>Clears every worn entry whose row is for the other sex.</summary>
    public void CheckSex()
    {
        var role = Player.castingRole.ToString(CultureInfo.InvariantCulture);
        for (int i = 0; i < DressDataList.Count; i++)
        {
            if (DressDataList[i] == 0 || OutfitTable.GetDressModelData(DressDataList[i]) is not { } row) continue;
            if (row.Sex != role && row.Sex != "1") DressDataList[i] = 0;
        }
    }

    /// <summary>Whether a row may be shown to the casting role.</summary>
    public static bool FitsSex(Outfitdata row) => row.Sex == "1" || row.Sex == Player.castingRole.ToString(CultureInfo.InvariantCulture);

    public void ChangeDressInScence(Action? action)
    {
        ChangingDressInScence = true;
        action?.Invoke();
    }

    // ---- saving and dressing in the scene ----

    public void SaveDefaultDress()
    {
        ChangingDressInScence = false;
        isDressing = true;
        if (RoleType == 0)
        {
            outfitDataList = [WaterCurList[0]];
            PostMessage.SendMessage_0(DressingPlan, 1, WaterCurList[0]);
            LoadDress(Player.castingRole, WaterCurList[0]);
        }
        else
        {
            PostMessage.SaveDefaultDressInfo(DressDataList);
            outfitDataList = [.. DressDataList];
            ChangeDress(DressDataList);
        }
    }

    /// <summary>Dresses the local human avatar with five entries in model order and publishes them to the room.</summary>
    public void ChangeDress(List<int> list)
    {
        if (Player.castingRole > ManRole) return;
        if (list.Count > 1 && list[1] != 0 && OutfitTable.GetDressModelData(list[1]) is { SuitList: "0" })
            LoadDress(Player.castingRole, list[1]);
        else
            for (int i = 0; i < list.Count - 1; i++) ChangeOutfit(i + 1, OutfitTable.GetItemID(list[i], i + 1));
        if (PlayerPhotonManager.Instance is { IsAlive: true } net && list.Count >= 5)
            net.SetPlayerDress(list[0], list[1], list[2], list[3], list[4]);
    }

    /// <summary>Puts the whole-body model of <paramref name="item"/> (or the bare water role) on the local avatar.</summary>
    public void LoadDress(int role, int item)
    {
        if (role > ManRole) return;
        var inv = CultureInfo.InvariantCulture;
        string name;
        if (item != 0)
            name = role switch
            {
                ManRole => string.Format(inv, "ManReloading_Prefab_{0}", item),
                WomanRole => string.Format(inv, "WomanReloading_Prefab_{0}", item),
                _ => string.Format(inv, "WaterReloading_Prefab_{0}{1}", role, item),
            };
        else if (role < WomanRole) name = string.Format(inv, "Role_Prefab_{0}", role);
        else return;
        ChangePlayerPrefab(name, item);
    }

    public void ChangePlayerPrefab(string name, int item)
    {
        // An avatar that already is this model stays: remaking it would only drop what holds it.
        if (PlayerPhotonManager.LocalPlayerInstance is not { IsAlive: true } avatar || (avatar.Name != name && avatar.Name != name + "(Clone)"))
            PhotonConnect.ChangePlayerPrefab(name);
        if (OutfitTable.GetDressModelData(item) is { } row) PostMessage.SendDressAbility(row.Ability);
        else LoseAbility();
    }

    /// <summary>Shows <paramref name="part"/> in one slot of the local avatar, swapping it for the shelf body first when
    /// it is a whole-body model.</summary>
    public void ChangeOutfit(int slot, int part)
    {
        if (PlayerPhotonManager.LocalPlayerInstance is not { IsAlive: true } avatar) return;
        var shelf = Player.castingRole == WomanRole ? WomanShelf : ManShelf;
        if (avatar.Name != shelf + "(Clone)")
        {
            if (PhotonConnect.ChangePlayerPrefab(shelf) is not { } swapped) return;
            avatar = swapped;
            LoseAbility();
        }
        ChangeModel(slot, part, avatar);
    }

    /// <summary>In <paramref name="model"/>'s slot child, shows only the child of <paramref name="part"/>.</summary>
    public void ChangeModel(int slot, int part, GameObject model)
    {
        var slotName = ((OutfitType)slot).ToString();
        var slotChild = model.Transform.Find(string.Format(CultureInfo.InvariantCulture, SlotFormat, slotName));
        if (slotChild is null) return;
        UtilityPym.HideAllChildrenExcept(slotChild, string.Format(CultureInfo.InvariantCulture, PartFormat, slotName) + part.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>Dresses another player's copy with that player's five entries (whole-body suits come with the copy's
    /// own template).</summary>
    public void SyncDress(List<int> list, GameObject model)
    {
        for (int i = 0; i < list.Count - 1; i++)
        {
            var slot = i + 1;
            if (list[i] == 0) ChangeModel(slot, 0, model);
            else if (OutfitTable.GetDressModelData(list[i]) is { } row && row.SuitList != "0")
                ChangeModel(slot, OutfitTable.GetItemID(list[i], slot), model);
        }
    }

    /// <summary>After the avatar came back from a vehicle: the dress saved in the scene again.</summary>
    public void SyncDressAfterChangeModel()
    {
        if (!isDressing || outfitDataList is not { Count: > 0 } saved) return;
        if (RoleType == 0) LoadDress(Player.castingRole, saved[0]);
        else ChangeDress(saved);
    }

    public void SetCurSelectPlan(int plan) => OpenPanel()?.SetCurSelectPlan(plan);

    // ---- the dress-ability skill button ----

    /// <summary>A dress without the ability is on: the skill is gone, and so is its button.</summary>
    private void LoseAbility()
    {
        Player.Invisible = false;
        HideSkillPanel();
    }

    public void InitSkillPanel()
    {
        if (Player.isChecked) VoskKestTool.Instance.ShowUIPanel(SkillPanelName);
    }

    public void ShowSkillPanel()
    {
        if (SkillPanel() is { ChildCount: > 0 } t && Player.Invisible) t.GetChild(0).GameObject.SetActive(true);
    }

    public void HideSkillPanel()
    {
        if (SkillPanel() is { ChildCount: > 0 } t) t.GetChild(0).GameObject.SetActive(false);
    }

    private static Transform? SkillPanel() => UIManage.form.GetUIForms(SkillPanelName) is { IsAlive: true, ActiveInHierarchy: true } go ? go.Transform : null;
}
