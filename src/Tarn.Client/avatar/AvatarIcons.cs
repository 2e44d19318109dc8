/*
 * Paints the outfit, skill and face pictures from rectangles and ellipses, and describes the icon
 * sheets in JSON so that sprites have names. Files is the way in: it reads the outfit table
 * through Rows, splits water items from the rest, and has Atlas lay each group out in a grid,
 * where DrawItem picks the shapes for a cell. SkillAtlas and FaceAtlas need no table. Later shapes
 * cover earlier ones on a Canvas, so the order of drawing calls matters. Colours travel as
 * 0xRRGGBBAA numbers, which Rgba makes from hex text.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using StbImageWriteSharp;

namespace Tarn.Client.Avatar;

/// <summary>
/// The pictures of avatar editing, drawn from the outfit parts' own colours: the icon atlases of the dress items and
/// of the water items, and the two 5×5 face atlases of the water roles (one expression per row, frames along it).
/// </summary>
public static class AvatarIcons
{
    /// <summary>
    /// Side of one icon cell in pixels. Shapes use fixed offsets from the cell's centre, so a new
    /// value would move the cells without scaling what is drawn in them.
    /// </summary>
    public const int Icon = 96;
    public const int Frame = 64;
    public const int PerRow = 8;

    /// <summary>
    /// Pixels lie row by row from the top, as red, green, blue, alpha bytes. The array starts as
    /// zeros, so whatever is not drawn stays transparent.
    /// </summary>
    public sealed class Canvas(int w, int h)
    {
        public readonly int W = w, H = h;
        public readonly byte[] Rgba = new byte[w * h * 4];

        /// <summary>Blends a colour into one pixel; y runs down the picture.</summary>
        public void Put(int x, int y, uint rgba)
        {
            if (x < 0 || y < 0 || x >= W || y >= H) return;
            var i = (y * W + x) * 4;
            // Alpha is the low byte. Colour 0x9be7ffcc has alpha 204 / 255 = 0.8, so its red, 155,
            // over a red of 43 gives 124 + 8.6, stored as 133.
            float a = (rgba & 0xff) / 255f;
            for (int c = 0; c < 3; c++)
            {
                var src = (rgba >> (24 - c * 8)) & 0xff;
                Rgba[i + c] = (byte)MathF.Round(src * a + Rgba[i + c] * (1 - a));
            }
            // The larger alpha wins, so a translucent colour over an opaque pixel leaves it
            // opaque.
            Rgba[i + 3] = (byte)Math.Max(Rgba[i + 3], (int)MathF.Round(a * 255));
        }

        public void Rect(float x, float y, float w, float h, uint c)
        {
            // Both edges are cut to whole pixels and the far one is left out: x = 14.5 with w = 67
            // fills columns 14 to 80, still 67 pixels.
            for (int py = (int)y; py < (int)(y + h); py++)
                for (int px = (int)x; px < (int)(x + w); px++) Put(px, py, c);
        }

        public void Ellipse(float cx, float cy, float rx, float ry, uint c)
        {
            for (int py = (int)(cy - ry); py <= (int)(cy + ry); py++)
                for (int px = (int)(cx - rx); px <= (int)(cx + rx); px++)
                {
                    // The half tests the pixel's centre; corners of the bounding box come out
                    // above 1 and are rejected.
                    float dx = (px + 0.5f - cx) / rx, dy = (py + 0.5f - cy) / ry;
                    if (dx * dx + dy * dy <= 1) Put(px, py, c);
                }
        }

        public byte[] Png()
        {
            using var s = new MemoryStream();
            new ImageWriter().WritePng(Rgba, W, H, ColorComponents.RedGreenBlueAlpha, s);
            return s.ToArray();
        }
    }

    /// <summary>
    /// Six digits get ff appended and become opaque, so "#333333" gives 0x333333ff; eight digits
    /// carry their own alpha. Text that is not hexadecimal throws.
    /// </summary>
    public static uint Rgba(string hex)
    {
        var h = hex.TrimStart('#');
        var v = uint.Parse(h.Length == 6 ? h + "ff" : h, NumberStyles.HexNumber, CultureInfo.InvariantCulture);
        return v;
    }

    /// <summary>
    /// The first part's colour stands for the whole item, so an entry must hold at least one part.
    /// Items without an entry come out grey.
    /// </summary>
    private static string ColourOf(OutfitType slot, int id) =>
        AvatarContent.Parts.TryGetValue((slot, id), out var p) ? p[0].Color : "#999999";

    /// <summary>One dress item's picture in the cell at (<paramref name="x"/>, <paramref name="y"/>).</summary>
    public static void DrawItem(Canvas c, int x, int y, Outfitdata row)
    {
        // The panel stops 2 pixels short of each cell edge, which leaves 4 transparent pixels
        // between neighbouring icons.
        c.Rect(x + 2, y + 2, Icon - 4, Icon - 4, 0x2b405800 | 0xff);
        float cx = x + Icon / 2f, cy = y + Icon / 2f;
        switch (row.Type)
        {
            case (int)OutfitType.Hair:
                c.Ellipse(cx, cy + 6, 22, 24, Rgba("#f1c9a5"));
                c.Ellipse(cx, cy - 8, 26, 18, Rgba(ColourOf(OutfitType.Hair, row.ID)));
                if (row.ID == 1002) c.Rect(cx - 26, cy - 8, 12, 40, Rgba(ColourOf(OutfitType.Hair, row.ID)));
                if (row.ID == 1002) c.Rect(cx + 14, cy - 8, 12, 40, Rgba(ColourOf(OutfitType.Hair, row.ID)));
                break;
            case (int)OutfitType.Top:
                Shirt(c, cx, cy, Rgba(ColourOf(OutfitType.Top, row.ID)));
                break;
            case (int)OutfitType.Pants:
                Pants(c, cx, cy, row.ID, Rgba(ColourOf(OutfitType.Pants, row.ID)));
                break;
            case (int)OutfitType.Shoes:
                c.Rect(cx - 30, cy + 4, 26, 14, Rgba(ColourOf(OutfitType.Shoes, row.ID)));
                c.Rect(cx + 4, cy + 4, 26, 14, Rgba(ColourOf(OutfitType.Shoes, row.ID)));
                c.Rect(cx - 30, cy + 18, 26, 4, Rgba("#333333"));
                c.Rect(cx + 4, cy + 18, 26, 4, Rgba("#333333"));
                break;
            case (int)OutfitType.Medal:
                // The ribbons end at cy - 8 and the disc starts at cy - 14, so drawing the disc
                // second hides their lower ends.
                c.Rect(cx - 10, cy - 34, 8, 26, Rgba("#c0392b"));
                c.Rect(cx + 2, cy - 34, 8, 26, Rgba("#2980b9"));
                c.Ellipse(cx, cy + 6, 20, 20, Rgba("#f1c40f"));
                c.Ellipse(cx, cy + 6, 12, 12, Rgba("#f39c12"));
                break;
            case PymTool.SuitType:
                Figure(c, cx, cy, row);
                break;
            default:
                Water(c, cx, cy, row.ID);
                break;
        }
    }

    private static void Shirt(Canvas c, float cx, float cy, uint col)
    {
        c.Rect(cx - 20, cy - 22, 40, 48, col);
        c.Rect(cx - 34, cy - 22, 16, 22, col);
        c.Rect(cx + 18, cy - 22, 16, 22, col);
        // The neck opening is painted in the panel colour of DrawItem, not cut out, so the two
        // must change together.
        c.Ellipse(cx, cy - 22, 8, 5, Rgba("#2b4058"));
    }

    private static void Pants(Canvas c, float cx, float cy, int id, uint col)
    {
        if (id == 1202)
        {
            // A flared shape: 36 rows of one pixel, each a pixel wider than the last and moved
            // left by half a pixel to stay centred, from 32 wide down to 67.
            for (int i = 0; i < 36; i++) c.Rect(cx - 16 - i * 0.5f, cy - 18 + i, 32 + i, 1, col);
            return;
        }
        var len = id == 1203 ? 22 : 44;
        c.Rect(cx - 20, cy - 24, 40, 10, col);
        c.Rect(cx - 20, cy - 14, 17, len, col);
        c.Rect(cx + 3, cy - 14, 17, len, col);
    }

    private static void Figure(Canvas c, float cx, float cy, Outfitdata row)
    {
        // A SuitList of "0" names no parts and gives the sailor colours and cap. Otherwise it
        // holds ids split by slashes, in the order hair, top, pants, shoes; an entry that is not a
        // number throws.
        var sailor = row.SuitList == "0";
        var parts = sailor ? [] : row.SuitList.Split('/').Select(s => int.Parse(s, CultureInfo.InvariantCulture)).ToArray();
        // The fallback serves only a list that is too short: "1002/1101/1202" has no index 3, so
        // the shoes take the sailor colour. An id missing from Parts gets the grey of ColourOf
        // instead.
        uint Part(OutfitType slot, int i, string fallback) => Rgba(parts.Length > i ? ColourOf(slot, parts[i]) : fallback);
        c.Rect(cx - 12, cy + 12, 10, 24, Part(OutfitType.Pants, 2, AvatarContent.SailorColours["Leg"]));
        c.Rect(cx + 2, cy + 12, 10, 24, Part(OutfitType.Pants, 2, AvatarContent.SailorColours["Leg"]));
        c.Rect(cx - 13, cy + 34, 12, 6, Part(OutfitType.Shoes, 3, AvatarContent.SailorColours["Shoe"]));
        c.Rect(cx + 1, cy + 34, 12, 6, Part(OutfitType.Shoes, 3, AvatarContent.SailorColours["Shoe"]));
        c.Rect(cx - 15, cy - 14, 30, 28, Part(OutfitType.Top, 1, AvatarContent.SailorColours["Torso"]));
        c.Ellipse(cx, cy - 26, 12, 12, Rgba("#f1c9a5"));
        if (sailor)
        {
            c.Rect(cx - 16, cy - 40, 32, 6, Rgba("#ffffff"));
            c.Rect(cx - 12, cy - 36, 24, 3, Rgba("#1f3a93"));
            c.Rect(cx - 15, cy - 14, 30, 6, Rgba("#1f3a93"));
        }
        else c.Ellipse(cx, cy - 32, 13, 8, Part(OutfitType.Hair, 0, "#333333"));
    }

    private static void Water(Canvas c, float cx, float cy, int id)
    {
        if (id == 4002)
        {
            for (int i = 0; i < 6; i++)
            {
                // Six discs stand 60 degrees apart. Their centres are 24 pixels from each other,
                // so a radius of 10 leaves gaps of 4.
                var a = i * MathF.PI / 3;
                c.Ellipse(cx + 24 * MathF.Cos(a), cy + 24 * MathF.Sin(a), 10, 10, Rgba(i % 2 == 0 ? "#ff6fa5" : "#ffd54f"));
            }
            return;
        }
        c.Ellipse(cx - 12, cy + 8, 20, 20, Rgba("#9be7ffcc"));
        c.Ellipse(cx + 18, cy - 12, 14, 14, Rgba("#9be7ffcc"));
        c.Ellipse(cx + 10, cy + 24, 8, 8, Rgba("#c3f0ffcc"));
    }

    /// <summary>The outfit rows of the table source, in order.</summary>
    public static List<Outfitdata> Rows(string content)
    {
        var lines = File.ReadAllLines(Path.Combine(content, "tables", "_DressUp.csv"));
        var head = Cells(lines[0]);
        // Columns are found by heading, so their order is free. An absent heading gives -1, and
        // reading the first row then fails with an index error.
        int Col(string n) => Array.IndexOf(head, n);
        var rows = new List<Outfitdata>();
        foreach (var line in lines.Skip(1).Where(l => l.Length > 0))
        {
            var c = Cells(line);
            rows.Add(new Outfitdata
            {
                ID = int.Parse(c[Col("ID")], CultureInfo.InvariantCulture), Type = int.Parse(c[Col("Type")], CultureInfo.InvariantCulture),
                Name = c[Col("Name")], Sex = c[Col("Sex")], Icon = c[Col("Icon")], Model = c[Col("Model")], SuitList = c[Col("SuitList")], SuitID = c[Col("SuitID")],
                Describe = c[Col("Describe")], Ability = c[Col("Ability")],
            });
        }
        return rows;
    }

    /// <summary>
    /// Splits one comma-separated line, with quotes protecting commas: 7,"a,""b""" gives the cells
    /// 7 and a,"b".
    /// </summary>
    private static string[] Cells(string line)
    {
        var cells = new List<string>();
        var cur = new System.Text.StringBuilder();
        bool quoted = false;
        for (int i = 0; i < line.Length; i++)
        {
            var ch = line[i];
            if (quoted)
            {
                // A doubled quote stands for one quote and must be tested before the closing
                // quote; i++ steps over its second half.
                if (ch == '"' && i + 1 < line.Length && line[i + 1] == '"') { cur.Append('"'); i++; }
                else if (ch == '"') quoted = false;
                else cur.Append(ch);
            }
            else if (ch == '"') quoted = true;
            else if (ch == ',') { cells.Add(cur.ToString()); cur.Clear(); }
            else cur.Append(ch);
        }
        cells.Add(cur.ToString());
        return [.. cells];
    }

    /// <summary>Every picture and atlas file by its path under the content folder.</summary>
    public static IEnumerable<(string path, byte[] bytes)> Files(string content)
    {
        // This is an iterator, so a missing table or a bad number throws when the result is
        // enumerated, not at the call.
        var rows = Rows(content);
        var dress = rows.Where(r => r.Type != (int)OutfitType.Water).ToList();
        var water = rows.Where(r => r.Type == (int)OutfitType.Water).ToList();
        // Each dress picture gets two names sharing one rectangle, with the prefixes DressingView
        // asks for by role. They end in the Icon column, the water names in the ID.
        var (dressPng, dressAtlas) = Atlas("DressIcons", dress, r => ["Outfit_Sprite_WomanIcons_" + r.Icon, "Outfit_Sprite_ManIcons_" + r.Icon]);
        var (waterPng, waterAtlas) = Atlas("WaterIcons", water, r => ["Outfit_Sprite_WaterIcons_" + r.ID.ToString(CultureInfo.InvariantCulture)]);
        yield return (Path.Combine("atlases", "DressIcons.png"), dressPng);
        // The JSON file is named after the atlas constant that DressingView loads by, the PNG
        // after the texture entry inside the JSON, so a rename has to cover both ends.
        yield return (Path.Combine("atlases", DressingView.DressAtlas + ".json"), Utf8(dressAtlas));
        yield return (Path.Combine("atlases", "WaterIcons.png"), waterPng);
        yield return (Path.Combine("atlases", DressingView.WaterAtlas + ".json"), Utf8(waterAtlas));
        var (skillPng, skillAtlas) = SkillAtlas();
        yield return (Path.Combine("atlases", "SkillIcons.png"), skillPng);
        yield return (Path.Combine("atlases", PymTool.SkillAtlas + ".json"), Utf8(skillAtlas));
        yield return (Path.Combine("icons", "face", "WaterFace1.png"), FaceAtlas(0));
        yield return (Path.Combine("icons", "face", "WaterFace2.png"), FaceAtlas(1));
    }

    private static byte[] Utf8(JsonObject o) => System.Text.Encoding.UTF8.GetBytes(o.ToJsonString(new System.Text.Json.JsonSerializerOptions { WriteIndented = true }) + "\n");

    /// <summary>An atlas picture and its description of the rows of <paramref name="items"/>; each item gets the
    /// sprites its names give.</summary>
    public static (byte[] png, JsonObject atlas) Atlas(string texture, IReadOnlyList<Outfitdata> items, Func<Outfitdata, IEnumerable<string>> names)
    {
        // Rounds up to whole rows: 9 items give (9 + 7) / 8 = 2. No items give 0, which Math.Max
        // lifts to 1 so that the canvas keeps a height.
        var rows = (items.Count + PerRow - 1) / PerRow;
        var canvas = new Canvas(PerRow * Icon, Math.Max(1, rows) * Icon);
        var sprites = new JsonArray();
        for (int i = 0; i < items.Count; i++)
        {
            // With 9 items the canvas is 192 high. The last, i = 8, is drawn at y = 96 and gets
            // rectangle y 192 - 96 - 96 = 0, while the first row gets 96.
            int x = i % PerRow * Icon, y = i / PerRow * Icon;
            DrawItem(canvas, x, y, items[i]);
            // Sprite rectangles count from the picture's bottom row.
            foreach (var n in names(items[i]))
                sprites.Add(new JsonObject { ["name"] = n, ["rect"] = new JsonArray(x, canvas.H - y - Icon, Icon, Icon) });
        }
        return (canvas.Png(), new JsonObject { ["texture"] = texture, ["pixelsPerUnit"] = 100, ["sprites"] = sprites });
    }

    /// <summary>The invisibility skill's two icons: a solid figure while the skill is off, a faded one in a ring while on.</summary>
    public static (byte[] png, JsonObject atlas) SkillAtlas()
    {
        var canvas = new Canvas(2 * Icon, Icon);
        for (int i = 0; i < 2; i++)
        {
            float cx = i * Icon + Icon / 2f, cy = Icon / 2f;
            var on = i == 1;
            if (on)
            {
                canvas.Ellipse(cx, cy, 44, 44, Rgba("#b388ffff"));
                canvas.Ellipse(cx, cy, 38, 38, Rgba("#2a1f4aff"));
            }
            // Alpha 55 is 85 / 255, a third, so the dark disc shows through the figure, while Put
            // keeps those pixels opaque.
            var body = Rgba(on ? "#e8eef755" : "#e8eef7ff");
            canvas.Ellipse(cx, cy - 16, 12, 12, body);
            canvas.Rect(cx - 15, cy - 2, 30, 26, body);
            canvas.Ellipse(cx, cy - 2, 15, 8, body);
            canvas.Rect(cx - 12, cy + 24, 10, 12, body);
            canvas.Rect(cx + 2, cy + 24, 10, 12, body);
        }
        var sprites = new JsonArray(
            new JsonObject { ["name"] = PymTool.SkillSpriteOff, ["rect"] = new JsonArray(0, 0, Icon, Icon) },
            new JsonObject { ["name"] = PymTool.SkillSpriteOn, ["rect"] = new JsonArray(Icon, 0, Icon, Icon) });
        return (canvas.Png(), new JsonObject { ["texture"] = "SkillIcons", ["pixelsPerUnit"] = 100, ["sprites"] = sprites });
    }

    /// <summary>The face atlas of the water roles: five expressions by row, five frames along each.</summary>
    public static byte[] FaceAtlas(int variant)
    {
        var c = new Canvas(5 * Frame, 5 * Frame);
        for (int row = 0; row < 5; row++)
            for (int col = 0; col < 5; col++)
            {
                // Offsets step down by rows from the bottom band and wrap: row 0 is the bottom band, row 1 the top.
                var band = row == 0 ? 4 : row - 1;
                // Row 1 lands at y = 0, row 4 at 192 and row 0 at 256, in a picture 320 high.
                float x = col * Frame, y = band * Frame;
                DrawFace(c, x, y, variant, row, col);
            }
        return c.Png();
    }

    private static void DrawFace(Canvas c, float x, float y, int variant, int row, int col)
    {
        var eye = Rgba("#1e1e24");
        float ly = y + 24, lx = x + 20, rx = x + 44;
        // In variant 0, row 2 blinks by closing its eyes in frames 2 and 3, and row 4 keeps them
        // closed in all five.
        var shut = (variant == 0 && row == 2 && col is 2 or 3) || (variant == 0 && row == 4);
        if (variant == 1 && row == 0)
        {
            // The rest face.
            c.Ellipse(lx, ly, 5, 6, eye);
            c.Ellipse(rx, ly, 5, 6, eye);
            c.Rect(x + 26, y + 44, 12, 3, eye);
            return;
        }
        if (shut)
        {
            c.Rect(lx - 6, ly, 12, 3, eye);
            c.Rect(rx - 6, ly, 12, 3, eye);
        }
        else
        {
            c.Ellipse(lx, ly, 5, 6, eye);
            c.Ellipse(rx, ly, 5, 6, eye);
        }
        var mouth = Rgba("#c0392b");
        switch (variant, row)
        {
            case (0, 0):
                // The remainders cycle at different rates, so the frames have radii 6×4, 9×6, 6×8,
                // 9×4 and 6×6.
                c.Ellipse(x + 32, y + 46, 6 + col % 2 * 3, 4 + col % 3 * 2, mouth);
                break;
            case (0, 1):
                // Sixteen one-pixel columns form a smile: the offset is 0 at the left end and 4 at
                // i = 8, and y runs down, so the middle hangs. Odd frames sit a pixel lower.
                for (int i = 0; i < 16; i++) c.Rect(x + 24 + i, y + 42 + MathF.Abs(i - 8) * -0.5f + 4 + col % 2, 1, 3, mouth);
                break;
            case (0, 3):
                // Each tear falls 3 pixels a frame. The right one runs two frames ahead and wraps:
                // its offsets are 12, 15, 18, 6, 9 against 6, 9, 12, 15, 18.
                c.Rect(lx - 2, ly + 6 + col * 3, 3, 6, Rgba("#4aa3ff"));
                c.Rect(rx - 2, ly + 6 + (col + 2) % 5 * 3, 3, 6, Rgba("#4aa3ff"));
                c.Rect(x + 26, y + 48, 12, 3, mouth);
                break;
            case (0, 4):
                // From frame 0 to 4 the bubble grows from radius 3 to 7 while drifting 4 pixels
                // right and 8 up.
                c.Ellipse(x + 48 + col, y + 12 - col * 2, 3 + col, 3 + col, Rgba("#ffffffaa"));
                break;
            case (1, 1):
                c.Rect(lx - 7, ly - 9, 12, 3, eye);
                c.Rect(rx - 5, ly - 9, 12, 3, eye);
                c.Rect(x + 24, y + 48 - col % 2, 16, 3, mouth);
                break;
            default:
                c.Rect(x + 26, y + 46, 12, 3, mouth);
                break;
        }
    }
}
