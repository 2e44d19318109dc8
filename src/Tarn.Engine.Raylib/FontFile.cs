using System.Buffers.Binary;

namespace Tarn.Engine.Raylib;

/// <summary>A TrueType/OpenType file in memory with its character map, to tell which codepoints it can draw.</summary>
internal sealed class FontFile
{
    private readonly byte[] _data;
    private readonly int _cmap4 = -1, _cmap12 = -1;

    public FontFile(string path, byte[] data)
    {
        Path = path;
        _data = data;
        var span = (ReadOnlySpan<byte>)data;
        if (TryTable(span, "cmap", out var cmap, out var len) && len >= 4)
        {
            int n = U16(span, cmap + 2);
            for (int i = 0; i < n; i++)
            {
                int rec = cmap + 4 + i * 8;
                if (rec + 8 > span.Length) break;
                int platform = U16(span, rec), encoding = U16(span, rec + 2);
                long off = cmap + (long)BinaryPrimitives.ReadUInt32BigEndian(span[(rec + 4)..]);
                if (off + 4 > span.Length) continue;
                int format = U16(span, (int)off);
                bool unicode = platform == 0 || (platform == 3 && (encoding == 1 || encoding == 10));
                if (!unicode) continue;
                if (format == 12 && _cmap12 < 0) _cmap12 = (int)off;
                else if (format == 4 && _cmap4 < 0) _cmap4 = (int)off;
            }
        }
        if (TryTable(span, "head", out var head, out var headLen) && headLen >= 20) UnitsPerEm = U16(span, head + 18);
        if (TryTable(span, "hhea", out var hhea, out var hl) && hl >= 8)
        {
            Ascent = (short)U16(span, hhea + 4);
            Descent = (short)U16(span, hhea + 6);
        }
    }

    public string Path { get; }
    public byte[] Data => _data;
    public int Ascent { get; }
    public int Descent { get; }
    public int UnitsPerEm { get; }

    public bool HasGlyph(int codepoint)
    {
        var s = (ReadOnlySpan<byte>)_data;
        if (_cmap12 >= 0 && _cmap12 + 16 <= s.Length)
        {
            long groups = BinaryPrimitives.ReadUInt32BigEndian(s[(_cmap12 + 12)..]);
            long lo = 0, hi = groups - 1;
            while (lo <= hi)
            {
                long mid = (lo + hi) / 2;
                int g = _cmap12 + 16 + (int)mid * 12;
                if (g + 12 > s.Length) return false;
                uint start = BinaryPrimitives.ReadUInt32BigEndian(s[g..]), end = BinaryPrimitives.ReadUInt32BigEndian(s[(g + 4)..]);
                if ((uint)codepoint < start) hi = mid - 1;
                else if ((uint)codepoint > end) lo = mid + 1;
                else return BinaryPrimitives.ReadUInt32BigEndian(s[(g + 8)..]) + ((uint)codepoint - start) != 0;
            }
            return false;
        }
        if (_cmap4 >= 0 && codepoint <= 0xFFFF && _cmap4 + 14 <= s.Length)
        {
            int segX2 = U16(s, _cmap4 + 6);
            int ends = _cmap4 + 14, starts = ends + segX2 + 2, deltas = starts + segX2, ranges = deltas + segX2;
            if (ranges + segX2 > s.Length) return false;
            for (int i = 0; i < segX2 / 2; i++)
            {
                int end = U16(s, ends + i * 2);
                if (codepoint > end) continue;
                int start = U16(s, starts + i * 2);
                if (codepoint < start) return false;
                int delta = (short)U16(s, deltas + i * 2), rangeOffset = U16(s, ranges + i * 2);
                if (rangeOffset == 0) return ((codepoint + delta) & 0xFFFF) != 0;
                int at = ranges + i * 2 + rangeOffset + (codepoint - start) * 2;
                if (at + 2 > s.Length) return false;
                int glyph = U16(s, at);
                return glyph != 0 && ((glyph + delta) & 0xFFFF) != 0;
            }
        }
        return false;
    }

    private static int U16(ReadOnlySpan<byte> s, int at) => at + 2 <= s.Length ? BinaryPrimitives.ReadUInt16BigEndian(s[at..]) : 0;

    private static bool TryTable(ReadOnlySpan<byte> s, string tag, out int offset, out int length)
    {
        offset = length = 0;
        if (s.Length < 12) return false;
        int n = U16(s, 4);
        for (int t = 0; t < n; t++)
        {
            int rec = 12 + t * 16;
            if (rec + 16 > s.Length) break;
            if (s[rec] == tag[0] && s[rec + 1] == tag[1] && s[rec + 2] == tag[2] && s[rec + 3] == tag[3])
            {
                long off = BinaryPrimitives.ReadUInt32BigEndian(s[(rec + 8)..]);
                long len = BinaryPrimitives.ReadUInt32BigEndian(s[(rec + 12)..]);
                if (off + len > s.Length) return false;
                offset = (int)off; length = (int)len;
                return true;
            }
        }
        return false;
    }
}
