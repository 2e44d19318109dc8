/*
 * Parses a font file held in memory and answers metric queries from it. The constructor reads the
 * table directory, checks the required tables and records offsets; later lookups read the
 * big-endian bytes at those offsets on demand. A query usually runs from code point to glyph index
 * through GlyphIndex, then to AdvanceWidth or Kerning, whose results are in font units that Font
 * divides by UnitsPerEm. Structural faults found during construction raise FontFormatException,
 * while a character without a mapping gives glyph 0.
 */
using System.Buffers.Binary;

namespace Tarn.Engine;

/// <summary>Raised for a font file that cannot be read.</summary>
public sealed class FontFormatException(string message) : Exception(message);

/// <summary>
/// Reads the metrics of a TrueType/OpenType font file: units per em, ascender/descender/line gap, character to
/// glyph mapping (cmap formats 4 and 12), advance widths and, when present, pair kerning (kern format 0).
/// Outlines are left to the renderer.
/// </summary>
public sealed class TrueTypeFont
{
    /// <summary>
    /// The caller's array itself, not a copy; it must stay unchanged while this object is in use,
    /// since lookups keep reading it.
    /// </summary>
    private readonly byte[] _data;
    private readonly int _hmtx;
    private readonly int _numberOfHMetrics;
    private readonly int _numGlyphs;
    /// <summary>
    /// Absolute offsets of the chosen character maps, -1 when absent; the constructor ensures that
    /// at least one is set.
    /// </summary>
    private readonly int _cmap4 = -1, _cmap12 = -1;
    /// <summary>
    /// Keyed by left glyph in the high 16 bits and right glyph in the low 16. Values are the raw
    /// bits of a signed number, cast back in Kerning. Null without a usable kern table.
    /// </summary>
    private readonly Dictionary<uint, ushort>? _kernPairs;
    /// <summary>
    /// Remembers misses as 0 too, so an unmapped character is searched for only once.
    /// </summary>
    private readonly Dictionary<int, int> _glyphCache = new();

    public TrueTypeFont(byte[] data)
    {
        _data = data ?? throw new ArgumentNullException(nameof(data));
        if (data.Length < 12) throw new FontFormatException("file too short");
        var tag = U32(0);
        if (tag == 0x74746366) throw new FontFormatException("font collections are not supported");
        int numTables = U16(4);
        // Each directory record takes 16 bytes after the 12-byte header, so 10 tables need at
        // least 172 bytes.
        if (12 + numTables * 16 > data.Length) throw new FontFormatException("table directory out of range");
        var tables = new Dictionary<string, (int offset, int length)>();
        for (int i = 0; i < numTables; i++)
        {
            var rec = 12 + i * 16;
            var name = System.Text.Encoding.ASCII.GetString(data, rec, 4);
            // Values above int.MaxValue turn negative in the cast and are caught by the next
            // check, whose long sum cannot overflow.
            var off = (int)U32(rec + 8); var len = (int)U32(rec + 12);
            if (off < 0 || len < 0 || (long)off + len > data.Length) throw new FontFormatException($"table {name} out of range");
            tables[name] = (off, len);
        }
        var head = Need(tables, "head", 54);
        UnitsPerEm = U16(head + 18);
        // Font divides by this value, so zero cannot be let through.
        if (UnitsPerEm == 0) throw new FontFormatException("units per em is zero");
        var hhea = Need(tables, "hhea", 36);
        Ascender = S16(hhea + 4);
        Descender = S16(hhea + 6);
        LineGap = S16(hhea + 8);
        _numberOfHMetrics = U16(hhea + 34);
        var maxp = Need(tables, "maxp", 6);
        _numGlyphs = U16(maxp + 4);
        _hmtx = Need(tables, "hmtx", _numberOfHMetrics * 4);
        // Needs its own test: with a count of zero the minimum length above is also zero and
        // passes, yet AdvanceWidth relies on a last record.
        if (_numberOfHMetrics == 0) throw new FontFormatException("no horizontal metrics");

        var cmap = Need(tables, "cmap", 4);
        int subtables = U16(cmap + 2);
        for (int i = 0; i < subtables; i++)
        {
            var rec = cmap + 4 + i * 8;
            if (rec + 8 > data.Length) break;
            int platform = U16(rec), encoding = U16(rec + 2);
            var off = cmap + (int)U32(rec + 4);
            if (off + 4 > data.Length) continue;
            // Accepts the Unicode platform and the Windows Unicode encodings; a font with only
            // other maps, such as a Windows symbol map, ends in the exception below.
            var unicode = platform == 0 || (platform == 3 && (encoding == 1 || encoding == 10));
            if (!unicode) continue;
            var format = U16(off);
            // The first subtable of each format wins, and formats other than 4 and 12 are passed
            // over.
            if (format == 4 && _cmap4 < 0) _cmap4 = off;
            else if (format == 12 && _cmap12 < 0) _cmap12 = off;
        }
        if (_cmap4 < 0 && _cmap12 < 0) throw new FontFormatException("no Unicode character map");

        if (tables.TryGetValue("kern", out var kern) && kern.length >= 4) _kernPairs = ReadKern(kern.offset, kern.length);
    }

    public static TrueTypeFont FromFile(string path) => new(File.ReadAllBytes(path));

    public int UnitsPerEm { get; }
    public int Ascender { get; }
    /// <summary>Negative below the baseline.</summary>
    public int Descender { get; }
    public int LineGap { get; }
    public int GlyphCount => _numGlyphs;
    public bool HasKerning => _kernPairs is { Count: > 0 };

    /// <summary>The glyph of a code point; 0 (the missing glyph) when the font has none.</summary>
    public int GlyphIndex(int codepoint)
    {
        lock (_glyphCache)
        {
            if (_glyphCache.TryGetValue(codepoint, out var g)) return g;
            // Format 12 is asked first as it can cover all of Unicode; format 4 fills in what it
            // lacks, but only up to 0xFFFF.
            g = _cmap12 >= 0 ? Lookup12(codepoint) : 0;
            if (g == 0 && _cmap4 >= 0 && codepoint <= 0xFFFF) g = Lookup4(codepoint);
            _glyphCache[codepoint] = g;
            return g;
        }
    }

    public bool HasGlyph(int codepoint) => GlyphIndex(codepoint) != 0;

    /// <summary>Advance width of a glyph in font units.</summary>
    public int AdvanceWidth(int glyph)
    {
        // Fonts may store fewer records than glyphs, the last advance then serving all the rest:
        // with 3 records, glyph 10 reads record 2.
        var i = Math.Min(Math.Max(glyph, 0), _numberOfHMetrics - 1);
        return U16(_hmtx + i * 4);
    }

    /// <summary>Kerning between two glyphs in font units (0 without a kern table).</summary>
    public int Kerning(int left, int right) =>
        _kernPairs is not null && _kernPairs.TryGetValue(((uint)left << 16) | (uint)right, out var v) ? (short)v : 0;

    private int Lookup4(int c)
    {
        var off = _cmap4;
        // Twice the segment count, which is also the byte length of each of the four parallel
        // arrays. The extra 2 when finding starts skips a padding field.
        int segX2 = U16(off + 6);
        var ends = off + 14;
        var starts = ends + segX2 + 2;
        var deltas = starts + segX2;
        var ranges = deltas + segX2;
        if (ranges + segX2 > _data.Length) return 0;
        int lo = 0, hi = segX2 / 2 - 1;
        // Segments are sorted by end code, so this finds the one whose end is not below c and
        // whose start is not above it; a gap between segments gives 0.
        while (lo <= hi)
        {
            var mid = (lo + hi) / 2;
            int end = U16(ends + mid * 2);
            if (end < c) { lo = mid + 1; continue; }
            int start = U16(starts + mid * 2);
            if (start > c) { hi = mid - 1; continue; }
            int delta = S16(deltas + mid * 2);
            int rangeOffset = U16(ranges + mid * 2);
            // The sum wraps modulo 65536: c = 65 with delta -29 gives 36, and c = 5 with delta -10
            // gives 65531.
            if (rangeOffset == 0) return (c + delta) & 0xFFFF;
            // The range offset counts from its own position in the array: for segment 2, offset 8
            // and the fourth character of the segment, the address is ranges + 4 + 8 + 6.
            var gOff = ranges + mid * 2 + rangeOffset + (c - start) * 2;
            if (gOff + 2 > _data.Length) return 0;
            int g = U16(gOff);
            // A stored 0 means no glyph, so delta must not be added to it.
            return g == 0 ? 0 : (g + delta) & 0xFFFF;
        }
        return 0;
    }

    private int Lookup12(int c)
    {
        var off = _cmap12;
        var groups = (int)U32(off + 12);
        var first = off + 16;
        if (groups < 0 || first + (long)groups * 12 > _data.Length) return 0;
        int lo = 0, hi = groups - 1;
        while (lo <= hi)
        {
            var mid = (lo + hi) / 2;
            // Each 12-byte group holds a first code, a last code and the glyph of the first; a
            // group starting at 100 with glyph 500 maps 102 to 502.
            var g = first + mid * 12;
            var start = U32(g); var end = U32(g + 4);
            if ((uint)c < start) hi = mid - 1;
            else if ((uint)c > end) lo = mid + 1;
            else return (int)(U32(g + 8) + ((uint)c - start));
        }
        return 0;
    }

    private Dictionary<uint, ushort>? ReadKern(int off, int len)
    {
        var pairs = new Dictionary<uint, ushort>();
        int nTables = U16(off + 2);
        var p = off + 4;
        for (int t = 0; t < nTables && p + 6 <= off + len; t++)
        {
            int length = U16(p + 2), coverage = U16(p + 4);
            // The high byte of coverage is the format and the lowest bit marks horizontal kerning;
            // other subtables are stepped over by their length.
            var format = coverage >> 8;
            var horizontal = (coverage & 1) != 0;
            if (format == 0 && horizontal && p + 14 <= _data.Length)
            {
                int n = U16(p + 6);
                var e = p + 14;
                // Bounded by the pair count and the end of the file, not by the subtable's 16-bit
                // length. A pair listed again replaces the earlier value.
                for (int i = 0; i < n && e + 6 <= _data.Length; i++, e += 6)
                    pairs[((uint)U16(e) << 16) | (uint)U16(e + 2)] = (ushort)U16(e + 4);
            }
            // A zero length would leave p in place and read the same subtable again.
            if (length <= 0) break;
            p += length;
        }
        return pairs;
    }

    /// <summary>
    /// Returns the table's absolute offset once its length covers the fields the caller is about to
    /// read.
    /// </summary>
    private int Need(Dictionary<string, (int offset, int length)> tables, string name, int minLength)
    {
        if (!tables.TryGetValue(name, out var t)) throw new FontFormatException($"missing table {name}");
        if (t.length < minLength) throw new FontFormatException($"table {name} too short");
        return t.offset;
    }

    /// <summary>
    /// A read past the end of the data gives 0 instead of throwing, as in the two readers below, so
    /// callers that need to tell the cases apart check lengths first.
    /// </summary>
    private int U16(int at) => at + 2 <= _data.Length ? BinaryPrimitives.ReadUInt16BigEndian(_data.AsSpan(at)) : 0;
    private int S16(int at) => at + 2 <= _data.Length ? BinaryPrimitives.ReadInt16BigEndian(_data.AsSpan(at)) : 0;
    private uint U32(int at) => at + 4 <= _data.Length ? BinaryPrimitives.ReadUInt32BigEndian(_data.AsSpan(at)) : 0;
}
