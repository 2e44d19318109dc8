using Tarn.Engine;

namespace TarnSDK;

/// <summary>A panel's close button: destroys the panel under its key (the panel object's name).</summary>
public sealed class UIPanelClose : MonoBehaviour
{
    public Button? closeButton;

    protected override void Awake() => closeButton?.OnClick.AddListener(() => UIManage.form.DestroyUI(GameObject.Name));
}
