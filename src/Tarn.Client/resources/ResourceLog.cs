namespace TarnSDK;

/// <summary>The resource code's lines into the system's log: ordinary lines as level Log, type output; errors as errors.</summary>
internal static class ResourceLog
{
    public static void Write(string text) => Log.Write(text, Level.Log, LogType.output);

    public static void Error(string text) => Log.Error(text);
}
