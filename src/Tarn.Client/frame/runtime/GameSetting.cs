using Tarn.Engine;

namespace TarnSDK;

/// <summary>Opens the log at start-up and closes it at quit.</summary>
public sealed class GameSetting : GameDateBehaviour
{
    public const int LogLineCap = 2000;

    public LogManage? logManage;

    public override void OnActive() =>
        logManage = new LogManage(Path.TrimEndingDirectorySeparator(Application.PersistentDataPath) + Path.DirectorySeparatorChar, LogLineCap);

    public override void OnQuit() => logManage?.Close();
}
