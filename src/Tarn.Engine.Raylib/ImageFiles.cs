/*
 * Checks the buffer size and extension before anything is written, then encodes the pixels into
 * the stream that AtomicFile.Write hands to the callback.
 */
using StbImageWriteSharp;

namespace Tarn.Engine.Raylib;

/// <summary>Writes RGBA pixels (rows from the top) to PNG or JPG, chosen by the file's extension.</summary>
public static class ImageFiles
{
    public static void Write(string path, ReadOnlySpan<byte> rgba, int width, int height, int jpgQuality = 92)
    {
        if (rgba.Length < width * height * 4) throw new ArgumentException("Pixel buffer is smaller than the image");
        var ext = Path.GetExtension(path).ToLowerInvariant();
        if (ext is not ".png" and not ".jpg" and not ".jpeg") throw new ArgumentException($"Screenshots are PNG or JPG, not '{ext}'");
        // A lambda cannot capture a span, hence the array. Bytes beyond the image are cut off: 2
        // by 2 pixels take the first 16.
        var pixels = rgba[..(width * height * 4)].ToArray();
        AtomicFile.Write(path, s =>
        {
            var w = new ImageWriter();
            if (ext == ".png") w.WritePng(pixels, width, height, ColorComponents.RedGreenBlueAlpha, s);
            else w.WriteJpg(pixels, width, height, ColorComponents.RedGreenBlueAlpha, s, jpgQuality);
        });
    }
}
