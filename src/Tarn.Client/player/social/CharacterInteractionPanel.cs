/*
 * Loads two sprite atlases whenever the panel is enabled and puts the honour sprites on the slot
 * objects. OnEnable resets the sprite count and calls FillIcons, which derives the page count and
 * remainder that NextPage and PreviousPage use to move honorPageIndex and to hide or restore the
 * trailing slots. Paging sets showPrevButton and showNextButton rather than touching the buttons;
 * Update copies these flags to the button objects. A missing atlas, button or slot is skipped.
 */
using Tarn.Engine;
using TarnSDK;

/// <summary>The card of a player ("CharacterInteraction_Prefab_01"): the top pictures and a row of honour icons paged
/// by five. Its name, bottom buttons and texts are the card scripts' business.</summary>
public sealed class CharacterInteractionPanel : UIFrameBasic
{
    public const string PanelName = "CharacterInteraction_Prefab_01";
    public const string InteractionAtlasPath = "Prefab/Dret/SpriteAtlas/CharacterInteraction";
    public const string HonorAtlasPath = "Prefab/Dret/SpriteAtlas/Test";
    public const int PageSize = 5;

    public Image?[] image_Top = [];
    public Text? text_Name;
    public Button?[] btn_Middle = [];
    public Button?[] btn_Bottom = [];
    public Image?[] image_Bottom = [];
    public Text?[] text_Bottom = [];
    public GameObject?[] honorObjArr = [];

    public SpriteAtlas? interactionAtlas;
    public SpriteAtlas? honorAtlas;
    public Sprite? currentSprite;
    public Sprite[] honorSprites = [];
    public Image? currentHonorImage;
    /// <summary>
    /// The loop bound of FillIcons: the whole atlas after OnEnable, then cut to PageSize, so the
    /// true total is honorSprites.Length.
    /// </summary>
    public int honorSpriteCount;
    public int honorPageCount;
    public int honorRemainder;
    public int honorPageIndex;
    public bool showPrevButton;
    public bool showNextButton;
    private bool _listening;

    // The framework's own show and hide are all the hooks do; the panel adds nothing to them and takes no messages.
    public override void UISetting(UIGlobalDate setting)
    {
        setting.formsType = FormsType.PopUp;
        setting.showType = LoadType.Default;
        setting.isDynamic = true;
    }

    protected override void OnEnable()
    {
        interactionAtlas = LoadAtlas(InteractionAtlasPath);
        if (interactionAtlas is not null)
        {
            if (image_Top.Length > 0 && image_Top[0] is { } avatar) avatar.Sprite = interactionAtlas.GetSprite("Avatar");
            if (image_Top.Length > 1 && image_Top[1] is { } gender) gender.Sprite = interactionAtlas.GetSprite("Gender_girl");
        }
        honorAtlas = LoadAtlas(HonorAtlasPath);
        honorSprites = honorAtlas?.Sprites.ToArray() ?? [];
        // Restoring the full count lets FillIcons see more than five sprites again and turn the
        // next button on.
        honorSpriteCount = honorSprites.Length;
        FillIcons();
        // Once per panel: listeners added on every enable would turn one click into several pages.
        if (_listening) return;
        _listening = true;
        if (btn_Middle.Length > 0) btn_Middle[0]?.OnClick.AddListener(PreviousPage);
        if (btn_Middle.Length > 1) btn_Middle[1]?.OnClick.AddListener(NextPage);
    }

    private static SpriteAtlas? LoadAtlas(string path)
    {
        var atlas = Sprites.LoadAtlas(path);
        if (atlas is null) Log.Error("图集缺失：" + path);
        return atlas;
    }

    protected override void Update()
    {
        // SetActive runs only when the flag and the object differ, so an unchanged button costs
        // one comparison per frame.
        if (btn_Middle.Length > 0 && btn_Middle[0] is { } prev && prev.GameObject.ActiveSelf != showPrevButton) prev.GameObject.SetActive(showPrevButton);
        if (btn_Middle.Length > 1 && btn_Middle[1] is { } next && next.GameObject.ActiveSelf != showNextButton) next.GameObject.SetActive(showNextButton);
    }

    /// <summary>Fills the slots from the first icons of the atlas and works out the pages.</summary>
    public void FillIcons()
    {
        var count = honorSprites.Length;
        for (int j = 0; j < honorSpriteCount; j++)
        {
            // Lowering the bound also ends this loop after five slots. Later calls from the paging
            // methods find the count already at five and leave showNextButton alone.
            if (honorSpriteCount > PageSize)
            {
                honorSpriteCount = PageSize;
                showNextButton = true;
            }
            honorRemainder = count % PageSize;
            // An exact multiple above five gets one page less, which makes this the zero-based
            // index of the last page: 12 sprites give 2 with remainder 2, 10 give 2 - 1 = 1 with
            // remainder 0.
            honorPageCount = count / PageSize - (count % PageSize == 0 && count >= PageSize + 1 ? 1 : 0);
            // Zero pages means fewer than five sprites: with 3, the slots from index 3 up are
            // hidden.
            if (honorPageCount == 0) HideExtraSlots();
            if (j >= honorObjArr.Length || honorObjArr[j] is not { } slot) continue;
            if (slot.GetComponent<Image>() is { } image)
            {
                currentHonorImage = image;
                currentSprite = honorSprites[j];
                image.Sprite = currentSprite;
            }
        }
    }

    public void NextPage()
    {
        FillIcons();
        showPrevButton = true;
        honorPageIndex++;
        if (honorPageIndex >= honorPageCount)
        {
            showNextButton = false;
            // With remainder 0 the last page is full, and HideExtraSlots would count down to index
            // 0 and hide every slot.
            if (honorRemainder != 0) HideExtraSlots();
        }
    }

    public void PreviousPage()
    {
        FillIcons();
        honorPageIndex--;
        showNextButton = true;
        // Undoes the hiding done on a short last page; FillIcons has already put back the sprites
        // that HideExtraSlots cleared.
        ShowExtraSlots();
        if (honorPageIndex <= 0)
        {
            honorPageIndex = 0;
            showPrevButton = false;
        }
    }

    /// <summary>The slots from the last one down to index <see cref="honorRemainder"/>.</summary>
    public void HideExtraSlots()
    {
        for (int i = honorObjArr.Length - 1; i >= honorRemainder; i--)
        {
            if (honorObjArr[i] is not { } slot) continue;
            if (slot.GetComponent<Image>() is { } image) image.Sprite = null;
            slot.SetActive(false);
        }
    }

    public void ShowExtraSlots()
    {
        for (int i = honorObjArr.Length - 1; i >= honorRemainder; i--) honorObjArr[i]?.SetActive(true);
    }
}
