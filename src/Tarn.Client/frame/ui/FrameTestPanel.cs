using Tarn.Engine;

namespace TarnSDK;

/// <summary>The framework's test panel: a pop-up whose button closes it.</summary>
public sealed class FrameTestPanel : UIDeploy
{
    public const string Key = "Frame_Prefab_TestPanel";

    public Button? closeButton;

    public override void UIAwake()
    {
        base.UIAwake();
        closeButton?.OnClick.AddListener(() => UIManage.form.DestroyUI(Name));
    }

    public override void UIDisplay()
    {
        base.UIDisplay();
        Log.Write("测试面板打开: " + Name, Level.Log, LogType.debug);
    }

    public override void UIDestroy()
    {
        Log.Write("测试面板关闭: " + Name, Level.Log, LogType.debug);
        base.UIDestroy();
    }
}

/// <summary>Scene component that opens the test panel when its scene starts and, when asked, closes it after a while.</summary>
public sealed class FrameTestPanelOpener : MonoBehaviour
{
    /// <summary>Seconds until the panel is closed again; 0 leaves it open.</summary>
    public float closeAfter;

    private float _openedAt = -1f;

    protected override void Start()
    {
        UIManage.form.LoadUI(FrameTestPanel.Key);
        _openedAt = Time.GameTime;
    }

    protected override void Update()
    {
        if (_openedAt < 0f || closeAfter <= 0f || Time.GameTime - _openedAt < closeAfter) return;
        _openedAt = -1f;
        UIManage.form.DestroyUI(FrameTestPanel.Key);
    }
}
