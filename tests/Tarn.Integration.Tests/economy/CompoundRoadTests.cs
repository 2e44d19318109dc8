/*
 * Drives the water panel and the role compound on a headless client through pointer clicks, and
 * checks both what the client shows and what the server still holds. InitializeAsync starts the
 * shared world and backend that the helpers reach through Host and _backend. A test opens the
 * panel with OpenWaterPanelAsync, clicks, steps frames so the click takes effect, then reads the
 * popup, the hub's chosen list or the server's bag through BagAsync.
 */
using Tarn.Engine;
using System.Text.Json.Nodes;
using Tarn.Testing;
using TarnSDK;
using Vosk;

namespace Tarn.Integration.Tests.Economy;

/// <summary>The water panel and the role compound against the local backend over loopback, through clicks.</summary>
public sealed class CompoundRoadTests : IAsyncLifetime
{
    private ClientWorld _world = null!;
    private readonly ManualScheduler _clock = new();
    private BackendFixture _backend = null!;

    private HeadlessHost Host => _world.Host;

    public async Task InitializeAsync()
    {
        (_backend, _world) = await RoomRoad.StartWorldAsync(_clock, RoomRoad.LoadShippedRoles);
    }

    public async Task DisposeAsync()
    {
        // The client goes first, so that it is not left running against a stopped backend.
        _world.Dispose();
        await _backend.DisposeAsync();
    }

    private Task Until(Func<bool> condition, int maxFrames = 1500) =>
        Host.StepUntilAsync(condition, () => ClientLink.Describe(_backend), maxFrames);

    /// <summary>The bag as the backend holds it: drop ids and human entries.</summary>
    private async Task<(List<long> drops, int humans)> BagAsync()
    {
        var bag = await _backend.PostAsync("/app/Version/BAG_DROP_NEW", new JsonObject { ["ownerUserId"] = Player.userID }, Player.token);
        var drops = bag["productIdList"]!.AsArray().Select(p => (long)p![0]!).ToList();
        return (drops, bag["virtualStringLists"]!.AsArray().Count);
    }

    private static GameObject? Form(string name) => UIManage.form.GetUIForms(name);

    /// <summary>
    /// Null covers a popup form that is missing, inactive or without its text, so a null result
    /// stands for "nothing was refused".
    /// </summary>
    private static string? Popup() =>
        Form(PopUpWindowTool.PanelKey) is { ActiveInHierarchy: true } p ? p.Transform.Find(PopUpWindowTool.MessagePath)?.GetComponent<Text>()?.Value : null;

    private void Click(GameObject panel, string path) => Pointer.ClickOn(Host, panel.Transform.Find(path)!.GameObject);

    /// <summary>Logs in, opens the water panel as the menu does and waits for the wheel to show the bag.</summary>
    private async Task<(GameObject panel, RoleCameraController hub)> OpenWaterPanelAsync(string phone = BackendFixture.DemoPhone)
    {
        await ClientLink.LoginAsync(Host, _backend, phone);
        // Set after the login because Player.userID belongs to the account that has just logged
        // in.
        GMEVoice.UserId = Player.userID;
        VoskKestTool.Instance.ShowUIPanel(WaterPanel.PanelName);
        var panel = Form(WaterPanel.PanelName)!;
        var wheel = panel.Transform.Find("RolePanel/Center")!;
        // The wheel has no children until the bag has come back from the server, so this waits on
        // the reply and not on a fixed number of frames.
        await Until(() => wheel.ChildCount > 0);
        Host.Step(2);
        return (panel, RoleCameraController.Find()!);
    }

    /// <summary>
    /// Each row gives a label, the expected popup text and a change made to the hub once the bag
    /// has loaded. A null text means the compound panel should open; a null change leaves the
    /// choice made on opening.
    /// </summary>
    public static TheoryData<string, string?, Action<RoleCameraController>?> WaterChecks => new()
    {
        { "the partner owns 12 drops", WaterPanel.TooFewText, null },
        { "nothing chosen", WaterPanel.NothingChosenText, h => h.roleDataItems.Clear() },
        { "a human role chosen", WaterPanel.HumanChosenText, h => h.roleDataItems[0] = new WaterItemData(10, "女性", true, 1) },
        { "the compound closed in the scene", WaterPanel.FinishedText, h => h.isCompoundFinished = true },
        { "a drop chosen with 40 owned", null, null },
    };

    [Theory]
    [MemberData(nameof(WaterChecks))]
    public async Task The_compound_button_checks_in_order(string why, string? refusal, Action<RoleCameraController>? arrange)
    {
        // The number of drops comes from the account and not from the hub, so the row expecting
        // TooFewText logs in as the partner.
        var (panel, hub) = await OpenWaterPanelAsync(refusal == WaterPanel.TooFewText ? BackendFixture.PartnerPhone : BackendFixture.DemoPhone);
        // With an empty bag a refusal could come from missing data and not from the arranged
        // state.
        Assert.True(hub.roleWaterData.allData.Count > 0, why);
        arrange?.Invoke(hub);
        Click(panel, "CompoundButton");
        Host.Step(2);
        Assert.Equal(refusal, Popup());
        // Checked both ways: a refusal must leave the compound panel closed, and no refusal must
        // open it.
        Assert.Equal(refusal is null, Form(WaterPanel.CompoundPanelName)?.ActiveInHierarchy == true);
    }

    /// <summary>
    /// The chosen count runs 1 from the wheel, 32 after auto, 32 after the refused extra, 31 and 32
    /// through the swap; the bag then holds 40 - 32 = 8.
    /// </summary>
    [Fact]
    public async Task Thirty_two_drops_compound_a_human_role_and_the_choice_is_capped()
    {
        var (panel, hub) = await OpenWaterPanelAsync();
        Assert.Equal(40, hub.roleWaterData.allData.Count);
        // Single also requires that exactly one drop is chosen on opening.
        var first = hub.roleDataItems.Single();
        Click(panel, "CompoundButton");
        var compound = Form(WaterPanel.CompoundPanelName)!;
        Host.Step(3);
        var grid = compound.Transform.Find("Scroll View")!.GetComponent<CompoundScrollView>()!;
        // The wheel's drop shows chosen in the grid.
        Assert.Contains(Slots(grid), s => s.GetComponent<OneWaterItemData>()!.wid!.id == first.id && s.Transform.Find("Button/bg")!.GameObject.ActiveSelf);

        // Too few: refused, nothing sent.
        Click(compound, "CompoundButton");
        Host.Step(2);
        Assert.Equal(CompoundPanel.TooFewText, Popup());
        ClosePopup();

        Click(compound, "AutoButton");
        Host.Step(2);
        Assert.Equal(32, hub.roleDataItems.Count);
        // Auto adds 31 drops behind the one already chosen and does not replace it.
        Assert.Equal(first, hub.roleDataItems[0]);
        var sure = Form(SureCompoundPanel.PanelName)!;
        Assert.True(sure.ActiveInHierarchy);

        // A 33rd drop is refused and nothing changes.
        Click(sure, "TopUp/Button/Close");
        Host.Step(30);
        // Scroll the grid down with the wheel until an unchosen drop shows.
        Host.Input.MousePosition = Pointer.ScreenCentre(grid.GameObject);
        // All is true for an empty list, so scrolling also goes on while no slot lies wholly in
        // view. After 40 turns the loop gives up and First below throws.
        for (int i = 0; i < 40 && Slots(grid).All(s => s.GetComponent<OneWaterItemData>()!.wid!.isSure); i++)
        {
            Host.Input.Scroll(-1);
            Host.Step(3);
        }
        // This slot object is clicked again after the swap, which works as long as nothing scrolls
        // the grid in between.
        var free = Slots(grid).First(s => !s.GetComponent<OneWaterItemData>()!.wid!.isSure);
        Pointer.ClickOn(Host, free.Transform.Find("Button")!.GameObject);
        Host.Step(2);
        Assert.Equal(CompoundScrollView.FullText, Popup());
        Assert.Equal(32, hub.roleDataItems.Count);
        ClosePopup();

        // Unchoosing one and choosing another keeps 32.
        var chosen = Slots(grid).First(s => s.GetComponent<OneWaterItemData>()!.wid!.isSure && s.GetComponent<OneWaterItemData>()!.wid!.id != first.id);
        Pointer.ClickOn(Host, chosen.Transform.Find("Button")!.GameObject);
        Host.Step(2);
        Assert.Equal(31, hub.roleDataItems.Count);
        Pointer.ClickOn(Host, free.Transform.Find("Button")!.GameObject);
        Host.Step(2);
        Assert.Equal(32, hub.roleDataItems.Count);
        // Taken after the swap and before the merge: earlier ids would include the drop that was
        // let go, and the merge empties the hub's list.
        var ids = hub.roleDataItems.Select(d => (long)d.id).ToHashSet();

        Click(compound, "CompoundButton");
        Host.Step(2);
        Click(Form(SureCompoundPanel.PanelName)!, "TopUp/Button/Consent");
        await Until(() => Form(RoleCameraController.CompoundResultPanel)?.ActiveInHierarchy == true);
        // Null means the form is no longer registered, which is more than being hidden.
        Assert.Null(Form(WaterPanel.CompoundPanelName));
        Assert.Empty(hub.roleDataItems);
        var (left, humans) = await BagAsync();
        Assert.Equal(8, left.Count);
        Assert.DoesNotContain(left, ids.Contains);
        Assert.Equal(1, humans);
    }

    private void ClosePopup()
    {
        Click(Form(PopUpWindowTool.PanelKey)!, PopUpWindowTool.ConsentPath);
        Host.StepUntil(() => Popup() is null, 120);
        Assert.Null(Popup());
        Host.Step(60); // the popup's closing animation
    }

    /// <summary>The shown slots whose button lies wholly inside the grid's viewport.</summary>
    private static List<GameObject> Slots(CompoundScrollView grid)
    {
        // Corner 0 is used as the bottom and corner 1 as the top, so only height is compared. With
        // a viewport from 100 to 500, a button from 90 to 130 is left out.
        var view = new System.Numerics.Vector3[4];
        grid.Transform.Find("Viewport")!.GetComponent<RectTransform>()!.GetWorldCorners(view);
        var button = new System.Numerics.Vector3[4];
        return grid.content!.Transform.Children.Where(r => r.GameObject.ActiveSelf).SelectMany(r => r.Children)
            .Where(s => s.GameObject.ActiveSelf).Select(s => s.GameObject)
            .Where(s =>
            {
                s.Transform.Find("Button")!.GetComponent<RectTransform>()!.GetWorldCorners(button);
                return button[0].Y >= view[0].Y && button[1].Y <= view[1].Y;
            }).ToList();
    }
}
