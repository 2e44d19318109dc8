using System.Numerics;
using Tarn.Engine;
using Tarn.Testing;
using TarnSDK;
using Vosk;

namespace Tarn.Client.Tests.Avatar;

/// <summary>The recycled dress list: rows of three over a data window, only the rows near the view existing.</summary>
[Collection(Tarn.Client.Tests.Frame.FrameCollection.Name)]
public sealed class OutfitListTests : IDisposable
{
    private readonly AvatarWorld _w = new(10);

    public void Dispose() => _w.Dispose();

    /// <summary>Opens the panel for a player owning <paramref name="suits"/> suits of four parts each (for both sexes):
    /// the "all" list holds the suits, then their hair, tops, pants and shoes.</summary>
    private OutfitScrollView Open(int suits)
    {
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        var owned = Enumerable.Range(0, suits).Select(k => 6000 + k).ToArray();
        foreach (var k in Enumerable.Range(0, suits))
        {
            var parts = Enumerable.Range(0, 4).Select(j => 7000 + 4 * k + j).ToArray();
            var list = string.Join("/", parts.Select(p => p.ToString(inv)));
            var suit = (6000 + k).ToString(inv);
            OutfitTable.dict[6000 + k] = new Outfitdata { ID = 6000 + k, Type = 7, Name = "套装" + suit, Sex = "1", Icon = "2001", SuitList = list, SuitID = suit };
            for (int j = 0; j < 4; j++)
                OutfitTable.dict[parts[j]] = new Outfitdata { ID = parts[j], Type = j + 1, Name = "件" + parts[j].ToString(inv), Sex = "1", Icon = "1001", SuitList = list, SuitID = suit };
        }
        _w.Spawn();
        VoskKestTool.Instance.ShowUIPanel(PymTool.OutfitPanelName);
        _w.Host.Step(2);
        _w.Owned(owned);
        _w.Dress(1, 1, 1, 0, 0, 0, 0, 0);
        _w.Host.Step(10);
        return PymTool.OpenPanel()!.outfitScrollView!;
    }

    private static List<Transform> Rows(OutfitScrollView view) => view.content!.Transform.Children.Where(r => r.GameObject.ActiveSelf).ToList();

    private static int[] Ids(Transform row) => row.Children.Select(c => c.GetComponent<OutfitData>()!.OutfitItem!.id).ToArray();

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(2, 4, 1)]   // 2 suits and 8 parts: rows of 3, 3, 3, 1
    [InlineData(1, 2, 2)]   // 1 suit and 4 parts: rows of 3, 2
    public void A_short_list_makes_rows_of_three(int count, int rows, int lastRowCells)
    {
        var view = Open(count);
        Assert.Equal(rows, view.dressLoopData.allData.Count);
        if (rows > 0) Assert.Equal(lastRowCells, view.dressLoopData.allData[^1].OutfitItem.Count);
        Assert.All(view.dressLoopData.allData.SkipLast(1), r => Assert.Equal(3, r.OutfitItem.Count));
        // Only the rows the view reaches are made (three fit), each with its cells.
        Assert.Equal(Math.Min(rows, 3), Rows(view).Count);
        Assert.Equal(view.dressLoopData.currentShowData.Count, Rows(view).Count);
    }

    [Fact]
    public void Five_hundred_items_keep_a_small_window_of_reused_rows_while_scrolling()
    {
        var view = Open(100);
        Assert.Equal(500, view.AllItems().Count());
        Assert.Equal(167, view.dressLoopData.allData.Count);
        Assert.Equal([6000, 6001, 6002], Ids(Rows(view)[0]));
        Assert.Equal([7395, 7399], view.dressLoopData.allData[^1].OutfitItem.Select(i => i.id));

        _w.Host.Input.MousePosition = Pointer.ScreenCentre(view.GameObject);
        for (int i = 0; i < 40; i++)
        {
            _w.Host.Input.Scroll(-1);
            _w.Host.Step();
            Assert.InRange(view.dressLoopData.currentShowData.Count, 1, 5);
            Assert.InRange(view.content!.Transform.ChildCount, 1, 6);
        }
        // 40 notches of 40 units move 1600 units (six and a quarter rows of 256): rows 6 to 8 are in view.
        Assert.Equal([6024, 6025, 6026], Ids(Rows(view)[^1]));
        for (int i = 0; i < 40; i++) { _w.Host.Input.Scroll(1); _w.Host.Step(); }
        Assert.Equal([6000, 6001, 6002], Ids(Rows(view)[0]));
        Assert.InRange(view.content!.Transform.ChildCount, 1, 6);
    }

    /// <summary>Whether the data's last row has a row object lying wholly inside the view.</summary>
    private static bool LastRowInView(OutfitScrollView view)
    {
        var last = view.dressLoopData.allData[^1].OutfitItem.Select(i => i.id).ToArray();
        if (Rows(view).LastOrDefault() is not { } row || !Ids(row).SequenceEqual(last)) return false;
        var r = new Vector3[4];
        var v = new Vector3[4];
        ((RectTransform)row).GetWorldCorners(r);
        view.scrollRect!.Viewport!.GetWorldCorners(v);
        return r[0].Y >= v[0].Y - 0.5f && r[1].Y <= v[1].Y + 0.5f;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Every_row_of_a_long_list_is_reached_by_wheel_or_drag(bool drag)
    {
        var view = Open(100);
        var host = _w.Host;
        var centre = Pointer.ScreenCentre(view.GameObject);
        var moves = 0;
        // 167 rows of 256 units; the wheel moves 40 a notch, a drag stroke 300 pixels.
        while (!LastRowInView(view) && moves++ < (drag ? 400 : 1500))
        {
            if (drag) Pointer.Drag(host, centre - new Vector2(0, 150), centre + new Vector2(0, 150), 10);
            else { host.Input.MousePosition = centre; host.Input.Scroll(-1); host.Step(); }
            Assert.InRange(view.content!.Transform.ChildCount, 1, 6);
        }
        host.Step(60);
        Assert.True(LastRowInView(view), $"the last row was not reached after {moves} moves; last shown {string.Join(",", Ids(Rows(view)[^1]))}");
        // Past the end nothing more is added and the window keeps its rows.
        for (int i = 0; i < 5; i++) { host.Input.MousePosition = centre; host.Input.Scroll(-1); host.Step(); }
        host.Step(60);
        Assert.True(LastRowInView(view));
        Assert.InRange(view.dressLoopData.currentShowData.Count, 1, 5);
    }
}
