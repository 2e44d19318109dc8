/*
 * Works the dressing panel through real clicks and compares the list, the preview and the packets
 * sent. xUnit makes a new instance for each test, so the constructor starts every one with a woman
 * wearing suit 2001 in plan one, and Open then shows the panel and plays the server's replies to
 * its requests. Both clear the recorded packets at the end, because AvatarWorld.Only fails unless
 * exactly one packet of an id is there. The preview holds part ids with the medal first, while
 * saves and replies carry suit ids.
 */
using Tarn.Engine;
using Tarn.Testing;
using TarnSDK;
using Vosk;

namespace Tarn.Client.Tests.Avatar;

/// <summary>The dressing panel on a woman's avatar: the list, the preview, plans, save and wear, through clicks.</summary>
[Collection(Tarn.Client.Tests.Frame.FrameCollection.Name)]
public sealed class DressingPanelTests : IDisposable
{
    private const int U = 10001;
    /// <summary>
    /// Two suits of parts for the woman, 2003 for the man, the whole-body suit 2101 and the medal
    /// 3001. The man's suit is there to show that the list leaves it out.
    /// </summary>
    private static readonly int[] Owned = [2001, 2002, 2003, 2101, 3001];
    private readonly AvatarWorld _w = new(10);

    /// <summary>
    /// Runs the whole spawn road first, since the panel starts from a dressed avatar. Its packets
    /// are cleared so that Open sees only the panel's own requests.
    /// </summary>
    public DressingPanelTests()
    {
        _w.Spawn();
        _w.Owned(Owned);
        _w.Dress(1, 1, 1, 2001, 2001, 2001, 2001, 0);
        _w.Host.Step();
        _w.Pack.Pushed.Clear();
    }

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// The panel asks again for the owned items and the dress, and both requests are out before
    /// either is answered. The frames after the replies come before any test looks up cells or
    /// reads the preview.
    /// </summary>
    private OutfitPanel Open()
    {
        VoskKestTool.Instance.ShowUIPanel(PymTool.OutfitPanelName);
        _w.Host.Step(2);
        Assert.Equal([U], _w.Only(1703, 1));
        Assert.Equal([U, 1, 0, 1], _w.Only(1701, 4));
        _w.Owned(Owned);
        _w.Dress(1, 1, 1, 2001, 2001, 2001, 2001, 0);
        _w.Host.Step(10);
        _w.Pack.Pushed.Clear();
        return PymTool.OpenPanel()!;
    }

    /// <summary>
    /// Finds the button of an item among the rows now showing; inactive rows are skipped. If there
    /// is none, the error lists the rows and ids, which tells an item missing from the list apart
    /// from one in a hidden row.
    /// </summary>
    private static GameObject Cell(OutfitPanel panel, int id) =>
        panel.outfitScrollView!.content!.Transform.Children.Where(r => r.GameObject.ActiveSelf).SelectMany(r => r.Children)
            .FirstOrDefault(c => c.GetComponent<OutfitData>()?.OutfitItem?.id == id)?.Find("Button")!.GameObject
        ?? throw new InvalidOperationException($"no cell of {id}; shown: " + string.Join(",", panel.outfitScrollView.content.Transform.Children
            .Select(r => r.GameObject.ActiveSelf + ":" + string.Join("/", r.Children.Select(c => c.GetComponent<OutfitData>()?.OutfitItem?.id)))));

    private void Click(OutfitPanel panel, string path) => Pointer.ClickOn(_w.Host, panel.Transform.Find(path)!.GameObject);

    /// <summary>
    /// The worn suit 2001 appears as its parts. The preview's list starts with the medal (0, 1001,
    /// 1101, 1201, 1301), whereas the icon list ends with it (1001, 1101, 1201, 1301, 0), so an
    /// index from one does not fit the other.
    /// </summary>
    [Fact]
    public void Opening_lists_the_womans_items_marks_the_worn_ones_and_dresses_the_preview()
    {
        var panel = Open();
        var items = panel.outfitScrollView!.AllItems().Select(i => i.id).ToList();
        // Suits, then the parts of each slot; nothing for the man.
        Assert.Equal([2001, 2002, 2101, 3001, 1001, 1002, 1101, 1102, 1201, 1202, 1301, 1302], items);
        Assert.Equal(OutfitPanel.DressPlan.PlanOne, panel.dressPlan);
        var preview = panel.equipmentManager!;
        Assert.Equal([0, 1001, 1101, 1201, 1301], preview.DressDataList);
        Assert.Equal("WomanViewReloading_Prefab_Shelf(Clone)", UtilityPym.FindRoleObj()!.Name);
        Assert.Equal(["Hair-1001", "Top-1101", "Pants-1201", "Shoes-1301", "Medal-0"], AvatarWorld.Shown(UtilityPym.FindRoleObj()!));
        Assert.Equal([1001, 1101, 1201, 1301, 0], preview.dressingView!.curIconidList);
        Assert.True(panel.outfitScrollView.AllItems().Single(i => i.id == 1101).isSure);
    }

    /// <summary>
    /// Plan two is asked for with 1701 and comes back empty, with plan 1 still the worn one. Hair
    /// 1002 is saved as suit 2002 and pants 1201 as 2001, giving user, plan 2, wear 0, kind 1, then
    /// medal 0, hair 2002, top 0, pants 2001, shoes 0.
    /// </summary>
    [Fact]
    public void Saving_a_plan_that_is_not_worn_sends_wear_0_and_leaves_the_avatar()
    {
        var panel = Open();
        var avatar = PlayerPhotonManager.LocalPlayerInstance;
        Click(panel, "ButtonToggleGroup/RecordTwoButton");
        Assert.Equal([U, 0, 2, 1], _w.Only(1701, 4));
        _w.Dress(0, 2, 1, 0, 0, 0, 0, 0);
        _w.Host.Step(3);
        Assert.Equal(OutfitPanel.DressPlan.PlanTwo, panel.dressPlan);
        Pointer.ClickOn(_w.Host, Cell(panel, 1002));
        Pointer.ClickOn(_w.Host, Cell(panel, 1201));
        Assert.Equal([0, 1002, 0, 1201, 0], panel.equipmentManager!.DressDataList);
        // The request for plan two is dropped here, so the empty 1701 check below speaks only of
        // the save.
        _w.Pack.Pushed.Clear();
        Click(panel, "SaveButton");
        // Parts go as their suits; the top is empty, so every entry is a suit id.
        Assert.Equal([U, 2, 0, 1, 0, 2002, 0, 2001, 0], _w.Only(1705, 9));
        Assert.Empty(_w.Sent(1701));
        Assert.Same(avatar, PlayerPhotonManager.LocalPlayerInstance);
    }

    /// <summary>
    /// Only the top changes, from 1101 to 1102, so the save carries 2002 for the top and 2001
    /// elsewhere. Because the plan is worn, a 1701 follows; its reply goes down the same road as on
    /// spawn, which saves the same dress once more and then changes the avatar.
    /// </summary>
    [Fact]
    public void Saving_the_worn_plan_wears_it_and_the_reply_dresses_the_avatar()
    {
        var panel = Open();
        Pointer.ClickOn(_w.Host, Cell(panel, 1102));
        Click(panel, "SaveButton");
        Assert.Equal([U, 1, 1, 1, 0, 2001, 2002, 2001, 2001], _w.Only(1705, 9));
        Assert.Equal([U, 1, 1, 1], _w.Only(1701, 4));
        _w.Pack.Pushed.Clear();
        _w.Dress(1, 1, 1, 2001, 2002, 2001, 2001, 0);
        _w.Host.Step();
        Assert.Equal([U, 1, 1, 1, 0, 2001, 2002, 2001, 2001], _w.Only(1705, 9));
        Assert.Equal(["Hair-1001", "Top-1102", "Pants-1201", "Shoes-1301", "Medal-0"], AvatarWorld.Shown(PlayerPhotonManager.LocalPlayerInstance!));
    }

    /// <summary>
    /// A whole-body suit puts its own id in all four part slots, so adding a part must first empty
    /// them. Otherwise hair 1002 would stand beside 2101, which has no parts to show on the shelf
    /// model.
    /// </summary>
    [Fact]
    public void A_hair_after_a_whole_body_suit_starts_from_an_empty_dress_on_the_shelf_again()
    {
        var panel = Open();
        Pointer.ClickOn(_w.Host, Cell(panel, 2101));
        var preview = panel.equipmentManager!;
        Assert.Equal([0, 2101, 2101, 2101, 2101], preview.DressDataList);
        Assert.Equal(2101, preview.CurSuitID);
        Assert.Equal("WomanViewReloading_Prefab_2101(Clone)", UtilityPym.FindRoleObj()!.Name);
        // The suit unmarks everything else.
        Assert.Equal([2101], panel.outfitScrollView!.AllItems().Where(i => i.isSure).Select(i => i.id));

        Pointer.ClickOn(_w.Host, Cell(panel, 1002));
        Assert.Equal([0, 1002, 0, 0, 0], preview.DressDataList);
        Assert.Equal(0, preview.CurSuitID);
        Assert.Equal("WomanViewReloading_Prefab_Shelf(Clone)", UtilityPym.FindRoleObj()!.Name);
        Assert.Equal(["Hair-1002", "Top-0", "Pants-0", "Shoes-0", "Medal-0"], AvatarWorld.Shown(UtilityPym.FindRoleObj()!));
    }

    /// <summary>
    /// Suit 2002 fills hair to shoes with 1002, 1102, 1202 and 1302. Taking off the pants leaves
    /// the other three, but the set is no longer whole, so CurSuitID goes back to 0 and the item
    /// loses its mark.
    /// </summary>
    [Fact]
    public void A_suit_of_parts_fills_four_slots_and_a_slot_button_takes_one_off()
    {
        var panel = Open();
        Pointer.ClickOn(_w.Host, Cell(panel, 2002));
        var preview = panel.equipmentManager!;
        Assert.Equal([0, 1002, 1102, 1202, 1302], preview.DressDataList);
        Assert.Equal(2002, preview.CurSuitID);
        Assert.Equal([1002, 1102, 1202, 1302, 0], preview.dressingView!.curIconidList);
        // Button 2 (pants, slot 3).
        Click(panel, "DressingView/PantView/Button");
        Assert.Equal([0, 1002, 1102, 0, 1302], preview.DressDataList);
        Assert.Equal(0, preview.CurSuitID);
        // Index 2 is the pants here because Shown starts with the hair; in DressDataList, which
        // starts with the medal, they are at 3.
        Assert.Equal("Pants-0", AvatarWorld.Shown(UtilityPym.FindRoleObj()!)[2]);
        Assert.False(panel.outfitScrollView!.AllItems().Single(i => i.id == 1202).isSure);
    }

    /// <summary>
    /// Tab 5 stays empty even though the medal 3001 is owned and appears in the full list. Tab 1
    /// narrows the list to hair and keeps the mark on the worn 1001.
    /// </summary>
    [Fact]
    public void The_medal_tab_is_empty_and_the_water_tab_is_off_for_a_human()
    {
        var panel = Open();
        var water = panel.Transform.Find("Menu/6")!;
        Assert.False(water.GetComponent<Toggle>()!.Interactable);
        Assert.True(water.Find("disable")!.GameObject.ActiveSelf);
        Click(panel, "Menu/5");
        Assert.Empty(panel.outfitScrollView!.AllItems());
        Click(panel, "Menu/1");
        Assert.Equal([1001, 1002], panel.outfitScrollView.AllItems().Select(i => i.id));
        Assert.Equal([1001], panel.outfitScrollView.AllItems().Where(i => i.isSure).Select(i => i.id));
    }

    /// <summary>
    /// The suit and item lists belong to the shared PymTool instance, not to the panel, so closing
    /// has to empty them or they would still be filled at the next opening.
    /// </summary>
    [Fact]
    public void Back_closes_the_panel_restores_the_view_and_forgets_the_owned_suits()
    {
        var panel = Open();
        Click(panel, "BackButton");
        _w.Host.Step(2);
        Assert.Null(PymTool.OpenPanel());
        Assert.Empty(PymTool.Instance.SuitList);
        Assert.Empty(PymTool.Instance.outfitItemList);
        Assert.Null(UtilityPym.FindRoleObj());
    }
}
