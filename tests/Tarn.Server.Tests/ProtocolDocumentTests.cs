/*
 * Starts a backend and compares the message ids and web paths it reports with the text of
 * docs/PROTOCOL.md, so a handler without a matching row fails here.
 */
using System.Text.RegularExpressions;
using Tarn.Testing;

namespace Tarn.Server.Tests;

/// <summary>The protocol document is what the client is built against: it must name every id and path the server serves.</summary>
public sealed class ProtocolDocumentTests
{
    private static string Document() => File.ReadAllText(Path.Combine(Repo.Root, "docs", "PROTOCOL.md"));

    [Fact]
    public async Task DocumentListsEveryMessageIdWithItsReplyAndEveryPath()
    {
        await using var f = await BackendFixture.StartAsync();
        var doc = Document();
        // A row such as "| 1001 | text | 1002 |" becomes the pair 1001 to 1002. ToDictionary
        // throws if one request id has two rows.
        var rows = Regex.Matches(doc, @"^\| (\d{3,4}) \| [^|]+ \| (\d{3,4}) \|", RegexOptions.Multiline)
            .ToDictionary(m => int.Parse(m.Groups[1].Value), m => int.Parse(m.Groups[2].Value));
        foreach (var id in f.Backend.HandledIds().Where(id => id != 1015))
        {
            Assert.True(rows.ContainsKey(id), $"message {id} has no row");
            Assert.Equal(id + 1, rows[id]);
        }
        // The row of 1015 begins with a direction instead of a number, so the pattern above cannot
        // pick it up.
        Assert.Contains("| C→S | 1015 |", doc);
        foreach (var push in new[] { 1120, 1520, 2120, 2240 }) Assert.Contains($"| {push} |", doc);
        foreach (var path in f.Backend.WebPaths()) Assert.Contains($"`{path}`", doc);
    }
}
