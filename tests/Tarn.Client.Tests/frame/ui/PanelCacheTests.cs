/*
 * Exercises the panel cache on its own, without the form layer: a table of shown panels, a table
 * of loaded panels and a stack. Tests fill a private cache instance by hand, remove entries by
 * key, and compare the callbacks with what is left. The fixture supplies the headless world in
 * which the probe panels are created.
 */
using Tarn.Engine;
using TarnSDK;

namespace Tarn.Client.Tests.Frame;

[Collection(FrameCollection.Name)]
public sealed class PanelCacheTests : IDisposable
{
    private readonly PanelFixture _f = new();
    private readonly UIFrameCache _cache = new();

    /// <summary>
    /// xUnit builds a new instance for each case, so every row starts from freshly created, empty
    /// tables.
    /// </summary>
    public PanelCacheTests() => _cache.Create();

    public void Dispose() => _f.Dispose();

    private UIFrameBasic P(string name) => new GameObject(name).AddComponent<ProbePanel>();

    /// <summary>
    /// A callback comes only when the panel is in a table and that table's flag is set, shown
    /// before loaded. In the fifth row the panel is only shown but only the loaded flag is set, so
    /// nothing is reported and it stays shown.
    /// </summary>
    public static TheoryData<bool, bool, bool, bool, string[]> RemoveCases => new()
    {
        // in shown, in loaded, flag shown, flag loaded → callbacks
        { true, true, true, true, ["Show", "All"] },
        { true, true, true, false, ["Show"] },
        { true, true, false, true, ["All"] },
        { false, true, true, true, ["All"] },
        { true, false, false, true, [] },
        { false, false, true, true, [] },
    };

    [Theory]
    [MemberData(nameof(RemoveCases))]
    public void Removing_from_the_tables_reports_each_table_left(bool inShown, bool inLoaded, bool fromShown, bool fromLoaded, string[] calls)
    {
        var p = P("K");
        _cache.AddFromCache("K", p, inShown, inLoaded);
        var seen = new List<string>();
        _cache.RemoveElemetForCache("K", fromShown, fromLoaded, (got, table) => { Assert.Same(p, got); seen.Add(table); });
        Assert.Equal(calls, seen);
        Assert.Equal(inShown && !fromShown, _cache.CheckFromCache("K", CacheType.curAllShow) is not null);
        Assert.Equal(inLoaded && !fromLoaded, _cache.CheckFromCache("K", CacheType.curAllUI) is not null);
        _cache.RemoveElemetForCache("K", true, true, null); // a missing callback is skipped
    }

    [Fact]
    public void Adding_never_replaces_an_entry_and_an_unknown_table_holds_nothing()
    {
        var first = P("K"); var second = P("K");
        _cache.AddFromCache("K", first, true, true);
        // A second add under a used key neither throws nor overwrites; the first panel stays in
        // both tables.
        _cache.AddFromCache("K", second, true, true);
        Assert.Same(first, _cache.CheckFromCache("K", CacheType.curAllShow));
        Assert.Same(first, _cache.CheckFromCache("K", CacheType.curAllUI));
        Assert.Null(_cache.CheckFromCache("K", (CacheType)7));
        Assert.Null(_cache.CheckFromCache("other", CacheType.curAllUI));
    }

    /// <summary>
    /// A key that is not on the stack, such as Z, is never met, so the popping runs until nothing
    /// is left.
    /// </summary>
    public static TheoryData<string[], string, string[], string[]> StackCases => new()
    {
        // stack bottom → top, key, popped in order, left bottom → top
        { ["A", "B", "C"], "B", ["C", "B"], ["A"] },
        { ["A", "B", "C"], "C", ["C"], ["A", "B"] },
        { ["A", "B", "C"], "A", ["C", "B", "A"], [] },
        { ["A", "B", "C"], "Z", ["C", "B", "A"], [] },
        { [], "A", [], [] },
    };

    [Theory]
    [MemberData(nameof(StackCases))]
    public void Popping_the_stack_stops_at_the_key_or_empties_it(string[] stack, string key, string[] popped, string[] left)
    {
        foreach (var name in stack)
        {
            var p = P(name);
            _cache.AddFromCache(name, p, true, true);
            // Adding to the tables does not push, so the stack is filled here by hand.
            _cache.uiCacheStack!.Push(p);
        }
        var seen = new List<string>();
        // The flags take popped panels out of the shown table but leave them loaded. That is why
        // the shown keys match what is left while the loaded keys still match the whole stack.
        _cache.RemoveElemetForStackCache(key, true, false, p => seen.Add(p.Name));
        Assert.Equal(popped, seen);
        // A stack enumerates from the top down, so it is reversed to match the bottom-to-top rows.
        Assert.Equal(left, _cache.uiCacheStack!.Reverse().Select(p => p.Name));
        Assert.Equal(left, _cache.curAllShow!.Keys);
        Assert.Equal(stack, _cache.curAllUI!.Keys);
    }

    [Fact]
    public void Shown_order_is_the_order_panels_were_added_even_after_removals()
    {
        // A plain Dictionary can put D in the slot freed by A and list it first, so the shown
        // table needs a real insertion order.
        foreach (var n in new[] { "A", "B", "C" }) _cache.AddFromCache(n, P(n), true, false);
        _cache.RemoveElemetForCache("A", true, false, null);
        _cache.AddFromCache("D", P("D"), true, false);
        Assert.Equal(["B", "C", "D"], _cache.curAllShow!.Keys);
    }

    [Fact]
    public void The_helpers_convert_bools_and_ints()
    {
        Assert.Equal(1, UIHelper.BoolToInt(true));
        Assert.Equal(0, UIHelper.BoolToInt(false));
        Assert.True(UIHelper.intToBool(-5));
        Assert.False(UIHelper.intToBool(0));
    }
}
