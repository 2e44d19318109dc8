/*
 * Pins down how LoopDataSystem slides a window of shown rows over a longer data list. Tests build
 * the window with List or start from a bare system, move or trim its ends, and compare
 * currentShowData with the rows expected. GetLastData and GetHeadData return the neighbouring row
 * and also add it to the window, so the order of calls within a test matters.
 */
namespace Tarn.Client.Tests.Frame;

public sealed class LoopDataSystemTests
{
    /// <summary>
    /// A record compares by value unless told otherwise, so two rows named "a" would be equal. With
    /// identity, looking up a new Row("a") gives -1 although _a is listed.
    /// </summary>
    private sealed record Row(string Name)
    {
        // Rows are located by identity, as the list views' row records are.
        public bool Equals(Row? other) => ReferenceEquals(this, other);
        public override int GetHashCode() => System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(this);
    }

    private readonly Row _a = new("a"), _b = new("b"), _c = new("c");

    private LoopDataSystem<Row> List(params Row[] window)
    {
        var l = new LoopDataSystem<Row>();
        l.InitData(new[] { _a, _b, _c });
        foreach (var r in window) l.currentShowData.AddLast(r);
        return l;
    }

    [Fact]
    public void Tail_and_head_walks_from_an_empty_window()
    {
        var l = List();
        Assert.Equal(new object?[] { _a, _b, _c, null }, new object?[] { l.GetLastData(), l.GetLastData(), l.GetLastData(), l.GetLastData() });
        Assert.Equal([_a, _b, _c], l.currentShowData);
        var h = List();
        Assert.Same(_a, h.GetHeadData());
        Assert.Null(h.GetHeadData());
    }

    [Fact]
    public void Window_ends_move_and_never_shrink_below_one()
    {
        var l = List(_b, _c);
        // True while the window ends on _c, the last row; it turns false below once the window
        // ends on _b with _c still to come. IsNotHead mirrors this at the front with _a.
        Assert.True(l.IsNotTail());
        Assert.False(l.IsNotHead());
        Assert.Same(_a, l.GetHeadData());
        Assert.True(l.RemoveLastData());
        Assert.Equal([_a, _b], l.currentShowData);
        Assert.False(l.IsNotTail());
        Assert.True(l.IsNotHead());

        var one = List(_b);
        Assert.False(one.RemoveHeaderData());
        Assert.False(one.RemoveLastData());
        Assert.True(one.IsNotTail() && one.IsNotHead());
    }

    [Fact]
    public void Empty_lists_removed_data_and_added_data()
    {
        var empty = new LoopDataSystem<Row>();
        Assert.Null(empty.GetLastData());
        Assert.Null(empty.GetHeadData());
        Assert.True(empty.IsNotTail() && empty.IsNotHead());

        var l = List(_b, _c);
        l.RemoveAllData();
        Assert.Equal([_b, _c], l.currentShowData);
        Assert.True(l.IsNotTail() && l.IsNotHead());
        Assert.Null(l.GetHeadData()); // the window's head is no longer listed

        var grow = List(_b, _c);
        var d = new Row("d");
        grow.AddData(new[] { d });
        // _c ended the list until _d was appended; now a row follows the window, and the next walk
        // returns it.
        Assert.False(grow.IsNotTail());
        Assert.Same(d, grow.GetLastData());
    }

    [Fact]
    public void A_repeated_item_is_found_at_its_first_place()
    {
        var l = new LoopDataSystem<Row>();
        l.InitData(new List<Row> { _a, _b, _a });
        Assert.Equal(0, l.GetIndex(_a));
        Assert.Equal(-1, l.GetIndex(new Row("a")));
    }
}
