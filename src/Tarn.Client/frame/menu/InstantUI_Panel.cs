/*
 * Awake finds the buttons by path, hides some of them in a review build and wires the rest of the
 * column to its handlers. Most handlers hand straight over to another tool or load a panel, while
 * activity, shop and purchase ask MenuGate first. FoldBtn leads to the slide-in menu through
 * GAV_UIBehaviour.OpenMenu.
 */
using Tarn.Engine;
using TarnSDK;
using Vosk;

/// <summary>The always-visible column of heads-up buttons; the fold button opens the menu.</summary>
public sealed class InstantUI_Panel : MonoBehaviour
{
    public const string PanelKey = "Instant_Prefab_UI";
    public const string ReportPanel = "PopUpWindow_Prefab_Report.prefab";
    public const string ActivityPanel = "Bomb_prefab_activityCenterPanel";

    public GameObject? displayButtons;
    public Button? foldButton, voiceButton, resetButton, reportButton, setButton, spareButton, shopAdminButton, purchaseButton, activityButton;

    /// <summary>Read and written by nothing.</summary>
    public int MyProperty { get; set; }

    /// <summary>
    /// Null when the path or its Button is missing; callers then skip that button.
    /// </summary>
    private Button? Find(string path) => Transform.Find(path)?.GetComponent<Button>();

    protected override void Awake()
    {
        displayButtons = Transform.Find("DisplayButton")?.GameObject;
        foldButton = Find("Fold");
        voiceButton = Find("DisplayButton/Voice");
        resetButton = Find("DisplayButton/Reset");
        reportButton = Find("DisplayButton/Report");
        setButton = Find("DisplayButton/Set");
        shopAdminButton = Find("DisplayButton/ShopAdmin");
        purchaseButton = Find("DisplayButton/Purchase");
        activityButton = Find("DisplayButton/Activity");
        // Read once, here: a later change of Player.isChecked neither hides nor restores these
        // five buttons.
        if (MenuGate.IsReviewBuild)
            foreach (var b in new[] { foldButton, voiceButton, activityButton, shopAdminButton, purchaseButton })
                b?.GameObject.SetActive(false);
        voiceButton?.Transform.SetAsLastSibling();
        foldButton?.OnClick.AddListener(FoldBtn);
        AddListeners();
    }

    /// <summary>
    /// Needs the fields filled by Awake, since a button that is still null is passed over and gets
    /// no handler.
    /// </summary>
    public void AddListeners()
    {
        voiceButton?.OnClick.AddListener(VoiceBtn);
        resetButton?.OnClick.AddListener(EscapeBtn);
        reportButton?.OnClick.AddListener(ReportBtn);
        setButton?.OnClick.AddListener(Setting);
        activityButton?.OnClick.AddListener(ActivityBtn);
        shopAdminButton?.OnClick.AddListener(ShopAdminBtn);
        purchaseButton?.OnClick.AddListener(PurchaseBtn);
    }

    public void ReadFromCSV_MenuSetting() { }

    public void EscapeBtn() => MirelEventTool.Instance.PlayerRePos();

    public void ReportBtn() => UIManage.form.LoadUI(ReportPanel);

    /// <summary>The settings panel, under the one key its close and the log-out use too.</summary>
    public void Setting() => UIManage.form.LoadUI(GlobalDate.SETTINGPANEL);

    public void VoiceBtn()
    {
        // Flips the first child between shown and hidden; without children a press does nothing.
        if (voiceButton is { } v && v.Transform.ChildCount > 0)
        {
            var first = v.Transform.GetChild(0).GameObject;
            first.SetActive(!first.ActiveSelf);
        }
    }

    public void ActivityBtn()
    {
        // Only guests are stopped here, with a notice; a restricted platform passes.
        if (!MenuGate.Pass(restricted: false)) return;
        VoskKestTool.Instance.ShowUIPanel(ActivityPanel);
    }

    public void ShopAdminBtn()
    {
        // Tested before Pass so that a restricted platform gets no reaction at all, even for a
        // guest; Pass with its defaults would show the closed notice instead. Guests elsewhere
        // still get theirs.
        if (MenuGate.IsRestricted) return;
        if (!MenuGate.Pass(restricted: false)) return;
        BarrowTools.Instance.WorkShop();
    }

    public void PurchaseBtn()
    {
        // Same order as the shop button: silence on a restricted platform, then the guest notice.
        if (MenuGate.IsRestricted) return;
        if (!MenuGate.Pass(restricted: false)) return;
        BarrowTools.Instance.IPShopPurchase();
    }

    public void FoldBtn() => GAV_UIBehaviour.OpenMenu();
}
