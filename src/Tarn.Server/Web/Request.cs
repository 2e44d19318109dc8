/*
 * Reads a request body into memory under a byte limit and gives access to its top-level members.
 * ReadAsync is the way to get an instance, and its null result covers both an oversized and a
 * malformed body. The lookups return null or false when the root is not an object, so callers need
 * not check Kind first.
 */
using System.Text.Json;
using Microsoft.AspNetCore.Http;

namespace Tarn.Server.Web;

/// <summary>A parsed JSON request body. Values are read as text, so numbers and numeric strings both serve.</summary>
internal sealed class Request
{
    private readonly JsonElement _root;

    private Request(JsonElement root) => _root = root;

    public JsonValueKind Kind => _root.ValueKind;
    public JsonElement Root => _root;

    /// <summary>Reads at most <paramref name="limit"/> bytes; null when the body is over the limit or not JSON.
    /// An empty body reads as an empty object.</summary>
    public static async Task<Request?> ReadAsync(HttpContext context, long limit)
    {
        // An early refusal only: without a declared length the comparison is false, and the loop
        // below counts the real bytes.
        if (context.Request.ContentLength > limit) return null;
        using var buffer = new MemoryStream();
        var chunk = new byte[8192];
        int n;
        while ((n = await context.Request.Body.ReadAsync(chunk, context.RequestAborted)) > 0)
        {
            if (buffer.Length + n > limit) return null;
            buffer.Write(chunk, 0, n);
        }
        // GetBuffer returns the whole backing array, so it is cut to the length written.
        if (buffer.Length == 0 || IsBlank(buffer.GetBuffer().AsSpan(0, (int)buffer.Length)))
            return new Request(JsonDocument.Parse("{}").RootElement.Clone());
        try
        {
            // Nesting deeper than 16 raises JsonException and so also ends as null.
            using var doc = JsonDocument.Parse(buffer.GetBuffer().AsMemory(0, (int)buffer.Length), new JsonDocumentOptions { MaxDepth = 16 });
            // The clone outlives the document, which is disposed on return.
            return new Request(doc.RootElement.Clone());
        }
        catch (JsonException)
        {
            return null;
        }
    }

    public string? Text(string name)
    {
        if (_root.ValueKind != JsonValueKind.Object || !_root.TryGetProperty(name, out var v)) return null;
        return AsText(v);
    }

    public bool Has(string name) => _root.ValueKind == JsonValueKind.Object && _root.TryGetProperty(name, out var v) && v.ValueKind != JsonValueKind.Null;

    public JsonElement? Element(string name) =>
        _root.ValueKind == JsonValueKind.Object && _root.TryGetProperty(name, out var v) ? v : null;

    /// <summary>
    /// Numbers keep their spelling, so 1.50 gives "1.50". Null, objects and arrays give null, the
    /// same as a missing member in Text.
    /// </summary>
    public static string? AsText(JsonElement v) => v.ValueKind switch
    {
        JsonValueKind.String => v.GetString(),
        JsonValueKind.Number => v.GetRawText(),
        JsonValueKind.True => "True",
        JsonValueKind.False => "False",
        _ => null,
    };

    private static bool IsBlank(ReadOnlySpan<byte> bytes)
    {
        foreach (var b in bytes)
            if (b is not ((byte)' ' or (byte)'\t' or (byte)'\r' or (byte)'\n')) return false;
        return true;
    }
}
