using Tarn.Engine;
using TarnSDK;

/// <summary>A small confirm notice: one text and two buttons; confirming runs the action its opener left in
/// <see cref="EventManager.PopUpEvent"/>. Scripts set <see cref="content"/> and the action before opening it.</summary>
public sealed class UIRePosPanel : UIFrameBasic
{
    public const string PanelName = "RePos_Prefab_UIRePosPanel";
    public const string TextPath = "TopUp/Message/Text";

    /// <summary>The text the panel shows.</summary>
    [ScriptWritable] public static string content { get; set; } = "";

    internal static void ResetState() => content = "";

    public Button? CloseBtn;
    public Button? RightBtn;
    private bool _listening;

    public override void UISetting(UIGlobalDate setting)
    {
        setting.formsType = FormsType.PopUp;
        setting.showType = LoadType.Default;
        setting.isDynamic = true;
    }

    public override void UIAwake()
    {
        base.UIAwake();
        if (_listening) return;
        _listening = true;
        CloseBtn?.OnClick.AddListener(() => UIManage.form.HideUI(GameObject.Name));
        RightBtn?.OnClick.AddListener(Confirm);
    }

    protected override void OnEnable()
    {
        if (Transform.Find(TextPath)?.GetComponent<Text>() is { } text) text.Value = content;
    }

    /// <summary>Hides the panel and runs the stored action once: a later confirmation runs only what its own opener
    /// stored, never an earlier notice's action again.</summary>
    private void Confirm()
    {
        UIManage.form.HideUI(GameObject.Name);
        var action = EventManager.PopUpEvent;
        EventManager.PopUpEvent = null;
        action?.Invoke();
    }
}
