/*
 * Loads a small hand-built bitmap and checks its orientation, how bytes that are no picture are
 * refused, and how templates find textures by path. Bmp supplies the bytes both for a direct
 * LoadImage and for a file below a temporary resource root.
 */
using System.Buffers.Binary;
using Tarn.Testing;

namespace Tarn.Engine.Tests.Rendering;

public sealed class ImageConversionTests
{
    /// <summary>A 2×2 24-bit BMP: red, blue along the bottom; green, white along the top.</summary>
    private static byte[] Bmp()
    {
        // 54 bytes of headers (14 + 40), then two rows of 2 × 3 = 6 bytes, each padded to 8.
        var b = new byte[54 + 16];
        b[0] = (byte)'B'; b[1] = (byte)'M';
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(2), b.Length);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(10), 54);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(14), 40);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(18), 2);
        // A positive height means that the rows run from the bottom up.
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(22), 2);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(26), 1);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(28), 24);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(34), 16);
        // Rows from the bottom, BGR, each padded to 4 bytes.
        byte[] rows = [0, 0, 255, 255, 0, 0, 0, 0, 0, 255, 0, 255, 255, 255, 0, 0];
        rows.CopyTo(b, 54);
        return b;
    }

    [Fact]
    public void A_picture_keeps_its_rows_the_right_way_up()
    {
        var t = new Texture2D(1, 1);
        var version = t.Version;
        Assert.True(t.LoadImage(Bmp()));
        Assert.Equal((2, 2), (t.Width, t.Height));
        // Pixel (0, 0) is the bottom left, so the first stored row is read back as y = 0.
        Assert.Equal([Color.Red, Color.Blue, Color.Green, Color.White], new[] { t.GetPixel(0, 0), t.GetPixel(1, 0), t.GetPixel(0, 1), t.GetPixel(1, 1) });
        Assert.True(t.Version > version);
    }

    /// <summary>
    /// All three lengths are shorter than the 54 bytes of headers; the load must return false
    /// without throwing.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(7)]
    [InlineData(40)]
    public void Bytes_that_are_no_picture_leave_the_texture_as_it_was(int length)
    {
        var t = new Texture2D(3, 1);
        Assert.False(t.LoadImage(new byte[length]));
        Assert.Equal((3, 1), (t.Width, t.Height));
    }

    [Fact]
    public void Templates_name_textures_and_textured_materials_by_path()
    {
        var root = Path.Combine(Path.GetTempPath(), "tarn-tex-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(Path.Combine(root, "textures"));
        // Bitmap bytes under a .jpg name: the format has to be recognised from the content, and
        // the template's path leaves the extension out.
        File.WriteAllBytes(Path.Combine(root, "textures", "tiles.jpg"), Bmp());
        try
        {
            using var host = new HeadlessHost(resourceRoots: [root]);
            var t = Template.FromJson("""
                { "components": [ { "type": "MeshFilter", "mesh": "primitive:Quad" },
                                  { "type": "MeshRenderer", "materials": ["texture:textures/tiles", "unlit:texture:textures/tiles"] } ] }
                """);
            var mats = t.Prototype.GetComponent<MeshRenderer>()!.SharedMaterials;
            Assert.Equal(["Standard", "Unlit/Texture"], mats.Select(m => m.Shader));
            // Both entries name the same path and must share one texture object, not load it
            // twice.
            Assert.Same(mats[0].MainTexture, mats[1].MainTexture);
            Assert.Equal("tiles", mats[0].MainTexture!.Name);
            // A missing texture gives null, not an exception.
            Assert.Null(RenderAssets.ReadMaterial("texture:textures/none"));
        }
        finally { Directory.Delete(root, true); }
    }
}
