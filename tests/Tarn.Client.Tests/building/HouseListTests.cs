/*
 * Exercises the scrolling house list against a hand-built UI inside a simulated client world. The
 * constructor assembles list, viewport, content and an inactive cell template, then wires them
 * into the HouseScrollView that the tests share through _view. A test fills HouseTable, picks a
 * terrain number, has HouseManager collect the matching houses and then calls InitData, which
 * makes the cells; that order matters because the cell count follows the collected list.
 * HouseTable and HouseManager are static state, so they are emptied before and after every test.
 */
using System.Numerics;
using Tarn.Engine;
using Tarn.Testing;
using TarnSDK;

namespace Tarn.Client.Tests.Building;

/// <summary>The house list: its windows of recycled cells, the doubled list, and a picked house told to the scripts.</summary>
public sealed class HouseListTests : IDisposable
{
    private readonly ClientWorld _world = new();
    private readonly HouseScrollView _view;

    public HouseListTests()
    {
        // Clears what another test may have left in the static table and the singleton; leftovers
        // would change the counts asserted below.
        HouseTable.dict.Clear();
        HouseManager.Instance.RemoveHouseList();
        // The _world field initialiser has already run, so the canvas exists by the time it is
        // looked up.
        var canvas = GameObject.Find(UIConstantDate.CANVAS)!.Transform;
        var list = new GameObject("HouseList").AddComponent<RectTransform>();
        list.SetParent(canvas, false);
        list.SizeDelta = new Vector2(300, 400);
        list.GameObject.AddComponent<Image>();
        var scroll = list.GameObject.AddComponent<ScrollRect>();
        var viewport = new GameObject("Viewport").AddComponent<RectTransform>();
        viewport.SetParent(list, false);
        viewport.AnchorMin = Vector2.Zero; viewport.AnchorMax = Vector2.One; viewport.SizeDelta = Vector2.Zero;
        var content = new GameObject("Content").AddComponent<RectTransform>();
        content.SetParent(viewport, false);
        content.AnchorMin = new Vector2(0, 1); content.AnchorMax = new Vector2(1, 1); content.Pivot = new Vector2(0.5f, 1);
        scroll.Content = content; scroll.Viewport = viewport; scroll.Horizontal = false; scroll.Movement = ScrollRect.MovementType.Clamped;
        var cell = new GameObject("Cell").AddComponent<RectTransform>();
        cell.SetParent(list, false);
        cell.AnchorMin = new Vector2(0, 1); cell.AnchorMax = new Vector2(1, 1); cell.Pivot = new Vector2(0.5f, 1); cell.SizeDelta = new Vector2(0, 60);
        cell.GameObject.AddComponent<Image>();
        cell.GameObject.AddComponent<Button>();
        cell.GameObject.AddComponent<HouseCell>();
        var selected = new GameObject("Selected").AddComponent<RectTransform>();
        selected.SetParent(cell, false);
        // The template stays inactive so that it is not itself seen as a row; the view gets it as
        // itemPrefab.
        cell.GameObject.SetActive(false);
        _view = list.GameObject.AddComponent<HouseScrollView>();
        _view.mScrollRect = scroll;
        _view.mContentRect = content;
        _view.itemPrefab = cell.GameObject;
        // Matches the template's height of 60 and the factor the scroll test uses to turn rows
        // into a content offset.
        _view.itemHeight = 60;
        scroll.OnValueChanged.AddListener(_ => _view.OnScroll());
        _world.Host.Step();
    }

    public void Dispose()
    {
        HouseTable.dict.Clear();
        HouseManager.Instance.RemoveHouseList();
        _world.Dispose();
    }

    /// <summary>
    /// IDs are 100 * type + i, so types stay apart as long as count is at most 100; three houses of
    /// type 1 get 100, 101 and 102. Names restart at 0 for each type, which lets a test read a row
    /// number from a name.
    /// </summary>
    private static void Houses(int count, int type = 1)
    {
        for (int i = 0; i < count; i++)
            HouseTable.dict[100 * type + i] = new HouseDate { ID = 100 * type + i, Type = type, Name = "房" + i, Icom = "icon" + i, HouseArea = "东区", HouseRegion = "一号" };
    }

    /// <summary>Houses, the cell limit, where the list is scrolled to (in rows), the first row shown and the cells made.</summary>
    public static TheoryData<int, int, float, int, int> Windows() => new()
    {
        { 3, 10, 0, 0, 3 },
        { 3, 10, 2, 0, 3 },
        { 20, 5, 0, 0, 6 },
        { 20, 5, 4.5f, 4, 6 },
        { 20, 5, 30, 14, 6 },
    };

    /// <summary>
    /// With 20 houses and a limit of 5, six cells are made, one above the limit. An offset of 4.5
    /// rows (270 units) gives first row 4, and 30 rows is held at 14, because 20 - 6 is the last
    /// start that still fills all six cells. Three houses under a limit of 10 need three cells, so
    /// the first row stays 0.
    /// </summary>
    [Theory]
    [MemberData(nameof(Windows))]
    public void The_list_keeps_a_window_of_cells_and_refills_them_as_it_scrolls(int houses, int max, float rows, int first, int made)
    {
        Houses(houses);
        _view.maxItemCount = max;
        HouseManager.Instance.SetCurTerrainNum(1);
        HouseManager.Instance.CurTypeHouseList();
        _view.InitData();
        _world.Host.Step();
        Assert.Equal(made, _view.cells.Count);
        _view.mContentRect!.AnchoredPosition = new Vector2(0, 60 * rows);
        _view.OnScroll();
        Assert.Equal(first, _view.firstIndex);
        Assert.Equal(made, _view.cells.Count);
        // Checks the first cell's content as well as the index, since a recycled cell could keep
        // showing its former house.
        Assert.Equal("房" + first, _view.cells[0].GetComponent<HouseCell>()!.house!.Name);
        // Back to the top: never below the first row.
        _view.mContentRect.AnchoredPosition = new Vector2(0, -100);
        _view.OnScroll();
        Assert.Equal(0, _view.firstIndex);
        Assert.Equal(Enumerable.Range(0, made).Select(i => "房" + i), _view.cells.Select(c => c.GetComponent<HouseCell>()!.house!.Name));
    }

    [Fact]
    public void Listing_twice_without_removing_lists_every_house_twice()
    {
        Houses(3);
        Houses(2, type: 2);
        var m = HouseManager.Instance;
        m.SetCurTerrainNum(1);
        m.CurTypeHouseList();
        m.CurTypeHouseList();
        // Three type 1 houses collected twice make 6; the two houses of type 2 are left out,
        // otherwise the count would be 10.
        Assert.Equal(6, m.housesList.Count);
        m.RemoveHouseList();
        Assert.Empty(m.housesList);
    }

    [Fact]
    public void A_picked_house_is_told_to_the_scripts_and_only_its_cell_is_marked()
    {
        Houses(3);
        HouseManager.Instance.SetCurTerrainNum(1);
        HouseManager.Instance.CurTypeHouseList();
        _view.InitData();
        // The game's network pump hands local messages to their listeners.
        var setting = new NetSetting();
        using var pump = _world.Host.Context.AddSystem(FramePhase.PreUpdate, 0, setting.OnUpdate);
        var told = new List<(int, string, string, string, string)>();
        // The reads consume the message in order, the number first and then four strings, so they
        // must follow the order in which the cell wrote them.
        NetManage.Instance.message.AddMessageListener(HouseCell.ChosenMessage, p => told.Add((p.ReadInt(), p.ReadString(), p.ReadString(), p.ReadString(), p.ReadString())));
        _world.Host.Step();
        Pointer.ClickOn(_world.Host, _view.cells[1]);
        // The pump runs in PreUpdate, so a message queued later in a frame has to wait for the
        // next one; the second step leaves room for that.
        _world.Host.Step(2);
        Assert.Equal([(101, "房1", "icon1", "东区", "一号")], told);
        Assert.Equal([false, true, false], _view.cells.Select(c => c.Transform.Find("Selected")!.GameObject.ActiveSelf));
        setting.OnQuit();
    }
}
