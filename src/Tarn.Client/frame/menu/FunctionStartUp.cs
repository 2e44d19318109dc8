using Tarn.Engine;

namespace TarnSDK;

/// <summary>The start of the login road in the first scene.</summary>
public sealed class FunctionStartUp : MonoBehaviour
{
    protected override void Start() => ConnectLogin.Instance.LoginGameUI();
}

/// <summary>Opens the minimap once.</summary>
public static class SetMinMapUI
{
    public const string MinMapKey = "MinMap";
    public const string MinMapPanel = "MinMap_Prefab_UIMinMap";

    public static void SetMinMap()
    {
        if (UIManage.form.GetUIForms(MinMapKey) is null) ConnectLogin.ShowLoginUI(MinMapPanel);
    }
}
