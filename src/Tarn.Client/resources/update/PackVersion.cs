using System.Globalization;

namespace TarnSDK;

/// <summary>
/// Resource versions in exact decimal steps of 0.01. Single-precision sums drift ("0.9299999.zip"), so versions
/// are kept as decimals and pack names come from the exact value without trailing zeros.
/// </summary>
public static class PackVersion
{
    public const decimal Step = 0.01m;

    /// <summary>A version text such as "1.03" as a decimal; false for anything that is not a plain decimal number.</summary>
    public static bool TryParse(string? text, out decimal value) =>
        decimal.TryParse(text?.Trim(), NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out value);

    /// <summary>The pack name of a version: 1.01 → "1.01.zip", 1.10 → "1.1.zip", 1.00 → "1.zip".</summary>
    public static string PackName(decimal version) => Text(version) + ".zip";

    /// <summary>The version without trailing zeros, "." as the decimal point.</summary>
    public static string Text(decimal version) => (version / 1.000000000000000000000000000000000m).ToString(CultureInfo.InvariantCulture);

    /// <summary>Most packs one update may fetch (ten whole versions); a server further ahead is refused, since a
    /// client that far behind needs the new application rather than a thousand packs.</summary>
    public const int MaxSteps = 1000;

    /// <summary>The versions after <paramref name="local"/> up to <paramref name="server"/>, lowest first; the last is
    /// the server's. False, with no list, when that would take more than <see cref="MaxSteps"/> packs.</summary>
    public static bool TrySteps(decimal local, decimal server, out Queue<decimal> steps)
    {
        steps = new Queue<decimal>();
        var count = Math.Round(Math.Abs(server - local) / Step, MidpointRounding.AwayFromZero);
        if (count > MaxSteps) return false;
        var n = (int)count;
        steps = new Queue<decimal>(n);
        for (var i = 1; i <= n; i++) steps.Enqueue(local + i * Step);
        return true;
    }
}
