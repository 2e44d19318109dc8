/*
 * Copies a texture's pixels into one top-down RGBA buffer and compresses it in memory; the image
 * senders call this while filling a request, so an exception here means nothing is posted.
 */
using StbImageWriteSharp;
using Tarn.Engine;

namespace TarnSDK;

/// <summary>Encodes a texture as JPEG for upload.</summary>
public static class JpegImage
{
    public const int Quality = 75;

    public static byte[] Encode(Texture2D image)
    {
        ArgumentNullException.ThrowIfNull(image);
        int w = image.Width, h = image.Height;
        var pixels = image.GetPixels32();
        var rgba = new byte[w * h * 4];
        // Texture rows run from the bottom; image files from the top.
        for (int y = 0; y < h; y++)
        {
            // src counts pixels, dst bytes: in a 4 by 3 image, y = 0 gives src 8, the last texture
            // row, and dst 0.
            int src = (h - 1 - y) * w, dst = y * w * 4;
            for (int x = 0; x < w; x++)
            {
                var c = pixels[src + x];
                rgba[dst++] = c.R; rgba[dst++] = c.G; rgba[dst++] = c.B; rgba[dst++] = c.A;
            }
        }
        using var stream = new MemoryStream();
        // JPEG stores no alpha, so transparency is lost; the fourth byte only matches the declared
        // layout.
        new ImageWriter().WriteJpg(rgba, w, h, ColorComponents.RedGreenBlueAlpha, stream, Quality);
        return stream.ToArray();
    }
}
