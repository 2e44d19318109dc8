using Tarn.Engine;
using TarnSDK;
using Vosk;

/// <summary>
/// The capture button's driver: each frame it asks the current function for a target in view and fades the button
/// in or out; a press runs the function's action and then rests the button for <see cref="BusySeconds"/>.
/// </summary>
public sealed class SearchSystem : MonoBehaviour
{
    public const float BusySeconds = 3f;
    public const float FadeSeconds = 0.25f;
    public const string BusyNotice = "操作频繁";

    public GameObject? searchObj;
    public bool isFinished = true;
    public float busyTime;
    public Tween? searchTween;

    private static GameObject? CaptureButton => ControlManage.instance?.characterMovement?.captureBtn is { IsAlive: true } b ? b : null;

    /// <summary>The target the capture button serves now, or none.</summary>
    public static GameObject? Target => ControlManage.instance?.characterMovement?.searchSystem?.searchObj is { IsAlive: true } t ? t : null;

    /// <summary>Makes <paramref name="function"/> current with <paramref name="callback"/> and shows its sprite and
    /// texts on the capture button; for the scripts that start a search.</summary>
    public static void Offer(IFunction function, Action? callback)
    {
        FunctionalSystem.Instance.SetCurrentFunction(function, null);
        FillButton(function);
        FunctionalSystem.Instance.SetBtnCallback(callback);
    }

    /// <summary>Drops <paramref name="function"/> when it is the current one, which hides the capture button.</summary>
    public static void Withdraw(IFunction function)
    {
        if (ReferenceEquals(FunctionalSystem.Instance.currentFunciton, function)) FunctionalSystem.Instance.currentFunciton = null;
    }

    /// <summary>Binds the capture button's image and two texts to the function's view.</summary>
    public static void FillButton(IFunction function)
    {
        if (CaptureButton is { } button
            && button.Transform.Find("BG/Image")?.GetComponent<Image>() is { } image
            && button.Transform.Find("BG/Image/BottomText")?.GetComponent<Text>() is { } text
            && button.Transform.Find("BG/Image/TopText")?.GetComponent<Text>() is { } prop)
            function.UpdateButtonView(image, text, prop);
    }

    private static CanvasGroup? Group(GameObject button) => button.GetComponent<CanvasGroup>() ?? button.AddComponent<CanvasGroup>();

    protected override void Update()
    {
        if (CaptureButton is not { } btn || Group(btn) is not { } group) return;
        var button = btn.GetComponent<Button>();
        var function = FunctionalSystem.Instance.currentFunciton;
        if (function is null)
        {
            searchObj = null;
            if (!group.BlocksRaycasts) return;
            searchTween?.Kill(false);
            group.BlocksRaycasts = false;
            group.Alpha = 0;
            return;
        }
        switch ((FunctionType)function.functionType)
        {
            case FunctionType.DetectorProp:
                if (group.BlocksRaycasts) return;
                if (button is not null) button.Enabled = true;
                group.Alpha = 1;
                group.BlocksRaycasts = true;
                return;
            case FunctionType.Search:
                searchObj = function.FiltrateOfObject();
                function.FiltrateObjectEffect(searchObj);
                if (group.BlocksRaycasts && searchObj is null)
                {
                    group.BlocksRaycasts = false;
                    searchTween = Fade(group, 1, 0);
                    return;
                }
                if (!group.BlocksRaycasts && searchObj is not null)
                {
                    group.BlocksRaycasts = true;
                    searchTween = Fade(group, 0, 1);
                }
                if (!isFinished)
                {
                    busyTime += Time.DeltaTime;
                    if (busyTime >= BusySeconds)
                    {
                        if (button is not null) button.Enabled = true;
                        isFinished = true;
                        busyTime = 0;
                    }
                }
                return;
        }
    }

    private Tween Fade(CanvasGroup group, float from, float to)
    {
        searchTween?.Kill(false);
        group.Alpha = from;
        return Tweens.To(() => group.Alpha, v => group.Alpha = v, to, FadeSeconds).SetTarget(group);
    }

    /// <summary>The capture button's action.</summary>
    public void SearchActivityItemsEvent()
    {
        var function = FunctionalSystem.Instance.currentFunciton;
        if (function is null) return;
        switch ((FunctionType)function.functionType)
        {
            case FunctionType.DetectorProp:
                function.BtnCallback?.Invoke();
                return;
            case FunctionType.Search:
                if (!isFinished)
                {
                    PopUpWindowTool.Instance.ShowPopUpWindow(BusyNotice);
                    return;
                }
                if (function.BtnCallback is not { } callback) return;
                if (CaptureButton?.GetComponent<Button>() is { } button) button.Enabled = false;
                isFinished = false;
                callback();
                return;
        }
    }
}
