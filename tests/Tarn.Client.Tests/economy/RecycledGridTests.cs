/*
 * Checks when a recycled grid turns its layout group and size fitter on and off, using a minimal
 * subclass with strings as row data. Make builds the scroll view by hand, sets the rule and the
 * data, and runs the grid's set-up last. The tests then call the head and tail hooks directly
 * instead of scrolling, and read the grid's layout state after each call.
 */
using System.Numerics;
using Tarn.Engine;
using Tarn.Testing;
using TarnSDK;

namespace Tarn.Client.Tests.Economy;

/// <summary>How the recycled grids switch their first-fill layout on and off, by each rule a grid can take.</summary>
public sealed class RecycledGridTests : IDisposable
{
    private readonly ClientWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// The overrides return plain fields, so Make can choose the rule, the starting layout and the
    /// data after AddComponent has created the grid and before SetUp reads them.
    /// </summary>
    private sealed class Grid : RecycledGrid<string>
    {
        public GridLayoutOff rule;
        public bool layoutOn = true;
        public readonly LoopDataSystem<string> rows = new();

        protected override LoopDataSystem<string> Data => rows;

        protected override GridLayoutOff LayoutOff => rule;

        protected override bool LayoutOnAtSetUp => layoutOn;

        protected override VerticalRowWatcher AddWatcher(GameObject row) => row.AddComponent<WaterRow>();

        /// <summary>
        /// Left empty because these tests look at counts and layout switches, not at what a row
        /// displays.
        /// </summary>
        public override void SetData(GameObject row, string data) { }

        /// <summary>
        /// Opens the grid's own preparation step to Make, which has to decide when it runs.
        /// </summary>
        public void SetUp() => PrepareContent();
    }

    /// <summary>A scroll view with "Viewport/Content" (grid layout and size fitter switched off, as a template may have them) and a row template.</summary>
    private static Grid Make(GridLayoutOff rule, bool layoutOn, int rows)
    {
        var view = new GameObject("Scroll View").AddComponent<RectTransform>();
        view.SetParent(GameObject.Find(UIConstantDate.CANVAS)!.Transform, false);
        view.SizeDelta = new Vector2(300, 400);
        view.GameObject.AddComponent<ScrollRect>();
        var viewport = new GameObject("Viewport").AddComponent<RectTransform>();
        viewport.SetParent(view, false);
        var content = new GameObject("Content").AddComponent<RectTransform>();
        content.SetParent(viewport, false);
        // Both components start disabled, so finding them enabled later proves that the set-up
        // switched them on.
        content.GameObject.AddComponent<GridLayoutGroup>().Enabled = false;
        content.GameObject.AddComponent<ContentSizeFitter>().Enabled = false;
        var row = new GameObject("Row").AddComponent<RectTransform>();
        row.SetParent(view, false);
        // The template is inactive, so it does not itself appear as a row in the view.
        row.GameObject.SetActive(false);
        var grid = view.GameObject.AddComponent<Grid>();
        grid.rule = rule;
        grid.layoutOn = layoutOn;
        grid.childItemPrefab = row.GameObject;
        grid.rows.InitData(Enumerable.Range(1, rows).Select(i => "row" + i).ToList());
        // Runs last because the content, the row template, the rule and the data all have to be in
        // place by then.
        grid.SetUp();
        return grid;
    }

    /// <summary>
    /// The rules differ most with little data. For one row, HLL switches CountCalls off at the
    /// third call, while CountAdded and CountHeadCalls keep the layout on. For three rows all of
    /// them switch off at the third call of HLL, but HHL brings CountHeadCalls forward to the
    /// second.
    /// </summary>
    public static TheoryData<GridLayoutOff, int, string, int> Fills => new()
    {
        // rule, rows of data, head (H) and tail (L) calls in order, the call that switched the layout off (0 = none)
        { GridLayoutOff.CountAdded, 0, "HH", 0 },
        { GridLayoutOff.CountCalls, 0, "HH", 2 },
        { GridLayoutOff.CountHeadCalls, 0, "HH", 2 },
        { GridLayoutOff.CountHeadCalls, 1, "HH", 2 },
        { GridLayoutOff.CountAdded, 1, "HLL", 0 },
        { GridLayoutOff.CountCalls, 1, "HLL", 3 },
        { GridLayoutOff.CountHeadCalls, 1, "HLL", 0 },
        { GridLayoutOff.CountAdded, 3, "HLL", 3 },
        { GridLayoutOff.CountCalls, 3, "HLL", 3 },
        { GridLayoutOff.CountHeadCalls, 3, "HLL", 3 },
        { GridLayoutOff.CountHeadCalls, 3, "HHL", 2 },
    };

    [Theory]
    [MemberData(nameof(Fills))]
    public void A_counting_grid_switches_its_layout_off_at_the_call_its_rule_gives(GridLayoutOff rule, int rows, string calls, int offAt)
    {
        var grid = Make(rule, layoutOn: true, rows);
        for (int i = 0; i < calls.Length; i++)
        {
            if (calls[i] == 'H') grid.onAddHead();
            else grid.onAddLast();
            // Calls count from 1, and once the layout is off it must stay off: with HHL and offAt
            // 2 it is expected on after the first call and off after the second and third.
            var off = offAt > 0 && i + 1 >= offAt;
            Assert.Equal(!off, grid.contentLayoutGroup!.Enabled);
            Assert.Equal(!off, grid.sizeFitter!.Enabled);
            Assert.Equal(!off, grid.firstFill);
            // Switching off also has to clear the count of rows added during the first fill.
            if (off) Assert.Equal(0, grid.firstFillRows);
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Set_up_switches_the_layout_on_unless_the_grid_keeps_the_templates(bool layoutOn)
    {
        // With the templates' components disabled, passing false must leave them disabled, and
        // passing true must enable both.
        var grid = Make(GridLayoutOff.CountAdded, layoutOn, rows: 0);
        Assert.Equal(layoutOn, grid.contentLayoutGroup!.Enabled);
        Assert.Equal(layoutOn, grid.sizeFitter!.Enabled);
    }
}
