using System.Buffers.Binary;
using System.Globalization;
using System.IO.Compression;

namespace Tarn.Server.Web;

/// <summary>
/// The pictures of the work rooms' photo frames: "workroom/ROOM-INDEX.png" in the download folder, served by the
/// download host (which answers the object-storage resize query by ignoring it: the pictures are small already).
/// A new download folder gets a picture for each frame of the demo rooms.
/// </summary>
internal static class WorkRoomPictures
{
    public const string Folder = "workroom";
    public const int MaxFrames = 8;
    /// <summary>Frames per room in the world scenes.</summary>
    public const int SeededFrames = 3;

    /// <summary>The download-host paths of a room's pictures, in frame order, as far as they are stored without a gap.</summary>
    public static IReadOnlyList<string> Paths(string downloadRoot, int room)
    {
        var list = new List<string>();
        for (var i = 0; i < MaxFrames; i++)
        {
            var name = Name(room, i);
            if (!File.Exists(Path.Combine(downloadRoot, Folder, name))) break;
            list.Add(DownloadHost.DownloadPrefix + Folder + "/" + name);
        }
        return list;
    }

    public static string Name(int room, int index) =>
        room.ToString(CultureInfo.InvariantCulture) + "-" + index.ToString(CultureInfo.InvariantCulture) + ".png";

    /// <summary>The pages the work area links to: the work-room management page and the advertised product.</summary>
    public static readonly (string Path, string Title, string Text)[] Pages =
    [
        ("workroom/manage.html", "店铺管理", "在这里管理你的店铺：装修照片墙、招聘店员。"),
        ("advert/product.html", "新品推荐", "欢迎选购本期推荐的新品。"),
    ];

    /// <summary>Writes the pages that are missing.</summary>
    public static void SeedPages(string downloadRoot)
    {
        foreach (var (path, title, text) in Pages)
        {
            var full = Path.Combine([downloadRoot, .. path.Split('/')]);
            if (File.Exists(full)) continue;
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            var html = "<!DOCTYPE html><html lang=\"zh\"><head><meta charset=\"utf-8\"><title>" + title + "</title></head><body><h1>"
                + title + "</h1><p>" + text + "</p></body></html>";
            File.WriteAllText(full + ".tmp", html, new System.Text.UTF8Encoding(false));
            File.Move(full + ".tmp", full, overwrite: true);
        }
    }

    /// <summary>Writes the demo pictures that are missing: square, wide and tall ones in each room's colour.</summary>
    public static void Seed(string downloadRoot, IEnumerable<int> rooms)
    {
        var folder = Path.Combine(downloadRoot, Folder);
        Directory.CreateDirectory(folder);
        foreach (var room in rooms)
            for (var i = 0; i < SeededFrames; i++)
            {
                var path = Path.Combine(folder, Name(room, i));
                if (File.Exists(path)) continue;
                var (w, h) = (i % 3) switch { 0 => (256, 256), 1 => (300, 200), _ => (200, 300) };
                var temp = path + ".tmp";
                File.WriteAllBytes(temp, Png(w, h, room, i));
                File.Move(temp, path, overwrite: true);
            }
    }

    /// <summary>A picture of concentric frames in the room's hue, with a light disc in the middle.</summary>
    public static byte[] Png(int width, int height, int room, int index)
    {
        var hue = (room * 47 + index * 13) % 360;
        var rgb = new byte[width * height * 3];
        for (var y = 0; y < height; y++)
            for (var x = 0; x < width; x++)
            {
                var edge = Math.Min(Math.Min(x, width - 1 - x), Math.Min(y, height - 1 - y));
                var band = edge / 16 % 2 == 0 ? 0.55 : 0.8;
                double dx = x - width / 2.0, dy = y - height / 2.0;
                var disc = dx * dx + dy * dy < Math.Pow(Math.Min(width, height) * 0.22, 2);
                var (r, g, b) = Hsv(hue, disc ? 0.15 : 0.6, disc ? 1.0 : band);
                var o = (y * width + x) * 3;
                rgb[o] = r; rgb[o + 1] = g; rgb[o + 2] = b;
            }
        return EncodePng(width, height, rgb);
    }

    private static (byte, byte, byte) Hsv(double h, double s, double v)
    {
        var c = v * s;
        var x = c * (1 - Math.Abs(h / 60 % 2 - 1));
        var m = v - c;
        var (r, g, b) = (h / 60) switch { < 1 => (c, x, 0.0), < 2 => (x, c, 0.0), < 3 => (0.0, c, x), < 4 => (0.0, x, c), < 5 => (x, 0.0, c), _ => (c, 0.0, x) };
        return ((byte)((r + m) * 255), (byte)((g + m) * 255), (byte)((b + m) * 255));
    }

    /// <summary>An 8-bit RGB PNG.</summary>
    public static byte[] EncodePng(int width, int height, byte[] rgb)
    {
        using var raw = new MemoryStream();
        using (var z = new ZLibStream(raw, CompressionLevel.Optimal, leaveOpen: true))
            for (var y = 0; y < height; y++)
            {
                z.WriteByte(0);
                z.Write(rgb, y * width * 3, width * 3);
            }
        using var png = new MemoryStream();
        png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8; header[9] = 2;
        Chunk(png, "IHDR", header);
        Chunk(png, "IDAT", raw.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    private static void Chunk(Stream s, string type, byte[] data)
    {
        Span<byte> four = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(four, data.Length);
        s.Write(four);
        var body = new byte[4 + data.Length];
        for (var i = 0; i < 4; i++) body[i] = (byte)type[i];
        data.CopyTo(body, 4);
        s.Write(body);
        BinaryPrimitives.WriteUInt32BigEndian(four, Crc32(body));
        s.Write(four);
    }

    private static readonly uint[] s_crc = MakeCrcTable();

    private static uint[] MakeCrcTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            var c = n;
            for (var k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }

    private static uint Crc32(byte[] data)
    {
        var c = 0xFFFFFFFFu;
        foreach (var b in data) c = s_crc[(c ^ b) & 0xFF] ^ (c >> 8);
        return c ^ 0xFFFFFFFFu;
    }
}
