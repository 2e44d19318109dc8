using System.Numerics;
using Tarn.Engine;

namespace TarnSDK;

/// <summary>A tips dialog: one text and two buttons, both of which shrink it away.</summary>
public sealed class UIMassagePanel : MonoBehaviour
{
    public const string PanelKey = "Prefab/Mirel/UI/UIMessage";

    /// <summary>The text shown the next time the dialog opens; its opener, often a script, sets it first.</summary>
    [ScriptWritable] public static string TipsString = "";

    public Button? BackButton;
    public Button? DefineButton;
    public Text? TipsText;

    protected override void Awake() => Init();

    public void Init()
    {
        BackButton = Transform.Find("BackButton")?.GetComponent<Button>();
        DefineButton = Transform.Find("DefineButton")?.GetComponent<Button>();
        TipsText = Transform.Find("Tips")?.GetComponent<Text>();
        BackButton?.OnClick.AddListener(CloseUIEvent);
        DefineButton?.OnClick.AddListener(CloseUIEvent);
    }

    protected override void OnEnable()
    {
        if (TipsText is not null) TipsText.Value = TipsString;
        Transform.LocalScale = Vector3.Zero;
        Transform.DOScale(1f, 0.5f);
    }

    public void CloseUIEvent() => Transform.DOScale(0f, 0.5f).OnComplete(() => UIManage.form.HideUI(PanelKey));
}
