/*
 * Checks that the table pairing engine keys with raylib key numbers repeats neither side, so a
 * lookup in either direction finds one entry.
 */
using Tarn.Engine.Raylib;

namespace Tarn.Engine.Raylib.Tests;

public sealed class InputTableTests
{
    [Fact]
    public void Every_key_maps_to_one_device_key_and_back()
    {
        var table = RaylibInput.KeyTable;
        Assert.Equal(table.Count, table.Select(k => k.key).Distinct().Count());
        Assert.Equal(table.Count, table.Select(k => k.raylib).Distinct().Count());
        // Letters, digits, arrows and the usual modifiers are all there.
        foreach (var k in new[] { KeyCode.A, KeyCode.Z, KeyCode.Alpha0, KeyCode.Alpha9, KeyCode.UpArrow, KeyCode.LeftShift, KeyCode.Escape, KeyCode.Return, KeyCode.F12, KeyCode.Keypad5 })
            Assert.Contains(table, e => e.key == k);
        // Uniqueness alone would still pass with two entries swapped, so two pairs are pinned to
        // raylib's own key numbers.
        Assert.Equal(65, table.Single(e => e.key == KeyCode.A).raylib);
        Assert.Equal(265, table.Single(e => e.key == KeyCode.UpArrow).raylib);
    }
}
