/*
 * Checks the encoding of loosely typed values in both directions: what is written comes back equal
 * and of the same type, malformed bytes raise WireFormatException, and so do values that have no
 * encoding or exceed a limit. The rows in Values go through RoundTrip, while those in Broken are
 * fed straight to the reader.
 */
using System.Numerics;

namespace Tarn.Realtime.Tests;

public sealed class WireValuesTests
{
    private static object? RoundTrip(object? value)
    {
        var w = new WireWriter();
        WireValues.Write(w, value);
        var r = new WireReader(w.Span);
        var back = WireValues.Read(ref r);
        r.End();
        return back;
    }

    public static TheoryData<object?> Values => new()
    {
        null, true, false, (byte)7, (short)-3, 42, long.MaxValue, 1.5f, 2.25, "频道1", new byte[] { 1, 2 }, new[] { 1, -2 },
        new[] { 0.5f }, new[] { "a", "" }, new object?[] { 1, "x", null, new object?[] { true } },
        new Vector3(1, 2, 3), Quaternion.Identity,
        new Dictionary<string, string> { ["VehicleUserId"] = "10001", ["i"] = "0" },
        new Dictionary<string, int> { ["userId"] = 10001, ["thisScale"] = 5 },
        new Dictionary<string, object?> { ["isRide"] = true, ["userId"] = "10002", ["posId"] = -1, ["none"] = null },
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void Payloads_come_back_with_their_type(object? value)
    {
        var back = RoundTrip(value);
        // The type is compared separately because xunit compares collections by content, so an
        // array and a list with equal elements would pass the second check alone.
        Assert.Equal(value?.GetType(), back?.GetType());
        Assert.Equal(value, back);
    }

    public static TheoryData<string, byte[]> Broken => new()
    {
        { "empty", [] },
        { "unknown tag", [99] },
        { "short int", [5, 1, 2] },
        { "array longer than the message", [11, 0xff, 0x00, 1, 0, 0, 0] },
        { "text that is not UTF-8", [9, 2, 0, 0xff, 0xfe] },
        { "infinite vector", [18, 0, 0, 0x80, 0x7f, 0, 0, 0, 0, 0, 0, 0, 0] },
        { "nesting too deep", Enumerable.Repeat(new byte[] { 14, 1, 0 }, 12).SelectMany(b => b).Append((byte)0).ToArray() },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void Broken_input_is_a_format_error(string what, byte[] data)
    {
        // The reader is made inside the lambda, so the error may come from reading the value or
        // from End.
        Assert.Throws<WireFormatException>(() =>
        {
            var r = new WireReader(data);
            WireValues.Read(ref r);
            r.End();
        });
        _ = what;
    }

    [Fact]
    public void Values_that_cannot_travel_or_are_too_large_are_refused_when_written()
    {
        var w = new WireWriter();
        Assert.Throws<WireFormatException>(() => WireValues.Write(w, new List<int>()));
        // Each "x" takes one byte in UTF-8, so this text is exactly one byte over the limit; the
        // array below is one element over its own.
        Assert.Throws<WireFormatException>(() => WireValues.Write(w, new string('x', RealtimeProtocol.MaxTextBytes + 1)));
        Assert.Throws<WireFormatException>(() => WireValues.Write(w, new int[RealtimeProtocol.MaxCollection + 1]));
    }
}
