using System.Numerics;
using Tarn.Engine;

namespace TarnSDK;

/// <summary>
/// The toast: each queued text slides in from the left over 0.5 s, stays until 3 s and slides out by 3.5 s; texts
/// handed in meanwhile wait their turn.
/// </summary>
public sealed class InformMessage : UIDeploy
{
    public const string TextPath = "Tip/Text";

    public static InformMessage? Instance;

    public Vector3 curPos;
    public Vector3 oldPos;
    public readonly Queue<string> queue = new();
    public bool isShowing;

    protected override void Awake()
    {
        base.Awake();
        Instance = this;
        oldPos = Transform.LocalPosition;
        curPos = oldPos - new Vector3(ScreenSize.Width, 0, 0);
        Transform.LocalPosition = curPos;
    }

    public void UIText(string text) => queue.Enqueue(text);

    // UIAwake and UIDisplay add nothing of their own: they hand over to the lifecycle handler, which activates the toast.

    protected override void Update()
    {
        if (isShowing || queue.Count == 0) return;
        isShowing = true;
        if (Transform.Find(TextPath)?.GetComponent<Text>() is { } t) t.Value = queue.Peek();
        Transform.DOLocalMove(oldPos, 0.5f);
        Transform.DOLocalMove(curPos, 0.5f).SetDelay(3f).OnComplete(() =>
        {
            if (queue.Count > 0) queue.Dequeue();
            isShowing = false;
        });
    }
}

/// <summary>Lifecycle override of the toast panel: the message box's text goes into the toast's queue.</summary>
public sealed class ShowInformInterface : IUIRefactor
{
    public void UIMessage<T>(UIMessage<T> content) => InformMessage.Instance?.UIText(content.messageValue?.ToString() ?? "");
    public void UIDisplay(UIFrameBasic uiBasic) { if (InformMessage.Instance is { IsAlive: true } i) i.GameObject.SetActive(true); }
    public void UIAwake(UIFrameBasic uiBasic) { }
    public void UIHidden(UIFrameBasic uiBasic) { }
    public void UIDestroy(UIFrameBasic uiBasic) { }
    public void UIBackstage(UIFrameBasic uiBasic) { }
    public void UIFrontDesk(UIFrameBasic uiBasic) { }
}

/// <summary>The generic popup "Core/PopUp": consent and close hide it; one call sets its text.</summary>
public sealed class PopUP : UIDeploy
{
    private static Action? s_hide;
    private static Action Hide => s_hide ??= () => UIManage.form.HideUI(UIConstantDate.POPUPPATH);

    internal static void ResetState() => s_hide = null;

    public override void UIAwake()
    {
        GameObject.SetActive(true);
        Transform.Find(Vosk.PopUpWindowTool.ConsentPath)?.GetComponent<Button>()?.OnClick.AddListener(Hide);
        Transform.Find(Vosk.PopUpWindowTool.ClosePath)?.GetComponent<Button>()?.OnClick.AddListener(Hide);
    }

    public void UIText(string text) => Vosk.PopUpWindowTool.SetText(GameObject, Vosk.PopUpWindowTool.MessagePath, text);

    public void HideInPopUp() => Hide();

    public override void UIDisplay() { }
    public override void UIHidden() { }
    public override void UIBackstage() { }
    public override void UIFrontDesk() { }
    public override void UIDestroy() { }
}
