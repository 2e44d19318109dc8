/*
 * Exercises the building editor's catalogue through an EditorUiWorld, which supplies the panel,
 * its scroller, the manager and click helpers. Clicks on tabs choose a type and part, which decide
 * the rows in the strip; clicks on cells create pieces, select them and record undo steps in the
 * manager. The back button reads the same change state to decide whether to ask first. The last
 * test skips the tabs and calls RefView on the scroller itself, with rows added to the static
 * ArchitectureTable that it must take out again.
 */
using System.Numerics;
using Tarn.Engine;
using Tarn.Testing;
using TarnSDK;

namespace Tarn.Client.Tests.Building;

/// <summary>The catalogue panel driven by clicks: tabs and the strip they fill, placing and deleting pieces, typed
/// fields, the back button; and the recycling strip's windows.</summary>
public sealed class CataloguePanelTests
{
    /// <summary>Tabs clicked in order, then the part tab labels and the cells shown.</summary>
    public static TheoryData<string, string[], string[], string[]> Tabs() => new()
    {
        { "at entry", [], ["基础", "装饰"], ["木地板", "石地板"] },
        { "walls", ["BottomUI/bg/OneSelectToggle/Viewport/Content/TypeToggle_1"], ["基础", "装饰", "门"], ["木墙", "砖墙"] },
        { "wall doors", ["BottomUI/bg/OneSelectToggle/Viewport/Content/TypeToggle_1", "BottomUI/bg/TwoSelectToggle/Viewport/Content/PartToggle_2"], ["基础", "装饰", "门"], ["木门"] },
        // The part is kept across a type change: floors have no part 3, so the strip is empty until a part is chosen.
        { "part kept", ["BottomUI/bg/OneSelectToggle/Viewport/Content/TypeToggle_1", "BottomUI/bg/TwoSelectToggle/Viewport/Content/PartToggle_2",
            "BottomUI/bg/OneSelectToggle/Viewport/Content/TypeToggle_0"], ["基础", "装饰"], [] },
        { "houses", ["BottomUI/bg/OneSelectToggle/Viewport/Content/TypeToggle_5"], ["基础"], ["小木屋"] },
    };

    /// <summary>
    /// The clicks run in order because the part tabs depend on the type: PartToggle_2 exists once
    /// walls are chosen, whereas floors offer just two parts.
    /// </summary>
    [Theory]
    [MemberData(nameof(Tabs))]
    public void Tabs_choose_the_rows_the_strip_shows(string name, string[] clicks, string[] parts, string[] cells)
    {
        using var w = new EditorUiWorld();
        // The label is the third child of a type tab but the first child of a part tab, so the two
        // lookups are not interchangeable.
        Assert.Equal(["地面", "墙体", "屋顶", "家具", "楼梯围栏", "房屋"],
            w.Panel.TypeTabs.Select(t => t.Transform.GetChild(2).GetComponent<Text>()!.Value));
        foreach (var c in clicks) w.Click(c);
        Assert.Equal(parts, w.Panel.PartTabs.Select(t => t.Transform.GetChild(0).GetComponent<Text>()!.Value));
        // Compares by hand so that a failure reports the case name and the cells actually shown.
        Assert.True(cells.SequenceEqual(w.Cells()), $"{name}: {string.Join(",", w.Cells())}");
    }

    [Fact]
    public void A_cell_places_its_piece_and_delete_removes_it_with_an_undo_step()
    {
        using var w = new EditorUiWorld();
        Pointer.ClickOn(w.Host, w.Scroller.cells[0].GameObject);
        var piece = Assert.Single(PrefabItemDataManage.Instance.architecturePrefabItems);
        Assert.Equal("Floor_Wood", piece.architectureData!.ModelUrl);
        Assert.True(w.At("RightUI/RightPanel").ActiveSelf);

        w.Click("TopUI/DeleteButton");
        Assert.False(piece.IsAlive);
        Assert.Empty(PrefabItemDataManage.Instance.architecturePrefabItems);
        Assert.False(w.At("RightUI/RightPanel").ActiveSelf);
        // Deleting adds a step rather than taking back the Create, so both remain in order and the
        // deletion can itself be undone.
        Assert.Equal([OperatType.Create, OperatType.Delete], w.Manager.operatingSteps.Select(s => s.operatType));
        Assert.True(w.Manager.HaveChange);
    }

    [Fact]
    public void A_blueprint_cell_clicked_twice_imports_the_house_twice_each_under_its_own_object()
    {
        using var w = new EditorUiWorld();
        w.Click("BottomUI/bg/OneSelectToggle/Viewport/Content/TypeToggle_5");
        // The same cell object is used for both clicks, so it has to stay usable after the first
        // import.
        var cell = w.Scroller.cells[0].GameObject;
        Pointer.ClickOn(w.Host, cell);
        Pointer.ClickOn(w.Host, cell);
        var houses = w.Manager.itemRoot!.Transform.Children.Where(c => c.GameObject.Name == "16").ToList();
        Assert.Equal(2, houses.Count);
        Assert.All(houses, h => Assert.Equal(9, h.ChildCount));
        // Each import is a single Create step holding all nine pieces, so one undo covers a whole
        // house and not one wall of it.
        Assert.Equal(2, w.Manager.operatingSteps.Count(s => s.operatType == OperatType.Create && s.prefabItems.Count == 9));
    }

    public static TheoryData<string, bool> Typed() => new() { { "abc", false }, { "", false }, { "2.5", true }, { "-1.25", true } };

    /// <summary>
    /// Text that is not a number, including an empty field, must leave both the position and the
    /// undo list alone. "2.5" sets X to 2.5 and adds one step.
    /// </summary>
    [Theory]
    [MemberData(nameof(Typed))]
    public void A_typed_position_moves_the_piece_only_when_it_is_a_number(string text, bool moves)
    {
        using var w = new EditorUiWorld();
        Pointer.ClickOn(w.Host, w.Scroller.cells[0].GameObject);
        var piece = FSMSystem.Instance.PitchItem!;
        var before = piece.Transform.Position;
        // Counted after the placing, whose own Create step is therefore not mistaken for the move.
        var steps = w.Manager.operatingSteps.Count;
        var field = w.At("RightUI/RightPanel/PosXInputField").GetComponent<InputField>()!;
        Pointer.ClickOn(w.Host, field.GameObject);
        field.Text = text;
        // Return commits the text. Press and release each get a step, so the field sees the key go
        // down and up in separate frames.
        w.Host.Input.Press(KeyCode.Return);
        w.Host.Step();
        w.Host.Input.Release(KeyCode.Return);
        w.Host.Step();
        Assert.Equal(moves ? steps + 1 : steps, w.Manager.operatingSteps.Count);
        Assert.Equal(moves ? float.Parse(text, System.Globalization.CultureInfo.InvariantCulture) : before.X, piece.Transform.Position.X, 3);
    }

    [Fact]
    public void Back_without_changes_leaves_for_the_manor_choice_at_once()
    {
        using var w = new EditorUiWorld();
        w.Click("TopUI/BackButton");
        Assert.False(w.PanelObject.ActiveSelf);
        Assert.True(UIManage.form.GetUIForms(PcChoiceManor.PanelKey) is { ActiveInHierarchy: true });
    }

    [Fact]
    public void Back_after_a_change_asks_first_and_cancel_leaves_without_saving_with_an_empty_undo_list()
    {
        using var w = new EditorUiWorld();
        Pointer.ClickOn(w.Host, w.Scroller.cells[0].GameObject);
        w.Click("TopUI/BackButton");
        // The popup may take some frames to appear, so this waits up to 120 steps for it; the
        // panel must stay open meanwhile.
        w.Host.StepUntil(() => UIManage.form.GetUIForms(MirelEventTool.PopUpKey) is { ActiveInHierarchy: true }, 120);
        Assert.True(w.PanelObject.ActiveSelf);
        // The undo list is already empty while the question is still showing, before any answer is
        // given.
        Assert.Empty(w.Manager.operatingSteps);
        var popup = UIManage.form.GetUIForms(MirelEventTool.PopUpKey)!.GetComponent<UIDeploy>()!;
        Assert.Equal(ArchitecturePanel.BackQuestion, popup.UIChild[1]!.GetComponent<Text>()!.Value);
        // Finds the cancel button by its label, not its position. The child count is tested first
        // because GetChild(0) needs a child to return.
        var cancel = popup.UIChild[2]!.Transform.Children.First(c => c.ChildCount > 0 && c.GetChild(0).GetComponent<Text>()?.Value == "取消");
        Pointer.ClickOn(w.Host, cancel.GameObject);
        Assert.False(w.PanelObject.ActiveSelf);
        Assert.False(w.Manager.HaveChange);
        Assert.True(UIManage.form.GetUIForms(PcChoiceManor.PanelKey) is { ActiveInHierarchy: true });
    }

    public static TheoryData<int, int, bool> Windows() => new()
    {
        // rows, where the strip is scrolled (0 start, 1 far right), whether it can scroll
        { 5, 0, false },
        { 13, 0, false },
        { 14, 0, true },
        { 40, 1, true },
    };

    /// <summary>
    /// 13 and 14 rows sit on either side of the point where the strip begins to scroll. The 40-row
    /// case also goes to the far end and back.
    /// </summary>
    [Theory]
    [MemberData(nameof(Windows))]
    public void The_strip_shows_a_window_of_rows_with_a_fixed_set_of_cells(int rows, int end, bool scrolls)
    {
        using var w = new EditorUiWorld();
        var added = Enumerable.Range(0, rows).Select(i => new ArchitectureData { ID = 900 + i, Name = "件" + i, Type = 90, Part = 1, ModelUrl = "Floor_Wood" }).ToList();
        foreach (var r in added) ArchitectureTable.dict[r.ID] = r;
        // The table is static and outlives the world, so the added rows are removed even when an
        // assertion fails; otherwise later tests would find them.
        try
        {
            var s = w.Scroller;
            // Read before any rows are loaded, as the number of cells must stay the same for every
            // row count; spare cells are hidden, not destroyed.
            var fixedCount = s.cells.Count;
            s.RefView(90, 1);
            Assert.Equal(scrolls, s.scrollRect!.Horizontal);
            Assert.Equal(Math.Min(rows, fixedCount), s.cells.Count(c => c.GameObject.ActiveSelf));
            if (end == 1)
            {
                s.scrollRect.HorizontalNormalizedPosition = 1;
                w.Host.Step();
                // At the far right the window covers the last rows. With 40 rows and n cells it
                // begins at row 40 - n, so the last cell shows row 39 and is named "39".
                Assert.True(rows - fixedCount == s.firstIndex, $"x {s.content!.AnchoredPosition.X} w {s.content.Rect.Width} view {s.scrollRect.Viewport!.Rect.Width} first {s.firstIndex}");
                Assert.Equal(s.dataList[rows - 1].Name, s.cells[^1].GameObject.GetComponent<ArchitectureUIItem>()!.data!.Name);
                Assert.Equal((rows - 1).ToString(System.Globalization.CultureInfo.InvariantCulture), s.cells[^1].GameObject.Name);
                // Returns to the start so that the checks below, which expect the window at row 0,
                // hold for this case too.
                s.scrollRect.HorizontalNormalizedPosition = 0;
                w.Host.Step();
            }
            Assert.Equal(0, s.firstIndex);
            Assert.Equal(fixedCount, s.cells.Count);
            // Take stops at the end of a list shorter than the cell set, so 5 rows are compared
            // with 5 visible cells.
            Assert.Equal(s.dataList.Take(fixedCount).Select(r => r.Name), w.Cells());

            // Another type starts over at the first row with its own size.
            s.RefView(1, 1);
            Assert.Equal(0, s.firstIndex);
            Assert.Equal(["木地板", "石地板"], w.Cells());
        }
        finally
        {
            foreach (var r in added) ArchitectureTable.dict.Remove(r.ID);
        }
    }
}
