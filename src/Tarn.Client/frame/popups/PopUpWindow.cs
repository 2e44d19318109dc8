using Tarn.Engine;
using TarnSDK;

/// <summary>Hides the panel it sits on; a button of the panel's template calls it.</summary>
public sealed class PopUpWindow : MonoBehaviour
{
    public void OnClickEvent() => UIManage.form.HideUI(Name);
}
