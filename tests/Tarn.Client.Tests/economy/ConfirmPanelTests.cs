/*
 * Shows four confirmation panels one after another by name in a new client world, checks which of
 * the hub's two confirmation slots holds the panel, then clicks its close button and checks that
 * it is no longer active. The theory rows give the panel name and the expected slot, so a panel
 * stored in the wrong slot fails before its button is tried.
 */
using Tarn.Engine;
using Tarn.Testing;
using TarnSDK;
using Vosk;

namespace Tarn.Client.Tests.Economy;

/// <summary>The compound and resolve confirmations: each takes its hub slot and its Close button closes it.</summary>
[Collection(Tarn.Client.Tests.Frame.FrameCollection.Name)]
public sealed class ConfirmPanelTests : IDisposable
{
    private readonly ClientWorld _world = new();

    public void Dispose() => _world.Dispose();

    public static TheoryData<string, bool> Panels => new()
    {
        // panel, stored in the hub's mount slot (else its role slot)
        { SureCompoundPanel.PanelName, false },
        { SureResolvePanel.PanelName, false },
        { MountSureCompoundPanel.PanelName, true },
        { MountSureReslovePanel.PanelName, true },
    };

    [Theory]
    [MemberData(nameof(Panels))]
    public void A_confirmation_registers_with_the_hub_and_its_close_button_closes_it(string name, bool mountSlot)
    {
        var hub = RoleCameraController.FindOrCreate();
        VoskKestTool.Instance.ShowUIPanel(name);
        _world.Host.Step(3);
        var panel = UIManage.form.GetUIForms(name)!;
        Assert.Same(panel, mountSlot ? hub.MountSureCompoundPanel : hub.SureCompoundPanel);
        // A panel without a ConfirmPanel component skips this block and still has to pass the
        // close check.
        if (panel.GetComponent<ConfirmPanel>() is { } confirm)
        {
            Assert.Same(panel.Transform.Find(ConfirmPanel.ConsentPath)!.GetComponent<Button>(), confirm.sureBtn);
            Assert.Same(panel.Transform.Find(ConfirmPanel.ClosePath)!.GetComponent<Button>(), confirm.cancleBtn);
        }
        Pointer.ClickOn(_world.Host, panel.Transform.Find(ConfirmPanel.ClosePath)!.GameObject);
        _world.Host.Step(2);
        // Holds both when the form is gone from the manager and when it is registered but
        // inactive.
        Assert.False(UIManage.form.GetUIForms(name) is { ActiveInHierarchy: true });
    }
}
