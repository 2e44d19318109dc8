using Tarn.Engine;

namespace TarnSDK;

/// <summary>The network code's one way into the log, so the sink can change in one place.</summary>
internal static class NetLog
{
    public static void Write(string text) => Debug.Log(text);
    public static void Warning(string text) => Debug.LogWarning(text);
    public static void Error(string text) => Debug.LogError(text);
    public static void Exception(Exception e) => Debug.LogException(e);

    /// <summary>Engine console only: lines that are not meant for the log file.</summary>
    public static void Console(string text) => Debug.Log(text);
}
