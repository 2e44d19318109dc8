using System.Globalization;
using Tarn.Engine;

namespace Pym;

/// <summary>Saves a screenshot into the data folder's "Date/DCIM".</summary>
public sealed class TakePhoto : MonoBehaviour
{
    public string photoRoot = "";

    /// <summary>Captures the screen as "ss_WxH_SECONDS.jpg"; the seconds since 1970 keep their fraction.</summary>
    public string DrawPic()
    {
        photoRoot = Application.PersistentDataPath;
        var folder = Path.Combine(photoRoot, "Date", "DCIM");
        Directory.CreateDirectory(folder);
        var seconds = (DateTime.UtcNow - DateTime.UnixEpoch).TotalSeconds;
        var name = string.Format(CultureInfo.InvariantCulture, "ss_{0}x{1}_{2}.jpg", ScreenSize.Width, ScreenSize.Height, seconds);
        var path = Path.Combine(folder, name);
        ScreenCapture.CaptureScreenshot(path);
        return path;
    }

    public string GetSavePath() => Application.PersistentDataPath;
}
