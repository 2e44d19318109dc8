using Tarn.Engine;

namespace TarnSDK;

/// <summary>Lines of the network code that stay on the engine's console rather than the log file.</summary>
internal static class NetLog
{
    public static void Console(string text) => Debug.Log(text);

    /// <summary>A fault in game code the network layer called; the log frames engine exceptions.</summary>
    public static void Exception(Exception e) => Debug.LogException(e);
}
