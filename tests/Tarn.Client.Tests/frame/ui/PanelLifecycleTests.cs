/*
 * Follows panels through the form layer from load to destruction, for every mix of form and load
 * type and then for the indie, stack, message, handler and failure cases. Tests register templates
 * in the fixture, call the form layer by key, and compare the exact hook journal with the shown,
 * loaded and stack lists. The journal runs on from loading, so a test clears it before the action
 * it wants to check alone.
 */
using Tarn.Engine;
using TarnSDK;

namespace Tarn.Client.Tests.Frame;

[Collection(FrameCollection.Name)]
public sealed class PanelLifecycleTests : IDisposable
{
    private readonly PanelFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Crosses every form type with every load type. The layer depends on the form type alone, and
    /// anything that is neither pop-up nor fixed goes to GeneralFull.
    /// </summary>
    public static TheoryData<FormsType, LoadType, string> Kinds()
    {
        var data = new TheoryData<FormsType, LoadType, string>();
        foreach (var form in Enum.GetValues<FormsType>())
            foreach (var show in Enum.GetValues<LoadType>())
                data.Add(form, show, form switch { FormsType.PopUp => "PopUp", FormsType.Fixation => "Fixation", _ => "GeneralFull" });
        return data;
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_panel_loads_into_its_layer_hides_into_the_cache_shows_again_and_is_destroyed(FormsType form, LoadType show, string layer)
    {
        _f.Panel("P", form, show);
        var p = _f.Load("P")!;
        Assert.NotNull(p);
        Assert.Equal("P", p.GameObject.Name);
        Assert.Equal(layer, p.Transform.Parent!.GameObject.Name);
        Assert.True(p.GameObject.ActiveSelf);
        Assert.Equal(["P"], _f.Shown);
        Assert.Equal(["P"], _f.LoadedKeys);
        // Only the stack load type puts a panel on the stack; the two tables are filled for all
        // types.
        Assert.Equal(show == LoadType.Stack ? ["P"] : [], _f.Stack);
        Assert.Equal(["P.UIAwake", "P.UIDisplay"], _f.Journal);

        _f.Journal.Clear();
        UIManage.form.HideUI("P");
        Assert.False(p.GameObject.ActiveSelf);
        Assert.Empty(_f.Shown);
        // Hiding takes the key out of the shown table only; the object stays loaded and can still
        // be looked up.
        Assert.Equal(["P"], _f.LoadedKeys);
        Assert.Same(p.GameObject, UIManage.form.GetUIForms("P"));

        var again = _f.Load("P");
        Assert.Same(p, again);
        Assert.True(p.GameObject.ActiveSelf);
        // The first entry comes from the hide and the second from the reload. There is no second
        // UIAwake because the same instance is reused, and the asset source has been asked only
        // once.
        Assert.Equal(["P.UIHidden", "P.UIDisplay"], _f.Journal);
        Assert.Single(_f.Assets.Loaded);

        _f.Journal.Clear();
        UIManage.form.DestroyUI("P");
        Assert.Empty(_f.Shown);
        Assert.Empty(_f.LoadedKeys);
        Assert.Empty(_f.Stack);
        Assert.Equal(["P.UIDestroy"], _f.Journal);
        // The tables are empty as soon as DestroyUI returns; the object's end and the release are
        // checked after a frame.
        _f.Host.Step();
        Assert.False(p.IsAlive);
        Assert.Contains("P", _f.Assets.Released);
        Assert.Null(UIManage.form.GetUIForms("P"));
    }

    [Fact]
    public void A_panel_loaded_from_a_template_is_keyed_by_the_template_name()
    {
        var template = _f.Panel("Shop_Prefab_Panel");
        UIFrameBasic? got = null;
        // Passing the template itself skips the asset source, so its own name has to serve as the
        // key.
        UIManage.form.LoadUI(template, null, p => got = p);
        Assert.Equal("Shop_Prefab_Panel", got!.GameObject.Name);
        Assert.Same(got.GameObject, UIManage.form.GetUIForms("Shop_Prefab_Panel"));
        Assert.Empty(_f.Assets.Loaded);
    }

    [Fact]
    public void Default_panels_come_to_the_front_of_their_layer_in_load_order()
    {
        _f.Panel("A"); _f.Panel("B");
        var a = _f.Load("A")!; var b = _f.Load("B")!;
        // The panel loaded last is the last child of its layer.
        Assert.Equal([a.Transform, b.Transform], UIManage.coreDate.generalFull!.Children);
        Assert.Equal(["A", "B"], UIManage.form.GetShowUIS().Select(g => g.Name));
    }

    [Fact]
    public void An_indie_panel_hides_every_other_shown_panel_and_they_can_be_shown_again()
    {
        _f.Panel("A"); _f.Panel("B", FormsType.PopUp); _f.Panel("I", show: LoadType.Indie);
        var a = _f.Load("A")!; var b = _f.Load("B")!;
        _f.Journal.Clear();
        var i = _f.Load("I")!;
        Assert.Equal(["I"], _f.Shown);
        Assert.Equal(["A", "B", "I"], _f.LoadedKeys);
        Assert.False(a.GameObject.ActiveSelf);
        Assert.False(b.GameObject.ActiveSelf);
        // The other panels are hidden in load order, and before the indie panel wakes.
        Assert.Equal(["A.UIHidden", "B.UIHidden", "I.UIAwake", "I.UIDisplay"], _f.Journal);

        Assert.Same(a, _f.Load("A"));
        Assert.Equal(["I", "A"], _f.Shown);
        Assert.True(i.GameObject.ActiveSelf);
    }

    [Fact]
    public void Hiding_a_stack_panel_pops_every_panel_above_it()
    {
        _f.Panel("P1", show: LoadType.Stack); _f.Panel("P2", show: LoadType.Stack); _f.Panel("P3", show: LoadType.Stack);
        var p1 = _f.Load("P1")!; var p2 = _f.Load("P2")!; var p3 = _f.Load("P3")!;
        Assert.Equal(["P3", "P2", "P1"], _f.Stack);
        // P1 goes backstage when P2 covers it and is not told again when P3 arrives; only the
        // panel directly below the new one gets the hook.
        Assert.Equal(1, _f.Journal.Count(j => j == "P1.UIBackstage"));
        Assert.Equal(1, _f.Journal.Count(j => j == "P2.UIBackstage"));

        _f.Journal.Clear();
        UIManage.form.HideUI("P2");
        // Panels are popped from the top down to and including the key, so P3 goes before P2. The
        // list is exact: P1 gets no hook when it becomes the top again.
        Assert.Equal(["P3.UIHidden", "P2.UIHidden"], _f.Journal);
        Assert.Equal(["P1"], _f.Stack);
        Assert.Equal(["P1"], _f.Shown);
        Assert.True(p1.GameObject.ActiveSelf);
        Assert.False(p2.GameObject.ActiveSelf);
        Assert.False(p3.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_stack_panel_shown_again_goes_back_on_the_stack_so_hiding_it_hides_only_what_is_above_it()
    {
        _f.Panel("P1", show: LoadType.Stack); _f.Panel("P2", show: LoadType.Stack);
        var p1 = _f.Load("P1")!; _f.Load("P2");
        UIManage.form.HideUI("P2");
        _f.Journal.Clear();
        var p2 = _f.Load("P2")!;
        // The reload must push P2 again. Without that, hiding it would look for a key that is not
        // on the stack, and the cache then pops everything, P1 included.
        Assert.Equal(["P2", "P1"], _f.Stack);
        Assert.Equal(["P1.UIBackstage", "P2.UIDisplay"], _f.Journal);

        UIManage.form.HideUI("P2");
        Assert.Equal(["P1"], _f.Stack);
        Assert.Equal(["P1"], _f.Shown);
        Assert.True(p1.GameObject.ActiveSelf);
        Assert.False(p2.GameObject.ActiveSelf);
    }

    [Fact]
    public void Destroying_a_stack_panel_destroys_what_is_above_it_too()
    {
        _f.Panel("P1", show: LoadType.Stack); _f.Panel("P2", show: LoadType.Stack); _f.Panel("P3", show: LoadType.Stack);
        _f.Load("P1"); _f.Load("P2"); _f.Load("P3");
        _f.Journal.Clear();
        // The same top-down popping as for hiding, but the popped panels leave the loaded table as
        // well.
        UIManage.form.DestroyUI("P2");
        Assert.Equal(["P3.UIDestroy", "P2.UIDestroy"], _f.Journal);
        Assert.Equal(["P1"], _f.LoadedKeys);
        Assert.Equal(["P1"], _f.Stack);
    }

    [Fact]
    public void A_hidden_panel_can_still_be_destroyed_and_hiding_it_again_does_nothing()
    {
        _f.Panel("P");
        var p = _f.Load("P")!;
        UIManage.form.HideUI("P");
        _f.Journal.Clear();
        // The panel has already left the shown table, so a second hide raises no hook.
        UIManage.form.HideUI("P");
        Assert.Empty(_f.Journal);

        UIManage.form.DestroyUI("P");
        Assert.Equal(["P.UIDestroy"], _f.Journal);
        Assert.Null(UIManage.form.GetUIForms("P"));
        _f.Host.Step();
        Assert.False(p.IsAlive);

        // A key that was never loaded is ignored without an exception.
        UIManage.form.DestroyUI("never");
        Assert.Equal(["P.UIDestroy"], _f.Journal);
    }

    [Fact]
    public void Children_and_messages_are_reached_only_while_the_panel_is_shown()
    {
        _f.Panel("P", children: 2);
        UIManage.form.LoadUI("P", new UIMessage<int>(42));
        Assert.Equal(42, UIManage.form.GetUIMessage<int>("P"));
        Assert.Equal("C1", UIManage.form.GetUIChild("P", 1)!.Name);
        Assert.Same(UIManage.form.GetUIForms("P")!.Transform.Find("C1")!.GameObject, UIManage.form.GetUIChild("P", 1));
        // While the panel is shown, asking for the wrong message type throws instead of giving a
        // default.
        Assert.Throws<InvalidCastException>(() => UIManage.form.GetUIMessage<string>("P"));

        UIManage.form.HideUI("P");
        // Once hidden, lookups give defaults: null for the child, 0 for an int message. Even the
        // string request that threw above now returns null, since no stored message is cast.
        Assert.Null(UIManage.form.GetUIChild("P", 0));
        Assert.Equal(0, UIManage.form.GetUIMessage<int>("P"));
        Assert.Null(UIManage.form.GetUIMessage<string>("P"));
    }

    [Fact]
    public void A_message_is_delivered_before_the_panel_is_displayed()
    {
        _f.Panel("P");
        var seen = new List<string>();
        // The message arrives between UIAwake and UIDisplay, so a panel can use its content when
        // it first draws itself.
        UIManage.form.LoadUI("P", new UIMessage<string>("hi"), new RecordingHandler(seen));
        Assert.Equal(["UIAwake", "UIMessage hi", "UIDisplay"], seen);
    }

    [Fact]
    public void A_caller_handler_replaces_activation_and_animation()
    {
        _f.Panel("P", FormsType.PopUp, dynamic: true);
        var seen = new List<string>();
        var p = _f.Load("P");
        UIManage.form.DestroyUI("P");
        // 30 frames outlast the closing animation, so the first copy is gone before the second
        // load.
        _f.Host.Step(30);

        UIManage.form.LoadUI("P", new RecordingHandler(seen), got => p = got);
        Assert.Equal(["UIAwake", "UIDisplay"], seen);
        // The recording handler only writes down the call, so nothing activates the object and no
        // animation is attached.
        Assert.False(p!.GameObject.ActiveSelf);
        Assert.Null(p.iUIAnimation);
        UIManage.form.HideUI("P");
        UIManage.form.DestroyUI("P");
        // Hide and destroy reach the handler within the calls, with no frame stepped in between.
        Assert.Equal(["UIAwake", "UIDisplay", "UIHidden", "UIDestroy"], seen);
        Assert.Null(UIManage.form.GetUIForms("P"));
    }

    [Fact]
    public void A_failed_load_calls_back_with_none_and_leaves_no_copy_behind()
    {
        var got = new List<UIFrameBasic?>();
        // Three ways to fail: a key without a template, a template without a panel component, and
        // an argument that is neither a key nor a template. Each one still calls back, with null.
        UIManage.form.LoadUI("missing", null, p => got.Add(p));
        _f.Assets.Templates["plain"] = Template.FromJson("""{"name": "plain", "children": [{"name": "x"}]}""").Prototype;
        UIManage.form.LoadUI("plain", null, p => got.Add(p));
        UIManage.form.LoadUI(17, null, p => got.Add(p));
        Assert.Equal([null, null, null], got);
        Assert.Empty(_f.LoadedKeys);
        // The plain template may have been copied before the missing component was noticed, so
        // both the clone name and the bare name are searched for.
        Assert.Null(GameObject.Find("plain(Clone)"));
        Assert.Null(GameObject.Find("plain"));
    }

    /// <summary>
    /// Stands in for the panel's own hook handling and writes into the list the test passes in. It
    /// deliberately changes nothing on the panel, so any effect seen comes from the form layer.
    /// </summary>
    private sealed class RecordingHandler(List<string> seen) : IUIRefactor
    {
        public void UIAwake(UIFrameBasic uiBasic) => seen.Add("UIAwake");
        public void UIDisplay(UIFrameBasic uiBasic) => seen.Add("UIDisplay");
        public void UIHidden(UIFrameBasic uiBasic) => seen.Add("UIHidden");
        public void UIDestroy(UIFrameBasic uiBasic) => seen.Add("UIDestroy");
        public void UIMessage<T>(UIMessage<T> content) => seen.Add("UIMessage " + content.messageValue);
        public void UIBackstage(UIFrameBasic uiBasic) => seen.Add("UIBackstage");
        public void UIFrontDesk(UIFrameBasic uiBasic) => seen.Add("UIFrontDesk");
    }
}
