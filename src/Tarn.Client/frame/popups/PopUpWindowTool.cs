using Tarn.Engine;
using TarnSDK;

namespace Vosk;

/// <summary>
/// The common message box (one text, a close and an accept button that both close it and run one callback) and
/// the accept button of the player's controls.
/// </summary>
public sealed class PopUpWindowTool : Singleton<PopUpWindowTool>
{
    public const string PanelKey = "VoskPopUpWindow_Prefab_PopUpWindow";
    public const string PanelAddress = PanelKey + ".prefab";
    public const string MessagePath = "TopUp/Message/Text";
    public const string ClosePath = "TopUp/HeadLine/Close";
    public const string ConsentPath = "TopUp/Button/Consent";

    public GameObject? popupWindow;
    private GameObject? acceptButton;

    public GameObject? GetUniversalityWindow => acceptButton;

    /// <summary>Shows the box with <paramref name="text"/>, replacing any shown one; either button destroys it, then runs the callback.</summary>
    public void ShowPopUpWindow(string text, Action? callback = null)
    {
        var form = UIManage.form;
        popupWindow = form.GetUIForms(PanelKey);
        if (popupWindow is null)
        {
            var template = AssetsManage.Instance.LoadAsset<GameObject>(PanelAddress);
            if (template is null) return;
            form.LoadUI(template);
            popupWindow = form.GetUIForms(PanelKey);
        }
        else form.LoadUI(PanelKey);
        if (popupWindow is null) return;

        SetText(popupWindow, MessagePath, text);
        void Close()
        {
            UIManage.form.DestroyUI(PanelKey);
            callback?.Invoke();
        }
        Rewire(popupWindow, ClosePath, Close);
        Rewire(popupWindow, ConsentPath, Close);
    }

    /// <summary>Shows the accept button with a label and an action; an accept button already shown keeps its own.</summary>
    public void ShowUniversalityWindow(string label, Action? callback = null)
    {
        acceptButton = FindAcceptButton();
        if (acceptButton is null || acceptButton.ActiveSelf) return;
        acceptButton.SetActive(true);
        SetText(acceptButton, "Button/Text", label);
        Rewire(acceptButton, "Button", () => callback?.Invoke());
    }

    public void HideInUniversalityWindow()
    {
        acceptButton = FindAcceptButton();
        if (acceptButton is null) return;
        acceptButton.Transform.Find("Button")?.GetComponent<Button>()?.OnClick.RemoveAllListeners();
        acceptButton.SetActive(false);
    }

    private static GameObject? FindAcceptButton() =>
        ControlManage.instance is { IsAlive: true } c ? c.Transform.Find("AcceptButton")?.GameObject : null;

    internal static void SetText(GameObject root, string path, string text)
    {
        if (root.Transform.Find(path)?.GetComponent<Text>() is { } t) t.Value = text;
    }

    internal static void Rewire(GameObject root, string path, Action onClick)
    {
        if (root.Transform.Find(path)?.GetComponent<Button>() is not { } b) return;
        b.OnClick.RemoveAllListeners();
        b.OnClick.AddListener(onClick);
    }
}
