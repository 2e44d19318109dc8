/*
 * Turns a UTF-8 CSV source into the bytes of a client table. Build calls Read, which has ParseCsv
 * split the text into records and then checks the header and row shapes; Build then has Append
 * write each row in the client's form and encodes it. Broken rules surface as a ContentException
 * with the file and a line or row number, so no partial table is returned.
 */
using System.Text;
using TarnSDK;

namespace Tarn.Content;

/// <summary>
/// A table source: UTF-8 CSV with ordinary quoting ("a, b" holds a comma). Built into the client's table text:
/// GB2312, CR LF line ends, a comma inside a value written as "###", no quoting.
/// </summary>
public static class TableSource
{
    /// <summary>Reads and checks a source file; returns the header and rows.</summary>
    public static (string[] header, List<string[]> rows) Read(string file, string text)
    {
        // A leading byte order mark would otherwise become part of the first column's name and
        // keep a quote after it from opening a quoted cell.
        if (text.Length > 0 && text[0] == '\uFEFF') text = text[1..];
        var records = ParseCsv(file, text);
        if (records.Count == 0) throw new ContentException(file, 0, "empty table: a header line is required");
        var (headerLine, header) = records[0];
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var h in header)
        {
            if (h.Length == 0) throw new ContentException(file, headerLine, "empty column name");
            if (!seen.Add(h)) throw new ContentException(file, headerLine, $"column '{h}' appears twice");
        }
        var rows = new List<string[]>();
        foreach (var (line, cells) in records.Skip(1))
        {
            if (cells.Length != header.Length)
                throw new ContentException(file, line, $"{cells.Length} cells where the header has {header.Length}");
            // Index 0 exists because ParseCsv gives each record at least one cell.
            if (cells[0].Length == 0) throw new ContentException(file, line, "the first cell (the id) is empty; the client would skip the row");
            rows.Add(cells);
        }
        return (header, rows);
    }

    /// <summary>The client's table bytes (before encryption).</summary>
    public static byte[] Build(string file, string text)
    {
        var (header, rows) = Read(file, text);
        _ = CSVManager.Gb2312; // registers the code pages
        // The exception fallbacks make an unmappable character throw instead of being replaced by
        // a question mark unnoticed.
        var enc = Encoding.GetEncoding("gb2312", EncoderFallback.ExceptionFallback, DecoderFallback.ExceptionFallback);
        var output = new MemoryStream();
        // Starts at -1 so the header goes through the same path; i + 2 then numbers the header 1
        // and the first data row 2. Rows are encoded one by one so a failure can name its row.
        for (int i = -1; i < rows.Count; i++)
        {
            var sb = new StringBuilder();
            Append(sb, file, i + 2, i < 0 ? header : rows[i]);
            try { output.Write(enc.GetBytes(sb.ToString())); }
            catch (EncoderFallbackException e)
            {
                // A character outside the basic plane is reported as two surrogates, which are
                // joined into one code point for the message.
                var cp = e.CharUnknownHigh != '\0' ? char.ConvertToUtf32(e.CharUnknownHigh, e.CharUnknownLow) : e.CharUnknown;
                throw new ContentException(file, i + 2, $"character '{char.ConvertFromUtf32(cp)}' (U+{cp:X4}) cannot be written in GB2312");
            }
        }
        return output.ToArray();
    }

    private static void Append(StringBuilder sb, string file, int row, string[] cells)
    {
        for (int i = 0; i < cells.Length; i++)
        {
            var c = cells[i];
            // Checked before commas are replaced, since afterwards a literal "###" and a comma
            // would look alike.
            if (c.Contains("###", StringComparison.Ordinal))
                throw new ContentException(file, row, "a cell holds \"###\", which the client reads as a comma; quote the value with a real comma instead");
            if (c.Contains('\r') || c.Contains('\n')) throw new ContentException(file, row, "a cell holds a line break, which the table format cannot carry");
            if (i > 0) sb.Append(',');
            sb.Append(c.Replace(",", "###"));
        }
        sb.Append("\r\n");
    }

    /// <summary>RFC 4180 records with the line each starts on. Blank lines are skipped.</summary>
    public static List<(int line, string[] cells)> ParseCsv(string file, string text)
    {
        var result = new List<(int, string[])>();
        var cells = new List<string>();
        var cell = new StringBuilder();
        int line = 1, start = 1, i = 0;
        bool any = false, quoted = false;
        // Runs one step past the last character, so the end of the text closes a final record that
        // has no line break.
        while (i <= text.Length)
        {
            if (i == text.Length || text[i] == '\n' || text[i] == '\r')
            {
                // The flag marks a comma or quoted cell, so a line holding only "" is a record
                // with one empty cell, while a blank line gives none.
                if (any || cell.Length > 0 || cells.Count > 0)
                {
                    cells.Add(cell.ToString());
                    result.Add((start, cells.ToArray()));
                }
                cells.Clear(); cell.Clear(); any = false; quoted = false;
                if (i < text.Length && text[i] == '\r' && i + 1 < text.Length && text[i + 1] == '\n') i++;
                i++; line++; start = line;
                continue;
            }
            char ch = text[i];
            if (ch == '"' && cell.Length == 0 && !quoted)
            {
                int q = i + 1;
                while (true)
                {
                    if (q >= text.Length) throw new ContentException(file, start, "a quoted cell is never closed");
                    if (text[q] == '"')
                    {
                        // A doubled quote stands for one: "a ""b""" yields a "b".
                        if (q + 1 < text.Length && text[q + 1] == '"') { cell.Append('"'); q += 2; continue; }
                        break;
                    }
                    // Keeps later line numbers right after a multi-line cell; start still names
                    // the line the record began on.
                    if (text[q] == '\n') line++;
                    cell.Append(text[q]);
                    q++;
                }
                i = q + 1;
                any = true; quoted = true;
                if (i < text.Length && text[i] != ',' && text[i] != '\r' && text[i] != '\n')
                    throw new ContentException(file, line, "text after a closing quote");
                continue;
            }
            if (ch == ',') { cells.Add(cell.ToString()); cell.Clear(); any = true; quoted = false; i++; continue; }
            cell.Append(ch);
            i++;
        }
        return result;
    }
}
