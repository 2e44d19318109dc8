using Tarn.Engine;
using TarnSDK;

/// <summary>The zither panel's close button and its share switch.</summary>
public sealed class Musical_InstrumentPanel : MonoBehaviour
{
    /// <summary>Whether touched notes go to the other players; kept across openings, cleared by closing.</summary>
    public static bool IsOpen;

    internal static void ResetState() => IsOpen = false;

    public Button? closeBtn;
    private Toggle? _toggle;

    protected override void Awake()
    {
        _toggle = Transform.ChildCount > 0 && Transform.GetChild(0).ChildCount > 2 && Transform.GetChild(0).GetChild(2).ChildCount > 0
            ? Transform.GetChild(0).GetChild(2).GetChild(0).GetComponent<Toggle>()
            : null;
        closeBtn?.OnClick.AddListener(CloseOnClick);
        _toggle?.OnValueChanged.AddListener(on =>
        {
            IsOpen = on;
            Debug.Log(on ? "打开开关" : "关闭开关");
        });
    }

    public void CloseOnClick()
    {
        UIManage.form.DestroyUI(PlayMusicManager.PanelName);
        PlayMusicManager.Instance.ShutDownPlayMusic();
        IsOpen = false;
    }
}

/// <summary>The panel's background; it has no behaviour of its own.</summary>
public sealed class InstrumentPanel : MonoBehaviour
{
}
