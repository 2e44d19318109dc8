/*
 * Runs the mount ingredient panel in a headless host while a fake transport answers its web calls.
 * The constructor installs the transport and the user id, then Open sets the reply, shows the
 * panel and steps frames until the grid can be read. The tests scroll, click or change the reply,
 * and compare the active row objects under the grid's content with the data window held by the
 * hub. The last theory needs no panel and asks the hub's panel data directly.
 */
using System.Numerics;
using System.Text;
using System.Text.Json.Nodes;
using Tarn.Engine;
using Tarn.Testing;
using TarnSDK;
using Vosk;
using FakeWebTransport = Tarn.Client.Tests.Net.FakeWebTransport;

namespace Tarn.Client.Tests.Economy;

/// <summary>The recycled mount ingredient grid over a fake web API: its window of rows as the player scrolls, and its faults.</summary>
[Collection(Tarn.Client.Tests.Frame.FrameCollection.Name)]
public sealed class MountGridTests : IDisposable
{
    private readonly ClientWorld _world = new();
    private readonly FakeWebTransport _web = new();

    public MountGridTests()
    {
        // Field initialisers run before this body, so the world already exists when its transport
        // is replaced here.
        ClientSeams.WebTransport = _web;
        PostManage.ipConfig = "http://127.0.0.1:5123";
        GMEVoice.UserId = "10001";
    }

    public void Dispose() => _world.Dispose();

    private HeadlessHost Host => _world.Host;

    /// <summary>
    /// Ids run from 101 to 100 + n and the names are all equal, so a test can tell ingredients
    /// apart by id alone. With n = 0 the list is present but empty.
    /// </summary>
    private static string Ingredients(int n) => new JsonObject
    {
        ["code"] = "200",
        ["productList"] = new JsonArray(Enumerable.Range(1, n).Select(i => (JsonNode)new JsonObject { ["productName"] = "黄粉蝶", ["productId"] = 100 + i }).ToArray()),
    }.ToJsonString();

    /// <summary>
    /// Gives null when the popup is missing or inactive, so a message left in a hidden popup does
    /// not count.
    /// </summary>
    private static string? Popup() =>
        UIManage.form.GetUIForms(PopUpWindowTool.PanelKey) is { ActiveInHierarchy: true } p ? p.Transform.Find(PopUpWindowTool.MessagePath)?.GetComponent<Text>()?.Value : null;

    /// <summary>
    /// The reply has to be in place before the panel is shown, because showing it starts the
    /// request. The 11 set on the hub comes back as mergeId in the merge body.
    /// </summary>
    private (MountCompoundScrollView grid, RoleCameraController hub) Open(string reply)
    {
        _web.Reply = _ => Task.FromResult(new WebPostReply(200, reply));
        var hub = RoleCameraController.FindOrCreate();
        hub.currentMountCompoundNum = 11;
        VoskKestTool.Instance.ShowUIPanel(MountCompoundPanel.PanelName);
        Host.Step(6);
        var grid = UIManage.form.GetUIForms(MountCompoundPanel.PanelName)!.Transform.Find("Scroll View")!.GetComponent<MountCompoundScrollView>()!;
        return (grid, hub);
    }

    /// <summary>
    /// Retired rows stay under the content as inactive children, so they have to be filtered out
    /// before rows are compared with data.
    /// </summary>
    private static List<Transform> Active(MountCompoundScrollView grid) => grid.content!.Transform.Children.Where(c => c.GameObject.ActiveSelf).ToList();

    /// <summary>The rows shown are the data window, in order, and each shown row touches the viewport or is its nearest neighbour.</summary>
    private static void AssertWindow(MountCompoundScrollView grid, RoleCameraController hub)
    {
        var rows = Active(grid);
        // The id in a row's first slot stands for the whole row, so comparing first ids in child
        // order checks both which rows are shown and their order.
        var shown = rows.Select(r => r.GetChild(0).GetComponent<OneMountData>()!.mid!.id).ToList();
        Assert.Equal(hub.mountItemApdater.currentShowData.Select(r => r.mountDataItem[0].id), shown);
        var view = new Vector3[4];
        grid.Transform.Find("Viewport")!.GetComponent<RectTransform>()!.GetWorldCorners(view);
        // One step is the distance from the top of a row to the top of the next: cell height plus
        // spacing.
        var step = grid.contentLayoutGroup!.CellSize.Y + grid.contentLayoutGroup.Spacing.Y;
        var c = new Vector3[4];
        foreach (var row in rows)
        {
            ((RectTransform)row).GetWorldCorners(c);
            // Corner 0 serves as the bottom and corner 1 as the top. A row passes if its bottom is
            // at most one step above the viewport's top and its top at most one step below the
            // viewport's bottom, with 1 unit of slack.
            Assert.True(c[0].Y <= view[1].Y + step + 1 && c[1].Y >= view[0].Y - step - 1, "a shown row lies more than a row away from the viewport");
        }
    }

    /// <summary>
    /// The steps of the first two cases sum to zero. The last goes 42 down and 40 up, and must
    /// still end with the first data row at the head of the window.
    /// </summary>
    public static TheoryData<int, int[]> Windows => new()
    {
        // ingredients, then the scroll steps (negative: down) taken one after another
        { 5, [-5, 5] },
        { 40, [-2, -2, 2, 2] },
        { 120, [-6, -6, -30, 40] },
    };

    [Theory]
    [MemberData(nameof(Windows))]
    public void Scrolling_adds_and_retires_rows_at_both_ends(int n, int[] scrolls)
    {
        var (grid, hub) = Open(Ingredients(n));
        // Eight ingredients fill a row and a partly filled row counts: 5 gives 1 row, 40 gives 5
        // and 120 gives 15.
        var rows = (n + 7) / 8;
        Assert.Equal(rows, hub.mountItemApdater.allData.Count);
        Host.Step(5);
        AssertWindow(grid, hub);
        // Wheel input goes to what lies under the pointer, so the mouse has to rest on the grid
        // before scrolling.
        Host.Input.MousePosition = Pointer.ScreenCentre(grid.GameObject);
        var firstBefore = hub.mountItemApdater.currentShowData.First!.Value;
        foreach (var s in scrolls)
        {
            // Single notches with frames between them let the grid recycle rows on the way,
            // instead of jumping over several at once.
            for (int i = 0; i < Math.Abs(s); i++)
            {
                Host.Input.Scroll(Math.Sign(s));
                Host.Step(3);
            }
            Host.Step(5);
            AssertWindow(grid, hub);
            // Retired rows are reused: never more row objects than the most rows shown at once, plus one.
            Assert.True(grid.content!.ChildCount <= Math.Min(rows, 6) + 1, $"{grid.content.ChildCount} row objects");
        }
        if (rows == 1) Assert.Single(Active(grid));
        // Back at the top the first row is the list's first again.
        Assert.Same(firstBefore, hub.mountItemApdater.currentShowData.First!.Value);
        // Identity, not equality, is checked: the window must hold the very row object of the full
        // list.
        Assert.Same(hub.mountItemApdater.allData[0], firstBefore);
    }

    [Fact]
    public void No_ingredients_show_no_row_and_say_so()
    {
        var (grid, hub) = Open(Ingredients(0));
        Assert.Empty(Active(grid));
        Assert.Empty(hub.mountItemApdater.currentShowData);
        Assert.Equal(MountCompoundPanelData.NoneText, Popup());
    }

    [Fact]
    public void A_reply_that_does_not_parse_keeps_the_last_good_list()
    {
        var (grid, hub) = Open(Ingredients(20));
        Assert.Equal(3, hub.mountItemApdater.allData.Count);
        // Hiding and showing the panel again is what makes it send a second request.
        UIManage.form.HideUI(MountCompoundPanel.PanelName);
        Host.Step(2);
        // The second reply breaks after its first entry.
        var broken = "{\"productList\":[{\"productName\":\"黄粉蝶\",\"productId\":1},{\"productName\":\"黄粉蝶\",\"productId\":\"x\"}]}";
        _web.Reply = _ => Task.FromResult(new WebPostReply(200, broken));
        VoskKestTool.Instance.ShowUIPanel(MountCompoundPanel.PanelName);
        Host.Step(6);
        Assert.Equal(MountCompoundPanelData.FaultText, Popup());
        Assert.Equal(3, hub.mountItemApdater.allData.Count);
        // 101 is the first id of the good list. An id of 1 here would mean that the entry read
        // before the failure had reached the live list.
        Assert.Equal(101, hub.mountItemApdater.allData[0].mountDataItem[0].id);
        AssertWindow(grid, hub);
        Assert.NotEmpty(Active(grid));
    }

    [Fact]
    public void The_merge_body_lists_the_ids_in_choosing_order_as_texts()
    {
        var (grid, hub) = Open(Ingredients(12));
        Host.Step(3);
        // The slots of successive rows are joined into one list, so index i holds id 101 + i.
        // Index 9 is therefore id 110, the second slot of the second row.
        var slots = Active(grid).SelectMany(r => r.Children).Where(s => s.GameObject.ActiveSelf).ToList();
        foreach (var i in new[] { 3, 0, 9 }) Pointer.ClickOn(Host, slots[i].Find("Button")!.GameObject);
        Host.Step(2);
        Assert.Equal([104, 101, 110], hub.CompoundMounts.Select(m => m.id));
        // Tapping a chosen one again unchooses it; tapping once more appends it at the end.
        Pointer.ClickOn(Host, slots[0].Find("Button")!.GameObject);
        Host.Step(2);
        Assert.False(slots[0].Find("Button/Bg")!.GameObject.ActiveSelf);
        Pointer.ClickOn(Host, slots[0].Find("Button")!.GameObject);
        Host.Step(2);
        Assert.True(slots[0].Find("Button/Bg")!.GameObject.ActiveSelf);
        // After 101 is dropped and chosen again the order is 104, 110, 101. The ids are written as
        // JSON strings, while mergeId and group are numbers.
        Assert.Equal("{\"productIds\":[\"104\",\"110\",\"101\"],\"mergeId\":11,\"group\":1}", MountSureCompoundPanel.RequestBody(hub));
        // Forgetting the list request lets Single below prove that confirming sends exactly one
        // post.
        _web.Requests.Clear();
        VoskKestTool.Instance.ShowUIPanel(MountSureCompoundPanel.PanelName);
        Host.Step(2);
        _web.Reply = _ => Task.FromResult(new WebPostReply(200, "{\"code\":0,\"msg\":\"合成成功\"}"));
        Pointer.ClickOn(Host, UIManage.form.GetUIForms(MountSureCompoundPanel.PanelName)!.Transform.Find("TopUp/Button/Consent")!.GameObject);
        Host.Step(4);
        Assert.Equal("{\"productIds\":[\"104\",\"110\",\"101\"],\"mergeId\":11,\"group\":1}", Encoding.UTF8.GetString(_web.Requests.Single().RawBody!));
        // A numeric code 0 is success: the result panel shows and the choice is spent.
        Assert.True(UIManage.form.GetUIForms(MountCompoundResultPanel.PanelName)?.ActiveInHierarchy);
        Assert.Empty(hub.CompoundMounts);
    }

    /// <summary>
    /// Columns are level, number owned and expected stage. At level 1, owning 4, 8 and 16 gives
    /// stages 2, 3 and 4, and 32 stays at 4; owning 3 gives 0.
    /// </summary>
    public static TheoryData<int, int, int> Reachable => new()
    {
        { 1, 3, 0 }, { 1, 4, 2 }, { 1, 8, 3 }, { 1, 16, 4 }, { 1, 32, 4 },
        { 2, 4, 3 }, { 2, 12, 4 }, { 3, 7, 0 }, { 3, 8, 4 }, { 4, 32, 0 },
    };

    [Theory]
    [MemberData(nameof(Reachable))]
    public void The_reachable_stage_never_passes_four_without_a_card(int level, int owned, int stage)
    {
        var hub = RoleCameraController.FindOrCreate();
        Assert.Equal(stage, hub.mountCompoundPanelData.Reachable(hub, level, owned));
    }
}
