using Tarn.Engine;

namespace TarnSDK;

/// <summary>The behaviour of the dialog "Content.prefab": title, body and the one or two buttons of its message.</summary>
public sealed class GetMessage : MonoBehaviour
{
    protected override void Start()
    {
        var form = UIManage.form;
        if (form.GetUIMessage<CheckMessage>(CheckingVersionManager.DialogPanel) is not { } m) return;
        if (form.GetUIChild(CheckingVersionManager.DialogPanel, 0)?.GetComponent<Text>() is { } title) title.Value = m.State_Text;
        if (form.GetUIChild(CheckingVersionManager.DialogPanel, 1)?.GetComponent<Text>() is { } body) body.Value = m.Content_txt;
        if (Transform.ChildCount < 5) return;
        var row = Transform.GetChild(4);
        Wire(row.ChildCount > 0 ? row.GetChild(0).GameObject : null, m.buttonA);
        Wire(row.ChildCount > 1 ? row.GetChild(1).GameObject : null, m.buttonB);
    }

    private static void Wire(GameObject? button, Action? action)
    {
        if (button is null) return;
        button.SetActive(action is not null);
        if (action is null || button.GetComponent<Button>() is not { } b) return;
        b.OnClick.RemoveAllListeners();
        b.OnClick.AddListener(action);
    }
}
