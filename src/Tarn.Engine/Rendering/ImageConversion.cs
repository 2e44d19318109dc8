using StbImageSharp;

namespace Tarn.Engine;

/// <summary>Pictures (PNG, JPG, BMP, TGA) into textures, decoded in managed code so it works headless.</summary>
public static class ImageConversion
{
    /// <summary>
    /// Replaces the texture's size and pixels with the decoded picture; false, with the texture unchanged, when the
    /// bytes are not a picture.
    /// </summary>
    public static bool LoadImage(Texture2D texture, byte[] data)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (data is null || data.Length < 8) return false;
        ImageResult img;
        try { img = ImageResult.FromMemory(data, ColorComponents.RedGreenBlueAlpha); }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or IndexOutOfRangeException or NotSupportedException)
        {
            return false;
        }
        if (img.Width <= 0 || img.Height <= 0 || (long)img.Width * img.Height > 16384L * 16384) return false;
        texture.Reinitialize(img.Width, img.Height);
        var px = texture.GetPixels32();
        // Decoded rows run from the top; texture rows from the bottom.
        for (int y = 0; y < img.Height; y++)
        {
            int src = (img.Height - 1 - y) * img.Width * 4, dst = y * img.Width;
            for (int x = 0; x < img.Width; x++, src += 4)
                px[dst + x] = new Color32(img.Data[src], img.Data[src + 1], img.Data[src + 2], img.Data[src + 3]);
        }
        texture.Apply();
        return true;
    }

    /// <summary>A new texture of a picture file, named after it; throws on a file that is not a picture.</summary>
    public static Texture2D FromFile(string path)
    {
        var t = new Texture2D(1, 1) { Name = Path.GetFileNameWithoutExtension(path) };
        if (!LoadImage(t, File.ReadAllBytes(path))) throw new InvalidDataException($"Not a picture: {path}");
        return t;
    }
}
