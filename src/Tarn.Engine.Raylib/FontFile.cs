namespace Tarn.Engine.Raylib;

/// <summary>
/// A font file in memory for the rasteriser, with the engine's reading of its metrics and character map. Bytes that
/// are no usable font give a file that has no glyphs.
/// </summary>
internal sealed class FontFile
{
    private readonly TrueTypeFont? _metrics;

    public FontFile(string path, byte[] data)
    {
        Path = path;
        Data = data;
        try { _metrics = new TrueTypeFont(data); }
        catch (FontFormatException) { _metrics = null; }
    }

    public string Path { get; }
    public byte[] Data { get; }
    public int Ascent => _metrics?.Ascender ?? 0;
    public int Descent => _metrics?.Descender ?? 0;
    public int UnitsPerEm => _metrics?.UnitsPerEm ?? 0;

    public bool HasGlyph(int codepoint) => _metrics?.HasGlyph(codepoint) ?? false;
}
