using System.Collections;
using System.Globalization;
using StbImageSharp;
using StbImageWriteSharp;
using Tarn.Engine;
using TarnSDK;

/// <summary>Screenshots of a screen rectangle into the data folder, the time stamp of their names, and fresh helpers.</summary>
public sealed class OstKeshTool : Vosk.Singleton<OstKeshTool>
{
    public const string ShotPrefix = "Screenshot_";

    /// <summary>The clock of the file names; tests set it.</summary>
    public Func<DateTime> Now = () => DateTime.Now;

    /// <summary>How many frames a capture may take to reach its file.</summary>
    public int CaptureFrames = 10;

    public OST.UtilityScript utilityScript => new();
    public OST.PostMessage postMessage => new();

    /// <summary>Local date and time from one reading of the clock, every part padded: yyyyMMddHHmmss.</summary>
    public string GetCurTime() => Now().ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);

    /// <summary>The file of the next screenshot: the time stamp, and a number after it when that name is taken.</summary>
    public string NextShotPath()
    {
        var folder = Application.PersistentDataPath;
        var stamp = GetCurTime();
        var path = Path.Combine(folder, ShotPrefix + stamp + ".png");
        for (var n = 1; File.Exists(path); n++)
            path = Path.Combine(folder, ShotPrefix + stamp + "_" + n.ToString(CultureInfo.InvariantCulture) + ".png");
        return path;
    }

    /// <summary>Blacks out the panel's image, then captures the rectangle (the whole screen when a side is 0).</summary>
    public void OstScreenshot(float x, float y, float width, float height, GameObject panel)
    {
        if (width == 0 || height == 0)
        {
            width = ScreenSize.Width;
            height = ScreenSize.Height;
        }
        if (panel.GetComponent<Image>() is { } image) image.Color = new Color(0, 0, 0, 1);
        StartCoroutine(CaptureByRect(x, y, width, height, panel));
    }

    /// <summary>After the frame is drawn: the screen rectangle (x, y from the bottom left) as PNG, a toast, the panel closed.</summary>
    public IEnumerator CaptureByRect(float x, float y, float width, float height, GameObject panel)
    {
        yield return new WaitForEndOfFrame();
        var temp = Path.Combine(Application.PersistentDataPath, ShotPrefix + Guid.NewGuid().ToString("N") + ".tmp.png");
        ScreenCapture.CaptureScreenshot(temp);
        for (var i = 0; i < CaptureFrames && !File.Exists(temp); i++) yield return null;
        string? saved = null;
        try
        {
            if (File.Exists(temp))
            {
                saved = NextShotPath();
                Crop(temp, saved, (int)x, (int)y, (int)width, (int)height);
            }
            else Log.Error("截图失败：没有画面可截取");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException or ArgumentException)
        {
            saved = null;
            Log.Error("截图失败：" + e.Message);
        }
        finally
        {
            try { if (File.Exists(temp)) File.Delete(temp); } catch (IOException) { }
        }
        // Only a written file is reported as saved.
        if (saved is not null) MirelEventTool.Instance.ShowInfo("保存成功", "");
        if (panel.IsAlive) UIManage.form.DestroyUI(panel.Name);
    }

    private static void Crop(string source, string target, int x, int y, int width, int height)
    {
        ImageResult full;
        using (var s = File.OpenRead(source)) full = ImageResult.FromStream(s, StbImageSharp.ColorComponents.RedGreenBlue);
        width = Math.Clamp(width, 1, full.Width);
        height = Math.Clamp(height, 1, full.Height);
        x = Math.Clamp(x, 0, full.Width - width);
        y = Math.Clamp(y, 0, full.Height - height);
        var top = full.Height - y - height;
        var pixels = new byte[width * height * 3];
        for (var row = 0; row < height; row++)
            Buffer.BlockCopy(full.Data, ((top + row) * full.Width + x) * 3, pixels, row * width * 3, width * 3);
        AtomicFile.Write(target, s => new ImageWriter().WritePng(pixels, width, height, StbImageWriteSharp.ColorComponents.RedGreenBlue, s));
    }

    /// <summary>Asks the gallery to index the files; desktops have no gallery, so nothing happens here.</summary>
    public void ScanFile(string[] paths) { }
}
