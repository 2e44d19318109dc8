/*
 * Walks the mount and role-stage compounds from panel to panel with pointer clicks, and compares
 * what the client shows with what the backend says the player owns. Setup starts the backend and a
 * client world with scripts, roles and mount descriptions loaded. Each test logs in first, since
 * the server queries use Player.userID and Player.token. The mount panels pass their state along
 * through the RoleCameraController hub: the picked type and level, the current merge id and the
 * chosen ingredients. The role-stage panel keeps its choice in its own grid. A click needs a few
 * stepped frames, while a server reply needs Until.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Tarn.Engine;
using Tarn.Testing;
using TarnSDK;
using Vosk;

namespace Tarn.Integration.Tests.Economy;

/// <summary>The mount list, stage and compound panels and the role-stage compound against the local backend, through clicks.</summary>
public sealed class MountRoadTests : IAsyncLifetime
{
    private ClientWorld _world = null!;
    private readonly ManualScheduler _clock = new();
    private BackendFixture _backend = null!;

    private HeadlessHost Host => _world.Host;

    public async Task InitializeAsync()
    {
        (_backend, _world) = await RoomRoad.StartWorldAsync(_clock, () =>
        {
            // The scripts are read from the repository, and LuaSetting is passed to
            // StartWorldAsync below along with this setup.
            LuaSetting.ScriptSource = Repo.Script;
            RoomRoad.LoadShippedRoles();
            // The shipped mount descriptions (the test world reads no packed tables).
            foreach (var line in File.ReadAllLines(Path.Combine(Repo.Content, "tables", "_MountCompound.csv")).Skip(1).Where(l => l.Length > 0))
            {
                // Splitting at the first comma alone keeps later commas in the text: 11,"a,b"
                // gives id 11 and the description a,b once the outer quotes are trimmed.
                var comma = line.IndexOf(',');
                var id = int.Parse(line[..comma], CultureInfo.InvariantCulture);
                // The dictionary is static and shared by the tests; the indexer overwrites, so
                // running the setup again does not throw on a repeated id.
                ReadMountDesc.dict[id] = new MountDescription { ID = id, Description = line[(comma + 1)..].Trim('"') };
            }
        }, typeof(LuaSetting));
    }

    public async Task DisposeAsync()
    {
        // The client is disposed before the backend it talks to.
        _world.Dispose();
        await _backend.DisposeAsync();
    }

    private Task Until(Func<bool> condition, int maxFrames = 1500) =>
        Host.StepUntilAsync(condition, () => ClientLink.Describe(_backend), maxFrames);

    private static GameObject? Form(string name) => UIManage.form.GetUIForms(name);

    private static bool Shown(string name) => Form(name)?.ActiveInHierarchy == true;

    private static string? Popup() =>
        Form(PopUpWindowTool.PanelKey) is { ActiveInHierarchy: true } p ? p.Transform.Find(PopUpWindowTool.MessagePath)?.GetComponent<Text>()?.Value : null;

    private void Click(GameObject panel, string path) => Pointer.ClickOn(Host, panel.Transform.Find(path)!.GameObject);

    /// <summary>
    /// The 60 extra frames come after the popup has already stopped counting as shown, so the next
    /// click does not land during its closing.
    /// </summary>
    private void ClosePopup()
    {
        Click(Form(PopUpWindowTool.PanelKey)!, PopUpWindowTool.ConsentPath);
        Host.StepUntil(() => Popup() is null, 120);
        Host.Step(60);
    }

    /// <summary>
    /// Asks the server directly with the player's token, past the client's own lists, so a test can
    /// tell a spent ingredient from one that is merely hidden.
    /// </summary>
    private async Task<JsonArray> OwnAsync(string path, JsonObject body, string list)
    {
        var reply = await _backend.PostAsync(path, body, Player.token);
        return reply[list]!.AsArray();
    }

    /// <summary>
    /// An empty merge id asks for the mount ingredients without naming a rule; StageAsync sends a
    /// number to the same path instead.
    /// </summary>
    private Task<JsonArray> InsectsAsync() =>
        OwnAsync("/app/productMerge/getMaterial", new JsonObject { ["mergeId"] = "", ["userId"] = Player.userID }, "productList");

    private async Task LoginAsync()
    {
        await ClientLink.LoginAsync(Host, _backend, BackendFixture.DemoPhone);
        GMEVoice.UserId = Player.userID;
    }

    /// <summary>
    /// Content holds rows and rows hold slots. Both levels are filtered by ActiveSelf, so an
    /// inactive row hides its slots from the count even if they are active themselves.
    /// </summary>
    private static List<Transform> Slots(GameObject panel) =>
        panel.Transform.Find("Scroll View/Viewport/Content")!.Children.Where(r => r.GameObject.ActiveSelf)
            .SelectMany(r => r.Children).Where(s => s.GameObject.ActiveSelf).ToList();

    /// <summary>
    /// The shown model is recognised by the name of the first child under roleRoot, which is the
    /// merge id as text, such as "11". Null means no root or no model.
    /// </summary>
    private static string? Model(RoleCameraController hub) => hub.roleRoot?.Children.FirstOrDefault()?.GameObject.Name;

    [Fact]
    public async Task A_mount_compound_goes_from_the_list_through_the_stages_to_the_result()
    {
        await LoginAsync();
        VoskKestTool.Instance.ShowUIPanel(MountPanel.PanelName);
        var list = Form(MountPanel.PanelName)!;
        await Until(() => Slots(list).Count > 0);
        var hub = RoleCameraController.Find()!;
        // Looks the slot up anew on each call by its type text, so it holds no slot from before a
        // refresh. First throws if the type is not shown.
        Transform Item(int type) => Slots(list).First(s => s.Find("Text")!.GetComponent<Text>()!.Value == type.ToString(CultureInfo.InvariantCulture));

        // Type 1 is level 0: Compound does nothing.
        Pointer.ClickOn(Host, Item(1).Find("Button")!.GameObject);
        Host.Step(2);
        Click(list, "CompoundButton");
        Host.Step(2);
        Assert.Null(Form(MountStagePanel.PanelName));

        // Type 2 (level 1) is picked, painted blue alone, and opens the stage panel.
        Pointer.ClickOn(Host, Item(2).Find("Button")!.GameObject);
        Host.Step(2);
        // The pick is stored on the hub, where the stage panel's result depends on it: type 2 has
        // level 1.
        Assert.Equal((2, 1), (hub.currentMountType, hub.currentMountlv));
        // Collecting the numbers of the blue slots and comparing the whole list proves that type 2
        // is blue and that no other shown slot is.
        Assert.Equal([2], Slots(list).Where(s => s.Find("Button")!.GetComponent<Image>()!.Color.B == 1 && s.Find("Button")!.GetComponent<Image>()!.Color.R == 0)
            .Select(s => int.Parse(s.Find("Text")!.GetComponent<Text>()!.Value, CultureInfo.InvariantCulture)));
        Click(list, "CompoundButton");
        Host.Step(2);
        var stage = Form(MountStagePanel.PanelName)!;
        Assert.False(list.ActiveInHierarchy);
        // Level 1 with the 24 ingredients owned reaches stage 4, never 5.
        Button StageButton(int k) => stage.Transform.Find("Stage/" + k.ToString(CultureInfo.InvariantCulture))!.GetComponent<Button>()!;
        // Gives the five buttons in order from stage 1, so index 0 is stage 1. The pattern waited
        // for below means that 2, 3 and 4 can be clicked, while 1 and 5 cannot.
        bool[] Stages() => Enumerable.Range(1, 5).Select(k => StageButton(k).Interactable).ToArray();
        // The buttons are set when the server's stage count arrives; wait for the counted pattern, not a first change.
        await Until(() => Stages().SequenceEqual([false, true, true, true, false]));

        // Stage 1 at first: mount 10, no Next or Last.
        Assert.Equal(10, hub.currentMountCompoundNum);
        Assert.Equal("10", Model(hub));
        Assert.False(stage.Transform.Find("NextButton")!.GameObject.ActiveSelf);
        // Each pair is a click and the merge id expected after it. Stage 2 gives 11 and Next gives
        // 12; a second Next stays at 12, Last goes back to 11, and a second Last stays there. The
        // repeated steps check that the ends hold.
        var steps = new (string click, int mergeId)[] { ("Stage/2", 11), ("NextButton", 12), ("NextButton", 12), ("LastButton", 11), ("LastButton", 11) };
        foreach (var (click, mergeId) in steps)
        {
            Click(stage, click);
            Host.Step(2);
            Assert.Equal(mergeId, hub.currentMountCompoundNum);
            Assert.Equal(mergeId.ToString(CultureInfo.InvariantCulture), Model(hub));
            // The id, the model and the title are checked after each click, so a change that
            // updates one and leaves another behind fails here.
            Assert.Equal(ReadMountDesc.GetIpModelData(mergeId)!.Description, stage.Transform.Find("Title/Text")!.GetComponent<Text>()!.Value);
        }
        Assert.True(stage.Transform.Find("NextButton")!.GameObject.ActiveSelf);

        Click(stage, "CompoundButton");
        Host.Step(2);
        Assert.Null(Form(MountStagePanel.PanelName)); // destroyed as it hides
        var compound = Form(MountCompoundPanel.PanelName)!;
        await Until(() => Slots(compound).Count > 0);
        // The last step left 11 on the hub, and it must survive the change of panel because the
        // merge is made with it.
        Assert.Equal(11, hub.currentMountCompoundNum);

        // Three chosen: the backend refuses, the confirmation goes, the choice stays and nothing is spent.
        foreach (var s in Slots(compound).Take(3)) Pointer.ClickOn(Host, s.Find("Button")!.GameObject);
        Host.Step(2);
        Click(compound, "CompoundButton");
        Host.Step(2);
        Click(Form(MountSureCompoundPanel.PanelName)!, "TopUp/Button/Consent");
        // The confirmation sends the merge to the backend, so the refusal comes after a reply and
        // not within a fixed number of frames.
        await Until(() => Popup() is not null);
        Assert.Contains("合成材料不足", Popup());
        Assert.False(Shown(MountSureCompoundPanel.PanelName));
        Assert.Equal(3, hub.CompoundMounts.Count);
        Assert.Equal(24, (await InsectsAsync()).Count);
        ClosePopup();

        // A fourth: the merge goes through and shows the new mount.
        var chosen = Slots(compound).Skip(3).First();
        Pointer.ClickOn(Host, chosen.Find("Button")!.GameObject);
        Host.Step(2);
        // Copied before the merge because a successful one empties CompoundMounts; the copy later
        // proves that exactly these ids are gone.
        var ids = hub.CompoundMounts.Select(m => (long)m.id).ToList();
        Click(compound, "CompoundButton");
        Host.Step(2);
        Click(Form(MountSureCompoundPanel.PanelName)!, "TopUp/Button/Consent");
        await Until(() => Shown(MountCompoundResultPanel.PanelName));
        Host.Step(2);
        Assert.False(compound.ActiveInHierarchy);
        Assert.Equal("11", Model(hub));
        Assert.Empty(hub.CompoundMounts);
        // Success also clears the picked type and level, while the model of merge id 11 stays in
        // view.
        Assert.Equal((0, 0), (hub.currentMountType, hub.currentMountlv));
        // 24 owned less the 4 merged leaves 20; the refused try with three took nothing.
        var left = (await InsectsAsync()).Select(p => (long)p!["productId"]!).ToList();
        Assert.Equal(20, left.Count);
        Assert.DoesNotContain(left, ids.Contains);

        Click(Form(MountCompoundResultPanel.PanelName)!, "SureButton");
        Host.Step(2);
        // Confirming the result leads back to the stage panel and not to the list.
        Assert.True(Shown(MountStagePanel.PanelName));
    }

    [Fact]
    public async Task A_mount_compound_of_ingredients_spent_elsewhere_is_refused_and_spends_nothing()
    {
        await LoginAsync();
        // No mount panel has been opened here, so the hub is created if needed and given merge id
        // 11 by hand in place of the walk through list and stages.
        var hub = RoleCameraController.FindOrCreate();
        hub.currentMountCompoundNum = 11;
        VoskKestTool.Instance.ShowUIPanel(MountCompoundPanel.PanelName);
        var compound = Form(MountCompoundPanel.PanelName)!;
        await Until(() => Slots(compound).Count > 0);
        foreach (var s in Slots(compound).Take(4)) Pointer.ClickOn(Host, s.Find("Button")!.GameObject);
        Host.Step(2);
        // Another client spends one of the chosen ingredients (with three others) first.
        var all = (await InsectsAsync()).Select(p => (long)p!["productId"]!).ToList();
        // One chosen id is enough to spoil the client's merge. Three more from list positions 11
        // to 13 make up the four that the rule takes.
        var spent = new[] { (long)hub.CompoundMounts[0].id }.Concat(all.Skip(10).Take(3)).ToList();
        var other = await _backend.PostAsync("/app/productMerge/doMerge",
            new JsonObject { ["productIds"] = new JsonArray(spent.Select(i => (JsonNode)i.ToString(CultureInfo.InvariantCulture)).ToArray()), ["mergeId"] = 11, ["group"] = 1 }, Player.token);
        // The other merge must succeed, or the refusal below would prove nothing. Success for a
        // mount merge is code 0 here, while the role-stage merge answers 200.
        Assert.Equal("0", other["code"]!.ToString());

        Click(compound, "CompoundButton");
        Host.Step(2);
        Click(Form(MountSureCompoundPanel.PanelName)!, "TopUp/Button/Consent");
        await Until(() => Popup() is not null);
        Assert.Equal("合成材料不存在或不属于你", Popup());
        Assert.False(Shown(MountCompoundResultPanel.PanelName));
        // 24 less the 4 spent by the other client. A refused merge that still took the three valid
        // ingredients would leave fewer.
        Assert.Equal(20, (await InsectsAsync()).Count);
        // The client keeps its choice after the refusal, including the ingredient that no longer
        // exists.
        Assert.Equal(4, hub.CompoundMounts.Count);
    }

    [Fact]
    public async Task The_mount_resolve_after_auto_choose_lists_every_ingredient_of_the_merge_id()
    {
        await LoginAsync();
        VoskKestTool.Instance.ShowUIPanel(MountPanel.PanelName);
        var list = Form(MountPanel.PanelName)!;
        await Until(() => Slots(list).Count > 0);
        Pointer.ClickOn(Host, Slots(list).First(s => s.Find("Text")!.GetComponent<Text>()!.Value == "3").Find("Button")!.GameObject);
        Host.Step(2);
        Click(list, "CompoundButton");
        Host.Step(2);
        Click(Form(MountStagePanel.PanelName)!, "CompoundButton");
        Host.Step(2);
        var compound = Form(MountCompoundPanel.PanelName)!;
        await Until(() => Slots(compound).Count > 0);
        Click(compound, "AutoButton");
        Host.Step(2);
        // Auto chooses all 24 owned ingredients, not just the four that one merge takes. That
        // makes the white slots checked at the end meaningful, because the resolve panel must not
        // carry this choice over.
        Assert.Equal(24, RoleCameraController.Find()!.CompoundMounts.Count);
        // The list must be active again at this point, since its resolve button is clicked while
        // the compound panel is still open.
        Assert.True(list.ActiveInHierarchy);
        Click(list, "ResloveButton");
        Host.Step(2);
        Assert.False(compound.ActiveInHierarchy);
        var resolve = Form(MountReslovePanel.PanelName)!;
        await Until(() => Slots(resolve).Count > 0);
        Host.Step(10);
        // 24 ingredients in rows of 8: all three rows show, one item each, numbered by species, none chosen.
        Assert.Equal(24, Slots(resolve).Count);
        Assert.All(Slots(resolve), s => Assert.Equal(new Color(1, 1, 1, 1), s.GetComponent<Image>()!.Color));
    }

    /// <summary>
    /// The rule number doubles as the stage whose materials are listed: 5 lists what rule 5 can
    /// merge, and 6 lists what such a merge produces.
    /// </summary>
    private async Task<List<long>> StageAsync(int rule) =>
        (await OwnAsync("/app/productMerge/getMaterial", new JsonObject { ["mergeId"] = rule.ToString(CultureInfo.InvariantCulture), ["userId"] = Player.userID }, "productList"))
            .Select(p => (long)p!["productId"]!).ToList();

    [Fact]
    public async Task A_role_stage_compound_merges_the_chosen_materials_and_refuses_too_few_or_spent_ones()
    {
        await LoginAsync();
        VoskKestTool.Instance.ShowUIPanel(Tarn.Client.Economy.MountContent.RoleStagePanelName);
        var panel = Form(Tarn.Client.Economy.MountContent.RoleStagePanelName)!;
        // The grid needs the compound rules, so the test waits until all five are in the
        // dictionary before it picks a stage.
        await Until(() => VoskLuaTool.Instance.userCompoundDic.Count == 5);
        var grid = panel.Transform.Find("Scroll View")!.GetComponent<RoleStateCompoundScrollView>()!;
        Click(panel, "Stage/5");
        Host.Step(3);
        Assert.Equal(5, grid.currentRoleStage);
        Assert.Equal(4, Slots(panel).Count);
        // The colour type of each item must match the one derived from the id written on its slot,
        // which ties the shown text to the data behind it.
        Assert.All(Slots(panel), s => Assert.Equal(VoskLuaTool.Instance.PrasingColorOfId(s.Find("Text")!.GetComponent<Text>()!.Value), s.GetComponent<OneRoleStageItemData>()!.wid!.type));

        // Makes one attempt and returns its popup text. The optional step runs after the choice
        // and before the click, which is where another client can spend the materials. It expects
        // nothing chosen on entry and leaves it so, which lets the attempts follow one another.
        async Task<string?> Compound(int choose, Func<Task>? before = null)
        {
            foreach (var s in Slots(panel).Take(choose)) Pointer.ClickOn(Host, s.Find("Button")!.GameObject);
            Host.Step(2);
            Assert.Equal(choose, grid.sureRoleStageData.Count);
            if (before is not null) await before();
            Click(panel, "CompoundButton");
            await Until(() => Popup() is not null);
            var text = Popup();
            ClosePopup();
            // The panel fetches the materials again and shows the rule anew, nothing chosen.
            await Until(() => grid.sureRoleStageData.Count == 0);
            Host.Step(10);
            return text;
        }

        // One is too few for the rule: refused, nothing spent.
        Assert.Equal("合成失败", await Compound(1));
        Assert.Equal(4, (await StageAsync(5)).Count);

        // Two merge into one material of the next stage; the grid shows what is left.
        Assert.Equal("合成成功", await Compound(2));
        // 4 less the 2 merged. Stage 6 stands at 5 with the new material included.
        Assert.Equal(2, (await StageAsync(5)).Count);
        Assert.Equal(5, (await StageAsync(6)).Count);
        Assert.Equal(2, Slots(panel).Count);

        // The two left chosen, then merged by another client first: refused, nothing more spent.
        Assert.Equal("合成失败", await Compound(2, async () =>
        {
            var left = await StageAsync(5);
            var body = new JsonObject { ["productIds"] = new JsonArray(left.Select(id => (JsonNode)id).ToArray()), ["mergeId"] = 5 };
            // This checks that the other client's merge went through, so the later failure is due
            // to spent materials.
            Assert.Equal("200", (await _backend.PostAsync("/app/productMerge/doMerge", body, Player.token))["code"]!.ToString());
        }));
        Assert.Empty(await StageAsync(5));
        // The sixth comes from the other client's merge; the refused one added nothing.
        Assert.Equal(6, (await StageAsync(6)).Count);
    }
}
