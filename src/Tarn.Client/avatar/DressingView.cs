/*
 * Keeps the slot buttons in step with the outfit preview. Bind looks up the buttons and
 * neighbouring components once; ChangeDressView and InitSprite call it themselves, so they also
 * work before Awake. ChangeDressView records an item's id and shows its icon, and OnButtonClicked
 * takes the item off the preview, the list and the slot. The ids in curIconidList link the two,
 * with 0 for an empty slot.
 */
using System.Globalization;
using System.Numerics;
using Tarn.Engine;
using TarnSDK;

/// <summary>The dressing panel's five slot buttons (hair, top, pants, shoes, medal) showing what the preview wears; a
/// press takes that item off. A water role has one button, the fifth, for its water item.</summary>
public sealed class DressingView : MonoBehaviour
{
    public const string DressAtlas = "Outfit_SpriteAtlas_DressIcons.spriteatlas";
    public const string WaterAtlas = "Outfit_SpriteAtlas_WaterIcons.spriteatlas";
    public static readonly string[] ViewNames = ["HairView", "TopView", "PantView", "ShoesView", "MedalView"];

    /// <summary>
    /// This array and the next two share the index of ViewNames; an entry stays null when its view
    /// is missing.
    /// </summary>
    public Button?[] buttons = new Button?[5];
    public Image?[] ButtonImages = new Image?[5];
    public Image?[] Images = new Image?[5];
    public List<int> curIconidList = [0, 0, 0, 0, 0];
    public Sprite? lockRect;
    public Sprite? unlockRect;
    public Sprite? LockIcon;
    public OutfitPanel? outfitPanel;
    public OutfitScrollView? outfitScrollView;
    public EquipmentManager? equipmentManager;

    private bool _bound;

    protected override void Awake() => Bind();

    /// <summary>Finds the buttons and binds them; the first call does it.</summary>
    public void Bind()
    {
        if (_bound) return;
        // Set before the lookups, so a second call cannot add the press listeners twice; a lookup
        // that finds nothing is not repeated either.
        _bound = true;
        outfitPanel = Transform.Parent?.GetComponent<OutfitPanel>();
        equipmentManager = Transform.Parent?.GetComponent<EquipmentManager>();
        outfitScrollView = Transform.Parent?.Find("DressPanel/OutfitScrollView")?.GetComponent<OutfitScrollView>();
        // Roles below WomanRole count as water; the role is read once, at binding.
        var water = Player.castingRole < PymTool.WomanRole;
        for (int i = 0; i < ViewNames.Length; i++)
        {
            var view = Transform.Find(ViewNames[i]);
            if (view is null || view.ChildCount == 0) continue;
            var b = view.GetChild(0);
            buttons[i] = b.GetComponent<Button>();
            ButtonImages[i] = b.GetComponent<Image>();
            Images[i] = b.Find("Image")?.GetComponent<Image>();
            // A for loop has one variable for all closures, so without this copy each button would
            // pass the final value, 5.
            var index = i;
            if (water)
            {
                if (b.Find("Image")?.GetComponent<RectTransform>() is { } icon) icon.SizeDelta = new Vector2(100, 100);
                if (i == 4) buttons[i]?.OnClick.AddListener(() => OnButtonClicked(4));
            }
            else buttons[i]?.OnClick.AddListener(() => OnButtonClicked(index));
        }
    }

    private void ShowOnly(int index, string child)
    {
        if (buttons[index] is not { } b) return;
        foreach (var name in new[] { "lock", "Image" })
            b.Transform.Find(name)?.GameObject.SetActive(name == child);
    }

    /// <summary>
    /// Changes only the look; the id in curIconidList stays.
    /// </summary>
    private void Lock(int index)
    {
        if (ButtonImages[index] is { } img && lockRect is not null) img.Sprite = lockRect;
        ShowOnly(index, "lock");
    }

    /// <summary>Slot button <paramref name="index"/> shows the item <paramref name="idText"/> ("0": nothing).</summary>
    public void ChangeDressView(string idText, int index)
    {
        if (index is < 0 or > 4) return;
        Bind();
        curIconidList[index] = int.TryParse(idText, NumberStyles.Integer, CultureInfo.InvariantCulture, out var id) ? id : 0;
        if (idText == "0")
        {
            Lock(index);
            return;
        }
        // Has to come before the slot's own frame and icon are set: for index 4 the lines below
        // undo it, and in the other order the new item would be hidden.
        Lock(4);
        if (ButtonImages[index] is { } frame && unlockRect is not null) frame.Sprite = unlockRect;
        ShowOnly(index, "Image");
        if (Images[index] is { } icon) icon.Sprite = Player.castingRole switch
        {
            PymTool.WomanRole => UtilityPym.LoadSprite(DressAtlas, "Outfit_Sprite_WomanIcons_" + idText),
            PymTool.ManRole => UtilityPym.LoadSprite(DressAtlas, "Outfit_Sprite_ManIcons_" + idText),
            _ => UtilityPym.LoadSprite(WaterAtlas, "Outfit_Sprite_WaterIcons_" + idText),
        };
        if (outfitScrollView is { } list)
        {
            // The list counts slots from 1, so the pants button, index 2, is passed as 3.
            list.SelectByID(curIconidList[index], index + 1);
            outfitPanel?.SetImage(list);
        }
    }

    /// <summary>Button <paramref name="index"/> (or every one for -1) back to the locked look.</summary>
    public void InitSprite(int index)
    {
        Bind();
        ShowOnly(4, "lock");
        if (index == -1)
            for (int i = 0; i < buttons.Length; i++) Lock(i);
        else if (index is >= 0 and < 5) Lock(index);
    }

    /// <summary>Takes the item of slot button <paramref name="index"/> off the preview.</summary>
    public void OnButtonClicked(int index)
    {
        // An empty slot ignores the press.
        if (curIconidList[index] == 0) return;
        if (equipmentManager is { } preview) preview.CurSuitID = 0;
        if (ButtonImages[index] is { } img && lockRect is not null) img.Sprite = lockRect;
        InitSprite(index);
        equipmentManager?.GetOff(index);
        if (outfitScrollView is { } list)
        {
            PymTool.Instance.OutfitPanelData.SetChooseDressData(list, 0, curIconidList[index], false);
            outfitPanel?.SetImage(list);
        }
        // Cleared last, because SetChooseDressData above still needs the id of the item being
        // taken off.
        curIconidList[index] = 0;
    }
}
