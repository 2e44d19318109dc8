using Tarn.Engine;

namespace TarnSDK;

/// <summary>Opens the log at start-up and closes it at quit.</summary>
public sealed class GameSetting : GameDateBehaviour
{
    public const int LogLineCap = 2000;

    public LogManage? logManage;

    public override void OnActive()
    {
        var folder = Path.TrimEndingDirectorySeparator(Application.PersistentDataPath) + Path.DirectorySeparatorChar;
        // A data folder that cannot be written leaves the client without its log file, not without its services.
        try { logManage = new LogManage(folder, LogLineCap); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning("日志文件无法打开: " + e.Message);
        }
        // The quality choices of the settings panels are read back under the keys those panels write.
        QualityStore.ApplyStored();
    }

    public override void OnQuit() => logManage?.Close();
}
