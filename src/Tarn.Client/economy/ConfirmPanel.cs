using Tarn.Engine;
using TarnSDK;

/// <summary>
/// A confirmation of the compound panels: when started it finds the hub, stores itself in its hub slot, and binds
/// "TopUp/Button/Consent" to <see cref="SureEvent"/> and "TopUp/Button/Close" to <see cref="CancleEvent"/>.
/// </summary>
public abstract class ConfirmPanel : MonoBehaviour
{
    public const string ConsentPath = "TopUp/Button/Consent";
    public const string ClosePath = "TopUp/Button/Close";

    public RoleCameraController? ctrl;
    public Button? sureBtn;
    public Button? cancleBtn;

    protected override void Start() => Init();

    public void Init()
    {
        ctrl = RoleCameraController.FindOrCreate();
        Register(ctrl);
        (sureBtn, cancleBtn) = BindButtons(Transform, SureEvent, CancleEvent);
    }

    /// <summary>Stores the panel in its slot of the hub.</summary>
    protected abstract void Register(RoleCameraController hub);

    public abstract void SureEvent();

    public abstract void CancleEvent();

    /// <summary>Binds a confirmation's Consent and Close buttons under <paramref name="panel"/>; either may be missing.</summary>
    public static (Button? sure, Button? cancel) BindButtons(Transform panel, Action sure, Action cancel) =>
        (PanelButton.Bind(panel, ConsentPath, sure), PanelButton.Bind(panel, ClosePath, cancel));
}

/// <summary>A panel's button found by its path under the panel.</summary>
public static class PanelButton
{
    /// <summary>The button at <paramref name="path"/> under <paramref name="panel"/> with <paramref name="onClick"/> added, or null when there is none.</summary>
    public static Button? Bind(Transform panel, string path, Action onClick)
    {
        var button = panel.Find(path)?.GetComponent<Button>();
        button?.OnClick.AddListener(onClick);
        return button;
    }
}
