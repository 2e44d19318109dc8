/*
 * Builds a workbook by writing the XML parts of the Open XML format into a zip by hand. A single
 * pass over the sheets writes each worksheet part and collects the matching entries for the
 * workbook and its relationships, which are written last. The number i + 1 ties a sheet's part
 * name, sheetId and relationship id together, so these must change as one.
 */
using System.IO.Compression;
using System.Security;
using System.Text;

namespace Tarn.Content.Tests;

/// <summary>Writes minimal .xlsx workbooks (inline strings and numbers) for converter fixtures.</summary>
public static class Xlsx
{
    /// <summary>Each sheet is a name and rows; a null row is left out, a null cell is an empty cell.</summary>
    public static void Write(string path, params (string name, object?[]?[] rows)[] sheets)
    {
        // Create mode fails if the file exists, and it allows only one open entry at a time.
        using var zip = ZipFile.Open(path, ZipArchiveMode.Create);
        // Disposing the writer closes the entry before the next Put opens another. The encoding
        // leaves out the byte order mark.
        void Put(string name, string text) { using var w = new StreamWriter(zip.CreateEntry(name).Open(), new UTF8Encoding(false)); w.Write(text); }
        const string x = "<?xml version=\"1.0\" encoding=\"UTF-8\" standalone=\"yes\"?>";
        var ct = new StringBuilder(x + "<Types xmlns=\"http://schemas.openxmlformats.org/package/2006/content-types\"><Default Extension=\"rels\" ContentType=\"application/vnd.openxmlformats-package.relationships+xml\"/><Default Extension=\"xml\" ContentType=\"application/xml\"/><Override PartName=\"/xl/workbook.xml\" ContentType=\"application/vnd.openxmlformats-officedocument.spreadsheetml.sheet.main+xml\"/>");
        for (int i = 0; i < sheets.Length; i++) ct.Append($"<Override PartName=\"/xl/worksheets/sheet{i + 1}.xml\" ContentType=\"application/vnd.openxmlformats-officedocument.spreadsheetml.worksheet+xml\"/>");
        Put("[Content_Types].xml", ct + "</Types>");
        Put("_rels/.rels", x + "<Relationships xmlns=\"http://schemas.openxmlformats.org/package/2006/relationships\"><Relationship Id=\"rId1\" Type=\"http://schemas.openxmlformats.org/officeDocument/2006/relationships/officeDocument\" Target=\"xl/workbook.xml\"/></Relationships>");
        // The workbook and relationship texts grow in memory during the loop, because their
        // entries cannot stay open while the worksheets are written.
        var wb = new StringBuilder(x + "<workbook xmlns=\"http://schemas.openxmlformats.org/spreadsheetml/2006/main\" xmlns:r=\"http://schemas.openxmlformats.org/officeDocument/2006/relationships\"><sheets>");
        var rels = new StringBuilder(x + "<Relationships xmlns=\"http://schemas.openxmlformats.org/package/2006/relationships\">");
        for (int i = 0; i < sheets.Length; i++)
        {
            wb.Append($"<sheet name=\"{SecurityElement.Escape(sheets[i].name)}\" sheetId=\"{i + 1}\" r:id=\"rId{i + 1}\"/>");
            rels.Append($"<Relationship Id=\"rId{i + 1}\" Type=\"http://schemas.openxmlformats.org/officeDocument/2006/relationships/worksheet\" Target=\"worksheets/sheet{i + 1}.xml\"/>");
            var sb = new StringBuilder(x + "<worksheet xmlns=\"http://schemas.openxmlformats.org/spreadsheetml/2006/main\"><sheetData>");
            for (int r = 0; r < sheets[i].rows.Length; r++)
            {
                var row = sheets[i].rows[r];
                // Row numbers come from the index, so a skipped row leaves a gap: after a null at
                // index 6, the next row is still r="8".
                if (row is null) continue;
                sb.Append($"<row r=\"{r + 1}\">");
                for (int c = 0; c < row.Length; c++)
                {
                    // Column 2 of row index 3 gives C4. One letter is used, so a row may have at
                    // most 26 cells.
                    var refName = (char)('A' + c) + (r + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
                    switch (row[c])
                    {
                        case null: break;
                        // Inline text needs no shared string part. The string "3" stays a text
                        // cell, unlike the number 3.
                        case string s: sb.Append($"<c r=\"{refName}\" t=\"inlineStr\"><is><t>{SecurityElement.Escape(s)}</t></is></c>"); break;
                        // The invariant culture writes 3.5 with a point on any machine, as the
                        // format requires. A value that is neither a string nor IFormattable, such
                        // as a bool, writes no cell.
                        case IFormattable n: sb.Append($"<c r=\"{refName}\"><v>{n.ToString(null, System.Globalization.CultureInfo.InvariantCulture)}</v></c>"); break;
                    }
                }
                sb.Append("</row>");
            }
            Put($"xl/worksheets/sheet{i + 1}.xml", sb + "</sheetData></worksheet>");
        }
        Put("xl/workbook.xml", wb + "</sheets></workbook>");
        Put("xl/_rels/workbook.xml.rels", rels + "</Relationships>");
    }
}
