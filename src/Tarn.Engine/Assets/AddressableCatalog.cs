using System.Text.Json;
using System.Text.Json.Serialization;

namespace Tarn.Engine;

/// <summary>One addressable asset: its key, what it is, where its file is (relative to the catalog's folder) and its labels.</summary>
public sealed class CatalogEntry
{
    [JsonPropertyName("key")] public string Key { get; set; } = "";
    /// <summary>"text", "template", "scene", or another type name that a registered loader handles by extension.</summary>
    [JsonPropertyName("type")] public string Type { get; set; } = "text";
    [JsonPropertyName("file")] public string File { get; set; } = "";
    [JsonPropertyName("labels")] public List<string> Labels { get; set; } = new();
    /// <summary>File size in bytes, written by the builder.</summary>
    [JsonPropertyName("size")] public long Size { get; set; }
    /// <summary>Upper-case MD5 of the file, written by the builder.</summary>
    [JsonPropertyName("md5")] public string? Md5 { get; set; }
}

/// <summary>The list of what exists and where: the catalog file "catalog.json" of a content folder.</summary>
public sealed class AddressableCatalog
{
    public const string FileName = "catalog.json";
    public const int CurrentFormat = 1;

    private static readonly JsonSerializerOptions s_json = new() { WriteIndented = true };

    [JsonPropertyName("format")] public int Format { get; set; } = CurrentFormat;
    /// <summary>Content version text; a changed version means changed content.</summary>
    [JsonPropertyName("version")] public string Version { get; set; } = "";
    [JsonPropertyName("entries")] public List<CatalogEntry> Entries { get; set; } = new();

    public static AddressableCatalog Parse(string json)
    {
        var c = JsonSerializer.Deserialize<AddressableCatalog>(json) ?? throw new InvalidDataException("Empty catalog");
        if (c.Format != CurrentFormat) throw new InvalidDataException($"Catalog format {c.Format} is not supported");
        foreach (var e in c.Entries)
        {
            if (string.IsNullOrEmpty(e.Key)) throw new InvalidDataException("Catalog entry without a key");
            if (!SafePath.IsRelativeInside(e.File)) throw new InvalidDataException($"Catalog entry '{e.Key}' has an unsafe file path");
        }
        return c;
    }

    public static AddressableCatalog Load(string file) => Parse(System.IO.File.ReadAllText(file));

    public string ToJson() => JsonSerializer.Serialize(this, s_json);
}
