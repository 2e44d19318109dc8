/*
 * Tests the side menu and the fixed button column: which notices their buttons give, which buttons
 * are visible, and how the menu slides and holds the player. Gate tests set the account through
 * HudWorld.Member, click one button and compare the notice. Animation tests step the host by
 * fractions of a second and check the state between the steps, so their times depend on the length
 * of the slide. The last tests cover the life bar's fading and the replacement of a function's
 * button callback.
 */
using System.Numerics;
using Tarn.Client.Tests.Frame;
using Tarn.Engine;
using TarnSDK;

namespace Tarn.Client.Tests.Hud;

/// <summary>
/// Shares the collection with the other panel tests, so xUnit does not run them side by side
/// against the same static UI and player state.
/// </summary>
[Collection(FrameCollection.Name)]
public sealed class MenuTests : IDisposable
{
    private readonly HudWorld _w = new();
    public void Dispose() => _w.Dispose();

    private static GameObject Menu() => HudWorld.Panel(GAV_UIBehaviour.MenuKey)!;

    /// <summary>
    /// Waits 0.4 seconds for the slide to end. The slide test below finds the Close button shown
    /// after about 0.35 seconds.
    /// </summary>
    private GameObject OpenMenu()
    {
        MirelEventTool.Instance.OpenMenuPrefab();
        _w.Host.StepSeconds(0.4f);
        return Menu();
    }

    /// <summary>
    /// Shows the fixed button column. It needs no waiting, because its buttons can be found and
    /// clicked straight away.
    /// </summary>
    private GameObject Instant()
    {
        Vosk.VoskKestTool.Instance.ShowUIPanel(InstantUI_Panel.PanelKey);
        return HudWorld.Panel(InstantUI_Panel.PanelKey)!;
    }

    // Button, guest, restricted, vehicle summoned, the notice shown (null: none).
    public static TheoryData<string, bool, int, bool, string?> MenuGates => new()
    {
        { "Gather/Friend", true, 0, false, "您是游客身份" },
        { "Gather/Friend", true, 1, false, "此功能暂未开放" },
        { "Gather/Friend", false, 0, false, null },
        { "Gather/Knapsack", false, 1, false, null },
        { "Gather/Knapsack", true, 1, false, "您是游客身份" },
        { "Gather/Carrier_compound", false, 0, false, "此功能已关闭" },
        { "Gather/Carrier_compound", true, 0, false, "您是游客身份" },
        { "Gather/Select", false, 0, false, "此功能暂未开放" },
        { "Gather/Select", true, 0, false, "您是游客身份" },
        { "Gather/Channel", false, 0, true, "请先收回飞行器再切换频道。" },
        { "Gather/Channel", true, 1, true, "此功能暂未开放" },
        { "Gather/Message", true, 0, false, "您是游客身份" },
    };

    /// <summary>
    /// Order matters where several gates apply. A restricted guest clicking Friend gets "此功能暂未开放",
    /// not the guest notice. Knapsack has no restricted gate, so the same account gets the guest
    /// notice there. For Carrier_compound and Select the guest notice comes before the one about
    /// the function itself. On Channel the restricted notice also wins over the summoned vehicle.
    /// </summary>
    [Theory]
    [MemberData(nameof(MenuGates))]
    public void Menu_buttons_pass_the_restricted_gate_then_the_guest_gate(string button, bool guest, int platform, bool vehicleOut, string? notice)
    {
        // The channel button is active just in the main scene, so its cases need this scene
        // loaded.
        _w.LoadScene("Main");
        _w.Member(guest: guest, platform: platform);
        // Set after Member and before the menu opens, so the flag is in place when the channel
        // button is pressed.
        EventManager.isSummonVehicl = vehicleOut;
        var menu = OpenMenu();
        _w.Click(menu, button);
        _w.Host.Step();
        Assert.Equal(notice, HudWorld.Notice());
    }

    // Button, guest, restricted, the notice shown (null: none).
    public static TheoryData<string, bool, int, string?> InstantGates => new()
    {
        { "DisplayButton/ShopAdmin", true, 1, null },
        { "DisplayButton/Purchase", false, 1, null },
        { "DisplayButton/ShopAdmin", true, 0, "您是游客身份" },
        { "DisplayButton/Purchase", true, 0, "您是游客身份" },
        { "DisplayButton/Activity", true, 1, "您是游客身份" },
        { "DisplayButton/Activity", false, 1, null },
    };

    /// <summary>
    /// For ShopAdmin and Purchase a restricted account gets silence, even as a guest. Activity
    /// lacks that exception: a restricted guest is still told "您是游客身份".
    /// </summary>
    [Theory]
    [MemberData(nameof(InstantGates))]
    public void Instant_shop_buttons_say_nothing_to_a_restricted_account(string button, bool guest, int platform, string? notice)
    {
        _w.Member(guest: guest, platform: platform);
        _w.Click(Instant(), button);
        _w.Host.Step();
        Assert.Equal(notice, HudWorld.Notice());
    }

    /// <summary>
    /// The flag passed to Member decides visibility directly: false hides the five listed buttons
    /// and true shows them.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_review_build_hides_fold_voice_activity_and_shop_buttons(bool isChecked)
    {
        _w.Member(isChecked: isChecked);
        var panel = Instant();
        foreach (var path in new[] { "Fold", "DisplayButton/Voice", "DisplayButton/Activity", "DisplayButton/ShopAdmin", "DisplayButton/Purchase" })
            Assert.Equal(isChecked, panel.Transform.Find(path)!.GameObject.ActiveSelf);
        // These three do not depend on the flag and must stay visible in both cases.
        foreach (var path in new[] { "DisplayButton/Reset", "DisplayButton/Report", "DisplayButton/Set" })
            Assert.True(panel.Transform.Find(path)!.GameObject.ActiveSelf);
        // Voice has to be the last child of the button row in both cases, even while it is hidden.
        Assert.Equal("Voice", panel.Transform.Find("DisplayButton")!.GetChild(panel.Transform.Find("DisplayButton")!.ChildCount - 1).GameObject.Name);
    }

    [Fact]
    public void The_personal_information_button_opens_the_own_card()
    {
        _w.Member("30003");
        _w.Click(OpenMenu(), "Gather/Message");
        // The card's user id must be the signed-in one, parsed from the text "30003".
        Assert.Equal(30003, Player.PersonInfoPanerUserID);
        var card = HudWorld.Panel("PersonalInfo_Prefab_PersonalInfoPanel")!;
        // The card opens with its rename form closed.
        Assert.False(card.Transform.Find("ChangeNamePanel")!.GameObject.ActiveSelf);
    }

    /// <summary>
    /// The button is hidden elsewhere rather than answered with a notice, so its active state is
    /// compared and no click is made.
    /// </summary>
    [Theory]
    [InlineData("Main", true)]
    [InlineData("Y_island", false)]
    public void The_channel_button_is_offered_only_in_the_main_scene(string scene, bool shown)
    {
        _w.LoadScene(scene);
        _w.Member();
        Assert.Equal(shown, OpenMenu().Transform.Find("Gather/Channel")!.GameObject.ActiveSelf);
    }

    [Fact]
    public void The_menu_slides_in_with_the_player_held_and_slides_out_releasing_it_at_once()
    {
        _w.Member();
        var instant = Instant();
        var control = new GameObject("Control").AddComponent<ControlManage>();
        var avatar = _w.Avatar(Vector3.Zero);
        // The control must know the avatar before the menu opens, because opening and closing
        // change that body's constraints.
        control.setplayerPrafeb(avatar);
        // A moving body makes the later check meaningful: a velocity of zero shows that the menu
        // stopped the player.
        avatar.GetComponent<Rigidbody>()!.Velocity = new Vector3(3, 0, 0);

        // The slide starts from the template's place; the press's own frames already move it a little.
        var start = ((RectTransform)AssetsManage.Instance.LoadAsset<GameObject>(GAV_UIBehaviour.MenuKey)!.Transform).AnchoredPosition.X;
        _w.Click(instant, "Fold");
        var menu = Menu();
        Assert.False(menu.Transform.Find("Close")!.GameObject.ActiveSelf);
        // Holding happens on the click itself, before the slide ends: all axes are frozen and the
        // speed is cleared.
        Assert.Equal(RigidbodyConstraints.FreezeAll, avatar.GetComponent<Rigidbody>()!.Constraints);
        Assert.Equal(Vector3.Zero, avatar.GetComponent<Rigidbody>()!.Velocity);
        Assert.False(instant.ActiveSelf); // the fixed layer is hidden while the menu is open
        // Close is still hidden after 0.25 seconds and shown after 0.35, so the menu cannot be
        // closed halfway through the slide.
        _w.Host.StepSeconds(0.25f);
        Assert.False(menu.Transform.Find("Close")!.GameObject.ActiveSelf);
        _w.Host.StepSeconds(0.1f);
        Assert.True(menu.Transform.Find("Close")!.GameObject.ActiveSelf);
        // The menu ends SlideDistance to the left of the template's position. The comparison is
        // rounded to one decimal, as the position comes from an animation.
        Assert.Equal(start - GAV_UIBehaviour.SlideDistance, menu.Transform.LocalPosition.X, 1);

        _w.Click(menu, "Close");
        // The player is released and the column returns on the click, while the menu is still
        // sliding out.
        Assert.Equal(RigidbodyConstraints.FreezeRotation, avatar.GetComponent<Rigidbody>()!.Constraints);
        Assert.True(instant.ActiveSelf);
        // The menu object is still alive after 0.2 seconds and destroyed after 0.4, and by then
        // its key finds no panel either.
        _w.Host.StepSeconds(0.2f);
        Assert.True(menu.IsAlive);
        _w.Host.StepSeconds(0.2f);
        Assert.False(menu.IsAlive);
        Assert.Null(HudWorld.Panel(GAV_UIBehaviour.MenuKey));
        EngineObject.Destroy(control.GameObject);
    }

    [Fact]
    public void A_menu_that_cannot_be_loaded_does_not_leave_the_player_held()
    {
        var control = new GameObject("Control").AddComponent<ControlManage>();
        var avatar = _w.Avatar(Vector3.Zero);
        // From here on each panel load returns null, which makes opening the menu fail.
        ClientSeams.PanelAssets = new NoPanels();
        MirelEventTool.Instance.OpenMenuPrefab();
        Assert.Null(HudWorld.Panel(GAV_UIBehaviour.MenuKey));
        // FreezeRotation is what HudWorld.Avatar sets, so finding it here means the failed opening
        // left no hold behind.
        Assert.Equal(RigidbodyConstraints.FreezeRotation, avatar.GetComponent<Rigidbody>()!.Constraints);
        EngineObject.Destroy(control.GameObject);
    }

    /// <summary>
    /// Asset source that finds nothing, whatever the key. Release has nothing to do because Load
    /// hands nothing out.
    /// </summary>
    private sealed class NoPanels : IPanelAssets
    {
        public GameObject? Load(string key) => null;
        public void Release(string key) { }
    }

    [Fact]
    public void The_life_bar_only_fades_with_the_fixed_layer_unless_all_panels_switch()
    {
        var bar = new GameObject(GavKeshTool.LifeBar);
        bar.AddComponent<RectTransform>();
        bar.AddComponent<CanvasGroup>();
        // Placed under the fixed layer so that SwitchFixationUI reaches it together with the
        // button column.
        bar.Transform.SetParent(UIManage.coreDate.fixation, false);
        var instant = Instant();
        GavKeshTool.Instance.SwitchFixationUI(false);
        // The bar stays active with alpha 0, while the column beside it is deactivated. Switching
        // back restores alpha 1 and activates the column.
        Assert.True(bar.ActiveSelf);
        Assert.Equal(0, bar.GetComponent<CanvasGroup>()!.Alpha);
        Assert.False(instant.ActiveSelf);
        GavKeshTool.Instance.SwitchFixationUI(true);
        Assert.Equal(1, bar.GetComponent<CanvasGroup>()!.Alpha);
        Assert.True(instant.ActiveSelf);
    }

    [Fact]
    public void A_second_button_callback_replaces_the_first()
    {
        var f = new CountingFunction();
        var hits = new List<int>();
        // Setting the function runs LoadingInit once. SetBtnCallback then swaps the callback
        // without a second init, so one press records 2 alone rather than 1 and 2.
        FunctionalSystem.Instance.SetCurrentFunction(f, () => hits.Add(1));
        FunctionalSystem.Instance.SetBtnCallback(() => hits.Add(2));
        FunctionalSystem.Instance.currentFunciton!.BtnCallback!();
        Assert.Equal([2], hits);
        Assert.Equal(1, f.Inits);
    }

    /// <summary>
    /// Smallest function the system accepts: it counts LoadingInit calls and does nothing else, so
    /// the test sees just the callback handling.
    /// </summary>
    private sealed class CountingFunction : Vosk.IFunction
    {
        public int Inits;
        public override int functionType { get; set; }
        public override GameObject? FiltrateOfObject() => null;
        public override void FiltrateObjectEffect(GameObject? obj) { }
        public override void LoadingInit() => Inits++;
        public override void UpdateButtonView(Image image, Text text, Text prop) { }
        public override void UpdateButtonContent() { }
    }
}
